/*
 * Builds the indoor gallery on a GalleryRig and looks at the space behind the player in two ways.
 * One test reads the bounds of the hall's meshes, the other casts rays backwards from the camera,
 * so together they hold the wall to being drawn but having no collider in the way.
 */
using System.Numerics;
using Plinkmore.Content.Galleries;
using Plinkmore.Platform.Physics;
using Plinkmore.Platform.Rendering;

namespace Plinkmore.Tests.Galleries;

/// <summary>The indoor hall has a wall behind the booths: there to be seen, not to be hit.</summary>
[Collection("Game")]
public sealed class ClosedHallTests
{
    [Fact]
    public void The_hall_is_walled_behind_the_booths_from_floor_to_ceiling_and_side_to_side()
    {
        using var rig = new GalleryRig(-7, 0);
        GalleryContent.Build(rig.Game);
        var hall = rig.Game.Indoor!.Transform.Find("Hall")!.SceneObject;
        // Mesh bounds are compared directly with IndoorLayout's coordinates, so the hall's pieces
        // have to be modelled in those coordinates and not moved into place by their transforms.
        var meshes = hall.GetComponentsInChildren<MeshRenderer>().Select(r => r.Mesh!).ToList();
        // Some piece of the hall lies behind the booths' back edge and spans the room.
        var behind = meshes.Where(m => m.BoundsMin.Z <= IndoorLayout.Front - 0.2f).ToList();
        Assert.NotEmpty(behind);
        // The extremes are taken over all the pieces behind the booths together, so the wall may
        // be made of several meshes.
        Assert.True(behind.Min(m => m.BoundsMin.X) <= -IndoorLayout.HalfWidth + 0.01f);
        Assert.True(behind.Max(m => m.BoundsMax.X) >= IndoorLayout.HalfWidth - 0.01f);
        Assert.True(behind.Min(m => m.BoundsMin.Y) <= IndoorLayout.Floor + 0.01f);
        Assert.True(behind.Max(m => m.BoundsMax.Y) >= IndoorLayout.Ceiling - 0.01f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.4f, 0f)]
    [InlineData(-0.2f, 0.5f)]
    [InlineData(0.1f, -0.6f)]
    public void A_shot_fired_back_from_the_booth_meets_nothing_there(float up, float side)
    {
        using var rig = new GalleryRig(-7, 0);
        GalleryContent.Build(rig.Game);
        rig.Host.RunFrame();
        var from = rig.Main.Transform.Position;
        var dir = Vector3.Normalize(new Vector3(side, up, -1f));
        bool hit = Physics.Raycast(from, dir, out var h, 40f);
        // The rig puts the camera at Z = 0 and the ray runs towards negative Z, so a hit with Z
        // below 0 lies behind the player.
        Assert.False(hit && h.Point.Z < 0f, $"a shot backwards hit {h.Collider?.SceneObject.Name} at {h.Point}");
    }
}
