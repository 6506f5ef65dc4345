using System.Net;
using System.Net.Sockets;

namespace Plinkmore.Tests.Online;

/// <summary>
/// The search when the server is down, silent, empty or sends what no client can play, and when
/// the player gives up: every path ends in the menus, with the failure popup or (after the
/// player's exit) with nothing, and a reply that comes late is dropped.
/// </summary>
[Collection("Game")]
public sealed class SearchFailureTests : IAsyncLifetime
{
    ScriptedServer _server = null!;

    public async Task InitializeAsync() => _server = await ScriptedServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>A playable indoor record of mode 3; the rows below break one field each.</summary>
    const string Good = "3,7,Rec,-12,,,,1,,,9,,,,1.0,1,2,3,,.5,2,2,20.2";

    static void AssertFailedSearch(OnlineDevice d, string body = "Something went wrong. Please try again later.")
    {
        Assert.True(d.RunPaced(() => OnlineDevice.Shown("PopupZero"), 25), "no popup after the search");
        Assert.Equal("NO MATCH FOUND", OnlineDevice.Text("PopupHeadText"));
        Assert.Equal(body.ToUpperInvariant(), OnlineDevice.Text("PopupText").Replace("\n", ""));
        Assert.False(OnlineDevice.Shown("Loading"));
        d.HostOf.RunSeconds(3);
        Assert.Equal(0, Plinkmore.Menus.GameMode);
        Assert.False(Plinkmore.Menus.FoundOpponent);
        Assert.Empty(d.Errors);
    }

    [Fact]
    public void A_good_record_starts_the_match_after_the_drawn_minimum_wait_with_the_eight_fields_sent()
    {
        _server.RetrieveReply = Good;
        using var d = new OnlineDevice(_server.BaseAddress, "Ann");
        d.RunToMenus();
        d.CompeteIndoor(3);
        // The server answers at once; the search screen stays up at least half a second.
        d.RunPaced(() => _server.Count("/GameRetrieve.php") > 0, 1);
        d.HostOf.RunSeconds(0.45);
        Assert.True(OnlineDevice.Shown("Loading"));
        Assert.True(d.RunPaced(() => Plinkmore.Menus.GameMode == 3, 20), "the match never loaded");
        Assert.Equal("Rec", Plinkmore.Menus.OpponentName);
        Assert.Equal(12, Plinkmore.Menus.RandomSeed);
        var (script, fields) = _server.Received.Single(r => r.Script.EndsWith("/GameRetrieve.php"));
        Assert.Equal("/System/Plinkmore2/GameRetrieve.php", script);
        Assert.Equal(new[] { "SystemName", "DeviceID", "GameMode", "OpponentDatabaseID", "Advantage", "Level", "Wins", "Losses" }, fields.Select(f => f.Key));
        Assert.Equal(new[] { "Plinkmore2", Settings.DeviceID, "3", "0", "0", "1", "0", "0" }, fields.Select(f => f.Value));
    }

    [Fact]
    public void A_server_that_is_down_ends_in_the_popup()
    {
        // A loopback port that nobody listens on.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var d = new OnlineDevice("http://127.0.0.1:" + port, "Ann");
        d.RunToMenus();
        d.CompeteIndoor(3);
        AssertFailedSearch(d);
        Assert.Contains(d.Warnings, w => w.Contains("connection refused") || w.Contains("cannot connect"));
        Assert.DoesNotContain(d.Warnings, w => w.Contains(Settings.DeviceID));
    }

    [Fact]
    public void An_empty_reply_ends_in_the_popup() => FailWith(reply: "", status: 200);

    [Fact]
    public void A_server_error_ends_in_the_popup() => FailWith(reply: Good, status: 500);

    void FailWith(string reply, int status)
    {
        _server.RetrieveReply = reply;
        _server.RetrieveStatus = status;
        using var d = new OnlineDevice(_server.BaseAddress, "Ann");
        d.RunToMenus();
        d.CompeteIndoor(3);
        AssertFailedSearch(d);
    }

    [Fact]
    public void A_reply_after_twenty_seconds_is_dropped_and_the_popup_has_shown()
    {
        _server.RetrieveReply = Good;
        _server.Hold = new TaskCompletionSource();
        using var d = new OnlineDevice(_server.BaseAddress, "Ann");
        d.RunToMenus();
        d.CompeteIndoor(3);
        Assert.True(d.RunPaced(() => _server.Count("/GameRetrieve.php") > 0, 5));
        // Game time runs on; the server holds its answer.
        d.HostOf.RunSeconds(19.5);
        Assert.True(OnlineDevice.Shown("Loading"));
        AssertFailedSearch(d);
        _server.Hold.SetResult();
        Thread.Sleep(200);
        d.HostOf.RunSeconds(3);
        Assert.Equal(0, Plinkmore.Menus.GameMode);
        Assert.False(Plinkmore.Menus.FoundOpponent);
    }

