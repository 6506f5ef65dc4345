using System.Numerics;
using Plinkmore.Platform.Physics;
using Plinkmore.Platform.Scene;

namespace Plinkmore;

// The few physics operations the target routines need, kept together.
public partial class Game
{
    /// <summary>Zero a body's velocity and spin (a pooled bar about to drop again).</summary>
    static void StopBody(SceneObject obj)
    {
        var body = obj.GetComponent<RigidBody>();
        if (body == null) return;
        body.IsKinematic = false;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }

    /// <summary>A settled piece: it stops moving and stops colliding.</summary>
    static void FreezeBody(SceneObject obj)
    {
        var body = obj.GetComponent<RigidBody>();
        if (body != null) body.IsKinematic = true;
        SetColliders(obj, false);
    }

    static void SetColliders(SceneObject obj, bool enabled)
    {
        foreach (var c in obj.Components)
            if (c is Collider col) col.Enabled = enabled;
    }
}
