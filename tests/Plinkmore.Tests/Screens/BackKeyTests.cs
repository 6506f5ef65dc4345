/*
 * Drives the real menus and matches with the Escape key and checks which screen or popup is in
 * view afterwards. The constructor brings each test to the main menu; from there a test presses
 * buttons or starts a match, calls Escape, and looks at the screen, the game mode and whether the
 * world was asked to quit.
 */
using Plinkmore.Platform.Input;

namespace Plinkmore.Tests.Screens;

/// <summary>Escape at the desk: one screen back, a pause in a match, a question before quitting.</summary>
[Collection("Game")]
public sealed class BackKeyTests : GameSceneFixture
{
    public BackKeyTests() : base(playerName: "Tester") => RunToMenus();

    void Escape()
    {
        // The key press is only queued for the game to see, so a few frames must run before its
        // effect can be checked.
        Desk.PressKey(Key.Escape);
        Host.RunFrames(3);
    }

    [Theory]
    [InlineData(new[] { "MainPlay" }, "Main")]
    [InlineData(new[] { "MainPlay", "SuiteIndoor" }, "SuiteMenu")]
    [InlineData(new[] { "MainGuns" }, "Main")]
    public void Escape_goes_back_one_screen(string[] presses, string expected)
    {
        // The presses lead down through the menus one by one; after MainPlay and SuiteIndoor, a
        // single Escape must stop at SuiteMenu and not fall through to Main.
        foreach (var p in presses) Press(p);
        Escape();
        Assert.True(Shown(expected), expected + " is not in view");
        Assert.False(Shown("Popup"));
        Assert.False(Host.World.QuitRequested);
    }

    [Fact]
    public void At_the_main_menu_Escape_asks_first_Stay_keeps_playing_and_Quit_saves_and_quits()
    {
        bool quit = false;
        // Swaps the real quit for a flag, so the test can see the request while the world goes on
        // running.
        Plinkmore.Menus.QuitApplication = () => quit = true;
        Escape();
        Assert.True(Shown("Popup"));
        Assert.Equal(Plinkmore.Menus.QuitInstance, Plinkmore.Menus.PopupInstance);
        Assert.False(quit);

        // Escape again answers "stay".
        Escape();
        Assert.False(Shown("Popup"));
        Assert.True(Shown("Main"));
        Assert.False(quit);

        Escape();
        Press("PopupTwo1");
        Assert.True(quit);
    }

    [Fact]
    public void The_real_quit_writes_the_store_before_the_world_ends()
    {
        Escape();
        Saver.Set("BackKeyMark", 7);
        Press("PopupTwo1");
        Assert.True(Host.World.QuitRequested);
        // Resets the store's static state and opens it again, so the 7 has to come from what
        // quitting wrote.
        Saver.ResetStatics();
        Saver.Open();
        Assert.Equal(7, Saver.GetInt("BackKeyMark"));
    }

    [Fact]
    public void In_a_match_Escape_pauses_and_a_second_Escape_resumes()
    {
        Gyro.ToggleGyro(false);
        Menu.StartRoutine(Menu.LoadGame(-4), nameof(Plinkmore.Menus.LoadGame));
        Assert.True(Host.RunUntil(() => Game.IsRoutineRunning(nameof(Game.RunGame)), 10), "the run never started");
        Host.RunFrames(2);
        Escape();
        Assert.Equal("Paused", Plinkmore.Menus.PopupInstance);
        Assert.True(Shown("Popup"));
        Escape();
        Assert.False(Shown("Popup"));
        Assert.Equal(-4, Plinkmore.Menus.GameMode);
        Assert.False(Host.World.QuitRequested);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void At_game_over_Escape_leaves_for_the_menus_through_the_video_offer_when_there_is_one(bool offer)
    {
        Menu.StartRoutine(Menu.LoadGame(-4), nameof(Plinkmore.Menus.LoadGame));
        Assert.True(Host.RunUntil(() => Game.IsRoutineRunning(nameof(Game.RunGame)), 10));
        // Ends the match directly instead of playing out its time; Escape is tried only once the
        // game-over menu is up and the fade has finished.
        Game.StartRoutine(Game.ObjectiveCompleted(0), nameof(Game.ObjectiveCompleted));
        Assert.True(Host.RunUntil(() => Game.GameOverMenu?.ActiveSelf == true && !Plinkmore.Menus.IsFadingOut, 10));
        Host.RunFrames(2);
        // Set after game over has appeared, so the test's value decides the path: with an offer,
        // the first Escape opens the video menu and a second one leaves it.
        Game.OfferVideoGold = offer;
        Escape();
        if (offer)
        {
            Assert.True(Shown("VideoGoldMenu"));
            Escape();
        }
        RunToMenus();
        Assert.Equal(0, Plinkmore.Menus.GameMode);
        Assert.False(Host.World.QuitRequested);
    }
}
