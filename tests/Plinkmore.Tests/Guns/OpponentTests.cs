/*
 * Feeds shot texts of the form "x,y,z" to the gun's OpponentFire routine and checks the bullets,
 * hits and sounds that follow. Scene gives the player gun 2 and the opponent gun 1 with a fixed
 * bullet position, and OpponentShot starts the routine by name. Opponent bullets report through
 * the same GunsHit as the player's but with WasYou false, and add nothing to Fired.
 */
using System.Numerics;

namespace Plinkmore.Tests.Weapons;

[Collection("Game")]
public class OpponentTests
{
    static void OpponentShot(GunScene s, string text) => s.Guns.StartRoutine("OpponentFire", text);

    static GunScene Scene()
    {
        var s = new GunScene();
        s.StartMatch(2, mode: 3);
        Plinkmore.Guns.EquipOpponent(1);
        Plinkmore.Guns.OpponentBulletPosition = new Vector3(6, 0, 0);
        return s;
    }

    [Fact]
    public void Shots_that_arrive_during_the_countdown_are_held_back_and_fire_within_a_second_of_the_permission()
    {
        using var s = Scene();
        // StartMatch has already given the permission, so it is taken back before the first text
        // arrives.
        Plinkmore.Guns.AllowOpponentFire = false;
        OpponentShot(s, "0,0,39");
        s.Host.RunSeconds(0.4);
        OpponentShot(s, "1,0,39");
        s.Host.RunSeconds(2.1);
        Assert.Equal(0, s.ActiveBullets);
        Assert.Empty(s.Shots.Hits);

        Plinkmore.Guns.AllowOpponentFire = true;
        double allowed = s.World.Time.Time;
        s.Host.RunSeconds(1.5);
        Assert.Equal(2, s.Shots.Hits.Count);
        // Fired within a second of the permission, plus the 39-unit flight (about 0.23 s).
        Assert.All(s.Shots.Hits, h => Assert.InRange(h.Time - allowed, 0.2, 1.0 + 0.25));
        Assert.All(s.Shots.Hits, h => Assert.False(h.Info.WasYou));
        // The hits start from OpponentBulletPosition as set in Scene, not from the player's
        // muzzle.
        Assert.All(s.Shots.Hits, h => Assert.Equal(new Vector3(6, 0, 0), h.Info.Origin));
        Assert.Empty(s.Shots.Fired);
    }

    [Fact]
    public void Two_shots_a_tenth_of_a_second_apart_both_fly_but_only_the_first_is_heard()
    {
        using var s = Scene();
        s.Host.RunSeconds(1);
        var shot = Plinkmore.Guns.AllGuns[1].Fire;
        int plays = s.Sound.Count(shot);
        OpponentShot(s, "0,0,39");
        s.Host.RunSeconds(0.1);
        OpponentShot(s, "0.5,0,39");
        // The flight takes about 0.23 seconds, so after 0.1 both bullets are still in the air.
        Assert.Equal(2, s.ActiveBullets);
        Assert.Equal(plays + 1, s.Sound.Count(shot));
        s.Host.RunSeconds(0.3);
        // This shot comes 0.4 seconds after the one that was heard and sounds again, so the quiet
        // spell ends somewhere between 0.1 and 0.4 seconds.
        OpponentShot(s, "0.5,0,39");
        Assert.Equal(plays + 2, s.Sound.Count(shot));
        Assert.Equal(Plinkmore.Guns.AllGuns[2].MaxAmmo, Plinkmore.Guns.AmmoRemaining);
    }

    [Fact]
    public void The_opponent_ray_is_cast_again_towards_the_recorded_point()
    {
        using var s = Scene();
        var plate = s.AddBox("Plate", new Vector3(0, 0, 20), new Vector3(1, 1, 0.2f), tag: "Metal");
        // The text carries a point and no collider, so the plate can only be found by a new ray
        // from the opponent's position.
        OpponentShot(s, "0,0,20");
        s.Host.RunSeconds(0.5);
        var hit = s.Shots.Hits.Single().Info;
        Assert.Same(plate, hit.RayHit.Collider);
        // No sparks for the opponent unless asked for.
        Assert.DoesNotContain(s.Guns.Sparks, sp => sp.ActiveSelf);
    }

    /// <summary>
    /// Besides missing, empty and non-numeric parts, two cases look like numbers: NaN, and 1e40,
    /// which is beyond the range of a float.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1,2")]
    [InlineData("1;2;3")]
    [InlineData("a,b,c")]
    [InlineData("1,,3")]
    [InlineData("1,2,NaN")]
    [InlineData("1e40,0,0")]
    [InlineData("1,2,3 and then some")]
    public void Malformed_shot_text_is_dropped_without_an_exception(string text)
    {
        using var s = Scene();
        Assert.False(Plinkmore.Guns.TryParsePoint(text, out _));
        OpponentShot(s, text);
        s.Host.RunSeconds(0.5);
        Assert.Equal(0, s.ActiveBullets);
        Assert.Empty(s.Shots.Hits);
        // The refusal must leave a log line naming the routine, and no line may mention an
        // exception.
        Assert.Contains(s.Logged, l => l.Contains("OpponentFire"));
        Assert.DoesNotContain(s.Logged, l => l.Contains("Exception"));
    }

    [Fact]
    public void Shot_text_longer_than_any_point_is_dropped()
    {
        Assert.False(Plinkmore.Guns.TryParsePoint("1,2," + new string('3', 300), out _));
        // Fields after the third are ignored, so "1,2,3,4" reads as (1, 2, 3).
        Assert.True(Plinkmore.Guns.TryParsePoint("1,2,3,4", out var p));
        Assert.Equal(new Vector3(1, 2, 3), p);
    }

    [Fact]
    public void The_opponent_gun_sound_is_the_fire_clip_of_its_gun()
    {
        using var s = Scene();
        Plinkmore.Guns.EquipOpponent(4);
        Assert.Same(Plinkmore.Guns.AllGuns[4].Fire, Plinkmore.Guns.OppGunSource!.Clip);
        // A gun number of 99 leaves the sound source as it was, with the clip of gun 4.
        Plinkmore.Guns.EquipOpponent(99);
        Assert.Same(Plinkmore.Guns.AllGuns[4].Fire, Plinkmore.Guns.OppGunSource.Clip);
    }
}
