/*
 * Pays a fixed sum of coins for a rewarded ad, offered from the store and the ball-selection
 * screen. Both entry points hand FreeCoins a timer key, an event prefix and a coin burst; it
 * checks the timer, logs the click and requests the ad. Payment waits for the reward callback.
 */
using Rollaway.Engine;
using Rollaway.Game;
using Rollaway.Game.Ads;

namespace Classic;

// The free-coins offers of the store and the ball-selection screen.
public partial class GameManager
{
    public const int FREE_COINS_REWARD = 500;

    public void ShopCoinsReward() =>
        FreeCoins(TimeManager.SHOP_REWARD_COIN, "Store", () => _itemSpawner?.SpecialOfferPack(), fromBallSelection: false);

    public void BallSelectionCoinsReward() =>
        FreeCoins(TimeManager.BALL_SELECTION_REWARD_COIN, "Ballslct", () => _itemSpawner?.BallSelectionAdRewardPack(), fromBallSelection: true);

    void FreeCoins(string key, string prefix, Action burst, bool fromBallSelection)
    {
        // A key still waiting ends the call before any click is logged; without a time manager
        // nothing limits the offer.
        if (_timeManager != null && !_timeManager.IsTimeCompleted(key)) return;
        LogEvent(prefix + "_Freecoins_RVD_Click");
        this.RewardedClickEvent();
        AdManager.Main?.DisplayRewardedAd(-1, true, null, null,
            onViewSuccess: () => { if (!IsDestroyed) LogEvent(prefix + "_Freecoins_RVD_Showed"); },
            onViewFail: () => { if (!IsDestroyed) LogEvent(prefix + "_Freecoins_RVD_Failed"); },
            onRewardGranted: () =>
            {
                // The ad can outlast the scene, so a destroyed manager neither pays nor logs.
                if (IsDestroyed) return;
                if (fromBallSelection && _ballsShop != null) _ballsShop.SomethingPurchasedFromShop = true;
                LogEvent(prefix + "_Freecoins_RVD_Received");
                AddCurrency(FREE_COINS_REWARD);
                _uiManager?.UpdateCurrencyCounter();
                // The wait restarts only on payment, so a failed ad leaves the offer open.
                _timeManager?.ResetTime(key);
                burst();
            });
    }
}

/// <summary>
/// The rewarded-click bookkeeping for the shop's offers. GameManager's own RewardedClickEvent, where it
/// exists, takes precedence over this extension at every call site.
/// </summary>
public static class ShopRewardedClicks
{
    public static void RewardedClickEvent(this GameManager gm)
    {
        AnalyticsManager.Main?.LogEvent("RVD_Click", gm.SceneObject);
        // With no ad manager the comparison is null == true, which is false, so the click counts
        // as offline.
        AnalyticsManager.Main?.LogEvent(AdManager.Main?.CanShowAd() == true ? "Online_RVD_Click" : "Offline_RVD_Click", gm.SceneObject);
    }
}
