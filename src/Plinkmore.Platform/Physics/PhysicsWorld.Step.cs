using System.Numerics;
using System.Runtime.CompilerServices;
using Plinkmore.Platform.Scene;

namespace Plinkmore.Platform.Physics;

/// <summary>
/// Holds the points inside the manifold itself, so a contact pair needs no array of its own.
/// AddManifold caps the count at the same four.
/// </summary>
[InlineArray(4)]
internal struct ContactPoints4 { ContactPoint _e; }

/// <summary>
/// One touching point with its three solver rows worked out in advance, so that the iterations need
/// only dot products and no inertia multiplications.
/// </summary>
internal struct ContactPoint
{
    public Vector3 Position;
    /// <summary>The point in the frame of the first collider's body (world for a static collider): matches it with last step's point.</summary>
    public Vector3 LocalA;
    /// <summary>
    /// Positive for a gap, negative for an overlap; the sign picks the branch for Target in
    /// PrepareContacts.
    /// </summary>
    public float Separation;
    // Angular parts of the three rows (normal, two tangents): r × axis, and the inverse inertia applied to it.
    public Vector3 RnA, RnB, InA, InB;
    public Vector3 R1A, R1B, I1A, I1B;
    public Vector3 R2A, R2B, I2A, I2B;
    /// <summary>
    /// Effective masses: the impulse that changes the relative speed along a row by one. Zero
    /// switches the row off.
    /// </summary>
    public float MassN, MassT1, MassT2;
    /// <summary>
    /// The relative speed along the normal that the solver aims for: negative lets the bodies
    /// approach, positive drives them apart.
    /// </summary>
    public float Target;
    /// <summary>
    /// Impulses summed over the whole step, not single corrections. Pn stays at zero or above,
    /// because a contact can push but not pull.
    /// </summary>
    public float Pn, Pt1, Pt2;
    /// <summary>Last step's friction impulse as a vector, carried across a change of tangents.</summary>
    public Vector3 Friction;
}

internal struct Manifold
{
    /// <summary>
    /// A is the collider with the lower Id, whichever body found the pair.
    /// </summary>
    public Collider A, B;
    /// <summary>The bodies as the solver sees them: the real body when simulated this step, else the immovable ground.</summary>
    public RigidBody SA, SB;
    /// <summary>
    /// Impulses along the normal are added to SB and taken from SA, so it points from A towards B.
    /// T1 and T2 complete a right-angled frame for friction.
    /// </summary>
    public Vector3 Normal, T1, T2;
    public float Friction, Restitution;
    public int Count;
    public ContactPoints4 Points;
    /// <summary>Rolling resistance for point contacts (balls, capsules): the angular impulse so far and its mass.</summary>
    public bool Rolls;
    public Vector3 RollImpulse;
    public Mat3 RollMass;
}

/// <summary>
/// A joint takes one row that holds its anchors together (RA, RB, Mass) and, if it has an axis, a
/// second with Angular set that uses only J1 to Bias2.
/// </summary>
internal struct JointRow
{
    public Joint Joint;
    public RigidBody SA, SB;
    public Vector3 RA, RB;
    public Mat3 Mass;
    public Vector3 J1, J2;
    public float M1, M2, Bias1, Bias2;
    public bool Angular;
}

public sealed partial class PhysicsWorld
{
    // Immovable stand-in for statics, kinematic and sleeping bodies in the solver: zero inverse mass, zero velocity.
    readonly RigidBody _ground = new();
    /// <summary>
    /// A body's AwakeOrder is its index here. The list can still grow during the contact search.
    /// </summary>
    readonly List<RigidBody> _awake = new();
    /// <summary>
    /// This array and the next swap roles every step and must have equal lengths, as either may
    /// become the one that is filled.
    /// </summary>
    Manifold[] _manifolds = new Manifold[64];
    Manifold[] _previous = new Manifold[64];
    int _manifoldCount, _previousCount;
    /// <summary>
    /// Maps the two collider Ids of a pair to the index of its manifold in the array that goes with
    /// the table.
    /// </summary>
    Dictionary<long, int> _pairs = new(64), _previousPairs = new(64);
    JointRow[] _jointRows = new JointRow[16];
    int _jointRowCount;

    /// <summary>
    /// Overlap up to this depth is left alone, so that resting contacts persist instead of
    /// flickering between touching and apart.
    /// </summary>
    const float Slop = 0.005f;
    /// <summary>
    /// The share of a position error that is corrected per step; a full correction at once would
    /// overshoot and jitter.
    /// </summary>
    const float Baumgarte = 0.2f;
    const float MaxPushSpeed = 3f;
    const float ContactMargin = 0.02f;
    /// <summary>
    /// Contacts approaching more slowly than this do not bounce, which lets a bouncy body come to
    /// rest.
    /// </summary>
    const float RestitutionThreshold = 1f;
    const float SleepDelay = 0.5f;

