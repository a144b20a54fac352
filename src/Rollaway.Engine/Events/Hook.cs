namespace Rollaway.Engine;

/// <summary>
/// An ordered list of parameterless listeners, set in scene data or added by code, invoked in the
/// order they were added. A listener that throws is logged and the rest still run.
/// </summary>
public sealed class Hook
{
    // A new array on every change, never on a call: listeners are added while a scene loads and the hooks
    // fire in play (a sound zone's first enter, the first hit), which must not allocate. A call walks the
    // array it started with, so listeners added or removed during it take effect from the next call.
    Action[] _listeners = [];

    /// <summary>Bindings authored in the scene data, kept for tools and validation messages.</summary>
    public List<HookBinding> Bindings { get; } = new();

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener) => _listeners = Listeners.With(_listeners, listener);
    public void RemoveListener(Action listener) => _listeners = Listeners.Without(_listeners, listener);
    public void RemoveAllListeners() => _listeners = [];

    public void Invoke()
    {
        foreach (var l in _listeners)
        {
            try { l(); }
            catch (Exception e) { Log.Error($"Hook listener {l.Method.DeclaringType?.Name}.{l.Method.Name} failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        }
    }
}

/// <summary>A hook whose listeners take one argument.</summary>
public sealed class Hook<T>
{
    Action<T>[] _listeners = [];

    public List<HookBinding> Bindings { get; } = new();
    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> listener) => _listeners = Listeners.With(_listeners, listener);
    public void RemoveListener(Action<T> listener) => _listeners = Listeners.Without(_listeners, listener);
    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T value)
    {
        foreach (var l in _listeners)
        {
            try { l(value); }
            catch (Exception e) { Log.Error($"Hook listener {l.Method.DeclaringType?.Name}.{l.Method.Name} failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        }
    }
}

static class Listeners
{
    public static TDelegate[] With<TDelegate>(TDelegate[] current, TDelegate listener)
    {
        var next = new TDelegate[current.Length + 1];
        current.CopyTo(next, 0);
        next[^1] = listener;
        return next;
    }

    // The first equal listener goes, as a list's Remove would; an absent one leaves the array as it is.
    public static TDelegate[] Without<TDelegate>(TDelegate[] current, TDelegate listener)
    {
        int i = Array.IndexOf(current, listener);
        if (i < 0) return current;
        if (current.Length == 1) return [];
        var next = new TDelegate[current.Length - 1];
        Array.Copy(current, 0, next, 0, i);
        Array.Copy(current, i + 1, next, i, current.Length - i - 1);
        return next;
    }
}

/// <summary>One authored listener: a target object or component, a method name and an optional constant.</summary>
public sealed record HookBinding(string Target, string Method, object? Argument);
