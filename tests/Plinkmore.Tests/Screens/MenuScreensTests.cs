/*
 * Walks the main menu, the suite screen, the play screen and the modes screen by pressing their
 * buttons, and checks what is shown after each step. Some tests skip the screens and call
 * Game.ButtonWasPressed or Game.ShowModes directly to reach a case quickly. Two numberings meet
 * here: a competitive match draws modes counted from 1, while the modes screen selects galleries
 * counted from 0, both through Game.SelectedMode. The suites hold galleries 0 to 6, 7 to 13 and 14
 * to 15.
 */
using Plinkmore.Platform.Ui;

namespace Plinkmore.Tests.Screens;

/// <summary>The main menu, the suites and the modes screen, driven by their buttons.</summary>
[Collection("Game")]
public sealed class MenuScreensTests : GameSceneFixture
{
    public MenuScreensTests() : base(playerName: "Tester") => RunToMenus();

    /// <summary>
    /// The main menu's and the ticker's buttons each open their screen; none says it is coming soon
    /// (with no server here, the featured player says to try later).
    /// </summary>
    [Theory]
    [InlineData("MainProfile", "ProfileMenu")]
    [InlineData("MainShop", "Store")]
    [InlineData("MainFeature", "Popup")]
    [InlineData("MainSettings", "Settings")]
    [InlineData("TickerPlayer", "ProfileMenu")]
    [InlineData("TickerCurrencyImage", "Store")]
    public void A_main_menu_button_opens_its_screen(string button, string screen)
    {
        Press(button);
        Assert.True(Shown(screen), screen);
        // A popup is a valid result for MainFeature, so only one headed COMING SOON is refused;
        // the heading is read only when a popup is up.
        Assert.False(Shown("Popup") && Text("PopupHeadText") == "COMING SOON");
    }

    [Fact]
    public void Compete_draws_a_mode_of_the_suite_and_without_a_server_says_the_search_failed()
    {
        Press("MainPlay");
        Press("SuiteOutdoor");
        Assert.Equal("OUTDOOR", Text("PlayTitle"));
        Press("PlayCompete");
        // Outdoor is suite 1, whose seven modes are 8 to 14 in match numbering.
        Assert.InRange(Game.SelectedMode, 8, 14);
        Assert.True(Shown("Loading"));
        Assert.Equal("FINDING MATCH", Text("LoadingText"));
        Assert.True(Game.IsRoutineRunning(nameof(Game.FakeFindMatch)));
        // The search screen stays up for its drawn minimum wait, then the failure.
        Assert.True(Host.RunUntil(() => Shown("PopupZero"), 6), "no popup after the search");
        Assert.False(Shown("Loading"));
        Assert.True(Shown("PlayMenu"));
        // A failed search returns to the play screen with no match loaded, so GameMode is still 0.
        Assert.Equal(0, Plinkmore.Menus.GameMode);
    }

    [Theory]
    [InlineData(0, 1, 7)]
    [InlineData(1, 8, 14)]
    [InlineData(2, 15, 16)]
    public void A_competitive_match_asks_for_a_mode_of_its_suite(int suite, int first, int last)
    {
        Game.SelectedSuite = suite;
        var seen = new HashSet<int>();
        // One draw could fall in range by luck, so many are made and the distinct results
        // collected. With an even draw, the chance that 200 tries miss one of seven modes is about
        // 7 × (6/7)^200, far below one in a billion.
        for (int i = 0; i < 200; i++)
        {
            Game.ButtonWasPressed("PlayCompete");
            Assert.InRange(Game.SelectedMode, first, last);
            seen.Add(Game.SelectedMode);
        }
        // Both ends count: suite 1 gives 14 - 8 + 1 = 7 modes and suite 2 gives 16 - 15 + 1 = 2,
        // so this fails if a mode of the suite cannot be drawn.
        Assert.Equal(last - first + 1, seen.Count);
    }

    [Fact]
    public void The_suites_read_as_complete_and_lead_to_their_screens()
    {
        Press("MainPlay");
        Assert.False(Shown("Main"));
        Assert.Equal("7/7", Text("SuiteProgressIndoor"));
        Assert.Equal("7/7", Text("SuiteProgressOutdoor"));
        Assert.Equal("2/2", Text("SuiteProgressSpace"));
        Press("SuiteBack");
        Assert.True(Shown("Main"));
        Assert.False(Shown("SuiteMenu"));

        Press("MainPlay");
        Press("SuiteIndoor");
        Assert.Equal(0, Game.SelectedSuite);
        Assert.True(Shown("PlayMenu"));
        Press("PlayBack");
        Assert.True(Shown("SuiteMenu"));
        Assert.False(Shown("PlayMenu"));

        // The space suite has no play screen: straight to its first gallery.
        Press("SuiteSpace");
        Assert.False(Shown("PlayMenu"));
        Assert.Equal("SLOT", Text("ModesTitle"));
        // Gallery numbering from 0: indoor and outdoor take 0 to 13, so the first space gallery is
        // 14.
        Assert.Equal(14, Game.SelectedMode);
        Press("ModesBack");
        Assert.True(Shown("SuiteMenu"));
        Assert.False(Shown("ModesMenu"));
    }

