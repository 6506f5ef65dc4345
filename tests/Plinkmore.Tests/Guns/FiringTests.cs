/*
 * Follows a shot from touch to impact: a touch in the fire zone uses one round, each muzzle flash
 * sends out a ray and a bullet, and the hit is reported once the bullet's flight is over, leaving
 * a hole and a spark. GunScene records both ends, Shots.Fired at launch and Shots.Hits at landing,
 * so a test runs a frame or two to see the first and up to seconds for the second. An opponent's
 * shot is replayed by the OpponentFire routine from a position and a point written as text. The
 * last tests overload the bullets, destroy a hole that belongs to the pool, and try the layer
 * lists.
 */
using System.Numerics;
using Plinkmore.Platform.Physics;
using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Scene;

namespace Plinkmore.Tests.Weapons;

[Collection("Game")]
public class FiringTests
{
    [Fact]
    public void One_tap_is_one_shot_and_holding_never_repeats()
    {
        using var s = new GunScene();
        s.StartMatch(0);
        int full = Plinkmore.Guns.AmmoRemaining;

        s.Host.TouchDown(GunScene.FirePoint);
        // The finger stays down, unmoved, through frame 40. Only its landing may fire, so the
        // magazine loses one round however long the touch lasts.
        for (int k = 2; k <= 40; k++) s.Host.TouchMove(GunScene.FirePoint, Vector2.Zero, framesFromNow: k);
        s.Host.RunFrames(45);

        Assert.Single(s.Shots.Fired);
        Assert.Equal(full - 1, Plinkmore.Guns.AmmoRemaining);
        Assert.Equal((full - 1).ToString(), s.Guns.AmmoFont!.Text);
    }

    [Fact]
    public void Two_fingers_landing_in_the_same_frame_fire_one_shot()
    {
        using var s = new GunScene();
        s.StartMatch(0);
        s.Host.TouchDown(GunScene.FirePoint, finger: 0);
        // The second finger is in the fire zone too. Landing in the same frame it adds nothing,
        // whereas a finger that lands two frames later does fire a second shot.
        s.Host.TouchDown(GunScene.FirePoint + new Vector2(100, 0), finger: 1);
        s.Host.RunFrames(2);
        Assert.Single(s.Shots.Fired);
    }

    [Theory]
    [InlineData(300f, 300f)]   // left half: aiming, never firing
    [InlineData(640f, 300f)]   // exactly half-way is not the right half
    [InlineData(900f, 400f)]   // top band (within 150 scaled units of the top)
    public void A_touch_outside_the_fire_zone_never_fires(float x, float y)
    {
        using var s = new GunScene();
        s.StartMatch(0);
        s.Host.Tap(new Vector2(x, y));
        s.Host.RunFrames(5);
        Assert.Empty(s.Shots.Fired);
        Assert.Equal(Plinkmore.Guns.AllGuns[0].MaxAmmo, Plinkmore.Guns.AmmoRemaining);
    }

    [Fact]
    public void No_shot_before_the_match_allows_firing()
    {
        using var s = new GunScene();
        s.StartMatch(0);
        // StartMatch leaves firing allowed, so the flag has to be cleared after it.
        Plinkmore.Guns.AllowFireReload = false;
        s.Host.Tap(GunScene.FirePoint);
        s.Host.RunFrames(3);
        Assert.Empty(s.Shots.Fired);
    }

