/*
 * Drives Gyro and Guns through a scripted GunScene to check how swipes, a device attitude and a
 * captured mouse turn the view, and when a reload may start. Each test builds a scene, changes
 * settings or starts a match, queues input on the host, runs frames, and then reads Gyro.Rotation,
 * the camera's Euler angles or the reload flag. Queued input does nothing until frames run, so a
 * test has to run enough of them to cover its gesture. Much of the state is static (Gyro, Guns,
 * Menus), so the classes share the "Game" collection, which stops xUnit from running them in
 * parallel with each other.
 */
using System.Numerics;
using Plinkmore.Platform.Scene;

namespace Plinkmore.Tests.Weapons;

[Collection("Game")]
public class AimingTests
{
    [Fact]
    public void First_launch_without_a_gyroscope_stores_false_and_swipes()
    {
        using var s = new GunScene(gyroscope: true, deviceHasGyro: false);
        Assert.Equal("false", Plinkmore.Guns.GetPreference("UseGyro"));
        Assert.False(Gyro.UseGyro);
        // Asking for the gyroscope on a device without one has to leave both the live flag and the
        // stored preference false; a stored "true" would outlive the refused request.
        Gyro.ToggleGyro(true);
        Assert.False(Gyro.UseGyro);
        Assert.Equal("false", Plinkmore.Guns.GetPreference("UseGyro"));
    }

    [Fact]
    public void First_launch_with_a_gyroscope_aims_with_it()
    {
        using var s = new GunScene(gyroscope: true);
        Assert.Equal("true", Plinkmore.Guns.GetPreference("UseGyro"));
        Assert.True(Gyro.UseGyro);
    }

    [Theory]
    [InlineData(163f, 1f, 163f)]   // one degree per pixel on a 163-dpi screen
    [InlineData(163f, 0.5f, 81.5f)]
    [InlineData(326f, 1f, 81.5f)]  // a denser screen needs a longer drag
    public void A_horizontal_swipe_on_the_left_half_turns_the_view(float dpi, float sensitivity, float degrees)
    {
        using var s = new GunScene();
        s.World.Screen.Dpi = dpi;
        s.StartMatch(0);
        Gyro.SwipeSensitivity = sensitivity;
        // The drag covers 163 pixels, and the turn is pixels x 163 / dpi x sensitivity. On the
        // 326-dpi row that is 163 x 163 / 326 = 81.5 degrees.
        s.Host.Drag(new Vector2(200, 300), new Vector2(363, 300), 10);
        s.Host.RunFrames(12);
        Assert.Equal(degrees, Gyro.Rotation.Y, 0.01f);
        // The drag starts at x = 200, in the left half, so it may only aim.
        Assert.Empty(s.Shots.Fired);
        // Gyro.Rotation holds the full turn as soon as the drag ends. The camera gets two more
        // seconds to arrive there, and a wider tolerance.
        s.Host.RunSeconds(2);
        Assert.Equal(degrees, s.Main.Transform.EulerAngles.Y, 0.5f);
    }

    [Theory]
    [InlineData(false, -10f)]   // dragging up looks up (negative pitch)
    [InlineData(true, 10f)]
    public void Inverted_swiping_flips_the_vertical_turn(bool inverted, float pitch)
    {
        using var s = new GunScene();
        s.Gyro.SwipeIsInverted = inverted;
        s.StartMatch(0);
        // Screen y grows upwards, so 300 to 310 is a drag of ten pixels up. At one degree per
        // pixel that is a pitch of -10, or +10 when inverted.
        s.Host.Drag(new Vector2(200, 300), new Vector2(200, 310), 5);
        s.Host.RunFrames(7);
        Assert.Equal(pitch, Gyro.Rotation.X, 0.01f);
    }

    [Fact]
    public void Only_the_first_left_half_touch_steers()
    {
        using var s = new GunScene();
        s.StartMatch(0);
        s.Host.Drag(new Vector2(200, 300), new Vector2(300, 300), 5, finger: 0);
        // This finger also lands in the left half and travels 400 pixels. If both steered, the yaw
        // would be 500 instead of the first finger's 100.
        s.Host.Drag(new Vector2(100, 200), new Vector2(500, 200), 5, finger: 1);
        s.Host.RunFrames(7);
        Assert.Equal(100f, Gyro.Rotation.Y, 0.01f);
    }

    [Fact]
    public void Sensitivity_is_clamped_and_saved()
    {
        using var s = new GunScene();
        // The range is 0.1 to 1.9, so 5 is cut to the top and 0 is raised to the bottom, which
        // keeps swiping from being switched off altogether. The saved number has to be the clamped
        // one, not the one asked for.
        Gyro.AdjustSwipeSensitivity(5f);
        Assert.Equal(1.9f, Gyro.SwipeSensitivity);
        Assert.Equal(1.9f, Saver.GetFloat("SwipeSensitivity"), 0.0001f);
        Gyro.AdjustSwipeSensitivity(0f);
        Assert.Equal(0.1f, Gyro.SwipeSensitivity);
    }

