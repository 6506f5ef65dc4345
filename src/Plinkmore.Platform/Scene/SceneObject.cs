using System.Numerics;
using Plinkmore.Platform.Routines;

namespace Plinkmore.Platform.Scene;

/// <summary>
/// A node of the scene: a name, an active flag, a layer, a tag, a transform with ordered children,
/// and the components that give it behaviour.
/// </summary>
public sealed class SceneObject
{
    readonly List<Component> _components = new();
    bool _activeSelf = true;
    string _name;

    public SceneObject(string name = "Object", SceneObject? parent = null)
    {
        _name = name;
        Transform = new Transform(this);
        // Objects made while no world is current (templates) live outside any world until instantiated.
        World = parent != null ? parent.World : World.Current;
        World?.AddRoot(this);
        if (parent != null) Transform.SetParent(parent.Transform, false);
    }

    /// <summary>The world the object belongs to (the one current when it was made).</summary>
    public World? World { get; internal set; }

    public string Name { get => _name; set => _name = value ?? ""; }
    public string Tag { get; set; } = "Untagged";

    int _layer;
    /// <summary>Collision layer 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = value is >= 0 and <= 31 ? value : throw new ArgumentOutOfRangeException(nameof(value), "layer must be 0 to 31");
    }

    public Transform Transform { get; }

    /// <summary>The object's own flag.</summary>
    public bool ActiveSelf => _activeSelf;

    // The answer of the last walk up the hierarchy, good while the world's hierarchy version stands:
    // every tick asks it of thousands of components, and the hierarchy rarely changes in between.
    long _activeAt = -1;
    bool _activeWas;

    /// <summary>True when the object and all its ancestors are active, and it is not destroyed.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            var world = World;
            if (world != null && _activeAt == world.HierarchyVersion) return _activeWas;
            bool active = true, oneWorld = true;
            for (var t = Transform; t != null; t = t.Parent)
            {
                var o = t.SceneObject;
                // An ancestor of another world bumps that world's version, not ours: never cached.
                if (o.World != world) oneWorld = false;
                if (!o._activeSelf) { active = false; break; }
            }
            if (world != null && oneWorld)
            {
                _activeAt = world.HierarchyVersion;
                _activeWas = active;
            }
            return active;
        }
    }

    /// <summary>True once destruction has been requested (the object is removed at the end of the frame).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True for a template: an object outside any world, only ever copied.</summary>
    public bool IsTemplate => World == null;

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        World?.ActivationChanged(this);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    internal void Attach(Component c, bool runAwake = true)
    {
        c.SceneObject = this;
        _components.Add(c);
        World?.Register(c);
        // Templates (objects outside a world) are inert: only their copies wake.
        if (runAwake && World != null) c.RunAwake();
    }

    internal void DetachAll() => _components.Clear();

    internal void Detach(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T t) into.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>The first component of type T on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            if (!includeInactive && !child.SceneObject.ActiveSelf) continue;
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        GetComponents(list);
        foreach (var child in Transform.Children) child.SceneObject.CollectInChildren(list, includeInactive);
    }

    // ---- notifications ----

    /// <summary>
    /// Calls the method of that name on every component of this object that has one, with no argument
    /// or with <paramref name="arg"/>. A method that returns a routine is started as a routine.
    /// When <paramref name="required"/> is set and no component has such a method, an error is logged.
    /// Returns the number of receivers.
    /// </summary>
    public int Notify(string method, object? arg = null, bool required = false) =>
        Notifications.Send(this, method, arg, hasArg: arg != null, required);

    /// <summary>Like <see cref="Notify"/> but also passes an explicit null argument.</summary>
    public int NotifyWith(string method, object? arg, bool required = false) =>
        Notifications.Send(this, method, arg, hasArg: true, required);

    // ---- creation, destruction, search ----

    /// <summary>Deep copy of a template: the object, its children, their components with their field values.</summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent = null) =>
        Templates.Clone(template, parent, null, null);

    public static SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Templates.Clone(template, parent, position, rotation);

    public static T Instantiate<T>(T templateComponent, Transform? parent = null) where T : Component
    {
        var clone = Templates.Clone(templateComponent.SceneObject, parent, null, null);
        var index = templateComponent.SceneObject.Components.ToList().IndexOf(templateComponent);
        return (T)clone.Components[index];
    }

    /// <summary>Marks the object (and its children) for removal at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (obj.World != null) obj.World.RequestDestroy(obj);
        else obj.MarkDestroyed();
    }

    /// <summary>Schedules removal after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(SceneObject? obj, float delay)
    {
        if (obj == null) return;
        if (delay <= 0 || obj.World == null) { Destroy(obj); return; }
        obj.World.DestroyLater(obj, delay);
    }

    internal void MarkDestroyed()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        foreach (var child in Transform.Children) child.SceneObject.MarkDestroyed();
    }

    /// <summary>True when the reference is null or its object has been destroyed.</summary>
    public static bool IsGone(SceneObject? obj) => obj == null || obj.IsDestroyed;

    /// <summary>The first active object in the world with this name (or path "a/b").</summary>
    public static SceneObject? Find(string name) => World.Current?.Find(name);

    public override string ToString() => $"{Name} ({(ActiveSelf ? "on" : "off")})";
}
