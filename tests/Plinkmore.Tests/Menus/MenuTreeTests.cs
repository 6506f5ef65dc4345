/*
 * Checks how the menus register a tree of named objects, and how show, hide, restart and look-up
 * calls behave on it. Both classes hand a tree written as text to MenuFixture, which builds it
 * before the menu controller is added. MenuTreeTests then changes active flags through the static
 * calls and reads them back. NameGrammarTests changes nothing and checks what was read out of the
 * object names. The menu controller keeps parallel arrays in registration order, so the expected
 * values depend on the order of lines in the tree text.
 */
using System.Numerics;
using Plinkmore.Platform;
using Plinkmore.Platform.Ui;
using M = Plinkmore.Menus;

namespace Plinkmore.Tests.MenuFramework;

/// <summary>Registration, show and hide, and the look-ups, on a small tree.</summary>
[Collection("Game")]
public sealed class MenuTreeTests : MenuFixture
{
    /// <summary>
    /// Registration order follows these lines from top to bottom, so moving one shifts the indexes
    /// the tests expect. Pause is both an image and a container, and Twin and Label each occur
    /// twice, which the tests on duplicate names need.
    /// </summary>
    const string Text = """
        GUI
          -GUICamera
            Hidden : text 0,0 font=10 = never registered
          Panel 0,0
            Pause 0,0 B 'ButtonGray' : image 0,0 40x40 off
            Leaf : text 0,30 font=10 = leaf
            Sub
              SubLeaf : text 0,-30 font=10 = sub
              SubOff : text 0,-40 font=10 off = off
          Pause : off
          Twin : off
            Label 0,0 : text 0,50 font=10 = first
          Twin
            Label 0,0 : text 0,-50 font=10 = second
        """;

    public MenuTreeTests() : base(gui: Tree(Text)) { }

