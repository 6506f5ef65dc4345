using System.Numerics;
using Plinkmore.Platform.Scene;

namespace Plinkmore.Platform.Input;

/// <summary>
/// The raw state of the mouse, keyboard and window in one frame, as the window host reads it from the
/// windowing library: positions in window pixels with the origin at the TOP left, as such libraries report.
/// </summary>
public struct RawDesktopInput
{
    public float MouseX, MouseY;
    /// <summary>Mouse movement since the last frame in window pixels (raw movement while the pointer is captured).</summary>
    public float MouseDeltaX, MouseDeltaY;
    public bool LeftDown, LeftPressed, LeftReleased;
    public bool RightDown, RightPressed, RightReleased;
    /// <summary>Wheel movement this frame (positive away from the player).</summary>
    public float Wheel;
    /// <summary>The size of the window in the units of the mouse positions.</summary>
    public int WindowWidth, WindowHeight;
    public bool Focused;
    /// <summary>One bit per held key: bit (int)key, see <see cref="Bit"/>.</summary>
    public ulong KeysDown;
    /// <summary>One bit per key that went down this frame, so a tap shorter than a frame is still seen.</summary>
    public ulong KeysPressed;
    /// <summary>Characters typed this frame, or null.</summary>
    public string? Typed;
    /// <summary>The clipboard's text when the paste keys went down this frame, or null.</summary>
    public string? Paste;
    /// <summary>Seconds since the last frame.</summary>
    public float DeltaTime;

    public static ulong Bit(Key key) => 1UL << (int)key;
}

/// <summary>
/// Turns the desktop's mouse and keyboard into the game's input: touch records with the origin at the
/// bottom left, keys, the back key and an emulated gyroscope. Pure C#: the window host fills a
/// <see cref="RawDesktopInput"/> each frame (see <c>RaylibInput</c>) and tests drive it directly.
/// <para>
/// Two schemes. Pointer (the menus, and swipe aiming in a match): the mouse is finger 0 while the left
/// button is held. Aiming (gyroscope aiming in a match, asked for by the game through
/// <see cref="CaptureForAiming"/>): the pointer is captured, mouse movement turns the emulated gyroscope,
/// a left click is a tap at <see cref="FirePoint"/> in the firing zone. In a match R (or the right button)
/// plays a drag down the reload button, from <see cref="ReloadDragFrom"/> to <see cref="ReloadDragTo"/>.
/// Escape is the back key in both.
/// </para>
/// </summary>
public sealed class DesktopInput
{
    /// <summary>Finger ids of the touches this mapper makes.</summary>
    public const int PointerFinger = 0, FireFinger = 1, ReloadFinger = 2;

    static readonly Quaternion s_deviceToCamera = Euler.FromEuler(90, 90, 0);
    static readonly Quaternion s_rotFix = new(0, 0, 1, 0);
    static readonly Key[] s_keys = Enum.GetValues<Key>().Where(k => k != Key.None && (int)k < 64).ToArray();

    // ---- settings ----

    /// <summary>Degrees the view turns per pixel of mouse movement while aiming.</summary>
    public float Sensitivity { get; set; } = 0.12f;
    /// <summary>Moving the mouse forward looks down instead of up.</summary>
    public bool InvertY { get; set; }
    /// <summary>The view's pitch is kept within ± this many degrees.</summary>
    public float PitchLimit { get; set; } = 80f;
    /// <summary>
    /// A phone is held tilted down by this much while its owner looks straight ahead (and the game raises
    /// its view by as much); the emulated device does the same, so a level mouse gives a level view.
    /// </summary>
    public float HoldingTilt { get; set; } = 24f;
    /// <summary>Frames the scripted reload drag takes from its first to its last move.</summary>
    public int ReloadDragFrames { get; set; } = 8;
    /// <summary>The right mouse button reloads too.</summary>
    public bool RightButtonReloads { get; set; } = true;

    Vector2? _firePoint, _reloadFrom, _reloadTo;

    /// <summary>Where an aiming click taps, in screen pixels from the bottom left; by default three quarters across and a little below the middle (the firing zone: right half, below the top band).</summary>
    public Vector2 GetFirePoint(ScreenInfo s) => _firePoint ?? new Vector2(s.Width * 0.75f, s.Height * 0.45f);
    /// <summary>Where the reload drag starts and ends (on the reload button), in screen pixels from the bottom left.</summary>
    public Vector2 GetReloadFrom(ScreenInfo s) => _reloadFrom ?? new Vector2(s.Width - s.Height * 0.06f, s.Height * 0.92f);
    public Vector2 GetReloadTo(ScreenInfo s) => _reloadTo ?? GetReloadFrom(s) - new Vector2(0, s.Height * 0.3f);

