using Plinkmore.Tools;

namespace Plinkmore.Tests.Screens;

/// <summary>
/// A new player from the launch to a practice match and back, all by pressing buttons: the name,
/// a gun on the weapons screen, a suite, a gallery, the match played to its end by the built-in
/// player, the game-over screen's quit, and the main menu again with the best score and the gun kept.
/// </summary>
[Collection("Game")]
public sealed class LaunchToMatchTests : GameSceneFixture
{
    [Fact]
    public void From_the_main_menu_to_a_practice_match_of_the_chosen_mode_and_gun_and_back()
    {
        RunToMenus();
        Assert.True(Shown("MainLogoPro"));
        Assert.False(Shown("MainLogo"));

        // No name yet: play opens the login with a generated name proposed, taken here as it stands.
        Press("MainPlay");
        Assert.False(Shown("SuiteMenu"));
        Assert.True(Shown("Login"));
        Assert.True(Shown("Keyboard"));
        var proposed = Plinkmore.Menus.LoginInput!.Text;
        Assert.True(proposed.Length >= 4, proposed);
        Press("LoginSubmit");
        Assert.False(Shown("Login"));
        Assert.False(Shown("Keyboard"));
        Assert.Equal(proposed, Plinkmore.Menus.PlayerName);
        Assert.Equal(Plinkmore.Menus.PlayerName, Saver.Get("PlayerName"));
        Assert.Equal(Plinkmore.Menus.PlayerName, Text("TickerName"));

        // The third gun of the catalogue.
        Press("MainGuns");
        Assert.True(Shown("WeaponsMenu"));
        Press("WeaponsArrowRight");
        Press("WeaponsArrowRight");
        Assert.Equal(Guns.AllGuns[2].Name, Text("WeaponsName"));
        Press("WeaponsEquip");
        Press("WeaponsBack");
        Assert.True(Shown("Main"));

        // Indoor, practice, the second gallery ("Dice").
        Press("MainPlay");
        Assert.True(Shown("SuiteMenu"));
        Press("SuiteIndoor");
        Assert.True(Shown("PlayMenu"));
        Press("PlayPractice");
        Assert.Equal("CERAMIC", Text("ModesTitle"));
        Press("ModesArrowRight");
        Assert.Equal("DICE", Text("ModesTitle"));
        Press("ModesPractice");

        Assert.True(Host.RunUntil(() => Game.IsRoutineRunning(nameof(Game.RunGame)), 10), "the match never started");
        Assert.Equal(-2, Plinkmore.Menus.GameMode);
        Assert.Equal(2, Guns.CurrentGun);

        // The built-in player takes the mouse and keyboard for the match.
        Desk.Bot = new MatchBot(17);

        Assert.True(Host.RunUntil(() => Game.GameOverMenu?.ActiveSelf == true, 60), "the match never ended");
        Desk.Bot = null;
        int score = Game.ScoreYou;
        Assert.True(score > 0, "the bot hit nothing");
        Assert.True(Shown("GameOverRetry"));
        Host.RunSeconds(3);

        Press("GameOverQuit");
        RunToMenus();
        Assert.Equal(0, Plinkmore.Menus.GameMode);
        Assert.True(Shown("Ticker"));

        // Kept in the save file: read it again as the next launch would.
        Saver.ResetStatics();
        Saver.Open();
        Assert.Equal(score, Saver.GetInt("mode1"));
        Assert.Equal(2, Saver.GetInt("SelectedGun"));

        // The modes screen shows the new best.
        Press("MainPlay");
        Press("SuiteIndoor");
        Press("PlayPractice");
        Press("ModesArrowRight");
        Assert.Equal("High score: " + score, Text("ModesHighScore"));
        Assert.Empty(Errors);
    }
}
