/*
 * Checks how raw mouse, keyboard and focus state is turned into the touches, gyroscope attitude
 * and keys that a touch game reads. Each test builds one raw snapshot per frame with Raw, passes
 * it to DesktopInput through Poll, and looks at the touches of that frame or at the world's
 * InputState. The order of polls matters, because presses, drags and pointer capture carry over
 * from one frame to the next. The host's screen is 1280 by 720, the same as Raw's window, so
 * positions differ only in the direction of Y unless a test changes the window.
 */
using System.Numerics;
using Plinkmore.Platform.Hosting;
using Plinkmore.Platform.Input;
using Plinkmore.Platform.Scene;

namespace Plinkmore.Platform.Tests.Input;

public class DesktopInputTests
{
    readonly HeadlessHost _host = new(width: 1280, height: 720);
    World World => _host.World;
    InputState Input => World.Input;
    DesktopInput Mapper => DesktopInput.For(World);

    /// <summary>
    /// A frame with nothing held in a focused window, unless told otherwise. Down flags and pressed
    /// or released flags are independent, so a test can describe a press that was already over when
    /// the frame was read. The key arguments are bit masks built with RawDesktopInput.Bit.
    /// </summary>
    static RawDesktopInput Raw(float x = 0, float y = 0, bool down = false, bool pressed = false, bool released = false,
        float dx = 0, float dy = 0, ulong keys = 0, ulong keysPressed = 0, bool focused = true, bool rightPressed = false) => new()
    {
        MouseX = x, MouseY = y, MouseDeltaX = dx, MouseDeltaY = dy,
        LeftDown = down, LeftPressed = pressed, LeftReleased = released, RightPressed = rightPressed,
        WindowWidth = 1280, WindowHeight = 720, Focused = focused,
        KeysDown = keys, KeysPressed = keysPressed, DeltaTime = 1f / 60f,
    };

    TouchPoint[] Poll(RawDesktopInput raw)
    {
        // One call stands for one frame. The touches are copied out so that a test can keep them
        // while it polls on.
        DesktopInput.Poll(World, raw);
        return Input.Touches.ToArray();
    }

    [Fact]
    public void In_the_menus_the_pointer_is_finger_zero_with_the_origin_at_the_bottom_left()
    {
        // Window Y grows downwards and touch Y upwards: 20 from the top becomes 720 - 20 = 700,
        // and moving 10 down later gives a delta of -10.
        var began = Assert.Single(Poll(Raw(100, 20, down: true, pressed: true)));
        Assert.Equal((0, TouchPhase.Began, new Vector2(100, 700)), (began.FingerId, began.Phase, began.Position));

        var moved = Assert.Single(Poll(Raw(110, 30, down: true)));
        Assert.Equal((TouchPhase.Moved, new Vector2(10, -10)), (moved.Phase, moved.DeltaPosition));

        Assert.Equal(TouchPhase.Stationary, Assert.Single(Poll(Raw(110, 30, down: true))).Phase);
        var ended = Assert.Single(Poll(Raw(110, 30, released: true)));
        Assert.Equal((TouchPhase.Ended, new Vector2(110, 690)), (ended.Phase, ended.Position));
        // With no button held there is no touch, yet the mouse position still follows: 720 - 40 =
        // 680.
        Assert.Empty(Poll(Raw(120, 40)));
        Assert.Equal(new Vector2(120, 680), Input.MousePosition);
        Assert.False(Input.PointerCaptured);
    }

    [Fact]
    public void A_paused_game_gives_the_pointer_back_and_takes_it_again_when_it_goes_on()
    {
        DesktopInput.CaptureForAiming(true);
        Poll(Raw());
        Assert.True(Input.PointerCaptured);
        World.SetPaused(true);
        // The wish to aim is kept through the pause, so the pointer is captured again without a
        // second CaptureForAiming call.
        Poll(Raw());
        Assert.False(Input.PointerCaptured);
        World.SetPaused(false);
        Poll(Raw());
        Assert.True(Input.PointerCaptured);
        DesktopInput.CaptureForAiming(false);
        Poll(Raw());
    }