    public void SetFirePoint(Vector2? point) => _firePoint = point;
    public void SetReloadDrag(Vector2? from, Vector2? to)
    {
        _reloadFrom = from;
        _reloadTo = to;
    }

    /// <summary>The game asked for mouse aiming (the pointer captured).</summary>
    public bool AimMode { get; set; }
    /// <summary>A match is on: the reload key works (it always does while aiming).</summary>
    public bool InMatch { get; set; }

    // ---- state ----

    /// <summary>The emulated view: yaw and pitch in degrees (pitch positive looks down).</summary>
    public float Yaw { get; private set; }
    public float Pitch { get; private set; }
    /// <summary>True while the pointer is captured; the window host hides and locks the cursor then.</summary>
    public bool PointerCaptured { get; private set; }

    bool _suspended;           // aiming, but the window lost focus: the pointer is free until the next click in it
    bool _pointerDown;         // finger 0
    bool _pointerEndPending;
    Vector2 _pointerLast;
    float _pointerIdle;
    bool _fireDown, _fireEndPending;
    float _fireIdle;
    int _reloadFrame = -1;     // -1: no drag; else the frame of the drag to play next
    Vector2 _reloadLast;
    ulong _pendingKeyUps;
    bool _skipDelta;
    bool _focused = true;

    /// <summary>Sets the emulated view (a new match facing straight ahead: 0, 0).</summary>
    public void ResetView(float yaw = 0, float pitch = 0)
    {
        Yaw = yaw;
        Pitch = Math.Clamp(pitch, -PitchLimit, PitchLimit);
    }

    /// <summary>
    /// The device attitude that the game's gyroscope aiming turns into a camera with this yaw and pitch
    /// (degrees). The game makes its camera as Euler(90, 90, 0) × attitude × (0, 0, 1, 0) and then raises it by
    /// its tilt offset; this is the inverse of that.
    /// </summary>
    public static Quaternion AttitudeFor(float yaw, float pitch) =>
        Quaternion.Normalize(Quaternion.Inverse(s_deviceToCamera) * Euler.FromEuler(pitch, yaw, 0) * Quaternion.Inverse(s_rotFix));

    // ---- the world's instance and the game's calls ----

    /// <summary>The world's mapper, made on first use.</summary>
    public static DesktopInput For(World world)
    {
        var d = world.Services.Get<DesktopInput>();
        if (d == null)
        {
            d = new DesktopInput();
            world.Services.Set(d);
        }
        return d;
    }

    static DesktopInput? Current => World.Current is { } w ? For(w) : null;

    /// <summary>
    /// The game asks for mouse aiming (true at the start of a match with gyroscope aiming) or gives it up
    /// (false at its end, or in swipe aiming). Harmless in the headless host.
    /// </summary>
    public static void CaptureForAiming(bool capture)
    {
        var d = Current;
        if (d == null) return;
        if (capture && !d.AimMode) d.ResetView();
        d.AimMode = capture;
    }

    /// <summary>The game registers where its reload button is dragged from and to (screen pixels, origin bottom left).</summary>
    public static Vector2? ReloadDragFrom
    {
        get => Current?._reloadFrom;
        set { if (Current is { } d) d._reloadFrom = value; }
    }

    public static Vector2? ReloadDragTo
    {
        get => Current?._reloadTo;
        set { if (Current is { } d) d._reloadTo = value; }
    }

    /// <summary>Where an aiming click taps (screen pixels, origin bottom left); null for the default.</summary>
    public static Vector2? FirePoint
    {
        get => Current?._firePoint;
        set { if (Current is { } d) d._firePoint = value; }
    }

    /// <summary>A match is on (the reload key works in swipe aiming too).</summary>
    public static bool MatchControls
    {
        get => Current?.InMatch ?? false;
        set { if (Current is { } d) d.InMatch = value; }
    }

    /// <summary>The window host's per-frame call: starts the world's input frame and fills it from the raw state.</summary>
    public static void Poll(World world, in RawDesktopInput raw) => For(world).Apply(world, raw);

    // ---- the mapping ----

