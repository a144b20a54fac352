using System.Globalization;
using Rollaway.Engine;
using Rollaway.Services.Analytics;

namespace Rollaway.Game;

/// <summary>
/// The game's single gateway to analytics, remote config and push messaging. App-wide: it survives
/// scene loads and keeps the first instance in <see cref="Main"/>.
/// Events logged before the service is ready are queued and sent in order once it is. The service
/// answers on worker threads, so the queue and the initialised flag share one lock.
/// </summary>
public sealed class AnalyticsManager : Component
{
    public static AnalyticsManager? Main { get => Single.Of<AnalyticsManager>(); set => Single.Assign(value); }

    /// <summary>The remote-config defaults (scene data).</summary>
    [Serialized] DefaultValue[] _defaultValues = [];

    readonly object _gate = new();
    readonly List<string> _offlineEvents = new();
    bool _initialized;
    volatile RemoteConfigService? _remoteConfig;
    volatile AnalyticsService? _app;
    volatile bool _destroyed;
    bool _duplicate;
    AnalyticsService? _service;

    /// <summary>The service to talk to; <see cref="AnalyticsService.Default"/> unless set before the object wakes.</summary>
    [NotSerialized]
    public AnalyticsService Service
    {
        get => _service ??= AnalyticsService.Default;
        set => _service = value;
    }

    [NotSerialized]
    public DefaultValue[] DefaultValues
    {
        get => _defaultValues;
        set => _defaultValues = value ?? [];
    }

    /// <summary>True once the service's dependencies were found available and the queued events were sent.</summary>
    public bool Initialized { get { lock (_gate) return _initialized; } }

    /// <summary>The dependency check and answer; finished when the answer has been handled.</summary>
    internal Task? DependencyTask { get; private set; }
    /// <summary>Defaults, fetch and activation; finished when the fetched values are in force (or the fetch failed).</summary>
    internal Task? RemoteConfigTask { get; private set; }
    internal Task? PushTask { get; private set; }

    /// <summary>The queued event names, oldest first.</summary>
    internal string[] OfflineEvents { get { lock (_gate) return _offlineEvents.ToArray(); } }

    protected override void Awake()
    {
        if (!Single.Claim(this, destroyDuplicate: true))
        {
            _duplicate = true;
            return;
        }
        Runtime.MarkSurvivesSceneLoad(SceneObject);
        var service = Service;
        DependencyTask = service.CheckAndFixDependenciesAsync().ContinueWith(t => OnDependencyAnswer(service, t), TaskScheduler.Default);
    }

    protected override void OnDestroy()
    {
        if (_duplicate) return;
        _destroyed = true;
        Single.Release(this);
        var app = _app;
        if (app != null)
        {
            app.Messaging.TokenReceived -= OnTokenReceived;
            app.Messaging.MessageReceived -= OnMessageReceived;
        }
    }

    protected override void OnApplicationQuit()
    {
        if (!_duplicate) _app?.Flush(TimeSpan.FromSeconds(2));
    }

    // ---- dependency answer (worker thread) ----

    void OnDependencyAnswer(AnalyticsService service, Task<DependencyStatus> check)
    {
        if (_destroyed) return;
        if (check.IsFaulted || check.IsCanceled)
        {
            var error = check.Exception?.GetBaseException().Message ?? "the check was cancelled";
            Log.Warning($"Could not resolve all analytics dependencies: {error}");
            return;
        }
        if (check.Result != DependencyStatus.Available)
        {
            Log.Warning($"Could not resolve all analytics dependencies: {check.Result}");
            return;
        }

        Log.Info("Analytics initialized.");
        _app = service;
        service.SetAnalyticsCollectionEnabled(true);

        lock (_gate)
        {
            if (!_initialized)
            {
                foreach (var name in _offlineEvents) service.LogEvent(name);
                _offlineEvents.Clear();
                _initialized = true;
            }
        }

        RemoteConfigTask = RegisterDefaults(service);
        PushTask = StartPushMessaging(service);
    }

    // ---- events ----

