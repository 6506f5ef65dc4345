/*
 * Checks what the player sees by reading the live scene: ammunition counts, the order in which
 * graphics are drawn, and the rectangles the layout gives them. Each test starts at the main menu;
 * StartPractice and LeaveMatch go in and out of a match, DrawOrder answers what covers what, and
 * Rect with Inside answers what fits where. Sizes are compared through Settings.Scale, since
 * layout values are design points times that scale.
 */
using System.Drawing;
using Plinkmore.Platform.Ui;

namespace Plinkmore.Tests.Screens;

/// <summary>
/// What a new player sees in the first matches: the magazine of the gun just chosen, a bright
/// game-over screen.
/// </summary>
[Collection("Game")]
public sealed class FirstLookTests : GameSceneFixture
{
    public FirstLookTests() : base(playerName: "Tester") => RunToMenus();

    /// <summary>
    /// Takes the mode as a positive number and negates it, since practice modes are negative: 1
    /// loads -1. It returns 1.5 seconds after the run has begun, so the opening has had time to
    /// play.
    /// </summary>
    void StartPractice(int mode)
    {
        Menu.StartRoutine(Menu.LoadGame(-mode), nameof(Plinkmore.Menus.LoadGame));
        Assert.True(Host.RunUntil(() => Game.IsRoutineRunning(nameof(Game.RunGame)), 10), "the run never started");
        Host.RunSeconds(1.5);
    }

    /// <summary>
    /// Mode 0 is the menus; waiting for them here lets the next StartPractice begin from a settled
    /// screen.
    /// </summary>
    void LeaveMatch()
    {
        Menu.StartRoutine(Menu.LoadGame(0), nameof(Plinkmore.Menus.LoadGame));
        RunToMenus();
    }

    [Theory]
    [InlineData(0, 1)]   // ten rounds, then six
    [InlineData(1, 0)]   // six, then ten: the reload fills the bigger magazine
    [InlineData(2, 5)]
    public void The_first_match_with_a_newly_chosen_gun_holds_that_guns_magazine(int first, int second)
    {
        Game.SelectedGun = first;
        StartPractice(1);
        Assert.Equal(Guns.AllGuns[first].MaxAmmo, Guns.AmmoRemaining);
        LeaveMatch();

        // Chosen between matches, while the count from the first gun is still in place; the second
        // match must replace it whether the new magazine is larger or smaller.
        Game.SelectedGun = second;
        StartPractice(1);
        int max = Guns.AllGuns[second].MaxAmmo;
        Assert.Equal(max, Guns.AmmoRemaining);
        Assert.Equal(max.ToString(System.Globalization.CultureInfo.InvariantCulture), Text("GunsAmmoFont"));
    }

    /// <summary>The menus' graphics in the order the window draws them: the tree depth first.</summary>
    static List<string> DrawOrder()
    {
        var order = new List<string>();
        void Visit(Platform.Scene.Transform t)
        {
            // An inactive object hides its whole subtree, so the walk stops here. A disabled
            // graphic is merely left out of the list, and its children are still visited.
            if (!t.SceneObject.ActiveSelf) return;
            if (t.SceneObject.GetComponent<Platform.Ui.UiGraphic>() is { Enabled: true }) order.Add(t.Name);
            foreach (var c in t.Children) Visit(c);
        }
        Visit(Plinkmore.Menus.FadeMenu!.Transform.Root);
        return order;
    }

