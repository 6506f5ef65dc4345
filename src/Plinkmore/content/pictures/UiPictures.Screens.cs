/*
 * Holds the drawing recipes for the menu, suite, modes, weapons and help pictures.
 * AddScreenPictures enters each one in a table under its name, with a size in points and an action
 * that paints it on a UiPainter, so nothing is drawn until that action is called. The recipes
 * build shapes from UiPainter's distance functions and fill them back to front, commonly shadow,
 * rim, face and then highlight, so the order of the Fill calls decides what covers what. Some
 * measure from the painter's size and others use fixed coordinates that suit their table entry, so
 * a changed size can need changes in the recipe too.
 */
using Plinkmore.Platform;
using static Plinkmore.Content.UiPainter;

namespace Plinkmore.Content;

// The pictures of the screens between matches: the main menu's logo and buttons, the suite cards,
// the modes and weapons screens, the stat help and the double-gold offer. The galleries' own
// pictures on the suite and modes screens and the guns on the weapons screen are drawn by cameras
// (ScreenPictureStudio); the ones here stand in for them until they are drawn, and where no
// renderer exists.
public static partial class UiPictures
{
    static readonly Tone Teal = new(Color.FromHex("5FE0D0"), Color.FromHex("178C86"), Color.FromHex("0A4744"));
    static readonly Tone Crimson = new(Color.FromHex("FF6B5A"), Color.FromHex("B3201C"), Color.FromHex("560C0A"));
    static readonly Tone Lime = new(Color.FromHex("9BEF5F"), Color.FromHex("2E9E2F"), Color.FromHex("124F16"));
    static readonly Color Cream = Color.FromHex("FFF6D8");

    /// <summary>
    /// Entries are set through the indexer, so a name that is already in the table is replaced
    /// without an error.
    /// </summary>
    static void AddScreenPictures(Dictionary<string, (float, float, Action<UiPainter>)> c)
    {
        c["MainLogoPro"] = (340, 100, p => Logo(p, pro: true));
        c["MainLogo"] = (340, 100, p => Logo(p, pro: false));
        c["ButtonPlay"] = (180, 52, p => Plate(p, Lime, 15));
        c["ButtonBlueWide"] = (180, 38, p => Plate(p, Blue, 11));
        c["ButtonGreenSmall"] = (82, 30, p => Plate(p, Green, 9));
        c["ButtonBlueSmall"] = (82, 30, p => Plate(p, Blue, 9));
        c["ButtonUpgrade"] = (40, 18, p => Plate(p, Green, 6));
        c["ButtonBack"] = (84, 30, BackButton);
        c["ButtonCompete"] = (176, 110, p => BigChoice(p, Crimson));
        c["ButtonPractice"] = (176, 110, p => BigChoice(p, Teal));
        c["RoundButton"] = (44, 44, RoundButton);
        c["IconGun"] = (30, 18, GunIcon);
        c["IconProfile"] = (24, 24, ProfileIcon);
        c["IconStore"] = (24, 24, StoreIcon);
        c["IconFeature"] = (24, 24, FeatureIcon);
        c["IconSettings"] = (24, 24, SettingsIcon);
        c["IconMore"] = (24, 24, MoreIcon);
        c["IconDuel"] = (56, 36, DuelIcon);
        c["IconTarget"] = (40, 40, TargetIcon);
        c["SuiteCard"] = (140, 186, SuiteCard);
        // The number passed to PictureHole is a corner radius, not a size: 6 rounds this picture,
        // while 0 leaves the modes placeholder square.
        c["SuitePicture"] = (124, 88, p => PictureHole(p, 6));
        c["CheckBadge"] = (16, 16, CheckBadge);
        c["ModesFrame"] = (268, 174, ModesFrame);
        // One point smaller on each side than the 250x157 opening that ModesFrame paints, so a
        // thin dark line stays visible round it.
        c["ModesPlaceholder"] = (248, 155, p => PictureHole(p, 0));
        c["ArrowLeft"] = (36, 52, p => Arrow(p, left: true));
        c["ArrowRight"] = (36, 52, p => Arrow(p, left: false));
        c["LockIcon"] = (20, 24, LockIcon);
        c["WeaponsStage"] = (330, 112, WeaponsStage);
        c["GunPlaceholder"] = (240, 68, GunPlaceholder);
        c["StatsPlate"] = (430, 104, p => Panel(p, Navy, SilverTop, SilverBottom, 12));
        // The bar recipes are handed their size as arguments as well, so both pairs of numbers
        // have to change together.
        c["StatBarFrame"] = (241, 12, p => BarFrame(p, 241, 12));
        c["StatBarFill"] = (16, 8, p => BarStrip(p, 16, 8, Color.FromHex("FFE98A"), Color.FromHex("E58E10")));
        c["LevelPips"] = (60, 5, LevelPips);
        c["HelpButton"] = (16, 16, HelpButton);
        c["HelpAccuracy"] = (96, 80, HelpAccuracy);
        c["HelpRecoil"] = (96, 80, HelpRecoil);
        c["HelpReloadSpeed"] = (96, 80, HelpReloadSpeed);
        c["ArrowSmall"] = (20, 16, SmallArrow);
        // Behind a screen's title, so the name reads over the gallery's lamps and bunting.
        c["TitlePlate"] = (180, 28, p => Panel(p, Navy, GoldTop, GoldBottom, 12));
        c["EquippedBadge"] = (86, 22, EquippedBadge);
        c["ButtonEquip"] = (86, 26, p => Plate(p, Green, 8));
    }

