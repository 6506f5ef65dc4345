/*
 * Builds guns by index through GunModels and checks the shape of the resulting object tree and the
 * motion of its GunAction. Neither test needs the game's scene: each resets the statics, makes a
 * bare headless host's world current and builds the gun there. The first test only inspects the
 * tree, while the second runs frames to follow one cycle of the action.
 */
using Plinkmore.Content.Weapons;
using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Scene;

namespace Plinkmore.Tests.Weapons;

/// <summary>A gun's wood and brass are parts of their own under its metal body, each with its own material.</summary>
[Collection("Game")]
public sealed class GunFinishTests
{
    [Theory]
    [InlineData(0, true, false)]   // the pistol: steel and a walnut grip
    [InlineData(2, true, true)]    // the lever rifle: walnut stock, brass receiver
    [InlineData(5, false, false)]  // the longshot: all metal and polymer
    public void Wood_and_brass_hang_under_the_body_with_their_own_materials(int index, bool wood, bool brass)
    {
        GameReset.ResetAll();
        var host = new Plinkmore.Platform.Hosting.HeadlessHost();
        using var scope = host.World.MakeCurrent();
        var flash = new Material(Shader.Additive, "Flash");
        var gun = GunModels.Build(index, flash);
        // Single throws unless exactly one child is not a muzzle flash, so this line also proves
        // that the body is one object.
        var body = gun.Transform.Children.Select(c => c.SceneObject).Single(c => c.Name != "MuzzleFlash");
        var bodyMaterial = body.GetComponent<MeshRenderer>()!.SharedMaterial!;
        // Matches on the end of the name and gives null when the gun lacks that finish, which the
        // two presence checks below rely on.
        SceneObject? Finish(string suffix) => body.Transform.Children.Select(c => c.SceneObject).FirstOrDefault(c => c.Name.EndsWith(suffix));
        Assert.Equal(wood, Finish("Wood") != null);
        Assert.Equal(brass, Finish("Brass") != null);
        foreach (var part in new[] { Finish("Wood"), Finish("Brass") })
        {
            if (part == null) continue;
            var m = part.GetComponent<MeshRenderer>()!.SharedMaterial!;
            Assert.NotSame(bodyMaterial, m);
            Assert.True(part.GetComponent<MeshRenderer>()!.Mesh!.VertexCount > 0);
        }
        // The held model's direct children are still the body and the muzzle flashes only.
        Assert.Equal(GunModels.Designs[index].Muzzles.Length + 1, gun.Transform.ChildCount);
    }

    [Theory]
    [InlineData(0, GunAction.Motion.Slide)]
    [InlineData(1, GunAction.Motion.Spin)]
    [InlineData(2, GunAction.Motion.Tip)]
    [InlineData(3, GunAction.Motion.Tip)]
    [InlineData(4, GunAction.Motion.Spin)]
    [InlineData(5, GunAction.Motion.Slide)]
    public void Each_gun_has_a_moving_part_that_cycles_on_a_shot_and_comes_home(int index, GunAction.Motion kind)
    {
        GameReset.ResetAll();
        var host = new Plinkmore.Platform.Hosting.HeadlessHost();
        using var scope = host.World.MakeCurrent();
        var gun = SceneObject.Instantiate(GunModels.Build(index, new Material(Shader.Additive, "Flash")));
        var action = Assert.Single(gun.GetComponentsInChildren<GunAction>());
        Assert.Equal(kind, action.Kind);
        // A frame runs before the rest pose is read, so that pose is the one the action holds when
        // idle.
        host.RunFrame();
        var restPosition = action.Transform.LocalPosition;
        var restRotation = action.Transform.LocalRotation;

        action.Cycle();
        host.RunFrame();
        // A change in either position or rotation counts, because the same check serves sliding,
        // tipping and spinning actions.
        bool moved = action.Transform.LocalPosition != restPosition || action.Transform.LocalRotation != restRotation;
        Assert.True(moved, "the action did not move on the shot");
        host.RunSeconds(0.5);
        // A spinning part does not return to its starting angle: after one cycle Spun equals
        // Amount, so only the angle turned is compared. The other kinds must be fully closed and
        // back at their rest position within the half second.
        if (kind == GunAction.Motion.Spin) Assert.Equal(action.Amount, action.Spun, 3);   // one chamber on, and still
        else
        {
            Assert.Equal(0f, action.Open);
            Assert.Equal(restPosition, action.Transform.LocalPosition);
        }
    }
}
