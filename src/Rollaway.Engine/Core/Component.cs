using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Rollaway.Engine.Physics;

namespace Rollaway.Engine;

/// <summary>
/// Base of every behaviour on a scene object. Lifecycle, in order: Awake (when the object is first
/// active), OnEnable, Start (before the first frame update), Update / FixedUpdate / LateUpdate,
/// OnDisable, OnDestroy; plus the physics callbacks. A callback that throws is logged with the
/// object's path and the frame goes on.
/// </summary>
public abstract class Component
{
    SceneObject? _object;
    bool _enabled = true;
    internal bool Awoken, Started, Registered, StartQueued;
    internal int UpdateSlot = -1, LateSlot = -1, FixedSlot = -1;
    internal List<Routine>? Routines;
    // Found on first use, or handed over by the loader, which knows the type it made: no look-up by type
    // (and no thread-static) in the constructor of the thousands a course load makes.
    ComponentTypeInfo? _typeInfo;
    internal ComponentTypeInfo TypeInfo => _typeInfo ?? FindTypeInfo();
    [MethodImpl(MethodImplOptions.NoInlining)]
    ComponentTypeInfo FindTypeInfo() => _typeInfo = ComponentTypeInfo.Of(GetType());
    internal void SetTypeInfo(ComponentTypeInfo info) => _typeInfo = info;

    /// <summary>
    /// A hash of its own for the registries that hold components (renderers, colliders), given by the first
    /// registry that hashes it: the runtime's identity hash of a new object is a call into the runtime, and a
    /// course load registers thousands. 0 until then.
    /// </summary>
    internal int IdentityHash;

    protected Component() { }

    // The throw in a helper of its own, so this getter (read all over component code) can be inlined.
    public SceneObject SceneObject => _object ?? NotAttached(this);
    static SceneObject NotAttached(Component c) => throw new InvalidOperationException($"{c.GetType().Name} is not attached to an object.");
    internal SceneObject? SceneObjectOrNull => _object;
    public Transform Transform => SceneObject.Transform;
    public Runtime Runtime => SceneObject.Runtime;
    public string Name => _object?.Name ?? "";
    public bool IsDestroyed { get; internal set; }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && _object != null && _object.ActiveInHierarchy && !IsDestroyed;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_object == null || !_object.ActiveInHierarchy || IsDestroyed || !Awoken) return;
            if (value) DoEnable(); else DoDisable();
        }
    }

    internal void Attach(SceneObject o) => _object = o;

    // ---- lifecycle (override what you need) ----
    protected internal virtual void Awake() { }
    /// <summary>
    /// Called once on the components of an instance built ahead of need (dormant, outside the scene: the next
    /// attempt's course while the last one's end screen shows), after its values and references are set.
    /// Work that needs nothing of the scene (objects of its own under it, made inactive and switched on in
    /// Awake) can be done here, so the wake-up costs less. Never called for objects built in the scene.
    /// </summary>
    protected internal virtual void BuildAhead() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    /// <summary>The app went to the background (true) or came back (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    // Activation runs thousands of times per course load, a few loads a session: compiled optimized on
    // first use, as it would never reach the optimizing tier.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void HandleObjectActivated()
    {
        if (!Awoken)
        {
            Awoken = true;
            // Called straight rather than through Runtime.Invoke's delegate, and only when overridden: a course
            // load wakes thousands.
            if (TypeInfo.HasAwake)
            {
                try { Awake(); }
                catch (Exception e) { Runtime.ReportException(this, "Awake", e); }
            }
            if (IsDestroyed || _object == null || !_object.ActiveInHierarchy) return;
        }
        if (_enabled) DoEnable();
    }

    internal void HandleObjectDeactivated()
    {
        if (_enabled && Awoken) DoDisable();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void DoEnable()
    {
        Runtime.Register(this);
        if (TypeInfo.HasOnEnable)
        {
            try { OnEnable(); }
            catch (Exception e) { Runtime.ReportException(this, "OnEnable", e); }
        }
        if (!Started && !StartQueued && !IsDestroyed)
        {
            // Nothing to start and no loop to join (most parts of a course): started at once, not queued.
            if (TypeInfo.NeedsStart) Runtime.QueueStart(this);
            else Started = true;
        }
    }

    // A scene's teardown disables and destroys thousands, a few times a session: compiled optimized on first
    // use (as the wake above), and the callbacks called straight rather than through Runtime.Invoke's delegate.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void DoDisable()
    {
        StopAllRoutines();
        Runtime.Unregister(this);
        if (TypeInfo.HasOnDisable)
        {
            try { OnDisable(); }
            catch (Exception e) { Runtime.ReportException(this, "OnDisable", e); }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        if (_enabled && Awoken && _object != null && _object.ActiveInHierarchy) DoDisable();
        else { StopAllRoutines(); Runtime.Unregister(this); }
        if (Awoken && TypeInfo.HasOnDestroy)
        {
            try { OnDestroy(); }
            catch (Exception e) { Runtime.ReportException(this, "OnDestroy", e); }
        }
        IsDestroyed = true;
    }

    // ---- routines ----

    /// <summary>Starts a timed routine owned by this component; the first step runs at once.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        var r = new Routine(this, routine);
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"Routine not started: {GetType().Name} on {_object?.Path} is inactive.");
            r.Finish();
            return r;
        }
        (Routines ??= new()).Add(r);
        Runtime.Routines.Start(r);
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null || routine.Owner != this) return;
        routine.Finish();
        Routines?.Remove(routine);
    }

    public void StopAllRoutines()
    {
        if (Routines == null || Routines.Count == 0) return;
        using (var routines = new Snapshot<Routine>(Routines))
            foreach (var r in routines.Items) r.Finish();
        Routines.Clear();
    }

    // ---- conveniences ----
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    public static void Destroy(Component? c) { if (c?.SceneObjectOrNull != null) c.Runtime.Destroy(c); }
    public static void Destroy(SceneObject? o, float delaySeconds = 0f) => SceneObject.Destroy(o, delaySeconds);

    public override string ToString() => $"{GetType().Name} on {_object?.Path ?? "(detached)"}";
}