    /// <summary>The badge of the gun in use: a gold-rimmed green tab with a check mark at its left.</summary>
    static void EquippedBadge(UiPainter p)
    {
        float w = p.WidthPoints, h = p.HeightPoints;
        // The radius is half the tab's own height, which makes the ends full half circles: a
        // height of 22 gives a tab 20 high with a radius of 10.
        var tab = RoundRect(w / 2, h / 2, w - 2, h - 2, h / 2 - 1);
        p.Fill(Offset(tab, 0, 1.5f), Color.Black.WithAlpha(0.4f), feather: 1.5f);
        p.Fill(tab, Vertical(1, h - 1, GoldTop, GoldBottom));
        p.Fill(Grow(tab, -1.6f), Vertical(2, h - 2, Lime.Top, Lime.Bottom));
        // Both strokes share the point (12.5, h / 2 + 4), where their round caps merge into a
        // smooth corner.
        var check = Union(Capsule(9, h / 2, 12.5f, h / 2 + 4, 1.6f), Capsule(12.5f, h / 2 + 4, 19, h / 2 - 4.5f, 1.6f));
        p.Fill(Grow(check, 1f), Lime.Edge);
        p.Fill(check, Color.White);
    }

    // ---- main menu ----

    /// <summary>The game's name in gold stroke lettering, a red "2" seal and, for the full game, a "PRO" ribbon.</summary>
    static void Logo(UiPainter p, bool pro)
    {
        float w = p.WidthPoints, h = p.HeightPoints;
        const string name = "PLINKMORE";
        // The word and the seal after it fill the width, less room for the outline.
        const float seal = 44, margin = 7;
        // Scales the lettering by width: 340 less two margins of 7 and the seal's 44 leaves 282
        // points for the word. A shorter name therefore comes out taller, which also pushes the
        // seal and the ribbon down, as both are placed from this height.
        float height = (w - 2 * margin - seal) * StrokeFont.GlyphHeight / StrokeFont.Measure(name);
        float stroke = height * 0.22f;
        float width = StrokeFont.Measure(name) * height / StrokeFont.GlyphHeight;
        float x0 = margin, y0 = 12;
        var word = StrokeFont.Text(name, x0, y0, height, stroke);
        // The same word is filled at shrinking growths, 5.5, 2.6 and 0, so each layer leaves a
        // border of the one beneath. The widest, 5.5, fits inside the side margin of 7.
        p.Fill(Offset(Grow(word, 5.5f), 0, 4), Color.Black.WithAlpha(0.55f), feather: 4);
        p.Fill(Grow(word, 5.5f), Color.FromHex("2A1400"));
        p.Fill(Grow(word, 2.6f), Vertical(y0 - 4, y0 + height + 4, Color.FromHex("FFF3B0"), GoldEdge));
        p.Fill(word, Vertical(y0, y0 + height, GoldTop, GoldBottom));
        // The gloss is the word shrunk by 1.6 and cut to its upper 42%, so it stays clear of the
        // letters' edges.
        p.Fill(Intersect(Grow(word, -1.6f), Band(0, y0 + height * 0.42f)), Color.White.WithAlpha(0.5f));

        // The seal with the "2".
        float sx = x0 + width + seal / 2 + 3, sy = y0 + height * 0.3f;
        p.Fill(Offset(Circle(sx, sy, 17), 0, 2.5f), Color.Black.WithAlpha(0.5f), feather: 3);
        p.Fill(Circle(sx, sy, 17), Vertical(sy - 17, sy + 17, GoldTop, GoldEdge));
        p.Fill(Circle(sx, sy, 14.5f), Vertical(sy - 15, sy + 15, Color.FromHex("F04A3A"), Color.FromHex("7A1010")));
        var two = StrokeFont.Centered("2", sx, sy, 17, 4.4f);
        p.Fill(Grow(two, 1.3f), Color.FromHex("3A0705"));
        p.Fill(two, Color.White);

        if (!pro) return;
        // The ribbon's lower edge is at y0 + height + 31, so the word can be at most 57 points
        // high before the ribbon leaves the 100-point canvas.
        float rw = 84, rh = 22, rx = w / 2 + 60, ry = y0 + height + 20;
        // The third and last points lie 8 points inside the ends at mid height, which cuts a notch
        // into both.
        var ribbon = Polygon((rx - rw / 2, ry - rh / 2), (rx + rw / 2, ry - rh / 2), (rx + rw / 2 - 8, ry), (rx + rw / 2, ry + rh / 2), (rx - rw / 2, ry + rh / 2), (rx - rw / 2 + 8, ry));
        p.Fill(Offset(ribbon, 0, 2), Color.Black.WithAlpha(0.45f), feather: 2);
        p.Fill(Grow(ribbon, 1.4f), GoldEdge);
        p.Fill(ribbon, Vertical(ry - rh / 2, ry + rh / 2, Color.FromHex("3E7BE0"), Color.FromHex("143A86")));
        p.Fill(Intersect(ribbon, Band(0, ry - 1)), Color.White.WithAlpha(0.16f));
        var proText = StrokeFont.Centered("PRO", rx, ry, 11, 3f);
        Lettering(p, proText, Vertical(ry - 6, ry + 6, GoldTop, GoldBottom), 1.2f, Color.FromHex("0B1D45"), 0);
    }

