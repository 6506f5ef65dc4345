using System.Globalization;
using System.Numerics;
using Plinkmore.Platform.Input;
using Plinkmore.Platform.Physics;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Time;

namespace Plinkmore.Tools;

/// <summary>
/// A built-in player. It plays through the desktop's input mapping, as a player at the keyboard
/// does: it moves the mouse to turn the emulated gyroscope, clicks to fire and presses R to reload.
/// It looks at the gallery a few times a second, picks the target worth most to it that it can
/// see (its own machines, its own side where sides count, never a light that costs points), takes
/// a human moment to react, swings the view over with a steady hand that still trembles a little,
/// and taps once the crosshair sits on the target, no faster than a person taps. Everything it
/// draws comes from its own generator, so a given seed plays the same match again.
/// </summary>
public sealed class MatchBot
{
    /// <summary>The name a bot plays under when the game has none.</summary>
    public const string PlayerName = "Plinkbot";

    // ---- the hand ----

    /// <summary>Share of the remaining aim error corrected per frame (the camera itself follows the device with a lag).</summary>
    const float AimGain = 0.2f;
    /// <summary>Fastest swing of the view, degrees per second.</summary>
    const float MaxTurnSpeed = 260f;
    /// <summary>Tremor of the aim, degrees.</summary>
    const float Tremor = 0.12f;
    /// <summary>Seconds between looks at the gallery (a new look can change the target).</summary>
    const float LookMin = 0.12f, LookMax = 0.22f;
    /// <summary>Seconds from choosing a new target to starting to move to it.</summary>
    const float ReactMin = 0.16f, ReactMax = 0.3f;
    /// <summary>Seconds between two taps.</summary>
    const float TapMin = 0.24f, TapMax = 0.42f;
    /// <summary>How far from straight ahead (degrees) the bot looks for targets.</summary>
    const float FieldOfView = 70f;
    /// <summary>The pitch the bot tilts down to when the gun needs the device tilted to reload.</summary>
    const float ReloadPitch = 50f;

    /// <summary>The skill levels: 1 slowest and shakiest, <see cref="DefaultSkill"/> the bot as it always played, 5 the sharpest.</summary>
    public const int MinSkill = 1, MaxSkill = 5, DefaultSkill = 3;

    /// <summary>
    /// What a skill level changes: the reaction (scale of the react and look times), the aim error
    /// (the tremor, degrees), the cadence (scale of the time between taps) and the fastest swing.
    /// The middle level holds the constants above exactly, so its matches stay as they were.
    /// </summary>
    readonly record struct Hand(float React, float Tremor, float Cadence, float Turn);

    static readonly Hand[] s_hands =
    {
        new(2.2f, 0.9f, 1.9f, 0.55f),
        new(1.5f, 0.4f, 1.35f, 0.75f),
        new(1f, Tremor, 1f, 1f),
        new(0.8f, 0.08f, 0.85f, 1.15f),
        new(0.62f, 0.05f, 0.72f, 1.3f),
    };

    readonly Hand _hand;
    readonly GameRandom _random;
    readonly List<Collider> _colliders = new();
    Collider? _target;
    Vector3 _aimOffset, _lastAimPoint;
    double _nextLook, _moveAfter, _nextTap, _reloadAskedAt;
    bool _inMatch, _reloadAsked, _tapHeld, _swipeSetting;
    float _tremorYaw, _tremorPitch;

    public MatchBot(int seed, int skill = DefaultSkill)
    {
        if (skill < MinSkill || skill > MaxSkill)
            throw new ArgumentOutOfRangeException(nameof(skill), skill, $"a bot's skill is {MinSkill} to {MaxSkill}");
        Skill = skill;
        _hand = s_hands[skill - MinSkill];
        _random = new GameRandom(seed);
    }

    /// <summary>The bot's skill, <see cref="MinSkill"/> to <see cref="MaxSkill"/>.</summary>
    public int Skill { get; }

    /// <summary>Shots the bot has tapped this match.</summary>
    public int Taps { get; private set; }

    /// <summary>Fills the coming frame's input through the desktop's mapping.</summary>
    public void FillInput(World world)
    {
        var screen = world.Screen;
        var raw = new RawDesktopInput
        {
            WindowWidth = screen.Width,
            WindowHeight = screen.Height,
            MouseX = screen.Width * 0.5f,
            MouseY = screen.Height * 0.5f,
            Focused = true,
            DeltaTime = 1f / Math.Max(1, world.Clock.TargetFrameRate),
        };
        var mapper = DesktopInput.For(world);
        if (_tapHeld)
        {
            // The finger comes off in the frame after the tap.
            raw.LeftReleased = true;
            _tapHeld = false;
        }
        if (Playing() && !HoldingFire(world)) Play(world, mapper, ref raw);
        else Idle();
        mapper.Apply(world, raw);
    }

