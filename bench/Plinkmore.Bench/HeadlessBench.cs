using System.Diagnostics;
using Plinkmore.Content;
using Plinkmore.Platform;
using Plinkmore.Platform.Scene;
using Plinkmore.Tools;

namespace Plinkmore.Bench;

/// <summary>
/// The headless runner: a batch of bot-played practice matches in every mode in this process
/// (the way --seeds plays them), as game time over wall time per match (p50); and one match run
/// as its own process from the command line, whole and to the first frame of its match (its boot).
/// Usage: headless [matches per mode (5; 0 plays no batch)] [single runs (5)] [published desktop
/// executable (else the bench publishes one for the run: dotnet publish src/Plinkmore.Desktop -c Release -r linux-x64 -o DIR)]
/// </summary>
public sealed class HeadlessBench : IBenchmark
{
    public string Name => "headless";

    public void Run(string[] args)
    {
        int perMode = args.Length > 0 && int.TryParse(args[0], out int n) && n is >= 0 and <= 100 ? n : 5;
        int singles = args.Length > 1 && int.TryParse(args[1], out int k) && k is >= 0 and <= 50 ? k : 5;
        var sink = Log.Sink;
        Log.Sink = (level, message) => { if (level == Log.Level.Error) sink(level, message); };
        try
        {
            if (perMode > 0) Batch(perMode);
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

    /// <summary>
    /// The desktop's Release build (precompiled for this machine), run as a player would from the
    /// command line, and a published one: the given one, or one published here for the run. Each run
    /// is timed whole and to its boot (the first frame of the match, which the run marks on its error
    /// output when asked to); the two builds take turns, so a busy machine weighs on both alike.
    /// </summary>
    static void Single(int runs, string? given)
    {
        if (runs == 0) return;
        // The desktop's own Release build (what "dotnet run -c Release --project src/Plinkmore.Desktop" runs,
        // precompiled), else the copy beside the bench.
        var inTree = RepoRoot() is { } root ? Path.Combine(root, "src", "Plinkmore.Desktop", "bin", "Release", "net10.0", ExeName) : null;
        if (inTree == null || !File.Exists(inTree)) inTree = Path.Combine(AppContext.BaseDirectory, ExeName);
        if (!File.Exists(inTree)) { Console.WriteLine("headless_single_match_wall: skipped (no desktop executable)"); return; }
        string? publishedFolder = null;
        string? published = given;
        if (published == null)
        {
            publishedFolder = Path.Combine(Path.GetTempPath(), "plinkmore-bench-publish-" + Environment.ProcessId);
            published = Publish(publishedFolder);
        }
        try
        {
            var builds = new List<(string suffix, string exe)> { ("", inTree) };
            if (published != null && File.Exists(published)) builds.Add(("_published", published));
            else Console.WriteLine("headless_single_match_wall_published: skipped (no published build)");
            var walls = builds.Select(_ => new List<double>()).ToList();
            var boots = builds.Select(_ => new List<double>()).ToList();
            for (int i = 0; i < runs; i++)
                for (int b = 0; b < builds.Count; b++)
                {
                    var (wall, boot) = Time(builds[b].exe, "--headless", "--mode", "-3", "--seed", (5 + i).ToString(), "--bot", "--random-seed", "1");
                    walls[b].Add(wall);
                    boots[b].Add(boot);
                }
            for (int b = 0; b < builds.Count; b++)
            {
                Console.WriteLine($"headless_single_match_wall{builds[b].suffix}: {Median(walls[b]):0.000} s");
                Console.WriteLine($"headless_boot{builds[b].suffix}: {Median(boots[b]):0.000} s");
            }
        }
        finally
        {
            if (publishedFolder != null) MatchRunner.DeleteFolder(publishedFolder);
        }
    }

    static double Median(List<double> x)
    {
        var sorted = x.Where(v => !double.IsNaN(v)).OrderBy(v => v).ToList();
        return sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];
    }

    /// <summary>Publishes the desktop project of this checkout for this machine into the folder; null when it cannot.</summary>
    static string? Publish(string folder)
    {
        var root = RepoRoot();
        if (root == null) return null;
        var project = Path.Combine(root, "src", "Plinkmore.Desktop");
        var rid = System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier;
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "publish", project, "-c", "Release", "-r", rid, "--self-contained", "false", "-o", folder, "-nologo", "-v", "q" })
            info.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(600_000)) { p.Kill(true); return null; }
        if (p.ExitCode != 0) return null;
        Console.WriteLine($"headless_publish_time: {sw.Elapsed.TotalSeconds:0.0} s");
        var exe = Path.Combine(folder, ExeName);
        return File.Exists(exe) ? exe : null;
    }

    static string ExeName => OperatingSystem.IsWindows() ? "Plinkmore.Desktop.exe" : "Plinkmore.Desktop";

    /// <summary>The checkout this bench was built in (the folder with the solution), or null.</summary>
    static string? RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Plinkmore.slnx"))) dir = dir.Parent;
        return dir?.FullName;
    }

    /// <summary>Wall seconds of the whole run, and to the first frame of its match (NaN when it never came).</summary>
    static (double wall, double boot) Time(string exe, params string[] args)
    {
        var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        double boot = double.NaN;
        var sw = new Stopwatch();
        // The run counts its marks from this moment too (see BootTrace).
        info.Environment[BootTrace.EnvironmentVariable] = (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture);
        sw.Start();
        using var p = Process.Start(info)!;
        string started = "boot_trace: " + BootTrace.MatchStarted + " ";
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null && double.IsNaN(boot) && e.Data.StartsWith(started, StringComparison.Ordinal)) boot = sw.Elapsed.TotalSeconds;
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(60_000)) { p.Kill(true); return (double.NaN, double.NaN); }
        double wall = sw.Elapsed.TotalSeconds;
        p.WaitForExit();
        return (wall, boot);
    }
}