    /// <summary>A round dark button with a gold rim, for the icon buttons of the main menu.</summary>
    static void RoundButton(UiPainter p)
    {
        // Both centre coordinates come from the width, so the canvas has to be square. At 44
        // points the rim's radius is 19.5 and the face's 17.3.
        float c = p.WidthPoints / 2, r = c - 2.5f;
        p.Fill(Circle(c, c + 1.6f, r), Color.Black.WithAlpha(0.5f), feather: 2.2f);
        p.Fill(Circle(c, c, r), Vertical(0, p.HeightPoints, GoldTop, GoldEdge));
        var face = Circle(c, c, r - 2.2f);
        p.Fill(face, Grain(Vertical(2, p.HeightPoints - 2, Color.FromHex("3B4E74"), Color.FromHex("131B2C")), 0.06f));
        p.Fill(Intersect(face, Band(0, c - 2)), Color.White.WithAlpha(0.14f));
    }

    /// <summary>
    /// Common finish for the plain white icons: a soft dark copy, grown by 1.1 and moved down by
    /// 0.9, keeps the shape readable on light and dark grounds. The caller passes the whole icon as
    /// one shape, so no shadow falls between its parts.
    /// </summary>
    static void Icon(UiPainter p, Sdf shape)
    {
        p.Fill(Offset(Grow(shape, 1.1f), 0, 0.9f), Color.Black.WithAlpha(0.5f), feather: 1f);
        p.Fill(shape, Vertical(0, p.HeightPoints, Color.White, Color.FromHex("C8D4E6")));
    }

    static void GunIcon(UiPainter p)
    {
        var gun = Union(
            RoundRect(14, 5.5f, 24, 5, 1.2f),                       // slide
            Polygon((5, 7), (12.5f, 7), (11, 16.5f), (4.5f, 16.5f)), // grip
            Capsule(13.5f, 9.5f, 16.5f, 9.5f, 1f),                    // trigger guard
            RoundRect(24.5f, 3.2f, 1.6f, 2.2f, 0.4f));                // sight
        // The circle bites into the capsule from below and leaves an arch as the guard. Its top is
        // at y 9, under the slide's lower edge at 8, so the slide is not cut.
        Icon(p, Subtract(gun, Circle(15, 10.5f, 1.5f)));
    }

