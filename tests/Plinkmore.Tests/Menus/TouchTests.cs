/*
 * Drives touches and mouse clicks through the headless host into a small menu tree and checks who
 * gets them. Each frame GunStandIn first lets the menus check their buttons, then records a shot
 * for every touch that began and is still free. Listener notes the touched, untouched and pressed
 * notifications sent to the main object. Input is queued on the host and takes effect when frames
 * are run, so a test queues, runs frames and then compares the two records. Some tests call the
 * menus' methods directly instead.
 */
using System.Numerics;
using Plinkmore.Platform;
using Plinkmore.Platform.Input;
using Plinkmore.Platform.Ui;
using M = Plinkmore.Menus;

namespace Plinkmore.Tests.MenuFramework;

/// <summary>Touches from the platform's input through the menus' buttons to gameplay.</summary>
[Collection("Game")]
public sealed class TouchTests : MenuFixture
{
    /// <summary>
    /// Low and High overlap with different sorts, First and Second overlap without one, Zone has a
    /// widened hit area, and Panel starts switched off. Positions are in design points from the
    /// screen centre, and several tests depend on these numbers.
    /// </summary>
    const string Text = """
        GUI
          Screen 0,0
            Fire 0,0 B 'ButtonGreen' : image -100,0 120x32
              FireText : text 0,0 100x20 font=12 = fire
            Other 0,0 B 'ButtonBlue' : image 100,0 120x32
            Low 0,0 B 'ButtonGray' : image 0,-80 120x32 sort=0
            High 0,0 B 'ButtonRed' : image 20,-80 120x32 sort=3
            First 0,0 B 'ButtonGray' : image 0,80 120x32
            Second 0,0 B 'ButtonRed' : image 20,80 120x32
            Zone 0,0 B,1.5,2 'ButtonBlue' : image 150,-120 40x20
          Panel 0,0 : off
            EXIT B : image pic=Blank color=#FFFFFF00 sort=9
        """;

    readonly Listener _heard;
    readonly GunStandIn _gun;

    /// <summary>
    /// The base constructor builds the tree and the main object, so the two components can be added
    /// here. GunStandIn is more than a recorder: this fixture runs without the gameplay controller,
    /// and its Update is what calls CheckButtons.
    /// </summary>
    public TouchTests() : base(width: 960, height: 640, gui: Tree(Text))
    {
        _heard = Main.AddComponent<Listener>();
        _gun = Main.AddComponent<GunStandIn>();
        Host.RunFrame();
    }

    /// <summary>
    /// Gives the centre in screen pixels with the origin at the bottom left, as touches expect. The
    /// name must belong to an image in the tree.
    /// </summary>
    Vector2 At(string name) => ScreenCentre(M.GetTexture(name)!);

    [Fact]
    public void A_tap_on_a_button_presses_it_once_after_the_highlight_is_restored()
    {
        var img = M.GetTexture("Fire")!;
        var label = M.GetText("FireText")!;
        // The colours are noted before the touch, because the highlight overwrites them.
        var white = img.Color;
        var labelColour = label.Color;
        Host.TouchDown(At("Fire"));
        Host.RunFrame();
        // The highlight darkens picture and label alike, but the picture keeps its own alpha while
        // the label's becomes 0.5.
        Assert.Equal(new Color(0.25f, 0.25f, 0.25f, white.A), img.Color);
        Assert.Equal(new Color(0.25f, 0.25f, 0.25f, 0.5f), label.Color);
        Assert.Equal(["Fire"], _heard.Touched);
        Assert.Empty(_heard.Pressed);
        Host.TouchUp(At("Fire"));
        Host.RunFrame();
        Assert.Equal(["Fire"], _heard.Pressed);
        Assert.Equal(["Fire"], _heard.PressedSelected);
        // Listener reads the colour inside the press handler, so white here proves that the
        // highlight was undone before the notification went out, not just by the end of the frame.
        Assert.Equal([white], _heard.ColourAtPress);
        Assert.Equal(labelColour, label.Color);
        // The value -1 means that no touch holds a button. Until it is back, the menus ignore
        // other fingers.
        Assert.Equal(-1, Menu.TouchOnMenuButton);
        Host.RunFrames(3);
        Assert.Single(_heard.Pressed);
    }

