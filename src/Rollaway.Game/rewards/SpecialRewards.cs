using System.Collections;
using Classic;
using Rollaway.Engine;
using Rollaway.Game.Ads;

namespace Rollaway.Game;

/// <summary>
/// The menu's roaming reward: characters take turns crossing the menu; tapping the one on screen offers
/// a rewarded ad worth 500 coins.
/// </summary>
public class SpecialRewards : Component
{
    public const int REWARD = 500;

    public float DelayShowOffer = 4f;
    public List<SceneObject> Actors = new();
    public List<string> TweenNames = new() { "Snail", "Monkey", "Side Jocker", "Cycle Jocker" };
    bool _pauseRewardedAdOffer;
    bool _stopRewardedAdOffer;
    bool _rewardedAdAccepted;
    bool _rewardedAdAnimCompleted = true;
    int _currentActor;
    Routine? _loop, _watch;

    public bool PauseRewardedAdOffer { get => _pauseRewardedAdOffer; set => _pauseRewardedAdOffer = value; }
    public bool StopRewardedAdOffer
    {
        get => _stopRewardedAdOffer;
        set
        {
            _stopRewardedAdOffer = value;
            if (!value) return;
            // Play has begun: the turns end now, and the watch on the crossing actor with them (their waits
            // went on stepping, and being made, under the hidden menu for seconds into the run).
            if (_loop != null) { StopRoutine(_loop); _loop = null; }
            if (_watch != null) { StopRoutine(_watch); _watch = null; }
        }
    }
    public bool RewardedAdAccepted { get => _rewardedAdAccepted; set => _rewardedAdAccepted = value; }
    public bool RewardedAdAnimCompleted { get => _rewardedAdAnimCompleted; set => _rewardedAdAnimCompleted = value; }
    /// <summary>Index of the next actor to show.</summary>
    public int CurrentActor => _currentActor;
    /// <summary>Actors shown so far, in order (tests and the log read it).</summary>
    [NotSerialized] public List<int> Shown = new();

    static GameManager? GM => GameManager.Main;
    void LogEvent(string name) => AnalyticsManager.Main?.LogEvent(name, this);

    public void ShowMenuRewardOffer()
    {
        if (_loop != null) return;
        _loop = StartRoutine(OfferLoop());
    }

    IEnumerator OfferLoop()
    {
        if (_stopRewardedAdOffer) { _loop = null; yield break; }
        yield return Wait.Seconds(DelayShowOffer);
        if (_stopRewardedAdOffer) { _loop = null; yield break; }
        while (true)
        {
            yield return Wait.Until(() => _rewardedAdAnimCompleted);
            yield return Wait.While(() => _pauseRewardedAdOffer);
            if (_rewardedAdAccepted) yield return Wait.Seconds(DelayShowOffer);
            // Play may have begun while it waited: no actor sets off across a menu that has gone.
            if (_stopRewardedAdOffer) { _loop = null; yield break; }
            ShowNextActor();
            yield return Wait.Seconds(DelayShowOffer);
        }
    }

    UITweenAnimation? AnimationOf(int index)
    {
        var actor = Actors[index];
        return index == 2 ? actor.GetComponentInChildren<UITweenAnimation>(includeInactive: true) : actor.GetComponent<UITweenAnimation>();
    }

    void ShowNextActor()
    {
        if (Actors.Count == 0) return;
        if (_currentActor >= Actors.Count) _currentActor = 0;
        foreach (var a in Actors) a?.SetActive(false);
        var actor = Actors[_currentActor];
        actor?.SetActive(true);
        var id = _currentActor < TweenNames.Count ? TweenNames[_currentActor] : "";
        var anim = actor == null ? null : AnimationOf(_currentActor);
        anim?.RestartById(id);
        _rewardedAdAccepted = false;
        _rewardedAdAnimCompleted = false;
        Shown.Add(_currentActor);
        // The crossing tween reports its end here; the third actor walks back first (SideJockerBackAnim).
        if (_watch != null) StopRoutine(_watch);
        if (_currentActor != 2) _watch = StartRoutine(WatchCrossing(anim, id));
        else _watch = StartRoutine(SideJockerRoutine(anim, id, waitForCrossing: true));
        _currentActor += 1;
    }

    IEnumerator WatchCrossing(UITweenAnimation? anim, string id)
    {
        yield return null;
        if (anim != null) yield return Wait.While(() => anim.IsPlaying(id));
        _rewardedAdAnimCompleted = true;
    }

    public void SideJockerBackAnim()
    {
        if (Actors.Count <= 2) return;
        StartRoutine(SideJockerRoutine(AnimationOf(2), TweenNames.Count > 2 ? TweenNames[2] : "", waitForCrossing: false));
    }

    IEnumerator SideJockerRoutine(UITweenAnimation? anim, string id, bool waitForCrossing)
    {
        if (waitForCrossing)
        {
            yield return null;
            if (anim != null) yield return Wait.While(() => anim.IsPlaying(id));
        }
        yield return Wait.Seconds(DelayShowOffer);
        anim?.RewindById(id);
        yield return Wait.Seconds(1f);
        _rewardedAdAnimCompleted = true;
    }

    public void AdClick()
    {
        LogEvent("SpecialReward_RVD_Click");
        LogEvent(AdManager.Main?.CanShowAd() == true ? "SpecialReward_RVD_Click_online" : "SpecialReward_Click_offline");
        GM?.RewardedClickEvent();
        AdManager.Main?.DisplayRewardedAd(-1, true, null, null,
            onViewSuccess: () => { if (!IsDestroyed) LogEvent("SpecialReward_RVD_Showed"); },
            onViewFail: () => { if (!IsDestroyed) LogEvent("SpecialReward_RVD_Failed"); },
            onRewardGranted: () =>
            {
                if (IsDestroyed) return;
                LogEvent("SpecialReward_RVD_Received");
                _rewardedAdAccepted = true;
                _rewardedAdAnimCompleted = true;
                foreach (var a in Actors) a?.SetActive(false);
                var gm = GM;
                if (gm != null)
                {
                    gm.AddCurrency(REWARD);
                    // The balance label follows the reward at once.
                    gm.UImanager?.UpdateCurrencyCounter();
                    gm.ItemSpawner?.SpecialReward();
                }
            });
    }
}