    /// <summary>
    /// The shoulders are the top of a large circle, cut flat at y 20.5. They start at 13.5 and the
    /// head ends at 12.6, which leaves a gap of 0.9 as the neck.
    /// </summary>
    static void ProfileIcon(UiPainter p) =>
        Icon(p, Union(Circle(12, 8, 4.6f), Intersect(Circle(12, 23, 9.5f), Band(0, 20.5f))));

    static void StoreIcon(UiPainter p)
    {
        // A little stack of gold bars.
        void Bar(float x, float y)
        {
            var bar = Polygon((x - 6, y + 3), (x - 4, y - 3), (x + 4, y - 3), (x + 6, y + 3));
            p.Fill(Grow(bar, 1f), GoldEdge);
            p.Fill(bar, Vertical(y - 3, y + 3, GoldTop, GoldBottom));
            p.Fill(Polygon((x - 4, y - 3), (x + 4, y - 3), (x + 3.3f, y - 1), (x - 3.3f, y - 1)), Color.White.WithAlpha(0.4f));
        }
        p.Fill(Offset(Circle(12, 15, 9), 0, 1), Color.Black.WithAlpha(0.3f), feather: 3);
        // The two lower bars go first. The top bar's rim reaches y 15 and theirs begins at 13.5,
        // so drawing it last makes it rest in front of them.
        Bar(7, 17.5f);
        Bar(17, 17.5f);
        Bar(12, 11);
    }

    static void FeatureIcon(UiPainter p)
    {
        // The centre is 0.6 below the middle because a star is not balanced: its top point rises
        // 10.5 above the centre, while the lower tips reach only about 8.5 below it.
        var star = Star(12, 12.6f, 10.5f, 4.6f);
        p.Fill(Offset(Grow(star, 1.2f), 0, 1), Color.Black.WithAlpha(0.5f), feather: 1f);
        p.Fill(Grow(star, 1f), GoldEdge);
        p.Fill(star, Vertical(2, 22, GoldTop, GoldBottom));
    }

    static void SettingsIcon(UiPainter p)
    {
        // A cog: a ring with eight teeth and a hole.
        Sdf cog = (x, y) =>
        {
            float dx = x - 12, dy = y - 12;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            float a = MathF.Atan2(dy, dx);
            // The cosine of eight times the angle peaks eight times in a turn, and each peak lifts
            // the radius from 7.4 to 9.6. The threshold of 0.25 makes a tooth about 19 degrees
            // wide out of each 45. The result is a radial distance, so Grow lengthens the teeth
            // without widening them.
            float tooth = MathF.Cos(a * 8) > 0.25f ? 9.6f : 7.4f;
            return r - tooth;
        };
        Icon(p, Subtract(cog, Circle(12, 12, 3.4f)));
    }

    static void MoreIcon(UiPainter p)
    {
        var dots = new List<Sdf>();
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                dots.Add(RoundRect(5 + i * 7, 5 + j * 7, 5, 5, 1.3f));
        Icon(p, Union(dots.ToArray()));
    }

    static void BackButton(UiPainter p)
    {
        Plate(p, Gray, 9);
        float cy = p.HeightPoints / 2 - 0.3f;
        // Both strokes meet at x 14 and open to the right, so the chevron points left. It keeps to
        // the left end of the 84-point plate.
        var chevron = Union(Capsule(14, cy, 20, cy - 6, 1.9f), Capsule(14, cy, 20, cy + 6, 1.9f));
        p.Fill(Grow(chevron, 1f), Gray.Edge.WithAlpha(0.8f));
        p.Fill(chevron, Color.White);
    }

    // ---- suite and play screens ----

    /// <summary>A tall card with a gold rim, a window for the gallery's picture and a strip for its progress.</summary>
    static void SuiteCard(UiPainter p)
    {
        float w = p.WidthPoints, h = p.HeightPoints;
        Panel(p, Navy, GoldTop, GoldBottom, 14);
        // The window the gallery's picture sits in (picture at 0,10 of 124x88 around the card's centre).
        var hole = RoundRect(w / 2, h / 2 - 10, 128, 92, 7);
        p.Fill(Grow(hole, 1.6f), Color.FromHex("0A0E16"));
        p.Fill(Subtract(Grow(hole, 1.6f), hole), Color.White.WithAlpha(0.18f));
        // The progress strip.
        var strip = RoundRect(w / 2, h / 2 + 52, w - 26, 22, 11);
        p.Fill(strip, Color.Black.WithAlpha(0.4f));
        p.Fill(Subtract(strip, Grow(strip, -1f)), Color.White.WithAlpha(0.1f));
    }

