/*
 * Draws the rank badges as pictures from signed distance functions instead of image files.
 * Register hands the resource store one drawing callback per rank and size; when a callback runs,
 * Draw asks Design for a list of layers, WithBoxes gives each layer a bounding box, and Sample
 * finds the colour of each point from that list. Shapes live in a square from -1 to 1 with y up,
 * so one design serves all sizes. Layers are painted in list order, later ones over earlier ones,
 * so the order of the Add calls in Design matters. The only state that changes between calls is
 * the flag that makes Register run once.
 */
using System.Numerics;
using Plinkmore.Platform;
using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Resources;

namespace Plinkmore;

/// <summary>
/// The 34 rank badges, drawn in code. Each tier has its own plate: enlisted ranks a blue shield with
/// chevrons and rockers, junior officers a green plaque with bars, field officers a maroon disc with
/// pips and a crown, generals a black disc with stars, marshals a purple disc with a laurel wreath,
/// and the special force a black diamond with a red crosshair. Every insignia has a dark outline so
/// it reads at the ticker's size over any background. Pictures are registered as "Badge" + index +
/// size suffix ("" 32 px, "@2x" 64 px, "@2x~ipad" 128 px) and drawn the first time they are loaded.
/// </summary>
public static class RankBadgePictures
{
    public const string Prefix = "Badge";
    static readonly (string suffix, int size)[] Sizes = { ("", 32), ("@2x", 64), ("@2x~ipad", 128) };
    static bool s_registered;

    public static string NameOf(int rank) => Prefix + rank.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Registers every badge in every size with the resource store (once).</summary>
    public static void Register()
    {
        // A repeated call returns here, so no name is registered twice until ResetBadges clears
        // the flag.
        if (s_registered) return;
        s_registered = true;
        for (int rank = 0; rank < Game.RankCount; rank++)
            foreach (var (suffix, size) in Sizes)
            {
                // The callbacks run later, and a for loop has one variable shared by all its
                // passes. Without the copy of rank, each callback would see the loop's final
                // value, Game.RankCount.
                int r = rank, s = size;
                var name = NameOf(rank) + suffix;
                ResourceStore.RegisterLazy(name, () => Draw(r, s, name));
            }
    }

    // ---- palette ----
    static readonly Color Outline = new(0.05f, 0.05f, 0.08f, 1);
    static readonly Color Navy = new(0.13f, 0.22f, 0.45f, 1);
    static readonly Color Crimson = new(0.5f, 0.09f, 0.1f, 1);
    static readonly Color Olive = new(0.2f, 0.32f, 0.18f, 1);
    static readonly Color Maroon = new(0.42f, 0.1f, 0.16f, 1);
    static readonly Color Night = new(0.1f, 0.1f, 0.12f, 1);
    static readonly Color Royal = new(0.3f, 0.13f, 0.45f, 1);
    static readonly Color Gold = new(1f, 0.8f, 0.25f, 1);
    static readonly Color Silver = new(0.86f, 0.88f, 0.92f, 1);
    static readonly Color Bronze = new(0.8f, 0.5f, 0.25f, 1);
    static readonly Color Laurel = new(0.45f, 0.75f, 0.3f, 1);
    static readonly Color Signal = new(0.95f, 0.15f, 0.12f, 1);