    /// <summary>Runs one simulation step of <paramref name="h"/> seconds now (the world's frame calls it in fixed steps).</summary>
    public void Simulate(float h)
    {
        // Written as a negation so that NaN is turned away along with zero and negative steps; h
        // is a divisor further on.
        if (!(h > 0)) return;
        StepCount++;
        SyncAll();

        // Who moves this step.
        _awake.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            b.Simulated = false;
            if (b.IsKinematic || b.Sleeping || !b.SceneObject.ActiveInHierarchy)
            {
                // Forces given to a body that sits this step out are dropped, not saved up to
                // burst out when it moves again.
                b.Force = b.Torque = b.Accel = b.AngAccel = Vector3.Zero;
                continue;
            }
            MarkAwake(b);
        }
        // Comes before the velocity update so that bodies woken through a joint receive gravity in
        // this step. Bodies woken later, by contacts, miss that update and first feel gravity in
        // the next step.
        WakeThroughJoints();

        // Forces, gravity and drag.
        for (int i = 0; i < _awake.Count; i++) IntegrateVelocity(_awake[i], h);

        FindContacts(h);
        PrepareContacts(h);
        PrepareJoints(h);
        int iterations = Math.Max(1, SolverIterations);
        for (int it = 0; it < iterations; it++)
        {
            // Joints go first and contacts last, since the constraint solved last is the one met
            // best: bodies would rather stretch a joint a little than sink into each other.
            SolveJoints();
            SolveContacts();
        }
        FinishJoints(h);
        StoreImpulses();