    [Fact]
    public void Registration_sorts_objects_and_strips_names_to_the_menu_name()
    {
        // Depth-first order: a container comes before its children, and the second Twin follows
        // the first one's Label.
        Assert.Equal(["Panel", "Pause", "Leaf", "Sub", "SubLeaf", "SubOff", "Pause", "Twin", "Label", "Twin", "Label"], Menu.MenusObjects.Select(o => o.Name));
        // Index 1 is the Pause image. Its original name keeps the anchor, the button token and the
        // picture word that the menu name loses.
        Assert.Equal("Pause 0,0 B 'ButtonGray'", Menu.OriginalMenuNames[1]);
        Assert.Equal(["Panel", "Sub", "Pause", "Twin", "Twin"], Menu.Parents.Select(o => o.Name));
        Assert.Equal(["Pause"], Menu.Buttons.Select(o => o.Name));
        Assert.DoesNotContain(Menu.MenusObjects, o => o.Name is "-GUICamera" or "Hidden");
        // These are each object's own flags, not its visibility in the hierarchy: the Label at
        // index 8 is true although the Twin above it at index 7 is off.
        Assert.Equal([true, false, true, true, true, false, false, false, true, true, true], Menu.OriginalState);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_container_and_an_image_of_the_same_name_are_both_shown_by_one_call()
    {
        M.Sho("Pause");
        Assert.All(Registered("Pause"), o => Assert.True(o.ActiveSelf));
        M.Hid("Pause");
        Assert.All(Registered("Pause"), o => Assert.False(o.ActiveSelf));
    }

    [Fact]
    public void Sho_shows_the_first_container_of_a_name_and_ShoRec_every_one()
    {
        var twins = Registered("Twin");
        // The first Twin starts off and the second on. Switching the second off hides both, so the
        // next call shows which ones it reaches.
        twins[1].SetActive(false);
        M.Sho("Twin");
        Assert.True(twins[0].ActiveSelf);
        Assert.False(twins[1].ActiveSelf);
        M.Hid("Twin");
        M.ShoRec("Twin");
        Assert.True(twins[0].ActiveSelf);
        Assert.True(twins[1].ActiveSelf);
    }

    /// <summary>
    /// HidRec switches off Panel and the nested Sub but leaves the flags of SubLeaf and SubOff as
    /// they were. ShoRec can then turn the containers on again without bringing up SubOff, which
    /// was off from the start.
    /// </summary>
    [Fact]
    public void HidRec_leaves_leaves_alone_so_Sho_brings_back_exactly_the_leaves_that_were_on()
    {
        var sub = Registered("Sub")[0];
        M.HidRec("Panel");
        Assert.False(Registered("Panel")[0].ActiveSelf);
        Assert.False(sub.ActiveSelf);
        Assert.True(Registered("SubLeaf")[0].ActiveSelf);
        Assert.False(Registered("SubOff")[0].ActiveSelf);
        M.ShoRec("Panel");
        Assert.True(sub.ActiveSelf);
        Assert.True(Registered("SubLeaf")[0].ActiveInHierarchy);
        Assert.False(Registered("SubOff")[0].ActiveInHierarchy);
    }

    [Fact]
    public void Hid_ALL_hides_every_container_and_nothing_else()
    {
        // Turns on both the container and the image called Pause, so that hiding ALL has a shown
        // leaf to leave alone.
        M.Sho("Pause");
        M.Hid("ALL");
        Assert.All(Menu.Parents, p => Assert.False(p.ActiveSelf));
        // ActiveSelf is read because Panel above it is now hidden, which would make
        // ActiveInHierarchy false for the image.
        Assert.True(Menu.Children.First(c => c.Name == "Pause").ActiveSelf);
        Assert.True(Registered("Leaf")[0].ActiveSelf);
    }

    [Fact]
    public void Look_ups_prefer_the_copy_that_is_active_in_the_hierarchy()
    {
        // Only the second Twin is on at the start, so its Label wins although the other one was
        // registered first.
        var text = M.GetText("Label");
        Assert.Equal("second", text!.Text);
        Registered("Twin")[0].SetActive(true);
        Registered("Twin")[1].SetActive(false);
        Assert.Equal("first", M.GetText("Label")!.Text);
        // With no active copy, the first registered one.
        Registered("Twin")[0].SetActive(false);
        Assert.Equal("first", M.GetText("Label")!.Text);
        Assert.Same(M.GetText("Label")!.Transform, M.GetTransform("Label"));
    }

    [Fact]
    public void Look_ups_by_kind_fall_through_and_report_what_is_missing()
    {
        // Pause has an image but no text, so only the image look-up finds it. Sub has neither, and
        // GetTransform still returns its container.
        Assert.NotNull(M.GetTexture("Pause"));
        Assert.Null(M.GetText("Pause"));
        Assert.Same(Registered("Sub")[0].Transform, M.GetTransform("Sub"));
        Assert.Null(M.GetTexture("Nothing"));
        Assert.Contains(Logged, l => l.line == "Nothing not found");
        Assert.True(M.MenuParentExists("Twin"));
        Assert.False(M.MenuParentExists("Leaf"));
    }

    [Fact]
    public void FindActiveOrInactive_searches_depth_first_and_finds_inactive_objects()
    {
        var gui = World.FindIncludingInactive("GUI")!;
        // The first Label in the tree lies under the Twin that is off. Getting that one, and not
        // the visible second one, shows that active state plays no part here.
        Assert.Same(Registered("Label")[0], M.FindActiveOrInactive(gui, "Label"));
        Assert.Same(Registered("SubOff")[0], M.FindActiveOrInactive(gui, "SubOff"));
        Assert.Null(M.FindActiveOrInactive(gui, "Missing"));
    }

    [Fact]
    public void RestartMenus_puts_back_every_registered_flag()
    {
        // Moves flags both ways before the restart: Pause and the first Twin go on, Panel and Leaf
        // go off.
        M.Sho("Pause");
        M.Hid("Panel");
        M.ShoRec("Twin");
        M.Hid("Leaf");
        M.RestartMenus();
        // MenusObjects and OriginalState share their indexes, so each object is compared with the
        // flag stored at registration.
        for (int i = 0; i < Menu.MenusObjects.Length; i++)
            Assert.Equal(Menu.OriginalState[i], Menu.MenusObjects[i].ActiveSelf);
    }

    [Fact]
    public void RestartMenus_skips_a_destroyed_object_and_names_the_last_one_restored()
    {
        Platform.Scene.SceneObject.Destroy(Registered("SubLeaf")[0]);
        Host.RunFrame();
        M.RestartMenus();
        // SubLeaf is at index 4, so the last object restored before the gap is Sub at index 3.
        Assert.Contains(Logged, l => l.level == Log.Level.Error && l.line == "Missing menu item. Last one was: Sub");
        Assert.True(Registered("Twin")[1].ActiveSelf);
    }

    /// <summary>
    /// The canvas follows the picture only when a frame runs, so each check comes after RunFrame.
    /// The Pause image is itself off here, and its canvas is still switched off.
    /// </summary>
    [Fact]
    public void An_image_without_a_picture_has_its_canvas_switched_off_after_the_frame()
    {
        var img = M.GetTexture("Pause")!;
        var canvas = img.SceneObject.GetComponent<UiCanvas>()!;
        Host.RunFrame();
        Assert.True(canvas.Enabled);
        img.Picture = null;
        Host.RunFrame();
        Assert.False(canvas.Enabled);
    }
}

/// <summary>The name grammar: buttons with their touch zones, scrolls, picture overrides and anchors.</summary>
[Collection("Game")]
public sealed class NameGrammarTests : MenuFixture
{
    /// <summary>
    /// A pair of numbers is the anchor, B marks a button with optional zone factors, S marks a
    /// scroll with direction and travel, and a quoted word names the picture. What follows the
    /// colon describes the graphic and is not part of the name grammar.
    /// </summary>
    const string Text = """
        GUI
          Screen 1,-1
            Plain 'ButtonGreen' : image 200,-140 60x16
            Zoned B,1.5,2 'ButtonBlue' : image 0,0 40x20
            Tap B 'ButtonGray' : image 0,40 40x20
            List S,H,0.5 : image -100,0 100x40 pic=ButtonGreen
            Column S,V,0.25 : image 100,0 100x40 pic=ButtonBlue
            Own -1,1 'Pause' : image -220,140 30x30
              OwnText : text 0,0 font=10 = own
            Missing : image 0,-40 20x20
        """;