    [Fact]
    public void A_touch_taken_by_a_button_never_reaches_the_gun_and_one_on_empty_screen_does()
    {
        Host.Tap(At("Fire"));
        Host.RunFrames(3);
        Assert.Empty(_gun.Shots);
        Assert.Single(_heard.Pressed);
        // No button covers this point, so the same tap that was swallowed above must now come out
        // as one shot at exactly this position.
        var empty = new Vector2(900, 600);
        Host.Tap(empty);
        Host.RunFrames(3);
        Assert.Equal([empty], _gun.Shots);
        Assert.Single(_heard.Pressed);
    }

    [Fact]
    public void Ending_off_the_button_only_releases_and_ending_on_another_tells_that_one()
    {
        // The finger goes down on Fire and lifts two frames later in an empty corner: no press
        // follows, yet the highlight has to go.
        Host.TouchDown(At("Fire"));
        Host.TouchUp(new Vector2(5, 5), framesFromNow: 2);
        Host.RunFrames(3);
        Assert.Empty(_heard.Pressed);
        Assert.Equal(Color.White, M.GetTexture("Fire")!.Color);
        Host.TouchDown(At("Fire"));
        Host.TouchUp(At("Other"), framesFromNow: 2);
        Host.RunFrames(3);
        Assert.Empty(_heard.Pressed);
        // The button under the lifting finger hears an untouch and no press, since the touch did
        // not begin on it. Fire is not pressed either.
        Assert.Equal(["Other"], _heard.Untouched);
        Assert.Equal(-1, Menu.TouchOnMenuButton);
    }

    [Fact]
    public void While_one_finger_holds_a_button_a_second_finger_is_left_to_gameplay()
    {
        Host.TouchDown(At("Fire"), finger: 0);
        Host.RunFrame();
        Host.TouchDown(At("Other"), finger: 1);
        Host.RunFrame();
        // The second finger lands on a button and still becomes a shot, because the menus follow
        // one touch at a time. Other is neither touched nor highlighted for it.
        Assert.Equal([At("Other")], _gun.Shots);
        Assert.Equal(["Fire"], _heard.Touched);
        Host.TouchUp(At("Fire"), finger: 0);
        Host.RunFrame();
        Assert.Equal(["Fire"], _heard.Pressed);
    }

    /// <summary>
    /// In design points Low spans -60 to 60 across and High -40 to 80, both from -96 to -64 up, so
    /// (10, -70) lies in both and sort 3 beats sort 0. At (10, 80) First and Second tie, and the
    /// one listed earlier in the tree wins.
    /// </summary>
    [Theory]
    [InlineData(10, -70, "High")]
    [InlineData(10, 80, "First")]
    public void Overlapping_buttons_go_to_the_higher_sorting_order_then_the_first_registered(float x, float y, string winner)
    {
        // Design points to pixels at k = 2, from the centre of the 960 by 640 screen.
        var p = new Vector2(480 + 2 * x, 320 + 2 * y);
        // For (10, -70) this taps pixel (500, 180), and for (10, 80) pixel (500, 480).
        Host.Tap(p);
        Host.RunFrames(3);
        Assert.Equal([winner], _heard.Pressed);
    }

