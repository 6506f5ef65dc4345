using System.Numerics;
using Plinkmore.Platform.Physics;
using Plinkmore.Platform.Scene;
using static Plinkmore.Platform.Tests.Physics.PhysicsScene;

namespace Plinkmore.Platform.Tests.Physics;

/// <summary>
/// Two sides of a gallery share one physics world: what happens to the targets of one side must not
/// move the other side's by a single bit, and the same inputs must give the same bits every run.
/// </summary>
public class IndependenceTests
{
    const int Links = 6;
    const float LinkLength = 0.5f;

    sealed class Side
    {
        public readonly List<SceneObject> Links = new();
        public SceneObject Anvil = null!;
        public readonly List<SceneObject> Dice = new();
    }

    /// <summary>An anvil on a chain and three dice on the floor, on the side at <paramref name="x"/>.</summary>
    static Side Build(float x, string prefix)
    {
        var side = new Side();
        var hook = new Vector3(x, 10, 8);
        RigidBody? previous = null;
        for (int i = 0; i < Links; i++)
        {
            var link = new SceneObject(prefix + "Link" + i) { Layer = 10 };
            link.Transform.Position = hook - new Vector3(0, LinkLength * (i + 0.5f), 0);
            var c = link.AddComponent<CapsuleCollider>();
            c.Radius = 0.08f;
            c.Height = LinkLength;
            var body = Body(link, 0.5f);
            var joint = link.AddComponent<BallJoint>();
            joint.Anchor = new Vector3(0, LinkLength / 2, 0);
            joint.ConnectedBody = previous;
            previous = body;
            side.Links.Add(link);
        }
        side.Anvil = Box(prefix + "Anvil", hook - new Vector3(0, LinkLength * Links + 0.3f, 0), new Vector3(1, 0.6f, 0.5f), layer: 11);
        Body(side.Anvil, 20f);
        var hold = side.Anvil.AddComponent<BallJoint>();
        hold.Anchor = new Vector3(0, 0.3f, 0);
        hold.ConnectedBody = previous;
        for (int i = 0; i < 3; i++)
        {
            var die = Box(prefix + "Die" + i, new Vector3(x - 1 + i, 0.6f + 0.7f * i, 3), new Vector3(0.4f), layer: 12);
            die.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f * i, 0.2f, 0.1f * i);
            Body(die, 1f);
            side.Dice.Add(die);
        }
        return side;
    }

    static string Pose(SceneObject o)
    {
        var p = o.Transform.Position;
        var q = o.Transform.Rotation;
        float[] v = { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W };
        return string.Join(",", v.Select(f => BitConverter.SingleToInt32Bits(f).ToString("x8")));
    }

    /// <summary>Runs four seconds and writes down the right side's poses at every tick; the left side is shot as asked.</summary>
    static List<string> Run(bool shootLeft)
    {
        var scene = new PhysicsScene();
        Floor();
        // The left side is built first, so its bodies come first in every list the solver keeps.
        var left = Build(-4f, "L");
        var right = Build(4f, "R");
        var poses = new List<string>();
        for (int tick = 0; tick < 240; tick++)
        {
            if (shootLeft)
            {
                if (tick == 60) left.Links[2].GetComponent<RigidBody>()!.Velocity = new Vector3(-3, 0, 14);
                if (tick == 70) left.Dice[0].GetComponent<RigidBody>()!.Velocity = new Vector3(2, 6, 9);
                if (tick == 90) left.Links[3].GetComponent<BallJoint>()!.Break();
                if (tick == 100) SceneObject.Destroy(left.Links[4]);
                if (tick == 110) SceneObject.Destroy(left.Dice[1]);
                if (tick == 130)
                {
                    // New debris joins the tree and the lists after everything else.
                    var chip = Sphere("Chip", new Vector3(-4, 2, 3), 0.1f);
                    Body(chip, 0.1f).Velocity = new Vector3(0, 5, 1);
                }
            }
            scene.Host.RunFrame();
            var line = Pose(right.Anvil) + "|" + string.Join("|", right.Links.Select(Pose)) + "|" + string.Join("|", right.Dice.Select(Pose));
            poses.Add(line);
        }
        return poses;
    }

    [Fact]
    public void ShootingOneSidesTargetsLeavesTheOtherSidesBitForBit()
    {
        var quiet = Run(shootLeft: false);
        var shot = Run(shootLeft: true);
        for (int t = 0; t < quiet.Count; t++)
            Assert.True(quiet[t] == shot[t], $"tick {t}: the right side moved when only the left was shot");
    }

    [Fact]
    public void TheSameInputsGiveTheSameBits()
    {
        Assert.Equal(Run(shootLeft: true), Run(shootLeft: true));
    }
}
