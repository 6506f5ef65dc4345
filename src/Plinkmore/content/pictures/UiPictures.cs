using Plinkmore.Platform;
using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Resources;
using static Plinkmore.Content.UiPainter;

namespace Plinkmore.Content;

/// <summary>
/// The interface pictures, painted in code. Every picture is registered in its three size variants:
/// the plain name at one pixel per design point, "@2x" at two and "@2x~ipad" at four. A variant is
/// painted the first time it is loaded, so a screen only pays for the size it shows.
/// </summary>
public static partial class UiPictures
{
    /// <summary>The size suffixes and their pixels per design point.</summary>
    public static readonly (string suffix, float density)[] Variants = [("", 1f), ("@2x", 2f), ("@2x~ipad", 4f)];

    /// <summary>Each picture's size in design points and how it is painted.</summary>
    internal static readonly Dictionary<string, (float w, float h, Action<UiPainter> paint)> Catalogue = BuildCatalogue();

    /// <summary>Registers every picture with the resource store (idempotent).</summary>
    public static void RegisterAll()
    {
        foreach (var (name, entry) in Catalogue)
            foreach (var (suffix, density) in Variants)
            {
                var path = name + suffix;
                var (w, h, paint) = entry;
                if (s_made.ContainsKey(path)) continue;
                ResourceStore.RegisterLazy(path, () => { s_made[path] = true; return NobodyLooks ? Blank(path, w, h, density) : Paint(path, w, h, density, paint); });
            }
    }

    /// <summary>
    /// Paints the named pictures in one size now, side by side on all cores, and registers them, so
    /// that laying out a screen does not paint them one after another. Names not in the catalogue
    /// and pictures already registered as made are left alone.
    /// </summary>
    public static void Prepare(IEnumerable<string> names, string suffix)
    {
        float density = 1f;
        foreach (var (sfx, d) in Variants) if (sfx == suffix) density = d;
        var todo = names.Distinct().Where(n => Catalogue.ContainsKey(n) && !s_made.ContainsKey(n + suffix)).ToArray();
        var made = new Picture[todo.Length];
        bool blank = NobodyLooks;
        // Blank ones cost nothing to make: no worker threads for them.
        if (blank)
            for (int i = 0; i < todo.Length; i++)
            {
                var (w, h, _) = Catalogue[todo[i]];
                made[i] = Blank(todo[i], w, h, density);
            }
        else made = PaintAll(todo, density);
        for (int i = 0; i < todo.Length; i++)
        {
            var path = todo[i] + suffix;
            made[i].Name = path;
            s_made[path] = true;
            ResourceStore.Register(path, made[i]);
        }
    }

    /// <summary>Paints the named pictures at one density, the small ones side by side.</summary>
    internal static Picture[] PaintAll(string[] todo, float density)
    {
        var made = new Picture[todo.Length];
        // A painter's canvas holds 16 bytes a pixel: large pictures side by side held a few hundred
        // MiB at once as the game loaded. They are painted one after another (each paints its rows on
        // all cores); only the small ones are painted side by side.
        var large = new List<int>();
        var small = new List<int>();
        for (int i = 0; i < todo.Length; i++)
        {
            var (w, h, _) = Catalogue[todo[i]];
            (w * density * h * density >= LargePicturePixels ? large : small).Add(i);
        }
        Parallel.ForEach(small, i =>
        {
            var (w, h, paint) = Catalogue[todo[i]];
            made[i] = Paint(todo[i], w, h, density, paint);
        });
        // One canvas serves them all in turn: a new one each left the collector hundreds of MiB of
        // large objects to sweep, and its heap grown by them.
        float[]? canvas = null;
        foreach (int i in large)
        {
            var (w, h, paint) = Catalogue[todo[i]];
            int length = Math.Max(1, (int)MathF.Round(w * density)) * Math.Max(1, (int)MathF.Round(h * density)) * 4;
            if (canvas == null || canvas.Length < length)
            {
                int most = length;
                foreach (int j in large)
                {
                    var (wj, hj, _) = Catalogue[todo[j]];
                    most = Math.Max(most, Math.Max(1, (int)MathF.Round(wj * density)) * Math.Max(1, (int)MathF.Round(hj * density)) * 4);
                }
                canvas = new float[most];
            }
            made[i] = Paint(todo[i], w, h, density, paint, canvas);
            // Not painted yet (no window): the picture keeps the canvas for its own painting.
            if (!made[i].IsPainted) canvas = null;
        }
        return made;
    }

    /// <summary>
    /// Used as a set: entries are only added, with the value true, and the code asks only whether a
    /// key exists.
    /// </summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, bool> s_made = new();

    // From this size on (a canvas of 4 MiB) a picture is painted on its own, its rows on all cores.
    const float LargePicturePixels = 256 * 1024;

