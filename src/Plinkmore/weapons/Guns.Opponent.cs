using System.Collections;
using System.Globalization;
using System.Numerics;
using Plinkmore.Platform;
using Plinkmore.Platform.Physics;
using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Routines;
using Plinkmore.Platform.Scene;

namespace Plinkmore;

// The opponent's shots: bullets that start at the opponent's booth and fly to the recorded point,
// from the replayed recording or from a live peer's "OpponentFire" message.
public partial class Guns
{
    /// <summary>Longest text that can still be three numbers; anything longer is not a shot.</summary>
    const int MaxShotTextLength = 256;

    /// <summary>One shot of the opponent at the point "x,y,z"; held back until the opponent may fire.</summary>
    public IEnumerator OpponentFire(string RayDestinationString)
    {
        // A shot that comes after the match's shooting time (a late message, a recording's closing
        // entry) is no part of the match; one held back by the countdown fires once it is over.
        while (!AllowOpponentFire)
        {
            if (FiringOver) yield break;
            yield return new WaitSeconds(1f);
        }
        if (FiringOver) yield break;

        if (!TryParsePoint(RayDestinationString, out var target))
        {
            Log.Warning("OpponentFire: dropped a shot that is not three numbers");
            yield break;
        }

        float now = World!.Time.TimeF;
        if (now - LastOpponentFire > 0.15f) OppGunSource?.Play();
        var flashes = OpponentMuzzleFlash;
        if (flashes != null && flashes.Count > 0 && !SceneObject.IsGone(flashes[0]?.SceneObject))
            RestartRoutine("OpponentMuzzleFlashAction");
        LastOpponentFire = now;

        var bullet = TakeBullet(OpponentBulletPosition, out var trail);
        CastRecordedShot(OpponentBulletPosition, target);
        StartRoutine(MoveBullet(bullet, trail, RayHit, false), nameof(MoveBullet));
        AdvanceBullet();
    }

    /// <summary>
    /// Reads "x,y,z" as written by the sending device: invariant culture, whatever this device's
    /// language. Anything else (missing parts, words, non-finite numbers) is not a point.
    /// </summary>
    public static bool TryParsePoint(string? text, out Vector3 point)
    {
        point = default;
        if (string.IsNullOrEmpty(text) || text.Length > MaxShotTextLength) return false;
        var span = text.AsSpan();
        Span<float> values = stackalloc float[3];
        for (int i = 0; i < 3; i++)
        {
            int comma = span.IndexOf(',');
            var part = comma < 0 ? span : span[..comma];
            if (!float.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v)) return false;
            values[i] = v;
            if (i < 2)
            {
                if (comma < 0) return false;
                span = span[(comma + 1)..];
            }
        }
        point = new Vector3(values[0], values[1], values[2]);
        return true;
    }

    /// <summary>The opponent's shot sound is the firing sound of gun <paramref name="Index"/>.</summary>
    public static void EquipOpponent(int Index)
    {
        if ((uint)Index >= (uint)AllGuns.Length)
        {
            Log.Warning($"EquipOpponent: there is no gun {Index}");
            return;
        }
        if (OppGunSource != null) OppGunSource.Clip = AllGuns[Index].Fire;
    }

    /// <summary>As <see cref="EquipOpponent(int)"/>, and shows the opponent's muzzle flashes on <paramref name="TheGun"/>.</summary>
    public static void EquipOpponent(int Index, SceneObject TheGun)
    {
        EquipOpponent(Index);
        OpponentGun = TheGun;
        OpponentMuzzleFlash = new List<Transform>();
        s_oppFlashRenderers.Clear();
        if (TheGun == null) return;
        var t = TheGun.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.Name != "MuzzleFlash") continue;
            OpponentMuzzleFlash.Add(child);
            s_oppFlashRenderers.Add(child.SceneObject.GetComponentInChildren<Renderer>(includeInactive: true));
        }
    }

    public IEnumerator OpponentMuzzleFlashAction()
    {
        var flashes = OpponentMuzzleFlash;
        if (flashes == null) yield break;
        var random = World!.CosmeticRandom;
        for (int i = 0; i < flashes.Count; i++)
        {
            if (SceneObject.IsGone(flashes[i].SceneObject)) continue;
            if (i < s_oppFlashRenderers.Count && s_oppFlashRenderers[i] != null) s_oppFlashRenderers[i]!.Enabled = true;
            flashes[i].Rotate(new Vector3(0, 0, random.Range(0, 360)));
            flashes[i].LocalScale = new Vector3(random.Range(1f, 2f) * 25f * SizeScale);
        }
        int counter = 0;
        while (true)
        {
            if (counter > 2)
            {
                for (int i = 0; i < s_oppFlashRenderers.Count; i++)
                    if (s_oppFlashRenderers[i] != null) s_oppFlashRenderers[i]!.Enabled = false;
                yield break;
            }
            counter++;
            for (int i = 0; i < flashes.Count; i++)
                if (!SceneObject.IsGone(flashes[i].SceneObject)) flashes[i].Rotate(new Vector3(0, 0, Dt * 100f));
            yield return null;
        }
    }
}
