using System.Numerics;
using Plinkmore.Platform;
using Plinkmore.Platform.Audio;
using Plinkmore.Platform.Hosting;
using Plinkmore.Platform.Physics;
using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Storage;
using Plinkmore.Platform.Ui;

namespace Plinkmore.Tests.Weapons;

/// <summary>Stands in for the match controller's receivers: records every "GunsFired" and "GunsHit".</summary>
public sealed class ShotRecorder : Component
{
    public readonly List<Vector3> Fired = new();
    public readonly List<(Plinkmore.Guns.BulletInfo Info, long Frame, double Time)> Hits = new();

    public void GunsFired(Vector3 Destination) => Fired.Add(Destination);

    public void GunsHit(Plinkmore.Guns.BulletInfo Bullet)
    {
        // The first-frame wake-up report has no collider and no origin; keep only real bullets.
        if (Bullet.RayHit.Collider == null && Bullet.Origin == Vector3.Zero && Bullet.LocalHit == Vector3.Zero && Bullet.RayHit.Point == Vector3.Zero) return;
        Hits.Add((Bullet, World!.Time.FrameCount, World.Time.Time));
    }
}

/// <summary>A sound device that hears nothing and notes every clip started on it.</summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    public readonly List<(AudioClip Clip, float Volume)> Starts = new();
    int _next;
    public string Name => "recorder";
    public bool IsSilent => true;
    public int Start(AudioClip clip, bool loop, float volume, float pitch, float pan)
    {
        Starts.Add((clip, volume));
        return ++_next;
    }
    public void Set(int voice, float volume, float pitch, float pan) { }
    public void SetPaused(int voice, bool paused) { }
    public void Stop(int voice) { }
    public void SetMasterVolume(float volume) { }
    public void Update() { }

    public int Count(AudioClip? clip) => Starts.Count(s => ReferenceEquals(s.Clip, clip));
    public AudioClip? Last => Starts.Count > 0 ? Starts[^1].Clip : null;
}

/// <summary>Stands in for the match controller's per-frame step during a match: the gun update.</summary>
public sealed class MatchDriver : Component
{
    public Plinkmore.Guns? Guns;
    protected override void Update()
    {
        if (Menus.GameMode != 0) Guns?.UpdateGun();
    }
}

/// <summary>
/// The game's main scene object (camera, menus, gun, aiming) in the headless host, with the gun HUD
/// under a "GUI" root and a back wall 40 units ahead. The screen is 1280 by 720 pixels (scale 2.25)
/// at 163 dots per inch; aiming is by swipe unless a test turns the gyroscope on.
/// </summary>
public sealed class GunScene : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly SceneObject Main;
    public readonly Plinkmore.Guns Guns;
    public readonly Gyro Gyro;
    public readonly ShotRecorder Shots;
    public readonly BoxCollider Wall;
    public readonly List<string> Logged = new();
    public readonly RecordingAudioDevice Sound = new();
    readonly Action<Log.Level, string> _previousSink;
    readonly TestDataFolder _data;
    string _dir => _data.Path;

    public World World => Host.World;
    public const int Width = 1280, Height = 720;
    public static readonly Vector2 FirePoint = new(900, 300);

    public GunScene(bool gyroscope = false, bool deviceHasGyro = true)
    {
        GameReset.ResetAll();
        _data = new TestDataFolder("plinkmore-guns-");
        _previousSink = Log.Sink;
        Log.Sink = (_, line) => { lock (Logged) Logged.Add(line); };

        Host = new HeadlessHost(1f / 60f, Width, Height);
        World.Screen.Dpi = 163f;
        World.Services.Set(new PreferenceStore(Path.Combine(_dir, PreferenceStore.FileName)));
        // The headless host plays through the silent device; this world's sounds go to the recorder.
        AudioDevice.Use(Sound);
        World.IsHeadless = false;
        AudioSystem.For(World);
        World.IsHeadless = true;
        AudioDevice.Use(null);
        World.Input.GyroAvailable = deviceHasGyro;
        if (!gyroscope) Plinkmore.Guns.SetPreference("UseGyro", "false");

        BuildHud();
        Wall = AddBox("Wall", new Vector3(0, 0, 40), new Vector3(200, 200, 1));

        Main = new SceneObject("Camera") { Tag = "MainCamera" };
        Main.AddComponent<Camera>().Near = 0.05f;
        Main.AddComponent<Menus>();
        var driver = Main.AddComponent<MatchDriver>();
        Shots = Main.AddComponent<ShotRecorder>();
        Guns = Main.AddComponent<Plinkmore.Guns>();
        Gyro = Main.AddComponent<Gyro>();
        driver.Guns = Guns;
        Host.RunFrame();
    }

    /// <summary>A static box collider with a tag (for the impact sounds).</summary>
    public BoxCollider AddBox(string name, Vector3 position, Vector3 size, string tag = "Untagged", int layer = 0)
    {
        var o = new SceneObject(name) { Tag = tag, Layer = layer };
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    void BuildHud()
    {
        var gui = new SceneObject("GUI");
        gui.AddComponent<UiCanvas>().IsRoot = true;
        foreach (var (name, y) in new[] { ("GunsReloadButton", 120f), ("GunsReloadHelp", 100f), ("GunsReloadTilt", 0f),
                     ("GunsCrosshairH1", 0f), ("GunsCrosshairH2", 0f), ("GunsCrosshairV1", 0f), ("GunsCrosshairV2", 0f) })
        {
            var o = new SceneObject(name, gui);
            o.Transform.LocalPosition = new Vector3(0, y, 0);
            o.AddComponent<UiImage>().Size = new Vector2(20, 20);
        }
        foreach (var name in new[] { "GunsAmmoFont", "GunsPointFont1", "GunsPointFontShadow1", "GunsPointFont2", "GunsPointFontShadow2" })
            new SceneObject(name, gui).AddComponent<UiText>();
        new SceneObject("Crosshair", gui);
    }

    /// <summary>What match set-up and the end of the countdown do: reset, equip, fill the magazine, allow firing.</summary>
    public void StartMatch(int gun, int mode = -1)
    {
        Menus.GameMode = mode;
        Main.Notify("ResetVariables");
        Plinkmore.Guns.Unequip();
        Plinkmore.Guns.Equip(gun);
        Plinkmore.Guns.AmmoRemaining = Plinkmore.Guns.AllGuns[gun].MaxAmmo;
        Host.RunFrame();
        Plinkmore.Guns.AllowOpponentFire = true;
        Plinkmore.Guns.AllowFireReload = true;
    }

    public int ActiveBullets => Guns.Bullets.Count(b => b.ActiveSelf);

    public void Dispose()
    {
        Log.Sink = _previousSink;
        GameReset.ResetAll();
        World.Current = null;
        _data.Dispose();
    }
}