    /// <summary>
    /// Seconds before the end of a match in which the bot stops shooting. A live match uses it so
    /// that the last points have reached the other side before either side's game over.
    /// </summary>
    public double HoldFireLastSeconds { get; set; }

    /// <summary>
    /// Seconds after the countdown before the bot starts shooting. A live match uses it so that a
    /// side that runs a little behind has begun its match when the first shots reach it.
    /// </summary>
    public double HoldFireFirstSeconds { get; set; }

    bool HoldingFire(World world)
    {
        double into = world.Time.Time - Game.RunStartTime;
        return (HoldFireLastSeconds > 0 && Game.MatchSeconds - into < HoldFireLastSeconds)
            || (HoldFireFirstSeconds > 0 && into < HoldFireFirstSeconds);
    }

    static bool Playing() =>
        Menus.GameMode != 0 && !Menus.GameEnded && !Game.GameOverStarted && Guns.AllowFireReload && Game.Instance != null;

    void Idle()
    {
        if (!_inMatch) return;
        _inMatch = false;
        _target = null;
        _reloadAsked = false;
        if (_swipeSetting)
        {
            Gyro.UseGyro = false;
            _swipeSetting = false;
        }
        DesktopInput.CaptureForAiming(false);
    }

    void Play(World world, DesktopInput mapper, ref RawDesktopInput raw)
    {
        double now = world.Clock.Time;
        var cam = Game.Instance!.Transform;
        if (!_inMatch)
        {
            _inMatch = true;
            // The match has begun. The bot aims with the mouse as the emulated gyroscope. When the game is set to swipe
            // aiming it plays this match that way without touching the saved setting, and takes
            // the pointer, as a player clicks into the window.
            if (!Gyro.UseGyro)
            {
                Gyro.UseGyro = true;
                _swipeSetting = true;
            }
            if (!mapper.AimMode) DesktopInput.CaptureForAiming(true);
            _nextLook = now;
            _nextTap = now + Draw(TapMin * _hand.Cadence, TapMax * _hand.Cadence);
            Taps = 0;
        }

        // Reload when the magazine is empty; a gun that reloads tilted wants the device pointed down first.
        var guns = Guns.This;
        bool reloading = guns?.IsReloading ?? false;
        if (Guns.AmmoRemaining <= 0 || reloading)
        {
            bool tiltNeeded = Gyro.UseGyro && (guns?.UseTilt ?? false) && !Guns.TiltedDown;
            if (tiltNeeded) Steer(mapper, ref raw, cam, mapper.Yaw, ReloadPitch, direct: true);
            else if (!reloading && (!_reloadAsked || now - _reloadAskedAt > 1.5))
            {
                // R plays the drag of the reload button; ask again if a drag went nowhere.
                raw.KeysPressed |= RawDesktopInput.Bit(Key.R);
                _reloadAsked = true;
                _reloadAskedAt = now;
            }
            _target = null;
            return;
        }
        _reloadAsked = false;

        if (now >= _nextLook || !Usable(_target))
        {
            var before = _target;
            Look(cam);
            _nextLook = now + Draw(LookMin * _hand.React, LookMax * _hand.React);
            if (_target != before && _target != null) _moveAfter = now + Draw(ReactMin * _hand.React, ReactMax * _hand.React);
        }
        if (_target == null || now < _moveAfter) return;

        var point = AimPoint(_target);
        var d = point - cam.Position;
        if (d.LengthSquared() < 1e-6f) return;
        d = Vector3.Normalize(d);
        _tremorYaw += (Draw(-1f, 1f) * _hand.Tremor - _tremorYaw) * 0.2f;
        _tremorPitch += (Draw(-1f, 1f) * _hand.Tremor - _tremorPitch) * 0.2f;
        float yaw = MathF.Atan2(d.X, d.Z) * Rad + _tremorYaw;
        float pitch = MathF.Asin(Math.Clamp(-d.Y, -1f, 1f)) * Rad + _tremorPitch;
        Steer(mapper, ref raw, cam, yaw, pitch, direct: false);

        // A moving target is snapped at; a still one is worth the moment the crosshair takes to settle.
        bool moving = Vector3.DistanceSquared(point, _lastAimPoint) > 0.02f * 0.02f;
        _lastAimPoint = point;
        if (now >= _nextTap && OnTarget(cam) && (moving || Steady(cam, point, now)))
        {
            raw.LeftPressed = true;
            raw.LeftDown = true;
            _tapHeld = true;
            Taps++;
            _nextTap = now + Draw(TapMin * _hand.Cadence, TapMax * _hand.Cadence);
        }
    }

