using System.Runtime.CompilerServices;
using Plinkmore.Platform.Storage;

namespace Plinkmore.Tests;

/// <summary>A fresh, empty folder made the game's data folder for one fixture, and removed after it.</summary>
public sealed class TestDataFolder : IDisposable
{
    public string Path { get; }

    public TestDataFolder(string prefix = "plinkmore-test-")
    {
        Path = Directory.CreateTempSubdirectory(prefix).FullName;
        AppStorage.DataPath = Path;
    }

    public void Dispose()
    {
        // The data path must not keep pointing at a folder that is gone.
        AppStorage.Reset();
        try { Directory.Delete(Path, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}

/// <summary>
/// The default data folder is the player's own. A test that forgets to choose one gets a data path
/// under a plain file, where nothing can be made: its saves fail (and say so in the log) instead of
/// writing into the player's folder.
/// </summary>
static class PlayerFolderGuard
{
    [ModuleInitializer]
    internal static void Install()
    {
        var blocker = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"plinkmore-no-data-folder-{Environment.ProcessId}");
        File.WriteAllText(blocker, "A test ran without a data folder of its own.\n");
        Environment.SetEnvironmentVariable(AppStorage.EnvironmentVariable, System.IO.Path.Combine(blocker, "data"));
        AppDomain.CurrentDomain.ProcessExit += (_, _) => File.Delete(blocker);
    }
}
