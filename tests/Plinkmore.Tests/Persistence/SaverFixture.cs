using Plinkmore.Platform;
using Plinkmore.Platform.Storage;

namespace Plinkmore.Tests.Persistence;

/// <summary>Each test gets a fresh, empty data folder, a reset store and a captured log.</summary>
public abstract class SaverFixture : IDisposable
{
    protected readonly string Dir;
    readonly TestDataFolder _data;
    protected readonly List<string> Logged = [];
    readonly Action<Log.Level, string> _previousSink;

    protected SaverFixture()
    {
        _data = new TestDataFolder("plinkmore-saver-");
        Dir = _data.Path;
        Saver.ResetStatics();
        _previousSink = Log.Sink;
        Log.Sink = (_, line) => { lock (Logged) Logged.Add(line); };
    }

    public void Dispose()
    {
        Log.Sink = _previousSink;
        Saver.ResetStatics();
        _data.Dispose();
        GC.SuppressFinalize(this);
    }

    protected string MainPath => Path.Combine(Dir, "faults.def");
    protected string BackupPath => Path.Combine(Dir, "2faults.def");

    /// <summary>Starts a new run of the game: statics reset, store opened from the files.</summary>
    protected static void Restart()
    {
        Saver.ResetStatics();
        Saver.Open();
    }

    protected static Dictionary<string, string> Table() => new(Saver.myData, StringComparer.Ordinal);

    protected string[] KeptAside() =>
        Directory.GetFiles(Dir).Where(f => Path.GetFileName(f).Contains(".damaged-")).Order().ToArray();

    /// <summary>Writes exactly this table (whatever the files hold) to the main file or the backup.</summary>
    protected static Dictionary<string, string> SaveTable(bool backup, params (string Key, string Value)[] entries)
    {
        Saver.ResetStatics();
        Saver.myData = Saver.NewTable();
        foreach (var (key, value) in entries) Saver.myData[key] = value;
        Saver.saverState = 2;
        var table = Table();
        Saver.Save(backup);
        return table;
    }
}
