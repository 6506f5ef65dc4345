using System.Drawing;
using Plinkmore.Platform.Scene;

namespace Plinkmore;

/// <summary>The screen's safe rectangle. On every device the game runs on it is the whole screen.</summary>
public static class SafeArea
{
    public static RectangleF GetSafeArea()
    {
        var screen = World.Current?.Screen;
        return screen == null ? new RectangleF(0, 0, 1280, 720) : new RectangleF(0, 0, screen.Width, screen.Height);
    }

    /// <summary>Whether the screen has the tall phone aspect (about 2.2 to 1); nothing uses it.</summary>
    public static bool IsiPhoneXAspectRatio()
    {
        var r = GetSafeArea();
        if (r.Width <= 0 || r.Height <= 0) return false;
        return MathF.Round(r.Width / r.Height * 10) == 22 || MathF.Round(r.Height / r.Width * 10) == 22;
    }
}