    /// <summary>Logs one event without parameters, or queues it until the service is ready.</summary>
    public void LogEvent(string eventName, object? sender = null)
    {
        Log.Info($"Analytics event {eventName} (sender: {sender?.ToString() ?? "none"})");
        if (Device.IsDevelopmentBuild) return;
        lock (_gate)
        {
            if (_initialized) _app!.LogEvent(eventName);
            else _offlineEvents.Add(eventName);
        }
    }

    /// <summary>Logs an event whose name is a format with one number, as "Level_{0}_Start".</summary>
    public void LogEvent(string eventNameFormat, long number, object? sender) =>
        LogEvent(AnalyticsEvents.Numbered(eventNameFormat, number), sender);

    /// <summary>Logs a screen view. Not queued: before initialisation it is dropped with a warning.</summary>
    public void SetScreen(string screenName, object? sender = null)
    {
        if (!Initialized)
        {
            Log.Warning("Could not set screen name, analytics not yet initialized: " + screenName);
            return;
        }
        Log.Info($"Analytics screen {screenName} (sender: {sender?.ToString() ?? "none"})");
        if (Device.IsDevelopmentBuild) return;
        _app!.LogEvent(AnalyticsService.EventScreenView, AnalyticsService.ParameterScreenName, screenName);
    }

    // ---- remote config (worker threads) ----

    Task RegisterDefaults(AnalyticsService service)
    {
        var remoteConfig = service.RemoteConfig;
        var defaults = new Dictionary<string, object>();
        foreach (var row in _defaultValues)
        {
            if (row == null || string.IsNullOrEmpty(row.Key)) continue;
            if (row.Type == ValueType.String)
            {
                defaults[row.Key] = row.Value ?? "";
                continue;
            }
            if (string.IsNullOrWhiteSpace(row.Value))
            {
                Log.Warning("Remote Config Default Value for " + row.Key + " is Empty");
                continue;
            }
            object? typed = row.Type switch
            {
                ValueType.Bool => bool.TryParse(row.Value.Trim(), out var b) ? b : null,
                ValueType.Long => RemoteText.TryParseLong(row.Value, out var l) ? l : null,
                ValueType.Double => RemoteText.TryParseDouble(row.Value, out var d) ? d : null,
                _ => null,
            };
            if (typed == null)
            {
                Log.Warning($"Remote Config Default Value for {row.Key} is not a {row.Type}: \"{row.Value}\"");
                continue;
            }
            defaults[row.Key] = typed;
        }

        Log.Info("Remote Config Ready to Fetch Data!");
        return remoteConfig.SetDefaultsAsync(defaults)
            .ContinueWith(_ =>
            {
                // Queries see the instance only once its defaults are in place.
                _remoteConfig = remoteConfig;
                return Fetch(remoteConfig);
            }, TaskScheduler.Default).Unwrap();
    }

    Task Fetch(RemoteConfigService remoteConfig)
    {
        if (_destroyed) return Task.CompletedTask;
        Log.Info("Fetching Remote Config data...");
        return remoteConfig.FetchAsync(TimeSpan.Zero).ContinueWith(_ => Activate(remoteConfig), TaskScheduler.Default).Unwrap();
    }

