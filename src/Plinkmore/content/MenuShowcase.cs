using Plinkmore.Platform;
using Plinkmore.Platform.Demo;
using Plinkmore.Platform.Scene;

namespace Plinkmore.Content;

/// <summary>
/// A boot that shows one of the game's menu screens over the engine's demo room, filled with sample
/// values: for looking at a screen's layout at any window size and in any language (the desktop's
/// --menus option). The screen is shown once the fade has revealed the scene (after 1.3 seconds).
/// </summary>
public static class MenuShowcase
{
    public static readonly string[] Screens =
    [
        "loading", "popup", "gameover", "versus", "hud", "countdown",
        "splash", "tutorial", "housead", "rewarded", "main", "suite", "play", "modes", "modes-outdoor", "modes-space", "weapons", "weapons-longshot", "stathelp", "videogold", "notavailable", "compete",
        "profile", "feature", "store", "settings", "boards", "achievements",
        "login", "friends", "prize",
    ];

    /// <summary>
    /// The screens between matches are shown in the real game scene, reached from the main menu by
    /// pressing their buttons by name, as a player would.
    /// </summary>
    static readonly Dictionary<string, string[]> GameScreens = new()
    {
        ["main"] = [],
        ["tutorial"] = [],
        ["housead"] = [],
        ["rewarded"] = [],
        ["suite"] = ["MainPlay"],
        ["play"] = ["MainPlay", "SuiteIndoor"],
        ["modes"] = ["MainPlay", "SuiteIndoor", "PlayPractice"],
        ["modes-outdoor"] = ["MainPlay", "SuiteOutdoor", "PlayPractice", "ModesArrowRight"],
        ["modes-space"] = ["MainPlay", "SuiteSpace"],
        ["weapons"] = ["MainGuns"],
        ["weapons-longshot"] = ["MainGuns", "WeaponsArrowRight", "WeaponsArrowRight", "WeaponsArrowRight", "WeaponsArrowRight", "WeaponsArrowRight"],
        ["stathelp"] = ["MainGuns", "WeaponsArrowRight", "WeaponsHelp0"],
        ["videogold"] = ["GameOverQuit"],
        ["notavailable"] = ["MainMore"],
        ["profile"] = ["MainProfile"],
        ["feature"] = ["MainFeature"],
        ["store"] = ["MainShop"],
        // In swipe aiming, so that the sensitivity slider shows.
        ["settings"] = ["MainSettings", "SettingsGyroscope"],
        ["boards"] = ["MainProfile", "ProfileLeaderboards"],
        ["achievements"] = ["MainProfile", "ProfileAchievements"],
        ["compete"] = ["MainPlay", "SuiteIndoor", "PlayCompete"],
        ["login"] = ["SettingsChangeName"],
        ["friends"] = ["MainFriends", "FriendCodeBox"],
        ["prize"] = [],
    };

    /// <summary>The screens that show what the game's server answers: the desktop starts its own for them.</summary>
    public static bool NeedsServer(string choice) => choice.Split(':', 2)[0].ToLowerInvariant() is "feature" or "boards";

    /// <summary>The boot for "SCREEN" or "SCREEN:LANGUAGE"; null when the screen is not one of <see cref="Screens"/>.</summary>
    public static Action<World>? For(string choice)
    {
        var parts = choice.Split(':', 2);
        var screen = parts[0].ToLowerInvariant();
        string? language = parts.Length > 1 ? parts[1] : null;
        // The start-up as a player sees it, without a server to check in with.
        if (screen == "splash") return world =>
        {
            if (language != null) Settings.DeviceLanguage = language;
            SplashScene.Build(world, requireCheckIn: false);
        };
        if (ModePresses(screen) is { } toMode) return world => BuildGame(world, screen, toMode, language);
        if (Array.IndexOf(Screens, screen) < 0) return null;
        if (GameScreens.TryGetValue(screen, out var presses)) return world => BuildGame(world, screen, presses, language);
        return world => Build(world, screen, language);
    }

    /// <summary>"mode-M" (M from 1 to 16): the modes screen at mode M, reached through its suite and arrows.</summary>
    static string[]? ModePresses(string screen)
    {
        if (!screen.StartsWith("mode-", StringComparison.Ordinal) ||
            !int.TryParse(screen.AsSpan(5), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int m) || m is < 1 or > 16)
            return null;
        var presses = new List<string> { "MainPlay" };
        int first;
        if (m <= 7) { presses.Add("SuiteIndoor"); presses.Add("PlayPractice"); first = 1; }
        else if (m <= 14) { presses.Add("SuiteOutdoor"); presses.Add("PlayPractice"); first = 8; }
        else { presses.Add("SuiteSpace"); first = 15; }
        for (int i = first; i < m; i++) presses.Add("ModesArrowRight");
        return presses.ToArray();
    }

