using System.Text.Json;
using Rollaway.Engine;

namespace Rollaway.Services.Analytics;

/// <summary>
/// The local analytics, remote-config and push service: the same asynchronous shape as a hosted one.
/// The dependency check and every remote-config step complete on worker threads; events and screen
/// views go to analytics.db in the data folder through a background writer.
/// </summary>
public sealed class AnalyticsService : IDisposable
{
    public const string EventScreenView = "screen_view";
    public const string ParameterScreenName = "screen_name";

    readonly AnalyticsOptions _options;
    readonly HttpClient _http;
    readonly Lazy<AnalyticsStore> _store;
    volatile bool _collectionEnabled;
    bool _disposed;

    public AnalyticsService(AnalyticsOptions options)
    {
        _options = options;
        _http = new HttpClient { Timeout = options.HttpTimeout };
        _store = new Lazy<AnalyticsStore>(() => new AnalyticsStore(options.DataDirectory, options.MaxPendingEvents, options.RetryInterval), LazyThreadSafetyMode.ExecutionAndPublication);
        RemoteConfig = new RemoteConfigService(options, _http);
        Messaging = new PushMessaging(options.DataDirectory);
    }

    /// <summary>The current runtime's instance; the desktop host registers it from the command line, else it is made from the environment.</summary>
    public static AnalyticsService Default
    {
        get => ServiceContainer.Current.GetOrAdd(static () => new AnalyticsService(AnalyticsOptions.FromEnvironment()));
        set => ServiceContainer.ForWriting.Set(value);
    }

    /// <summary>Disposes and forgets the current runtime's instance (quitting, tests).</summary>
    public static void ResetDefault()
    {
        var services = ServiceContainer.Current;
        var old = services.Get<AnalyticsService>();
        services.Set<AnalyticsService>(null);
        old?.Dispose();
    }

    public AnalyticsOptions Options => _options;
    /// <summary>Identifies this run of the app in the events table.</summary>
    public string SessionId { get; } = Guid.NewGuid().ToString("N");
    public RemoteConfigService RemoteConfig { get; }
    public PushMessaging Messaging { get; }
    public AnalyticsStore Store => _store.Value;
    public bool CollectionEnabled => _collectionEnabled;

    /// <summary>Checks (and where it can, fixes) what the service needs; answers on a worker thread.</summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(async () =>
    {
        if (_options.DependencyGate != null) await _options.DependencyGate.ConfigureAwait(false);
        if (_options.DependencyDelay > TimeSpan.Zero) await Task.Delay(_options.DependencyDelay).ConfigureAwait(false);
        if (_options.DependencyError != null) throw new InvalidOperationException(_options.DependencyError);
        return _options.DependencyStatus;
    });

    /// <summary>Events are only stored while collection is on.</summary>
    public void SetAnalyticsCollectionEnabled(bool enabled) => _collectionEnabled = enabled;

    public void LogEvent(string name) => LogEvent(name, (IReadOnlyDictionary<string, object?>?)null);

    public void LogEvent(string name, string parameterName, object? parameterValue) =>
        LogEvent(name, new Dictionary<string, object?> { [parameterName] = parameterValue });

    public void LogEvent(string name, IReadOnlyDictionary<string, object?>? parameters)
    {
        if (_disposed || !_collectionEnabled || string.IsNullOrEmpty(name)) return;
        var json = parameters == null || parameters.Count == 0 ? "{}" : JsonSerializer.Serialize(parameters);
        Store.Add(new StoredEvent(SessionId, _options.Clock.GetUtcNow().UtcDateTime, name, json));
    }

    /// <summary>Waits until the events logged so far are in the database.</summary>
    public bool Flush(TimeSpan timeout) => !_store.IsValueCreated || _store.Value.Flush(timeout);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_store.IsValueCreated) _store.Value.Dispose();
        _http.Dispose();
    }
}