    /// <summary>Paints one variant now (tools and tests).</summary>
    public static Picture Make(string name, float density)
    {
        // An unknown name throws KeyNotFoundException, which is why Prepare filters its names
        // first. The result goes neither into the store nor into s_made.
        var (w, h, paint) = Catalogue[name];
        return Paint(name, w, h, density, paint);
    }

    /// <summary>A headless world shows no picture: it gets blank ones of the painted size, so layout stays the same.</summary>
    static bool NobodyLooks => Plinkmore.Platform.Scene.World.Current?.IsHeadless == true;

    static Picture Blank(string path, float w, float h, float density)
    {
        // Its pixels (clear) are only made if something reads them.
        var p = Picture.Painted(path, Math.Max(1, (int)MathF.Round(w * density)), Math.Max(1, (int)MathF.Round(h * density)), static _ => { });
        p.Repeat = false;
        p.Smooth = true;
        return p;
    }

    static Picture Paint(string path, float w, float h, float density, Action<UiPainter> paint, float[]? canvas = null)
    {
        // Painted through the picture, so that it can be painted again: a window lets its pixels go
        // once they are uploaded (the texture holds them) and has them painted again only if needed.
        var pic = Picture.Painted(path, Math.Max(1, (int)MathF.Round(w * density)), Math.Max(1, (int)MathF.Round(h * density)), pic =>
        {
            // A lent canvas serves the first painting only (it is lent to the next picture after it).
            var p = new UiPainter(w, h, density, canvas);
            canvas = null;
            paint(p);
            p.CopyTo(pic.Pixels);
        });
        pic.Repeat = false;
        pic.Smooth = true;
        return pic;
    }

    // ---- palette of the pictures ----

    static readonly Color Ink = Color.FromHex("10141C");
    static readonly Color GoldTop = Color.FromHex("FFE68A"), GoldBottom = Color.FromHex("E09A12"), GoldEdge = Color.FromHex("6E4304");
    static readonly Color SilverTop = Color.FromHex("F4F7FB"), SilverBottom = Color.FromHex("9AA6B5");

    /// <summary>
    /// Top and Bottom are the ends of a face gradient and Edge is the dark rim. Panel reads only
    /// Top and Bottom, as it gets its rim colours separately.
    /// </summary>
    record struct Tone(Color Top, Color Bottom, Color Edge);

    static readonly Tone Green = new(Color.FromHex("8BEA62"), Color.FromHex("2C9A33"), Color.FromHex("14501A"));
    static readonly Tone Blue = new(Color.FromHex("62CCFF"), Color.FromHex("1E68CC"), Color.FromHex("0B3270"));
    static readonly Tone Gray = new(Color.FromHex("D3D8E0"), Color.FromHex("7B8493"), Color.FromHex("343944"));
    static readonly Tone Red = new(Color.FromHex("FF8070"), Color.FromHex("C42B27"), Color.FromHex("62100D"));
    /// <summary>
    /// Has to stay below the gold colours: static fields are set in the order they are written, and
    /// an earlier line would copy colours that are not set yet.
    /// </summary>
    static readonly Tone Gold = new(GoldTop, GoldBottom, GoldEdge);
    static readonly Tone Navy = new(Color.FromHex("33476A"), Color.FromHex("121A29"), Color.FromHex("070A10"));