    [Fact]
    public void An_empty_magazine_plays_the_empty_sound_and_fires_nothing()
    {
        using var s = new GunScene();
        s.StartMatch(1);
        Plinkmore.Guns.AmmoRemaining = 0;
        // Starting the match may already have played sounds, so the test counts from here and
        // expects exactly one more.
        int plays = s.Sound.Starts.Count;

        s.Host.Tap(GunScene.FirePoint);
        s.Host.RunFrames(20);

        Assert.Empty(s.Shots.Fired);
        Assert.Empty(s.Shots.Hits);
        Assert.Equal(0, s.ActiveBullets);
        Assert.Equal(0, Plinkmore.Guns.AmmoRemaining);
        Assert.Equal(plays + 1, s.Sound.Starts.Count);
        Assert.Same(s.Guns.NoAmmo, s.Sound.Last);
        Assert.Equal(0.9f, s.Sound.Starts[^1].Volume, 0.001f);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 2)]   // the coach gun's two barrels
    [InlineData(4, 3)]   // the pepperbox's three
    public void Each_muzzle_flash_fires_its_own_bullet_for_one_round(int gun, int barrels)
    {
        using var s = new GunScene();
        s.StartMatch(gun);
        Assert.Equal(barrels, Plinkmore.Guns.MuzzleFlash!.Count);
        int full = Plinkmore.Guns.AmmoRemaining;

        s.Host.Tap(GunScene.FirePoint);
        // A single frame is enough for all the barrels: they fire together, and the magazine still
        // drops by one.
        s.Host.RunFrame();
        Assert.Equal(barrels, s.Shots.Fired.Count);
        Assert.Equal(barrels, s.ActiveBullets);
        Assert.Equal(full - 1, Plinkmore.Guns.AmmoRemaining);

        s.Host.RunSeconds(1);
        Assert.Equal(barrels, s.Shots.Hits.Count);
        Assert.All(s.Shots.Hits, h => Assert.True(h.Info.WasYou));
        Assert.All(s.Shots.Hits, h => Assert.Same(s.Wall, h.Info.RayHit.Collider));
        Assert.Equal(0, s.ActiveBullets);
    }

    [Fact]
    public void A_bullet_reports_its_hit_after_its_flight_with_the_ray_cast_of_the_moment_it_was_fired()
    {
        using var s = new GunScene();
        var target = s.AddBox("Plate", new Vector3(0, 0, 17), new Vector3(2, 2, 0.2f), tag: "Glass");
        s.StartMatch(5);
        s.Host.TouchDown(GunScene.FirePoint);
        s.Host.RunFrame();
        long fireFrame = s.World.Time.FrameCount;
        double fireTime = s.World.Time.Time;
        // The point is already fixed at launch, one frame after the touch; the later hit has to
        // report exactly this value.
        var aimed = s.Shots.Fired.Single();

        // The plate moves away at once: the flying bullet still lands on what the ray found.
        target.Transform.Position = new Vector3(50, 0, 17);
        // Two frames are about 0.03 seconds, well short of the flight of 17 / 170 = 0.1 seconds,
        // so nothing may have landed yet.
        s.Host.RunFrames(2);
        Assert.Empty(s.Shots.Hits);
        s.Host.RunSeconds(1);

        var (info, frame, time) = s.Shots.Hits.Single();
        Assert.Same(target, info.RayHit.Collider);
        Assert.Equal(aimed, info.RayHit.Point);
        // The plate is 0.2 thick around z = 17, which puts its near face at 16.9.
        Assert.InRange(info.RayHit.Point.Z, 16.8f, 16.95f);
        // LocalHit is the hit point relative to the target's position at the moment of firing.
        // Subtracting it gives back (0, 0, 17), not the (50, 0, 17) to which the plate has moved
        // since.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 17), info.RayHit.Point - info.LocalHit) < 1e-4f);
        // 17 units at 170 per second: about a tenth of a second.
        Assert.InRange(time - fireTime, 0.09, 0.13);
        Assert.True(frame > fireFrame);
        // The hit is reported from where the shooter stands (the ray's origin), as a replay of the
        // shot on another device reports it, though the trail starts at the muzzle.
        Assert.Equal(s.Guns.Transform.Position, info.Origin);
    }

    [Fact]
    public void The_bullet_lands_where_a_replay_of_its_recorded_point_lands()
    {
        using var s = new GunScene();
        // A face that lies between tenths, a little off the line of sight: the raw hit and the
        // point as written differ in every coordinate.
        var plate = s.AddBox("Plate", new Vector3(0.37f, 0.21f, 13.03f), new Vector3(2, 2, 0.2f));
        s.StartMatch(5);
        s.Host.Tap(GunScene.FirePoint);
        s.Host.RunSeconds(0.5);
        var mine = s.Shots.Hits.Single().Info.RayHit;
        var recorded = s.Shots.Fired.Single();
        // Passing the point through RecordedPoint again changes nothing, so the shot was already
        // aimed at the written form and not at the raw hit.
        Assert.Equal(Plinkmore.Protocol.ActionString.RecordedPoint(recorded), recorded);

        // The recording replayed from the same standing point on another device.
        Plinkmore.Guns.OpponentBulletPosition = s.Main.Transform.Position;
        // The replay starts from OpponentBulletPosition, which must be set before the routine
        // runs.
        s.Guns.StartRoutine("OpponentFire", Plinkmore.Guns.PointText(recorded));
        s.Host.RunSeconds(0.5);
        var theirs = s.Shots.Hits[1].Info.RayHit;
        Assert.Same(plate, mine.Collider);
        Assert.Same(mine.Collider, theirs.Collider);
        // The comparison is exact on purpose: the same origin and the same written point have to
        // give the same ray, and so the same hit.
        Assert.Equal(mine.Point, theirs.Point);
    }

    [Fact]
    public void Flying_debris_never_stops_a_shot()
    {
        using var s = new GunScene();
        // The chip stands between the shooter and the plate and is larger than any aiming error,
        // so a ray that took debris into account would stop at z = 10.
        s.AddBox("Chip", new Vector3(0, 0, 10), new Vector3(4, 4, 0.2f), layer: Game.LayerDebris);
        var plate = s.AddBox("Plate", new Vector3(0, 0, 20), new Vector3(4, 4, 0.2f), layer: Game.LayerPlate);
        s.StartMatch(5);
        s.Host.Tap(GunScene.FirePoint);
        s.Host.RunSeconds(0.5);
        Plinkmore.Guns.OpponentBulletPosition = s.Main.Transform.Position;
        // The written point lies behind the plate at z = 20, so the opponent's ray passes the chip
        // and then has to stop at the plate.
        s.Guns.StartRoutine("OpponentFire", "0,0,30");
        s.Host.RunSeconds(0.5);
        Assert.Equal(2, s.Shots.Hits.Count);
        Assert.All(s.Shots.Hits, h => Assert.Same(plate, h.Info.RayHit.Collider));
    }

    [Fact]
    public void A_landed_bullet_leaves_a_hole_facing_the_surface_and_a_spark()
    {
        using var s = new GunScene();
        s.StartMatch(5);
        s.Host.Tap(GunScene.FirePoint);
        s.Host.RunSeconds(1);

        var hit = s.Shots.Hits.Single().Info.RayHit;
        var decal = Plinkmore.Guns.BulletDecalArray.Single(d => d.ActiveSelf);
        // The hole sits 0.01 off the surface along its normal; lying in the same plane it would
        // flicker against the wall.
        Assert.True(Vector3.Distance(hit.Point + hit.Normal * 0.01f, decal.Transform.Position) < 1e-3f);
        // The hole's face (the holder's forward) lies along the wall's normal, towards the shooter.
        Assert.True(Vector3.Dot(decal.Transform.Forward, hit.Normal) > 0.999f);
        // The visible decal is a child turned against its holder: its up axis, not its forward
        // axis, points out of the wall.
        var hole = decal.GetComponentInChildren<Decal>()!;
        Assert.True(Vector3.Dot(hole.Transform.Up, hit.Normal) > 0.999f);
        Assert.Contains(s.Guns.Sparks, sp => sp.ActiveSelf);
    }

    [Fact]
    public void A_shot_at_nothing_flies_500_units_and_reports_a_hit_without_a_collider()
    {
        using var s = new GunScene();
        s.Wall.SceneObject.SetActive(false);
        s.StartMatch(5);
        s.Host.Tap(GunScene.FirePoint);
        // A flight of 500 units at 170 per second takes about 2.9 seconds, so four seconds see it
        // land.
        s.Host.RunSeconds(4);

        var info = s.Shots.Hits.Single().Info;
        Assert.Null(info.RayHit.Collider);
        Assert.InRange(Vector3.Distance(s.Main.Transform.Position, info.RayHit.Point), 499f, 501f);
        Assert.Equal(Vector3.Zero, info.LocalHit);
        var decal = Plinkmore.Guns.BulletDecalArray.Single(d => d.ActiveSelf);
        // Without a surface there is no normal to follow, so the hole is turned towards the camera
        // instead.
        var toCamera = Vector3.Normalize(s.Main.Transform.Position - decal.Transform.Position);
        Assert.True(Vector3.Dot(decal.Transform.Forward, toCamera) > 0.999f);
    }

    [Fact]
    public void The_live_peer_is_sent_the_hit_point_in_the_invariant_culture()
    {
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        // German formatting writes the decimal mark as a comma, which is also the separator
        // between the coordinates. Text written that way would be "-3,25,0,5,1234,567", six pieces
        // that cannot be read back as three numbers.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            var text = Plinkmore.Guns.PointText(new Vector3(-3.25f, 0.5f, 1234.567f));
            Assert.Equal("-3.25,0.5,1234.567", text);
            Assert.True(Plinkmore.Guns.TryParsePoint(text, out var back));
            Assert.Equal(new Vector3(-3.25f, 0.5f, 1234.567f), back);
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = previous; }
    }

    [Fact]
    public void A_quick_second_shot_does_not_leave_the_gun_white()
    {
        using var s = new GunScene();
        s.StartMatch(0);
        var body = Plinkmore.Guns.GunObject!.GetComponent<MeshRenderer>()!;
        var gold = new Plinkmore.Platform.Color(1, 0.8f, 0.078f, 1);
        // The body gets a colour other than white, so that a restored colour can be told apart
        // from one left over from the flash.
        body.SharedMaterial!.Color = gold;

        s.Host.TouchDown(GunScene.FirePoint, finger: 0);
        // This touch lands while the body is still white from the first shot. Code that remembered
        // the current colour at each shot would store white here and restore that.
        s.Host.TouchDown(GunScene.FirePoint, finger: 1, framesFromNow: 2);
        s.Host.RunFrame();
        Assert.Equal(Plinkmore.Platform.Color.White, body.SharedMaterial.Color);
        s.Host.RunFrames(10);

        Assert.Equal(2, s.Shots.Fired.Count);
        Assert.Equal(gold, body.SharedMaterial.Color);
        Assert.All(Plinkmore.Guns.MuzzleFlash!, f => Assert.False(f.SceneObject.GetComponent<MeshRenderer>()!.Enabled));
    }

    [Fact]
    public void The_recoil_kicks_the_gun_and_settles()
    {
        using var s = new GunScene();
        s.StartMatch(0);
        s.Host.Tap(GunScene.FirePoint);
        float peak = 0;
        // The kick is short, so each frame is sampled for the peak; the value left after the 60
        // frames shows whether it has settled.
        for (int k = 0; k < 60; k++)
        {
            s.Host.RunFrame();
            peak = MathF.Max(peak, Plinkmore.Guns.GunShotBounce);
        }
        // The first gun's recoil of 0.12 kicks at least (1 - 0.12 / 2) x 0.09 = 0.0846.
        Assert.True(peak >= 0.0846f, $"peak {peak}");
        Assert.True(Plinkmore.Guns.GunShotBounce <= 0.02f);
    }
}

