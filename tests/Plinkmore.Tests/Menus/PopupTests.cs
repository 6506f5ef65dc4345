/*
 * Opens the popup panel of the real game tree in its message, one-button and two-button forms, and
 * answers it with simulated taps. GunStandIn runs the menus' touch check on each frame, and
 * Listener records the notifications that come out. Opening takes effect at once, but a tap needs
 * frames to run before its result can be read.
 */
using System.Numerics;
using M = Plinkmore.Menus;

namespace Plinkmore.Tests.MenuFramework;

/// <summary>The game's popup panel: opening each kind, and answers through its buttons.</summary>
[Collection("Game")]
public sealed class PopupTests : MenuFixture
{
    readonly Listener _heard;

    /// <summary>
    /// No tree is passed, so the fixture builds the game's own. One frame runs before the fade
    /// image is made transparent, so the tests start with the screen revealed.
    /// </summary>
    public PopupTests()
    {
        _heard = Main.AddComponent<Listener>();
        Main.AddComponent<GunStandIn>();
        Host.RunFrame();
        Menu.FadeImage!.Color.A = 0;
    }

    void Tap(string name)
    {
        Host.Tap(ScreenCentre(M.GetTexture(name)!));
        Host.RunFrames(3);
    }

    /// <summary>
    /// Reads the state in the hierarchy, so a button whose own flag is on still counts as hidden
    /// once the popup around it closes.
    /// </summary>
    bool Shown(string name) => M.GetTransform(name)!.SceneObject.ActiveInHierarchy;

    void OpenPause() => Menu.Popup2(Loc.L("Paused"), Loc.L("PausedWaiting"), "Paused", Loc.L("Quit"), Loc.L("Resume"));

    [Fact]
    public void The_pause_popup_shows_two_buttons_with_its_texts_in_capitals()
    {
        OpenPause();
        Assert.True(Shown("PopupTwo1"));
        Assert.True(Shown("PopupTwo2"));
        Assert.False(Shown("PopupZeroText"));
        Assert.Equal("PAUSED", M.GetText("PopupHeadText")!.Text);
        Assert.Equal("QUIT", M.GetText("PopupTwo1Text")!.Text);
        Assert.Equal("RESUME", M.GetText("PopupTwo2Text")!.Text);
        Assert.Equal("THE CLOCK KEEPS RUNNING.\n QUIT TO THE MAIN MENU?", M.GetText("PopupText")!.Text);
        Assert.Equal("Paused", M.PopupInstance);
        Assert.Equal(2, Menu.PopupType);
    }

    [Fact]
    public void The_first_button_answers_by_its_name_with_the_instance_still_known()
    {
        OpenPause();
        Tap("PopupTwo1");
        Assert.Equal(["PopupTwo1"], _heard.Pressed);
        Assert.Equal("Paused", M.PopupInstance);
        Assert.False(Shown("Popup"));
        // The pair's container must be off itself, not just hidden by Popup, or it would show
        // again when the next popup opens.
        Assert.False(M.GetTransform("PopupTwo")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_second_button_only_closes_the_popup()
    {
        Menu.Popup2(Loc.L("RateHead"), Loc.L("RateBody"), "Rate", Loc.L("Rate"), Loc.L("No"));
        Tap("PopupTwo2");
        Assert.Equal(["PopupTwo2"], _heard.Pressed);
        Assert.False(Shown("Popup"));
    }

    [Fact]
    public void A_message_popup_is_tapped_away_and_the_next_popup_shows_only_its_own_panel()
    {
        Menu.Popup("Error", "Something went wrong");
        Assert.True(Shown("PopupZeroText"));
        Assert.False(Shown("PopupTwo1"));
        // This point near the bottom left corner lies beside the panel, so the tap closes the
        // popup without a button press.
        Host.Tap(new Vector2(30, 30));
        Host.RunFrames(3);
        Assert.False(Shown("Popup"));
        Assert.Empty(_heard.Pressed);
        OpenPause();
        Assert.False(Shown("PopupZeroText"));
        Assert.True(Shown("PopupTwo1"));
        // Closing by a tap beside the panel, then a one-button popup: no leftover pair.
        Host.Tap(new Vector2(30, 30));
        Host.RunFrames(3);
        Menu.Popup1("Done", "Saved", "Saved", "OK");
        Assert.True(Shown("Popup1"));
        Assert.False(Shown("PopupTwo1"));
        Assert.Equal("OK", M.GetText("Popup1Text")!.Text);
    }

    [Fact]
    public void A_tap_on_a_popup_button_never_reaches_the_gun_nor_the_screen_below()
    {
        // Shows the game's own Pause button under the popup, so the tap has a target that it must
        // not reach.
        M.Sho("Pause");
        OpenPause();
        Host.Tap(ScreenCentre(M.GetTexture("Pause")!));
        Host.RunFrames(3);
        Assert.DoesNotContain("Pause", _heard.Pressed);
        Assert.Empty(Main.GetComponent<GunStandIn>()!.Shots);
    }

    /// <summary>
    /// A break replaces no character: the space moves to the start of the next line and counts
    /// towards its length. In the first case the space after eeee is the 25th character, so the
    /// line ends before it. The next line would reach 25 with jjjj and breaks before that word. A
    /// word longer than the limit stays whole.
    /// </summary>
    [Theory]
    [InlineData("aaaa bbbb cccc dddd eeee ffff gggg hhhh iiii jjjj kkkk llll", 25, "aaaa bbbb cccc dddd eeee\n ffff gggg hhhh iiii\n jjjj kkkk llll")]
    [InlineData("Hi abcdefghijklmnopqrstuvwxyzabcdefghijklmnopqrstuvwxyz", 25, "Hi\n abcdefghijklmnopqrstuvwxyzabcdefghijklmnopqrstuvwxyz")]
    [InlineData("short text", 25, "short text")]
    [InlineData("", 25, "")]
    public void Messages_break_before_the_last_space_of_each_line(string text, int length, string broken)
    {
        Assert.Equal(broken, M.BreakText(text, length));
    }
}
