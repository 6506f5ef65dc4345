using System.Diagnostics;
using Plinkmore.Content;
using Plinkmore.Platform;
using Plinkmore.Platform.Demo;
using Plinkmore.Platform.Hosting;
using Plinkmore.Platform.Input;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Storage;
using Plinkmore.Tools;

namespace Plinkmore.Desktop;

public static class Program
{
    /// <summary>The game scene: the main menu over the indoor gallery, and every match from there.</summary>
    public static Action<World> GameBoot { get; set; } = world =>
    {
        InstallAds(world);
        InstallRealtime(world);
        Plinkmore.Content.GameScene.Build(world);
    };

    /// <summary>
    /// Live matches go through the relay of the game's server, whichever that is (the configured one
    /// or the game's own); a run that installed its own service keeps it.
    /// </summary>
    static void InstallRealtime(World world)
    {
        if (world.Services.Get<Plinkmore.Platform.Services.IRealtimeService>() != null) return;
        // The identity is made (and stored) only when a sign-in reaches a server: an offline run never needs it.
        var device = Plinkmore.Platform.Services.PlatformServices.Device(world);
        world.Services.Set<Plinkmore.Platform.Services.IRealtimeService>(new Plinkmore.Platform.Services.RelayRealtime(
            () => ServerConnection.Address is { } a ? new Uri(a + "/") : null, () => device.DeviceIdentifier));
    }

    /// <summary>
    /// Builds the first scene; the same boot runs in the window and in the headless host. The game
    /// starts at the splash, which checks in with the server and then builds the game scene.
    /// </summary>
    public static Action<World> Boot { get; set; } = world =>
    {
        InstallAds(world);
        SplashScene.Build(world, GameBoot);
    };

    /// <summary>The desktop's ads are the game's own house ads, drawn by the engine; nothing is fetched.</summary>
    static void InstallAds(World world)
    {
        if (world.Services.Get<Plinkmore.Platform.Services.IAdsService>() == null)
            world.Services.Set<Plinkmore.Platform.Services.IAdsService>(new HouseAds(world));
    }

    /// <summary>SIGTERM / SIGINT: the window or headless loop ends as when the window is closed (the save is written).</summary>
    static StopSignals? s_stop;

    public static int Main(string[] args)
    {
        BootTrace.Mark("main");
        // A match played directly (--mode ...) takes its own options; the rest are the desktop's.
        MatchRunOptions? match = null;
        if (MatchRunOptions.IsRequested(args))
        {
            match = MatchRunOptions.Parse(args, out var rest, out var matchError);
            if (match == null)
            {
                Console.Error.WriteLine($"Plinkmore.Desktop: {matchError} (usage: Plinkmore.Desktop {MatchRunOptions.Usage} [--headless] [--data-dir DIR])");
                return 2;
            }
            args = rest.ToArray();
        }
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
            catch (Exception ex) when (ex is ArgumentException or NotSupportedException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Plinkmore.Desktop: --data-dir '{options.DataDir}' is not a usable folder: {ex.Message}");
                return 2;
            }
        }
        if (match != null && (options.Menus != null || options.Demo))
        {
            Console.Error.WriteLine("Plinkmore.Desktop: --mode, --menus and --demo each choose the first scene; give one of them");
            return 2;
        }
        if (options.Demo) Boot = DemoScene.Build;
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
        if (match != null)
        {
            // A direct match talks to a server only when asked: --compete searches there, --server also takes the report.
            if (match.Live && options.Server == null)
            {
                // Two runners meet only on a server both reach; each one's own would keep them apart.
                Console.Error.WriteLine("Plinkmore.Desktop: --live needs --server URL, the server both players use");
                return 2;
            }
            using var matchLink = match.Compete || options.Server != null ? GameServerLink.Connect(options.Server) : null;
            if (matchLink != null)
            {
                matchLink.WaitUntilSettled(TimeSpan.FromSeconds(30));
                match.Server = ServerConnection.Address;
                if (match.Server == null && match.Compete)
                {
                    Console.Error.WriteLine("Plinkmore.Desktop: --compete needs a server, and none could be reached" +
                        (ServerConnection.Failure is { } why ? " (" + why + ")" : ""));
                    return 1;
                }
            }
            if (options.Headless) return MatchRunner.RunHeadless(match, GameBoot, options.DataDir != null);
            using (s_stop = new StopSignals()) return RunMatchWindow(options, match);
        }
        // The showcases and the demo room need no server, except the screens that show its answers;
        // the game itself starts its own beside the boot.
        bool showcaseServer = options.Menus != null && MenuShowcase.NeedsServer(options.Menus);
        using var link = (options.Menus == null && !options.Demo) || showcaseServer ? GameServerLink.Connect(options.Server) : null;
        if (showcaseServer && link != null)
        {
            link.WaitUntilSettled(TimeSpan.FromSeconds(30));
            if (ServerConnection.Address is { } address) ShowcaseSamples.Post(address);
        }
        using (s_stop = new StopSignals()) return options.Headless ? RunHeadless(options) : RunWindow(options);
    }

    /// <summary>
    /// The device preferences that keep the window and mouse settings, with the command line's choices
    /// written in first. A screenshot run keeps none (its picture must not depend on the last session).
    /// </summary>
    static PreferenceStore? DesktopSettings(DesktopOptions options)
    {
        if (options.ScreenshotPath != null) return null;
        var store = PreferenceStore.Default;
        if (options.ChangesPreferences)
        {
            var p = DesktopPreferences.Load(store);
            options.ApplyTo(p);
            p.Save(store);
        }
        return store;
    }

    /// <summary>A directly played match in the window, to watch it or to capture it with --screenshot.</summary>
    static int RunMatchWindow(DesktopOptions options, MatchRunOptions match)
    {
        var runner = MatchRunner.Create(match, out var error);
        if (runner == null)
        {
            Console.Error.WriteLine("Plinkmore.Desktop: " + error);
            return 2;
        }
        using var host = new WindowHost(new WindowHostOptions
        {
            Width = options.Width,
            Height = options.Height,
            ScreenshotPath = options.ScreenshotPath,
            ScreenshotAt = options.ScreenshotAt,
            Preferences = DesktopSettings(options),
            SizeGiven = options.SizeGiven,
            AutoRenderScale = true,
        });
        runner.QuitAtGameOver = false;
        // The bot plays the match; after game over the mouse is the player's again.
        if (match.Bot) host.InputMapper = w => { if (runner.Running) runner.FillInput(w); else RaylibInput.Poll(w); };
        host.StopRequested = () => s_stop?.Requested == true;
        int code = host.Run(world =>
        {
            runner.Attach(world);
            GameBoot(world);
        });
        return options.ScreenshotPath != null ? code : runner.ExitCode ?? code;
    }

    static int RunWindow(DesktopOptions options)
    {
        using var host = new WindowHost(new WindowHostOptions
        {
            Width = options.Width,
            Height = options.Height,
            ScreenshotPath = options.ScreenshotPath,
            ScreenshotAt = options.ScreenshotAt,
            Preferences = DesktopSettings(options),
            SizeGiven = options.SizeGiven,
            AutoRenderScale = true,
        });
        host.StopRequested = () => s_stop?.Requested == true;
        int code = host.Run(Boot);
        // Closing the window is quitting the game: the store is written as the back key's quit writes it.
        if (options.Menus == null && !options.Demo && options.ScreenshotPath == null && Saver.isOpen()) Saver.Save();
        return code;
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
        while (!stop && s_stop?.Requested != true && !host.World.QuitRequested)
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
