using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Plinkmore.Bench;

/// <summary>
/// Idle sockets against a running server (its own process, default limits): a crowd of idle
/// sockets from many loopback addresses, each within its share, and a flood from one address far
/// beyond its share, held open while a normal player from another address keeps asking the
/// clock. Prints how many idle sockets stay open, how many the server refused, and the player's
/// latency. Loopback only; bounded in sockets and time.
/// Options: --sockets N (800, from many addresses), --flood N (1000, from one), --seconds S (8).
/// </summary>
public sealed class IdleBench : IBenchmark
{
    public string Name => "idle";

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public void Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    private static async Task RunAsync(string[] args)
    {
        var crowd = Math.Min(ServerBench.IntOption(args, "--sockets", 800), 5000);
        var flood = Math.Min(ServerBench.IntOption(args, "--flood", 1000), 5000);
        var seconds = Math.Min(ServerBench.IntOption(args, "--seconds", 8), 60);
        var dataDir = Directory.CreateTempSubdirectory("plinkmore-bench-idle-").FullName;
        var serverArgs = new List<string>
        {
            // The rate limit is off: the figure is about connections, and the player asks far more often than a game.
            "--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--builtin-seeds", "false", "--rate-limit", "0", "--log-format", "simple",
            "--Logging:LogLevel:Default", "Warning", "--Logging:LogLevel:Plinkmore.Server", "Information",
        };
        var sockets = new List<Socket>();
        using var server = ServerBench.StartServer(serverArgs, out var baseAddress);
        try
        {
            var port = new Uri(baseAddress).Port;
            // 20 idle sockets per address, within the default share of 32.
            sockets.AddRange(await OpenIdleAsync(port, crowd, i => $"127.0.{8 + i / 5000}.{1 + i / 20 % 250}"));
            var fromOne = await OpenIdleAsync(port, flood, _ => "127.0.7.1");
            sockets.AddRange(fromOne);

            using var player = new HttpClient(new SocketsHttpHandler { ConnectCallback = (ctx, ct) => ConnectFrom("127.0.0.2", ctx.DnsEndPoint, ct) })
            {
                BaseAddress = new Uri(baseAddress),
                Timeout = TimeSpan.FromSeconds(10),
            };
            var latencies = new List<double>();
            var failures = 0;
            var stop = Stopwatch.StartNew();
            while (stop.Elapsed.TotalSeconds < seconds)
            {
                var t = Stopwatch.GetTimestamp();
                try
                {
                    var reply = await player.GetStringAsync("System/Plinkmore2/firstScript.php?benchplayer");
                    if (reply.StartsWith("1:", StringComparison.Ordinal)) latencies.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                    else failures++;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    failures++;
                }
                await Task.Delay(5);
            }
            var held = sockets.Count(s => !ClosedByPeer(s));
            var refused = sockets.Count - held;
            latencies.Sort();
            Console.WriteLine($"server_idle_sockets_held: {held} sockets");
            Console.WriteLine($"server_idle_sockets_refused: {refused} sockets");
            Console.WriteLine($"server_answers_with_idle_sockets: {latencies.Count} answers");
            Console.WriteLine($"server_failed_answers_with_idle_sockets: {failures} requests");
            if (latencies.Count > 0)
            {
                Console.WriteLine($"server_answer_p50_with_idle_sockets: {Percentile(latencies, 0.50).ToString("F2", Inv)} ms");
                Console.WriteLine($"server_answer_p99_with_idle_sockets: {Percentile(latencies, 0.99).ToString("F2", Inv)} ms");
            }
            Console.WriteLine($"server_alive_after_idle_sockets: {(server.HasExited ? 0 : 1)} bool");
        }
        finally
        {
            foreach (var s in sockets) s.Dispose();
            if (!server.HasExited) server.Kill(true);
            server.WaitForExit();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    private static async Task<List<Socket>> OpenIdleAsync(int port, int count, Func<int, string> localOf)
    {
        var list = new List<Socket>(count);
        for (var i = 0; i < count; i++)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                s.Bind(new IPEndPoint(IPAddress.Parse(localOf(i)), 0));
                using var cts = new CancellationTokenSource(TimeSpan.FromMilliseconds(500));
                await s.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), cts.Token);
                list.Add(s);
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException)
            {
                s.Dispose();
            }
        }
        return list;
    }

    private static async ValueTask<Stream> ConnectFrom(string local, DnsEndPoint to, CancellationToken ct)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            s.Bind(new IPEndPoint(IPAddress.Parse(local), 0));
            await s.ConnectAsync(to, ct);
            return new NetworkStream(s, ownsSocket: true);
        }
        catch
        {
            s.Dispose();
            throw;
        }
    }

    private static bool ClosedByPeer(Socket s)
    {
        try
        {
            return s.Poll(0, SelectMode.SelectRead) && s.Available == 0;
        }
        catch (SocketException)
        {
            return true;
        }
    }

    private static double Percentile(List<double> sorted, double p) =>
        sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
}
