using Plinkmore.Platform;
using AudioSource = Plinkmore.Platform.Audio.AudioSource;

namespace Plinkmore;

// Menu-framework operations the match calls, under short names. Each goes to the framework; a
// scene without a menu controller (small test fixtures) gets the immediate effect instead.
public partial class Game
{
    /// <summary>Menus.FadeAudio(TheSource, TargetVolume, TheSpeed), run on the menu controller so a load does not cut it.</summary>
    static void FadeAudio(AudioSource? source, float targetVolume, float speed)
    {
        if (source == null) return;
        if (Menu != null)
        {
            Menu.StartRoutine(Menu.FadeAudio(source, targetVolume, speed), nameof(Menus.FadeAudio));
            return;
        }
        if (targetVolume != 0f) PlaySource(source);
        source.Volume = targetVolume;
        if (targetVolume == 0f) StopSource(source);
    }

    /// <summary>Menus.Fade(TargetAlpha): the screen fade with black.</summary>
    static void FadeScreen(float targetAlpha) => Menu?.StartRoutine(Menu.Fade(targetAlpha), nameof(Menus.Fade));

    /// <summary>Menus.CheckButtons(): the frame's touches and buttons, before the gun takes what is left.</summary>
    static void CheckButtons() => Menu?.CheckButtons();

    /// <summary>Menus.RateApp(): the store-rating question.</summary>
    static void RateApp()
    {
        if (Menu != null) Menu.RateApp();
        else Log.Info("Rating question requested");
    }

    /// <summary>Settings.Scale: the screen scale over the 480 by 320 design canvas.</summary>
    static float UiScale => Settings.Scale;

    /// <summary>Settings.Suffix: the picture-size suffix.</summary>
    static string PictureSuffix => Settings.Suffix;

    /// <summary>A colour of the palette Menus.Colors by index; white for an index it does not hold.</summary>
    static Color PaletteColor(int index)
    {
        var colors = Menus.Colors;
        return (uint)index < (uint)colors.Length ? colors[index].Col : Color.White;
    }
}
