using System.Collections;
using Rollaway.Engine;
using Rollaway.Engine.Storage;
using Rollaway.Engine.Tweening;
using Rollaway.Engine.UI;
using Rollaway.Game.Ads;

namespace Rollaway.Game;

/// <summary>
/// The boot scene: counts the launch, logs every rewarded and interstitial ad event of the whole run,
/// shows the loading bar, loads the tutorial or the classic scene in the background and lets it take over
/// once an interstitial is ready or the grace time has passed. Also hosts the privacy panel.
/// </summary>
public class GameLoader : Component
{
    public bool DisableEditorTutorialCheck;
    public bool AllowTutorialCheck = true;
    public string ClassicMode = "ClassicMode";
    public string Tutorial = "Tutorial";
    public SceneObject? LoadingPanel;
    public SceneObject? PrivacyPolicyPanel;
    public Text? VersionText;
    public bool FakeLoading;
    public float FakeLoadingDuration = 2f;
    public bool OriginalLoading;
    public float ExtraTimeInOriginalLoading = 1f;
    public Slider? LoadingSlider;
    public bool RotateOnly;
    public bool FillAmountOnly = true;
    /// <summary>Address the privacy panel's link opens.</summary>
    public string PrivacyPolicyUrl = "https://rollaway.example/privacy";
    /// <summary>Unscaled seconds the boot waits for an interstitial before it lets the next scene in anyway.</summary>
    public float GraceTime = 15f;
    [NotSerialized] public bool JanayDe;

    // The ad manager our listeners are on: they are attached once per ad manager, so a second boot
    // (or a reload of this scene) never logs an ad event twice.
    // The ad managers already listened to (one per runtime; a reloaded boot never attaches twice).
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<AdManager, object> _listenedTo = new();

    Routine? _loading, _grace;
    Tween? _barTween;
    SceneLoadOperation? _operation;
    bool _privacyOpen;

    /// <summary>The scene the boot hands over to.</summary>
    public string AllowedScene => !AllowTutorialCheck || Prefs.HasKey(PrefsManager.CLASSIC_TUTORIAL) ? ClassicMode : Tutorial;
    public bool PrivacyPolicyIsOpen => _privacyOpen;
    public SceneLoadOperation? Operation => _operation;
    /// <summary>True once the next scene was let in.</summary>
    public bool ActivationAllowed { get; private set; }

    protected override void Awake()
    {
        if (DisableEditorTutorialCheck) AllowTutorialCheck = !Application.IsEditor;
        AttachAdEventLogging();
    }

    protected override void Start()
    {
        AttachAdEventLogging(); // the ad manager may have claimed its slot after our Awake
        if (VersionText != null) VersionText.Value = "v " + Application.Version;
        Prefs.SetInt(PrefsManager.SESSION, StoredCounter.Repair(PrefsManager.SESSION, 0) + 1);
        ReloadScene();
    }

    /// <summary>Starts the loading routine (again).</summary>
    public void ReloadScene()
    {
        if (_loading != null) StopRoutine(_loading);
        _loading = StartRoutine(LoadingRoutine());
    }

    IEnumerator LoadingRoutine()
    {
        if (LoadingPanel != null) LoadingPanel.SetActive(true);
        var name = AllowedScene;
        if (_operation == null || _operation.SceneName != name || _operation.Error != null)
        {
            _operation = Runtime.Scenes.LoadSceneAsync(name);
            _operation.AllowSceneActivation = false;
        }
        float p = MathX.Clamp01(_operation.Progress / 0.9f);
        if (FakeLoading)
        {
            AnimateLoading(FakeLoadingDuration);
            yield return Wait.Seconds(MathF.Max(0, FakeLoadingDuration));
        }
        else
        {
            // Without either flag the next scene would never be let in: follow the real progress then.
            if (!OriginalLoading) Log.Warning("GameLoader: neither fake nor original loading is set; following the real load progress.");
            // Never a negative duration: a long extra time minus progress is fine, a short one is not.
            AnimateLoading(MathF.Max(0, ExtraTimeInOriginalLoading - p));
            while (!_operation.IsDone)
            {
                p = MathX.Clamp01(_operation.Progress / 0.9f);
                Log.Debug($"Loading progress: {p * 100}%");
                if (_operation.Progress >= 0.9f || _operation.Error != null)
                {
                    yield return Wait.Realtime(MathF.Max(0, ExtraTimeInOriginalLoading));
                    break;
                }
                yield return null;
            }
        }
        if (_operation.Error != null) { Log.Error($"GameLoader: {_operation.Error}"); yield break; }

        if (_grace == null) _grace = StartRoutine(GraceTimer());
        // The panel holds the hand-over: the next scene must not start under a stopped clock.
        while (_privacyOpen || !(AnyInterstitialReady() || JanayDe)) yield return null;
        LogOnlineSession();
        Time.TimeScale = 1f;
        ActivationAllowed = true;
        _operation.AllowSceneActivation = true;
    }

