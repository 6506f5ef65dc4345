/*
 * Drives scene objects and components through a HeadlessHost and checks the lifecycle,
 * notification, copying, search and transform rules that game code relies on. Tests make the host
 * first, because objects are created without naming a world and still land in the host's. Time
 * moves only when a test calls RunFrame or RunFrames, so what is asserted before such a call
 * happened at once, and what is asserted after it may have waited for the tick. Small private
 * components write down the calls they get, and the tests compare those records, mostly in exact
 * order.
 */
using System.Collections;
using System.Numerics;
using Plinkmore.Platform.Hosting;
using Plinkmore.Platform.Scene;

namespace Plinkmore.Platform.Tests.Scene;

public class SceneTests
{
    /// <summary>
    /// Its private Ping, Hit and Begin are not called from C# here; Notify finds them by name, so
    /// renaming one breaks the notification test. The public fields give the copying test one
    /// reference inside the hierarchy, one outside it and a plain value.
    /// </summary>
    sealed class Receiver : Component
    {
        /// <summary>
        /// A copied component needs a list of its own: if the copy shared this one, its Awake would
        /// also show up in the template's list.
        /// </summary>
        public readonly List<string> Calls = new();
        public Transform? Target;
        public SceneObject? Outside;
        public int Value;
        void Ping() => Calls.Add("Ping");
        void Hit(int points) => Calls.Add($"Hit {points}");
        /// <summary>
        /// An iterator's body does not run until it is first advanced, so "Begin 7" in the list
        /// proves that Notify started the routine and did not merely call the method. "Begun" lies
        /// past the yield and needs a later frame.
        /// </summary>
        IEnumerator Begin(int mode) { Calls.Add($"Begin {mode}"); yield return null; Calls.Add("Begun"); }
        protected internal override void Awake() => Calls.Add("Awake");
        protected internal override void Start() => Calls.Add("Start");
        protected internal override void OnDestroy() => Calls.Add("Destroyed");
    }

    /// <summary>
    /// Has Ping but no Hit, so a "Ping" on an object holding both components counts two receivers.
    /// </summary>
    sealed class Other : Component
    {
        public int Pings;
        void Ping() => Pings++;
    }

    [Fact]
    public void Lifecycle_runs_awake_at_creation_start_before_the_first_frame_and_destroy_at_frame_end()
    {
        var host = new HeadlessHost();
        var r = new SceneObject("A").AddComponent<Receiver>();
        Assert.Equal(new[] { "Awake" }, r.Calls);
        host.RunFrame();
        Assert.Equal(new[] { "Awake", "Start" }, r.Calls);
        // Destroying works in two steps: the object is marked and hidden from Find at once, while
        // OnDestroy and the removal from Roots are looked for only after the next frame.
        SceneObject.Destroy(r.SceneObject);
        Assert.True(r.SceneObject.IsDestroyed);
        Assert.Null(host.World.Find("A"));
        host.RunFrame();
        Assert.Equal("Destroyed", r.Calls[^1]);
        Assert.DoesNotContain(r.SceneObject, host.World.Roots);
    }

    /// <summary>Writes its Start and each Update to a shared log, and can make another component in its Start.</summary>
    sealed class Logger : Component
    {
        /// <summary>
        /// Must be set before the first tick that starts the component. Setting it after
        /// AddComponent returns is early enough, because Start waits for a tick.
        /// </summary>
        public List<string>? Log;
        public bool SpawnInStart;
        protected internal override void Start()
        {
            Log!.Add("Start " + Name);
            if (SpawnInStart) new SceneObject(Name + "+").AddComponent<Logger>().Log = Log;
        }
        protected internal override void Update() => Log!.Add("Update " + Name);
    }

