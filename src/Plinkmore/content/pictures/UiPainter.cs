using System.Runtime.CompilerServices;
using Plinkmore.Platform;
using Plinkmore.Platform.Rendering;

namespace Plinkmore.Content;

/// <summary>
/// A small anti-aliased painter for interface pictures. Shapes are signed distance functions in
/// design points (x right, y down, origin top left); the painter samples them at a pixel density of
/// <see cref="Density"/> pixels per point, so one drawing gives every size variant of a picture.
/// Layers are composited front over back in premultiplied floats and handed out as straight RGBA.
/// </summary>
internal sealed class UiPainter
{
    /// <summary>
    /// Gives the distance to the edge in points, negative inside and positive outside. Fill may
    /// call it from several threads at once, so a shape or paint must not change shared state.
    /// </summary>
    public delegate float Sdf(float x, float y);
    public delegate Color Paint(float x, float y);

    /// <summary>
    /// Four floats per pixel, row by row from the top, with the colours already multiplied by
    /// alpha. It starts as zeros, which is fully transparent.
    /// </summary>
    readonly float[] _rgba;

    readonly int _length;

    /// <summary>A painter on a canvas of its own, or on <paramref name="canvas"/> when it is large enough (cleared first).</summary>
    public UiPainter(float widthPoints, float heightPoints, float density, float[]? canvas = null)
    {
        WidthPoints = widthPoints;
        HeightPoints = heightPoints;
        Density = density;
        PixelWidth = Math.Max(1, (int)MathF.Round(widthPoints * density));
        PixelHeight = Math.Max(1, (int)MathF.Round(heightPoints * density));
        _length = PixelWidth * PixelHeight * 4;
        if (canvas != null && canvas.Length >= _length)
        {
            Array.Clear(canvas, 0, _length);
            _rgba = canvas;
        }
        else _rgba = new float[_length];
    }

    public float WidthPoints { get; }
    public float HeightPoints { get; }
    public float Density { get; }
    public int PixelWidth { get; }
    public int PixelHeight { get; }

    /// <summary>
    /// Paints where the distance is negative. The edge is smoothed over one pixel, or over
    /// <paramref name="feather"/> points when that is wider (soft shadows and glows).
    /// </summary>
    public void Fill(Sdf shape, Paint paint, float feather = 0f, float opacity = 1f)
    {
        // This is the width of the edge ramp in points: one pixel at density 4 is 0.25 points, and
        // a larger feather replaces it.
        float soft = MathF.Max(1f / Density, feather);
        // Rows are independent; large pictures are painted on all cores.
        if (PixelWidth * PixelHeight >= 16384) Parallel.For(0, PixelHeight, py => FillRow(py, shape, paint, soft, opacity));
        else for (int py = 0; py < PixelHeight; py++) FillRow(py, shape, paint, soft, opacity);
    }

    /// <summary>
    /// Writes only to the pixels of row py, which is what lets Fill run the rows in parallel
    /// without a lock.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void FillRow(int py, Sdf shape, Paint paint, float soft, float opacity)
    {
        // Pixel centres are spread over the real height, not divided by Density, so a rounded
        // pixel count still covers the whole drawing: 1.5 points in 2 pixels are sampled at 0.375
        // and 1.125.
        float y = (py + 0.5f) * HeightPoints / PixelHeight;
        for (int px = 0; px < PixelWidth; px++)
        {
            float x = (px + 0.5f) * WidthPoints / PixelWidth;
            float d = shape(x, y);
            // Coverage is a half on the edge itself, 1 from soft / 2 inside and 0 from soft / 2
            // outside. With soft 0.5, a distance of 0.125 gives 0.25.
            float cover = Math.Clamp(0.5f - d / soft, 0f, 1f);
            if (cover <= 0f) continue;
            var c = paint(x, y);
            float a = c.A * cover * opacity;
            if (a <= 0f) continue;
            int i = (py * PixelWidth + px) * 4;
            float keep = 1f - a;
            // The paint's straight colour is multiplied by its alpha here, and the old pixel keeps
            // the rest. Half-transparent white over opaque black gives 0.5 in each colour and 0.5
            // + 0.5 = 1 in alpha.
            _rgba[i] = c.R * a + _rgba[i] * keep;
            _rgba[i + 1] = c.G * a + _rgba[i + 1] * keep;
            _rgba[i + 2] = c.B * a + _rgba[i + 2] * keep;
            _rgba[i + 3] = a + _rgba[i + 3] * keep;
        }
    }

