using Plinkmore.Platform;
using AudioSource = Plinkmore.Platform.Audio.AudioSource;

namespace Plinkmore;

// Menu-framework operations the match needs and the framework does not offer yet. Each is a small
// private stand-in with the framework's own name in its comment; when the framework provides it,
// the body here becomes a one-line call.
public partial class Game
{
    /// <summary>Menus.FadeAudio(TheSource, TargetVolume, TheSpeed): until the framework's fade lands the volume is set at once.</summary>
    static void FadeAudio(AudioSource? source, float targetVolume, float speed)
    {
        if (source == null) return;
        if (targetVolume != 0f) PlaySource(source);
        source.Volume = targetVolume;
        if (targetVolume == 0f) StopSource(source);
    }

    /// <summary>Menus.Fade(TargetAlpha): the screen fade; nothing to fade until the framework's overlay lands.</summary>
    static void FadeScreen(float targetAlpha) { }

    /// <summary>Menus.CheckButtons(): the frame's touches and buttons.</summary>
    static void CheckButtons() { }

    /// <summary>Menus.RateApp(): the store-rating question.</summary>
    static void RateApp() => Log.Info("Rating question requested");

    /// <summary>Settings.Scale: the screen scale over the 480 by 320 design canvas.</summary>
    static float UiScale => 1f;

    /// <summary>Settings.Suffix: the picture-size suffix.</summary>
    static string PictureSuffix => "";

    // Menus.Colors: the palette of named text colours. Entries 0 to 9 are the framework's defaults;
    // the game-over headers also use 13 ("Defeat") and 14 ("Draw", "Game Over").
    static readonly Color[] PaletteDefaults =
    {
        new(1, 1, 1, 0.91f), new(0.9f, 0.9f, 0.9f, 0.91f), new(0.78f, 0.78f, 0.78f, 0.91f), new(0.65f, 0.65f, 0.65f, 0.91f),
        new(0.44f, 0.44f, 0.44f, 0.91f), new(1, 0.8f, 0.27f, 1), new(1, 0.22f, 0.22f, 1), new(0.13f, 0.13f, 0.13f, 1),
        new(0.21f, 1, 0.13f, 1), new(0.34f, 0.97f, 0.36f, 1), new(1, 1, 1, 1), new(1, 1, 1, 1), new(1, 1, 1, 1),
        new(0.93f, 0.3f, 0.25f, 1), new(0.95f, 0.95f, 0.95f, 1),
    };

    /// <summary>A palette colour by index; white for an index the palette does not hold.</summary>
    static Color PaletteColor(int index) =>
        (uint)index < (uint)PaletteDefaults.Length ? PaletteDefaults[index] : Color.White;
}
