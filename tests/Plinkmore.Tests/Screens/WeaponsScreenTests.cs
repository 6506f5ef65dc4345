/*
 * Drives the weapons screen through its named buttons and texts, and checks both what it shows and
 * what the static game state holds afterwards. Xunit builds a new fixture for each test and each
 * theory row, and the constructor runs the game to the menus before the test body starts. Both
 * classes share the "Game" collection, so their tests do not run in parallel over the static Game,
 * Guns and Saver. One class starts from a fresh profile, the other from a save planted before
 * startup.
 */
namespace Plinkmore.Tests.Screens;

/// <summary>The weapons screen and the stats a gun takes into a match.</summary>
[Collection("Game")]
public sealed class WeaponsScreenTests : GameSceneFixture
{
    public WeaponsScreenTests() : base(playerName: "Tester") => RunToMenus();

    /// <summary>
    /// Each row is a gun's index, then accuracy, recoil and reload as displayed, which is the
    /// stored stat times 1000: 0.15 shows as 150.
    /// </summary>
    [Theory]
    [InlineData(0, 150, 190, 170)]
    [InlineData(1, 370, 410, 400)]
    [InlineData(2, 500, 550, 550)]
    [InlineData(3, 620, 650, 730)]
    [InlineData(4, 730, 750, 920)]
    [InlineData(5, 1000, 990, 990)]
    public void Every_stat_stands_at_its_top_level(int gun, int accuracy, int recoil, int reload)
    {
        Assert.Equal(accuracy, Game.StatShown(Game.GetGunStat(gun, 0)));
        Assert.Equal(recoil, Game.StatShown(Game.GetGunStat(gun, 1)));
        Assert.Equal(reload, Game.StatShown(Game.GetGunStat(gun, 2)));
        Assert.Equal(7, Game.GetGunUpgradeLevel(gun, 1));
        // Any other stat has no base: only the levels' increments.
        Assert.Equal(0.07f, Game.GetGunStat(gun, 3), 5);
    }

    [Fact]
    public void A_fresh_profile_opens_on_the_first_gun_and_only_the_equip_button_selects_one()
    {
        Press("MainGuns");
        Assert.False(Shown("Main"));
        Assert.Equal(Guns.AllGuns[0].Name, Text("WeaponsName"));
        Assert.Equal(Guns.AllGuns[0].MaxAmmo + " x", Text("WeaponsAmmo"));
        Assert.False(Shown("WeaponsArrowLeft"));
        Assert.True(Shown("WeaponsArrowRight"));
        Assert.Equal(new[] { "150", "190", "170" }, new[] { Text("WeaponsUpgradeStats0"), Text("WeaponsUpgradeStats1"), Text("WeaponsUpgradeStats2") });
        // The fill's width follows the raw stat, not the displayed number: 0.15 of a 237-wide bar
        // is 35.55 before scaling.
        Assert.Equal(0.15f * 237 * Settings.Scale, Plinkmore.Menus.GetTexture("WeaponsUpgradeFills0")!.Size.X, 2);
        Assert.Same(Game.WeaponsTextures[0], Plinkmore.Menus.GetTexture("WeaponsImage")!.Picture);
        // With every stat at its top level there is nothing left to buy, so the buttons, small
        // fills, costs and values are blank while the upgrade panel itself stays visible.
        for (int c = 0; c < 3; c++)
        {
            Assert.False(Shown("WeaponsUpgradeButtons" + c));
            Assert.False(Plinkmore.Menus.GetTexture("WeaponsUpgradeFillsMini" + c)!.Enabled);
            Assert.Equal("", Text("WeaponsUpgradeCosts" + c));
            Assert.Equal("", Text("WeaponsUpgradeValues" + c));
        }
        Assert.True(Shown("WeaponsUpgrade"));
        Assert.False(Shown("WeaponsUnlock"));
        // The gun in use wears the badge.
        Assert.True(Shown("WeaponsEquipped"));
        Assert.False(Shown("WeaponsEquip"));
        Assert.Equal("EQUIPPED", Text("WeaponsEquippedText"));

        // Browsing shows another gun and offers it; nothing is chosen yet.
        Press("WeaponsArrowRight");
        // Two steps from gun 0 bring gun 2 into view, while SelectedGun must stay 0 until the
        // equip button is pressed.
        Press("WeaponsArrowRight");
        Assert.Equal(0, Game.SelectedGun);
        Assert.False(Shown("WeaponsEquipped"));
        Assert.True(Shown("WeaponsEquip"));
        Assert.Equal("EQUIP", Text("WeaponsEquipText"));

        Press("WeaponsEquip");
        Assert.Equal(2, Game.SelectedGun);
        Assert.True(Shown("WeaponsEquipped"));
        Assert.False(Shown("WeaponsEquip"));
        // Resetting and reopening the saver before reading makes the check cover the stored
        // choice, not just the value held in memory.
        Saver.ResetStatics();
        Saver.Open();
        Assert.Equal(2, Saver.GetInt("SelectedGun"));

        // Three more steps go from gun 2 to gun 5, the last one, so the right arrow disappears;
        // the equipped gun is still 2.
        for (int i = 0; i < 3; i++) Press("WeaponsArrowRight");
        Assert.Equal("1000", Text("WeaponsUpgradeStats0"));
        Assert.False(Shown("WeaponsArrowRight"));
        Assert.True(Shown("WeaponsArrowLeft"));
        Assert.Equal(2, Game.SelectedGun);

        Press("WeaponsBack");
        Assert.True(Shown("Main"));
        Assert.False(Shown("WeaponsMenu"));
        // Back on the weapons screen, the gun shown first is the one in use, not the last one looked at.
        Press("MainGuns");
        Assert.Equal(Guns.AllGuns[2].Name, Text("WeaponsName"));
        Assert.True(Shown("WeaponsEquipped"));
        // A fresh profile already has the whole catalogue unlocked, which fits the hidden unlock
        // panel above.
        Assert.Equal(Guns.AllGuns.Length, Game.NumberOfWeaponsUnlocked());
    }