    // At rest the arms stand 7.5 x scale x (1 - accuracy) off their marks (-6 x scale for the left and
    // lower arm, +scale for the right and upper); this screen's scale is 2.25.
    [Theory]
    [InlineData(0, -29.025f, 17.775f)]     // accuracy 0.08: gap 15.525
    [InlineData(3, -21.09375f, 9.84375f)]  // accuracy 0.55: gap 7.59375
    public void The_crosshair_opens_while_the_view_turns_and_closes_to_the_guns_rest(int gun, float leftArm, float rightArm)
    {
        using var s = new GunScene();
        s.StartMatch(gun);
        s.Host.RunSeconds(1);
        float Arm(string name) => s.World.Find(name)!.Transform.LocalPosition.X;
        // The upper arm moves along Y, with the same offset as the right arm has along X, so both
        // are compared with rightArm.
        float Up() => s.World.Find("GunsCrosshairV1")!.Transform.LocalPosition.Y;
        Assert.Equal(leftArm, Arm("GunsCrosshairH1"), 0.001f);
        Assert.Equal(rightArm, Arm("GunsCrosshairH2"), 0.001f);
        Assert.Equal(rightArm, Up(), 0.001f);

        s.Host.Drag(new Vector2(200, 300), new Vector2(500, 300), 10);
        // Six of the ten drag frames have run, so the view is still turning. Opening pushes the
        // left arm further into negative X, hence the "less than" check.
        s.Host.RunFrames(6);
        Assert.True(Arm("GunsCrosshairH1") < leftArm - 5f, $"left arm at {Arm("GunsCrosshairH1")} while turning");
        s.Host.RunSeconds(4);
        Assert.Equal(leftArm, Arm("GunsCrosshairH1"), 0.05f);
    }

    [Fact]
    public void The_recoil_kicks_the_view_up()
    {
        using var s = new GunScene();
        s.StartMatch(0);
        s.Host.Tap(GunScene.FirePoint);
        float lowest = 0;
        for (int k = 0; k < 20; k++)
        {
            s.Host.RunFrame();
            var x = s.Main.Transform.EulerAngles.X;
            // Euler angles come back as 0 to 360, so a small upward kick reads as about 358.
            // Subtracting 360 makes it -2, and the minimum then finds the highest point of the
            // kick.
            lowest = MathF.Min(lowest, x > 180 ? x - 360 : x);
        }
        Assert.True(lowest < -0.5f, $"pitch {lowest}");
    }

    [Fact]
    public void Gyroscope_aiming_follows_the_device_and_reorients_to_the_default_yaw()
    {
        using var s = new GunScene(gyroscope: true);
        s.Gyro.DefaultYRotation = 30f;
        s.StartMatch(0);
        // The device held so that, unturned, the view would look 50 degrees to the right.
        var look = Euler.FromEuler(0, 50, 0);
        s.World.Input.GyroAttitude = Gyro.AttitudeFor(look);
        // The routine starts while the device points at 50 degrees and makes that heading count as
        // the default 30. The shift of -20 stays in force afterwards, which is why a device at 60
        // gives a view at 40.
        s.Gyro.StartRoutine("ReorientGyro");
        s.Host.RunSeconds(1);
        var e = s.Main.Transform.EulerAngles;
        Assert.Equal(30f, e.Y, 0.5f);
        // The view looks the tilt offset higher than the device.
        Assert.Equal(360f - 24f, e.X, 0.5f);

        // Turning the device 10 degrees further turns the view with it.
        s.World.Input.GyroAttitude = Gyro.AttitudeFor(Euler.FromEuler(0, 60, 0));
        s.Host.RunSeconds(1);
        Assert.Equal(40f, s.Main.Transform.EulerAngles.Y, 0.5f);
    }

    // With the gyroscope, a left-half finger held off where it landed turns the view like a stick:
    // (offset / dpi) x 1000 degrees a second, so 16.3 pixels at 163 dpi turn 100 a second, 16.67 in
    // ten frames. A finger on the right half fires instead.
    [Theory]
    [InlineData(true, 200f, 16.3f, 16.667f)]
    [InlineData(true, 200f, -16.3f, -16.667f)]
    [InlineData(false, 200f, 16.3f, 0f)]      // a gallery that does not allow turning
    [InlineData(true, 900f, 16.3f, 0f)]
    public void In_gyroscope_mode_a_left_half_finger_held_off_its_start_keeps_turning(bool allowed, float startX, float offset, float degrees)
    {
        using var s = new GunScene(gyroscope: true);
        s.StartMatch(0);
        Gyro.AllowingTurning = allowed;
        var start = new Vector2(startX, 300);
        var held = start + new Vector2(offset, 0);
        s.Host.TouchDown(start);
        // Only the move in frame 2 carries a delta; after that the finger rests at its offset with
        // zero movement. Any further turn must therefore come from the distance to the landing
        // point. The touch lasts 20 frames, longer than the 16 that are run.
        for (int k = 2; k <= 20; k++) s.Host.TouchMove(held, k == 2 ? held - start : Vector2.Zero, framesFromNow: k);
        // These frames take in the landing and the one real move, so the next ten measure steady
        // turning only.
        s.Host.RunFrames(6);
        float before = Gyro.Rotation.Y;
        s.Host.RunFrames(10);
        Assert.Equal(degrees, Gyro.Rotation.Y - before, 0.01f);
    }

