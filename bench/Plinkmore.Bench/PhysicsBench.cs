/*
 * Times the physics engine in two independent parts that Run calls in turn: rays against a still
 * and then a shifting gallery, and simulation steps while bodies move and after they settle. Both
 * parts set World.Current to a new host's world before creating objects, since the SceneObjects
 * are made without naming a world. Both warm up first and report the fastest batch or run. Scene
 * builds fresh bodies for every run, so one run's resting state can't carry into the next.
 */
using System.Diagnostics;
using System.Numerics;
using Plinkmore.Platform.Hosting;
using Plinkmore.Platform.Physics;
using Plinkmore.Platform.Scene;

namespace Plinkmore.Bench;

/// <summary>
/// Ray casts into a gallery of 300 colliders (boxes, spheres and capsules, turned and scaled, on several
/// layers), as every shot does, and physics steps with 50 bodies falling, tumbling and coming to rest.
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    public string Name => "physics";

    public void Run(string[] args)
    {
        RaycastGallery();
        StepBodies();
    }

    static void RaycastGallery()
    {
        var host = new HeadlessHost();
        World.Current = host.World;
        var physics = PhysicsWorld.For(host.World);
        // The fixed seed repeats the same gallery and rays from run to run. The draws share one
        // sequence, so adding or removing one shifts everything after it and changes what is
        // measured.
        var rng = new Random(7);
        var targets = new List<SceneObject>();
        for (int i = 0; i < 300; i++)
        {
            var o = new SceneObject("T" + i) { Layer = 10 + i % 20 };
            o.Transform.Position = new Vector3(rng.NextSingle() * 60 - 30, rng.NextSingle() * 12 - 4, 8 + rng.NextSingle() * 40);
            o.Transform.EulerAngles = new Vector3(rng.NextSingle() * 360, rng.NextSingle() * 360, rng.NextSingle() * 360);
            o.Transform.LocalScale = new Vector3(0.5f + rng.NextSingle(), 0.5f + rng.NextSingle(), 0.5f + rng.NextSingle());
            switch (i % 3)
            {
                case 0: o.AddComponent<BoxCollider>().Size = new Vector3(1, 1.5f, 0.3f); break;
                case 1: o.AddComponent<SphereCollider>().Radius = 0.6f; break;
                default: var c = o.AddComponent<CapsuleCollider>(); c.Radius = 0.3f; c.Height = 1.5f; break;
            }
            targets.Add(o);
        }
        // The length is a power of two so that i & 1023 wraps the index: ray 1025 uses direction
        // 1. A different length needs a different mask.
        var dirs = new Vector3[1024];
        for (int i = 0; i < dirs.Length; i++)
            dirs[i] = Vector3.Normalize(new Vector3(rng.NextSingle() * 1.2f - 0.6f, rng.NextSingle() * 0.5f - 0.2f, 1));
        var origin = new Vector3(0, 0, 0);

        // Counting the hits uses the cast results, and GC.KeepAlive at the end keeps the JIT from
        // treating the count as dead.
        int hits = 0;
        // Long enough a warm-up for the JIT's optimised code, then the best of a few batches (the machine is shared).
        var warm = Stopwatch.StartNew();
        for (int i = 0; warm.ElapsedMilliseconds < 800; i++)
            if (physics.Raycast(origin, dirs[i & 1023], out _, 300, Physics.DefaultRaycastLayers)) hits++;

        const int n = 100000;
        double best = double.MaxValue;
        long allocated = 0;
        for (int batch = 0; batch < 7; batch++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < n; i++)
                if (physics.Raycast(origin, dirs[i & 1023], out _, 300, Physics.DefaultRaycastLayers)) hits++;
            sw.Stop();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            best = Math.Min(best, sw.Elapsed.TotalNanoseconds / n);
        }
        Console.WriteLine($"physics_raycast_300: {best:F0} ns");
        // The 7.0 repeats the batch count of the loop above and must change with it: 7 batches
        // make 700000 rays.
        Console.WriteLine($"physics_raycast_alloc: {allocated / (7.0 * n):F1} bytes");

        // The game moves its targets every frame: the first shot after that pays for bringing the colliders up to date.
        const int m = 2000;
        best = double.MaxValue;
        for (int batch = 0; batch < 5; batch++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < m; i++)
            {
                for (int k = 0; k < 30; k++)
                {
                    // Shot 0 moves targets 0 to 29, shot 9 moves 270 to 299 and shot 10 starts
                    // over. The moves are inside the timed span, so the figure holds their cost as
                    // well as the ray's.
                    var t = targets[(i * 30 + k) % targets.Count].Transform;
                    // Even batches push the targets along x and odd ones push them back, so the
                    // gallery stays in place: 200 moves of 0.001 shift a target by 0.2 in a batch.
                    t.Position += new Vector3(batch % 2 == 0 ? 0.001f : -0.001f, 0, 0);
                }
                if (physics.Raycast(origin, dirs[i & 1023], out _, 300)) hits++;
            }
            sw.Stop();
            best = Math.Min(best, sw.Elapsed.TotalNanoseconds / m);
        }
        Console.WriteLine($"physics_raycast_300_after_30_moved: {best:F0} ns");
        GC.KeepAlive(hits);
    }

    static void StepBodies()
    {
        const int bodies = 50;
        const int steps = 240;
        const int runs = 5;
        double active = double.MaxValue, resting = double.MaxValue;
        long allocated = 0;
        // Whole scenes over and over until the JIT has settled on its optimised code (a few seconds),
        // then the measured runs; the best of them is reported because the machine is shared.
        var warm = Stopwatch.StartNew();
        int warmRuns = 0;
        // Goes on until both limits are met: at least 4 seconds and at least 3 scenes.
        while (warm.Elapsed.TotalSeconds < 4 || warmRuns < 3)
        {
            var (wp, _) = Scene(bodies);
            for (int s = 0; s < 600; s++) wp.Simulate(1f / 60f);
            warmRuns++;
        }
        for (int run = 0; run < runs; run++)
        {
            var (physics, _) = Scene(bodies);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int s = 0; s < steps; s++) physics.Simulate(1f / 60f);
            sw.Stop();
            active = Math.Min(active, sw.Elapsed.TotalMicroseconds / steps);
            // Covers only the 240 steps after the scene was built, not the settling or resting
            // ones, hence the division by runs * steps (1200) below.
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            // Ten simulated seconds, untimed, let the bodies come to rest before the second
            // measurement.
            for (int s = 0; s < 600; s++) physics.Simulate(1f / 60f);
            sw.Restart();
            for (int s = 0; s < steps; s++) physics.Simulate(1f / 60f);
            sw.Stop();
            resting = Math.Min(resting, sw.Elapsed.TotalMicroseconds / steps);
        }
        Console.WriteLine($"physics_step_50_bodies: {active:F1} us");
        Console.WriteLine($"physics_step_50_bodies_resting: {resting:F1} us");
        Console.WriteLine($"physics_step_alloc: {allocated / (double)(runs * steps):F1} bytes");
    }

    /// <summary>A floor, 40 posts around it and the bodies thrown up over it, a first frame run.</summary>
    static (PhysicsWorld physics, HeadlessHost host) Scene(int bodies)
    {
        var host = new HeadlessHost();
        World.Current = host.World;
        var physics = PhysicsWorld.For(host.World);
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
        for (int i = 0; i < 40; i++)
        {
            var prop = new SceneObject("Prop" + i);
            prop.Transform.Position = new Vector3(-20 + i, 3, 12);
            prop.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 6, 0.8f);
        }
        for (int i = 0; i < bodies; i++)
        {
            var o = new SceneObject("Body" + i);
            // Ten bodies to a layer, layers 1.1 apart: body 23 gets x = 3 * 1.3 - 6 = -2.1, y = 1
            // + 2 * 1.1 = 3.2 and z = 2 * 0.9 = 1.8.
            o.Transform.Position = new Vector3((i % 10) * 1.3f - 6, 1 + (i / 10) * 1.1f, (i % 7) * 0.9f);
            o.Transform.EulerAngles = new Vector3(i * 17 % 360, i * 29 % 360, i * 7 % 360);
            if (i % 4 == 3) o.AddComponent<SphereCollider>().Radius = 0.3f;
            else if (i % 4 == 2) { var c = o.AddComponent<CapsuleCollider>(); c.Radius = 0.15f; c.Height = 0.8f; }
            else o.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.4f, 0.5f);
            var rb = o.AddComponent<RigidBody>();
            rb.Velocity = new Vector3((i % 5) - 2, 2, (i % 3) - 1);
            rb.AngularVelocity = new Vector3(i % 7 - 3, i % 5 - 2, 4);
        }
        // Running one frame here keeps first-frame work out of the callers' timings.
        host.RunFrame();
        return (physics, host);
    }
}
