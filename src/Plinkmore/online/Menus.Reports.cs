using System.Collections;
using System.Globalization;
using System.Text;
using Plinkmore.Platform;
using Plinkmore.Platform.Storage;
using Plinkmore.Platform.Web;
using Plinkmore.Protocol;

namespace Plinkmore;

// Match reports: every match over the threshold goes to "GameReport.php", so that other players can
// face it. A report the server could not take for its own reasons (no answer, a 5xx) waits in a
// small queue in the data folder and goes out once the server answers again; one it refused (4xx)
// would be refused again and is dropped.
public partial class Menus
{
    /// <summary>The folder of the waiting reports, in the data folder.</summary>
    public const string ReportQueueFolder = "reports";
    /// <summary>At most this many reports wait; a newer one pushes the oldest out.</summary>
    public const int ReportQueueLimit = 20;
    const string ReportFilePrefix = "report-", ReportFileSuffix = ".form";
    /// <summary>A waiting report is a few tens of kilobytes at most; anything bigger is not ours.</summary>
    const int ReportFileMaxBytes = 64 * 1024;

    // "MatchHits" came later: a server that does not know it ignores it, and a report kept from before
    // it is sent without it.
    static readonly string[] ReportFields =
        { "SystemName", "DeviceID", "Advantage", "Level", "GameMode", "PlayerName", "RandomSeed", "MatchPrefix", "MatchAction", "MatchHits" };
    const int OlderReportFields = 9;

    /// <summary>True while queued reports are being sent (one sender at a time).</summary>
    static bool s_sendingQueue;

    /// <summary>Uploads the match just played when its action string is longer than the threshold.</summary>
    public IEnumerator ReportYourSimData()
    {
        if (MatchAction.Length <= MinActionForReporting) yield break;
        SceneObject.Notify("MatchPrefixGenerate");
        var fields = new KeyValuePair<string, string>[]
        {
            new("SystemName", SystemName),
            new("DeviceID", Settings.DeviceID),
            new("Advantage", Number(Advantage)),
            new("Level", Number(Level())),
            new("GameMode", Number(SignedInt.Magnitude(Math.Clamp(GameMode, -ProtocolLimits.ModeCount, ProtocolLimits.ModeCount)))),
            new("PlayerName", NameEscaping.Escape(PlayerName)),
            new("RandomSeed", Number(RandomSeed)),
            new("MatchPrefix", MatchPrefix),
            new("MatchAction", MatchAction),
            new("MatchHits", Number(Math.Max(0, Game.MatchMakes))),
        };
        var request = ScriptPost(SystemName + "/GameReport.php", fields);
        if (request == null)
        {
            // A game that talks to no server at all (a headless run without one) keeps nothing to send.
            if (ServerConnection.Current != ServerConnection.State.None) QueueReport(fields);
            yield break;
        }
        while (!request.IsDone) yield return null;
        if (request.Error == null) StartRoutine(SendReportQueue(), nameof(SendReportQueue));
        else if (IsRefusal(request))
            Log.Warning("Match report refused by the server: " + request.Error);
        else
        {
            Log.Warning("Match report not delivered (" + request.Error + "): kept to send later");
            QueueReport(fields);
        }
    }

    /// <summary>Sends the waiting reports, if any (after the server has answered something).</summary>
    internal void SendQueuedReports()
    {
        if (!s_sendingQueue) StartRoutine(SendReportQueue(), nameof(SendReportQueue));
    }

    IEnumerator SendReportQueue()
    {
        if (s_sendingQueue) yield break;
        s_sendingQueue = true;
        try
        {
            foreach (var file in QueuedReportFiles())
            {
                var fields = ReadQueuedReport(file);
                if (fields == null)
                {
                    TryDelete(file);
                    continue;
                }
                var request = ScriptPost(SystemName + "/GameReport.php", fields);
                if (request == null) yield break;
                while (!request.IsDone) yield return null;
                // Not delivered again: the rest waits for the next answer.
                if (request.Error != null && !IsRefusal(request)) yield break;
                TryDelete(file);
            }
        }
        finally
        {
            s_sendingQueue = false;
        }
    }

    /// <summary>The server read the report and refused it: sending it again cannot help.</summary>
    static bool IsRefusal(WebRequest request) => request.ResponseCode is >= 400 and < 500 and not 408 and not 429;

    static string QueueFolder() => AppStorage.PathOf(ReportQueueFolder);

    /// <summary>Writes a report to the queue (atomically), dropping the oldest beyond the limit.</summary>
    internal static void QueueReport(IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        try
        {
            var folder = QueueFolder();
            Directory.CreateDirectory(folder);
            var waiting = QueuedReportFiles();
            for (int i = 0; i + ReportQueueLimit - 1 < waiting.Count; i++) TryDelete(waiting[i]);
            var sb = new StringBuilder();
            foreach (var f in fields)
            {
                if (sb.Length > 0) sb.Append('&');
                sb.Append(Url.Escape(f.Key)).Append('=').Append(Url.Escape(f.Value));
            }
            // Names sort by time: the oldest goes first and is the first pushed out.
            var name = ReportFilePrefix + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture)
                + "-" + Guid.NewGuid().ToString("N")[..8] + ReportFileSuffix;
            AtomicFile.WriteAllText(Path.Combine(folder, name), sb.ToString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning("Match report could not be kept: " + e.Message);
        }
    }

    /// <summary>
    /// The waiting reports, oldest first: only plain files of our own name and a plausible size.
    /// Anything else (another program's file, a folder, a link, a pipe or a device, which report no
    /// size) is left alone and never opened.
    /// </summary>
    internal static List<string> QueuedReportFiles()
    {
        var list = new List<string>();
        try
        {
            var folder = new DirectoryInfo(QueueFolder());
            if (!folder.Exists) return list;
            foreach (var info in folder.EnumerateFileSystemInfos(ReportFilePrefix + "*" + ReportFileSuffix))
            {
                if (list.Count >= 4 * ReportQueueLimit) break;
                if (info is not FileInfo file) continue;
                if ((file.Attributes & (FileAttributes.Directory | FileAttributes.ReparsePoint | FileAttributes.Device)) != 0) continue;
                if (file.Length is <= 0 or > ReportFileMaxBytes) continue;
                list.Add(file.FullName);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            Log.Warning("The waiting match reports cannot be read: " + e.Message);
        }
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// <summary>The ten fields of a waiting report (nine when it was kept before the hits were reported), or null when the file does not hold them.</summary>
    static KeyValuePair<string, string>[]? ReadQueuedReport(string path)
    {
        // What was listed as a plain file may have been swapped since: the read never blocks and stops at the cap.
        if (SafeFile.TryReadAllText(path, ReportFileMaxBytes, out var text, out _) != SafeFile.Outcome.Read) return null;
        var pairs = text.Split('&');
        if (pairs.Length != ReportFields.Length && pairs.Length != OlderReportFields) return null;
        var fields = new KeyValuePair<string, string>[pairs.Length];
        for (int i = 0; i < pairs.Length; i++)
        {
            int eq = pairs[i].IndexOf('=');
            if (eq < 0) return null;
            var key = Url.Unescape(pairs[i][..eq]);
            if (key != ReportFields[i]) return null;
            fields[i] = new(key, Url.Unescape(pairs[i][(eq + 1)..]));
        }
        return fields;
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    internal static string SystemName => App.MultiplayerName.Length > 0 ? App.MultiplayerName : ProtocolLimits.SystemName;

    [ResetsStatics]
    static void ResetReports() => s_sendingQueue = false;
}
