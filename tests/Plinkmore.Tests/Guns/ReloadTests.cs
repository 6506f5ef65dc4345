using System.Numerics;

namespace Plinkmore.Tests.Weapons;

[Collection("Game")]
public class ReloadTests
{
    // The screen's scale is 2.25: the strip is the right 225 pixels, a drag starts in the top 270,
    // and the threshold is 44 scaled units (99 pixels) of a button that travels at most 45 (101.25).
    static readonly Vector2 StripTop = new(1200, 650);

    static void DragDown(GunScene s, int pixels, int frames)
    {
        s.Host.Drag(StripTop, StripTop - new Vector2(0, pixels), frames);
        s.Host.RunFrames(frames + 2);
    }

    [Theory]
    [InlineData(99, false)]   // exactly 44 scaled units
    [InlineData(101, true)]   // one more unit (well, 0.9 of one; the button stops at 45)
    [InlineData(300, true)]   // pulled far past the end: the button stops at 45 units
    public void The_reload_drag_completes_only_past_its_threshold(int pixels, bool reloads)
    {
        using var s = new GunScene();
        s.StartMatch(1);
        Plinkmore.Guns.AmmoRemaining = 1;
        var reloadClip = Plinkmore.Guns.AllGuns[1].Reload;
        int rest = s.Guns.ReloadButtonReturnPosition;

        s.Host.Drag(StripTop, StripTop - new Vector2(0, pixels), 1);
        s.Host.RunFrame();
        s.Host.RunFrame();
        Assert.True(rest - s.Guns.ReloadButtonPosition <= 45 * 2.25f);
        Assert.Equal(reloads, s.Guns.IsReloading);
        s.Host.RunSeconds(3);

        Assert.Equal(reloads ? 6 : 1, Plinkmore.Guns.AmmoRemaining);
        Assert.Equal(reloads ? 1 : 0, s.Sound.Count(reloadClip));
        Assert.Equal(rest, (int)s.Guns.ReloadButton!.Transform.LocalPosition.Y);
        Assert.False(s.Guns.IsReloading);
        Assert.InRange(s.Guns.WeaponReloadOffset, -0.01f, 0f);
    }

    [Fact]
    public void A_reload_lasts_for_the_button_climb_at_the_gun_reload_speed()
    {
        using var s = new GunScene();
        s.StartMatch(0);   // the slowest: 110 units a second
        Plinkmore.Guns.AmmoRemaining = 0;
        DragDown(s, 110, 10);
        Assert.True(s.Guns.IsReloading);
        double start = s.World.Time.Time;
        Assert.True(s.Host.RunUntil(() => Plinkmore.Guns.AmmoRemaining > 0, 5));
        // 101 pixels at 110 × 2.25 a second, whole pixels a frame, then the gun climbs back.
        Assert.InRange(s.World.Time.Time - start, 0.2, 1.2);
        Assert.Equal(Plinkmore.Guns.AllGuns[0].MaxAmmo, Plinkmore.Guns.AmmoRemaining);
    }

    [Fact]
    public void A_drag_with_a_full_magazine_only_clicks_and_the_button_returns()
    {
        using var s = new GunScene();
        s.StartMatch(2);
        DragDown(s, 150, 5);
        Assert.Equal(1, s.Sound.Count(s.Guns.NoAmmo));
        Assert.False(s.Guns.IsReloading);
        s.Host.RunSeconds(1);
        Assert.Equal(s.Guns.ReloadButtonReturnPosition, (int)s.Guns.ReloadButton!.Transform.LocalPosition.Y);
    }

    [Fact]
    public void A_touch_low_on_the_strip_cannot_start_a_drag()
    {
        using var s = new GunScene();
        s.StartMatch(1);
        Plinkmore.Guns.AmmoRemaining = 2;
        // Below the top band the strip is also the fire zone: the touch fires instead.
        s.Host.Drag(new Vector2(1200, 300), new Vector2(1200, 100), 5);
        s.Host.RunFrames(8);
        Assert.False(s.Guns.IsReloading);
        Assert.Equal(1, Plinkmore.Guns.AmmoRemaining);
    }

    [Fact]
    public void No_shots_while_reloading()
    {
        using var s = new GunScene();
        s.StartMatch(0);
        Plinkmore.Guns.AmmoRemaining = 3;
        DragDown(s, 110, 5);
        Assert.True(s.Guns.IsReloading);
        s.Host.Tap(GunScene.FirePoint);
        s.Host.RunFrames(3);
        Assert.Empty(s.Shots.Fired);
    }

    [Fact]
    public void The_last_round_starts_the_reload_hint_after_two_seconds()
    {
        using var s = new GunScene();
        s.StartMatch(1);
        Plinkmore.Guns.AmmoRemaining = 1;
        s.Guns.ReloadHelp!.Enabled = false;
        s.Host.Tap(GunScene.FirePoint);
        s.Host.RunSeconds(1.9);
        Assert.False(s.Guns.ReloadHelp.Enabled);
        s.Host.RunSeconds(0.3);
        Assert.True(s.Guns.ReloadHelp.Enabled);
        Assert.InRange(s.Guns.ReloadHelp.Color.A, 0.3f, 0.5f);
    }

    [Fact]
    public void The_reset_refills_the_held_gun_and_forbids_firing()
    {
        using var s = new GunScene();
        s.StartMatch(3);
        Plinkmore.Guns.AmmoRemaining = 1;
        s.Main.Notify("ResetVariables");
        Assert.Equal(Plinkmore.Guns.AllGuns[3].MaxAmmo, Plinkmore.Guns.AmmoRemaining);
        Assert.False(Plinkmore.Guns.AllowFireReload);
        Assert.False(Plinkmore.Guns.AllowOpponentFire);
        Assert.True(Plinkmore.Guns.TiltedDown);
    }
}

[Collection("Game")]
public class HighFrameRateReloadTests
{
    [Theory]
    [InlineData(1f / 240f)]
    [InlineData(1f / 1000f)]   // a frame's step of the climb truncates to nothing at this rate
    public void The_reload_button_climbs_back_at_any_frame_rate(float step)
    {
        using var s = new GunScene();
        s.StartMatch(0);
        s.Host.Step = step;
        Plinkmore.Guns.AmmoRemaining = 0;
        s.Host.Drag(new Vector2(1200, 650), new Vector2(1200, 500), 2);
        s.Host.RunFrames(4);
        Assert.True(s.Guns.IsReloading);
        Assert.True(s.Host.RunUntil(() => Plinkmore.Guns.AmmoRemaining > 0, 10));
        Assert.Equal(s.Guns.ReloadButtonReturnPosition, (int)s.Guns.ReloadButton!.Transform.LocalPosition.Y);
    }
}