    const float Rad = 180f / MathF.PI;

    /// <summary>Longest a bot waits for its crosshair to settle on a small target before it fires anyway.</summary>
    const float MaxSettle = 0.35f;

    /// <summary>
    /// Whether the crosshair has closed in enough for the target's size, as a player waits for the
    /// crosshair's lines to come together after a shot or a swing before trying a small target.
    /// </summary>
    bool Steady(Transform cam, Vector3 point, double now)
    {
        var guns = Guns.This;
        if (guns == null || _target == null) return true;
        var held = (uint)Guns.CurrentGun < (uint)Guns.AllGuns.Length ? Guns.AllGuns[Guns.CurrentGun] : null;
        float accuracy = held?.Accuracy ?? 0f;
        // The gun's own spread (the same sum the shot draws from), in radians.
        float spread = (guns.CrosshairDrift * 0.3f + (1f - accuracy) * 0.25f * 15f) * 0.0035f;
        float settled = (1f - accuracy) * 0.25f * 15f * 0.0035f;
        var e = _target.Bounds.Extents;
        // The middle one of the three half-sizes: a face or a plate is thin one way and still easy to hit.
        float size = MathF.Max(0.1f, MathF.Max(MathF.Min(e.X, e.Y), MathF.Min(MathF.Max(e.X, e.Y), e.Z)));
        float reach = spread * Vector3.Distance(cam.Position, point);
        if (reach <= size * 1.5f || spread <= settled * 1.25f) return true;
        return now - _nextTap > MaxSettle;
    }

    /// <summary>Moves the mouse so that the view turns towards the wanted yaw and pitch (degrees, pitch positive looks down).</summary>
    void Steer(DesktopInput mapper, ref RawDesktopInput raw, Transform cam, float yaw, float pitch, bool direct)
    {
        var f = cam.Forward;
        float camYaw = MathF.Atan2(f.X, f.Z) * Rad;
        float camPitch = MathF.Asin(Math.Clamp(-f.Y, -1f, 1f)) * Rad;
        float dYaw = direct ? Wrap(yaw - mapper.Yaw) : Wrap(yaw - camYaw) * AimGain;
        float dPitch = direct ? pitch - mapper.Pitch : (pitch - camPitch) * AimGain;
        float max = MaxTurnSpeed * _hand.Turn * raw.DeltaTime;
        float len = MathF.Sqrt(dYaw * dYaw + dPitch * dPitch);
        if (len > max) { dYaw *= max / len; dPitch *= max / len; }
        float s = mapper.Sensitivity > 0 ? mapper.Sensitivity : 0.12f;
        raw.MouseDeltaX += dYaw / s;
        raw.MouseDeltaY += dPitch / s * (mapper.InvertY ? -1f : 1f);
    }

    static float Wrap(float a)
    {
        a %= 360f;
        if (a > 180f) a -= 360f;
        else if (a < -180f) a += 360f;
        return a;
    }

    /// <summary>Whether the crosshair's ray (the one a shot takes, before its spread) meets something worth a shot.</summary>
    bool OnTarget(Transform cam)
    {
        if (!Physics.Raycast(cam.Position, cam.Forward, out var hit, 300f)) return false;
        var c = hit.Collider;
        if (c == null) return false;
        if (c == _target) return true;
        if (_target == null) return false;
        // Another target that pays as well is as good: a human fires at what the crosshair covers.
        return BotTargets.Value(c) > 0 && BotTargets.Value(c) >= BotTargets.Value(_target) * 0.5f;
    }