    /// <summary>
    /// Each suite is tried at its first and last gallery. At 7, the first of suite 1, the left
    /// arrow is hidden although gallery 6 exists, because browsing stops at the suite's edge.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, true)]
    [InlineData(0, 6, true, false)]
    [InlineData(1, 7, false, true)]
    [InlineData(1, 13, true, false)]
    [InlineData(2, 14, false, true)]
    [InlineData(2, 15, true, false)]
    public void The_arrows_keep_the_modes_screen_inside_its_suite(int suite, int index, bool left, bool right)
    {
        Game.SelectedSuite = suite;
        Game.ShowModes(suite, index);
        Assert.Equal(left, Shown("ModesArrowLeft"));
        Assert.Equal(right, Shown("ModesArrowRight"));
        Assert.True(Shown("ModesPractice"));
        Assert.False(Shown("ModesLock"));
        // Compares references: the box must show the very texture held for this index, not a
        // lookalike.
        Assert.Same(Game.ModeTextures[index], Plinkmore.Menus.GetTexture("ModesBox")!.Picture);
    }

    [Fact]
    public void Browsing_a_suite_shows_each_gallery_with_its_name_in_capitals_and_its_best_score()
    {
        // The key uses the gallery index from 0, so this score belongs to the fourth indoor
        // gallery. It is stored before the screen opens, and appears after three presses of the
        // right arrow.
        Saver.Set("mode3", 1234);
        Press("MainPlay");
        Press("SuiteIndoor");
        Press("PlayPractice");
        Assert.Equal("CERAMIC", Text("ModesTitle"));
        Assert.Equal("High score: 0", Text("ModesHighScore"));
        Press("ModesArrowRight");
        Press("ModesArrowRight");
        Assert.Equal("COBBLER", Text("ModesTitle"));
        Press("ModesArrowRight");
        Assert.Equal("High score: 1234", Text("ModesHighScore"));
        // Three more steps go from index 3 to 6, the suite's last, where the right arrow
        // disappears; one step left then shows index 5.
        for (int i = 0; i < 3; i++) Press("ModesArrowRight");
        Assert.Equal("ROBOT", Text("ModesTitle"));
        Assert.True(Shown("ModesPractice"));
        Assert.False(Shown("ModesArrowRight"));
        Press("ModesArrowLeft");
        Assert.Equal("ANVIL", Text("ModesTitle"));

        // No live matches in this build: no invite, and the practice button sits in the middle.
        Assert.False(Shown("ModesInvite"));
        var practice = Plinkmore.Menus.GetTexture("ModesPractice")!;
        // The anchored offset alone does not prove the button is centred, so the next line
        // compares its measured centre with half the screen width.
        Assert.Equal(-41 * Settings.Scale, practice.anchoredPosition().X, 3);
        Assert.Equal(Host.World.Screen.Width / 2f, ScreenCentre(practice).X, 1);
    }

    [Fact]
    public void A_mode_outside_its_suite_is_brought_back_into_it()
    {
        // An index past the suite's end is pulled to its last gallery: 9 becomes 6 in suite 0, and
        // 99 becomes 15 in suite 2. The correction is also logged.
        Game.ShowModes(0, 9);
        Assert.Equal(6, Game.SelectedMode);
        Assert.Equal("ROBOT", Text("ModesTitle"));
        Game.ShowModes(2, 99);
        Assert.Equal(15, Game.SelectedMode);
        Assert.Contains(Logged, l => l.line.Contains("is not in suite"));
    }

    [Theory]
    [InlineData("Main")]
    [InlineData("Store")]
    [InlineData("MainNothing")]
    [InlineData("DARK")]
    public void A_name_of_no_listed_button_does_nothing(string name)
    {
        // Called directly, because these names belong to no listed button to press. "Main" and
        // "Store" are names of screens, so a name being known elsewhere must not make it act as a
        // button.
        Game.ButtonWasPressed(name);
        Host.RunFrames(2);
        Assert.True(Shown("Main"));
        Assert.False(Shown("Popup"));
        Assert.False(Shown("SuiteMenu"));
        Assert.Equal(0, Plinkmore.Menus.GameMode);
    }

    [Fact]
    public void The_screens_are_laid_out_behind_the_ticker_popups_and_loading_panel_and_complain_of_nothing()
    {
        // The position in this list stands for the layering: a later entry lies in front, so the
        // ticker, popups and loading panel must follow the screens they cover.
        var names = Menu.MenusObjects.Select(o => o.Name).ToList();
        Assert.True(names.IndexOf("Main") < names.IndexOf("Ticker"));
        Assert.True(names.IndexOf("VideoGoldMenu") < names.IndexOf("Popup"));
        Assert.True(names.IndexOf("WeaponsMenu") < names.IndexOf("Loading"));
        Assert.DoesNotContain(Logged, l => l.line.EndsWith(" not found") || l.line.StartsWith("Couldn't find texture"));
        Assert.Empty(Errors);
        // The main-menu scene: the indoor gallery behind the menus, the camera swaying.
        Assert.True(Game.Indoor!.ActiveSelf);
        Assert.False(Game.Outdoor!.ActiveSelf);
        var before = Game.Transform.LocalEulerAngles;
        Host.RunFrames(30);
        Assert.NotEqual(before, Game.Transform.LocalEulerAngles);
    }
}
