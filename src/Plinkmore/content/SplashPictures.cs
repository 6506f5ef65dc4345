using Plinkmore.Platform;
using Plinkmore.Platform.Rendering;

namespace Plinkmore.Content;

/// <summary>
/// The start-up's pictures, painted in code: the game's splash (a shooting gallery's back wall with
/// its targets under a warm light), the loading bar and its fill, and the studio's quill emblem.
/// </summary>
public static class SplashPictures
{
    static readonly Dictionary<string, Picture> s_made = new(StringComparer.Ordinal);

    /// <summary>The picture by its resource name; painted on first use and kept.</summary>
    public static Picture Get(string name)
    {
        lock (s_made)
        {
            if (s_made.TryGetValue(name, out var p)) return p;
            p = name switch
            {
                "Splash@4x" => GameSplash(),
                "SplashLoadingBar@2x~ipad" => PicturePainter.RoundedPlate(name, 369, 26, 12, new Color(0.25f, 0.22f, 0.2f, 1f), new Color(1f, 1f, 1f, 0.9f), 2f),
                "SplashLoadingBarFill@2x~ipad" => PicturePainter.RoundedPlate(name, 64, 16, 7, new Color(1f, 0.86f, 0.3f, 1f), new Color(1f, 1f, 0.8f, 1f), 0f, 0.3f),
                "StudioLogo" => StudioLogo(),
                "StudioBackground" => PicturePainter.Gradient(name, 8, 256, new Color(0.07f, 0.09f, 0.14f), new Color(0.02f, 0.02f, 0.04f)),
                _ => throw new ArgumentException("no splash picture " + name, nameof(name)),
            };
            p.Repeat = false;
            s_made[name] = p;
            return p;
        }
    }

    static Picture GameSplash()
    {
        // Painted at twice the size it used to be and the targets' rings supersampled: the splash is
        // stretched to most of the screen's height, and hard-edged rings stair-step visibly at 1080p.
        const int n = 1024;
        const int ss = 4;
        var p = new Picture("Splash@4x", n, n);
        // Targets on the back wall: rings of red and cream, a gold centre.
        (float x, float y, float r)[] targets = [(0.2f, 0.58f, 0.09f), (0.5f, 0.6f, 0.12f), (0.8f, 0.58f, 0.09f), (0.35f, 0.42f, 0.06f), (0.65f, 0.42f, 0.06f)];
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            float u = (x + 0.5f) / n, v = (y + 0.5f) / n;
            // Curtain folds above, a wooden counter below, a warm light in the middle.
            float fold = 0.5f + 0.5f * MathF.Sin(u * 60f);
            var wall = new Color(0.42f + 0.12f * fold, 0.07f + 0.03f * fold, 0.08f, 1f);
            float light = MathF.Max(0f, 1f - MathF.Sqrt((u - 0.5f) * (u - 0.5f) * 1.2f + (v - 0.52f) * (v - 0.52f) * 2.2f));
            var c = wall * (0.45f + 0.9f * light);
            if (v > 0.74f)
            {
                float grain = PicturePainter.Fbm(u * 6f, v * 40f, 64, 3, 11);
                c = new Color(0.36f + 0.14f * grain, 0.2f + 0.08f * grain, 0.09f, 1f) * (0.6f + 0.5f * light);
                if (v < 0.76f) c = new Color(0.95f, 0.78f, 0.35f, 1f);
            }
            foreach (var (tx, ty, tr) in targets)
            {
                float d0 = MathF.Sqrt((u - tx) * (u - tx) + (v - ty) * (v - ty)) / tr;
                if (d0 >= 1f + 2f / (n * tr)) continue;
                // Average the rings over a grid inside the pixel; samples off the target keep the wall.
                float r = 0, g = 0, b = 0;
                for (int sy = 0; sy < ss; sy++)
                for (int sx = 0; sx < ss; sx++)
                {
                    float su = (x + (sx + 0.5f) / ss) / n, sv = (y + (sy + 0.5f) / ss) / n;
                    float d = MathF.Sqrt((su - tx) * (su - tx) + (sv - ty) * (sv - ty)) / tr;
                    Color t;
                    if (d >= 1f) t = c;
                    else
                    {
                        int ring = (int)(d * 5f);
                        t = d < 0.2f ? new Color(1f, 0.82f, 0.2f, 1f) : ring % 2 == 1 ? new Color(0.95f, 0.92f, 0.84f, 1f) : new Color(0.82f, 0.1f, 0.12f, 1f);
                        t = t * (0.7f + 0.4f * light);
                        if (d > 0.94f) t = new Color(0.15f, 0.05f, 0.05f, 1f);
                    }
                    r += t.R; g += t.G; b += t.B;
                }
                const float k = 1f / (ss * ss);
                c = new Color(r * k, g * k, b * k, 1f);
            }
            c.R = Math.Min(1f, c.R); c.G = Math.Min(1f, c.G); c.B = Math.Min(1f, c.B); c.A = 1f;
            p.SetPixel(x, y, c);
        }
        p.MarkChanged();
        return p;
    }

    static Picture StudioLogo()
    {
        const int n = 256;
        var p = new Picture("StudioLogo", n, n);
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            float u = (x + 0.5f) / n * 2 - 1, v = (y + 0.5f) / n * 2 - 1;
            float r = MathF.Sqrt(u * u + v * v);
            var c = Color.Clear;
            // A ring, and a quill across it: a feather leaning to the right with its nib at the bottom.
            if (r is > 0.82f and < 0.92f) c = new Color(0.93f, 0.8f, 0.45f, 1f);
            float along = (u + v) * 0.7071f, across = (u - v) * 0.7071f;
            float half = along < -0.6f ? 0f : 0.16f * MathF.Sqrt(MathF.Max(0f, 1f - (along * along) / 0.55f));
            if (MathF.Abs(across) < half && along < 0.74f)
            {
                float barb = 0.5f + 0.5f * MathF.Sin(along * 70f + across * 20f);
                c = new Color(0.85f + 0.15f * barb, 0.88f + 0.1f * barb, 0.95f, 1f);
                if (MathF.Abs(across) < 0.012f) c = new Color(0.6f, 0.55f, 0.45f, 1f);
            }
            if (along is < -0.6f and > -0.8f && MathF.Abs(across) < 0.02f + (along + 0.8f) * 0.08f) c = new Color(0.93f, 0.8f, 0.45f, 1f);
            p.SetPixel(x, y, c);
        }
        p.MarkChanged();
        return p;
    }

    [ResetsStatics]
    static void ResetPictures()
    {
        lock (s_made) s_made.Clear();
    }
}
