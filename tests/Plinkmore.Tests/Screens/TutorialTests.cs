namespace Plinkmore.Tests.Screens;

/// <summary>The first launch's walk-through: one flashing button at a time, through a practice match and to the store.</summary>
[Collection("Game")]
public sealed class TutorialTests : GameSceneFixture
{
    public TutorialTests() : base(playerName: "Tester", firstLaunch: true) => RunToMenus();

    [Fact]
    public void A_new_player_is_led_through_the_three_stages_and_the_third_ends_even_without_a_prize()
    {
        Assert.True(Plinkmore.Menus.IsTutorial);
        Assert.Equal("MainPlay", Plinkmore.Menus.TutorialAllow);
        Assert.True(Saver.GetBoolean("LaunchedBefore"));
        Assert.True(Game.IsRoutineRunning(nameof(Game.TutorialFlash)));

        // Any other button does nothing.
        Press("MainGuns");
        Assert.True(Shown("Main"));
        Assert.False(Shown("WeaponsMenu"));

        Press("MainPlay");
        Assert.Equal("SuiteIndoor", Plinkmore.Menus.TutorialAllow);
        Press("SuiteIndoor");
        Press("PlayPractice");
        Assert.Equal("ModesPractice", Plinkmore.Menus.TutorialAllow);
        Press("ModesPractice");
        Assert.Equal(1, Game.MidTutorial);
        Assert.False(Plinkmore.Menus.IsTutorial);
        Assert.True(Host.RunUntil(() => Game.IsRoutineRunning(nameof(Game.RunGame)), 10), "the practice match never started");
        Assert.False(Shown("Pause"));
        Assert.True(Game.IsRoutineRunning(nameof(Game.Tutorial2)));
        Assert.NotNull(Host.World.Find("ControlsHint"));

        Game.StartRoutine(Game.ObjectiveCompleted(0), nameof(Game.ObjectiveCompleted));
        Assert.True(Host.RunUntil(() => Plinkmore.Menus.TutorialAllow == "GameOverQuit" && Game.GameOverMenu?.ActiveSelf == true && !Plinkmore.Menus.IsFadingOut, 10));
        Host.RunFrames(2);
        Press("GameOverRetry");
        Assert.True(Game.GameOverMenu?.ActiveSelf);
        Press("GameOverQuit");
        Assert.Equal(2, Game.MidTutorial);
        RunToMenus();
        Assert.True(Host.RunUntil(() => Plinkmore.Menus.TutorialAllow == "MainShop", 5));
        Press("MainShop");
        if (Menu.Buttons.Any(b => b.Name == "StorePrize" && b.ActiveInHierarchy)) Press("StorePrize");
        // The store pays the first prize: its popup is closed, and the tutorial's last step leaves the store.
        if (Host.RunUntil(() => Shown("PopupZero"), 5))
        {
            Press("EXIT");
            Assert.True(Host.RunUntil(() => Plinkmore.Menus.TutorialAllow == "StoreBack", 5), "the tutorial never pointed at the store's back button");
            Press("StoreBack");
        }
        // Whatever the store does, a new player is never left locked in: the tutorial ends.
        Assert.True(Host.RunUntil(() => !Plinkmore.Menus.IsTutorial && Game.MidTutorial == 0, 40), "the third stage never ended");
        Assert.Equal("", Plinkmore.Menus.TutorialAllow);
    }

    [Fact]
    public void A_step_whose_button_is_not_on_screen_ends_the_tutorial_instead_of_locking_every_button()
    {
        // The player got to the weapons screen some other way: "MainPlay" is out of sight.
        Plinkmore.Menus.IsTutorial = false;
        Press("MainGuns");
        Plinkmore.Menus.IsTutorial = true;
        Assert.True(Host.RunUntil(() => !Plinkmore.Menus.IsTutorial, 10), "the tutorial kept waiting for a hidden button");
        Press("WeaponsBack");
        Assert.True(Shown("Main"));
    }
}
