namespace Plinkmore.Server.Tests.Infrastructure;

/// <summary>Removes a test's temporary folder when the test is done with it.</summary>
public sealed class DeleteOnDispose(string folder) : IDisposable
{
    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
