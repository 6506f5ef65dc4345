/*
 * Turns a pressed button's name into a change of screen, a changed setting or the start of a
 * match. ButtonWasPressed passes the name to one handler per group, which hides the screen being
 * left and opens the next, often through a Show method. Choices carry from press to press in
 * shared fields: SelectedSuite is set on the suite screen and read by the play and modes screens,
 * and VisibleGun holds the weapon being browsed until it is equipped. StartLoad takes a signed
 * mode, where 0 leads back to the menus and practice modes are negative.
 */
using System.Globalization;
using Plinkmore.Platform;
using Plinkmore.Platform.Input;
using Plinkmore.Platform.Ui;
using Plinkmore.Protocol;

namespace Plinkmore;

// The gameplay controller's handler of "ButtonWasPressed": every pressed button's name decides which
// screen comes next or which action starts. Groups are tested in order by prefix (the name strictly
// longer than the prefix); the first group that matches handles the press, and a name its group does
// not list does nothing. The menu controller hears the same presses for its own buttons.
public partial class Game
{
    /// <summary>The fixed sentence of the score-sharing message, between the mode's name and the web page.</summary>
    const string ShareSentence = " in Plinkmore 2 foreach iOS, Android, and Amazon. It's free! ";

    /// <summary>
    /// The chain stops at its first match, so a new prefix must not itself begin with one tested
    /// earlier: a group "PlayList" placed below "Play" would not be reached. "MoreBack" and "Pause"
    /// are compared whole, so a longer name starting with either is not taken for them.
    /// </summary>
    public void ButtonWasPressed(string Name)
    {
        if (Begins("Popup", Name)) PopupButton(Name);
        else if (Begins("Main", Name)) MainButton(Name);
        else if (Begins("Ticker", Name)) TickerButton(Name);
        else if (Begins("Suite", Name)) SuiteButton(Name);
        else if (Begins("Play", Name)) PlayButton(Name);
        else if (Begins("Modes", Name)) ModesButton(Name);
        else if (Begins("Weapons", Name)) WeaponsButton(Name);
        else if (Begins("Profile", Name)) ProfileButton(Name);
        else if (Begins("Store", Name)) StoreButton(Name);
        else if (Begins("Feature", Name)) FeatureButton(Name);
        else if (Name == "MoreBack")
        {
            Menus.Hid("More");
            MainMenu?.SetActive(true);
        }
        else if (Begins("GameOver", Name)) GameOverButton(Name);
        else if (Begins("VideoGold", Name)) VideoGoldButton(Name);
        else if (Name == "Pause") PausePopup();
        else if (Begins("Settings", Name)) SettingsButton(Name);
    }

    static bool Begins(string prefix, string name) => Menus.Begins(prefix, name);

    /// <summary>
    /// The "Paused" compared here has to stay equal to the key that PausePopup gives its popup, or
    /// Quit would stop leaving the match.
    /// </summary>
    void PopupButton(string name)
    {
        // The first button of the pause popup leaves the match; once back in the menus there is no
        // match left to leave, so a popup still open there only closes.
        if (name == "PopupTwo1" && Menus.PopupInstance == "Paused" && Menus.GameMode != 0) StartLoad(0);
    }

    void MainButton(string name)
    {
        switch (name)
        {
            case "MainPlay":
                // An empty player name leads to the login instead of the suites, and the player
                // has to press Play again afterwards.
                if (Menus.PlayerName.Length == 0) Menu?.Login();
                else ShowSuite();
                break;
            case "MainGuns":
                // Browsing starts from the equipped gun, so a gun looked at earlier but not
                // equipped is forgotten.
                VisibleGun = SelectedGun;
                ShowWeapons();
                break;
            case "MainProfile": ShowProfile(); break;
            case "MainFriends": Menu?.ShowFriends(); break;
            case "MainShop": ShowStore(); break;
            // The featured player comes from a web request, so this runs as a routine that can
            // wait over many frames.
            case "MainFeature": StartRoutine(ShowFeature(), nameof(ShowFeature)); break;
            case "MainMore":
                // The main menu is hidden before it is known whether the scene has a "More" panel;
                // without one it has to be shown again.
                MainMenu?.SetActive(false);
                if (Menus.MenuParentExists("More")) Menus.Sho("More");
                else
                {
                    // The more-games panel: the game's own catalogue of galleries, over the main menu.
                    MainMenu?.SetActive(true);
                    if (World is { } w) Content.HouseAdPlayer.PresentCatalogue(w);
                }
                break;
            case "MainSettings":
                MainMenu?.SetActive(false);
                ShowSettings();
                break;
        }
    }

