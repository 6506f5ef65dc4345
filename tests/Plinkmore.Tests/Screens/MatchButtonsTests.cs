/*
 * Drives a practice match through its buttons and checks which screen, mode and popup follow.
 * Tests start in the menus, call StartPractice to load a match and, where the end matters,
 * EndMatch to force the game over before pressing its buttons. State is read from the static Menus
 * fields: GameMode is negative in a practice match and 0 in the menus, while LastMode keeps the
 * match just left.
 */
namespace Plinkmore.Tests.Screens;

/// <summary>The buttons of a match and of its end: pause, retry, quit, the double-gold offer and sharing.</summary>
[Collection("Game")]
public sealed class MatchButtonsTests : GameSceneFixture
{
    public MatchButtonsTests() : base(playerName: "Tester") => RunToMenus();

    void StartPractice(int mode)
    {
        // Practice modes are passed negated: StartPractice(4) loads -4, and GameMode then reads
        // -4. The wait ends once RunGame is running, as the match's buttons and EndMatch need a
        // live run.
        Menu.StartRoutine(Menu.LoadGame(-mode), nameof(Plinkmore.Menus.LoadGame));
        Assert.True(Host.RunUntil(() => Game.IsRoutineRunning(nameof(Game.RunGame)), 10), "the run never started");
    }

    void EndMatch()
    {
        // Ends the run directly instead of playing it out. The game over menu can be active while
        // the screen still fades, so both conditions are awaited, with two more frames before a
        // button is pressed.
        Game.StartRoutine(Game.ObjectiveCompleted(0), nameof(Game.ObjectiveCompleted));
        Assert.True(Host.RunUntil(() => Game.GameOverMenu?.ActiveSelf == true && !Plinkmore.Menus.IsFadingOut, 5), "no game over");
        Host.RunFrames(2);
    }

    [Fact]
    public void Pause_opens_the_popup_its_second_button_only_closes_it_and_its_first_leaves_the_match()
    {
        // Swipe aiming leaves the pointer free in a match (mouse aiming captures it for the gun).
        Gyro.ToggleGyro(false);
        StartPractice(4);
        Press("Pause");
        Assert.True(Shown("PopupTwo"));
        Assert.Equal("Paused", Plinkmore.Menus.PopupInstance);
        Assert.Equal("QUIT", Text("PopupTwo1Text"));
        Assert.Equal("RESUME", Text("PopupTwo2Text"));
        // The match is not halted behind it.
        var timer = Text("ScoreTimer");
        Host.RunFrames(30);
        Assert.NotEqual(timer, Text("ScoreTimer"));

        Press("PopupTwo2");
        Assert.False(Shown("Popup"));
        Assert.Equal(-4, Plinkmore.Menus.GameMode);
        Assert.True(Game.IsRoutineRunning(nameof(Game.RunGame)));

        Press("Pause");
        Press("PopupTwo1");
        RunToMenus();
        Assert.Equal(0, Plinkmore.Menus.GameMode);
        // Leaving through the popup clears GameMode but keeps the mode just played in LastMode.
        Assert.Equal(-4, Plinkmore.Menus.LastMode);
    }

    [Fact]
    public void With_mouse_aiming_P_pauses_and_the_pause_box_gets_the_pointer_back()
    {
        Gyro.ToggleGyro(true);
        StartPractice(4);
        Host.RunFrames(2);
        var desktop = Platform.Input.DesktopInput.For(Host.World);
        // The captured pointer is the precondition for what follows: it must be released for the
        // popup's buttons and taken again once the popup closes.
        Assert.True(desktop.PointerCaptured);

        Desk.PressKey(Platform.Input.Key.P);
        Host.RunFrames(3);
        Assert.True(Shown("PopupTwo"));
        Assert.Equal("Paused", Plinkmore.Menus.PopupInstance);
        Assert.False(desktop.PointerCaptured);

        Press("PopupTwo2");                       // resume
        Host.RunFrames(2);
        Assert.False(Shown("Popup"));
        Assert.True(desktop.PointerCaptured);
        Assert.Equal(-4, Plinkmore.Menus.GameMode);
    }

    [Fact]
    public void A_pause_popup_left_open_into_the_menus_does_not_load_them_again()
    {
        // Rebuilds by hand the state of a pause popup that outlived its match: the game is already
        // in the menus with GameMode 0. Its quit button must then start no load, which the unset
        // LoadingGame and the LastMode still at 0 show.
        Plinkmore.Menus.PopupInstance = "Paused";
        Menu.Popup2("Paused", "", "Paused", "Quit", "Resume");
        Press("PopupTwo1");
        Assert.False(Plinkmore.Menus.LoadingGame);
        Host.RunFrames(5);
        Assert.Equal(0, Plinkmore.Menus.LastMode);
        Assert.True(Shown("Main"));
    }

