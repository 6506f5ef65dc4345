using System.Globalization;
using Plinkmore.Content;
using Plinkmore.Platform;
using Plinkmore.Platform.Resources;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Ui;
using AudioClip = Plinkmore.Platform.Audio.AudioClip;

namespace Plinkmore;

// The screens between matches: their scene objects and lookups, the first-frame set-up of the
// screens (gun stats, pictures of the galleries and guns), the suite screen and the play screen.
public partial class Game
{
    // ---- screens (scene objects; the scene fills them, or they are found by name on the first frame) ----
    public SceneObject? MainMenu, SuiteMenu, PlayMenu, ModesMenu, WeaponsMenu, ProfileMenu, FeatureMenu;

    // ---- suite and play screens ----
    public UiText? SuiteProgressIndoor, SuiteProgressOutdoor, SuiteProgressSpace, PlayTitle;

    /// <summary>The suite chosen on the suite screen: 0 indoor, 1 outdoor, 2 space.</summary>
    public static int SelectedSuite;
    /// <summary>The mode shown on the modes screen (0-based); a 1-based mode number once a competitive match is asked for.</summary>
    public static int SelectedMode;

    /// <summary>The game's web page, named in the score-sharing message.</summary>
    public string WebPageAddress = "https://www.example.com/plinkmore";
    /// <summary>The privacy policy page the settings screen opens.</summary>
    public string PrivacyPolicyAddress = "https://www.example.com/plinkmore/privacy";

    /// <summary>
    /// First frame, after the tables and lookups of the match: the gun stat tables, a selected gun
    /// the catalogue really has, the screens found by name, and the pictures of galleries and guns.
    /// </summary>
    void SetupScreens()
    {
        BuildGunStatTables(Guns.AllGuns.Length);
        // A saved gun the catalogue does not hold (a damaged or foreign save) falls back to the first one.
        if ((uint)SelectedGun >= (uint)Guns.AllGuns.Length && Guns.AllGuns.Length > 0)
        {
            Log.Warning("Game: the saved gun " + SelectedGun + " is not in the catalogue; the first gun is selected");
            SelectedGun = 0;
        }
        VisibleGun = SelectedGun;
        // The saved name, until the login part loads it at the menus' own set-up.
        if (Menus.PlayerName.Length == 0) Menu?.InitializeUser();
        if (TickerName != null) TickerName.Text = Menus.PlayerName;
        BindScreensByName();
        LoadScreenPictures();
        ScreenPictureStudio.Begin(this);
    }

    /// <summary>A registered menu object by name, quietly: a scene that lacks a screen simply has none.</summary>
    static SceneObject? FindUi(string name)
    {
        var root = Menu?.GUI;
        return root == null ? null : Menus.FindActiveOrInactive(root, name);
    }

    static T? FindUi<T>(string name) where T : class => FindUi(name)?.GetComponent<T>();

    void BindScreensByName()
    {
        MainMenu ??= FindUi("Main");
        SuiteMenu ??= FindUi(nameof(SuiteMenu));
        PlayMenu ??= FindUi(nameof(PlayMenu));
        ModesMenu ??= FindUi(nameof(ModesMenu));
        WeaponsMenu ??= FindUi(nameof(WeaponsMenu));
        ProfileMenu ??= FindUi(nameof(ProfileMenu));
        FeatureMenu ??= FindUi(nameof(FeatureMenu));
        VideoGoldMenu ??= FindUi(nameof(VideoGoldMenu));
        MainLogo ??= FindUi(nameof(MainLogo));
        MainLogoPro ??= FindUi(nameof(MainLogoPro));

        SuiteProgressIndoor ??= FindUi<UiText>(nameof(SuiteProgressIndoor));
        SuiteProgressOutdoor ??= FindUi<UiText>(nameof(SuiteProgressOutdoor));
        SuiteProgressSpace ??= FindUi<UiText>(nameof(SuiteProgressSpace));
        PlayTitle ??= FindUi<UiText>(nameof(PlayTitle));

        BindModesScreen();
        BindWeaponsScreen();

        // The modes' preview sounds the galleries do not give default to the guns' impact sounds.
        ShatterImpact ??= First(_guns?.GlassSounds);
        WallImpact ??= First(_guns?.WallSounds);
        MetalImpact ??= First(_guns?.MetalSounds);
        BodyImpact ??= First(_guns?.HitSounds);
    }

    static AudioClip? First(List<AudioClip>? clips) => clips is { Count: > 0 } ? clips[0] : null;

    /// <summary>The mode and gun pictures by their resource names ("Modes" + index, "Weapons" + index, with the size suffix).</summary>
    void LoadScreenPictures()
    {
        int modes = ModeNames.Length;
        ModeTextures = new Platform.Rendering.Picture?[modes];
        for (int i = 0; i < modes; i++)
            ModeTextures[i] = ResourceStore.Load<Platform.Rendering.Picture>(ScreenPictureStudio.ModeName(i) + Settings.Suffix);
        WeaponsTextures = new Platform.Rendering.Picture?[Guns.AllGuns.Length];
        for (int i = 0; i < WeaponsTextures.Length; i++)
            WeaponsTextures[i] = ResourceStore.Load<Platform.Rendering.Picture>(ScreenPictureStudio.GunName(i) + Settings.Suffix);
    }

    // ---- the suite screen ----

    public static int ModesUnlockedIndoor() => IndoorModes;
    public static int ModesUnlockedOutdoor() => OutdoorModes;

    /// <summary>Hides the main menu and shows the suites, each with how many of its galleries are open.</summary>
    public void ShowSuite()
    {
        MainMenu?.SetActive(false);
        SuiteMenu?.SetActive(true);
        SetText(SuiteProgressIndoor, Count(ModesUnlockedIndoor()) + "/" + Count(IndoorModes));
        SetText(SuiteProgressOutdoor, Count(ModesUnlockedOutdoor()) + "/" + Count(OutdoorModes));
        SetText(SuiteProgressSpace, Count(SpaceModes) + "/" + Count(SpaceModes));
    }

    static string Count(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The play screen of the selected suite: compete or practice.</summary>
    void ShowPlay()
    {
        PlayMenu?.SetActive(true);
        var key = SelectedSuite switch { 0 => "Indoor", 1 => "Outdoor", _ => "Space" };
        SetText(PlayTitle, Loc.L(key).ToUpper(CultureInfo.CurrentCulture));
    }

    /// <summary>The first mode index of a suite (0 indoor, 1 outdoor, 2 space) and its number of modes.</summary>
    internal static (int first, int count) SuiteModes(int suite) => suite switch
    {
        0 => (0, IndoorModes),
        1 => (IndoorModes, OutdoorModes),
        _ => (IndoorModes + OutdoorModes, SpaceModes),
    };

    /// <summary>The login finished: the ticker shows the new name.</summary>
    public void LoginSubmitted()
    {
        if (TickerName != null) TickerName.Text = Menus.PlayerName;
    }

    [ResetsStatics]
    static void ResetScreens()
    {
        SelectedSuite = 0;
        SelectedMode = 0;
    }
}
