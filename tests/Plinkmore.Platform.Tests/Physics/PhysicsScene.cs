/*
 * Sets up the world that the physics tests share in style but not in state: the constructor makes
 * a new host, and its world becomes the static current one. Create an instance before calling the
 * static makers, since they take no world. Run then advances the host, and with it the physics.
 */
using System.Numerics;
using Plinkmore.Platform.Hosting;
using Plinkmore.Platform.Physics;
using Plinkmore.Platform.Scene;

namespace Plinkmore.Platform.Tests.Physics;

/// <summary>Small scenes for the physics tests: a headless host with its physics and quick object makers.</summary>
internal sealed class PhysicsScene
{
    public PhysicsScene()
    {
        Host = new HeadlessHost();
        World.Current = Host.World;
        Physics = PhysicsWorld.For(Host.World);
    }

    public HeadlessHost Host { get; }
    public PhysicsWorld Physics { get; }

    public static SceneObject Box(string name, Vector3 position, Vector3 size, int layer = 0, Transform? parent = null)
    {
        var o = new SceneObject(name, parent?.SceneObject) { Layer = layer };
        // Set after the parent is given, so callers pass a world position even for a child box.
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    public static SceneObject Sphere(string name, Vector3 position, float radius, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().Radius = radius;
        return o;
    }

    /// <summary>A static floor whose top face is at height <paramref name="top"/>.</summary>
    public static SceneObject Floor(float top = 0f) => Box("Floor", new Vector3(0, top - 0.5f, 0), new Vector3(40, 1, 40));

    /// <summary>
    /// Adds the body to an object that may already have colliders of its own or on its children.
    /// </summary>
    public static RigidBody Body(SceneObject o, float mass = 1f)
    {
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        return rb;
    }

    public void Run(double seconds) => Host.RunSeconds(seconds);
}
