/*
 * Covers the targets that move by routines (car, tire, UFO, moles, robots), the slot machine's
 * timing and small props such as lamps and shadows. Most tests start a practice match through
 * Scene, hit a target and let simulated time pass. The prop tests, and the one with ten icons,
 * build bare objects on a GalleryRig instead, so only the component under test acts on them.
 * Target slots, scores and progress are static in Game, so the class runs in the "Game"
 * collection.
 */
using System.Numerics;
using Plinkmore.Content.Galleries;
using Plinkmore.Platform;
using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Scene;
using Plinkmore.Tests.Match;

namespace Plinkmore.Tests.Galleries;

/// <summary>The machine modes' routines, the slot machine on its own, and the scene props.</summary>
[Collection("Game")]
public class MachineAndPropTests
{
    static MatchScene Scene(int seed)
    {
        var s = new MatchScene(configure: GalleryContent.Build).Open();
        Menus.RetainingRandomSeed = true;
        Menus.RandomSeed = seed;
        return s;
    }

    [Fact]
    public void A_car_hit_once_gains_62_and_a_half_and_shows_12()
    {
        using var s = Scene(-7);
        s.StartMatch(-10);
        var car = Game.InstantiatedTargets[0]!;
        Assert.True(car.Transform.Find("CarIndicator")!.SceneObject.ActiveSelf);
        s.Hit(car);
        s.Host.RunSeconds(3);
        // The car moves a step per frame and may end slightly off the exact gain, hence the
        // tolerance. Three seconds are enough for the whole gain to play out.
        Assert.Equal(62.5f, Game.CarProgresses[0], 0.6f);
        Assert.Equal(12, Game.ScoreYou);
        // Slot 1 belongs to the opponent, who fired no shot, so its progress must still be exactly
        // zero.
        Assert.Equal(0f, Game.CarProgresses[1]);
        // the car has moved up its lane's course
        Assert.True(car.Transform.Position.Z > 25f);
    }

    // The push is 0.6 x the height above the centre; it scores round(2 x push) and eases off by 1.5 a
    // second, moving the tire up its ramp by 2.5 x push each second it lasts: a push of 0.3 lasts 11
    // frames and moves it (0.275 + 0.25 + ... + 0.025) x 2.5 / 60 = 0.06875.
    [Theory]
    [InlineData(0.5f, 1, 0.06875f, true)]
    [InlineData(0f, 0, 0f, false)]
    [InlineData(-0.9f, -1, 0f, true)]   // a low shot turns it back, but never off the foot of its ramp
    public void A_tire_shot_above_its_centre_scores_and_rolls(float above, int points, float progress, bool turns)
    {
        using var s = Scene(-7);
        s.StartMatch(-13);
        var tire = Game.InstantiatedTargets[0]!;
        var facing = tire.Transform.Rotation;
        // Starting from 5 makes room for the low shot: its push is 0.6 x -0.9 = -0.54, twice that
        // rounds to -1, and the score must read 4.
        Game.ScoreYou = 5;
        s.Hit(tire, tire.Transform.Position + new Vector3(0, above, 0));
        // The strongest push here, 0.54, eases off at 1.5 a second and is spent after 0.36
        // seconds, so the tire has stopped by the time it is checked.
        s.Host.RunSeconds(1);
        Assert.Equal(5 + points, Game.ScoreYou);
        Assert.Equal(progress, Game.TireProgresses[0], 0.0001f);
        Assert.Equal(turns, tire.Transform.Rotation != facing);
    }

    [Fact]
    public void A_ufo_never_shot_stays_at_its_landing_height_and_spins_14_degrees_a_second()
    {
        using var s = Scene(-7);
        s.StartMatch(-11);
        var ufo = Game.InstantiatedTargets[1]!;
        s.Host.RunSeconds(2);
        var p = ufo.Transform.Position;
        // The landing height is the ground at the UFO's own depth, less 4 and plus 7, so 3 above
        // the slope.
        Assert.Equal(Game.OutdoorGroundPosition(p.Z) - 4f + 7f, p.Y, 3);
        float a0 = ufo.Transform.EulerAngles.Y;
        s.Host.RunSeconds(1);
        // Adding 360 before the remainder handles a turn past the full circle: from 355 to 9
        // degrees gives (9 - 355 + 360) % 360 = 14.
        float turned = (ufo.Transform.EulerAngles.Y - a0 + 360f) % 360f;
        Assert.Equal(14f, turned, 0.5f);
    }

