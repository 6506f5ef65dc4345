using Plinkmore.Content;
using Plinkmore.Tools;

namespace Plinkmore.Tests.Replay;

/// <summary>Gameplay moves on the 60 Hz tick whatever the device's frame rate, so a recording replays to its score on any device.</summary>
[Collection("Game")]
public class FrameRateTests : IDisposable
{
    readonly string _dir = MatchRunner.ScratchFolder();

    public void Dispose()
    {
        MatchRunner.DeleteFolder(_dir);
        GameReset.ResetAll();
    }

    MatchReport Play(MatchRunOptions options)
    {
        GameReset.ResetAll();
        MatchRunner.DeleteFolder(_dir);
        int code = MatchRunner.PlayHeadless(options, world => GameScene.Build(world), _dir, out var report, out var error);
        Assert.True(code == 0, error);
        return report!;
    }

    [Theory]
    [InlineData(6, -331, 0, 30, 0)]     // anvils on chains: recorded at 60, replayed at 30
    [InlineData(9, 604, 0, 0, 144)]     // balloons drifting: replayed on a wandering frame rate
    [InlineData(13, -77, 144, 0, 144)]  // tires rolling: both sides wandering, each its own way
    [InlineData(7, 512, 0, 144, 0)]     // robots walking: replayed at 144, frames with no tick at all
    public void ARecordingReplaysToItsScoreAtAnotherFrameRate(int mode, int seed, int recordWander, int replayFps, int replayWander)
    {
        var practice = MatchRunOptions.Practice(mode, seed, bot: true, randomSeed: 40 + mode);
        if (recordWander > 0) practice.FrameWander = (40, recordWander);
        var recorded = Play(practice);
        Assert.True(recorded.ScoreYou > 0, $"the bot scored {recorded.ScoreYou}");

        var against = MatchRunOptions.Against(mode, recorded.MatchRecord, bot: false, randomSeed: 90 + mode);
        if (replayFps > 0) against.FrameRate = replayFps;
        if (replayWander > 0) against.FrameWander = (40, replayWander);
        var replayed = Play(against);
        Assert.Equal(recorded.ScoreYou, replayed.ScoreOpp);
    }
}