    /// <summary>A dark, grained hole with a faint camera mark: what a gallery's picture shows until it is drawn.</summary>
    static void PictureHole(UiPainter p, float radius)
    {
        float w = p.WidthPoints, h = p.HeightPoints;
        // The shape fills the canvas with no inset and still has solid straight edges: the
        // outermost pixel centres lie half a pixel inside, which gives full cover.
        var all = RoundRect(w / 2, h / 2, w, h, radius);
        p.Fill(all, Grain(Radial(w / 2, h / 2, w * 0.6f, Color.FromHex("2B3550"), Color.FromHex("0C111C")), 0.08f));
        // The mark is sized from the height, so it keeps its proportions on both canvases: the
        // outer ring's radius is 17.6 at 88 points and 31 at 155.
        var target = Union(Ring(w / 2, h / 2, h * 0.2f, h * 0.04f), Ring(w / 2, h / 2, h * 0.09f, h * 0.04f), Circle(w / 2, h / 2, h * 0.025f));
        p.Fill(target, Color.White.WithAlpha(0.12f));
    }

    static void CheckBadge(UiPainter p)
    {
        p.Fill(Circle(8, 8.6f, 7.6f), Color.Black.WithAlpha(0.45f), feather: 1.2f);
        p.Fill(Circle(8, 8, 7.4f), Lime.Edge);
        p.Fill(Circle(8, 8, 6.3f), Vertical(1, 15, Lime.Top, Lime.Bottom));
        // The strokes share the point (7, 10.8), so the round caps close the corner of the tick.
        var tick = Union(Capsule(4.6f, 8.2f, 7, 10.8f, 1.1f), Capsule(7, 10.8f, 11.6f, 5.4f, 1.1f));
        p.Fill(tick, Color.White);
    }

    /// <summary>A large choice plate: coloured face, dark rim, a gloss band and a lighter footer.</summary>
    static void BigChoice(UiPainter p, Tone t)
    {
        float w = p.WidthPoints, h = p.HeightPoints;
        Plate(p, t, 16);
        // The inset of 4.5 a side keeps the footer off the plate's rim. On a 110-point plate it
        // covers y 80 to 105.5, and its black fill darkens the face there.
        var footer = Intersect(RoundRect(w / 2, h / 2, w - 9, h - 9, 13), Band(h - 30, h));
        p.Fill(footer, Color.Black.WithAlpha(0.22f));
    }

    static void DuelIcon(UiPainter p)
    {
        // Two pistols facing each other, and a spark between their muzzles.
        Sdf Pistol(float x, float y, float dir)
        {
            // Measures along the barrel from the back of the gun, so dir -1 gives the mirror
            // image. Mirroring reverses the winding of the corners, which Polygon accepts.
            float X(float v) => x + dir * v;
            return Union(
                Polygon((X(0), y), (X(18), y), (X(18), y + 5.5f), (X(0), y + 5.5f)),
                Polygon((X(1), y + 5), (X(7.5f), y + 5), (X(5.5f), y + 15), (X(-1), y + 15)),
                Capsule(X(8), y + 7.5f, X(11), y + 7.5f, 1f));
        }
        var guns = Union(Pistol(3, 11, 1), Pistol(53, 11, -1));
        p.Fill(Offset(Grow(guns, 1.4f), 0, 1.2f), Color.Black.WithAlpha(0.45f), feather: 1.2f);
        p.Fill(Grow(guns, 1.2f), Color.FromHex("3A0705"));
        p.Fill(guns, Vertical(10, 27, Color.White, Color.FromHex("D6DEEA")));
        // The muzzles end at x 21 and 35. A four-pointed star at 28 with an outer radius of 7.5
        // spans 20.5 to 35.5 and so just touches both.
        var spark = Star(28, 13.5f, 7.5f, 2.6f, 4);
        p.Fill(Grow(spark, 0.9f), GoldEdge);
        p.Fill(spark, Vertical(6, 21, Color.FromHex("FFF9C4"), GoldBottom));
    }