    [Fact]
    public void Moles_rise_by_the_seed_and_a_pair_rises_together()
    {
        using var s = Scene(-7);
        s.StartMatch(-14);
        var heights = Game.MoleStartingHeights;
        Assert.Equal(7, heights.Length);
        bool pairTogether = true, anyUp = false;
        Assert.True(s.Host.RunUntil(() =>
        {
            var t = Game.InstantiatedTargets;
            bool up3 = t[3]!.Transform.Position.Y > heights[3], up4 = t[4]!.Transform.Position.Y > heights[4];
            bool up5 = t[5]!.Transform.Position.Y > heights[5], up6 = t[6]!.Transform.Position.Y > heights[6];
            // Moles 3 and 4 form one pair, 5 and 6 the other. The flag can only go from true to
            // false, so a single frame with one of a pair up alone fails the test.
            pairTogether &= up3 == up4 && up5 == up6;
            for (int k = 0; k < 7; k++)
            {
                float y = t[k]!.Transform.Position.Y;
                // A mole stays between its starting height and 5.1 above it, with a small
                // allowance for float rounding.
                Assert.InRange(y, heights[k] - 1e-4f, heights[k] + 5.1f + 1e-4f);
                anyUp |= y > heights[k];
            }
            return s.Hud("GameOverMenu").ActiveSelf;
        }, 50));
        // Without this, a match in which no mole moved would pass, since two moles that stay down
        // count as together.
        Assert.True(anyUp);
        Assert.True(pairTogether);
    }

    [Fact]
    public void A_badly_hit_robot_loses_an_arm_but_keeps_every_hit_zone()
    {
        using var s = Scene(-7);
        s.StartMatch(-7);
        var robot = Game.InstantiatedTargets[2]!;
        // Landing sets the height to exactly -5.3, so comparing floats for equality works as the
        // sign that the robot is down.
        Assert.True(s.Host.RunUntil(() => robot.Transform.Position.Y == -5.3f, 15));
        var head = robot.Transform.Find("3")!.SceneObject;
        bool ArmsWhole() => robot.Transform.Find("ArmL")!.SceneObject.ActiveSelf && robot.Transform.Find("ArmR")!.SceneObject.ActiveSelf;
        s.Hit(head);
        Assert.True(ArmsWhole()); // 0.7 left: the tint only
        s.Hit(head);
        Assert.False(ArmsWhole()); // 0.4 left: an arm is off
        // Losing an arm only changes the look. The three zones must stay active with their
        // colliders on, or later shots would pass through the robot.
        foreach (var zone in new[] { "1", "2", "3" })
        {
            var z = robot.Transform.Find(zone)!.SceneObject;
            Assert.True(z.ActiveInHierarchy);
            Assert.True(z.GetComponent<Plinkmore.Platform.Physics.BoxCollider>()!.Enabled);
        }
    }