    static Dictionary<string, (float, float, Action<UiPainter>)> BuildCatalogue()
    {
        var c = new Dictionary<string, (float, float, Action<UiPainter>)>
        {
            ["Blank"] = (4, 4, p => p.Fill(RoundRect(2, 2, 8, 8, 0), Color.White)),
            ["ButtonGreen"] = (120, 32, p => Plate(p, Green, 9)),
            ["ButtonBlue"] = (120, 32, p => Plate(p, Blue, 9)),
            ["ButtonGray"] = (120, 32, p => Plate(p, Gray, 9)),
            ["ButtonRed"] = (120, 32, p => Plate(p, Red, 9)),
            ["ButtonGold"] = (120, 32, p => Plate(p, Gold, 9)),
            ["ButtonShare"] = (40, 32, ShareButton),
            ["Pause"] = (30, 30, PauseButton),
            ["PanelPlate"] = (300, 170, p => Panel(p, Navy, GoldTop, GoldBottom, 14)),
            // The name dialog, the friend screen and the on-screen keyboard.
            ["DialogPlate"] = (340, 112, p => Panel(p, Navy, GoldTop, GoldBottom, 12)),
            ["FriendPlate"] = (360, 176, p => Panel(p, Navy, GoldTop, GoldBottom, 14)),
            ["KeyboardPlate"] = (440, 124, p => GlassPlate(p, 12, 0.94f)),
            ["FieldBox"] = (210, 30, p => Plate(p, Gray, 7)),
            ["KeyCap"] = (36, 21, p => Plate(p, Gray, 5)),
            ["KeyCapSpace"] = (196, 21, p => Plate(p, Gray, 6)),
            ["DialogOk"] = (76, 30, p => Plate(p, Green, 8)),
            ["DialogBack"] = (56, 22, p => Plate(p, Blue, 6)),
            ["GameOverPlate"] = (400, 224, p => Panel(p, Navy, GoldTop, GoldBottom, 16)),
            ["VersusPlateBlue"] = (190, 130, p => Panel(p, new Tone(Color.FromHex("2F7FD8"), Color.FromHex("0F2D66"), Ink), SilverTop, SilverBottom, 14)),
            ["VersusPlateRed"] = (190, 130, p => Panel(p, new Tone(Color.FromHex("D84A3C"), Color.FromHex("5E1010"), Ink), SilverTop, SilverBottom, 14)),
            ["VersusVS"] = (80, 80, VersusEmblem),
            ["ScoreBoxMutli"] = (240, 40, p => ScoreBox(p, true)),
            ["ScoreBoxPractice"] = (152, 40, p => ScoreBox(p, false)),
            ["Countdown3"] = (120, 120, p => Numeral(p, "3")),
            ["Countdown2"] = (120, 120, p => Numeral(p, "2")),
            ["Countdown1"] = (120, 120, p => Numeral(p, "1")),
            ["CountdownBonus"] = (150, 44, BonusRibbon),
            ["CrosshairLine"] = (5, 3.2f, p => CrossBar(p, 5, 3.2f)),
            ["CrosshairLineV"] = (3.2f, 5, p => CrossBar(p, 3.2f, 5)),
            ["CrosshairDot"] = (3.4f, 3.4f, p => { p.Fill(Circle(1.7f, 1.7f, 1.7f), Ink.WithAlpha(0.9f)); p.Fill(Circle(1.7f, 1.7f, 0.85f), Color.White); }),
            ["HitMarker"] = (26, 26, HitMarker),
            ["HudPlate"] = (72, 28, p => GlassPlate(p, 10)),
            ["PromptPlate"] = (190, 24, p => GlassPlate(p, 9, 0.85f)),
            ["TickerPlate"] = (150, 32, p => GlassPlate(p, 10)),
            ["TickerPlateSmall"] = (110, 32, p => GlassPlate(p, 10)),
            ["LoadingPlate"] = (240, 120, p => GlassPlate(p, 18, 0.92f)),
            ["AmmoIcon"] = (14, 22, AmmoIcon),
            ["GoldIcon"] = (24, 24, GoldIcon),
            ["ReloadHandle"] = (40, 64, ReloadHandle),
            ["ReloadHint"] = (30, 40, ReloadHint),
            ["TiltHint"] = (70, 70, TiltHint),
            ["BarFrame"] = (72, 7, p => BarFrame(p, 72, 7)),
            ["BarFrameWide"] = (240, 12, p => BarFrame(p, 240, 12)),
            ["BarFill"] = (16, 5, p => BarStrip(p, 16, 5, Color.FromHex("7CF5FF"), Color.FromHex("1C9BD6"))),
            ["BarEarned"] = (16, 5, p => BarStrip(p, 16, 5, Color.FromHex("FFF09A"), Color.FromHex("F0A81E"))),
            ["LoadingWheel"] = (56, 56, LoadingWheel),
            ["SpeechBubble"] = (80, 30, SpeechBubble),
            ["HighScoreRibbon"] = (90, 18, HighScoreRibbon),
        };
        AddScreenPictures(c);
        AddTrophyPictures(c);
        return c;
    }

    // ---- building blocks ----

    /// <summary>A raised, glossy plate: soft shadow, dark rim, gradient face, light band on top.</summary>
    static void Plate(UiPainter p, Tone t, float radius)
    {
        float w = p.WidthPoints, h = p.HeightPoints, m = 2f;
        // One point larger than the rim and 1.3 lower, so the soft shadow shows mostly underneath.
        // The margin m keeps space for it.
        p.Fill(RoundRect(w / 2, h / 2 + 1.3f, w - 2 * m + 1, h - 2 * m + 1, radius), Color.Black.WithAlpha(0.45f), feather: 2.2f);
        var rim = RoundRect(w / 2, h / 2, w - 2 * m, h - 2 * m, radius);
        p.Fill(rim, t.Edge);
        // The face is 3 points narrower and 3.6 shorter than the rim and sits 0.3 higher. That
        // leaves 1.5 points of rim at the top and sides but 2.1 at the bottom, which makes the
        // plate look raised.
        var face = RoundRect(w / 2, h / 2 - 0.3f, w - 2 * m - 3, h - 2 * m - 3.6f, radius - 1.5f);
        p.Fill(face, Grain(Vertical(m, h - m, t.Top, t.Bottom), 0.05f));
        // The gloss still has a little alpha where the band ends at 47% of the height, so a faint
        // line marks its lower edge.
        p.Fill(Intersect(face, Band(0, h * 0.47f)), Vertical(m, h * 0.47f, Color.White.WithAlpha(0.42f), Color.White.WithAlpha(0.06f)));
        // Taking away a copy of the face moved up by 1.1 leaves only a thin crescent along the
        // bottom edge, which is darkened as shade.
        p.Fill(Intersect(Subtract(face, Offset(face, 0, -1.1f)), Band(h / 2, h)), Color.Black.WithAlpha(0.18f));
    }

