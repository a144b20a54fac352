namespace Rollaway.Engine;

/// <summary>
/// An ordered list of parameterless listeners, set in scene data or added by code, invoked in the
/// order they were added. A listener that throws is logged and the rest still run.
/// </summary>
public sealed class Hook
{
    readonly List<Action> _listeners = new();
    Action[] _snapshot = [];
    bool _dirty;

    /// <summary>Bindings authored in the scene data, kept for tools and validation messages.</summary>
    public List<HookBinding> Bindings { get; } = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) { _listeners.Add(listener); _dirty = true; }
    public void RemoveListener(Action listener) { if (_listeners.Remove(listener)) _dirty = true; }
    public void RemoveAllListeners() { _listeners.Clear(); _dirty = true; }

    public void Invoke()
    {
        if (_dirty) { _snapshot = _listeners.ToArray(); _dirty = false; }
        foreach (var l in _snapshot)
        {
            try { l(); }
            catch (Exception e) { Log.Error($"Hook listener {l.Method.DeclaringType?.Name}.{l.Method.Name} failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        }
    }
}

/// <summary>A hook whose listeners take one argument.</summary>
public sealed class Hook<T>
{
    readonly List<Action<T>> _listeners = new();
    Action<T>[] _snapshot = [];
    bool _dirty;

    public List<HookBinding> Bindings { get; } = new();
    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) { _listeners.Add(listener); _dirty = true; }
    public void RemoveListener(Action<T> listener) { if (_listeners.Remove(listener)) _dirty = true; }
    public void RemoveAllListeners() { _listeners.Clear(); _dirty = true; }

    public void Invoke(T value)
    {
        if (_dirty) { _snapshot = _listeners.ToArray(); _dirty = false; }
        foreach (var l in _snapshot)
        {
            try { l(value); }
            catch (Exception e) { Log.Error($"Hook listener {l.Method.DeclaringType?.Name}.{l.Method.Name} failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        }
    }
}

/// <summary>One authored listener: a target object or component, a method name and an optional constant.</summary>
public sealed record HookBinding(string Target, string Method, object? Argument);
