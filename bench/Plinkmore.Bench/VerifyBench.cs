using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Plinkmore.Protocol;
using Plinkmore.Server.Hosting;
using Plinkmore.Server.Seeding;
using Plinkmore.Server.Verification;

namespace Plinkmore.Bench;

/// <summary>
/// The server's verifier. First one copy of the game replays the built-in bot recordings one after
/// another on one core: recordings verified per second per core. Then a server on loopback takes
/// match reports at a steady rate (100 a second by default, for a bounded time) and replays them on
/// its workers: the delay from each report to its stored replay, 50th and 99th percentile.
/// Options: --replays N (96), --rate R (100), --seconds S (10), --workers W (cores - 2), --core-only
/// (the one-core figures alone, for quick runs side by side).
/// </summary>
public sealed class VerifyBench : IBenchmark
{
    public string Name => "verify";

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public void Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    private static int IntOption(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, Inv, out var v) && v > 0 ? v : fallback;
    }

    private static List<MatchRecord> Seeds() =>
        BuiltInSeeds.Records().Select(r => MatchRecord.TryParse(r.Text, out var m) ? m : null).OfType<MatchRecord>().ToList();

    private static async Task RunAsync(string[] args)
    {
        var replays = IntOption(args, "--replays", 96);
        var rate = IntOption(args, "--rate", 100);
        var seconds = IntOption(args, "--seconds", 10);
        var workers = IntOption(args, "--workers", Math.Max(1, Environment.ProcessorCount - 2));
        var seeds = Seeds();

        // One core: one copy of the game, replays back to back (the first one warms the copy up).
        var build = GameBuild.In(AppContext.BaseDirectory);
        using (var copy = build.Load())
        {
            var scratch = Path.Combine(Path.GetTempPath(), "plinkmore-bench-verify-" + Guid.NewGuid().ToString("N")[..8]);
            copy.Replay(seeds[0].ToString(), seeds[0].Mode, scratch);
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            var allocated = GC.GetTotalAllocatedBytes();
            var collections = GC.CollectionCount(0);
            var wall = Stopwatch.StartNew();
            for (var i = 0; i < replays; i++)
            {
                var r = seeds[i % seeds.Count];
                if (copy.Replay(r.ToString(), r.Mode, scratch).StartsWith('!')) throw new InvalidOperationException("a seed recording did not replay");
            }
            var used = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;
            // Allocation is what limits replays on many cores at once: every collection stops every worker.
            Console.WriteLine(FormattableString.Invariant($"verify.replay_allocated: {(GC.GetTotalAllocatedBytes() - allocated) / 1e6 / replays:0.0} MB"));
            Console.WriteLine(FormattableString.Invariant($"verify.replay_gen0_collections: {(GC.CollectionCount(0) - collections) / (double)replays:0.0} collections"));
            // Of which the scene, built afresh for every match (measured on this process's own copy of the game).
            long sceneBytes = 0;
            for (var pass = 0; pass < 2; pass++) // the second pass: what a warm copy spends on each match
            {
                Plinkmore.GameReset.ResetAll();
                var host = new Plinkmore.Platform.Hosting.HeadlessHost();
                var sceneBefore = GC.GetAllocatedBytesForCurrentThread();
                using (host.World.MakeCurrent()) Plinkmore.Content.GameScene.Build(host.World);
                sceneBytes = GC.GetAllocatedBytesForCurrentThread() - sceneBefore;
            }
            Console.WriteLine(FormattableString.Invariant($"verify.scene_build_allocated: {sceneBytes / 1e6:0.0} MB"));
            Console.WriteLine(FormattableString.Invariant($"verify_recordings_per_second_per_core: {replays / wall.Elapsed.TotalSeconds:0.0} rec/s"));
            Console.WriteLine(FormattableString.Invariant($"verify.replay_wall: {wall.Elapsed.TotalMilliseconds / replays:0.0} ms"));
            Console.WriteLine(FormattableString.Invariant($"verify.replay_cpu: {1000 * used / replays:0.0} ms"));
            Console.WriteLine(FormattableString.Invariant($"verify.build: {build.Id}"));
        }

        if (args.Contains("--core-only")) return;

        // Every worker's copy at once, no database: how the replays themselves scale over cores.
        {
            var copies = Enumerable.Range(0, workers).Select(_ => build.Load()).ToArray();
            var perCopy = Math.Max(4, replays / 4);
            // Each copy compiles its own code: warmed up first, then timed together.
            using var warm = new Barrier(workers + 1);
            var threads = copies.Select((copy, w) => new Thread(() =>
            {
                var scratch = Path.Combine(Path.GetTempPath(), "plinkmore-bench-verify-" + Guid.NewGuid().ToString("N")[..8]);
                copy.Replay(seeds[w % seeds.Count].ToString(), seeds[w % seeds.Count].Mode, scratch);
                warm.SignalAndWait();
                for (var i = 0; i < perCopy; i++)
                {
                    var r = seeds[(w * perCopy + i) % seeds.Count];
                    copy.Replay(r.ToString(), r.Mode, scratch);
                }
            })).ToArray();
            foreach (var t in threads) t.Start();
            warm.SignalAndWait();
            var wall = Stopwatch.StartNew();
            foreach (var t in threads) t.Join();
            Console.WriteLine(FormattableString.Invariant($"verify.parallel_{workers}_copies: {workers * perCopy / wall.Elapsed.TotalSeconds:0.0} rec/s"));
            foreach (var copy in copies) copy.Dispose();
        }

        await DelayRunAsync(seeds, rate, seconds, workers);
    }

    private static async Task DelayRunAsync(List<MatchRecord> seeds, int rate, int seconds, int workers)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "plinkmore-bench-verify-" + Guid.NewGuid().ToString("N")[..8]);
        var app = ServerHost.Build(
        [
            "--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--builtin-seeds", "false", "--rate-limit", "0",
            "--max-connections-per-address", "0", "--verify-workers", workers.ToString(Inv),
            "--log-format", "simple", "--Logging:LogLevel:Default", "Warning",
        ]);
        try
        {
            await ServerHost.PrepareAsync(app);
            await app.StartAsync();
            var verifier = app.Services.GetRequiredService<Verifier>();
            var delays = new ConcurrentBag<double>();
            verifier.Verified += (_, _, delay) => { if (delay is { } d) delays.Add(d.TotalMilliseconds); };
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { BaseAddress = new Uri(app.Urls.First().TrimEnd('/') + "/") };

            // A running server's copies of the game are warm: each worker compiles its copy's code on its first replays.
            var replyMs = new ConcurrentBag<double>();
            var warmups = workers * 3;
            await Task.WhenAll(Enumerable.Range(0, warmups).Select(i => Report(http, seeds[i % seeds.Count], "warm" + i.ToString(Inv), replyMs)));
            var warmed = Stopwatch.StartNew();
            while (delays.Count < warmups && warmed.Elapsed < TimeSpan.FromMinutes(1)) await Task.Delay(20);
            delays.Clear();
            replyMs.Clear();

            var total = rate * seconds;
            var sends = new List<Task>(total);
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            var clock = Stopwatch.StartNew();
            for (var i = 0; i < total; i++)
            {
                var due = TimeSpan.FromSeconds(i / (double)rate);
                if (due > clock.Elapsed) await Task.Delay(due - clock.Elapsed);
                var r = seeds[i % seeds.Count];
                sends.Add(Report(http, r, "bench" + i.ToString(Inv), replyMs));
            }
            await Task.WhenAll(sends);
            // Bounded: the replays still waiting get at most two minutes.
            var until = Stopwatch.StartNew();
            while (delays.Count < total && until.Elapsed < TimeSpan.FromMinutes(2)) await Task.Delay(50);
            var busy = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds / clock.Elapsed.TotalSeconds;
            var sorted = delays.Order().ToArray();
            double P(double q) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
            Console.WriteLine(FormattableString.Invariant($"verify.workers: {workers} workers"));
            Console.WriteLine(FormattableString.Invariant($"verify.reports: {total} reports"));
            Console.WriteLine(FormattableString.Invariant($"verify.verified: {sorted.Length} reports"));
            Console.WriteLine(FormattableString.Invariant($"verify.throughput: {sorted.Length / clock.Elapsed.TotalSeconds:0.0} rec/s"));
            // Cores the whole process kept busy (server, workers, load generator): on a shared machine, what it got.
            Console.WriteLine(FormattableString.Invariant($"verify.cores_busy: {busy:0.0} cores"));
            Console.WriteLine(FormattableString.Invariant($"verify_delay_p50_at_{rate}_reports_per_second: {P(0.50):0} ms"));
            Console.WriteLine(FormattableString.Invariant($"verify_delay_p99_at_{rate}_reports_per_second: {P(0.99):0} ms"));
            var replies = replyMs.Order().ToArray();
            Console.WriteLine(FormattableString.Invariant($"verify.report_reply_p99: {replies[Math.Min(replies.Length - 1, (int)(0.99 * replies.Length))]:0.0} ms"));
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
            try { Directory.Delete(dataDir, recursive: true); }
            catch (IOException) { }
        }
    }

    private static async Task Report(HttpClient http, MatchRecord r, string device, ConcurrentBag<double> replyMs)
    {
        var started = Stopwatch.GetTimestamp();
        using var reply = await http.PostAsync("System/" + ProtocolLimits.SystemName + "/GameReport.php", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["SystemName"] = ProtocolLimits.SystemName, ["DeviceID"] = device, ["Advantage"] = "0",
            ["Level"] = r.Prefix.Level.ToString(Inv), ["GameMode"] = r.Mode.ToString(Inv), ["PlayerName"] = NameEscaping.Escape(r.Name),
            ["RandomSeed"] = r.Seed.ToString(Inv), ["MatchPrefix"] = r.Prefix.ToString(), ["MatchAction"] = r.Action!,
        }));
        replyMs.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        if (await reply.Content.ReadAsStringAsync() != "1") throw new InvalidOperationException("a report was refused");
    }
}
