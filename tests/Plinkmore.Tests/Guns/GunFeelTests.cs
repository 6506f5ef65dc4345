/*
 * Drives the running game in the headless host and checks what the player sees after a shot, a
 * score and an empty magazine. xUnit runs the constructor before each test case, so each one
 * starts inside a fresh match. A test then sets off its effect from code instead of input, runs a
 * frame or two so the components react, checks that it shows, and runs on until it has gone.
 */
using System.Numerics;
using Plinkmore.Platform.Rendering;
using Plinkmore.Tests.Screens;

namespace Plinkmore.Tests.Weapons;

/// <summary>The weight of a shot: the drawn view's kick (the aim untouched), the hit marker, the empty-gun prompt.</summary>
[Collection("Game")]
public sealed class GunFeelTests : GameSceneFixture
{
    public GunFeelTests() : base(playerName: "Tester")
    {
        RunToMenus();
        Menu.StartRoutine(Menu.LoadGame(-1), nameof(Plinkmore.Menus.LoadGame));
        Assert.True(Host.RunUntil(() => Game.IsRoutineRunning(nameof(Game.RunGame)), 10), "the run never started");
        Host.RunFrames(2);
    }

    Camera Cam => Main.GetComponent<Camera>()!;

    [Fact]
    public void A_shot_kicks_the_drawn_view_for_a_moment_but_not_the_camera_the_shots_are_aimed_along()
    {
        Assert.Equal(Quaternion.Identity, Cam.ViewKick);
        var aimBefore = Cam.Transform.Rotation;
        // The shot only registers the kick; ViewKick is read after a frame has run.
        GunFeel.Shot(0f);
        Host.RunFrame();
        Assert.NotEqual(Quaternion.Identity, Cam.ViewKick);
        // The drawn view tips up: a point straight ahead of the camera is drawn below the screen's centre,
        // while the camera (and every mapping of taps and points) still looks straight at it.
        var ahead = Cam.Transform.Position + Cam.Transform.Forward * 10f;
        // System.Numerics multiplies row vectors, so the order is view, then projection. After the
        // divide by W, Y runs from -1 at the bottom to 1 at the top, so -0.01 is half a percent of
        // the screen's height below centre.
        var clip = Vector4.Transform(new Vector4(ahead, 1f), Cam.ViewMatrix * Cam.ProjectionMatrix);
        Assert.True(clip.Y / clip.W < -0.01f);
        Assert.Equal(0.5f, Cam.WorldToViewportPoint(ahead).Y, 3);
        Assert.Equal(aimBefore, Cam.Transform.Rotation);
        Host.RunSeconds(0.3);
        Assert.Equal(Quaternion.Identity, Cam.ViewKick);
    }

    [Theory]
    [InlineData(20, 1f)]
    [InlineData(-5, 0.35f)]
    public void Scoring_flashes_the_hit_marker_which_goes_by_itself(int points, float green)
    {
        Plinkmore.Guns.ShowPoints(points);
        Host.RunFrame();
        var marker = Plinkmore.Menus.GetTexture("GunsHitMarker")!;
        Assert.True(marker.SceneObject.ActiveInHierarchy);
        Assert.Equal(green, marker.Color.G, 3);
        Host.RunSeconds(0.4);
        Assert.False(marker.SceneObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(true, "right-click")]
    [InlineData(false, "pull the handle")]
    public void An_empty_gun_says_how_to_reload_until_it_is_reloaded(bool mouseAiming, string words)
    {
        Gyro.ToggleGyro(mouseAiming);
        Plinkmore.Guns.AmmoRemaining = 0;
        Host.RunFrames(2);
        Assert.True(Shown("GunsEmptyPrompt"));
        Assert.Contains(words, Text("GunsEmptyPromptText"));
        Assert.StartsWith("EMPTY! R", Text("GunsEmptyPromptText"));

        var guns = Plinkmore.Guns.This!;
        // Starting the routine directly skips the reload gesture. The prompt must be gone two
        // frames in, before the test waits for ammunition.
        guns.StartRoutine(guns.Reload(), nameof(Plinkmore.Guns.Reload));
        Host.RunFrames(2);
        Assert.False(Shown("GunsEmptyPrompt"));
        Assert.True(Host.RunUntil(() => Plinkmore.Guns.AmmoRemaining > 0, 5));
        Assert.False(Shown("GunsEmptyPrompt"));
    }
}