    public void Fill(Sdf shape, Color color, float feather = 0f) => Fill(shape, (_, _) => color, feather);

    public Picture ToPicture(string name)
    {
        var pic = new Picture(name, PixelWidth, PixelHeight) { Repeat = false, Smooth = true };
        CopyTo(pic.Pixels);
        return pic;
    }

    /// <summary>Writes the layers as straight RGBA into <paramref name="p"/> (a clear canvas of this size).</summary>
    public void CopyTo(byte[] p)
    {
        if (p.Length != _length) throw new ArgumentException("the canvas is not the painter's size", nameof(p));
        for (int i = 0; i < _length; i += 4)
        {
            float a = _rgba[i + 3];
            if (a <= 0f) continue;
            p[i] = ToByte(_rgba[i] / a);
            p[i + 1] = ToByte(_rgba[i + 1] / a);
            p[i + 2] = ToByte(_rgba[i + 2] / a);
            p[i + 3] = ToByte(a);
        }
    }

    /// <summary>
    /// Adding 0.5 before the cast rounds to the nearest step, so 0.5 becomes 128; the clamp catches
    /// values that rounding errors push past 1.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    // ---- shapes ----

    public static Sdf RoundRect(float cx, float cy, float width, float height, float radius)
    {
        float hw = width / 2, hh = height / 2;
        // A radius above half the shorter side would turn the inner rectangle inside out, so it is
        // capped: 8 on a 10 by 4 shape becomes 2.
        radius = MathF.Min(radius, MathF.Min(hw, hh));
        return [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            // Symmetry folds the point into one quadrant and measures it against the rectangle
            // left after taking the radius off each side. For a 10 by 4 shape with radius 1, a
            // point 7 right of the centre has qx 3 and qy -1, giving 3 + 0 - 1 = 2; the centre
            // gives 0 - 1 - 1 = -2.
            float qx = MathF.Abs(x - cx) - (hw - radius);
            float qy = MathF.Abs(y - cy) - (hh - radius);
            float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
        };
    }

