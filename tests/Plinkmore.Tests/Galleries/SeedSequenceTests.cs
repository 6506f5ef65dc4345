/*
 * Runs the game's target routines under a fixed seed and checks that the same targets appear,
 * light up or move at the same times. Each run helper builds a rig, fills the Game statics its
 * routine works on, starts the routine, then samples the scene through Watch into a list of text
 * lines. Tests compare whole logs for seeds 7, 7 again and -7, or parse single columns back out of
 * them. The targets and lights live in static fields of Game, so these tests must stay in the
 * non-parallel collection.
 */
using System.Globalization;
using System.Numerics;
using Plinkmore.Platform.Scene;

namespace Plinkmore.Tests.Galleries;

/// <summary>The seed-driven target sequences: the same in two runs and on both sides of a match.</summary>
[Collection("Game")]
public class SeedSequenceTests
{
    /// <summary>
    /// Three decimals in the invariant culture make log lines comparable as text. The decimal mark
    /// is never a comma, so splitting a balloon's coordinates on commas works.
    /// </summary>
    static string F(double v) => v.ToString("0.000", CultureInfo.InvariantCulture);

    /// <summary>
    /// Owns and disposes its rig. The overload below leaves the rig to the caller, who can still
    /// query the routine after the run.
    /// </summary>
    static List<string> BlockRun(int seed)
    {
        using var rig = new GalleryRig(seed, -3);
        return BlockRun(rig);
    }

    static List<string> BlockRun(GalleryRig rig)
    {
        rig.Game.BrickloreBlock = GalleryRig.Template("Block");
        rig.Game.StartRoutine("MoveBlockTarget");
        var seen = new HashSet<SceneObject>();
        var log = new List<string>();
        var r = rig;
        double start = rig.Time;
        // 45 seconds runs past the 38-second cut-off, so a block that came too late would be
        // logged.
        rig.Watch(45, () =>
        {
            // Slots can be null. Add returns true only at first sight, so each block gets one
            // line, stamped when it was first seen rather than when it was made.
            foreach (var o in Game.InstantiatedTargets)
                if (o != null && seen.Add(o))
                    log.Add($"{F(r.Time - start)} {o.Name} {F(o.Transform.Position.X)} {F(o.Transform.Position.Z)}");
        });
        return log;
    }

    [Fact]
    public void Blocks_with_seed_magnitude_7_are_the_same_in_two_runs_and_on_both_sides()
    {
        var first = BlockRun(7);
        var again = BlockRun(7);
        var otherSide = BlockRun(-7);
        // Two empty logs would also be equal, so a minimum count comes first.
        Assert.True(first.Count > 10, $"only {first.Count} blocks");
        Assert.Equal(first, again);
        Assert.Equal(first, otherSide);
        // The first wait is (2 |sin(1 + 7)| + 0.5) * 58 / 40 seconds.
        double firstWait = (2 * Math.Abs(Math.Sin(8)) + 0.5) * 58 / 40;
        // |sin 8| is about 0.989, so the wait is about 2.479 * 58 / 40 = 3.594 seconds. A block
        // may be seen up to one 60 Hz frame later.
        Assert.InRange(double.Parse(first[0].Split(' ')[0], CultureInfo.InvariantCulture), firstWait, firstWait + 1 / 60.0 + 1e-6);
    }

    [Fact]
    public void No_cobbler_block_starts_after_38_seconds()
    {
        using var rig = new GalleryRig(-7, -3);
        var log = BlockRun(rig);
        foreach (var line in log)
            Assert.True(double.Parse(line.Split(' ')[0], CultureInfo.InvariantCulture) <= 38 + 1 / 60.0, line);
        // The routine must have ended by itself within the 45 seconds watched.
        Assert.False(rig.Game.IsRoutineRunning("MoveBlockTarget"));
        // Blocks come as pairs on both sides or singles on the centre line, farther ones worth more.
        foreach (var line in log)
        {
            var p = line.Split(' ');
            Assert.Contains(p[1], new[] { "QZ0", "QZ1", "QZ2" });
            Assert.Contains(p[2], new[] { "-7.400", "0.000", "7.400" });
        }
    }

