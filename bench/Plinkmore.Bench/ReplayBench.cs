using System.Diagnostics;
using System.Globalization;
using Plinkmore.Platform;
using Plinkmore.Tools;

namespace Plinkmore.Bench;

/// <summary>
/// Replay fidelity: for every mode and a set of seeds, the bot plays a practice match, its match
/// record is replayed against an idle player, and the opponent's replayed score is compared with the
/// recorded one. Three settings: both sides at 60 fps; recorded at 60 fps and replayed at 30 fps;
/// both sides at a frame rate that wanders between 40 and 144 fps (each side drawing its own
/// frames). Prints per mode and overall the share of exact replays in each setting, the mean ratio
/// at 60 fps (replayed / recorded; 1 when both are 0) and the bot's mean recorded score.
/// Args: [seeds per mode] (default 60) [first mode] [last mode].
/// </summary>
public sealed class ReplayBench : IBenchmark
{
    public string Name => "replay";

    /// <summary>
    /// The settings: a name, the frame clock of the recording (null: the 60 fps recording, which
    /// the settings share) and the frame clock of the replay.
    /// </summary>
    static readonly (string Name, Action<MatchRunOptions>? Record, Action<MatchRunOptions> Replay)[] Settings =
    {
        ("60fps", null, _ => { }),
        ("30fps", null, o => o.FrameRate = 30),
        ("wandering", o => o.FrameWander = (40, 144), o => o.FrameWander = (40, 144)),
    };

    public void Run(string[] args)
    {
        int seeds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 60;
        int first = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
        int last = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 16;
        bool verbose = Environment.GetEnvironmentVariable("PLINKMORE_REPLAY_VERBOSE") == "1";
        var previousSink = Log.Sink;
        Log.Sink = (_, _) => { };
        string dir = MatchRunner.ScratchFolder();
        var wall = Stopwatch.StartNew();
        var allExact = new int[Settings.Length];
        int all = 0, matches = 0;
        double allRatio = 0;
        try
        {
            for (int mode = first; mode <= last; mode++)
            {
                var exact = new int[Settings.Length];
                double ratios = 0;
                long recordedSum = 0;
                for (int k = 0; k < seeds; k++)
                {
                    int seed = SeedOf(mode, k);
                    int random = 1000 * mode + k;
                    var at60 = Play(MatchRunOptions.Practice(mode, seed, bot: true, randomSeed: random), dir);
                    matches++;
                    recordedSum += at60.ScoreYou;
                    for (int s = 0; s < Settings.Length; s++)
                    {
                        var (name, record, replay) = Settings[s];
                        var recorded = at60;
                        if (record != null)
                        {
                            var ro = MatchRunOptions.Practice(mode, seed, bot: true, randomSeed: random);
                            record(ro);
                            recorded = Play(ro, dir);
                            matches++;
                        }
                        var po = MatchRunOptions.Against(mode, recorded.MatchRecord, bot: false, randomSeed: random + 1);
                        replay(po);
                        var replayed = Play(po, dir);
                        matches++;
                        int a = recorded.ScoreYou, b = replayed.ScoreOpp;
                        if (a == b) exact[s]++;
                        if (s == 0) ratios += a == 0 ? (b == 0 ? 1 : 0) : b / (double)a;
                        if (verbose) Console.WriteLine($"  mode {mode} seed {seed} {name}: recorded {a} ({recorded.ShotsFired} shots), replayed {b}");
                    }
                }
                all += seeds;
                allRatio += ratios;
                string m = FormattableString.Invariant($"replay.mode{mode:00}.{Game.ModeTable[mode - 1]}");
                for (int s = 0; s < Settings.Length; s++)
                {
                    allExact[s] += exact[s];
                    Console.WriteLine(FormattableString.Invariant($"{m}.exact_{Settings[s].Name}: {100.0 * exact[s] / seeds:0} %"));
                }
                Console.WriteLine(FormattableString.Invariant($"{m}.ratio: {ratios / seeds:0.000}"));
                Console.WriteLine(FormattableString.Invariant($"{m}.mean_recorded: {recordedSum / (double)seeds:0.0} points"));
            }
            for (int s = 0; s < Settings.Length; s++)
                Console.WriteLine(FormattableString.Invariant($"replay_exact_{Settings[s].Name}: {100.0 * allExact[s] / all:0.0} %"));
            Console.WriteLine(FormattableString.Invariant($"replay.all.ratio: {allRatio / all:0.000}"));
            Console.WriteLine(FormattableString.Invariant($"replay.matches: {matches} matches"));
            Console.WriteLine(FormattableString.Invariant($"replay.wall_per_match: {wall.Elapsed.TotalMilliseconds / Math.Max(1, matches):0} ms"));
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
