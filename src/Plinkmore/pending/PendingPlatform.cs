// Temporary stand-ins for engine types that other branches are building (rendering, physics,
// audio). They carry just enough state for the gallery code to compile and to run headless; this
// file goes as soon as the real types are in main.
using System.Numerics;
using Plinkmore.Platform.Scene;

namespace Plinkmore.Platform.Rendering
{
    public sealed class Material
    {
        public string Name = "";
        public Color Color = Color.White;
        public Picture? MainTexture;
        public Vector2 MainTextureOffset;
        public Vector2 MainTextureScale = Vector2.One;
        public Color Emission = Color.Black;
        readonly Dictionary<string, Color> _colors = new();
        public Material() { }
        public Material(Material other) { Name = other.Name; Color = other.Color; MainTexture = other.MainTexture; MainTextureOffset = other.MainTextureOffset; MainTextureScale = other.MainTextureScale; Emission = other.Emission; }
        public void SetColor(string name, Color c) { if (name == "_Color") Color = c; else _colors[name] = c; }
        public Color GetColor(string name) => name == "_Color" ? Color : _colors.TryGetValue(name, out var c) ? c : Color.White;
    }

    public sealed class Mesh { public string Name = ""; }

    public class MeshRenderer : Component
    {
        public Mesh? Mesh;
        public Material? Material;
        public Material[] Materials = Array.Empty<Material>();
    }

    public sealed class Light : Component { public Color Color = Color.White; public float Intensity = 1; public float Range = 10; }
    public sealed class Flare : Component { public Color Color = Color.White; public float Size = 1; }
}

namespace Plinkmore.Platform.Physics
{
    public abstract class Collider : Component { }
    public sealed class BoxCollider : Collider { public Vector3 Size = Vector3.One; public Vector3 Center; }
    public sealed class SphereCollider : Collider { public float Radius = 0.5f; public Vector3 Center; }
    public sealed class RigidBody : Component
    {
        public Vector3 Velocity, AngularVelocity;
        public bool IsKinematic;
        public float Mass = 1;
    }
}

namespace Plinkmore.Platform.Audio
{
    public sealed class AudioClip { public string Name = ""; public float Length; }
    public sealed class AudioSource : Component
    {
        public AudioClip? Clip;
        public float Volume = 1, Pitch = 1;
        public bool Loop, IsPlaying;
        public int OneShots;
        public void PlayOneShot(AudioClip? clip, float volumeScale = 1) { if (clip != null) OneShots++; }
        public void Play() => IsPlaying = true;
        public void Stop() => IsPlaying = false;
    }
}
