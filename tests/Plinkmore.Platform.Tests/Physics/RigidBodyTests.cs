/*
 * Runs rigid bodies through falling, resting, forces, copying, layers and time scale, and compares
 * positions and velocities with values worked out by hand. Each test makes a PhysicsScene, adds
 * objects and bodies to its world, then either steps the host or reads the result directly where a
 * call acts at once. Frames and physics steps are both 1/60 second at normal time scale, and the
 * expected numbers rest on that. Unless a test needs exact equality, the checks allow for small
 * solver errors by rounding to a few decimals.
 */
using System.Numerics;
using Plinkmore.Platform.Physics;
using Plinkmore.Platform.Scene;
using static Plinkmore.Platform.Tests.Physics.PhysicsScene;

namespace Plinkmore.Platform.Tests.Physics;

public class RigidBodyTests
{
    [Theory]
    [InlineData("box", 0.5f)]
    [InlineData("sphere", 0.4f)]
    [InlineData("capsule", 0.25f)]
    public void Body_falls_and_comes_to_rest_on_the_floor(string shape, float restHeight)
    {
        var scene = new PhysicsScene();
        Floor();
        var o = new SceneObject("Falling");
        o.Transform.Position = new Vector3(1, 4, 2);
        switch (shape)
        {
            case "box": o.AddComponent<BoxCollider>(); break;
            case "sphere": o.AddComponent<SphereCollider>().Radius = 0.4f; break;
            default:
                var c = o.AddComponent<CapsuleCollider>();
                c.Radius = 0.25f;
                c.Height = 1.5f;
                // The capsule lies on its side, so it rests at its radius, 0.25, and not at half
                // its height, 0.75.
                c.Direction = CapsuleDirection.X;
                break;
        }
        var body = Body(o);
        scene.Run(1.0);
        Assert.True(o.Transform.Position.Y < 3.9f, "it falls");
        scene.Run(5.0);
        // The floor's top is at 0, so the rest height is the distance from the centre to the
        // lowest point of the shape.
        Assert.Equal(restHeight, o.Transform.Position.Y, 2);
        Assert.True(body.IsSleeping, "it settles and sleeps");
        Assert.Equal(0f, body.Velocity.Length(), 3);
        Assert.Equal(1f, o.Transform.Position.X, 1);
    }

    [Fact]
    public void Tumbling_cube_settles_flat_on_a_face()
    {
        var scene = new PhysicsScene();
        Floor();
        var cube = Box("Die", new Vector3(0, 2, 0), new Vector3(0.6f, 0.6f, 0.6f));
        cube.Transform.EulerAngles = new Vector3(37, 21, 58);
        var body = Body(cube);
        body.Velocity = new Vector3(2, 3, 1);
        body.AngularVelocity = new Vector3(9, -14, 6);
        scene.Run(8.0);

        Assert.True(body.IsSleeping);
        Assert.Equal(0.3f, cube.Transform.Position.Y, 2);
        var t = cube.Transform;
        // Takes the cube axis that is closest to vertical, whichever way up it lies. Flat on a
        // face this gives 1; balanced on an edge it would give only about 0.707.
        float upright = new[] { t.Right, t.Up, t.Forward }.Max(a => MathF.Abs(Vector3.Dot(a, Vector3.UnitY)));
        Assert.True(upright > 0.999f, $"a face lies on the floor (best axis {upright})");
    }

    [Fact]
    public void Kinematic_body_stays_put_and_carries_what_lands_on_it()
    {
        var scene = new PhysicsScene();
        var stand = Box("Stand", new Vector3(0, 1, 0), new Vector3(2, 0.5f, 2));
        var standBody = Body(stand);
        standBody.IsKinematic = true;
        var crate = Box("Crate", new Vector3(0, 3, 0), new Vector3(0.5f, 0.5f, 0.5f));
        Body(crate);
        scene.Run(3.0);
        Assert.Equal(new Vector3(0, 1, 0), stand.Transform.Position);
        // The stand's top is at 1 + 0.25 and the crate's half height is 0.25, which gives 1.5.
        Assert.Equal(1.5f, crate.Transform.Position.Y, 2);
        // A kinematic body goes where game code puts it, and the crate follows it down.
        stand.Transform.Position = new Vector3(0, 0.5f, 0);
        scene.Run(2.0);
        // Lowering the stand by 0.5 moves its top to 0.75 and the crate to 1.0. A crate that had
        // come to rest must wake when its support moves, or it would stay hanging at 1.5.
        Assert.Equal(1.0f, crate.Transform.Position.Y, 2);
    }

