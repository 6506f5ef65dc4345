using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Npgsql;
using Plinkmore.Protocol;

namespace Plinkmore.Bench;

/// <summary>
/// Drives the game server over loopback with many concurrent clients sending the game's own
/// requests (a mix of match reports, matchmaking, score posts and board reads) and prints
/// requests per second and the 50th and 99th percentile latency of each script, for SQLite and,
/// when PLINKMORE_TEST_PG holds a connection string, for PostgreSQL.
/// The server runs as its own process (the copy built beside this benchmark).
/// Options: --clients N (64), --seconds S (10), --warmup S (3), --store sqlite|postgres|all,
/// --rate R (per core of the server, 2000), --pg-rate R (the same on PostgreSQL, 1500),
/// --cores 1,4 (the pinned runs), --unpinned-only, --pinned-only, --pg-cores N (4),
/// --pg-pool N (the server's PostgreSQL connections at most, clients + 16).
/// Besides the open run at full speed, each store is run pinned (taskset) to one core of the server
/// and to four, at a paced load of R requests/s per core, with this load generator on other cores:
/// the tail there is the figure that counts, not the tail of a saturated server. PostgreSQL's own
/// processes (when it runs on this machine) get cores of their own next to the server's, so that
/// the database, the server and the load generator never queue behind each other.
/// </summary>
public sealed class ServerBench : IBenchmark
{
    public string Name => "server";

    /// <summary>
    /// These names are the keys of the timing dictionaries, so each name chosen in DriveAsync's
    /// switch must be listed here or the lookup throws.
    /// </summary>
    private static readonly string[] Scripts = ["GameReport", "GameRetrieve", "Soards", "Boards"];
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Blocks until the asynchronous run ends; GetResult rethrows a failure as it was, not wrapped
    /// in an AggregateException.
    /// </summary>
    public void Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    private static async Task RunAsync(string[] args)
    {
        var clients = IntOption(args, "--clients", 64);
        var seconds = IntOption(args, "--seconds", 10);
        var warmup = IntOption(args, "--warmup", 3);
        var which = Option(args, "--store") ?? "all";
        var ratePerCore = IntOption(args, "--rate", 2000);
        var pgRatePerCore = IntOption(args, "--pg-rate", 1500);
        var pgCores = IntOption(args, "--pg-cores", 4);
        var coreCounts = (Option(args, "--cores") ?? "1,4").Split(',')
            .Select(c => int.TryParse(c, NumberStyles.None, Inv, out var n) && n is > 0 and <= 60 ? n : 0).Where(n => n > 0).ToArray();
        bool pinned = !args.Contains("--unpinned-only");
        bool open = !args.Contains("--pinned-only");
        var pg = Environment.GetEnvironmentVariable("PLINKMORE_TEST_PG");
        if (!string.IsNullOrEmpty(pg)) pg += ";Maximum Pool Size=" + IntOption(args, "--pg-pool", clients + 16).ToString(Inv);
        foreach (var store in new[] { "sqlite", "postgres" })
        {
            if (which != store && which != "all") continue;
            if (store == "postgres" && string.IsNullOrEmpty(pg)) { Console.WriteLine("server.postgres: skipped (PLINKMORE_TEST_PG not set)"); continue; }
            var conn = store == "postgres" ? pg : null;
            if (open) await RunStoreAsync(store, conn, clients, warmup, seconds, null, 0);
            if (!pinned) continue;
            foreach (var cores in coreCounts)
            {
                // The server on the first cores, PostgreSQL on the next ones, the load generator on the rest.
                var dbCores = conn is null ? 0 : pgCores;
                if (!OperatingSystem.IsLinux() || Environment.ProcessorCount < cores + dbCores + 2 || !File.Exists("/usr/bin/taskset"))
                {
                    Console.WriteLine($"server_{store}_{cores}core_rps: skipped (needs Linux, taskset and more than {cores + dbCores + 1} cores)");
                    continue;
                }
                var all = ((1L << Math.Min(Environment.ProcessorCount, 62)) - 1);
                var serverMask = (1L << cores) - 1;
                var dbMask = ((1L << dbCores) - 1) << cores;
                var own = Process.GetCurrentProcess();
                var before = own.ProcessorAffinity;
                own.ProcessorAffinity = (nint)(all & ~serverMask & ~dbMask);
                if (conn is not null)
                {
                    var pinnedDb = await PinPostgresAsync(conn, dbMask);
                    Console.WriteLine($"server.postgres_{cores}core.database_cores: {(pinnedDb ? $"{cores}-{cores + dbCores - 1}" : "not pinned (not on this machine, or not allowed)")}");
                }
                var rate = (conn is null ? ratePerCore : pgRatePerCore) * cores;
                try { await RunStoreAsync(store, conn, clients, warmup, seconds, $"0-{cores - 1}", rate, $"server_{store}_{cores}core"); }
                finally
                {
                    own.ProcessorAffinity = before;
                    if (conn is not null) await PinPostgresAsync(conn, all);
                }
            }
        }
    }

