/*
 * Casts rays into small scenes and checks which collider is reported, and at what point, distance
 * and normal. Each test makes a PhysicsScene first, so that the boxes, spheres and capsules built
 * next land in its world, then queries straight away without running a frame. Colliders must
 * therefore be visible to rays as soon as they are made, moved or switched off. Most rays start at
 * or near the origin and run along positive z, so an expected distance is the z of the surface
 * that is met.
 */
using System.Numerics;
using Plinkmore.Platform.Physics;
using Plinkmore.Platform.Scene;
using static Plinkmore.Platform.Tests.Physics.PhysicsScene;

namespace Plinkmore.Platform.Tests.Physics;

public class RaycastTests
{
    static readonly Vector3 Forward = Vector3.UnitZ;

    [Fact]
    public void Returns_the_nearest_hit_with_point_normal_and_distance()
    {
        var scene = new PhysicsScene();
        Box("Far", new Vector3(0, 0, 15), Vector3.One);
        var near = Box("Near", new Vector3(0, 0, 5), Vector3.One);
        Box("Middle", new Vector3(0, 0, 10), Vector3.One);

        // The direction has length 3, yet the distance below is 4.5 in world units, so the ray
        // must be normalised before distances are measured. The nearest box is made second, so
        // taking the first or the last one made would fail.
        Assert.True(scene.Physics.Raycast(Vector3.Zero, Forward * 3, out var hit));
        Assert.Same(near, hit.SceneObject);
        Assert.Equal(4.5f, hit.Distance, 4);
        AssertNear(new Vector3(0, 0, 4.5f), hit.Point);
        AssertNear(-Vector3.UnitZ, hit.Normal);
        // The box has a collider but no body, and such a hit reports null here.
        Assert.Null(hit.RigidBody);
    }

    [Fact]
    public void Static_convenience_uses_the_current_world()
    {
        // Made only for its constructor, which sets the current world. The static Raycast takes no
        // world and has to find that one.
        _ = new PhysicsScene();
        var target = Box("Target", new Vector3(0, 0, 5), Vector3.One);
        Assert.True(Plinkmore.Platform.Physics.Physics.Raycast(Vector3.Zero, Forward, out var hit, 300));
        Assert.Same(target, hit.SceneObject);
    }

    [Theory]
    [InlineData(~0, "Near")]
    [InlineData(~(1 << 10), "Far")]
    [InlineData(1 << 10, "Near")]
    [InlineData(1 << 11, "Far")]
    [InlineData(1 << 12, null)]
    public void Layer_mask_selects_the_layers_hit(int mask, string? expected)
    {
        // A collider counts when the bit of its layer is set in the mask. ~(1 << 10) clears only
        // the near box's bit, so the ray goes through it to layer 11, while 1 << 12 matches
        // neither box.
        var scene = new PhysicsScene();
        Box("Near", new Vector3(0, 0, 5), Vector3.One, layer: 10);
        Box("Far", new Vector3(0, 0, 10), Vector3.One, layer: 11);
        bool found = scene.Physics.Raycast(Vector3.Zero, Forward, out var hit, 100, mask);
        Assert.Equal(expected != null, found);
        // After a miss the hit holds no object, so the name comes out as null and equals the
        // expected null of the last row.
        Assert.Equal(expected, hit.SceneObject?.Name);
    }

    [Fact]
    public void Default_mask_skips_the_ignore_raycast_layer()
    {
        var scene = new PhysicsScene();
        Box("Ignored", new Vector3(0, 0, 5), Vector3.One, layer: Plinkmore.Platform.Physics.Physics.IgnoreRaycastLayer);
        Box("Seen", new Vector3(0, 0, 10), Vector3.One);
        Assert.True(scene.Physics.Raycast(Vector3.Zero, Forward, out var hit));
        Assert.Equal("Seen", hit.SceneObject!.Name);
    }

