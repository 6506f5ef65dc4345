using System.Collections;
using System.Numerics;
using Plinkmore.Platform.Physics;
using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Audio;

namespace Plinkmore;

// A bullet's flight to the point its ray hit, and what happens there: the hole, the spark, the
// impact sound and the "GunsHit" report. Shared by the player's and the opponent's shots.
public partial class Guns
{
    // Which flight owns each pooled bullet: with more than the pool in the air a bullet is taken over
    // by the newer shot, and the older flight then stops moving it (its hit is still reported).
    int[] _bulletOwner = Array.Empty<int>();
    int _flightCounter;
    // Bumped whenever a pooled decal is taken, so a fade never hides the hole of a later shot.
    int[] _decalUse = Array.Empty<int>();

    int ClaimBullet(int slot)
    {
        if (_bulletOwner.Length != Bullets.Length) _bulletOwner = new int[Bullets.Length];
        int token = ++_flightCounter;
        if ((uint)slot < (uint)_bulletOwner.Length) _bulletOwner[slot] = token;
        return token;
    }

    bool OwnsBullet(int slot, int token) => (uint)slot < (uint)_bulletOwner.Length && _bulletOwner[slot] == token;

    /// <summary>
    /// Flies a bullet from where it stands to the hit point at <see cref="BulletSpeed"/>, then lands it.
    /// The hit is the ray cast made when the shot was fired: what moved since does not change it.
    /// </summary>
    public IEnumerator MoveBullet(SceneObject? bullet, TrailRenderer? trail, RaycastHit hit, bool WasYou)
    {
        int slot = bullet != null ? Array.IndexOf(Bullets, bullet) : -1;
        int token = ClaimBullet(slot);

        var destination = hit.Point;
        var start = bullet != null ? bullet.Transform.Position : (WasYou ? Transform.Position : OpponentBulletPosition);
        // The flight is timed from the shooter's standing point (where the ray was cast from), not
        // from the muzzle the trail is drawn from: the player's bullet and its replay on another
        // device, which starts at the same standing point, then land in the same frame, and the
        // hit pushes its target from the same place. A recording replays true to the frame.
        var shooter = WasYou ? Transform.Position : OpponentBulletPosition;
        float distance = Vector3.Distance(shooter, destination);
        if (distance < 1e-4f) distance = 1e-4f;

        int decalIndex = PlaceDecal(hit, destination, out string tag, out int layer, out Vector3 localHit);
        // A bullet that can hit something counts until it lands: the match's result waits for it.
        bool counted = hit.Collider != null;
        if (counted) ScoringFlights++;
        float i = 0f;
        if (bullet != null) bullet.Transform.Position = start;
        yield return null;

        while (true)
        {
            i += BulletSpeed * Dt / distance;
            if (!(i < 1f)) break;
            if (bullet != null && OwnsBullet(slot, token)) bullet.Transform.Position = start + (destination - start) * i;
            yield return null;
        }

        // Arrival.
        var decal = (uint)decalIndex < (uint)BulletDecalArray.Count ? BulletDecalArray[decalIndex] : null;
        bool hitSomething = hit.Collider != null;
        if (!SceneObject.IsGone(decal))
        {
            decal!.SetActive(true);
            if (LayersToHideDecal.Contains(layer)) decal.SetActive(false);
        }

        if (GraphicsQuality >= MinQualityForSpark && (WasYou || ShowOpponentImpactParticles)) ShowSpark(destination, hit.Normal);

        PlayImpactSound(hitSomething ? tag : "", destination);

        if (!SceneObject.IsGone(decal))
        {
            if (hitSomething)
            {
                decal!.Transform.Rotate(new Vector3(-90f, 0f, 0f));
                decal.Transform.Rotate(new Vector3(0f, 0f, World!.CosmeticRandom.Range(0, 360)));
            }
            else if (FadeDecalOnNull) StartRoutine(FadeDecal(decal!, decalIndex), nameof(FadeDecal));
        }

        if (counted && ScoringFlights > 0) ScoringFlights--;
        SceneObject.Notify("GunsHit", new BulletInfo(WasYou, hit, shooter, localHit), required: true);

        if (trail != null && OwnsBullet(slot, token)) trail.Time = 0f;
        yield return null;
        if (bullet != null && OwnsBullet(slot, token)) bullet.SetActive(false);
    }

    /// <summary>Moves the next pooled decal onto the hit; returns its index.</summary>
    int PlaceDecal(in RaycastHit hit, Vector3 destination, out string tag, out int layer, out Vector3 localHit)
    {
        tag = "";
        layer = 0;
        localHit = Vector3.Zero;
        var collider = hit.Collider;
        int index = -1;
        SceneObject? decal = null;
        if (BulletDecalArray.Count > 0)
        {
            if (CurrentBulletDecal >= BulletDecalArray.Count) CurrentBulletDecal = 0;
            index = CurrentBulletDecal;
            decal = BulletDecalArray[index];
            // A hole that rode along on a target is gone with it; the pool gets a new one.
            if (SceneObject.IsGone(decal) && BulletDecal != null && World != null)
            {
                decal = NewDecal();
                BulletDecalArray[index] = decal;
            }
            if (SceneObject.IsGone(decal)) decal = null;
            if (_decalUse.Length != BulletDecalArray.Count) Array.Resize(ref _decalUse, BulletDecalArray.Count);
            _decalUse[index]++;
        }

        if (decal != null)
        {
            var t = decal.Transform;
            decal.SetActive(false);
            t.SetParent(null);
            t.Position = destination + hit.Normal * 0.01f;
            if (collider != null) t.Rotation = FromToRotation(Vector3.UnitY, hit.Normal);
            else t.LookAt(Transform.Position);
        }

        if (collider != null)
        {
            var hitObject = collider.SceneObject;
            tag = hitObject.Tag;
            layer = hitObject.Layer;
            localHit = hit.Point - hitObject.Transform.Position;
            if (LayersToDestroyCollider.Contains(layer)) collider.Enabled = false;
            if (decal != null && LayersToAttachDecal.Contains(layer)) decal.Transform.SetParent(hitObject.Transform, true);
        }

        if (index >= 0)
        {
            CurrentBulletDecal++;
            if (CurrentBulletDecal >= BulletDecalLength) CurrentBulletDecal = 0;
        }
        return index;
    }

