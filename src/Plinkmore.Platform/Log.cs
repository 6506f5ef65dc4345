namespace Plinkmore.Platform;

/// <summary>The engine's log. Lines go to standard error with a level tag; tests can capture them.</summary>
public static class Log
{
    public enum Level { Info, Warning, Error }

    /// <summary>Receives every line; replaceable so tests and tools can capture or silence output.</summary>
    public static Action<Level, string> Sink { get; set; } = DefaultSink;

    /// <summary>Lines at or above this level are passed to the sink.</summary>
    public static Level MinimumLevel { get; set; } = Level.Info;

    public static void Info(string message) => Write(Level.Info, message);
    public static void Warning(string message) => Write(Level.Warning, message);
    public static void Error(string message) => Write(Level.Error, message);

    static readonly AsyncLocal<Action<Level, string>?> s_capture = new();

    public static void Write(Level level, string message)
    {
        if (level < MinimumLevel) return;
        (s_capture.Value ?? Sink)(level, message);
    }

    /// <summary>
    /// Sends the lines written on this logical flow (this thread and the tasks it starts) to
    /// <paramref name="sink"/> until the scope ends; other flows keep the global sink. Lets a test
    /// read its own log lines while other tests run in parallel.
    /// </summary>
    public static IDisposable Capture(Action<Level, string> sink)
    {
        var previous = s_capture.Value;
        s_capture.Value = sink;
        return new Restore(previous);
    }

    sealed class Restore(Action<Level, string>? previous) : IDisposable
    {
        public void Dispose() => s_capture.Value = previous;
    }

    static void DefaultSink(Level level, string message)
    {
        var tag = level switch { Level.Info => "info", Level.Warning => "warn", _ => "error" };
        Console.Error.WriteLine($"[{tag}] {message}");
    }
}