    void TickerButton(string name)
    {
        if (name == "TickerPlayer") ShowProfile();
        else if (name == "TickerCurrencyImage") ShowStore();
    }

    void SuiteButton(string name)
    {
        switch (name)
        {
            case "SuiteBack":
                SuiteMenu?.SetActive(false);
                MainMenu?.SetActive(true);
                break;
            case "SuiteIndoor":
                // The suite number must be stored before ShowPlay, because Compete and the
                // practice button read it later: 0 is indoor, 1 outdoor and 2 space.
                SelectedSuite = 0;
                SuiteMenu?.SetActive(false);
                ShowPlay();
                break;
            case "SuiteOutdoor":
                SelectedSuite = 1;
                SuiteMenu?.SetActive(false);
                ShowPlay();
                break;
            case "SuiteSpace":
                // The space suite has no compete or practice choice: straight to its first gallery.
                SelectedSuite = 2;
                SuiteMenu?.SetActive(false);
                // ShowModes counts modes from 0 through all suites in the order indoor, outdoor,
                // space. With 4 indoor and 3 outdoor modes, say, the first space mode would be
                // index 7.
                ShowModes(2, IndoorModes + OutdoorModes);
                break;
        }
    }

    void PlayButton(string name)
    {
        switch (name)
        {
            case "PlayCompete": Compete(); break;
            case "PlayPractice": ShowModes(SelectedSuite, SuiteModes(SelectedSuite).first); break;
            case "PlayBack":
                PlayMenu?.SetActive(false);
                ShowSuite();
                break;
        }
    }

    /// <summary>A competitive match: a random mode of the suite, the search and its animation.</summary>
    void Compete()
    {
        if (Menus.PlayerName.Length == 0)
        {
            Menu?.Login();
            return;
        }
        var random = World!.Random;
        // Modes are numbered from 1 here, while the gallery counts from 0 and adds 1 when it hands
        // a mode on. Indoor and outdoor draw only from the unlocked modes, and space from its full
        // set. With 4 indoor modes and 2 outdoor ones unlocked, the outdoor bounds are 5 and 7,
        // which means mode 5 or 6 because the upper bound is exclusive.
        SelectedMode = SelectedSuite switch
        {
            0 => random.Range(1, ModesUnlockedIndoor() + 1),
            1 => random.Range(IndoorModes + 1, IndoorModes + ModesUnlockedOutdoor() + 1),
            _ => random.Range(IndoorModes + OutdoorModes + 1, IndoorModes + OutdoorModes + SpaceModes + 1),
        };
        Menu?.FindMatch(SelectedMode);
        // The previous search animation is stopped by name first, so pressing Compete twice does
        // not leave two of them running.
        StopRoutine(nameof(FakeFindMatch));
        StartRoutine(FakeFindMatch(), nameof(FakeFindMatch));
    }

    void ModesButton(string name)
    {
        switch (name)
        {
            case "ModesBack":
                ModesMenu?.SetActive(false);
                ShowSuite();
                break;
            case "ModesArrowLeft": ShowModes(SelectedSuite, SelectedMode - 1); break;
            case "ModesArrowRight": ShowModes(SelectedSuite, SelectedMode + 1); break;
            case "ModesPractice":
                // The fade is started on the menu controller rather than on this one, so it is the
                // menu's routine that takes the music down to silence.
                if (MenuMusic != null && Menu != null) Menu.StartRoutine(Menu.FadeAudio(MenuMusic, 0f, 0.2f), nameof(Menus.FadeAudio));
                // The 0-based gallery index becomes a 1-based mode, and the minus sign marks
                // practice: index 0 loads -1. Without the + 1 the first gallery would load 0,
                // which is the menu.
                StartLoad(-(SelectedMode + 1));
                break;
            case "ModesInvite": Menu?.GameCenterInviteFriend(SelectedMode + 1); break;
        }
    }

