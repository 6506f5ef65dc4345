/*
 * Builds the galleries once per test without starting a match and walks the finished object tree.
 * Hit rules and routines find their parts by name, layer, child order and active state, so a
 * renamed or reordered child would break play without a compile error. Built supplies the Game,
 * Kids lists direct children, and Kid both fetches a child and fails the test when it is missing.
 */
using System.Globalization;
using Plinkmore.Content.Galleries;
using Plinkmore.Platform.Physics;
using Plinkmore.Platform.Scene;

namespace Plinkmore.Tests.Galleries;

/// <summary>The built galleries carry the names, layers and children the hit rules and routines look for.</summary>
[Collection("Game")]
public class GalleryContentTests
{
    /// <summary>
    /// The integer style also accepts a leading sign and surrounding spaces; the invariant culture
    /// keeps the result the same on machines with other number formats.
    /// </summary>
    static bool IsInt(string s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out _);
    static IEnumerable<SceneObject> Kids(SceneObject o) => o.Transform.Children.Select(c => c.SceneObject);
    /// <summary>
    /// Throwing an xunit exception with both names says which part is missing, where a null would
    /// only fail later. Several calls below discard the result and exist just for this check.
    /// </summary>
    static SceneObject Kid(SceneObject o, string name) => o.Transform.Find(name)?.SceneObject ?? throw new Xunit.Sdk.XunitException($"{o.Name} has no child {name}");

    /// <summary>
    /// The rig is disposed when this returns, so callers get a Game whose world has been let go.
    /// That is enough for reading names, layers and children, but no frames can be run on it.
    /// </summary>
    static Game Built()
    {
        using var rig = new GalleryRig(-7, 0);
        GalleryContent.Build(rig.Game);
        return rig.Game;
    }

    [Fact]
    public void Targets_have_the_names_and_layers_of_their_hit_rules()
    {
        var g = Built();
        Assert.All(Kids(g.Plates!), p => { Assert.Equal(19, p.Layer); Assert.True(IsInt(p.Name)); Assert.NotNull(p.GetComponent<BoxCollider>()); });

        var die = Assert.Single(Kids(g.Dice!));
        Assert.NotNull(die.GetComponent<RigidBody>());
        Assert.Equal(new[] { "1", "2", "3", "4", "5", "6" }, Kids(die).Select(f => f.Name).OrderBy(n => n));
        Assert.All(Kids(die), face =>
        {
            Assert.Equal(14, face.Layer);
            Assert.All(Kids(face), pip => { Assert.Equal(14, pip.Layer); Assert.False(pip.ActiveSelf); });
            // The pips are the face's children, so the face named "5" must have five of them; all
            // start hidden.
            Assert.Equal(int.Parse(face.Name, CultureInfo.InvariantCulture), face.Transform.ChildCount);
        });

        Assert.Equal(15, g.ShadowTarget!.Layer);
        Assert.All(Kids(g.Bulbs!), b =>
        {
            Assert.True(IsInt(b.Name));
            Assert.Equal(28, Kid(b, "Glass").Layer);
            Assert.False(Kid(b, "Flare").ActiveSelf);
        });

        var anvil = g.Anvil!;
        Assert.All(Kids(Kid(anvil, "Body")), part => Assert.Equal(11, part.Layer));
        foreach (var side in new[] { "0", "1" })
            Assert.All(Kids(Kid(anvil, side)), link =>
            {
                Assert.Equal(10, link.Layer);
                // A link's name has to begin with the digit of the side it hangs on, "0" or "1".
                Assert.StartsWith(side, link.Name);
                Assert.NotNull(link.GetComponent<Plinkmore.Chain>());
            });

        var robot = g.Robot!;
        Kid(robot, "Robot2");
        // Exactly three children may be on layer 23. Sorting the names leaves their order among
        // the other children free.
        Assert.Equal(new[] { "1", "2", "3" }, Kids(robot).Where(c => c.Layer == 23).Select(c => c.Name).OrderBy(n => n));
        Assert.Equal(TargetTemplates.RobotCount, g.RobotMat.Length);

        foreach (var light in new[] { "Yellow", "Green", "Red", "GreenWalk" }) Assert.False(Kid(g.ReflexTarget!, light).ActiveSelf);
        Assert.Equal(26, g.ReflexTarget!.Layer);

        var balloons = Kids(g.Balloon!).ToList();
        // The names are compared unsorted, so child i must be called i: both the numbering and the
        // order count.
        Assert.Equal(Enumerable.Range(0, balloons.Count).Select(i => i.ToString(CultureInfo.InvariantCulture)), balloons.Select(b => b.Name));
        Assert.All(balloons, b => { Assert.Equal(24, b.Layer); Assert.True(IsInt(b.Tag)); Kid(b, "Shadow"); });

        var car = g.Car!;
        Assert.Equal(18, car.Layer);
        Kid(car, "Body");
        Assert.Equal(4, Kids(car).Count(c => c.Name == "Wheel"));
        Assert.False(Kid(car, "CarIndicator").ActiveSelf);

        Assert.Equal(17, Kid(g.UFO!, "0").Layer);
        Kid(g.UFO!, "Shadow");
        Kid(g.UFO!, "FlareSide");

        Assert.All(Kids(g.Fireworks!), f =>
        {
            Assert.Equal(16, f.Layer);
            Assert.NotEqual("L", f.Name);
            foreach (var n in new[] { "Fuse", "T", "FW" }) Assert.False(Kid(f, n).ActiveSelf);
        });

        Assert.Equal(21, g.Tire!.Layer);
        Assert.Equal(22, Kid(g.Tire!, "Wheel").Layer);
        Assert.Equal(22, Kid(g.Tire!, "Rim").Layer);
        Assert.Equal(25, g.Mole!.Layer);
        // The seven mounds match the seven mole starting heights that the mole test in
        // MachineAndPropTests expects.
        Assert.Equal(7, g.MoleMounds!.Transform.ChildCount);

        Assert.Equal(29, g.GoldBar!.Layer);
        // The shadow must be the last child, not just present, so a part added after it breaks
        // this.
        Assert.Equal("Shadow", g.GoldBar!.Transform.GetChild(g.GoldBar.Transform.ChildCount - 1).Name);

        Assert.All(Kids(g.Oysters!).Where(o => o.Name == "Oyster"), o =>
        {
            Assert.Equal(30, Kid(o, "Top").Layer);
            Assert.Equal(29, Kid(o, "GoldBar").Layer);
        });
        // The loop has no assertion of its own; Kid throws for the first part that is not found.
        foreach (var part in new[] { "arrow_board", "button_1", "button_2", "button_3", "flashLight", "nr_1", "nr_2", "nr_3", "nr_4", "nr_board", "roll_1", "roll_2", "roll_3", "slotM_back", "speed_1", "speed_2", "speed_3" })
            Kid(g.SlotMachine!, part);
        Assert.Equal(2, Kids(g.SlotMachine!).Count(c => c.Layer == 20));
    }
}
