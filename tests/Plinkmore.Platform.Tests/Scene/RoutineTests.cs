/*
 * Exercises starting, waiting in and stopping routines on a component, using a headless host whose
 * clock moves only when a test runs frames. Make builds the host first and then a Recorder on a
 * new scene object. The Recorder's iterators write world times to Log or count their steps in
 * Ticks, and the tests compare those two fields with what the frames run so far should give. The
 * iterators are started by name, so the strings in the tests must match the method names.
 */
using System.Collections;
using Plinkmore.Platform.Hosting;
using Plinkmore.Platform.Routines;
using Plinkmore.Platform.Scene;

namespace Plinkmore.Platform.Tests.Scene;

public class RoutineTests
{
    sealed class Recorder : Component
    {
        public readonly List<string> Log = new();
        public int Ticks;

        IEnumerator Waiter(float seconds)
        {
            Log.Add($"start {World!.Time.Time:0.000}");
            yield return new WaitSeconds(seconds);
            Log.Add($"resumed {World!.Time.Time:0.000}");
        }

        /// <summary>
        /// Counts before it yields, so Ticks gains one at each start and one more for each frame a
        /// copy lives through.
        /// </summary>
        IEnumerator Counter()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }

        IEnumerator Chained()
        {
            // A rhythm of 0.25 s chained on due times never drifts, whatever the frame length.
            double due = World!.Time.Time;
            for (int i = 0; i < 8; i++)
            {
                // Adds to the previous due time, not to the time of resuming. With 0.07 s frames
                // the first wait (0.25) ends at 0.28, yet the next is still due at 0.50 and ends
                // at 0.56, the first frame past it.
                due += 0.25;
                yield return new WaitUntilTime(due);
                Log.Add($"{World.Time.Time:0.000}");
            }
        }

        /// <summary>
        /// Puts a line in the log for each frame, which lets a test see whether a routine resumed
        /// before or after the update.
        /// </summary>
        protected internal override void Update() => Log.Add("update");
    }

    static (HeadlessHost host, Recorder rec) Make(float step = 1f / 60f)
    {
        var host = new HeadlessHost(step);
        var rec = new SceneObject("R").AddComponent<Recorder>();
        return (host, rec);
    }

    [Fact]
    public void First_step_runs_at_once_and_a_wait_resumes_on_the_first_frame_after_it_passed()
    {
        var (host, rec) = Make(0.1f);
        rec.StartRoutine("Waiter", 0.25f);
        Assert.Equal(new[] { "start 0.000" }, rec.Log);
        host.RunFrames(2);                      // t = 0.1, 0.2: still waiting
        Assert.DoesNotContain(rec.Log, l => l.StartsWith("resumed"));
        host.RunFrame();                        // t = 0.3
        Assert.Contains("resumed 0.300", rec.Log);
        // Routines resume after the frame's updates.
        var i = rec.Log.IndexOf("resumed 0.300");
        Assert.Equal("update", rec.Log[i - 1]);
    }

    [Fact]
    public void Null_waits_one_frame_and_stop_by_name_ends_every_copy()
    {
        var (host, rec) = Make();
        rec.StartRoutine("Counter");
        rec.StartRoutine("Counter");
        Assert.Equal(2, rec.Ticks);             // both first steps ran at start
        host.RunFrames(3);
        // Two steps at the start, then two copies over three frames: 2 + 2 * 3 = 8.
        Assert.Equal(8, rec.Ticks);
        Assert.True(rec.IsRoutineRunning("Counter"));
        rec.StopRoutine("Counter");
        host.RunFrames(3);
        Assert.Equal(8, rec.Ticks);
        Assert.False(rec.IsRoutineRunning("Counter"));
    }

    [Fact]
    public void Restart_runs_a_single_fresh_copy_and_stop_all_ends_everything()
    {
        var (host, rec) = Make();
        rec.StartRoutine("Counter");
        rec.RestartRoutine("Counter");
        rec.RestartRoutine("Counter");
        host.RunFrames(2);
        Assert.Equal(5, rec.Ticks);              // three starts, then one copy for two frames
        rec.StartRoutine("Waiter", 5f);
        rec.StopAllRoutines();
        // Runs past the 5 s wait, so a Waiter that outlived StopAllRoutines would have logged its
        // resumed line by now.
        host.RunSeconds(6);
        Assert.Equal(5, rec.Ticks);
        Assert.DoesNotContain(rec.Log, l => l.StartsWith("resumed"));
    }

    [Fact]
    public void Chained_absolute_waits_keep_the_rhythm_on_an_uneven_clock()
    {
        var (host, rec) = Make(0.07f);
        rec.StartRoutine("Chained");
        // The last of the eight waits is due at 2.0 s and ends at 2.03 with this step, so 2.2 s
        // covers them all.
        host.RunSeconds(2.2);
        // Update lines share the log with the times and must go before parsing.
        var times = rec.Log.Where(l => l != "update").Select(double.Parse).ToList();
        Assert.Equal(8, times.Count);
        for (int i = 0; i < times.Count; i++)
        {
            var due = 0.25 * (i + 1);
            Assert.InRange(times[i], due, due + 0.07 + 1e-6);   // never more than one frame late, never cumulative
        }
    }

    [Fact]
    public void A_routine_on_a_destroyed_object_ends()
    {
        var (host, rec) = Make();
        rec.StartRoutine("Counter");
        SceneObject.Destroy(rec.SceneObject);
        Assert.True(SceneObject.IsGone(rec.SceneObject));
        host.RunFrames(3);
        // The single tick is the first step, taken inside StartRoutine; the three frames after
        // Destroy add none.
        Assert.Equal(1, rec.Ticks);
    }

    [Fact]
    public void Starting_an_unknown_routine_logs_and_returns_null()
    {
        var (_, rec) = Make();
        var lines = new List<string>();
        // The capture lasts only for this block, so the start has to happen inside it for its
        // message to land in lines.
        using (Log.Capture((_, m) => lines.Add(m)))
            Assert.Null(rec.StartRoutine("NoSuchRoutine"));
        Assert.Contains(lines, l => l.Contains("NoSuchRoutine"));
    }
}
