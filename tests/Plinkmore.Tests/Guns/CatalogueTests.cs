/*
 * Checks the gun table and what Guns does with its entries: copying a model on equip, destroying
 * it on unequip, filling the stat tables, storing the vibration choice and showing point popups.
 * Most tests build a GunScene, which prepares the static Guns state, and then call Guns directly;
 * the stat table test needs no scene. Frames are run only where the effect takes time, such as a
 * destroyed object, a shot or a fading text.
 */
using System.Numerics;
using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Scene;

namespace Plinkmore.Tests.Weapons;

[Collection("Game")]
public class CatalogueTests
{
    [Fact]
    public void The_catalogue_has_six_guns_with_their_own_models_and_sounds()
    {
        using var s = new GunScene();
        var guns = Plinkmore.Guns.AllGuns;
        Assert.Equal(6, guns.Length);
        Assert.Equal(guns.Length, guns.Select(g => g.Held).Distinct().Count());
        Assert.Equal(guns.Length, guns.Select(g => g.Fire).Distinct().Count());
        Assert.All(guns, g => Assert.True(g.MaxAmmo > 0 && g.Fire!.SampleCount > 0 && g.Fire.Peak > 0.5f && g.Reload != null));
        // Different silhouettes: no two bodies share their size.
        var sizes = guns.Select(g => BodyOf(g.Held!).Mesh!).Select(m => m.BoundsMax - m.BoundsMin).ToList();
        Assert.Equal(sizes.Count, sizes.Distinct().Count());
    }

    /// <summary>
    /// Takes the last child that is not a muzzle flash as the body. The flashes are siblings of the
    /// body, so the name filter is needed; a model with nothing but flashes would make Last throw.
    /// </summary>
    static MeshRenderer BodyOf(SceneObject model) =>
        model.Transform.Children.Select(c => c.SceneObject).Last(o => o.Name != "MuzzleFlash").GetComponent<MeshRenderer>()!;

    [Fact]
    public void Equipping_a_gun_with_two_muzzle_flashes_lists_both_in_child_order()
    {
        using var s = new GunScene();
        Plinkmore.Guns.Equip(3);
        var flashes = Plinkmore.Guns.MuzzleFlash!;
        Assert.Equal(2, flashes.Count);
        var children = Plinkmore.Guns.Weapon!.Transform.Children.Where(c => c.Name == "MuzzleFlash").ToList();
        // This compares the order too, since each flash stands for one barrel.
        Assert.Equal(children, flashes);
        Assert.Equal(new Vector3(0.35f), Plinkmore.Guns.Weapon.Transform.LocalScale);
        var template = Plinkmore.Guns.AllGuns[3].Held!.Transform.GetChild(0);
        // The offset is added to the copy's child and not to the template's; a shifted template
        // would pass its shift on to every later copy.
        Assert.Equal(template.LocalPosition + s.Guns.GunChildOffset, Plinkmore.Guns.Weapon.Transform.GetChild(0).LocalPosition);
        Assert.NotEqual("MuzzleFlash", Plinkmore.Guns.GunObject!.Name);
    }

    [Fact]
    public void Unequipping_with_nothing_held_only_clears_the_gun_number()
    {
        using var s = new GunScene();
        // Setting the number alone gives a selected gun with no model in hand, the case in which
        // Unequip has nothing to destroy.
        Plinkmore.Guns.CurrentGun = 2;
        Plinkmore.Guns.Unequip();
        Assert.Equal(-1, Plinkmore.Guns.CurrentGun);
        Plinkmore.Guns.Equip(1);
        var first = Plinkmore.Guns.Weapon!;
        Plinkmore.Guns.Unequip();
        // The destruction is checked only after a frame has run.
        s.Host.RunFrame();
        Assert.True(first.IsDestroyed);
        Assert.Null(Plinkmore.Guns.Weapon);
    }

    [Fact]
    public void A_gun_without_muzzle_flashes_uses_a_round_and_fires_nothing()
    {
        using var s = new GunScene();
        SceneObject bare;
        using (World.Templates())
        {
            bare = new SceneObject("Bare");
            new SceneObject("Body", bare).AddComponent<MeshRenderer>();
        }
        // The new gun goes last, so Length - 1 selects it. Its magazine of 4 has to read 3 after
        // the tap, although no flash means no bullet.
        Plinkmore.Guns.AllGuns = [.. Plinkmore.Guns.AllGuns, new Plinkmore.Guns.Gun("Bare", bare, 4, 0.5f, 0.5f, 1, 0, null, null)];
        s.StartMatch(Plinkmore.Guns.AllGuns.Length - 1);
        s.Host.Tap(GunScene.FirePoint);
        s.Host.RunFrames(10);
        Assert.Empty(Plinkmore.Guns.MuzzleFlash!);
        Assert.Equal(3, Plinkmore.Guns.AmmoRemaining);
        Assert.Empty(s.Shots.Fired);
    }

    [Fact]
    public void The_base_stat_table_has_an_entry_per_gun()
    {
        Game.BuildGunStatTables(6);
        Assert.Equal(new[] { 0.08f, 0.30f, 0.43f, 0.55f, 0.66f, 0.93f }, Game.GunAccuracies);
        Assert.Equal(new[] { 0.12f, 0.34f, 0.48f, 0.58f, 0.68f, 0.92f }, Game.GunRecoils);
        Assert.Equal(new[] { 0.10f, 0.33f, 0.48f, 0.66f, 0.85f, 0.92f }, Game.GunReloadSpeeds);
        // With more guns than base values the tables still get one entry per gun, and the last, at
        // index 7, reads 0.
        Game.BuildGunStatTables(8);
        Assert.Equal(8, Game.GunAccuracies.Length);
        Assert.Equal(0f, Game.GunAccuracies[7]);
    }

    [Fact]
    public void First_launch_on_a_desktop_without_vibration_stores_false_and_never_vibrates()
    {
        using var s = new GunScene();
        Assert.Equal("false", Plinkmore.Guns.GetPreference("UseVibration"));
        Assert.False(Plinkmore.Guns.UseVibration);
        s.StartMatch(0);
        s.Host.Tap(GunScene.FirePoint);
        s.Host.RunFrames(2);
        Assert.Single(s.Shots.Fired);
        Assert.Equal(0, s.World.Input.VibrationCount);
        // Unlike the gyroscope choice, this one is stored as "true" even where the device cannot
        // vibrate.
        Plinkmore.Guns.ToggleVibration(true);
        Assert.Equal("true", Plinkmore.Guns.GetPreference("UseVibration"));
    }

    [Fact]
    public void Negative_points_show_a_red_tinted_popup_with_a_minus_sign()
    {
        using var s = new GunScene();
        Plinkmore.Guns.ShowPoints(-5);
        var text = Plinkmore.Guns.PointFont2!;
        Assert.Equal("-5", text.Text);
        Assert.Equal(0.4f, text.Color.G);
        Assert.Equal(0.4f, text.Color.B);
        // The second popup uses the other text object, so the first keeps its "-5" while it fades.
        // By 0.6 seconds the first has an alpha of about zero.
        Plinkmore.Guns.ShowPoints(20);
        Assert.Equal("20", Plinkmore.Guns.PointFont1!.Text);
        Assert.Equal(1f, Plinkmore.Guns.PointFont1.Color.G);
        s.Host.RunSeconds(0.6);
        Assert.Equal(0f, text.Color.A, 0.05f);
    }
}
