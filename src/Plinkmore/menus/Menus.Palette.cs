using Plinkmore.Platform;

namespace Plinkmore;

// The palette of named text colours. Screens take colours from it by index.
public partial class Menus
{
    /// <summary>A named text colour of the palette.</summary>
    public sealed class FontColors
    {
        public string Name = "";
        public Color Col;

        public FontColors() { }
        public FontColors(string name, Color col) { Name = name; Col = col; }
    }

    /// <summary>
    /// The palette. The first ten entries are the framework's defaults; the game adds five more for
    /// its own screens (the game-over headers use 3, 7, 13 and 14).
    /// </summary>
    public static FontColors[] Colors = DefaultColors();

    public static FontColors[] DefaultColors() =>
    [
        new("Main", new Color(1, 1, 1, 0.91f)),
        new("MainDarkish", new Color(0.9f, 0.9f, 0.9f, 0.91f)),
        new("MainDark", new Color(0.78f, 0.78f, 0.78f, 0.91f)),
        new("MainDarker", new Color(0.65f, 0.65f, 0.65f, 0.91f)),
        new("MainDarkest", new Color(0.44f, 0.44f, 0.44f, 0.91f)),
        new("Currency", new Color(1, 0.8f, 0.27f, 1)),
        new("Level", new Color(1, 0.22f, 0.22f, 1)),
        new("Timer", new Color(0.13f, 0.13f, 0.13f, 1)),
        new("Friend", new Color(0.21f, 1, 0.13f, 1)),
        new("Upgrade", new Color(0.34f, 0.97f, 0.36f, 1)),
        new("Highlight", new Color(0.28f, 0.91f, 1, 1)),
        new("Shadow", new Color(0, 0, 0, 0.6f)),
        new("Victory", new Color(0.55f, 1, 0.42f, 1)),
        new("Defeat", new Color(1, 0.36f, 0.3f, 1)),
        new("Neutral", new Color(1, 0.93f, 0.62f, 1)),
    ];

    /// <summary>The palette entry of that name, or null.</summary>
    public static Color? PaletteColor(string name)
    {
        foreach (var c in Colors)
            if (string.Equals(c.Name, name, StringComparison.OrdinalIgnoreCase)) return c.Col;
        return null;
    }

    [ResetsStatics]
    static void ResetPalette() => Colors = DefaultColors();
}
