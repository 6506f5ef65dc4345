/*
 * Checks when a finished match is reported and what becomes of a report that cannot be delivered.
 * Each test gets its own scripted server, whose status decides the outcome: 200 takes the report,
 * 503 leaves it queued on disk and 400 drops it. Queued reports are files in the device's data
 * folder; they go out after a later report succeeds or when the test starts the sending itself.
 * The server records every form it receives, even those it answers with an error, so the tests can
 * compare the attempts field by field.
 */
using System.Diagnostics;

namespace Plinkmore.Tests.Online;

/// <summary>
/// The game-over report: its ten fields, the threshold, and the queue that keeps a report the
/// server could not take until it answers again, bounded, leaving alone whatever is not its own.
/// </summary>
[Collection("Game")]
public sealed class ReportTests : IAsyncLifetime
{
    ScriptedServer _server = null!;

    public async Task InitializeAsync() => _server = await ScriptedServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// An entry has 9 characters and the separator 2, so n entries make 11n - 2: 8 give 86, and 20
    /// give 218, well over the threshold of 100.
    /// </summary>
    static string Entries(int count) => string.Join(",,", Enumerable.Repeat("1.0,1,2,3", count));

    /// <summary>
    /// The routine reads the match from the static field, so that is set first. On return the
    /// report has been sent, queued or dropped.
    /// </summary>
    void Report(OnlineDevice d, string action)
    {
        Plinkmore.Menus.MatchAction = action;
        d.Menu.StartRoutine(d.Menu.ReportYourSimData(), nameof(Plinkmore.Menus.ReportYourSimData));
        d.WaitForReport();
    }

    static string QueueFolder(OnlineDevice d) => Path.Combine(d.DataFolder, Plinkmore.Menus.ReportQueueFolder);

    /// <summary>
    /// Counts only what the game recognises as its own reports, so other things lying in the folder
    /// do not disturb the numbers.
    /// </summary>
    static int Queued(OnlineDevice d) => Plinkmore.Menus.QueuedReportFiles().Count;

    /// <summary>
    /// The limit itself is not enough: 100 characters send nothing, 101 send one report.
    /// </summary>
    [Theory]
    [InlineData(100, 0)]
    [InlineData(101, 1)]
    public void Only_a_match_longer_than_the_threshold_is_reported(int length, int reports)
    {
        using var d = new OnlineDevice(_server.BaseAddress, "Ann");
        d.RunToMenus();
        // Eight entries and a last one whose delay ("1.00...") pads the string to the length.
        var action = Entries(8);
        // The fixed pieces around the zeros take 10 characters, 4 before and 6 after. For a length
        // of 100 that leaves 100 - 86 - 10 = 4 zeros, and for 101 it leaves 5.
        action = string.Concat(action, ",,1.", new string('0', length - action.Length - 10), ",1,2,3");
        Assert.Equal(length, action.Length);
        Report(d, action);
        Assert.Equal(reports, _server.Count("/GameReport.php"));
    }

    [Fact]
    public void A_report_the_server_could_not_take_waits_and_goes_with_the_next_answer()
    {
        using var d = new OnlineDevice(_server.BaseAddress, "Ann Ä");
        d.RunToMenus();
        Plinkmore.Menus.RandomSeed = -417;
        _server.ReportStatus = 503;
        Report(d, Entries(20));
        Assert.Equal(1, Queued(d));
        Assert.Contains(d.Warnings, w => w.Contains("kept to send later"));

        // The server answers again: the new report goes, and the waiting one after it.
        _server.ReportStatus = 200;
        Report(d, Entries(30));
        Assert.True(d.RunPaced(() => Queued(d) == 0 && !d.Menu.IsRoutineRunning("SendReportQueue"), 10), "the waiting report never went");
        var reports = _server.Received.Where(r => r.Script == "/System/Plinkmore2/GameReport.php").Select(r => r.Fields).ToList();
        // The three are the first attempt answered with 503, the new report, and the waiting one
        // sent again. Index 2 is therefore the resent report and must equal index 0.
        Assert.Equal(3, reports.Count);
        Assert.Equal(new[] { "SystemName", "DeviceID", "Advantage", "Level", "GameMode", "PlayerName", "RandomSeed", "MatchPrefix", "MatchAction", "MatchHits" },
            reports[2].Select(f => f.Key));
        // The name travels escaped by the game, under the form's own encoding.
        Assert.Equal(new[] { "Plinkmore2", Settings.DeviceID, "0", "1", "0", "Ann+%C3%84", "-417" },
            reports[2].Take(7).Select(f => f.Value));
        Assert.Equal(Entries(20), reports[2][8].Value);
        Assert.Equal(reports[0].Select(f => f.Value), reports[2].Select(f => f.Value));
    }

