/*
 * Checks the options of a headless match from the command line to the runner and its report. Parse
 * returns the options, or null with an error, and hands back the arguments it does not know.
 * MatchRunner.Create then reads the opponent file, so a bad path or record passes Parse and is
 * refused only there. The remaining tests cover the frame clock made from the options and the JSON
 * keys of the report.
 */
using Plinkmore.Tools;

namespace Plinkmore.Tests.Replay;

[Collection("Game")]
public class RunOptionsTests
{
    [Fact]
    public void TheMatchOptionsAreTakenAndTheDesktopsAreLeft()
    {
        GameReset.ResetAll();
        // Values come both as a separate argument and after an equals sign, and "-4" must be read
        // as the value of --mode although it starts with a dash.
        var o = MatchRunOptions.Parse(
            new[] { "--headless", "--mode", "-4", "--seed=-12", "--bot", "--random-seed", "7", "--report", "r.json", "--data-dir", "d" },
            out var rest, out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal(-4, o!.Mode);
        Assert.Equal(-12, o.Seed);
        Assert.True(o.Bot);
        Assert.Equal(7, o.RandomSeed);
        Assert.Equal("r.json", o.ReportFile);
        // Unknown arguments stay in their order, including "d", the value of an option that this
        // parser does not know.
        Assert.Equal(new[] { "--headless", "--data-dir", "d" }, rest);
        // Options not given keep their defaults; Gun and Level stay null, so "not chosen" differs
        // from gun 0, which is a valid number.
        Assert.Equal(MatchBot.DefaultSkill, o.BotSkill);
        Assert.Null(o.Gun);
        Assert.Null(o.Level);

        o = MatchRunOptions.Parse(new[] { "--mode", "-4", "--bot", "--bot-skill", "5", "--gun=3", "--level", "44" }, out rest, out error);
        Assert.Null(error);
        Assert.Equal((5, 3, 44), (o!.BotSkill, o.Gun, o.Level));
        Assert.Empty(rest);
        // Asking for a mode is what makes this a match run; --headless alone does not, as the next
        // line shows.
        Assert.True(MatchRunOptions.IsRequested(new[] { "--headless", "--mode", "3" }));
        Assert.False(MatchRunOptions.IsRequested(new[] { "--headless", "--seconds", "3" }));
    }

    /// <summary>
    /// The first string is a fragment of the expected message and the rest become the arguments, so
    /// a row ending in an option name tests a missing value. Numeric rows sit just outside the
    /// limits, such as 0 and 101 for a level. The row value -2147483648 has no positive int
    /// counterpart, so a check using Math.Abs would throw instead of giving an error. The file "f"
    /// need not exist, because these refusals come before any file is read.
    /// </summary>
    [Theory]
    [InlineData("--mode needs a mode from 1 to", "--mode", "0")]
    [InlineData("--mode needs a mode from 1 to", "--mode", "17")]
    [InlineData("--mode needs a mode from 1 to", "--mode", "x")]
    [InlineData("--mode needs a mode from 1 to", "--mode")]
    [InlineData("played against an opponent: give --opponent FILE", "--mode", "4")]
    [InlineData("--opponent goes with a positive mode", "--mode", "-4", "--opponent", "f")]
    [InlineData("--seed is for practice", "--mode", "4", "--opponent", "f", "--seed", "3")]
    [InlineData("--seed needs a match seed", "--mode", "-4", "--seed", "0")]
    [InlineData("--seed needs a match seed", "--mode", "-4", "--seed", "1000")]
    [InlineData("--random-seed needs an integer", "--mode", "-4", "--random-seed", "1.5")]
    [InlineData("--report needs a file name", "--mode", "-4", "--report")]
    [InlineData("--mode is needed", "--bot")]
    [InlineData("--bot takes no value", "--mode", "-4", "--bot=yes")]
    [InlineData("--bot-skill needs a skill from", "--mode", "-4", "--bot", "--bot-skill", "0")]
    [InlineData("--bot-skill needs a skill from", "--mode", "-4", "--bot", "--bot-skill", "6")]
    [InlineData("--bot-skill goes with --bot", "--mode", "-4", "--bot-skill", "2")]
    [InlineData("--gun needs a gun number from 0 to", "--mode", "-4", "--gun", "-1")]
    [InlineData("--gun needs a gun number from 0 to", "--mode", "-4", "--gun", "6")]
    [InlineData("--level needs a level from 1 to", "--mode", "-4", "--level", "0")]
    [InlineData("--level needs a level from 1 to", "--mode", "-4", "--level", "101")]
    [InlineData("--level needs a level from 1 to", "--mode", "-4", "--level", "-2147483648")]
    [InlineData("--fps needs a frame rate from", "--mode", "-4", "--fps", "0")]
    [InlineData("--fps needs a frame rate from", "--mode", "-4", "--fps", "1001")]
    [InlineData("--fps needs a frame rate from", "--mode", "-4", "--fps", "-2147483648")]
    [InlineData("--fps needs a frame rate from", "--mode", "-4", "--fps", "59.9")]
    [InlineData("--fps needs a frame rate from", "--mode", "-4", "--fps")]
    [InlineData("--fps-wander needs LO-HI", "--mode", "-4", "--fps-wander", "144-40")]
    [InlineData("--fps-wander needs LO-HI", "--mode", "-4", "--fps-wander", "0-60")]
    [InlineData("--fps-wander needs LO-HI", "--mode", "-4", "--fps-wander", "40-1001")]
    [InlineData("--fps-wander needs LO-HI", "--mode", "-4", "--fps-wander", "40")]
    [InlineData("--fps-wander needs LO-HI", "--mode", "-4", "--fps-wander", "40-")]
    [InlineData("--fps-wander needs LO-HI", "--mode", "-4", "--fps-wander=-40-60")]
    [InlineData("--fps-wander needs LO-HI", "--mode", "-4", "--fps-wander", "4x-60")]
    [InlineData("--fps and --fps-wander go one at a time", "--mode", "-4", "--fps", "30", "--fps-wander", "40-144")]
    [InlineData("--seeds needs a comma-separated list", "--mode", "-4", "--seeds", "3,0")]
    [InlineData("--seeds needs a comma-separated list", "--mode", "-4", "--seeds", "3,,4")]
    [InlineData("--seeds needs a comma-separated list", "--mode", "-4", "--seeds", "-2147483648")]
    [InlineData("--seeds is for practice", "--mode", "4", "--seeds", "3")]
    [InlineData("--batch gives opponents for a positive mode", "--mode", "-4", "--batch", "f")]
    [InlineData("--seeds and --batch each give", "--mode", "4", "--seeds", "3", "--batch", "f")]
    [InlineData("a batch (--seeds or --batch) names every match", "--mode", "-4", "--seeds", "3", "--seed", "5")]
    [InlineData("a batch (--seeds or --batch) names every match", "--mode", "4", "--batch", "f", "--compete")]
    public void ABadOptionIsRefusedWithAOneLineError(string reason, params string[] args)
    {
        GameReset.ResetAll();
        // A refusal means null options together with a message, and the message must fit on one
        // line.
        Assert.Null(MatchRunOptions.Parse(args, out _, out var error));
        Assert.Contains(reason, error);
        Assert.DoesNotContain('\n', error!);
    }

    /// <summary>
    /// A low of 0 stands for "no wander expected". The rows reach the accepted ends: 1000 is the
    /// highest rate, and 1-1 is a valid range with a single rate.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--mode", "-4" }, 60, 0, 0)]
    [InlineData(new[] { "--mode", "-4", "--fps", "30" }, 30, 0, 0)]
    [InlineData(new[] { "--mode", "-4", "--fps=1000" }, 1000, 0, 0)]
    [InlineData(new[] { "--mode", "-4", "--fps-wander", "40-144" }, 60, 40, 144)]
    [InlineData(new[] { "--mode", "-4", "--fps-wander=1-1" }, 60, 1, 1)]
    public void TheFrameRateOptionsAreRead(string[] args, int fps, int low, int high)
    {
        var o = MatchRunOptions.Parse(args, out var rest, out var error);
        Assert.Null(error);
        Assert.Empty(rest);
        Assert.Equal(fps, o!.FrameRate);
        // Wandering leaves FrameRate at 60, so the range has to be checked separately.
        Assert.Equal(low == 0 ? null : (low, high), o.FrameWander);
        // Only a plain 60 without wander needs no clock of its own: the first row gives false,
        // while --fps 30 and 1-1 give true.
        Assert.Equal(fps != 60 || low != 0, o.HasOwnFrameClock);
        // The setters guard the limits too, since code can set these properties without going
        // through Parse; a range with its ends reversed is refused like a rate of 0.
        Assert.Throws<ArgumentOutOfRangeException>(() => o.FrameRate = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => o.FrameWander = (90, 80));
    }

    [Fact]
    public void AWanderingFrameClockRepeatsForItsSeedAndStaysInItsRange()
    {
        var o = MatchRunOptions.Practice(4, 12, bot: false, randomSeed: 5);
        o.FrameWander = (40, 144);
        // Each call returns a function that hands out one frame length at a time. Two clocks from
        // the same options must give the same sequence, each keeping its own position.
        var a = MatchRunner.FrameLengths(o);
        var b = MatchRunner.FrameLengths(o);
        // ToList draws all 500 lengths from the first clock before the second is touched, so
        // random state shared between them would show up as a difference.
        var lengths = Enumerable.Range(0, 500).Select(_ => a()).ToList();
        Assert.Equal(lengths, Enumerable.Range(0, 500).Select(_ => b()));
        // Lengths are in seconds, so the highest rate gives the shortest frame: from about 0.0069
        // at 144 to 0.025 at 40.
        Assert.All(lengths, l => Assert.InRange(l, 1f / 144f, 1f / 40f));
        // A clock stuck on one length inside the range would pass both checks above; this one
        // rules it out.
        Assert.True(lengths.Distinct().Count() > 400, "the frame lengths hardly wander");
    }

    /// <summary>
    /// The three rows fail for different reasons: a record of a live opponent, text too short to be
    /// a record, and a record for mode 3 when mode 4 was asked for.
    /// </summary>
    [Theory]
    [InlineData("4,0,Bob,-12,,,,1,,,5", "live opponent")]
    [InlineData("4,0,Bob", "does not hold a match record")]
    [InlineData("3,0,Bob,-12,,,,1,,,5,,,,1,1,2,3", "not 4")]
    public void AnOpponentFileThatCannotBePlayedIsABadOption(string record, string says)
    {
        GameReset.ResetAll();
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, record + "\n");
            var o = MatchRunOptions.Parse(new[] { "--mode", "4", "--opponent", file }, out _, out _)!;
            Assert.Null(MatchRunner.Create(o, out var error));
            Assert.Contains(says, error);
            // The same options with a path that does not exist: Parse still accepts them, and
            // Create reports the failed read as an error instead of throwing.
            o = MatchRunOptions.Parse(new[] { "--mode", "4", "--opponent", file + ".missing" }, out _, out _)!;
            Assert.Null(MatchRunner.Create(o, out error));
            Assert.Contains("cannot read", error);
        }
        finally { File.Delete(file); }
    }

    [Theory]
    [InlineData("fifo", "a pipe or socket stands there")]
    [InlineData("folder", "a folder stands there")]
    [InlineData("zero", "a device stands there")]
    [InlineData("null", "does not hold a match record")]
    [InlineData("huge", "far larger than a match record")]
    public void AnOpponentFileThatIsNoOrdinaryFileIsRefusedWithoutWaitingOrMovingIt(string kind, string says)
    {
        GameReset.ResetAll();
        var dir = Directory.CreateTempSubdirectory("plinkmore-opponent-").FullName;
        try
        {
            var file = Path.Combine(dir, "opponent");
            Plinkmore.Tests.Shared.OddFiles.Plant(file, kind);
            var o = MatchRunOptions.Parse(new[] { "--mode", "4", "--opponent", file }, out _, out _)!;
            // Opening a pipe that nobody writes to can block for good, so Create runs under a
            // guard against hanging. The lambda returns the error beside the runner to bring both
            // out.
            var (runner, error) = Plinkmore.Tests.Shared.OddFiles.WithoutHanging(() => (MatchRunner.Create(o, out var e), e));
            Assert.Null(runner);
            Assert.Contains(says, error);
            // The folder was new, so the planted entry must still be the only one, under its own
            // name: refusing it must not rename it, delete it or leave a copy beside it.
            Assert.Equal(new[] { file }, Directory.GetFileSystemEntries(dir));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void TheReportHasExactlyItsKeysInOrder()
    {
        // The arguments follow the order of the keys below. The figures agree with each other:
        // 2745 frames at 60 a second make 45.75 game seconds.
        var json = new MatchReport(-4, -12, 30, 0, 14, 9, 20, "0,,,1", "1,2,3,4", "4,0,,-12,,,,0,,,1,,,,1,2,3,4", 2745, 45.75, 1.2).ToJson();
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        // EnumerateObject yields properties in document order, so a renamed, added, missing or
        // moved key fails here.
        Assert.Equal(
            new[] { "mode", "seed", "scoreYou", "scoreOpp", "shotsFired", "makes", "goldEarned", "matchPrefix", "matchAction", "matchRecord", "frames", "gameSeconds", "wallSeconds" },
            doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(-12, doc.RootElement.GetProperty("seed").GetInt32());
        // The record is full of commas and empty fields, and has to come back as one unchanged
        // string.
        Assert.Equal("4,0,,-12,,,,0,,,1,,,,1,2,3,4", doc.RootElement.GetProperty("matchRecord").GetString());
    }
}
