using System.Collections;
using Plinkmore.Platform.Scene;

namespace Plinkmore.Platform.Routines;

/// <summary>The routines of one component.</summary>
internal sealed class RoutineSet
{
    readonly List<Routine> _running = new();
    internal readonly Component Component;
    internal bool Listed;

    public RoutineSet(Component component) => Component = component;

    public IReadOnlyList<Routine> Running => _running;

    public Routine Start(IEnumerator body, string? name)
    {
        var world = Component.World ?? World.Current ?? throw new InvalidOperationException("no world to run the routine in");
        var r = new Routine(this, body, name);
        _running.Add(r);
        world.RoutinesChanged(this);
        r.Step(world);
        return r;
    }

    public void StopByName(string name)
    {
        foreach (var r in _running)
            if (r.Name == name) r.Stop();
    }

    public void StopAll()
    {
        foreach (var r in _running) r.Stop();
    }

    public bool IsRunning(string name)
    {
        foreach (var r in _running)
            if (!r.IsDone && r.Name == name) return true;
        return false;
    }

    /// <summary>Resumes every routine whose wait is over; returns false when none is left.</summary>
    public bool Resume(World world)
    {
        // Routines started during this pass are stepped at their start and wait for the next frame,
        // so iterate over the count at entry.
        int n = _running.Count;
        for (int i = 0; i < n && i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.IsDone) continue;
            if (Component.SceneObject.IsDestroyed) { r.Stop(); continue; }
            if (!r.Ready(world)) continue;
            var probe = world.Probe;
            long began = probe != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
            r.Step(world);
            probe?.Invoke(r, System.Diagnostics.Stopwatch.GetTimestamp() - began);
        }
        _running.RemoveAll(static r => r.IsDone);
        return _running.Count > 0;
    }
}
