/*
 * Runs the gun's reload and its on-screen cues as routines that advance once per frame and share
 * state through fields. Reload starts ReturnReloadButton by name and waits for it, so the
 * ammunition count changes only after the button and the gun have both come back up. IsReloading
 * is how the two cooperate: Reload sets it, and the climb reads it to pick a speed and clears it
 * on arrival. ShowReloadHelp runs alongside while the magazine is empty, and ResetVariables
 * returns all this state to its start and launches the hints again.
 */
using System.Collections;
using System.Numerics;
using Plinkmore.Platform.Routines;
using Plinkmore.Platform.Scene;

namespace Plinkmore;

// The drag-down reload: the reload routine, the button's climb back, the HUD fade, the hints, and
// the reset before every match.
public partial class Guns
{
    /// <summary>Refills the magazine while the reload button climbs back; a full magazine only clicks.</summary>
    public IEnumerator Reload()
    {
        // With no gun held, max is 0, so the test below normally ends the routine here; past it,
        // gun cannot be null.
        var gun = HeldGun;
        int max = gun?.MaxAmmo ?? 0;
        if (AmmoRemaining >= max)
        {
            YourGunSource?.PlayOneShot(NoAmmo, 0.9f);
            yield break;
        }
        YourGunSource?.PlayOneShot(gun!.Reload, GunVolume * 0.7f);
        // Must be set before the climb starts, because ReturnReloadButton reads it at once to
        // choose its speed.
        IsReloading = true;
        // The hints write the button's alpha every frame, so they stop before it is dimmed to 0.2.
        // Stopping the routine midway skips its own clean-up, hence the two hides.
        StopRoutine("ShowReloadHelp");
        SetShown(ReloadHelp, false);
        SetShown(ReloadTilt, false);
        SetAlpha(ReloadButton, 0.2f);
        var climb = RestartRoutine("ReturnReloadButton");
        if (climb != null) yield return climb;
        AmmoRemaining = max;
        ShowAmmo();
    }

    /// <summary>
    /// Lifts the button from where it was let go to its rest position, for a reload or for a drag
    /// that was abandoned. Without a reload the gun follows the button up; during one it stays
    /// lowered until the button arrives, then rises by itself.
    /// </summary>
    IEnumerator ReturnReloadButton()
    {
        float scale = UiScale;
        int speed = IsReloading ? (int)MathF.Round(HeldGunReloadSpeed * ScaleReloadSpeed + 80f) : 500;
        ReloadButtonPosition = ReloadButton != null ? (int)AnchoredY(ReloadButton) : ReloadButtonReturnPosition;
        while (ReloadButtonPosition < ReloadButtonReturnPosition)
        {
            // Whole units per frame, but never none: a very high frame rate would otherwise stall the button.
            int step = Math.Max(1, (int)(Dt * speed * scale));
            // At 60 frames a second, speed 500 and scale 2, a step is 16 units (16.67 cut down);
            // the clamp keeps the last step from passing the rest position.
            ReloadButtonPosition = Math.Clamp(ReloadButtonPosition + step, -999, ReloadButtonReturnPosition);
            if (!IsReloading) WeaponReloadOffset = (ReloadButtonPosition - ReloadButtonReturnPosition) / scale;
            SetAnchoredY(ReloadButton, ReloadButtonPosition);
            yield return null;
        }
        if (!IsReloading)
        {
            Menus.Sho("Crosshair");
            yield break;
        }
        // Cleared before the gun rises, so IsReloading is already false while Reload still waits
        // for this routine to refill the magazine.
        IsReloading = false;
        while (WeaponReloadOffset < -0.01f)
        {
            WeaponReloadOffset = Math.Clamp(WeaponReloadOffset + Dt * 100f * scale, -100f, 0f);
            yield return null;
        }
        Menus.Sho("Crosshair");
    }

    float HeldGunReloadSpeed => HeldGun?.ReloadSpeed ?? 0.1f;

    /// <summary>
    /// Eases the button's alpha towards target by a share of the remaining gap: at 60 frames a
    /// second the share is 0.2, so 0 to 1 goes 0.2, 0.36, 0.488. It keeps its own copy of the alpha
    /// and so overwrites what others set meanwhile.
    /// </summary>
    IEnumerator FadeReloadHUD(float target)
    {
        float c = GetAlpha(ReloadButton);
        while (MathF.Abs(c - target) > 0.001f)
        {
            c += (target - c) * Math.Clamp(Dt * 12f, 0f, 1f);
            SetAlpha(ReloadButton, c);
            yield return null;
        }
    }