    void WeaponsButton(string name)
    {
        switch (name)
        {
            case "WeaponsBack":
                WeaponsMenu?.SetActive(false);
                MainMenu?.SetActive(true);
                break;
            case "WeaponsArrowLeft":
                // The arrows change only VisibleGun; the equipped gun stays as it is until
                // WeaponsEquip passes VisibleGun to SelectGun.
                VisibleGun--;
                ShowWeapons();
                break;
            case "WeaponsArrowRight":
                VisibleGun++;
                ShowWeapons();
                break;
            case "WeaponsEquip":
                SelectGun(VisibleGun);
                ShowWeapons();
                break;
            case "WeaponsHelp0": ShowStatHelp(0); break;
            case "WeaponsHelp1": ShowStatHelp(1); break;
            case "WeaponsHelp2": ShowStatHelp(2); break;
        }
    }

    void ProfileButton(string name)
    {
        if (name == "ProfileLeaderboards") Menu?.ShowLeaderboards();
        else if (name == "ProfileAchievements") Menu?.ShowAchievements();
        else if (name == "ProfileBack")
        {
            ProfileMenu?.SetActive(false);
            MainMenu?.SetActive(true);
        }
    }

    void StoreButton(string name)
    {
        // TimeSinceLastPrize is the value UpdatePrizeButton last stored, so the press is judged by
        // the latest refresh of the button and not by the clock at this moment.
        if (name == "StoreBack") Menus.Hid("Store");
        else if (name == "StorePrize" && Menus.TimeBetweenPrizes - Menus.TimeSinceLastPrize <= 0) Menu?.ClaimPrizeHit(1);
    }

    void FeatureButton(string name)
    {
        if (name == "FeatureSubmit") Menu?.ShareTwitter("#PLINKMORE");
        else if (name == "FeatureBack")
        {
            // ShowFeatured hid both the main menu and the ticker, so both have to come back.
            FeatureMenu?.SetActive(false);
            MainMenu?.SetActive(true);
            TickerMenu?.SetActive(true);
        }
    }

    void GameOverButton(string name)
    {
        switch (name)
        {
            case "GameOverRetry":
                // The same signed mode again (practice stays practice), with a new seed.
                Menus.GenerateRandom();
                StartLoad(Menus.GameMode);
                break;
            case "GameOverQuit":
                // With an offer pending, the return to the menus is put off: VideoGoldButton makes
                // that load if the offer is declined.
                if (OfferVideoGold) ShowVideoOffer();
                else StartLoad(0);
                break;
            case "GameOverShare": ShareScore(); break;
        }
    }

    void VideoGoldButton(string name)
    {
        // Only this exact name accepts the video. Any other name in the group counts as a refusal
        // and goes back to the menus.
        if (name == "VideoGoldButtonYes")
        {
            VideoGoldMenu?.SetActive(false);
            Menus.FoundOpponent = false;
            Menu?.RunVideo();
        }
        else
        {
            Menu?.DeclinedVideo();
            StartLoad(0);
        }
    }

    /// <summary>The game-over screen gives way to the offer of a video for double gold.</summary>
    void ShowVideoOffer()
    {
        VideoGoldMenu?.SetActive(true);
        GameOverMenu?.SetActive(false);
        string title;
        if (Settings.Language == "English") title = "WATCH A VIDEO TO EARN DOUBLE GOLD?";
        else
        {
            // Other languages build the title from two translated parts around a space, and
            // Spanish also needs the opening question mark.
            var culture = CultureInfo.CurrentCulture;
            title = Loc.L("Doubler_1").ToUpper(culture) + " " + Loc.L("Doubler_2").ToUpper(culture) + "?";
            if (Settings.Language == "Spanish") title = "¿" + title;
        }
        SetText(FindUi<UiText>("VideoGoldTitle"), title);
        string before = "+" + CoinsEarned.ToString(CultureInfo.InvariantCulture);
        // The doubling is done in 64 bits, so a very large sum does not wrap to a negative number;
        // 45 coins show as "+45" and "+90".
        string after = "+" + (2L * CoinsEarned).ToString(CultureInfo.InvariantCulture);
        SetText(FindUi<UiText>("VideoGoldBefore"), before);
        SetText(FindUi<UiText>("VideoGoldBeforeShadow"), before);
        SetText(FindUi<UiText>("VideoGoldAfter"), after);
        SetText(FindUi<UiText>("VideoGoldAfterShadow"), after);
    }