    /// <summary>
    /// The plain rectangle ends at 0.5 of the size on each side, so the three hits all lie outside
    /// it and pass through the widening alone. The misses lie just beyond 0.75 across and 1 up.
    /// </summary>
    [Theory]
    [InlineData(0.749f, 0f, true)]
    [InlineData(-0.749f, 0.99f, true)]
    [InlineData(0.76f, 0f, false)]
    [InlineData(0f, 1.01f, false)]
    [InlineData(0f, -0.99f, true)]
    public void A_touch_zone_widens_the_hit_area(float fx, float fy, bool hit)
    {
        // Zone 1.5 by 2 on a centred rectangle: -0.75 w to 0.75 w across, -h to h up.
        var img = M.GetTexture("Zone")!;
        // CheckButtonTouch wants the button's index in Menu.Buttons along with its object, so the
        // index is looked up and not assumed from the tree.
        int slot = Array.IndexOf(Menu.Buttons, img.SceneObject);
        var c = At("Zone");
        var touch = new CustomTouch { fingerId = 3, position = c + new Vector2(fx * img.Size.X, fy * img.Size.Y) };
        Assert.Equal(hit, Menu.CheckButtonTouch(img.SceneObject, slot, touch));
    }

    [Fact]
    public void On_the_desktop_the_mouse_is_a_finger()
    {
        // The window reports the pointer from the top left; a click is a touch that begins and ends.
        var at = At("Other");
        // MouseY is turned over with 640 - at.Y, because the window counts from the top and the
        // menus from the bottom. Without this the click would miss any button away from the middle
        // height.
        RawDesktopInput Raw(bool down, bool pressed, bool released) => new()
        {
            MouseX = at.X, MouseY = 640 - at.Y, WindowWidth = 960, WindowHeight = 640, Focused = true,
            LeftDown = down, LeftPressed = pressed, LeftReleased = released, DeltaTime = 1 / 60f,
        };
        // Press and release are polled in separate frames, so the menus see a touch that begins
        // and then one that ends.
        Host.At(1, _ => DesktopInput.Poll(World, Raw(true, true, false)));
        Host.At(2, _ => DesktopInput.Poll(World, Raw(false, false, true)));
        Host.RunFrames(3);
        Assert.Equal(["Other"], _heard.Pressed);
        Assert.Empty(_gun.Shots);
    }

    [Fact]
    public void Asking_twice_for_the_same_touch_takes_it_once()
    {
        Host.TouchDown(new Vector2(900, 600));
        Host.RunFrame();
        var t = M.Touches[0];
        // The frame just run has already let the gun take this touch through Began, so asking
        // again gives false although it is still in the list.
        Assert.False(M.Began(t));
        Assert.Single(_gun.Shots);
        var copy = new CustomTouch { fingerId = 5, phase = 0 };
        M.Touches.Add(copy);
        // Asking for the wrong phase must not use the touch up: Moved says no, and Began can still
        // take it once afterwards.
        Assert.False(M.Moved(copy));
        Assert.True(M.Began(copy));
        Assert.False(M.Began(copy));
    }

    [Fact]
    public void During_a_fade_out_no_touch_reaches_the_menus_or_the_gun()
    {
        Menu.FadeImage!.Color.A = 0;   // the screen has been revealed
        Menu.StartRoutine(Menu.Fade(0.5f), "Fade");
        Host.RunFrame();
        Assert.True(M.IsFadingOut);
        Host.Tap(At("Fire"));
        // One tap is on a button and one on empty screen, with different fingers, so that both the
        // menus and the gun would have something to take if the fade let touches through.
        Host.Tap(new Vector2(900, 600), finger: 1);
        Host.RunFrames(3);
        Assert.Empty(_heard.Touched);
        Assert.Empty(_gun.Shots);
    }

    [Fact]
    public void A_cancelled_touch_keeps_the_highlight_and_the_menus_keep_ignoring_other_fingers()
    {
        Host.TouchDown(At("Fire"), finger: 0);
        Host.At(2, i => i.AddTouch(new TouchPoint { FingerId = 0, Phase = TouchPhase.Canceled, Position = At("Fire") }));
        Host.RunFrames(2);
        // A cancel does not count as an end: the value stays 0 and does not return to -1, which is
        // why the tap on Other below is ignored by the menus.
        Assert.Equal(0, Menu.TouchOnMenuButton);
        Host.Tap(At("Other"), finger: 1);
        Host.RunFrames(3);
        Assert.Empty(_heard.Pressed);
        Assert.Single(_heard.Touched);
        // The same finger coming back ends it.
        Host.TouchUp(At("Fire"), finger: 0);
        Host.RunFrame();
        Assert.Equal(["Fire"], _heard.Pressed);
    }

