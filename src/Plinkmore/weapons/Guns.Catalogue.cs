using System.Numerics;
using Plinkmore.Content.Weapons;
using Plinkmore.Platform;
using Plinkmore.Platform.Physics;
using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Ui;
using Plinkmore.Platform.Audio;
using Plinkmore.Platform.Input;

namespace Plinkmore;

// The gun catalogue, the component's settings and state, its set-up, and equipping.
public partial class Guns
{
    /// <summary>One gun of the catalogue. Its index in <see cref="AllGuns"/> is its identity everywhere.</summary>
    public sealed class Gun
    {
        /// <summary>Display name on the weapons screen.</summary>
        public string Name = "";
        /// <summary>The model copied when the gun is equipped: a body child and "MuzzleFlash" children.</summary>
        public SceneObject? Held;
        /// <summary>Magazine size.</summary>
        public int MaxAmmo;
        /// <summary>0..1, higher is tighter: smaller spread and crosshair gap, bigger muzzle flash.</summary>
        public float Accuracy;
        /// <summary>0..1, higher is steadier: smaller bounce and crosshair kick.</summary>
        public float Recoil;
        /// <summary>0..1, higher is faster: how quickly the reload button climbs back.</summary>
        public float ReloadSpeed = 0.1f;
        public float Damage = 1f;
        /// <summary>The configured price; every gun is owned from the start.</summary>
        public int Requirement;
        /// <summary>The shot sound (also the opponent's shot sound).</summary>
        public AudioClip? Fire;
        /// <summary>Played when a reload starts.</summary>
        public AudioClip? Reload;

        public Gun() { }

        public Gun(string Name, SceneObject? Held, int MaxAmmo, float Accuracy, float ReloadSpeed, float Damage, int Requirement, AudioClip? Fire, AudioClip? Reload)
        {
            this.Name = Name ?? "";
            this.Held = Held;
            this.MaxAmmo = MaxAmmo;
            this.Accuracy = Accuracy;
            this.ReloadSpeed = ReloadSpeed;
            this.Damage = Damage;
            this.Requirement = Requirement;
            this.Fire = Fire;
            this.Reload = Reload;
        }

        public override string ToString() => Name;
    }

    /// <summary>What a finished bullet reports with "GunsHit".</summary>
    public struct BulletInfo
    {
        /// <summary>True for the player's own shot, false for the opponent's.</summary>
        public bool WasYou;
        /// <summary>The ray-cast hit of the shot; no collider when nothing was hit.</summary>
        public RaycastHit RayHit;
        /// <summary>Where the bullet started.</summary>
        public Vector3 Origin;
        /// <summary>The hit point minus the hit object's position; zero when nothing was hit.</summary>
        public Vector3 LocalHit;

        public BulletInfo(bool WasYou, RaycastHit RayHit, Vector3 Origin, Vector3 LocalHit)
        {
            this.WasYou = WasYou;
            this.RayHit = RayHit;
            this.Origin = Origin;
            this.LocalHit = LocalHit;
        }
    }

    // ---- settings configured on the component ----

    public float GunVolume = 0.9f;
    public float ImpactVolume = 1f;
    public int MinQualityForSpark = 4;
    public float BulletDecalSize = 1f;
    /// <summary>Flashed at each shot instead of whitening the gun body, when present.</summary>
    public Light? GunLight;
    public float GunLightFlashAmount = 1.25f;
    /// <summary>The light's resting intensity, read from it at each reset.</summary>
    public float GunLightIntensity;
    public float BulletSpeed = 170f;
    public Vector3 BulletOriginOffset = new(0.1f, -0.1f, 0f);
    public float ScaleReloadSpeed = 300f;
    public int NoColliderTravelDist = 500;
    public bool FadeDecalOnNull;
    public List<int> LayersToDestroyCollider = new();
    public List<int> LayersToAttachDecal = new();
    public List<int> LayersToHideDecal = new();
    /// <summary>A bullet with a trail renderer.</summary>
    public SceneObject? Bullet;
    /// <summary>An impact spark effect.</summary>
    public SceneObject? Spark;
    public bool ShowOpponentImpactParticles;
    /// <summary>The dry-fire click.</summary>
    public AudioClip? NoAmmo;
    public List<AudioClip> GlassSounds = new();
    public List<AudioClip> HitSounds = new();
    public List<AudioClip> MetalSounds = new();
    public List<AudioClip> SmallMetalSounds = new();
    public List<AudioClip> WoodSounds = new();
    public List<AudioClip> WallSounds = new();
    public List<AudioClip> SplatSounds = new();
    public List<AudioClip> SandSounds = new();
    /// <summary>A bullet-hole decal.</summary>
    public SceneObject? BulletDecal;
    public int BulletDecalArrayLength = 30;
    public float MovementScale = 1f;
    public float SizeScale = 1f;
    public Vector3 GunChildOffset = new(-0.15f, 0.02f, 1f);
    /// <summary>The catalogue.</summary>
    public List<Gun> Weapons = new();
    /// <summary>Reloading needs the device tilted down when gyroscope aiming is on.</summary>
    public bool UseTilt = true;