    /// <summary>A look over the gallery: the visible target worth most, nearer the crosshair preferred.</summary>
    void Look(Transform cam)
    {
        var world = cam.SceneObject.World;
        if (world == null) { _target = null; return; }
        _colliders.Clear();
        world.FindComponents(_colliders);
        var eye = cam.Position;
        var forward = cam.Forward;
        Collider? best = null;
        float bestScore = 0;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!c.IsActiveAndEnabled) continue;
            float value = BotTargets.Value(c);
            if (value <= 0) continue;
            var p = c.Bounds.Center;
            var d = p - eye;
            float dist = d.Length();
            if (dist < 0.5f || dist > 290f) continue;
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(d / dist, forward), -1f, 1f)) * Rad;
            if (angle > FieldOfView) continue;
            // Staying on the current target saves a swing; far swings cost time.
            float score = value / (1f + angle / 25f) * (c == _target ? 1.3f : 1f);
            if (score <= bestScore) continue;
            if (!Visible(eye, p, c)) continue;
            best = c;
            bestScore = score;
        }
        if (best != _target)
        {
            _target = best;
            _aimOffset = best == null ? Vector3.Zero : BotTargets.AimOffset(best);
        }
    }

    /// <summary>Nothing else stands between the eye and the point.</summary>
    static bool Visible(Vector3 eye, Vector3 point, Collider c)
    {
        var d = point - eye;
        float dist = d.Length();
        if (!Physics.Raycast(eye, d / dist, out var hit, dist + 1f)) return false;
        return hit.Collider == c || (hit.Collider != null && BotTargets.SameTarget(hit.Collider, c));
    }

    Vector3 AimPoint(Collider c) => c.Bounds.Center + _aimOffset;

    bool Usable(Collider? c) => c != null && !c.SceneObject.IsDestroyed && c.IsActiveAndEnabled && BotTargets.Value(c) > 0;

    float Draw(float a, float b) => _random.Range(a, b);
}

/// <summary>What each kind of target is worth to the local player right now, by the hit rules.</summary>
internal static class BotTargets
{
    /// <summary>Expected points (or use) of a shot at this collider for the local player; 0 or less: leave it.</summary>
    public static float Value(Collider c)
    {
        var o = c.SceneObject;
        switch (o.Layer)
        {
            case Game.LayerPlate: return Number(o.Name);
            case Game.LayerDieFace: return Mine(o) ? Number(o.Name) : 0;
            case Game.LayerBlock: return o.Name switch { "QZ0" => 1, "QZ1" => 3, _ => 9 };
            case Game.LayerSilhouette: return 3;
            case Game.LayerBulb:
            {
                var parent = o.Transform.Parent;
                if (parent == null) return 0;
                var flare = parent.Find("Flare");
                return flare != null && flare.SceneObject.ActiveSelf ? Number(parent.Name) + 1 : 0;
            }
            case Game.LayerChainLink: return Mine(o) ? 3 : 0;
            case Game.LayerAnvil: return o.Transform.Root.SceneObject == Game.InstantiatedTargets[0] ? 1.5f : 0;
            case Game.LayerRobotPart: return Mine(o) ? Math.Max(1, Number(o.Name)) : 0;
            case Game.LayerReflex:
                return Game.ReflexTargetState == 1 ? (Game.ReflexWalkTargetState == 1 ? 2 : 1) : 0;
            case Game.LayerBalloon: return Number(o.Tag) + 1;
            case Game.LayerCar: return o.Transform.Root.SceneObject == Game.InstantiatedTargets[0] ? 2 : 0;
            case Game.LayerUfoPart:
            {
                var ufo = o.Transform.Parent?.SceneObject;
                bool leftIsMine = Menus.RandomSeed < 0;
                var mine = Game.InstantiatedTargets[leftIsMine ? 0 : 1];
                if (ufo == null || ufo != mine) return 0;
                return o.Name == "0" ? 2 : 1;
            }
            // A lit firework pays 2 but is already racing upwards: the standing ones are the better shot.
            case Game.LayerFirework: return o.Name == "L" ? 0.8f : 1;
            case Game.LayerTire: return o == Game.InstantiatedTargets[0] ? 2 : 0;
            case Game.LayerTirePart: return o.Transform.Parent?.SceneObject == Game.InstantiatedTargets[0] ? 2 : 0;
            case Game.LayerMole: return 1;
            case Game.LayerSlotMachine: return Mine(o) ? 1 : 0;
            case Game.LayerGoldBar: return 1.5f;
            case Game.LayerOyster: return o.Transform.Parent?.Name == "H" ? 0 : 0.8f;
            default: return 0;
        }
    }

    /// <summary>Where on a target to aim, from its centre: a tire rolls forward when hit above its middle.</summary>
    public static Vector3 AimOffset(Collider c) => c.SceneObject.Layer is Game.LayerTire
        ? new Vector3(0, c.Bounds.Extents.Y * 0.5f, 0)
        : Vector3.Zero;

    /// <summary>Two colliders of one target (a die's faces, a robot's parts).</summary>
    public static bool SameTarget(Collider a, Collider b) =>
        a.Transform.Root == b.Transform.Root && a.SceneObject.Layer == b.SceneObject.Layer;

    /// <summary>On the local player's half of the gallery.</summary>
    static bool Mine(SceneObject o) => Game.OwnerHit(1, o);

    static float Number(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
}
