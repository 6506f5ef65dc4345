using System.Numerics;
using Plinkmore.Platform;
using Plinkmore.Platform.Audio;
using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Ui;

namespace Plinkmore;

/// <summary>
/// What makes a shot feel like one, none of it touching the aim or the score: the drawn view's kick,
/// the hit marker and its tick, the points popup's pop, and the prompt of an empty gun. Every random
/// choice comes from the cosmetic generator.
/// </summary>
public sealed class GunFeel : Component
{
    /// <summary>Degrees the drawn view tips up on a shot of a gun with no recoil damping, and how long it takes to settle.</summary>
    public float KickDegrees = 1.6f, KickSeconds = 0.14f;
    /// <summary>How long the hit marker shows, and how much bigger the points start.</summary>
    public float MarkerSeconds = 0.22f, PopScale = 1.45f, PopSeconds = 0.16f;
    /// <summary>The crosshair is drawn this much larger than its lines' layout (the spread it shows scales with it).</summary>
    public float CrosshairScale = 1.6f;

    public static GunFeel? Instance;

    Camera? _camera;
    AudioSource? _tick;
    AudioClip? _tickClip, _tickLowClip;
    UiImage? _marker;
    UiImage? _prompt;
    UiText? _promptText;
    float _kick, _kickRoll, _markerLeft, _popLeft;
    UiText? _popText, _popShadow;
    string _promptShown = "";

    protected override void Awake()
    {
        Instance = this;
        _camera = SceneObject.GetComponent<Camera>();
        _tick = SceneObject.AddComponent<AudioSource>();
        _tick.PlayOnAwake = false;
        _tickClip = AudioClip.Deferred("HitTick", () => Tick(2600f, "HitTick"));
        _tickLowClip = AudioClip.Deferred("HitTickLow", () => Tick(700f, "HitTickLow"));
    }

    protected override void Start()
    {
        _marker = Menus.GetTexture("GunsHitMarker");
        _prompt = Menus.GetTexture("GunsEmptyPrompt");
        _promptText = Menus.GetText("GunsEmptyPromptText");
        if (Menus.GetTransform("Crosshair") is { } cross) cross.LocalScale = new Vector3(CrosshairScale);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        if (_camera != null) _camera.ViewKick = Quaternion.Identity;
    }

    [ResetsStatics]
    static void ResetFeel() => Instance = null;

    /// <summary>A shot left the gun: the view kicks, less for a gun that damps its recoil.</summary>
    public static void Shot(float recoil)
    {
        var feel = Instance;
        if (feel?.World == null) return;
        feel._kick = Math.Clamp(1f - recoil * 0.5f, 0.3f, 1f);
        feel._kickRoll = feel.World.CosmeticRandom.Range(-0.5f, 0.5f);
        // The gun's own moving part cycles (a slide, a cylinder, a lever, the hammers, a bolt).
        Guns.GunObject?.GetComponentInChildren<Content.Weapons.GunAction>()?.Cycle();
    }

    /// <summary>The player scored: the marker flashes (red for a penalty), a tick sounds, the popup pops.</summary>
    public static void Points(int points, UiText? text, UiText? shadow)
    {
        var feel = Instance;
        if (feel?.World == null) return;
        feel._markerLeft = feel.MarkerSeconds;
        if (feel._marker != null)
        {
            feel._marker.Color = points < 0 ? new Color(1f, 0.35f, 0.3f, 1f) : new Color(1f, 1f, 1f, 1f);
            feel._marker.Enabled = true;
            feel._marker.SceneObject.SetActive(true);
        }
        feel._tick?.PlayOneShot(points < 0 ? feel._tickLowClip : feel._tickClip, 0.55f);
        feel._popText = text;
        feel._popShadow = shadow;
        feel._popLeft = feel.PopSeconds;
    }

    protected override void Update()
    {
        float dt = World?.Time.DeltaTime ?? 0f;
        bool inMatch = Menus.GameMode != 0 && !Menus.GameEnded && !Menus.LoadingGame;

        if (_markerLeft > 0f)
        {
            _markerLeft -= dt;
            if (_marker != null)
            {
                float a = Math.Clamp(_markerLeft / MarkerSeconds, 0f, 1f);
                _marker.Color.A = a;
                // The ticks spread a little as they fade.
                _marker.Transform.LocalScale = new Vector3(1f + 0.35f * (1f - a));
                if (_markerLeft <= 0f || !inMatch) _marker.SceneObject.SetActive(false);
            }
            if (!inMatch) _markerLeft = 0f;
        }

        if (_popLeft > 0f)
        {
            _popLeft = MathF.Max(0f, _popLeft - dt);
            float k = 1f + (PopScale - 1f) * (_popLeft / PopSeconds) * (_popLeft / PopSeconds);
            if (_popText != null) _popText.Transform.LocalScale = new Vector3(k);
            if (_popShadow != null) _popShadow.Transform.LocalScale = new Vector3(k);
        }

        UpdatePrompt(inMatch);
    }

    /// <summary>An empty magazine in play says, in words, how to fill it on this device.</summary>
    void UpdatePrompt(bool inMatch)
    {
        if (_prompt == null) return;
        var guns = Guns.This;
        bool show = inMatch && Guns.AllowFireReload && Guns.AmmoRemaining == 0 && guns != null && !guns.IsReloading
            && Guns.Weapon != null;
        if (show)
        {
            string key = World?.Screen.IsDesktop == true ? (Gyro.UseGyro ? "EmptyReloadMouse" : "EmptyReloadKeys") : "EmptyReloadTouch";
            if (key != _promptShown && _promptText != null)
            {
                _promptText.Text = Loc.L(key);
                _promptShown = key;
            }
            // A gentle pulse, so the eye finds it.
            float t = World?.Time.TimeF ?? 0f;
            _prompt.Color.A = 0.8f + 0.2f * MathF.Sin(t * 6f);
        }
        if (_prompt.SceneObject.ActiveSelf != show) _prompt.SceneObject.SetActive(show);
    }

    protected override void LateUpdate()
    {
        if (_camera == null) return;
        if (_kick <= 0f)
        {
            _camera.ViewKick = Quaternion.Identity;
            return;
        }
        float dt = World?.Time.DeltaTime ?? 0f;
        _kick = MathF.Max(0f, _kick - dt / KickSeconds);
        // Up fast, down smoothly: the kick eases out over its time.
        float e = _kick * _kick;
        float rad = MathF.PI / 180f;
        _camera.ViewKick = Quaternion.CreateFromYawPitchRoll(0f, -KickDegrees * e * rad, _kickRoll * e * rad);
    }

    static AudioClip Tick(float hz, string name) =>
        Synth.Tone(Waveform.Sine, 0.09f, hz)
            .Mix(Synth.Tone(Waveform.Sine, 0.09f, hz * 1.5f), 0.4f)
            .Mix(Synth.Noise(0.01f, NoiseColor.White, 9).HighPass(5000), 0.3f)
            .Shape(Envelope.Percussive(0.0005f, 0.035f))
            .Normalize(0.6f)
            .ToClip(name);
}