    /// <summary>
    /// Each case holds the component back in one way, checks that idle ticks do not start it, then
    /// lifts just that hold. One frame later the log must hold exactly one Start followed by one
    /// Update.
    /// </summary>
    [Theory]
    [InlineData("own object activated")]
    [InlineData("parent activated")]
    [InlineData("moved under an active parent")]
    [InlineData("enabled")]
    public void A_component_starts_on_the_first_tick_after_it_becomes_active_and_enabled(string how)
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        var off = new SceneObject("Off");
        off.SetActive(false);
        // Only the "own object activated" case makes Holder a root, which is then switched off
        // itself; in the others it is active but sits under the inactive Off.
        var holder = new SceneObject("Holder", how == "own object activated" ? null : off);
        if (how == "own object activated") holder.SetActive(false);
        var c = holder.AddComponent<Logger>();
        c.Log = log;
        if (how == "enabled")
        {
            // Moved out from under Off, so that the Enabled flag is the only thing still holding
            // the component back.
            holder.Transform.SetParent(null);
            c.Enabled = false;
        }
        host.RunFrames(3); // ticks with nothing changed in between must not start it either
        Assert.Empty(log);
        switch (how)
        {
            case "own object activated": holder.SetActive(true); break;
            case "parent activated": off.SetActive(true); break;
            case "moved under an active parent": holder.Transform.SetParent(new SceneObject("On").Transform); break;
            case "enabled": c.Enabled = true; break;
        }
        host.RunFrame();
        Assert.Equal(new[] { "Start Holder", "Update Holder" }, log);
    }

    [Fact]
    public void Updates_follow_the_order_components_joined_and_one_made_in_a_start_begins_the_tick_after()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        var a = new SceneObject("A").AddComponent<Logger>();
        var b = new SceneObject("B").AddComponent<Logger>();
        var c = new SceneObject("C").AddComponent<Logger>();
        a.Log = b.Log = c.Log = log;
        b.SpawnInStart = true;
        // B is switched off before its first tick, so it joins second but starts later than A and
        // C. This tells joining order apart from starting order.
        b.SceneObject.SetActive(false);
        host.RunFrame();
        Assert.Equal(new[] { "Start A", "Start C", "Update A", "Update C" }, log);
        log.Clear();
        b.SceneObject.SetActive(true);
        host.RunFrame();
        // B updates between A and C although it started last, so its place comes from when it
        // joined. B+, made during B's Start, gets neither Start nor Update in this tick.
        Assert.Equal(new[] { "Start B", "Update A", "Update B", "Update C" }, log);
        log.Clear();
        host.RunFrame();
        // B+ now starts ahead of the tick's updates, but updates last because it joined last.
        Assert.Equal(new[] { "Start B+", "Update A", "Update B", "Update C", "Update B+" }, log);
    }

    [Fact]
    public void Notifications_reach_every_component_with_the_method_and_report_missing_required_receivers()
    {
        var host = new HeadlessHost();
        var obj = new SceneObject("Main");
        var r = obj.AddComponent<Receiver>();
        var o = obj.AddComponent<Other>();
        // The result counts the components that had the method, here one Receiver and one Other.
        Assert.Equal(2, obj.Notify("Ping"));
        Assert.Equal(1, o.Pings);
        Assert.Contains("Ping", r.Calls);

        obj.Notify("Hit", 12);
        Assert.Contains("Hit 12", r.Calls);
        obj.Notify("Hit", 3.0f);                     // numeric arguments convert to the parameter type
        Assert.Contains("Hit 3", r.Calls);

        var errors = new List<string>();
        // Only error lines are collected, so the count below is not upset by lines of other
        // levels.
        using (Log.Capture((level, m) => { if (level == Log.Level.Error) errors.Add(m); }))
        {
            Assert.Equal(0, obj.Notify("Nobody"));
            Assert.Empty(errors);                   // optional: dropped silently
            obj.Notify("Nobody", required: true);
            Assert.Single(errors);
        }

        obj.Notify("Begin", 7);                      // a routine handler starts as a routine
        Assert.Contains("Begin 7", r.Calls);
        host.RunFrame();
        Assert.Contains("Begun", r.Calls);
    }

    [Fact]
    public void Instantiate_copies_the_hierarchy_and_points_inner_references_at_the_copies()
    {
        var host = new HeadlessHost();
        var outside = new SceneObject("Outside");
        SceneObject template;
        // Objects made inside this scope become templates. The outside object is made before it,
        // so it is an ordinary object that the template merely refers to.
        using (World.Templates())
        {
            template = new SceneObject("Plate");
            var child = new SceneObject("Shard", template);
            child.Transform.LocalPosition = new Vector3(1, 2, 3);
            new SceneObject("Hidden", template).SetActive(false);
            var r = template.AddComponent<Receiver>();
            r.Target = child.Transform;
            r.Outside = outside;
            r.Value = 42;
        }
        Assert.True(template.IsTemplate);
        Assert.Empty(template.GetComponent<Receiver>()!.Calls);      // templates never wake

        var copy = SceneObject.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity);
        var rc = copy.GetComponent<Receiver>()!;
        Assert.NotSame(template.GetComponent<Receiver>(), rc);
        Assert.Equal(42, rc.Value);
        // A reference to something inside the template is moved to the matching copy, while one
        // that points outside it, checked next, stays on the same object.
        Assert.Same(copy.Transform.Find("Shard"), rc.Target);
        Assert.Same(outside, rc.Outside);
        // The copy's root stands at (10, 0, 0) and the child keeps its local (1, 2, 3), which
        // gives (11, 2, 3).
        Assert.Equal(new Vector3(11, 2, 3), rc.Target!.Position);
        Assert.Equal(new[] { "Awake" }, rc.Calls);
        Assert.Empty(template.GetComponent<Receiver>()!.Calls);    // lists are the copy's own
        Assert.False(copy.Transform.Find("Hidden")!.SceneObject.ActiveSelf);
        Assert.Same(host.World, copy.World);
    }

    [Fact]
    public void Find_sees_active_objects_and_the_inactive_search_sees_all()
    {
        var host = new HeadlessHost();
        var root = new SceneObject("GUI");
        var panel = new SceneObject("Panel", root);
        var label = new SceneObject("Label", panel);
        panel.SetActive(false);
        // The label's own flag is still on; it is missed because its parent is off.
        Assert.Null(host.World.Find("Label"));
        Assert.False(label.ActiveInHierarchy);
        Assert.True(label.ActiveSelf);
        Assert.Same(label, host.World.FindIncludingInactive("Label"));
        // FindDeep looks below direct children and includes inactive objects unless told not to.
        // Find takes a path from the transform's children and also passes through the inactive
        // panel.
        Assert.Same(label.Transform, root.Transform.FindDeep("Label"));
        Assert.Null(root.Transform.FindDeep("Label", includeInactive: false));
        Assert.Same(label.Transform, root.Transform.Find("Panel/Label"));
        panel.SetActive(true);
        Assert.Same(label, host.World.Find("Label"));
        Assert.Same(label, host.World.Find("GUI/Panel/Label"));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(-90, 180, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(10, 340, 0)]
    [InlineData(0, 90, 270)]
    public void Euler_angles_round_trip_and_compose_z_then_x_then_y(float x, float y, float z)
    {
        // Rotations are compared, not angles, since different angle triples can mean the same
        // rotation, as at an x of -90. A quaternion and its negative are also the same rotation,
        // hence the absolute value of the dot product.
        var q = Euler.FromEuler(x, y, z);
        var back = Euler.FromEuler(Euler.ToEuler(q));
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f);
        // In System.Numerics the right-hand factor of a quaternion product is applied first, so
        // this turns about z, then x, then y.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * MathF.PI / 180)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * MathF.PI / 180)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * MathF.PI / 180);
        Assert.True(MathF.Abs(Quaternion.Dot(q, expected)) > 0.99999f);
    }

    [Fact]
    public void World_transforms_follow_the_parent_chain()
    {
        // Not used by name, but it provides the world that the new objects join.
        _ = new HeadlessHost();
        var parent = new SceneObject("P");
        parent.Transform.Position = new Vector3(100, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);   // forward turns to +x
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("C", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // The local z of 1 is doubled by the parent's scale, turned to +x by the yaw and added to
        // 100, giving 102.
        AssertNear(new Vector3(102, 0, 0), child.Transform.Position);
        AssertNear(Vector3.UnitX, child.Transform.Forward);
        // Setting a world position goes back through the parent: 4 up, divided by the scale of 2,
        // is a local 2, and the yaw leaves y alone.
        child.Transform.Position = new Vector3(100, 4, 0);
        AssertNear(new Vector3(0, 2, 0), child.Transform.LocalPosition);
        // Detaching keeps the world position, so the local one has to be worked out again.
        child.Transform.SetParent(null);
        AssertNear(new Vector3(100, 4, 0), child.Transform.Position);
    }

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