    static void TargetIcon(UiPainter p)
    {
        float c = p.WidthPoints / 2;
        p.Fill(Offset(Circle(c, c, 17), 0, 1.3f), Color.Black.WithAlpha(0.45f), feather: 1.5f);
        // Discs go from large to small, with radii 17, 12.7, 8.4 and 4.1, because each covers the
        // middle of the one before and leaves a ring of it.
        for (int i = 0; i < 4; i++)
        {
            float r = 17 - i * 4.3f;
            p.Fill(Circle(c, c, r), i % 2 == 0 ? Color.White : Color.FromHex("D33A2C"));
        }
        p.Fill(Circle(c, c, 2.2f), Color.FromHex("D33A2C"));
        p.Fill(Intersect(Circle(c, c, 17), Band(0, c - 3)), Color.White.WithAlpha(0.15f));
    }

    // ---- modes screen ----

    static void ModesFrame(UiPainter p)
    {
        float w = p.WidthPoints, h = p.HeightPoints;
        var outer = RoundRect(w / 2, h / 2, w - 4, h - 4, 10);
        p.Fill(Offset(outer, 0, 2.5f), Color.Black.WithAlpha(0.55f), feather: 4);
        p.Fill(outer, Vertical(2, h - 2, GoldTop, GoldEdge));
        p.Fill(Grow(outer, -2.4f), Vertical(2, h - 2, Color.FromHex("5A3A08"), Color.FromHex("2A1A02")));
        // The opening leaves about 4 points of the brown mat visible inside the gold rim.
        // ModesPlaceholder is sized to fit in it.
        p.Fill(RoundRect(w / 2, h / 2, 250, 157, 3), Color.FromHex("05070C"));
    }

    static void Arrow(UiPainter p, bool left)
    {
        float w = p.WidthPoints, h = p.HeightPoints, cx = w / 2, cy = h / 2;
        var body = RoundRect(cx, cy, w - 4, h - 4, 12);
        p.Fill(Offset(body, 0, 1.6f), Color.Black.WithAlpha(0.5f), feather: 2);
        p.Fill(body, Vertical(0, h, GoldTop, GoldEdge));
        p.Fill(Grow(body, -2f), Grain(Vertical(2, h - 2, Color.FromHex("3B4E74"), Color.FromHex("131B2C")), 0.06f));
        // Only the chevron is mirrored: its tip lies at cx + 4d and its tails at cx - 4d, so for
        // the left arrow they are at 14 and 22. The plate and its shading are the same for both.
        float d = left ? -1 : 1;
        var chevron = Union(Capsule(cx + d * 4, cy, cx - d * 4, cy - 10, 3f), Capsule(cx + d * 4, cy, cx - d * 4, cy + 10, 3f));
        p.Fill(Grow(chevron, 1.1f), Color.FromHex("2A1400"));
        p.Fill(chevron, Vertical(cy - 12, cy + 12, GoldTop, GoldBottom));
    }

    static void LockIcon(UiPainter p)
    {
        var shackle = Intersect(Ring(10, 10, 5.4f, 2.4f), Band(0, 10));
        // The legs stand at 10 plus and minus the ring's radius of 5.4 and share its thickness of
        // 2.4, so they continue the half ring without a step. They reach y 13, below the body's
        // top at 11.5, and the body is painted later to hide their ends.
        var legs = Union(RoundRect(4.6f, 11, 2.4f, 4, 0.4f), RoundRect(15.4f, 11, 2.4f, 4, 0.4f));
        var body = RoundRect(10, 17, 16, 11, 2);
        var all = Union(shackle, legs, body);
        p.Fill(Grow(all, 1.1f), Ink.WithAlpha(0.85f));
        p.Fill(Union(shackle, legs), Vertical(3, 13, SilverTop, SilverBottom));
        p.Fill(body, Vertical(11, 23, GoldTop, GoldBottom));
        p.Fill(Union(Circle(10, 16, 1.6f), RoundRect(10, 18.5f, 1.2f, 3.4f, 0.5f)), GoldEdge);
    }

    // ---- weapons screen ----