    [Fact]
    public void Turning_kinematic_freezes_a_flying_body()
    {
        var scene = new PhysicsScene();
        var shard = Box("Shard", new Vector3(0, 5, 0), new Vector3(0.1f, 0.02f, 0.1f));
        var body = Body(shard);
        body.Velocity = new Vector3(3, 4, 0);
        scene.Run(0.3);
        // The body still has speed from its flight at this point. Turning kinematic must stop that
        // speed and gravity from moving it, so the position is later compared exactly.
        body.IsKinematic = true;
        shard.GetComponent<Collider>()!.Enabled = false;
        var frozen = shard.Transform.Position;
        scene.Run(1.0);
        Assert.Equal(frozen, shard.Transform.Position);
    }

    [Theory]
    [InlineData(ForceMode.Impulse, 2f, 1.5f)]
    [InlineData(ForceMode.VelocityChange, 2f, 3f)]
    [InlineData(ForceMode.Force, 2f, 1.5f / 60f)]
    [InlineData(ForceMode.Acceleration, 2f, 3f / 60f)]
    public void Force_modes_change_velocity_as_named(ForceMode mode, float mass, float expectedSpeed)
    {
        var scene = new PhysicsScene();
        var o = Sphere("Ball", new Vector3(0, 10, 0), 0.5f);
        var body = Body(o, mass);
        body.UseGravity = false;
        body.AddForce(new Vector3(3, 0, 0), mode);
        // One frame is one step of 1/60 second. Impulse and Force divide by the mass (3 / 2 =
        // 1.5), while VelocityChange and Acceleration ignore it; Force and Acceleration are also
        // multiplied by the step, so Force gives 1.5 / 60 = 0.025.
        scene.Host.RunFrame();
        Assert.Equal(expectedSpeed, body.Velocity.X, 4);
    }

    [Fact]
    public void Force_at_an_offset_also_spins_the_body()
    {
        var scene = new PhysicsScene();
        var o = Box("Bar", new Vector3(0, 10, 0), new Vector3(2, 0.2f, 0.2f));
        var body = Body(o);
        body.UseGravity = false;
        body.AddForceAtPosition(new Vector3(0, 1, 0), new Vector3(1, 10, 0), ForceMode.Impulse);
        // No frame has run, so an impulse must change the velocity at once. The push is upwards at
        // 1 to the right of the centre, which turns the bar about positive z; a solid bar of this
        // size and mass would spin at about 3 radians per second.
        Assert.Equal(1f, body.Velocity.Y, 4);
        Assert.True(body.AngularVelocity.Z > 1f, $"spins about z: {body.AngularVelocity}");
    }

    [Fact]
    public void Explosion_pushes_nearby_bodies_away_and_ignores_far_ones()
    {
        var scene = new PhysicsScene();
        var near = Body(Sphere("Near", new Vector3(2, 0, 0), 0.2f));
        var far = Body(Sphere("Far", new Vector3(20, 0, 0), 0.2f));
        near.AddExplosionForce(10f, Vector3.Zero, 5f, 0f, ForceMode.VelocityChange);
        far.AddExplosionForce(10f, Vector3.Zero, 5f, 0f, ForceMode.VelocityChange);
        // The falloff uses the distance to the body's centre, 2. Measured to the sphere's surface
        // at 1.8 it would give 6.4. The far body is 20 away, outside the radius of 5, and gets
        // nothing.
        Assert.Equal(6f, near.Velocity.X, 3); // 10 × (1 − 2/5)
        Assert.Equal(Vector3.Zero, far.Velocity);
    }

