using System.Diagnostics;
using Plinkmore.Content;
using Plinkmore.Platform;
using Plinkmore.Platform.Scene;
using Plinkmore.Tools;

namespace Plinkmore.Bench;

/// <summary>
/// The headless runner: a batch of bot-played practice matches in every mode in this process
/// (the way --seeds plays them), as game time over wall time per match (p50); and one match run
/// as its own process from the command line, whole and with its boot.
/// Usage: headless [matches per mode (5)] [single runs (5)] [desktop executable (the one built beside the bench;
/// a published, precompiled one: dotnet publish src/Plinkmore.Desktop -c Release -r linux-x64 -o DIR)]
/// </summary>
public sealed class HeadlessBench : IBenchmark
{
    public string Name => "headless";

    public void Run(string[] args)
    {
        int perMode = args.Length > 0 && int.TryParse(args[0], out int n) && n is > 0 and <= 100 ? n : 5;
        int singles = args.Length > 1 && int.TryParse(args[1], out int k) && k is >= 0 and <= 50 ? k : 5;
        var sink = Log.Sink;
        Log.Sink = (level, message) => { if (level == Log.Level.Error) sink(level, message); };
        try
        {
            Batch(perMode);
        }
        finally { Log.Sink = sink; }
        Single(singles, args.Length > 2 ? args[2] : null);
    }

    static void Batch(int perMode)
    {
        // warm-up: a long batch has every mode's code compiled and its content made after its first matches
        for (int round = 0; round < 2; round++)
            for (int mode = 1; mode <= 16; mode++) Play(mode, 11 + round);
        var speeds = new List<double>();
        for (int mode = 1; mode <= 16; mode++)
        {
            var x = new List<double>();
            for (int i = 0; i < perMode; i++)
            {
                var report = Play(mode, 100 + 37 * i);
                if (report == null) continue;
                x.Add(report.GameSeconds / report.WallSeconds);
            }
            x.Sort();
            double p50 = x.Count == 0 ? 0 : x[x.Count / 2];
            speeds.Add(p50);
            Console.WriteLine($"headless_batch_speed_mode{mode}: {p50:0} x");
        }
        Console.WriteLine($"headless_batch_speed_slowest: {speeds.Min():0} x");

        // The chains of the Anvil gallery: the physics step's own wall time over whole matches.
        var steps = new List<double>();
        for (int i = 0; i < perMode; i++) Play(AnvilMode, 300 + 41 * i, steps);
        steps.Sort();
        if (steps.Count > 0)
        {
            Console.WriteLine($"headless_anvil_physics_step_p50: {steps[steps.Count / 2] * 1e6:0.0} us");
            Console.WriteLine($"headless_anvil_physics_step_p99: {steps[Math.Min(steps.Count - 1, (int)(steps.Count * 0.99))] * 1e6:0.0} us");
            Console.WriteLine($"headless_anvil_physics_step_max: {steps[^1] * 1e6:0.0} us");
        }
    }

    const int AnvilMode = 6;

    static MatchReport? Play(int mode, int seed, List<double>? steps = null)
    {
        var dir = MatchRunner.ScratchFolder();
        try
        {
            Action<World> boot = steps == null ? w => GameScene.Build(w) : w =>
            {
                GameScene.Build(w);
                Plinkmore.Platform.Physics.PhysicsWorld.For(w).StepTimed = steps.Add;
            };
            int code = MatchRunner.PlayHeadless(MatchRunOptions.Practice(mode, seed, bot: true, randomSeed: seed), boot, dir, out var report, out var error);
            if (code != 0) Console.Error.WriteLine($"headless mode {mode} seed {seed}: exit {code} {error}");
            return code == 0 ? report : null;
        }
        finally { MatchRunner.DeleteFolder(dir); GameReset.ResetAll(); }
    }

    /// <summary>The desktop executable built beside this benchmark, run as a player would from the command line.</summary>
    static void Single(int runs, string? given)
    {
        if (runs == 0) return;
        var exe = given ?? Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Plinkmore.Desktop.exe" : "Plinkmore.Desktop");
        if (!File.Exists(exe)) { Console.WriteLine("headless_single_match_wall: skipped (no desktop executable beside the bench)"); return; }
        var walls = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            walls.Add(Time(exe, "--headless", "--mode", "-3", "--seed", (5 + i).ToString(), "--bot", "--random-seed", "1"));
        }
        walls.Sort();
        Console.WriteLine($"headless_single_match_wall: {walls[walls.Count / 2]:0.000} s");
    }

    static double Time(string exe, params string[] args)
    {
        var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(60_000)) { p.Kill(true); return double.NaN; }
        return sw.Elapsed.TotalSeconds;
    }
}