    static void BuildGame(World world, string screen, string[] presses, string? language)
    {
        using var scope = world.MakeCurrent();
        if (language != null) Settings.DeviceLanguage = language;
        // A sample player, so that the play button leads on instead of to the name choice.
        Menus.PlayerName = "Sharpshooter";
        // Only the tutorial's own showcase starts as a first launch; the others are a returning player's.
        Saver.Set("LaunchedBefore", screen != "tutorial");
        if (screen is "housead" or "rewarded") world.Services.Set<Platform.Services.IAdsService>(new HouseAds(world));
        if (screen == "housead") Menus.InitializeAds();
        var main = GameScene.Build(world);
        var stage = main.AddComponent<GameShowcaseStage>();
        stage.Presses = presses;
        stage.VideoOffer = screen == "videogold";
        stage.SampleRecord = screen is "profile" or "boards" or "achievements" or "store";
        stage.ClaimPrize = screen == "prize";
        stage.RewardedClip = screen == "rewarded";
        // The search screen as it stays while the game's own server is still coming up: it waits for it.
        if (screen == "compete") ServerConnection.Starting();
    }

    static void Build(World world, string screen, string? language)
    {
        using var scope = world.MakeCurrent();
        DemoScene.Build(world);
        // The demo's own canvas would make the menus take the scene for the new layout.
        var demoUi = world.FindIncludingInactive("UI");
        if (demoUi != null)
        {
            demoUi.Name = "DemoOverlay";
            demoUi.SetActive(false);
        }
        // Set before the menu tree is built and before Show calls Loc.L, so the override is in
        // place when the sample texts are looked up.
        if (language != null) Settings.DeviceLanguage = language;
        GuiTree.BuildGameTree();
        var main = world.FindIncludingInactive("Camera") ?? new SceneObject("Camera");
        var menus = main.AddComponent<Menus>();
        GuiTree.ConfigureMenus(menus);
        // Screen is assigned after AddComponent returns; Show reads it only after its wait, so the
        // default "loading" has been replaced by then.
        main.AddComponent<ShowcaseStage>().Screen = screen;
    }
}

/// <summary>Reveals the scene and puts the chosen screen up with sample values.</summary>
public sealed class ShowcaseStage : Component
{
    public string Screen = "loading";

    protected override void Start()
    {
        var m = Menus.Menu;
        if (m == null) return;
        m.StartRoutine(m.Fade(0f));
        StartRoutine(Show(m));
    }

    System.Collections.IEnumerator Show(Menus m)
    {
        yield return new Platform.Routines.WaitSeconds(1.3f);
        switch (Screen)
        {
            case "loading":
                m.LoadingDark(Loc.L("Finding Opponent"));
                m.LoadingMatchTextSet("3 / 12");
                break;
            case "popup":
                Hud();
                Menus.Sho("Pause");
                m.Popup2(Loc.L("Paused"), Loc.L("PausedWaiting"), "Paused", Loc.L("Quit"), Loc.L("Resume"));
                break;
            case "gameover":
                GameOver();
                break;
            case "versus":
                Menus.Sho("VersusMenu");
                SetText("VersusNameYou", "SHARPSHOOTER");
                SetText("VersusNameOpp", "LUCKYDUCK");
                SetText("VersusRankYou", Game.GetRankName(12) + " (12)");
                SetText("VersusRankOpp", Game.GetRankName(23) + " (23)");
                SetBadge("VersusBadgeYou", 12);
                SetBadge("VersusBadgeOpp", 23);
                break;
            case "hud":
            case "countdown":
                Hud();
                // Both names share the HUD parts. The countdown leaves the timer and score values
                // as the tree built them and sets Countdown2 to half opacity, while the plain HUD
                // gets sample numbers.
                if (Screen == "countdown")
                {
                    Menus.Sho("Countdown");
                    Menus.Sho("Countdown2");
                    if (Menus.GetTexture("Countdown2") is { } two) two.Color.A = 0.5f;
                }
                else
                {
                    SetText("ScoreTimer", "27.45");
                    SetText("ScoreValueYou", "1150");
                    SetText("ScoreValueOpp", "980");
                }
                break;
        }
    }

    static void Hud()
    {
        Menus.Sho("ScoreMenu");
        Menus.Sho("Guns");
        Menus.Sho("GunsAmmo");
        Menus.Sho("GunsCrosshair");
        Menus.Sho("GunsReload");
        SetText("ScoreNameYou", "SHARPSHOOTER");
        SetText("ScoreNameOpp", "LUCKYDUCK");
    }

