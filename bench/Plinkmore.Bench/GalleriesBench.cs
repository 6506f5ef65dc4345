using System.Diagnostics;
using System.Globalization;
using Plinkmore.Desktop;
using Plinkmore.Platform;
using Plinkmore.Platform.Hosting;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Storage;
using Plinkmore.Platform.Demo;
using Plinkmore.Platform.Rendering;
using System.Numerics;

namespace Plinkmore.Bench;

/// <summary>
/// The galleries: frames per second in a 1280×720 window (no frame cap; needs a display, so run it
/// under Xvfb) for one mode of each suite shortly after its countdown, with the draw calls; and the
/// headless wall time of a full 40-second practice match in every mode; then the heaviest gallery in
/// a 1920×1080 window at three render scales.
/// Usage: galleries [seconds per window measurement] [window modes...]
/// </summary>
public sealed class GalleriesBench : IBenchmark
{
    public string Name => "galleries";

    static int[] s_windowModes = { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16 };

    public void Run(string[] args)
    {
        double seconds = args.Length > 0 && double.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 3;
        if (args.Length > 1)
            s_windowModes = args.Skip(1).Select(a => int.TryParse(a, out int m) ? m : 0).Where(m => m is >= 1 and <= 16).ToArray();
        var sink = Log.Sink;
        Log.Sink = (level, message) => { if (level == Log.Level.Error) sink(level, message); };
        try
        {
            if (args.Length <= 1) Headless();
            int heaviest = Window(seconds);
            if (heaviest > 0) Large(heaviest, seconds);
        }
        finally { Log.Sink = sink; }
    }

    static void Headless()
    {
        double total = 0, worst = 0;
        int worstMode = 0;
        for (int mode = 1; mode <= 16; mode++)
        {
            GameReset.ResetAll();
            var host = new HeadlessHost();
            World.Current = host.World;
            PracticeBoot.Build(host.World, mode, -7);
            host.RunFrames(3);
            var sw = Stopwatch.StartNew();
            // the countdown (about 3.3 s), the 40-second run and the game over
            bool ended = host.RunUntil(() => Menus.GameEnded && !Game.Instance!.IsRoutineRunning("RunGame"), 50);
            sw.Stop();
            double ms = sw.Elapsed.TotalMilliseconds;
            Console.WriteLine($"headless_match_mode{mode}: {ms:0} ms{(ended ? "" : " (did not end)")}");
            total += ms;
            if (ms > worst) { worst = ms; worstMode = mode; }
        }
        Console.WriteLine($"headless_match_all_modes: {total:0} ms");
        Console.WriteLine($"headless_match_slowest: {worst:0} ms (mode {worstMode})");
        Console.WriteLine($"headless_match_speed_slowest: {43.3 * 1000 / worst:0} x real time");
    }

