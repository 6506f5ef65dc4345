/*
 * Each test opens a MatchScene with the built galleries, fixes the seed, starts one mode and then
 * alternates between hits and simulated time. Modes go to StartMatch as negative numbers for
 * practice, and a negative seed puts the player on the left. Results are read from Game's static
 * state, such as scores, counters and target slots, and from the objects' own transforms. That
 * state is shared by the process, so the class runs in the "Game" collection and each scene is
 * disposed at the end of its test.
 */
using System.Numerics;
using Plinkmore.Content.Galleries;
using Plinkmore.Platform.Physics;
using Plinkmore.Platform.Scene;
using Plinkmore.Tests.Match;

namespace Plinkmore.Tests.Galleries;

/// <summary>
/// Practice matches in the built galleries on the headless host: the real set-up, hit rules,
/// routines and physics, driven by bullets arriving at the targets.
/// </summary>
[Collection("Game")]
public class GalleryMatchTests
{
    /// <summary>
    /// The seed is set after the scene is open and before the caller starts a match, since the
    /// match lays out its targets from it.
    /// </summary>
    static MatchScene Scene(int seed)
    {
        var s = new MatchScene(configure: GalleryContent.Build).Open();
        Menus.RetainingRandomSeed = true;
        Menus.RandomSeed = seed;
        return s;
    }

    /// <summary>
    /// The list is a snapshot of the children, so hits that change the tree do not disturb a loop
    /// over it.
    /// </summary>
    static List<SceneObject> Kids(SceneObject o) => o.Transform.Children.Select(c => c.SceneObject).ToList();

    [Fact]
    public void The_last_firework_ends_the_match_one_second_after_it_bursts_not_when_it_is_shot()
    {
        using var s = Scene(-7);
        s.StartMatch(-12);
        var rockets = Kids(Game.InstantiatedTargets[0]!);
        Assert.Equal(rockets.Count, Game.FireworksRemaining);
        // All but one are lit first, and 2.5 seconds later the last, so its burst is the one that
        // brings the counter to zero.
        foreach (var r in rockets.Take(rockets.Count - 1)) s.Hit(r);
        s.Host.RunSeconds(2.5);
        // The others are rising now; the last is lit while they fly.
        s.Hit(rockets[^1]);
        Assert.False(Menus.GameEnded);
        double burst = -1, over = -1;
        // The condition is checked as the host runs. It notes the first moment the counter reads
        // zero, then the moment the game-over menu shows, and gives up after 20 seconds.
        Assert.True(s.Host.RunUntil(() =>
        {
            if (burst < 0 && Game.FireworksRemaining == 0) burst = s.World.Time.Time;
            if (s.Hud("GameOverMenu").ActiveSelf) { over = s.World.Time.Time; return true; }
            return false;
        }, 20));
        // If the menu came up while rockets still remained, burst would keep its starting value of
        // -1 and fail here.
        Assert.True(burst > 0);
        // The end may come up to two 60 Hz frames late, about 0.033 s, but not early beyond a
        // rounding error.
        Assert.InRange(over - burst, 1.0 - 1e-6, 1.0 + 2 / 60.0);
        Assert.Empty(s.Errors);
    }

