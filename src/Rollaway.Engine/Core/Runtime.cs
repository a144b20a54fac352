using System.Collections.Concurrent;

namespace Rollaway.Engine;

/// <summary>
/// A subsystem driven by the frame loop (physics, tweens, audio, rendering models...).
/// Every member has a default so a system implements only the phases it uses.
/// </summary>
public interface IRuntimeSystem
{
    /// <summary>Lower runs first within a phase.</summary>
    int Order => 0;
    /// <summary>After the components' FixedUpdate of one fixed step (physics steps here).</summary>
    void FixedStep(float dt) { }
    /// <summary>After the components' Update and the routines of the frame (tweens run here).</summary>
    void AfterUpdate() { }
    /// <summary>After LateUpdate, before end-of-frame destruction.</summary>
    void EndOfFrame() { }
    /// <summary>The active scene is about to be replaced.</summary>
    void SceneUnloading() { }
    /// <summary>The replaced scene's objects are all destroyed; the new scene is not built yet.</summary>
    void SceneUnloaded() { }
    /// <summary>A new scene has been built and activated.</summary>
    void SceneActivated(string sceneName) { }
    /// <summary>A root was built ahead, dormant and outside the scene (the next attempt's), for what can be made ahead of its wake.</summary>
    void StagedBuilt(SceneObject root) { }
    void Dispose() { }
}

public sealed class RuntimeOptions
{
    public float FixedDeltaTime { get; init; } = 1f / 50f;
    /// <summary>At most this many physics steps per frame; the rest of a long frame is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; init; } = 8;
    /// <summary>Longest frame the scaled clock accepts (a stall does not become a jump).</summary>
    public float MaximumDeltaTime { get; init; } = 1f / 3f;
}

/// <summary>
/// One running engine: the scene tree, the clock and the frame loop. The same loop runs in the
/// window (variable frame time) and headless (fixed frame time).
/// </summary>
public sealed class Runtime : IDisposable
{
    // Ambient per execution flow: set while a runtime is made, ticked or made current, and carried
    // into the tasks and threads started from there, so two runtimes on two threads never meet.
    static readonly AsyncLocal<Runtime?> Ambient = new();
    /// <summary>The runtime that static conveniences (Time, Prefs...) act on in this execution flow.</summary>
    public static Runtime? Current => Ambient.Value;

    readonly List<SceneObject> _roots = new();
    readonly List<SceneObject> _persistentRoots = new();
    readonly List<Component?> _updates = new(), _lates = new(), _fixeds = new();
    bool _updatesDirty, _latesDirty, _fixedsDirty;
    readonly List<Component> _appCallbacks = new();
    // Held in a struct: storing a component into a Component[] type-checks it on every add (array covariance),
    // and a course load queues thousands.
    readonly record struct Queued(Component C);
    readonly List<Queued> _startQueue = new();
    readonly List<(SceneObject? Obj, Component? Comp, float At)> _destroyQueue = new();
    readonly List<(SceneObject?, Component?, float)> _dueScratch = new();
    readonly ConcurrentQueue<Action> _posted = new();
    readonly List<IRuntimeSystem> _systems = new();
    IRuntimeSystem[] _systemArray = [];
    float _fixedAccumulator;
    bool _disposed;

