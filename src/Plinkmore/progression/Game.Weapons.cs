using System.Globalization;
using Plinkmore.Platform;
using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Ui;

namespace Plinkmore;

// The weapons screen and the gun stats: every gun is owned and each of its three stats stands at the
// top of its seven upgrade levels. The stats computed here are the ones a gun has in a match.
public partial class Game
{
    /// <summary>The price of each upgrade level; its length is the top level.</summary>
    public static int[] UpgradeCosts = DefaultUpgradeCosts();
    /// <summary>What one upgrade level adds to a stat, in thousandths.</summary>
    public static int UpgradeIncrement = 10;
    /// <summary>The gun shown on the weapons screen.</summary>
    public static int VisibleGun;
    /// <summary>One picture per gun of the catalogue (loaded as "Weapons" + index + suffix).</summary>
    public static Picture?[] WeaponsTextures = Array.Empty<Picture?>();

    /// <summary>Full width of a stat bar in design points: a stat of 1 fills it.</summary>
    const float StatBarWidth = 237f;
    const int StatCount = 3;

    static int[] DefaultUpgradeCosts() => [100, 250, 500, 1000, 2000, 3500, 5000];

    // ---- screen elements ----
    public UiText? WeaponsName, WeaponsAmmo, StatHelpHeaderText;
    public UiImage? WeaponsImage, WeaponsArrowLeft, WeaponsArrowRight;
    public SceneObject? WeaponsEquip, WeaponsEquipped;
    public SceneObject? WeaponsUpgrade, WeaponsUnlock, StatHelpMenu, StatHelpAccuracy, StatHelpRecoil, StatHelpReloadSpeed;
    public UiText?[] WeaponsUpgradeStats = new UiText?[StatCount];
    public UiImage?[] WeaponsUpgradeFills = new UiImage?[StatCount];
    public UiImage?[] WeaponsUpgradeFillsMini = new UiImage?[StatCount];
    public UiImage?[] WeaponsUpgradeButtons = new UiImage?[StatCount];
    public UiText?[] WeaponsUpgradeCosts = new UiText?[StatCount];
    public UiText?[] WeaponsUpgradeValues = new UiText?[StatCount];

    void BindWeaponsScreen()
    {
        WeaponsName ??= FindUi<UiText>(nameof(WeaponsName));
        WeaponsAmmo ??= FindUi<UiText>(nameof(WeaponsAmmo));
        WeaponsImage ??= FindUi<UiImage>(nameof(WeaponsImage));
        WeaponsArrowLeft ??= FindUi<UiImage>(nameof(WeaponsArrowLeft));
        WeaponsArrowRight ??= FindUi<UiImage>(nameof(WeaponsArrowRight));
        WeaponsUpgrade ??= FindUi(nameof(WeaponsUpgrade));
        WeaponsEquip ??= FindUi(nameof(WeaponsEquip));
        WeaponsEquipped ??= FindUi(nameof(WeaponsEquipped));
        WeaponsUnlock ??= FindUi(nameof(WeaponsUnlock));
        StatHelpMenu ??= FindUi(nameof(StatHelpMenu));
        StatHelpHeaderText ??= FindUi<UiText>(nameof(StatHelpHeaderText));
        StatHelpAccuracy ??= FindUi(nameof(StatHelpAccuracy));
        StatHelpRecoil ??= FindUi(nameof(StatHelpRecoil));
        StatHelpReloadSpeed ??= FindUi(nameof(StatHelpReloadSpeed));
        for (int c = 0; c < StatCount; c++)
        {
            string n = c.ToString(CultureInfo.InvariantCulture);
            WeaponsUpgradeStats[c] ??= FindUi<UiText>(nameof(WeaponsUpgradeStats) + n);
            WeaponsUpgradeFills[c] ??= FindUi<UiImage>(nameof(WeaponsUpgradeFills) + n);
            WeaponsUpgradeFillsMini[c] ??= FindUi<UiImage>(nameof(WeaponsUpgradeFillsMini) + n);
            WeaponsUpgradeButtons[c] ??= FindUi<UiImage>(nameof(WeaponsUpgradeButtons) + n);
            WeaponsUpgradeCosts[c] ??= FindUi<UiText>(nameof(WeaponsUpgradeCosts) + n);
            WeaponsUpgradeValues[c] ??= FindUi<UiText>(nameof(WeaponsUpgradeValues) + n);
        }
    }

    // ---- the stats ----

    /// <summary>A gun's stat as used in matches: its base value plus the increment of every upgrade level it has.</summary>
    public static float GetGunStat(int Gun, int Category)
    {
        float[]? table = Category switch { 0 => GunAccuracies, 1 => GunRecoils, 2 => GunReloadSpeeds, _ => null };
        float b = table != null && (uint)Gun < (uint)table.Length ? table[Gun] : 0f;
        return b + UpgradeIncrement / 1000f * GetGunUpgradeLevel(Gun, Category);
    }

