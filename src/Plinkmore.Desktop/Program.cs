using System.Diagnostics;
using Plinkmore.Content;
using Plinkmore.Platform;
using Plinkmore.Platform.Demo;
using Plinkmore.Platform.Hosting;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Storage;

namespace Plinkmore.Desktop;

public static class Program
{
    /// <summary>Builds the first scene; the same boot runs in the window and in the headless host.</summary>
    public static Action<World> Boot { get; set; } = DemoScene.Build;

    public static int Main(string[] args)
    {
        var options = DesktopOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"Plinkmore.Desktop: {error} ({DesktopOptions.Usage})");
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        if (options.DataDir != null)
        {
            try { AppStorage.DataPath = options.DataDir; }
            catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
            {
                Console.Error.WriteLine($"Plinkmore.Desktop: --data-dir '{options.DataDir}' is not a usable folder: {ex.Message}");
                return 2;
            }
        }
        if (options.Menus != null)
        {
            var showcase = MenuShowcase.For(options.Menus);
            if (showcase == null)
            {
                Console.Error.WriteLine($"Plinkmore.Desktop: --menus knows {string.Join(", ", MenuShowcase.Screens)}");
                return 2;
            }
            Boot = showcase;
        }
        if (options.Mode is int mode) Boot = PracticeBoot.For(mode, options.Seed ?? -7);
        return options.Headless ? RunHeadless(options) : RunWindow(options);
    }

    static int RunWindow(DesktopOptions options)
    {
        using var host = new WindowHost(new WindowHostOptions
        {
            Width = options.Width,
            Height = options.Height,
            ScreenshotPath = options.ScreenshotPath,
            ScreenshotAt = options.ScreenshotAt,
        });
        return host.Run(Boot);
    }

    /// <summary>The game with no window: fixed steps, paced to real time, until stopped, the game quits or --seconds ran out.</summary>
    static int RunHeadless(DesktopOptions options)
    {
        var host = new HeadlessHost(width: options.Width, height: options.Height);
        World.Current = host.World;
        using (host.World.MakeCurrent()) Boot(host.World);
        bool stop = false;
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop = true; };
        var clock = Stopwatch.StartNew();
        while (!stop && !host.World.QuitRequested)
        {
            if (options.Seconds is double s && host.World.Clock.Time >= s - 1e-9) break;
            host.RunFrame();
            double ahead = host.World.Clock.UnscaledTime - clock.Elapsed.TotalSeconds;
            if (ahead > 0.002) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        Log.Info($"Headless run ended after {host.World.Clock.FrameCount} frames ({host.World.Clock.Time:0.00} s of game time).");
        return 0;
    }
}