    void GameOver()
    {
        Menus.Sho("GameOver");
        Menus.Sho("Ticker");
        Menus.Sho("GameOverRematch");
        Menus.Sho("GameOverSpeechBubble");
        Menus.Sho("GameOverHighScore");
        SetText("GameOverHeader", Loc.L("Victory").ToUpperInvariant());
        if (Menus.GetText("GameOverHeader") is { } header) header.Color = Menus.Colors[12].Col;
        SetText("GameOverNameYou", "SHARPSHOOTER");
        SetText("GameOverNameOpp", "LUCKYDUCK");
        SetText("GameOverScoreYou", "1450");
        SetText("GameOverScoreOpp", "1210");
        SetText("GameOverStatValues", "100\n40\n57");
        SetText("GameOverFinalCurrency", "+36");
        SetText("GameOverSpeech", Loc.L("GO_PlayAgain"));
        SetText("GameOverRank", "(12)");
        SetText("GameOverRankTitle", Game.GetRankName(12));
        SetText("GameOverNextRankTitle", Game.GetRankName(13));
        SetText("GameOverRankProgress", "2140 / 3920 XP");
        SetBadge("GameOverRankBadge", 12);
        SetBadge("GameOverNextRankBadge", 13);
        SetText("TickerName", "SHARPSHOOTER");
        SetText("TickerRankValue", "(12)");
        SetText("TickerCurrencyText", "1336");
        SetBadge("TickerBadge", 12);
        // Bar widths are fractions of 234.5 units times the scale. At scale 1 the fill is 0.42 *
        // 234.5 = 98.5 wide and the earned part 0.13 * 234.5 = 30.5, so together they cover 55
        // percent, close to the 2140 / 3920 in the progress text.
        float w = 234.5f * Settings.Scale;
        if (Menus.GetTexture("GameOverFill") is { } fill) fill.Size.X = w * 0.42f;
        if (Menus.GetTexture("GameOverFillEarned") is { } earned)
        {
            earned.Size.X = w * 0.13f;
            // The shift is added to the present position, so a second call would move the earned
            // part on again.
            earned.Transform.localPositionX(earned.Transform.LocalPosition.X + w * 0.42f);
        }
        if (Menus.GetTexture("TickerFill") is { } tick) tick.Size.X = 68 * Settings.Scale * 0.55f;
    }

    /// <summary>
    /// A name that finds no text is skipped in silence, so a misspelt one shows only as an unfilled
    /// field.
    /// </summary>
    static void SetText(string name, string text)
    {
        if (Menus.GetText(name) is { } t) t.Text = text;
    }

    /// <summary>
    /// Changes the picture only when both the image and a badge for the level are found; otherwise
    /// the image stays as it was.
    /// </summary>
    static void SetBadge(string name, int level)
    {
        if (Menus.GetTexture(name) is { } img && Game.GetRankBadge(level) is { } badge) img.Picture = badge;
    }
}

/// <summary>Once the main menu is in view, presses the buttons that lead to the chosen screen, one a frame.</summary>
public sealed class GameShowcaseStage : Component
{
    public string[] Presses = [];
    public bool VideoOffer;
    /// <summary>A player with a record: stats, a friend code, board values (posted like any) and achievements.</summary>
    public bool SampleRecord;
    /// <summary>Claims the first free prize once the presses are done (it needs no server).</summary>
    public bool ClaimPrize;
    /// <summary>Plays the rewarded clip once the menus are up.</summary>
    public bool RewardedClip;
    int _next = -1;

    protected override void Update()
    {
        var game = SceneObject.GetComponent<Game>();
        if (game == null) return;
        if (_next < 0)
        {
            // The main menu is up once the first load has set it up and the fade has begun to lift.
            if (Menus.LoadingGame || game.MainMenu?.ActiveSelf != true) return;
            _next = 0;
            if (VideoOffer)
            {
                Game.CoinsEarned = 36;
                Game.OfferVideoGold = true;
            }
            if (SampleRecord) GiveSampleRecord();
        }
        if (_next >= Presses.Length)
        {
            if (ClaimPrize) Menus.Menu?.ClaimPrizeHit(1);
            if (RewardedClip && World is { } w) HouseAdPlayer.Present(w, Platform.Services.AdKind.Rewarded, 10f, _ => { });
            Enabled = false;
            return;
        }
        Menus.SelectedButton = Presses[_next];
        SceneObject.Notify("ButtonWasPressed", Presses[_next++], required: true);
    }

    static void GiveSampleRecord()
    {
        Saver.Set("totalLosses", 61);
        Saver.Set("Makes", 1712);
        Saver.Set("ShotsFired", 2390);
        Saver.Set("IndoorGamesPlayed", 90);
        Saver.Set("OutdoorGamesPlayed", 58);
        if (Saver.Get("code").Length == 0) Saver.Set("code", "K7Q2ZP");
        Saver.Set("ConsecutiveLogins", 3);
        Menus.Score("totalWins", 87);
        Menus.Score("friends", 3);
        Saver.Set("friends", 3);
        Menus.Achievement("playAMatch", 100f);
        Menus.Achievement("wins1", 87f);
        Menus.Achievement("level1", 100f);
        Menus.Achievement("level2", 40f);
        Saver.Save();
    }
}
