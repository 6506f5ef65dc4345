using System.Numerics;
using Plinkmore.Platform.Scene;

namespace Plinkmore.Platform.Physics;

/// <summary>
/// The physics of one world: its colliders, rigid bodies and joints, the ray casts, and the simulation
/// that the world's frame advances before the updates, in fixed steps of <see cref="FixedTimeStep"/>
/// out of the frame's scaled time (so a run on the headless fixed clock repeats exactly). Poses are
/// taken from the transforms whenever game code moved them, so a target moved in an update is where
/// the next ray cast looks for it.
/// </summary>
public sealed partial class PhysicsWorld : IWorldSystem
{
    readonly List<Collider> _colliders = new();
    readonly List<RigidBody> _bodies = new();
    readonly List<Joint> _joints = new();
    readonly AabbTree _tree = new();
    readonly List<int> _query = new();
    readonly uint[] _layerCollisions = new uint[32];
    bool _structureDirty = true;
    long _structureVersion = -1;
    long _queriesSyncedAt = -1;
    int _nextId = 1;
    float _accumulator;
    float _fixedTimeStep = 1f / 60f;

    PhysicsWorld(World world)
    {
        World = world;
        Array.Fill(_layerCollisions, uint.MaxValue);
    }

    /// <summary>The physics of <paramref name="world"/>, made and attached on first use.</summary>
    public static PhysicsWorld For(World world)
    {
        var p = world.GetSystem<PhysicsWorld>();
        if (p != null) return p;
        p = new PhysicsWorld(world);
        world.AddSystem(p);
        return p;
    }

    public World World { get; }

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Length of one simulation step in seconds of scaled game time.</summary>
    public float FixedTimeStep
    {
        get => _fixedTimeStep;
        set => _fixedTimeStep = value is > 1e-4f and <= 0.1f ? value : throw new ArgumentOutOfRangeException(nameof(value), "step must be 0.0001 to 0.1 s");
    }

    /// <summary>A long frame runs at most this many steps; the rest of its time is dropped (the game slows rather than stalls).</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    /// <summary>Velocity iterations of the contact and joint solver per step.</summary>
    public int SolverIterations { get; set; } = 8;

    /// <summary>Whether ray casts hit trigger colliders.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Bodies slower than this (units or radians per second) for half a second fall asleep.</summary>
    public float SleepSpeed { get; set; } = 0.08f;

    /// <summary>Steps simulated so far.</summary>
    public long StepCount { get; private set; }

