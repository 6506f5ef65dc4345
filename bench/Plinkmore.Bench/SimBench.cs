using System.Diagnostics;
using System.Globalization;
using Plinkmore.Platform;
using Plinkmore.Platform.Routines;
using Plinkmore.Platform.Scene;
using Plinkmore.Protocol;
using Plinkmore.Server.Seeding;
using Plinkmore.Tools;

namespace Plinkmore.Bench;

/// <summary>
/// Where a replayed match's time goes, per mode: the built-in seed recordings of each mode are
/// replayed against an idle player (as the server's verifier does) and every piece of every tick is
/// timed through the world's probe, summed by what ran: a component's updates by its type, a
/// routine by its name, a system by its type. Prints per mode the match's wall time without the
/// probe, the scene build, allocation per frame, the probed tick total, and the largest items by
/// time and by bytes allocated (what a thread allocated between one probed piece and the next).
/// The probe's own cost (a clock read per call) inflates the probed figures a little.
/// Args: [recordings per mode (3)] [items per mode (8)] [first mode] [last mode].
/// </summary>
public sealed class SimBench : IBenchmark
{
    public string Name => "sim";

    public void Run(string[] args)
    {
        int perMode = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var n) && n is > 0 and <= 12 ? n : 3;
        int items = args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out var k) && k is > 0 and <= 50 ? k : 8;
        int first = args.Length > 2 && int.TryParse(args[2], CultureInfo.InvariantCulture, out var f) && f is >= 1 and <= 16 ? f : 1;
        int last = args.Length > 3 && int.TryParse(args[3], CultureInfo.InvariantCulture, out var l) && l is >= 1 and <= 16 ? l : 16;
        var byMode = BuiltInSeeds.Records()
            .Select(r => MatchRecord.TryParse(r.Text, out var m) ? m : null).OfType<MatchRecord>()
            .GroupBy(r => r.Mode).ToDictionary(g => g.Key, g => g.Take(perMode).ToList());
        var sink = Log.Sink;
        Log.Sink = (level, message) => { if (level == Log.Level.Error) sink(level, message); };
        string dir = MatchRunner.ScratchFolder();
        try
        {
            // Warm: every mode's code compiled before anything is timed.
            foreach (var (_, records) in byMode) Play(records[0], dir, null, out _, out _);
            double sumWall = 0;
            int modes = 0;
            for (int mode = first; mode <= last; mode++)
            {
                if (!byMode.TryGetValue(mode, out var records)) continue;
                var walls = new List<double>();
                double build = 0, frames = 0;
                long allocated = 0;
                foreach (var r in records)
                {
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    var report = Play(r, dir, null, out double buildMs, out _);
                    allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                    walls.Add(report.WallSeconds * 1000);
                    build += buildMs;
                    frames += report.Frames;
                }
                walls.Sort();
                var totals = new Dictionary<string, long>();
                s_bytes.Clear();
                foreach (var r in records) Play(r, dir, totals, out _, out _);
                double perMatch(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / records.Count;
                string m = FormattableString.Invariant($"sim.mode{mode:00}.{Game.ModeTable[mode - 1]}");
                double wall = walls[walls.Count / 2];
                sumWall += wall;
                modes++;
                Console.WriteLine(FormattableString.Invariant($"{m}.match_wall: {wall:0.0} ms"));
                Console.WriteLine(FormattableString.Invariant($"{m}.scene_build: {build / records.Count:0.0} ms"));
                Console.WriteLine(FormattableString.Invariant($"{m}.allocated_per_frame: {allocated / Math.Max(1, frames):0} B"));
                long ticksTotal = totals.GetValueOrDefault("tick", 0);
                long itemsTotal = totals.Where(e => e.Key != "tick").Sum(e => e.Value);
                Console.WriteLine(FormattableString.Invariant($"{m}.probed_ticks: {perMatch(ticksTotal):0.0} ms"));
                // What the tick spends outside any component, routine or system: its own walks over them.
                Console.WriteLine(FormattableString.Invariant($"{m}.tick_own: {perMatch(ticksTotal - itemsTotal):0.0} ms"));
                foreach (var (name, ticks) in totals.Where(e => e.Key != "tick").OrderByDescending(e => e.Value).Take(items))
                    Console.WriteLine(FormattableString.Invariant($"{m}.{name}: {perMatch(ticks):0.00} ms"));
                foreach (var (name, bytes) in s_bytes.Where(e => e.Key != "tick").OrderByDescending(e => e.Value).Take(items).Where(e => e.Value > 0))
                    Console.WriteLine(FormattableString.Invariant($"{m}.{name}.allocated: {bytes / 1e3 / records.Count:0.0} kB"));
            }
            if (modes > 0) Console.WriteLine(FormattableString.Invariant($"sim_match_wall_mean: {sumWall / modes:0.0} ms"));
        }
        finally
        {
            Log.Sink = sink;
            MatchRunner.DeleteFolder(dir);
        }
    }

    static MatchReport Play(MatchRecord record, string dir, Dictionary<string, long>? totals, out double buildMs, out World? world)
    {
        MatchRunner.DeleteFolder(dir);
        double built = 0;
        World? played = null;
        Action<World> boot = w =>
        {
            var sw = Stopwatch.StartNew();
            Plinkmore.Content.GameScene.Build(w);
            built = sw.Elapsed.TotalMilliseconds;
            played = w;
            s_lastAllocated = GC.GetAllocatedBytesForCurrentThread();
            if (totals != null) w.Probe = (what, ticks) => Add(totals, what, ticks);
        };
        var options = MatchRunOptions.Against(record.Mode, record.ToString(), bot: false, randomSeed: 1);
        int code = MatchRunner.PlayHeadless(options, boot, dir, out var report, out var error);
        if (code != 0 || report == null) throw new InvalidOperationException($"replay failed ({code}): {error}");
        if (played != null) played.Probe = null;
        buildMs = built;
        world = played;
        return report;
    }

    // Names cached per key object type: the probe runs thousands of times a tick.
    static readonly Dictionary<Type, string> s_names = new();

    static void Add(Dictionary<string, long> totals, object what, long ticks)
    {
        string key = what switch
        {
            World => "tick",
            Routine r => RoutineName(r.Name ?? "unnamed"),
            Component c => TypeName("update.", c.GetType()),
            _ => TypeName("system.", what.GetType()),
        };
        totals[key] = totals.GetValueOrDefault(key) + ticks;
        if (key == "tick") return;
        long now = GC.GetAllocatedBytesForCurrentThread();
        s_bytes[key] = s_bytes.GetValueOrDefault(key) + (now - s_lastAllocated);
        s_lastAllocated = GC.GetAllocatedBytesForCurrentThread();
    }

    static readonly Dictionary<string, long> s_bytes = new();
    static long s_lastAllocated;

    static readonly Dictionary<string, string> s_routines = new();

    static string RoutineName(string name)
    {
        if (!s_routines.TryGetValue(name, out var key)) s_routines[name] = key = "routine." + name;
        return key;
    }

    static string TypeName(string prefix, Type t)
    {
        if (!s_names.TryGetValue(t, out var name)) s_names[t] = name = prefix + t.Name;
        return name;
    }
}