    public static Sdf Circle(float cx, float cy, float r) =>
        (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    /// <summary>
    /// The radius runs along the middle of the line: r 5.4 with thickness 2.4 covers 4.2 to 6.6.
    /// </summary>
    public static Sdf Ring(float cx, float cy, float r, float thickness) =>
        (x, y) => MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - thickness / 2;

    /// <summary>A stroke from a to b with round caps.</summary>
    public static Sdf Capsule(float ax, float ay, float bx, float by, float halfWidth) =>
        (x, y) => SegmentDistance(x, y, ax, ay, bx, by) - halfWidth;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float SegmentDistance(float x, float y, float ax, float ay, float bx, float by)
    {
        float pax = x - ax, pay = y - ay, bax = bx - ax, bay = by - ay;
        float len = bax * bax + bay * bay;
        // h is how far along the segment the nearest point lies, held to 0..1 so that points
        // beyond an end measure to that end. A segment of almost no length counts as the point a,
        // which avoids a division by zero.
        float h = len <= 1e-12f ? 0f : Math.Clamp((pax * bax + pay * bay) / len, 0f, 1f);
        float dx = pax - bax * h, dy = pay - bay * h;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>A closed polygon (any winding), exact distance.</summary>
    public static Sdf Polygon(params (float x, float y)[] v)
    {
        // The copy keeps the shape unchanged if the caller later alters its array.
        var pts = v.ToArray();
        return [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            float d = float.MaxValue;
            bool inside = false;
            // j trails i by one and starts at the last point, which closes the outline. With no
            // points the distance stays at float.MaxValue, so nothing is painted.
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
            {
                var (xi, yi) = pts[i];
                var (xj, yj) = pts[j];
                d = MathF.Min(d, SegmentDistance(x, y, xj, yj, xi, yi));
                // Counts the edges crossed to the right of the point; an odd count means inside.
                // The first test is true only when the ends differ in y, so the division is never
                // by zero, and a corner shared by two edges is not counted twice.
                if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi) inside = !inside;
            }
            return inside ? -d : d;
        };
    }

    /// <summary>A five-pointed star centred on (cx, cy), point up.</summary>
    public static Sdf Star(float cx, float cy, float outer, float inner, int points = 5)
    {
        var v = new (float, float)[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            // With y pointing down, -π/2 is straight up. Outer and inner corners alternate, 36
            // degrees apart for five points.
            float a = -MathF.PI / 2 + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            v[i] = (cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return Polygon(v);
    }

    /// <summary>
    /// The smallest distance wins. Growing a union by a negative amount therefore shrinks each part
    /// on its own, which can open gaps where the parts only just overlap.
    /// </summary>
    public static Sdf Union(params Sdf[] shapes) => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
    {
        float d = float.MaxValue;
        foreach (var s in shapes) d = MathF.Min(d, s(x, y));
        return d;
    };

    public static Sdf Intersect(Sdf a, Sdf b) => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => MathF.Max(a(x, y), b(x, y));
    /// <summary>
    /// Negating b swaps its inside and outside. Subtracting a shape's own shrunken copy leaves a
    /// border just inside its edge.
    /// </summary>
    public static Sdf Subtract(Sdf a, Sdf b) => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => MathF.Max(a(x, y), -b(x, y));
    /// <summary>
    /// Moves the edge outwards by that many points, or inwards when negative.
    /// </summary>
    public static Sdf Grow(Sdf a, float by) => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => a(x, y) - by;
    public static Sdf Offset(Sdf a, float dx, float dy) => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => a(x - dx, y - dy);
    /// <summary>The band from y0 to y1 (points, downwards).</summary>
    public static Sdf Band(float y0, float y1) => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => MathF.Max(y0 - y, y - y1);

    // ---- paints ----

    public static Paint Solid(Color c) => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (_, _) => c;

    /// <summary>
    /// The fraction is 0 at y0 and 1 at y1 and is not limited here; y0 and y1 must differ.
    /// </summary>
    public static Paint Vertical(float y0, float y1, Color top, Color bottom) =>
        (_, y) => Color.Lerp(top, bottom, (y - y0) / (y1 - y0));

    public static Paint Horizontal(float x0, float x1, Color left, Color right) =>
        (x, _) => Color.Lerp(left, right, (x - x0) / (x1 - x0));

    public static Paint Radial(float cx, float cy, float r, Color inner, Color outer) =>
        (x, y) => Color.Lerp(inner, outer, MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / r);

    /// <summary>A subtle diagonal grain over a paint, for brushed metal and card.</summary>
    public static Paint Grain(Paint under, float amount) => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
    {
        var c = under(x, y);
        // Cells are a third of a point wide and 1.25 points tall, slanted by the x term. Being
        // measured in points, the grain keeps its place at every density. An amount of 0.06 varies
        // brightness between 0.97 and 1.03.
        float n = Hash(MathF.Floor(x * 3f), MathF.Floor((y + x * 0.35f) * 0.8f)) - 0.5f;
        float k = 1f + n * amount;
        return new Color(Math.Clamp(c.R * k, 0, 1), Math.Clamp(c.G * k, 0, 1), Math.Clamp(c.B * k, 0, 1), c.A);
    };

    /// <summary>
    /// Mixes two whole numbers into a repeatable value from 0 to 1, so a picture gets the same
    /// grain each time it is painted.
    /// </summary>
    static float Hash(float a, float b)
    {
        uint h = (uint)(int)a * 374761393u + (uint)(int)b * 668265263u;
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
    }

    public static Color Shade(Color c, float k) => new(Math.Clamp(c.R * k, 0, 1), Math.Clamp(c.G * k, 0, 1), Math.Clamp(c.B * k, 0, 1), c.A);
    public static Color Tint(Color c, float toWhite) => Color.Lerp(c, new Color(1, 1, 1, c.A), toWhite);
}