    /// <summary>A dark stage with a spotlight from above and a lit floor ellipse the gun hovers over.</summary>
    static void WeaponsStage(UiPainter p)
    {
        float w = p.WidthPoints, h = p.HeightPoints;
        var all = RoundRect(w / 2, h / 2, w - 4, h - 4, 14);
        p.Fill(Offset(all, 0, 2), Color.Black.WithAlpha(0.5f), feather: 4);
        p.Fill(all, Color.FromHex("070A12").WithAlpha(0.9f));
        // The light's centre is above the canvas, at y -22.4 for a height of 112, so only the
        // lower part of its glow falls on the stage.
        p.Fill(Grow(all, -1), Radial(w / 2, -h * 0.2f, h * 1.5f, Color.FromHex("3C5684").WithAlpha(0.95f), Color.FromHex("0A0F1A").WithAlpha(0.2f)));
        // Dividing the squared x distance by 9 stretches the circle threefold, into an ellipse 33
        // points wide and 11 high from its centre. The feather is stretched the same way, so the
        // sides blur over 18 points and the top and bottom over 6.
        p.Fill((x, y) => MathF.Sqrt((x - w / 2) * (x - w / 2) / 9f + (y - h + 18) * (y - h + 18)) - 11f,
            Radial(w / 2, h - 18, 40, Color.White.WithAlpha(0.22f), Color.White.WithAlpha(0f)), feather: 6);
        p.Fill(Subtract(Grow(all, -1), Grow(all, -2.2f)), Color.White.WithAlpha(0.16f));
    }

    static void GunPlaceholder(UiPainter p)
    {
        float w = p.WidthPoints, h = p.HeightPoints;
        // A large pistol silhouette, scaled from the small icon's shapes.
        float k = 2.8f, ox = w / 2 - 15 * k, oy = h / 2 - 9 * k;
        var gun = Union(
            RoundRect(ox + 14 * k, oy + 5.5f * k, 24 * k, 5 * k, 1.2f * k),
            Polygon((ox + 5 * k, oy + 7 * k), (ox + 12.5f * k, oy + 7 * k), (ox + 11 * k, oy + 16.5f * k), (ox + 4.5f * k, oy + 16.5f * k)),
            Capsule(ox + 13.5f * k, oy + 9.5f * k, ox + 16.5f * k, oy + 9.5f * k, k));
        // The parts are joined before filling because the colour is translucent: filled one by
        // one, they would show brighter where they overlap.
        p.Fill(gun, Color.White.WithAlpha(0.12f));
    }

    static void LevelPips(UiPainter p)
    {
        float h = p.HeightPoints;
        for (int i = 0; i < 7; i++)
        {
            // Seven pips, 7 wide at a step of 8.67, run from x 0.5 to about 59.5 and so fill the
            // 60-point canvas. Another count needs a new step.
            var pip = RoundRect(4 + i * 8.67f, h / 2, 7, h - 1, 1.5f);
            p.Fill(Grow(pip, 0.5f), Ink.WithAlpha(0.8f));
            p.Fill(pip, Vertical(0, h, Green.Top, Green.Bottom));
        }
    }

    static void HelpButton(UiPainter p)
    {
        float c = p.WidthPoints / 2;
        p.Fill(Circle(c, c + 0.8f, c - 0.6f), Color.Black.WithAlpha(0.5f), feather: 1);
        p.Fill(Circle(c, c, c - 0.6f), Blue.Edge);
        p.Fill(Circle(c, c, c - 1.7f), Vertical(1, 15, Blue.Top, Blue.Bottom));
        p.Fill(StrokeFont.Centered("?", c, c, 8.5f, 2.1f), Color.White);
    }

    // ---- stat help ----

    static void HelpCard(UiPainter p)
    {
        // The shared background of the help pictures. Each recipe calls it first, since its nearly
        // opaque fill would cover anything painted earlier.
        float w = p.WidthPoints, h = p.HeightPoints;
        var card = RoundRect(w / 2, h / 2, w - 2, h - 2, 10);
        p.Fill(card, Color.FromHex("0A1020").WithAlpha(0.85f));
        p.Fill(Subtract(card, Grow(card, -1)), Color.White.WithAlpha(0.2f));
    }

    /// <summary>A target with a tight group of holes round the centre.</summary>
    static void HelpAccuracy(UiPainter p)
    {
        HelpCard(p);
        float cx = p.WidthPoints / 2, cy = p.HeightPoints / 2;
        for (int i = 0; i < 4; i++) p.Fill(Circle(cx, cy, 32 - i * 8), i % 2 == 0 ? Cream : Color.FromHex("D33A2C"));
        (float, float)[] holes = [(-2, -1), (2.5f, 1.5f), (0.5f, -3.5f), (-3, 3), (3, -2.5f)];
        foreach (var (x, y) in holes)
        {
            p.Fill(Circle(cx + x, cy + y, 2.1f), Color.FromHex("2A1A10"));
            p.Fill(Ring(cx + x, cy + y, 2.4f, 0.6f), Color.FromHex("8A6A40"));
        }
    }

