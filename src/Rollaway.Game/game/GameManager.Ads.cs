using System.Globalization;
using Rollaway.Engine;
using Rollaway.Game;
using Rollaway.Game.Ads;

namespace Classic;

/// <summary>
/// The ad placements of the classic scene: the forced interstitials on pausing, winning and losing
/// (switched and limited to levels by remote config) and the rewarded offers the player picks.
/// </summary>
public partial class GameManager
{
    public const string PAUSE_AD = "PauseAd";
    public const string LEVEL_WIN_AD = "LevelWinAd";
    public const string LEVEL_FAIL_AD = "LevelFailAd";
    public const string PAUSE_AD_EXCLUDE = "PausedAdLevelExclude";
    public const string WIN_AD_EXCLUDE = "LevelWinAdExclude";
    public const string FAIL_AD_EXCLUDE = "LeveFailAdExclude";
    public const int FREE_COINS = 500;

    // The lose screen's save-me button: offered once per attempt (a second loss after a refill is final).
    [Serialized] SceneObject? _saveMeOffer;

    public void ShowSaveMeOffer() => _saveMeOffer?.SetActive(!refillTriggered);

    /// <summary>Interstitial unit for the level being played: later levels use richer units.</summary>
    public int GameplyAdIndex => AdIndexForLevel(Level);

    public static int AdIndexForLevel(int level) => level switch
    {
        <= 3 => 2,
        <= 10 => 3,
        <= 20 => 4,
        _ => 5,
    };

    /// <summary>The level's unit when it has an ad ready, else the ad manager's own choice (−1).</summary>
    public int LoadedAdIndex
    {
        get
        {
            int index = GameplyAdIndex;
            return AdManager.Main != null && AdManager.Main.IsInterstitialAvailable(index) ? index : -1;
        }
    }

    static bool RemoteBool(string key) => AnalyticsManager.Main?.GetBool(key) ?? false;

    public bool CanShowPauseAd => RemoteBool(PAUSE_AD) && !ExcludeLevel(PAUSE_AD_EXCLUDE, PrefsManager.LEVEL, false);
    public bool CanShowWinAd => RemoteBool(LEVEL_WIN_AD) && !ExcludeLevel(WIN_AD_EXCLUDE, PrefsManager.LEVEL, true);
    public bool CanShowLoseAd => RemoteBool(LEVEL_FAIL_AD) && !ExcludeLevel(FAIL_AD_EXCLUDE, PrefsManager.LEVEL, false);

    /// <summary>
    /// True when the stored level is one of the remote list's numbers. An absent level is level 1, as
    /// everywhere else in the game (a first launch is on level 1). With <paramref name="Incremented"/> the
    /// level just won is tested: one below the stored level after a classic win, the stored level itself
    /// after a bonus win (which does not move it). Blank entries are skipped; other entries that are not
    /// numbers are skipped with a warning.
    /// </summary>
    public bool ExcludeLevel(string excludeName, string prefsName, bool Incremented)
    {
        string list = AnalyticsManager.Main?.GetString(excludeName) ?? "";
        return IsExcluded(list, Rollaway.Engine.Storage.Prefs.GetInt(prefsName, 1), Incremented && !BonusActive, excludeName);
    }

    /// <summary>The exclusion test on a list's text: <paramref name="afterClassicWin"/> tests the level below <paramref name="storedLevel"/>.</summary>
    public static bool IsExcluded(string list, int storedLevel, bool afterClassicWin, string listName = "")
    {
        Log.Info("Level Exclude No's " + list);
        int v = afterClassicWin ? storedLevel - 1 : storedLevel;
        foreach (var raw in (list ?? "").Split(','))
        {
            var entry = raw.Trim();
            if (entry.Length == 0) continue;
            if (afterClassicWin) Log.Info("Level No Check: " + entry);
            if (!int.TryParse(entry, NumberStyles.Integer, CultureInfo.InvariantCulture, out int excluded))
            {
                Log.Warning($"Remote \"{listName}\": \"{entry}\" is not a level number; skipped.");
                continue;
            }
            if (v == excluded)
            {
                Log.Info("Level Excluded " + entry);
                return true;
            }
        }
        return false;
    }