    [Fact]
    public void Retry_plays_the_same_practice_mode_again_with_a_new_seed()
    {
        StartPractice(3);
        // Read while the first match is live, since the retry replaces it; the later comparison
        // shows the same mode was loaded with another seed.
        int seed = Plinkmore.Menus.RandomSeed;
        EndMatch();
        Assert.True(Shown("GameOverRetry"));
        Press("GameOverRetry");
        Assert.True(Host.RunUntil(() => Game.IsRoutineRunning(nameof(Game.RunGame)), 10), "the retry never ran");
        Assert.Equal(-3, Plinkmore.Menus.GameMode);
        Assert.Equal(-3, Plinkmore.Menus.LastMode);
        Assert.NotEqual(seed, Plinkmore.Menus.RandomSeed);
        Assert.True(Shown("Pause"));
    }

    [Fact]
    public void Quit_without_a_video_offer_goes_straight_back_to_the_menus()
    {
        StartPractice(1);
        EndMatch();
        Press("GameOverQuit");
        RunToMenus();
        Assert.False(Shown("VideoGoldMenu"));
        Assert.True(Shown("Main"));
    }

    [Theory]
    [InlineData("English", "WATCH A VIDEO TO EARN DOUBLE GOLD?")]
    [InlineData("Spanish", "¿MIRA UN VÍDEO PARA GANAR EL DOBLE DE ORO?")]
    [InlineData("French", "REGARDEZ UNE VIDÉO POUR GAGNER LE DOUBLE D'OR?")]
    public void Quit_with_a_video_offer_shows_the_offer_and_the_menus_come_after_it(string language, string title)
    {
        Settings.Language = language;
        // The texts are reloaded after the language changes and before the match starts, so the
        // offer's title is read in the chosen language.
        Loc.LoadResource();
        StartPractice(1);
        EndMatch();
        // Set after the game over and before the press, because quitting is what turns them into
        // an offer. The screen shows the earnings and their double: 36 gives +36 before and 2 × 36
        // = +72 after, each repeated in its shadow text.
        Game.CoinsEarned = 36;
        Game.OfferVideoGold = true;
        Press("GameOverQuit");
        Assert.True(Shown("VideoGoldMenu"));
        Assert.False(Shown("GameOver"));
        Assert.False(Plinkmore.Menus.LoadingGame);
        Assert.Equal(title, Text("VideoGoldTitle"));
        Assert.Equal("+36", Text("VideoGoldBefore"));
        Assert.Equal("+36", Text("VideoGoldBeforeShadow"));
        Assert.Equal("+72", Text("VideoGoldAfter"));
        Assert.Equal("+72", Text("VideoGoldAfterShadow"));
        Host.RunFrames(20);
        // Twenty frames on, the match is still loaded, so the offer holds the return to the menus
        // until it is answered.
        Assert.Equal(-1, Plinkmore.Menus.GameMode);

        // No video can play in this build: it ends at once, unwatched, and the menus load.
        int gold = Game.GetCurrency(Game.Curr.Gold);
        Press("VideoGoldButtonYes");
        RunToMenus();
        Assert.False(Plinkmore.Menus.FoundOpponent);
        Assert.Equal(gold, Game.GetCurrency(Game.Curr.Gold));
    }

    [Fact]
    public void Declining_the_video_loads_the_menus()
    {
        StartPractice(1);
        EndMatch();
        Game.OfferVideoGold = true;
        Press("GameOverQuit");
        Press("VideoGoldButtonNo");
        RunToMenus();
        Assert.False(Shown("VideoGoldMenu"));
    }

    [Fact]
    public void Sharing_the_score_opens_the_share_page_and_the_game_over_stays()
    {
        var opened = new List<string>();
        var launcher = Platform.Web.Browser.Launcher;
        // This class has no launcher hook of its own, so the test installs a recorder and restores
        // the static in the finally block. Without that, a failed assertion would leave the
        // recorder in place for later tests.
        Platform.Web.Browser.Launcher = psi => { opened.Add(psi.ArgumentList.Count > 0 ? psi.ArgumentList[0] : psi.FileName); return true; };
        try
        {
            StartPractice(2);
            EndMatch();
            Press("GameOverShare");
            Assert.Single(opened);
            Assert.False(Shown("Popup"));
            Assert.True(Shown("GameOver"));
        }
        finally { Platform.Web.Browser.Launcher = launcher; }
    }
}