    [Fact]
    public void Moving_a_resting_body_by_its_transform_teleports_and_wakes_it()
    {
        var scene = new PhysicsScene();
        Floor();
        var bar = Box("GoldBar", new Vector3(0, 0.1f, 0), new Vector3(0.6f, 0.2f, 0.3f));
        var body = Body(bar);
        scene.Run(2.0);
        Assert.True(body.IsSleeping);
        bar.Transform.Position = new Vector3(3, 5, 0);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        // A single frame of gravity moves the bar down by only about 0.003, so it should be just
        // under 5: awake and falling, but not pulled back to where it rested.
        scene.Host.RunFrame();
        Assert.False(body.IsSleeping);
        Assert.True(bar.Transform.Position.Y is < 5f and > 4.9f);
        scene.Run(4.0);
        Assert.Equal(0.1f, bar.Transform.Position.Y, 2);
        Assert.Equal(3f, bar.Transform.Position.X, 2);
    }

    [Fact]
    public void Compound_body_rests_on_its_lowest_child()
    {
        var scene = new PhysicsScene();
        Floor();
        var anvil = new SceneObject("Anvil");
        anvil.Transform.Position = new Vector3(0, 3, 0);
        // The boxes are placed in world space, 0.3 above and 0.2 below the anvil's origin. The
        // anvil has no collider of its own, so its body gets its shape from these children.
        Box("Top", new Vector3(0, 3.3f, 0), new Vector3(1.2f, 0.3f, 0.5f), parent: anvil.Transform);
        Box("Foot", new Vector3(0, 2.8f, 0), new Vector3(0.6f, 0.7f, 0.4f), parent: anvil.Transform);
        var body = Body(anvil, 20f);
        scene.Run(5.0);
        // The foot's bottom was 0.55 below the anvil's origin; it ends on the floor, upright.
        Assert.Equal(0.55f, anvil.Transform.Position.Y, 2);
        Assert.True(Vector3.Dot(anvil.Transform.Up, Vector3.UnitY) > 0.999f);
        Assert.True(body.IsSleeping);
    }