    /// <summary>Cadence test for other components: from <paramref name="CheckAtLevel"/> on, every <paramref name="ShowAfterEachLevel"/> levels.</summary>
    public bool CanShow(int CheckAtLevel, int ShowAfterEachLevel)
    {
        int level = Level;
        if (level < CheckAtLevel) return false;
        if (ShowAfterEachLevel == 0) return level == CheckAtLevel;
        return (level - CheckAtLevel) % ShowAfterEachLevel == 0;
    }

    // ---- forced interstitials ----

    public void ShowPauseAd() { if (CanShowPauseAd) ShowGameplayInterstitial(); }
    public void ShowWinAd() { if (CanShowWinAd) ShowGameplayInterstitial(); }
    public void ShowLoseAd() { if (CanShowLoseAd) ShowGameplayInterstitial(); }

    /// <summary>
    /// Asks for the level's own interstitial unit when the scene starts, so the pause, win and loss ads
    /// of this level can use it (nothing else loads the level units; the automatic rotation stops at the
    /// first unit that already holds an ad).
    /// </summary>
    public void PreloadGameplayInterstitial()
    {
        var ads = AdManager.Main;
        int index = GameplyAdIndex;
        if (ads != null && !ads.IsInterstitialAvailable(index)) ads.LoadInterstitialAd(index);
    }

    void ShowGameplayInterstitial()
    {
        var ads = AdManager.Main;
        if (ads == null) return;
        // Whether it was seen or failed, ask for the next one with the index of that moment.
        Action reload = () => AdManager.Main?.LoadInterstitialAd(LoadedAdIndex);
        ads.DisplayInterstitialAd(LoadedAdIndex, false, null, AdManager.Guard(this, reload), null, AdManager.Guard(this, reload));
    }

    // ---- rewarded offers ----

    /// <summary>
    /// Shows a rewarded ad for <paramref name="owner"/>. Each callback runs at most once and never after
    /// the owner's scene is gone, so a reward arriving after a reload changes nothing of the new scene.
    /// </summary>
    public static void DisplayRewarded(Component owner, Action shown, Action failed, Action granted)
    {
        var ads = AdManager.Main;
        if (ads == null) { Log.Warning("No ad manager: the rewarded offer is not available."); return; }
        bool rewarded = false;
        ads.DisplayRewardedAd(-1, true, null, null, AdManager.Guard(owner, shown), AdManager.Guard(owner, failed),
            AdManager.Guard(owner, () => { if (rewarded) return; rewarded = true; granted(); }));
    }

    static bool AdsOnline => AdManager.Main != null && AdManager.Main.CanShowAd();
    static string OnlineForm(string prefix) => prefix + (AdsOnline ? "_online" : "_offline");

    public void RewardedClickEvent()
    {
        LogEvent("RVD_Click");
        LogEvent(AdsOnline ? "Online_RVD_Click" : "Offline_RVD_Click");
    }

    bool _doubled;

    public void _2xReward()
    {
        if (_doubled) return; // one doubling per win, even if the button is pressed again meanwhile
        bool bonus = BonusActive;
        string place = bonus ? "Bonus_{0}_Winpanel_2X_RVD_" : "Level_{0}_Winpanel_2X_RVD_";
        int n = bonus ? BonusLevelNumber - 1 : Level - 1;
        LogEvent("Game_2X_RVD_Click");
        LogEvent(place + "Click", n);
        LogEvent(OnlineForm("Game_2X_RVD_Click"));
        RewardedClickEvent();
        DisplayRewarded(this,
            () => { LogEvent(place + "Showed", n); LogEvent("Game_2X_RVD_Click_Showed"); },
            () => { LogEvent(place + "Failed", n); LogEvent("Game_2X_RVD_Click_Failed"); },
            () =>
            {
                if (_doubled) return;
                _doubled = true;
                LogEvent(place + "Received", n);
                LogEvent("Game_2X_RVD_Click_Received");
                int c = _playerReference?.PlayerTrigger?.CoinsCollected ?? 0;
                AddCurrency(c);
                _uiManager?.UpdateCurrencyCounter();
                _uiManager?.UpdateWinCountText(c, 2 * c);
                _uiManager?.Disable2XCoinsButton();
                _itemSpawner?.ShowWin2XCash();
            });
    }

