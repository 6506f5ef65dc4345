namespace Plinkmore.Tests.Online;

/// <summary>
/// The recorded opponent's answer on the game-over screen: it thinks, then declines or offers a
/// rematch with another of its recordings, and gives up when the player does not take it; one
/// rematch reply of several records serves as many rematches without asking again.
/// </summary>
[Collection("Game")]
public sealed class RematchTests : IAsyncLifetime
{
    ScriptedServer _server = null!;

    public async Task InitializeAsync() => _server = await ScriptedServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    static string Record(int id, int seed) => $"3,{id},Rec,{seed},,,,1,,,9,,,,1.0,1,2,3,,.5,2,2,20.2";

    /// <summary>
    /// A device that has found the recorded opponent of database number 7 and played to game over;
    /// the server's rematch reply (asked for at game over) is <paramref name="rematchReply"/>.
    /// </summary>
    OnlineDevice ToGameOver(float declineBelow, string rematchReply)
    {
        _server.RetrieveReply = Record(7, -12);
        var d = new OnlineDevice(_server.BaseAddress, "Ann");
        d.Menu.RematchDeclineBelow = declineBelow;
        d.RunToMenus();
        d.CompeteIndoor(3);
        Assert.True(d.RunPaced(() => Plinkmore.Menus.GameMode == 3, 20), "no match");
        _server.RetrieveReply = rematchReply;
        d.PlayToGameOver(botSeed: null);
        return d;
    }

    [Fact]
    public void Three_records_serve_three_rematches_with_one_request()
    {
        using var d = ToGameOver(declineBelow: 0, string.Join(",,,,,,,,", Record(8, -20), Record(9, -30), Record(10, -40)));
        foreach (var (id, seed) in new[] { (8, 20), (9, 30), (10, 40) })
        {
            // Pressed before the opponent answers: the rematch starts the moment it asks.
            d.HostOf.RunSeconds(3);
            d.Press("GameOverRematch");
            Assert.True(d.RunPaced(() => Plinkmore.Menus.OpponentDatabaseID == id && Plinkmore.Menus.GameMode == 3 && !Game.GameOverStarted, 15), "rematch " + id + " never started");
            Assert.True(Plinkmore.Menus.IsRematch);
            Assert.Equal(seed, Plinkmore.Menus.RandomSeed);
            Assert.Equal("Rec", Plinkmore.Menus.OpponentName);
            d.PlayToGameOver(botSeed: null);
        }
        // One rematch request for the three, and the next only once they are used up: that one
        // leaves at the last game over and reaches the server in its own time.
        List<Dictionary<string, string>> Asked() => _server.Received.Where(r => r.Script.EndsWith("/GameRetrieve.php"))
            .Select(r => r.Fields.ToDictionary(f => f.Key, f => f.Value)).Where(f => f["OpponentDatabaseID"] != "0").ToList();
        Assert.True(SpinWait.SpinUntil(() => Asked().Count >= 2, TimeSpan.FromSeconds(30)), "no rematch request once the records were used up");
        var asked = Asked();
        Assert.Equal(new[] { "7", "10" }, asked.Select(f => f["OpponentDatabaseID"]));
        Assert.All(asked, f => Assert.Equal("3", f["GameMode"]));
        Assert.Empty(d.Errors);
    }

    [Fact]
    public void An_opponent_not_taken_up_gives_up_within_its_patience()
    {
        using var d = ToGameOver(declineBelow: 0, Record(8, -20));
        Assert.True(d.RunPaced(() => Plinkmore.Menus.RematchResponse == 1, 12), "no offer");
        Assert.Equal("One more?", OnlineDevice.Text("GameOverSpeech"));
        // Patience is 6 to 25 seconds from the offer.
        d.HostOf.RunSeconds(5.9);
        Assert.Equal(1, Plinkmore.Menus.RematchResponse);
        d.HostOf.RunSeconds(19.2);
        Assert.Equal(-1, Plinkmore.Menus.RematchResponse);
        Assert.Equal("I'm done!", OnlineDevice.Text("GameOverSpeech"));
        // A rematch it gave up on cannot be started any more.
        d.Press("GameOverRematch");
        d.HostOf.RunSeconds(2);
        Assert.True(Game.GameOverStarted);
    }

    [Theory]
    [InlineData(1f, "")]          // always unwilling, whatever the server has
    [InlineData(0f, "")]          // willing, but the server has no other recording
    public void The_opponent_declines_when_unwilling_or_without_another_recording(float declineBelow, string reply)
    {
        using var d = ToGameOver(declineBelow, reply);
        Assert.True(d.RunPaced(() => Plinkmore.Menus.RematchResponse == -1, 12), "no answer");
        Assert.Equal("I'm done!", OnlineDevice.Text("GameOverSpeech"));
        Assert.False(Plinkmore.Menus.IsRematch);
    }
}