[Collection("Game")]
public class BulletPoolTests
{
    [Fact]
    public void More_bullets_in_flight_than_the_pool_still_all_report_their_hits()
    {
        using var s = new GunScene();
        s.StartMatch(4);   // three barrels
        for (int k = 0; k < 12; k++)
        {
            // The magazine is refilled before each shot, so that twelve shots of three barrels
            // give the expected 36 bullets.
            Plinkmore.Guns.AmmoRemaining = 6;
            // Each shot needs a new finger because a held one does not repeat, and a frame of its
            // own because touches in the same frame fire only once.
            s.Host.TouchDown(GunScene.FirePoint, finger: k);
            s.Host.RunFrame();
        }
        Assert.Equal(36, s.Shots.Fired.Count);
        s.Host.RunSeconds(1);
        Assert.Equal(36, s.Shots.Hits.Count);
        Assert.Equal(0, s.ActiveBullets);
    }

    [Fact]
    public void A_hole_carried_away_by_a_destroyed_target_is_replaced_in_the_pool()
    {
        using var s = new GunScene();
        // Holes on this layer become children of what they hit, so destroying the target destroys
        // the pooled hole as well.
        s.Guns.LayersToAttachDecal.Add(8);
        var target = s.AddBox("Balloon", new Vector3(0, 0, 15), new Vector3(3, 3, 0.5f), layer: 8);
        s.StartMatch(5);
        s.Host.Tap(GunScene.FirePoint);
        s.Host.RunSeconds(0.5);
        var carried = Plinkmore.Guns.BulletDecalArray[0];
        Assert.Same(target.Transform, carried.Transform.Parent);

        SceneObject.Destroy(target.SceneObject);
        s.Host.RunFrame();
        Assert.True(carried.IsDestroyed);
        // Pointing the index back at slot 0 makes the next shot use the slot whose hole was
        // destroyed, without first going round the whole pool.
        s.Guns.CurrentBulletDecal = 0;
        s.Host.Tap(GunScene.FirePoint);
        s.Host.RunSeconds(0.5);

        // The slot is read again because it now holds a new object; the variable carried still
        // refers to the destroyed one.
        var hole = Plinkmore.Guns.BulletDecalArray[0];
        Assert.False(hole.IsDestroyed);
        Assert.True(hole.ActiveSelf);
        Assert.Equal(2, s.Shots.Hits.Count);
        Assert.Same(s.Wall, s.Shots.Hits[1].Info.RayHit.Collider);
    }

    [Fact]
    public void The_layer_lists_switch_the_collider_off_and_hide_the_hole()
    {
        using var s = new GunScene();
        s.Guns.LayersToDestroyCollider.Add(9);
        s.Guns.LayersToHideDecal.Add(9);
        var plate = s.AddBox("Plate", new Vector3(0, 0, 15), new Vector3(3, 3, 0.5f), layer: 9);
        s.StartMatch(5);
        s.Host.Tap(GunScene.FirePoint);
        s.Host.RunFrame();
        // The collider goes off at launch, not at landing: one frame has run and the bullet is
        // still on its way. Even so, the hit reported later names this plate, because the ray was
        // cast before.
        Assert.False(plate.Enabled);
        s.Host.RunSeconds(0.5);
        Assert.Same(plate, s.Shots.Hits.Single().Info.RayHit.Collider);
        Assert.DoesNotContain(Plinkmore.Guns.BulletDecalArray, d => d.ActiveSelf);
    }
}