    [Theory]
    [InlineData("disabled collider")]
    [InlineData("inactive object")]
    [InlineData("inactive parent")]
    [InlineData("destroyed object")]
    public void Colliders_that_are_off_are_not_hit(string how)
    {
        var scene = new PhysicsScene();
        var parent = new SceneObject("Parent");
        var near = Box("Near", new Vector3(0, 0, 5), Vector3.One, parent: parent.Transform);
        Box("Far", new Vector3(0, 0, 10), Vector3.One);
        // Proves that the near box is hit while it is on; without this the second ray could pass
        // for the wrong reason.
        Assert.True(scene.Physics.Raycast(Vector3.Zero, Forward, out var before));
        Assert.Same(near, before.SceneObject);

        switch (how)
        {
            case "disabled collider": near.GetComponent<Collider>()!.Enabled = false; break;
            case "inactive object": near.SetActive(false); break;
            case "inactive parent": parent.SetActive(false); break;
            default: SceneObject.Destroy(near); break;
        }
        // No frame runs between the change and this ray, so switching off, deactivating or
        // destroying must take effect for queries at once.
        Assert.True(scene.Physics.Raycast(Vector3.Zero, Forward, out var hit));
        Assert.Equal("Far", hit.SceneObject!.Name);
    }

    [Theory]
    [InlineData(4.49f, false)]
    [InlineData(4.5f, true)]
    [InlineData(300f, true)]
    public void Max_distance_limits_the_ray(float maxDistance, bool hits)
    {
        var scene = new PhysicsScene();
        Box("Target", new Vector3(0, 0, 5), Vector3.One);
        // The front face is at 5 - 0.5 = 4.5. A limit of exactly 4.5 still hits, so the limit is
        // inclusive.
        Assert.Equal(hits, scene.Physics.Raycast(Vector3.Zero, Forward, out _, maxDistance));
    }

    [Fact]
    public void Rotated_box_is_hit_on_its_slanted_face()
    {
        var scene = new PhysicsScene();
        var box = Box("Diamond", new Vector3(0, 0, 10), new Vector3(2, 2, 2));
        box.Transform.EulerAngles = new Vector3(0, 45, 0);
        // Along z the corner points at the ray.
        Assert.True(scene.Physics.Raycast(Vector3.Zero, Forward, out var hit));
        // Turned by 45 degrees, the 2 by 2 box points an edge at the ray, half a diagonal (about
        // 1.414) before its centre, so the hit is at about 8.586.
        Assert.Equal(10f - MathF.Sqrt(2f), hit.Distance, 3);
        // Slightly to the side it meets the face, whose normal leans towards the ray.
        Assert.True(scene.Physics.Raycast(new Vector3(0.5f, 0, 0), Forward, out hit));
        // The face slants at 45 degrees, so moving 0.5 sideways puts the hit 0.5 further away.
        Assert.Equal(10f - MathF.Sqrt(2f) + 0.5f, hit.Distance, 3);
        Assert.Equal(-MathF.Sqrt(0.5f), hit.Normal.Z, 3);
        // The absolute value leaves the sideways sign unchecked; only the lean of the normal is
        // tested.
        Assert.Equal(MathF.Sqrt(0.5f), MathF.Abs(hit.Normal.X), 3);
    }

    [Fact]
    public void Scale_of_object_and_parents_sizes_the_box()
    {
        var scene = new PhysicsScene();
        var parent = new SceneObject("Parent");
        parent.Transform.LocalScale = new Vector3(4, 1, 1);
        var box = Box("Wide", new Vector3(0, 0, 10), Vector3.One, parent: parent.Transform);
        box.Transform.LocalScale = new Vector3(1, 1, 2);
        // Width 4 along x, depth 2 along z.
        Assert.True(scene.Physics.Raycast(new Vector3(1.9f, 0, 0), Forward, out var hit));
        // The depth is 1 × 2, so the front face is at 10 - 1 = 9. The parent's x scale gives a
        // half width of 2, which is why the ray at 1.9 hits and the one at 2.1 misses.
        Assert.Equal(9f, hit.Distance, 3);
        Assert.False(scene.Physics.Raycast(new Vector3(2.1f, 0, 0), Forward, out _));
        Assert.Equal(new Vector3(4, 1, 2), box.GetComponent<Collider>()!.Bounds.Size);
    }

