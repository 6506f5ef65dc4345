namespace Plinkmore.Platform.Time;

/// <summary>
/// The engine's clock. In the window it advances by the real frame time; in the headless host by a
/// fixed step, so the same inputs give the same results every run.
/// </summary>
public sealed class GameClock
{
    /// <summary>Seconds of scaled game time since start.</summary>
    public double Time { get; private set; }
    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }
    public double UnscaledTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Frames completed since start; the current frame's number during a frame.</summary>
    public long FrameCount { get; private set; }
    public float TimeScale { get; set; } = 1f;
    /// <summary>A long frame (a stall, a debugger) counts as at most this many seconds of game time.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    /// <summary>The frame rate the game asks for (the window host honours it).</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Game time as single precision, for the game's per-frame arithmetic.</summary>
    public float TimeF => (float)Time;

    internal void Advance(float realDelta)
    {
        if (realDelta < 0) realDelta = 0;
        var clamped = Math.Min(realDelta, MaximumDeltaTime);
        UnscaledDeltaTime = clamped;
        UnscaledTime += clamped;
        DeltaTime = clamped * TimeScale;
        Time += DeltaTime;
        FrameCount++;
    }

    internal void Reset()
    {
        Time = UnscaledTime = 0;
        DeltaTime = UnscaledDeltaTime = 0;
        FrameCount = 0;
        TimeScale = 1f;
    }
}
