namespace Plinkmore;

// Minimal body of the weapons screen's stat lookup, the one call the match set-up makes; the
// weapons-screen issue replaces it with the upgraded stat tables. Until then a gun keeps the stats
// it was configured with.
public partial class Game
{
    public static float GetGunStat(int Gun, int Category)
    {
        if ((uint)Gun >= (uint)Guns.AllGuns.Length) return 0f;
        var g = Guns.AllGuns[Gun];
        return Category switch { 0 => g.Accuracy, 1 => g.Recoil, 2 => g.ReloadSpeed, _ => 0f };
    }
}
