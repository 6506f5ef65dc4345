using Microsoft.Extensions.DependencyInjection;
using Plinkmore.Content;
using Plinkmore.Platform.Storage;
using Plinkmore.Server.Store;
using Plinkmore.Tools;

namespace Plinkmore.Tests.Online;

/// <summary>
/// The asynchronous duel end to end through the real server in-process on loopback: devices Z and
/// Y have reported a recording each; device A competes from the menus twice, once against each,
/// and both of A's matches are reported; with Z and Y hidden, device B competes in the same
/// gallery, faces one of A's recordings with A's name on its versus and result screens, the
/// replayed A ends on exactly A's score, and B's rematch replays A's other recording, exactly too.
/// </summary>
[Collection("Game")]
public sealed class CompeteEndToEndTests : OwnServerTests
{
    Task<long> Recordings() => _server.Services.GetRequiredService<IGameStore>().CountRecordingsAsync(default);

    /// <summary>Every gallery a compete button can draw (the space suite has none).</summary>
    public static TheoryData<int> Modes() => new(Enumerable.Range(1, 14));

    [Theory]
    [MemberData(nameof(Modes))]
    public async Task A_match_reported_by_one_device_is_the_replayed_opponent_of_the_next(int mode)
    {
        // Z and Y: recordings of one late shot into the sky, so that A's matches against them are A's alone.
        var sky = "39.0,0,80,400";
        var skyPlayers = new[] { ("zed.device", "Zed", "-321"), ("yan.device", "Yan", "-654") };
        using (var http = new HttpClient())
        {
            foreach (var (device, name, seed) in skyPlayers)
            {
                var reply = await http.PostAsync(_server.BaseAddress + "/System/Plinkmore2/GameReport.php", new FormUrlEncodedContent(new Dictionary<string, string>
                {
                    ["SystemName"] = "Plinkmore2", ["DeviceID"] = device, ["Advantage"] = "0", ["Level"] = "5", ["GameMode"] = mode.ToString(),
                    ["PlayerName"] = name, ["RandomSeed"] = seed, ["MatchPrefix"] = "0,,,5", ["MatchAction"] = sky,
                }));
                Assert.True(reply.IsSuccessStatusCode);
            }
        }
        var store = _server.Services.GetRequiredService<IGameStore>();

        // A competes twice, once against each: two recordings of A.
        var scoreByAction = new Dictionary<string, int>();
        string aName;
        var aWarnings = new List<string>();
        using (var a = new OnlineDevice(_server.BaseAddress, "Ann Ärger"))
        {
            a.RunToMenus();
            aName = Plinkmore.Menus.PlayerName;
            a.Compete(mode);
            Assert.True(OnlineDevice.Shown("Loading"));
            Assert.True(a.RunPaced(() => Plinkmore.Menus.GameMode == mode, 30), "A found no match");
            Assert.True(Plinkmore.Menus.IsSim);
            var firstOpponent = Plinkmore.Menus.OpponentName;
            Assert.Contains(firstOpponent, new[] { "Zed", "Yan" });
            a.PlayToGameOver(botSeed: 17);
            scoreByAction[Plinkmore.Menus.MatchAction] = Game.ScoreYou;
            var firstSeed = Plinkmore.Menus.RandomSeed;
            a.WaitForReport();
            Assert.True(3 == await Recordings(), "A's first match was not kept: " + Plinkmore.Menus.MatchAction.Length + " " + a.AllLog);
            // Back to the menus and compete again, with only the other sky player left: a second seed.
            Assert.True(await store.SetBannedAsync(skyPlayers.First(p => p.Item2 == firstOpponent).Item1, true, default));
            a.HostOf.RunSeconds(3);
            a.Press("GameOverQuit");
            a.RunToMenus();
            a.Compete(mode);
            Assert.True(a.RunPaced(() => Plinkmore.Menus.GameMode == mode, 30), "A found no second match");
            Assert.True(firstSeed != Plinkmore.Menus.RandomSeed, "the server served the same recording again");
            a.PlayToGameOver(botSeed: 18);
            scoreByAction[Plinkmore.Menus.MatchAction] = Game.ScoreYou;
            a.WaitForReport();
            Assert.Empty(a.Errors);
            aWarnings.AddRange(a.Warnings);
        }
        Assert.Equal(2, scoreByAction.Count);
        Assert.All(scoreByAction.Values, s => Assert.True(s > 0, "A hit nothing"));
        Assert.True(4 == await Recordings(), string.Join(" | ", aWarnings));

        // Only A's recordings are left to find.
        foreach (var (device, _, _) in skyPlayers) await store.SetBannedAsync(device, true, default);

        using var b = new OnlineDevice(_server.BaseAddress, "Bea");
        b.Menu.RematchDeclineBelow = 0;
        b.RunToMenus();
        b.Compete(mode);
        Assert.True(b.RunPaced(() => Plinkmore.Menus.GameMode == mode, 30), "B found no match");
        Assert.Equal(aName, Plinkmore.Menus.OpponentName);
        Assert.Equal(aName.ToUpperInvariant(), OnlineDevice.Text("VersusNameOpp"));
        var first = Plinkmore.Menus.MatchActionOpp;
        int firstId = Plinkmore.Menus.OpponentDatabaseID;
        Assert.True(scoreByAction.ContainsKey(first), "B's opponent is not one of A's matches");
        b.PlayToGameOver(botSeed: null);
        AssertReplayedScore(scoreByAction[first], Game.ScoreOpp);
        Assert.Equal(aName.ToUpperInvariant(), OnlineDevice.Text("GameOverNameOpp"));
        Assert.Equal(Game.ScoreOpp.ToString(), OnlineDevice.Text("GameOverScoreOpp"));

        // The rematch: A offers another of its recordings.
        Assert.True(b.RunPaced(() => Plinkmore.Menus.RematchResponse == 1, 15), "A never offered a rematch");
        Assert.Equal("One more?", OnlineDevice.Text("GameOverSpeech"));
        b.HostOf.RunSeconds(3);
        b.Press("GameOverRematch");
        Assert.True(b.RunPaced(() => Plinkmore.Menus.IsRematch && !Game.GameOverStarted && Plinkmore.Menus.GameMode == mode, 10), "B's rematch never started");
        Assert.True(firstId != Plinkmore.Menus.OpponentDatabaseID, $"the same recording again: {firstId} " + string.Join(" | ", b.Warnings));
        var second = Plinkmore.Menus.MatchActionOpp;
        Assert.NotEqual(first, second);
        b.PlayToGameOver(botSeed: null);
        AssertReplayedScore(scoreByAction[second], Game.ScoreOpp);
        Assert.Equal(aName.ToUpperInvariant(), OnlineDevice.Text("GameOverNameOpp"));
        Assert.Empty(b.Errors);
    }

    /// <summary>The replayed opponent ends on exactly the score of the match it replays.</summary>
    static void AssertReplayedScore(int recorded, int replayed) => Assert.Equal(recorded, replayed);
}