    Task Activate(RemoteConfigService remoteConfig)
    {
        var info = remoteConfig.Info;
        if (info.LastFetchStatus != LastFetchStatus.Success) return Task.CompletedTask;
        return remoteConfig.ActivateAsync().ContinueWith(_ =>
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Remote data loaded and ready (last fetch time {0}).",
                info.FetchTime.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture))), TaskScheduler.Default);
    }

    // ---- push messaging ----

    Task StartPushMessaging(AnalyticsService service)
    {
        service.Messaging.TokenReceived += OnTokenReceived;
        service.Messaging.MessageReceived += OnMessageReceived;
        return service.Messaging.RegisterAsync();
    }

    // The token is a secret: only the fact that it arrived is logged.
    void OnTokenReceived(object? sender, TokenReceivedEventArgs e) => Log.Info("Received a push registration token.");

    void OnMessageReceived(object? sender, MessageReceivedEventArgs e) => Log.Info("Received a new message from: " + e.Message.From);

    // ---- typed getters ----

    RemoteConfigService? RemoteConfigOrWarn(string key)
    {
        var rc = _remoteConfig;
        if (rc == null) Log.Warning("Could not fetch Value for " + key + ", Remote Config not yet initialized.");
        return rc;
    }

    public bool TryGetString(string key, out string value)
    {
        var rc = RemoteConfigOrWarn(key);
        value = rc?.GetValue(key).StringValue ?? "";
        return rc != null;
    }

    public bool TryGetBool(string key, out bool value)
    {
        var rc = RemoteConfigOrWarn(key);
        value = rc != null && rc.GetValue(key).BooleanValue;
        return rc != null;
    }

    public bool TryGetLong(string key, out long value)
    {
        var rc = RemoteConfigOrWarn(key);
        value = rc?.GetValue(key).LongValue ?? 0;
        return rc != null;
    }

    public bool TryGetDouble(string key, out double value)
    {
        var rc = RemoteConfigOrWarn(key);
        value = rc?.GetValue(key).DoubleValue ?? 0;
        return rc != null;
    }

    public bool TryGetStrings(string key, out string[] value)
    {
        var rc = RemoteConfigOrWarn(key);
        value = rc == null ? [] : rc.GetValue(key).StringValue.Split(';');
        return rc != null;
    }

    public bool TryGetBools(string key, out bool[] value) => TryGetList(key, RemoteText.TryParseBool, "Bool", out value);
    public bool TryGetLongs(string key, out long[] value) => TryGetList(key, RemoteText.TryParseLong, "Long", out value);
    public bool TryGetDoubles(string key, out double[] value) => TryGetList(key, RemoteText.TryParseDouble, "Double", out value);

    // A list whose remote text does not convert falls back to the default's list; a piece that
    // converts in neither reads as false or 0. An empty text is an empty list.
    bool TryGetList<T>(string key, RemoteText.Parser<T> parse, string typeName, out T[] value)
    {
        var rc = RemoteConfigOrWarn(key);
        if (rc == null)
        {
            value = [];
            return false;
        }
        var v = rc.GetValue(key);
        if (v.RemoteString != null)
        {
            if (TryParseList(v.RemoteString, parse, out value)) return true;
            Log.Warning($"Remote Config Value for {key} is not a list of {typeName}: \"{v.RemoteString}\"; using the default.");
        }
        if (v.DefaultString != null)
        {
            if (TryParseList(v.DefaultString, parse, out value)) return true;
            Log.Warning($"Remote Config Default Value for {key} is not a list of {typeName}: \"{v.DefaultString}\"");
        }
        value = [];
        return true;
    }

    static bool TryParseList<T>(string text, RemoteText.Parser<T> parse, out T[] value)
    {
        if (text.Length == 0)
        {
            value = [];
            return true;
        }
        var pieces = text.Split(';');
        value = new T[pieces.Length];
        bool all = true;
        for (int i = 0; i < pieces.Length; i++)
            if (!parse(pieces[i], out value[i])) all = false;
        return all;
    }

    public string GetString(string key) { TryGetString(key, out var v); return v; }
    public bool GetBool(string key) { TryGetBool(key, out var v); return v; }
    public long GetLong(string key) { TryGetLong(key, out var v); return v; }
    public int GetInt(string key) => (int)Math.Clamp(GetLong(key), int.MinValue, int.MaxValue);
    public double GetDouble(string key) { TryGetDouble(key, out var v); return v; }
    public float GetFloat(string key) => (float)GetDouble(key);
    public string[] GetStrings(string key) { TryGetStrings(key, out var v); return v; }
    public bool[] GetBools(string key) { TryGetBools(key, out var v); return v; }
    public long[] GetLongs(string key) { TryGetLongs(key, out var v); return v; }
    public double[] GetDoubles(string key) { TryGetDoubles(key, out var v); return v; }
}