    [Fact]
    public void A_robot_that_reaches_the_front_costs_five_once_and_one_shot_down_pays_ten()
    {
        using var s = Scene(-7);
        s.StartMatch(-7);
        // The first pair's robot 0 walks the player's lane (left with a negative seed); the second
        // pair's robot 2 too, and is shot down as soon as it has landed.
        var mine = Game.InstantiatedTargets[0]!;
        var next = Game.InstantiatedTargets[2]!;
        // The starting score keeps the later loss of 5 well above zero, so it shows in full.
        Game.ScoreYou = 20;
        Assert.True(s.Host.RunUntil(() => next.Transform.Position.Y == -5.3f, 15));
        var head = next.Transform.Find("3")!.SceneObject;
        int shots = 0;
        // The cap of ten shots ends the loop if hits stop taking health; the next line then
        // reports the wrong count.
        while (Game.RobotHealth[2] > 0f && shots < 10) { s.Hit(head); shots++; }
        Assert.Equal(4, shots); // 0.3 a hit: 1, 0.7, 0.4, 0.1, then below 0
        // Three hits pay 3 each and the one that brings it down pays 10, so 20 + 9 + 10 = 39.
        Assert.Equal(20 + 3 * 3 + 10, Game.ScoreYou);

        // Every robot keeps out of the booths and away from the players' faces, and a wreck or a
        // robot that got through goes out by a door in the side wall of its half.
        bool wreckWentThroughDoor = false, mineWentThroughDoor = false, mineReachedFront = false;
        var camera = s.Main.Transform.Position;
        // Twenty seconds of frames at 60 a second, checked one by one, because a robot could cross
        // a wall and be back before a coarser check saw it.
        for (int frame = 0; frame < 20 * 60; frame++)
        {
            s.Host.RunFrame();
            for (int r = 0; r < TargetTemplates.RobotCount; r++)
            {
                var p = Game.InstantiatedTargets[r]!.Transform.Position;
                if (p.Z == -200f) continue;   // parked below the floor until it is sent
                Assert.True(p.Z >= Game.RobotFrontLine - 1e-4f, $"robot {r} came into the booths at {p}");
                // The robot's height is set to zero so that its own lower position does not add to
                // the distance; what counts is how near it walks on the ground.
                Assert.True(Vector3.Distance(p with { Y = 0 }, camera) > 3f, $"robot {r} walked into the camera at {p}");
                Assert.True(MathF.Abs(p.X) <= IndoorLayout.HalfWidth + 2.5f + 1e-3f, $"robot {r} walked off into nothing at {p}");
                // A robot beyond the side wall must be within half a door's width of the door's
                // centre. Anywhere else beyond the wall means it walked through.
                bool inDoor = MathF.Abs(p.X) > IndoorLayout.HalfWidth && MathF.Abs(p.Z - IndoorLayout.RobotDoorZ) < IndoorLayout.RobotDoorWidth / 2;
                if (MathF.Abs(p.X) > IndoorLayout.HalfWidth) Assert.True(inDoor, $"robot {r} went through the wall at {p}");
                if (inDoor && r == 2) { wreckWentThroughDoor = true; Assert.True(p.X < 0f); }
                if (inDoor && r == 0) { mineWentThroughDoor = true; Assert.True(p.X < 0f); }
            }
            // This flag stays set once true, since the robot leaves the front line again on its
            // way to the door.
            mineReachedFront |= mine.Transform.Position.Z <= Game.RobotFrontLine + 1e-4f;
            if (mineWentThroughDoor && wreckWentThroughDoor) break;
        }
        Assert.True(mineReachedFront, "the robot never reached the front");
        Assert.True(wreckWentThroughDoor, "the wreck never left by the door");
        Assert.True(mineWentThroughDoor, "the robot that got through never left by the door");
        // Reaching the front cost the player 5, once; the wreck cost nothing.
        Assert.Equal(20 + 3 * 3 + 10 - 5, Game.ScoreYou);
    }

    [Fact]
    public void A_replayed_opponents_robot_shot_down_leaves_towards_the_opponents_side()
    {
        using var s = Scene(-7);
        // The mode is positive here, unlike in the practice tests, and the opponent's hits are
        // sent in with you: false as a replay's would be.
        Menus.IsSim = true;
        s.StartMatch(7);
        // The second pair's robot 3 walks the opponent's lane (right with a negative seed).
        var theirs = Game.InstantiatedTargets[3]!;
        Assert.True(s.Host.RunUntil(() => theirs.Transform.Position.Y == -5.3f, 15));
        Assert.True(theirs.Transform.Position.X > 0f);
        var head = theirs.Transform.Find("3")!.SceneObject;
        for (int shots = 0; Game.RobotHealth[3] > 0f && shots < 10; shots++) s.Hit(head, you: false);
        Assert.Equal(3 * 3 + 10, Game.ScoreOpp);
        // The recording's player could hit it on its way out: so can its replay here.
        s.Host.RunSeconds(1);
        s.Hit(head, you: false);
        // A robot already shot down still pays the ordinary 3 for a hit while it leaves, so the
        // total goes from 19 to 22.
        Assert.Equal(3 * 3 + 10 + 3, Game.ScoreOpp);
        // It leaves by the door on the opponent's side.
        Assert.True(s.Host.RunUntil(() => theirs.Transform.Position.X > IndoorLayout.HalfWidth, 15));
        Assert.Equal(IndoorLayout.RobotDoorZ, theirs.Transform.Position.Z, 3);
    }

