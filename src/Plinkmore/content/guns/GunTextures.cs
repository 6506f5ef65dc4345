/*
 * Paints three 64 by 64 pictures in code, each built once when the class is first used and kept in
 * a static field. Every builder fills its picture pixel by pixel from a formula. The flash and the
 * hole work in centred coordinates, with radius and angle measured from the middle. The grain and
 * the hole draw from fixed seeds, so the order of their random draws is part of the result.
 */
using Plinkmore.Platform;
using Plinkmore.Platform.Rendering;

namespace Plinkmore.Content.Weapons;

/// <summary>The guns' pictures: brushed-metal grain, the muzzle-flash star and the bullet hole.</summary>
public static class GunTextures
{
    /// <summary>Light grain with fine streaks along the barrel, multiplied into each part's colour.</summary>
    public static readonly Picture Grain = BuildGrain();
    /// <summary>A hot white core in an orange star, black (nothing added) at the edges.</summary>
    public static readonly Picture Flash = BuildFlash();
    /// <summary>A dark hole with a scorched, cracked rim fading out to nothing.</summary>
    public static readonly Picture Hole = BuildHole();

    static Picture BuildGrain()
    {
        const int n = 64;
        var p = new Picture("GunGrain", n, n);
        var rnd = new Platform.Time.GameRandom(41);
        var rows = new float[n];
        // One offset per row, drawn before any pixel, is what makes the streaks: it stays constant
        // along x and changes only with y.
        for (int y = 0; y < n; y++) rows[y] = rnd.Range(-0.06f, 0.06f);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // The terms add up to a grey between about 0.74 and 1.02, so the grain mostly
                // darkens a part's colour slightly.
                float v = 0.88f + rows[y] + rnd.Range(-0.05f, 0.05f) + 0.03f * MathF.Sin(x * 0.4f + y * 0.05f);
                p.SetPixel(x, y, new Color(v, v, v, 1));
            }
        return p;
    }

    static Picture BuildFlash()
    {
        const int n = 64;
        var p = new Picture("MuzzleFlashStar", n, n) { Repeat = false };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a = MathF.Atan2(dy, dx);
                // The cosine of three times the angle peaks in absolute value every 60 degrees,
                // giving six points. The sixth power narrows them, and the star's reach runs from
                // 0.55 between points to 1 at a tip.
                float star = 0.55f + 0.45f * MathF.Pow(MathF.Abs(MathF.Cos(a * 3f)), 6f);
                float k = Math.Clamp(1f - r / star, 0f, 1f);
                k *= k;
                float core = Math.Clamp(1f - r * 3.2f, 0f, 1f);
                p.SetPixel(x, y, new Color(Math.Min(1f, k * 1.4f + core), k * 0.78f + core * 0.9f, k * 0.25f + core * 0.7f, Math.Min(1f, k + core)));
            }
        return p;
    }

    static Picture BuildHole()
    {
        const int n = 64;
        var p = new Picture("BulletHole", n, n) { Repeat = false };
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
                    // The remainder wraps the difference into -pi..pi, so a crack near angle zero
                    // is not cut at the seam: -0.1 against 6.2 gives about 0.017, not 6.3.
                    float d = MathF.Abs(MathF.IEEERemainder(a - c, MathF.Tau));
                    crack = MathF.Max(crack, Math.Clamp(1f - d * 14f, 0f, 1f) * Math.Clamp(1f - r, 0f, 1f));
                }
                Color c0;
                if (r < 0.22f) c0 = new Color(0.03f, 0.03f, 0.03f, 1f);
                else if (r < 0.34f) c0 = new Color(0.16f, 0.14f, 0.12f, 0.95f);
                else
                {
                    float soot = Math.Clamp(1f - (r - 0.34f) / 0.6f, 0f, 1f);
                    // The larger value wins instead of the sum. At radius 0.64 soot alone gives
                    // 0.175, while a crack's centre gives 0.288 and shows through.
                    float alpha = MathF.Max(soot * soot * 0.7f, crack * 0.8f);
                    c0 = new Color(0.1f, 0.09f, 0.08f, alpha);
                }
                p.SetPixel(x, y, c0);
            }
        return p;
    }
}
