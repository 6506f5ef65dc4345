using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Plinkmore.Platform;
using Plinkmore.Platform.Hosting;
using Plinkmore.Platform.Physics;
using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Storage;

namespace Plinkmore.Bench;

/// <summary>
/// The cost of one shot (spread, ray cast, pooled bullet and decal, the flight's first step, the
/// reports) in a gallery of a few hundred colliders, and of a gun frame with bullets in flight.
/// Args: [shots] (default 20000).
/// </summary>
public sealed class GunsBench : IBenchmark
{
    public string Name => "guns";

    sealed class Receiver : Component
    {
        public int Fired, Hits;
        public void GunsFired(Vector3 Destination) => Fired++;
        public void GunsHit(Guns.BulletInfo Bullet) => Hits++;
    }

    public void Run(string[] args)
    {
        int shots = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20000;
        var previousSink = Log.Sink;
        Log.Sink = (_, _) => { };
        string dir = Path.Combine(Path.GetTempPath(), "plinkmore-guns-bench-" + Environment.ProcessId);
        try
        {
            Directory.CreateDirectory(dir);
            AppStorage.DataPath = dir;
            GameReset.ResetAll();
            var host = new HeadlessHost(1f / 60f, 1280, 720);
            Guns.SetPreference("UseGyro", "false");
            int colliders = BuildGallery(host.World);
            var main = new SceneObject("Camera");
            main.AddComponent<Camera>();
            main.AddComponent<Menus>();
            var receiver = main.AddComponent<Receiver>();
            var guns = main.AddComponent<Guns>();
            main.AddComponent<Gyro>();
            host.RunFrame();
            Menus.GameMode = -1;
            Guns.Equip(5);
            Guns.AllowFireReload = true;

            // One shot, aimed round the gallery so the rays hit different targets.
            var random = new Platform.Time.GameRandom(5);
            void Shot()
            {
                main.Transform.Rotation = Euler.FromEuler(random.Range(-20f, 10f), random.Range(-35f, 35f), 0);
                Guns.AmmoRemaining = 100;
                guns.Fire();
            }

            for (int i = 0; i < 2000; i++) { Shot(); if (i % 4 == 0) host.RunFrame(); }
            host.RunFrames(120);

            var times = new double[shots];
            long allocated = 0;
            for (int i = 0; i < shots; i++)
            {
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                Shot();
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
                allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
                // A brisk rate of fire: a shot every few frames keeps about a dozen bullets in the air.
                if (i % 3 == 0) host.RunFrame();
            }
            Array.Sort(times);

            // The same gallery's frame with the gun held and nothing in the air, for comparison.
            host.RunFrames(60);
            var idle = new double[600];
            for (int i = 0; i < idle.Length; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                host.World.Tick(host.Step);
                idle[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            }
            Array.Sort(idle);

            // A frame of the gun with bullets in flight: the update, the routines, the gun's placement.
            for (int i = 0; i < 10; i++) Shot();
            var frames = new double[600];
            long frameAllocated = 0, quietAllocated = 0;
            int quietFrames = 0;
            for (int i = 0; i < frames.Length; i++)
            {
                if (i % 6 == 0) Shot();
                int hitsBefore = receiver.Hits;
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                // The world's frame alone: the headless host's input scripting has costs of its own.
                host.World.Tick(host.Step);
                frames[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
                long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
                frameAllocated += bytes;
                // Frames in which bullets only fly (none lands, so nothing is reported).
                if (receiver.Hits == hitsBefore) { quietAllocated += bytes; quietFrames++; }
            }
            Array.Sort(frames);

            // The ray cast alone, for comparison.
            var rays = new double[shots];
            for (int i = 0; i < shots; i++)
            {
                var dir3 = Vector3.Transform(Vector3.UnitZ, Euler.FromEuler(random.Range(-20f, 10f), random.Range(-35f, 35f), 0));
                long t0 = Stopwatch.GetTimestamp();
                Physics.Raycast(Vector3.Zero, dir3, out _, 300f);
                rays[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            }
            Array.Sort(rays);

            Console.WriteLine($"guns_gallery_colliders: {colliders} colliders");
            Console.WriteLine($"guns_shot: {times[shots / 2]:F2} us");
            Console.WriteLine($"guns_shot_p95: {times[(int)(shots * 0.95)]:F2} us");
            Console.WriteLine($"guns_shot_alloc: {allocated / (double)shots:F0} bytes");
            Console.WriteLine($"guns_raycast: {rays[shots / 2]:F2} us");
            Console.WriteLine($"guns_frame_idle: {idle[idle.Length / 2]:F2} us");
            Console.WriteLine($"guns_frame_in_flight: {frames[frames.Length / 2]:F2} us");
            Console.WriteLine($"guns_frame_in_flight_p95: {frames[(int)(frames.Length * 0.95)]:F2} us");
            Console.WriteLine($"guns_frame_alloc_with_landings: {frameAllocated / (double)frames.Length:F0} bytes");
            Console.WriteLine($"guns_frame_alloc_in_flight: {quietAllocated / (double)Math.Max(1, quietFrames):F0} bytes");
            Console.WriteLine($"guns_hits_reported: {receiver.Hits} hits");
        }
        finally
        {
            GameReset.ResetAll();
            World.Current = null;
            Log.Sink = previousSink;
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>A gallery's worth of colliders: walls, a floor, shelves and rows of targets of every shape.</summary>
    static int BuildGallery(World world)
    {
        int n = 0;
        void Box(Vector3 p, Vector3 size, string tag)
        {
            var o = new SceneObject("Box") { Tag = tag };
            o.Transform.Position = p;
            o.AddComponent<BoxCollider>().Size = size;
            n++;
        }
        Box(new Vector3(0, 0, 45), new Vector3(120, 60, 1), "Wood");
        Box(new Vector3(0, -4, 20), new Vector3(120, 1, 60), "Sand");
        Box(new Vector3(-40, 0, 20), new Vector3(1, 60, 60), "Wood");
        Box(new Vector3(40, 0, 20), new Vector3(1, 60, 60), "Wood");
        var r = new Platform.Time.GameRandom(3);
        for (int i = 0; i < 120; i++)
            Box(new Vector3(r.Range(-25f, 25f), r.Range(-3f, 8f), r.Range(10f, 40f)), new Vector3(r.Range(0.3f, 2f), r.Range(0.3f, 2f), 0.3f), "Metal");
        for (int i = 0; i < 120; i++)
        {
            var o = new SceneObject("Ball") { Tag = "Glass" };
            o.Transform.Position = new Vector3(r.Range(-25f, 25f), r.Range(-3f, 8f), r.Range(10f, 40f));
            o.AddComponent<SphereCollider>().Radius = r.Range(0.2f, 0.8f);
            n++;
        }
        for (int i = 0; i < 60; i++)
        {
            var o = new SceneObject("Post") { Tag = "Body" };
            o.Transform.Position = new Vector3(r.Range(-25f, 25f), 0, r.Range(10f, 40f));
            var c = o.AddComponent<CapsuleCollider>();
            c.Radius = 0.3f;
            c.Height = 2f;
            n++;
        }
        return n;
    }
}