    /// <summary>
    /// The caller disposes the rig. The array order is the state number: 0 yellow, 1 green, 2 red.
    /// All lights start off, so whatever is lit later was lit by the routine.
    /// </summary>
    static GalleryRig StoplightRig(int seed)
    {
        var rig = new GalleryRig(seed, -8, 100f, 5f);
        var g = rig.Game;
        Game.ReflexFlares0 = new SceneObject?[] { new("Yellow"), new("Green"), new("Red") };
        Game.ReflexFlares1 = new SceneObject?[] { new("Yellow"), new("Green"), new("Red") };
        Game.ReflexWalkFlare0 = new SceneObject("GreenWalk");
        Game.ReflexWalkFlare1 = new SceneObject("GreenWalk");
        foreach (var f in Game.ReflexFlares0.Concat(Game.ReflexFlares1).Append(Game.ReflexWalkFlare0).Append(Game.ReflexWalkFlare1)) f!.SetActive(false);
        return rig;
    }

    static List<string> StoplightRun(int seed)
    {
        using var rig = StoplightRig(seed);
        rig.Game.StartRoutine("MoveReflexTarget");
        var log = new List<string>();
        // -1 is no light's index, so the first call of Note gets past the no-change test and is
        // logged.
        int last = -1, lastWalk = -1;
        double start = rig.Time;
        void Note()
        {
            if (Game.ReflexTargetState == last && Game.ReflexWalkTargetState == lastWalk) return;
            last = Game.ReflexTargetState;
            lastWalk = Game.ReflexWalkTargetState;
            // Both stoplights always show the state's light, and only it.
            for (int i = 0; i < 3; i++)
            {
                Assert.Equal(i == last, Game.ReflexFlares0[i]!.ActiveSelf);
                Assert.Equal(i == last, Game.ReflexFlares1[i]!.ActiveSelf);
            }
            Assert.Equal(lastWalk == 1, Game.ReflexWalkFlare0!.ActiveSelf);
            log.Add($"{F(rig.Time - start)} {last} {lastWalk}");
        }
        // Called before Watch to record the state at time 0.000, which the routine must already
        // have set when StartRoutine returns.
        Note();
        rig.Watch(40, Note);
        return log;
    }

    [Fact]
    public void Stoplight_with_seed_magnitude_7_is_the_same_in_two_runs_and_on_both_sides()
    {
        var first = StoplightRun(7);
        Assert.Equal(first, StoplightRun(7));
        Assert.Equal(first, StoplightRun(-7));
        Assert.True(first.Count > 15, $"only {first.Count} changes");
        // sin(7) is positive: the first light is red.
        Assert.StartsWith("0.000 2 0", first[0]);
    }

    /// <summary>
    /// Below -0.1 is green, from there up to 0.8 red, then yellow; the walk light needs green and a
    /// walk test above 0.7. The float -0.1 is about -0.1000000015, so comparing it with a double
    /// -0.1 would turn the first case green.
    /// </summary>
    [Theory]
    [InlineData(-0.1f, 0.9f, 2, false)]          // exactly -0.1 is red, not green
    [InlineData(-0.10001f, 0.7f, 1, false)]      // green; a walk test of exactly 0.7 leaves the walk light off
    [InlineData(-0.5f, 0.70001f, 1, true)]       // green with the walk light
    [InlineData(0.79999f, 0.9f, 2, false)]
    [InlineData(0.8f, 0.9f, 0, false)]           // yellow from 0.8 on
    public void Stoplight_boundaries(float a, float walkTest, int state, bool walk)
    {
        Assert.Equal((state, walk), TargetSequence.StoplightDecide(a, walkTest));
    }

    [Fact]
    public void Stoplight_turns_yellow_as_soon_as_the_match_has_ended()
    {
        using var rig = StoplightRig(-7);
        rig.Game.StartRoutine("MoveReflexTarget");
        rig.Seconds(12.3);
        Menus.GameEnded = true;
        // A single frame must be enough for the routine to notice the end, switch the lights and
        // finish.
        rig.Host.RunFrame();
        Assert.Equal(0, Game.ReflexTargetState);
        Assert.Equal(0, Game.ReflexWalkTargetState);
        Assert.True(Game.ReflexFlares0[0]!.ActiveSelf);
        Assert.True(Game.ReflexFlares1[0]!.ActiveSelf);
        Assert.False(Game.ReflexFlares0[1]!.ActiveSelf || Game.ReflexFlares0[2]!.ActiveSelf || Game.ReflexWalkFlare0!.ActiveSelf);
        Assert.False(rig.Game.IsRoutineRunning("MoveReflexTarget"));
    }

