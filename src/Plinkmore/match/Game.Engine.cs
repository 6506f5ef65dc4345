using System.Numerics;
using Plinkmore.Platform;
using Plinkmore.Platform.Scene;
using AudioClip = Plinkmore.Platform.Audio.AudioClip;
using AudioSource = Plinkmore.Platform.Audio.AudioSource;
using Camera = Plinkmore.Platform.Rendering.Camera;
using Flare = Plinkmore.Platform.Rendering.Flare;
using Material = Plinkmore.Platform.Rendering.Material;
using MeshRenderer = Plinkmore.Platform.Rendering.MeshRenderer;
using Rigidbody = Plinkmore.Platform.Physics.RigidBody;
using Shader = Plinkmore.Platform.Rendering.Shader;

namespace Plinkmore;

// Every touch of sound, surfaces, bodies and the camera that the match code makes, in one place,
// so the engine's audio, rendering and physics types plug in here and nowhere else.
public partial class Game
{
    /// <summary>The shader found by name on the first frame for the held gun.</summary>
    public static Shader? DiffuseShader;

    // ---- sound ----

    static void PlayClip(AudioSource? source, AudioClip? clip, float volume, float pitch = 1f)
    {
        if (source == null || clip == null) return;
        source.Pitch = pitch;
        source.PlayOneShot(clip, volume);
    }

    static void PlaySource(AudioSource? source)
    {
        if (source != null) source.Play();
    }

    static void StopSource(AudioSource? source)
    {
        if (source != null) source.Stop();
    }

    /// <summary>Restarts a source from its beginning.</summary>
    static void RestartSource(AudioSource? source)
    {
        if (source == null) return;
        // Play starts the clip from its beginning.
        source.Stop();
        source.Play();
    }

    static void SetVolume(AudioSource? source, float volume)
    {
        if (source != null) source.Volume = volume;
    }

    // ---- surfaces ----

    static Material? MaterialOf(SceneObject? obj) => obj?.GetComponent<MeshRenderer>()?.SharedMaterial;

    static void SetMaterial(SceneObject? obj, Material? material)
    {
        var r = obj?.GetComponent<MeshRenderer>();
        if (r != null && material != null) r.SharedMaterial = material;
    }

    static Color MaterialColor(Material? m) => m?.Color ?? Color.White;

    static void SetMaterialColor(Material? m, Color c)
    {
        if (m != null) m.Color = c;
    }

    static void SetMainTextureFrom(Material? target, Material? source)
    {
        if (target != null && source != null) target.MainTexture = source.MainTexture;
    }

    static void SetShader(Material? m, Shader? shader)
    {
        if (m != null && shader != null) m.Shader = shader;
    }

    static Shader? FindShader(string name) => Shader.Find(name);

    /// <summary>Copies the baked-light lookup of one renderer to another, when both have one.</summary>
    static void CopyLightmap(SceneObject target, SceneObject original)
    {
        var from = original.GetComponent<MeshRenderer>();
        var to = target.GetComponent<MeshRenderer>();
        if (from == null || to == null) return;
        to.LightmapIndex = from.LightmapIndex;
        to.LightmapScaleOffset = from.LightmapScaleOffset;
    }

    static void SetFlareColor(SceneObject? obj, Color c)
    {
        var flare = obj?.GetComponent<Flare>();
        if (flare != null) flare.Color = c;
    }

    void SetCameraSky(bool sky)
    {
        var cam = SceneObject.GetComponent<Camera>();
        if (cam != null) cam.ClearMode = sky ? Plinkmore.Platform.Rendering.CameraClearMode.Sky : Plinkmore.Platform.Rendering.CameraClearMode.DepthOnly;
    }

    // ---- bodies ----

    static Rigidbody? BodyOf(SceneObject? obj) => obj?.GetComponent<Rigidbody>();

    static Vector3 VelocityOf(SceneObject? obj) => BodyOf(obj)?.Velocity ?? Vector3.Zero;

    static void SetVelocity(SceneObject? obj, Vector3 v)
    {
        var b = BodyOf(obj);
        if (b != null) b.Velocity = v;
    }

    static void SetAngularVelocity(SceneObject? obj, Vector3 w)
    {
        var b = BodyOf(obj);
        if (b != null) b.AngularVelocity = w;
    }

    // ---- hits ----

    /// <summary>The object whose collider the bullet hit, or null.</summary>
    static SceneObject? HitObjectOf(in Guns.BulletInfo bullet) => bullet.RayHit.Collider?.SceneObject;

    static Vector3 HitPointOf(in Guns.BulletInfo bullet) => bullet.RayHit.Point;
}