    /// <summary>A framed panel: a metal rim around a dark card with a lighter title band.</summary>
    static void Panel(UiPainter p, Tone card, Color rimTop, Color rimBottom, float radius)
    {
        float w = p.WidthPoints, h = p.HeightPoints, m = 4f;
        p.Fill(RoundRect(w / 2, h / 2 + 2f, w - 2 * m + 2, h - 2 * m + 2, radius), Color.Black.WithAlpha(0.55f), feather: 4f);
        p.Fill(RoundRect(w / 2, h / 2, w - 2 * m, h - 2 * m, radius), Vertical(m, h - m, rimTop, rimBottom));
        // Starts 0.6 points inside the metal and the body starts 2.5 inside. The rim therefore
        // reads as a thin bright line followed by 1.9 points of darker metal.
        p.Fill(RoundRect(w / 2, h / 2, w - 2 * m - 1.2f, h - 2 * m - 1.2f, radius - 0.6f), Shade(rimBottom, 0.55f).WithAlpha(0.9f));
        var body = RoundRect(w / 2, h / 2, w - 2 * m - 5, h - 2 * m - 5, radius - 2.5f);
        p.Fill(body, Grain(Vertical(m, h - m, card.Top, card.Bottom), 0.06f));
        // The title band has a fixed depth, ending at y 34 whatever the panel's height, and the
        // next fill draws a line one point thick directly below it. Content laid over the panel
        // can rely on that position.
        p.Fill(Intersect(body, Band(0, m + 30)), Vertical(m, m + 30, Color.White.WithAlpha(0.13f), Color.White.WithAlpha(0.03f)));
        p.Fill(Intersect(body, Band(m + 30, m + 31)), Color.White.WithAlpha(0.12f));
        p.Fill(Subtract(body, Grow(body, -1.2f)), Color.White.WithAlpha(0.07f));
    }

    /// <summary>A dark see-through plate for HUD readouts over the 3D view.</summary>
    static void GlassPlate(UiPainter p, float radius, float opacity = 0.78f)
    {
        float w = p.WidthPoints, h = p.HeightPoints;
        // Inset by one point all round; there is no shadow, so this margin is enough for the
        // smoothed edge.
        var outer = RoundRect(w / 2, h / 2, w - 2, h - 2, radius);
        // The opacity applies only to this body. The border and the gloss keep their own fixed
        // strength.
        p.Fill(outer, Vertical(0, h, Color.FromHex("1A2233").WithAlpha(opacity), Color.FromHex("05080E").WithAlpha(opacity)));
        p.Fill(Subtract(outer, Grow(outer, -1f)), Color.White.WithAlpha(0.28f));
        p.Fill(Intersect(Grow(outer, -1f), Band(0, h * 0.45f)), Color.White.WithAlpha(0.06f));
    }

    /// <summary>A crosshair line: white on a dark rim, so it reads over sky, brick and bunting alike.</summary>
    static void CrossBar(UiPainter p, float w, float h)
    {
        float t = MathF.Min(w, h);
        p.Fill(RoundRect(w / 2, h / 2, w, h, t / 2), Ink.WithAlpha(0.92f));
        p.Fill(RoundRect(w / 2, h / 2, w - t * 0.55f, h - t * 0.55f, t / 4), Color.White);
    }

    /// <summary>The hit marker: four short white ticks on the diagonals round the crosshair, dark-rimmed.</summary>
    static void HitMarker(UiPainter p)
    {
        float c = p.WidthPoints / 2;
        const float inner = 5.5f, outer = 11.5f, half = 1.2f;
        var ticks = new Sdf[4];
        for (int i = 0; i < 4; i++)
        {
            float a = MathF.PI / 4 + i * MathF.PI / 2;
            float dx = MathF.Cos(a), dy = MathF.Sin(a);
            ticks[i] = Capsule(c + dx * inner, c + dy * inner, c + dx * outer, c + dy * outer, half);
        }
        var all = Union(ticks);
        p.Fill(Grow(all, 0.9f), Ink.WithAlpha(0.9f));
        p.Fill(all, Color.White);
    }

