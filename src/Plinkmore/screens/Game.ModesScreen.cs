using System.Globalization;
using Plinkmore.Platform;
using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Ui;
using AudioClip = Plinkmore.Platform.Audio.AudioClip;

namespace Plinkmore;

// The modes screen: one gallery at a time, with its picture, its name, the best score and the
// arrows to browse the suite.
public partial class Game
{
    /// <summary>One picture per mode index, drawn from the galleries (loaded as "Modes" + index + suffix).</summary>
    public static Picture?[] ModeTextures = Array.Empty<Picture?>();

    // ---- screen elements (found by name on the first frame when the scene leaves them empty) ----
    public UiImage? ModesBox, ModesArrowLeft, ModesArrowRight, ModesPractice, ModesInvite;
    public UiText? ModesTitle, ModesHighScore;
    public SceneObject? ModesPlayButtons, ModesLock;

    /// <summary>Preview sounds the galleries do not provide themselves.</summary>
    public AudioClip? ShatterImpact, WallImpact, MetalImpact, BodyImpact;

    void BindModesScreen()
    {
        ModesBox ??= FindUi<UiImage>(nameof(ModesBox));
        ModesArrowLeft ??= FindUi<UiImage>(nameof(ModesArrowLeft));
        ModesArrowRight ??= FindUi<UiImage>(nameof(ModesArrowRight));
        ModesPractice ??= FindUi<UiImage>(nameof(ModesPractice));
        ModesInvite ??= FindUi<UiImage>(nameof(ModesInvite));
        ModesTitle ??= FindUi<UiText>(nameof(ModesTitle));
        ModesHighScore ??= FindUi<UiText>(nameof(ModesHighScore));
        ModesPlayButtons ??= FindUi(nameof(ModesPlayButtons));
        ModesLock ??= FindUi(nameof(ModesLock));
    }

    /// <summary>
    /// Shows mode <paramref name="Index"/> of suite <paramref name="Suite"/> (0 indoor, 1 outdoor, 2
    /// space): its picture, its name in capitals, the best score, the arrows that stay inside the suite
    /// and the play buttons. An index outside the suite is brought to the suite's nearest mode.
    /// </summary>
    public void ShowModes(int Suite, int Index)
    {
        var (first, count) = SuiteModes(Suite);
        int last = first + count - 1;
        if (Index < first || Index > last)
        {
            Log.Warning($"Game: mode {Index} is not in suite {Suite}; showing the suite's nearest");
            Index = Math.Clamp(Index, first, Math.Max(first, last));
        }

        PlayMenu?.SetActive(false);
        ModesMenu?.SetActive(true);
        SelectedMode = Index;

        var (clip, volume) = PreviewSound(Index);
        if (clip != null && !Menus.MuteSounds) Menus.EffectsSource?.PlayOneShot(clip, volume);

        if (ModesBox != null && (uint)Index < (uint)ModeTextures.Length && ModeTextures[Index] != null) ModesBox.Picture = ModeTextures[Index];

        ModesArrowLeft?.SceneObject.SetActive(Index != first);
        ModesArrowRight?.SceneObject.SetActive(Index != last);

        string name = (uint)Index < (uint)ModeNames.Length ? ModeNames[Index] : "";
        SetText(ModesTitle, name.ToUpper(CultureInfo.CurrentCulture));

        int board = Index + NonModeBoards;
        int best = (uint)board < (uint)App.Leaderboards.Length ? Saver.GetInt(App.Leaderboards[board].ID) : 0;
        SetText(ModesHighScore, Loc.L("High Score") + ": " + best.ToString(CultureInfo.InvariantCulture));

        ModesPlayButtons?.SetActive(true);
        ModesLock?.SetActive(false);

        float s = Settings.Scale;
        if (Menus.RealtimeMultiplayer())
        {
            ModesInvite?.SceneObject.SetActive(true);
            ModesPractice?.anchoredPositionX(-86 * s);
            ModesInvite?.anchoredPositionX(4 * s);
        }
        else
        {
            ModesInvite?.SceneObject.SetActive(false);
            ModesPractice?.anchoredPositionX(-41 * s);
        }
    }

    /// <summary>The sound a mode plays when it is shown, and its volume; the space modes have none.</summary>
    internal (AudioClip? clip, float volume) PreviewSound(int index) => index switch
    {
        0 => (ShatterImpact, 0.3f),
        1 => (First(SmallMetalSounds), 0.2f),
        2 => (Ding, 0.22f),
        3 => (WallImpact, 0.3f),
        4 => (ZapShort, 0.3f),
        5 => (MetalImpact, 0.25f),
        6 => (RobotGrind, 0.25f),
        7 => (TrafficDing, 0.3f),
        8 => (BalloonPop, 0.3f),
        9 => (CarRev, 0.3f),
        10 => (UFOHit, 0.3f),
        11 => (FireworkExplosions.Length > 0 ? FireworkExplosions[0] : null, 0.3f),
        12 => (BodyImpact, 0.3f),
        13 => (MoleSounds.Length > 0 ? MoleSounds[0] : null, 0.4f),
        _ => (null, 0f),
    };

    [ResetsStatics]
    static void ResetModesScreen() => ModeTextures = Array.Empty<Picture?>();
}