    public void RefillLife()
    {
        int level = Level;
        LogEvent("Level_{0}_Lose_Saveme_RVD_Click", level);
        LogEvent(OnlineForm("Game_Saveme_RVD_Click"));
        LogEvent("Game_Saveme_RVD_Click");
        RewardedClickEvent();
        DisplayRewarded(this,
            () => { LogEvent("Level_{0}_Lose_Saveme_RVD_Showed", level); LogEvent("Game_Saveme_RVD_Click_Showed"); },
            () => { LogEvent("Level_{0}_Lose_Saveme_RVD_Failed", level); LogEvent("Game_Saveme_RVD_Click_Failed"); },
            () =>
            {
                if (!IsLost) return; // the lose screen is gone: nothing to refill
                LogEvent("Level_{0}_Lose_Saveme_RVD_Received", level);
                LogEvent("Game_Saveme_RVD_Click_Received");
                _lifeLeft = _totalLife;
                _uiManager?.RefillLifeUI();
                _actionManager?.OnRefillLife.Invoke();
            });
    }

    bool _magnetGranted;

    public void MagnetGameplay()
    {
        bool bonus = BonusActive;
        int n = bonus ? BonusLevelNumber : Level;
        LogEvent(bonus ? "Bonus_{0}_Magnet_RVD_Click" : "Level_{0}_Magnet_RVD_Click", n);
        LogEvent(OnlineForm("Game_Magnet_RVD_Click"));
        RewardedClickEvent();
        LogEvent("Game_Magnet_RVD_Click");
        DisplayRewarded(this,
            () => { LogEvent("Level_{0}_Magnet_Showed", n); LogEvent("Game_Magnet_RVD_Showed"); },
            () => { LogEvent("Level_{0}_Magnet_Failed", n); LogEvent("Game_Magnet_RVD_Failed"); },
            () =>
            {
                if (_magnetGranted) return;
                _magnetGranted = true;
                LogEvent("Level_{0}_Magnet_Received", n);
                LogEvent("Game_Magnet_RVD_Received");
                MagnetReceived += 1;
                LogEvent("Game_Magnet_{0}_RVD_Received", MagnetReceived);
                _uiManager?.DisableMagnetButton();
                _actionManager?.OnPermanentMagnet.Invoke();
                var magnet = GameResources.Instantiate(MAGNET_ADDRESS);
                var component = magnet?.GetComponent<Magnet>();
                if (component != null) component.Player = _playerReference?.Transform;
                else Log.Warning("The \"Magnet\" template has no Magnet component.");
            });
    }

    public bool MagnetGranted => _magnetGranted;

    public void MenuCoinsReward() => FreeCoins(TimeManager.MENU_REWARD_COIN, "Mainmenu", s => s.MenuAdRewardPack());
    public void ShopCoinsReward() => FreeCoins(TimeManager.SHOP_REWARD_COIN, "Store", s => s.SpecialOfferPack());
    public void BallSelectionCoinsReward() => FreeCoins(TimeManager.BALL_SELECTION_REWARD_COIN, "Ballslct", s => s.BallSelectionAdRewardPack());