    /// <summary>A pistol kicking up, with motion arcs behind its muzzle.</summary>
    static void HelpRecoil(UiPainter p)
    {
        HelpCard(p);
        float a = -0.35f, cx = 46, cy = 48;
        (float, float) R(float x, float y) => (cx + x * MathF.Cos(a) - y * MathF.Sin(a), cy + x * MathF.Sin(a) + y * MathF.Cos(a));
        var gun = Union(
            Polygon(R(-22, -10), R(22, -10), R(22, -2), R(-22, -2)),
            Polygon(R(-20, -3), R(-8, -3), R(-11, 16), R(-23, 16)));
        p.Fill(Grow(gun, 1.5f), Ink);
        p.Fill(gun, Vertical(20, 70, SilverTop, SilverBottom));
        var (mx, my) = R(28, -6);
        for (int i = 0; i < 3; i++)
        {
            float r = 7 + i * 6;
            Sdf arc = (x, y) =>
            {
                float d = MathF.Abs(MathF.Sqrt((x - mx) * (x - mx) + (y - my) * (y - my)) - r) - 1.2f;
                float ang = MathF.Atan2(y - my, x - mx);
                // Angles between -2.2 and -0.6 lie above the muzzle, as y points down. Elsewhere
                // the distance is raised to at least 2, which counts as outside, so only that
                // piece of the ring is painted.
                return ang is > -2.2f and < -0.6f ? d : MathF.Max(d, 2f);
            };
            p.Fill(arc, Color.FromHex("FFD34A").WithAlpha(0.9f - i * 0.25f));
        }
    }

    /// <summary>A magazine with a circular arrow round it.</summary>
    static void HelpReloadSpeed(UiPainter p)
    {
        HelpCard(p);
        float cx = p.WidthPoints / 2, cy = p.HeightPoints / 2;
        var mag = Polygon((cx - 8, cy - 18), (cx + 6, cy - 18), (cx + 10, cy + 18), (cx - 4, cy + 18));
        p.Fill(Grow(mag, 1.5f), Ink);
        p.Fill(mag, Vertical(cy - 18, cy + 18, Color.FromHex("6B7484"), Color.FromHex("2A303B")));
        p.Fill(RoundRect(cx - 1, cy - 20, 8, 3.4f, 1.5f), Color.FromHex("E8B04A"));
        Sdf arc = (x, y) =>
        {
            float d = MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - 29) - 2.2f;
            float ang = MathF.Atan2(y - cy, x - cx);
            // Leaves an opening of about 85 degrees at the left, where the angle wraps from pi to
            // minus pi, so one range test is enough. The floor of 3 has to stay above the 1.2 the
            // arc is grown by below, or the dark outline would spread over the whole card.
            return ang is > -2.6f and < 2.2f ? d : MathF.Max(d, 3f);
        };
        p.Fill(Grow(arc, 1.2f), Ink.WithAlpha(0.7f));
        p.Fill(arc, Color.FromHex("7CF5FF"));
        // The head is set at angle 2.2, the arc's end, so these two values and the range test
        // above have to change together.
        float ex = cx + 29 * MathF.Cos(2.2f), ey = cy + 29 * MathF.Sin(2.2f);
        var head = Polygon((ex - 7, ey - 1), (ex + 4, ey - 5), (ex + 1, ey + 7));
        p.Fill(Grow(head, 1.2f), Ink.WithAlpha(0.7f));
        p.Fill(head, Color.FromHex("7CF5FF"));
    }

    static void SmallArrow(UiPainter p)
    {
        float w = p.WidthPoints, h = p.HeightPoints;
        // The shaft runs to x 13 and the head starts at 11, an overlap that joins them without a
        // seam.
        var arrow = Union(RoundRect(7, h / 2, 12, 4.4f, 1.5f), Polygon((11, 2), (w - 1, h / 2), (11, h - 2)));
        p.Fill(Grow(arrow, 1f), Ink.WithAlpha(0.8f));
        p.Fill(arrow, Vertical(2, h - 2, Color.White, Color.FromHex("C8D4E6")));
    }
}
