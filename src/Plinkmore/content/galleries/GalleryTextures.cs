/*
 * Paints small RGBA pictures pixel by pixel and keeps one shared copy of each by name. A picture
 * property gives Cached a size and a paint function; most paint through Each, which asks for a
 * colour per pixel, while others loop themselves or draw Disc, Rect and Polygon shapes over a
 * background. Texture comes from Hash, which feeds Rand, then Noise, then Fbm; these keep no
 * state, so a pattern depends only on its coordinates and seed. The cache is the one piece of
 * shared mutable state and is used under its lock.
 */
using System.Numerics;
using Plinkmore.Platform;
using Plinkmore.Platform.Rendering;

namespace Plinkmore.Content.Galleries;

/// <summary>
/// The galleries' textures, painted in code: wood, metal, ceramic, wallpaper, tiles, grass, dirt,
/// rubber, the silhouette board, dice faces, slot icons, glows and shadows, stars. Each is painted
/// once per process and shared; sizes stay small because the window host may draw on a software
/// rasteriser.
/// </summary>
public static class GalleryTextures
{
    /// <summary>
    /// The name is the whole key: a later call with the same name gets the first picture, whatever
    /// size or paint function it passes.
    /// </summary>
    static readonly Dictionary<string, Picture> s_cache = new();