    // The first spin of seed s is cos(13.5 s + 8.5); reel k stops on floor(|sin(spin (14.5 + k/2))| x 6 x 0.99).
    [Theory]
    [InlineData(1, 5, 3, 1, 0)]     // spin -1.0000: 5.55, 3.87, 1.23, no three alike
    [InlineData(26, 0, 0, 0, 1)]    // spin 0.2108: 0.51, 0.12, 0.74, three of the first picture pay one bar
    [InlineData(70, 2, 2, 2, 3)]    // spin 0.0266: 2.24, 2.31, 2.38, three of the third pay three
    public void Four_shots_play_the_slot_machine_and_a_jackpot_pays_its_gold_bars(int seed, int reel1, int reel2, int reel3, int paid)
    {
        bool jackpot = paid > 0;
        // The seed goes in negative to put the player on the left, where HitLeft is. The spins in
        // the table belong to the positive number: for 26, 13.5 x 26 + 8.5 = 359.5, whose cosine
        // is 0.2108.
        using var s = Scene(-seed);
        s.StartMatch(-15);
        var machine = Game.Instance!.SlotMachine!;
        var program = machine.GetComponent<SlotMachineProgram>()!;
        var hitLeft = machine.Transform.Find("HitLeft")!.SceneObject;
        // Practice keeps the owner test: the other side's machine front does nothing.
        s.Hit(machine.Transform.Find("HitRight")!.SceneObject);
        Assert.Equal(0, Game.SlotMachineState);
        var states = new List<int>();
        // The first shot starts the reels and the next three stop one each, so the state read
        // straight after each hit goes 1, 2, 3 and back to 0.
        for (int shot = 0; shot < 4; shot++)
        {
            s.Hit(hitLeft);
            states.Add(Game.SlotMachineState);
            if (shot == 0) Assert.True(program.machineRuns);
            s.Host.RunSeconds(0.6);
        }
        Assert.Equal(new[] { 1, 2, 3, 0 }, states);
        Assert.False(program.machineRuns);
        int[] reels = [reel1, reel2, reel3];
        // Reels are numbered from 1 while the array starts at 0.
        for (int reel = 1; reel <= 3; reel++)
            Assert.Equal(GalleryTextures.SlotIcon(reels[reel - 1]), program.ReelPicture(reel));

        s.Host.RunSeconds(1.5);
        // The slots may be empty or hold inactive bars, so only the active ones count as paid out.
        var bars = Game.GoldBars.Where(b => b != null && b.ActiveSelf).Select(b => b!).ToList();
        Assert.Equal(paid, bars.Count);
        // The row without a jackpot ends here, as it has no bars to follow.
        if (!jackpot) return;
        // They drop from the chute at x = 300 + i − n/2 and land on the deck under physics.
        var xs = bars.Select(b => MathF.Round(b.Transform.Position.X)).OrderBy(x => x).ToArray();
        // The halving is in whole numbers: one bar drops at 300, and three bars (3 / 2 = 1) drop
        // at 299, 300 and 301.
        Assert.Equal(Enumerable.Range(0, paid).Select(i => (float)(300 + i - paid / 2)), xs);
        s.Host.RunSeconds(4);
        foreach (var bar in bars)
        {
            Assert.InRange(bar.Transform.Position.Y, SpaceLayout.Deck, SpaceLayout.Deck + 0.7f);
            Assert.True(bar.GetComponent<RigidBody>()!.Velocity.Length() < 0.5f);
        }
        // Shooting a bar pays one point and one gold.
        s.Hit(bars[0]);
        // A total of exactly 1 also shows that the shots at the machine itself scored nothing.
        Assert.Equal(1, Game.ScoreYou);
        Assert.Equal(1, Game.ExtraGoldEarned);
        Assert.Empty(s.Errors);
    }

    /// <summary>
    /// Plays a new oyster match, shoots each shell once and returns, in child order, whether its
    /// gold bar showed. The caller compares the list place by place, so the order matters. Opening
    /// shells must leave the score at zero.
    /// </summary>
    static List<bool> OpenOysters(int seed)
    {
        using var s = Scene(seed);
        s.StartMatch(-16);
        var gold = new List<bool>();
        foreach (var oyster in Kids(Game.Instance!.Oysters!).Where(o => o.Name == "Oyster"))
        {
            s.Hit(oyster.Transform.Find("Shell")!.SceneObject);
            s.Host.RunFrame();
            gold.Add(oyster.Transform.Find("GoldBar")!.SceneObject.ActiveSelf);
            // Shot again while open, it gives nothing more and does not open again.
            Assert.Equal("H", oyster.Name);
        }
        Assert.Equal(0, Game.ScoreYou);
        Assert.Empty(s.Errors);
        return gold;
    }

    [Theory]
    [InlineData(1, -7)]
    [InlineData(1, 7)]
    [InlineData(8, -7)]
    [InlineData(15, 7)]
    public void The_closing_entry_of_a_recording_points_at_nothing(int mode, int seed)
    {
        using var s = Scene(seed);
        s.StartMatch(-mode);
        // Straight up from where the player stands, as a full-length recording's last entry reads.
        var from = s.Main.Transform.Position;
        // The ray ahead uses the same range and layers as the one upwards. Without it, a gallery
        // that was never built or a wrong layer mask would let the upward miss pass.
        Assert.True(Physics.Raycast(from, Vector3.UnitZ, out _, Plinkmore.Guns.ShotRange, Plinkmore.Guns.ShotLayers), "no gallery ahead");
        Assert.False(Physics.Raycast(from, Vector3.UnitY, out var hit, Plinkmore.Guns.ShotRange, Plinkmore.Guns.ShotLayers),
            $"it meets {hit.Collider?.SceneObject.Name}");
    }

