using System.Numerics;

namespace Plinkmore.Platform.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger in one frame. Positions are screen pixels with the origin at the bottom left.</summary>
public struct TouchPoint
{
    public int FingerId;
    public TouchPhase Phase;
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public float DeltaTime;
    public int TapCount;

    public override readonly string ToString() => $"#{FingerId} {Phase} {Position}";
}

/// <summary>Keys the game and the hosts read. Names follow the keyboard; the back key is Escape.</summary>
public enum Key
{
    None, Escape, Enter, Space, Backspace, Tab, R, P, F, M, W, A, S, D, Q, E, Up, Down, Left, Right,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12, Num0, Num1, Num2, Num3, Num4, Num5, Num6, Num7, Num8, Num9,
    Delete, Home, End,
}

/// <summary>
/// The frame's input, filled by the host before the frame runs: touches, keys, the gyroscope's
/// attitude, typed characters and joystick state.
/// </summary>
public sealed class InputState
{
    readonly List<TouchPoint> _touches = new();
    readonly HashSet<Key> _held = new(), _down = new(), _up = new();
    readonly List<char> _typed = new();

    public IReadOnlyList<TouchPoint> Touches => _touches;
    public int TouchCount => _touches.Count;
    public TouchPoint GetTouch(int i) => _touches[i];

    /// <summary>Characters typed this frame (the system keyboard's text input).</summary>
    public IReadOnlyList<char> TypedCharacters => _typed;

    /// <summary>Text pasted this frame (the host reads its clipboard on the paste keys), or null.</summary>
    public string? PastedText { get; private set; }

    /// <summary>The longest paste taken; the rest of a larger clipboard is dropped.</summary>
    public const int MaxPaste = 256;

    public void Paste(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        PastedText = text.Length > MaxPaste ? text[..MaxPaste] : text;
    }

    public bool GetKey(Key k) => _held.Contains(k);
    public bool GetKeyDown(Key k) => _down.Contains(k);
    public bool GetKeyUp(Key k) => _up.Contains(k);

    /// <summary>The back key was pressed this frame.</summary>
    public bool BackPressed => _down.Contains(Key.Escape);

    /// <summary>The gyroscope's attitude (device orientation). The desktop emulates it from the mouse.</summary>
    public Quaternion GyroAttitude { get; set; } = Quaternion.Identity;
    /// <summary>Rotation rate in radians per second about the device's axes (unbiased).</summary>
    public Vector3 GyroRotationRate { get; set; }
    public bool GyroAvailable { get; set; } = true;
    public bool GyroEnabled { get; set; } = true;

    /// <summary>The mouse pointer in pixels, origin bottom left (where the host has one).</summary>
    public Vector2 MousePosition { get; set; }
    /// <summary>True while the window host has captured the pointer for aiming.</summary>
    public bool PointerCaptured { get; set; }

    /// <summary>Joystick axes by name and buttons by number, when a controller is connected.</summary>
    public bool JoystickConnected { get; set; }
    public Dictionary<string, float> Axes { get; } = new();
    public HashSet<int> ButtonsHeld { get; } = new();
    public HashSet<int> ButtonsDown { get; } = new();
    public HashSet<int> ButtonsUp { get; } = new();
    public float GetAxis(string name) => Axes.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>Number of vibrations asked for (a phone buzzes; the desktop only counts them).</summary>
    public int VibrationCount { get; private set; }
    public void Vibrate() => VibrationCount++;

    // ---- filled by hosts ----

    // Set when a host frame ran no tick: its input is still unread and the next frame adds to it.
    bool _carrying;
    // Records that could not share the unread frame with an earlier record of their finger (a
    // release after an unread press): they come with the next tick.
    readonly List<TouchPoint> _deferred = new();
    // Set when waiting records were put into this frame: the host's own records of those fingers must join them.
    bool _flushed;

    /// <summary>Starts a new frame: key edges and touches of the last frame are cleared (kept when no tick has read them yet).</summary>
    public void BeginFrame()
    {
        if (_carrying) return;
        ClearFrame();
        FlushDeferred();
    }

    void ClearFrame()
    {
        _flushed = false;
        _touches.Clear();
        _down.Clear();
        _up.Clear();
        _typed.Clear();
        PastedText = null;
        ButtonsDown.Clear();
        ButtonsUp.Clear();
    }

    // The first waiting record of each finger takes that finger's place; later ones wait another tick.
    void FlushDeferred()
    {
        if (_deferred.Count == 0) return;
        Span<int> placed = stackalloc int[16];
        int nPlaced = 0, kept = 0;
        for (int i = 0; i < _deferred.Count; i++)
        {
            var d = _deferred[i];
            bool waits = nPlaced == placed.Length;
            for (int j = 0; j < nPlaced && !waits; j++) waits = placed[j] == d.FingerId;
            if (waits) { _deferred[kept++] = d; continue; }
            placed[nPlaced++] = d.FingerId;
            _flushed = true;
            int at = -1;
            for (int j = 0; j < _touches.Count; j++) if (_touches[j].FingerId == d.FingerId) { at = j; break; }
            if (at >= 0) _touches[at] = d; else _touches.Add(d);
        }
        _deferred.RemoveRange(kept, _deferred.Count - kept);
    }

