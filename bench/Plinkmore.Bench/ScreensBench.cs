/*
 * Measures start-up and main-menu frames of the full game scene, first in a headless host and then
 * in a real window. Both passes begin with Fresh, because the game and the store keep static state
 * and share one data folder that the earlier pass may have written to. Each pass builds the scene
 * through GameScene.Build, steps the host frame by frame under a stopwatch and reports through
 * Print. The window pass is skipped with a message when there is no display or the window does not
 * open.
 */
using System.Diagnostics;
using Plinkmore.Content;
using Plinkmore.Platform;
using Plinkmore.Platform.Hosting;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Storage;

namespace Plinkmore.Bench;

/// <summary>
/// The screens between matches on the whole game scene: the boot up to the main menu and a frame of
/// the main menu in the headless host; in a 1280×720 window (needs a display; run under Xvfb) the
/// frames that draw the galleries' and guns' pictures at start-up against a plain main-menu frame.
/// Args: [frames] (default 3000).
/// </summary>
public sealed class ScreensBench : IBenchmark
{
    public string Name => "screens";

    public void Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 3000;
        string dir = Path.Combine(Path.GetTempPath(), "plinkmore-screens-bench-" + Environment.ProcessId);
        var previousSink = Log.Sink;
        Log.Sink = (_, _) => { };
        try
        {
            Headless(dir, frames);
            Window(dir);
        }
        finally
        {
            Log.Sink = previousSink;
            GameReset.ResetAll();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Resets the game's statics, removes what an earlier pass left on disk, and only then points
    /// storage at the folder and resets the store, so that a pass does not start from the previous
    /// one's saves.
    /// </summary>
    static void Fresh(string dir)
    {
        GameReset.ResetAll();
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        AppStorage.DataPath = dir;
        Saver.ResetStatics();
    }

    static void Headless(string dir, int frames)
    {
        Fresh(dir);
        var host = new HeadlessHost();
        var sw = Stopwatch.StartNew();
        SceneObject main;
        // The world is current only while the scene is being built.
        using (host.World.MakeCurrent()) main = GameScene.Build(host.World);
        var game = main.GetComponent<Game>()!;
        host.RunUntil(() => game.MainMenu?.ActiveSelf == true, 10);
        Print("screens_boot_to_main_menu", sw.Elapsed.TotalMilliseconds, "ms");
        // These frames are left untimed so that work done just after the menu appears stays out of
        // the averages.
        host.RunFrames(200);
        // This counter covers the current thread only, so allocations made on other threads are
        // not in the result.
        long alloc = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        host.RunFrames(frames);
        sw.Stop();
        // Milliseconds times 1000 over the frame count gives microseconds per frame: 30 ms for
        // 3000 frames is 10 us.
        Print("screens_main_menu_frame_headless", sw.Elapsed.TotalMilliseconds * 1000 / frames, "us");
        Print("screens_main_menu_frame_alloc", (GC.GetAllocatedBytesForCurrentThread() - alloc) / (double)frames, "bytes");
    }

    static void Window(string dir)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.WriteLine("screens_picture_shot_frame: skipped (no display; run under Xvfb with DISPLAY set)");
            return;
        }
        Fresh(dir);
        // The frame rate is uncapped so that a frame's time is its work and not the wait for a
        // cap.
        using var host = new WindowHost(new WindowHostOptions { Width = 1280, Height = 720, Resizable = false, UncappedFrameRate = true, Title = "Plinkmore screens bench" });
        if (!host.Open())
        {
            Console.WriteLine("screens_picture_shot_frame: skipped (the window could not be opened)");
            return;
        }
        var sw = Stopwatch.StartNew();
        host.Boot(world => GameScene.Build(world));
        Print("screens_window_boot", sw.Elapsed.TotalMilliseconds, "ms");
        var shots = new List<double>();
        ScreenPictureShots? studio = null;
        for (int i = 0; i < 200; i++)
        {
            // Looked up again before each frame until it is found, then kept.
            studio ??= host.World.FindComponent<ScreenPictureShots>();
            // Read before the frame runs, because drawing a picture may lower Pending and the
            // frame would then pass for a plain one.
            bool shooting = studio is { Enabled: true } && studio.Pending > 0;
            sw.Restart();
            host.RunFrame();
            if (shooting) shots.Add(sw.Elapsed.TotalMilliseconds);
        }
        var plain = new List<double>();
        for (int i = 0; i < 120; i++)
        {
            sw.Restart();
            host.RunFrame();
            plain.Add(sw.Elapsed.TotalMilliseconds);
        }
        Print("screens_pictures_drawn", shots.Count, "pictures");
        // Average and Max throw on an empty list, so they are printed only when a picture was
        // drawn.
        if (shots.Count > 0)
        {
            Print("screens_picture_shot_frame", shots.Average(), "ms");
            Print("screens_picture_shot_frame_max", shots.Max(), "ms");
        }
        Print("screens_main_menu_frame_window", plain.Average(), "ms");
    }

    static void Print(string name, double value, string unit) =>
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{name}: {value:0.0} {unit}"));
}