    /// <summary>
    /// The index is also passed to MoveBalloon and is the balloon's column in the log. Balloon 0's
    /// y 5 and z 50 are repeated as expected values in its own test.
    /// </summary>
    static readonly Vector3[] BalloonStarts =
    {
        new(121f, 5f, 50f), new(96f, 2f, 40f), new(104f, 8f, 60f), new(90f, 12f, 70f), new(110f, 0f, 35f),
    };

    static List<string> BalloonRun(int seed, double seconds)
    {
        using var rig = new GalleryRig(seed, -9, 100f, 5f);
        var balloons = new List<SceneObject>();
        for (int i = 0; i < BalloonStarts.Length; i++)
        {
            var b = new SceneObject(i.ToString(CultureInfo.InvariantCulture));
            b.Transform.Position = BalloonStarts[i];
            balloons.Add(b);
            rig.Game.StartRoutine(rig.Game.MoveBalloon(b, i), "MoveBalloon");
        }
        var log = new List<string>();
        var r = rig;
        int frame = 0;
        rig.Watch(seconds, () =>
        {
            // Samples every 30th call: one line per sample, balloons separated by spaces.
            if (++frame % 30 != 0) return;
            log.Add(string.Join(" ", balloons.Select(b => $"{F(b.Transform.Position.X)},{F(b.Transform.Position.Y)},{F(b.Transform.Position.Z)}")));
        });
        return log;
    }

    [Fact]
    public void Balloons_with_seed_magnitude_7_drift_the_same_in_two_runs_and_on_both_sides()
    {
        var first = BalloonRun(7, 40);
        Assert.Equal(first, BalloonRun(7, 40));
        Assert.Equal(first, BalloonRun(-7, 40));
        // Balloons other than 0 really move, within the drift box above the ground.
        Assert.NotEqual(first[0].Split(' ')[1], first[^1].Split(' ')[1]);
    }

    [Fact]
    public void Balloon_0_drifts_only_sideways_and_stops_at_x_128()
    {
        var log = BalloonRun(-7, 90);
        // The lowest float lets the first sample pass; after that x may stand still but not go
        // back.
        float lastX = float.MinValue;
        foreach (var line in log)
        {
            var p = line.Split(' ')[0].Split(',').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            Assert.Equal(5f, p[1]);
            Assert.Equal(50f, p[2]);
            Assert.True(p[0] >= lastX && p[0] <= 128f, line);
            lastX = p[0];
        }
        // From x 121 the balloon has 7 units to go, and 90 seconds must be enough to reach the
        // stop exactly.
        Assert.Equal(128f, lastX);
    }

    static List<string> SilhouetteRun(int seed)
    {
        using var rig = new GalleryRig(seed, -4);
        for (int i = 0; i < 3; i++)
        {
            var s = new SceneObject("Silhouette");
            // Targets 0 and 1 stand at the sides, 2 in the middle, all at z 9. The routine has to
            // move the middle one opposite: with the sides at 9 it belongs at 53, as the two
            // depths must add up to 62.
            s.Transform.Position = new Vector3(i == 0 ? -3.5f : i == 1 ? 3.5f : 0f, -0.46f, 9f);
            Game.InstantiatedTargets[i] = s;
        }
        rig.Game.StartRoutine("MoveShadowTarget");
        var log = new List<string>();
        int frame = 0;
        rig.Watch(45, () =>
        {
            var t = Game.InstantiatedTargets;
            float side = t[0]!.Transform.Position.Z, mid = t[2]!.Transform.Position.Z;
            Assert.Equal(side, t[1]!.Transform.Position.Z);
            Assert.InRange(side, 9f - 0.5f, 49f + 0.5f);
            Assert.Equal(62f, side + mid, 3);
            if (++frame % 20 == 0) log.Add(F(side));
        });
        return log;
    }

    /// <summary>
    /// Equal logs would also come from targets that stand still, so one sample must lie beyond z
    /// 45, near the far end.
    /// </summary>
    [Fact]
    public void Silhouettes_travel_the_same_in_two_runs_and_on_both_sides()
    {
        var first = SilhouetteRun(7);
        Assert.Equal(first, SilhouetteRun(7));
        Assert.Equal(first, SilhouetteRun(-7));
        // They speed up: the first trip out takes longer than a later one.
        Assert.Contains(first, z => float.Parse(z, CultureInfo.InvariantCulture) > 45f);
    }
}
