using Rollaway.Engine;
using Rollaway.Game.Ads;

namespace Rollaway.Game;

/// <summary>
/// The menu's idle timer: when nobody touches the screen for <c>touchCooldown</c> seconds while the menu
/// shows, an interstitial is requested (unit 1 when it is ready, else the automatic choice).
/// </summary>
public sealed class TouchDetection : Component
{
    public const string IDLE_AD_TIMER_KEY = "IdleAdTimer";

    public SceneObject? Menu;
    public float touchCooldown = 30f;
    [NotSerialized] public float timer;
    bool _remoteRead;

    public static int IdleAdReceived
    {
        get => Engine.Storage.Prefs.GetInt(PrefsManager.IDLE_AD_RECEIVED, 0);
        set => Engine.Storage.Prefs.SetInt(PrefsManager.IDLE_AD_RECEIVED, value);
    }

    protected override void Start() => ReadRemoteCooldown();

    /// <summary>
    /// The remote "IdleAdTimer" replaces the authored cool-down only when it is positive: 0 or less, or a
    /// value read before remote config is ready, would ask for an interstitial every frame.
    /// </summary>
    void ReadRemoteCooldown()
    {
        var analytics = AnalyticsManager.Main;
        if (analytics == null || analytics.RemoteConfigTask is not { IsCompleted: true }) return;
        _remoteRead = true;
        if (analytics.TryGetLong(IDLE_AD_TIMER_KEY, out var seconds) && seconds > 0) touchCooldown = seconds;
        else Log.Warning($"Remote \"{IDLE_AD_TIMER_KEY}\" is not positive ({seconds}): the idle interstitial keeps {touchCooldown:0.#} s.");
    }

    protected override void Update()
    {
        if (!_remoteRead) ReadRemoteCooldown();
        if (Menu == null || !Menu.ActiveInHierarchy) { timer = 0; return; }
        if (Engine.Input.TouchCount > 0 && Engine.Input.GetTouch(0).Phase == TouchPhase.Began) timer = 0;
        timer += Time.DeltaTime;
        if (timer < MathF.Max(touchCooldown, 1f)) return;
        Log.Info("Idle Ad Called");
        var ads = AdManager.Main;
        if (ads != null)
        {
            int index = ads.IsInterstitialAvailable(1) ? 1 : -1;
            Action reload = () => AdManager.Main?.LoadInterstitialAd(1);
            ads.DisplayInterstitialAd(index, false, null, reload, AdManager.Guard(this, OnIdleAdViewed), reload);
        }
        timer = 0;
    }

    void OnIdleAdViewed()
    {
        AnalyticsManager.Main?.LogEvent("Idle_Interstitial_Showed", this);
        IdleAdReceived += 1;
        AnalyticsManager.Main?.LogEvent("Idle_Interstitial_{0}_Showed", IdleAdReceived, this);
    }
}