    static void BarFrame(UiPainter p, float w, float h)
    {
        // Fills the picture right up to its borders, and the radius of half the height gives round
        // ends.
        var outer = RoundRect(w / 2, h / 2, w, h, h / 2);
        p.Fill(outer, Color.FromHex("0A0E16").WithAlpha(0.9f));
        p.Fill(Subtract(outer, Grow(outer, -0.8f)), Color.White.WithAlpha(0.35f));
        // Dark instead of light along the top, which makes the groove look sunken where a plate's
        // gloss would make it look raised.
        p.Fill(Intersect(Grow(outer, -0.8f), Band(0, h * 0.4f)), Color.Black.WithAlpha(0.4f));
    }

    /// <summary>A fill strip that looks the same however wide the bar stretches it (no ends).</summary>
    static void BarStrip(UiPainter p, float w, float h, Color top, Color bottom)
    {
        // The distance depends on y alone, so all columns are identical and stretching the strip
        // sideways changes nothing. The outer rows stay solid: at one pixel per point the first is
        // sampled at y 0.5, giving a distance of -0.5 and full coverage.
        p.Fill((x, y) => MathF.Max(-y, y - h), Vertical(0, h, top, bottom));
        p.Fill((x, y) => MathF.Max(-y, y - h * 0.35f), Color.White.WithAlpha(0.35f));
    }

    /// <summary>Lettering with a dark outline and a drop shadow, filled with a paint.</summary>
    static void Lettering(UiPainter p, Sdf glyphs, Paint fill, float outline, Color outlineColor, float shadow)
    {
        // The one number is both how far the shadow drops and how soft it is; 0 leaves it out. The
        // shadow is cast by the outlined letters, so it is as wide as the outline.
        if (shadow > 0) p.Fill(Offset(Grow(glyphs, outline), 0, shadow), Color.Black.WithAlpha(0.5f), feather: shadow);
        p.Fill(Grow(glyphs, outline), outlineColor);
        p.Fill(glyphs, fill);
    }

    // ---- pictures ----

    static void Numeral(UiPainter p, string digit)
    {
        float w = p.WidthPoints, h = p.HeightPoints;
        // The glow fades out twice at the same place. Its colour reaches zero alpha at radius 54,
        // and the feather of 8 takes the circle's edge from 50 out to 54, so no rim is visible.
        p.Fill(Circle(w / 2, h / 2, 50), Radial(w / 2, h / 2, 54, Color.FromHex("FFD54A").WithAlpha(0.35f), Color.FromHex("FF8A00").WithAlpha(0f)), feather: 8);
        var glyph = StrokeFont.Centered(digit, w / 2, h / 2, 70, 14);
        Lettering(p, glyph, Vertical(20, 100, Color.FromHex("FFF6C2"), Color.FromHex("FF9410")), 4.5f, Color.FromHex("3D1D00"), 3.5f);
        // A highlight on the upper half of the stroke.
        p.Fill(Intersect(Grow(glyph, -3.5f), Band(0, h * 0.42f)), Color.White.WithAlpha(0.45f));
    }

    static void BonusRibbon(UiPainter p)
    {
        float w = p.WidthPoints, h = p.HeightPoints;
        // The middle point of each end lies 10 points further in than its corners, which gives the
        // ribbon notched ends.
        var ribbon = Polygon((4, 6), (w - 4, 6), (w - 14, h / 2), (w - 4, h - 6), (4, h - 6), (14, h / 2));
        p.Fill(Offset(ribbon, 0, 2), Color.Black.WithAlpha(0.45f), feather: 2);
        p.Fill(ribbon, GoldEdge);
        // The red face is shrunk by 1.8 instead of the gold being grown, so the ribbon keeps its
        // size and its distance from the picture's border.
        p.Fill(Grow(ribbon, -1.8f), Vertical(6, h - 6, Color.FromHex("C7372F"), Color.FromHex("7A1410")));
        var text = StrokeFont.Centered("BONUS", w / 2, h / 2, 17, 4.2f);
        Lettering(p, text, Vertical(12, 32, GoldTop, GoldBottom), 1.6f, Color.FromHex("3A0B06"), 0);
    }

    static void PauseButton(UiPainter p)
    {
        // The half width is used for both axes, so this needs a square picture.
        float w = p.WidthPoints, c = w / 2;
        p.Fill(Circle(c, c + 1, 13.5f), Color.Black.WithAlpha(0.45f), feather: 1.8f);
        p.Fill(Circle(c, c, 13.5f), Gray.Edge);
        // Lifting the face by 0.2 leaves 1.3 points of rim above it and 1.7 below, so the lower
        // edge looks heavier.
        var face = Circle(c, c - 0.2f, 12f);
        p.Fill(face, Vertical(2, 28, Color.FromHex("4E5A70"), Color.FromHex("1B2130")));
        p.Fill(Intersect(face, Band(0, c)), Color.White.WithAlpha(0.12f));
        // The bars are 3.6 wide with centres 6.4 apart, which leaves a gap of 2.8. The outline
        // takes 0.8 from each side of that gap, so the two bars still read as separate.
        var bars = Union(RoundRect(c - 3.2f, c, 3.6f, 11, 1.2f), RoundRect(c + 3.2f, c, 3.6f, 11, 1.2f));
        p.Fill(Grow(bars, 0.8f), Ink.WithAlpha(0.8f));
        p.Fill(bars, Vertical(9, 21, Color.White, Color.FromHex("C9D3E2")));
    }

