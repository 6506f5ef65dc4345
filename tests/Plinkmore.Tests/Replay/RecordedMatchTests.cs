using System.Globalization;
using Plinkmore.Content;
using Plinkmore.Protocol;
using Plinkmore.Tools;

namespace Plinkmore.Tests.Replay;

/// <summary>
/// Committed recordings of the bot, one per mode, replayed on the headless runner against an idle
/// player: the opponent ends on exactly the score the bot made, whatever the replaying device's
/// frame rate.
/// </summary>
[Collection("Game")]
public class RecordedMatchTests : IDisposable
{
    readonly string _dir = MatchRunner.ScratchFolder();

    public void Dispose()
    {
        MatchRunner.DeleteFolder(_dir);
        GameReset.ResetAll();
    }

    /// <summary>A recording's match record and the score written beside it ("# score: N"; -1 when none).</summary>
    static (string Record, int Score) Recording(string file)
    {
        var lines = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "Replay", "Recordings", file));
        int score = -1;
        foreach (var line in lines)
            if (line.StartsWith("# score: ", StringComparison.Ordinal))
                score = int.Parse(line["# score: ".Length..], CultureInfo.InvariantCulture);
        return (lines.Single(l => l.Length > 0 && !l.StartsWith('#')), score);
    }

    MatchReport Replay(string record, int frameRate)
    {
        Assert.True(MatchRecord.TryParse(record, out var parsed));
        var options = MatchRunOptions.Against(parsed.Mode, record, bot: false, randomSeed: 7);
        options.FrameRate = frameRate;
        MatchRunner.DeleteFolder(_dir);
        int code = MatchRunner.PlayHeadless(options, world => GameScene.Build(world), _dir, out var report, out var error);
        Assert.True(code == 0, error);
        return report!;
    }

    public static TheoryData<int, int> ModesAndRates()
    {
        var data = new TheoryData<int, int>();
        for (int mode = 1; mode <= 16; mode++)
            foreach (int fps in new[] { 60, 30 })
                data.Add(mode, fps);
        return data;
    }

    [Theory]
    [MemberData(nameof(ModesAndRates))]
    public void A_bots_recording_replays_to_the_score_it_made(int mode, int fps)
    {
        var (record, score) = Recording($"mode{mode:00}.txt");
        var report = Replay(record, fps);
        Assert.Equal(mode, report.Mode);
        Assert.Equal(0, report.ScoreYou);
        Assert.Equal(score, report.ScoreOpp);
    }

    [Fact]
    public void A_recording_made_before_full_length_recordings_closed_still_reads_and_plays()
    {
        var (record, _) = Recording("before-mode01.txt");
        Assert.True(MatchRecord.TryParse(record, out var parsed));
        var entries = new List<ActionEntry>();
        Assert.True(ActionString.Read(parsed.Action, entries));
        // It has no closing entry: its last shot is due within the match, and the replay repeats it.
        Assert.True(entries.Sum(e => e.Delay) < Game.MatchSeconds);

        var at60 = Replay(record, 60);
        Assert.True(at60.ScoreOpp > 20, $"the old recording scored {at60.ScoreOpp}");
        Assert.Equal(at60.ScoreOpp, Replay(record, 30).ScoreOpp);
    }
}
