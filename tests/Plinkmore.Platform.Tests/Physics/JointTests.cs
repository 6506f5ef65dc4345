/*
 * Builds jointed bodies, lets the simulation run and checks where the parts end up. Chain hangs
 * six capsule links and a weight from a fixed point, and the hanging, swinging, falling and
 * breaking tests start from it; the hinge test builds a single door instead. Each test creates its
 * PhysicsScene before any object, because that constructor sets the current world and the objects
 * are made without naming one. Expected heights follow from Hook, Links and LinkLength, so a
 * change to these must still agree with the literal tolerances and weight sizes.
 */
using System.Numerics;
using Plinkmore.Platform.Physics;
using Plinkmore.Platform.Scene;
using static Plinkmore.Platform.Tests.Physics.PhysicsScene;

namespace Plinkmore.Platform.Tests.Physics;

public class JointTests
{
    const int Links = 6;
    const float LinkLength = 0.5f;
    static readonly Vector3 Hook = new(0, 10, 0);

    /// <summary>A chain of links from a fixed hook with a heavy weight at its end, as the anvils hang.</summary>
    static (List<SceneObject> links, SceneObject weight) Chain()
    {
        var links = new List<SceneObject>();
        RigidBody? previous = null;
        for (int i = 0; i < Links; i++)
        {
            var link = new SceneObject("0" + i) { Layer = 10 };
            // A link's centre lies half a link below its top end. The first is at y 9.75 and the
            // last at 7.25, so the ends already meet and the joints start without a gap to close.
            link.Transform.Position = Hook - new Vector3(0, LinkLength * (i + 0.5f), 0);
            var c = link.AddComponent<CapsuleCollider>();
            c.Radius = 0.08f;
            c.Height = LinkLength;
            var body = Body(link, 0.5f);
            var joint = link.AddComponent<BallJoint>();
            joint.Anchor = new Vector3(0, LinkLength / 2, 0);
            // On the first pass this is null, which ties the link to a fixed point in the world,
            // the hook. Later links hang from the body made on the pass before.
            joint.ConnectedBody = previous;
            previous = body;
            links.Add(link);
        }
        // The chain ends at y 7. The weight is 0.6 high, so with its centre at 6.7 its top face,
        // where the hold joint is anchored, touches that end.
        var weight = Box("Anvil", Hook - new Vector3(0, LinkLength * Links + 0.3f, 0), new Vector3(1, 0.6f, 0.5f), layer: 11);
        Body(weight, 20f);
        var hold = weight.AddComponent<BallJoint>();
        hold.Anchor = new Vector3(0, 0.3f, 0);
        hold.ConnectedBody = previous;
        return (links, weight);
    }

    [Fact]
    public void Chain_holds_a_heavy_weight_under_its_hook()
    {
        var scene = new PhysicsScene();
        var (links, weight) = Chain();
        scene.Run(3.0);
        float expected = Hook.Y - LinkLength * Links - 0.3f;
        Assert.Equal(expected, weight.Transform.Position.Y, 0.05f);
        Assert.Equal(0f, weight.Transform.Position.X, 0.02f);
        Assert.Equal(Hook.Y - LinkLength / 2, links[0].Transform.Position.Y, 0.05f);
    }

    [Fact]
    public void Kicked_chain_swings_and_stays_joined()
    {
        var scene = new PhysicsScene();
        var (links, weight) = Chain();
        scene.Run(1.0);
        weight.GetComponent<RigidBody>()!.Velocity = new Vector3(3, 0, 5);
        links[2].GetComponent<RigidBody>()!.Velocity = new Vector3(-4, 0, 20);
        scene.Run(1.0);
        Assert.True(MathF.Abs(weight.Transform.Position.Z) > 0.3f, "it swings");
        // Every link still ends where the next begins.
        for (int i = 1; i < Links; i++)
        {
            var upper = links[i - 1].Transform;
            var lower = links[i].Transform;
            var bottomOfUpper = upper.TransformPoint(new Vector3(0, -LinkLength / 2, 0));
            var topOfLower = lower.TransformPoint(new Vector3(0, LinkLength / 2, 0));
            Assert.True(Vector3.Distance(bottomOfUpper, topOfLower) < 0.05f, $"link {i} gap {Vector3.Distance(bottomOfUpper, topOfLower)}");
        }
        // Pulled taut, the weight's centre is 3.3 from the hook (3 of chain plus 0.3), which
        // leaves 0.1 for stretch.
        Assert.True(Vector3.Distance(weight.Transform.Position, Hook) < LinkLength * Links + 0.4f);
    }

    [Theory]
    [InlineData("break the joint")]
    [InlineData("destroy the link")]
    [InlineData("remove the joint")]
    public void Weight_falls_when_a_link_lets_go(string how)
    {
        var scene = new PhysicsScene();
        var (links, weight) = Chain();
        scene.Run(2.0);
        float hanging = weight.Transform.Position.Y;
        // The joint on link 3 ties it to link 2, so losing either the joint or the link drops
        // everything from there down while links 0 to 2 stay up.
        var link = links[3];
        switch (how)
        {
            case "break the joint": link.GetComponent<Joint>()!.Break(); break;
            case "destroy the link": SceneObject.Destroy(link); break;
            default: scene.Host.World.DestroyComponent(link.GetComponent<Joint>()!); break;
        }
        scene.Run(1.0);
        Assert.True(weight.Transform.Position.Y < hanging - 3f, $"weight fell from {hanging} to {weight.Transform.Position.Y}");
        // The links above the break still hang from the hook.
        Assert.Equal(Hook.Y - LinkLength / 2, links[0].Transform.Position.Y, 0.05f);
    }

    [Fact]
    public void Joint_breaks_under_more_than_its_break_force()
    {
        var scene = new PhysicsScene();
        var (links, weight) = Chain();
        var hold = weight.GetComponent<Joint>()!;
        hold.BreakForce = 150f; // the weight alone pulls with about 196 N
        scene.Run(0.5);
        Assert.True(hold.IsBroken);
        // The weight starts at 6.7 and must be below 6. Half a second of free fall covers about
        // 1.2, so the joint has to break early in the run.
        Assert.True(weight.Transform.Position.Y < Hook.Y - LinkLength * Links - 1f);
    }

    [Fact]
    public void Hinge_keeps_its_axis()
    {
        var scene = new PhysicsScene();
        var door = Box("Door", new Vector3(0.5f, 1, 0), new Vector3(1, 2, 0.1f));
        var body = Body(door);
        var hinge = door.AddComponent<HingeJoint>();
        // The door is 1 wide with its centre at x 0.5, so this local point is its left edge, at
        // (0, 1, 0) in the world.
        hinge.Anchor = new Vector3(-0.5f, 0, 0);
        hinge.Axis = Vector3.UnitY;
        body.AngularVelocity = new Vector3(0, 2, 0);
        body.UseGravity = false;
        scene.Run(1.0);
        // It turns about the vertical axis through the hinge and nowhere else.
        Assert.True(Vector3.Dot(door.Transform.Up, Vector3.UnitY) > 0.999f);
        // 0.9 is the cosine of about 26 degrees, so the door must have turned at least that far,
        // in either direction.
        Assert.True(MathF.Abs(Vector3.Dot(door.Transform.Right, Vector3.UnitX)) < 0.9f, "it turned");
        var edge = door.Transform.TransformPoint(new Vector3(-0.5f, 0, 0));
        Assert.True(Vector3.Distance(edge, new Vector3(0, 1, 0)) < 0.02f);
    }
}
