/*
 * Runs simulated devices against a real server started in the test process and checks what both
 * sides hold afterwards. xUnit builds a new instance for each test, so each one gets its own
 * temporary root with the server's data and the device folders below it. A test drives a device by
 * key presses and button presses, lets frames run until a routine or an unlock check has ended,
 * then reads the screen texts, the saved values and the static game state. Because that state is
 * static, the class belongs to the "Game" collection, whose tests do not run in parallel with each
 * other. The last test needs no server and feeds replies straight to the handler.
 */
using Microsoft.Extensions.DependencyInjection;
using Plinkmore.Platform.Input;
using Plinkmore.Protocol;
using Plinkmore.Server.Hosting;
using Plinkmore.Server.Store;

namespace Plinkmore.Tests.Online;

/// <summary>
/// Who the player is and what the server keeps for them, against the real server in-process on
/// loopback: friend codes between two devices, gold deliveries, the free prize, the clock and a
/// tuning value an operator sets.
/// </summary>
[Collection("Game")]
public sealed class RemoteSyncTests : IAsyncLifetime
{
    /// <summary>
    /// The random part gives each test instance its own folder, so data left by one run cannot be
    /// read by another.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "plinkmore-remote-" + Guid.NewGuid().ToString("N")[..12]);
    InProcessServer _server = null!;
    string ServerDir => Path.Combine(_root, "server");

    /// <summary>
    /// The server starts without built-in seeds, so a search can find only what a test has reported
    /// itself.
    /// </summary>
    public async Task InitializeAsync() => _server = await InProcessServer.StartAsync(ServerDir, builtInSeeds: false);