    /// <summary>
    /// Repeats the hints until a round starts with ammunition in the magazine; a full one ends it
    /// after the first two seconds. With tilt in use the tilt hint comes first, and the drag hint
    /// waits until the device is tilted down.
    /// </summary>
    IEnumerator ShowReloadHelp()
    {
        yield return new WaitSeconds(2f);
        SetAnchoredY(ReloadHelp, ReloadHelpReturnPosition);
        while (true)
        {
            if (AmmoRemaining != 0) yield break;
            if (Gyro.UseGyro && !TiltedDown && UseTilt)
            {
                SetShown(ReloadTilt, true);
                SetAlpha(ReloadTilt, 0.5f);
                while (GetAlpha(ReloadTilt) > 0f && !TiltedDown)
                {
                    SetAlpha(ReloadTilt, GetAlpha(ReloadTilt) - 0.6f * Dt);
                    yield return null;
                }
            }
            SetShown(ReloadTilt, false);
            if (Gyro.UseGyro && !TiltedDown)
            {
                SetShown(ReloadHelp, false);
                yield return new WaitSeconds(0.5f);
                continue;
            }
            // A fade still running would overwrite the alpha set below.
            StopRoutine("FadeReloadHUD");
            SetAnchoredY(ReloadHelp, ReloadHelpReturnPosition);
            SetShown(ReloadHelp, true);
            SetAlpha(ReloadHelp, 0.5f);
            SetAlpha(ReloadButton, 0.5f);
            float scale = UiScale;
            // Takes about a second, from 0.5 at 0.5 per second; the button meanwhile drops from
            // 0.5 to about 0.2 unless it is being touched.
            while (GetAlpha(ReloadHelp) > 0f && TiltedDown)
            {
                float dt = Dt;
                if (ReloadHelp != null) SetAnchoredY(ReloadHelp, AnchoredY(ReloadHelp) - 70f * scale * dt);
                SetAlpha(ReloadHelp, GetAlpha(ReloadHelp) - 0.5f * dt);
                if (!ReloadTouch) SetAlpha(ReloadButton, GetAlpha(ReloadButton) - 0.3f * dt);
                yield return null;
            }
            SetShown(ReloadHelp, false);
            yield return new WaitSeconds(0.5f);
        }
    }

    /// <summary>The reset before every match (the "ResetVariables" notification of each load).</summary>
    public IEnumerator ResetVariables()
    {
        if (CurrentGun >= 0)
        {
            AmmoRemaining = HeldGun?.MaxAmmo ?? AmmoRemaining;
            ShowAmmo();
        }
        // Without tilt aiming TiltedDown has to be true, or the drag hint's loop would end before
        // its first frame.
        if (Gyro.UseGyro && UseTilt) SetAlpha(ReloadButton, 0f);
        else TiltedDown = true;

        for (int k = 0; k < BulletDecalArray.Count; k++)
        {
            var decal = BulletDecalArray[k];
            // A decal that is gone gets a new one in the same slot; the rest are parked out of
            // view and switched off for reuse.
            if (SceneObject.IsGone(decal))
            {
                if (BulletDecal == null) continue;
                decal = NewDecal();
                BulletDecalArray[k] = decal;
            }
            decal.Transform.SetParent(BulletDecalParent, true);
            decal.Transform.Position = new Vector3(0, -500, 0);
            decal.SetActive(false);
            RestoreDecalMaterial(decal);
        }

        if (GunLight != null) GunLightIntensity = GunLight.Intensity;

        GunLag = 0;
        WeaponReloadOffset = 0;
        GunShotBounce = 0.01f;
        IsReloading = ReloadButtonActive = ReloadTouch = false;
        ReloadPositionLastFrame = 0;
        if (ReloadButton == null || SceneObject.IsGone(ReloadButton.SceneObject)) ReloadButton = Menus.GetTexture("GunsReloadButton");
        ReloadButtonPosition = ReloadButton != null ? (int)AnchoredY(ReloadButton) : ReloadButtonReturnPosition;
        CrosshairDrift = 0;
        AllowFireReload = false;
        AllowOpponentFire = false;
        FiringOver = false;
        ScoringFlights = 0;
        SyncDesktopAiming();

        StartRoutine("ShowReloadHelp");
        // The yaw is read one frame later, so a turn made in between is counted.
        yield return null;
        GunLag = Transform.EulerAngles.Y;
    }
}
