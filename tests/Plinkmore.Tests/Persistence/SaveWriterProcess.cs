namespace Plinkmore.Tests.Persistence;

/// <summary>Where the save writer (the child process the kill tests stop) is, and what runs it.</summary>
static class SaveWriterProcess
{
    public static string WriterPath()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Plinkmore.Tests.SaveWriter.dll");
        Assert.True(File.Exists(path), "the save writer is built beside the tests: " + path);
        return path;
    }

    // The process running the tests is the dotnet host; fall back to the one on the PATH.
    public static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