    public NameGrammarTests() : base(width: 960, height: 640, gui: Tree(Text)) { }

    [Fact]
    public void Button_tokens_register_buttons_with_their_touch_zones()
    {
        Assert.Equal(["Zoned", "Tap"], Menu.Buttons.Select(b => b.Name));
        // Zoned gives its own factors, while Tap has a bare B and gets 1 by 1.
        Assert.Equal([new Vector2(1.5f, 2f), Vector2.One], Menu.ButtonsTouchZones);
    }

    [Fact]
    public void Scroll_tokens_give_direction_and_travel_and_keep_their_own_picture()
    {
        Assert.Equal(["List", "Column"], Menu.Scrolls.Select(s => s.Name));
        // True stands for H and false for V. The limit's Y is the number after that letter, and
        // its X is the start position.
        Assert.Equal([true, false], Menu.ScrollsDirection);
        Assert.Equal(0.5f, Menu.ScrollsLimitArray[0].Y);
        Assert.Equal(0.25f, Menu.ScrollsLimitArray[1].Y);
        // The scroll's start is its laid-out position in pixels.
        Assert.Equal(Menu.Scrolls[0].Transform.Position.X / 0.01f, Menu.ScrollsLimitArray[0].X, 3);
        // A picture given with pic= keeps its plain name, without the size suffix that quoted
        // names get.
        Assert.Equal("ButtonGreen", Menu.Scrolls[0].GetComponent<UiImage>()!.Picture!.Name);
    }

    [Fact]
    public void A_quoted_word_names_the_picture_in_the_screen_size_and_a_missing_one_is_reported()
    {
        Assert.Equal("@2x", Settings.Suffix);
        Assert.Equal("ButtonGreen@2x", M.GetTexture("Plain")!.Picture!.Name);
        Assert.Equal("Pause@2x", M.GetTexture("Own")!.Picture!.Name);
        Assert.Null(M.GetTexture("Missing")!.Picture);
        // Missing has no quoted word, so its own name is looked up as the picture. The failed
        // look-up leaves Picture null and logs an error.
        Assert.Contains("Couldn't find texture with name: Missing", Errors);
    }

    [Fact]
    public void Anchors_come_from_the_object_or_its_nearest_ancestor()
    {
        // 960 by 640: k = 2, one design point is two pixels.
        var plain = ScreenRect(M.GetTexture("Plain")!);
        // Plain takes the anchor 1,-1 from Screen. Its right edge is at 200 + 30 = 230 points, 10
        // short of the half width 240, which puts it at 960 - 20 = 940 pixels. Its bottom is 12
        // points above the lower edge, or 24 pixels.
        Assert.Equal(960 - 2 * (240 - 230), plain.right, 2);
        Assert.Equal(2 * (160 - 148), plain.bottom, 2);
        var own = ScreenRect(M.GetTexture("Own")!);
        Assert.Equal(2 * (240 - 220), (own.left + own.right) / 2, 2);
        Assert.Equal(640 - 2 * (160 - 140), (own.bottom + own.top) / 2, 2);
        var text = ScreenCentre(M.GetText("OwnText")!);
        // OwnText sits at 0,0 inside Own and takes its anchor -1,1, so it shares Own's centre: 2 *
        // 20 = 40 across and 640 - 40 = 600 up.
        Assert.Equal(40, text.X, 2);
        Assert.Equal(600, text.Y, 2);
    }
}