    [Fact]
    public void EXIT_closes_its_panel_without_a_press_notification()
    {
        M.Sho("Panel");
        // Panel is off in the tree and has to be shown first. EXIT is given no position or size
        // there, and this point near the bottom left corner lies on it.
        Host.Tap(new Vector2(20, 20));
        Host.RunFrames(3);
        Assert.False(Registered("Panel")[0].ActiveSelf);
        Assert.Empty(_heard.Pressed);
        // The touch notification is still sent; just the press is handled by the menus themselves.
        Assert.Equal(["EXIT"], _heard.Touched);
    }

    [Fact]
    public void A_press_the_tutorial_does_not_allow_only_releases_the_highlight()
    {
        M.IsTutorial = true;
        // While the tutorial runs, the button named here may be pressed. Fire still takes the
        // touch and gives its colour back, but no press is sent for it.
        M.TutorialAllow = "Other";
        Host.Tap(At("Fire"));
        Host.RunFrames(3);
        Assert.Empty(_heard.Pressed);
        Assert.Equal(Color.White, M.GetTexture("Fire")!.Color);
        Host.Tap(At("Other"));
        Host.RunFrames(3);
        Assert.Equal(["Other"], _heard.Pressed);
        Assert.Equal(1, M.TutorialState);
    }

    [Fact]
    public void The_back_key_never_quits_at_once()
    {
        int quits = 0;
        // The quit action is replaced by a counter, and World.QuitRequested is checked as well, so
        // a quit by either way would be noticed.
        M.QuitApplication = () => quits++;
        Host.PressKey(Key.Escape);
        Host.RunFrames(2);
        Assert.Equal(0, quits);
        Assert.False(World.QuitRequested);
    }

    [Fact]
    public void By_default_the_confirmed_quit_saves_the_store_and_then_quits_the_game()
    {
        Saver.Set("Currency", 7);
        Assert.True(Saver.needsSave());
        // The popup's button names are shared, so PopupInstance tells which question "PopupTwo1"
        // answers. It must be set before the press.
        Plinkmore.Menus.PopupInstance = Plinkmore.Menus.QuitInstance;
        Menu.PopupWasPressed("PopupTwo1");
        Assert.True(World.QuitRequested);
        Assert.False(Saver.needsSave());
        // What a new run of the game finds in the file.
        Saver.ResetStatics();
        // ResetStatics has dropped the values held in memory, so the 7 has to come from storage.
        Assert.Equal(7, Saver.GetInt("Currency"));
    }

    /// <summary>
    /// Begins needs a name longer than the prefix: "Main" does not begin with "Main", and "Store"
    /// is too short for "StoreBack". Trim reads the whole number at the end, 12 for "Modes12" and
    /// not 2. A number of 0 means that Trim is not called for that row.
    /// </summary>
    [Theory]
    [InlineData("WeaponsHelp2", "WeaponsHelp", true, 2)]
    [InlineData("Modes12", "Modes", true, 12)]
    [InlineData("Main", "Main", false, 0)]
    [InlineData("MainPlay", "Main", true, 0)]
    [InlineData("Store", "StoreBack", false, 0)]
    public void Names_are_tested_by_strict_prefix_and_end_in_their_number(string selected, string prefix, bool begins, int number)
    {
        M.SelectedButton = selected;
        Assert.Equal(begins, M.Begins(prefix));
        if (number > 0) Assert.Equal(number, M.Trim());
    }
}
