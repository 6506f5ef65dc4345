/*
 * Fills the information screens from saved counters, current settings and one web request. The
 * Show methods first call BindInfoScreens, since the element fields may still be empty, and then
 * write the texts and pictures. The settings buttons change one value and call ShowSettings again,
 * so the whole screen is redrawn from the stored state. Two routines keep running between presses:
 * SettingsSlider moves the sensitivity knob, and PrizeCounter refreshes the prize button. The
 * button's elapsed time is shared through Menus.TimeSinceLastPrize, which decides whether a press
 * on the prize counts.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Plinkmore.Platform;
using Plinkmore.Platform.Hosting;
using Plinkmore.Platform.Input;
using Plinkmore.Platform.Services;
using Plinkmore.Platform.Ui;
using Plinkmore.Platform.Web;
using Plinkmore.Protocol;

namespace Plinkmore;

// The main menu's screens that do not start a match: the profile, the featured player of the week,
// the settings and the store's free gold.
public partial class Game
{
    // ---- configured elements (found by name on first use when the scene leaves them empty) ----
    public UiText? ProfileName, ProfileRank, ProfileStatValues, FriendBonusValue;
    public UiImage? ProfileBadge;
    public UiText? FeatureBannerDate, FeatureName, FeatureRank, FeatureStatTitles, FeatureStatValues;
    public UiImage? FeatureBadge;
    public UiImage? SettingsVibration, SettingsSensitivityButton, SettingsSensitivityBar;
    public UiText? SettingsVibrationText, SettingsGyroscopeText, SettingsSensitivityText;
    public UiImage? StorePrize;
    public UiText? StorePrizeText, StorePrizePayouts;
    /// <summary>
    /// Slot i belongs to LoginPrizes[i] and to the scene element "StorePrizeIcon" followed by i.
    /// </summary>
    public UiImage?[] StorePrizeIcons = new UiImage?[5];

    /// <summary>The gold of the 1st, 2nd, 3rd, 4th and 5th-and-later consecutive login prize.</summary>
    public static int[] LoginPrizes = { 20, 30, 50, 60, 80 };

    /// <summary>Seconds within which the next claim keeps the run of consecutive logins going.</summary>
    public const int ConsecutiveLoginWindow = 172_800;

    /// <summary>The local clock the prize screens read; tests move it.</summary>
    internal static Func<DateTime> LocalNow = () => DateTime.Now;

    /// <summary>
    /// Only empty fields are looked up, so elements already set are kept, and one that was not
    /// found is tried again at the next call. The lookups use the field's own name, so renaming a
    /// field also changes which scene element it finds. The exception is the sensitivity knob,
    /// whose name is a constant shared with UpdateSwipeSensitivity.
    /// </summary>
    void BindInfoScreens()
    {
        ProfileName ??= FindUi<UiText>(nameof(ProfileName));
        ProfileRank ??= FindUi<UiText>(nameof(ProfileRank));
        ProfileStatValues ??= FindUi<UiText>(nameof(ProfileStatValues));
        FriendBonusValue ??= FindUi<UiText>(nameof(FriendBonusValue));
        ProfileBadge ??= FindUi<UiImage>(nameof(ProfileBadge));
        FeatureBannerDate ??= FindUi<UiText>(nameof(FeatureBannerDate));
        FeatureName ??= FindUi<UiText>(nameof(FeatureName));
        FeatureRank ??= FindUi<UiText>(nameof(FeatureRank));
        FeatureStatTitles ??= FindUi<UiText>(nameof(FeatureStatTitles));
        FeatureStatValues ??= FindUi<UiText>(nameof(FeatureStatValues));
        FeatureBadge ??= FindUi<UiImage>(nameof(FeatureBadge));
        SettingsVibration ??= FindUi<UiImage>(nameof(SettingsVibration));
        SettingsSensitivityButton ??= FindUi<UiImage>(SensitivityKnobName);
        SettingsSensitivityBar ??= FindUi<UiImage>(nameof(SettingsSensitivityBar));
        SettingsVibrationText ??= FindUi<UiText>(nameof(SettingsVibrationText));
        SettingsGyroscopeText ??= FindUi<UiText>(nameof(SettingsGyroscopeText));
        SettingsSensitivityText ??= FindUi<UiText>(nameof(SettingsSensitivityText));
        StorePrize ??= FindUi<UiImage>(nameof(StorePrize));
        StorePrizeText ??= FindUi<UiText>(nameof(StorePrizeText));
        StorePrizePayouts ??= FindUi<UiText>(nameof(StorePrizePayouts));
        for (int i = 0; i < StorePrizeIcons.Length; i++) StorePrizeIcons[i] ??= FindUi<UiImage>("StorePrizeIcon" + i.ToString(CultureInfo.InvariantCulture));
        ProfileMenu ??= FindUi(nameof(ProfileMenu));
        FeatureMenu ??= FindUi(nameof(FeatureMenu));
    }

    // ---- the profile ----

    public void ShowProfile()
    {
        BindInfoScreens();
        MainMenu?.SetActive(false);
        ProfileMenu?.SetActive(true);
        // The friend screen's code box, and the profile's own.
        foreach (var box in new[] { "FriendMyBoxCode", "ProfileFriendCode" })
            if (FindUi<UiText>(box) is { } code) code.Text = Saver.Get("code");
        // Without a menu controller the player is shown at level 1.
        int level = Menu?.Level() ?? 1;
        SetText(ProfileName, Menus.PlayerName.ToUpper(CultureInfo.CurrentCulture));
        SetText(ProfileRank, GetRankName(level) + " (" + level.ToString(CultureInfo.InvariantCulture) + ")");
        // A level with no badge picture leaves the present picture in place instead of blanking
        // it.
        if (ProfileBadge != null) ProfileBadge.Picture = GetRankBadge(level) ?? ProfileBadge.Picture;
        SetText(FriendBonusValue, "+40");
        SetText(ProfileStatValues, ProfileStats());
    }

    /// <summary>The eight stat lines of the profile.</summary>
    internal static string ProfileStats()
    {
        // Saved counters are never below zero; a damaged save reads as none.
        int wins = Math.Max(0, Saver.GetInt("totalWins"));
        int losses = Math.Max(0, Saver.GetInt("totalLosses"));
        int makes = Math.Max(0, Saver.GetInt("Makes"));
        int fired = Math.Max(0, Saver.GetInt("ShotsFired"));
        int friends = Math.Max(0, Saver.GetInt("friends"));
        // These two counters are only compared with each other, so they need no lower limit; equal
        // counts, including none at all, read as "Balanced".
        int indoor = Saver.GetInt("IndoorGamesPlayed"), outdoor = Saver.GetInt("OutdoorGamesPlayed");

        // The divisors are held at 1 or more, so a new player divides by 1 and not by zero: 7 wins
        // and no losses show a ratio of 7.00. The limits apply to the division only, and the loss
        // line still prints the full count.
        int d = Math.Min(losses, 9_999_999);
        if (d < 2) d = 1;
        int e = Math.Min(fired, 99_999_999);
        if (e < 2) e = 1;
        // An exact half goes to the even neighbour: 1 hit in 8 shots is 12.5 and shows as 12%,
        // while 3 in 8 is 37.5 and shows as 38%.
        var hitRate = Math.Round((double)makes / e * 100.0, MidpointRounding.ToEven);
        var style = indoor > outdoor ? "Indoor" : indoor < outdoor ? "Outdoor" : "Balanced";
        var culture = CultureInfo.CurrentCulture;
        return string.Join("\n",
            Standing(wins).ToString("n0", culture),
            wins.ToString(CultureInfo.InvariantCulture),
            losses.ToString(CultureInfo.InvariantCulture),
            ((float)wins / d).ToString("f2", culture),
            hitRate.ToString("0", CultureInfo.InvariantCulture) + "%",
            friends.ToString(CultureInfo.InvariantCulture),
            NumberOfWeaponsUnlocked().ToString(CultureInfo.InvariantCulture) + "/" + Guns.AllGuns.Length.ToString(CultureInfo.InvariantCulture),
            Loc.L(style).ToUpper(culture));
    }

    /// <summary>The standing: a place-like number that falls as the wins grow.</summary>
    internal static int Standing(int wins)
    {
        wins = Math.Max(0, wins);
        // Up to 9 wins a steep power curve applies, from about 3.4 million at 0 wins to about
        // 370,000 at 9. From 10 to 299 wins the number falls in a straight line, from 29,897 to
        // 172. From 300 it starts at 70 and loses 0.18 a win.
        if (wins <= 9) return (int)MathF.Pow(24 - wins, 4.735f);
        float s = wins <= 299 ? (wins - 9) * -102.854f + 30000f : MathF.Min((wins - 300) * -0.18f + 70f, 99999f);
        // The line for many wins ends below zero, so the result is held at first place: 700 wins
        // compute to -2 and show as 1.
        return Math.Max(1, (int)s);
    }

    // ---- the featured player ----

    public IEnumerator ShowFeature()
    {
        BindInfoScreens();
        var menu = Menu;
        if (menu == null) yield break;
        menu.LoadingExit(Loc.L("Fetching Star"));
        // An "EXIT" left over from an earlier screen would cancel this wait on its first pass, so
        // the last pressed button is cleared before the loop.
        Menus.SelectedButton = "";
        var request = Menus.ScriptGet(Menus.SystemName + "/FeaturedPlayer.php");
        float waited = 0;
        bool abandoned = false;
        // The wait ends when the reply is there, when the player presses EXIT or when the time
        // limit has passed. A request that could not be made is null, skips the loop and is
        // treated as a failure below.
        while (request != null && !request.IsDone)
        {
            if (Menus.SelectedButton == "EXIT" || waited > Menus.CallScriptTimeLimit)
            {
                // Only EXIT counts as abandoned, which ends quietly; a timeout goes on to the
                // error popup.
                abandoned = Menus.SelectedButton == "EXIT";
                break;
            }
            // Waiting time is added up from frame times, with a sixtieth of a second standing in
            // when there is no World.
            waited += World?.Time.DeltaTime ?? 1f / 60f;
            yield return null;
        }
        if (!abandoned)
        {
            // The order of the tests matters: the text is parsed only once the request exists, is
            // finished and has no error. A timeout is caught by the IsDone test.
            if (request == null || !request.IsDone || request.Error != null || !FeaturedPlayerReply.TryParse(request.Text, out var featured))
            {
                request?.Abort();
                Menus.LogRequestFailure("FeaturedPlayer.php", request);
                menu.Popup(Loc.L("Error"), Loc.L("TryLater"));
                MainMenu?.SetActive(true);
            }
            else ShowFeatured(featured);
        }
        else request?.Abort();
        // Success, failure and EXIT all pass through here, so the loading panel is taken down
        // whichever way the wait ended.
        Menus.Hid("Loading");
    }

    void ShowFeatured(FeaturedPlayerReply f)
    {
        MainMenu?.SetActive(false);
        TickerMenu?.SetActive(false);
        var culture = CultureInfo.CurrentCulture;
        SetText(FeatureBannerDate, BannerDate(LocalNow(), culture));
        FeatureMenu?.SetActive(true);
        // The level comes from the server, so it is brought into the protocol's range before it is
        // used to choose a rank name and badge.
        int level = Math.Clamp(f.Level, ProtocolLimits.MinLevel, ProtocolLimits.MaxLevel);
        SetText(FeatureName, Shown(f.Name, ProtocolLimits.NameMaxLength).ToUpper(culture));
        SetText(FeatureRank, GetRankName(level) + " (" + level.ToString(CultureInfo.InvariantCulture) + ")");
        if (FeatureBadge != null) FeatureBadge.Picture = GetRankBadge(level) ?? FeatureBadge.Picture;
        SetText(FeatureStatTitles, string.Join("\n", Loc.L("WIN RATIO"), Loc.L("ACCURACY"), Loc.L("FRIENDS"), Loc.L("GUNS"), Loc.L("SPECIALTY")).ToUpper(culture));
        // The five values must keep the order of the five titles above, as the two texts are
        // matched line by line. Negative counts show as 0, and the speciality is cut to 24
        // characters before it is looked up as a translation key.
        SetText(FeatureStatValues, Shown(f.WinRatio, 12) + "\n" + Shown(f.HitRate, 12) + "%\n"
            + Math.Max(0, f.Friends).ToString(CultureInfo.InvariantCulture) + "\n"
            + Math.Max(0, f.Guns).ToString(CultureInfo.InvariantCulture) + "/" + Guns.AllGuns.Length.ToString(CultureInfo.InvariantCulture) + "\n"
            + Loc.L(Shown(f.Favourite, 24)).ToUpper(culture));
    }

    /// <summary>A server's text as one line of at most <paramref name="max"/> characters.</summary>
    static string Shown(string text, int max)
    {
        var sb = new StringBuilder(Math.Min(text.Length, max));
        foreach (var c in text)
        {
            // The length is tested before each append, so a maximum of 0 gives an empty text.
            if (sb.Length == max) break;
            // A line break inside a name or value would push the later lines away from their
            // titles, so control characters become spaces: "A", a newline and "B" come out as "A
            // B".
            sb.Append(char.IsControl(c) ? ' ' : c);
        }
        return sb.ToString();
    }

    /// <summary>The most recent Thursday on or before <paramref name="today"/>, as "MMM d, yyyy".</summary>
    internal static string BannerDate(DateTime today, CultureInfo culture)
    {
        var day = today.Date;
        // C# keeps the sign of the dividend in a remainder, so 7 is added to stay at zero or
        // above. Monday is 1 and Thursday 4, which gives (1 - 4 + 7) % 7 = 4 days back; a Thursday
        // gives 0 and a Wednesday 6.
        int back = ((int)day.DayOfWeek - (int)DayOfWeek.Thursday + 7) % 7;
        var thursday = day.AddDays(-back);
        return thursday.ToString("MMM", culture) + " " + thursday.Day.ToString(CultureInfo.InvariantCulture) + ", "
            + thursday.Year.ToString("0000", CultureInfo.InvariantCulture);
    }

    // ---- settings ----

    public void ShowSettings()
    {
        BindInfoScreens();
        Menus.Sho("Settings");
        // The slider routine is stopped here and started again at the end, so repeated redraws
        // leave just one running and it cannot move the knob while the screen is being rebuilt.
        StopRoutine(nameof(SettingsSlider));
        var world = World;
        bool canVibrate = world != null && PlatformServices.Device(world).CanVibrate;
        // The vibration switch is shown only where the device can vibrate; without a World it is
        // hidden.
        SettingsVibration?.SceneObject.SetActive(canVibrate);
        var culture = CultureInfo.CurrentCulture;
        SetText(SettingsGyroscopeText, Loc.L(Gyro.UseGyro ? "Gyroscope" : "NoGyroscope").ToUpper(culture));
        // The knob, its bar and its label only make sense in swipe aiming, so they appear and
        // vanish together.
        bool swipe = !Gyro.UseGyro;
        SettingsSensitivityButton?.SceneObject.SetActive(swipe);
        SettingsSensitivityBar?.SceneObject.SetActive(swipe);
        SettingsSensitivityText?.SceneObject.SetActive(swipe);
        SetText(SettingsVibrationText, Loc.L(Guns.UseVibration ? "Vibration" : "NoVibration").ToUpper(culture));
        SetText(FindUi<UiText>("SettingsSoundText"), Loc.L(Menus.MuteSounds ? "Sound Off" : "Sound On").ToUpper(culture));
        SetText(FindUi<UiText>("SettingsMusicText"), Loc.L(Menus.MuteMusic ? "Music Off" : "Music On").ToUpper(culture));
        SetText(FindUi<UiText>("SettingsLanguageText"), LanguageName(ChosenLanguage()));
        if (world != null)
        {
            var mouse = DesktopInput.For(world);
            SetText(FindUi<UiText>("SettingsMouseSpeedText"),
                (Loc.L("MouseSpeed") + " " + MouseSpeedFactor(mouse.Sensitivity).ToString("0.##", CultureInfo.InvariantCulture) + "×").ToUpper(culture));
            SetText(FindUi<UiText>("SettingsInvertMouseText"), Loc.L(mouse.InvertY ? "InvertMouseOn" : "InvertMouseOff").ToUpper(culture));
        }
        float s = Settings.Scale;
        // Sensitivity 1 sits at the centre, shifted by 16.5 scaled units, and each whole step is
        // 90 units. At scale 2 a sensitivity of 1.5 puts the knob at 0.5 * 180 - 33 = 57, which
        // UpdateSwipeSensitivity reads back as 1.5.
        SettingsSensitivityButton?.anchoredPositionX((Gyro.SwipeSensitivity - 1f) * 90f * s - 16.5f * s);
        StartRoutine(SettingsSlider(), nameof(SettingsSlider));
    }

    /// <summary>The mouse speeds the settings button steps through, as factors of the default turn per pixel.</summary>
    public static readonly float[] MouseSpeeds = { 0.5f, 0.75f, 1f, 1.5f, 2f, 3f };

    /// <summary>The step of <see cref="MouseSpeeds"/> nearest to a sensitivity (degrees per pixel).</summary>
    public static float MouseSpeedFactor(float sensitivity)
    {
        float factor = sensitivity / DesktopPreferences.DefaultSensitivity, best = MouseSpeeds[0];
        // The strict comparison lets the slower speed win a tie: a factor of 1.25 is as near to 1
        // as to 1.5 and gives 1. Factors beyond either end give the end speed.
        foreach (var f in MouseSpeeds)
            if (MathF.Abs(f - factor) < MathF.Abs(best - factor)) best = f;
        return best;
    }

    /// <summary>The settings' mouse-speed button: the next speed, after the fastest the slowest. The window keeps it.</summary>
    void NextMouseSpeed()
    {
        if (World is not { } world) return;
        var mouse = DesktopInput.For(world);
        // MouseSpeedFactor returns an element of this same array, so the exact search for a float
        // finds it. A value between steps is first snapped to one: 1.25 counts as 1 and moves on
        // to 1.5. After 3 the remainder leads back to 0.5.
        int i = Array.IndexOf(MouseSpeeds, MouseSpeedFactor(mouse.Sensitivity));
        mouse.Sensitivity = MouseSpeeds[(i + 1) % MouseSpeeds.Length] * DesktopPreferences.DefaultSensitivity;
    }

    /// <summary>Every frame in swipe aiming, a touch in the slider's band moves the knob under it.</summary>
    public IEnumerator SettingsSlider()
    {
        var touches = new List<CustomTouch>();
        while (true)
        {
            var world = World;
            var knob = SettingsSensitivityButton;
            if (!Gyro.UseGyro && world != null && knob != null)
            {
                float s = Settings.Scale;
                float centre = world.Screen.Height / 2f;
                int half = world.Screen.Width / 2;
                touches.Clear();
                // The touches are copied into a list reused from frame to frame, so the loop does
                // not depend on the shared collection staying unchanged and needs no new list each
                // time.
                touches.AddRange(Menus.Touches);
                foreach (var t in touches)
                {
                    float y = t.position.Y;
                    // Only a band 40 scaled units high below the middle of the screen belongs to
                    // the slider. At scale 2 on a screen 1000 high, that is y between 270 and 350,
                    // both ends excluded.
                    if (y <= centre - 115f * s || y >= centre - 75f * s) continue;
                    if (!Menus.Began(t) && !Menus.Moved(t)) continue;
                    // The touch is measured from the middle of the screen, and the knob is held
                    // within 80 scaled units to either side of its centre, so the sensitivity read
                    // from it runs from about 0.11 to 1.89. Nothing is stored here: the next
                    // settings button, Back included, takes the value over.
                    float x = Math.Clamp(t.position.X - half - 16.5f * s, -80f * s - 16.5f * s, 80f * s - 16.5f * s);
                    knob.anchoredPositionX(x);
                }
            }
            yield return null;
        }
    }

    /// <summary>The sound and music switches of the settings screen.</summary>
    void ToggleSettingsAudio(bool music)
    {
        if (music)
        {
            Menus.ToggleMusic(!Menus.MuteMusic);
            // The volume is taken from MuteMusic after the switch, so these two lines must keep
            // their order for the menu music to follow at once.
            if (MenuMusic != null) MenuMusic.Volume = Menus.MuteMusic ? 0f : MenuVolume;
        }
        else Menus.ToggleSounds(!Menus.MuteSounds);
        ShowSettings();
    }

    /// <summary>The save key of the language the player chose on the settings screen.</summary>
    public const string LanguageKey = "Language";

    static string ChosenLanguage()
    {
        var saved = Saver.Get(LanguageKey);
        // A saved language counts only if it is in the supported list; otherwise the language now
        // running is shown.
        return Array.IndexOf(App.SupportedLanguages, saved) >= 0 ? saved : Settings.Language;
    }

    static string LanguageName(string language) => language switch
    {
        "Spanish" => "ESPAÑOL",
        "French" => "FRANÇAIS",
        "Chinese" or "ChineseTraditional" => "中文",
        _ => "ENGLISH",
    };

    /// <summary>The next language of the game's list; the texts change at the next start.</summary>
    void NextLanguage()
    {
        var languages = App.SupportedLanguages;
        int i = Array.IndexOf(languages, ChosenLanguage());
        // Adding the length does not change the result for a language that was found, and the last
        // one wraps to the first. A language missing from the list has index -1, which also leads
        // to the first.
        var next = languages[(i + 1 + languages.Length) % languages.Length];
        Saver.Set(LanguageKey, next);
        Saver.Save();
        ShowSettings();
        // The notice is shown only if the choice differs from the running language, so stepping
        // all the way round to that one stays silent.
        if (next != Settings.Language) Menu?.Popup(Loc.L("LanguageHead"), Loc.L("LanguageNext"));
    }

    // ---- the store's free gold ----

    public void ShowStore()
    {
        BindInfoScreens();
        Menus.Sho("Store");
        int c = Saver.GetInt("ConsecutiveLogins");
        var sb = new StringBuilder();
        for (int i = 0; i < LoginPrizes.Length; i++)
        {
            if (i > 0) sb.Append('\n');
            // The saved count of consecutive claims decides how many rows are revealed. A count of
            // 2 shows "+20" and "+30" with their icons and three rows of "+??"; 5 or more shows
            // the full list.
            bool earned = i < c;
            sb.Append(earned ? "+" + LoginPrizes[i].ToString(CultureInfo.InvariantCulture) : "+??");
            if (i < StorePrizeIcons.Length && StorePrizeIcons[i] is { } icon) icon.Enabled = earned;
        }
        SetText(StorePrizePayouts, sb.ToString());
        UpdatePrizeButton();
    }

    /// <summary>Once a second: the time since the last prize, and the prize button's countdown or "CLAIM".</summary>
    public IEnumerator PrizeCounter()
    {
        BindInfoScreens();
        while (true)
        {
            UpdatePrizeButton();
            float waited = 0;
            // The inner loop gives up one frame at a time until a second has been added up, so the
            // button is not rewritten every frame.
            while (waited < 1f)
            {
                waited += World?.Time.DeltaTime ?? 1f / 60f;
                yield return null;
            }
        }
    }

    void UpdatePrizeButton()
    {
        double since = (LocalNow() - Saver.GetDate("LastPrize")).TotalSeconds;
        // A clock set back before the last claim waits the full interval rather than counting negative time.
        int t = (int)Math.Clamp(since, 0, int.MaxValue);
        Menus.TimeSinceLastPrize = t;
        // The cast above is done only after limiting the value, because a very old saved date
        // gives more seconds than an int can hold.
        if (t > Menus.TimeBetweenPrizes)
        {
            SetAlpha(StorePrize, 0.5f);
            SetAlpha(StorePrizeText, 1f);
            SetText(StorePrizeText, Loc.L("CLAIM").ToUpper(CultureInfo.CurrentCulture));
        }
        else
        {
            int r = Math.Max(0, Menus.TimeBetweenPrizes - t);
            // With 3725 seconds left this gives 1 hour, 62 - 60 = 2 minutes and 5 seconds, shown
            // as "1:02:05". The hours are not wrapped into days.
            int hours = r / 3600, minutes = r / 60 - hours * 60, seconds = r % 60;
            SetText(StorePrizeText, hours.ToString(CultureInfo.InvariantCulture) + ":" + minutes.ToString("00", CultureInfo.InvariantCulture)
                + ":" + seconds.ToString("00", CultureInfo.InvariantCulture));
            SetAlpha(StorePrize, 0.2f);
            SetAlpha(StorePrizeText, 0.5f);
        }
    }

    /// <summary>The server accepted a prize claim ("LastPrize" still holds the previous claim's time): pay it.</summary>
    public void PrizeClaimed(bool FirstPrize)
    {
        int prize;
        if (FirstPrize)
        {
            Saver.Set("ConsecutiveLogins", 1);
            prize = LoginPrizes[0];
        }
        else if ((LocalNow() - Saver.GetDate("LastPrize")).TotalSeconds < ConsecutiveLoginWindow)
        {
            // The count before this claim is also the index of the prize now due: 1 earlier claim
            // pays 30 and stores 2. From the fifth claim in a row on, the index is held at 4 and
            // pays 80.
            int a = Saver.GetInt("ConsecutiveLogins");
            // The count is stored as it grows, held where the save store can count.
            Saver.Set("ConsecutiveLogins", (int)Math.Min((long)Math.Max(a, 0) + 1, int.MaxValue / 4));
            prize = LoginPrizes[Math.Clamp(a, 0, LoginPrizes.Length - 1)];
        }
        else
        {
            // Too long a gap starts a new run, which pays the first prize and counts this claim as
            // its first.
            Saver.Set("ConsecutiveLogins", 1);
            prize = LoginPrizes[0];
        }
        AddCurrency(Curr.Gold, prize);
        if (CoinAudio != null && !Menus.MuteSounds) CoinAudio.Play();
        // Count and gold are both updated before the save, so they are written together. The store
        // is redrawn last, so the newly earned row shows at once.
        Saver.Save();
        ShowStore();
    }

    /// <summary>
    /// Puts the changeable statics back to their starting values. The prizes get a new array
    /// because the old one's elements may have been overwritten; keep the numbers the same as in
    /// the field's initializer.
    /// </summary>
    [ResetsStatics]
    static void ResetInfoScreens()
    {
        LoginPrizes = new[] { 20, 30, 50, 60, 80 };
        LocalNow = () => DateTime.Now;
    }
}