    [Theory]
    [InlineData(0f, 8f)]         // straight at the centre: radius 1 scaled by 2
    [InlineData(1.2f, 8.4f)]     // off centre: 10 - sqrt(4 - 1.44)
    [InlineData(2.1f, -1f)]      // beside it
    public void Sphere_is_hit_where_the_ray_meets_it(float x, float expected)
    {
        var scene = new PhysicsScene();
        var s = Sphere("Ball", new Vector3(0, 0, 10), 1f);
        // With an uneven scale the sphere stays a sphere, sized by the largest factor: 1 × 2 gives
        // radius 2, and the 0.5 and 1 have no effect.
        s.Transform.LocalScale = new Vector3(2, 0.5f, 1);
        bool found = scene.Physics.Raycast(new Vector3(x, 0, 0), Forward, out var hit);
        // A negative expected distance in the rows stands for a miss.
        Assert.Equal(expected >= 0, found);
        if (found)
        {
            Assert.Equal(expected, hit.Distance, 3);
            // The normal of a sphere points from its centre through the hit point, so it can be
            // worked out from the hit itself.
            AssertNear(Vector3.Normalize(hit.Point - new Vector3(0, 0, 10)), hit.Normal);
        }
    }

    [Theory]
    [InlineData(0f, 9.5f)]       // the side of the cylinder
    [InlineData(1.5f, 9.5f)]     // still the side, at the end of the straight part
    [InlineData(1.9f, 9.7f)]     // a cap: 10 - sqrt(0.25 - 0.16)
    [InlineData(2.1f, -1f)]      // past the cap
    public void Capsule_is_hit_on_its_side_and_caps(float x, float expected)
    {
        var scene = new PhysicsScene();
        var o = new SceneObject("Capsule");
        o.Transform.Position = new Vector3(0, 0, 10);
        var cap = o.AddComponent<CapsuleCollider>();
        cap.Direction = CapsuleDirection.X;
        cap.Radius = 0.5f;
        // Height includes both caps. Of the half length 2, the radius takes 0.5, so the straight
        // part ends at x 1.5; the ray at 1.9 is 0.4 into the cap and meets it 0.3 before the axis.
        cap.Height = 4f;
        bool found = scene.Physics.Raycast(new Vector3(x, 0, 0), Forward, out var hit);
        Assert.Equal(expected >= 0, found);
        if (found) Assert.Equal(expected, hit.Distance, 3);
    }

    [Fact]
    public void Moving_a_transform_moves_the_collider_for_the_next_ray()
    {
        var scene = new PhysicsScene();
        var target = Box("Target", new Vector3(0, 0, 5), Vector3.One);
        Assert.True(scene.Physics.Raycast(Vector3.Zero, Forward, out _));
        target.Transform.Position = new Vector3(3, 0, 5);
        // The old place must be empty as well, so a collider left behind at its first position
        // would fail here.
        Assert.False(scene.Physics.Raycast(Vector3.Zero, Forward, out _));
        Assert.True(scene.Physics.Raycast(new Vector3(3, 0, 0), Forward, out var hit));
        Assert.Equal(4.5f, hit.Distance, 4);
        // A change of the parent moves the child's collider too.
        var parent = new SceneObject("Rig");
        // The rig is still at the origin with no rotation, so parenting leaves the box at (3, 0,
        // 5). Raising the rig by 2 then puts it at (3, 2, 5).
        target.Transform.SetParent(parent.Transform);
        parent.Transform.Position = new Vector3(0, 2, 0);
        Assert.True(scene.Physics.Raycast(new Vector3(3, 2, 0), Forward, out hit));
        Assert.Same(target, hit.SceneObject);
    }

