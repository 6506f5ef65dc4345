using System.Globalization;
using Plinkmore.Tests.Match;

namespace Plinkmore.Tests.Replay;

[Collection("Game")]
public class SimMatchTests
{
    const double Frame = 1.0 / 60;

    /// <summary>Starts a match in mode 4 against a recording and runs it for <paramref name="seconds"/> of the run.</summary>
    static (MatchScene Scene, ReplayProbe Probe) Replay(string action, double seconds)
    {
        var (scene, probe) = ReplayScene.Open();
        Menus.IsSim = true;
        Menus.MatchActionOpp = action;
        scene.StartMatch(4);
        scene.RunTo(seconds);
        return (scene, probe);
    }

    [Fact]
    public void TheWorkedExampleFiresAtItsMomentsThenRepeatsFromItsSecondEntry()
    {
        var (scene, probe) = Replay("1.25,-3.5,0.5,14,,.5,2,2,20.2", 3.5);
        using var _ = scene;
        Assert.Equal("-3.5,0.5,14", probe.Shots[0].Point);
        Assert.Equal("2,2,20.2", probe.Shots[1].Point);
        Assert.All(probe.Shots.Skip(1), s => Assert.Equal("2,2,20.2", s.Point));
        Assert.Equal(1.25, probe.Shots[0].At, 3);
        Assert.Equal(1.75, probe.Shots[1].At, 3);
        // The first repetition follows the first pass at once; after each repetition comes one frame.
        Assert.Equal(2.25, probe.Shots[2].At, 3);
        Assert.Equal(2.25 + Frame + 0.5, probe.Shots[3].At, 3);
        Assert.Equal(2.25 + 2 * (Frame + 0.5), probe.Shots[4].At, 3);
    }

    [Fact]
    public void ChainedWaitsKeepTheRecordedRhythmWithoutDrift()
    {
        // 100 shots 0.35 s apart: no delay is a whole number of frames, so a replay that counted each
        // wait from the frame it ended in would come later and later; this one keeps every shot on
        // the frame nearest its recorded moment.
        string action = string.Join(",,", Enumerable.Repeat(".35,1,2,3", 100));
        var (scene, probe) = Replay(action, 35.2);
        using var _ = scene;
        Assert.Equal(100, probe.Shots.Count);
        for (int k = 0; k < probe.Shots.Count; k++)
            Assert.InRange(probe.Shots[k].At - 0.35 * (k + 1), -Frame / 2 - 1e-4, Frame / 2 + 1e-4);
    }

    [Fact]
    public void ALongFrameIsCaughtUpAtOnce()
    {
        var (scene, probe) = ReplayScene.Open();
        using var _ = scene;
        Menus.IsSim = true;
        Menus.MatchActionOpp = ".1,1,1,1,,.1,2,2,2,,.1,3,3,3,,1,4,4,4";
        scene.StartMatch(4);
        scene.Host.Step = 0.25f;   // a stall: a quarter of a second in one frame
        scene.Host.RunFrame();
        scene.Host.Step = 1f / 60;
        // The two shots due during the stall come together in the frame after it.
        Assert.Empty(probe.Shots);
        scene.Host.RunFrame();
        Assert.Equal(new[] { "1,1,1", "2,2,2" }, probe.Shots.Select(s => s.Point));
        scene.RunTo(0.3 - Frame);
        Assert.Equal(2, probe.Shots.Count);
        scene.RunTo(0.3);
        Assert.Equal(3, probe.Shots.Count);
        scene.RunTo(1.3);
        Assert.Equal(4, probe.Shots.Count);
        Assert.Equal(1.3, probe.Shots[3].At, 2);
    }

    [Fact]
    public void AOneShotRecordingIsFiredOnceAndTheReplayThenOnlyWaits()
    {
        var (scene, probe) = Replay(".8,1,2,3", 39);
        using var _ = scene;
        Assert.Single(probe.Shots);
        Assert.Equal(0.8, probe.Shots[0].At, 3);
        Assert.True(scene.Game.IsRoutineRunning(nameof(Game.SimMatch)));
    }

