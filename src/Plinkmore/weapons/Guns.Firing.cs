using System.Collections;
using System.Globalization;
using System.Numerics;
using Plinkmore.Platform;
using Plinkmore.Platform.Maths;
using Plinkmore.Platform.Physics;
using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Ui;

namespace Plinkmore;

// The gun in use during a match: the per-frame update (firing and the reload strip, lag, sway, the
// crosshair), a shot, the muzzle flash, the recoil bounce and the points popup.
public partial class Guns
{
    static readonly Color GunWhite = new(1, 1, 1, 1);
    /// <summary>
    /// True from the start of a flash until its routine runs to the end. A flash cut short by a
    /// restart leaves it true, which tells the next one that the body may still be white.
    /// </summary>
    static bool s_flashing;
    static Color s_flashRememberedColor;

    /// <summary>
    /// Frame time for the routines; 0 without a world, so timed movement stands still instead of
    /// failing.
    /// </summary>
    float Dt => World?.Time.DeltaTime ?? 0f;

    /// <summary>The per-frame gun step; the match controller calls it after the menus have taken their touches.</summary>
    public void UpdateGun()
    {
        if (SceneObject.IsGone(Weapon)) return;
        var world = World;
        if (world == null) return;
        SyncDesktopAiming();
        float dt = world.Time.DeltaTime;
        float scale = UiScale;
        int width = world.Screen.Width, height = world.Screen.Height;

        WeaponSway.X += dt * 1.2f;
        WeaponSway.Y += dt * 0.8f;

        float yaw = Transform.EulerAngles.Y;
        // The share of the remaining turn made up this frame: 12/60 = 0.2 at 60 frames a second
        // and ScaleGunLag 1. The clamp stops a long frame from swinging the gun past the view.
        // ScaleGunLag is the value the previous frame left.
        float lagStep = Math.Clamp(dt * 12f / ScaleGunLag, 0f, 1f);
        // GunLag is not wrapped into 0..360, as whole turns change nothing here or in LateUpdate.
        // With GunLag 350 and yaw 10 the way is +20, so a step of 0.2 gives 354.
        GunLag += lagStep * DeltaAngle(GunLag, yaw);

        ReloadTouch = false;
        bool fired = false;

        var touches = Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            var p = touch.position;
            // Began stands last because it takes the touch; tested earlier, it would use up
            // touches meant for the reload strip. Y grows upwards, so a shot must begin below the
            // top 150 scaled units, while a drag must begin in the top 120. A touch that begins in
            // the 30 units between does neither.
            if (p.X > width / 2 && p.Y < height - 150f * scale && !ReloadButtonActive && !fired && !IsReloading
                && AllowFireReload && Began(touch))
            {
                Fire();
                fired = true;
                continue;
            }
            if (ReloadTouch) continue;
            // A held finger counts as well as a new one, since the drag goes on over many frames;
            // only its start needs Began.
            if (p.X > width - 100f * scale && (TiltedDown || !UseTilt) && !IsReloading && AllowFireReload)
            {
                ReloadTouch = true;
                if (p.Y > height - 120f * scale && Began(touch))
                {
                    ReloadButtonActive = true;
                    // FadeReloadHUD writes the same alpha each frame and would undo the 0.4 set
                    // below.
                    StopRoutine("FadeReloadHUD");
                    Menus.Hid("Crosshair");
                    SetAlpha(ReloadButton, 0.4f);
                    ReloadPositionLastFrame = (int)p.Y;
                    // Starts from where the button stands, which is below its rest if it was still
                    // climbing back.
                    ReloadButtonPosition = ReloadButton != null ? (int)AnchoredY(ReloadButton) : ReloadButtonReturnPosition;
                }
                if (ReloadButtonActive)
                {
                    // Movement is added frame by frame, so a button held at its limit follows the
                    // finger as soon as it turns back up.
                    ReloadButtonPosition += (int)(p.Y - ReloadPositionLastFrame);
                    ReloadPositionLastFrame = (int)p.Y;
                    // The lowest whole position still within 45 scaled units of the rest.
                    ReloadButtonPosition = Math.Clamp(ReloadButtonPosition, (int)MathF.Ceiling(ReloadButtonReturnPosition - 45f * scale), ReloadButtonReturnPosition);
                    SetAnchoredY(ReloadButton, ReloadButtonPosition);
                    // The reload starts just short of the full travel: at scale 1 and rest 0 the
                    // button stops at -45, and 45 > 44.
                    if (ReloadButtonReturnPosition - ReloadButtonPosition > 44f * scale)
                    {
                        StartRoutine(Reload(), nameof(Reload));
                        // Lets the block after the loop end the drag in this same frame.
                        ReloadTouch = false;
                    }
                    // The drag in design units, from 0 at rest to -45, which LateUpdate uses as
                    // degrees of downward tip. At 60 frames a second the gun closes a third of the
                    // gap per frame.
                    float target = (ReloadButtonPosition - ReloadButtonReturnPosition) / scale;
                    WeaponReloadOffset += (target - WeaponReloadOffset) * Math.Clamp(dt * 20f, 0f, 1f);
                }
            }
        }