    // ---- run-time state of the instance ----

    public Menus? Menu;
    public Material? OriginalDecalMat;
    public const int SparkCount = 6;
    public const int BulletCount = 30;
    public SceneObject[] Sparks = Array.Empty<SceneObject>();
    public int CurrentSpark;
    public SceneObject[] Bullets = Array.Empty<SceneObject>();
    TrailRenderer?[] _bulletTrails = Array.Empty<TrailRenderer?>();
    ImpactSpark?[] _sparkEffects = Array.Empty<ImpactSpark?>();
    public int CurrentBullet;
    public float BulletTime;
    public int CurrentBulletDecal;
    public UiImage? ReloadButton, ReloadHelp, ReloadTilt, CrosshairH1, CrosshairH2, CrosshairV1, CrosshairV2;
    public UiText? AmmoFont;
    public int ReloadButtonReturnPosition, ReloadButtonPosition, ReloadHelpReturnPosition;
    public int ReloadPositionLastFrame;
    public bool IsReloading, ReloadButtonActive, ReloadTouch;
    public float WeaponReloadOffset, CrosshairDrift;
    public float GunLag = 1f;
    public float ScaleGunLag = 1f;
    public Quaternion PreviousCameraRotation;
    public Ray ShootRay;
    public RaycastHit RayHit;
    Gyro? _gyro;

    // ---- class-wide state ----

    public static Guns? This;
    public static Gun[] AllGuns = Array.Empty<Gun>();
    public static AudioSource? YourGunSource, OppGunSource;
    /// <summary>The holder "Decals" of every pooled decal, bullet and spark.</summary>
    public static Transform? BulletDecalParent;
    public static List<SceneObject> BulletDecalArray = new();
    public static UiText? PointFont1, PointFontShadow1, PointFont2, PointFontShadow2;
    public static bool PointFontTracker;
    /// <summary>The held gun model; null when none is held.</summary>
    public static SceneObject? Weapon;
    /// <summary>The gun body child of the held model.</summary>
    public static SceneObject? GunObject;
    /// <summary>The "MuzzleFlash" children of the held model in child order: one bullet per entry.</summary>
    public static List<Transform>? MuzzleFlash;
    static readonly List<Renderer?> s_flashRenderers = new();
    public static SceneObject? OpponentGun;
    public static List<Transform>? OpponentMuzzleFlash;
    static readonly List<Renderer?> s_oppFlashRenderers = new();
    public static int AmmoRemaining;
    public static int CurrentGun = -1;
    public static float GunShotBounce = 0.01f;
    public static bool TiltedDown;
    public static bool UseVibration = true;
    public static float LastOpponentFire;
    public static Vector2 WeaponSway;

    [ResetsStatics]
    static void ResetGunStatics()
    {
        This = null;
        AllGuns = Array.Empty<Gun>();
        YourGunSource = OppGunSource = null;
        BulletDecalParent = null;
        BulletDecalArray = new List<SceneObject>();
        PointFont1 = PointFontShadow1 = PointFont2 = PointFontShadow2 = null;
        PointFontTracker = false;
        Weapon = GunObject = null;
        MuzzleFlash = null;
        s_flashRenderers.Clear();
        OpponentGun = null;
        OpponentMuzzleFlash = null;
        s_oppFlashRenderers.Clear();
        AmmoRemaining = 0;
        CurrentGun = -1;
        GunShotBounce = 0.01f;
        TiltedDown = false;
        UseVibration = true;
        LastOpponentFire = 0;
        WeaponSway = Vector2.Zero;
        s_touches.Clear();
        s_touchFrame = -1;
        s_touchWorld = null;
        s_flashing = false;
        s_flashRememberedColor = default;
    }

    /// <summary>The held gun, or null when none is (or the index is outside the catalogue).</summary>
    static Gun? HeldGun => (uint)CurrentGun < (uint)AllGuns.Length ? AllGuns[CurrentGun] : null;

    // ---- creation ----