    static int Window(double seconds)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.WriteLine("galleries_fps_1280x720: skipped (no display; run under Xvfb with DISPLAY set)");
            return 0;
        }
        // The software rasteriser takes its thread count when the window's context is made; the figures are read at 8.
        var threads = Environment.GetEnvironmentVariable("LP_NUM_THREADS");
        if (string.IsNullOrEmpty(threads)) Environment.SetEnvironmentVariable("LP_NUM_THREADS", threads = "8");
        Console.WriteLine($"galleries_llvmpipe_threads: {threads}");
        // The engine's empty lit frame in this run, in a window of its own: one lit, textured quad over the whole view.
        var times = new List<double>();
        double empty = 0, emptyCpu = 0;
        using (var bare = new WindowHost(new WindowHostOptions { Width = 1280, Height = 720, Resizable = false, UncappedFrameRate = true, Title = "Plinkmore empty frame" }))
        {
            if (bare.Open())
            {
                bare.Boot(EmptyLitFrame);
                for (int i = 0; i < 30; i++) bare.RunFrame();
                var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
                int n = Frames(bare, seconds, times);
                emptyCpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / Math.Max(1, n);
                empty = Percentile(times, 0.5);
                Console.WriteLine($"galleries_empty_frame_p50_1280x720: {empty:0.00} ms");
                // CPU time (all the rasteriser's threads) per frame: on a busy shared machine it moves less than wall time.
                Console.WriteLine($"galleries_empty_cpu_per_frame: {emptyCpu:0.0} ms");
            }
        }
        double lowest = double.MaxValue, heaviestP50 = 0, heaviestCpu = 0;
        int lowestMode = 0, heaviestMode = 0, heaviestCpuMode = 0;
        GameReset.ResetAll();
        // One window for all: after the first mode the next is loaded the way the game loads a match.
        using var host = new WindowHost(new WindowHostOptions { Width = 1280, Height = 720, Resizable = false, UncappedFrameRate = true, Title = "Plinkmore galleries bench" });
        if (!host.Open())
        {
            Console.WriteLine("galleries_fps_1280x720: skipped (the window could not be opened)");
            return 0;
        }
        host.Boot(PracticeBoot.For(s_windowModes[0], -7));
        for (int k = 0; k < s_windowModes.Length; k++)
        {
            int mode = s_windowModes[k];
            if (k > 0)
            {
                var menus = Menus.Menu!;
                menus.StartRoutine(menus.LoadGame(-mode), nameof(Menus.LoadGame));
            }
            // through the countdown, with the uploads of the first frames
            double until = host.World.Clock.Time + 5.5;
            while (host.World.Clock.Time < until && host.RunFrame()) { }
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            var sw = Stopwatch.StartNew();
            int frames = Frames(host, seconds, times);
            sw.Stop();
            double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds;
            double fps = frames / sw.Elapsed.TotalSeconds;
            double p50 = Percentile(times, 0.5);
            Console.WriteLine($"galleries_frame_p50_mode{mode}_1280x720: {p50:0.00} ms");
            Console.WriteLine($"galleries_frame_p99_mode{mode}_1280x720: {Percentile(times, 0.99):0.00} ms");
            Console.WriteLine($"galleries_fps_mode{mode}_1280x720: {fps:0.0} fps");
            Console.WriteLine($"galleries_cpu_per_frame_mode{mode}: {cpuMs / Math.Max(1, frames):0.0} ms");
            Console.WriteLine($"galleries_draw_calls_mode{mode}: {host.DrawCalls} calls");
            Console.WriteLine($"galleries_triangles_mode{mode}: {host.Triangles} triangles");
            if (fps < lowest) { lowest = fps; lowestMode = mode; }
            if (p50 > heaviestP50) { heaviestP50 = p50; heaviestMode = mode; }
            double cpuPerFrame = cpuMs / Math.Max(1, frames);
            if (cpuPerFrame > heaviestCpu) { heaviestCpu = cpuPerFrame; heaviestCpuMode = mode; }
        }
        Console.WriteLine($"galleries_fps_heaviest_1280x720: {lowest:0.0} fps (mode {lowestMode})");
        if (empty > 0) Console.WriteLine($"galleries_heaviest_over_empty: {heaviestP50 / Math.Max(1e-6, empty):0.00} x (mode {heaviestMode})");
        if (emptyCpu > 0) Console.WriteLine($"galleries_cpu_heaviest_over_empty: {heaviestCpu / emptyCpu:0.00} x (mode {heaviestCpuMode})");
        return heaviestMode;
    }

    /// <summary>
    /// The heaviest gallery in a 1920×1080 window, drawn at full scale, at two thirds (the 3D view at
    /// 1280×720, stretched) and at half, the lowest the game drops to by itself: with the render scale
    /// the larger window must be no slower than 1280×720.
    /// </summary>
    static void Large(int mode, double seconds)
    {
        var times = new List<double>();
        foreach (var scale in new[] { 1f, 2f / 3, 0.5f })
        {
            var dir = Directory.CreateTempSubdirectory("plinkmore-bench-prefs-").FullName;
            try
            {
                var prefs = new PreferenceStore(Path.Combine(dir, PreferenceStore.FileName));
                prefs.SetFloat(DesktopPreferences.KeyRenderScale, scale);
                GameReset.ResetAll();
                using var host = new WindowHost(new WindowHostOptions
                {
                    Width = 1920, Height = 1080, SizeGiven = true, Resizable = false, UncappedFrameRate = true,
                    Preferences = prefs, Title = "Plinkmore galleries bench 1920x1080",
                });
                if (!host.Open())
                {
                    Console.WriteLine("galleries_frame_p50_heaviest_1920x1080: skipped (the window could not be opened)");
                    return;
                }
                host.Boot(PracticeBoot.For(mode, -7));
                double until = host.World.Clock.Time + 5.5;
                while (host.World.Clock.Time < until && host.RunFrame()) { }
                Frames(host, seconds, times);
                var name = scale >= 0.999f ? "scale1" : scale >= 0.6f ? "scale0.67" : "scale0.5";
                Console.WriteLine($"galleries_frame_p50_heaviest_1920x1080_{name}: {Percentile(times, 0.5):0.00} ms (mode {mode})");
                Console.WriteLine($"galleries_frame_p99_heaviest_1920x1080_{name}: {Percentile(times, 0.99):0.00} ms (mode {mode})");
            }
            finally
            {
                try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
            }
        }
    }

    /// <summary>Runs frames for <paramref name="seconds"/>, each one's wall time (input, step, drawing, swap) into <paramref name="times"/>.</summary>
    static int Frames(WindowHost host, double seconds, List<double> times)
    {
        times.Clear();
        var sw = Stopwatch.StartNew();
        long last = Stopwatch.GetTimestamp();
        while (sw.Elapsed.TotalSeconds < seconds && host.RunFrame())
        {
            long now = Stopwatch.GetTimestamp();
            times.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            last = now;
        }
        times.Sort();
        return times.Count;
    }

    static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, Math.Max(0, (int)Math.Ceiling(p * sorted.Count) - 1))];

    static void EmptyLitFrame(World world)
    {
        var camObj = new SceneObject("Camera") { Tag = "MainCamera" };
        camObj.Transform.Position = Vector3.Zero;
        camObj.Transform.LookAt(new Vector3(0, 0, 1));
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.ClearMode = CameraClearMode.SolidColor;
        var sun = new SceneObject("Light");
        sun.Transform.Rotation = Euler.LookRotation(new Vector3(0.3f, -0.5f, 0.8f), Vector3.UnitY);
        sun.AddComponent<Light>();
        var b = new MeshBuilder("Quad");
        int a = b.AddVertex(new Vector3(-3, -2, 1.5f), -Vector3.UnitZ, new Vector2(0, 0));
        b.AddVertex(new Vector3(3, -2, 1.5f), -Vector3.UnitZ, new Vector2(1, 0));
        b.AddVertex(new Vector3(3, 2, 1.5f), -Vector3.UnitZ, new Vector2(1, 1));
        b.AddVertex(new Vector3(-3, 2, 1.5f), -Vector3.UnitZ, new Vector2(0, 1));
        b.AddQuadFacingNormals(a, a + 1, a + 2, a + 3);
        var quad = new SceneObject("Quad").AddComponent<MeshRenderer>();
        quad.Mesh = b.ToMesh();
        quad.SharedMaterial = new Material(Color.White, DemoPictures.WoodPlanks(), Shader.Diffuse, "Quad") { Specular = 0.2f, Shininess = 24 };
    }
}
