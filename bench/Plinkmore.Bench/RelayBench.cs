/*
 * Measures how long an envelope takes to go from one client through the server to its partner and
 * back. For each step, PairUpAsync connects and matches the clients and installs their echo and
 * timing handlers, MeasureAsync drives the sending, and the step's connections are closed before
 * the next begins. The two halves meet in the Pair record: the sender stores a start time under a
 * sequence number, and the receive handler takes it out again and adds the trip to the list. Both
 * ends of a trip are timed in this process, so one clock serves for both.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;

namespace Plinkmore.Bench;

/// <summary>
/// The live-match relay over loopback: pairs of SignalR clients quick-match, then one of each pair
/// sends an envelope every 50 ms (a game's pace of shots and scores) and its partner echoes it back;
/// prints the round trip's 50th and 99th percentile with 1, 100 and 1,000 pairs at once, the
/// connections the server held, and the server's memory per connection.
/// The server runs as its own process (the copy built beside this benchmark).
/// Options: --seconds S (5 per step), --pairs 1,100,1000.
/// </summary>
public sealed class RelayBench : IBenchmark
{
    public string Name => "relay";

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public void Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    static async Task RunAsync(string[] args)
    {
        int seconds = 5;
        int[] steps = [1, 100, 1000];
        // Stopping one short of the end means an option name given last, without a value, is
        // ignored. A value that isn't a whole number throws.
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--seconds") seconds = int.Parse(args[i + 1], Inv);
            if (args[i] == "--pairs") steps = args[i + 1].Split(',').Select(s => int.Parse(s, Inv)).ToArray();
        }
        var dataDir = Directory.CreateTempSubdirectory("plinkmore-bench-relay-").FullName;
        // Each pair holds two connections, so the default steps give 2000, and the server is
        // started with a limit of 2100.
        int most = steps.Max() * 2;
        using var server = ServerBench.StartServer(
        [
            "--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--rate-limit", "0", "--log-format", "simple",
            "--builtin-seeds", "false", "--max-connections", (most + 100).ToString(Inv), "--max-connections-per-address", "0",
            "--Logging:LogLevel:Default", "Warning", "--Logging:LogLevel:Plinkmore.Server", "Information",
        ], out var baseAddress);
        try
        {
            // Exactly one trailing slash makes "realtime" extend the base address instead of
            // replacing its last path segment.
            var hub = new Uri(new Uri(baseAddress.TrimEnd('/') + "/"), "realtime");
            // Taken before any client connects, as the zero point for the memory per connection.
            long baseline = RssBytes(server.Id);
            foreach (var pairs in steps)
            {
                var peers = await PairUpAsync(hub, pairs);
                try
                {
                    var rtts = await MeasureAsync(peers, TimeSpan.FromSeconds(seconds));
                    rtts.Sort();
                    Console.WriteLine($"relay_roundtrip_p50_{pairs}pairs: {Percentile(rtts, 0.50).ToString("F3", Inv)} ms");
                    Console.WriteLine($"relay_roundtrip_p99_{pairs}pairs: {Percentile(rtts, 0.99).ToString("F3", Inv)} ms");
                    Console.WriteLine($"relay_roundtrips_{pairs}pairs: {rtts.Count} count");
                    // Memory is read at the largest step, while its connections are still open;
                    // the finally block below closes them.
                    if (pairs == steps.Max())
                    {
                        long held = RssBytes(server.Id);
                        Console.WriteLine($"relay_connections_held: {peers.Count * 2} connections");
                        // RssBytes gives 0 when it can't read the process, and then no figure is
                        // printed.
                        if (held > 0 && baseline > 0)
                            Console.WriteLine($"relay_memory_per_connection: {((held - baseline) / 1024.0 / (peers.Count * 2)).ToString("F1", Inv)} KiB");
                    }
                }
                finally
                {
                    await Task.WhenAll(peers.SelectMany(p => new[] { p.A.DisposeAsync().AsTask(), p.B.DisposeAsync().AsTask() }));
                }
            }
        }
        finally
        {
            // The server must be gone before its data folder is deleted.
            server.Kill(true);
            server.WaitForExit();
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Sent maps a sequence number to its send timestamp until the echo arrives. Rtts is filled
    /// from A's receive handler, so lock the list when touching it during a run.
    /// </summary>
    sealed record Pair(HubConnection A, HubConnection B, ConcurrentDictionary<int, long> Sent, List<double> Rtts);

    static async Task<List<Pair>> PairUpAsync(Uri hub, int pairs)
    {
        var result = new List<Pair>();
        // A few pairs at a time: each pair forms in a mode of its own, so partners are never mixed up.
        for (int start = 0; start < pairs; start += 16)
        {
            // Each batch is awaited whole before the next starts, so a mode is reused only after
            // its earlier pair has matched. 100 pairs make six batches of 16 and one of 4.
            var batch = Enumerable.Range(start, Math.Min(16, pairs - start)).Select(async i =>
            {
                // A batch starts at a multiple of 16, so its modes are distinct: pair 17 gets mode
                // 2, in a later batch than pair 1.
                int mode = i % 16 + 1;
                // Asynchronous continuations keep the code waiting for the match from running
                // inside the hub callback that completes the task.
                var found = new TaskCompletionSource[] { new(TaskCreationOptions.RunContinuationsAsynchronously), new(TaskCreationOptions.RunContinuationsAsynchronously) };
                var sent = new ConcurrentDictionary<int, long>();
                var rtts = new List<double>();
                var a = await ConnectAsync(hub, $"bencha{i}", found[0]);
                var b = await ConnectAsync(hub, $"benchb{i}", found[1]);
                // B sends every envelope straight back; A notes how long the trip took.
                b.On<string, string>("Receive", (_, envelope) => b.SendAsync("Send", envelope));
                a.On<string, string>("Receive", (_, envelope) =>
                {
                    // The time is taken first, so parsing and waiting for the lock don't count as
                    // part of the trip.
                    var now = Stopwatch.GetTimestamp();
                    // The number follows the last tilde. Removing its entry means a repeated echo
                    // isn't counted twice, and an envelope with an unknown number is ignored.
                    if (int.TryParse(envelope.AsSpan(envelope.LastIndexOf('~') + 1), NumberStyles.None, Inv, out int n) && sent.TryRemove(n, out var at))
                        lock (rtts) rtts.Add(Stopwatch.GetElapsedTime(at, now).TotalMilliseconds);
                });
                await a.InvokeAsync("QuickMatch", mode);
                await b.InvokeAsync("QuickMatch", mode);
                // A pair that isn't matched within 30 seconds ends the benchmark with a timeout.
                await Task.WhenAll(found[0].Task, found[1].Task).WaitAsync(TimeSpan.FromSeconds(30));
                return new Pair(a, b, sent, rtts);
            });
            result.AddRange(await Task.WhenAll(batch));
        }
        return result;
    }

    static async Task<HubConnection> ConnectAsync(Uri hub, string device, TaskCompletionSource found)
    {
        // SignalR allows negotiation to be skipped only when WebSockets is the sole transport.
        var c = new HubConnectionBuilder().WithUrl(hub, o => { o.Transports = HttpTransportType.WebSockets; o.SkipNegotiation = true; }).Build();
        // Registered before the connection starts, so an early match message can't be missed.
        c.On<string, string>("MatchFound", (_, _) => found.TrySetResult());
        await c.StartAsync();
        var id = await c.InvokeAsync<string>("SignIn", device);
        if (id.Length == 0) throw new InvalidOperationException("sign-in refused");
        return c;
    }

    static async Task<List<double>> MeasureAsync(List<Pair> pairs, TimeSpan duration)
    {
        // One deadline in stopwatch ticks is shared by all pairs, so a pair's starting delay comes
        // out of its sending time.
        var stop = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        await Task.WhenAll(pairs.Select((p, i) => Task.Run(async () =>
        {
            // Spread the pairs over the 50 ms period, as players are.
            await Task.Delay(i * 50 / Math.Max(1, pairs.Count));
            int n = 0;
            while (Stopwatch.GetTimestamp() < stop)
            {
                // Stored before sending, because the echo could otherwise arrive before its entry
                // exists.
                p.Sent[n] = Stopwatch.GetTimestamp();
                await p.A.SendAsync("Send", "Camera~~_~~_~~OpponentFire~~_~~_~~1.25,-3.5," + n.ToString(Inv) + "~" + n.ToString(Inv));
                n++;
                // The pause follows the send, so the real period is 50 ms plus the time the send
                // took.
                await Task.Delay(50);
            }
        })));
        // The last answers come in.
        await Task.Delay(500);
        // Locked because a late echo may still be adding to a list. Envelopes not answered by now
        // are left out of the percentiles.
        var all = new List<double>();
        foreach (var p in pairs) lock (p.Rtts) all.AddRange(p.Rtts);
        return all;
    }

    /// <summary>
    /// Nearest rank on an ascending list: for 150 values, p = 0.99 gives 148.5, rounded up to 149,
    /// so index 148. An empty list gives NaN.
    /// </summary>
    static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];

    /// <summary>
    /// The status line holds kilobytes, so 2048 there returns 2097152 bytes. Without a readable
    /// file, as on systems lacking /proc, the result is 0.
    /// </summary>
    static long RssBytes(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], Inv) * 1024;
        }
        catch (IOException) { }
        return 0;
    }
}