    [Fact]
    public void The_players_exit_ends_the_search_without_a_popup_and_a_late_reply_is_dropped()
    {
        _server.RetrieveReply = Good;
        _server.Hold = new TaskCompletionSource();
        using var d = new OnlineDevice(_server.BaseAddress, "Ann");
        d.RunToMenus();
        d.CompeteIndoor(3);
        d.HostOf.RunSeconds(0.2);
        d.Press("EXIT");
        Assert.False(OnlineDevice.Shown("Loading"));
        _server.Hold.SetResult();
        Thread.Sleep(200);
        d.HostOf.RunSeconds(8);
        Assert.False(OnlineDevice.Shown("PopupZero"));
        Assert.Equal(0, Plinkmore.Menus.GameMode);
        Assert.False(Plinkmore.Menus.FoundOpponent);
        Assert.Empty(d.Errors);
    }

    [Fact]
    public void When_the_games_own_server_failed_the_first_search_says_so_and_later_ones_say_try_later()
    {
        using var d = new OnlineDevice(null, "Ann");
        ServerConnection.Failed("address in use");
        d.RunToMenus();
        d.CompeteIndoor(3);
        AssertFailedSearch(d, "The game's server could not start: you are playing offline.");
        d.Press("EXIT");
        d.Press("PlayBack");
        d.Press("SuiteBack");
        d.CompeteIndoor(3);
        AssertFailedSearch(d);
    }

    [Theory]
    [InlineData("17,7,Rec,-12,,,,1,,,9,,,,1.0,1,2,3")]                 // no mode 17
    [InlineData("9,7,Rec,-12,,,,1,,,9,,,,1.0,1,2,3")]                  // an outdoor gallery for an indoor search
    [InlineData("3,7,Rec,0,,,,1,,,9,,,,1.0,1,2,3")]                    // a seed of 0 has no side
    [InlineData("3,7,Rec,-2147483648,,,,1,,,9,,,,1.0,1,2,3")]          // the one integer with no negative
    [InlineData("3,7,Rec,1000,,,,1,,,9,,,,1.0,1,2,3")]                 // outside the drawn range
    [InlineData("3,-7,Rec,-12,,,,1,,,9,,,,1.0,1,2,3")]                 // a negative database number
    [InlineData("3,99999999999,Rec,-12,,,,1,,,9,,,,1.0,1,2,3")]        // not a 32-bit number
    [InlineData("3,7,Rec,-12,,,,99,,,9,,,,1.0,1,2,3")]                 // no gun 99
    [InlineData("3,7,Rec,-12,,,,1,,,0,,,,1.0,1,2,3")]                  // level 0
    [InlineData("3,7,Rec,-12,,,,1,,,101,,,,1.0,1,2,3")]                // level 101
    [InlineData("3,7,Rec,-12,,,,1,,,9,,,4,,,,1.0,1,2,3")]              // a prefix of three fields
    [InlineData("3,7,%ZZ,-12,,,,1,,,9,,,,1.0,1,2,3")]                  // a broken escape
    [InlineData("3,7,A%01B,-12,,,,1,,,9,,,,1.0,1,2,3")]                // a control character
    [InlineData("3,7,ABCDEFGHIJKLMNOPQRSTU,-12,,,,1,,,9,,,,1.0,1,2,3")] // 21 characters
    [InlineData("3,7,Rec,-12,,,,1,,,9,,,,-1,1,2,3")]                   // a negative delay
    [InlineData("3,7,Rec,-12,,,,1,,,9,,,,1.0,NaN,2,3")]                // not a number
    [InlineData("3,7,Rec,-12,,,,1,,,9,,,,1.0,1,2,99999")]              // far outside any gallery
    [InlineData("3,7,Rec,-12,,,,1,,,9,,,,1.0,1,2")]                    // three fields
    [InlineData("3,7,Rec,-12,,,,1,,,9,,,,1.0,1,2,3,,,,extra")]         // a fourth part
    [InlineData("\u0000\u00ffgarbage,,,,")]
    public void A_record_no_client_can_play_ends_in_the_popup(string record)
    {
        _server.RetrieveReply = record;
        using var d = new OnlineDevice(_server.BaseAddress, "Ann");
        d.RunToMenus();
        d.CompeteIndoor(3);
        AssertFailedSearch(d);
    }

    [Theory]
    [InlineData(".05")]   // twenty taps a second
    [InlineData("0")]     // a hundred bullets from one pull
    public void A_record_no_person_can_have_played_ends_in_the_popup(string delay)
    {
        var shots = string.Join(",,", Enumerable.Range(0, 100).Select(i => (i == 0 ? "1.0" : delay) + ",1,2,3"));
        FailWith("3,7,Rec,-12,,,,1,,,9,,,," + shots, 200);
    }

    [Fact]
    public void A_reply_past_the_cap_ends_in_the_popup()
    {
        _server.RetrieveReply = Good + new string('1', 2 << 20);
        using var d = new OnlineDevice(_server.BaseAddress, "Ann");
        d.RunToMenus();
        d.CompeteIndoor(3);
        AssertFailedSearch(d);
        Assert.Contains(d.Warnings, w => w.Contains("longer than"));
    }
}
