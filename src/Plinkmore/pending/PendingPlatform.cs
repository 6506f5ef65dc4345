// Temporary stand-ins for engine types that other branches are building (rendering, physics,
// audio). They carry just enough state for the gallery code to compile and to run headless; this
// file goes as soon as the real types are in main.
using System.Numerics;
using Plinkmore.Platform.Scene;

namespace Plinkmore.Platform.Physics
{
    public abstract class Collider : Component { public bool IsTrigger; public float Friction = 0.6f, Bounciness; }
    public sealed class BoxCollider : Collider { public Vector3 Size = Vector3.One; public Vector3 Center; }
    public sealed class SphereCollider : Collider { public float Radius = 0.5f; public Vector3 Center; }
    public enum CapsuleDirection { X = 0, Y = 1, Z = 2 }
    public sealed class CapsuleCollider : Collider { public float Radius = 0.5f, Height = 2f; public Vector3 Center; public CapsuleDirection Direction = CapsuleDirection.Y; }
    public sealed class RigidBody : Component
    {
        public Vector3 Velocity, AngularVelocity;
        public bool IsKinematic, UseGravity = true;
        public float Mass = 1, Drag, AngularDrag = 0.05f;
    }
    public abstract class Joint : Component
    {
        public RigidBody? ConnectedBody;
        public Vector3 Anchor, ConnectedAnchor;
        public bool AutoConfigureConnectedAnchor = true, EnableCollision;
        public float BreakForce = float.PositiveInfinity;
    }
    public sealed class BallJoint : Joint { }
    public sealed class HingeJoint : Joint { public Vector3 Axis = Vector3.UnitX; }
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