    [Fact]
    public void An_oyster_left_open_by_the_last_match_opens_again_in_the_next()
    {
        using var s = Scene(-7);
        s.StartMatch(-16);
        var oyster = Kids(Game.Instance!.Oysters!).First(o => o.Name == "Oyster");
        s.Hit(oyster.Transform.Find("Shell")!.SceneObject);
        s.Host.RunSeconds(1);
        Assert.Equal("H", oyster.Name);
        // The next match of the session starts while it is still open.
        s.StartMatch(-16);
        // No frame runs between StartMatch and this check, so the name has to be restored during
        // the set-up itself and not by a routine later on.
        Assert.Equal("Oyster", oyster.Name);
        s.Hit(oyster.Transform.Find("Shell")!.SceneObject);
        Assert.Equal("H", oyster.Name);
        // The count is 1 and not 2, so the shell opened in the previous match is not carried over.
        Assert.Equal(1, Game.OysterIterations);
    }

    [Fact]
    public void Oysters_hold_gold_by_the_mode_number_whatever_the_seed()
    {
        // Here 16 is the mode and k the oyster's place. For k = 0 the angle is 220.8, whose sine
        // is about 0.78, so it holds gold; for k = 4 it is 298.8 with a sine of about -0.34, so it
        // does not. Worked through, the first four hold gold and the last four are empty.
        var expected = Enumerable.Range(0, 8).Select(k => MathF.Sin(16 * 13.8f + k * 19.5f) > 0f).ToList();
        Assert.Equal(expected, OpenOysters(-7));
        Assert.Equal(expected, OpenOysters(421));
        // Both kinds must occur, or a build that showed gold in all oysters or in none could match
        // the list.
        Assert.Contains(true, expected);
        Assert.Contains(false, expected);
    }

    [Fact]
    public void A_shot_die_tumbles_under_physics_and_comes_to_rest_on_the_floor()
    {
        using var s = Scene(-7);
        s.StartMatch(-2);
        // Slot 0 is the player's set and slot 1 the opponent's; the die is the first child of
        // each.
        var die = Game.InstantiatedTargets[0]!.Transform.GetChild(0).SceneObject;
        var start = die.Transform.Position;
        s.Host.RunSeconds(1);
        Assert.True(Vector3.Distance(start, die.Transform.Position) < 0.05f, "the die settles where it was set");
        // The other side's set is the opponent's, even for a shot that reaches it.
        var theirs = Game.InstantiatedTargets[1]!.Transform.GetChild(0).SceneObject;
        var theirStart = theirs.Transform.Position;
        // The opponent's die is hit first, so the score of 0 is read before the player's own shot
        // counts. The last assertion of the test checks that this hit did not move it either.
        s.Hit(Kids(theirs).First(f => f.Name == "1"), origin: s.Main.Transform.Position);
        Assert.Equal(0, Game.ScoreYou);
        var face = Kids(die).First(f => f.Name == "1");
        s.Hit(face, origin: s.Main.Transform.Position);
        Assert.Equal(1, Game.ScoreYou);
        // The height is read after only 0.3 seconds, while the die is still in the air; the next
        // five seconds let it come to rest.
        s.Host.RunSeconds(0.3);
        Assert.True(die.Transform.Position.Y > start.Y + 0.2f, "the kick throws it up");
        s.Host.RunSeconds(5);
        var rest = die.Transform.Position;
        Assert.InRange(rest.Y, IndoorLayout.Floor + 0.85f, IndoorLayout.Floor + 1.4f);
        Assert.True(rest.Z > start.Z, "and away from the players");
        Assert.True(die.GetComponent<RigidBody>()!.Velocity.Length() < 0.3f);
        Assert.True(Vector3.Distance(theirStart, theirs.Transform.Position) < 0.05f, "the opponent's die was kicked");
    }

