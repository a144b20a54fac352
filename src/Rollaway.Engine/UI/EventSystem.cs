using System.Numerics;

namespace Rollaway.Engine.UI;

/// <summary>
/// Routes the pointer (the first touch) to the UI, once per frame after the components' updates: the topmost
/// raycast target under the pointer gets the press; the handler interfaces are looked up on the hit object and
/// then its parents. Pointer up goes to the object that got the press; a click needs the press and the release
/// on the same element; drag events go to the nearest drag handler of the press with the pixels moved since the
/// previous drag event. Positions are window pixels, origin bottom-left, y up. One per runtime.
/// </summary>
public sealed class EventSystem : IRuntimeSystem
{
    readonly Runtime _runtime;
    readonly List<Canvas> _canvases = new(), _hitCanvases = new();
    readonly List<Graphic> _scratch = new();
    int _seq;

    // The press in progress.
    PointerEventData? _press, _pressData;
    SceneObject? _clickTarget;
    Vector2 _lastDragPosition;

    public EventSystem(Runtime runtime) { _runtime = runtime; }

    // The handler calls, made with the type: a lambda's cached delegate is made at its first call, and the
    // first release or click of a run comes in the middle of play.
    static readonly Action<IPointerDownHandler, PointerEventData> PointerDown = static (h, d) => h.OnPointerDown(d);
    static readonly Action<IPointerUpHandler, PointerEventData> PointerUp = static (h, d) => h.OnPointerUp(d);
    static readonly Action<IPointerClickHandler, PointerEventData> PointerClick = static (h, d) => h.OnPointerClick(d);
    static readonly Action<IBeginDragHandler, PointerEventData> BeginDrag = static (h, d) => h.OnBeginDrag(d);
    static readonly Action<IDragHandler, PointerEventData> Dragged = static (h, d) => h.OnDrag(d);
    static readonly Action<IEndDragHandler, PointerEventData> EndDrag = static (h, d) => h.OnEndDrag(d);

    public static EventSystem Of(Runtime runtime) => runtime.GetOrAddSystem(static r => new EventSystem(r));
    public static EventSystem Current => Of(Runtime.Current ?? throw new InvalidOperationException("No engine runtime is running."));

    public int Order => -1000;

    /// <summary>When false no pointer events are sent (the press in progress is dropped).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Pixels the pointer must move from the press before dragging begins.</summary>
    public float DragThreshold { get; set; }

    /// <summary>Set by the renderer: the world ray through a screen pixel of the main camera.</summary>
    public Func<Vector2, WorldRay>? ScreenToWorldRay { get; set; }

    /// <summary>The press in progress, if any.</summary>
    public PointerEventData? CurrentPress => _press;

    // ---- static conveniences on the current runtime ----

    /// <summary>Is the pointer over a UI element that takes presses (the first touch).</summary>
    public static bool IsPointerOverUI() => Current.IsOverUI(0);
    public static bool IsPointerOverUI(int pointerId) => Current.IsOverUI(pointerId);

    /// <summary>
    /// The current runtime's world ray through a screen pixel (origin bottom-left, y up): from
    /// <see cref="ScreenToWorldRay"/> when set, else from the main camera; false when there is neither.
    /// </summary>
    public static bool TryGetWorldRay(Vector2 pixels, out WorldRay ray) => Current.TryGetRay(pixels, out ray);

    public bool TryGetRay(Vector2 pixels, out WorldRay ray)
    {
        ray = default;
        if (ScreenToWorldRay is { } f) { ray = f(pixels); return true; }
        var cam = _runtime.GetSystem<Rendering.RenderWorld>()?.MainCamera;
        if (cam == null || !cam.IsActiveAndEnabled) return false;
        ray = WorldRay.FromCamera(cam.Transform.Position, cam.Transform.Rotation, cam.FieldOfView, InputState.Of(_runtime).ScreenSize, pixels);
        return true;
    }

    // ---- queries ----

    /// <summary>Pointer id 0 (or -1, the mouse) is the only pointer.</summary>
    public bool IsOverUI(int pointerId = 0) =>
        (pointerId == 0 || pointerId == -1) && HitTest(InputState.Of(_runtime).MousePosition) != null;

    /// <summary>The topmost raycast target under a screen point, or null.</summary>
    public SceneObject? HitTest(Vector2 pixels)
    {
        // Asked every frame (is the pointer over the UI?): reuses its list.
        var canvases = CanvasesInDrawOrder(_hitCanvases);
        for (int c = canvases.Count - 1; c >= 0; c--)
        {
            _scratch.Clear();
            CollectGraphics(canvases[c], _scratch);
            for (int i = _scratch.Count - 1; i >= 0; i--)
                if (IsHit(_scratch[i], pixels)) return _scratch[i].SceneObject;
        }
        return null;
    }

