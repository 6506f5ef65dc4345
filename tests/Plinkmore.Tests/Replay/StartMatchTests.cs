/*
 * Feeds match records to Menus.StartMatch and checks what they set up: a replayed opponent, a live
 * one, a rematch, or nothing at all. In a record, four commas separate the head (mode, database
 * id, escaped name, seed), the prefix (gun and level, split by three commas) and the actions.
 * Results land in static members of Menus and Game, so each test begins with ReplayScene.Open,
 * which resets them. What happens after the call is seen by running the scene's host.
 */
namespace Plinkmore.Tests.Replay;

[Collection("Game")]
public class StartMatchTests
{
    [Fact]
    public void ARecordedOpponentIsReplayedWithTheSeedNegatedAfterTheVersusScreen()
    {
        var (scene, probe) = ReplayScene.Open();
        using var _ = scene;
        // The name is URL-escaped, so %C3%BC becomes ü and the plus a space. A fifth head field is
        // accepted and ignored here.
        scene.Menus.StartMatch("4,77,J%C3%BCrgen+K,-12,extra,,,,3,,,9,,,,1.25,-3.5,0.5,14,,.5,2,2,20.2");

        Assert.True(Menus.IsSim);
        Assert.True(Menus.FoundOpponent);
        Assert.Equal(4, Menus.NextMode);
        Assert.Equal(12, Menus.RandomSeed);
        Assert.Equal(77, Menus.OpponentDatabaseID);
        Assert.Equal("Jürgen K", Menus.OpponentName);
        Assert.Equal(9, Game.OpponentLevel);
        Assert.Equal("1.25,-3.5,0.5,14,,.5,2,2,20.2", Menus.MatchActionOpp);
        Assert.True(scene.Hud("VersusMenu").ActiveSelf);
        Assert.Equal("JÜRGEN K", scene.Text("VersusNameOpp").Text);

        // The match starts only after the versus screen, so the host runs until RunGame is active,
        // for at most 10 seconds.
        Assert.True(scene.Host.RunUntil(() => scene.Game.IsRoutineRunning(nameof(Game.RunGame)), 10));
        Assert.Equal(4, Menus.GameMode);
        // The player stands right (positive seed); the recorded player, now the opponent, left.
        Assert.Equal(3.5f, scene.Main.Transform.Position.X);
        // The recorded shots fall at 1.25 and 1.75 s, so two seconds of the run are enough to see
        // both.
        scene.RunTo(2);
        Assert.Equal(new[] { "-3.5,0.5,14", "2,2,20.2" }, probe.Shots.Select(s => s.Point).Take(2));
        Assert.Empty(scene.Errors);
    }

    /// <summary>
    /// Seeds are compared by size without their sign: 300 beats 40, so the peer's mode is taken
    /// along with its seed, negated to 300. Later 30 loses to 700, and both our seed and mode 9
    /// stay, although the record says 2.
    /// </summary>
    [Fact]
    public void ARecordWithoutActionsIsALiveOpponentAndTheLargerSeedWins()
    {
        var (scene, _) = ReplayScene.Open();
        using var _s = scene;
        Menus.RandomSeed = 40;
        Menus.NextMode = 3;
        scene.Menus.StartMatch("9,5,Ann,-300,,,,1,,,4");
        Assert.False(Menus.IsSim);
        Assert.Equal(9, Menus.NextMode);
        Assert.Equal(300, Menus.RandomSeed);
        Assert.True(Menus.RetainingRandomSeed);
        // With RetainingRandomSeed set, GenerateRandom must keep the agreed seed, or the two
        // players would no longer share it.
        Menus.GenerateRandom();
        Assert.Equal(300, Menus.RandomSeed);

        // A smaller seed from the peer leaves ours.
        Menus.RandomSeed = -700;
        scene.Menus.StartMatch("2,5,Ann,30,,,,1,,,4");
        Assert.Equal(-700, Menus.RandomSeed);
        Assert.Equal(9, Menus.NextMode);
    }

    /// <summary>
    /// A record that arrives after game over counts as a rematch: mode and seed come from the new
    /// record, while name and level 9 stay from the first. No frame runs before GameMode is
    /// checked, so the rematch loads within the call.
    /// </summary>
    [Fact]
    public void InARematchTheFirstOpponentsNameAndLevelStay()
    {
        var (scene, _) = ReplayScene.Open();
        using var _s = scene;
        scene.Menus.StartMatch("4,1,First,-12,,,,3,,,9,,,,1,1,2,3");
        Assert.True(scene.Host.RunUntil(() => Game.GameOverStarted, 60));
        scene.Menus.StartMatch("5,2,Second,-20,,,,2,,,50,,,,1,1,2,3");
        Assert.Equal("First", Menus.OpponentName);
        Assert.Equal(9, Game.OpponentLevel);
        Assert.Equal(5, Menus.GameMode);
        Assert.Equal(20, Menus.RandomSeed);
    }

    /// <summary>
    /// Each row breaks one part of the record: the head's field count, mode, seed, name escape, gun
    /// or level. Guns are numbered from 0, so a catalogue of six ends at 5.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("4,1,Bob,-12")]                          // no prefix
    [InlineData("4,1,Bob,,,,3,,,9,,,,1,1,2,3")]          // three head fields
    [InlineData("x,1,Bob,-12,,,,3,,,9,,,,1,1,2,3")]
    [InlineData("4,1,Bob,0,,,,3,,,9,,,,1,1,2,3")]        // a seed of 0 has no side
    [InlineData("4,1,Bob,5000,,,,3,,,9,,,,1,1,2,3")]
    [InlineData("0,1,Bob,-12,,,,3,,,9,,,,1,1,2,3")]
    [InlineData("4,1,Bob,-12,,,,6,,,9,,,,1,1,2,3")]      // no gun 6 in a catalogue of six
    [InlineData("4,1,Bob,-12,,,,3,,,x,,,,1,1,2,3")]
    [InlineData("4,1,%ZZ,-12,,,,3,,,9,,,,1,1,2,3")]      // a broken escape
    public void AMalformedRecordStartsNothing(string record)
    {
        var (scene, _) = ReplayScene.Open();
        using var _s = scene;
        Menus.IsSim = false;
        scene.Menus.StartMatch(record);
        // Three seconds of frames give a wrongly accepted record time to show itself through a
        // late load or a logged error.
        scene.Host.RunSeconds(3);
        Assert.Equal(0, Menus.GameMode);
        Assert.False(Menus.FoundOpponent);
        Assert.False(Menus.IsSim);
        Assert.Equal("", Menus.MatchActionOpp);
        Assert.Empty(scene.Errors);
    }

    /// <summary>
    /// The gun is changed after the match has started, so the prefix is generated again by sending
    /// the message by name. Gun 3 and level 1, that of a player without experience, give "3,,,1".
    /// </summary>
    [Fact]
    public void ThePrefixIsTheGunAndTheLevel()
    {
        var (scene, _) = ReplayScene.Open();
        using var _s = scene;
        scene.StartMatch(-3);
        Guns.CurrentGun = 3;
        scene.Main.Notify("MatchPrefixGenerate");
        Assert.Equal("3,,,1", Menus.MatchPrefix);
    }
}