    static void ShareButton(UiPainter p)
    {
        Plate(p, Blue, 9);
        float cx = p.WidthPoints / 2, cy = p.HeightPoints / 2 - 0.5f;
        // Two strokes leave the left node and end at the two right nodes, using the same points as
        // the circles in the next line; a moved node needs both changed.
        var links = Union(Capsule(cx - 6, cy, cx + 5, cy - 6, 1.1f), Capsule(cx - 6, cy, cx + 5, cy + 6, 1.1f));
        var dots = Union(Circle(cx - 6, cy, 3), Circle(cx + 5, cy - 6, 3), Circle(cx + 5, cy + 6, 3));
        var icon = Union(links, dots);
        // The outline is drawn round the joined icon, so the links run into the nodes without dark
        // lines across them.
        p.Fill(Grow(icon, 0.9f), Blue.Edge.WithAlpha(0.8f));
        p.Fill(icon, Color.White);
    }

    static void ScoreBox(UiPainter p, bool twoPlayers)
    {
        float w = p.WidthPoints, h = p.HeightPoints, m = 2, r = 12;
        // With two players the score slot is in the middle; otherwise its centre is 32 points from
        // the right edge, leaving the space on the left free. In the 152 point box that puts it at
        // x 120.
        float slotCx = twoPlayers ? w / 2 : w - 32, slotW = 58;
        var outer = RoundRect(w / 2, h / 2, w - 2 * m, h - 2 * m, r);
        p.Fill(Offset(outer, 0, 1.5f), Color.Black.WithAlpha(0.45f), feather: 2.5f);
        p.Fill(outer, Ink);
        var face = Grow(outer, -1.6f);
        // The half plane x - slotCx is negative to the left, so this colours the part left of the
        // slot's centre, and the mirrored test below colours the rest. Each fill covers only half
        // at the seam and lets the dark base through, but the slot is painted over that line
        // afterwards.
        p.Fill(Intersect(face, (x, _) => x - slotCx), Vertical(m, h - m, Blue.Top, Blue.Bottom));
        if (twoPlayers) p.Fill(Intersect(face, (x, _) => slotCx - x), Vertical(m, h - m, Red.Top, Red.Bottom));
        else p.Fill(Intersect(face, (x, _) => slotCx - x), Vertical(m, h - m, Color.FromHex("3A4A66"), Color.FromHex("1A2233")));
        p.Fill(Intersect(face, Band(0, h * 0.45f)), Color.White.WithAlpha(0.2f));
        var slot = RoundRect(slotCx, h / 2, slotW, h - 6, 9);
        p.Fill(Grow(slot, 1.6f), Ink);
        p.Fill(slot, Vertical(3, h - 3, Color.FromHex("FFFDF2"), Color.FromHex("D8D2BC")));
        p.Fill(Intersect(slot, Band(0, h * 0.25f)), Color.Black.WithAlpha(0.06f));
    }

    static void AmmoIcon(UiPainter p)
    {
        float w = p.WidthPoints, h = p.HeightPoints, cx = w / 2;
        var tip = Union(Circle(cx, 7.5f, 4.2f), Polygon((cx - 4.2f, 7.5f), (cx + 4.2f, 7.5f), (cx + 4.2f, 11), (cx - 4.2f, 11)));
        var tipTop = Polygon((cx - 4.2f, 8), (cx, 1), (cx + 4.2f, 8));
        // The band trims the bulge of the circle at y 11, and the triangle adds the sharp point up
        // to y 1. The casing starts at 10.5, so the two parts overlap and leave no gap.
        var bullet = Union(Intersect(tip, Band(3, 11)), tipTop);
        var casing = RoundRect(cx, 15.5f, 8.4f, 10, 0.8f);
        var all = Union(bullet, casing);
        p.Fill(Grow(all, 1f), Ink.WithAlpha(0.85f));
        // Shading from left to right, not downwards, makes the bullet and the casing look round.
        p.Fill(bullet, Horizontal(cx - 4, cx + 4, Color.FromHex("F0A070"), Color.FromHex("9A4A22")));
        p.Fill(casing, Horizontal(cx - 4, cx + 4, Color.FromHex("FFE9A0"), Color.FromHex("B58416")));
        p.Fill(RoundRect(cx, 11.6f, 8.4f, 1.1f, 0.3f), Color.FromHex("7A5A10"));
        // One highlight from y 6 to 18 crosses both metals, so it must come after their fills and
        // the groove between them.
        p.Fill(RoundRect(cx - 1.6f, 12, 1.2f, 12, 0.6f), Color.White.WithAlpha(0.35f));
    }

