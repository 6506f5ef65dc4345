using Plinkmore.Platform;
using static Plinkmore.Content.UiPainter;

namespace Plinkmore.Content;

// The achievements' trophies: one cup, in a metal per trophy number, with a star on its bowl; and
// the row plate of the achievements screen.
public static partial class UiPictures
{
    public const int TrophyCount = 5;

    /// <summary>The picture name of trophy number <paramref name="image"/> (held to the ones there are).</summary>
    public static string TrophyName(int image) => "Trophy" + Math.Clamp(image, 0, TrophyCount - 1);

    // Built when the catalogue is, which may be before this file's static fields are set.
    static Tone[] TrophyMetals() => new Tone[]
    {
        new(Color.FromHex("F2C79A"), Color.FromHex("A9622E"), Color.FromHex("4F2A0E")), // bronze
        new(Color.FromHex("8FF0D6"), Color.FromHex("1F9C84"), Color.FromHex("0B4639")), // jade
        new(Color.FromHex("F4F7FB"), Color.FromHex("8E9AAB"), Color.FromHex("3A414D")), // silver
        new(GoldTop, GoldBottom, GoldEdge),                                           // gold
        new(Color.FromHex("D6B8FF"), Color.FromHex("7040C8"), Color.FromHex("2C1260")), // amethyst
    };

    static void AddTrophyPictures(Dictionary<string, (float, float, Action<UiPainter>)> c)
    {
        var metals = TrophyMetals();
        for (int i = 0; i < TrophyCount; i++)
        {
            var metal = metals[i];
            c[TrophyName(i)] = (36, 36, p => Trophy(p, metal));
        }
        c["AchievementPlate"] = (400, 38, p => GlassPlate(p, 10, 0.8f));
        c["SliderKnob"] = (33, 26, SliderKnob);
        // The panels, plates and buttons of the profile, featured, settings, store, board and achievement screens.
        foreach (var (name, w, h) in new[] { ("ProfilePanel", 430f, 236f), ("FeaturePanel", 380f, 236f), ("SettingsPanel", 420f, 230f),
                     ("StorePanel", 400f, 230f), ("BoardsPanel", 450f, 236f), ("AchievementsPanel", 440f, 236f) })
            c[name] = (w, h, p => Panel(p, Navy, GoldTop, GoldBottom, 14));
        c["TitlePlateWide"] = (200, 28, p => Panel(p, Navy, GoldTop, GoldBottom, 12));
        c["FriendBox"] = (132, 46, p => Panel(p, Navy, GoldTop, GoldBottom, 10));
        c["SliderBar"] = (193, 12, p => BarFrame(p, 193, 12));
        c["ProgressFrame"] = (110, 10, p => BarFrame(p, 110, 10));
        c["ButtonBlueLong"] = (170, 30, p => Plate(p, Blue, 9));
        c["ButtonGreenLong"] = (170, 30, p => Plate(p, Green, 9));
        c["ButtonGrayLong"] = (170, 26, p => Plate(p, Gray, 8));
        c["ButtonBlueMid"] = (120, 30, p => Plate(p, Blue, 9));
        c["ButtonGreenMid"] = (120, 30, p => Plate(p, Green, 9));
        c["ButtonGoldWide"] = (150, 40, p => Plate(p, Gold, 11));
    }

    /// <summary>The settings' sensitivity knob: a rounded grip with three ridges.</summary>
    static void SliderKnob(UiPainter p)
    {
        p.Fill(RoundRect(16.5f, 14, 30, 22, 7), Color.Black.WithAlpha(0.45f), feather: 1.5f);
        Plate(p, Gold, 7);
        for (int i = -1; i <= 1; i++) p.Fill(Capsule(16.5f + i * 5, 8, 16.5f + i * 5, 17, 0.9f), GoldEdge.WithAlpha(0.7f));
    }

    static void Trophy(UiPainter p, Tone t)
    {
        // Bowl, stem and base, drawn from the top (y grows downwards).
        var bowl = Union(Intersect(Circle(18, 9, 12), Band(9, 22)), RoundRect(18, 8, 24, 4, 1.5f));
        var handles = Union(Ring(6.5f, 12, 4.2f, 1.6f), Ring(29.5f, 12, 4.2f, 1.6f));
        var stem = RoundRect(18, 25, 4, 6, 1);
        var foot = Union(RoundRect(18, 29.5f, 12, 3, 1), RoundRect(18, 32.5f, 18, 4, 1.5f));
        var cup = Union(bowl, handles, stem, foot);
        p.Fill(Offset(cup, 0, 1.2f), Color.Black.WithAlpha(0.4f), feather: 1.4f);
        p.Fill(Grow(cup, 0.9f), t.Edge);
        p.Fill(cup, Vertical(5, 34, t.Top, t.Bottom));
        p.Fill(Intersect(bowl, Band(6, 10)), Color.White.WithAlpha(0.35f));
        p.Fill(Star(18, 14.5f, 5, 2.2f), Color.White.WithAlpha(0.9f));
    }
}