/// <summary>Which callbacks a component type actually overrides, so the frame loop skips the rest.</summary>
internal sealed class ComponentTypeInfo
{
    // Read on every component construction (thousands per course load): lock-free once a type is known.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();
    public readonly bool HasUpdate, HasLateUpdate, HasFixedUpdate, HasPhysicsCallbacks, HasAppCallbacks;
    // Lifecycle callbacks left empty are not called at all (a scene load runs thousands of them).
    public readonly bool HasAwake, HasOnEnable, HasStart, HasOnDisable, HasOnDestroy, HasBuildAhead;
    /// <summary>Has a Start to call or a frame loop to join once started.</summary>
    public readonly bool NeedsStart;

    ComponentTypeInfo(Type t)
    {
        HasUpdate = Overrides(t, nameof(Component.Update));
        HasLateUpdate = Overrides(t, nameof(Component.LateUpdate));
        HasFixedUpdate = Overrides(t, nameof(Component.FixedUpdate));
        HasPhysicsCallbacks = Overrides(t, nameof(Component.OnTriggerEnter)) || Overrides(t, nameof(Component.OnTriggerStay))
            || Overrides(t, nameof(Component.OnTriggerExit)) || Overrides(t, nameof(Component.OnCollisionEnter));
        HasAppCallbacks = Overrides(t, nameof(Component.OnApplicationPause)) || Overrides(t, nameof(Component.OnApplicationQuit));
        HasAwake = Overrides(t, nameof(Component.Awake));
        HasOnEnable = Overrides(t, nameof(Component.OnEnable));
        HasStart = Overrides(t, nameof(Component.Start));
        HasOnDisable = Overrides(t, nameof(Component.OnDisable));
        HasOnDestroy = Overrides(t, nameof(Component.OnDestroy));
        HasBuildAhead = Overrides(t, nameof(Component.BuildAhead));
        NeedsStart = HasStart || HasUpdate || HasLateUpdate || HasFixedUpdate;
    }

    static bool Overrides(Type t, string name)
    {
        for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
        {
            var m = x.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (m != null && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }

    public static ComponentTypeInfo Of(Type t) => Cache.GetOrAdd(t, static x => new ComponentTypeInfo(x));
}

/// <summary>
/// Components by reference, hashed by <see cref="Component.IdentityHash"/> (given from this comparer's count when
/// still 0), anything else by the runtime's identity hash. One per registry, so per runtime: registries are used
/// on their runtime's thread.
/// </summary>
internal sealed class ComponentIdentity<T> : IEqualityComparer<T> where T : class
{
    uint _given;
    public bool Equals(T? a, T? b) => ReferenceEquals(a, b);
    public int GetHashCode(T obj)
    {
        if (obj is not Component c) return RuntimeHelpers.GetHashCode(obj);
        var h = c.IdentityHash;
        return h != 0 ? h : c.IdentityHash = (int)(++_given * 2654435769u) | 1;
    }
}
