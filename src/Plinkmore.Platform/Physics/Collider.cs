using System.Numerics;
using Plinkmore.Platform.Scene;

namespace Plinkmore.Platform.Physics;

/// <summary>
/// A solid shape on a scene object, hit by ray casts and, unless it is a trigger, touched by rigid
/// bodies. The shape follows its object's position, rotation and lossy scale; a collider on an
/// object with a <see cref="RigidBody"/> (or below one, with no nearer body) moves with that body,
/// otherwise it is static. Layers are the owning object's <see cref="SceneObject.Layer"/>.
/// A disabled collider, or one on an inactive object, is neither hit nor touched.
/// </summary>
public abstract class Collider : Component, IWorldRegistered
{
    bool _isTrigger;
    float _friction = 0.6f, _bounciness;

    /// <summary>Ray casts see a trigger (<see cref="Physics.QueriesHitTriggers"/>), bodies pass through it.</summary>
    public bool IsTrigger { get => _isTrigger; set => _isTrigger = value; }

    /// <summary>Friction coefficient; a contact uses the square root of the product of both colliders'.</summary>
    public float Friction { get => _friction; set => _friction = Math.Max(0f, value); }

    /// <summary>Restitution 0 (no bounce) to 1; a contact uses the larger of both colliders'.</summary>
    public float Bounciness { get => _bounciness; set => _bounciness = Math.Clamp(value, 0f, 1f); }

    /// <summary>The owning object's collision layer.</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public RigidBody? AttachedRigidBody
    {
        get
        {
            Sim?.EnsureStructure();
            return Body;
        }
    }

    /// <summary>World bounds of the shape as it stands now.</summary>
    public Bounds Bounds
    {
        get
        {
            if (Sim != null && Sim.SyncCollider(this)) return new Bounds((Min + Max) * 0.5f, Max - Min);
            var s = ShapeInWorld();
            s.Bounds(out var min, out var max);
            return new Bounds((min + max) * 0.5f, max - min);
        }
    }

    /// <summary>Casts a ray against this collider alone (enabled or not).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 0) || !(maxDistance >= 0)) return false;
        var dir = direction / len;
        if (!(Sim != null && Sim.SyncCollider(this))) Shape = ShapeInWorld();
        if (!RayTests.Shape(Shape, origin, dir, maxDistance, out var t, out var n)) return false;
        hit = new RaycastHit { Point = origin + dir * t, Normal = n, Distance = t, Collider = this };
        return true;
    }

    /// <summary>Marks the shape for a refresh after a change of its own settings.</summary>
    protected void ShapeChanged() => ShapeDirty = true;

    /// <summary>The shape in world space for a pose and lossy scale of the owning transform.</summary>
    internal abstract WorldShape MakeShape(Vector3 position, Quaternion rotation, Vector3 lossyScale, Matrix4x4 localToWorld);

    internal WorldShape ShapeInWorld()
    {
        var t = Transform;
        return MakeShape(t.Position, t.Rotation, t.LossyScale, t.LocalToWorld);
    }

    // ---- state kept by the physics world (reset whenever the collider joins a world) ----

    internal PhysicsWorld? Sim;
    internal int Id;
    internal int Index = -1;
    internal int Proxy = -1;
    internal RigidBody? Body;
    /// <summary>The shape in world space, current as of the last sync.</summary>
    internal WorldShape Shape;
    /// <summary>For a body's collider, the shape in the body's frame (origin and rotation of its transform).</summary>
    internal WorldShape LocalShape;
    internal Vector3 Min, Max;
    internal long SyncedStamp = -1;
    internal bool ShapeDirty = true;

    void IWorldRegistered.OnRegistered(World world)
    {
        Sim = null;
        Index = -1;
        Proxy = -1;
        Body = null;
        SyncedStamp = -1;
        ShapeDirty = true;
        PhysicsWorld.For(world).Add(this);
    }

    void IWorldRegistered.OnUnregistered(World world) => Sim?.Remove(this);
}

/// <summary>An oriented box of <see cref="Size"/> around <see cref="Center"/>, both in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _center, _size = Vector3.One;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public Vector3 Size { get => _size; set { _size = Vector3.Abs(value); ShapeChanged(); } }

    internal override WorldShape MakeShape(Vector3 position, Quaternion rotation, Vector3 lossyScale, Matrix4x4 localToWorld)
    {
        var m = Mat3.FromQuaternion(rotation);
        return new WorldShape
        {
            Kind = ShapeKind.Box,
            Center = Vector3.Transform(_center, localToWorld),
            AxisX = m.Col0, AxisY = m.Col1, AxisZ = m.Col2,
            Half = Vector3.Max(Vector3.Abs(_size * lossyScale) * 0.5f, new Vector3(1e-4f)),
        };
    }
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/>; the radius grows with the largest axis of the scale.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = Math.Max(0f, value); ShapeChanged(); } }

    internal override WorldShape MakeShape(Vector3 position, Quaternion rotation, Vector3 lossyScale, Matrix4x4 localToWorld)
    {
        var s = Vector3.Abs(lossyScale);
        var m = Mat3.FromQuaternion(rotation);
        return new WorldShape
        {
            Kind = ShapeKind.Sphere,
            Center = Vector3.Transform(_center, localToWorld),
            AxisX = m.Col0, AxisY = m.Col1, AxisZ = m.Col2,
            Radius = Math.Max(_radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), 1e-4f),
        };
    }
}

/// <summary>The local axis a capsule's length runs along.</summary>
public enum CapsuleDirection { X = 0, Y = 1, Z = 2 }

/// <summary>
/// A capsule of <see cref="Radius"/> whose total length, caps included, is <see cref="Height"/> along
/// <see cref="Direction"/>. The height scales with that axis of the scale, the radius with the larger of the other two.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f, _height = 2f;
    CapsuleDirection _direction = CapsuleDirection.Y;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = Math.Max(0f, value); ShapeChanged(); } }
    public float Height { get => _height; set { _height = Math.Max(0f, value); ShapeChanged(); } }
    public CapsuleDirection Direction { get => _direction; set { _direction = value; ShapeChanged(); } }

    internal override WorldShape MakeShape(Vector3 position, Quaternion rotation, Vector3 lossyScale, Matrix4x4 localToWorld)
    {
        var s = Vector3.Abs(lossyScale);
        var m = Mat3.FromQuaternion(rotation);
        float along, across;
        Vector3 dir;
        switch (_direction)
        {
            case CapsuleDirection.X: along = s.X; across = MathF.Max(s.Y, s.Z); dir = m.Col0; break;
            case CapsuleDirection.Z: along = s.Z; across = MathF.Max(s.X, s.Y); dir = m.Col2; break;
            default: along = s.Y; across = MathF.Max(s.X, s.Z); dir = m.Col1; break;
        }
        float r = Math.Max(_radius * across, 1e-4f);
        float h = _height * along;
        return new WorldShape
        {
            Kind = ShapeKind.Capsule,
            Center = Vector3.Transform(_center, localToWorld),
            AxisX = m.Col0, AxisY = m.Col1, AxisZ = m.Col2,
            Radius = r,
            HalfSegment = MathF.Max(0f, h * 0.5f - r),
            Dir = dir,
        };
    }
}