    int BulletDecalLength => Math.Max(1, Math.Min(BulletDecalArrayLength, BulletDecalArray.Count));

    /// <summary>The rotation that turns <paramref name="from"/> onto <paramref name="to"/>.</summary>
    internal static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        if (to.LengthSquared() < 1e-12f) return Quaternion.Identity;
        from = Vector3.Normalize(from);
        to = Vector3.Normalize(to);
        float d = Vector3.Dot(from, to);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitZ, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }

    void ShowSpark(Vector3 destination, Vector3 normal)
    {
        if (Sparks.Length == 0) return;
        if (CurrentSpark >= Sparks.Length) CurrentSpark = 0;
        var spark = Sparks[CurrentSpark];
        var effect = _sparkEffects[CurrentSpark];
        CurrentSpark++;
        if (CurrentSpark >= SparkCount || CurrentSpark >= Sparks.Length) CurrentSpark = 0;
        if (SceneObject.IsGone(spark)) return;
        spark.SetActive(false);
        spark.Transform.Position = destination + normal * 0.01f;
        var facing = normal.LengthSquared() > 1e-12f ? normal : Transform.Position - destination;
        if (facing.LengthSquared() > 1e-12f) spark.Transform.Rotation = Euler.LookRotation(facing, MathF.Abs(facing.Y) > 0.99f * facing.Length() ? Vector3.UnitZ : Vector3.UnitY);
        spark.SetActive(true);
        effect?.Restart();
    }

    void PlayImpactSound(string tag, Vector3 destination)
    {
        List<AudioClip> clips;
        float k;
        switch (tag)
        {
            case "Glass": clips = GlassSounds; k = 60f; break;
            case "Wood": clips = WoodSounds; k = 20f; break;
            case "Metal": clips = MetalSounds; k = 40f; break;
            case "SmallMetal": clips = SmallMetalSounds; k = 110f; break;
            case "Body": clips = HitSounds; k = 80f; break;
            case "Splat": clips = SplatSounds; k = 40f; break;
            case "Sand": clips = SandSounds; k = 60f; break;
            default: clips = WallSounds; k = 40f; break;
        }
        if (clips.Count == 0) return;
        var clip = clips[World!.CosmeticRandom.Range(0, clips.Count)];
        var c = Transform.Position;
        PlayAtPoint(clip, c + (c - destination) / k, ImpactVolume);
    }

    // Impacts play from a few pooled sources placed where each is heard, so a shot makes no objects.
    public const int ImpactSourceCount = 8;
    AudioSource?[] _impactSources = Array.Empty<AudioSource?>();
    int _currentImpactSource;

    void PlayAtPoint(AudioClip clip, Vector3 point, float volume)
    {
        if (_impactSources.Length == 0 || BulletDecalParent == null) return;
        var source = _impactSources[_currentImpactSource];
        _currentImpactSource = (_currentImpactSource + 1) % _impactSources.Length;
        if (source == null || SceneObject.IsGone(source.SceneObject)) return;
        source.Transform.Position = point;
        source.Volume = volume;
        source.Clip = clip;
        source.Play();
    }

    void CreateImpactSources()
    {
        _impactSources = new AudioSource?[ImpactSourceCount];
        for (int i = 0; i < _impactSources.Length; i++)
        {
            var o = new SceneObject("Impact sound", BulletDecalParent?.SceneObject);
            var source = o.AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            source.SpatialBlend = 1f;
            _impactSources[i] = source;
        }
    }

    /// <summary>Fades a hole that hit nothing and puts it away (about half a second).</summary>
    IEnumerator FadeDecal(SceneObject decal, int index)
    {
        int use = (uint)index < (uint)_decalUse.Length ? _decalUse[index] : 0;
        var renderer = decal.GetComponentInChildren<Renderer>(includeInactive: true);
        float t = 1f;
        while (t > 0f)
        {
            // A later shot took this hole: leave it to that shot, with the shared material back.
            if ((uint)index < (uint)_decalUse.Length && _decalUse[index] != use) break;
            t -= 2f * Dt;
            if (renderer != null) renderer.Material.Alpha = t;
            yield return null;
        }
        bool reused = (uint)index < (uint)_decalUse.Length && _decalUse[index] != use;
        if (!SceneObject.IsGone(decal)) RestoreDecalMaterial(decal);
        if (!reused && !SceneObject.IsGone(decal)) decal.SetActive(false);
    }
}