    [Fact]
    public void The_game_over_dim_lies_under_the_panel_and_its_buttons_and_a_full_fade_covers_them()
    {
        StartPractice(1);
        Game.StartRoutine(Game.ObjectiveCompleted(0), nameof(Game.ObjectiveCompleted));
        Assert.True(Host.RunUntil(() => Game.GameOverMenu?.ActiveSelf == true && !Plinkmore.Menus.IsFadingOut, 5), "no game over");
        // Gives the dim time to settle before its strength is read.
        Host.RunSeconds(2);
        var fade = Menu.FadeImage!;
        Assert.True(fade.Enabled && fade.Color.A is > 0.2f and < 0.9f, "the scene is not dimmed behind the game-over screen");
        var order = DrawOrder();
        // A lower index is drawn earlier and so lies underneath: here the dim must come before the
        // panel and its button.
        Assert.True(order.IndexOf("Fade") < order.IndexOf("GameOverPanel"));
        Assert.True(order.IndexOf("Fade") < order.IndexOf("GameOverQuit"));

        // Leaving fades everything to black, the panel too.
        Press("GameOverQuit");
        Host.RunFrames(3);
        // Read again because leaving moves the fade to another place in the order; the earlier
        // list would still show it under the panel.
        order = DrawOrder();
        Assert.True(order.IndexOf("Fade") > order.IndexOf("GameOverPanel"));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    public void The_experience_bar_keeps_its_share_after_a_resize(int width, int height)
    {
        // Some experience is needed first: an empty or full bar could keep its width by accident,
        // which the range check below rules out.
        Plinkmore.Game.AddXP(40);
        Host.RunFrames(2);
        var fill = Game.TickerFill!;
        float share = Menu.Progress();
        Assert.InRange(share, 0.05f, 0.95f);
        // The full bar is 68 design points wide, so a share of 0.5 at scale 2 gives 0.5 * 2 * 68 =
        // 68 pixels.
        Assert.Equal(share * Settings.Scale * 68f, fill.Size.X, 2);
        // A window dragged to a new size sends several resizes, and back again.
        foreach (var (w, h) in new[] { (width, height), (width + 37, height + 11), (width, height), (1280, 720) })
        {
            Host.World.Screen.Resize(w, h);
            Host.RunFrames(2);
            // The share stays fixed while Settings.Scale is read afresh for each size, so a fill
            // still sized for the previous window fails here.
            Assert.Equal(share * Settings.Scale * 68f, fill.Size.X, 2);
        }
    }

    static RectangleF Rect(UiGraphic g)
    {
        // Placement depends on the root canvas and the current screen size, so a rectangle taken
        // before a resize no longer holds after it.
        var root = g.Transform.Root.SceneObject.GetComponent<UiCanvas>()!;
        var screen = Platform.Scene.World.Current!.Screen;
        return UiLayout.Place(g, root, screen.Width, screen.Height).Rect;
    }

    /// <summary>
    /// The margin is kept on all four sides, in pixels; with margin 0, touching edges still count
    /// as inside.
    /// </summary>
    static bool Inside(RectangleF inner, RectangleF outer, float margin) =>
        inner.Left >= outer.Left + margin && inner.Right <= outer.Right - margin
        && inner.Top >= outer.Top + margin && inner.Bottom <= outer.Bottom - margin;

    [Theory]
    [InlineData("SuiteTitle", 1280, 720)]
    [InlineData("PlayTitle", 1280, 720)]
    [InlineData("ModesTitle", 1280, 720)]
    [InlineData("ModesTitle", 1024, 768)]
    public void A_screen_title_sits_on_its_own_plate_not_over_the_gallerys_lamps(string title, int width, int height)
    {
        Host.World.Screen.Resize(width, height);
        Host.RunFrames(2);
        var text = Plinkmore.Menus.GetText(title)!;
        // The plate must be the title's direct parent, so an image elsewhere behind the text does
        // not count.
        var plate = text.Transform.Parent!.SceneObject.GetComponent<UiImage>();
        Assert.NotNull(plate);
        Assert.NotNull(plate!.Picture);
        // Practically opaque, so that nothing behind the plate shows through the title.
        Assert.True(plate.Color.A >= 0.99f);
        Assert.True(Inside(Rect(text), Rect(plate), 0), $"{title} spills off its plate");
    }

    [Theory]
    [InlineData("GameOverRankTitle")]
    [InlineData("GameOverNextRankTitle")]
    public void Every_rank_name_fits_inside_the_game_over_panel(string name)
    {
        var text = Plinkmore.Menus.GetText(name)!;
        var panel = Plinkmore.Menus.GetTexture("GameOverPanel")!;
        var box = Rect(text);
        // The panel's gold rim is some 4 design points wide: the name keeps clear of it.
        float rim = 5 * Settings.Scale;
        Assert.True(Inside(box, Rect(panel), rim), $"{name} reaches the panel's rim");
        // A long name wraps; its longest word must fit the box at a generous 0.8 em a letter.
        Assert.True(text.Wrap);
        // Each word is checked alone, since wrapping breaks only between words: 10 letters at font
        // size 20 need 10 * 0.8 * 20 = 160 pixels of box width.
        for (int level = 0; level < Plinkmore.Game.RankCount; level++)
            foreach (var word in Plinkmore.Game.GetRankName(level).Split(' '))
                Assert.True(word.Length * 0.8f * text.FontSize <= box.Width, $"'{word}' is wider than the box");
    }
}