    [Fact]
    public void Copies_of_a_template_and_of_a_live_body_move_on_their_own()
    {
        var scene = new PhysicsScene();
        Floor();
        SceneObject template;
        // Only the template is built inside this scope. It ends before the copies are made, so
        // that they are created as ordinary objects of the scene.
        using (World.Templates())
        {
            template = new SceneObject("Die");
            Box("Face", Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f), layer: 14, parent: template.Transform);
            Body(template);
        }
        var first = SceneObject.Instantiate(template, new Vector3(0, 2, 0), Quaternion.Identity);
        scene.Run(2.0);
        // A copy of the resting die, made where the first one fell from.
        var second = SceneObject.Instantiate(first, new Vector3(3, 2, 0), Quaternion.Identity);
        var secondBody = second.GetComponent<RigidBody>()!;
        Assert.NotSame(first.GetComponent<RigidBody>(), secondBody);
        // No frame has run since the copy was made, so its collider must already be found by rays
        // and must belong to the copy's own body, not to the body it was copied from.
        Assert.True(scene.Physics.Raycast(new Vector3(3, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(secondBody, hit.RigidBody);
        scene.Run(3.0);
        Assert.Equal(0.25f, first.Transform.Position.Y, 2);
        // The source was already resting when it was copied. The copy must still fall from its new
        // height, so it cannot simply keep a resting state.
        Assert.Equal(0.25f, second.Transform.Position.Y, 2);
        Assert.Equal(3f, second.Transform.Position.X, 2);
    }

    [Fact]
    public void Bodies_pile_up_instead_of_passing_through_each_other()
    {
        var scene = new PhysicsScene();
        Floor();
        var boxes = new List<SceneObject>();
        for (int i = 0; i < 3; i++)
        {
            // The boxes start at 0.5, 1.7 and 2.9, with gaps of 0.2 between them, and each is
            // shifted by 0.05. They should close up to 0.5, 1.5 and 2.5 without sliding off.
            var b = Box("Crate" + i, new Vector3(0.05f * i, 0.5f + 1.2f * i, 0), Vector3.One);
            Body(b);
            boxes.Add(b);
        }
        scene.Run(6.0);
        for (int i = 0; i < 3; i++) Assert.Equal(0.5f + i, boxes[i].Transform.Position.Y, 1);
    }

    [Fact]
    public void Ignored_layer_pairs_pass_through_each_other()
    {
        var scene = new PhysicsScene();
        Floor();
        var ghost = Box("Ghost", new Vector3(0, 1, 0), Vector3.One, layer: 20);
        Body(ghost);
        var solid = Box("Solid", new Vector3(3, 1, 0), Vector3.One, layer: 21);
        Body(solid);
        // Floor uses the default layer 0, so only the ghost on layer 20 loses contact with it. The
        // solid box on layer 21 shows that other pairs still collide.
        scene.Physics.IgnoreLayerCollision(20, 0);
        scene.Run(1.5);
        Assert.True(ghost.Transform.Position.Y < -3f);
        Assert.Equal(0.5f, solid.Transform.Position.Y, 2);
    }

    [Fact]
    public void Fast_debris_does_not_pass_through_a_thin_floor()
    {
        var scene = new PhysicsScene();
        Box("Floor", new Vector3(0, -0.05f, 0), new Vector3(40, 0.1f, 40));
        var shard = Box("Shard", new Vector3(0, 1, 0), new Vector3(0.1f, 0.02f, 0.1f));
        var body = Body(shard, 0.05f);
        // At 30 units per second a step covers 0.5, five times the floor's thickness of 0.1.
        // Checking for overlap only at the end of each step could miss the floor completely.
        body.Velocity = new Vector3(0, -30, 0);
        scene.Run(2.0);
        Assert.True(shard.Transform.Position.Y > 0f, $"still above the floor: {shard.Transform.Position}");
    }

    [Fact]
    public void Same_inputs_give_the_same_motion_in_two_runs()
    {
        // Each call builds its own scene, so nothing is carried from the first run to the second
        // except static state.
        static string Run()
        {
            var scene = new PhysicsScene();
            Floor();
            var sb = new System.Text.StringBuilder();
            var dice = new List<RigidBody>();
            for (int i = 0; i < 4; i++)
            {
                var die = Box("Die" + i, new Vector3(i * 0.9f, 1 + i * 0.3f, 0), new Vector3(0.5f, 0.5f, 0.5f));
                var body = Body(die);
                body.Velocity = new Vector3(-2 + i, 7, 6 - i);
                body.AngularVelocity = new Vector3(11 - i * 5, 3 * i, -17 + i);
                dice.Add(body);
            }
            scene.Run(3.0);
            foreach (var d in dice)
            {
                var p = d.Transform.Position;
                var q = d.Transform.Rotation;
                // Writes the raw bits of the floats, so a difference in the last bit fails the
                // test where a rounded number could hide it.
                sb.Append($"{BitConverter.SingleToInt32Bits(p.X)},{BitConverter.SingleToInt32Bits(p.Y)},{BitConverter.SingleToInt32Bits(p.Z)},{BitConverter.SingleToInt32Bits(q.W)};");
            }
            return sb.ToString();
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Time_scale_and_pauses_drive_the_steps()
    {
        var scene = new PhysicsScene();
        var body = Body(Sphere("Ball", new Vector3(0, 100, 0), 0.5f));
        scene.Host.World.Clock.TimeScale = 0f;
        scene.Host.RunFrames(30);
        // At time scale 0 the frames go by but no simulated time is added, so no step may run.
        Assert.Equal(0, scene.Physics.StepCount);
        scene.Host.World.Clock.TimeScale = 0.5f;
        scene.Host.RunFrames(60);
        // 60 frames at half speed add up to 0.5 seconds of simulated time, which is 30 steps. The
        // step length stays the same and only the number of steps drops.
        Assert.Equal(30, scene.Physics.StepCount);
        // The speed follows simulated time: 9.81 × 0.5 is about 4.9 downwards. The ball starts at
        // 100 with nothing below it, so no contact disturbs the value.
        Assert.Equal(-9.81f * 0.5f, body.Velocity.Y, 2);
    }
}