    void ShareScore()
    {
        // The sign only tells practice from a match, so it is dropped before the 1-based mode
        // becomes an index: mode -3 gives 2. Mode 0 gives -1, which the unsigned comparison below
        // turns into a huge number and so rejects together with indexes past the end.
        int index = SignedInt.Magnitude(Menus.GameMode) - 1;
        // Only a match has a mode to name; the button belongs to the game-over screen.
        if ((uint)index >= (uint)ModeNames.Length) return;
        Menu?.ShareTwitter("I scored " + ScoreYou.ToString(CultureInfo.InvariantCulture) + " on " + ModeNames[index] + ShareSentence + WebPageAddress);
    }

    /// <summary>The practice pause: the match runs on behind it; Quit leaves it, Resume only closes the popup.</summary>
    void PausePopup() =>
        Menu?.Popup2(Loc.L("Paused"), Loc.L("PausedWaiting"), "Paused", Loc.L("Quit"), Loc.L("Resume"));

    void SettingsButton(string name)
    {
        // The knob's position has to be read before anything else, since ShowSettings puts the
        // knob back where the stored sensitivity says and would undo a drag. It also has to come
        // before the gyroscope switch, because once the gyroscope is on the knob is no longer
        // read.
        UpdateSwipeSensitivity();
        switch (name)
        {
            case "SettingsGyroscope":
                // Comparing with true also covers a missing World, in which case the press does
                // nothing.
                if (World?.Input.GyroAvailable == true)
                {
                    Gyro.ToggleGyro(!Gyro.UseGyro);
                    ShowSettings();
                }
                break;
            case "SettingsVibration":
                Guns.ToggleVibration(!Guns.UseVibration);
                ShowSettings();
                break;
            case "SettingsMouseSpeed": NextMouseSpeed(); ShowSettings(); break;
            case "SettingsInvertMouse":
                if (World is { } w) { var mouse = DesktopInput.For(w); mouse.InvertY = !mouse.InvertY; }
                ShowSettings();
                break;
            case "SettingsPrivacy": Platform.Web.Browser.Open(PrivacyPolicyAddress); break;
            case "SettingsChangeName": Menu?.Login(); break;
            case "SettingsSound": ToggleSettingsAudio(music: false); break;
            case "SettingsMusic": ToggleSettingsAudio(music: true); break;
            case "SettingsLanguage": NextLanguage(); break;
            case "SettingsBack":
                Menus.Hid("Settings");
                // The name must match the one ShowSettings starts the slider routine under;
                // otherwise the routine would go on polling touches after the screen is closed.
                StopRoutine("SettingsSlider");
                MainMenu?.SetActive(true);
                break;
        }
    }

    /// <summary>In swipe aiming, the sensitivity follows the settings screen's knob.</summary>
    void UpdateSwipeSensitivity()
    {
        // With the gyroscope on, the knob is hidden and its position says nothing about the
        // sensitivity.
        if (Gyro.UseGyro) return;
        var knob = FindUi<UiImage>(SensitivityKnobName);
        if (knob == null) return;
        float s = Settings.Scale;
        float x = knob.anchoredPosition().X;
        // This is the inverse of the placement in ShowSettings: a knob centred on its track means
        // 1, and 90 scaled units to either side add or take away 1. At scale 2 an x of 57 gives
        // (57 + 33) / 180 + 1 = 1.5. Change both formulas together, or the knob will jump at each
        // redraw.
        Gyro.AdjustSwipeSensitivity((x + 16.5f * s) / (90f * s) + 1f);
    }

    /// <summary>The settings screen's sensitivity knob.</summary>
    internal const string SensitivityKnobName = "SettingsSensitivityKnob";
}
