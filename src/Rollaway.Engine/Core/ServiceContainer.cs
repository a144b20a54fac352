using System.Collections.Concurrent;

namespace Rollaway.Engine;

/// <summary>
/// The services one runtime runs on (store, content, analytics, clock, device...), found by type.
/// Each runtime has its own, so two runtimes in one process share nothing; the static facades
/// (<c>Prefs</c>, <c>Device</c>, <c>ContentDatabase.Current</c>...) forward to <see cref="Current"/>.
/// </summary>
public sealed class ServiceContainer
{
    static readonly AsyncLocal<ServiceContainer?> FlowServices = new();

    readonly ConcurrentDictionary<Type, object> _services = new();

    /// <summary>Used when no runtime is current and nothing was set up in the calling flow (command-line tools).</summary>
    public static ServiceContainer Process { get; } = new();

    /// <summary>
    /// The services the calling code acts on: its runtime's; else the ones set up earlier in this
    /// execution flow before any runtime existed (a test's constructor); else the process's.
    /// </summary>
    public static ServiceContainer Current => Runtime.Current?.Services ?? FlowServices.Value ?? Process;

    /// <summary>
    /// Where a facade's setter writes: the current runtime's services, else this flow's own (made on
    /// first use, so what a test or tool sets before creating its runtime stays in its flow and
    /// carries over to the runtime it creates next).
    /// </summary>
    public static ServiceContainer ForWriting => Runtime.Current?.Services ?? (FlowServices.Value ??= new ServiceContainer());

    /// <summary>The services set up in this flow before a runtime existed, or null.</summary>
    internal static ServiceContainer? Flow => FlowServices.Value;

    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The service of type T, made by <paramref name="create"/> the first time it is asked for.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        // Read every frame (Prefs, Device...): the hit allocates nothing, not even a closure.
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        return (T)_services.GetOrAdd(typeof(T), static (_, make) => make(), create);
    }

    /// <summary>Registers the service under T exactly (say the type: <c>Set&lt;TimeProvider&gt;(fake)</c>); null removes it.</summary>
    public void Set<T>(T? service) where T : class
    {
        if (service == null) _services.TryRemove(typeof(T), out _);
        else _services[typeof(T)] = service;
    }

    public bool Has<T>() where T : class => _services.ContainsKey(typeof(T));

    internal void CopyFrom(ServiceContainer other)
    {
        foreach (var (type, service) in other._services) _services.TryAdd(type, service);
    }
}