    [Fact]
    public void Ten_icons_and_seed_zero_make_a_jackpot_on_icon_zero()
    {
        // The machine is put together by hand with only the parts its program looks for, so it can
        // be given ten icons.
        using var rig = new GalleryRig(-7, -15, 300f, 4f);
        var machine = new SceneObject("Machine");
        var parts = new List<SceneObject>();
        foreach (var n in new[] { "roll_1", "roll_2", "roll_3", "speed_1", "speed_2", "speed_3", "button_1", "button_2", "button_3", "nr_1", "nr_2", "nr_3", "nr_4", "nr_board", "flashLight", "arrow_board", "slotM_back" })
        {
            var p = new SceneObject(n, machine);
            if (n.StartsWith("roll") || n.StartsWith("speed") || n == "flashLight" || n == "slotM_back") p.AddComponent<MeshRenderer>().SharedMaterial = new Material();
            if (n.StartsWith("speed")) p.AddComponent<SlotSpeedFlow>();
            parts.Add(p);
        }
        var program = machine.AddComponent<SlotMachineProgram>();
        for (int i = 0; i < 10; i++) program.icons.Add(new Picture("icon" + i, 2, 2));
        var reports = new List<int>();
        rig.Main.AddComponent<Recorder>().Reports = reports;
        rig.Host.RunFrame();
        // A spin of 0 makes the sine zero for each reel, so all three stop on picture 0 however
        // many icons there are.
        machine.Notify("StartMachine", 0f);
        rig.Seconds(0.5);
        machine.Notify("StopWheel");
        rig.Seconds(0.5);
        // reels 2 and 3 stop by themselves within 1.5 to 4 seconds each
        rig.Seconds(9);
        Assert.False(program.machineRuns);
        // The list must hold exactly one entry: the jackpot is reported once, with the index of
        // its picture.
        Assert.Equal(new[] { 0 }, reports);
        for (int r = 1; r <= 3; r++) Assert.Equal("icon0", program.ReelPicture(r)!.Name);
    }

    /// <summary>
    /// Sits beside the Game on the main object and keeps the indexes it is told of. Nothing here
    /// calls SlotMachineFinished directly; its name is what ties it to the machine's report, so it
    /// must not be renamed alone.
    /// </summary>
    sealed class Recorder : Component
    {
        public List<int> Reports = new();
        public void SlotMachineFinished(int Index) => Reports.Add(Index);
    }

    [Fact]
    public void Reels_stopped_by_time_keep_the_picture_of_the_last_stop_request()
    {
        // One stop request: reel 1 shows the picture for k = 0, reels 2 and 3 the one for k = 1.
        float seed = TargetSequence.SlotSeed(7, 1);
        // The pictures are worked out beforehand from the same spin the machine is given, with the
        // six icons of the built gallery.
        int k0 = TargetSequence.SlotIcon(seed, 0, 6), k1 = TargetSequence.SlotIcon(seed, 1, 6);
        using var s = Scene(-7);
        s.StartMatch(-15);
        var program = Game.Instance!.SlotMachine!.GetComponent<SlotMachineProgram>()!;
        program.SceneObject.Notify("StartMachine", seed);
        s.Host.RunSeconds(0.5);
        // One request is all the machine gets. The nine seconds after it let the other two reels
        // run out by themselves.
        program.SceneObject.Notify("StopWheel");
        s.Host.RunSeconds(9);
        Assert.Equal(GalleryTextures.SlotIcon(k0), program.ReelPicture(1));
        Assert.Equal(GalleryTextures.SlotIcon(k1), program.ReelPicture(2));
        Assert.Equal(GalleryTextures.SlotIcon(k1), program.ReelPicture(3));
    }

    [Fact]
    public void The_reels_stop_by_themselves_at_moments_set_by_the_spin_not_by_the_engines_generator()
    {
        // The spin is the same for both runs, so only the engine's random seed differs between
        // them.
        float seed = TargetSequence.SlotSeed(7, 1);
        (double, double) Stops(int engineSeed)
        {
            using var s = Scene(-7);
            s.StartMatch(-15);
            // Seeded after the match has started, so nothing drawn during the set-up shifts the
            // generator before the reels spin.
            s.World.Random.Seed(engineSeed);
            var program = Game.Instance!.SlotMachine!.GetComponent<SlotMachineProgram>()!;
            program.SceneObject.Notify("StartMachine", seed);
            double start = s.World.Time.Time;
            program.SceneObject.Notify("StopWheel");
            double second = -1, third = -1;
            // Each stop is noted the first time its flag is seen off, measured from the stop
            // request. If reel 3 is still running after 12 seconds its time stays -1, and the
            // order check below fails.
            s.Host.RunUntil(() =>
            {
                if (second < 0 && !program.running2) second = s.World.Time.Time - start;
                if (third < 0 && !program.running3) third = s.World.Time.Time - start;
                return third >= 0;
            }, 12);
            return (second, third);
        }
        var a = Stops(1);
        Assert.True(a.Item1 > 0.4 && a.Item2 > a.Item1, $"stops at {a}");
        // The times are compared exactly, so both runs must stop their reels on the same frames.
        Assert.Equal(a, Stops(123456));
    }

