/*
 * Plays full matches through MatchRunner without a window and checks what comes out: the report,
 * the match record, the exit code and the batch output. Play is the usual way in: it clears the
 * shared game state and the scratch folder, builds the scene, runs one match and hands back its
 * report. The main idea is the round trip, where a practice match yields a record, and that record
 * fed back as the opponent must score the same. Game state is static, so the tests share the
 * "Game" collection and reset around each run.
 */
using System.Text.Json;
using Plinkmore.Content;
using Plinkmore.Platform.Scene;
using Plinkmore.Tools;

namespace Plinkmore.Tests.Replay;

/// <summary>Whole matches played by the headless runner in the real game scene.</summary>
[Collection("Game")]
public class RunnerTests : IDisposable
{
    /// <summary>
    /// Doubles as a name prefix: tests put their own files beside the folder, as _dir + "-a.json",
    /// because Play deletes the folder itself before each run.
    /// </summary>
    readonly string _dir = MatchRunner.ScratchFolder();

    public void Dispose()
    {
        MatchRunner.DeleteFolder(_dir);
        GameReset.ResetAll();
    }

    /// <summary>
    /// Runs one match from a clean state and fails the test with the runner's own error text if the
    /// exit code is not 0. The optional extra callback gets the world after GameScene.Build, so it
    /// can look up scene objects and attach probes before play begins.
    /// </summary>
    MatchReport Play(MatchRunOptions options, Action<World>? extra = null)
    {
        // Both resets come before the run, so a second Play in the same test starts from the same
        // state as the first and not from what that one left behind.
        GameReset.ResetAll();
        MatchRunner.DeleteFolder(_dir);
        int code = MatchRunner.PlayHeadless(options, world => { GameScene.Build(world); extra?.Invoke(world); }, _dir, out var report, out var error);
        Assert.True(code == 0, error);
        return report!;
    }

    [Fact]
    public void TheSameRunTwiceWritesTheSameReportApartFromTheWallClock()
    {
        string a = Path.Combine(_dir + "-a.json"), b = Path.Combine(_dir + "-b.json");
        try
        {
            Play(MatchRunOptions.Practice(13, -222, bot: true, randomSeed: 9, reportFile: a));
            Play(MatchRunOptions.Practice(13, -222, bot: true, randomSeed: 9, reportFile: b));
            var first = JsonDocument.Parse(File.ReadAllText(a)).RootElement;
            var second = JsonDocument.Parse(File.ReadAllText(b)).RootElement;
            // Two runs in which nothing happened would also match, so the bot must have fired more
            // than 10 shots for the comparison to mean anything.
            Assert.True(first.GetProperty("shotsFired").GetInt32() > 10, "the bot hardly played");
            // Compares property by property as text; GetProperty throws if the second report lacks
            // a name the first one has. Wall-clock time differs from run to run, so it is left
            // out.
            foreach (var p in first.EnumerateObject())
                if (p.Name != "wallSeconds") Assert.Equal(p.Value.ToString(), second.GetProperty(p.Name).ToString());
        }
        finally
        {
            File.Delete(a);
            File.Delete(b);
        }
    }