    void FreeCoins(string key, string prefix, Action<ItemSpawner> burst)
    {
        if (_timeManager != null && !_timeManager.IsTimeCompleted(key)) return;
        LogEvent(prefix + "_Freecoins_RVD_Click");
        RewardedClickEvent();
        DisplayRewarded(this,
            () => LogEvent(prefix + "_Freecoins_RVD_Showed"),
            () => LogEvent(prefix + "_Freecoins_RVD_Failed"),
            () =>
            {
                // Two ads started before the first reward came must not both pay out.
                if (_timeManager != null && !_timeManager.IsTimeCompleted(key)) return;
                // Coins from the ball screen count as something obtained there (no leaving interstitial).
                if (key == TimeManager.BALL_SELECTION_REWARD_COIN && _ballsShop != null) _ballsShop.SomethingPurchasedFromShop = true;
                LogEvent(prefix + "_Freecoins_RVD_Received");
                AddCurrency(FREE_COINS);
                _uiManager?.UpdateCurrencyCounter();
                _timeManager?.ResetTime(key);
                if (_itemSpawner != null) burst(_itemSpawner);
            });
    }

    bool _skipped;

    public void GameplaySkipLevel()
    {
        bool bonus = BonusActive;
        int level = Level;
        LogEvent(bonus ? "Bonus_{0}_Skiplevel_RVD_Click" : "Level_{0}_Skiplevel_RVD_Click", bonus ? BonusLevelNumber : level);
        LogEvent(OnlineForm("Game_Skiplevel_RVD_Click"));
        LogEvent("Game_Skiplevel_RVD_Click");
        RewardedClickEvent();
        DisplayRewarded(this,
            () => { LogEvent("Level_{0}_Skiplevel_RVD_Showed", level); LogEvent("Game_Skiplevel_RVD_Showed"); },
            () => { LogEvent("Level_{0}_Skiplevel_RVD_Failed", level); LogEvent("Game_Skiplevel_RVD_Failed"); },
            () =>
            {
                if (!SkipOnce()) return;
                LogEvent("Level_{0}_Skiplevel_RVD_Received", level);
                LogEvent("Game_Skiplevel_RVD_Received");
                SkipCurrentLevel();
                _actionManager?.OnGameplaySkipLevel.Invoke();
            });
    }

    public void LosePanelskipLevel()
    {
        int level = Level;
        LogEvent("Level_{0}_Lose_Skiplevel_RVD_Click", level);
        LogEvent(OnlineForm("Game_Skiplevel_RVD_Click"));
        LogEvent("Game_Skiplevel_RVD_Click");
        RewardedClickEvent();
        DisplayRewarded(this,
            () => { LogEvent("Level_{0}_Lose_Skiplevel_RVD_Showed", level); LogEvent("Game_Skiplevel_RVD_Showed"); },
            () => { LogEvent("Level_{0}_Lose_Skiplevel_RVD_Failed", level); LogEvent("Game_Skiplevel_RVD_Failed"); },
            () =>
            {
                if (!SkipOnce()) return;
                LogEvent("Level_{0}_Lose_Skiplevel_RVD_Received", level);
                LogEvent("Game_Skiplevel_RVD_Received");
                SkipCurrentLevel();
                _actionManager?.OnLoseSkipLevel.Invoke();
            });
    }

    // A skip pays for one level: a second reward in the same attempt (both skip buttons) moves nothing more.
    bool SkipOnce()
    {
        if (_skipped || _playerReference?.PlayerTrigger?.HasWon == true) return false;
        _skipped = true;
        return true;
    }

    /// <summary>
    /// Moves past the level being played: a classic level advances "Level"; a bonus level is completed
    /// instead, so the player neither gets the same bonus back nor loses a classic level.
    /// </summary>
    void SkipCurrentLevel()
    {
        using var batch = Rollaway.Engine.Storage.Prefs.Batch();
        if (BonusActive && _bonusManager != null) _bonusManager.BonusLevelCompleted();
        else
        {
            if (_bonusManager != null) _bonusManager.IsBonusLevelCompleted = false;
            AdvanceLevel();
        }
    }
}
