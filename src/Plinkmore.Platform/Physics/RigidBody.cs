using System.Numerics;
using Plinkmore.Platform.Scene;

namespace Plinkmore.Platform.Physics;

/// <summary>How a force given to <see cref="RigidBody.AddForce"/> changes the motion.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons, applied over the next physics step (mass matters).</summary>
    Force,
    /// <summary>A continuous acceleration, applied over the next physics step (mass ignored).</summary>
    Acceleration,
    /// <summary>An instant change of momentum (mass matters).</summary>
    Impulse,
    /// <summary>An instant change of velocity (mass ignored).</summary>
    VelocityChange,
}

/// <summary>
/// Puts an object under the physics simulation: gravity, drag, contacts with colliders, joints. The
/// body's shape is every collider on its object and below it (down to the next body); mass is spread
/// over them by volume. After every physics step the body's pose is written back to its transform;
/// moving the transform from game code moves the body there (a teleport). A kinematic body is not
/// moved by the simulation at all, but other bodies collide with it. A body takes part while its
/// object is active; its component flag <see cref="Component.Enabled"/> is not consulted.
/// </summary>
public sealed class RigidBody : Component, IWorldRegistered
{
    float _mass = 1f, _drag, _angularDrag = 0.05f, _maxAngularVelocity = 50f;
    bool _useGravity = true, _isKinematic;

    public float Mass
    {
        get => _mass;
        set { _mass = value > 1e-6f && float.IsFinite(value) ? value : 1e-6f; MassDirty = true; }
    }

    /// <summary>Linear velocity of the centre of mass, world units per second. Setting it wakes the body.</summary>
    public Vector3 Velocity
    {
        get => V;
        set { V = Finite(value); WakeUp(); }
    }

    /// <summary>Angular velocity in radians per second about world axes. Setting it wakes the body.</summary>
    public Vector3 AngularVelocity
    {
        get => W;
        set { W = Finite(value); WakeUp(); }
    }

    public bool UseGravity { get => _useGravity; set { _useGravity = value; WakeUp(); } }

    /// <summary>Linear drag: the velocity shrinks by the factor 1 / (1 + drag × step) each step.</summary>
    public float Drag { get => _drag; set => _drag = Math.Max(0f, value); }

    public float AngularDrag { get => _angularDrag; set => _angularDrag = Math.Max(0f, value); }

    /// <summary>Spin is clamped to this many radians per second.</summary>
    public float MaxAngularVelocity { get => _maxAngularVelocity; set => _maxAngularVelocity = Math.Max(0f, value); }

    /// <summary>A kinematic body stays where its transform puts it; dynamic bodies still collide with it.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            WakeUp();
        }
    }

    /// <summary>True while the body rests and the simulation skips it; any push, velocity or teleport wakes it.</summary>
    public bool IsSleeping => Sleeping;

    public void Sleep()
    {
        Sleeping = true;
        SleepTimer = 0;
        SpeedSquared = 0;
        V = W = Vector3.Zero;
    }

    public void WakeUp()
    {
        Sleeping = false;
        SleepTimer = 0;
        SpeedSquared = float.PositiveInfinity;
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            Sim?.EnsureBody(this);
            return Sim != null ? ComWorld : Transform.Position;
        }
    }

    /// <summary>The velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => V + Vector3.Cross(W, worldPoint - WorldCenterOfMass);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        force = Finite(force);
        switch (mode)
        {
            case ForceMode.Force: Force += force; break;
            case ForceMode.Acceleration: Accel += force; break;
            case ForceMode.Impulse: V += force / _mass; break;
            default: V += force; break;
        }
        WakeUp();
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        torque = Finite(torque);
        Sim?.EnsureBody(this);
        switch (mode)
        {
            case ForceMode.Force: Torque += torque; break;
            case ForceMode.Acceleration: AngAccel += torque; break;
            case ForceMode.Impulse: W += InvInertiaWorld.Mul(torque); break;
            default: W += torque; break;
        }
        WakeUp();
    }

    /// <summary>A force at a world point: it pushes the centre of mass and turns the body about it.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        force = Finite(force);
        var r = position - WorldCenterOfMass;
        var torque = Vector3.Cross(r, force);
        AddForce(force, mode);
        switch (mode)
        {
            case ForceMode.Force:
            case ForceMode.Impulse:
                AddTorque(torque, mode);
                break;
            default:
                // Mass-independent modes: spin as a unit-mass push would, scaled back by the mass.
                AddTorque(torque * _mass, mode == ForceMode.VelocityChange ? ForceMode.Impulse : ForceMode.Force);
                break;
        }
    }

    /// <summary>
    /// A blast at <paramref name="position"/>: bodies within <paramref name="radius"/> are pushed away
    /// from it, with a strength falling linearly to zero at the radius. The push acts at the centre of
    /// mass; <paramref name="upwardsModifier"/> moves the blast that far below its position, so bodies
    /// are thrown up as well as away.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var com = WorldCenterOfMass;
        var dir = com - position;
        float dist = dir.Length();
        if (radius > 0 && dist > radius) return;
        var from = position - new Vector3(0, upwardsModifier, 0);
        var push = com - from;
        float len = push.Length();
        push = len > 1e-6f ? push / len : Vector3.UnitY;
        float falloff = radius > 0 ? 1f - dist / radius : 1f;
        AddForce(push * (force * falloff), mode);
    }

    static Vector3 Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v : Vector3.Zero;

    // ---- state kept by the physics world ----

    internal PhysicsWorld? Sim;
    internal int Index = -1;
    internal Vector3 V, W, Force, Torque, Accel, AngAccel;
    internal bool Sleeping;
    internal float SleepTimer;
    /// <summary>Squared linear plus angular speed at the end of the last step it was simulated.</summary>
    internal float SpeedSquared = float.PositiveInfinity;
    internal bool MassDirty = true;
    internal bool PoseKnown;
    /// <summary>The transform's pose stamp right after the physics world last wrote it.</summary>
    internal long WrittenStamp = -1;
    internal Vector3 Pos, Displacement;
    internal Quaternion Rot = Quaternion.Identity;
    internal Mat3 RotM = Mat3.Identity;
    internal Vector3 Com, ComWorld;
    internal float InvMass;
    internal Mat3 InvInertiaLocal, InvInertiaWorld;
    internal List<Collider> Colliders = new();
    internal List<Joint> Joints = new();
    /// <summary>Set for the bodies simulated in the current step (awake, dynamic, active).</summary>
    internal bool Simulated;
    internal int AwakeOrder;
    /// <summary>Scratch of the position pass: the group of joined bodies this body heads, or -1.</summary>
    internal int IslandGroup = -1;

    void IWorldRegistered.OnRegistered(World world)
    {
        Sim = null;
        Index = -1;
        Colliders = new List<Collider>();
        Joints = new List<Joint>();
        MassDirty = true;
        PoseKnown = false;
        WrittenStamp = -1;
        Simulated = false;
        PhysicsWorld.For(world).Add(this);
    }

    void IWorldRegistered.OnUnregistered(World world) => Sim?.Remove(this);
}
