using Plinkmore.Platform;
using Plinkmore.Platform.Rendering;

namespace Plinkmore.Content.Weapons;

/// <summary>The guns' pictures: steel, walnut and brass finishes, the muzzle-flash star and the bullet hole.</summary>
public static class GunTextures
{
    /// <summary>Gun steel: brushed along the barrel, pitted, with the bluing rubbed bright where hands and holsters wear it.</summary>
    public static readonly Picture Steel = BuildSteel();
    /// <summary>Oiled walnut: flowing grain with darker figure and open pores, no plank seams.</summary>
    public static readonly Picture Walnut = BuildWalnut();
    /// <summary>Brass: fine polishing streaks and a dull tarnish in patches.</summary>
    public static readonly Picture Brass = BuildBrass();
    /// <summary>A hot white core in an orange star, black (nothing added) at the edges.</summary>
    public static readonly Picture Flash = BuildFlash();
    /// <summary>A dark hole with a scorched, cracked rim fading out to nothing.</summary>
    public static readonly Picture Hole = BuildHole();

    // The gun meshes map about a metre to one repeat, so 256 texels keep the detail a few millimetres wide.
    const int Size = 256;

    static Picture BuildSteel()
    {
        var picture = Picture.Painted("GunSteel", Size, Size, p =>
        {
            var rnd = new Platform.Time.GameRandom(41);
            var rows = new float[Size];
            for (int y = 0; y < Size; y++) rows[y] = rnd.Range(-0.045f, 0.045f);
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                {
                    float u = x / (float)Size, v = y / (float)Size;
                    float brush = rows[y] + 0.02f * (PicturePainter.Grain(x, y, 3) - 0.5f);
                    // Wear: broad patches, sharpened, streaked along the same direction as the brushing.
                    float w = PicturePainter.Fbm(u * 6f, v * 12f, 6, 4, 5);
                    // Scratches: a few rows, each broken into lengths along the brushing.
                    float scratch = PicturePainter.Grain(0, y, 9) > 0.94f ? PicturePainter.ValueNoise(u * 8f, y, 8, 9) : 0f;
                    float wear = Math.Clamp((w - 0.56f) * 7f, 0f, 1f);
                    wear = MathF.Max(wear, Math.Clamp((scratch - 0.5f) * 6f, 0f, 1f) * 0.7f);
                    // Blued finish: dark with a blue cast; worn, the bare steel shows pale and neutral.
                    float r = 0.74f + brush, g = 0.78f + brush, b = 0.88f + brush;
                    r += (1f - r) * wear; g += (0.99f - g) * wear; b += (0.95f - b) * wear;
                    if (PicturePainter.Grain(x, y, 11) < 0.012f) { r *= 0.6f; g *= 0.6f; b *= 0.6f; }
                    p.SetPixel(x, y, new Color(Math.Min(1f, r), Math.Min(1f, g), Math.Min(1f, b), 1));
                }
        });
        return picture;
    }

    static Picture BuildWalnut()
    {
        var picture = Picture.Painted("GunWalnut", Size, Size, p =>
        {
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                {
                    float u = x / (float)Size, v = y / (float)Size;
                    // Grain lines run along u, bent by a slow warp so they flow round the figure.
                    float warp = PicturePainter.Fbm(u * 3f, v * 3f, 3, 3, 21);
                    float t = v * 38f + warp * 9f + 0.6f * MathF.Sin(u * MathF.Tau * 2f);
                    float line = 0.5f + 0.5f * MathF.Sin(t * MathF.Tau);
                    line = MathF.Pow(line, 3f);
                    float figure = PicturePainter.Fbm(u * 4f, v * 8f, 4, 4, 27);
                    float k = 0.88f - 0.3f * line - 0.22f * (figure - 0.5f) + 0.05f * (PicturePainter.Grain(x, y, 5) - 0.5f);
                    // Pores: short dark dashes along the grain.
                    if (PicturePainter.Grain(x / 4, y, 13) < 0.05f) k *= 0.72f;
                    k = Math.Clamp(k, 0.3f, 1.05f);
                    p.SetPixel(x, y, new Color(Math.Min(1f, 0.66f * k), 0.46f * k, 0.27f * k, 1));
                }
        });
        return picture;
    }

    static Picture BuildBrass()
    {
        var picture = Picture.Painted("GunBrass", Size, Size, p =>
        {
            var rnd = new Platform.Time.GameRandom(77);
            var rows = new float[Size];
            for (int y = 0; y < Size; y++) rows[y] = rnd.Range(-0.035f, 0.035f);
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                {
                    float u = x / (float)Size, v = y / (float)Size;
                    float k = 0.92f + rows[y] + 0.03f * (PicturePainter.Grain(x, y, 17) - 0.5f);
                    float tarnish = Math.Clamp((PicturePainter.Fbm(u * 5f, v * 5f, 5, 4, 31) - 0.55f) * 4f, 0f, 1f);
                    // Tarnish dulls and greens the metal a little.
                    float r = k * (1f - 0.3f * tarnish), g = k * (1f - 0.22f * tarnish), b = k * (1f - 0.3f * tarnish);
                    p.SetPixel(x, y, new Color(Math.Min(1f, r), Math.Min(1f, g), Math.Min(1f, b), 1));
                }
        });
        return picture;
    }

    static Picture BuildFlash()
    {
        const int n = 64;
        var picture = Picture.Painted("MuzzleFlashStar", n, n, p =>
        {
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                    float r = MathF.Sqrt(dx * dx + dy * dy);
                    float a = MathF.Atan2(dy, dx);
                    float star = 0.55f + 0.45f * MathF.Pow(MathF.Abs(MathF.Cos(a * 3f)), 6f);
                    float k = Math.Clamp(1f - r / star, 0f, 1f);
                    k *= k;
                    float core = Math.Clamp(1f - r * 3.2f, 0f, 1f);
                    p.SetPixel(x, y, new Color(Math.Min(1f, k * 1.4f + core), k * 0.78f + core * 0.9f, k * 0.25f + core * 0.7f, Math.Min(1f, k + core)));
                }
        });
        picture.Repeat = false;
        return picture;
    }

    static Picture BuildHole()
    {
        const int n = 64;
        var picture = Picture.Painted("BulletHole", n, n, p =>
        {
            var rnd = new Platform.Time.GameRandom(1234);
            var cracks = new float[8];
            for (int i = 0; i < cracks.Length; i++) cracks[i] = rnd.Range(0f, MathF.Tau);
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                    float r = MathF.Sqrt(dx * dx + dy * dy);
                    float a = MathF.Atan2(dy, dx);
                    float crack = 0;
                    foreach (var c in cracks)
                    {
                        float d = MathF.Abs(MathF.IEEERemainder(a - c, MathF.Tau));
                        crack = MathF.Max(crack, Math.Clamp(1f - d * 14f, 0f, 1f) * Math.Clamp(1f - r, 0f, 1f));
                    }
                    Color c0;
                    if (r < 0.22f) c0 = new Color(0.03f, 0.03f, 0.03f, 1f);
                    else if (r < 0.34f) c0 = new Color(0.16f, 0.14f, 0.12f, 0.95f);
                    else
                    {
                        float soot = Math.Clamp(1f - (r - 0.34f) / 0.6f, 0f, 1f);
                        float alpha = MathF.Max(soot * soot * 0.7f, crack * 0.8f);
                        c0 = new Color(0.1f, 0.09f, 0.08f, alpha);
                    }
                    p.SetPixel(x, y, c0);
                }
        });
        picture.Repeat = false;
        return picture;
    }
}