    [Fact]
    public void Ray_from_inside_a_collider_passes_out_of_it()
    {
        var scene = new PhysicsScene();
        // The room reaches from -2 to 2, so the ray starts inside it. Its far wall at z 2 is
        // nearer than the target but is not reported.
        Box("Room", Vector3.Zero, new Vector3(4, 4, 4));
        var target = Box("Target", new Vector3(0, 0, 10), Vector3.One);
        Assert.True(scene.Physics.Raycast(Vector3.Zero, Forward, out var hit));
        Assert.Same(target, hit.SceneObject);
    }

    [Fact]
    public void Triggers_are_hit_unless_queries_skip_them()
    {
        var scene = new PhysicsScene();
        Box("Trigger", new Vector3(0, 0, 5), Vector3.One).GetComponent<Collider>()!.IsTrigger = true;
        Box("Solid", new Vector3(0, 0, 10), Vector3.One);
        Assert.True(scene.Physics.Raycast(Vector3.Zero, Forward, out var hit));
        Assert.Equal("Trigger", hit.SceneObject!.Name);
        // The setting belongs to this scene's physics world, so changing it does not carry over to
        // the scenes of other tests.
        scene.Physics.QueriesHitTriggers = false;
        Assert.True(scene.Physics.Raycast(Vector3.Zero, Forward, out hit));
        Assert.Equal("Solid", hit.SceneObject!.Name);
    }

    [Fact]
    public void RaycastAll_lists_every_hit_nearest_first()
    {
        var scene = new PhysicsScene();
        Box("C", new Vector3(0, 0, 15), Vector3.One);
        Box("A", new Vector3(0, 0, 5), Vector3.One);
        Box("B", new Vector3(0, 0, 10), Vector3.One);
        Box("Aside", new Vector3(5, 0, 10), Vector3.One);
        // The front faces are at 4.5, 9.5 and 14.5, so a limit of 12 leaves out C, and Aside is
        // off the line. C is made first, so the order of the result has to come from distance and
        // not from creation.
        var hits = scene.Physics.RaycastAll(Vector3.Zero, Forward, 12);
        Assert.Equal(new[] { "A", "B" }, hits.Select(h => h.SceneObject!.Name));
        var buffer = new RaycastHit[1];
        // The buffer has room for one hit. The return value counts the entries written, and the
        // nearest box is the one kept.
        Assert.Equal(1, scene.Physics.RaycastNonAlloc(Vector3.Zero, Forward, buffer));
        Assert.Equal("A", buffer[0].SceneObject!.Name);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 100f)]
    [InlineData(float.NaN, 0f, 1f, 100f)]
    [InlineData(0f, 0f, 1f, -1f)]
    [InlineData(0f, 0f, 1f, float.NaN)]
    public void Degenerate_rays_hit_nothing(float dx, float dy, float dz, float maxDistance)
    {
        var scene = new PhysicsScene();
        Box("Target", new Vector3(0, 0, 5), Vector3.One);
        // The rows spoil one input each: a zero direction, a NaN in the direction, a negative
        // limit and a NaN limit. The box stands straight ahead, so the last two rows would hit it
        // with a usable limit. Such rays must return false with an empty hit, not throw.
        Assert.False(scene.Physics.Raycast(Vector3.Zero, new Vector3(dx, dy, dz), out var hit, maxDistance));
        Assert.Null(hit.Collider);
    }

    [Fact]
    public void Hit_on_a_child_collider_reports_the_parents_body()
    {
        var scene = new PhysicsScene();
        var die = new SceneObject("Die");
        die.Transform.Position = new Vector3(0, 0, 10);
        var body = Body(die);
        body.UseGravity = false;
        // The face has a collider but no body, and its parent has the body but no collider. The
        // hit therefore names the face as its object and finds the body further up the hierarchy.
        var face = Box("3", new Vector3(0, 0, 9.5f), new Vector3(1, 1, 0.05f), layer: 14, parent: die.Transform);
        Assert.True(scene.Physics.Raycast(Vector3.Zero, Forward, out var hit));
        Assert.Same(face, hit.SceneObject);
        Assert.Same(body, hit.RigidBody);
    }

    /// <summary>
    /// Compares by the length of the difference, so the tolerance covers all three components
    /// together and not each one alone.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