    public TimeState Time { get; }
    public RoutineScheduler Routines { get; }
    public SceneManager Scenes { get; }
    public int MainThreadId { get; private set; }
    public bool QuitRequested { get; private set; }
    public bool ApplicationPaused { get; private set; }

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        // What this flow set up before the runtime existed (a test's store, the host's device) is its start.
        if (ServiceContainer.Flow is { } flow) Services.CopyFrom(flow);
        Log.EnsureFlowScope();
        Time = new TimeState(options);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        MainThreadId = Environment.CurrentManagedThreadId;
        Ambient.Value = this;
    }

    /// <summary>The services of this runtime (store, content, analytics, clock, device...).</summary>
    public ServiceContainer Services { get; } = new();

    /// <summary>The wall clock of this runtime (timed rewards, fetch times); tests register a fake one.</summary>
    public TimeProvider Clock => Services.GetOrAdd<TimeProvider>(static () => TimeProvider.System);
    /// <summary>This runtime's persistent store (in memory until the host registers one).</summary>
    public Storage.IPrefsStore Prefs => Services.GetOrAdd<Storage.IPrefsStore>(static () => new Storage.MemoryPrefsStore());
    /// <summary>This runtime's device description.</summary>
    public DeviceInfo Device => Services.GetOrAdd(static () => new DeviceInfo());
    /// <summary>This runtime's content folder, when the host registered one.</summary>
    public Content.ContentDatabase? Content => Services.Get<Content.ContentDatabase>();

    /// <summary>Makes this the runtime that static conveniences act on in the calling flow.</summary>
    public void MakeCurrent() { Ambient.Value = this; MainThreadId = Environment.CurrentManagedThreadId; }

    public IReadOnlyList<SceneObject> Roots => _roots;
    public IReadOnlyList<SceneObject> PersistentRoots => _persistentRoots;
    public IEnumerable<SceneObject> AllRoots => _persistentRoots.Concat(_roots);

    internal void AddRoot(SceneObject o) => (_staging ?? _roots).Add(o);
    internal void RemoveRoot(SceneObject o)
    {
        if (_roots.Remove(o) || _persistentRoots.Remove(o)) return;
        if (_staging != null) _staging.Remove(o);
    }

    // ---- staging ----

    // While a scene is built ahead (dormant, for a later swap), its new roots collect here instead of
    // joining the live scene, so nothing finds, ticks or draws them before the swap.
    List<SceneObject>? _staging;

    /// <summary>Roots created from here to <see cref="EndStaging"/> are kept aside in <paramref name="into"/> instead of joining the scene.</summary>
    internal void BeginStaging(List<SceneObject> into)
    {
        if (_staging != null) throw new InvalidOperationException("A scene is already being staged.");
        _staging = into;
    }

    /// <summary>Roots created from here on join the scene again.</summary>
    internal void EndStaging() => _staging = null;

    /// <summary>Staged roots join the scene (after the old one is gone) and come alive, parents first.</summary>
    internal void AdoptStaged(SceneObject[] roots)
    {
        foreach (var r in roots) if (!r.IsDestroyed) _roots.Add(r);
        foreach (var r in roots) r.ActivateDormantTree();
    }

    /// <summary>Drops roots that were staged but never adopted (none of them ever woke).</summary>
    internal static void DiscardStaged(SceneObject[] roots)
    {
        foreach (var r in roots) if (!r.IsDestroyed) r.Runtime.DestroyImmediate(r);
    }
    internal bool IsPersistentRoot(SceneObject o) => _persistentRoots.Contains(o);

    // ---- systems ----

    public T AddSystem<T>(T system) where T : IRuntimeSystem
    {
        _systems.Add(system);
        _systemArray = _systems.OrderBy(s => s.Order).ToArray();
        return system;
    }

    public T? GetSystem<T>() where T : class, IRuntimeSystem
    {
        foreach (var s in _systemArray) if (s is T t) return t;
        return null;
    }

    public T GetOrAddSystem<T>(Func<Runtime, T> create) where T : class, IRuntimeSystem =>
        GetSystem<T>() ?? AddSystem(create(this));

    public IReadOnlyList<IRuntimeSystem> Systems => _systemArray;

    // ---- main-thread executor ----

    /// <summary>Runs the action on the main thread during the next frame update; callable from any thread.</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    // ---- registration ----

    internal void Register(Component c)
    {
        if (c.Registered) return;
        c.Registered = true;
        if (c.TypeInfo.HasAppCallbacks) _appCallbacks.Add(c);
        if (c.Started) AddToLoops(c);
    }

    void AddToLoops(Component c)
    {
        var ti = c.TypeInfo;
        if (ti.HasUpdate && c.UpdateSlot < 0) { c.UpdateSlot = _updates.Count; _updates.Add(c); }
        if (ti.HasLateUpdate && c.LateSlot < 0) { c.LateSlot = _lates.Count; _lates.Add(c); }
        if (ti.HasFixedUpdate && c.FixedSlot < 0) { c.FixedSlot = _fixeds.Count; _fixeds.Add(c); }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal void Unregister(Component c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        if (c.TypeInfo.HasAppCallbacks) _appCallbacks.Remove(c);
        if (c.UpdateSlot >= 0) { _updates[c.UpdateSlot] = null; c.UpdateSlot = -1; _updatesDirty = true; }
        if (c.LateSlot >= 0) { _lates[c.LateSlot] = null; c.LateSlot = -1; _latesDirty = true; }
        if (c.FixedSlot >= 0) { _fixeds[c.FixedSlot] = null; c.FixedSlot = -1; _fixedsDirty = true; }
    }

    internal void QueueStart(Component c)
    {
        c.StartQueued = true;
        _startQueue.Add(new Queued(c));
    }

    void RunStarts()
    {
        // Start may create objects that queue their own Start: run until the queue settles.
        int guard = 0;
        while (_startQueue.Count > 0 && guard++ < 64)
        {
            // A pooled copy: something enabled mid-play (a coin's flight) starts without allocating.
            int n = _startQueue.Count;
            var batch = System.Buffers.ArrayPool<Queued>.Shared.Rent(n);
            _startQueue.CopyTo(batch);
            _startQueue.Clear();
            for (int i = 0; i < n; i++)
            {
                var c = batch[i].C;
                batch[i] = default;
                c.StartQueued = false;
                if (c.IsDestroyed || c.Started || !c.IsActiveAndEnabled || DestroyPending(c)) continue;
                c.Started = true;
                if (c.TypeInfo.HasStart) Invoke(c, static x => x.Start(), "Start");
                if (c.Registered && !c.IsDestroyed) AddToLoops(c);
            }
            System.Buffers.ArrayPool<Queued>.Shared.Return(batch);
        }
    }

    // An object already doomed this frame (a duplicate manager that removed itself in Awake) never starts.
    static bool DestroyPending(Component c)
    {
        for (var o = c.SceneObjectOrNull; o != null; o = o.Parent) if (o.DestroyQueued) return true;
        return false;
    }

    static void Compact(List<Component?> list, int kind)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c == null) continue;
            list[w] = c;
            if (kind == 0) c.UpdateSlot = w; else if (kind == 1) c.LateSlot = w; else c.FixedSlot = w;
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }

    internal void Invoke(Component c, Action<Component> call, string phase)
    {
        try { call(c); }
        catch (Exception e) { ReportException(c, phase, e); }
    }

    public static void ReportException(Component c, string phase, Exception e) =>
        Log.Error($"{c.GetType().Name}.{phase} failed on {c.SceneObjectOrNull?.Path ?? "(detached)"}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    // ---- the frame ----

    /// <summary>When the current frame began (a <see cref="System.Diagnostics.Stopwatch"/> timestamp).</summary>
    public long FrameStartTimestamp { get; private set; }

    /// <summary>
    /// When work done ahead of need (the next scene built while a screen shows) stops for this frame: once the
    /// frame has run <paramref name="budgetMs"/>, so it takes the time a frame has to spare, but never less than a
    /// quarter of that from now, so a frame that is always busy still gets it done.
    /// </summary>
    public long FrameDeadline(float budgetMs)
    {
        long ticks = (long)(budgetMs * System.Diagnostics.Stopwatch.Frequency / 1000.0);
        return Math.Max(FrameStartTimestamp + ticks, System.Diagnostics.Stopwatch.GetTimestamp() + ticks / 4);
    }

    /// <summary>Runs one frame of <paramref name="unscaledDeltaTime"/> seconds.</summary>
    public void Tick(float unscaledDeltaTime)
    {
        if (_disposed) return;
        if (Ambient.Value != this) Ambient.Value = this;
        Time.BeginFrame(unscaledDeltaTime);
        FrameStartTimestamp = System.Diagnostics.Stopwatch.GetTimestamp();

        // Only what was posted before the frame began: an action that posts again (a retry loop)
        // runs on the next frame instead of spinning this one forever.
        for (int pending = _posted.Count; pending > 0 && _posted.TryDequeue(out var action); pending--)
        {
            try { action(); }
            catch (Exception e) { Log.Error($"Posted action failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        }

        RunStarts();

        // Fixed steps before the frame's updates; the count follows the scaled clock.
        _fixedAccumulator += Time.DeltaTimeRaw;
        int steps = 0;
        var fdt = Time.FixedDeltaTime;
        while (_fixedAccumulator >= fdt - 1e-7f && steps < Time.MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= fdt;
            steps++;
            Time.InFixedStep = true;
            try
            {
                int n = _fixeds.Count;
                for (int i = 0; i < n; i++)
                {
                    var c = _fixeds[i];
                    if (c == null) continue;
                    try { c.FixedUpdate(); } catch (Exception e) { ReportException(c, "FixedUpdate", e); }
                }
                if (_fixedsDirty) { Compact(_fixeds, 2); _fixedsDirty = false; }
                foreach (var s in _systemArray) SafeSystem(s, static (x, dt) => x.FixedStep(dt), fdt);
                Time.FixedTime += fdt;
            }
            finally { Time.InFixedStep = false; }
            RunStarts();
        }
        if (steps == Time.MaxFixedStepsPerFrame && _fixedAccumulator > fdt) _fixedAccumulator = 0; // no catch-up spiral
        Time.FixedStepsThisFrame = steps;

        RunStarts();
        {
            int n = _updates.Count;
            for (int i = 0; i < n; i++)
            {
                var c = _updates[i];
                if (c == null) continue;
                try { c.Update(); } catch (Exception e) { ReportException(c, "Update", e); }
            }
            if (_updatesDirty) { Compact(_updates, 0); _updatesDirty = false; }
        }

        Routines.Step();
        foreach (var s in _systemArray) SafeSystem(s, static (x, _) => x.AfterUpdate(), 0);

        {
            int n = _lates.Count;
            for (int i = 0; i < n; i++)
            {
                var c = _lates[i];
                if (c == null) continue;
                try { c.LateUpdate(); } catch (Exception e) { ReportException(c, "LateUpdate", e); }
            }
            if (_latesDirty) { Compact(_lates, 1); _latesDirty = false; }
        }

        foreach (var s in _systemArray) SafeSystem(s, static (x, _) => x.EndOfFrame(), 0);
        ProcessDestroyQueue();
        Scenes.EndOfFrame();
    }

    static void SafeSystem(IRuntimeSystem s, Action<IRuntimeSystem, float> call, float dt)
    {
        try { call(s, dt); }
        catch (Exception e) { Log.Error($"{s.GetType().Name} failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
    }

    // ---- destruction ----

    public void Destroy(SceneObject obj, float delaySeconds = 0f)
    {
        if (obj.IsDestroyed || (obj.DestroyQueued && delaySeconds <= 0)) return;
        if (delaySeconds <= 0) obj.DestroyQueued = true;
        _destroyQueue.Add((obj, null, Time.Time + MathF.Max(0, delaySeconds)));
    }

    public void Destroy(Component c)
    {
        if (c.IsDestroyed) return;
        _destroyQueue.Add((null, c, Time.Time));
    }

    void ProcessDestroyQueue()
    {
        if (_destroyQueue.Count == 0) return;
        var now = Time.Time;
        var due = _dueScratch; // reused: a pending delayed destroy must not cost an allocation every frame
        due.Clear();
        for (int i = _destroyQueue.Count - 1; i >= 0; i--)
        {
            if (_destroyQueue[i].At <= now) { due.Add(_destroyQueue[i]); _destroyQueue.RemoveAt(i); }
        }
        for (int i = due.Count - 1; i >= 0; i--)
        {
            var (o, c, _) = due[i];
            if (o != null) DestroyImmediate(o);
            else if (c != null) DestroyComponentImmediate(c);
        }
        due.Clear();
    }

    public void DestroyComponentImmediate(Component c)
    {
        if (c.IsDestroyed) return;
        c.DestroyNow();
        c.SceneObjectOrNull?.RemoveComponent(c);
    }

    // The child and component lists of the objects being destroyed, copied (callbacks may change them) onto one
    // stack rather than a pooled array per object: a scene's teardown walks thousands.
    readonly List<SceneObject> _dyingObjects = new();
    readonly List<Component> _dyingComponents = new();

    // Thousands per teardown, a few teardowns a session: compiled optimized on first use.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void DestroyImmediate(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        // Children first so their OnDestroy still sees a live parent.
        var children = obj.ChildList;
        if (children.Count > 0)
        {
            int from = _dyingObjects.Count;
            _dyingObjects.AddRange(children);
            int to = _dyingObjects.Count;
            try { for (int i = from; i < to; i++) DestroyImmediate(_dyingObjects[i]); }
            finally { _dyingObjects.RemoveRange(from, _dyingObjects.Count - from); }
        }
        var comps = obj.ComponentList;
        if (comps.Count > 0)
        {
            int from = _dyingComponents.Count;
            _dyingComponents.AddRange(comps);
            int to = _dyingComponents.Count;
            try { for (int i = from; i < to; i++) _dyingComponents[i].DestroyNow(); }
            finally { _dyingComponents.RemoveRange(from, _dyingComponents.Count - from); }
        }
        obj.IsDestroyed = true;
        obj.SetActiveInHierarchyRaw(false);
        if (obj.Parent != null) obj.Parent.ChildList.Remove(obj);
        else RemoveRoot(obj);
        obj.ComponentList.Clear();
    }

    public void MarkSurvivesSceneLoad(SceneObject obj)
    {
        var root = obj.Root;
        if (root.SurvivesSceneLoad) return;
        root.SurvivesSceneLoad = true;
        if (_roots.Remove(root)) _persistentRoots.Add(root);
    }

    /// <summary>Destroys every scene object that is not marked to survive loads (used by scene loading).</summary>
    internal void DestroySceneObjects()
    {
        foreach (var s in _systemArray) SafeSystem(s, static (x, _) => x.SceneUnloading(), 0);
        foreach (var root in _roots.ToArray()) DestroyImmediate(root);
        foreach (var s in _systemArray) SafeSystem(s, static (x, _) => x.SceneUnloaded(), 0);
        _destroyQueue.RemoveAll(d => d.Obj != null ? d.Obj.IsDestroyed : d.Comp!.IsDestroyed);
        _startQueue.RemoveAll(q => q.C.IsDestroyed);
        Routines.Purge();
    }

    internal void NotifyStagedBuilt(SceneObject root)
    {
        foreach (var s in _systemArray) { try { s.StagedBuilt(root); } catch (Exception e) { Log.Error($"{s.GetType().Name}.StagedBuilt failed: {e.Message}"); } }
    }

    internal void NotifySceneActivated(string name)
    {
        foreach (var s in _systemArray) { var n = name; try { s.SceneActivated(n); } catch (Exception e) { Log.Error($"{s.GetType().Name}.SceneActivated failed: {e.Message}"); } }
    }

    // ---- finding ----

    /// <summary>Finds an object by absolute path "/Root/Child" among scene and surviving roots.</summary>
    public SceneObject? Find(string absolutePath)
    {
        var parts = absolutePath.TrimStart('/');
        var slash = parts.IndexOf('/');
        var rootName = slash < 0 ? parts : parts[..slash];
        foreach (var r in AllRoots)
        {
            if (r.Name != rootName || r.IsDestroyed) continue;
            var found = slash < 0 ? r : r.Find(parts[(slash + 1)..]);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every live component of type T in the scene, in tree order.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in AllRoots) r.CollectInChildren(list, includeInactive);
        return list;
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in AllRoots)
        {
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public int CountLiveObjects()
    {
        int n = 0;
        foreach (var r in AllRoots) n += Count(r);
        return n;
        static int Count(SceneObject o) { int k = 1; foreach (var c in o.ChildList) k += Count(c); return k; }
    }

    // ---- application ----

    public void SetApplicationPaused(bool paused)
    {
        if (ApplicationPaused == paused) return;
        ApplicationPaused = paused;
        foreach (var c in _appCallbacks.ToArray()) Invoke(c, paused ? static x => x.OnApplicationPause(true) : static x => x.OnApplicationPause(false), "OnApplicationPause");
    }

    public void RequestQuit() => QuitRequested = true;

    public void Dispose()
    {
        if (_disposed) return;
        // Quit and destroy callbacks act on this runtime's services, whichever runtime the caller last used.
        var before = Ambient.Value;
        Ambient.Value = this;
        foreach (var c in _appCallbacks.ToArray()) Invoke(c, static x => x.OnApplicationQuit(), "OnApplicationQuit");
        foreach (var r in _roots.ToArray()) DestroyImmediate(r);
        foreach (var r in _persistentRoots.ToArray()) DestroyImmediate(r);
        foreach (var s in _systemArray) SafeSystem(s, static (x, _) => x.Dispose(), 0);
        _disposed = true;
        Ambient.Value = before == this ? null : before;
    }
}
