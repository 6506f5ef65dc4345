using System.Collections;
using Plinkmore.Platform.Routines;

namespace Plinkmore.Platform.Scene;

/// <summary>
/// Behaviour attached to a scene object. The world calls, in this order over an object's life:
/// <see cref="Awake"/> at creation, <see cref="Start"/> before its first frame, <see cref="Update"/>
/// every frame, <see cref="LateUpdate"/> after every frame's updates, <see cref="OnApplicationPause"/>
/// and <see cref="OnApplicationFocus"/> when the application pauses or loses focus, and
/// <see cref="OnDestroy"/> when the object goes.
/// </summary>
public abstract class Component
{
    bool _enabled = true;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public World? World => SceneObject.World;
    public string Name => SceneObject.Name;

    /// <summary>A disabled component gets no Start, Update or LateUpdate; its routines keep running.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneObject?.World?.EnabledChanged();
        }
    }

    /// <summary>Enabled, and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && SceneObject.ActiveInHierarchy;

    internal bool Awoken;
    internal bool Started;
    internal bool DestroyedCalled;
    internal RoutineSet? Routines;

    internal void RunAwake()
    {
        if (Awoken) return;
        Awoken = true;
        Awake();
    }

    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnDestroy() { }

    /// <summary>True when this component overrides Update (saves a virtual call per frame otherwise).</summary>
    internal bool HasUpdate, HasLateUpdate;

    // ---- timed routines ----

    /// <summary>Starts a routine; its first step runs at once, the rest once per frame after the updates.</summary>
    public Routine StartRoutine(IEnumerator routine, string? name = null)
    {
        Routines ??= new RoutineSet(this);
        return Routines.Start(routine, name);
    }

    /// <summary>Starts the routine method of this name (a method returning IEnumerator), with no argument or one.</summary>
    public Routine? StartRoutine(string methodName, object? arg = null)
    {
        var e = RoutineMethods.Invoke(this, methodName, arg, hasArg: arg != null);
        return e == null ? null : StartRoutine(e, methodName);
    }

    /// <summary>Stops every running routine started by this name.</summary>
    public void StopRoutine(string methodName) => Routines?.StopByName(methodName);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Routines?.StopAll();

    /// <summary>Stop then start by name.</summary>
    public Routine? RestartRoutine(string methodName, object? arg = null)
    {
        StopRoutine(methodName);
        return StartRoutine(methodName, arg);
    }

    public bool IsRoutineRunning(string methodName) => Routines?.IsRunning(methodName) ?? false;

    /// <summary>A component's clone hook: called on the copy after a template was instantiated.</summary>
    protected internal virtual void OnCloned(Component original) { }
}