    [Fact]
    public void Tapping_a_lamp_in_the_menus_switches_it_and_its_bulb_off_and_on()
    {
        // This scene needs a camera on the main object, to work out where the lamp appears on the
        // screen and to aim the taps.
        using var s = new MatchScene(configure: g =>
        {
            g.SceneObject.AddComponent<Camera>();
            GalleryContent.Build(g);
        }).Open();
        s.Gyro.Enabled = false; // the menu camera's own sway alone turns the view
        s.Host.RunFrames(5);
        var lamp = Game.Instance!.Indoor!.Transform.Find("Lamp1")!.SceneObject;
        var light = lamp.GetComponent<Light>()!;
        var glass = lamp.Transform.Find("Bulb")!.SceneObject.GetComponent<MeshRenderer>()!;
        var lit = glass.SharedMaterial;
        Assert.True(light.Enabled);
        var cam = s.Main.GetComponent<Camera>()!;
        var screen = cam.WorldToScreenPoint(lamp.Transform.Position);
        // Z is the depth in front of the camera. A lamp behind it would also get X and Y values,
        // but no tap there could reach it.
        Assert.True(screen.Z > 0, "the lamp is in view from the menu camera");
        s.Host.Tap(new Vector2(screen.X, screen.Y));
        s.Host.RunFrames(3);
        Assert.False(light.Enabled);
        Assert.NotEqual(lit, glass.SharedMaterial);
        // The same screen point is used again; only a few frames have passed, so the lamp has
        // hardly moved in the view.
        s.Host.Tap(new Vector2(screen.X, screen.Y));
        s.Host.RunFrames(3);
        Assert.True(light.Enabled);
        Assert.Equal(lit, glass.SharedMaterial);
    }

    [Fact]
    public void A_balloon_at_depth_40_casts_its_shadow_on_the_slope()
    {
        using var rig = new GalleryRig(-7, -9, 100f, 5f);
        var balloon = new SceneObject("0");
        balloon.Transform.Position = new Vector3(100, 12, 40);
        new SceneObject("Shadow", balloon);
        balloon.AddComponent<BalloonShadow>();
        rig.Host.RunFrame();
        var shadow = balloon.Transform.Find("Shadow")!;
        // The slope at depth 40 is 40 x 0.12884286 - 9.740857 = -4.587, and the shadow lies 0.02
        // above it, at -4.567. The balloon's own height of 12 plays no part.
        Assert.Equal(40f * 0.12884286f - 9.740857f + 0.02f, shadow.Position.Y, 4);
        Assert.Equal(-4.567f, shadow.Position.Y, 2);
    }

    /// <summary>
    /// From height 4 to 10 the glow grows from 24 to 33 while its alpha falls from 0.3 to 0.
    /// </summary>
    [Theory]
    [InlineData(4f, 24f, 0.3f)]
    [InlineData(10f, 33f, 0f)]
    public void A_ufo_glow_grows_and_fades_with_height(float height, float scale, float alpha)
    {
        using var rig = new GalleryRig(-7, -11, 100f, 5f);
        var ufo = new SceneObject("UFO");
        ufo.Transform.Position = new Vector3(100, height, 30);
        var glow = new SceneObject("Shadow", ufo);
        var mat = new Material(new Color(1, 1, 0.3f, 0.5f));
        glow.AddComponent<MeshRenderer>().SharedMaterial = mat;
        ufo.AddComponent<Plinkmore.UFO>();
        rig.Host.RunFrame();
        Assert.Equal(scale, glow.Transform.LocalScale.X, 3);
        // The value is read from the very material assigned above, so the component has to change
        // the shared material itself and not a copy of it.
        Assert.Equal(alpha, mat.GetColor("_TintColor").A, 3);
        // The glow is the UFO's child but must lie 0.1 above the ground at depth 30 in both rows,
        // so it does not rise with its parent.
        Assert.Equal(Game.OutdoorGroundPosition(30) + 0.1f, glow.Transform.Position.Y, 3);
    }
}
