/*
 * Times practice matches by driving a hand-built scene on one headless host. Run swaps out the log
 * sink and the data folder, adds the interface objects, Menus and Game, then plays the matches one
 * after another in the same world. Frame samples come from ticking the world directly, while the
 * whole-match time is wall time around loading, run and aftermath. Hits on a fixed target are
 * timed last, and the finally block puts the log sink back and deletes the folder.
 */
using System.Diagnostics;
using System.Numerics;
using Plinkmore.Platform;
using Plinkmore.Platform.Hosting;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Storage;
using Plinkmore.Platform.Ui;
using Collider = Plinkmore.Platform.Physics.Collider;
using RaycastHit = Plinkmore.Platform.Physics.RaycastHit;

namespace Plinkmore.Bench;

/// <summary>
/// A practice match of the silhouettes on the headless host: the cost and the allocation of a
/// frame while the 40-second run is on, the whole match from load to game over, and one resolved hit.
/// Args: [matches] (default 5).
/// </summary>
public sealed class MatchBench : IBenchmark
{
    public string Name => "match";

    public void Run(string[] args)
    {
        // Parsed before anything global is touched, so a malformed number throws with nothing to
        // undo. At least one match is needed, because the results below index into the sample
        // lists.
        int matches = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 5;
        string dir = Path.Combine(Path.GetTempPath(), "plinkmore-match-bench-" + Environment.ProcessId);
        var previousSink = Log.Sink;
        Log.Sink = (_, _) => { };
        try
        {
            GameReset.ResetAll();
            AppStorage.DataPath = dir;
            Saver.ResetStatics();
            var host = new HeadlessHost();
            var gui = new SceneObject("GUI");
            foreach (var name in new[] { "ScoreTimer", "ScoreValueYou", "ScoreValueOpp", "TickerCurrencyText", "TickerRankValue" })
                new SceneObject(name, gui).AddComponent<UiText>();
            for (int i = 1; i <= 3; i++) new SceneObject("Countdown" + i, gui).AddComponent<UiImage>();
            var main = new SceneObject("Camera");
            var menus = main.AddComponent<Menus>();
            var game = main.AddComponent<Game>();
            main.AddComponent<Guns>();
            main.AddComponent<Gyro>();
            host.RunFrame();

            var frameTimes = new List<double>();
            long runFrames = 0, runBytes = 0;
            var whole = new List<double>();
            for (int k = 0; k < matches; k++)
            {
                var sw = Stopwatch.StartNew();
                menus.StartRoutine(menus.LoadGame(-4), nameof(Menus.LoadGame));
                // Frames before RunGame starts stay out of the per-frame samples but do count in
                // the whole-match time, whose stopwatch is already running.
                host.RunUntil(() => game.IsRoutineRunning(nameof(Game.RunGame)), 10);
                // Let the first frames of the run fill their caches before measuring.
                host.RunFrames(10);
                while (!Game.GameOverStarted)
                {
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    long t0 = Stopwatch.GetTimestamp();
                    // The world's frame itself: the host's input scripting is not the match's cost.
                    host.World.Tick(host.Step);
                    long t1 = Stopwatch.GetTimestamp();
                    // The tick that starts the game over is dropped from time, bytes and frame
                    // count alike, so the figures cover run frames only.
                    if (Game.GameOverStarted) break;
                    runBytes += GC.GetAllocatedBytesForCurrentThread() - before;
                    runFrames++;
                    frameTimes.Add((t1 - t0) * 1e6 / Stopwatch.Frequency);
                }
                host.RunSeconds(2);
                whole.Add(sw.Elapsed.TotalMilliseconds);
            }

            // One hit on the centre silhouette, resolved again and again.
            var target = new SceneObject("Silhouette") { Layer = Game.LayerSilhouette };
            target.Transform.Position = new Vector3(0, -0.46f, 9);
            var ray = new RaycastHit { Collider = target.AddComponent<Plinkmore.Platform.Physics.BoxCollider>(), Point = target.Transform.Position + new Vector3(0.2f, 0, 0) };
            var bullet = new Guns.BulletInfo(true, ray, Vector3.Zero, Vector3.Zero);
            const int hits = 20000;
            for (int i = 0; i < 1000; i++) game.GunsHit(bullet);
            var hw = Stopwatch.StartNew();
            for (int i = 0; i < hits; i++) game.GunsHit(bullet);
            // Milliseconds times 1000 gives microseconds: 40 ms for 20000 hits is 2 us a hit.
            double perHit = hw.Elapsed.TotalMilliseconds * 1000 / hits;

            // Sorting lets an index serve as a percentile: of 2400 samples, index 1200 is the
            // median and 2376 the 99th percentile.
            frameTimes.Sort();
            Console.WriteLine($"match_run_frame: {frameTimes[frameTimes.Count / 2]:F2} us");
            Console.WriteLine($"match_run_frame_p99: {frameTimes[(int)(frameTimes.Count * 0.99)]:F2} us");
            Console.WriteLine($"match_run_frame_alloc: {(double)runBytes / Math.Max(1, runFrames):F1} bytes");
            whole.Sort();
            Console.WriteLine($"match_practice_load_to_game_over: {whole[whole.Count / 2]:F1} ms");
            Console.WriteLine($"match_hit_silhouette: {perHit:F2} us");
        }
        finally
        {
            Saver.ResetStatics();
            Log.Sink = previousSink;
            // A folder that was never created raises DirectoryNotFoundException, which is an
            // IOException, so that case is ignored too.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