    private static async Task RunStoreAsync(string store, string? pg, int clients, int warmup, int seconds, string? cpus, double rate, string? contract = null)
    {
        var dataDir = Directory.CreateTempSubdirectory("plinkmore-bench-").FullName;
        string? schema = null;
        var args = new List<string>
        {
            // All clients share one address here: neither the rate limit nor the per-address share applies.
            "--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--rate-limit", "0", "--max-connections-per-address", "0", "--log-format", "simple",
            "--Logging:LogLevel:Default", "Warning", "--Logging:LogLevel:Plinkmore.Server", "Information",
            // Requests only: replaying the reports is the verify benchmark's figure, and would take the pinned core.
            "--verify-workers", "0",
            // The server's own histogram (arrival at the first middleware to answer) tells its time from the client's.
            "--metrics-url", $"http://127.0.0.1:{FreePort()}",
        };
        if (pg is not null)
        {
            schema = "bench" + Guid.NewGuid().ToString("N")[..12];
            await PgAsync(pg, $"CREATE SCHEMA {schema}");
            args.AddRange(["--store", "postgres", "--postgres", pg + ";Search Path=" + schema]);
        }
        using var server = StartServer(args, out var baseAddress, cpus);
        try
        {
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
            {
                BaseAddress = new Uri(baseAddress.TrimEnd('/') + "/System/"),
                Timeout = TimeSpan.FromSeconds(30),
            };
            await DriveAsync(http, clients, TimeSpan.FromSeconds(warmup), null, rate);
            var results = Scripts.ToDictionary(s => s, _ => new List<double>());
            var errors = new int[1];
            var late = new List<double>();
            var metricsUrl = args[args.IndexOf("--metrics-url") + 1] + "/metrics";
            var histogramBefore = await ServerHistogramAsync(http, metricsUrl);
            var cpuBefore = CpuSeconds(server.Id);
            var postmaster = pg is null ? null : await PostmasterAsync(pg);
            var dbCpuBefore = postmaster is { } pm ? DatabaseCpuSeconds(pm) : [];
            var clock = Stopwatch.StartNew();
            await DriveAsync(http, clients, TimeSpan.FromSeconds(seconds), (results, errors, late), rate);
            var elapsed = clock.Elapsed.TotalSeconds;
            var cpu = CpuSeconds(server.Id) - cpuBefore;
            var dbCpu = postmaster is { } pm2 ? DatabaseCpuSince(pm2, dbCpuBefore) : -1;
            var histogramAfter = await ServerHistogramAsync(http, metricsUrl);

            var total = results.Values.Sum(l => l.Count);
            if (contract != null)
            {
                var all = results.Values.SelectMany(l => l).ToList();
                all.Sort();
                Console.WriteLine($"{contract}_rps: {(total / elapsed).ToString("F0", Inv)} req/s");
                Console.WriteLine($"{contract}_p50: {Percentile(all, 0.50).ToString("F2", Inv)} ms");
                Console.WriteLine($"{contract}_p99: {Percentile(all, 0.99).ToString("F2", Inv)} ms");
                Console.WriteLine($"{contract}_offered: {rate.ToString("F0", Inv)} req/s");
                store = contract[7..];
            }
            Console.WriteLine($"server.{store}.clients: {clients} clients");
            Console.WriteLine($"server.{store}.requests_per_second: {(total / elapsed).ToString("F0", Inv)} req/s");
            foreach (var script in Scripts)
            {
                var l = results[script];
                l.Sort();
                Console.WriteLine($"server.{store}.{script}.requests_per_second: {(l.Count / elapsed).ToString("F0", Inv)} req/s");
                Console.WriteLine($"server.{store}.{script}.p50: {Percentile(l, 0.50).ToString("F2", Inv)} ms");
                Console.WriteLine($"server.{store}.{script}.p99: {Percentile(l, 0.99).ToString("F2", Inv)} ms");
            }
            Console.WriteLine($"server.{store}.errors: {errors[0]} count");
            if (late.Count > 0)
            {
                // How late this load generator itself woke to send (on a busy machine): part of every time above;
                // and how many requests were due while their client still waited for its last answer.
                var woken = late.Where(l => l >= 0).Order().ToList();
                Console.WriteLine($"server.{store}.sent_late_p99: {Percentile(woken, 0.99).ToString("F2", Inv)} ms");
                Console.WriteLine($"server.{store}.sent_behind: {((late.Count - woken.Count) * 100.0 / late.Count).ToString("F1", Inv)} % of requests");
            }
            if (ServerSideP99(histogramBefore, histogramAfter) is { } inside)
                Console.WriteLine($"server.{store}.inside_server_p99_at_most: {inside.ToString("F1", Inv)} ms");
            // How busy the server's cores were: queueing behind a busy core is where a paced run's tail comes from.
            if (cpu >= 0 && total > 0)
            {
                Console.WriteLine($"server.{store}.cpu_per_request: {(cpu * 1000 / total).ToString("F3", Inv)} ms");
                Console.WriteLine($"server.{store}.cpu_busy: {(cpu / elapsed * 100).ToString("F0", Inv)} % of a core");
            }
            if (dbCpu >= 0 && total > 0)
            {
                Console.WriteLine($"server.{store}.database_cpu_per_request: {(dbCpu * 1000 / total).ToString("F3", Inv)} ms");
                Console.WriteLine($"server.{store}.database_cpu_busy: {(dbCpu / elapsed * 100).ToString("F0", Inv)} % of a core");
            }
        }
        finally
        {
            server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
            if (schema is not null) await PgAsync(pg!, $"DROP SCHEMA IF EXISTS {schema} CASCADE");
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Pins the PostgreSQL server behind <paramref name="connection"/> (its postmaster and every
    /// process it has started; new backends inherit the postmaster's cores) to the cores of
    /// <paramref name="mask"/>. False when it is not a process of this machine or may not be moved.
    /// </summary>
    private static async Task<bool> PinPostgresAsync(string connection, long mask)
    {
        if (await PostmasterAsync(connection) is not { } postmaster) return false;
        var moved = false;
        foreach (var pid in DatabaseProcesses(postmaster))
        {
            try
            {
                using var p = Process.GetProcessById(pid);
                p.ProcessorAffinity = (nint)mask;
                moved |= pid == postmaster;
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                // Gone meanwhile, or not ours to move.
            }
        }
        return moved;
    }

    /// <summary>The postmaster behind <paramref name="connection"/> when it is a process of this machine.</summary>
    private static async Task<int?> PostmasterAsync(string connection)
    {
        int backend;
        await using (var c = new NpgsqlConnection(connection))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand("SELECT pg_backend_pid()", c);
            backend = Convert.ToInt32(await cmd.ExecuteScalarAsync(), Inv);
        }
        if (!OperatingSystem.IsLinux() || ParentOf(backend) is not { } postmaster || postmaster <= 1) return null;
        return ProcessName(postmaster).StartsWith("postgres", StringComparison.Ordinal) ? postmaster : null;
    }

    private static IEnumerable<int> DatabaseProcesses(int postmaster)
    {
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
            if (int.TryParse(Path.GetFileName(dir), NumberStyles.None, Inv, out var pid) && (pid == postmaster || ParentOf(pid) == postmaster))
                yield return pid;
    }

    /// <summary>CPU seconds of each of the database's processes so far.</summary>
    private static Dictionary<int, double> DatabaseCpuSeconds(int postmaster) =>
        DatabaseProcesses(postmaster).ToDictionary(pid => pid, pid => Math.Max(0, CpuSeconds(pid)));

    /// <summary>The database's CPU seconds between two readings (a backend that ended meanwhile takes its share along).</summary>
    private static double DatabaseCpuSince(int postmaster, Dictionary<int, double> before) =>
        DatabaseCpuSeconds(postmaster).Sum(p => p.Value - before.GetValueOrDefault(p.Key));

    private static int? ParentOf(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return int.Parse(fields[1], Inv);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    private static string ProcessName(int pid)
    {
        try { return File.ReadAllText($"/proc/{pid}/comm").Trim(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
    }

    /// <summary>Starts the server built beside this benchmark; with <paramref name="cpus"/> ("0-3") pinned to those cores.</summary>
    internal static Process StartServer(List<string> args, out string baseAddress, string? cpus = null)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Plinkmore.Server.exe" : "Plinkmore.Server");
        var info = new ProcessStartInfo(cpus != null ? "/usr/bin/taskset" : exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (cpus != null)
        {
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add(cpus);
            info.ArgumentList.Add(exe);
        }
        foreach (var a in args) info.ArgumentList.Add(a);
        var process = Process.Start(info) ?? throw new InvalidOperationException("the server did not start");
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var listening = new Regex(@"Listening on (\S+)");
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            var line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the server stopped during start-up");
            var m = listening.Match(line);
            if (!m.Success) continue;
            baseAddress = m.Groups[1].Value;
            // Keep draining its output so the server never blocks on a full pipe.
            _ = Task.Run(async () => { while (await process.StandardOutput.ReadLineAsync() is not null) { } });
            return process;
        }
        process.Kill(true);
        throw new TimeoutException("the server did not report its address within 60 s");
    }

    /// <summary>Each client plays in a loop: finds a match, reports one, posts scores, reads a board.</summary>
    /// <summary>
    /// With <paramref name="rate"/> above 0 the clients together send that many requests a second,
    /// each on its own schedule (a late request is sent at once, and its wait counts in its time).
    /// </summary>
    private static async Task DriveAsync(HttpClient http, int clients, TimeSpan duration, (Dictionary<string, List<double>> Results, int[] Errors, List<double> Late)? record, double rate = 0)
    {
        var stop = DateTime.UtcNow + duration;
        long t0 = Stopwatch.GetTimestamp();
        var tasks = Enumerable.Range(0, clients).Select(worker => Task.Run(async () =>
        {
            var rng = new Random(worker * 7919 + 17);
            var local = Scripts.ToDictionary(s => s, _ => new List<double>(4096));
            var errors = 0;
            var lateness = new List<double>(4096);
            double period = rate > 0 ? clients / rate : 0;
            // Spread the clients over one period, so that they do not send in step.
            double due = period * worker / Math.Max(1, clients);
            while (DateTime.UtcNow < stop)
            {
                long scheduled = 0;
                var waited = false;
                if (period > 0)
                {
                    double wait = due - Stopwatch.GetElapsedTime(t0).TotalSeconds;
                    waited = wait > 0;
                    if (waited) await Task.Delay(TimeSpan.FromSeconds(wait));
                    scheduled = t0 + (long)(due * Stopwatch.Frequency);
                    due += period;
                }
                // Many players per client connection, as behind a shared address.
                var device = $"bench{worker}x{rng.Next(40)}";
                var roll = rng.Next(100);
                var (script, request) = roll switch
                {
                    < 25 => ("GameReport", Report(device, rng)),
                    < 60 => ("GameRetrieve", Retrieve(device, rng)),
                    < 90 => ("Soards", Score(device, rng)),
                    _ => ("Boards", (HttpRequestMessage?)null),
                };
                request ??= new HttpRequestMessage(HttpMethod.Get, $"Boards.php?game={ProtocolLimits.SystemName}&uID={device}&cat={rng.Next(1, 21)}");
                var sent = Stopwatch.GetTimestamp();
                var start = scheduled != 0 ? Math.Min(scheduled, sent) : sent;
                // Late after a wait is this generator's own wake-up; late without one is a client still
                // waiting for its last answer when the next was due (the server's time, counted twice).
                if (scheduled != 0) lateness.Add(waited ? Math.Max(0, Stopwatch.GetElapsedTime(scheduled, sent).TotalMilliseconds) : -1);
                try
                {
                    using var response = await http.SendAsync(request);
                    await response.Content.ReadAsStringAsync();
                    if (!response.IsSuccessStatusCode) errors++;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    errors++;
                }
                local[script].Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            if (record is { } r)
            {
                lock (r.Results)
                {
                    foreach (var (k, v) in local) r.Results[k].AddRange(v);
                    r.Errors[0] += errors;
                    r.Late.AddRange(lateness);
                }
            }
        })).ToArray();
        await Task.WhenAll(tasks);
    }

    /// <summary>
    /// Drops the five letters of "bench", so "bench3x17" becomes "Bench 3x17"; the device name must
    /// start with that prefix.
    /// </summary>
    private static string PlayerName(string device) => "Bench " + device[5..];

    private static HttpRequestMessage Report(string device, Random rng)
    {
        var level = rng.Next(1, 101);
        int seed;
        // Draws from -1000 to 999 and repeats on 0, which is not a valid match seed.
        do seed = rng.Next(-1000, 1000); while (seed == 0);
        var action = new StringBuilder();
        for (var i = 0; i < 40; i++)
            ActionString.Append(action, 0.3f + (float)rng.NextDouble(), (float)(rng.NextDouble() * 10 - 5), (float)rng.NextDouble() * 3, 10 + (float)rng.NextDouble() * 5);
        // The level appears twice, in Level and at the end of MatchPrefix, and both come from the
        // same draw so that they agree.
        return Form("Plinkmore2/GameReport.php",
            ("SystemName", ProtocolLimits.SystemName), ("DeviceID", device), ("Advantage", "0"), ("Level", level.ToString(Inv)),
            ("GameMode", rng.Next(1, 17).ToString(Inv)), ("PlayerName", NameEscaping.Escape(PlayerName(device))),
            ("RandomSeed", seed.ToString(Inv)), ("MatchPrefix", $"{rng.Next(6)},,,{level}"), ("MatchAction", action.ToString()));
    }

    private static HttpRequestMessage Retrieve(string device, Random rng) =>
        Form("Plinkmore2/GameRetrieve.php",
            ("SystemName", ProtocolLimits.SystemName), ("DeviceID", device), ("GameMode", rng.Next(1, 17).ToString(Inv)),
            ("OpponentDatabaseID", "0"), ("Advantage", "0"), ("Level", rng.Next(1, 101).ToString(Inv)),
            ("Wins", rng.Next(500).ToString(Inv)), ("Losses", rng.Next(500).ToString(Inv)));

    /// <summary>
    /// The vcode is computed from the same escaped tag, system name, board and score that the form
    /// carries, so a change to one of these fields must go into both places.
    /// </summary>
    private static HttpRequestMessage Score(string device, Random rng)
    {
        var tag = NameEscaping.Escape(PlayerName(device));
        var board = rng.Next(1, 21);
        var score = rng.Next(100_000);
        var vcode = VCode.Score(tag, ProtocolLimits.SystemName, board, score, VCodeCoefficients.Default);
        return Form("Soards.php", ("uID", device), ("tag", tag), ("game", ProtocolLimits.SystemName), ("cat", board.ToString(Inv)),
            ("score", score.ToString(Inv)), ("vcode", vcode.ToString(Inv)));
    }

    /// <summary>
    /// The path must not start with a slash, or it would leave the base address's /System/ folder.
    /// Values are passed unencoded, because FormUrlEncodedContent does the URL encoding.
    /// </summary>
    private static HttpRequestMessage Form(string path, params (string Key, string Value)[] fields) =>
        new(HttpMethod.Post, path) { Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Key, f.Value))) };

    private static int FreePort()
    {
        using var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        return ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>The server's latency histogram summed over its scripts: upper bound in seconds to cumulative count.</summary>
    private static async Task<SortedDictionary<double, double>> ServerHistogramAsync(HttpClient http, string url)
    {
        var sums = new SortedDictionary<double, double>();
        var text = await http.GetStringAsync(url);
        foreach (Match m in Regex.Matches(text, @"^plinkmore_request_duration_seconds_bucket\{[^}]*le=""([^""]+)""\} (\S+)", RegexOptions.Multiline))
        {
            var le = m.Groups[1].Value == "+Inf" ? double.PositiveInfinity : double.Parse(m.Groups[1].Value, Inv);
            sums[le] = sums.GetValueOrDefault(le) + double.Parse(m.Groups[2].Value, Inv);
        }
        return sums;
    }

    /// <summary>The smallest bucket bound (ms) under which 99 % of the window's requests were answered inside the server.</summary>
    private static double? ServerSideP99(SortedDictionary<double, double> before, SortedDictionary<double, double> after)
    {
        if (!after.TryGetValue(double.PositiveInfinity, out var all)) return null;
        var total = all - before.GetValueOrDefault(double.PositiveInfinity);
        if (total <= 0) return null;
        foreach (var (le, count) in after)
            if (count - before.GetValueOrDefault(le) >= 0.99 * total) return le * 1000;
        return null;
    }

    /// <summary>User and system CPU seconds of a process so far (Linux), or -1 where that cannot be read.</summary>
    internal static double CpuSeconds(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // The fields after the command name, which is in parentheses and may hold spaces.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(fields[11], Inv) + long.Parse(fields[12], Inv)) / 100.0; // utime, stime in clock ticks
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return -1;
        }
    }

    /// <summary>
    /// Nearest rank on a list that must already be sorted: with 250 values p = 0.99 gives 247.5,
    /// rounded up to rank 248, which is index 247. An empty list gives 0.
    /// </summary>
    private static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];

    private static async Task PgAsync(string connection, string sql)
    {
        await using var c = new NpgsqlConnection(connection);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync();
    }

    internal static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    internal static int IntOption(string[] args, string name, int fallback) =>
        Option(args, name) is { } s && int.TryParse(s, NumberStyles.None, Inv, out var v) && v > 0 ? v : fallback;
}
