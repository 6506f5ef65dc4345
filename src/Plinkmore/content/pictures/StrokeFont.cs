/*
 * Turns text into a signed distance function that a painter can sample at any point. The glyph
 * table is built once from straight polylines and sampled arcs, in grid units. Text scales and
 * places the glyphs as a flat list of segments, then returns a function that finds the nearest one
 * and subtracts half the stroke. Centered measures the text first and hands Text the matching top
 * left corner. Measure and Text both step by Advance, so a change of widths there reaches layout
 * and centring alike.
 */
using System.Runtime.CompilerServices;

namespace Plinkmore.Content;

/// <summary>
/// The game's own stroke lettering for words and numbers painted into pictures (countdown numbers,
/// badges, emblems). Each glyph is a few polylines on a 4 by 6 grid (y down); the painter strokes
/// them with round caps, so the letters come out bold and rounded at any size.
/// </summary>
internal static class StrokeFont
{
    public const float GlyphWidth = 4f, GlyphHeight = 6f, Spacing = 1.6f;

    /// <summary>
    /// Each value is a list of separate strokes, and each stroke is a list of joined points. Has
    /// and Text look up the upper-case form, so a lower-case key would never be found.
    /// </summary>
    static readonly Dictionary<char, (float x, float y)[][]> s_glyphs = Build();

    /// <summary>
    /// A space has no glyph and gives false here, although Text still moves the pen across it.
    /// </summary>
    public static bool Has(char c) => s_glyphs.ContainsKey(char.ToUpperInvariant(c));

    /// <summary>Width of a text in grid units, without the stroke's own thickness.</summary>
    public static float Measure(string text)
    {
        // Without this exit an empty text would measure minus one Spacing.
        if (text.Length == 0) return 0;
        float w = 0;
        foreach (var ch in text) w += Advance(ch);
        // Every advance includes a trailing gap, and the last one is not part of the width. For
        // "10" that is 4.6 + 5.6 - 1.6 = 8.6 units.
        return w - Spacing;
    }

    /// <summary>
    /// Gives 4 units for a space, 4.6 for the narrow characters and 5.6 for the rest, gap included.
    /// Text repeats the list of narrow characters for its shift, so both lists must change
    /// together.
    /// </summary>
    static float Advance(char ch) => ch == ' ' ? GlyphWidth * 0.6f + Spacing : ch is '1' or 'I' or '.' or ':' or '!' ? GlyphWidth * 0.75f + Spacing : GlyphWidth + Spacing;

    /// <summary>
    /// The distance field of a text laid out with its top left at (x, y), glyphs <paramref name="height"/>
    /// points tall, stroked <paramref name="stroke"/> points wide.
    /// </summary>
    public static UiPainter.Sdf Text(string text, float x, float y, float height, float stroke)
    {
        float k = height / GlyphHeight;
        var segments = new List<(float ax, float ay, float bx, float by)>();
        float pen = 0;
        foreach (var raw in text)
        {
            var ch = char.ToUpperInvariant(raw);
            // Narrow glyphs are drawn on the full 4-unit grid but get a cell of 3. Moving them
            // left by 0.5 puts the stem of I, drawn at 2, in the middle of that cell at 1.5.
            float shift = ch is '1' or 'I' or '.' or ':' or '!' ? -GlyphWidth * 0.125f : 0f;
            // A character without a glyph adds no segments but still advances the pen, leaving a
            // gap.
            if (s_glyphs.TryGetValue(ch, out var lines))
                foreach (var line in lines)
                    for (int i = 1; i < line.Length; i++)
                        segments.Add((x + (pen + shift + line[i - 1].x) * k, y + line[i - 1].y * k, x + (pen + shift + line[i].x) * k, y + line[i].y * k));
            pen += Advance(ch);
        }
        // The returned function captures this finished array, so layout runs once per text and not
        // once per sampled point.
        var segs = segments.ToArray();
        float half = stroke / 2;
        return [MethodImpl(MethodImplOptions.AggressiveOptimization)] (px, py) =>
        {
            float d = float.MaxValue;
            foreach (var s in segs)
            {
                // Cheap rejection before the exact distance.
                float minX = MathF.Min(s.ax, s.bx) - d, maxX = MathF.Max(s.ax, s.bx) + d;
                // A point further from the segment's x range than the best distance so far cannot
                // be nearer to it, so skipping never changes the result. With d = 3 and a segment
                // from x 10 to 12, a point at x 6 is at least 4 away.
                if (px < minX || px > maxX) continue;
                d = MathF.Min(d, UiPainter.SegmentDistance(px, py, s.ax, s.ay, s.bx, s.by));
            }
            // Negative inside the stroke, zero on its edge and positive outside. With no segments
            // the value stays huge, so everything counts as outside.
            return d - half;
        };
    }