    /// <summary>Starts the frame's input of <paramref name="world"/> and fills it from <paramref name="raw"/>; reports focus changes to the world.</summary>
    public void Apply(World world, in RawDesktopInput raw)
    {
        var input = world.Input;
        var screen = world.Screen;
        input.BeginFrame();

        if (raw.Focused != _focused)
        {
            _focused = raw.Focused;
            if (world.HasFocus != raw.Focused) world.SetFocus(raw.Focused);
        }

        Keys(input, raw);
        if (raw.Typed != null) foreach (var c in raw.Typed) input.Type(c);
        input.Paste(raw.Paste);
        if (raw.Wheel != 0) input.Axes["Mouse ScrollWheel"] = raw.Wheel; else input.Axes.Remove("Mouse ScrollWheel");

        float sx = raw.WindowWidth > 0 ? screen.Width / (float)raw.WindowWidth : 1f;
        float sy = raw.WindowHeight > 0 ? screen.Height / (float)raw.WindowHeight : 1f;
        var pointer = new Vector2(raw.MouseX * sx, screen.Height - raw.MouseY * sy);
        input.MousePosition = pointer;

        // Capture: aiming asked for, the window focused, and not given up by leaving the window.
        bool leftPressed = raw.LeftPressed;
        if (!AimMode) _suspended = false;
        else if (!raw.Focused) _suspended = true;
        else if (_suspended && leftPressed)
        {
            _suspended = false;   // the click that brings the pointer back is not a shot
            leftPressed = false;
            _skipDelta = true;
        }
        // A paused game (minimised, or its frames held) never keeps the pointer either.
        bool capture = AimMode && raw.Focused && !_suspended && !world.IsPaused;
        if (capture && !PointerCaptured) _skipDelta = true; // the first movement after capture is the jump to the lock point
        PointerCaptured = capture;
        input.PointerCaptured = capture;

        // Gyroscope.
        input.GyroAvailable = true;
        var rate = Vector3.Zero;
        if (capture && !_skipDelta)
        {
            float dYaw = raw.MouseDeltaX * Sensitivity;
            float dPitch = raw.MouseDeltaY * Sensitivity * (InvertY ? -1f : 1f);
            float before = Pitch;
            Yaw = (Yaw + dYaw) % 360f;
            Pitch = Math.Clamp(Pitch + dPitch, -PitchLimit, PitchLimit);
            if (raw.DeltaTime > 0) rate = new Vector3((Pitch - before), dYaw, 0) * (MathF.PI / 180f) / raw.DeltaTime;
        }
        _skipDelta = false;
        input.GyroAttitude = AttitudeFor(Yaw, Pitch + HoldingTilt);
        input.GyroRotationRate = rate;

        // Touches.
        if (capture)
        {
            CancelPointer(input);
            FireTap(input, screen, leftPressed, raw.LeftDown, raw.LeftReleased, raw.DeltaTime);
        }
        else
        {
            EndFire(input, screen);
            PointerFingerTouch(input, pointer, raw.Focused ? leftPressed : false, raw.LeftDown && raw.Focused, raw.LeftReleased || !raw.Focused, raw.DeltaTime);
        }

        bool reloadAsked = input.GetKeyDown(Key.R) || (RightButtonReloads && raw.RightPressed && capture);
        if ((AimMode || InMatch) && reloadAsked && _reloadFrame < 0) _reloadFrame = 0;
        if (!(AimMode || InMatch) && _reloadFrame >= 0) CancelReload(input);
        ReloadDrag(input, screen, raw.DeltaTime);
    }

    void Keys(InputState input, in RawDesktopInput raw)
    {
        // A key pressed and let go within one frame is held for that frame and released in the next.
        ulong pending = _pendingKeyUps;
        _pendingKeyUps = 0;
        foreach (var key in s_keys)
        {
            int k = (int)key;
            ulong bit = 1UL << k;
            bool held = (raw.KeysDown & bit) != 0;
            bool pressed = (raw.KeysPressed & bit) != 0;
            if (pressed && !held)
            {
                if (input.GetKey((Key)k)) input.SetKey((Key)k, false);
                input.SetKey((Key)k, true);
                _pendingKeyUps |= bit;
            }
            else if ((pending & bit) != 0 && !held) input.SetKey((Key)k, false);
            else input.SetKey((Key)k, held);
        }
    }