    static void GoldIcon(UiPainter p)
    {
        // Ten points wide at the top and eighteen at the base, so the bar seems to rest on the
        // ground.
        var bar = Polygon((3, 18), (7, 7), (17, 7), (21, 18));
        p.Fill(Offset(bar, 0, 1.2f), Color.Black.WithAlpha(0.45f), feather: 1.5f);
        p.Fill(Grow(bar, 1.1f), GoldEdge);
        p.Fill(bar, Vertical(7, 18, GoldTop, GoldBottom));
        // Shares the bar's upper corners and narrows downwards, which reads as a bevel catching
        // the light.
        p.Fill(Polygon((7, 7), (17, 7), (15.6f, 11), (8.4f, 11)), Color.White.WithAlpha(0.35f));
        p.Fill(Star(18, 6, 3.2f, 1.1f, 4), Color.White.WithAlpha(0.9f));
    }

    static void ReloadHandle(UiPainter p)
    {
        float w = p.WidthPoints, h = p.HeightPoints;
        var body = RoundRect(w / 2, h / 2, w - 4, h - 4, 11);
        p.Fill(Offset(body, 0, 1.5f), Color.Black.WithAlpha(0.45f), feather: 2);
        p.Fill(body, Gray.Edge);
        var face = Grow(body, -1.6f);
        p.Fill(face, Grain(Horizontal(2, w - 2, Color.FromHex("8E98A8"), Color.FromHex("E4E9F0")), 0.08f));
        // This half plane is negative to the left of the middle, so the left half is darkened and
        // a faint crease runs down the handle.
        p.Fill(Intersect(face, (x, _) => x - w / 2), Color.Black.WithAlpha(0.08f));
        // Grip ridges and a downward chevron: pull me down.
        for (int i = 0; i < 3; i++) p.Fill(RoundRect(w / 2, 12 + i * 4.2f, w - 16, 1.5f, 0.7f), Color.Black.WithAlpha(0.35f));
        var chevron = Union(Capsule(w / 2 - 8, 32, w / 2, 40, 2.2f), Capsule(w / 2 + 8, 32, w / 2, 40, 2.2f));
        // The same chevron 9 points lower, so the tips are at y 40 and 49.
        var chevron2 = Offset(chevron, 0, 9);
        // Both outlines are painted before either fill; otherwise the outline of the second
        // chevron could darken the first.
        p.Fill(Grow(Union(chevron, chevron2), 1f), Ink.WithAlpha(0.7f));
        p.Fill(chevron, Color.FromHex("FFD34A"));
        p.Fill(chevron2, Color.FromHex("FFB020"));
    }

    static void ReloadHint(UiPainter p)
    {
        float w = p.WidthPoints, cx = w / 2;
        // The shaft ends at y 23 and the head begins at 21, and this overlap keeps a gap from
        // opening between them.
        var arrow = Union(RoundRect(cx, 13, 8, 20, 2.5f), Polygon((cx - 12, 21), (cx + 12, 21), (cx, 36)));
        p.Fill(Grow(arrow, 1.8f), Ink.WithAlpha(0.8f));
        p.Fill(arrow, Vertical(3, 36, Color.White, Color.FromHex("FFD34A")));
    }

    static void TiltHint(UiPainter p)
    {
        float c = p.WidthPoints / 2;
        // About 29 degrees. Positive angles turn clockwise because y points down, so the right end
        // of the phone dips.
        float a = 0.5f;
        (float, float) R(float x, float y) => (c + x * MathF.Cos(a) - y * MathF.Sin(a), c + 4 + x * MathF.Sin(a) + y * MathF.Cos(a));
        // The case and the screen go through the same R, so they turn together around the point 4
        // below the centre.
        var phone = Polygon(R(-22, -12), R(22, -12), R(22, 12), R(-22, 12));
        var screen = Polygon(R(-17, -9), R(17, -9), R(17, 9), R(-17, 9));
        p.Fill(Grow(phone, 1.5f), Ink.WithAlpha(0.75f));
        p.Fill(phone, Color.FromHex("E9EEF5"));
        p.Fill(screen, Vertical(10, 60, Color.FromHex("4FB8FF"), Color.FromHex("1B4FA0")));
        var arc = (Sdf)((x, y) =>
        {
            // The arc has its centre on the phone's turning point, with a radius of 29 and a half
            // width of 1.8.
            float d = MathF.Abs(MathF.Sqrt((x - c) * (x - c) + (y - c - 4) * (y - c - 4)) - 29) - 1.8f;
            float ang = MathF.Atan2(y - c - 4, x - c);
            // Keeps the part above the phone, from the upper left to just right of the top.
            // Outside it the distance is at least 3, which stays positive after the outline's
            // growth of 1.2, so the outline ends with the arc.
            return ang is > -2.6f and < -1.2f ? d : MathF.Max(d, 3f);
        });
        p.Fill(Grow(arc, 1.2f), Ink.WithAlpha(0.7f));
        p.Fill(arc, Color.FromHex("FFD34A"));
        // Places the head at the arc's end, about (45.5, 12), from the same radius and the same
        // angle of -1.2. The corners of the head are fixed offsets, so they suit only this end
        // angle.
        float ex = c + 29 * MathF.Cos(-1.2f), ey = c + 4 + 29 * MathF.Sin(-1.2f);
        var head = Polygon((ex - 5, ey - 4), (ex + 6, ey + 1), (ex - 3, ey + 7));
        p.Fill(Grow(head, 1.2f), Ink.WithAlpha(0.7f));
        p.Fill(head, Color.FromHex("FFD34A"));
    }

