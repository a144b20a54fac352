using System.Collections;
using System.Globalization;
using Classic;
using Rollaway.Engine;
using Rollaway.Engine.Storage;

namespace Rollaway.Game;

/// <summary>
/// The coin tornado of a level: for a rewarded ad every coin still in the level is pulled onto the ball,
/// one per frame, and collected there as if the ball had rolled over it.
/// </summary>
public class CoinsTornadoManager : Component
{
    /// <summary>The manager of the scene being played (each scene's instance takes over).</summary>
    // Each scene's manager takes over (one per runtime).
    public static CoinsTornadoManager? Instance { get => Single.Of<CoinsTornadoManager>(); set => Single.Assign(value); }

    public SceneObject? TornadoButton;
    // The HUD whose coin preview the offer updates, from the scene data.
    [Serialized] UImanager? _uiManager;
    [NotSerialized] public bool TornadoActivated;

    /// <summary>True while coins are still being pulled.</summary>
    public bool Pulling { get; private set; }

    public int TornadoReceived
    {
        get => Prefs.GetInt(PrefsManager.TORNADO_RECEIVED, 0);
        set => Prefs.SetInt(PrefsManager.TORNADO_RECEIVED, value);
    }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    static void LogEvent(string name) => AnalyticsManager.Main?.LogEvent(name);
    static void LogEvent(string format, int n) => AnalyticsManager.Main?.LogEvent(string.Format(CultureInfo.InvariantCulture, format, n));

    public void ActivivateTornadoButton()
    {
        TornadoButton?.SetActive(!TornadoActivated);
        _uiManager?.UpdateTornadoText();
    }

    public void ActivateTornado()
    {
        if (TornadoActivated) return;
        var gm = GameManager.Main;
        var bonusManager = gm?.BonusManager;
        bool bonus = bonusManager != null && bonusManager.BonusLevelActivated;
        int level = gm?.Level ?? 1;
        int bonusNumber = bonusManager?.BonusLevel ?? 1;
        int n = bonus ? bonusNumber : level;
        LogEvent(bonus ? "Bonus_{0}_Tornado_RVD_Click" : "Level_{0}_Tornado_RVD_Click", n);
        bool online = Ads.AdManager.Main != null && Ads.AdManager.Main.CanShowAd();
        LogEvent(online ? "Game_Tornado_RVD_Click_online" : "Game_Tornado_RVD_Click_offline");
        gm?.RewardedClickEvent();
        LogEvent("Game_Tornado_RVD_Click");
        GameManager.DisplayRewarded(this,
            () => { LogEvent("Level_{0}_Tornado_Showed", n); LogEvent("Game_Tornado_RVD_Showed"); },
            () => { LogEvent("Level_{0}_Tornado_Failed", n); LogEvent("Game_Tornado_RVD_Failed"); },
            () => Grant(bonus, bonusNumber, level));
    }

    void Grant(bool bonus, int bonusNumber, int level)
    {
        if (TornadoActivated) return;
        var tags = TagManager.Instance;
        var stand = tags?.Tornado;
        if (stand.IsAlive()) SceneObject.Destroy(stand!);
        if (bonus) LogEvent("Level_{0}_Tornado_Received", bonusNumber);
        LogEvent("Level_{0}_Tornado_Received", level);
        LogEvent("Game_Tornado_RVD_Received");
        TornadoReceived += 1;
        LogEvent("Game_Tornado_{0}_RVD_Received", TornadoReceived);
        TornadoButton?.SetActive(false);
        TornadoActivated = true;
        Log.Info("TornadoActivated");
        StartRoutine(Pull(tags));
    }

    IEnumerator Pull(TagManager? tags)
    {
        var ball = PlayerReferences.Main?.Transform;
        var pickups = tags?.Pickups;
        if (ball == null || pickups == null) yield break;
        Pulling = true;
        int n = pickups.Count;
        for (int i = 0; i < n && i < pickups.Count; i++)
        {
            var coin = pickups[i];
            if (!coin.IsAlive() || !coin.ActiveInHierarchy || PickupAnim.Flying(coin)) continue;
            if (!ball.SceneObject.IsAlive()) break;
            coin.Transform.Position = ball.Position;
            yield return null;
        }
        Pulling = false;
    }
}

/// <summary>The tornado stand; forwards to the scene's tornado manager.</summary>
public class Tornado : Component
{
    public void ActivivateTornadoButton() => CoinsTornadoManager.Instance?.ActivivateTornadoButton();
    public void ActivateTornado() => CoinsTornadoManager.Instance?.ActivateTornado();
    /// <summary>The ball left the stand: the offer goes with it.</summary>
    public void HideTornadoButton() => CoinsTornadoManager.Instance?.TornadoButton?.SetActive(false);
}