    /// <summary>Draws one badge at the given size.</summary>
    public static Picture Draw(int rank, int size, string? name = null)
    {
        // The name is optional, so a badge can also be drawn without the store; it then takes the
        // plain name with no size suffix.
        var badge = Picture.Painted(name ?? NameOf(rank), size, size, picture =>
        {
            var layers = WithBoxes(Design(rank));
            const int ss = 3;
            // Width of one pixel in design units: 2 / 32 = 0.0625 for the smallest size. The
            // margin of 0.75 pixel is just over half a pixel's diagonal (0.707), so an edge that
            // cuts even a corner of the pixel is noticed from its centre.
            float px = 2f / size;
            // Only pixels that an edge crosses are supersampled; elsewhere the centre sample is the pixel.
            float margin = px * 0.75f;
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    // Row 0 is the top of the picture, so y is flipped. At 32 px, pixel (0, 0) has
                    // its centre at (-0.96875, 0.96875).
                    var centre = new Vector2(-1 + (x + 0.5f) * px, 1 - (y + 0.5f) * px);
                    var c0 = Sample(layers, centre, margin, out bool nearEdge);
                    if (!nearEdge)
                    {
                        picture.SetPixel(x, y, c0);
                        continue;
                    }
                    float r = 0, g = 0, b = 0, a = 0;
                    for (int sy = 0; sy < ss; sy++)
                        for (int sx = 0; sx < ss; sx++)
                        {
                            // Unit square from -1 to 1, y up; the top row of the picture is y = 1.
                            var p = new Vector2(-1 + (x + (sx + 0.5f) / ss) * px, 1 - (y + (sy + 0.5f) / ss) * px);
                            // A margin of zero can never flag an edge, and the flag is not needed
                            // here: the nine samples themselves settle the blend.
                            var c = Sample(layers, p, 0f, out _);
                            // Colours are summed weighted by alpha, so that clear samples do not
                            // darken the rim. With four gold samples and five clear ones, the
                            // division by a gives back pure gold, and a / n gives an alpha of 4/9.
                            r += c.R * c.A; g += c.G * c.A; b += c.B * c.A; a += c.A;
                        }
                    int n = ss * ss;
                    // When all nine samples are clear, a is zero and the division must be avoided.
                    var col = a > 0 ? new Color(r / a, g / a, b / a, a / n) : Color.Clear;
                    picture.SetPixel(x, y, col);
                }
        });
        badge.Repeat = false;
        return badge;
    }

    /// <summary>
    /// Colour of one point: the last layer that covers it wins, with no blending between layers.
    /// nearEdge reports whether any layer's fill edge or outer outline edge lies within margin of
    /// the point, even if a later layer hides that edge; that costs extra samples but does not
    /// change the colour.
    /// </summary>
    static Color Sample(List<Layer> layers, Vector2 p, float margin, out bool nearEdge)
    {
        var result = Color.Clear;
        nearEdge = false;
        foreach (var layer in layers)
        {
            // Outside its box a layer neither covers the point nor has an edge near it.
            if (p.X < layer.Min.X || p.Y < layer.Min.Y || p.X > layer.Max.X || p.Y > layer.Max.Y) continue;
            float d = layer.Shape(p);
            if (MathF.Abs(d) < margin || (layer.Outline > 0 && MathF.Abs(d - layer.Outline) < margin)) nearEdge = true;
            // The outline lies outside the shape, from distance 0 up to its width, so it adds to
            // the shape's size and also covers the layers beneath it.
            if (layer.Outline > 0 && d < layer.Outline && d >= 0) result = Outline;
            if (d < 0)
            {
                // The light grows with height: the blend is 0.25 at y = -1 and reaches the full
                // colour at y = 0.5. Alpha is set back to 1 because a layer's fill must stay
                // opaque.
                var c = layer.Color;
                // A soft top light gives the metal and enamel some depth.
                if (layer.Shaded) c = Color.Lerp(c * 0.72f, c, (p.Y + 1) * 0.5f + 0.25f).WithAlpha(1);
                result = c;
            }
        }
        return result;
    }

    /// <summary>
    /// One painted shape. Shape returns a signed distance in design units, negative inside, and
    /// Outline is a width in the same units, with 0 for none. Shapes should return true distances:
    /// the edge test, the outline width and the boxes all rely on it.
    /// </summary>
    sealed record Layer(Func<Vector2, float> Shape, Color Color, float Outline, bool Shaded)
    {
        /// <summary>
        /// The starting box contains the whole picture, so a layer that has not been through
        /// WithBoxes still draws correctly, only slower.
        /// </summary>
        public Vector2 Min = new(-2), Max = new(2);
    }

    /// <summary>Finds each layer's box on a coarse grid: where it or its outline can be, with room for the edge.</summary>
    static List<Layer> WithBoxes(List<Layer> layers)
    {
        const int grid = 32;
        // No point of the square is further than 0.044 from a grid point, which is less than cell
        // (0.0625), so even a thin shape is caught. The room of 0.12 covers that gap plus the
        // widest edge margin, 0.047 at 32 px. A smaller picture has a wider margin and may need
        // more room.
        const float cell = 2f / grid, room = 0.12f;
        foreach (var layer in layers)
        {
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (int y = 0; y <= grid; y++)
                for (int x = 0; x <= grid; x++)
                {
                    var p = new Vector2(-1 + x * cell, -1 + y * cell);
                    if (layer.Shape(p) < layer.Outline + cell) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
                }
            // No grid point was near the shape, so min and max were never set. The inverted box
            // makes Sample skip the layer at every point.
            if (min.X > max.X) { layer.Min = new Vector2(1); layer.Max = new Vector2(-1); continue; }
            layer.Min = min - new Vector2(room);
            layer.Max = max + new Vector2(room);
        }
        return layers;
    }

    // ---- designs ----

    static List<Layer> Design(int rank)
    {
        // Each branch below tests only the upper end of its range, since the lower ranks have
        // already returned. Any rank above 32 gets the last design.
        var L = new List<Layer>();
        const float o = 0.07f; // outline width of insignia
        if (rank <= 12)
        {
            var plate = rank == 12 ? Crimson : Navy;
            var stripe = rank <= 5 ? Silver : Gold;
            L.Add(new(Shield(1f), Gold, 0.08f, true));
            L.Add(new(Shield(0.86f), plate, 0, true));
            // The two counts together tell the ranks apart: rank 4 has two chevrons and one
            // rocker, rank 6 three and one. Where the counts repeat, the central device or the
            // plate differs: 7 and 8 both have three and two, but only 8 has the diamond.
            int chevrons = rank switch { 0 => 0, 1 or 2 => 1, 3 or 4 => 2, _ => 3 };
            int rockers = rank switch { 2 or 4 or 6 => 1, 7 or 8 => 2, >= 9 => 3, _ => 0 };
            // With rockers the chevrons sit high and the rockers below a central device; without,
            // the chevrons are centred on the plate.
            float top = rockers == 0 ? 0.05f + ((chevrons - 1) * 0.22f + 0.34f) / 2 : 0.7f;
            // Without rockers, three chevrons give top = 0.05 + (0.44 + 0.34) / 2 = 0.44, so the
            // tips are at 0.44, 0.22 and 0 and the lowest feet at -0.34, centred on 0.05. With
            // rockers the tips start at 0.7.
            for (int i = 0; i < chevrons; i++) L.Add(new(Chevron(top - i * 0.22f), stripe, o, true));
            for (int i = 0; i < rockers; i++) L.Add(new(Rocker(-0.32f - i * 0.2f), stripe, o, true));
            if (rank == 0) L.Add(new(Ring(Vector2.Zero, 0.22f, 0.07f), Silver, o, true));
            // The senior devices are silver on the gold stripes, so they stand out at the ticker's size.
            if (rank == 8 || rank == 10) L.Add(new(Diamond(new(0, -0.03f), 0.2f), Silver, o, true));
            if (rank == 11 || rank == 12) L.Add(new(Star(new(0, -0.03f), 0.25f), Silver, o, true));
            return L;
        }
        if (rank <= 18)
        {
            L.Add(new(RoundRect(Vector2.Zero, new(0.88f, 0.78f), 0.22f), Gold, 0.08f, true));
            L.Add(new(RoundRect(Vector2.Zero, new(0.76f, 0.66f), 0.16f), Olive, 0, true));
            var (count, metal) = rank switch
            {
                13 => (1, Bronze), 14 => (1, Silver), 15 => (2, Bronze), 16 => (2, Silver), 17 => (3, Silver), _ => (3, Gold),
            };
            for (int i = 0; i < count; i++)
            {
                // Centres the row on x = 0: two bars stand at -0.19 and 0.19, three at -0.38, 0
                // and 0.38.
                float x = (i - (count - 1) / 2f) * 0.38f;
                L.Add(new(RoundRect(new(x, 0), new(0.12f, 0.48f), 0.05f), metal, o, true));
            }
            return L;
        }
        if (rank <= 22)
        {
            // Radius plus outline is exactly 1, so the disc just touches the picture's border;
            // anything larger would be cut off.
            L.Add(new(Circle(Vector2.Zero, 0.97f), Gold, 0.03f, true));
            L.Add(new(Circle(Vector2.Zero, 0.84f), Maroon, 0, true));
            if (rank == 22)
            {
                L.Add(new(Crown(new(0, 0.12f), 0.5f), Gold, o, true));
                L.Add(new(Diamond(new(0, -0.5f), 0.14f), Gold, o, true));
                return L;
            }
            // Ranks 19, 20 and 21 get one, two and three pips; 22 has already returned with its
            // crown.
            int pips = rank - 18;
            for (int i = 0; i < pips; i++)
            {
                float x = (i - (pips - 1) / 2f) * 0.46f;
                L.Add(new(Diamond(new(x, 0), 0.23f), Gold, o, true));
            }
            return L;
        }
        if (rank <= 28)
        {
            L.Add(new(Circle(Vector2.Zero, 0.97f), Gold, 0.03f, true));
            L.Add(new(Circle(Vector2.Zero, 0.84f), Night, 0, true));
            // Ranks 23 and 24 both get one star and differ only in metal; from there each rank
            // adds one, up to five at 28.
            int stars = Math.Max(1, rank - 23);
            var metal = rank == 23 ? Silver : Gold;
            foreach (var (c, r) in StarLayout(stars)) L.Add(new(Star(c, r), metal, o, true));
            return L;
        }
        if (rank <= 32)
        {
            L.Add(new(Circle(Vector2.Zero, 0.97f), Gold, 0.03f, true));
            L.Add(new(Circle(Vector2.Zero, 0.84f), Royal, 0, true));
            L.Add(new(Wreath(), Laurel, 0.05f, true));
            switch (rank)
            {
                case 29: L.Add(new(Star(new(0, 0.08f), 0.36f), Gold, o, true)); break;
                case 30: AddBatons(L, Gold, o); break;
                case 31:
                    L.Add(new(Star(new(-0.25f, 0.1f), 0.24f), Gold, o, true));
                    L.Add(new(Star(new(0.25f, 0.1f), 0.24f), Gold, o, true));
                    break;
                default:
                    AddBatons(L, Gold, o);
                    L.Add(new(Star(new(0, 0.42f), 0.2f), Silver, o, true));
                    break;
            }
            return L;
        }
        // The special force.
        L.Add(new(Diamond(Vector2.Zero, 1f), Signal, 0.04f, true));
        L.Add(new(Diamond(Vector2.Zero, 0.84f), Night, 0, true));
        L.Add(new(Ring(Vector2.Zero, 0.36f, 0.07f), Signal, 0.04f, false));
        L.Add(new(Capsule(new(0, 0.12f), new(0, 0.62f), 0.06f), Signal, 0.04f, false));
        L.Add(new(Capsule(new(0, -0.12f), new(0, -0.62f), 0.06f), Signal, 0.04f, false));
        L.Add(new(Capsule(new(0.12f, 0), new(0.62f, 0), 0.06f), Signal, 0.04f, false));
        L.Add(new(Capsule(new(-0.12f, 0), new(-0.62f, 0), 0.06f), Signal, 0.04f, false));
        // Added last because the inner ends of the four arms, with their outlines, reach closer to
        // the centre than the dot's radius and would otherwise cover it.
        L.Add(new(Circle(Vector2.Zero, 0.07f), Silver, 0, false));
        return L;
    }

    static void AddBatons(List<Layer> L, Color metal, float o)
    {
        L.Add(new(Capsule(new(-0.38f, -0.34f), new(0.38f, 0.38f), 0.08f), metal, o, true));
        L.Add(new(Capsule(new(0.38f, -0.34f), new(-0.38f, 0.38f), 0.08f), metal, o, true));
    }

    /// <summary>
    /// Centres and radii for n stars, with smaller radii as the count grows so that they fit on the
    /// disc.
    /// </summary>
    static IEnumerable<(Vector2 centre, float radius)> StarLayout(int n)
    {
        switch (n)
        {
            case 1: yield return (new(0, 0.02f), 0.5f); break;
            case 2: yield return (new(-0.3f, 0), 0.3f); yield return (new(0.3f, 0), 0.3f); break;
            case 3:
                for (int i = 0; i < 3; i++) yield return (new((i - 1) * 0.48f, 0), 0.24f);
                break;
            case 4:
                yield return (new(0, 0.36f), 0.24f); yield return (new(-0.38f, 0), 0.24f);
                yield return (new(0.38f, 0), 0.24f); yield return (new(0, -0.36f), 0.24f);
                break;
            default:
                for (int i = 0; i < n; i++)
                {
                    // Spreads the stars evenly round a circle, the first at the top. For five,
                    // each is 72 degrees on from the last.
                    float a = MathF.PI / 2 + i * 2 * MathF.PI / n;
                    yield return (new(0.44f * MathF.Cos(a), 0.44f * MathF.Sin(a)), 0.21f);
                }
                break;
        }
    }

    // ---- shapes as signed distances (negative inside) ----

    static Func<Vector2, float> Circle(Vector2 c, float r) => p => Vector2.Distance(p, c) - r;

    /// <summary>
    /// w is half the band's thickness: r = 0.36 and w = 0.07 cover the distances from 0.29 to 0.43.
    /// </summary>
    static Func<Vector2, float> Ring(Vector2 c, float r, float w) => p => MathF.Abs(Vector2.Distance(p, c) - r) - w;

    static Func<Vector2, float> Capsule(Vector2 a, Vector2 b, float w) => p => SegmentDistance(p, a, b) - w;

    static Func<Vector2, float> RoundRect(Vector2 c, Vector2 half, float radius) => p =>
    {
        // half includes the rounded corners: the box is first shrunk by radius, and the return
        // line then grows it back, which rounds them. A half size of 0.12 by 0.48 with radius 0.05
        // has a core of 0.07 by 0.43. The radius must not exceed the smaller half size.
        var q = Vector2.Abs(p - c) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    };

    static Func<Vector2, float> Diamond(Vector2 c, float r) =>
        Polygon(new[] { c + new Vector2(0, r), c + new Vector2(r * 0.78f, 0), c + new Vector2(0, -r), c + new Vector2(-r * 0.78f, 0) });

    /// <summary>An upward chevron whose tip is at height y.</summary>
    static Func<Vector2, float> Chevron(float y)
    {
        var tip = new Vector2(0, y);
        var left = new Vector2(-0.52f, y - 0.34f);
        var right = new Vector2(0.52f, y - 0.34f);
        return p => MathF.Min(SegmentDistance(p, left, tip), SegmentDistance(p, tip, right)) - 0.07f;
    }

    /// <summary>A rocker: an arc sagging below the chevrons, lowest at height y.</summary>
    static Func<Vector2, float> Rocker(float y)
    {
        const int parts = 8;
        var points = new Vector2[parts + 1];
        float r = 0.9f;
        var c = new Vector2(0, y + r);
        for (int i = 0; i <= parts; i++)
        {
            // Sweeps 0.55 radians to each side of straight down. The middle point is exactly at
            // height y, and the ends rise about 0.13 above it at x = -0.47 and 0.47.
            float a = -MathF.PI / 2 + (i / (float)parts - 0.5f) * 1.1f;
            points[i] = c + r * new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return p =>
        {
            float d = float.MaxValue;
            for (int i = 0; i < parts; i++) d = MathF.Min(d, SegmentDistance(p, points[i], points[i + 1]));
            return d - 0.06f;
        };
    }

    static Func<Vector2, float> Star(Vector2 c, float r)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            // Even points are the tips and odd ones the notches between them, 36 degrees apart,
            // starting with a tip straight up.
            float rr = i % 2 == 0 ? r : r * 0.42f;
            pts[i] = c + rr * new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return Polygon(pts);
    }

    static Func<Vector2, float> Crown(Vector2 c, float s) => Polygon(new[]
    {
        c + s * new Vector2(-0.8f, -0.5f), c + s * new Vector2(0.8f, -0.5f), c + s * new Vector2(0.95f, 0.55f),
        c + s * new Vector2(0.45f, 0.05f), c + s * new Vector2(0, 0.75f), c + s * new Vector2(-0.45f, 0.05f),
        c + s * new Vector2(-0.95f, 0.55f),
    });

    /// <summary>Two laurel branches curving up both sides of the disc, drawn as rows of leaves.</summary>
    static Func<Vector2, float> Wreath()
    {
        var leaves = new List<(Vector2 c, Vector2 axis)>();
        for (int side = -1; side <= 1; side += 2)
            for (int i = 0; i < 6; i++)
            {
                // Angles run from the foot of the disc up each side, from 0.35 to 2.15 radians,
                // which leaves a small gap at the bottom and a wide one at the top.
                float a = -MathF.PI / 2 + side * (0.35f + i * 0.36f);
                var c = 0.66f * new Vector2(MathF.Cos(a), MathF.Sin(a));
                var tangent = new Vector2(-MathF.Sin(a), MathF.Cos(a)) * side;
                leaves.Add((c, tangent));
            }
        return p =>
        {
            float d = float.MaxValue;
            // Neighbouring leaves overlap, and taking the smallest distance merges them into one
            // shape, so the layer's outline runs round the whole branch and not between its
            // leaves.
            foreach (var (c, axis) in leaves)
                d = MathF.Min(d, SegmentDistance(p, c - axis * 0.08f, c + axis * 0.08f) - 0.075f);
            return d;
        };
    }

    /// <summary>A shield with straight sides and a rounded foot, scaled about its centre.</summary>
    static Func<Vector2, float> Shield(float s)
    {
        var pts = new List<Vector2> { new(-0.82f, 0.9f), new(0.82f, 0.9f) };
        for (int i = 0; i <= 12; i++)
        {
            float t = i / 12f * MathF.PI;
            // The foot is half an ellipse, running from the right side to the left and lowest at
            // -0.98 when i is 6.
            pts.Add(new(0.82f * MathF.Cos(t), -0.45f - 0.53f * MathF.Sin(t)));
        }
        var scaled = new Vector2[pts.Count];
        // The shield spans 0.9 to -0.98, so its middle is y = -0.04, and scaling about that height
        // keeps the rim even. At 0.86 the plate spans about 0.77 to -0.85, leaving 0.13 of gold at
        // both top and foot.
        for (int i = 0; i < pts.Count; i++) scaled[i] = new Vector2(pts[i].X * s, (pts[i].Y + 0.04f) * s - 0.04f);
        return Polygon(scaled);
    }

    /// <summary>
    /// Signed distance to a closed polygon: the nearest edge gives the size, and an even-odd
    /// crossing count gives the sign. The points must follow the contour, in either direction.
    /// </summary>
    static Func<Vector2, float> Polygon(Vector2[] pts) => p =>
    {
        float d = float.MaxValue;
        bool inside = false;
        // j trails i and starts at the last point, so the closing edge is included.
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            d = MathF.Min(d, SegmentDistance(p, pts[j], pts[i]));
            // Counts edges that cross the horizontal line through p to its right. An edge counts
            // only if its ends are on different sides, so a horizontal edge never reaches the
            // division, and a corner shared by two edges is not counted twice.
            if ((pts[i].Y > p.Y) != (pts[j].Y > p.Y) &&
                p.X < (pts[j].X - pts[i].X) * (p.Y - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X)
                inside = !inside;
        }
        return inside ? -d : d;
    };

    static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // t is the nearest place along the segment, held between its ends, which gives capsules
        // and strokes their round caps. The tiny floor avoids dividing zero by zero when both ends
        // coincide; the result is then the distance to a.
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / Math.Max(ab.LengthSquared(), 1e-12f), 0f, 1f);
        return Vector2.Distance(p, a + t * ab);
    }

    /// <summary>
    /// Clears only the flag, so that the next Register call registers the badges again.
    /// </summary>
    [Plinkmore.ResetsStatics]
    static void ResetBadges() => s_registered = false;
}