    /// <summary>
    /// Returns the stored picture or creates it while holding the lock, so threads asking together
    /// share one. The repeat flag is set before the picture is stored, so no caller receives it
    /// without the flag. Pictures meant to be shown once, such as discs and glows, pass false.
    /// </summary>
    static Picture Cached(string name, int w, int h, Action<Picture> paint, bool repeat = true)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue(name, out var p)) return p;
            p = Picture.Painted(name, w, h, paint);
            p.Repeat = repeat;
            s_cache[name] = p;
            return p;
        }
    }

    // ---- noise ----

    static uint Hash(int x, int y, int seed)
    {
        // The products overflow int even for small inputs (6 * 374761393 is already too big), and
        // the wrap-around is part of the hash. The shifts carry high bits down into the low ones,
        // which Rand reads.
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            return h ^ (h >> 16);
        }
    }

    /// <summary>
    /// Keeps 24 bits, giving 0 to 1 with both ends possible, so a product such as Rand * 128 can
    /// reach 128 itself.
    /// </summary>
    static float Rand(int x, int y, int seed) => (Hash(x, y, seed) & 0xFFFFFF) / 16777215f;

    /// <summary>Smooth value noise that tiles with the given period.</summary>
    static float Noise(float x, float y, int period, int seed)
    {
        // Floor, unlike a cast, also rounds negative coordinates down, which keeps the fractions
        // below in 0 to 1.
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        // Smoothstep: 0.25 becomes about 0.16 and 0.5 stays 0.5. The slope is zero at both ends,
        // so no creases show along the cell borders.
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        // The second modulo handles negatives: with period 4, -1 gives -1, then 3. Corner x0 + 1
        // wraps to 0 at the last cell, and that makes the noise tile. The period must not be zero.
        int Wrap(int v) => ((v % period) + period) % period;
        float a = Rand(Wrap(x0), Wrap(y0), seed), b = Rand(Wrap(x0 + 1), Wrap(y0), seed);
        float c = Rand(Wrap(x0), Wrap(y0 + 1), seed), d = Rand(Wrap(x0 + 1), Wrap(y0 + 1), seed);
        // Bilinear blend of the four corners in expanded form; at fx = fy = 1 the terms cancel
        // down to d.
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Fractal noise 0..1 over a picture of the given size, tiling at its edges.</summary>
    static float Fbm(int px, int py, int size, int cells, int octaves, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            // Cells double with each octave, so a whole number still fits the size and the edges
            // keep meeting: 4 cells over 128 pixels are 32 pixels wide, then 16, then 8. Callers
            // may multiply a coordinate by a whole number to squeeze the pattern on that axis
            // without losing the tiling.
            int period = cells << o;
            sum += amp * Noise(px * period / (float)size, py * period / (float)size, period, seed + o * 31);
            // Collects the weights used, such as 0.5 + 0.25 + 0.125 = 0.875 for three octaves, so
            // the division returns the sum to 0..1. At least one octave is needed, or it would be
            // 0 / 0.
            norm += amp;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    /// <summary>
    /// Writes four bytes in the order red, green, blue, alpha, row by row: in a picture 128 wide,
    /// pixel (1, 1) starts at byte 516. Coordinates are not checked, and an x past the width would
    /// land in the next row, so callers clip first.
    /// </summary>
    static void Put(Picture p, int x, int y, float r, float g, float b, float a = 1f)
    {
        int i = (y * p.Width + x) * 4;
        p.Pixels[i] = B(r); p.Pixels[i + 1] = B(g); p.Pixels[i + 2] = B(b); p.Pixels[i + 3] = B(a);
    }

    static void Put(Picture p, int x, int y, Color c) => Put(p, x, y, c.R, c.G, c.B, c.A);

    /// <summary>
    /// Rounds to the nearest byte and clamps, which lets painters overshoot: the brightest Straw
    /// red, 1.045, becomes 255 instead of wrapping round to a dark value.
    /// </summary>
    static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    static Color Get(Picture p, int x, int y)
    {
        int i = (y * p.Width + x) * 4;
        return new Color(p.Pixels[i] / 255f, p.Pixels[i + 1] / 255f, p.Pixels[i + 2] / 255f, p.Pixels[i + 3] / 255f);
    }

    static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);

    /// <summary>
    /// Overwrites the whole picture, alpha included, so shapes have to be drawn after it.
    /// </summary>
    static void Each(Picture p, Func<int, int, Color> f)
    {
        for (int y = 0; y < p.Height; y++)
            for (int x = 0; x < p.Width; x++)
                Put(p, x, y, f(x, y));
    }

    /// <summary>Paints a filled disc (anti-aliased edge) in picture coordinates.</summary>
    static void Disc(Picture p, float cx, float cy, float r, Color c)
    {
        // Limits the loops to the disc's box plus a pixel for the soft edge, clipped to the
        // picture, so a disc may hang over the border.
        int x0 = Math.Max(0, (int)(cx - r - 1)), x1 = Math.Min(p.Width - 1, (int)(cx + r + 1));
        int y0 = Math.Max(0, (int)(cy - r - 1)), y1 = Math.Min(p.Height - 1, (int)(cy + r + 1));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                // Coverage measured from the pixel's centre: for radius 11 it is 1 at distance
                // 10.5, 0.5 at 11 and 0 at 11.5.
                float a = Math.Clamp(r - d + 0.5f, 0f, 1f) * c.A;
                if (a <= 0) continue;
                // Opacity is already in the blend factor, so the colour is mixed in as opaque to
                // avoid counting it twice. Taking the larger alpha keeps an opaque background
                // opaque under the soft edge.
                Put(p, x, y, Mix(Get(p, x, y), c.WithAlpha(1), a).WithAlpha(MathF.Max(Get(p, x, y).A, a)));
            }
    }

    /// <summary>
    /// Both corners are included, so 22 to 25 is four pixels wide. Pixels are replaced, not
    /// blended, even when the colour is translucent.
    /// </summary>
    static void Rect(Picture p, int x0, int y0, int x1, int y1, Color c)
    {
        for (int y = Math.Max(0, y0); y <= Math.Min(p.Height - 1, y1); y++)
            for (int x = Math.Max(0, x0); x <= Math.Min(p.Width - 1, x1); x++)
                Put(p, x, y, c);
    }

    /// <summary>A filled polygon (even-odd), picture coordinates.</summary>
    static void Polygon(Picture p, Vector2[] pts, Color c)
    {
        for (int y = 0; y < p.Height; y++)
        {
            float fy = y + 0.5f;
            for (int x = 0; x < p.Width; x++)
            {
                float fx = x + 0.5f;
                bool inside = false;
                // Counts the edges crossed to the right of the pixel centre; an odd count means
                // inside. j trails i and starts at the last point, which closes the outline. Since
                // the two ends must lie on different sides of fy, horizontal edges are skipped and
                // the division never meets zero.
                for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
                    if ((pts[i].Y > fy) != (pts[j].Y > fy) &&
                        fx < (pts[j].X - pts[i].X) * (fy - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X)
                        inside = !inside;
                if (inside) Put(p, x, y, c);
            }
        }
    }

    // ---- surfaces ----

    /// <summary>Planks with grain, seams and knots; tint with the material colour.</summary>
    public static Picture Wood => Cached("Wood", 128, 128, p =>
    {
        const int planks = 4;
        for (int y = 0; y < 128; y++)
        {
            // Four planks of 32 rows each; the plank number then picks the tone, shift and grain
            // seed, so neighbours differ.
            int plank = y * planks / 128;
            float tone = 0.85f + 0.3f * Rand(plank, 0, 7);
            int offset = (int)(Rand(plank, 1, 7) * 128);
            for (int x = 0; x < 128; x++)
            {
                // Shifts the plank sideways and wraps. The mask works because the width is a power
                // of two, and it also brings an offset of 128 back to 0.
                int gx = (x + offset) & 127;
                // Rows are multiplied by 6, which squeezes the noise vertically and leaves streaks
                // running along the plank.
                float grain = Fbm(gx, y * 6, 128, 2, 3, 11 + plank);
                float rings = 0.5f + 0.5f * MathF.Sin(gx * 0.19f + grain * 9f);
                float v = tone * (0.72f + 0.18f * rings + 0.12f * grain);
                // Darkens the first and last row of a plank, so two planks meet in a two-pixel
                // gap.
                int iy = y % (128 / planks);
                if (iy == 0 || iy == 128 / planks - 1) v *= 0.55f;
                // End joints, moved by 37 pixels per plank so they don't line up. Plank 0 has them
                // at gx 0 and 96, plank 1 only at 59.
                bool seam = ((gx + plank * 37) % 96) == 0;
                if (seam) v *= 0.6f;
                Put(p, x, y, 0.62f * v, 0.42f * v, 0.24f * v);
            }
        }
    });

    /// <summary>Brushed metal, light grey; tint with the material colour.</summary>
    public static Picture Metal => Cached("Metal", 64, 64, p => Each(p, (x, y) =>
    {
        // The factor 8 on y flattens the coarsest noise cells to 32 by 4 pixels, which reads as
        // horizontal brushing.
        float streak = Fbm(x, y * 8, 64, 2, 3, 3);
        float speck = Rand(x, y, 5) * 0.06f;
        float v = 0.68f + 0.22f * streak + speck;
        return new Color(v, v * 1.01f, v * 1.04f);
    }));

    /// <summary>Glazed white ceramic with a painted blue rim (discs map their rim to the edge).</summary>
    public static Picture Ceramic => Cached("Ceramic", 64, 64, p => Each(p, (x, y) =>
    {
        // Maps pixel centres to -1..1, so r is 1 at the middle of each side and about 1.41 at the
        // corners. The bands below are fractions of that radius: 0.78 to 0.9 is roughly pixels 25
        // to 29 from the centre.
        float dx = (x + 0.5f) / 32f - 1f, dy = (y + 0.5f) / 32f - 1f;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        float glaze = 0.9f + 0.08f * Fbm(x, y, 64, 4, 2, 21);
        var c = new Color(glaze, glaze * 0.98f, glaze * 0.94f);
        if (r > 0.78f && r < 0.9f) c = new Color(0.16f, 0.3f, 0.72f);
        else if (r > 0.62f && r < 0.66f) c = new Color(0.3f, 0.45f, 0.85f);
        else if (r < 0.12f) c = new Color(0.8f, 0.2f, 0.15f);
        return c;
    }), repeat: false);

    /// <summary>Striped damask wallpaper over a wooden dado: the hall's walls.</summary>
    public static Picture Wallpaper => Cached("Wallpaper", 128, 128, p => Each(p, (x, y) =>
    {
        int stripe = (x / 16) & 1;
        var baseC = stripe == 0 ? new Color(0.45f, 0.09f, 0.1f) : new Color(0.52f, 0.13f, 0.12f);
        float cx = (x % 16) - 7.5f, cy = (y % 24) - 11.5f;
        // The sum of scaled distances stays below 1 inside a diamond about 10 pixels wide and 16
        // high. Only the lighter, odd stripes carry it.
        bool diamond = MathF.Abs(cx) / 5f + MathF.Abs(cy) / 8f < 1f && stripe == 1;
        if (diamond) baseC = new Color(0.75f, 0.55f, 0.22f);
        float n = 0.9f + 0.1f * Fbm(x, y, 128, 8, 2, 31);
        return baseC * n;
    }));

    /// <summary>Worn chequered tiles with grout lines.</summary>
    public static Picture FloorTiles => Cached("FloorTiles", 128, 128, p => Each(p, (x, y) =>
    {
        int tx = x / 32, ty = y / 32;
        bool dark = ((tx + ty) & 1) == 1;
        float wear = Fbm(x, y, 128, 4, 3, 41);
        var c = dark ? new Color(0.14f, 0.12f, 0.11f) : new Color(0.78f, 0.72f, 0.6f);
        c = Mix(c, new Color(0.45f, 0.4f, 0.33f), wear * 0.35f);
        // Comes last so that grout covers the wear. Marking only the first row and column of a
        // tile gives lines one pixel wide between neighbours.
        if (x % 32 == 0 || y % 32 == 0) c = new Color(0.25f, 0.23f, 0.2f);
        return c;
    }));

    /// <summary>Heavy stage curtain folds.</summary>
    public static Picture Curtain => Cached("Curtain", 64, 64, p => Each(p, (x, y) =>
    {
        // Four full waves across 64 pixels make folds 16 wide that meet at the edges; brightness
        // swings between 0.1 and 1.
        float fold = 0.55f + 0.45f * MathF.Sin(x / 64f * MathF.PI * 2f * 4f);
        float n = 0.9f + 0.1f * Fbm(x, y, 64, 4, 2, 51);
        return new Color(0.55f * fold * n, 0.05f * fold, 0.08f * fold);
    }));

    /// <summary>Red and white awning stripes.</summary>
    public static Picture Stripes => Cached("Stripes", 64, 64, p => Each(p, (x, y) =>
    {
        bool red = (x / 8 & 1) == 0;
        float n = 0.92f + 0.08f * Fbm(x, y, 64, 4, 2, 61);
        return red ? new Color(0.78f * n, 0.1f * n, 0.1f * n) : new Color(0.95f * n, 0.92f * n, 0.85f * n);
    }));

    /// <summary>Meadow grass.</summary>
    public static Picture Grass => Cached("Grass", 128, 128, p => Each(p, (x, y) =>
    {
        float n = Fbm(x, y, 128, 4, 4, 71);
        // Independent per-pixel noise: about 8 % of the pixels pass 0.92 and are lifted as bright
        // blades.
        float blade = Rand(x, y, 73);
        float v = 0.55f + 0.35f * n + (blade > 0.92f ? 0.15f : 0f);
        return new Color(0.22f * v, 0.5f * v, 0.14f * v);
    }));

    /// <summary>Packed dirt with pebbles: tracks, mounds, the race course.</summary>
    public static Picture Dirt => Cached("Dirt", 128, 128, p => Each(p, (x, y) =>
    {
        float n = Fbm(x, y, 128, 4, 4, 81);
        // A single octave of 8-pixel cells gives smooth bumps, and the threshold below keeps only
        // their peaks, which become rounded pebbles.
        float pebble = Fbm(x, y, 128, 16, 1, 83);
        float v = 0.6f + 0.4f * n;
        var c = new Color(0.5f * v, 0.36f * v, 0.22f * v);
        if (pebble > 0.82f) c = new Color(0.62f, 0.58f, 0.52f) * (0.7f + 0.4f * n);
        return c;
    }));

    /// <summary>Rolled straw: fine streaks along the roll.</summary>
    public static Picture Straw => Cached("Straw", 64, 64, p => Each(p, (x, y) =>
    {
        // Here x is the squeezed axis, so the streaks run along y.
        float n = Fbm(x * 6, y, 64, 2, 3, 87);
        float v = 0.6f + 0.4f * n + 0.1f * Rand(x, y, 89);
        return new Color(0.95f * v, 0.8f * v, 0.45f * v);
    }));

    /// <summary>Tire tread: dark rubber with chevron grooves running across.</summary>
    public static Picture Tread => Cached("Tread", 64, 64, p => Each(p, (x, y) =>
    {
        // The offset grows by one row per two columns away from x = 32, which bends the grooves
        // into a V. Four rows in 16 are groove, and 64 is a multiple of 16, so the pattern repeats
        // vertically.
        int k = (y + Math.Abs(x - 32) / 2) % 16;
        float v = k < 4 ? 0.05f : 0.16f + 0.04f * Rand(x, y, 91);
        return new Color(v, v, v * 1.05f);
    }));

    /// <summary>Conveyor belt: ridged rubber; the ridges run across x so a scroll in x moves them.</summary>
    public static Picture Belt => Cached("Belt", 64, 64, p => Each(p, (x, y) =>
    {
        // A 16-pixel cycle across x: three dark pixels, two bright ones for the ridge's lit side,
        // then eleven of plain rubber.
        int k = x % 16;
        float v = k < 3 ? 0.06f : k < 5 ? 0.28f : 0.15f + 0.03f * Rand(x, y, 95);
        if (y < 3 || y > 60) v = 0.35f;
        return new Color(v, v, v);
    }));

    /// <summary>Old red bricks.</summary>
    public static Picture Brick => Cached("Brick", 128, 128, p => Each(p, (x, y) =>
    {
        int row = y / 16;
        // Odd rows are shifted by half a brick. The mortar test uses the same shift, so joints and
        // brick numbers stay in step; the number picks one tone per brick.
        int bx = (x + (row & 1) * 16) / 32;
        bool mortar = y % 16 < 2 || (x + (row & 1) * 16) % 32 < 2;
        if (mortar) return new Color(0.7f, 0.66f, 0.6f);
        float tone = 0.75f + 0.3f * Rand(bx, row, 101) + 0.1f * Fbm(x, y, 128, 8, 2, 103);
        return new Color(0.6f * tone, 0.24f * tone, 0.16f * tone);
    }));

    /// <summary>Rough fur for the moles.</summary>
    public static Picture Fur => Cached("Fur", 64, 64, p => Each(p, (x, y) =>
    {
        float n = Fbm(x, y * 3, 64, 8, 3, 111);
        float v = 0.5f + 0.5f * n;
        return new Color(0.36f * v, 0.25f * v, 0.18f * v);
    }));

    /// <summary>Riveted hull panels (UFOs, the slot machine, the space deck's trim).</summary>
    public static Picture Panels => Cached("Panels", 64, 64, p => Each(p, (x, y) =>
    {
        float n = 0.8f + 0.2f * Fbm(x, y, 64, 4, 3, 121);
        bool seam = x % 32 == 0 || y % 32 == 0;
        // Single pixels at 4 and 28 on both axes, giving four rivets inside each 32-pixel panel.
        bool rivet = (x % 32 == 4 || x % 32 == 28) && (y % 32 == 4 || y % 32 == 28);
        float v = seam ? 0.4f : rivet ? 1f : n;
        return new Color(0.78f * v, 0.8f * v, 0.84f * v);
    }));

    /// <summary>Dark deck plates with glowing seams (the space gallery's floor).</summary>
    public static Picture DeckGrid => Cached("DeckGrid", 128, 128, p => Each(p, (x, y) =>
    {
        float n = 0.8f + 0.2f * Fbm(x, y, 128, 4, 3, 131);
        int gx = x % 64, gy = y % 64;
        // The order matters: the wider test on the next line also covers these two pixels, so the
        // glowing seam must return first and leaves the dark border to pixels 2 and 3.
        if (gx < 2 || gy < 2) return new Color(0.25f, 0.75f, 1f);
        if (gx < 4 || gy < 4) return new Color(0.05f, 0.15f, 0.25f);
        return new Color(0.12f * n, 0.13f * n, 0.17f * n);
    }));

    /// <summary>Polished gold with a bright streak.</summary>
    public static Picture Gold => Cached("Gold", 64, 64, p => Each(p, (x, y) =>
    {
        // A soft diagonal band, brightest where x + y = 64 and down to about 0.37 twelve steps
        // away. It lifts red to as much as 1.15, hence the cap at 1 below.
        float streak = MathF.Exp(-MathF.Pow((x + y - 64) / 12f, 2));
        float n = 0.85f + 0.15f * Fbm(x, y, 64, 4, 2, 141);
        return new Color(MathF.Min(1, (0.85f + 0.3f * streak) * n), MathF.Min(1, (0.62f + 0.3f * streak) * n), (0.12f + 0.35f * streak) * n);
    }));

    /// <summary>A balloon's sheen: a white highlight on the upper left; tint with the balloon colour.</summary>
    public static Picture BalloonSheen => Cached("BalloonSheen", 64, 64, p => Each(p, (x, y) =>
    {
        float u = x / 64f, v = y / 64f;
        // A Gaussian spot centred near pixel (19, 45), narrower across x than y because of the
        // larger factor 8.
        float hl = MathF.Exp(-(MathF.Pow((u - 0.3f) * 8, 2) + MathF.Pow((v - 0.7f) * 5, 2)));
        float g = 0.85f + 0.15f * v;
        return new Color(MathF.Min(1, g + hl), MathF.Min(1, g + hl), MathF.Min(1, g + hl));
    }));

    /// <summary>Fluted oyster shell: ridges radiating from the hinge.</summary>
    public static Picture Shell => Cached("Shell", 64, 64, p => Each(p, (x, y) =>
    {
        // Angle around the hinge at (32, 2). Multiplying it by 22 in the sine gives 11 ridges over
        // a half turn, widening with distance.
        float a = MathF.Atan2(y - 2f, x - 32f);
        float ridge = 0.5f + 0.5f * MathF.Sin(a * 22f);
        float n = Fbm(x, y, 64, 4, 2, 151);
        float v = 0.55f + 0.25f * ridge + 0.2f * n;
        return new Color(0.62f * v, 0.58f * v, 0.66f * v);
    }));

    /// <summary>Mother-of-pearl inside an oyster.</summary>
    public static Picture Pearl => Cached("Pearl", 64, 64, p => Each(p, (x, y) =>
    {
        float n = Fbm(x, y, 64, 4, 3, 161);
        // Turns the noise into one full turn of phase. The three channels are read about a third
        // of a turn apart, so the tint drifts between hues instead of merely changing brightness.
        float h = n * 6.28f;
        return new Color(0.85f + 0.15f * MathF.Sin(h), 0.85f + 0.15f * MathF.Sin(h + 2.1f), 0.9f + 0.1f * MathF.Sin(h + 4.2f));
    }));

    /// <summary>Rocket paper: diagonal stripes.</summary>
    public static Picture RocketWrap => Cached("RocketWrap", 64, 64, p => Each(p, (x, y) =>
    {
        bool s = ((x + y) / 8 & 1) == 0;
        return s ? new Color(0.95f, 0.95f, 0.9f) : new Color(0.9f, 0.75f, 0.2f);
    }));

    /// <summary>Chequered flag.</summary>
    public static Picture Checker => Cached("Checker", 32, 32, p => Each(p, (x, y) =>
        ((x / 8 + y / 8) & 1) == 0 ? new Color(0.95f, 0.95f, 0.95f) : new Color(0.05f, 0.05f, 0.05f)));

    /// <summary>Asteroid rock.</summary>
    public static Picture Rock => Cached("Rock", 64, 64, p => Each(p, (x, y) =>
    {
        float n = Fbm(x, y, 64, 4, 4, 171);
        // One coarse octave; where it peaks above 0.75 the rock is darkened to form pits.
        float crater = Fbm(x, y, 64, 8, 1, 173);
        float v = 0.35f + 0.5f * n - (crater > 0.75f ? 0.15f : 0f);
        return new Color(0.55f * v, 0.5f * v, 0.48f * v);
    }));

    /// <summary>A gas giant's bands.</summary>
    public static Picture PlanetBands => Cached("PlanetBands", 64, 64, p => Each(p, (x, y) =>
    {
        float n = Fbm(x * 4, y, 64, 2, 3, 181);
        // Five light and dark cycles over the height. The noise moves the phase by up to 4
        // radians, which makes the bands wavy.
        float band = 0.5f + 0.5f * MathF.Sin(y / 64f * 6.28f * 5f + n * 4f);
        return Mix(new Color(0.85f, 0.62f, 0.4f), new Color(0.55f, 0.32f, 0.22f), band);
    }));

    // ---- targets ----

    /// <summary>
    /// The silhouette board: a dark figure with its scoring rings and the head's bull's-eye, on a
    /// pale card. The board spans 2.4 by 4 units centred on the body's centre.
    /// </summary>
    public static Picture SilhouetteBoard => Cached("SilhouetteBoard", 96, 160, p =>
    {
        // world: x in [-1.2, 1.2], y in [-2, 2]; picture row 0 is the top (y = +2)
        const float W = 2.4f, H = 4f;
        for (int py = 0; py < p.Height; py++)
            for (int px = 0; px < p.Width; px++)
            {
                // Both axes work out at 40 pixels per unit (96 / 2.4 and 160 / 4), so circles stay
                // round. The next line flips y, since rows count downwards: row 0 is about +1.99.
                float dx = ((px + 0.5f) / p.Width - 0.5f) * W;
                float dy = (0.5f - (py + 0.5f) / p.Height) * H;
                float card = 0.88f + 0.07f * Fbm(px, py, 96, 6, 2, 191);
                var c = new Color(card, card * 0.96f, card * 0.86f);
                bool head = dx * dx + (dy - 1.61f) * (dy - 1.61f) < 0.36f * 0.36f;
                bool neck = MathF.Abs(dx) < 0.16f && dy > 1.0f && dy < 1.4f;
                // A box 0.93 to either side; above 0.85 it is cut by an ellipse 0.3 high, which
                // rounds the shoulders up to 1.15.
                bool torso = MathF.Abs(dx) < 0.93f && dy < 1.15f && dy > -1.95f &&
                             (dy < 0.85f || dx * dx / 0.86f + (dy - 0.85f) * (dy - 0.85f) / 0.09f < 1f);
                if (head || neck || torso) c = new Color(0.08f, 0.08f, 0.1f);
                for (int i = 1; i <= 4; i++)
                {
                    // Half-width and straight half-height of ring i. The fourth reaches 0.93, the
                    // same as the torso's side.
                    float w = 0.23255813f * i, h = 0.14900662f * i;
                    // Distance to the ring's outline: to the upright line at w while |dy| is below
                    // h, beyond that to an arc of radius w around a point h / 2 from the centre.
                    // Under 0.025 counts as line, so it is about two pixels thick.
                    float edge = MathF.Abs(dy) < h ? MathF.Abs(MathF.Abs(dx) - w) : MathF.Abs(MathF.Sqrt(dx * dx + (MathF.Abs(dy) - h / 2) * (MathF.Abs(dy) - h / 2)) - w);
                    if (edge < 0.025f && MathF.Abs(dx) <= w + 0.03f) c = new Color(0.92f, 0.9f, 0.84f);
                }
                // Drawn after the figure and rings so the bull's-eye stays on top; its radius of
                // 0.1 is four pixels.
                float hd = MathF.Sqrt(dx * dx + (dy - 1.61f) * (dy - 1.61f));
                if (hd < 0.1f) c = new Color(0.95f, 0.2f, 0.15f);
                else if (MathF.Abs(hd - 0.1f) < 0.02f) c = new Color(0.95f, 0.95f, 0.9f);
                Put(p, px, py, c);
            }
    }, repeat: false);

    /// <summary>A die's face with 1 to 6 pips, white on red, with rounded dark edges.</summary>
    public static Picture DieFace(int value) => Cached("Die" + value, 64, 64, p =>
    {
        // The red background has to come first because Each replaces all pixels; the pips are then
        // blended over it.
        Each(p, (x, y) =>
        {
            float ex = MathF.Min(x, 63 - x), ey = MathF.Min(y, 63 - y);
            float edge = MathF.Min(ex, ey);
            float v = edge < 3 ? 0.55f : 0.88f + 0.08f * Fbm(x, y, 64, 4, 2, 201);
            return new Color(0.78f * v, 0.08f * v, 0.1f * v);
        });
        // Pip coordinates -1, 0 and 1 become pixels 15, 32 and 49. v is subtracted because rows
        // count downwards, so v = 1 is the top row. DiePips gives six pips for any value outside 1
        // to 5.
        foreach (var (u, v) in DiePips(value)) Disc(p, 32 + u * 17, 32 - v * 17, 6f, new Color(0.97f, 0.96f, 0.92f));
    }, repeat: false);

    /// <summary>The pip positions of a face, each coordinate −1, 0 or 1.</summary>
    public static (int u, int v)[] DiePips(int value) => value switch
    {
        1 => new[] { (0, 0) },
        2 => new[] { (-1, 1), (1, -1) },
        3 => new[] { (-1, 1), (0, 0), (1, -1) },
        4 => new[] { (-1, 1), (1, 1), (-1, -1), (1, -1) },
        5 => new[] { (-1, 1), (1, 1), (0, 0), (-1, -1), (1, -1) },
        _ => new[] { (-1, 1), (1, 1), (-1, 0), (1, 0), (-1, -1), (1, -1) },
    };

    /// <summary>The marquee board behind the bulbs: deep red with a gold border and scroll work.</summary>
    public static Picture Marquee => Cached("Marquee", 128, 64, p => Each(p, (x, y) =>
    {
        float n = 0.85f + 0.15f * Fbm(x, y, 128, 8, 2, 211);
        int ex = Math.Min(x, 127 - x), ey = Math.Min(y, 63 - y);
        // Distance to the nearest edge picks the border: four gold pixels, then two dark ones. The
        // narrower test must return first.
        if (Math.Min(ex, ey) < 4) return new Color(0.85f, 0.65f, 0.2f) * n;
        if (Math.Min(ex, ey) < 6) return new Color(0.25f, 0.05f, 0.05f);
        // The product passes 0.85 only where both sines are near 1 or both near -1, which leaves
        // small separate spots rather than lines.
        float swirl = MathF.Sin(x * 0.3f) * MathF.Sin(y * 0.3f);
        return swirl > 0.85f ? new Color(0.6f, 0.15f, 0.12f) * n : new Color(0.35f, 0.04f, 0.06f) * n;
    }));

    // ---- slot machine ----

    public const int SlotIconCount = 6;

    /// <summary>The reel pictures: cherries, a bell, a bar, a seven, a star, a lemon. The first three pay.</summary>
    public static Picture SlotIcon(int i) => Cached("SlotIcon" + i, 64, 64, p =>
    {
        // Fills the card first so that the soft edges of the discs blend into its colour.
        p.Fill(new Color(0.98f, 0.97f, 0.93f));
        switch (i)
        {
            case 0: // cherries
                // Three stems fan out from the top, their lower ends at x 19, 27 and 35. They come
                // before the fruit, which then covers those ends.
                for (int k = 0; k < 3; k++) Polygon(p, new[] { new Vector2(30 + k, 12), new Vector2(33 + k, 12), new Vector2(22 + k * 8, 40), new Vector2(19 + k * 8, 40) }, new Color(0.2f, 0.5f, 0.15f));
                Disc(p, 21, 44, 11, new Color(0.85f, 0.05f, 0.1f));
                Disc(p, 43, 44, 11, new Color(0.8f, 0.03f, 0.08f));
                Disc(p, 18, 40, 3, new Color(1, 0.7f, 0.7f));
                Disc(p, 40, 40, 3, new Color(1, 0.7f, 0.7f));
                break;
            case 1: // bell
                Polygon(p, new[] { new Vector2(32, 8), new Vector2(44, 16), new Vector2(48, 44), new Vector2(54, 50), new Vector2(10, 50), new Vector2(16, 44), new Vector2(20, 16) }, new Color(0.95f, 0.75f, 0.1f));
                // The clapper overlaps the bell's lower edge at y = 50 by about a pixel, so the
                // two join without a gap.
                Disc(p, 32, 54, 5, new Color(0.8f, 0.55f, 0.05f));
                Rect(p, 22, 20, 25, 40, new Color(1f, 0.95f, 0.6f));
                break;
            case 2: // BAR
                Rect(p, 6, 20, 57, 43, new Color(0.08f, 0.08f, 0.1f));
                // Inset by three pixels on each side, so the dark rectangle beneath remains as a
                // frame. The three blocks that follow are 10 wide and 14 apart.
                Rect(p, 9, 23, 54, 40, new Color(0.95f, 0.95f, 0.9f));
                for (int k = 0; k < 3; k++) Rect(p, 13 + k * 14, 27, 22 + k * 14, 36, new Color(0.08f, 0.08f, 0.1f));
                break;
            case 3: // seven
                Polygon(p, new[] { new Vector2(12, 10), new Vector2(52, 10), new Vector2(52, 18), new Vector2(32, 56), new Vector2(22, 56), new Vector2(42, 19), new Vector2(12, 19) }, new Color(0.85f, 0.08f, 0.1f));
                break;
            case 4: // star
            {
                var pts = new Vector2[10];
                for (int k = 0; k < 10; k++)
                {
                    // Starts at a quarter turn back, which points up because y grows downwards,
                    // then steps by 36 degrees. Even points lie at radius 26 and odd ones at 11,
                    // so the first is (32, 8).
                    float a = -MathF.PI / 2 + k * MathF.PI / 5;
                    float r = (k & 1) == 0 ? 26 : 11;
                    pts[k] = new Vector2(32 + r * MathF.Cos(a), 34 + r * MathF.Sin(a));
                }
                Polygon(p, pts, new Color(0.2f, 0.45f, 0.95f));
                break;
            }
            // Also catches any index outside 0 to 4, which is then cached under its own name.
            default: // lemon
                for (int y = 0; y < 64; y++)
                    for (int x = 0; x < 64; x++)
                    {
                        float dx = (x - 32) / 24f, dy = (y - 32) / 17f;
                        // Shades from top to bottom: the factor falls from 1.15 at dy = -1 to 0.85
                        // at dy = 1, and Put clamps the overshoot.
                        if (dx * dx + dy * dy < 1f) Put(p, x, y, new Color(0.98f, 0.88f, 0.15f) * (0.85f + 0.15f * (1 - dy)));
                    }
                Disc(p, 8, 32, 4, new Color(0.9f, 0.8f, 0.1f));
                Disc(p, 56, 32, 4, new Color(0.9f, 0.8f, 0.1f));
                break;
        }
    }, repeat: false);

    /// <summary>Vertical blur streaks for a spinning reel's overlay.</summary>
    public static Picture SpinBlur => Cached("SpinBlur", 32, 128, p => Each(p, (x, y) =>
    {
        // Cells two pixels wide and 32 high turn the noise into long vertical streaks; 16 cells
        // span the width of 32, so the sides meet. Alpha runs from 0.35 to 0.85.
        float s = Noise(x * 0.5f, y / 32f, 16, 221);
        float a = 0.35f + 0.5f * s;
        return new Color(1f, 1f, 1f, a);
    }));

    /// <summary>The machine's pay board: the three paying pictures on a row of lit panels.</summary>
    public static Picture PayBoard => Cached("PayBoard", 128, 32, p => Each(p, (x, y) =>
    {
        int cell = x / 32;
        // Each 32-pixel cell draws only its left border, plus two rows at the top and two at the
        // bottom. The width holds cells 0 to 3, and the last takes the default colour.
        bool frame = x % 32 < 2 || y < 2 || y > 29;
        if (frame) return new Color(0.95f, 0.75f, 0.2f);
        return cell switch { 0 => new Color(0.15f, 0.35f, 0.8f), 1 => new Color(0.8f, 0.15f, 0.4f), 2 => new Color(0.2f, 0.65f, 0.3f), _ => new Color(0.7f, 0.45f, 0.1f) };
    }));

    // ---- light and shadow ----

    /// <summary>A soft round shadow: black, its alpha fading to the rim.</summary>
    public static Picture ShadowBlob => Cached("ShadowBlob", 64, 64, p => Each(p, (x, y) =>
    {
        float dx = (x + 0.5f) / 32f - 1f, dy = (y + 0.5f) / 32f - 1f;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        // Clamping leaves the corners, where r is above 1, fully transparent. Squaring softens the
        // rim: halfway out alpha is 0.25 * 0.85, about 0.21.
        float a = Math.Clamp(1f - r, 0f, 1f);
        return new Color(0, 0, 0, a * a * 0.85f);
    }), repeat: false);

    /// <summary>A round glow: white, fading from the centre (drawn additively).</summary>
    public static Picture Glow => Cached("Glow", 64, 64, p => Each(p, (x, y) =>
    {
        float dx = (x + 0.5f) / 32f - 1f, dy = (y + 0.5f) / 32f - 1f;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        // Colour and alpha both carry the falloff, so additive drawing adds nothing at the rim;
        // halfway out the value is about 0.22.
        float a = MathF.Pow(Math.Clamp(1f - r, 0f, 1f), 2.2f);
        return new Color(a, a, a, a);
    }), repeat: false);

    /// <summary>A spark star for bursts: a bright core with four rays.</summary>
    public static Picture Spark => Cached("Spark", 32, 32, p => Each(p, (x, y) =>
    {
        float dx = (x + 0.5f) / 16f - 1f, dy = (y + 0.5f) / 16f - 1f;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        // The factor 1.6 ends the core at r = 0.625, ten pixels from the centre.
        float core = MathF.Pow(Math.Clamp(1f - r * 1.6f, 0f, 1f), 2f);
        // The smaller of the two distances is near zero along both axes, which gives four arms.
        // They vanish two pixels off the axis, and the second factor fades them towards the tip.
        float rays = MathF.Pow(Math.Clamp(1f - MathF.Min(MathF.Abs(dx), MathF.Abs(dy)) * 8f, 0f, 1f), 2f) * Math.Clamp(1f - r, 0f, 1f);
        float a = MathF.Min(1f, core + rays * 0.7f);
        return new Color(a, a, a, a);
    }), repeat: false);

    /// <summary>The night sky for the space dome: stars of several sizes and colours over faint nebulae.</summary>
    public static Picture StarField => Cached("StarField", 1024, 512, p =>
    {
        // Background first, since it replaces all pixels. The noise period equals the width, so
        // the nebulae join at the left and right edges.
        Each(p, (x, y) =>
        {
            float n = Fbm(x, y, 1024, 4, 3, 231);
            // Only noise above 0.5 shows, so the nebulae are patches with empty sky between them;
            // the value peaks at 0.25.
            float neb = MathF.Max(0, n - 0.5f) * 0.5f;
            return new Color(0.01f + neb * 0.3f, 0.01f + neb * 0.15f, 0.03f + neb * 0.8f);
        });
        for (int i = 0; i < 3000; i++)
        {
            // The star's index and a column number feed the hash, so position, brightness and hue
            // are unrelated to each other yet the same on each run.
            float x = Rand(i, 1, 241) * 1024, y = Rand(i, 2, 241) * 512;
            float b = Rand(i, 3, 241);
            // Brightness also decides size: about 1.5 % of the stars are large and 8.5 % medium.
            // Radii below a pixel still show, as partial coverage in Disc.
            float size = b > 0.985f ? 1.4f : b > 0.9f ? 0.9f : 0.55f;
            float hue = Rand(i, 4, 241);
            var c = hue < 0.15f ? new Color(1f, 0.8f, 0.6f) : hue < 0.3f ? new Color(0.7f, 0.8f, 1f) : new Color(1, 1, 1);
            Disc(p, x, y, size, c * (0.5f + 0.5f * b));
        }
    });
}
