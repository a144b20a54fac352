using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Rollaway.Engine;

/// <summary>
/// A node of the scene tree: name, active flag, layer, transform and an ordered list of components.
/// Created objects belong to the current runtime's active scene unless given a parent.
/// </summary>
public sealed class SceneObject
{
    internal readonly List<SceneObject> ChildList;
    internal readonly List<Component> ComponentList;
    SceneObject? _parent;
    bool _activeSelf = true;
    bool _activeInHierarchy;
    bool _changingActive;
    string _name;

    public Runtime Runtime { get; }
    public Transform Transform { get; }
    public int Layer { get; set; }
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued;
    /// <summary>Top-level objects marked to survive scene loads.</summary>
    public bool SurvivesSceneLoad { get; internal set; }

    public SceneObject(string name = "Object", SceneObject? parent = null, bool active = true)
        : this(Runtime.Current ?? throw new InvalidOperationException("No engine runtime is running."), name, parent, active) { }

    // Thousands per course load, a few loads a session: compiled optimized on first use (as are AddComponent and the dormant build below).
    public SceneObject(Runtime runtime, string name, SceneObject? parent = null, bool active = true)
        : this(runtime, name, parent, active, 0, 0) { }

    /// <summary>With room for the components and children the loader is about to add (no list grows on the way).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal SceneObject(Runtime runtime, string name, SceneObject? parent, bool active, int components, int children)
    {
        ComponentList = new List<Component>(components);
        ChildList = new List<SceneObject>(children);
        Runtime = runtime;
        _name = name;
        Transform = new Transform(this);
        _activeSelf = active;
        if (parent != null)
        {
            _parent = parent;
            parent.ChildList.Add(this);
        }
        else runtime.AddRoot(this);
        _activeInHierarchy = _activeSelf && (parent == null || parent._activeInHierarchy);
    }

    public string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public SceneObject? Parent => _parent;
    public IReadOnlyList<SceneObject> Children => ChildList;

    /// <summary>Room for this many children, so one taken on in the middle of play (a rider) does not grow the list.</summary>
    public void EnsureChildCapacity(int count) => ChildList.EnsureCapacity(count);
    public IReadOnlyList<Component> Components => ComponentList;
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>Absolute path from the scene root, e.g. "/Canvas/WinPanel".</summary>
    public string Path => _parent == null ? "/" + _name : _parent.Path + "/" + _name;

