using System.Diagnostics;

namespace Plinkmore.Platform;

/// <summary>
/// Marks of the way from process start to the first frame of a match, written to standard error
/// as "boot_trace: WHAT MS ms" when the environment variable PLINKMORE_BOOT_TRACE is set. Off, a
/// mark costs one field read. Times count from the process start, or from the moment the variable
/// gives (Unix milliseconds: when the bench launched the run).
/// </summary>
public static class BootTrace
{
    public const string EnvironmentVariable = "PLINKMORE_BOOT_TRACE";

    /// <summary>The line a headless run writes at the first frame of its match.</summary>
    public const string MatchStarted = "match";

    static readonly string? s_setting = Environment.GetEnvironmentVariable(EnvironmentVariable);
    public static readonly bool Enabled = !string.IsNullOrEmpty(s_setting);

    static readonly Stopwatch s_sinceFirstMark = Stopwatch.StartNew();
    static double s_startOffsetMs = double.NaN;

    public static void Mark(string what)
    {
        if (!Enabled) return;
        if (double.IsNaN(s_startOffsetMs)) s_startOffsetMs = StartOffsetMs();
        double ms = s_startOffsetMs + s_sinceFirstMark.Elapsed.TotalMilliseconds;
        Console.Error.WriteLine($"boot_trace: {what} {ms:0.0} ms");
        Console.Error.Flush();
    }

    /// <summary>How long the process had run when this class started its watch (the runtime's own start-up).</summary>
    static double StartOffsetMs()
    {
        var watchStartedMs = (DateTime.UtcNow - s_sinceFirstMark.Elapsed - DateTime.UnixEpoch).TotalMilliseconds;
        // A launch time from the last day, not from the future: anything else is not one.
        if (double.TryParse(s_setting, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var launchedMs)
            && launchedMs <= watchStartedMs && watchStartedMs - launchedMs < 86_400_000)
            return watchStartedMs - launchedMs;
        try
        {
            var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
            var watchStarted = DateTime.UtcNow - s_sinceFirstMark.Elapsed;
            return Math.Max(0, (watchStarted - started).TotalMilliseconds);
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return 0;
        }
    }
}