    static void LoadingWheel(UiPainter p)
    {
        float c = p.WidthPoints / 2;
        for (int i = 0; i < 12; i++)
        {
            // Dot 0 is at the top and the others follow clockwise at steps of 30 degrees.
            float ang = i / 12f * MathF.PI * 2 - MathF.PI / 2;
            // Opacity rises evenly from 0.25 for the first dot to 1 for the last, and the radius
            // below grows from 2.6 to 4.4. The strongest dot therefore sits just before the top,
            // with the faintest one next to it.
            float k = 0.25f + 0.75f * i / 11f;
            float r = 2.6f + 1.8f * i / 11f;
            float x = c + 20 * MathF.Cos(ang), y = c + 20 * MathF.Sin(ang);
            // The shadow's alpha is scaled by k too; at a fixed strength it would outweigh the
            // faint dots.
            p.Fill(Circle(x, y, r + 0.8f), Color.Black.WithAlpha(0.35f * k));
            p.Fill(Circle(x, y, r), Color.White.WithAlpha(k));
        }
    }

    static void SpeechBubble(UiPainter p)
    {
        float w = p.WidthPoints, h = p.HeightPoints;
        // In an 80 by 30 picture the body covers x 8 to 78 and y 2 to 24. The tail starts at y 20,
        // inside the body, and comes down to (4, 29), so the union has no seam and the outline
        // runs round both.
        var bubble = Union(RoundRect(w / 2 + 3, h / 2 - 2, w - 10, h - 8, 9), Polygon((12, h - 10), (22, h - 10), (4, h - 1)));
        p.Fill(Offset(bubble, 0, 1.2f), Color.Black.WithAlpha(0.4f), feather: 1.6f);
        p.Fill(Grow(bubble, 1.2f), Ink);
        p.Fill(bubble, Vertical(2, h, Color.White, Color.FromHex("DDE3EC")));
    }

    static void HighScoreRibbon(UiPainter p)
    {
        float w = p.WidthPoints, h = p.HeightPoints;
        // The one point margin at the sides leaves just enough space for the 0.9 point outline,
        // and each end is notched by 6 points.
        var ribbon = Polygon((1, 2), (w - 1, 2), (w - 7, h / 2), (w - 1, h - 2), (1, h - 2), (7, h / 2));
        p.Fill(Grow(ribbon, 0.9f), GoldEdge);
        p.Fill(ribbon, Vertical(2, h - 2, Color.FromHex("FF6A5C"), Color.FromHex("A81D1A")));
        p.Fill(Intersect(ribbon, Band(0, h * 0.45f)), Color.White.WithAlpha(0.2f));
    }

    static void VersusEmblem(UiPainter p)
    {
        // Fits a square picture only, as the half width is the centre on both axes. The gradients
        // below use fixed positions for a size of 80: a disc of radius 35 around 40 runs from 5 to
        // 75.
        float c = p.WidthPoints / 2;
        p.Fill(Circle(c, c + 2, 35), Color.Black.WithAlpha(0.5f), feather: 3);
        p.Fill(Circle(c, c, 35), Vertical(5, 75, GoldTop, GoldBottom));
        // At 31.5 against 35, the red disc leaves a gold rim 3.5 points wide.
        p.Fill(Circle(c, c, 31.5f), Vertical(8, 72, Color.FromHex("E23B2E"), Color.FromHex("5A0C0A")));
        p.Fill(Intersect(Circle(c, c, 31.5f), Band(0, c - 4)), Color.White.WithAlpha(0.12f));
        var vs = StrokeFont.Centered("VS", c, c, 26, 6.5f);
        // The letters come after the gloss, so it brightens the disc but not the lettering.
        Lettering(p, vs, Vertical(26, 54, Color.White, Color.FromHex("FFE08A")), 2.4f, Color.FromHex("2A0504"), 2f);
    }
}