        if (!ReloadTouch && ReloadButtonActive)
        {
            // A running reload brings the button up itself. After a drag let go early, or a reload
            // refused for a full magazine, the climb has to be started here.
            if (!IsReloading) RestartRoutine("ReturnReloadButton");
            ReloadButtonActive = false;
            SetAlpha(ReloadButton, 0.2f);
        }

        _gyro?.UpdateGyro();

        float pitch = Transform.EulerAngles.X;
        if (pitch > 25f && pitch <= 90f)
        {
            // TiltedDown flips only when the pitch crosses the limit, so the fade restarts once
            // per crossing instead of every frame.
            if (Gyro.UseGyro && !TiltedDown && UseTilt)
            {
                TiltedDown = true;
                RestartRoutine("FadeReloadHUD", 0.2f);
            }
            // Less lag the steeper the view: about 1.5 at pitch 30, 1 at 50 and 0.001 at 90. The
            // added 0.001 keeps the division in the lag step away from zero.
            ScaleGunLag = MathF.Abs((90f - pitch) / 40f) + 0.001f;
        }
        else
        {
            if (Gyro.UseGyro && TiltedDown && UseTilt)
            {
                TiltedDown = false;
                RestartRoutine("FadeReloadHUD", 0f);
            }
            ScaleGunLag = 1f;
        }

