using System.Collections;
using Plinkmore.Platform.Scene;

namespace Plinkmore.Platform.Routines;

/// <summary>Wait a number of seconds of scaled game time, measured from the moment the wait is reached.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>
/// Wait until the game clock reaches an absolute time. Chaining waits on the previous due time keeps a
/// rhythm exact: frame boundaries then never accumulate into drift.
/// </summary>
public sealed class WaitUntilTime
{
    public WaitUntilTime(double time) => Time = time;
    public double Time { get; }
}

/// <summary>Wait until a condition holds (tested once per frame).</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}

/// <summary>A running timed routine. Yield null to wait one frame, a wait object, another routine or an enumerator to run it nested.</summary>
public sealed class Routine
{
    readonly Stack<IEnumerator> _stack = new();
    internal readonly RoutineSet Owner;
    internal double DueTime = double.NegativeInfinity;
    internal Func<bool>? Until;
    internal Routine? WaitingFor;
    internal long ResumeFrame;

    internal Routine(RoutineSet owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Name = name;
        _stack.Push(body);
    }

    public string? Name { get; }
    public bool IsDone { get; private set; }

    public void Stop()
    {
        IsDone = true;
        _stack.Clear();
    }

    /// <summary>Runs steps until the routine waits or ends.</summary>
    internal void Step(World world)
    {
        while (!IsDone && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                Log.Error($"Routine {Name ?? top.GetType().Name} on {Owner.Component.Name} failed: {ex}");
                Stop();
                return;
            }
            if (IsDone) return;
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    ResumeFrame = world.Time.FrameCount + 1;
                    return;
                case WaitSeconds w:
                    DueTime = world.Time.Time + w.Seconds;
                    ResumeFrame = world.Time.FrameCount + 1;
                    return;
                case WaitUntilTime u:
                    DueTime = u.Time;
                    ResumeFrame = world.Time.FrameCount + 1;
                    return;
                case WaitUntil c:
                    Until = c.Condition;
                    ResumeFrame = world.Time.FrameCount + 1;
                    return;
                case Routine r:
                    WaitingFor = r;
                    ResumeFrame = world.Time.FrameCount + 1;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    ResumeFrame = world.Time.FrameCount + 1;
                    return;
            }
        }
        if (_stack.Count == 0) IsDone = true;
    }

    /// <summary>Whether the routine's wait is over this frame.</summary>
    internal bool Ready(World world)
    {
        if (world.Time.FrameCount < ResumeFrame) return false;
        if (world.Time.Time < DueTime) return false;
        if (Until != null && !Until()) return false;
        if (WaitingFor != null && !WaitingFor.IsDone) return false;
        DueTime = double.NegativeInfinity;
        Until = null;
        WaitingFor = null;
        return true;
    }
}
