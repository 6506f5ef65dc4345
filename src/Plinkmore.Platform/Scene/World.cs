using Plinkmore.Platform.Input;
using Plinkmore.Platform.Routines;
using Plinkmore.Platform.Time;

namespace Plinkmore.Platform.Scene;

/// <summary>Components that keep a registry of their own (colliders, renderers, lights) hear when they join or leave a world.</summary>
public interface IWorldRegistered
{
    void OnRegistered(World world);
    void OnUnregistered(World world);
}

/// <summary>A system the world steps every frame before the updates (physics) or after the late updates.</summary>
public interface IWorldSystem
{
    void BeforeUpdate(World world);
    void AfterFrame(World world);
}

/// <summary>
/// The running scene and its engine services: objects, components and their lifecycle, timed
/// routines, the clock, the random generator, input and screen facts. One tick is
/// <see cref="Tick"/>: systems (physics), Start of new components, Update, routines, LateUpdate,
/// then destruction of what was destroyed during the tick. A host frame of any length runs the
/// ticks it makes due through <see cref="Advance"/>.
/// </summary>
public sealed class World
{
    [ThreadStatic] static World? s_current;

    /// <summary>The world of the running game on this thread.</summary>
    public static World? Current
    {
        get => s_current;
        set => s_current = value;
    }

    readonly List<SceneObject> _roots = new();
    readonly List<Component> _components = new();
    // Subsequences of _components in its order: a tick walks only what it may call, not every
    // component of the menus and galleries that will never start or has nothing to update.
    readonly List<Component> _unstarted = new();
    readonly List<Component> _updaters = new();
    readonly List<Component> _lateUpdaters = new();
    readonly List<RoutineSet> _routineSets = new();
    readonly List<SceneObject> _destroyQueue = new();
    readonly List<(SceneObject obj, double at)> _delayed = new();
    readonly HashSet<SceneObject> _persistent = new();
    readonly List<IWorldSystem> _systems = new();
    bool _componentsDirty;
    // A component that did not start at the last pass starts only once something changed: the
    // hierarchy (activation, parents), an enabled flag, or a new component joined.
    long _startPassVersion = -1;
    bool _startPassDue;

    public World()
    {
        Clock = new GameClock();
        Random = new GameRandom(Environment.TickCount);
        CosmeticRandom = new GameRandom(Environment.TickCount ^ 0x5bd1e995);
        Input = new InputState();
        Screen = new ScreenInfo();
        Services = new ServiceRegistry();
    }

    public GameClock Clock { get; }
    /// <summary>Short alias used all over the game code.</summary>
    public GameClock Time => Clock;
    /// <summary>The engine's random generator (awards, search figures, cosmetic spread of gameplay).</summary>
    public GameRandom Random { get; }
    /// <summary>A second generator for looks only (sparks, trails), so effects never change a match.</summary>
    public GameRandom CosmeticRandom { get; }
    public InputState Input { get; }
    public ScreenInfo Screen { get; }
    /// <summary>Platform services the host installs (audio device, web, preferences, game services).</summary>
    public ServiceRegistry Services { get; }

    public bool IsPaused { get; private set; }
    public bool HasFocus { get; private set; } = true;
    /// <summary>True in the headless host: nothing is drawn or heard.</summary>
    public bool IsHeadless { get; set; }
    /// <summary>A development build (debug texts, shorter delays).</summary>
    public bool IsDevelopmentBuild { get; set; }

    /// <summary>Set by <see cref="Quit"/>: the host closes the game after the current frame.</summary>
    public bool QuitRequested { get; private set; }
    /// <summary>Asks the host to end the game (the quit button; a finished screenshot run).</summary>
    public void Quit() => QuitRequested = true;

    public IReadOnlyList<SceneObject> Roots => _roots;

    public void AddSystem(IWorldSystem system) => _systems.Add(system);
    public T? GetSystem<T>() where T : class, IWorldSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    // ---- membership ----

