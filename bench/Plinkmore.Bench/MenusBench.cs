using System.Diagnostics;
using System.Numerics;
using Plinkmore.Content;
using Plinkmore.Platform;
using Plinkmore.Platform.Hosting;
using Plinkmore.Platform.Input;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Storage;

namespace Plinkmore.Bench;

/// <summary>
/// The menu framework on the game's own tree at 1920 by 1080: painting every interface picture in
/// the largest size, registering and laying out the tree, a resize, and the per-frame cost and
/// allocation of a frame of the menus with a finger tapping and dragging over the screen and with no touch.
/// Args: [frames] (default 20000).
/// </summary>
public sealed class MenusBench : IBenchmark
{
    public string Name => "menus";

    public void Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 20000;
        string dir = Path.Combine(Path.GetTempPath(), "plinkmore-menus-bench-" + Environment.ProcessId);
        var previousSink = Log.Sink;
        Log.Sink = (_, _) => { };
        try
        {
            var sw = Stopwatch.StartNew();
            foreach (var name in UiPictures.Catalogue.Keys) UiPictures.Make(name, 4f);
            Print("menus_paint_all_pictures_4x", sw.Elapsed.TotalMilliseconds, "ms");

            GameReset.ResetAll();
            AppStorage.DataPath = dir;
            var host = new HeadlessHost(width: 1920, height: 1080);
            sw.Restart();
            GuiTree.BuildGameTree();
            var main = new SceneObject("Camera");
            var menus = main.AddComponent<Menus>();
            Print("menus_build_and_register", sw.Elapsed.TotalMilliseconds, "ms");
            Print("menus_registered_objects", menus.MenusObjects.Length, "objects");

            sw.Restart();
            host.World.Screen.Resize(1280, 720);
            Print("menus_relayout_on_resize", sw.Elapsed.TotalMilliseconds, "ms");
            host.World.Screen.Resize(1920, 1080);

            Menus.Sho("GameOver");
            Menus.Sho("Ticker");
            host.RunFrames(200);
            Measure(host, menus, frames, touching: false, "menus_frame_idle");
            Measure(host, menus, frames, touching: true, "menus_frame_touching");
        }
        finally
        {
            Log.Sink = previousSink;
            GameReset.ResetAll();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    static void Measure(HeadlessHost host, Menus menus, int frames, bool touching, string name)
    {
        var input = host.World.Input;
        var times = new double[frames];
        long bytes = 0;
        for (int i = 0; i < frames; i++)
        {
            input.BeginFrame();
            if (touching)
            {
                var p = new Vector2(100 + i % 1700, 300 + (i / 7) % 500);
                input.AddTouch(new TouchPoint { FingerId = 0, Phase = i % 60 == 0 ? TouchPhase.Began : i % 60 == 59 ? TouchPhase.Ended : TouchPhase.Moved, Position = p, DeltaPosition = new Vector2(1, 0) });
            }
            // A whole frame of a world that holds only the menus: the touch step, the routines and
            // the visibility switch after the updates.
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.World.Tick(host.Step);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Array.Sort(times);
        Print(name + "_median", times[frames / 2], "us");
        Print(name + "_p99", times[frames * 99 / 100], "us");
        Print(name + "_alloc_per_frame", (double)bytes / frames, "bytes");
    }

    static void Print(string name, double value, string unit) =>
        Console.WriteLine(FormattableString.Invariant($"{name}: {value:0.###} {unit}"));
}