    [Fact]
    public void An_anvil_hangs_on_its_chains_and_falls_when_both_are_shot_through()
    {
        using var s = Scene(-7);
        s.StartMatch(-6);
        var anvil = Game.InstantiatedTargets[0]!;
        Assert.True(anvil.Transform.Position.X < 0);
        var body = anvil.Transform.Find("Body")!.SceneObject;
        s.Host.RunSeconds(2);
        Assert.InRange(body.Transform.Position.Y, 2.2f, 3.2f);
        int before = Game.ScoreYou;
        foreach (var side in new[] { "0", "1" })
        {
            var link = anvil.Transform.Find(side)!.GetChild(2).SceneObject;
            // Six hits finish the link: the first five score 3 each and the sixth breaks it for
            // 15, which is 30 a side and 60 in all.
            for (int i = 0; i < 6; i++) s.Hit(link, origin: s.Main.Transform.Position);
            Assert.True(link.IsDestroyed);
            // Half a second passes before the other chain is shot, so the anvil swings on one
            // chain for a while, as it would in play.
            s.Host.RunSeconds(0.5);
        }
        // five hits of 3 and a first break of 15, on each side
        Assert.Equal(before + 2 * (5 * 3 + 15), Game.ScoreYou);
        s.Host.RunSeconds(3);
        Assert.True(body.Transform.Position.Y < -3.5f, $"the anvil lies at {body.Transform.Position.Y}");
        Assert.True(body.Transform.Position.Y > IndoorLayout.Floor, "on the floor, not through it");
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void Plate_shards_fly_then_settle_and_stop_colliding_after_two_seconds()
    {
        using var s = Scene(-7);
        s.StartMatch(-1);
        var plates = Kids(Game.InstantiatedTargets[0]!);
        int total = Game.PlatesRemaining;
        Assert.Equal(plates.Count, total);
        s.Hit(plates[0]);
        Assert.Equal(total - 1, Game.PlatesRemaining);
        var pieces = Kids(Game.ShatteredTargets[0]!);
        // ToArray reads the positions now. Left as a lazy query, they would be read after the
        // pieces had flown, and each distance would come out as zero.
        var at = pieces.Select(p => p.Transform.Position).ToArray();
        s.Host.RunSeconds(1);
        Assert.All(pieces.Zip(at), pa => Assert.True(Vector3.Distance(pa.First.Transform.Position, pa.Second) > 0.5f));
        // Together with the second above this makes 2.2 seconds, just past the moment the shards
        // are frozen.
        s.Host.RunSeconds(1.2);
        Assert.All(pieces, p =>
        {
            Assert.True(p.GetComponent<RigidBody>()!.IsKinematic);
            Assert.False(p.GetComponent<BoxCollider>()!.Enabled);
        });
    }

    [Fact]
    public void A_shot_block_bursts_into_chips_that_fly_under_physics_in_its_own_colours()
    {
        using var s = Scene(-7);
        s.StartMatch(-3);
        SceneObject? block = null;
        // Blocks arrive during the match, so the test waits up to ten seconds for the first living
        // one; the condition also stores it in block.
        Assert.True(s.Host.RunUntil(() => (block = Game.InstantiatedTargets.FirstOrDefault(b => b != null && !b.IsDestroyed)) != null, 10));
        // The texture and the points are taken before the hit, because the block is gone one frame
        // later.
        var texture = block!.GetComponent<Plinkmore.Platform.Rendering.MeshRenderer>()!.SharedMaterial!.MainTexture;
        int points = block.Name switch { "QZ0" => 1, "QZ1" => 3, _ => 9 };
        s.Hit(block);
        Assert.Equal(points, Game.ScoreYou);
        s.Host.RunFrame();
        Assert.True(block.IsDestroyed);
        var set = Game.FragmentsYou0!;
        Assert.True(set.ActiveSelf);
        var chip = set.Transform.GetChild(0).SceneObject;
        var chipMat = chip.GetComponent<Plinkmore.Platform.Rendering.MeshRenderer>()!.SharedMaterial!;
        Assert.Same(texture, chipMat.MainTexture);
        // Each set of chips needs a material of its own, or giving one set a block's texture would
        // recolour the other as well.
        Assert.NotSame(chipMat, Game.FragmentsYou1!.Transform.GetChild(0).SceneObject.GetComponent<Plinkmore.Platform.Rendering.MeshRenderer>()!.SharedMaterial);
        var from = chip.Transform.Position;
        s.Host.RunSeconds(0.5);
        Assert.True(Vector3.Distance(from, chip.Transform.Position) > 1f);
    }

    [Fact]
    public void Every_mode_sets_up_and_runs_its_forty_seconds_in_the_galleries_without_errors()
    {
        // All sixteen modes share one scene, so each match also starts from whatever the one
        // before it left behind. The limit of 45 seconds leaves some room over the forty of a
        // match.
        using var s = Scene(-7);
        for (int mode = 1; mode <= 16; mode++)
        {
            s.StartMatch(-mode);
            Assert.True(s.Host.RunUntil(() => s.Hud("GameOverMenu").ActiveSelf, 45), $"mode {mode} never ended");
        }
        Assert.Empty(s.Errors);
    }
}