    [Fact]
    public void With_the_gyroscope_on_a_phone_reloading_needs_the_view_tilted_down()
    {
        using var s = new GunScene(gyroscope: true);
        s.Guns.UseTilt = true;
        s.StartMatch(1);
        // The magazine is emptied so that a missing reload can only be blamed on the tilt, not on
        // a full gun.
        Plinkmore.Guns.AmmoRemaining = 0;
        s.World.Input.GyroAttitude = Gyro.AttitudeFor(Euler.FromEuler(0, 0, 0));
        s.Host.RunSeconds(0.5);
        Assert.False(Plinkmore.Guns.TiltedDown);
        // The reload gesture is a swipe of 150 pixels down in the right half. It is repeated
        // unchanged after the tilt, so the tilt is the only difference between the two outcomes.
        s.Host.Drag(new Vector2(1200, 650), new Vector2(1200, 500), 3);
        s.Host.RunFrames(5);
        Assert.False(s.Guns.IsReloading);

        // Looking 60 degrees down (with the 24-degree offset the device is tilted further).
        s.World.Input.GyroAttitude = Gyro.AttitudeFor(Euler.FromEuler(84, 0, 0));
        s.Host.RunSeconds(0.5);
        Assert.True(Plinkmore.Guns.TiltedDown);
        s.Host.Drag(new Vector2(1200, 650), new Vector2(1200, 500), 3);
        s.Host.RunFrames(5);
        Assert.True(s.Guns.IsReloading);
    }
}

[Collection("Game")]
public class DesktopAimingTests
{
    [Fact]
    public void On_the_desktop_the_mouse_gyroscope_reloads_without_looking_down()
    {
        using var s = new GunScene(gyroscope: true);
        Assert.False(s.Guns.UseTilt);
        s.StartMatch(1);
        Plinkmore.Guns.AmmoRemaining = 0;
        // This is the same level attitude and the same swipe that start no reload when UseTilt is
        // on.
        s.World.Input.GyroAttitude = Gyro.AttitudeFor(Quaternion.Identity);
        s.Host.RunSeconds(0.5);
        s.Host.Drag(new Vector2(1200, 650), new Vector2(1200, 500), 3);
        s.Host.RunFrames(5);
        Assert.True(s.Guns.IsReloading);
    }

    [Fact]
    public void The_mouse_is_captured_for_aiming_only_while_a_match_runs()
    {
        using var s = new GunScene(gyroscope: true);
        var desktop = Plinkmore.Platform.Input.DesktopInput.For(s.World);
        Assert.False(desktop.AimMode);
        s.StartMatch(0);
        Assert.True(desktop.AimMode);
        Assert.True(desktop.InMatch);

        Menus.GameEnded = true;   // the game-over screen's buttons need the pointer
        s.Host.RunFrame();
        Assert.False(desktop.AimMode);
        Assert.False(desktop.InMatch);

        // GameEnded is cleared again here, so the pointer must now stay free because the mode is
        // reset and the gun put away, not because of the game-over flag.
        Menus.GameMode = 0;
        Menus.GameEnded = false;
        s.Main.Notify("ResetVariables");
        Plinkmore.Guns.Unequip();
        Assert.False(desktop.AimMode);
    }

    [Fact]
    public void Swipe_aiming_keeps_the_pointer_free_but_reloads_with_the_key()
    {
        using var s = new GunScene();
        var desktop = Plinkmore.Platform.Input.DesktopInput.For(s.World);
        s.StartMatch(0);
        Assert.False(desktop.AimMode);
        Assert.True(desktop.InMatch);

        int full = Plinkmore.Guns.AmmoRemaining;
        // One round short gives the reload something to put back, and the final count shows that
        // it ran to its end.
        Plinkmore.Guns.AmmoRemaining = full - 1;
        var r = Plinkmore.Platform.Input.RawDesktopInput.Bit(Plinkmore.Platform.Input.Key.R);
        // The key is both newly pressed and down in this one frame; the default frames that follow
        // release it.
        DesktopPlayTests.Frame(s, new Plinkmore.Platform.Input.RawDesktopInput { KeysPressed = r, KeysDown = r });
        bool reloading = false;
        // The reload need not start in the frame of the key press, so up to 20 frames are polled,
        // stopping at the first that shows it.
        for (int k = 0; k < 20 && !reloading; k++)
        {
            DesktopPlayTests.Frame(s, default);
            reloading = s.Guns.IsReloading;
        }
        Assert.True(reloading, "R started no reload");
        for (int k = 0; k < 120; k++) DesktopPlayTests.Frame(s, default);
        Assert.Equal(full, Plinkmore.Guns.AmmoRemaining);
    }
}