    /// <summary>The host frame ran no tick: what it holds is kept, and the next frame's input joins it.</summary>
    public void CarryToNextTick() => _carrying = true;

    /// <summary>
    /// A second or later tick of the same host frame: fingers and keys stay held, but their
    /// presses, releases, moves and typed characters belonged to the first tick.
    /// </summary>
    public void NextTickOfFrame()
    {
        _carrying = false;
        for (int i = _touches.Count - 1; i >= 0; i--)
        {
            var t = _touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) { _touches.RemoveAt(i); continue; }
            t.Phase = TouchPhase.Stationary;
            t.DeltaPosition = Vector2.Zero;
            _touches[i] = t;
        }
        _down.Clear();
        _up.Clear();
        _typed.Clear();
        PastedText = null;
        ButtonsDown.Clear();
        ButtonsUp.Clear();
        FlushDeferred();
    }

    /// <summary>A tick has read the frame's input.</summary>
    public void TickRead() => _carrying = false;

    public void AddTouch(TouchPoint t)
    {
        if ((_carrying || _flushed) && Merge(t)) return;
        _touches.Add(t);
    }

    /// <summary>Joins a record of a new frame to the unread one of the same finger; false when the finger has none.</summary>
    bool Merge(TouchPoint t)
    {
        // Behind a record of this finger that already waits for a later tick, the new one waits too.
        for (int i = _deferred.Count - 1; i >= 0; i--)
        {
            if (_deferred[i].FingerId != t.FingerId) continue;
            if (Join(_deferred[i], t, out var joined)) _deferred[i] = joined; else Defer(t);
            return true;
        }
        for (int i = 0; i < _touches.Count; i++)
        {
            if (_touches[i].FingerId != t.FingerId) continue;
            if (Join(_touches[i], t, out var joined)) _touches[i] = joined; else Defer(t);
            return true;
        }
        return false;
    }

    /// <summary>
    /// One record for two frames of a finger: a press stays a press, moves add up, a release ends it.
    /// False when they cannot share a tick (a press and its release, a release and a new press).
    /// </summary>
    static bool Join(TouchPoint old, TouchPoint t, out TouchPoint joined)
    {
        joined = t;
        bool oldEnded = old.Phase is TouchPhase.Ended or TouchPhase.Canceled;
        bool newEdge = t.Phase is TouchPhase.Began or TouchPhase.Ended or TouchPhase.Canceled;
        if (oldEnded || (old.Phase == TouchPhase.Began && newEdge)) return false;
        if (old.Phase == TouchPhase.Began) joined.Phase = TouchPhase.Began;
        else if (!newEdge && (old.Phase == TouchPhase.Moved || t.Phase == TouchPhase.Moved)) joined.Phase = TouchPhase.Moved;
        joined.DeltaPosition = old.DeltaPosition + t.DeltaPosition;
        joined.DeltaTime = old.DeltaTime + t.DeltaTime;
        return true;
    }

    // A host that runs no tick for a long time must not pile records up without end.
    const int MaxDeferred = 64;

    void Defer(TouchPoint t)
    {
        if (_deferred.Count < MaxDeferred) _deferred.Add(t);
    }

    public void SetKey(Key k, bool held)
    {
        if (held)
        {
            if (_held.Add(k)) _down.Add(k);
        }
        else if (_held.Remove(k)) _up.Add(k);
    }

    public void Type(char c) => _typed.Add(c);

    public void ResetAll()
    {
        _carrying = false;
        _deferred.Clear();
        ClearFrame();
        _held.Clear();
        GyroAttitude = Quaternion.Identity;
        GyroRotationRate = Vector3.Zero;
        VibrationCount = 0;
        ButtonsHeld.Clear();
        Axes.Clear();
    }
}

/// <summary>Screen facts: size in pixels, dots per inch, safe area, orientation.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public float Dpi { get; set; } = 96f;
    /// <summary>The part of the screen free of notches and rounded corners (x, y, width, height; origin bottom left).</summary>
    public System.Drawing.RectangleF SafeArea { get; set; }
    public bool IsDesktop { get; set; } = true;
    /// <summary>Raised after the window was resized, so layouts can be redone.</summary>
    public event Action? Resized;

    public void Resize(int width, int height)
    {
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        SafeArea = new System.Drawing.RectangleF(0, 0, width, height);
        Resized?.Invoke();
    }

    public ScreenInfo() => SafeArea = new System.Drawing.RectangleF(0, 0, Width, Height);
}
