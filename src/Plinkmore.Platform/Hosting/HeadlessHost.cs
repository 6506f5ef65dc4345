using System.Numerics;
using Plinkmore.Platform.Input;
using Plinkmore.Platform.Scene;

namespace Plinkmore.Platform.Hosting;

/// <summary>
/// Runs the game with no window, no GL and no sound, on a fixed clock: every frame advances the game
/// time by <see cref="Step"/> seconds whatever the wall clock does. Input is scripted: touches and keys
/// queued for a frame are delivered at its start. Given <see cref="FrameLengths"/>, it plays a device
/// of another frame rate instead: each frame runs the gameplay ticks that its length makes due.
/// </summary>
public sealed class HeadlessHost
{
    readonly List<(long frame, Action<InputState> apply)> _script = new();
    readonly HashSet<int> _fingersDown = new();

    public HeadlessHost(float step = 1f / 60f, int width = 1280, int height = 720)
    {
        Step = step;
        World = new World { IsHeadless = true };
        World.Screen.Resize(width, height);
        World.Current = World;
    }

    public World World { get; }
    public float Step { get; set; }
    /// <summary>Fills the frame's input after the scripted input, before the frame runs (a bot playing through the desktop's input mapping).</summary>
    public Action<World>? InputMapper { get; set; }
    /// <summary>Host frames run; without <see cref="FrameLengths"/> every frame is one tick, so this is the clock's frame count.</summary>
    public long Frame => FrameLengths == null ? World.Clock.FrameCount : _frames;

    /// <summary>
    /// The length in seconds of each coming frame (a fixed rate, or one that wanders); null keeps one
    /// tick of <see cref="Step"/> per frame.
    /// </summary>
    public Func<float>? FrameLengths { get; set; }

    long _frames;

    /// <summary>Runs one frame.</summary>
    public void RunFrame()
    {
        World.Current = World;
        var input = World.Input;
        input.BeginFrame();
        long next = Frame + 1;
        for (int i = 0; i < _script.Count; i++)
        {
            if (_script[i].frame > next) continue;
            _script[i].apply(input);
        }
        // Done entries out in place: a lambda here would allocate on every frame.
        int kept = 0;
        for (int i = 0; i < _script.Count; i++)
            if (_script[i].frame > next) _script[kept++] = _script[i];
        if (kept < _script.Count) _script.RemoveRange(kept, _script.Count - kept);
        InputMapper?.Invoke(World);
        if (FrameLengths != null)
        {
            _frames++;
            World.Advance(FrameLengths());
        }
        else World.Tick(Step);
    }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++) RunFrame();
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void RunSeconds(double seconds)
    {
        var until = World.Clock.Time + seconds - 1e-9;
        while (World.Clock.Time < until) RunFrame();
    }

    /// <summary>Runs until the condition holds; returns false when <paramref name="maxSeconds"/> ran out first.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 120)
    {
        var until = World.Clock.Time + maxSeconds;
        while (!condition())
        {
            if (World.Clock.Time >= until) return false;
            RunFrame();
        }
        return true;
    }

    // ---- scripted input ----

    /// <summary>Queues an input change for the frame <paramref name="framesFromNow"/> frames ahead (1 = the next frame).</summary>
    public void At(int framesFromNow, Action<InputState> apply) =>
        _script.Add((Frame + Math.Max(1, framesFromNow), apply));

    /// <summary>A finger touches at a pixel position (origin bottom left) in the next frame.</summary>
    public void TouchDown(Vector2 position, int finger = 0, int framesFromNow = 1) =>
        At(framesFromNow, i => { _fingersDown.Add(finger); i.AddTouch(new TouchPoint { FingerId = finger, Phase = TouchPhase.Began, Position = position, DeltaTime = Step, TapCount = 1 }); });

    public void TouchMove(Vector2 position, Vector2 delta, int finger = 0, int framesFromNow = 1) =>
        At(framesFromNow, i => i.AddTouch(new TouchPoint { FingerId = finger, Phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, Position = position, DeltaPosition = delta, DeltaTime = Step, TapCount = 1 }));

    public void TouchUp(Vector2 position, int finger = 0, int framesFromNow = 1) =>
        At(framesFromNow, i => { _fingersDown.Remove(finger); i.AddTouch(new TouchPoint { FingerId = finger, Phase = TouchPhase.Ended, Position = position, DeltaTime = Step, TapCount = 1 }); });

    /// <summary>A tap: down in the next frame, up in the one after.</summary>
    public void Tap(Vector2 position, int finger = 0)
    {
        TouchDown(position, finger, 1);
        TouchUp(position, finger, 2);
    }

    /// <summary>A drag from a to b over a number of frames, starting next frame.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10, int finger = 0)
    {
        TouchDown(from, finger, 1);
        var prev = from;
        for (int k = 1; k <= frames; k++)
        {
            var p = Vector2.Lerp(from, to, k / (float)frames);
            TouchMove(p, p - prev, finger, 1 + k);
            prev = p;
        }
        TouchUp(to, finger, frames + 2);
    }

    public void PressKey(Key key, int framesFromNow = 1)
    {
        At(framesFromNow, i => i.SetKey(key, true));
        At(framesFromNow + 1, i => i.SetKey(key, false));
    }
}