        for (int i = 0; i < _awake.Count; i++) IntegratePose(_awake[i], h);
        // Needs the moved poses, and must precede WriteBack so that colliders and transforms
        // receive the corrected ones.
        ProjectJoints();
        for (int i = 0; i < _awake.Count; i++) WriteBack(_awake[i]);
        UpdateSleep(h);
        _queriesSyncedAt = -1;
    }

    /// <summary>
    /// The body must not be simulated yet; a second entry in the list would integrate it twice.
    /// Callers outside the first loop ensure this through CanWake.
    /// </summary>
    void MarkAwake(RigidBody b)
    {
        b.Sleeping = false;
        b.Simulated = true;
        b.AwakeOrder = _awake.Count;
        _awake.Add(b);
    }

    static bool CanWake(RigidBody? b) => b != null && !b.Simulated && !b.IsKinematic && b.Sim != null && b.SceneObject.ActiveInHierarchy;

    /// <summary>
    /// Repeats until a pass wakes nobody, so the result does not depend on the order of the joints.
    /// With A awake and joints stored as C-D, B-C, A-B, the passes wake B, then C, then D, and a
    /// fourth finds nothing. It must end, because a body can be marked only once. Kinematic bodies
    /// are not woken, so the spread stops at them.
    /// </summary>
    void WakeThroughJoints()
    {
        bool changed = true;
        while (changed)
        {
            changed = false;
            for (int i = 0; i < _joints.Count; i++)
            {
                var j = _joints[i];
                if (j.IsBroken || !j.Enabled || j.Own == null) continue;
                var a = j.Own;
                var c = j.ConnectedBody;
                // The zero speed keeps the woken body from waking sleepers it touches in this
                // step's contact search, which reads SpeedSquared.
                if (a.Simulated && CanWake(c)) { c!.WakeUp(); c.SpeedSquared = 0; MarkAwake(c); changed = true; }
                else if (c != null && c.Simulated && CanWake(a)) { a.WakeUp(); a.SpeedSquared = 0; MarkAwake(a); changed = true; }
            }
        }
    }

    /// <summary>
    /// Velocity is updated before the pose, which keeps stacks and swings more stable than the
    /// reverse order. Force and Torque are scaled by inverse mass and inertia, while Accel and
    /// AngAccel act the same on light and heavy bodies.
    /// </summary>
    void IntegrateVelocity(RigidBody b, float h)
    {
        var accel = b.Accel + b.Force * b.InvMass;
        if (b.UseGravity) accel += Gravity;
        b.V += accel * h;
        b.W += (b.InvInertiaWorld.Mul(b.Torque) + b.AngAccel) * h;
        b.Force = b.Torque = b.Accel = b.AngAccel = Vector3.Zero;
        // Dividing keeps the factor between 0 and 1 however strong the drag: with drag 100 and h =
        // 0.02 it is 1/3, where 1 - 100 * 0.02 would give -1 and reverse the motion.
        if (b.Drag > 0) b.V *= 1f / (1f + b.Drag * h);
        if (b.AngularDrag > 0) b.W *= 1f / (1f + b.AngularDrag * h);
    }

    void IntegratePose(RigidBody b, float h)
    {
        // A NaN or infinity written into the pose would spread to the colliders and, through
        // contacts and joints, to other bodies.
        if (!IsFinite(b.V) || !IsFinite(b.W))
        {
            Log.Warning($"physics: {b.Name} reached an invalid velocity and was stopped");
            b.V = b.W = Vector3.Zero;
        }
        float w2 = b.W.LengthSquared(), max = b.MaxAngularVelocity;
        // Scales the spin to the limit and keeps its axis. The root cannot be zero here, as w2
        // exceeds a square.
        if (w2 > max * max) b.W *= max / MathF.Sqrt(w2);
        var displacement = b.V * h;
        b.ComWorld += displacement;
        Turn(b, b.W * h);
        b.Displacement = displacement;
    }

    /// <summary>Turns a body about its centre of mass by a small rotation vector.</summary>
    static void Turn(RigidBody b, Vector3 angle)
    {
        // Adds half of angle times q, the first-order change of a quaternion, then normalizes
        // because that sum is slightly too long. This is accurate only for small angles.
        var q = b.Rot;
        var dq = new Quaternion(angle.X, angle.Y, angle.Z, 0) * q;
        q = new Quaternion(q.X + 0.5f * dq.X, q.Y + 0.5f * dq.Y, q.Z + 0.5f * dq.Z, q.W + 0.5f * dq.W);
        b.Rot = Quaternion.Normalize(q);
        b.RotM = Mat3.FromQuaternion(b.Rot);
        // The body turns about its centre of mass, so its origin has to swing round. ComWorld must
        // therefore be up to date before Turn is called.
        b.Pos = b.ComWorld - b.RotM.Mul(b.Com);
        // World inertia depends on the rotation, and later passes of ProjectJoints read it again.
        b.InvInertiaWorld = b.InvInertiaLocal.Rotated(b.RotM);
    }

    /// <summary>Places the colliders of a body that moved and writes its pose to its transform.</summary>
    void WriteBack(RigidBody b)
    {
        b.Pos = b.ComWorld - b.RotM.Mul(b.Com);
        PlaceColliders(b, b.Displacement);
        var t = b.Transform;
        // Without a parent, local and world pose are the same, so the conversion through a parent
        // is not needed.
        if (t.Parent == null)
        {
            t.LocalPosition = b.Pos;
            t.LocalRotation = b.Rot;
        }
        else
        {
            t.Position = b.Pos;
            t.Rotation = b.Rot;
        }
        // Read after the pose is written, so that the stamp kept in the body covers this write
        // too.
        b.WrittenStamp = t.PoseStamp;
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Works in two passes: all timers are brought up to date first, so that the joint check in the
    /// second compares values of the same step.
    /// </summary>
    void UpdateSleep(float h)
    {
        float s2 = SleepSpeed * SleepSpeed;
        for (int i = 0; i < _awake.Count; i++)
        {
            var b = _awake[i];
            // Kept for the next step's contact search, which uses it to decide whether this body
            // may wake a sleeper.
            b.SpeedSquared = b.V.LengthSquared() + b.W.LengthSquared();
            if (b.V.LengthSquared() < s2 && b.W.LengthSquared() < s2) b.SleepTimer += h;
            else b.SleepTimer = 0;
        }
        for (int i = 0; i < _awake.Count; i++)
        {
            var b = _awake[i];
            if (b.SleepTimer < SleepDelay) continue;
            // A body joined to a moving one stays awake with it.
            bool ready = true;
            foreach (var j in b.Joints)
            {
                if (j.IsBroken || !j.Enabled) continue;
                var other = j.Own == b ? j.ConnectedBody : j.Own;
                // A partner whose own timer has run out does not hold this body awake, so joined
                // bodies can fall asleep in the same step.
                if (other != null && other.Simulated && !other.Sleeping && other.SleepTimer < SleepDelay) { ready = false; break; }
            }
            if (ready) b.Sleep();
        }
    }

    // ---- contacts ----

    void FindContacts(float h)
    {
        // Last step's manifolds become the source of warm starts.
        (_manifolds, _previous) = (_previous, _manifolds);
        (_pairs, _previousPairs) = (_previousPairs, _pairs);
        _previousCount = _manifoldCount;
        _manifoldCount = 0;
        _pairs.Clear();

        var buf = new ContactBuffer();
        for (int i = 0; i < _awake.Count; i++)
        {
            var b = _awake[i];
            // Last step's final speed: this step's velocity already holds a step of gravity, which a resting body never shows.
            float moving = b.SpeedSquared;
            var cols = b.Colliders;
            for (int ci = 0; ci < cols.Count; ci++)
            {
                var c = cols[ci];
                if (c.IsTrigger || !c.Enabled || !c.SceneObject.ActiveInHierarchy) continue;
                var sweep = b.V * h;
                float reach = ContactMargin + MathF.Min(sweep.Length(), 2f);
                var qmin = Vector3.Min(c.Min, c.Min + sweep) - new Vector3(ContactMargin);
                var qmax = Vector3.Max(c.Max, c.Max + sweep) + new Vector3(ContactMargin);
                _query.Clear();
                _tree.Query(qmin, qmax, _query);
                SortByColliderId(_query);
                uint layers = _layerCollisions[c.SceneObject.Layer];
                for (int k = 0; k < _query.Count; k++)
                {
                    var o = _colliders[_query[k]];
                    var ob = o.Body;
                    if (ob == b || o.IsTrigger || !o.Enabled) continue;
                    if ((layers & (1u << o.SceneObject.Layer)) == 0) continue;
                    if (!o.SceneObject.ActiveInHierarchy) continue;
                    float margin = reach;
                    if (ob != null)
                    {
                        if (ob.Simulated)
                        {
                            if (ob.AwakeOrder < b.AwakeOrder) continue; // handled from the other side
                            margin += MathF.Min(ob.V.Length() * h, 2f);
                        }
                        else if (!ob.IsKinematic && ob.Sleeping && moving > SleepSpeed * SleepSpeed * 4 && CanWake(ob))
                        {
                            ob.WakeUp();
                            ob.SpeedSquared = 0; // woken, not yet moving: it wakes nothing further itself this step
                            MarkAwake(ob);
                        }
                        if (Jointed(b, ob)) continue;
                    }
                    var first = c.Id < o.Id ? c : o;
                    var second = first == c ? o : c;
                    Narrowphase.Collide(first.Shape, second.Shape, margin, ref buf);
                    if (buf.Count > 0) AddManifold(first, second, ref buf);
                }
            }
        }
    }

    /// <summary>
    /// Puts broad-phase candidates in collider-id order: the tree's order depends on everything that
    /// was ever added or moved, and contacts must not be found in another order because of that.
    /// </summary>
    void SortByColliderId(List<int> items)
    {
        for (int i = 1; i < items.Count; i++)
        {
            int item = items[i];
            int id = _colliders[item].Id;
            int k = i - 1;
            while (k >= 0 && _colliders[items[k]].Id > id) { items[k + 1] = items[k]; k--; }
            items[k + 1] = item;
        }
    }

    /// <summary>
    /// Tells whether a joint between the two bodies, in either direction, turns their collision
    /// off. Only a's list is searched, so a joint has to be listed with both of its bodies. A
    /// broken joint no longer counts.
    /// </summary>
    static bool Jointed(RigidBody a, RigidBody b)
    {
        var js = a.Joints;
        for (int i = 0; i < js.Count; i++)
        {
            var j = js[i];
            if (j.EnableCollision || j.IsBroken) continue;
            if ((j.Own == a && j.ConnectedBody == b) || (j.Own == b && j.ConnectedBody == a)) return true;
        }
        return false;
    }

    /// <summary>
    /// Lets the solver treat every pair alike: impulses on the ground are multiplied by zero
    /// inverse mass and inertia, so the one shared instance stays at rest.
    /// </summary>
    RigidBody Solver(RigidBody? b) => b != null && b.Simulated ? b : _ground;

    void AddManifold(Collider a, Collider b, ref ContactBuffer buf)
    {
        if (_manifoldCount == _manifolds.Length)
        {
            // Resizing copies the old entries, so indices already held in both pair tables stay
            // valid.
            Array.Resize(ref _manifolds, _manifolds.Length * 2);
            Array.Resize(ref _previous, _manifolds.Length);
        }
        // The first Id fills the upper 32 bits and the second the lower: Ids 3 and 7 give 3 * 2^32
        // + 7 = 12884901895. The uint cast stops a negative Id from spreading its sign over the
        // upper half.
        long key = ((long)a.Id << 32) | (uint)b.Id;
        ref var m = ref _manifolds[_manifoldCount];
        m.A = a;
        m.B = b;
        m.SA = Solver(a.Body);
        m.SB = Solver(b.Body);
        var n = buf.Normal;
        m.Normal = n;
        Tangents(n, out m.T1, out m.T2);
        // The geometric mean: 0.4 and 0.9 give 0.6, and one surface with zero friction makes the
        // pair slide freely.
        m.Friction = MathF.Sqrt(a.Friction * b.Friction);
        m.Restitution = MathF.Max(a.Bounciness, b.Bounciness);
        int count = Math.Min(buf.Count, 4);
        m.Count = count;
        // Old impulses are reused only if the normal turned by less than about 26 degrees (cosine
        // 0.9); beyond that they would push in a wrong direction.
        bool havePrevious = _previousPairs.TryGetValue(key, out int pi) && Vector3.Dot(_previous[pi].Normal, n) > 0.9f;
        var ba = a.Body;
        for (int k = 0; k < count; k++)
        {
            ref var p = ref m.Points[k];
            // The slot is reused from an earlier step, so its old impulses have to go before a
            // match may set new ones.
            p = default;
            p.Position = buf.Points[k];
            p.Separation = buf.Separations[k];
            // In the frame of A, a contact that travels along with the body stays in place and can
            // be recognised next step.
            p.LocalA = ba != null ? ba.RotM.MulT(p.Position - ba.Pos) : p.Position;
            if (!havePrevious) continue;
            ref var old = ref _previous[pi];
            for (int q = 0; q < old.Count; q++)
            {
                ref var op = ref old.Points[q];
                if (Vector3.DistanceSquared(op.LocalA, p.LocalA) < 0.02f * 0.02f)
                {
                    p.Pn = op.Pn;
                    // The tangents may have turned since last step, so the stored friction vector
                    // is projected onto the new ones.
                    p.Pt1 = Vector3.Dot(op.Friction, m.T1);
                    p.Pt2 = Vector3.Dot(op.Friction, m.T2);
                    break;
                }
            }
        }
        _pairs[key] = _manifoldCount;
        _manifoldCount++;
    }

    /// <summary>
    /// Expects a unit normal. The test picks the cross product that cannot be close to zero: if
    /// |n.X| is below about 1/√3, Y and Z together are large, otherwise X is. For n = (0, 1, 0), t1
    /// is (0, 0, -1) and t2 is (-1, 0, 0).
    /// </summary>
    static void Tangents(Vector3 n, out Vector3 t1, out Vector3 t2)
    {
        t1 = MathF.Abs(n.X) < 0.57735f ? new Vector3(0, n.Z, -n.Y) : new Vector3(n.Y, -n.X, 0);
        t1 = Vector3.Normalize(t1);
        t2 = Vector3.Cross(n, t1);
    }

    void PrepareContacts(float h)
    {
        float invH = 1f / h;
        for (int i = 0; i < _manifoldCount; i++)
        {
            ref var m = ref _manifolds[i];
            // Bodies woken later in the contact search take part from this step on.
            m.SA = Solver(m.A.Body);
            m.SB = Solver(m.B.Body);
            var a = m.SA;
            var b = m.SB;
            var n = m.Normal;
            for (int k = 0; k < m.Count; k++)
            {
                ref var p = ref m.Points[k];
                var ra = a == _ground ? Vector3.Zero : p.Position - a.ComWorld;
                var rb = b == _ground ? Vector3.Zero : p.Position - b.ComWorld;
                p.MassN = Row(a, b, ra, rb, n, out p.RnA, out p.RnB, out p.InA, out p.InB);
                p.MassT1 = Row(a, b, ra, rb, m.T1, out p.R1A, out p.R1B, out p.I1A, out p.I1B);
                p.MassT2 = Row(a, b, ra, rb, m.T2, out p.R2A, out p.R2B, out p.I2A, out p.I2B);
                // Relative speed along the normal at this point, negative while the bodies
                // approach.
                float vn = Vector3.Dot(b.V - a.V, n) + Vector3.Dot(b.W, p.RnB) - Vector3.Dot(a.W, p.RnA);
                // Points still apart may close their gap this step but no more; overlapping ones are pushed apart gently.
                float target = p.Separation > 0
                    ? -p.Separation * invH
                    : MathF.Min(Baumgarte * MathF.Max(-p.Separation - Slop, 0f) * invH, MaxPushSpeed);
                // An approach at 4 with restitution 0.5 gives a target of 2. The larger value
                // wins, so bounce and overlap push are not added together.
                if (m.Restitution > 0 && vn < -RestitutionThreshold) target = MathF.Max(target, -m.Restitution * vn);
                // With h = 0.02, a gap of 0.01 gives -0.5, the speed that just closes it, and an
                // overlap of 0.015 gives 0.2 * (0.015 - 0.005) / 0.02 = 0.1.
                p.Target = target;
                // Warm start with last step's impulses.
                a.V -= (n * p.Pn + m.T1 * p.Pt1 + m.T2 * p.Pt2) * a.InvMass;
                a.W -= p.InA * p.Pn + p.I1A * p.Pt1 + p.I2A * p.Pt2;
                b.V += (n * p.Pn + m.T1 * p.Pt1 + m.T2 * p.Pt2) * b.InvMass;
                b.W += p.InB * p.Pn + p.I1B * p.Pt1 + p.I2B * p.Pt2;
            }
            // One or two points cannot stop a ball or a capsule from rolling for ever: give them a little resistance.
            m.Rolls = m.Count <= 2;
            if (m.Rolls)
            {
                var k = a.InvInertiaWorld + b.InvInertiaWorld;
                // Maps a difference in spin to the angular impulse that removes it. At least one
                // body of a pair is simulated.
                m.RollMass = k.Inverse();
                m.RollImpulse = Vector3.Zero;
            }
        }
    }

    /// <summary>Angular terms and effective mass of one contact row along <paramref name="dir"/>.</summary>
    static float Row(RigidBody a, RigidBody b, Vector3 ra, Vector3 rb, Vector3 dir, out Vector3 rda, out Vector3 rdb, out Vector3 ia, out Vector3 ib)
    {
        rda = Vector3.Cross(ra, dir);
        rdb = Vector3.Cross(rb, dir);
        ia = a.InvInertiaWorld.Mul(rda);
        ib = b.InvInertiaWorld.Mul(rdb);
        float k = a.InvMass + b.InvMass + Vector3.Dot(rda, ia) + Vector3.Dot(rdb, ib);
        // Two bodies that cannot respond along the row would give a division by zero; a mass of 0
        // makes its impulses zero instead.
        return k > 1e-12f ? 1f / k : 0f;
    }

    /// <summary>
    /// Applies equal and opposite impulses at the two arms, added to b and taken from a, so the
    /// pair's momentum is kept.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Apply(RigidBody a, RigidBody b, Vector3 ra, Vector3 rb, Vector3 impulse)
    {
        a.V -= impulse * a.InvMass;
        a.W -= a.InvInertiaWorld.Mul(Vector3.Cross(ra, impulse));
        b.V += impulse * b.InvMass;
        b.W += b.InvInertiaWorld.Mul(Vector3.Cross(rb, impulse));
    }

    /// <summary>
    /// The largest rolling impulse per unit of normal impulse: a total of 5 allows 0.1.
    /// </summary>
    const float RollingResistance = 0.02f;

    /// <summary>
    /// Goes through the points one by one, each seeing the velocities left by the last. The limits
    /// apply to the summed impulse and not to the single correction, so a later pass can take back
    /// what an earlier one gave too much.
    /// </summary>
    void SolveContacts()
    {
        for (int i = 0; i < _manifoldCount; i++)
        {
            ref var m = ref _manifolds[i];
            var a = m.SA;
            var b = m.SB;
            var n = m.Normal;
            var t1 = m.T1;
            var t2 = m.T2;
            float ima = a.InvMass, imb = b.InvMass;
            float total = 0;
            for (int k = 0; k < m.Count; k++)
            {
                ref var p = ref m.Points[k];
                var dv = b.V - a.V;

                // Friction within the cone of the current normal impulse (a box around it).
                float limit = m.Friction * p.Pn;
                float vt1 = Vector3.Dot(dv, t1) + Vector3.Dot(b.W, p.R1B) - Vector3.Dot(a.W, p.R1A);
                // The limit uses the normal impulse known so far, so a new contact without a warm
                // start gets no friction in the first pass. Pn is never negative, which keeps the
                // lower bound of the clamp below the upper.
                float new1 = Math.Clamp(p.Pt1 - vt1 * p.MassT1, -limit, limit);
                float d1 = new1 - p.Pt1;
                p.Pt1 = new1;
                float vt2 = Vector3.Dot(dv, t2) + Vector3.Dot(b.W, p.R2B) - Vector3.Dot(a.W, p.R2A);
                float new2 = Math.Clamp(p.Pt2 - vt2 * p.MassT2, -limit, limit);
                float d2 = new2 - p.Pt2;
                p.Pt2 = new2;
                var f = t1 * d1 + t2 * d2;
                a.V -= f * ima;
                a.W -= p.I1A * d1 + p.I2A * d2;
                b.V += f * imb;
                b.W += p.I1B * d1 + p.I2B * d2;

                // Read again from the bodies, because friction has just changed their velocities
                // and dv is out of date.
                float vn = Vector3.Dot(b.V - a.V, n) + Vector3.Dot(b.W, p.RnB) - Vector3.Dot(a.W, p.RnA);
                // With Pn = 2, Target = 0, vn = 1.5 and MassN = 2 the sum is -1 and is clamped to
                // 0, so dn is -2: only what was given before is taken back.
                float newN = MathF.Max(p.Pn + (p.Target - vn) * p.MassN, 0f);
                float dn = newN - p.Pn;
                p.Pn = newN;
                total += newN;
                a.V -= n * (dn * ima);
                a.W -= p.InA * dn;
                b.V += n * (dn * imb);
                b.W += p.InB * dn;
            }
            if (m.Rolls && total > 0)
            {
                var dw = b.W - a.W;
                var old = m.RollImpulse;
                // Aims to cancel the whole difference in spin, about every axis, then is shortened
                // to the limit so that a strong roll is only slowed.
                var next = old - m.RollMass.Mul(dw);
                float max = RollingResistance * total;
                float len = next.Length();
                if (len > max) next *= max / len;
                var d = next - old;
                m.RollImpulse = next;
                a.W -= a.InvInertiaWorld.Mul(d);
                b.W += b.InvInertiaWorld.Mul(d);
            }
        }
    }

    /// <summary>
    /// Runs after the last iteration. These manifolds become the previous ones in the next step,
    /// where AddManifold reads the vector.
    /// </summary>
    void StoreImpulses()
    {
        for (int i = 0; i < _manifoldCount; i++)
        {
            ref var m = ref _manifolds[i];
            for (int k = 0; k < m.Count; k++)
            {
                ref var p = ref m.Points[k];
                p.Friction = m.T1 * p.Pt1 + m.T2 * p.Pt2;
            }
        }
    }

    // ---- joints ----

    void PrepareJoints(float h)
    {
        _jointRowCount = 0;
        float invH = 1f / h;
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            var own = j.Own;
            if (j.IsBroken || !j.Enabled || own == null || !j.SceneObject.ActiveInHierarchy) continue;
            var cb = j.ConnectedBody;
            // A joint cannot hold on to a body that has left this world or whose object is gone,
            // so it breaks here before any row refers to it.
            if (cb != null && (cb.Sim != this || SceneObject.IsGone(cb.SceneObject))) { j.Break(); continue; }
            if (cb != null && !cb.SceneObject.ActiveInHierarchy) continue;
            if (!j.Configured) Configure(j);
            var sa = Solver(own);
            var sb = Solver(cb);
            // Neither side can move, so there is nothing to solve.
            if (sa == _ground && sb == _ground) continue;

            var pa = own.Pos + own.RotM.Mul(j.LocalA);
            var pb = cb != null ? cb.Pos + cb.RotM.Mul(j.LocalB) : j.LocalB;
            // Anchors are stored relative to the body's origin, but the arms must start at the
            // centre of mass, about which bodies turn.
            var ra = pa - own.ComWorld;
            var rb = cb != null ? pb - cb.ComWorld : Vector3.Zero;
            if (sa == _ground) ra = Vector3.Zero;
            if (sb == _ground) rb = Vector3.Zero;

            // Makes room for both possible rows at once. A resize between them would leave the
            // reference to the first pointing into the old array.
            if (_jointRowCount + 2 > _jointRows.Length) Array.Resize(ref _jointRows, _jointRows.Length * 2);
            ref var row = ref _jointRows[_jointRowCount++];
            row = default;
            row.Joint = j;
            row.SA = sa;
            row.SB = sb;
            row.RA = ra;
            row.RB = rb;
            var ska = Mat3.Skew(ra);
            var skb = Mat3.Skew(rb);
            // The matrix that turns an impulse at the anchors into the change of their relative
            // velocity; its inverse gives the impulse that stops a given velocity.
            var k = Mat3.Identity * (sa.InvMass + sb.InvMass) + (ska * sa.InvInertiaWorld * ska + skb * sb.InvInertiaWorld * skb) * -1f;
            row.Mass = k.Inverse();
            // Warm start.
            Apply(sa, sb, ra, rb, j.Impulse);

            if (j.HasAxis)
            {
                ref var ang = ref _jointRows[_jointRowCount++];
                ang = default;
                ang.Joint = j;
                ang.SA = sa;
                ang.SB = sb;
                ang.Angular = true;
                var axisA = Vector3.Normalize(own.RotM.Mul(j.AxisA));
                var axisB = cb != null ? Vector3.Normalize(cb.RotM.Mul(j.AxisB)) : j.AxisB;
                Tangents(axisA, out var b1, out var b2);
                // b1 and b2 stand square to A's axis, so their dot products with axisB are zero
                // when the axes agree. J1 and J2 are the spin directions that change these
                // products; turning about the shared axis stays free.
                ang.J1 = Vector3.Cross(axisB, b1);
                ang.J2 = Vector3.Cross(axisB, b2);
                ang.M1 = AngularMass(sa, sb, ang.J1);
                ang.M2 = AngularMass(sa, sb, ang.J2);
                // Removes a fifth of the misalignment per step: an error of 0.05 at h = 0.02 asks
                // for a speed of 0.5.
                ang.Bias1 = Vector3.Dot(b1, axisB) * Baumgarte * invH;
                ang.Bias2 = Vector3.Dot(b2, axisB) * Baumgarte * invH;
                // Angular impulses do not carry over: the tangents change every step.
            }
        }
    }

    static float AngularMass(RigidBody a, RigidBody b, Vector3 j)
    {
        float k = Vector3.Dot(j, a.InvInertiaWorld.Mul(j)) + Vector3.Dot(j, b.InvInertiaWorld.Mul(j));
        return k > 1e-12f ? 1f / k : 0f;
    }

    /// <summary>Fixes the anchors in the two bodies' frames from where they stand now.</summary>
    static void Configure(Joint j)
    {
        var own = j.Own!;
        var worldAnchor = j.Transform.TransformPoint(j.Anchor);
        j.LocalA = own.RotM.MulT(worldAnchor - own.Pos);
        var cb = j.ConnectedBody;
        // Automatic mode takes the present anchor point as the joined one on both sides, so the
        // joint starts without error. Otherwise the given anchor is read in the connected body's
        // space, or as a world point if there is no such body.
        if (j.AutoConfigureConnectedAnchor)
            j.LocalB = cb != null ? cb.RotM.MulT(worldAnchor - cb.Pos) : worldAnchor;
        else
            j.LocalB = cb != null ? cb.RotM.MulT(cb.Transform.TransformPoint(j.ConnectedAnchor) - cb.Pos) : j.ConnectedAnchor;
        var axisWorld = j.Transform.TransformDirection(j.LocalAxis);
        // A zero axis cannot be normalized and would put NaN into the rows, so the world X axis
        // takes its place.
        if (axisWorld.LengthSquared() < 1e-12f) axisWorld = Vector3.UnitX;
        axisWorld = Vector3.Normalize(axisWorld);
        j.AxisA = own.RotM.MulT(axisWorld);
        j.AxisB = cb != null ? cb.RotM.MulT(axisWorld) : axisWorld;
        // An impulse gathered for other anchors would be a false warm start.
        j.Impulse = Vector3.Zero;
        j.Configured = true;
    }

    void SolveJoints()
    {
        for (int i = 0; i < _jointRowCount; i++)
        {
            ref var row = ref _jointRows[i];
            var a = row.SA;
            var b = row.SB;
            if (!row.Angular)
            {
                // The speed at which the two anchors drift apart; the row drives it to zero in all
                // three directions, with no limit on the impulse.
                var cdot = b.V + Vector3.Cross(b.W, row.RB) - a.V - Vector3.Cross(a.W, row.RA);
                // No position term here: drift is removed from the positions after they moved (see ProjectJoints),
                // so the warm-started impulses carry no correction velocity from step to step.
                var lambda = -row.Mass.Mul(cdot);
                // The running sum serves twice: FinishJoints derives the joint's force from it,
                // and the next step starts with it.
                row.Joint.Impulse += lambda;
                Apply(a, b, row.RA, row.RB, lambda);
            }
            else
            {
                var dw = b.W - a.W;
                float l1 = -(Vector3.Dot(row.J1, dw) + row.Bias1) * row.M1;
                float l2 = -(Vector3.Dot(row.J2, dw) + row.Bias2) * row.M2;
                var ang = row.J1 * l1 + row.J2 * l2;
                a.W -= a.InvInertiaWorld.Mul(ang);
                b.W += b.InvInertiaWorld.Mul(ang);
            }
        }
    }

    // The joint rows grouped by the body groups they join: row indices, group by group, and where each group starts.
    int[] _islandParent = new int[64];
    int[] _rowGroup = new int[16];
    int[] _groupedRows = new int[16];
    int[] _groupStart = new int[17];

    int FindIsland(int i)
    {
        while (_islandParent[i] != i)
        {
            _islandParent[i] = _islandParent[_islandParent[i]];
            i = _islandParent[i];
        }
        return i;
    }

    /// <summary>
    /// Sorts the position rows into groups of bodies joined to each other, keeping the rows' order
    /// within a group; returns the number of groups. A group is corrected on its own, so what happens
    /// to one chain never changes how many passes another gets.
    /// </summary>
    int GroupJointRows()
    {
        if (_islandParent.Length < _awake.Count) _islandParent = new int[Math.Max(_awake.Count, _islandParent.Length * 2)];
        for (int i = 0; i < _awake.Count; i++) _islandParent[i] = i;
        for (int i = 0; i < _jointRowCount; i++)
        {
            ref var row = ref _jointRows[i];
            if (row.Angular || row.SA == _ground || row.SB == _ground) continue;
            int a = FindIsland(row.SA.AwakeOrder), b = FindIsland(row.SB.AwakeOrder);
            if (a != b) _islandParent[Math.Max(a, b)] = Math.Min(a, b);
        }
        if (_rowGroup.Length < _jointRowCount)
        {
            _rowGroup = new int[_jointRows.Length];
            _groupedRows = new int[_jointRows.Length];
            _groupStart = new int[_jointRows.Length + 1];
        }
        // Number the groups by their first row; the island root's slot remembers its group meanwhile.
        int groups = 0;
        for (int i = 0; i < _awake.Count; i++) _awake[i].IslandGroup = -1;
        for (int i = 0; i < _jointRowCount; i++)
        {
            ref var row = ref _jointRows[i];
            if (row.Angular) { _rowGroup[i] = -1; continue; }
            var body = row.SA != _ground ? row.SA : row.SB;
            var root = _awake[FindIsland(body.AwakeOrder)];
            if (root.IslandGroup < 0) root.IslandGroup = groups++;
            _rowGroup[i] = root.IslandGroup;
        }
        Array.Clear(_groupStart, 0, groups + 1);
        for (int i = 0; i < _jointRowCount; i++) if (_rowGroup[i] >= 0) _groupStart[_rowGroup[i] + 1]++;
        for (int g = 0; g < groups; g++) _groupStart[g + 1] += _groupStart[g];
        // A counting sort keeps each group's rows in their order; the starts are shifted back afterwards.
        for (int i = 0; i < _jointRowCount; i++)
            if (_rowGroup[i] >= 0) _groupedRows[_groupStart[_rowGroup[i]]++] = i;
        for (int g = groups; g > 0; g--) _groupStart[g] = _groupStart[g - 1];
        _groupStart[0] = 0;
        return groups;
    }

    /// <summary>
    /// Pulls joined anchors back together by moving the bodies directly (a few Gauss–Seidel passes over
    /// the joints' position errors, group by group of joined bodies, each group stopping when its own
    /// worst error is small). Chains with a heavy weight at the end stay tight this way, where a
    /// correction through the velocities would make them bounce.
    /// </summary>
    void ProjectJoints()
    {
        if (_jointRowCount == 0) return;
        int groups = GroupJointRows();
        for (int g = 0; g < groups; g++)
        {
            int start = _groupStart[g], end = _groupStart[g + 1];
            for (int it = 0; it < PositionIterations; it++)
            {
                float worst = 0;
                for (int r = start; r < end; r++)
                {
                    float len = ProjectRow(ref _jointRows[_groupedRows[r]]);
                    if (len > worst) worst = len;
                }
                if (worst < 1e-3f) break;
            }
        }
    }

    /// <summary>One position correction of one joint; returns the size of the error it found.</summary>
    float ProjectRow(ref JointRow row)
    {
        var j = row.Joint;
        var a = row.SA;
        var b = row.SB;
        var own = j.Own!;
        var cb = j.ConnectedBody;
        var ra = own.RotM.Mul(j.LocalA - own.Com);
        var pa = own.ComWorld + ra;
        Vector3 rb, pb;
        if (cb != null)
        {
            rb = cb.RotM.Mul(j.LocalB - cb.Com);
            pb = cb.ComWorld + rb;
        }
        else
        {
            rb = Vector3.Zero;
            pb = j.LocalB;
        }
        var error = pb - pa;
        float len = error.Length();
        if (len < 1e-4f) return len;
        if (a == _ground) ra = Vector3.Zero;
        if (b == _ground) rb = Vector3.Zero;
        var ska = Mat3.Skew(ra);
        var skb = Mat3.Skew(rb);
        var k = Mat3.Identity * (a.InvMass + b.InvMass) + (ska * a.InvInertiaWorld * ska + skb * b.InvInertiaWorld * skb) * -1f;
        var impulse = -k.Inverse().Mul(error);
        if (a != _ground)
        {
            a.ComWorld -= impulse * a.InvMass;
            Turn(a, -a.InvInertiaWorld.Mul(Vector3.Cross(ra, impulse)));
        }
        if (b != _ground)
        {
            b.ComWorld += impulse * b.InvMass;
            Turn(b, b.InvInertiaWorld.Mul(Vector3.Cross(rb, impulse)));
        }
        return len;
    }

    /// <summary>Passes over the joints' position errors after each step.</summary>
    public int PositionIterations { get; set; } = 6;

    void FinishJoints(float h)
    {
        for (int i = 0; i < _jointRowCount; i++)
        {
            ref var row = ref _jointRows[i];
            if (row.Angular) continue;
            var j = row.Joint;
            // The impulse of the step spread over its length: 2 at h = 0.02 is a force of 100.
            var force = j.Impulse / h;
            j.CurrentForce = force;
            // Checked after the solve, so an overloaded joint still holds through this step,
            // position passes included, and gets no rows from the next one on.
            if (force.Length() > j.BreakForce) j.BreakFromForce(force.Length());
        }
        // Joints not solved this step start afresh when they come back.
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j.IsBroken) j.Impulse = Vector3.Zero;
        }
    }
}
