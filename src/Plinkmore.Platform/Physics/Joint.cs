using System.Numerics;
using Plinkmore.Platform.Scene;

namespace Plinkmore.Platform.Physics;

/// <summary>
/// Ties the rigid body on this object to <see cref="ConnectedBody"/>, or to a fixed point in the
/// world when there is none. The base joint keeps the anchor points together and lets the bodies turn
/// freely about them (a ball joint); <see cref="HingeJoint"/> also keeps an axis. A joint breaks when
/// the force it needs exceeds <see cref="BreakForce"/>, when <see cref="Break"/> is called, or when
/// the connected body is destroyed; a broken joint holds nothing and stays broken. Destroying the
/// joint or its object removes it too.
/// </summary>
public abstract class Joint : Component, IWorldRegistered
{
    RigidBody? _connected;
    Vector3 _anchor, _connectedAnchor;
    bool _autoConfigure = true;
    float _breakForce = float.PositiveInfinity;

    public RigidBody? ConnectedBody
    {
        get => _connected;
        set
        {
            _connected = value;
            Configured = false;
            // The bodies' lists of joints are rebuilt with the structure.
            Sim?.StructureChanged();
        }
    }

    /// <summary>The anchor in this object's local space.</summary>
    public Vector3 Anchor { get => _anchor; set { _anchor = value; Configured = false; } }

    /// <summary>The anchor in the connected body's local space, or in world space without a connected body.</summary>
    public Vector3 ConnectedAnchor
    {
        get => _connectedAnchor;
        set { _connectedAnchor = value; _autoConfigure = false; Configured = false; }
    }

    /// <summary>When set, the connected anchor is taken where the anchor stands when the joint starts working.</summary>
    public bool AutoConfigureConnectedAnchor { get => _autoConfigure; set { _autoConfigure = value; Configured = false; } }

    /// <summary>The force in newtons beyond which the joint breaks.</summary>
    public float BreakForce { get => _breakForce; set => _breakForce = float.IsNaN(value) ? float.PositiveInfinity : Math.Max(0f, value); }

    /// <summary>Whether the two joined bodies still collide with each other.</summary>
    public bool EnableCollision { get; set; }

    public bool IsBroken { get; private set; }

    /// <summary>The force the joint applied in the last physics step.</summary>
    public Vector3 CurrentForce { get; internal set; }

    /// <summary>The body this joint moves (the one on its own object).</summary>
    public RigidBody? Body => Own;

    /// <summary>Breaks the joint now; the bodies come apart from the next physics step.</summary>
    public void Break()
    {
        if (IsBroken) return;
        IsBroken = true;
        CurrentForce = Vector3.Zero;
        Own?.WakeUp();
        if (_connected != null && !SceneObject.IsGone(_connected.SceneObject)) _connected.WakeUp();
    }

    internal void BreakFromForce(float force)
    {
        Break();
        SceneObject.Notify("OnJointBreak", force);
    }

    // ---- state kept by the physics world ----

    internal PhysicsWorld? Sim;
    internal int Index = -1;
    internal RigidBody? Own;
    internal bool Configured;
    /// <summary>Anchors in the frames of the two bodies (the second in world space without a body).</summary>
    internal Vector3 LocalA, LocalB;
    internal Vector3 AxisA, AxisB;
    internal Vector3 Impulse;
    internal Vector2 AngularImpulse;

    internal virtual bool HasAxis => false;
    internal virtual Vector3 LocalAxis => Vector3.UnitX;

    void IWorldRegistered.OnRegistered(World world)
    {
        Sim = null;
        Index = -1;
        Own = null;
        Configured = false;
        Impulse = Vector3.Zero;
        AngularImpulse = Vector2.Zero;
        IsBroken = false;
        PhysicsWorld.For(world).Add(this);
    }

    void IWorldRegistered.OnUnregistered(World world) => Sim?.Remove(this);
}

/// <summary>Holds the anchors together; the bodies turn freely about them (links of a chain).</summary>
public sealed class BallJoint : Joint
{
}

/// <summary>Holds the anchors together and lets the bodies turn only about <see cref="Axis"/> (in this object's local space).</summary>
public sealed class HingeJoint : Joint
{
    Vector3 _axis = Vector3.UnitX;

    public Vector3 Axis
    {
        get => _axis;
        set { _axis = value.LengthSquared() > 1e-12f ? Vector3.Normalize(value) : Vector3.UnitX; Configured = false; }
    }

    internal override bool HasAxis => true;
    internal override Vector3 LocalAxis => _axis;
}
