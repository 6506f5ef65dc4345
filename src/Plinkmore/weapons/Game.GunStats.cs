using Plinkmore.Content.Weapons;

namespace Plinkmore;

// The base stat table of the guns: one entry per gun of the catalogue, from which the weapons
// screen computes each gun's accuracy, recoil and reload speed.
public partial class Game
{
    public static float[] GunAccuracies = Array.Empty<float>();
    public static float[] GunRecoils = Array.Empty<float>();
    public static float[] GunReloadSpeeds = Array.Empty<float>();

    /// <summary>Sizes the three tables by the catalogue and writes the base values (built on the first frame).</summary>
    public static void BuildGunStatTables(int gunCount)
    {
        gunCount = Math.Max(gunCount, GunContent.BaseAccuracies.Length);
        GunAccuracies = new float[gunCount];
        GunRecoils = new float[gunCount];
        GunReloadSpeeds = new float[gunCount];
        for (int i = 0; i < GunContent.BaseAccuracies.Length; i++)
        {
            GunAccuracies[i] = GunContent.BaseAccuracies[i];
            GunRecoils[i] = GunContent.BaseRecoils[i];
            GunReloadSpeeds[i] = GunContent.BaseReloadSpeeds[i];
        }
    }

    [ResetsStatics]
    static void ResetGunStats()
    {
        GunAccuracies = Array.Empty<float>();
        GunRecoils = Array.Empty<float>();
        GunReloadSpeeds = Array.Empty<float>();
    }
}