    /// <summary>Every raycast target under a screen point, topmost first.</summary>
    public List<SceneObject> HitTestAll(Vector2 pixels)
    {
        var hits = new List<SceneObject>();
        var canvases = CanvasesInDrawOrder();
        var list = new List<Graphic>();
        for (int c = canvases.Count - 1; c >= 0; c--)
        {
            list.Clear();
            CollectGraphics(canvases[c], list);
            for (int i = list.Count - 1; i >= 0; i--)
                if (IsHit(list[i], pixels) && !hits.Contains(list[i].SceneObject)) hits.Add(list[i].SceneObject);
        }
        return hits;
    }

    static bool IsHit(Graphic g, Vector2 p) =>
        g.RaycastTarget && g.IsActiveAndEnabled && g.HitTest(p) && CanvasGroup.EffectiveBlocksRaycasts(g.SceneObject);

    /// <summary>Enabled top-level canvases, lowest sort order first (drawn first).</summary>
    static readonly Comparison<Canvas> DrawOrder = static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.RegisterSeq.CompareTo(b.RegisterSeq);

    public List<Canvas> CanvasesInDrawOrder() => CanvasesInDrawOrder(new List<Canvas>(_canvases.Count));

    /// <summary>The same into a list the caller keeps (the per-frame drawing allocates nothing).</summary>
    public List<Canvas> CanvasesInDrawOrder(List<Canvas> list)
    {
        list.Clear();
        foreach (var c in _canvases)
            if (c.IsActiveAndEnabled && c.SceneObject.Parent?.GetComponentInParent<Canvas>() == null) list.Add(c);
        list.Sort(DrawOrder);
        return list;
    }

    /// <summary>The enabled graphics under a canvas in drawing order (parents before children, later siblings on top).</summary>
    public static void CollectGraphics(Canvas canvas, List<Graphic> into) => Collect(canvas.SceneObject, into);