    void PointerFingerTouch(InputState input, Vector2 pos, bool pressed, bool down, bool released, float dt)
    {
        if (_pointerEndPending)
        {
            _pointerEndPending = false;
            input.AddTouch(Touch(PointerFinger, TouchPhase.Ended, pos, pos - _pointerLast, dt));
            _pointerDown = false;
            _pointerLast = pos;
            if (!pressed) return;
        }
        if (pressed && !_pointerDown)
        {
            _pointerDown = true;
            _pointerLast = pos;
            _pointerIdle = 0;
            input.AddTouch(Touch(PointerFinger, TouchPhase.Began, pos, Vector2.Zero, dt));
            if (!down) _pointerEndPending = true; // clicked within one frame: it ends in the next
            return;
        }
        if (!_pointerDown) return;
        if (released || !down)
        {
            input.AddTouch(Touch(PointerFinger, TouchPhase.Ended, pos, pos - _pointerLast, dt));
            _pointerDown = false;
        }
        else if (pos != _pointerLast)
        {
            input.AddTouch(Touch(PointerFinger, TouchPhase.Moved, pos, pos - _pointerLast, dt));
            _pointerIdle = 0;
        }
        else
        {
            _pointerIdle += dt;
            input.AddTouch(Touch(PointerFinger, TouchPhase.Stationary, pos, Vector2.Zero, _pointerIdle));
        }
        _pointerLast = pos;
    }

    void CancelPointer(InputState input)
    {
        if (!_pointerDown) return;
        input.AddTouch(Touch(PointerFinger, TouchPhase.Canceled, _pointerLast, Vector2.Zero, 0));
        _pointerDown = _pointerEndPending = false;
    }

    void FireTap(InputState input, ScreenInfo screen, bool pressed, bool down, bool released, float dt)
    {
        var p = GetFirePoint(screen);
        if (_fireEndPending)
        {
            _fireEndPending = false;
            _fireDown = false;
            input.AddTouch(Touch(FireFinger, TouchPhase.Ended, p, Vector2.Zero, dt));
            if (!pressed) return;
        }
        if (pressed && !_fireDown)
        {
            _fireDown = true;
            _fireIdle = 0;
            input.AddTouch(Touch(FireFinger, TouchPhase.Began, p, Vector2.Zero, dt));
            if (!down) _fireEndPending = true;
            return;
        }
        if (!_fireDown) return;
        if (released || !down)
        {
            _fireDown = false;
            input.AddTouch(Touch(FireFinger, TouchPhase.Ended, p, Vector2.Zero, dt));
        }
        else
        {
            _fireIdle += dt;
            input.AddTouch(Touch(FireFinger, TouchPhase.Stationary, p, Vector2.Zero, _fireIdle));
        }
    }

    void EndFire(InputState input, ScreenInfo screen)
    {
        if (!_fireDown) return;
        input.AddTouch(Touch(FireFinger, TouchPhase.Ended, GetFirePoint(screen), Vector2.Zero, 0));
        _fireDown = _fireEndPending = false;
    }

    void ReloadDrag(InputState input, ScreenInfo screen, float dt)
    {
        if (_reloadFrame < 0) return;
        var from = GetReloadFrom(screen);
        var to = GetReloadTo(screen);
        int n = Math.Max(1, ReloadDragFrames);
        if (_reloadFrame == 0)
        {
            input.AddTouch(Touch(ReloadFinger, TouchPhase.Began, from, Vector2.Zero, dt));
            _reloadLast = from;
        }
        else if (_reloadFrame <= n)
        {
            var p = Vector2.Lerp(from, to, _reloadFrame / (float)n);
            input.AddTouch(Touch(ReloadFinger, TouchPhase.Moved, p, p - _reloadLast, dt));
            _reloadLast = p;
        }
        else
        {
            input.AddTouch(Touch(ReloadFinger, TouchPhase.Ended, to, Vector2.Zero, dt));
            _reloadFrame = -1;
            return;
        }
        _reloadFrame++;
    }

    void CancelReload(InputState input)
    {
        input.AddTouch(Touch(ReloadFinger, TouchPhase.Canceled, _reloadLast, Vector2.Zero, 0));
        _reloadFrame = -1;
    }

    static TouchPoint Touch(int finger, TouchPhase phase, Vector2 pos, Vector2 delta, float time) =>
        new() { FingerId = finger, Phase = phase, Position = pos, DeltaPosition = delta, DeltaTime = time, TapCount = 1 };
}
