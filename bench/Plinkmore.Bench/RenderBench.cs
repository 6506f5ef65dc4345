using System.Diagnostics;
using Plinkmore.Platform.Demo;
using Plinkmore.Platform.Hosting;

namespace Plinkmore.Bench;

/// <summary>
/// The demo scene in a 1280×720 window with no frame cap (needs a display; under CI run it in Xvfb),
/// and one fixed-step frame of the headless host with the same scene.
/// Usage: render [seconds]
/// </summary>
public sealed class RenderBench : IBenchmark
{
    public string Name => "render";

    public void Run(string[] args)
    {
        double seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 4;
        Headless();
        Window(seconds);
    }

    static void Headless()
    {
        var host = new HeadlessHost();
        DemoScene.Build(host.World);
        host.RunFrames(120); // warm up
        const int frames = 6000;
        var sw = Stopwatch.StartNew();
        host.RunFrames(frames);
        sw.Stop();
        Console.WriteLine($"headless_frame: {sw.Elapsed.TotalMilliseconds * 1000 / frames:0.0} us");
    }

    static void Window(double seconds)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.WriteLine("demo_fps_1280x720: skipped (no display; run under Xvfb with DISPLAY set)");
            return;
        }
        using var host = new WindowHost(new WindowHostOptions { Width = 1280, Height = 720, Resizable = false, UncappedFrameRate = true, Title = "Plinkmore render bench" });
        if (!host.Open())
        {
            Console.WriteLine("demo_fps_1280x720: skipped (the window could not be opened)");
            return;
        }
        host.Boot(DemoScene.Build);
        for (int i = 0; i < 30; i++) host.RunFrame(); // uploads and font atlases
        int frames = 0;
        var process = Process.GetCurrentProcess();
        var cpu0 = process.TotalProcessorTime;
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds && host.RunFrame()) frames++;
        sw.Stop();
        process.Refresh();
        var cpu = process.TotalProcessorTime - cpu0;
        Console.WriteLine($"demo_fps_1280x720: {frames / sw.Elapsed.TotalSeconds:0.0} fps");
        // Processor time of all threads (the software rasteriser's included): steadier than the frame rate on a busy machine.
        Console.WriteLine($"demo_cpu_per_frame: {cpu.TotalMilliseconds / Math.Max(1, frames):0.0} ms");
        Console.WriteLine($"demo_draw_calls: {host.DrawCalls} calls");
    }
}