    static void Collect(SceneObject o, List<Graphic> into)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        // Index loops: the UI is collected every frame, and an interface foreach boxes its enumerator.
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is Graphic g && g.Enabled && !g.IsDestroyed) into.Add(g);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], into);
    }

    internal void AddCanvas(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.RegisterSeq = ++_seq;
        _canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    // ---- routing ----

    public void AfterUpdate() { Process(); ProcessKeys(); }

    /// <summary>Reads the input of this frame and sends the pointer events (the frame loop calls it).</summary>
    public void Process()
    {
        var input = InputState.Of(_runtime);
        var pos = input.MousePosition;
        bool down = input.GetMouseButtonDown(0), up = input.GetMouseButtonUp(0);
        if (!Enabled) { CancelPress(); return; }

        if (down) BeginPress(pos);

        if (_press != null && pos != _lastDragPosition) Drag(pos);

        if (_press != null && (up || !input.GetMouseButton(0))) EndPress(pos);
    }

    void BeginPress(Vector2 pos)
    {
        var hit = HitTest(pos);
        // One event object for every press (a handler reads it during its call only): steering is a press
        // and a drag after another all through play.
        var e = _pressData ??= new PointerEventData();
        e.PointerId = 0; e.Button = 0; e.Position = pos; e.PressPosition = pos; e.Delta = Vector2.Zero; e.Hit = hit;
        e.PressTarget = null; e.DragTarget = null; e.IsDragging = false; e.IsPressed = true;
        _press = e;
        _lastDragPosition = pos;
        var pressTarget = Execute(hit, e, PointerDown);
        _clickTarget = FindHandlerObject<IPointerClickHandler>(hit);
        e.PressTarget = pressTarget ?? _clickTarget;
        e.DragTarget = FindHandlerObject<IDragHandler>(hit);
    }

    void Drag(Vector2 pos)
    {
        var e = _press!;
        e.Position = pos;
        if (e.DragTarget == null) { _lastDragPosition = pos; return; }
        if (!e.IsDragging)
        {
            if (Vector2.Distance(pos, e.PressPosition) < DragThreshold) return;
            e.IsDragging = true;
            e.Delta = Vector2.Zero;
            ExecuteOn(e.DragTarget, e, BeginDrag);
        }
        e.Delta = pos - _lastDragPosition;
        _lastDragPosition = pos;
        ExecuteOn(e.DragTarget, e, Dragged);
    }

    void EndPress(Vector2 pos)
    {
        var e = _press!;
        _press = null;
        e.Position = pos;
        e.IsPressed = false;
        e.Delta = Vector2.Zero;
        e.Hit = HitTest(pos);
        ExecuteOn(e.PressTarget, e, PointerUp);
        var clickUp = FindHandlerObject<IPointerClickHandler>(e.Hit);
        if (_clickTarget != null && clickUp == _clickTarget)
            ExecuteOn(_clickTarget, e, PointerClick);
        if (e.IsDragging)
        {
            ExecuteOn(e.DragTarget, e, EndDrag);
            e.IsDragging = false;
        }
        _clickTarget = null;
    }

    /// <summary>Ends the press in progress without a click (the pressed control lets go, a drag ends).</summary>
    public void CancelPress()
    {
        var e = _press;
        _press = null;
        _clickTarget = null;
        if (e == null) return;
        e.IsPressed = false;
        e.Delta = Vector2.Zero;
        ExecuteOn(e.PressTarget, e, PointerUp);
        if (e.IsDragging)
        {
            e.IsDragging = false;
            ExecuteOn(e.DragTarget, e, EndDrag);
        }
    }

    /// <summary>The hit object or its nearest ancestor with an enabled component implementing T.</summary>
    public static SceneObject? FindHandlerObject<T>(SceneObject? hit) where T : class
    {
        for (var o = hit; o != null; o = o.Parent)
        {
            if (!o.ActiveInHierarchy || o.IsDestroyed) continue;
            var list = o.Components;
            for (int i = 0; i < list.Count; i++) if (list[i] is T && list[i].Enabled && !list[i].IsDestroyed) return o;
        }
        return null;
    }

    static SceneObject? Execute<T>(SceneObject? hit, PointerEventData e, Action<T, PointerEventData> call) where T : class
    {
        var o = FindHandlerObject<T>(hit);
        ExecuteOn(o, e, call);
        return o;
    }

    static void ExecuteOn<T>(SceneObject? o, PointerEventData e, Action<T, PointerEventData> call) where T : class
    {
        if (o == null || o.IsDestroyed || !o.ActiveInHierarchy) return;
        // A snapshot (handlers may add or remove components), pooled: drags send an event every frame.
        var list = o.Components;
        int n = list.Count;
        var buf = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        for (int i = 0; i < n; i++) buf[i] = list[i];
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = buf[i];
                if (c is not T h || !c.IsActiveAndEnabled) continue;
                try { call(h, e); }
                catch (Exception ex) { Runtime.ReportException(c, typeof(T).Name, ex); }
            }
        }
        finally
        {
            Array.Clear(buf, 0, n);
            System.Buffers.ArrayPool<Component>.Shared.Return(buf);
        }
    }

    public void SceneUnloading() { _press = null; _clickTarget = null; _focused = null; _focusScope = null; }

    // ---- keyboard: focus and navigation ----

    Selectable? _focused;
    FocusScope? _focusScope;
    readonly List<FocusScope> _scopes = new();
    readonly List<Selectable> _candidates = new();
    readonly List<Canvas> _canvasScratch = new();

    /// <summary>The control the keyboard focus is on (null when none), on the topmost open screen.</summary>
    public Selectable? Focused => _focused.IsAlive() && _focused!.IsInteractable ? _focused : null;
    /// <summary>The player is using the keyboard: the focus is shown and screens open with their default focused; a pointer press ends it.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>The topmost open <see cref="FocusScope"/>: the last one in drawing order.</summary>
    public FocusScope? TopScope()
    {
        _scopes.Clear();
        CanvasesInDrawOrder(_canvasScratch);
        foreach (var canvas in _canvasScratch) CollectScopes(canvas.SceneObject, _scopes);
        for (int i = _scopes.Count - 1; i >= 0; i--) if (_scopes[i].IsOpen) return _scopes[i];
        return null;
    }

    static void CollectScopes(SceneObject o, List<FocusScope> into)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        var list = o.Components;
        for (int i = 0; i < list.Count; i++) if (list[i] is FocusScope s && s.Enabled && !s.IsDestroyed) into.Add(s);
        // Index loop: walked whenever a key is down in play, and a foreach over the list interface boxes.
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) CollectScopes(children[i], into);
    }

    /// <summary>Puts the keyboard focus on a control (null clears it) and shows it.</summary>
    public void SetFocus(Selectable? s)
    {
        _focused = s;
        if (s != null) FocusVisible = true;
    }

    static bool IsNavKey(InputState input, out Vector2 dir)
    {
        dir = Vector2.Zero;
        if (input.GetKeyDown(Key.Left)) dir = -Vector2.UnitX;
        else if (input.GetKeyDown(Key.Right)) dir = Vector2.UnitX;
        else if (input.GetKeyDown(Key.Up)) dir = Vector2.UnitY;
        else if (input.GetKeyDown(Key.Down)) dir = -Vector2.UnitY;
        else if (input.GetKeyDown(Key.Tab)) dir = Vector2.Zero;
        else return false;
        return true;
    }

    /// <summary>Reads this frame's keys and acts on the topmost open screen (the frame loop calls it after the pointer).</summary>
    public void ProcessKeys()
    {
        if (!Enabled) return;
        var input = InputState.Of(_runtime);
        if (input.GetMouseButtonDown(0)) FocusVisible = false;
        bool submit = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space);
        bool cancel = input.GetKeyDown(Key.Escape);
        bool nav = IsNavKey(input, out var dir);
        bool extraSubmit = false;
        // Cheap when no key is in play: the scopes are only walked while a key is down or the focus is shown.
        if (!submit && !cancel && !nav && !FocusVisible && _focused == null && !input.AnyKeyDown) return;

        var scope = TopScope();
        if (scope != _focusScope)
        {
            // A screen that comes (back) on top takes keys again.
            _focusScope = scope;
            if (scope != null) scope.Spent = false;
            _focused = null;
            // In keyboard play a screen opens with its default button focused.
            if (FocusVisible && scope is { Navigable: true, DefaultButton: { } d } && d.IsAlive() && d.IsInteractable) _focused = d;
        }
        if (scope == null) { _focused = null; return; }
        if (_focused != null && (!_focused.IsAlive() || !_focused.IsInteractable)) _focused = null;

        if (_focused == null)
            foreach (var k in scope.SubmitKeys)
                if (k is not (Key.Enter or Key.Space) && input.GetKeyDown(k)) { extraSubmit = true; break; }
        if (submit || cancel || nav || extraSubmit) FocusVisible = true;

        if (cancel)
        {
            if (scope.SingleAction && scope.Spent) return;
            if (scope.CancelButton.IsAlive() && scope.CancelButton!.IsInteractable) { scope.Spent = true; Press(scope.CancelButton); }
            else if (scope.OnCancel.ListenerCount > 0 || scope.OnCancel.Bindings.Count > 0) { scope.Spent = true; scope.OnCancel.Invoke(); }
            return;
        }
        if (submit || extraSubmit)
        {
            if (scope.SingleAction && scope.Spent) return;
            if (submit && _focused != null) { scope.Spent = true; Press(_focused); }
            else if (submit && scope.DefaultButton.IsAlive() && scope.DefaultButton!.IsInteractable) { scope.Spent = true; Press(scope.DefaultButton); }
            else if (_focused == null && (extraSubmit || SubmitKeyDown(input, scope, Key.Enter) || SubmitKeyDown(input, scope, Key.Space)))
            {
                scope.Spent = true;
                scope.OnSubmit.Invoke();
            }
            return;
        }
        if (nav && scope.Navigable) Navigate(scope, dir);
    }

    static bool SubmitKeyDown(InputState input, FocusScope scope, Key k) => input.GetKeyDown(k) && scope.SubmitKeys.Contains(k);

    static void Press(Selectable s)
    {
        try { s.Submit(); }
        catch (Exception ex) { Runtime.ReportException(s, "Submit", ex); }
    }

    void Navigate(FocusScope scope, Vector2 dir)
    {
        _candidates.Clear();
        CollectSelectables(scope.SceneObject, _candidates);
        if (_candidates.Count == 0) return;
        FocusVisible = true;
        var current = _focused;
        if (current == null)
        {
            // The first arrow shows the focus where Enter would act.
            _focused = scope.DefaultButton.IsAlive() && scope.DefaultButton!.IsInteractable ? scope.DefaultButton : _candidates[0];
            return;
        }
        if (dir == Vector2.Zero)
        {
            int i = _candidates.IndexOf(current);
            _focused = _candidates[(i + 1) % _candidates.Count];
            return;
        }
        var from = Center(current);
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in _candidates)
        {
            if (c == current) continue;
            var d = Center(c) - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            // Straight ahead beats near but off to the side.
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        if (best != null) _focused = best;
    }

    static Vector2 Center(Selectable s)
    {
        var rt = s.GetComponent<RectTransform>();
        return rt == null ? Vector2.Zero : rt.ScreenRect.Center;
    }

    static void CollectSelectables(SceneObject o, List<Selectable> into)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Selectable s && s.IsInteractable && s.GetComponent<RectTransform>() != null) into.Add(s);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) CollectSelectables(children[i], into);
    }
}