    public async Task DisposeAsync()
    {
        // The server stops before the delete because its data lies under the same root. An
        // IOException there is swallowed, so a file still in use leaves the folder behind instead
        // of failing the test.
        await _server.StopAsync();
        GameReset.ResetAll();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    IGameStore Store => _server.Services.GetRequiredService<IGameStore>();

    /// <summary>
    /// The folder decides which device this is: opening the same folder again, as the friends test
    /// does with "a", brings back the saved player. With a null name the device has to get its name
    /// from saved data or from the login.
    /// </summary>
    OnlineDevice Device(string folder, string? name) => new(_server.BaseAddress, name, Path.Combine(_root, folder));

    /// <summary>Runs until one more unlock check than <paramref name="ended"/> has ended.</summary>
    static void WaitForCheck(OnlineDevice d, int ended) =>
        Assert.True(d.RunPaced(() => Remotes.ChecksEnded > ended, 30), "the unlock check never ended: " + d.AllLog);

    /// <summary>A new unlock check, to its end.</summary>
    static void Check(OnlineDevice d)
    {
        // The count is read before the start, so that the wait can only be satisfied by a check
        // that ends afterwards.
        int ended = Remotes.ChecksEnded;
        Remotes.Instance!.StartCheckUnlocks();
        WaitForCheck(d, ended);
        Assert.True(Remotes.LastCheckSucceeded, d.AllLog);
    }

    /// <summary>
    /// The friend screen appears before its numbers are up to date, so the texts are worth reading
    /// only once the refresh routine has ended.
    /// </summary>
    static void OpenFriends(OnlineDevice d)
    {
        d.Press("MainFriends");
        Assert.True(OnlineDevice.Shown("Friend"));
        Assert.True(d.RunPaced(() => !d.Menu.IsRoutineRunning("RefreshFriends"), 30), "the friend screen never refreshed");
    }

    /// <summary>
    /// The add button is away while a request runs, and its return marks the moment when the reply
    /// text can be read.
    /// </summary>
    static void Add(OnlineDevice d)
    {
        d.Press("FriendAdd");
        Assert.True(d.RunPaced(() => d.Menu.FriendAdd!.ActiveSelf, 30), "the add button never came back");
    }

    /// <summary>
    /// Typing appends to what the keyboard already holds, so the old text is erased first, one key
    /// at a time with two frames for the game to take in each press.
    /// </summary>
    static void TypeCode(OnlineDevice d, string typed)
    {
        while (Plinkmore.Menus.Keyboard!.Text.Length > 0)
        {
            d.Desk.PressKey(Key.Backspace);
            d.Frames(2);
        }
        d.Desk.Type(typed);
        d.Frames(2);
    }

    /// <summary>
    /// Device A is opened, closed and opened again around B's visit, so the count A sees at the end
    /// must have come from the server. B's attempts run from a code too short, through an unknown
    /// one and the right one, to a repeat and a request the server refuses.
    /// </summary>
    [Fact]
    public async Task Two_devices_become_friends_by_code_and_both_see_the_count_change()
    {
        string codeA;
        using (var a = Device("a", "Alice"))
        {
            a.RunToMenus();
            OpenFriends(a);
            codeA = OnlineDevice.Text("FriendMyBoxCode");
            Assert.True(Validation.IsFriendCode(codeA), codeA);
            Assert.Equal(codeA, Saver.Get("code"));
            Assert.Contains("Players who entered your code: 0", OnlineDevice.Text("FriendCountText"));
        }

        using (var b = Device("b", null))
        {
            b.RunToMenus();
            // B chooses a name with the keyboard first.
            b.Press("MainPlay");
            Assert.True(OnlineDevice.Shown("Login"));
            // The login box may already hold a name, which would otherwise stay in front of the
            // typed one.
            while (Plinkmore.Menus.LoginInput!.Text.Length > 0)
            {
                b.Desk.PressKey(Key.Backspace);
                b.Frames(2);
            }
            b.Desk.Type("bo bRAVE");
            b.Frames(2);
            b.Desk.PressKey(Key.Enter);
            b.Frames(2);
            // Each word gets a capital and the rest goes to lower case: "bo bRAVE" becomes "Bo
            // Brave".
            Assert.Equal("Bo Brave", Plinkmore.Menus.PlayerName);

            OpenFriends(b);
            b.Press("FriendCodeBox");
            Assert.True(Plinkmore.Menus.KeyboardIsOpen());
            Assert.True(OnlineDevice.Shown("Keyboard"));
            // Without the dash only three characters remain, fewer than the six a code needs.
            TypeCode(b, "ab-1");
            Add(b);
            Assert.Equal("A friend code has 6 characters", OnlineDevice.Text("FriendEnterBoxBody"));

            // Filtered, then cut to six: ab-12cd9 is ab12cd, a code nobody has.
            TypeCode(b, "ab-12cd9");
            Assert.Equal("ab12cd", Plinkmore.Menus.Keyboard!.Text);
            Add(b);
            Assert.Equal(codeA == "AB12CD" ? "Friend added!" : "No player has that code.", OnlineDevice.Text("FriendEnterBoxBody"));

            // A's code typed in lower case is sent upper-cased.
            TypeCode(b, codeA.ToLowerInvariant());
            Add(b);
            Assert.Equal("Friend added!", OnlineDevice.Text("FriendEnterBoxBody"));
            Assert.Equal(1, Saver.GetInt("friends"));
            Assert.Contains("Friends you added: 1", OnlineDevice.Text("FriendCountText"));
            // Enter on the keyboard sends the code too, and closes the keyboard.
            b.Desk.PressKey(Key.Enter);
            b.Frames(3);
            Assert.False(Plinkmore.Menus.KeyboardIsOpen());
            Assert.True(b.RunPaced(() => b.Menu.FriendAdd!.ActiveSelf, 30));
            Assert.Equal("You are already friends.", OnlineDevice.Text("FriendEnterBoxBody"));

            // A request with a wrong check value is refused by the server: the player is told to try later.
            Plinkmore.Menus.VCodes = new VCodeCoefficients([1, 2, 3, 4, 5, 6, 7], [1, 2, 3, 4, 5], [1, 2, 3]);
            Add(b);
            Assert.Equal("Something went wrong. Please try again later.", OnlineDevice.Text("FriendEnterBoxBody"));
            // The refused request must leave the saved count at the 1 that the accepted one set.
            Assert.Equal(1, Saver.GetInt("friends"));

        }

        // A null name on A's old folder shows that "Alice" was saved and is not passed in again.
        using (var a = Device("a", null))
        {
            a.RunToMenus();
            Assert.Equal("Alice", Plinkmore.Menus.PlayerName);
            OpenFriends(a);
            Assert.Equal(codeA, OnlineDevice.Text("FriendMyBoxCode"));
            Assert.Contains("Players who entered your code: 1", OnlineDevice.Text("FriendCountText"));
            Assert.Equal(1, Saver.GetInt("NumberOfFriendsWhoEnteredYourCode"));
            // One friend gives a popularity of 8. The unlock replies test pins further pairs: 7
            // friends give 54, 20 give 100 and -4 give 0.
            Assert.Equal(8, Saver.GetInt("Popularity"));
            Assert.Empty(a.Errors);
        }
        await Task.CompletedTask;
    }

    [Fact]
    public async Task A_name_typed_at_the_login_is_the_one_the_next_report_carries()
    {
        // Zed's report is posted first because device C needs a recording of mode 2 to play
        // against.
        using (var http = new HttpClient())
        {
            var reply = await http.PostAsync(_server.BaseAddress + "/System/Plinkmore2/GameReport.php", new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["SystemName"] = "Plinkmore2", ["DeviceID"] = "zed.device", ["Advantage"] = "0", ["Level"] = "5", ["GameMode"] = "2",
                ["PlayerName"] = "Zed", ["RandomSeed"] = "321", ["MatchPrefix"] = "0,,,5", ["MatchAction"] = "39.0,0,80,400",
            }));
            Assert.True(reply.IsSuccessStatusCode);
        }
        using (var c = Device("c", null))
        {
            // With a threshold of 0 even a short match is reported, whatever the played game
            // produces.
            c.Menu.MinActionForReporting = 0;
            c.RunToMenus();
            c.Press("MainPlay");
            Assert.True(OnlineDevice.Shown("Login"));
            while (Plinkmore.Menus.LoginInput!.Text.Length > 0)
            {
                c.Desk.PressKey(Key.Backspace);
                c.Frames(2);
            }
            c.Desk.Type("cal cODE");
            c.Frames(2);
            c.Desk.PressKey(Key.Enter);
            c.Frames(2);
            Assert.Equal("Cal Code", Plinkmore.Menus.PlayerName);
            c.CompeteIndoor(2);
            Assert.True(c.RunPaced(() => Plinkmore.Menus.GameMode == 2, 30), "no match found: " + c.AllLog);
            c.PlayToGameOver(botSeed: 17);
            // The report has to reach the server before Zed searches, and before the device is
            // disposed.
            c.WaitForReport();
        }
        // Zed searches: the only recording left to find is the one just reported, under the typed name.
        using var client = new HttpClient();
        var found = await client.PostAsync(_server.BaseAddress + "/System/Plinkmore2/GameRetrieve.php", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["SystemName"] = "Plinkmore2", ["DeviceID"] = "zed.device", ["GameMode"] = "2", ["OpponentDatabaseID"] = "0",
            ["Advantage"] = "0", ["Level"] = "5", ["Wins"] = "0", ["Losses"] = "0",
        }));
        var text = await found.Content.ReadAsStringAsync();
        // The commas on both sides make this match a whole field, not a part of a longer name, and
        // the name is compared in the escaped form that the record carries.
        Assert.Contains("," + NameEscaping.Escape("Cal Code") + ",", text);
    }

    /// <summary>
    /// Gold is read again before each step, so every assertion measures that step alone: two
    /// deliveries, a repeated check, the first prize, a claim too early, a claim two hours later
    /// and one the server turns down.
    /// </summary>
    [Fact]
    public async Task Deliveries_and_prizes_are_paid_once_and_never_twice()
    {
        using var d = Device("d", "Dee");
        d.RunToMenus();
        // The check that startup began must be over first, or it could pick up the deliveries
        // before the gold is noted below.
        WaitForCheck(d, 0);
        var id = Settings.DeviceID;
        // The operator commands work on the running server's own data folder, which is how a
        // delivery reaches it without a request.
        var settings = new ServerSettings { DataDir = ServerDir };
        Assert.Equal(0, await OperatorCommands.RunAsync(["deliver", id, "50"], settings, TextWriter.Null));
        Assert.Equal(0, await OperatorCommands.RunAsync(["deliver", id, "20", "3"], settings, TextWriter.Null));
        int gold = Game.GetCurrency(0);
        Check(d);
        // Both deliveries arrive with one check: 50 + 20 = 70. The ten saved slots must then be
        // empty, since a slot left filled would be paid again by the next check.
        Assert.Equal(gold + 70, Game.GetCurrency(0));
        for (int n = 0; n < 10; n++) Assert.Equal(0, Saver.GetInt("PDelivery" + n));
        Check(d);
        Assert.Equal(gold + 70, Game.GetCurrency(0));

        // The first prize ever needs no server and comes after a moment.
        gold = Game.GetCurrency(0);
        d.Menu.ClaimPrizeHit(1);
        // After one second the prize is still pending, and after the second one it has been paid.
        d.HostOf.RunSeconds(1);
        Assert.Equal(gold, Game.GetCurrency(0));
        d.HostOf.RunSeconds(1);
        Assert.Equal(gold + Game.LoginPrizes[0], Game.GetCurrency(0));
        Assert.True(OnlineDevice.Shown("Popup"));
        Assert.Equal("Prize claimed!", OnlineDevice.Text("PopupHeadText").Replace("PRIZE CLAIMED!", "Prize claimed!"), ignoreCase: true);
        d.Press("EXIT");

        // Not due yet: nothing happens.
        gold = Game.GetCurrency(0);
        d.Menu.ClaimPrizeHit(1);
        d.HostOf.RunSeconds(3);
        Assert.Equal(gold, Game.GetCurrency(0));

        // Two hours on, the server grants the claim: the second prize of the streak.
        var later = DateTime.Now.AddHours(2);
        Remotes.LocalNow = () => later;
        d.Menu.ClaimPrizeHit(1);
        Assert.True(d.RunPaced(() => Game.GetCurrency(0) != gold, 20), "the server's prize never came: " + d.AllLog);
        Assert.Equal(gold + Game.LoginPrizes[1], Game.GetCurrency(0));
        Assert.Equal(later.ToString("yyyy-MM-dd HH:mm:ss"), Saver.GetDate("LastPrize").ToString("yyyy-MM-dd HH:mm:ss"));

        // The device's clock moved on again, but the server counts its own: no second prize.
        gold = Game.GetCurrency(0);
        Remotes.LocalNow = () => later.AddHours(2);
        d.Menu.ClaimPrizeHit(1);
        // Unchanged gold proves something only after the server has answered, so this waits for
        // the call to end and the loading screen to go.
        Assert.True(d.RunPaced(() => !d.Menu.IsRoutineRunning(nameof(Plinkmore.Menus.CallScript)) && !OnlineDevice.Shown("Loading"), 20));
        Assert.Equal(gold, Game.GetCurrency(0));
        Assert.Empty(d.Errors);
    }

    [Fact]
    public async Task The_clock_and_a_tuning_value_come_from_the_server()
    {
        using var d = Device("t", "Tee");
        d.RunToMenus();
        WaitForCheck(d, 0);
        Assert.True(Remotes.ServerTimeSynced);
        var remote = Remotes.Instance!;
        // The routine is started under its method's name, because the wait below looks it up by
        // that name.
        remote.StartRoutine(remote.ResyncServerTime(), nameof(Remotes.ResyncServerTime));
        Assert.True(d.RunPaced(() => !remote.IsRoutineRunning(nameof(Remotes.ResyncServerTime)), 20));
        Assert.True(Remotes.ServerTimeSynced);
        // Server and test share one machine clock, so five seconds either way leaves room only for
        // delays and rounding.
        Assert.InRange((remote.ServerTime() - DateTime.UtcNow).TotalSeconds, -5, 5);

        var settings = new ServerSettings { DataDir = ServerDir };
        Assert.Equal(100, d.Menu.MinActionForReporting);
        // The command only stores the value; the device takes it over with its next unlock check.
        // The three assertions after that cover the menu's field, the lookup by name and the saved
        // copy.
        Assert.Equal(0, await OperatorCommands.RunAsync(["tune", "set", "MinActionForReporting", "7"], settings, TextWriter.Null));
        Check(d);
        Assert.Equal(7, d.Menu.MinActionForReporting);
        Assert.Equal(7f, Plinkmore.Menus.Tune("MinActionForReporting"));
        Assert.Equal(7f, Saver.GetFloat("MinActionForReporting"), 3);

        // A value out of its range is refused, and the one in force stays.
        Assert.Equal(0, await OperatorCommands.RunAsync(["tune", "set", "MinActionForReporting", "-5"], settings, TextWriter.Null));
        Check(d);
        Assert.Equal(7, d.Menu.MinActionForReporting);
        Assert.Contains(d.Errors, e => e.Contains("out of its range"));
    }

    [Fact]
    public void Pauses_add_up_and_a_minute_of_them_syncs_again_on_resume()
    {
        using var d = Device("p", "Pat");
        d.RunToMenus();
        WaitForCheck(d, 0);
        Assert.True(Remotes.ServerTimeSynced);
        // The lambda reads this variable at each call, so changing it later moves the device's
        // clock.
        var clock = DateTime.Now;
        Remotes.LocalNow = () => clock;
        var remote = Remotes.Instance!;
        var before = remote.ServerTime();
        int ended = Remotes.ChecksEnded;

        // The clock jumps between pause and resume, so the game sees the whole pause as time
        // passed while it was not running.
        void PauseFor(int seconds)
        {
            d.HostOf.World.SetPaused(true);
            clock = clock.AddSeconds(seconds);
            d.HostOf.World.SetPaused(false);
        }

        // Forty seconds are under the limit: they are added to the server time, but neither a
        // check nor a resync starts.
        PauseFor(40);
        Assert.Equal(40, remote.SupplementalServerSeconds);
        // The clock stood still in the pause; the server time did not.
        Assert.InRange((remote.ServerTime() - before).TotalSeconds, 39.9, 41);
        d.Frames(5);
        Assert.Equal(ended, Remotes.ChecksEnded);
        Assert.False(remote.IsRoutineRunning(nameof(Remotes.ResyncServerTime)));

        // The second pause brings the sum to 80 seconds, past the minute.
        PauseFor(40);
        // The resync may have finished already, in which case the routine is gone and the count is
        // back at 0.
        Assert.True(remote.IsRoutineRunning(nameof(Remotes.ResyncServerTime)) || remote.SupplementalServerSeconds == 0);
        WaitForCheck(d, ended);
        Assert.True(d.RunPaced(() => !remote.IsRoutineRunning(nameof(Remotes.ResyncServerTime)), 20));
        // The resync started the count again.
        Assert.Equal(0, remote.SupplementalServerSeconds);
        Assert.True(Remotes.ServerTimeSynced);
    }

    /// <summary>
    /// Each reply is handed over as its fields, with the status first. Every one, good or bad, must
    /// end exactly one more check, and the local count keeps step: the wait gets the old value,
    /// then it goes up by one.
    /// </summary>
    [Fact]
    public void Unlock_replies_are_handled_by_their_status()
    {
        using var d = new OnlineDevice(null, "Una");
        d.RunToMenus();
        var remote = Remotes.Instance!;
        int ended = Remotes.ChecksEnded;

        remote.HandleUnlocks(["3", "ABC123", "s3cret", "1700000000"]);
        WaitForCheck(d, ended++);
        Assert.True(Remotes.LastCheckSucceeded);
        Assert.Equal(("ABC123", "s3cret"), (Saver.Get("code"), Saver.Get("Secret")));
        // The fourth field is in Unix seconds: 1700000000 is 22:13:20 UTC on 14 November 2023.
        Assert.Equal(new DateTime(2023, 11, 14, 22, 13, 20), Remotes.LastServerTime);
        Assert.Equal(4, Remotes.TuneOffset);

        // A code of five characters fails the whole reply: the code saved before stays, and the
        // clock no longer counts as synced.
        remote.HandleUnlocks(["3", "ABC12", "other", "1700000000"]);
        WaitForCheck(d, ended++);
        Assert.False(Remotes.LastCheckSucceeded);
        Assert.False(Remotes.ServerTimeSynced);
        Assert.Equal("ABC123", Saver.Get("code"));

        foreach (var (friends, popularity) in new[] { (7, 54), (20, 100), (-4, 0) })
        {
            remote.HandleUnlocks(["2", "ABC123", "s", friends.ToString()]);
            WaitForCheck(d, ended++);
            Assert.Equal(popularity, Saver.GetInt("Popularity"));
        }

        // These are a status that is no number, alone and with a code, the smallest 32-bit
        // integer, which has no positive counterpart, and a status 10 whose game data is missing.
        foreach (var bad in new[] { new[] { "x" }, ["nine", "ABC123"], ["-2147483648", "ABC123", "s", "1"], ["10", "ABC123", "s", "1700000000", "0,5"] })
        {
            remote.HandleUnlocks(bad);
            WaitForCheck(d, ended++);
            Assert.False(Remotes.LastCheckSucceeded, string.Join(":", bad));
        }
        // The status-10 reply without its game data still stored its delivery, and the check's end paid it.
        Assert.Equal(0, Saver.GetInt("PDelivery0"));

        // Status 9 adds to two deliveries and checks again (no server here: that check fails), whose end pays 70.
        int gold = Game.GetCurrency(0);
        remote.HandleUnlocks(["9", "50,20"]);
        WaitForCheck(d, ended++);
        Assert.Equal(gold + 70, Game.GetCurrency(0));
    }
}
