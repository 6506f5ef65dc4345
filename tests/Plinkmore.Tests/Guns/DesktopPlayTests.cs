using System.Numerics;
using Plinkmore.Platform.Input;

namespace Plinkmore.Tests.Weapons;

/// <summary>The gun and aiming driven through the desktop's mouse-and-keyboard mapping, as the window host feeds it.</summary>
[Collection("Game")]
public class DesktopPlayTests
{
    internal static void Frame(GunScene s, RawDesktopInput raw)
    {
        raw.WindowWidth = GunScene.Width;
        raw.WindowHeight = GunScene.Height;
        raw.Focused = true;
        raw.DeltaTime = s.Host.Step;
        s.Host.At(1, _ => DesktopInput.For(s.World).Apply(s.World, raw));
        s.Host.RunFrame();
    }

    [Fact]
    public void The_mouse_turns_the_view_a_click_fires_and_R_reloads()
    {
        using var s = new GunScene(gyroscope: true);
        s.StartMatch(1);
        var desktop = DesktopInput.For(s.World);
        Assert.True(desktop.AimMode);

        // Turn right: 500 pixels of mouse at the mapping's 0.12 degrees a pixel (the movement of the
        // capture's first frame is the pointer's jump to the lock point, so it is not aim).
        Frame(s, default);
        for (int k = 0; k < 5; k++) Frame(s, new RawDesktopInput { MouseDeltaX = 100 });
        for (int k = 0; k < 60; k++) Frame(s, default);
        Assert.Equal(60f, s.Main.Transform.EulerAngles.Y, 0.5f);
        // A level mouse gives a level view: the mapping's holding tilt and the aiming's offset cancel.
        float pitch = s.Main.Transform.EulerAngles.X;
        Assert.True(pitch < 0.5f || pitch > 359.5f, $"pitch {pitch}");

        int rounds = Plinkmore.Guns.AmmoRemaining;
        Frame(s, new RawDesktopInput { LeftPressed = true, LeftDown = true });
        Frame(s, new RawDesktopInput { LeftDown = true });
        for (int k = 0; k < 20; k++) Frame(s, new RawDesktopInput { LeftDown = true });
        Frame(s, new RawDesktopInput { LeftReleased = true });
        Assert.Single(s.Shots.Fired);
        Assert.Equal(rounds - 1, Plinkmore.Guns.AmmoRemaining);
        // The shot went where the view looks.
        var dir = Vector3.Normalize(s.Shots.Fired[0] - s.Main.Transform.Position);
        Assert.True(Vector3.Dot(dir, s.Main.Transform.Forward) > 0.99f);

        Frame(s, new RawDesktopInput { KeysPressed = RawDesktopInput.Bit(Key.R), KeysDown = RawDesktopInput.Bit(Key.R) });
        bool reloading = false;
        for (int k = 0; k < 20 && !reloading; k++)
        {
            Frame(s, default);
            reloading = s.Guns.IsReloading;
        }
        Assert.True(reloading);
        for (int k = 0; k < 120; k++) Frame(s, default);
        Assert.Equal(rounds, Plinkmore.Guns.AmmoRemaining);
    }
}