    internal void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o)) _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal int RootIndex(SceneObject o) => _roots.IndexOf(o);

    internal void Register(Component c)
    {
        var t = c.GetType();
        c.HasUpdate = Overrides(t, nameof(Component.Update));
        c.HasLateUpdate = Overrides(t, nameof(Component.LateUpdate));
        _components.Add(c);
        if (!c.Started)
        {
            _unstarted.Add(c);
            _startPassDue = true;
        }
        if (c.HasUpdate) _updaters.Add(c);
        if (c.HasLateUpdate) _lateUpdaters.Add(c);
        if (c is IWorldRegistered r) r.OnRegistered(this);
    }

    static readonly Dictionary<(Type, string), bool> s_overrides = new();
    static bool Overrides(Type t, string method)
    {
        lock (s_overrides)
        {
            if (s_overrides.TryGetValue((t, method), out var v)) return v;
            var m = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
            v = m != null && m.DeclaringType != typeof(Component);
            s_overrides[(t, method)] = v;
            return v;
        }
    }

    internal void RoutinesChanged(RoutineSet set)
    {
        if (set.Listed) return;
        set.Listed = true;
        _routineSets.Add(set);
    }

    internal void ActivationChanged(SceneObject o) => HierarchyVersion++;

    internal void ParentChanged(SceneObject o)
    {
        HierarchyVersion++;
        StructureVersion++;
    }

    /// <summary>
    /// Grows whenever an object moves to another parent or is destroyed, not when one is merely
    /// switched on or off; systems that cache which object belongs under which (physics) compare it.
    /// </summary>
    public long StructureVersion { get; private set; }

    internal void EnabledChanged() => _startPassDue = true;

    /// <summary>Grows whenever an object is activated, deactivated or moved to another parent; what caches who is active (objects themselves, the start of components) compares it.</summary>
    public long HierarchyVersion { get; private set; }

    /// <summary>Keeps an object (and its children) alive across <see cref="UnloadScene"/>.</summary>
    public void KeepAcrossLoads(SceneObject o) => _persistent.Add(o.Transform.Root.SceneObject);

    /// <summary>Destroys every root object except those kept across loads.</summary>
    public void UnloadScene()
    {
        foreach (var r in _roots.ToArray())
            if (!_persistent.Contains(r)) SceneObject.Destroy(r);
        ProcessDestroyed();
    }

    // ---- search ----

    /// <summary>The first active object with this name (or path "a/b"), roots first, then depth first below each root.</summary>
    public SceneObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            var parts = name.Split('/', 2);
            foreach (var r in _roots)
                if (r.Name == parts[0] && r.ActiveInHierarchy)
                {
                    var t = r.Transform.Find(parts[1]);
                    if (t != null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
                }
            return null;
        }
        foreach (var r in _roots)
            if (r.Name == name && r.ActiveInHierarchy) return r;
        foreach (var r in _roots)
        {
            if (!r.ActiveInHierarchy) continue;
            var t = r.Transform.FindDeep(name, includeInactive: false);
            if (t != null) return t.SceneObject;
        }
        return null;
    }

    /// <summary>Like <see cref="Find"/> but also finds inactive objects.</summary>
    public SceneObject? FindIncludingInactive(string name)
    {
        foreach (var r in _roots)
            if (r.Name == name && !r.IsDestroyed) return r;
        foreach (var r in _roots)
        {
            var t = r.Transform.FindDeep(name, includeInactive: true);
            if (t != null && !t.SceneObject.IsDestroyed) return t.SceneObject;
        }
        return null;
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.SceneObject.IsDestroyed) return t;
        return null;
    }

    public void FindComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.SceneObject.IsDestroyed) into.Add(t);
    }

    // ---- destruction ----

    internal void RequestDestroy(SceneObject o)
    {
        o.MarkDestroyed();
        StructureVersion++;
        _destroyQueue.Add(o);
    }

    internal void DestroyLater(SceneObject o, float delay) => _delayed.Add((o, Clock.Time + delay));

    void ProcessDestroyed()
    {
        for (int i = _delayed.Count - 1; i >= 0; i--)
            if (_delayed[i].at <= Clock.Time)
            {
                var o = _delayed[i].obj;
                _delayed.RemoveAt(i);
                SceneObject.Destroy(o);
            }
        if (_destroyQueue.Count == 0) return;
        // Handlers may destroy more objects; keep going until the queue is empty.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var o = _destroyQueue[i];
            TearDown(o);
            o.Transform.DetachFromParentForDestroy();
            _roots.Remove(o);
            _persistent.Remove(o);
        }
        _destroyQueue.Clear();
        _componentsDirty = true;
    }

    void TearDown(SceneObject o)
    {
        foreach (var c in o.Components)
        {
            if (c.DestroyedCalled) continue;
            c.DestroyedCalled = true;
            c.Routines?.StopAll();
            if (c.Awoken)
            {
                try { c.OnDestroy(); }
                catch (Exception ex) { Log.Error($"OnDestroy of {c.GetType().Name} failed: {ex}"); }
            }
            if (c is IWorldRegistered r) r.OnUnregistered(this);
        }
        foreach (var child in o.Transform.Children) TearDown(child.SceneObject);
    }

    /// <summary>Removes a single component from its object at once.</summary>
    public void DestroyComponent(Component c)
    {
        if (c.DestroyedCalled) return;
        c.DestroyedCalled = true;
        c.Routines?.StopAll();
        if (c.Awoken) c.OnDestroy();
        if (c is IWorldRegistered r) r.OnUnregistered(this);
        c.SceneObject.Detach(c);
        _componentsDirty = true;
    }

    // ---- the frame ----

    /// <summary>Length of one gameplay tick: targets, physics, bullets, shots and replays move only on ticks.</summary>
    public const float TickLength = 1f / 60f;

    /// <summary>Most ticks one host frame may run; the rest of a long stall is dropped, so slow ticks cannot pile up behind each other.</summary>
    public const int MaxTicksPerFrame = 10;

    double _tickDebt;

    /// <summary>Where the host frame lies between the last two ticks (0 at the older, 1 at the newer), for drawing poses in between.</summary>
    public float TickBlend { get; private set; } = 1f;

    /// <summary>Runs just before every tick that <see cref="Advance"/> runs (the window host keeps the poses to draw between ticks).</summary>
    public Action<World>? TickStarting { get; set; }

    /// <summary>
    /// One host frame of <paramref name="hostDelta"/> seconds: runs the ticks that have become due,
    /// none to <see cref="MaxTicksPerFrame"/>, and returns how many ran. The frame's input goes to
    /// the first tick; later ticks of the same frame see held fingers and keys without their
    /// presses and releases; a frame that runs no tick keeps its input for the next.
    /// </summary>
    public int Advance(float hostDelta)
    {
        if (!(hostDelta > 0f)) hostDelta = 0f; // NaN and negative frames add nothing
        _tickDebt += Math.Min(hostDelta, Clock.MaximumDeltaTime);
        // A hair of slack: 1/60 s frames summed in doubles must give one tick each, never none and then two.
        const double slack = 1e-7;
        int due = (int)Math.Floor((_tickDebt + slack) / TickLength);
        if (due > MaxTicksPerFrame)
        {
            due = MaxTicksPerFrame;
            _tickDebt = due * (double)TickLength;
        }
        if (due == 0)
        {
            Input.CarryToNextTick();
            TickBlend = (float)Math.Clamp(_tickDebt / TickLength, 0, 1);
            return 0;
        }
        for (int k = 0; k < due; k++)
        {
            if (k > 0) Input.NextTickOfFrame();
            else Input.TickRead();
            TickStarting?.Invoke(this);
            Tick(TickLength);
            _tickDebt -= TickLength;
        }
        if (_tickDebt < 0) _tickDebt = 0;
        TickBlend = (float)Math.Clamp(_tickDebt / TickLength, 0, 1);
        return due;
    }

    /// <summary>
    /// For benchmarks: hears each piece of a tick as it ends, with its length in Stopwatch ticks: a
    /// component for its Start, Update or LateUpdate, a <see cref="Routine"/> for its step, a system
    /// for its work before or after the updates, and this world for the whole tick. Null (no timing
    /// at all) in a game.
    /// </summary>
    public Action<object, long>? Probe { get; set; }

    /// <summary>Runs one tick (the whole frame lifecycle) of <paramref name="realDelta"/> seconds.</summary>
    public void Tick(float realDelta)
    {
        var previous = s_current;
        s_current = this;
        long began = Probe != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        try
        {
            Clock.Advance(realDelta);
            // By index: a system may be installed during a frame (the first sound source made by a contact handler).
            for (int i = 0; i < _systems.Count; i++) RunSystem(_systems[i], before: true);

            StartPass();
            int n = _updaters.Count;
            for (int i = 0; i < n; i++)
            {
                var c = _updaters[i];
                if (c.Started && !c.DestroyedCalled && c.IsActiveAndEnabled) Guard(c, static x => x.Update());
            }
            int m = _routineSets.Count;
            for (int i = 0; i < m; i++)
            {
                var set = _routineSets[i];
                if (!set.Resume(this)) set.Listed = false;
            }
            _routineSets.RemoveAll(static s => !s.Listed);
            n = _lateUpdaters.Count;
            for (int i = 0; i < n; i++)
            {
                var c = _lateUpdaters[i];
                if (c.Started && !c.DestroyedCalled && c.IsActiveAndEnabled) Guard(c, static x => x.LateUpdate());
            }
            for (int i = 0; i < _systems.Count; i++) RunSystem(_systems[i], before: false);
            ProcessDestroyed();
            if (_componentsDirty)
            {
                _components.RemoveAll(static c => c.DestroyedCalled);
                _updaters.RemoveAll(static c => c.DestroyedCalled);
                _lateUpdaters.RemoveAll(static c => c.DestroyedCalled);
                _componentsDirty = false;
            }
        }
        finally
        {
            s_current = previous ?? this;
            Probe?.Invoke(this, System.Diagnostics.Stopwatch.GetTimestamp() - began);
        }
    }

    /// <summary>Start of every component that has become active and enabled, in the order they joined.</summary>
    void StartPass()
    {
        // Nothing changed since the last pass: whatever did not start then cannot start now.
        if (!_startPassDue && _startPassVersion == HierarchyVersion) return;
        // Taken before the pass: what a Start changes is looked at again next tick.
        _startPassDue = false;
        _startPassVersion = HierarchyVersion;
        int n = _unstarted.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _unstarted[i];
            if (!c.Started && !c.DestroyedCalled && c.IsActiveAndEnabled)
            {
                c.Started = true;
                Guard(c, static x => x.Start());
            }
        }
        // Those started or gone leave the list; the ones a Start made stay, after the rest, in order.
        int kept = 0;
        for (int i = 0; i < _unstarted.Count; i++)
        {
            var c = _unstarted[i];
            if (!c.Started && !c.DestroyedCalled) _unstarted[kept++] = c;
        }
        if (kept < _unstarted.Count) _unstarted.RemoveRange(kept, _unstarted.Count - kept);
    }

    void RunSystem(IWorldSystem system, bool before)
    {
        var probe = Probe;
        long began = probe != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        if (before) system.BeforeUpdate(this);
        else system.AfterFrame(this);
        probe?.Invoke(system, System.Diagnostics.Stopwatch.GetTimestamp() - began);
    }

    void Guard(Component c, Action<Component> call)
    {
        var probe = Probe;
        long began = probe != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        try { call(c); }
        catch (Exception ex) { Log.Error($"{c.GetType().Name} on {c.Name}: {ex}"); }
        probe?.Invoke(c, System.Diagnostics.Stopwatch.GetTimestamp() - began);
    }

    /// <summary>The application was paused or resumed (a phone's home button; a minimised window).</summary>
    public void SetPaused(bool paused)
    {
        IsPaused = paused;
        foreach (var c in _components.ToArray())
            if (!c.DestroyedCalled) Guard(c, x => x.OnApplicationPause(paused));
    }

    public void SetFocus(bool focused)
    {
        HasFocus = focused;
        foreach (var c in _components.ToArray())
            if (!c.DestroyedCalled) Guard(c, x => x.OnApplicationFocus(focused));
    }

    /// <summary>Makes this the current world and returns a scope that restores the previous one.</summary>
    public Scope MakeCurrent() => new(this);

    public readonly struct Scope : IDisposable
    {
        readonly World? _previous;
        internal Scope(World w) { _previous = s_current; s_current = w; }
        public void Dispose() => s_current = _previous;
    }

    /// <summary>A scope with no current world: objects made inside it are templates.</summary>
    public static NoWorldScope Templates() => new();

    public readonly struct NoWorldScope : IDisposable
    {
        readonly World? _previous;
        public NoWorldScope() { _previous = s_current; s_current = null; }
        public void Dispose() => s_current = _previous;
    }
}

/// <summary>Platform services by type, installed by the host.</summary>
public sealed class ServiceRegistry
{
    readonly Dictionary<Type, object> _services = new();
    public void Set<T>(T service) where T : class => _services[typeof(T)] = service;
    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
}
