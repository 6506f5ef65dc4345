/*
 * Checks the profile, prize, store, settings, achievement and leaderboard screens by pressing
 * their buttons and reading the texts and saved values that result. The class does not derive from
 * the scene fixture but starts one through Start, so that each test can write its own save and
 * register its own services before the scene is built. Tests that depend on time replace the
 * game's clock with a local variable and move that. The device started last is held in a field and
 * torn down after the test.
 */
using System.Globalization;
using System.Numerics;

namespace Plinkmore.Tests.Screens;

/// <summary>The profile, the settings, the store's free gold and the achievements, through their buttons.</summary>
[Collection("Game")]
public sealed class InfoScreensTests : IDisposable
{
    /// <summary>
    /// Opens the fixture's protected helpers to the outer class, which holds a device instead of
    /// inheriting from it. The player already has a name and has launched before, so neither the
    /// login nor the tutorial gets in the way.
    /// </summary>
    sealed class Device(Action preSave, Action<Platform.Scene.World>? beforeBuild = null) : GameSceneFixture("Tester", preSave: preSave, beforeBuild: beforeBuild)
    {
        public new Game Game => base.Game;
        public new void Press(string name) => base.Press(name);
        public new void RunToMenus(double maxSeconds = 10) => base.RunToMenus(maxSeconds);
        public static new string Text(string name) => GameSceneFixture.Text(name);
        public static new bool Shown(string name) => GameSceneFixture.Shown(name);
        public Platform.Hosting.HeadlessHost HostOf => Host;
        public MouseDesk DeskOf => Desk;
        public Vector2 CentreOf(Platform.Ui.UiGraphic g) => ScreenCentre(g);
    }

    /// <summary>
    /// The running device, or null when a test starts none or has already disposed of its own.
    /// </summary>
    Device? _device;

    /// <summary>
    /// Builds the scene and runs it until the main menu is up, so a test can press buttons at once.
    /// The preSave action runs while the save is open and before the scene exists, which is the way
    /// to give a test a returning player's data. Only the latest device is kept, so a test that
    /// starts several must dispose of each before the next.
    /// </summary>
    Device Start(Action? preSave = null, Action<Platform.Scene.World>? beforeBuild = null)
    {
        _device = new Device(preSave ?? (() => { }), beforeBuild);
        _device.RunToMenus();
        return _device;
    }

    public void Dispose() => _device?.Dispose();

    /// <summary>
    /// The ratio is wins over losses, with zero losses counted as one: 9 and 3 give 3.00, 1000 and
    /// 0 give 1000.00. The hit rate is makes over shots in whole percent, so 5 of 8, or 62.5, shows
    /// 62%. The style names the kind of game played more often, and a tie is balanced. Negative
    /// counters give the same lines as zeros.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0, "3,430,049", "0.00", "0%", "BALANCED")]
    [InlineData(9, 3, 10, 20, 5, 2, "370,503", "3.00", "50%", "INDOOR")]
    [InlineData(10, 1, 1, 3, 0, 1, "29,897", "10.00", "33%", "OUTDOOR")]
    [InlineData(300, 150, 5, 8, 4, 4, "70", "2.00", "62%", "BALANCED")]
    [InlineData(1000, 0, 1, 2, 0, 0, "1", "1000.00", "50%", "BALANCED")]
    [InlineData(-5, -7, -1, -1, 0, 0, "3,430,049", "0.00", "0%", "BALANCED")]
    public void The_profile_shows_the_eight_stat_lines(int wins, int losses, int makes, int fired, int indoor, int outdoor,
        string standing, string ratio, string hitRate, string style)
    {
        var d = Start(() =>
        {
            Saver.Set("totalWins", wins);
            Saver.Set("totalLosses", losses);
            Saver.Set("Makes", makes);
            Saver.Set("ShotsFired", fired);
            Saver.Set("IndoorGamesPlayed", indoor);
            Saver.Set("OutdoorGamesPlayed", outdoor);
            Saver.Set("friends", 2);
            Saver.Set("code", "K7Q2ZP");
        });
        d.Press("MainProfile");
        Assert.True(Device.Shown("ProfileMenu"));
        Assert.False(Device.Shown("Main"));
        var lines = Device.Text("ProfileStatValues").Split('\n');
        // The order of this array is the order of the lines on the screen. The 2 is the friends
        // count saved above.
        Assert.Equal(new[] { standing, Math.Max(0, wins).ToString(CultureInfo.InvariantCulture), Math.Max(0, losses).ToString(CultureInfo.InvariantCulture),
            ratio, hitRate, "2", "6/6", style }, lines);
        Assert.Equal("K7Q2ZP", Device.Text("ProfileFriendCode"));
        Assert.Equal("K7Q2ZP", Device.Text("FriendMyBoxCode"));
        Assert.Equal("TESTER", Device.Text("ProfileName"));
        Assert.Equal("+40", Device.Text("FriendBonusValue"));
        d.Press("ProfileBack");
        Assert.True(Device.Shown("Main"));
        Assert.False(Device.Shown("ProfileMenu"));
    }

