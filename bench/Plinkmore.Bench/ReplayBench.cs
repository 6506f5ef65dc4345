using System.Diagnostics;
using System.Globalization;
using Plinkmore.Platform;
using Plinkmore.Tools;

namespace Plinkmore.Bench;

/// <summary>
/// Replay fidelity: for every mode and a set of seeds, the bot plays a practice match, its match
/// record is replayed against an idle player, and the opponent's replayed score is compared with the
/// recorded one. Prints per mode the share of seeds where they are equal and the mean ratio
/// (replayed / recorded; 1 when both are 0).
/// Args: [seeds per mode] (default 20) [first mode] [last mode].
/// </summary>
public sealed class ReplayBench : IBenchmark
{
    public string Name => "replay";

    public void Run(string[] args)
    {
        int seeds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20;
        int first = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
        int last = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 16;
        bool verbose = Environment.GetEnvironmentVariable("PLINKMORE_REPLAY_VERBOSE") == "1";
        var previousSink = Log.Sink;
        Log.Sink = (_, _) => { };
        string dir = MatchRunner.ScratchFolder();
        var wall = Stopwatch.StartNew();
        int allExact = 0, all = 0;
        double allRatio = 0;
        try
        {
            for (int mode = first; mode <= last; mode++)
            {
                int exact = 0;
                double ratios = 0;
                long recordedSum = 0, replayedSum = 0;
                for (int k = 0; k < seeds; k++)
                {
                    int seed = SeedOf(mode, k);
                    int random = 1000 * mode + k;
                    var recorded = Play(MatchRunOptions.Practice(mode, seed, bot: true, randomSeed: random), dir);
                    var replayed = Play(MatchRunOptions.Against(mode, recorded.MatchRecord, bot: false, randomSeed: random + 1), dir);
                    int a = recorded.ScoreYou, b = replayed.ScoreOpp;
                    if (a == b) exact++;
                    ratios += a == 0 ? (b == 0 ? 1 : 0) : b / (double)a;
                    recordedSum += a;
                    replayedSum += b;
                    if (verbose) Console.WriteLine($"  mode {mode} seed {seed}: recorded {a} ({recorded.ShotsFired} shots), replayed {b}");
                }
                allExact += exact;
                all += seeds;
                allRatio += ratios;
                Console.WriteLine(FormattableString.Invariant($"replay.mode{mode:00}.{Game.ModeTable[mode - 1]}.exact: {100.0 * exact / seeds:0} %"));
                Console.WriteLine(FormattableString.Invariant($"replay.mode{mode:00}.{Game.ModeTable[mode - 1]}.ratio: {ratios / seeds:0.000}"));
                Console.WriteLine(FormattableString.Invariant($"replay.mode{mode:00}.{Game.ModeTable[mode - 1]}.mean_recorded: {recordedSum / (double)seeds:0.0} points"));
            }
            Console.WriteLine(FormattableString.Invariant($"replay.all.exact: {100.0 * allExact / all:0.0} %"));
            Console.WriteLine(FormattableString.Invariant($"replay.all.ratio: {allRatio / all:0.000}"));
            Console.WriteLine(FormattableString.Invariant($"replay.matches: {2 * all} matches"));
            Console.WriteLine(FormattableString.Invariant($"replay.wall_per_match: {wall.Elapsed.TotalMilliseconds / (2 * all):0} ms"));
        }
        finally
        {
            Log.Sink = previousSink;
            MatchRunner.DeleteFolder(dir);
        }
    }

    /// <summary>The k-th seed of a mode: spread over the range, both sides.</summary>
    internal static int SeedOf(int mode, int k)
    {
        int magnitude = (k * 397 + mode * 61) % 999 + 1;
        return k % 2 == 0 ? -magnitude : magnitude;
    }

    static MatchReport Play(MatchRunOptions options, string dir)
    {
        MatchRunner.DeleteFolder(dir);
        int code = MatchRunner.PlayHeadless(options, world => Plinkmore.Content.GameScene.Build(world), dir, out var report, out var error);
        if (code != 0 || report == null) throw new InvalidOperationException($"match run failed ({code}): {error}");
        return report;
    }
}
