using System.Diagnostics;
using Plinkmore.Content;
using Plinkmore.Desktop;
using Plinkmore.Platform;
using Plinkmore.Platform.Hosting;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Storage;
using Plinkmore.Platform.Web;
using Plinkmore.Server.Hosting;

namespace Plinkmore.Bench;

/// <summary>
/// The game's own server: from its start on a fresh data folder to its first answer; the boot to
/// the main menu while it starts beside it (and without it, to compare); and the time of a compete
/// search ("GameRetrieve.php" with its eight fields) on loopback, median and 95th percentile.
/// Args: [searches] (default 200).
/// </summary>
public sealed class CompeteBench : IBenchmark
{
    public string Name => "compete";

    public void Run(string[] args)
    {
        int searches = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 200;
        var root = Path.Combine(Path.GetTempPath(), "plinkmore-compete-bench-" + Environment.ProcessId);
        var previousSink = Log.Sink;
        Log.Sink = (_, _) => { };
        try
        {
            var sw = Stopwatch.StartNew();
            var server = InProcessServer.StartAsync(Path.Combine(root, "server")).GetAwaiter().GetResult();
            var health = WebRequest.Get(server.BaseAddress + "/health");
            while (!health.IsDone) Thread.SpinWait(100);
            Print("compete.server_start_to_first_answer", sw.Elapsed.TotalMilliseconds, "ms");

            // The first boot makes the content every later one reuses: it counts for neither figure.
            BootToMenu(Path.Combine(root, "warm"), withServer: false);
            Print("compete.boot_to_menu_without_server", BootToMenu(Path.Combine(root, "plain"), withServer: false), "ms");
            Print("compete.boot_to_menu_with_server_starting", BootToMenu(Path.Combine(root, "device"), withServer: true), "ms");

            var times = new List<double>(searches);
            for (int i = 0; i < searches; i++)
            {
                sw.Restart();
                var r = WebRequest.PostForm(server.BaseAddress + "/System/Plinkmore2/GameRetrieve.php",
                    ("SystemName", "Plinkmore2"), ("DeviceID", "bench" + (i % 20)), ("GameMode", (1 + i % 16).ToString(System.Globalization.CultureInfo.InvariantCulture)),
                    ("OpponentDatabaseID", "0"), ("Advantage", "0"), ("Level", "5"), ("Wins", "3"), ("Losses", "2"));
                while (!r.IsDone) Thread.SpinWait(50);
                if (r.Error != null || r.Text.Length == 0) throw new InvalidOperationException("search failed: " + r.Error);
                times.Add(sw.Elapsed.TotalMilliseconds);
                // Below the server's per-address rate limit (20 a second): a player searches far less often.
                Thread.Sleep(55);
            }
            times.Sort();
            Print("compete.search_request_median", times[times.Count / 2], "ms");
            Print("compete.search_request_p95", times[(int)(times.Count * 0.95)], "ms");
            server.StopAsync().GetAwaiter().GetResult();
        }
        finally
        {
            Log.Sink = previousSink;
            GameReset.ResetAll();
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Milliseconds from the boot of a fresh game to its main menu, with the game's own server starting beside it when asked.</summary>
    static double BootToMenu(string dataDir, bool withServer)
    {
        GameReset.ResetAll();
        AppStorage.DataPath = dataDir;
        Saver.ResetStatics();
        var sw = Stopwatch.StartNew();
        using var link = withServer ? GameServerLink.Connect(null) : null;
        var host = new HeadlessHost();
        World.Current = host.World;
        using (host.World.MakeCurrent()) GameScene.Build(host.World);
        while (!(Menus.GameMode == 0 && !Menus.LoadingGame && Game.Instance?.MainMenu?.ActiveSelf == true)) host.RunFrame();
        double ms = sw.Elapsed.TotalMilliseconds;
        World.Current = null;
        return ms;
    }

    static void Print(string name, double value, string unit) =>
        Console.WriteLine(FormattableString.Invariant($"{name}: {value:0.0} {unit}"));
}