    [Fact]
    public void A_click_within_one_frame_begins_and_ends_in_consecutive_frames()
    {
        // Both flags arrive in one snapshot, but a touch has one phase per frame, so the end is
        // held back and comes with the next poll, whose snapshot has no flags set.
        Assert.Equal(TouchPhase.Began, Assert.Single(Poll(Raw(50, 50, pressed: true, released: true))).Phase);
        Assert.Equal(TouchPhase.Ended, Assert.Single(Poll(Raw(50, 50))).Phase);
        Assert.Empty(Poll(Raw(50, 50)));
    }

    [Fact]
    public void A_window_of_another_size_is_scaled_to_screen_pixels()
    {
        // X is 320 / 640 * 1280 = 640. Y is 90 / 360 * 720 = 180 from the top, which is 540 from
        // the bottom.
        var raw = Raw(320, 90, down: true, pressed: true);
        raw.WindowWidth = 640;
        raw.WindowHeight = 360;
        Assert.Equal(new Vector2(640, 540), Assert.Single(Poll(raw)).Position);
    }

    [Fact]
    public void While_aiming_the_mouse_turns_the_gyroscope_and_a_click_taps_the_firing_zone()
    {
        DesktopInput.CaptureForAiming(true);
        // This poll takes the capture, before any mouse movement is sent.
        Poll(Raw());
        Assert.True(Input.PointerCaptured);
        Poll(Raw(dx: 100, dy: 50)); // turn right and look down
        // The expected angles are 0.12 degrees per unit of mouse movement: 100 gives 12 and 50
        // gives 6. Looking down is positive pitch.
        Assert.Equal(12f, Mapper.Yaw, 3);
        Assert.Equal(6f, Mapper.Pitch, 3);

        // The pointer at (5, 5) plays no part in where the tap lands. Its place must have X above
        // 640 and Y below 720 - 337.5 = 382.5.
        var tap = Assert.Single(Poll(Raw(5, 5, down: true, pressed: true)));
        Assert.Equal((DesktopInput.FireFinger, TouchPhase.Began), (tap.FingerId, tap.Phase));
        // the firing zone: right half, below the top band where the reload button lives
        Assert.True(tap.Position.X > 640 && tap.Position.Y < 720 - 150 * 2.25f);
        Assert.Equal(TouchPhase.Stationary, Assert.Single(Poll(Raw(5, 5, down: true))).Phase);
        Assert.Equal(TouchPhase.Ended, Assert.Single(Poll(Raw(5, 5, released: true))).Phase);

        // Far more movement than the range allows stops exactly at the limit.
        Poll(Raw(dy: 100000));
        Assert.Equal(Mapper.PitchLimit, Mapper.Pitch);
        DesktopInput.CaptureForAiming(false);
        Poll(Raw());
        Assert.False(Input.PointerCaptured);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 10f)]
    [InlineData(-135f, -30f)]
    public void The_emulated_attitude_gives_the_game_the_view_the_mouse_chose(float yaw, float pitch)
    {
        // The game turns the device attitude into its camera this way, then raises the view by its tilt offset.
        var camera = Euler.FromEuler(90, 90, 0) * DesktopInput.AttitudeFor(yaw, pitch) * new Quaternion(0, 0, 1, 0);
        // Comparing where forward and up end up fixes the whole rotation, and avoids the trouble
        // that a quaternion and its negative mean the same turn.
        var expected = Euler.FromEuler(pitch, yaw, 0);
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, expected), Vector3.Transform(Vector3.UnitZ, camera)) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitY, expected), Vector3.Transform(Vector3.UnitY, camera)) < 1e-4f);
    }

    [Fact]
    public void Aiming_holds_the_device_tilted_down_so_the_games_raised_view_is_level()
    {
        DesktopInput.CaptureForAiming(true);
        Poll(Raw());
        // With no mouse movement the view should be level. Turning the camera by minus HoldingTilt
        // about X stands for the game's raise, and forward must then be plain +Z.
        var camera = Euler.FromEuler(90, 90, 0) * Input.GyroAttitude * new Quaternion(0, 0, 1, 0);
        var raised = camera * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -Mapper.HoldingTilt * MathF.PI / 180);
        Assert.True(Vector3.Distance(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, raised)) < 1e-4f);
    }

    [Fact]
    public void R_plays_a_drag_down_the_reload_button_in_a_match_only()
    {
        // The same key press is tried twice: first with no match running, where it must make no
        // touch, then with MatchControls on.
        var r = RawDesktopInput.Bit(Key.R);
        Assert.Empty(Poll(Raw(keys: r, keysPressed: r))); // the menus: R is only a key
        Assert.True(Input.GetKeyDown(Key.R));
        Poll(Raw());

        DesktopInput.MatchControls = true; // swipe aiming: the pointer stays a finger, R still reloads
        var from = new Vector2(1240, 680);
        var to = new Vector2(1240, 520);
        DesktopInput.ReloadDragFrom = from;
        DesktopInput.ReloadDragTo = to;
        var drag = new List<TouchPoint>();
        drag.AddRange(Poll(Raw(keys: r, keysPressed: r)));
        // R is held for the first frame only, and the drag then plays on by itself. The 21 polls
        // must outlast it, so the count below holds only while ReloadDragFrames is 19 or less.
        for (int i = 0; i < 20; i++) drag.AddRange(Poll(Raw()));

        Assert.All(drag, t => Assert.Equal(DesktopInput.ReloadFinger, t.FingerId));
        Assert.Equal(Mapper.ReloadDragFrames + 2, drag.Count);
        Assert.Equal((TouchPhase.Began, from), (drag[0].Phase, drag[0].Position));
        Assert.All(drag.Skip(1).SkipLast(1), t => Assert.Equal(TouchPhase.Moved, t.Phase));
        Assert.Equal((TouchPhase.Ended, to), (drag[^1].Phase, drag[^1].Position));
        // The steps must add up to the whole drag, here (0, -160), with nothing lost to the split
        // into frames.
        Assert.Equal(to - from, drag.Aggregate(Vector2.Zero, (sum, t) => sum + t.DeltaPosition));
    }

    [Fact]
    public void Escape_is_the_back_key_and_a_key_tapped_within_a_frame_is_still_seen()
    {
        var esc = RawDesktopInput.Bit(Key.Escape);
        // Only the pressed bit is set, so the key must count as held for this frame and as
        // released in the next.
        Poll(Raw(keysPressed: esc)); // down and up again before the frame was read
        Assert.True(Input.BackPressed);
        Assert.True(Input.GetKey(Key.Escape));
        Poll(Raw());
        Assert.False(Input.GetKey(Key.Escape));
        Assert.True(Input.GetKeyUp(Key.Escape));

        Poll(Raw(keys: RawDesktopInput.Bit(Key.Space), keysPressed: RawDesktopInput.Bit(Key.Space)));
        Poll(Raw(keys: RawDesktopInput.Bit(Key.Space)));
        Assert.True(Input.GetKey(Key.Space));
        Assert.False(Input.GetKeyDown(Key.Space));
    }

    [Fact]
    public void Leaving_the_window_frees_the_pointer_and_the_click_that_returns_is_no_shot()
    {
        DesktopInput.CaptureForAiming(true);
        Poll(Raw());
        Poll(Raw(focused: false));
        Assert.False(Input.PointerCaptured);
        Assert.False(World.HasFocus);

        // The returning click takes the capture back and is swallowed whole, its release included.
        // Only the click after that begins a touch.
        Assert.Empty(Poll(Raw(down: true, pressed: true)));
        Assert.True(Input.PointerCaptured);
        Assert.True(World.HasFocus);
        Assert.Empty(Poll(Raw(released: true)));
        Assert.Equal(TouchPhase.Began, Assert.Single(Poll(Raw(down: true, pressed: true))).Phase);
    }

    [Fact]
    public void Starting_to_aim_cancels_a_held_pointer()
    {
        Poll(Raw(10, 10, down: true, pressed: true));
        DesktopInput.CaptureForAiming(true);
        // The finger the game saw go down must also be seen to end, so it is cancelled once. The
        // button still held afterwards makes no new touch.
        var t = Assert.Single(Poll(Raw(10, 10, down: true)));
        Assert.Equal((DesktopInput.PointerFinger, TouchPhase.Canceled), (t.FingerId, t.Phase));
        Assert.Empty(Poll(Raw(10, 10, down: true)));
    }
}