    protected override void Awake()
    {
        Menu = SceneObject.GetComponent<Menus>();
        This = this;
        // A component nobody configured gets the game scene's catalogue and templates.
        if (Weapons.Count == 0) GunContent.Configure(this);
        AllGuns = Weapons.ToArray();

        // Impacts are placed relative to the camera this component sits on: it is the listener.
        if (SceneObject.GetComponent<AudioListener>() == null && World != null && AudioSystem.For(World).Listener == null)
            SceneObject.AddComponent<AudioListener>();
        YourGunSource = SceneObject.AddComponent<AudioSource>();
        YourGunSource.PlayOnAwake = false;
        OppGunSource = SceneObject.AddComponent<AudioSource>();
        OppGunSource.PlayOnAwake = false;
        OppGunSource.Volume = GunVolume * 0.7f;

        OriginalDecalMat = BulletDecal?.GetComponentInChildren<Renderer>(includeInactive: true)?.SharedMaterial;

        var holder = new SceneObject("Decals");
        BulletDecalParent = holder.Transform;
        CreateImpactSources();

        BulletDecalArray = new List<SceneObject>(Math.Max(0, BulletDecalArrayLength));
        if (BulletDecal != null)
            for (int i = 0; i < BulletDecalArrayLength; i++) BulletDecalArray.Add(NewDecal());

        string vibration = GetPreference("UseVibration");
        if (vibration.Length == 0)
        {
            vibration = DeviceCanVibrate ? "true" : "false";
            SetPreference("UseVibration", vibration);
        }
        ToggleVibration(ParseBool(vibration, DeviceCanVibrate));
    }

    SceneObject NewDecal()
    {
        var decal = SceneObject.Instantiate(BulletDecal!, new Vector3(0, -500, 0), Quaternion.Identity, BulletDecalParent);
        float r = World!.CosmeticRandom.Range(0.06f, 0.12f) * 7f * BulletDecalSize;
        decal.Transform.LocalScale *= r;
        decal.SetActive(false);
        RestoreDecalMaterial(decal);
        return decal;
    }

    /// <summary>Gives a pooled decal the shared decal material back, dropping a copy of its own.</summary>
    void RestoreDecalMaterial(SceneObject decal)
    {
        var renderer = decal.GetComponentInChildren<Renderer>(includeInactive: true);
        if (renderer == null || ReferenceEquals(renderer.SharedMaterial, OriginalDecalMat)) return;
        if (renderer.HasOwnMaterial) Material.Destroy(renderer.SharedMaterial);
        renderer.SharedMaterial = OriginalDecalMat;
    }

    static bool ParseBool(string text, bool fallback) =>
        bool.TryParse(text, out var b) ? b : fallback;

    protected override void Start()
    {
        _gyro = SceneObject.GetComponent<Gyro>();

        ReloadButton = Menus.GetTexture("GunsReloadButton");
        ReloadHelp = Menus.GetTexture("GunsReloadHelp");
        ReloadTilt = Menus.GetTexture("GunsReloadTilt");
        CrosshairH1 = Menus.GetTexture("GunsCrosshairH1");
        CrosshairH2 = Menus.GetTexture("GunsCrosshairH2");
        CrosshairV1 = Menus.GetTexture("GunsCrosshairV1");
        CrosshairV2 = Menus.GetTexture("GunsCrosshairV2");
        AmmoFont = Menus.GetText("GunsAmmoFont");
        PointFont1 = Menus.GetText("GunsPointFont1");
        PointFontShadow1 = Menus.GetText("GunsPointFontShadow1");
        PointFont2 = Menus.GetText("GunsPointFont2");
        PointFontShadow2 = Menus.GetText("GunsPointFontShadow2");

        ReloadButtonReturnPosition = ReloadButton != null ? (int)MathF.Round(AnchoredY(ReloadButton)) : 0;
        ReloadHelpReturnPosition = ReloadHelp != null ? (int)MathF.Round(AnchoredY(ReloadHelp)) : 0;
        ReloadButtonPosition = ReloadButtonReturnPosition;

        Bullets = new SceneObject[Bullet != null ? BulletCount : 0];
        _bulletTrails = new TrailRenderer?[Bullets.Length];
        float widthScale = MathF.Sqrt(SizeScale);
        for (int i = 0; i < Bullets.Length; i++)
        {
            var b = SceneObject.Instantiate(Bullet!, new Vector3(0, -999, 0), Quaternion.Identity, BulletDecalParent);
            b.SetActive(false);
            var trail = b.GetComponentInChildren<TrailRenderer>(includeInactive: true);
            if (trail != null)
            {
                trail.StartWidth *= widthScale;
                trail.EndWidth *= widthScale;
            }
            Bullets[i] = b;
            _bulletTrails[i] = trail;
        }
        BulletTime = _bulletTrails.Length > 0 && _bulletTrails[0] != null ? _bulletTrails[0]!.Time : 0f;

        Sparks = new SceneObject[Spark != null ? SparkCount : 0];
        _sparkEffects = new ImpactSpark?[Sparks.Length];
        for (int i = 0; i < Sparks.Length; i++)
        {
            var s = SceneObject.Instantiate(Spark!, Vector3.Zero, Quaternion.Identity, BulletDecalParent);
            s.SetActive(false);
            Sparks[i] = s;
            _sparkEffects[i] = s.GetComponentInChildren<ImpactSpark>(includeInactive: true);
        }

        // The receiver ignores a hit without a collider; this only wakes the hit path once.
        SceneObject.Notify("GunsHit", new BulletInfo(true, default, Vector3.Zero, Vector3.Zero), required: true);
    }

