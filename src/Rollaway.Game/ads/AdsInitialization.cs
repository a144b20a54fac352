using System.Collections;
using Rollaway.Engine;
using Rollaway.Services.Ads;
using Rollaway.Services.Consent;

namespace Rollaway.Game.Ads;

/// <summary>One delayed action fired after the ads have initialised; delays add up along the list.</summary>
[Serializable]
public sealed class OnInitializedEvent
{
    public float Delay;
    public Hook Action = new();
}

/// <summary>
/// Runs once per app run before any ad request: the privacy consent step, then the ad network's
/// initialisation, then the ad manager's callback and the delayed actions of the scene data.
/// </summary>
public sealed class AdsInitialization : Component
{
    [Serialized] OnInitializedEvent[] _onInitializedEvents = [];
    Action? _initializationCallback;
    volatile bool _gdprConcluded;
    volatile bool _startRequested;
    float? _scaleBeforeForm;
    Runtime? _runtime;

    /// <summary>The consent service asked (the run's default unless set before the first frame).</summary>
    [NotSerialized] public ConsentService Consent { get; set; } = null!;
    [NotSerialized] public OnInitializedEvent[] OnInitializedEvents { get => _onInitializedEvents; set => _onInitializedEvents = value ?? []; }
    public bool GdprConcluded => _gdprConcluded;

    AdNetwork Network => AdManager.Main?.Network ?? AdNetwork.Default;

    protected override void Awake()
    {
        Consent ??= ConsentService.Default;
        _runtime = Runtime;
    }

    protected override void Start() => StartRoutine(StartBody());

    IEnumerator StartBody()
    {
        yield return Wait.Until(() => _gdprConcluded);
        Log.Info("Initializing the ads SDK...");
        Network.Initialize(status => Post(() => OnInitialized(status)));
    }

    internal void SetInitializationCallback(Action callback) => _initializationCallback = callback;

    public void Init(Action callback)
    {
        _initializationCallback = callback;
        CheckGDPRConsent();
    }

    /// <summary>Runs on the main thread in the next frame update; nothing once this object is gone.</summary>
    void Post(Action action) => _runtime?.Post(() => { if (!IsDestroyed) action(); });

    public void CheckGDPRConsent()
    {
        if (_startRequested) return;
        _startRequested = true;
        Log.Info("Updating GDPR Consent Information...");
        Consent.Update(new ConsentRequestParameters { TagForUnderAgeOfConsent = false }, error =>
        {
            if (error != null) { Log.Warning($"GDPR Consent Information Update Failed : {error}"); _gdprConcluded = true; return; }
            var status = Consent.Status;
            Log.Info("GDPR Consent Status : " + status);
            if (status != ConsentStatus.Required) { _gdprConcluded = true; return; }
            Log.Info("Checking Consent Form Availability...");
            if (!Consent.IsConsentFormAvailable()) { Log.Warning("Consent Form Not Available"); _gdprConcluded = true; return; }
            Log.Info("Consent Form Available! Loading Consent Form...");
            Consent.LoadForm(OnFormLoaded);
        });
    }

    void OnFormLoaded(ConsentForm? form, FormError? error)
    {
        if (form == null || error != null)
        {
            Log.Warning($"Consent Form Load Failed : {error?.Message ?? "no form"}");
            _gdprConcluded = true;
            return;
        }
        Log.Info("Consent Form Loaded Successfully! Showing Consent Form...");
        // The form freezes the game; the scale in force before it (a paused game stays paused) comes back after.
        Post(() =>
        {
            _scaleBeforeForm ??= Time.TimeScale;
            Time.TimeScale = 0;
            form.Show(OnFormDismissed);
        });
    }

    void OnFormDismissed(FormError? error)
    {
        Post(() =>
        {
            Time.TimeScale = _scaleBeforeForm ?? 1f;
            _scaleBeforeForm = null;
        });
        if (error != null) Log.Warning($"Consent Form Dismissed With Error : {error.Message}");
        else Log.Info("Consent Gathered Successfully!");
        _gdprConcluded = true;
    }

    void OnInitialized(InitializationStatus status)
    {
        Log.Info("Ads SDK Initialized Successfully.");
        foreach (var (name, adapter) in status.AdapterStatusMap)
        {
            if (!adapter.Ready) Log.Warning("Adapter : " + name + " Failed to Initialize");
            else Log.Info("Adapter : " + name + " Initialized Successfully");
        }
        _initializationCallback?.Invoke();
        Post(() => StartRoutine(OnInitializedRoutine()));
    }

    public IEnumerator OnInitializedRoutine()
    {
        foreach (var entry in _onInitializedEvents)
        {
            if (entry == null) continue;
            if (entry.Delay > 0) yield return Wait.Seconds(entry.Delay);
            entry.Action.Invoke();
        }
    }
}