        UpdateCrosshair(dt, scale);
    }

    /// <summary>
    /// Spreads the crosshair bars by how fast the view turns. With accuracy 0, a turn of 1 degree
    /// in a frame aims the drift at 30; at 60 frames a second it covers 2.5/60 of the way, so 1.25
    /// from 0. Accuracy 1 halves the effect of turning and removes the fixed 7.5 units of gap.
    /// </summary>
    void UpdateCrosshair(float dt, float s)
    {
        var current = Transform.LocalRotation;
        float a = AngleBetween(PreviousCameraRotation, current);
        float accuracy = HeldGun?.Accuracy ?? 0f;
        float target = a * 30f * (1f - accuracy * 0.5f);
        CrosshairDrift += (target - CrosshairDrift) * Math.Clamp(dt * 2.5f, 0f, 1f);
        float gap = s * CrosshairDrift + 7.5f * s * (1f - accuracy);
        SetAnchoredX(CrosshairH1, -6f * s - gap);
        SetAnchoredX(CrosshairH2, s + gap);
        SetAnchoredY(CrosshairV1, s + gap);
        SetAnchoredY(CrosshairV2, -6f * s - gap);
        PreviousCameraRotation = current;
    }

    /// <summary>The angle in degrees between two rotations; 0 when either is not a rotation yet.</summary>
    static float AngleBetween(Quaternion a, Quaternion b)
    {
        // A rotation never set is all zeros; treating it as "no turn" keeps the first frame steady.
        if (a.LengthSquared() < 1e-6f || b.LengthSquared() < 1e-6f) return 0f;
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        return dot > 1f - 1e-6f ? 0f : 2f * GameMath.Acos(dot) * (180f / MathF.PI);
    }

    /// <summary>The signed shorter way from one angle to another, in -180..180 degrees.</summary>
    internal static float DeltaAngle(float from, float to)
    {
        // The remainder keeps the sign of the difference and stays within one turn, so a single
        // correction is enough: 350 to 10 gives -340, then 20.
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }

    /// <summary>Places the held model in front of the camera after every frame's updates.</summary>
    protected override void LateUpdate()
    {
        var weapon = Weapon;
        if (SceneObject.IsGone(weapon)) return;
        var cam = Transform;
        float yaw = cam.EulerAngles.Y;
        float b = GunShotBounce, m = MovementScale;
        // Turned in the camera's own axes. The kick tips the gun up, 3.6 degrees at 0.09, and the
        // negative reload offset tips it down. GunLag - yaw is how far it trails the view, 0 once
        // it has caught up.
        weapon!.Transform.Rotation = cam.Rotation * Euler.FromEuler(-40f * b - WeaponReloadOffset, GunLag - yaw, 0f);
        float yawRad = yaw * (MathF.PI / 180f);
        // The kick pushes against the view's heading along world axes, with X at half strength: a
        // bounce of 0.09 at MovementScale 1 moves the gun 0.09 at yaw 0 but 0.045 at yaw 90. Pitch
        // plays no part.
        weapon.Transform.Position = cam.Position + new Vector3(
            m * 0.015f * MathF.Sin(WeaponSway.Y) - 0.5f * m * b * MathF.Sin(yawRad),
            m * 0.015f * MathF.Sin(WeaponSway.X),
            -b * MathF.Cos(yawRad) * m);
    }

    // ---- a shot ----

    /// <summary>One pull of the trigger: a bullet per muzzle flash, each ray-cast, flown and reported.</summary>
    public void Fire()
    {
        var gun = HeldGun;
        if (AmmoRemaining < 1)
        {
            YourGunSource?.PlayOneShot(NoAmmo, 0.9f);
            return;
        }
        AmmoRemaining -= 1;
        ShowAmmo();
        if (UseVibration) World?.Input.Vibrate();
        if (YourGunSource != null)
        {
            YourGunSource.Pitch = World!.CosmeticRandom.Range(0.95f, 1.05f);
            YourGunSource.PlayOneShot(gun?.Fire, GunVolume);
        }
        RestartRoutine("MuzzleFlashAction");
        GunFeel.Shot(gun?.Recoil ?? 0f);

        var flashes = MuzzleFlash;
        if (flashes != null)
        {
            float accuracy = gun?.Accuracy ?? 0f;
            for (int i = 0; i < flashes.Count; i++)
            {
                var flash = flashes[i];
                Vector3 start = (SceneObject.IsGone(flash.SceneObject) ? Transform.Position : flash.Position) + BulletOriginOffset;
                var bullet = TakeBullet(start, out var trail);

                float s = (CrosshairDrift * 0.3f + (1f - accuracy) * 0.25f * 15f) * 0.0035f;
                float r1 = World!.Random.Range(-s, s);
                float r2 = World.Random.Range(-s, s);
                var cam = Transform;
                var direction = cam.Forward + r1 * cam.Up + r2 * cam.Right;
                ShootRay = new Ray(cam.Position, direction);
                CastShot(ShootRay, ShotRange);
                // The recording keeps the point to a tenth; the bullet flies along the ray the
                // replay will fire, to the point as written, so both devices see the same hit.
                var recorded = Protocol.ActionString.RecordedPoint(RayHit.Point);
                CastRecordedShot(cam.Position, recorded);

                StartRoutine(MoveBullet(bullet, trail, RayHit, true), nameof(MoveBullet));
                SceneObject.Notify("GunsFired", recorded);
                // Only a live peer is told; a recording or a practice match has nobody to tell.
                if (!Menus.IsSim && Menus.GameMode > 0)
                    Menus.GameCenterSend("Camera", "OpponentFire", PointText(recorded), true);
                AdvanceBullet();
                RestartRoutine("GunBounce");
            }
        }

        if (AmmoRemaining == 0) StartRoutine("ShowReloadHelp");
    }

    /// <summary>How far a shot's ray reaches, the player's and the opponent's alike.</summary>
    public const float ShotRange = 1000f;

    /// <summary>
    /// What a shot's ray meets: everything but flying debris. Chips and shards lie a little
    /// differently on every device, so a shot they stopped on one device would fly on on another.
    /// </summary>
    public const int ShotLayers = Physics.DefaultRaycastLayers & ~(1 << Game.LayerDebris);

    /// <summary>Casts the shot's ray into <see cref="RayHit"/>; a miss ends <see cref="NoColliderTravelDist"/> along the ray.</summary>
    void CastShot(Ray ray, float range)
    {
        if (!Physics.Raycast(ray.Origin, ray.Direction, out var hit, range, ShotLayers))
            hit = new RaycastHit { Point = ray.GetPoint(NoColliderTravelDist) };
        RayHit = hit;
    }

    /// <summary>
    /// The cast of a recorded shot: from the shooter's standing point towards the point as the
    /// action string holds it. The player's own shot and every replay of it (recorded or from a
    /// live peer) make this very cast, so they meet the same target at the same spot.
    /// </summary>
    void CastRecordedShot(Vector3 from, Vector3 recordedPoint)
    {
        var direction = recordedPoint - from;
        // A point on top of the shooter gives no direction: the shot goes straight ahead.
        if (!(direction.LengthSquared() > 1e-12f)) direction = Vector3.UnitZ;
        ShootRay = new Ray(from, direction);
        CastShot(ShootRay, ShotRange);
    }

    /// <summary>The pooled bullet in turn, active at <paramref name="start"/> with a fresh trail.</summary>
    SceneObject? TakeBullet(Vector3 start, out TrailRenderer? trail)
    {
        // The pool is a ring shared with the opponent's shots, so the slot taken is the one used
        // longest ago. On null the callers still cast the ray and start MoveBullet.
        trail = null;
        if (Bullets.Length == 0) return null;
        if (CurrentBullet >= Bullets.Length) CurrentBullet = 0;
        var bullet = Bullets[CurrentBullet];
        if (SceneObject.IsGone(bullet)) return null;
        trail = _bulletTrails[CurrentBullet];
        bullet.SetActive(true);
        bullet.Transform.Position = start;
        bullet.Transform.Rotation = Quaternion.Identity;
        if (trail != null)
        {
            // A reused bullet starts its ribbon at the muzzle, not where it last landed.
            trail.Clear();
            trail.Time = BulletTime;
        }
        return bullet;
    }

    void AdvanceBullet()
    {
        CurrentBullet++;
        if (CurrentBullet >= Bullets.Length) CurrentBullet = 0;
    }

    /// <summary>The hit point as the live peer reads it: x,y,z in the invariant culture.</summary>
    internal static string PointText(Vector3 p) =>
        p.X.ToString("G7", CultureInfo.InvariantCulture) + "," +
        p.Y.ToString("G7", CultureInfo.InvariantCulture) + "," +
        p.Z.ToString("G7", CultureInfo.InvariantCulture);

    // ---- muzzle flash ----

    IEnumerator MuzzleFlashAction()
    {
        var gun = HeldGun;
        var light = GunLight;
        Renderer? body = GunObject != null ? GunObject.GetComponentInChildren<Renderer>() : null;
        // A gun with a light flashes by it; one without turns its body white. Both are kept in
        // locals, so the end of the routine restores what it changed even if the gun is swapped
        // meanwhile.
        if (light != null) light.Intensity = GunLightFlashAmount + GunLightIntensity;
        else if (body?.SharedMaterial != null)
        {
            // Remember the colour only when no flash is showing, or a quick second shot would
            // remember the white of the first and leave the gun white.
            if (!s_flashing) s_flashRememberedColor = body.SharedMaterial.Color;
            body.SharedMaterial.Color = GunWhite;
        }
        s_flashing = true;

        var flashes = MuzzleFlash;
        var random = World!.CosmeticRandom;
        float accuracy = gun?.Accuracy ?? 0f;
        if (flashes != null)
            for (int i = 0; i < flashes.Count; i++)
            {
                var f = flashes[i];
                if (SceneObject.IsGone(f.SceneObject)) continue;
                if (i < s_flashRenderers.Count && s_flashRenderers[i] != null) s_flashRenderers[i]!.Enabled = true;
                f.Rotate(new Vector3(0, 0, random.Range(0, 360)));
                // Accuracy 0 halves the flash: SizeScale times 10 to 20, against 20 to 40 at
                // accuracy 1.
                f.LocalScale = new Vector3(SizeScale * random.Range(1f, 2f) * 20f * (accuracy * 0.5f + 0.5f));
            }

        int counter = 0;
        while (true)
        {
            // Shown for three frames at any frame rate: the passes with counter 0, 1 and 2 wait,
            // and the fourth puts everything back.
            if (counter > 2)
            {
                if (light != null) light.Intensity = GunLightIntensity;
                else if (body?.SharedMaterial != null) body.SharedMaterial.Color = s_flashRememberedColor;
                s_flashing = false;
                for (int i = 0; i < s_flashRenderers.Count; i++)
                    if (s_flashRenderers[i] != null) s_flashRenderers[i]!.Enabled = false;
                yield break;
            }
            counter++;
            if (flashes != null)
                for (int i = 0; i < flashes.Count; i++)
                    if (!SceneObject.IsGone(flashes[i].SceneObject)) flashes[i].Rotate(new Vector3(0, 0, Dt * 100f));
            yield return null;
        }
    }

    // ---- recoil bounce ----

    IEnumerator GunBounce()
    {
        var gun = HeldGun;
        float recoil = gun?.Recoil ?? 0f, accuracy = gun?.Accuracy ?? 0f;
        // A higher Recoil means a weaker kick: r is 1 at Recoil 0 and 0.5 at 1.
        float r = 1f - recoil * 0.5f;
        CrosshairDrift += r * (1f - accuracy * 0.5f) * 10f;
        // Easing towards 0.19, beyond the limit, makes sure the limit is reached. At 60 frames a
        // second and r 1, a bounce of 0.01 passes 0.09 in five frames. A shot during the kick goes
        // on from the present value.
        while (GunShotBounce < r * 0.09f)
        {
            GunShotBounce += Dt * (0.19f - GunShotBounce) * 0.5f * 15f;
            yield return null;
        }
        // Halves per frame, not by time, and leaves a small remainder between 0.01 and 0.02 rather
        // than 0.
        while (GunShotBounce > 0.02f)
        {
            GunShotBounce *= 0.5f;
            yield return null;
        }
    }

    // ---- points popup ----

    /// <summary>Floats the points of a hit up from the crosshair; two popups can overlap.</summary>
    public static void ShowPoints(int Points)
    {
        var guns = This;
        if (guns == null || guns.World == null) return;
        guns.StartRoutine(guns.PointsPopup(Points), nameof(ShowPoints));
    }

    IEnumerator PointsPopup(int points)
    {
        UiText? text, shadow;
        if (PointFontTracker) { text = PointFont1; shadow = PointFontShadow1; }
        else { text = PointFont2; shadow = PointFontShadow2; }
        PointFontTracker = !PointFontTracker;
        GunFeel.Points(points, text, shadow);

        float gb = points < 0 ? 0.4f : 1f;
        string label = points.ToString(CultureInfo.InvariantCulture);
        if (text != null)
        {
            text.Color = new Color(text.Color.R, gb, gb, 1f);
            text.Enabled = true;
            text.Text = label;
        }
        if (shadow != null)
        {
            shadow.Color.A = 1f;
            shadow.Enabled = true;
            shadow.Text = label;
        }
        int start = (int)(UiScale * 50f);
        float c = 0;
        while (c < 50f)
        {
            c += Dt * 100f;
            float y = c * ScreenDpi / 150f + start;
            SetAnchoredY(text, y);
            SetAnchoredY(shadow, y - UiScale);
            SetAlpha(text, 1f - c / 50f);
            SetAlpha(shadow, 1f - c / 50f);
            yield return null;
        }
    }
}
