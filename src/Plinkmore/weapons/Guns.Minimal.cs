using System.Collections;
using System.Numerics;
using Plinkmore.Platform.Scene;
using AudioClip = Plinkmore.EngineStandIns.AudioClip;
using AudioSource = Plinkmore.EngineStandIns.AudioSource;
using RaycastHit = Plinkmore.EngineStandIns.RaycastHit;

namespace Plinkmore;

// Minimal bodies of the gun controller's catalogue, firing and reload, with only what the match
// controller calls or reads. The gun issue replaces this file with the real controller, keeping
// the names.
public partial class Guns
{
    /// <summary>A gun of the catalogue.</summary>
    public sealed class Gun
    {
        public string Name = "";
        public SceneObject? Held;
        public int MaxAmmo = 6;
        public float Accuracy, ReloadSpeed, Damage, Recoil;
        public int Requirement;
        public AudioClip? Fire, Reload;
    }

    /// <summary>What a finished bullet reports.</summary>
    public struct BulletInfo
    {
        public bool WasYou;
        public RaycastHit RayHit;
        public Vector3 Origin;
        public Vector3 LocalHit;

        public BulletInfo(bool wasYou, RaycastHit rayHit, Vector3 origin, Vector3 localHit)
        {
            WasYou = wasYou; RayHit = rayHit; Origin = origin; LocalHit = localHit;
        }
    }

    public static Gun[] AllGuns = Array.Empty<Gun>();
    public static int CurrentGun = -1;
    /// <summary>The held gun's model.</summary>
    public static SceneObject? Weapon;
    public static AudioSource? OppGunSource;

    /// <summary>Impact sounds of small metal targets (the dice use them).</summary>
    public List<AudioClip> SmallMetalSounds = new();

    public static void Equip(int GunNumber)
    {
        CurrentGun = GunNumber;
        if ((uint)GunNumber < (uint)AllGuns.Length && AllGuns[GunNumber].Held is { } held)
            Weapon = SceneObject.Instantiate(held, Game.Menu?.Transform.Position ?? Vector3.Zero, Quaternion.Identity);
    }

    public static void Unequip()
    {
        if (Weapon != null) SceneObject.Destroy(Weapon);
        Weapon = null;
        CurrentGun = -1;
    }

    public IEnumerator Reload() { yield break; }

    public static void ShowPoints(int Points) { }

    public void UpdateGun() { }

    /// <summary>Per-match reset sent by every load.</summary>
    public void ResetVariables()
    {
        AllowFireReload = false;
        AllowOpponentFire = false;
    }

    [ResetsStatics]
    static void ResetMinimalGuns()
    {
        AllGuns = Array.Empty<Gun>();
        CurrentGun = -1;
        Weapon = null;
        OppGunSource = null;
    }
}
