using System.Numerics;
using Plinkmore.Platform.Scene;

namespace Plinkmore.Platform.Physics;

/// <summary>What a ray cast hit: the point, the surface normal there, the distance along the ray and the collider (none when nothing was hit).</summary>
public struct RaycastHit
{
    public Vector3 Point { get; set; }
    public Vector3 Normal { get; set; }
    public float Distance { get; set; }
    public Collider? Collider { get; set; }

    public readonly SceneObject? SceneObject => Collider?.SceneObject;
    public readonly Transform? Transform => Collider?.Transform;
    /// <summary>The body the hit collider moves with, if any.</summary>
    public readonly RigidBody? RigidBody => Collider?.AttachedRigidBody;

    public override readonly string ToString() =>
        Collider == null ? "no hit" : $"hit {Collider.Name} at {Point} (normal {Normal}, distance {Distance})";
}

/// <summary>A ray: an origin and a unit direction.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
    public override string ToString() => $"Ray({Origin} -> {Direction})";
}
