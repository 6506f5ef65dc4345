using System.Numerics;
using Plinkmore.Platform.Physics;
using Plinkmore.Platform.Scene;

namespace Plinkmore.Tests.Match;

/// <summary>Who may hit which target, and what it pays: balloons, bulbs, UFOs, anvils, tires and cars.</summary>
[Collection("Game")]
public class TargetHitTests
{
    /// <summary>A replayed match (so the opponent's hits count) with the two target slots filled by hand.</summary>
    static MatchScene Replayed(int seed)
    {
        var scene = new MatchScene().Open();
        Menus.IsSim = true;
        scene.StartMatch(1);
        Menus.RandomSeed = seed;
        return scene;
    }

    static void Slots(SceneObject left, SceneObject right)
    {
        Game.InstantiatedTargets[0] = left;
        Game.InstantiatedTargets[1] = right;
    }

    static int Points(bool you) => you ? Game.ScoreYou : Game.ScoreOpp;

    // A negative seed gives the player the left UFO, a positive one the right; the dome ("0") pays 2,
    // any other part 1, and every owned hit speeds that UFO up by 6.
    [Theory]
    [InlineData(-5, true, 0, "0", 2)]
    [InlineData(-5, true, 0, "1", 1)]
    [InlineData(-5, true, 1, "0", 0)]      // the opponent's UFO
    [InlineData(5, true, 1, "0", 2)]
    [InlineData(5, true, 0, "1", 0)]
    [InlineData(5, false, 0, "1", 1)]
    [InlineData(-5, false, 1, "0", 2)]
    [InlineData(-5, false, 0, "0", 0)]
    public void A_ufo_pays_only_its_owner(int seed, bool you, int slot, string part, int points)
    {
        using var scene = Replayed(seed);
        var ufos = new[] { new SceneObject("UfoLeft"), new SceneObject("UfoRight") };
        var hit = new SceneObject(part, ufos[slot]) { Layer = Game.LayerUfoPart };
        Slots(ufos[0], ufos[1]);
        scene.Hit(hit, you: you);
        Assert.Equal(points, Points(you));
        Assert.Equal(0, Points(!you));
        Assert.Equal(points > 0 && slot == 0 ? 6f : 0f, Game.LeftUFOSpeed);
        Assert.Equal(points > 0 && slot == 1 ? 6f : 0f, Game.RightUFOSpeed);
    }

    // A balloon pays its tag plus one, once. The opponent pops balloons here only in a replay: in a
    // live match its own device reports them.
    [Theory]
    [InlineData("2", true, true, 3)]
    [InlineData("0", false, true, 1)]
    [InlineData("4", false, false, 0)]
    public void A_balloon_pays_its_tag_plus_one_and_pops(string tag, bool you, bool replay, int points)
    {
        using var scene = Replayed(-5);
        Menus.IsSim = replay;
        var balloon = new SceneObject("3") { Layer = Game.LayerBalloon, Tag = tag };
        scene.Hit(balloon, you: you);
        Assert.Equal(points, Points(you));
        Assert.Equal(points == 0, balloon.ActiveSelf);
        scene.Hit(balloon, you: you);     // the popped balloon is gone
        Assert.Equal(points, Points(you));
    }

    [Fact]
    public void A_lit_bulb_pays_its_row_plus_one_goes_dark_and_relights_after_ten_seconds()
    {
        using var scene = Replayed(-5);
        var row = new SceneObject("2");
        var flare = new SceneObject("Flare", row);
        var glass = new SceneObject("Glass", row) { Layer = Game.LayerBulb };
        scene.Hit(glass);
        Assert.Equal(3, Game.ScoreYou);
        Assert.False(flare.ActiveSelf);
        scene.Hit(glass, you: false);     // dark: nothing for anyone
        Assert.Equal(0, Game.ScoreOpp);
        scene.Host.RunSeconds(10.1);
        Assert.True(flare.ActiveSelf);
        scene.Hit(glass, you: false);
        Assert.Equal(3, Game.ScoreOpp);
    }

    // The anvil's body pays 1 high up and 2 once it hangs below -3.5, only to its own side, and
    // pushes the anvil back (z) by 10 x the force: 2 high up, 0.25 low down.
    [Theory]
    [InlineData(true, 0, 1f, 1, 20f)]
    [InlineData(true, 0, -4f, 2, 2.5f)]
    [InlineData(true, 1, 1f, 0, 0f)]
    [InlineData(false, 1, -4f, 2, 2.5f)]
    public void An_anvil_pays_its_own_side_more_when_it_hangs_low(bool you, int slot, float height, int points, float push)
    {
        using var scene = Replayed(-5);
        var anvils = new SceneObject[2];
        var bodies = new RigidBody[2];
        SceneObject? hit = null;
        for (int i = 0; i < 2; i++)
        {
            anvils[i] = new SceneObject("Anvil" + i);
            bodies[i] = anvils[i].AddComponent<RigidBody>();
            bodies[i].UseGravity = false;
            var body = new SceneObject("Body", anvils[i]) { Layer = Game.LayerAnvil };
            body.Transform.Position = new Vector3(0, height, 13);
            if (i == slot) hit = body;
        }
        Slots(anvils[0], anvils[1]);
        scene.Hit(hit!, you: you, origin: anvils[slot].Transform.Position);
        Assert.Equal(points, Points(you));
        Assert.Equal(push, bodies[slot].Velocity.Z, 0.001f);
    }

    // A tire's tread and spokes push it like the tire, by four times their height above its centre:
    // 0.25 up is a push of 1 x 0.6, paying round(1.2) = 1.
    [Theory]
    [InlineData(true, 0, 0.25f, 1)]
    [InlineData(true, 0, 0.5f, 2)]
    [InlineData(true, 1, 0.5f, 0)]     // the opponent's tire
    [InlineData(false, 1, 0.5f, 2)]
    public void A_tire_part_pushes_its_own_tire_four_times_as_hard(bool you, int slot, float above, int points)
    {
        using var scene = Replayed(-5);
        var tires = new[] { new SceneObject("TireL"), new SceneObject("TireR") };
        var part = new SceneObject("Spoke", tires[slot]) { Layer = Game.LayerTirePart };
        Slots(tires[0], tires[1]);
        scene.Hit(part, tires[slot].Transform.Position + new Vector3(0, above, 0), you: you);
        scene.Host.RunSeconds(1);
        Assert.Equal(points, Points(you));
        Assert.Equal(points > 0, Game.TireProgresses[slot] > 0f);
        Assert.Equal(0f, Game.TireProgresses[1 - slot]);
    }

    // A hit gives the car 5 of speed that fades by 2 a second, moving it 10 x speed: 62.5 in all.
    [Theory]
    [InlineData(true, 62.5f)]
    [InlineData(false, 0f)]      // a live peer's own device reports its car hits
    public void The_opponents_car_moves_when_a_replay_hits_it(bool replay, float progress)
    {
        using var scene = Replayed(-5);
        var cars = new[] { new SceneObject("CarL"), new SceneObject("CarR") };
        var body = new SceneObject("Body", cars[1]) { Layer = Game.LayerCar };
        Slots(cars[0], cars[1]);
        Menus.IsSim = replay;
        scene.Hit(body, you: false);
        scene.Host.RunSeconds(3);
        Assert.Equal(progress, Game.CarProgresses[1], 0.6f);
        Assert.Equal(0f, Game.CarProgresses[0]);
        scene.Hit(body, you: true);   // the player's bullets never move the opponent's car
        scene.Host.RunSeconds(3);
        Assert.Equal(progress, Game.CarProgresses[1], 0.6f);
    }
}
