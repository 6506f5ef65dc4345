namespace Plinkmore.Platform.Hosting;

/// <summary>
/// Lowers the 3D view's render scale by itself while frames run long, and tries the next step up
/// again after a stretch of frames on time. A step up that runs long again waits twice as long
/// before the next try, so a machine at its limit does not flicker between two sizes.
/// </summary>
public sealed class RenderScaleGovernor
{
    /// <summary>The lowest scale it goes down to by itself (a lower setting of the player's stays), and the size of one step.</summary>
    public const float Floor = 0.5f, Step = 0.125f;
    /// <summary>Frames judged together; a step is taken when most of a window's frames run long.</summary>
    const int Window = 30;
    /// <summary>A frame runs long past this share of the frame rate's budget.</summary>
    const double LongFrame = 1.2, OnTime = 1.05;
    /// <summary>Seconds of frames on time before the next step up, at first and at most.</summary>
    const double FirstWait = 4, LongestWait = 64;

    int _frames, _long;
    double _onTimeFor, _wait = FirstWait;
    bool _justRaised;

    public RenderScaleGovernor(float ceiling = 1f)
    {
        Ceiling = ceiling;
        Scale = Ceiling;
    }

    /// <summary>The scale the player chose: the governor never goes above it.</summary>
    public float Ceiling
    {
        get => _ceiling;
        set
        {
            _ceiling = float.IsFinite(value) ? Math.Clamp(value, DesktopPreferences.MinRenderScale, 1f) : 1f;
            if (Scale > _ceiling) Scale = _ceiling;
        }
    }
    float _ceiling = 1f;

    /// <summary>The render scale to draw the next frame at.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>Takes one frame's length (seconds) at a frame rate of <paramref name="targetFps"/>; true when the scale changed.</summary>
    public bool Feed(double frameSeconds, int targetFps)
    {
        if (!double.IsFinite(frameSeconds) || frameSeconds <= 0 || frameSeconds > 1) return false; // a hitch (loading, a dragged window) says nothing
        double budget = 1.0 / Math.Clamp(targetFps <= 0 ? 60 : targetFps, 1, 1000);
        _frames++;
        if (frameSeconds > budget * LongFrame) _long++;
        _onTimeFor = frameSeconds <= budget * OnTime ? _onTimeFor + frameSeconds : 0;
        if (_frames >= Window)
        {
            bool slow = _long * 3 > _frames * 2;
            _frames = _long = 0;
            float floor = Math.Min(Floor, Ceiling);
            if (slow && Scale > floor + 1e-4f)
            {
                if (_justRaised) _wait = Math.Min(LongestWait, _wait * 2);
                _justRaised = false;
                Scale = Math.Max(floor, Scale - Step);
                _onTimeFor = 0;
                return true;
            }
            if (!slow) _justRaised = false;
        }
        if (Scale < Ceiling - 1e-4f && _onTimeFor >= _wait)
        {
            Scale = Math.Min(Ceiling, Scale + Step);
            _onTimeFor = 0;
            _frames = _long = 0;
            _justRaised = true;
            return true;
        }
        return false;
    }
}
