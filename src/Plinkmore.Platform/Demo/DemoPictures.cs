using Plinkmore.Platform.Rendering;

namespace Plinkmore.Platform.Demo;

/// <summary>Textures of the demo room, painted in code: wood planks, brushed metal panels, a soft shadow.</summary>
public static class DemoPictures
{
    /// <summary>Wooden planks running along u, with grain, knots of colour, seams and butt joints. Tiles both ways.</summary>
    public static Picture WoodPlanks(int size = 512, int planks = 6, float lightness = 1f, int seed = 1)
    {
        var p = new Picture("WoodPlanks", size, size);
        var light = new Color(0.78f, 0.56f, 0.34f) * lightness;
        var dark = new Color(0.46f, 0.29f, 0.16f) * lightness;
        for (int y = 0; y < size; y++)
        {
            float v = y / (float)size * planks;
            int plank = (int)v;
            float inPlank = v - plank;
            float tone = 0.86f + 0.28f * PicturePainter.ValueNoise(plank * 3.7f, 0.5f, 64, seed + 11);
            float joint = PicturePainter.ValueNoise(plank * 5.3f, 1.5f, 64, seed + 5) * size;
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size;
                // Grain: stretched noise along the plank, bent into streaks.
                float warp = PicturePainter.Fbm(u * 3f, v * 1.5f + plank * 7.1f, 3, 3, seed) * 6f;
                float rings = 0.5f + 0.5f * MathF.Sin((inPlank * 9f + warp + plank * 1.3f) * MathF.PI * 2f);
                rings = MathF.Pow(rings, 2.2f);
                float fine = PicturePainter.Fbm(u * 48f, v * 3f, 48, 2, seed + 3);
                float t = Math.Clamp(rings * 0.55f + fine * 0.45f, 0, 1);
                var c = Color.Lerp(light, dark, t) * tone;
                // Seams between planks and a joint across each plank.
                float edge = MathF.Min(inPlank, 1 - inPlank) * size / planks;
                float jd = MathF.Abs(((x - joint) % size + size) % size);
                jd = MathF.Min(jd, size - jd);
                float seam = MathF.Min(Math.Clamp(edge / 2.2f, 0, 1), Math.Clamp(jd / 1.6f, 0, 1));
                c = Color.Lerp(new Color(0.12f, 0.07f, 0.04f), c, 0.35f + 0.65f * seam);
                float g = 0.95f + 0.1f * PicturePainter.Grain(x, y, seed);
                p.SetPixel(x, y, new Color(c.R * g, c.G * g, c.B * g, 1));
            }
        }
        return p;
    }

    /// <summary>Brushed steel panels: fine horizontal streaks, seams between panels and a rivet at each corner.</summary>
    public static Picture BrushedMetal(int size = 512, int panels = 2, int seed = 2)
    {
        var p = new Picture("BrushedMetal", size, size);
        int panel = size / panels;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float streak = PicturePainter.Fbm(x / (float)size * 3f, y / (float)size * 160f, 3, 3, seed);
                float cloud = PicturePainter.Fbm(x / (float)size * 4f, y / (float)size * 4f, 4, 3, seed + 9);
                float k = 0.58f + 0.16f * (streak - 0.5f) * 2f + 0.08f * (cloud - 0.5f);
                int px = x % panel, py = y % panel;
                int edge = Math.Min(Math.Min(px, panel - 1 - px), Math.Min(py, panel - 1 - py));
                if (edge < 2) k *= 0.45f;
                else if (edge < 4) k *= 1.12f;
                // Rivets near the corners: a lit dome with a dark rim.
                int rx = Math.Min(px, panel - 1 - px) - 14, ry = Math.Min(py, panel - 1 - py) - 14;
                float rd = MathF.Sqrt(rx * rx + ry * ry);
                if (rd < 6f)
                {
                    float dome = 1 - rd / 6f;
                    k = rd > 4.8f ? k * 0.5f : 0.55f + 0.4f * dome;
                }
                p.SetPixel(x, y, new Color(k * 0.97f, k, k * 1.04f, 1));
            }
        }
        return p;
    }

    /// <summary>A faint speckle for glazed and painted surfaces (tinted by the material's colour).</summary>
    public static Picture Speckle(int size = 128, int seed = 3)
    {
        var p = new Picture("Speckle", size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float n = PicturePainter.Fbm(x / (float)size * 8, y / (float)size * 8, 8, 3, seed);
                float k = 0.9f + 0.1f * n + (PicturePainter.Grain(x, y, seed) > 0.985f ? -0.15f : 0);
                p.SetPixel(x, y, new Color(k, k, k, 1));
            }
        return p;
    }

    /// <summary>A soft round shadow to lay under objects.</summary>
    public static Picture BlobShadow(int size = 128)
    {
        var p = new Picture("BlobShadow", size, size) { Repeat = false };
        float c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                float a = MathF.Pow(Math.Clamp(1 - d, 0, 1), 1.5f) * 0.7f;
                p.SetPixel(x, y, new Color(0, 0, 0, a));
            }
        return p;
    }
}