    [Fact]
    public void Claims_within_two_days_climb_the_login_prizes_and_a_longer_gap_starts_again()
    {
        var d = Start();
        var now = new DateTime(2027, 1, 4, 12, 0, 0);
        // The lambda captures the variable, not its value, so each later assignment to now moves
        // the game's clock too.
        Game.LocalNow = () => now;
        var paid = new List<int>();
        void Claim(bool first)
        {
            // The payout is measured as a difference, so gold from earlier claims does not disturb
            // it.
            int before = Game.GetCurrency(Game.Curr.Gold);
            // As the claim does: the payout reads the previous claim's time, then the new one is kept.
            d.Game.PrizeClaimed(first);
            Saver.Set("LastPrize", now);
            paid.Add(Game.GetCurrency(Game.Curr.Gold) - before);
        }
        Claim(first: true);
        // Five more claims an hour apart make six in all. The prize climbs from 20 to 80 by the
        // fifth and stays at 80 for the sixth.
        for (int i = 0; i < 5; i++)
        {
            now = now.AddHours(1);
            Claim(first: false);
        }
        Assert.Equal(new[] { 20, 30, 50, 60, 80, 80 }, paid);
        Assert.True(Device.Shown("Store"));
        Assert.Equal("+20\n+30\n+50\n+60\n+80", Device.Text("StorePrizePayouts"));

        // Exactly 48 hours is already too long a gap: the prize falls back to 20, the login count
        // to 1, and the store hides the four higher prizes again.
        now = now.AddHours(48);
        Claim(first: false);
        Assert.Equal(20, paid[^1]);
        Assert.Equal(1, Saver.GetInt("ConsecutiveLogins"));
        Assert.Equal("+20\n+??\n+??\n+??\n+??", Device.Text("StorePrizePayouts"));
    }

    [Fact]
    public void The_prize_button_counts_down_to_the_next_claim()
    {
        var now = new DateTime(2027, 1, 4, 12, 0, 0);
        // The last claim is 59 minutes 55 seconds before now, which is 3595 seconds. The countdown
        // shows the five seconds left of an hour, and moving the clock on by ten passes it.
        var d = Start(() => Saver.Set("LastPrize", new DateTime(2027, 1, 4, 11, 0, 5)));
        Game.LocalNow = () => now;
        d.Press("MainShop");
        // The store needs running frames to refresh its text, so the host runs on after each
        // change of the clock before the text is read.
        d.HostOf.RunSeconds(1.2);
        Assert.Equal("0:00:05", Device.Text("StorePrizeText"));
        Assert.Equal(3595, Plinkmore.Menus.TimeSinceLastPrize);
        now = now.AddSeconds(10);
        d.HostOf.RunSeconds(1.2);
        Assert.Equal("CLAIM", Device.Text("StorePrizeText"));
        d.Press("StoreBack");
        Assert.False(Device.Shown("Store"));
    }

    [Fact]
    public void The_store_covers_the_main_menu_buttons_under_it()
    {
        var d = Start();
        d.Press("MainShop");
        // A tap where the profile button is, under the store's backdrop: nothing opens.
        var profile = Plinkmore.Menus.GetTransform("MainProfile")!.SceneObject.GetComponent<Platform.Ui.UiImage>()!;
        // Clicks the point directly, because Press throws when the named button is not in view.
        d.DeskOf.Click(d.CentreOf(profile));
        d.HostOf.RunFrames(3);
        Assert.False(Device.Shown("ProfileMenu"));
        Assert.True(Device.Shown("Store"));
    }

    [Fact]
    public void The_knob_sets_the_swipe_sensitivity_that_leaving_stores()
    {
        var d = Start();
        d.Press("MainSettings");
        // The gyroscope may start on or off. The test needs it off, the state in which it expects
        // the knob in view.
        if (Gyro.UseGyro) d.Press("SettingsGyroscope");
        Assert.False(Gyro.UseGyro);
        Assert.Equal("NO GYROSCOPE", Device.Text("SettingsGyroscopeText"));
        Assert.True(Device.Shown("SettingsSensitivityKnob"));
        // A click in the slider's band, 45 points right of the centre: a sensitivity of 1.5.
        var screen = d.HostOf.World.Screen;
        // Menu points become screen pixels through this scale. Heights run from the bottom, so the
        // click below lands 95 points under the centre.
        float s = Settings.Scale;
        d.DeskOf.Click(new Vector2(screen.Width / 2 + 45 * s, screen.Height / 2f - 95 * s));
        d.HostOf.RunFrames(3);
        d.Press("SettingsBack");
        // The small range allows for rounding in the click's position. Both the live value and the
        // saved one are checked, after the back button has left the screen.
        Assert.InRange(Gyro.SwipeSensitivity, 1.48f, 1.52f);
        Assert.InRange(Saver.GetFloat("SwipeSensitivity"), 1.48f, 1.52f);
        Assert.False(Device.Shown("Settings"));
        Assert.True(Device.Shown("Main"));
    }

