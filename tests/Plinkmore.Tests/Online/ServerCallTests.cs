/*
 * Checks script calls made from a running game to a scripted server, which server addresses are
 * accepted and which source of one wins, and a headless match run that stores its recording on an
 * in-process server. xUnit awaits InitializeAsync before and DisposeAsync after each test case, so
 * every case has its own ScriptedServer, even where it goes unused. The script tests set up the
 * reply first, then build an OnlineDevice, go to the menus and call CallScript, whose outcome
 * comes through callbacks while frames run.
 */
using Plinkmore.Content;
using Plinkmore.Server.Hosting;
using Plinkmore.Tools;

namespace Plinkmore.Tests.Online;

/// <summary>The generic script caller, the choice of the server's address and the runner's --compete.</summary>
[Collection("Game")]
public sealed class ServerCallTests : IAsyncLifetime
{
    ScriptedServer _server = null!;

    public async Task InitializeAsync() => _server = await ScriptedServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Empty fields are kept: "a::b" gives three fields with an empty one in the middle, and an
    /// empty reply gives one empty field, not an empty array.
    /// </summary>
    [Theory]
    [InlineData("1:1700000000", new[] { "1", "1700000000" })]
    [InlineData("a::b", new[] { "a", "", "b" })]
    [InlineData("", new[] { "" })]
    public void CallScript_hands_the_reply_split_on_colons(string reply, string[] fields)
    {
        _server.GetReply = reply;
        using var d = new OnlineDevice(_server.BaseAddress);
        d.RunToMenus();
        string[]? got = null;
        bool failed = false;
        d.Menu.CallScript("Plinkmore2/firstScript.php?" + Settings.DeviceID, f => got = f, () => failed = true);
        // Either callback ends the wait, so a failed call is reported by the next assertion and
        // not as a timeout.
        Assert.True(d.RunPaced(() => got != null || failed, 16));
        Assert.False(failed);
        Assert.Equal(fields, got);
        // The start-up unlock check goes to the same server; the call is the one firstScript.php request.
        Assert.Single(_server.Received, r => r.Script == "/System/Plinkmore2/firstScript.php");
    }

    [Fact]
    public void CallScript_gives_up_after_sixteen_seconds_and_drops_the_late_reply()
    {
        _server.GetReply = "1:2";
        // With the reply held back, only the game's own clock can end the call: 15.9 seconds of
        // frames leave it pending, and 0.2 more make 16.1 and pass the limit.
        _server.Hold = new TaskCompletionSource();
        using var d = new OnlineDevice(_server.BaseAddress);
        d.RunToMenus();
        string[]? got = null;
        int failed = 0;
        d.Menu.CallScript("Plinkmore2/firstScript.php?x", f => got = f, () => failed++);
        d.HostOf.RunSeconds(15.9);
        Assert.Equal(0, failed);
        d.HostOf.RunSeconds(0.2);
        Assert.Equal(1, failed);
        _server.Hold.SetResult();
        // Real time for the released reply to reach the client. Without it the last two assertions
        // could pass just because nothing had arrived yet.
        Thread.Sleep(200);
        d.HostOf.RunSeconds(1);
        Assert.Null(got);
        Assert.Equal(1, failed);
    }

    [Fact]
    public void CallScript_without_a_server_fails_at_once()
    {
        using var d = new OnlineDevice(null);
        d.RunToMenus();
        bool failed = false;
        // With no address there is nothing to wait for, so the failure must come within two
        // frames, not after the sixteen seconds.
        d.Menu.CallScript("Plinkmore2/firstScript.php?x", null, () => failed = true);
        d.HostOf.RunFrames(2);
        Assert.True(failed);
    }

    [Theory]
    [InlineData("http://127.0.0.1:5380", "http://127.0.0.1:5380")]
    [InlineData("http://localhost:5380/", "http://localhost:5380")]
    [InlineData("http://[::1]:8080/base/", "http://[::1]:8080/base")]
    [InlineData("https://games.example.org", "https://games.example.org")]
    [InlineData("http://games.example.org", null)]     // plain http off this machine
    [InlineData("http://10.0.0.5:5380", null)]
    [InlineData("ftp://127.0.0.1", null)]
    [InlineData("https://user:pw@games.example.org", null)]
    [InlineData("https://games.example.org/?a=1", null)]
    [InlineData("127.0.0.1:5380", null)]
    [InlineData("", null)]
    public void A_server_address_is_https_or_loopback_http(string text, string? expected)
    {
        bool ok = ServerConnection.TryBaseAddress(text, out var address, out var problem);
        Assert.Equal(expected != null, ok);
        if (ok) Assert.Equal(expected, address);
        else Assert.NotEqual("", problem);
    }

    [Fact]
    public void The_command_line_comes_before_the_environment_and_the_preference_and_a_bad_one_is_skipped()
    {
        Assert.Equal("https://a.example", ServerConnection.Configured("https://a.example", "https://b.example", "https://c.example"));
        Assert.Equal("https://b.example", ServerConnection.Configured(null, "https://b.example", "https://c.example"));
        // A refused candidate does not end the search: the first is plain http to another host,
        // the second is missing, so the third is taken.
        Assert.Equal("https://c.example", ServerConnection.Configured("http://plain.example", null, "https://c.example"));
        Assert.Null(ServerConnection.Configured(null, "", null));
    }

    [Fact]
    public async Task The_runner_competes_through_the_server_and_reports_there()
    {
        var root = Path.Combine(Path.GetTempPath(), "plinkmore-runner-" + Guid.NewGuid().ToString("N")[..12]);
        try
        {
            await using var server = await InProcessServer.StartAsync(Path.Combine(root, "server"));
            var store = (Plinkmore.Server.Store.IGameStore)server.Services.GetService(typeof(Plinkmore.Server.Store.IGameStore))!;
            // The baseline lets the last assertion ask for exactly one new recording, whatever the
            // store holds at the start.
            long before = await store.CountRecordingsAsync(default);
            var options = MatchRunOptions.Competing(2, server.BaseAddress, bot: true, randomSeed: 3);
            var code = RunPaced(options, Path.Combine(root, "device"), out var report);
            Assert.Equal(0, code);
            Assert.Equal(2, report!.Mode);
            Assert.True(report.ShotsFired > 0);
            Assert.True(Plinkmore.Menus.IsSim);
            Assert.Equal(before + 1, await store.CountRecordingsAsync(default));
        }
        finally
        {
            // The run leaves static state behind (IsSim is still true above), which later tests
            // would inherit. The server is declared inside the try, so it has been disposed before
            // its folder is deleted here.
            GameReset.ResetAll();
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Asserts on the error text, so a run that could not be played fails with its reason and not
    /// just an unexpected exit code.
    /// </summary>
    static int RunPaced(MatchRunOptions options, string dataDir, out MatchReport? report)
    {
        int code = MatchRunner.PlayHeadless(options, w => GameScene.Build(w), dataDir, out report, out var error);
        Assert.Null(error);
        return code;
    }
}