    [Theory]
    [InlineData("WeaponsHelp0", "ACCURACY", "StatHelpAccuracy")]
    [InlineData("WeaponsHelp1", "RECOIL", "StatHelpRecoil")]
    [InlineData("WeaponsHelp2", "RELOAD SPEED", "StatHelpReloadSpeed")]
    public void The_help_of_a_stat_shows_its_name_and_its_picture_and_a_tap_closes_it(string button, string header, string picture)
    {
        Press("MainGuns");
        Press(button);
        Assert.True(Shown("StatHelpMenu"));
        Assert.Equal(header, Text("StatHelpHeaderText"));
        // Exactly one of the three pictures may show, so one left over from another stat's help
        // would fail here.
        foreach (var p in new[] { "StatHelpAccuracy", "StatHelpRecoil", "StatHelpReloadSpeed" })
            Assert.Equal(p == picture, Shown(p));
        Press("EXIT");
        Assert.False(Shown("StatHelpMenu"));
        Assert.True(Shown("WeaponsMenu"));
    }

    [Fact]
    public void A_match_takes_the_upgraded_stats_of_the_selected_gun()
    {
        Press("MainGuns");
        Press("WeaponsArrowRight");
        Press("WeaponsEquip");
        Press("WeaponsBack");
        Menu.StartRoutine(Menu.LoadGame(-1), nameof(Plinkmore.Menus.LoadGame));
        // Loading runs as a routine over several frames, so the stats are read only once the mode
        // is set and a gun is in hand.
        Assert.True(Host.RunUntil(() => Plinkmore.Menus.GameMode == -1 && Guns.CurrentGun >= 0, 10));
        Assert.Equal(1, Guns.CurrentGun);
        // These are gun 1's displayed 370, 410 and 400 divided by 1000; the match must carry the
        // upgraded values in the gun itself.
        Assert.Equal(0.37f, Guns.AllGuns[1].Accuracy, 4);
        Assert.Equal(0.41f, Guns.AllGuns[1].Recoil, 4);
        Assert.Equal(0.40f, Guns.AllGuns[1].ReloadSpeed, 4);
    }
}

/// <summary>A save from elsewhere whose selected gun the catalogue does not have.</summary>
[Collection("Game")]
public sealed class ForeignGunSaveTests : GameSceneFixture
{
    /// <summary>
    /// The out-of-range index is passed to the base constructor, so it is in place before
    /// RunToMenus.
    /// </summary>
    public ForeignGunSaveTests() : base(playerName: "Tester", preSave: () => Saver.Set("SelectedGun", 99)) => RunToMenus();

    [Fact]
    public void A_saved_gun_the_catalogue_does_not_have_falls_back_to_the_first()
    {
        // Checked before any press: the fallback has to happen during startup, not when the
        // weapons screen opens.
        Assert.Equal(0, Game.SelectedGun);
        Press("MainGuns");
        Assert.Equal(Guns.AllGuns[0].Name, Text("WeaponsName"));
        // The correction reaches the save as well, so 99 does not come back from it.
        Assert.Equal(0, Saver.GetInt("SelectedGun"));
        Assert.Contains(Logged, l => l.line.Contains("is not in the catalogue"));
    }
}