    [Fact]
    public void The_sound_music_and_language_buttons_switch_and_are_kept()
    {
        var d = Start();
        d.Press("MainSettings");
        Assert.Equal("SOUND ON", Device.Text("SettingsSoundText"));
        d.Press("SettingsSound");
        d.Press("SettingsMusic");
        Assert.Equal("SOUND OFF", Device.Text("SettingsSoundText"));
        Assert.Equal("MUSIC OFF", Device.Text("SettingsMusicText"));
        Assert.True(Saver.GetBoolean("MuteSounds"));
        Assert.True(Saver.GetBoolean("MuteMusic"));
        // One press moves on from English, the language the fixture starts with, to Spanish, and a
        // popup opens with it.
        d.Press("SettingsLanguage");
        Assert.Equal("Spanish", Saver.Get(Game.LanguageKey));
        Assert.Equal("ESPAÑOL", Device.Text("SettingsLanguageText"));
        Assert.True(Device.Shown("PopupZero"));
    }

    [Fact]
    public void The_mouse_speed_steps_round_and_invert_flips_on_the_mapper_the_window_keeps()
    {
        var d = Start();
        // The desk feeds its clicks through the mapper of this same world, so the values checked
        // here are those the game's mouse input uses.
        var mouse = Platform.Input.DesktopInput.For(d.HostOf.World);
        d.Press("MainSettings");
        Assert.Equal("MOUSE SPEED 1×", Device.Text("SettingsMouseSpeedText"));
        Assert.Equal("INVERT MOUSE: OFF", Device.Text("SettingsInvertMouseText"));
        // 1, 1.5, 2, 3, then round to the slowest.
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            d.Press("SettingsMouseSpeed");
            seen.Add(Device.Text("SettingsMouseSpeedText"));
        }
        Assert.Equal(["MOUSE SPEED 1.5×", "MOUSE SPEED 2×", "MOUSE SPEED 3×", "MOUSE SPEED 0.5×"], seen);
        // After four presses the speed stands at its slowest step, 0.5×, for which the mapper
        // holds 0.06.
        Assert.Equal(0.06f, mouse.Sensitivity, 5);
        d.Press("SettingsInvertMouse");
        Assert.True(mouse.InvertY);
        Assert.Equal("INVERT MOUSE: ON", Device.Text("SettingsInvertMouseText"));
    }

    /// <summary>
    /// The level is turned into percent of a threshold of 10: level 9 gives 90 and stays open, 10
    /// gives exactly 100 and completes, and 15 gives 150, which is held at 100.
    /// </summary>
    [Theory]
    [InlineData(9, 90f, false)]
    [InlineData(10, 100f, true)]
    [InlineData(15, 100f, true)]
    public void An_achievement_completes_at_its_threshold_and_pays_only_when_paying_is_on(int level, float progress, bool completes)
    {
        // Each round starts its own device on a fresh save folder, so an achievement completed or
        // paid in the first round cannot affect the second.
        foreach (bool pay in new[] { false, true })
        {
            var d = Start();
            Plinkmore.Menus.Menu!.PayOutAchievementValue = pay;
            int before = Game.GetCurrency(Game.Curr.Gold);
            Plinkmore.Menus.Achievement("level1", level / 10f * 100f);
            var a = App.FindAchievement("level1")!;
            Assert.Equal(Math.Min(progress, 100f), a.Progress);
            Assert.Equal(completes, a.LocalReported);
            Assert.Equal(completes, Saver.GetBoolean("level1LocalReported"));
            // The 250 gold needs both conditions: the achievement is complete and paying is
            // switched on.
            Assert.Equal(completes && pay ? 250 : 0, Game.GetCurrency(Game.Curr.Gold) - before);
            // Completed once, a lower value changes nothing and pays nothing more.
            Plinkmore.Menus.Achievement("level1", 50f);
            // Before completion a lower value does replace the progress, so 90 drops to 50. That
            // is why the achievements screen below expects 50% for the open case.
            Assert.Equal(completes ? 100f : 50f, a.Progress);
            Assert.Equal(completes && pay ? 250 : 0, Game.GetCurrency(Game.Curr.Gold) - before);

            d.Press("MainProfile");
            d.Press("ProfileAchievements");
            Assert.True(Device.Shown("Achievements"));
            Assert.Equal("VETERAN", Device.Text("AchievementsName3"));
            Assert.Equal(completes ? "COMPLETE" : "50%", Device.Text("AchievementsProgress3"));
            d.Press("AchievementsBack");
            Assert.False(Device.Shown("Achievements"));
            Assert.True(Device.Shown("ProfileMenu"));
            // Disposed here so the next round starts from a reset game, and the field is cleared
            // so the class's own Dispose does not do it twice.
            d.Dispose();
            _device = null;
        }
    }

    /// <summary>A platform game service the player is signed in to: it records what it is asked.</summary>
    sealed class SignedInServices : Platform.Services.IGameServices
    {
        /// <summary>
        /// One line of text for each request, in the order made, so a test can compare the whole
        /// conversation at once.
        /// </summary>
        public readonly List<string> Calls = [];
        public bool IsSignedIn => true;
        public string PlayerId => "p1";
        public string PlayerName => "Tester";
        public void SignIn(Action<bool> done) => done(true);
        public void ReportScore(string boardId, long score, Action<bool>? done = null) => Calls.Add($"score {boardId} {score}");
        public void ReportAchievement(string achievementId, double percent, Action<bool>? done = null) => Calls.Add($"achievement {achievementId} {percent}");
        public void ShowLeaderboards(string? boardId = null) => Calls.Add("boards");
        public void ShowAchievements() => Calls.Add("achievements");
    }

    [Fact]
    public void Signed_in_to_the_platform_the_reports_and_screens_go_to_its_service()
    {
        var services = new SignedInServices();
        // Registered before the scene is built, so the game finds a signed-in service from its
        // first frame.
        var d = Start(beforeBuild: w => w.Services.Set<Platform.Services.IGameServices>(services));
        // Reports reach the platform under these ids, not under the game's own names.
        App.Leaderboards[0].GameServicesID = "board-wins";
        App.FindAchievement("level1")!.GameServicesID = "ach-veteran";
        // No value is given here, and the service is expected to receive a score of 1.
        Plinkmore.Menus.Score("totalWins");
        Plinkmore.Menus.Achievement("level1", 100f);
        Plinkmore.Menus.Achievement("level1", 100f);
        // A board or achievement the platform does not have is not reported there.
        Plinkmore.Menus.Score("careerCoins", 40);
        Plinkmore.Menus.Achievement("playAMatch", 100f);
        d.Press("MainProfile");
        d.Press("ProfileLeaderboards");
        // Opening the platform's boards sets the ad hold to eight seconds, and the game's own
        // leaderboard screen stays closed.
        Assert.Equal(8f, Plinkmore.Menus.AdHoldSeconds);
        Assert.False(Device.Shown("Leaderboards"));
        d.Press("ProfileAchievements");
        Assert.False(Device.Shown("Achievements"));
        // The repeated achievement is expected twice, since a completed one is still reported to
        // the platform. The two entries without a platform id must leave no line.
        Assert.Equal(new[] { "score board-wins 1", "achievement ach-veteran 100", "achievement ach-veteran 100", "boards", "achievements" }, services.Calls);
    }

    [Fact]
    public void Without_the_platform_or_the_own_boards_the_sign_in_hint_shows()
    {
        var d = Start();
        // With no platform service registered and the game's own boards switched off, there is
        // nothing left to show but the hint.
        Plinkmore.Menus.Menu!.UseQuillfenLeaderboards = false;
        d.Press("MainProfile");
        d.Press("ProfileLeaderboards");
        Assert.True(Device.Shown("PopupZero"));
        // The popup wraps its text, so line breaks are turned back into spaces. A break followed
        // by a space goes first, or it would leave two.
        Assert.Equal("PLEASE LOG IN TO GAME SERVICES", Device.Text("PopupText").Replace("\n ", " ").Replace("\n", " "));
        Assert.Equal("ERROR", Device.Text("PopupHeadText"));
        Assert.False(Device.Shown("Leaderboards"));
    }

    /// <summary>
    /// 7 January 2027 is itself a Thursday and gives its own date. The Wednesday before goes back
    /// six days, across the new year, and the Monday four. No device is started, as the date is
    /// worked out from the arguments alone.
    /// </summary>
    [Theory]
    [InlineData("2027-01-07", "Jan 7, 2027")]
    [InlineData("2027-01-06", "Dec 31, 2026")]
    [InlineData("2027-01-04", "Dec 31, 2026")]
    public void The_banner_shows_the_last_thursday(string today, string banner) =>
        Assert.Equal(banner, Game.BannerDate(DateTime.Parse(today, CultureInfo.InvariantCulture), CultureInfo.InvariantCulture));
}