    IEnumerator GraceTimer()
    {
        yield return Wait.Realtime(GraceTime);
        JanayDe = true;
    }

    /// <summary>Any interstitial unit ready, not only the one used last.</summary>
    public static bool AnyInterstitialReady()
    {
        var ads = AdManager.Main;
        if (ads == null) return false;
        var pool = ads.GetComponentInChildren<InterstitiallAd>(true);
        if (pool == null) return false;
        for (int i = 0; i < pool.UnitCount; i++)
            if (pool.IsAdAvailable(i)) return true;
        return false;
    }

    static void LogOnlineSession()
    {
        string kind = Device.InternetReachability != Reachability.NotReachable ? "Online_Session" : "Offline_Session";
        Log.Info(kind);
        AnalyticsManager.Main?.LogEvent(kind);
    }

    void AnimateLoading(float duration)
    {
        if (!FillAmountOnly || RotateOnly || LoadingSlider == null) return;
        var slider = LoadingSlider;
        _barTween?.Kill();
        _barTween = Tweens.To(() => slider.Value, v => slider.Value = v, 1f, MathF.Max(0, duration), slider).SetEase(Ease.Linear);
    }

    public void PrivacyPolicyOpen()
    {
        _privacyOpen = true;
        Time.TimeScale = 0f;
        if (LoadingPanel != null) LoadingPanel.SetActive(false);
        if (PrivacyPolicyPanel != null) PrivacyPolicyPanel.SetActive(true);
    }

    public void PrivacyPolicyClose()
    {
        _privacyOpen = false;
        Time.TimeScale = 1f;
        if (LoadingPanel != null) LoadingPanel.SetActive(true);
        if (PrivacyPolicyPanel != null) PrivacyPolicyPanel.SetActive(false);
    }

    /// <summary>The privacy panel's link.</summary>
    public void OpenPrivacyPolicyLink() => Application.OpenURL(PrivacyPolicyUrl);

    protected override void OnDestroy()
    {
        _barTween?.Kill();
    }

    static void AttachAdEventLogging()
    {
        var ads = AdManager.Main;
        if (ads == null || !_listenedTo.TryAdd(ads, true)) return;
        Listen(ads.RewardedAdEvents.OnAdRequested, "rewarded_requested");
        Listen(ads.RewardedAdEvents.OnAdLoadSuccess, "rewarded_loaded");
        Listen(ads.RewardedAdEvents.OnAdLoadFail, "rewarded_load_failed");
        Listen(ads.RewardedAdEvents.OnAdViewSuccess, "rewarded_showed");
        Listen(ads.RewardedAdEvents.OnAdViewFail, "rewarded_failed");
        Listen(ads.RewardedAdEvents.OnRewardGranted, "rewarded_received");
        Listen(ads.RewardedAdEvents.OnAdClose, "rewarded_close");
        Listen(ads.InterstitialAdEvents.OnAdRequested, "interstitial_requested");
        Listen(ads.InterstitialAdEvents.OnAdLoadSuccess, "interstitial_loaded");
        Listen(ads.InterstitialAdEvents.OnAdLoadFail, "interstitial_load_failed");
        Listen(ads.InterstitialAdEvents.OnAdViewSuccess, "interstitial_showed");
        Listen(ads.InterstitialAdEvents.OnAdViewFail, "interstitial_failed");
        Listen(ads.InterstitialAdEvents.OnAdClose, "interstitial_close");
    }

    // Looks the analytics manager up at each event: the boot's own may be gone by then.
    static void Listen(Hook hook, string eventName) => hook.AddListener(() => AnalyticsManager.Main?.LogEvent(eventName));
}