    public int ColliderCount => _colliders.Count;
    public int BodyCount => _bodies.Count;

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 > 31 || (uint)layer2 > 31) throw new ArgumentOutOfRangeException(nameof(layer1), "layers are 0 to 31");
        if (ignore)
        {
            _layerCollisions[layer1] &= ~(1u << layer2);
            _layerCollisions[layer2] &= ~(1u << layer1);
        }
        else
        {
            _layerCollisions[layer1] |= 1u << layer2;
            _layerCollisions[layer2] |= 1u << layer1;
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        (uint)layer1 <= 31 && (uint)layer2 <= 31 && (_layerCollisions[layer1] & (1u << layer2)) == 0;

    // ---- the world's frame ----

    /// <summary>When set, told each step's wall time in seconds (benchmarks; nothing is timed otherwise).</summary>
    public Action<double>? StepTimed { get; set; }

    void IWorldSystem.BeforeUpdate(World world)
    {
        float dt = world.Clock.DeltaTime;
        if (!(dt > 0)) return;
        _accumulator += dt;
        float h = _fixedTimeStep;
        int steps = 0;
        // A tiny tolerance so that a frame of exactly one step never waits for the next frame through rounding.
        while (_accumulator >= h * 0.999f)
        {
            if (steps == MaxStepsPerFrame)
            {
                _accumulator = 0;
                break;
            }
            if (StepTimed is { } timed)
            {
                long start = System.Diagnostics.Stopwatch.GetTimestamp();
                Simulate(h);
                timed(System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds);
            }
            else Simulate(h);
            _accumulator -= h;
            steps++;
        }
    }

    void IWorldSystem.AfterFrame(World world) { }

    // ---- membership ----

    internal void Add(Collider c)
    {
        c.Sim = this;
        c.Id = _nextId++;
        c.Index = _colliders.Count;
        _colliders.Add(c);
        _structureDirty = true;
    }

    internal void Remove(Collider c)
    {
        if (c.Sim != this || c.Index < 0) return;
        if (c.Proxy >= 0) _tree.Remove(c.Proxy);
        // In order, never by moving the last into the gap: the order of everyone else stays as it was.
        int i = c.Index;
        _colliders.RemoveAt(i);
        for (int k = i; k < _colliders.Count; k++)
        {
            var moved = _colliders[k];
            moved.Index = k;
            if (moved.Proxy >= 0) _tree.SetItem(moved.Proxy, k);
        }
        c.Index = -1;
        c.Proxy = -1;
        c.Sim = null;
        c.Body = null;
        _structureDirty = true;
    }

    internal void Add(RigidBody b)
    {
        b.Sim = this;
        b.Index = _bodies.Count;
        _bodies.Add(b);
        _structureDirty = true;
    }

    internal void Remove(RigidBody b)
    {
        if (b.Sim != this || b.Index < 0) return;
        // In order: which body the solver takes first must not change for the bodies that stay.
        int i = b.Index;
        _bodies.RemoveAt(i);
        for (int k = i; k < _bodies.Count; k++) _bodies[k].Index = k;
        b.Index = -1;
        b.Sim = null;
        b.Simulated = false;
        // Joints that held on to this body have nothing left to hold.
        foreach (var j in b.Joints)
            if (j.ConnectedBody == b) j.Break();
        foreach (var j in _joints)
            if (j.ConnectedBody == b) j.Break();
        _structureDirty = true;
    }

    internal void Add(Joint j)
    {
        j.Sim = this;
        j.Index = _joints.Count;
        _joints.Add(j);
        _structureDirty = true;
    }

    internal void Remove(Joint j)
    {
        if (j.Sim != this || j.Index < 0) return;
        int i = j.Index;
        _joints.RemoveAt(i);
        for (int k = i; k < _joints.Count; k++) _joints[k].Index = k;
        j.Index = -1;
        j.Sim = null;
        j.Own?.WakeUp();
        if (j.ConnectedBody is { Sim: not null } cb) cb.WakeUp();
        _structureDirty = true;
    }

    // ---- structure: which collider moves with which body ----

    internal void StructureChanged() => _structureDirty = true;

    internal void EnsureStructure()
    {
        // Which collider moves with which body follows parents and destruction, not activation.
        if (World.StructureVersion != _structureVersion) _structureDirty = true;
        if (!_structureDirty) return;
        _structureDirty = false;
        _structureVersion = World.StructureVersion;
        foreach (var b in _bodies)
        {
            b.Colliders.Clear();
            b.Joints.Clear();
        }
        foreach (var c in _colliders)
        {
            RigidBody? body = null;
            for (var t = c.Transform; t != null && body == null; t = t.Parent)
            {
                var rb = t.SceneObject.GetComponent<RigidBody>();
                if (rb != null && rb.Sim == this) body = rb;
            }
            if (body != c.Body)
            {
                if (c.Body != null) c.Body.MassDirty = true;
                if (body != null) body.MassDirty = true;
                c.Body = body;
                c.ShapeDirty = true;
                c.SyncedStamp = -1;
            }
            body?.Colliders.Add(c);
        }
        foreach (var j in _joints)
        {
            var own = j.SceneObject.GetComponent<RigidBody>();
            if (own != null && own.Sim != this) own = null;
            if (own != j.Own) j.Configured = false;
            j.Own = own;
            own?.Joints.Add(j);
            var cb = j.ConnectedBody;
            if (cb != null)
            {
                if (cb.Sim != this || SceneObject.IsGone(cb.SceneObject)) j.Break();
                else if (cb != own) cb.Joints.Add(j);
            }
        }
    }

    // ---- keeping poses in step with the transforms ----

    /// <summary>Brings a body (and its colliders) up to date with its transform; a moved transform is a teleport.</summary>
    void SyncBody(RigidBody b)
    {
        var t = b.Transform;
        long stamp = t.PoseStamp;
        bool teleported = !b.PoseKnown || stamp != b.WrittenStamp;
        if (teleported)
        {
            if (b.PoseKnown) WakeAround(b);
            b.Pos = t.Position;
            b.Rot = t.Rotation;
            b.RotM = Mat3.FromQuaternion(b.Rot);
            b.PoseKnown = true;
            b.WrittenStamp = stamp;
            if (!b.IsKinematic) b.WakeUp();
        }
        bool shapesMoved = teleported;
        var cols = b.Colliders;
        for (int i = 0; i < cols.Count; i++)
        {
            var c = cols[i];
            long rel = RelativeStamp(c.Transform, t);
            if (!teleported && !c.ShapeDirty && rel == c.SyncedStamp) continue;
            // Into the body's frame: the collider's world shape as the transforms stand, undone by the body's pose.
            var w = c.ShapeInWorld();
            var inv = b.RotM.Transposed;
            var local = w.Placed(Vector3.Zero, inv);
            local.Center = inv.Mul(w.Center - b.Pos);
            c.LocalShape = local;
            c.SyncedStamp = rel;
            c.ShapeDirty = false;
            b.MassDirty = true;
            shapesMoved = true;
        }
        if (b.MassDirty) ComputeMass(b);
        if (shapesMoved)
        {
            b.ComWorld = b.Pos + b.RotM.Mul(b.Com);
            b.InvInertiaWorld = b.InvInertiaLocal.Rotated(b.RotM);
            PlaceColliders(b, Vector3.Zero);
            if (teleported) WakeAround(b);
        }
    }

    bool _anySleeping;
    readonly List<int> _wakeQuery = new();

    /// <summary>Sleeping bodies touching a body's colliders wake: what rested on it may have lost its support.</summary>
    void WakeAround(RigidBody b)
    {
        if (!_anySleeping) return;
        var cols = b.Colliders;
        for (int i = 0; i < cols.Count; i++)
            if (cols[i].Proxy >= 0) WakeInBounds(cols[i].Min, cols[i].Max, b);
    }

    void WakeInBounds(Vector3 min, Vector3 max, RigidBody? except)
    {
        if (!_anySleeping) return;
        var pad = new Vector3(ContactMargin * 2);
        _wakeQuery.Clear();
        _tree.Query(min - pad, max + pad, _wakeQuery);
        for (int i = 0; i < _wakeQuery.Count; i++)
        {
            var body = _colliders[_wakeQuery[i]].Body;
            if (body != null && body != except && body.Sleeping) body.WakeUp();
        }
    }

    /// <summary>The latest own change of the transforms from <paramref name="t"/> up to, not including, <paramref name="stop"/>.</summary>
    static long RelativeStamp(Transform t, Transform stop)
    {
        long s = 0;
        for (var p = t; p != null && p != stop; p = p.Parent)
            if (p.OwnStamp > s) s = p.OwnStamp;
        return s;
    }

    void PlaceColliders(RigidBody b, Vector3 displacement)
    {
        var cols = b.Colliders;
        for (int i = 0; i < cols.Count; i++)
        {
            var c = cols[i];
            c.Shape = c.LocalShape.Placed(b.Pos, b.RotM);
            c.Shape.Bounds(out c.Min, out c.Max);
            if (c.Proxy < 0) c.Proxy = _tree.Insert(c.Min, c.Max, c.Index);
            else _tree.Move(c.Proxy, c.Min, c.Max, displacement);
        }
    }

    void SyncStatic(Collider c)
    {
        var t = c.Transform;
        long stamp = t.PoseStamp;
        if (stamp == c.SyncedStamp && !c.ShapeDirty && c.Proxy >= 0) return;
        // Whatever slept on it where it was, or sleeps where it now is, has to notice.
        if (c.Proxy >= 0) WakeInBounds(c.Min, c.Max, null);
        c.Shape = c.ShapeInWorld();
        c.Shape.Bounds(out c.Min, out c.Max);
        c.SyncedStamp = stamp;
        c.ShapeDirty = false;
        if (c.Proxy < 0) c.Proxy = _tree.Insert(c.Min, c.Max, c.Index);
        else _tree.Move(c.Proxy, c.Min, c.Max, Vector3.Zero);
        WakeInBounds(c.Min, c.Max, null);
    }

    void SyncAll()
    {
        EnsureStructure();
        _anySleeping = false;
        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i].Sleeping) { _anySleeping = true; break; }
        for (int i = 0; i < _bodies.Count; i++) SyncBody(_bodies[i]);
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Body == null) SyncStatic(c);
        }
        _queriesSyncedAt = Transform.GlobalVersion;
    }

    /// <summary>Before a query: nothing to do unless some transform or the hierarchy changed since the last sync.</summary>
    void SyncForQueries()
    {
        if (_queriesSyncedAt == Transform.GlobalVersion && !_structureDirty && World.StructureVersion == _structureVersion) return;
        SyncAll();
    }

    /// <summary>Brings one collider up to date; false when it is not in this world.</summary>
    internal bool SyncCollider(Collider c)
    {
        if (c.Sim != this) return false;
        EnsureStructure();
        if (c.Body != null) SyncBody(c.Body);
        else SyncStatic(c);
        return true;
    }

    internal void EnsureBody(RigidBody b)
    {
        if (b.Sim != this) return;
        EnsureStructure();
        SyncBody(b);
    }

    /// <summary>Mass spread over the body's solid colliders by volume; centre of mass and inertia in the body's frame.</summary>
    static void ComputeMass(RigidBody b)
    {
        b.MassDirty = false;
        float mass = b.Mass;
        float volume = 0;
        var com = Vector3.Zero;
        foreach (var c in b.Colliders)
        {
            if (c.IsTrigger) continue;
            float v = c.LocalShape.Volume;
            volume += v;
            com += c.LocalShape.Center * v;
        }
        Mat3 inertia = default;
        if (volume > 1e-12f)
        {
            com /= volume;
            foreach (var c in b.Colliders)
            {
                if (c.IsTrigger) continue;
                float m = mass * c.LocalShape.Volume / volume;
                var d = c.LocalShape.Center - com;
                // Parallel axes: m (|d|² E − d dᵀ).
                var shift = Mat3.Identity * d.LengthSquared() + new Mat3
                {
                    M11 = -d.X * d.X, M12 = -d.X * d.Y, M13 = -d.X * d.Z,
                    M21 = -d.Y * d.X, M22 = -d.Y * d.Y, M23 = -d.Y * d.Z,
                    M31 = -d.Z * d.X, M32 = -d.Z * d.Y, M33 = -d.Z * d.Z,
                };
                inertia = inertia + c.LocalShape.Inertia(m) + shift * m;
            }
        }
        else
        {
            com = Vector3.Zero;
            inertia = Mat3.Diagonal(new Vector3(0.1f * mass));
        }
        b.Com = com;
        b.InvMass = 1f / mass;
        b.InvInertiaLocal = inertia.Inverse();
        b.ComWorld = b.Pos + b.RotM.Mul(com);
        b.InvInertiaWorld = b.InvInertiaLocal.Rotated(b.RotM);
    }

    // ---- ray casts ----

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers)
    {
        hit = default;
        if (!PrepareRay(origin, ref direction, maxDistance, out var invDir)) return false;
        SyncForQueries();
        int root = _tree.Root;
        if (root < 0) return false;
        var nodes = _tree.Nodes;
        // Nearer subtrees first, each with the distance at which the ray enters it, so that once a hit is
        // known everything behind it is skipped.
        Span<int> stack = stackalloc int[128];
        Span<float> enter = stackalloc float[128];
        int sp = 0;
        float best = maxDistance;
        if (!RayTests.Enter(origin, invDir, nodes[root].Min, nodes[root].Max, best, out float t0)) return false;
        stack[0] = root;
        enter[0] = t0;
        sp = 1;
        Collider? bestCollider = null;
        Vector3 bestNormal = default;
        bool triggers = QueriesHitTriggers;
        while (sp > 0)
        {
            sp--;
            if (enter[sp] > best) continue;
            ref var n = ref nodes[stack[sp]];
            if (!n.IsLeaf)
            {
                ref var l = ref nodes[n.Left];
                ref var r = ref nodes[n.Right];
                bool hl = RayTests.Enter(origin, invDir, l.Min, l.Max, best, out float tl);
                bool hr = RayTests.Enter(origin, invDir, r.Min, r.Max, best, out float tr);
                if (sp > stack.Length - 2) continue;
                if (hl && hr)
                {
                    // The farther one goes first onto the stack, so the nearer is taken next.
                    if (tl <= tr) { stack[sp] = n.Right; enter[sp++] = tr; stack[sp] = n.Left; enter[sp++] = tl; }
                    else { stack[sp] = n.Left; enter[sp++] = tl; stack[sp] = n.Right; enter[sp++] = tr; }
                }
                else if (hl) { stack[sp] = n.Left; enter[sp++] = tl; }
                else if (hr) { stack[sp] = n.Right; enter[sp++] = tr; }
                continue;
            }
            var c = _colliders[n.Item];
            if ((layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            if (c.IsTrigger && !triggers) continue;
            if (!c.Enabled || !c.SceneObject.ActiveInHierarchy) continue;
            if (!RayTests.Shape(c.Shape, origin, direction, best, out var t, out var normal)) continue;
            // Equal distances go to the older collider, so the answer never depends on the tree's shape.
            if (t < best || bestCollider == null || (t == best && c.Id < bestCollider.Id))
            {
                best = t;
                bestCollider = c;
                bestNormal = normal;
            }
        }
        if (bestCollider == null) return false;
        hit = new RaycastHit { Point = origin + direction * best, Normal = bestNormal, Distance = best, Collider = bestCollider };
        return true;
    }

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask);

    readonly List<RaycastHit> _hits = new();

    /// <summary>Every hit along the ray, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers)
    {
        CollectHits(origin, direction, maxDistance, layerMask);
        return _hits.ToArray();
    }

    /// <summary>The nearest hits into <paramref name="results"/>, nearest first; returns how many were written.</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        CollectHits(origin, direction, maxDistance, layerMask);
        int n = Math.Min(results.Length, _hits.Count);
        for (int i = 0; i < n; i++) results[i] = _hits[i];
        return n;
    }

    static readonly Comparison<RaycastHit> s_byDistance = (a, b) =>
    {
        int c = a.Distance.CompareTo(b.Distance);
        return c != 0 ? c : a.Collider!.Id.CompareTo(b.Collider!.Id);
    };

    void CollectHits(Vector3 origin, Vector3 direction, float maxDistance, int layerMask)
    {
        _hits.Clear();
        if (!PrepareRay(origin, ref direction, maxDistance, out var invDir)) return;
        SyncForQueries();
        if (_tree.Root < 0) return;
        var nodes = _tree.Nodes;
        Span<int> stack = stackalloc int[128];
        int sp = 0;
        stack[sp++] = _tree.Root;
        bool triggers = QueriesHitTriggers;
        while (sp > 0)
        {
            ref var n = ref nodes[stack[--sp]];
            if (!RayTests.Aabb(origin, invDir, n.Min, n.Max, maxDistance)) continue;
            if (!n.IsLeaf)
            {
                if (sp < stack.Length - 1)
                {
                    stack[sp++] = n.Left;
                    stack[sp++] = n.Right;
                }
                continue;
            }
            var c = _colliders[n.Item];
            if ((layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            if (c.IsTrigger && !triggers) continue;
            if (!c.Enabled || !c.SceneObject.ActiveInHierarchy) continue;
            if (!RayTests.Shape(c.Shape, origin, direction, maxDistance, out var t, out var normal)) continue;
            _hits.Add(new RaycastHit { Point = origin + direction * t, Normal = normal, Distance = t, Collider = c });
        }
        _hits.Sort(s_byDistance);
    }

    /// <summary>Normalises the direction; false for a ray that cannot hit anything (zero or non-finite input, negative range).</summary>
    static bool PrepareRay(Vector3 origin, ref Vector3 direction, float maxDistance, out Vector3 invDir)
    {
        invDir = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z)) return false;
        if (!(maxDistance >= 0)) return false;
        direction /= len;
        invDir = new Vector3(Inv(direction.X), Inv(direction.Y), Inv(direction.Z));
        return true;
    }

    // A finite stand-in for 1/0 keeps the slab test free of 0 × ∞.
    static float Inv(float d) => MathF.Abs(d) > 1e-20f ? 1f / d : (d < 0 ? -1e20f : 1e20f);
}
