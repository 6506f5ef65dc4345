using Plinkmore.Platform.Scene;

namespace Plinkmore;

// The screen scale over the 480 by 320 design canvas and the picture-size suffix.
public partial class Settings
{
    /// <summary>Screen pixels per design point.</summary>
    public static float Scale = 1f;
    /// <summary>"" up to a scale of 1, "@2x" up to 2, "@2x~ipad" above.</summary>
    public static string Suffix = "";
    public static int SuffixInteger = 1;

    /// <summary>Computes the scale and suffix from the current screen size.</summary>
    public static void GetScale()
    {
        var screen = World.Current?.Screen;
        GetScale(screen?.Width ?? 1280, screen?.Height ?? 720);
    }

    public static void GetScale(int width, int height)
    {
        // Portrait swaps the two design constants; the game ships in landscape.
        float w = width, h = height, designW = 480, designH = 320;
        if (App.IsPortrait) (designW, designH) = (designH, designW);
        float k = h > 0 && w / h > designW / designH ? h / designH : w / designW;
        if (!(k > 0) || float.IsInfinity(k)) k = 1f;
        Scale = k;
        if (k <= 1) { Suffix = ""; SuffixInteger = 1; }
        else if (k <= 2) { Suffix = "@2x"; SuffixInteger = 2; }
        else { Suffix = "@2x~ipad"; SuffixInteger = 4; }
    }

    [ResetsStatics]
    static void ResetScale()
    {
        Scale = 1f;
        Suffix = "";
        SuffixInteger = 1;
    }
}
