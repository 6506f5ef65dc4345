using Plinkmore.Platform.Scene;
using Raylib_cs;

namespace Plinkmore.Platform.Input;

/// <summary>
/// The window host's side of desktop input: reads the mouse, keyboard and window from Raylib into a
/// <see cref="RawDesktopInput"/>, runs the mapper and locks or frees the cursor as it asks. Call
/// <see cref="Poll"/> once per frame, after Raylib's events were polled and before the world's frame.
/// </summary>
public static class RaylibInput
{
    static readonly (Key key, KeyboardKey raylib)[] s_keys =
    {
        (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
        (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.R, KeyboardKey.R), (Key.P, KeyboardKey.P),
        (Key.F, KeyboardKey.F), (Key.M, KeyboardKey.M), (Key.W, KeyboardKey.W), (Key.A, KeyboardKey.A), (Key.S, KeyboardKey.S),
        (Key.D, KeyboardKey.D), (Key.Q, KeyboardKey.Q), (Key.E, KeyboardKey.E), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
        (Key.F1, KeyboardKey.F1), (Key.F2, KeyboardKey.F2), (Key.F3, KeyboardKey.F3), (Key.F4, KeyboardKey.F4), (Key.F5, KeyboardKey.F5),
        (Key.F6, KeyboardKey.F6), (Key.F7, KeyboardKey.F7), (Key.F8, KeyboardKey.F8), (Key.F9, KeyboardKey.F9), (Key.F10, KeyboardKey.F10),
        (Key.F11, KeyboardKey.F11), (Key.F12, KeyboardKey.F12),
        (Key.Num0, KeyboardKey.Zero), (Key.Num1, KeyboardKey.One), (Key.Num2, KeyboardKey.Two), (Key.Num3, KeyboardKey.Three),
        (Key.Num4, KeyboardKey.Four), (Key.Num5, KeyboardKey.Five), (Key.Num6, KeyboardKey.Six), (Key.Num7, KeyboardKey.Seven),
        (Key.Num8, KeyboardKey.Eight), (Key.Num9, KeyboardKey.Nine),
        (Key.Delete, KeyboardKey.Delete), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
    };

    static bool s_started;
    static bool s_cursorLocked;
    static readonly System.Text.StringBuilder s_typed = new();

    /// <summary>Reads this frame's raw state from Raylib.</summary>
    public static RawDesktopInput Read()
    {
        var m = Raylib.GetMousePosition();
        var d = Raylib.GetMouseDelta();
        var raw = new RawDesktopInput
        {
            MouseX = m.X, MouseY = m.Y,
            MouseDeltaX = d.X, MouseDeltaY = d.Y,
            LeftDown = Raylib.IsMouseButtonDown(MouseButton.Left),
            LeftPressed = Raylib.IsMouseButtonPressed(MouseButton.Left),
            LeftReleased = Raylib.IsMouseButtonReleased(MouseButton.Left),
            RightDown = Raylib.IsMouseButtonDown(MouseButton.Right),
            RightPressed = Raylib.IsMouseButtonPressed(MouseButton.Right),
            RightReleased = Raylib.IsMouseButtonReleased(MouseButton.Right),
            Wheel = Raylib.GetMouseWheelMove(),
            WindowWidth = Raylib.GetScreenWidth(),
            WindowHeight = Raylib.GetScreenHeight(),
            Focused = Raylib.IsWindowFocused(),
            DeltaTime = Raylib.GetFrameTime(),
        };
        foreach (var (key, rl) in s_keys)
        {
            if (Raylib.IsKeyDown(rl)) raw.KeysDown |= RawDesktopInput.Bit(key);
            if (Raylib.IsKeyPressed(rl)) raw.KeysPressed |= RawDesktopInput.Bit(key);
        }
        s_typed.Clear();
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            if (c <= 0x10FFFF) s_typed.Append(char.ConvertFromUtf32(c));
        raw.Typed = s_typed.Length > 0 ? s_typed.ToString() : null;
        bool control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        if ((control && Raylib.IsKeyPressed(KeyboardKey.V)) || (shift && Raylib.IsKeyPressed(KeyboardKey.Insert)))
            raw.Paste = Clipboard();
        return raw;
    }

    /// <summary>The clipboard's text, cut to what a paste takes; none when it holds no text.</summary>
    static unsafe string? Clipboard()
    {
        sbyte* p = Raylib.GetClipboardText();
        if (p == null) return null;
        int n = 0;
        while (n < InputState.MaxPaste * 4 && p[n] != 0) n++;
        var text = System.Text.Encoding.UTF8.GetString((byte*)p, n);
        return text.Length > InputState.MaxPaste ? text[..InputState.MaxPaste] : text;
    }

    /// <summary>Reads Raylib, fills the world's input for this frame and locks or frees the cursor.</summary>
    public static void Poll(World world)
    {
        if (!s_started)
        {
            s_started = true;
            Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not "close the window"
        }
        var raw = Read();
        var mapper = DesktopInput.For(world);
        mapper.Apply(world, raw);
        if (mapper.PointerCaptured != s_cursorLocked)
        {
            s_cursorLocked = mapper.PointerCaptured;
            if (s_cursorLocked) Raylib.DisableCursor(); else Raylib.EnableCursor();
        }
    }
}
