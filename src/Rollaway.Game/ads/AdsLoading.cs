using System.Collections;
using Rollaway.Engine;
using Rollaway.Engine.UI;

namespace Rollaway.Game.Ads;

/// <summary>
/// The overlay that tells the player an ad is loading or not available: the loading notice, the short
/// "Ads are loading.." message, the wait indicator, and the no-internet panel, which closes by itself when
/// the connection returns. Its operations are listeners of the ad manager's hooks and of panel buttons.
/// </summary>
public sealed class AdsLoading : Component
{
    [Serialized] float _noRewardedDuration = 2f;
    [Serialized] SceneObject? _noRewarded;
    [Serialized] SceneObject? _noInternet;
    [Serialized] SceneObject? _wait;
    /// <summary>Runs this overlay's timed routines: its own object is hidden between notices.</summary>
    [Serialized] Component? _runner;
    bool _isDisplayingLoading, _isDisplayingWait;
    internal Routine? noInternetRoutine;
    Routine? _hideLoading;

    public bool IsDisplayingLoading => _isDisplayingLoading;
    public bool NoInternetShowing => _noInternet != null && _noInternet.ActiveSelf;

    Component Runner => _runner.IsAlive() && _runner!.IsActiveAndEnabled ? _runner : this;

    public void DisplayLoading()
    {
        if (_isDisplayingLoading) return;
        _isDisplayingLoading = true;
        SceneObject.SetActive(true);
        _noRewarded?.SetActive(true);
        _hideLoading = Runner.StartRoutine(After(_noRewardedDuration, HideLoading));
    }

    internal void HideLoading()
    {
        SceneObject.SetActive(false);
        _noRewarded?.SetActive(false);
        _isDisplayingLoading = false;
        _hideLoading = null;
    }

    public void DisplayWait()
    {
        if (_isDisplayingWait) return;
        _isDisplayingWait = true;
        SceneObject.SetActive(true);
        _wait?.SetActive(true);
    }

    public void HideWait()
    {
        SceneObject.SetActive(false);
        _wait?.SetActive(false);
        _isDisplayingWait = false;
    }

    public void OnAdNotAvailable()
    {
        var detector = ConnectionDetector.Main;
        bool reachable = detector?.InternetReachable ?? Device.InternetReachability != Reachability.NotReachable;
        if (reachable)
        {
            if (_noRewarded == null) return;
            var copy = CopyOfNotice(_noRewarded);
            copy.SetActive(true);
            var label = copy.GetComponentInChildren<Text>(true);
            if (label != null) label.Value = "Ads are loading..";
            SceneObject.Destroy(copy, 1.25f);
            return;
        }
        _noInternet?.SetActive(true);
        AnalyticsManager.Main?.LogEvent("no_internet_visit", this);
        Runner.StopRoutine(noInternetRoutine);
        noInternetRoutine = Runner.StartRoutine(WaitForInternet());
    }

    IEnumerator WaitForInternet()
    {
        yield return Wait.Until(() => Device.InternetReachability != Reachability.NotReachable);
        AnalyticsManager.Main?.LogEvent("internet_connected", this);
        _noInternet?.SetActive(false);
        noInternetRoutine = null;
    }

    public void NotInternetClose() => _noInternet?.SetActive(false);

    public void OpenWifiSettingsScreen(bool isWifi)
    {
        // This game runs on the desktop: there is no phone settings screen to open.
        if (!OperatingSystem.IsAndroid())
        {
            Log.Warning("Wi-Fi settings can only be opened on Android devices.");
            return;
        }
        AnalyticsManager.Main?.LogEvent(isWifi ? "wifi_click" : "data_click", this);
        try { Log.Info("Opening " + (isWifi ? "android.settings.WIFI_SETTINGS" : "android.settings.DATA_ROAMING_SETTINGS")); }
        catch (Exception e) { Log.Warning("Wifie Exception: " + e.Message); }
    }

    /// <summary>A short-lived copy of the loading notice (its look, not its state), beside the overlay.</summary>
    SceneObject CopyOfNotice(SceneObject notice)
    {
        var parent = SceneObject.Parent ?? SceneObject;
        var copy = new SceneObject(Runtime, "AdsLoadingToast", parent);
        var rt = copy.AddComponent<RectTransform>();
        var src = notice.GetComponent<RectTransform>();
        if (src != null) { rt.AnchorMin = src.AnchorMin; rt.AnchorMax = src.AnchorMax; rt.Pivot = src.Pivot; rt.AnchoredPosition = src.AnchoredPosition; rt.SizeDelta = src.SizeDelta; }
        var img = copy.AddComponent<Image>();
        if (notice.GetComponent<Image>() is { } look) { img.Color = look.Color; img.Sprite = look.Sprite; img.CornerRadius = look.CornerRadius; }
        img.RaycastTarget = false;
        var textObj = new SceneObject(Runtime, "Caption", copy);
        textObj.AddComponent<RectTransform>().Stretch(20, 0, 20, 0);
        var text = textObj.AddComponent<Text>();
        if (notice.GetComponentInChildren<Text>(true) is { } style) { text.FontSize = style.FontSize; text.Color = style.Color; }
        return copy;
    }

    static IEnumerator After(float seconds, Action action)
    {
        yield return Wait.Realtime(seconds);
        action();
    }
}
