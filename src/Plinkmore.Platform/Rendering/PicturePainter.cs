using System.Numerics;

namespace Plinkmore.Platform.Rendering;

/// <summary>
/// Building blocks for pictures made in code: tileable noise, glows, rounded plates and gradients.
/// Everything is deterministic (no shared random generator), so the same call makes the same picture.
/// </summary>
public static class PicturePainter
{
    // ---- noise ----

    static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    static float Smooth(float t) => t * t * (3 - 2 * t);

    /// <summary>Value noise in 0..1 that repeats every <paramref name="period"/> cells in both directions.</summary>
    public static float ValueNoise(float x, float y, int period, int seed = 0)
    {
        period = Math.Max(1, period);
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = Smooth(x - x0), fy = Smooth(y - y0);
        int ax = Mod(x0, period), bx = Mod(x0 + 1, period), ay = Mod(y0, period), by = Mod(y0 + 1, period);
        float a = Hash(ax, ay, seed), b = Hash(bx, ay, seed), c = Hash(ax, by, seed), d = Hash(bx, by, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Several octaves of <see cref="ValueNoise"/>, 0..1, tileable over <paramref name="period"/> cells of the first octave.</summary>
    public static float Fbm(float x, float y, int period, int octaves = 4, int seed = 0)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += ValueNoise(x, y, period, seed + o * 17) * amp;
            norm += amp;
            x *= 2; y *= 2; period *= 2; amp *= 0.5f;
        }
        return sum / norm;
    }

    /// <summary>A white-noise value in 0..1 for a pixel (grain, sparkle).</summary>
    public static float Grain(int x, int y, int seed = 0) => Hash(x, y, seed + 7919);

    static int Mod(int a, int m) => ((a % m) + m) % m;

    // ---- shapes ----

    /// <summary>A soft round glow: colour at the centre fading to clear at the edge, with a brighter core.</summary>
    public static Picture Glow(string name, int size, float core = 0.22f, float falloff = 1.7f)
    {
        var p = new Picture(name, size, size) { Repeat = false };
        float c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                float halo = MathF.Pow(MathF.Max(0, 1 - d), falloff);
                float hot = MathF.Exp(-d * d / (core * core * 0.5f));
                float a = Math.Clamp(halo * 0.8f + hot * 0.9f, 0, 1);
                p.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        return p;
    }

    /// <summary>A thin soft ring (lens flare ghosts).</summary>
    public static Picture Ring(string name, int size, float radius = 0.8f, float width = 0.08f)
    {
        var p = new Picture(name, size, size) { Repeat = false };
        float c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                float t = (d - radius) / width;
                float a = MathF.Exp(-t * t) + 0.12f * MathF.Max(0, 1 - d / radius);
                if (d > 1) a = 0;
                p.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp(a, 0, 1)));
            }
        return p;
    }

    /// <summary>A plate with rounded corners, an optional border and a soft vertical sheen; edges smoothed.</summary>
    public static Picture RoundedPlate(string name, int width, int height, float radius, Color fill, Color border, float borderWidth = 0, float sheen = 0.12f)
    {
        var p = new Picture(name, width, height) { Repeat = false };
        radius = MathF.Min(radius, MathF.Min(width, height) * 0.5f);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float d = RoundedRectDistance(x + 0.5f, y + 0.5f, width, height, radius);
                float cover = Math.Clamp(0.5f - d, 0, 1);
                if (cover <= 0) { p.SetPixel(x, y, Color.Clear); continue; }
                var c = fill;
                // Lighter towards the top row (row 0 is the top of a picture).
                float k = 1 + sheen * (1 - 2 * y / (float)height);
                c = new Color(c.R * k, c.G * k, c.B * k, c.A);
                if (borderWidth > 0)
                {
                    float b = Math.Clamp(d + borderWidth + 0.5f, 0, 1);
                    c = Color.Lerp(c, border, b);
                }
                p.SetPixel(x, y, c.WithAlpha(c.A * cover));
            }
        return p;
    }

    /// <summary>Signed distance in pixels from a rounded rectangle of the picture's size (negative inside).</summary>
    public static float RoundedRectDistance(float x, float y, float width, float height, float radius)
    {
        var half = new Vector2(width, height) * 0.5f;
        var q = Vector2.Abs(new Vector2(x, y) - half) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    /// <summary>A vertical gradient, <paramref name="top"/> on the top row.</summary>
    public static Picture Gradient(string name, int width, int height, Color top, Color bottom)
    {
        var p = new Picture(name, width, height) { Repeat = false };
        for (int y = 0; y < height; y++)
        {
            var c = Color.Lerp(top, bottom, height == 1 ? 0 : y / (float)(height - 1));
            for (int x = 0; x < width; x++) p.SetPixel(x, y, c);
        }
        return p;
    }

    /// <summary>Clear in the middle and darker towards the corners: a screen vignette.</summary>
    public static Picture Vignette(string name, int width, int height, float strength = 0.55f, float inner = 0.45f)
    {
        var p = new Picture(name, width, height) { Repeat = false };
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float u = (x + 0.5f) / width * 2 - 1, v = (y + 0.5f) / height * 2 - 1;
                float d = MathF.Sqrt(u * u * 0.8f + v * v * 1.1f);
                float a = Math.Clamp((d - inner) / (1.35f - inner), 0, 1);
                p.SetPixel(x, y, new Color(0, 0, 0, strength * a * a));
            }
        return p;
    }
}
