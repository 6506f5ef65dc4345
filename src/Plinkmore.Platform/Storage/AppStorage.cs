namespace Plinkmore.Platform.Storage;

/// <summary>
/// The application's private files folder. On the desktop this is the XDG data folder
/// ($XDG_DATA_HOME/plinkmore, else ~/.local/share/plinkmore); the environment variable
/// PLINKMORE_DATA_DIR or the host's --data-dir option puts it elsewhere.
/// </summary>
public static class AppStorage
{
    public const string EnvironmentVariable = "PLINKMORE_DATA_DIR";

    static string? _dataPath;

    /// <summary>The folder, created on first use.</summary>
    public static string DataPath
    {
        get
        {
            _dataPath ??= DefaultPath();
            Directory.CreateDirectory(_dataPath);
            return _dataPath;
        }
        set => _dataPath = Path.GetFullPath(value);
    }

    public static string DefaultPath()
    {
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "plinkmore");
    }

    /// <summary>Full path of a file in the private folder.</summary>
    public static string PathOf(string fileName) => Path.Combine(DataPath, fileName);
}