    [Fact]
    public void ABatchPlaysEachMatchAsASingleRunWouldAndGoesOnPastABadRecord()
    {
        // The yardstick for both halves: seed 375 played alone. Practice takes the mode as 16,
        // while the command line below asks for the same match with -16.
        var single = Play(MatchRunOptions.Practice(16, 375, bot: true, randomSeed: 16001));
        var seeds = MatchRunOptions.Parse(new[] { "--mode", "-16", "--seeds", "375,-222", "--bot", "--random-seed", "16001" }, out _, out var parseError);
        Assert.True(seeds != null, parseError);
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(0, MatchRunner.RunBatch(seeds!, w => GameScene.Build(w), dataDirGiven: false, output, errors));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(new[] { 375, -222 }, lines.Select(l => l.GetProperty("seed").GetInt32()));
        // Only the first line has a single run to compare with; it must match in record and score,
        // which shows that playing in a batch does not change a match.
        Assert.Equal(single.MatchRecord, lines[0].GetProperty("matchRecord").GetString());
        Assert.Equal(single.ScoreYou, lines[0].GetProperty("scoreYou").GetInt32());

        // Against recorded opponents: the second line is no record; the first and the third are still played.
        string file = _dir + "-batch.txt";
        try
        {
            // Five lines: a remark, a record, a bad record, a blank and a record. The bad one is
            // reported below as match 2 although it stands on the third line, so the remark takes
            // no number.
            File.WriteAllText(file, $"# opponents\n{single.MatchRecord}\nnot a record\n\n{single.MatchRecord}\n");
            var records = MatchRunOptions.Parse(new[] { "--mode", "16", "--batch", file }, out _, out parseError);
            Assert.True(records != null, parseError);
            output = new StringWriter();
            errors = new StringWriter();
            // One bad record makes the exit code nonzero even though the other matches were played
            // and written out.
            Assert.NotEqual(0, MatchRunner.RunBatch(records!, w => GameScene.Build(w), dataDirGiven: false, output, errors));
            var replayed = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
            Assert.Equal(2, replayed.Length);
            // Sides swap on replay: what the bot scored as "you" in the recording comes back as
            // the opponent's score.
            Assert.All(replayed, r => Assert.Equal(single.ScoreYou, r.GetProperty("scoreOpp").GetInt32()));
            Assert.Contains("match 2: --opponent", errors.ToString());
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void ABotsPracticeMatchReplayedAgainstAnIdlePlayerGivesTheOpponentTheRecordedScore()
    {
        // The oysters are big and sit still: no recorded point lies near an edge that the rounding
        // of the action string could push it over (the replay benchmark measures the other modes).
        var recorded = Play(MatchRunOptions.Practice(16, 375, bot: true, randomSeed: 16001));
        Assert.True(recorded.ScoreYou > 5, $"the bot scored {recorded.ScoreYou}");
        Assert.Equal(-16, recorded.Mode);
        Assert.Equal(375, recorded.Seed);
        Assert.StartsWith("16,0,Plinkbot,375,,,,0,,,", recorded.MatchRecord);
        Assert.True(Plinkmore.Protocol.MatchRecord.TryParse(recorded.MatchRecord, out var record));
        Assert.Equal(recorded.MatchAction, record.Action);
        // Every shot, then the closing entry of a match that ran its full time: a second after the
        // run's end, straight up from where the player stood (x = 300 + 4, y = 500).
        var entries = record.Action!.Split(",,");
        // Entries are joined by a double comma and each shot makes one, so the closing entry
        // accounts for the extra one.
        Assert.Equal(recorded.ShotsFired + 1, entries.Length);
        Assert.EndsWith(",304,500,0", entries[^1]);
        // The first field of an entry is the wait since the entry before it, so the sum of the
        // waits is the moment the closing entry falls due. The waits are rounded in the text,
        // hence the small tolerance.
        float due = entries.Sum(e => float.Parse(e.Split(',')[0], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(Game.MatchSeconds + 1f, due, 0.011f);
        Assert.True(Plinkmore.Protocol.ActionString.IsValid(record.Action));

        var replayed = Play(MatchRunOptions.Against(16, recorded.MatchRecord, bot: false, randomSeed: 77));
        Assert.Equal(16, replayed.Mode);
        // The replaying player stands on the other side, so the recorded seed 375 comes back with
        // its sign turned.
        Assert.Equal(-375, replayed.Seed);
        Assert.Equal(0, replayed.ScoreYou);
        Assert.Equal(0, replayed.ShotsFired);
        Assert.Equal(recorded.ScoreYou, replayed.ScoreOpp);
    }

    [Fact]
    public void ASkilledBotOutscoresAClumsyOneAndThePrefixCarriesTheGunAndLevel()
    {
        // Both runs share mode, map seed, random seed and gun; skill and level differ.
        var clumsy = Play(MatchRunOptions.Practice(7, 123, bot: true, randomSeed: 7001, botSkill: 1, gun: 2, level: 4));
        var sharp = Play(MatchRunOptions.Practice(7, 123, bot: true, randomSeed: 7001, botSkill: 5, gun: 2, level: 61));
        Assert.Equal("2,,,4", clumsy.MatchPrefix);
        Assert.Equal("2,,,61", sharp.MatchPrefix);
        Assert.StartsWith("7,0,Plinkbot,123,,,,2,,,61,,,,", sharp.MatchRecord);
        // Whole-number arithmetic, left to right: a clumsy score of 7 gives 21 / 2 = 10, so the
        // skilled bot needs at least 11.
        Assert.True(sharp.ScoreYou > clumsy.ScoreYou * 3 / 2, $"skill 5 scored {sharp.ScoreYou}, skill 1 {clumsy.ScoreYou}");
        Assert.True(sharp.ShotsFired > clumsy.ShotsFired, $"skill 5 fired {sharp.ShotsFired}, skill 1 {clumsy.ShotsFired}");
    }

    [Fact]
    public void TheBotPlaysTheStoplightByItsLightsAndReloadsWhenEmpty()
    {
        // Created out here and handed to the probe, so the states can still be read once the run
        // is over.
        var probe = new List<int>();
        var report = Play(MatchRunOptions.Practice(8, 640, bot: true, randomSeed: 21), world =>
        {
            world.FindIncludingInactive("Camera")!.AddComponent<LightProbe>().States = probe;
            // Set to swipe aiming: the bot still aims with the emulated gyroscope, and leaves the setting alone.
            Gyro.ToggleGyro(false);
        });
        Assert.Equal("false", Guns.GetPreference("UseGyro"));
        // More shots than a magazine holds: it reloaded; it shot the lights while they paid.
        Assert.True(report.ShotsFired > 12, $"{report.ShotsFired} shots");
        Assert.True(report.ScoreYou > 10, $"score {report.ScoreYou}");
        Assert.True(probe.Count(s => s == 1) >= 10, "too few shots at a green light");
        // At most one red hit for every ten green ones: with 25 green, 2 red pass (20 <= 25) and 3
        // fail (30 > 25).
        Assert.True(probe.Count(s => s == 2) * 10 <= probe.Count(s => s == 1), "the bot shoots red lights");
    }

    /// <summary>Records the light's state for every player bullet that lands on a stoplight.</summary>
    sealed class LightProbe : Component
    {
        public List<int> States = new();

        public void GunsHit(Guns.BulletInfo Bullet)
        {
            // A bullet that hit no collider gives null on the left, which equals no layer, so it
            // is dropped along with the opponent's bullets. The state is read at the moment of
            // impact, not when the shot was fired.
            if (Bullet.WasYou && Bullet.RayHit.Collider?.SceneObject.Layer == Game.LayerReflex) States.Add(Game.ReflexTargetState);
        }
    }
}