    // ---- equipping ----

    /// <summary>The most barrels ("MuzzleFlash" children) of any gun in the catalogue: the most bullets one pull can fire.</summary>
    public static int MostBarrels()
    {
        int most = 0;
        foreach (var gun in AllGuns)
        {
            var t = gun?.Held?.Transform;
            if (t == null) continue;
            int n = 0;
            for (int i = 0; i < t.ChildCount; i++)
                if (t.GetChild(i).Name == "MuzzleFlash") n++;
            most = Math.Max(most, n);
        }
        return most;
    }

    /// <summary>Copies the gun's model in front of the camera; its "MuzzleFlash" children are its barrels.</summary>
    public static void Equip(int GunNumber)
    {
        CurrentGun = GunNumber;
        var gun = HeldGun;
        // The magazine belongs to the gun: one left full by a bigger gun would hold more rounds
        // than this one can (and the match's reload would only click over it).
        if (gun != null && AmmoRemaining > gun.MaxAmmo)
        {
            AmmoRemaining = gun.MaxAmmo;
            ShowAmmo();
        }
        if (gun?.Held == null)
        {
            Log.Warning($"Gun {GunNumber} has no model to hold");
            Weapon = null;
            GunObject = null;
            MuzzleFlash = new List<Transform>();
            s_flashRenderers.Clear();
            return;
        }
        var camera = This?.Transform.Position ?? Game.Menu?.Transform.Position ?? Vector3.Zero;
        Weapon = SceneObject.Instantiate(gun.Held, camera, Quaternion.Identity);
        Weapon.Transform.LocalScale = new Vector3(0.35f);

        var offset = This?.GunChildOffset ?? new Vector3(-0.15f, 0.02f, 1f);
        var t = Weapon.Transform;
        int flashes = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            child.LocalPosition += offset;
            if (child.Name == "MuzzleFlash") flashes++;
            else GunObject = child.SceneObject;
        }
        MuzzleFlash = new List<Transform>(flashes);
        s_flashRenderers.Clear();
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.Name != "MuzzleFlash") continue;
            MuzzleFlash.Add(child);
            var r = child.SceneObject.GetComponentInChildren<Renderer>(includeInactive: true);
            if (r != null) r.Enabled = false;
            s_flashRenderers.Add(r);
        }
    }

    /// <summary>Puts the held model away.</summary>
    public static void Unequip()
    {
        if (Weapon != null) SceneObject.Destroy(Weapon);
        Weapon = null;
        GunObject = null;
        MuzzleFlash = null;
        s_flashRenderers.Clear();
        s_flashing = false;
        CurrentGun = -1;
        SyncDesktopAiming();
    }

    protected override void OnDestroy()
    {
        if (This != this) return;
        This = null;
        if (World != null && World.Screen.IsDesktop)
        {
            DesktopInput.CaptureForAiming(false);
            DesktopInput.MatchControls = false;
        }
    }

    /// <summary>Turns the shot vibration on or off and keeps the choice in the device preferences.</summary>
    public static void ToggleVibration(bool ShouldUse)
    {
        UseVibration = ShouldUse;
        SetPreference("UseVibration", ShouldUse ? "true" : "false");
    }

    // ---- HUD helpers ----

    /// <summary>The element's anchored vertical position in canvas units.</summary>
    static float AnchoredY(Component element) => element.Transform.LocalPosition.Y;

    static void SetAnchoredY(Component? element, float y)
    {
        if (element == null) return;
        var p = element.Transform.LocalPosition;
        element.Transform.LocalPosition = new Vector3(p.X, y, p.Z);
    }

    static void SetAnchoredX(Component? element, float x)
    {
        if (element == null) return;
        var p = element.Transform.LocalPosition;
        element.Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
    }

    static void SetAlpha(UiGraphic? element, float alpha)
    {
        if (element == null) return;
        element.Color.A = alpha;
    }

    static float GetAlpha(UiGraphic? element) => element?.Color.A ?? 0f;

    static void SetShown(UiGraphic? element, bool shown)
    {
        if (element != null) element.Enabled = shown;
    }

    /// <summary>The ammunition count on the HUD.</summary>
    static void ShowAmmo()
    {
        var font = This?.AmmoFont;
        if (font != null) font.Text = AmmoText(AmmoRemaining);
    }

    // Counts up to 99 are cached so the HUD text costs nothing per shot.
    static readonly string[] s_counts = Enumerable.Range(0, 100).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    static string AmmoText(int n) => (uint)n < (uint)s_counts.Length ? s_counts[n] : n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