    public override string ToString() => Path;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        if (_changingActive)
        {
            // A callback of this very change asked for another: a component that toggles its own object
            // (or an ancestor) from OnEnable or OnDisable would otherwise recurse until the stack overflows.
            Log.Error($"SetActive({(value ? "true" : "false")}) on {Path} ignored: the object is being activated or deactivated.");
            return;
        }
        _activeSelf = value;
        _changingActive = true;
        try { UpdateActiveInHierarchy(); }
        finally { _changingActive = false; }
    }

    void UpdateActiveInHierarchy()
    {
        var now = _activeSelf && (_parent == null || _parent._activeInHierarchy);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        if (now)
        {
            // Components may add or remove components from their callbacks: walk a snapshot.
            using var comps = new Snapshot<Component>(ComponentList);
            foreach (var c in comps.Items) if (!c.IsDestroyed) c.HandleObjectActivated();
        }
        else
        {
            using var comps = new Snapshot<Component>(ComponentList);
            foreach (var c in comps.Items) if (!c.IsDestroyed) c.HandleObjectDeactivated();
        }
        using var children = new Snapshot<SceneObject>(ChildList);
        foreach (var child in children.Items) child.UpdateActiveInHierarchy();
    }

    public void SetParent(SceneObject? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent || IsDestroyed) return;
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent {Path} under its own descendant.");
        Vector3 pos = default, scale = default; Quaternion rot = default;
        if (worldPositionStays) { pos = Transform.Position; rot = Transform.Rotation; scale = Transform.LossyScale; }

        if (_parent != null) _parent.ChildList.Remove(this);
        else Runtime.RemoveRoot(this);
        _parent = newParent;
        if (newParent != null)
        {
            newParent.ChildList.Add(this);
            if (newParent.Runtime.IsPersistentRoot(newParent.Root)) { /* follows its root */ }
        }
        else Runtime.AddRoot(this);

        if (worldPositionStays) Transform.SetWorldPose(pos, rot, scale, newParent?.Transform);
        else Transform.MarkDirty();
        UpdateActiveInHierarchy();
    }

    public SceneObject Root { get { var r = this; while (r._parent != null) r = r._parent; return r; } }

    public int SiblingIndex => _parent == null ? -1 : _parent.ChildList.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent.ChildList.Remove(this);
        _parent.ChildList.Insert(Math.Clamp(index, 0, _parent.ChildList.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by relative path "A/B/C" (names compared exactly).</summary>
    public SceneObject? Find(string relativePath)
    {
        if (string.IsNullOrEmpty(relativePath)) return this;
        var current = this;
        foreach (var part in relativePath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == "..") { current = current._parent; if (current == null) return null; continue; }
            SceneObject? next = null;
            foreach (var c in current.ChildList) if (c._name == part && !c.IsDestroyed) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    public SceneObject? FindChild(string name)
    {
        foreach (var c in ChildList) if (c._name == name && !c.IsDestroyed) return c;
        return null;
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type.");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches a component instance that was configured before attaching (used by the content loader).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Component AddComponent(Component component)
    {
        if (component.SceneObjectOrNull != null) throw new InvalidOperationException("Component is already attached.");
        if (IsDestroyed) throw new InvalidOperationException($"{Path} is destroyed.");
        component.Attach(this);
        ComponentList.Add(component);
        if (_activeInHierarchy) component.HandleObjectActivated();
        return component;
    }

    /// <summary>Attaches without running lifecycle callbacks; the loader activates the whole tree afterwards.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void AttachDormant(Component component)
    {
        component.Attach(this);
        // Stored through a span: List.Add into a Component[] type-checks every store (array covariance).
        int n = ComponentList.Count;
        CollectionsMarshal.SetCount(ComponentList, n + 1);
        CollectionsMarshal.AsSpan(ComponentList)[n] = component;
    }

    /// <summary>Sets the active flag while the tree is still dormant (no callbacks; the loader activates later).</summary>
    internal void SetActiveDormant(bool value)
    {
        _activeSelf = value;
        RecomputeDormant();
    }

    /// <summary>A staged root (built aside, still dormant) joins the scene under <paramref name="parent"/> or at its root.</summary>
    internal void AdoptStaged(SceneObject? parent)
    {
        if (parent != null)
        {
            _parent = parent;
            parent.ChildList.Add(this);
        }
        else Runtime.AddRoot(this);
        RecomputeDormant();
        // Built without its parent: nothing cached from then may stand.
        Transform.MarkDirty();
    }

    void RecomputeDormant()
    {
        _activeInHierarchy = _activeSelf && (_parent == null || _parent._activeInHierarchy);
        foreach (var c in ChildList) c.RecomputeDormant();
    }

    /// <summary>Runs Awake/OnEnable on every dormant component of this active subtree, parents first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void ActivateDormantTree()
    {
        if (!_activeInHierarchy || IsDestroyed) return;
        // Index loops: callbacks may add components or children, which activate themselves.
        for (int i = 0; i < ComponentList.Count; i++)
        {
            var c = ComponentList[i];
            if (!c.Awoken && !c.IsDestroyed && _activeInHierarchy) c.HandleObjectActivated();
        }
        for (int i = 0; i < ChildList.Count; i++) ChildList[i].ActivateDormantTree();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in ComponentList) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in ChildList)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in ComponentList) if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in ChildList) child.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o._parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void RemoveComponent(Component c) => ComponentList.Remove(c);

    internal void SetActiveInHierarchyRaw(bool value) => _activeInHierarchy = value;

    /// <summary>Walks this object and its descendants depth first.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in ChildList.ToArray())
            foreach (var d in c.SelfAndDescendants()) yield return d;
    }

    // ---- static conveniences that act on the current runtime ----

    public static void Destroy(SceneObject? obj, float delaySeconds = 0f) { if (obj != null) obj.Runtime.Destroy(obj, delaySeconds); }
    public static void DestroyImmediate(SceneObject? obj) { obj?.Runtime.DestroyImmediate(obj); }
    public static void MarkSurvivesSceneLoad(SceneObject obj) => obj.Runtime.MarkSurvivesSceneLoad(obj);
    public static SceneObject? FindPath(string absolutePath) => Runtime.Current?.Find(absolutePath);
}

public static class SceneObjectExtensions
{
    /// <summary>True for a non-null object that has not been destroyed.</summary>
    public static bool IsAlive(this SceneObject? o) => o != null && !o.IsDestroyed;
    public static bool IsAlive(this Component? c) => c != null && !c.IsDestroyed;
}