    [Fact]
    public void A_report_kept_before_the_hits_were_reported_still_goes()
    {
        using var d = new OnlineDevice(null, "Ann");
        d.RunToMenus();
        // Nine fields without "MatchHits", the tenth that a report has now. The queue must send
        // them as they are, with nothing added.
        var older = new[] { "SystemName", "DeviceID", "Advantage", "Level", "GameMode", "PlayerName", "RandomSeed", "MatchPrefix", "MatchAction" }
            .Select(k => new KeyValuePair<string, string>(k, k == "MatchAction" ? Entries(20) : "1")).ToArray();
        Plinkmore.Menus.QueueReport(older);
        Assert.Equal(1, Queued(d));
        // The device started without a server, so the report could only wait until this address
        // was set.
        ServerConnection.Use(_server.BaseAddress);
        d.Menu.SendQueuedReports();
        Assert.True(d.RunPaced(() => Queued(d) == 0 && !d.Menu.IsRoutineRunning("SendReportQueue"), 10), "the older report never went");
        var sent = Assert.Single(_server.Received, r => r.Script == "/System/Plinkmore2/GameReport.php").Fields;
        Assert.Equal(older.Select(f => f.Key), sent.Select(f => f.Key));
    }

    /// <summary>
    /// A 400 means that sending the same report again would not help, so unlike after a 503 nothing
    /// is kept.
    /// </summary>
    [Fact]
    public void A_report_the_server_refused_is_dropped()
    {
        using var d = new OnlineDevice(_server.BaseAddress, "Ann");
        d.RunToMenus();
        _server.ReportStatus = 400;
        Report(d, Entries(20));
        Assert.Equal(0, Queued(d));
    }

    [Fact]
    public void The_queue_is_bounded_and_leaves_what_is_not_its_own_unopened()
    {
        using var d = new OnlineDevice(null, "Ann");
        ServerConnection.Failed("address in use");
        d.RunToMenus();
        var folder = QueueFolder(d);
        Directory.CreateDirectory(folder);
        // A folder, an empty file and a pipe carry names like those of queued reports, so the name
        // alone must not be enough for the queue to take them.
        Directory.CreateDirectory(Path.Combine(folder, "report-0-folder.form"));
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "someone else's");
        File.WriteAllText(Path.Combine(folder, "report-0-empty.form"), "");
        // Opening a pipe to read blocks until someone writes to it, so a queue that opened this
        // one would hang the test.
        bool fifo = OperatingSystem.IsLinux() && Run("mkfifo", Path.Combine(folder, "report-0-pipe.form"));
        // The game's own server could not start: every report waits.
        for (int i = 0; i < Plinkmore.Menus.ReportQueueLimit + 5; i++) Report(d, Entries(20));
        Assert.Equal(Plinkmore.Menus.ReportQueueLimit, Queued(d));

        // The server comes: the queue empties; the others stay where they were.
        ServerConnection.Use(_server.BaseAddress);
        d.Menu.SendQueuedReports();
        Assert.True(d.RunPaced(() => Queued(d) == 0 && !d.Menu.IsRoutineRunning("SendReportQueue"), 20), "the queue never emptied");
        // Exactly as many posts as real reports: the empty file was not sent as one.
        Assert.Equal(Plinkmore.Menus.ReportQueueLimit, _server.Count("/GameReport.php"));
        Assert.True(Directory.Exists(Path.Combine(folder, "report-0-folder.form")));
        Assert.True(File.Exists(Path.Combine(folder, "notes.txt")));
        if (fifo) Assert.True(File.Exists(Path.Combine(folder, "report-0-pipe.form")));
        Assert.Empty(d.Errors);
    }

    /// <summary>
    /// Tells whether the program ran and ended with exit code 0. A program that is not installed
    /// gives false, so the pipe is then left out of the checks and the test goes on.
    /// </summary>
    static bool Run(string program, string argument)
    {
        try
        {
            var p = Process.Start(new ProcessStartInfo(program) { ArgumentList = { argument }, UseShellExecute = false });
            if (p == null) return false;
            p.WaitForExit(5000);
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}
