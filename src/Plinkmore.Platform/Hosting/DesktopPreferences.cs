using Plinkmore.Platform.Storage;

namespace Plinkmore.Platform.Hosting;

/// <summary>
/// What a desktop player sets up once and expects to find again: the window's size and place,
/// fullscreen, vertical sync, the 3D view's render scale, and the mouse's sensitivity and
/// direction. Kept in the device preferences (not the save file); every value read back is checked,
/// since the file is the user's to edit.
/// </summary>
public sealed class DesktopPreferences
{
    public const string KeyWindowX = "WindowX", KeyWindowY = "WindowY", KeyWindowWidth = "WindowWidth",
        KeyWindowHeight = "WindowHeight", KeyFullscreen = "Fullscreen", KeyVSync = "VSync",
        KeyRenderScale = "RenderScale", KeyMouseSensitivity = "MouseSensitivity", KeyInvertMouse = "InvertMouse";

    public const int MinWidth = 320, MinHeight = 200, MaxSide = 16384;
    public const float MinRenderScale = 0.25f, MaxRenderScale = 1f;
    public const float MinSensitivity = 0.01f, MaxSensitivity = 2f, DefaultSensitivity = 0.12f;

    /// <summary>The window's last place on the desktop (its top left corner); null when never stored.</summary>
    public int? X, Y;
    /// <summary>The window's last size in windowed mode; null when never stored.</summary>
    public int? Width, Height;
    public bool Fullscreen;
    public bool VSync = true;
    /// <summary>The fraction of the window's pixels the 3D view is drawn at (the interface is always sharp).</summary>
    public float RenderScale = 1f;
    /// <summary>Degrees of turn per pixel of mouse movement while aiming.</summary>
    public float MouseSensitivity = DefaultSensitivity;
    /// <summary>Moving the mouse forward looks down instead of up.</summary>
    public bool InvertMouse;

    public static DesktopPreferences Load(PreferenceStore store)
    {
        var p = new DesktopPreferences();
        if (store.HasKey(KeyWindowX) && store.HasKey(KeyWindowY))
        {
            int x = store.GetInt(KeyWindowX), y = store.GetInt(KeyWindowY);
            // A place far off any screen (or a hand-edited extreme) is forgotten, not used.
            if (Math.Abs((long)x) <= MaxSide && Math.Abs((long)y) <= MaxSide) { p.X = x; p.Y = y; }
        }
        if (store.HasKey(KeyWindowWidth) && store.HasKey(KeyWindowHeight))
        {
            int w = store.GetInt(KeyWindowWidth), h = store.GetInt(KeyWindowHeight);
            if (w is >= MinWidth and <= MaxSide && h is >= MinHeight and <= MaxSide) { p.Width = w; p.Height = h; }
        }
        p.Fullscreen = store.GetInt(KeyFullscreen) == 1;
        p.VSync = store.GetInt(KeyVSync, 1) != 0;
        p.RenderScale = Checked(store.GetFloat(KeyRenderScale, 1f), MinRenderScale, MaxRenderScale, 1f);
        p.MouseSensitivity = Checked(store.GetFloat(KeyMouseSensitivity, DefaultSensitivity), MinSensitivity, MaxSensitivity, DefaultSensitivity);
        p.InvertMouse = store.GetInt(KeyInvertMouse) == 1;
        return p;
    }

    public void Save(PreferenceStore store)
    {
        if (X is int x && Y is int y) { store.SetInt(KeyWindowX, x); store.SetInt(KeyWindowY, y); }
        if (Width is int w && Height is int h) { store.SetInt(KeyWindowWidth, w); store.SetInt(KeyWindowHeight, h); }
        store.SetInt(KeyFullscreen, Fullscreen ? 1 : 0);
        store.SetInt(KeyVSync, VSync ? 1 : 0);
        store.SetFloat(KeyRenderScale, Checked(RenderScale, MinRenderScale, MaxRenderScale, 1f));
        store.SetFloat(KeyMouseSensitivity, Checked(MouseSensitivity, MinSensitivity, MaxSensitivity, DefaultSensitivity));
        store.SetInt(KeyInvertMouse, InvertMouse ? 1 : 0);
    }

    /// <summary>A value in range as it is, NaN or infinity as the default, anything else brought to the nearer end.</summary>
    public static float Checked(float v, float min, float max, float fallback) =>
        float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;
}