    [Fact]
    public void ARecordingThatEndsAtTwentySecondsKeepsTheOpponentShootingToTheEnd()
    {
        var (scene, probe) = Replay("2,0,0,1,,9,0,0,2,,9,0,0,3", 41);
        using var _ = scene;
        // 2, 11, 20; then again from the second entry: 29, 38; the next pass would start after 40.
        Assert.Equal(new[] { "0,0,1", "0,0,2", "0,0,3", "0,0,2", "0,0,3" }, probe.Shots.Select(s => s.Point));
        Assert.Equal(29, probe.Shots[3].At, 3);
        Assert.Equal(38, probe.Shots[4].At, 3);
        // Game over stops the replay.
        Assert.True(Game.GameOverStarted);
        Assert.False(scene.Game.IsRoutineRunning(nameof(Game.SimMatch)));
    }

    [Fact]
    public void AFullLengthRecordingClosesAfterTheEndSoItsReplayNeverStartsOver()
    {
        string action;
        float standingX;
        var (scene, _) = ReplayScene.Open();
        using (scene)
        {
            scene.StartMatch(-4);
            foreach (var (at, z) in new[] { (2.0, 1f), (11.0, 2f), (20.0, 3f) })
            {
                scene.RunTo(at);
                scene.Game.GunsFired(new System.Numerics.Vector3(0, 0, z));
            }
            scene.RunTo(41);
            Assert.True(Game.GameOverStarted);
            scene.Game.GunsFired(System.Numerics.Vector3.One);   // on the game-over screen: not recorded
            action = Menus.MatchAction;
            standingX = scene.Main.Transform.Position.X;
        }
        // A second after the run's end, straight up from where the player stood.
        string up = Plinkmore.Protocol.ActionString.FormatCoordinate(standingX) + ",500,0";
        Assert.Equal("2.0,0,0,1,,9.0,0,0,2,,9.0,0,0,3,,21.0," + up, action);
        Assert.True(Plinkmore.Protocol.ActionString.IsValid(action));

        // The same shots as the 20-second recording above, but the replay waits for the closing
        // entry until game over: nothing is fired twice.
        var (replay, probe) = Replay(action, 41);
        using var _r = replay;
        Assert.Equal(new[] { "0,0,1", "0,0,2", "0,0,3" }, probe.Shots.Select(s => s.Point));
        Assert.True(Game.GameOverStarted);
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("garbage", 0)]
    [InlineData(".5,1,2,3,,.5,1,2", 1)]                 // the second entry has three fields
    [InlineData(".5,1,2,3,,.5,1,2,3,,soon,1,2,3,,.5,4,5,6", 2)]
    public void AnEmptyOrMalformedRecordingEndsTheReplayAtTheBadEntry(string action, int fired)
    {
        var (scene, probe) = Replay(action, 30);
        using var _ = scene;
        Assert.Equal(fired, probe.Shots.Count);
        Assert.False(scene.Game.IsRoutineRunning(nameof(Game.SimMatch)));
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void PracticeHasNoReplay()
    {
        var (scene, probe) = ReplayScene.Open();
        using var _ = scene;
        Menus.MatchActionOpp = ".5,1,2,3";
        scene.StartMatch(-4);
        scene.RunTo(5);
        Assert.Empty(probe.Shots);
    }

    [Fact]
    public void TheSearchCounterShowsFoundSlashSearchedAndStopsAfterTwoToFourFinds()
    {
        var (scene, _) = ReplayScene.Open();
        using var _s = scene;
        var text = new Plinkmore.Platform.Scene.SceneObject("LoadingMatchText").AddComponent<Plinkmore.Platform.Ui.UiText>();
        Menus.LoadingMatchText = text;
        var shown = new List<string>();
        scene.Game.StartRoutine(nameof(Game.FakeFindMatch));
        Assert.Equal("0/0", text.Text);
        for (int i = 0; i < 30 * 60; i++)
        {
            scene.Host.RunFrame();
            if (shown.Count == 0 || shown[^1] != text.Text) shown.Add(text.Text);
        }
        Assert.False(scene.Game.IsRoutineRunning(nameof(Game.FakeFindMatch)));
        var last = shown[^1].Split('/');
        Assert.InRange(int.Parse(last[0], CultureInfo.InvariantCulture), 2, 4);
        Assert.True(int.Parse(last[1], CultureInfo.InvariantCulture) > 0);
        Assert.All(shown, t => Assert.Matches(@"^\d/\d+$", t));
    }
}
