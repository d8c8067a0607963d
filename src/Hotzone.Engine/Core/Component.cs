using System.Collections;
using System.Reflection;

namespace Hotzone.Engine.Core;

/// <summary>
/// A component on a scene object, with an enabled flag and the lifecycle steps:
/// <list type="bullet">
/// <item><see cref="OnCreate"/>: once, the first time its object is active in the scene (also when disabled);</item>
/// <item><see cref="OnEnable"/>: each time it becomes enabled while its object is active;</item>
/// <item><see cref="OnStart"/>: once, at the beginning of the first frame after it was first enabled;</item>
/// <item><see cref="OnFixedUpdate"/>, <see cref="OnUpdate"/>, <see cref="OnLateUpdate"/>: while enabled and active;</item>
/// <item><see cref="OnDisable"/>, <see cref="OnDestroy"/>.</item>
/// </list>
/// Creation and enable run during instantiation or activation, in hierarchy order. The frame order is in <see cref="World.Frame"/>.
/// Constructors set authoring defaults only; they must not touch the world.
/// </summary>
public abstract class Component : EngineObject
{
    GameObject? gameObject;
    bool enabled = true;

    // lifecycle state, kept by Lifecycle
    internal bool created, started, live, startQueued;
    internal int updateSlot = -1, lateSlot = -1, fixedSlot = -1;
    internal List<Routine>? routines;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    internal void Attach(GameObject go) => gameObject = go;
    internal bool IsAttached => gameObject is not null;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            World.HierarchyChanged();
            if (IsDestroyed || gameObject is null || !gameObject.ActiveInHierarchy) return;
            var lc = World.Current.Lifecycle;
            if (value) lc.EnableComponent(this);
            else lc.DisableComponent(this);
        }
    }

    /// <summary>Sets the flag without lifecycle work (dormant objects being built or copied).</summary>
    internal bool EnabledRaw { set => enabled = value; }

    /// <summary>Enabled and its object active in the scene.</summary>
    public bool IsActiveAndEnabled => live;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnFixedUpdate() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    /// <summary>Another collider started touching a trigger of this object, or this object's collider entered a trigger.</summary>
    protected internal virtual void OnTriggerEnter(Physics.Collider other) { }
    protected internal virtual void OnTriggerExit(Physics.Collider other) { }
    /// <summary>A dynamic body of this object started touching another collider, or one started touching this object.</summary>
    protected internal virtual void OnCollisionEnter(Physics.Collision collision) { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public List<T> GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    // ---- routines ----

    /// <summary>Starts a routine on this component; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator body, string? name = null) => World.Current.Routines.Start(this, body, name);

    /// <summary>
    /// Starts a routine as <see cref="StartRoutine(IEnumerator, string?)"/> does, under <paramref name="reuse"/> when
    /// that is an ended routine of this component: one started again and again then makes no new handle. Only for a
    /// handle that nothing else keeps, since it stands for the new run from now on.
    /// </summary>
    public Routine StartRoutine(Routine? reuse, IEnumerator body, string? name = null) => World.Current.Routines.Start(this, body, name, reuse);

    /// <summary>Starts the iterator method of this component with the given name (stoppable by that name).</summary>
    public Routine StartRoutine(string methodName, object? argument = null)
    {
        var method = MethodCache.Find(GetType(), methodName)
            ?? throw new MissingMethodException(GetType().Name, methodName);
        object?[]? args = method.GetParameters().Length == 0 ? null : new[] { argument };
        var body = method.Invoke(this, args) as IEnumerator
            ?? throw new InvalidOperationException($"{GetType().Name}.{methodName} is not a routine.");
        return StartRoutine(body, methodName);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null) World.Current.Routines.Stop(routine);
    }

    /// <summary>Stops every routine of this component that was started under <paramref name="name"/>.</summary>
    public void StopRoutine(string name) => World.Current.Routines.StopByName(this, name);

    public void StopAllRoutines() => World.Current.Routines.StopAll(this);

    // ---- delayed calls ----

    /// <summary>Calls this component's method <paramref name="methodName"/> after <paramref name="delay"/> game seconds, as long as its object exists.</summary>
    public void Invoke(string methodName, float delay)
    {
        var call = MethodCache.Call(GetType(), methodName);
        if (call is null)
        {
            Log.Write($"Invoke: {GetType().Name} has no method \"{methodName}\" without arguments.");
            return;
        }
        World.Current.Routines.ScheduleCall(this, methodName, call, delay);
    }

    public bool IsInvoking(string methodName) => World.Current.Routines.IsInvoking(this, methodName);
    public void CancelInvoke(string methodName) => World.Current.Routines.CancelCalls(this, methodName);
    public void CancelInvoke() => World.Current.Routines.CancelCalls(this, null);

    public override string ToString() => gameObject is null ? GetType().Name : $"{GetType().Name} on \"{gameObject.Name}\"";
}
