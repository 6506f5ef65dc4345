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

    static string? _unusableReported;

    /// <summary>
    /// The folder, created when it is chosen (at start-up, or on first use). It is not made again
    /// later: a folder removed under a running game is a failure its writers report, not something
    /// to paper over by writing a fresh, empty one. When it cannot be created (a file stands in its
    /// way, no right to write) the path is still given, reads find nothing there and writes fail:
    /// the game plays on without saving, and the log says so once.
    /// </summary>
    public static string DataPath
    {
        get
        {
            if (_dataPath == null)
            {
                var path = DefaultPath();
                TryCreate(path);
                _dataPath = path;
            }
            return _dataPath;
        }
        set
        {
            var path = Path.GetFullPath(value);
            TryCreate(path);
            _dataPath = path;
        }
    }

    static void TryCreate(string path)
    {
        try { Directory.CreateDirectory(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (_unusableReported != path)
                Log.Warning($"The data folder {path} cannot be made ({ex.Message}); the game plays on without saving.");
            _unusableReported = path;
        }
    }

    /// <summary>Forgets the chosen folder: the next use chooses it again as at start-up.</summary>
    public static void Reset() => _dataPath = null;

    public static string DefaultPath()
    {
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "plinkmore");
    }

    /// <summary>
    /// Applies the option "--data-dir DIR" (or "--data-dir=DIR") of a command line and returns the other
    /// arguments. Without it the environment variable and then the XDG folder decide.
    /// </summary>
    public static string[] ApplyCommandLine(string[] args)
    {
        var rest = ParseCommandLine(args, out var dir);
        if (dir != null) DataPath = dir;
        return rest;
    }

    /// <summary>Finds "--data-dir DIR" or "--data-dir=DIR" (null when absent) and returns the other arguments.</summary>
    public static string[] ParseCommandLine(string[] args, out string? dataDir)
    {
        dataDir = null;
        var rest = new List<string>(args.Length);
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a == "--data-dir" && i + 1 < args.Length) dataDir = args[++i];
            else if (a.StartsWith("--data-dir=", StringComparison.Ordinal) && a.Length > "--data-dir=".Length) dataDir = a["--data-dir=".Length..];
            else rest.Add(a);
        }
        return rest.ToArray();
    }

    /// <summary>Full path of a file in the private folder.</summary>
    public static string PathOf(string fileName) => Path.Combine(DataPath, fileName);
}