    /// <summary>Text centred on (cx, cy): its glyph box is centred, the stroke grows around it.</summary>
    public static UiPainter.Sdf Centered(string text, float cx, float cy, float height, float stroke)
    {
        // Must be the same scale that Text derives from the height. At height 12 it is 2, so "10"
        // is 17.2 wide and starts 8.6 left of cx.
        float k = height / GlyphHeight;
        float w = Measure(text) * k;
        return Text(text, cx - w / 2, cy - height / 2, height, stroke);
    }

    // ---- glyphs ----

    static (float, float)[] P(params float[] xy)
    {
        // Numbers are taken in x, y pairs; an odd one left at the end is ignored.
        var pts = new (float, float)[xy.Length / 2];
        for (int i = 0; i < pts.Length; i++) pts[i] = (xy[2 * i], xy[2 * i + 1]);
        return pts;
    }

    /// <summary>An arc from angle a0 to a1 in degrees (y down: 90 is the bottom), as a polyline.</summary>
    static (float, float)[] Arc(float cx, float cy, float rx, float ry, float a0, float a1, (float, float)[]? before = null, (float, float)[]? after = null)
    {
        // Steps of roughly 12 degrees, never fewer than six: a full circle gets 30 segments, a
        // half circle 15.
        int n = Math.Max(6, (int)(MathF.Abs(a1 - a0) / 12f));
        var pts = new List<(float, float)>();
        // The extra points join the same polyline, so a straight line links them to the arc. In J
        // the point (3.5, 0) runs straight down to the arc's start at (3.5, 4.3).
        if (before != null) pts.AddRange(before);
        for (int i = 0; i <= n; i++)
        {
            // The sweep keeps its sign, so a0 above a1 runs backwards. C goes from 310 down to 50
            // through 180, leaving its opening on the right.
            float a = (a0 + (a1 - a0) * i / n) * MathF.PI / 180f;
            pts.Add((cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a)));
        }
        if (after != null) pts.AddRange(after);
        return pts.ToArray();
    }

    static Dictionary<char, (float x, float y)[][]> Build()
    {
        // Angles may pass 360 to carry an arc across the right-hand side, as in 2, which sweeps
        // from 160 over the top to 400. Dots repeat their point because Text makes segments from
        // pairs, and a single point would give none.
        var g = new Dictionary<char, (float x, float y)[][]>
        {
            ['0'] = [Arc(2, 3, 2, 3, 0, 360)],
            ['1'] = [P(0.9f, 1.3f, 2.3f, 0, 2.3f, 6)],
            ['2'] = [Arc(2, 1.9f, 1.9f, 1.9f, 160, 400, after: P(0, 6, 4, 6))],
            ['3'] = [Arc(2, 1.55f, 1.55f, 1.55f, 200, 450), Arc(2, 4.5f, 1.5f, 1.5f, -90, 160)],
            ['4'] = [P(3, 6, 3, 0, 0, 4.2f, 4, 4.2f)],
            ['5'] = [Arc(2, 4.2f, 1.8f, 1.8f, -140, 150, before: P(3.7f, 0, 0.7f, 0, 0.62f, 3.04f))],
            ['6'] = [Arc(2, 4.1f, 1.9f, 1.9f, 0, 360), P(3.2f, 0.1f, 0.35f, 3.3f)],
            ['7'] = [P(0, 0, 4, 0, 1.4f, 6)],
            ['8'] = [Arc(2, 1.45f, 1.45f, 1.45f, 0, 360), Arc(2, 4.35f, 1.65f, 1.65f, 0, 360)],
            ['9'] = [Arc(2, 1.9f, 1.9f, 1.9f, 0, 360), P(3.65f, 2.7f, 0.8f, 5.9f)],
            ['A'] = [P(0, 6, 2, 0, 4, 6), P(0.7f, 4, 3.3f, 4)],
            ['B'] = [P(0, 0, 0, 6), Arc(2.4f, 1.45f, 1.45f, 1.45f, -90, 90, before: P(0, 0), after: P(0, 2.9f)), Arc(2.6f, 4.45f, 1.55f, 1.55f, -90, 90, before: P(0, 2.9f), after: P(0, 6))],
            ['C'] = [Arc(2.2f, 3, 2.1f, 3, 310, 50)],
            ['D'] = [P(0, 0, 0, 6), Arc(1.6f, 3, 2.4f, 3, -90, 90, before: P(0, 0), after: P(0, 6))],
            ['E'] = [P(4, 0, 0, 0, 0, 6, 4, 6), P(0, 3, 3, 3)],
            ['F'] = [P(4, 0, 0, 0, 0, 6), P(0, 3, 3, 3)],
            ['G'] = [Arc(2.2f, 3, 2.1f, 3, 310, 0, after: P(2.4f, 3))],
            ['H'] = [P(0, 0, 0, 6), P(4, 0, 4, 6), P(0, 3, 4, 3)],
            ['I'] = [P(2, 0, 2, 6), P(0.8f, 0, 3.2f, 0), P(0.8f, 6, 3.2f, 6)],
            ['J'] = [Arc(1.9f, 4.3f, 1.6f, 1.6f, 0, 180, before: P(3.5f, 0))],
            ['K'] = [P(0, 0, 0, 6), P(4, 0, 0, 3.6f), P(1.3f, 2.8f, 4, 6)],
            ['L'] = [P(0, 0, 0, 6, 3.8f, 6)],
            ['M'] = [P(0, 6, 0, 0, 2, 4, 4, 0, 4, 6)],
            ['N'] = [P(0, 6, 0, 0, 4, 6, 4, 0)],
            ['O'] = [Arc(2, 3, 2, 3, 0, 360)],
            ['P'] = [Arc(2.3f, 1.6f, 1.6f, 1.6f, -90, 90, before: P(0, 6, 0, 0), after: P(0, 3.2f))],
            ['Q'] = [Arc(2, 3, 2, 3, 0, 360), P(2.5f, 4.4f, 4.2f, 6.2f)],
            ['R'] = [Arc(2.3f, 1.6f, 1.6f, 1.6f, -90, 90, before: P(0, 6, 0, 0), after: P(0, 3.2f)), P(2, 3.2f, 4, 6)],
            ['S'] = [Arc(2, 1.5f, 1.7f, 1.5f, -20, -270), Arc(2, 4.5f, 1.9f, 1.5f, -90, 160)],
            ['T'] = [P(0, 0, 4, 0), P(2, 0, 2, 6)],
            ['U'] = [Arc(2, 4, 2, 2, 180, 0, before: P(0, 0), after: P(4, 0))],
            ['V'] = [P(0, 0, 2, 6, 4, 0)],
            ['W'] = [P(0, 0, 1, 6, 2, 2, 3, 6, 4, 0)],
            ['X'] = [P(0, 0, 4, 6), P(4, 0, 0, 6)],
            ['Y'] = [P(0, 0, 2, 3, 4, 0), P(2, 3, 2, 6)],
            ['Z'] = [P(0, 0, 4, 0, 0, 6, 4, 6)],
            ['+'] = [P(2, 1.5f, 2, 4.5f), P(0.5f, 3, 3.5f, 3)],
            ['-'] = [P(0.5f, 3, 3.5f, 3)],
            ['.'] = [P(2, 6, 2, 6)],
            [':'] = [P(2, 1.8f, 2, 1.8f), P(2, 5, 2, 5)],
            ['!'] = [P(2, 0, 2, 4), P(2, 6, 2, 6)],
            ['?'] = [Arc(2, 1.6f, 1.8f, 1.6f, 180, 450, after: P(2, 4)), P(2, 6, 2, 6)],
        };
        return g;
    }
}