    /// <summary>Every stat of every gun stands at the top level.</summary>
    public static int GetGunUpgradeLevel(int Gun, int Category) => UpgradeCosts.Length;

    /// <summary>Every gun of the catalogue is owned.</summary>
    public static int NumberOfWeaponsUnlocked() => Guns.AllGuns.Length;

    /// <summary>A stat as the screen shows it: thousandths, rounded half to even.</summary>
    public static int StatShown(float stat) => (int)MathF.Round(stat * 1000f, MidpointRounding.ToEven);

    // ---- the screen ----

    /// <summary>Draws the weapons screen for <see cref="VisibleGun"/>, with the badge or the equip button.</summary>
    public void ShowWeapons()
    {
        int guns = Guns.AllGuns.Length;
        if (guns == 0) { Log.Warning("Game: no guns in the catalogue to show"); return; }
        // The arrows keep the index in range; a stray one (a damaged save) is brought back inside.
        VisibleGun = Math.Clamp(VisibleGun, 0, guns - 1);
        var gun = Guns.AllGuns[VisibleGun];

        MainMenu?.SetActive(false);
        WeaponsMenu?.SetActive(true);
        SetText(WeaponsName, gun.Name);
        SetText(WeaponsAmmo, gun.MaxAmmo.ToString(CultureInfo.InvariantCulture) + " x");
        if (WeaponsImage != null && (uint)VisibleGun < (uint)WeaponsTextures.Length && WeaponsTextures[VisibleGun] != null)
            WeaponsImage.Picture = WeaponsTextures[VisibleGun];
        WeaponsArrowLeft?.SceneObject.SetActive(VisibleGun != 0);
        WeaponsArrowRight?.SceneObject.SetActive(VisibleGun != guns - 1);

        WeaponsUpgrade?.SetActive(true);
        WeaponsUnlock?.SetActive(false);
        // Looking is not choosing: the gun in use wears the badge, any other offers the button that
        // equips it. A selection the catalogue does not have (a damaged save) becomes the gun shown.
        if ((uint)SelectedGun >= (uint)guns) SelectedGun = VisibleGun;
        if (Saver.GetInt("SelectedGun") != SelectedGun) SelectGun(SelectedGun);
        WeaponsEquipped?.SetActive(VisibleGun == SelectedGun);
        WeaponsEquip?.SetActive(VisibleGun != SelectedGun);

        for (int c = 0; c < StatCount; c++)
        {
            float stat = GetGunStat(VisibleGun, c);
            SetText(WeaponsUpgradeStats[c], StatShown(stat).ToString(CultureInfo.InvariantCulture));
            if (WeaponsUpgradeFills[c] is { } fill) fill.Size.X = stat * StatBarWidth * Settings.Scale;
            // At the top level there is nothing to buy.
            WeaponsUpgradeButtons[c]?.SceneObject.SetActive(false);
            if (WeaponsUpgradeFillsMini[c] is { } mini) mini.Enabled = false;
            SetText(WeaponsUpgradeCosts[c], "");
            SetText(WeaponsUpgradeValues[c], "");
        }
    }

    /// <summary>Puts a gun in use for the next matches and keeps the choice in the save.</summary>
    public void SelectGun(int gun)
    {
        if ((uint)gun >= (uint)Guns.AllGuns.Length) return;
        SelectedGun = gun;
        Saver.Set("SelectedGun", gun);
        Saver.Save();
    }

    /// <summary>Opens the help window of a stat: 0 accuracy, 1 recoil, anything else reload speed.</summary>
    public void ShowStatHelp(int Ind)
    {
        StatHelpMenu?.SetActive(true);
        StatHelpAccuracy?.SetActive(false);
        StatHelpRecoil?.SetActive(false);
        StatHelpReloadSpeed?.SetActive(false);
        string key = Ind switch { 0 => "Accuracy", 1 => "Recoil", _ => "Reload Speed" };
        SetText(StatHelpHeaderText, Loc.L(key).ToUpper(CultureInfo.CurrentCulture));
        (Ind switch { 0 => StatHelpAccuracy, 1 => StatHelpRecoil, _ => StatHelpReloadSpeed })?.SetActive(true);
    }

    [ResetsStatics]
    static void ResetWeaponsScreen()
    {
        UpgradeCosts = DefaultUpgradeCosts();
        UpgradeIncrement = 10;
        VisibleGun = 0;
        WeaponsTextures = Array.Empty<Picture?>();
    }
}
