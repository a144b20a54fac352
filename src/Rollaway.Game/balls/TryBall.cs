using System.Collections;
using System.Globalization;
using Classic;
using Rollaway.Engine;
using Rollaway.Engine.Storage;
using Rollaway.Engine.UI;
using Rollaway.Game.Ads;

namespace Rollaway.Game;

/// <summary>
/// A locked ball played for one level after a rewarded ad: the panel offered before a level, and the
/// in-play button whose icon cycles through the locked balls. The try ball is never stored; only the
/// count of in-play grants is.
/// </summary>
public class TryBall : Component
{
    public Hook OnTryBallAd = new();
    public Image? BallImg;
    public float TryBallOfferSwitchTime = 2f;
    public SceneObject? GameplayTryBallButton;
    public Image? GameplayTryBallIcon;
    public int ShowAtLevel = 3;
    public int ShowAfterEachLevel = 5;

    bool ballTried;
    Ball? _selectedBall;
    Ball? _gameplaySelectedBall;
    [NotSerialized] public Routine? TryBallOfferRoutine;
    /// <summary>Balls the in-play button has shown so far.</summary>
    [NotSerialized] public int OfferSwitches;

    public bool BallTried { get => ballTried; set => ballTried = value; }
    public Ball? SelectedBall { get => _selectedBall; set => _selectedBall = value; }
    /// <summary>The ball the in-play button shows now.</summary>
    public Ball? GameplaySelectedBall => _gameplaySelectedBall;

    int GameplayTryballReceived
    {
        get => Prefs.GetInt(PrefsManager.TRYBALL_GP_RECEIVED, 0);
        set => Prefs.SetInt(PrefsManager.TRYBALL_GP_RECEIVED, value);
    }

    static GameManager? GM => GameManager.Main;
    // The scene's pieces it works with, from the scene data (the game manager's otherwise).
    [Serialized] BallsManager? _ballsManager;
    [Serialized] UITransition? _uiTransition;
    [Serialized] QueueManager? _queueManager;
    BallsManager? Catalogue => _ballsManager ?? GM?.BallsManager;
    UITransition? Transition => _uiTransition ?? GM?.UITransition;
    MyQueue? StartQueue => (_queueManager ?? GM?.QueueManager)?.GameplayStartQueue;
    int Level => GM?.Level ?? 1;
    bool Bonus => GM?.BonusManager is { BonusLevelActivated: true };
    int BonusLevel => GM?.BonusManager?.BonusLevel ?? 1;

    void LogEvent(string name) => AnalyticsManager.Main?.LogEvent(name, this);
    void LogEvent(string format, int n) => LogEvent(string.Format(CultureInfo.InvariantCulture, format, n));

    /// <summary>Whether the panel may be offered at this level.</summary>
    public bool CanShow
    {
        get
        {
            int l = Level;
            if (l < ShowAtLevel) return false;
            int d = l - ShowAtLevel;
            bool spacing = ShowAfterEachLevel switch
            {
                -1 => true,
                0 => d == 0,
                < 0 => false,
                _ => d % ShowAfterEachLevel == 0,
            };
            bool anyLocked = Catalogue?.IsAnyBallLocked ?? false;
            bool shopTry = GetComponent<BallsShop>()?.TryBallSelected ?? false;
            return spacing && anyLocked && !shopTry;
        }
    }

    public void CanShowTryBall(Action<bool> conditionCallback) => conditionCallback?.Invoke(CanShow);

    public void ShowTryBall()
    {
        LogEvent("Level_{0}_TryBall_PanelShow", Level);
        var locked = Catalogue?.GiveLockedBalls;
        if (locked == null || locked.Count == 0) { StartQueue?.ShowNextQueue(); return; }
        _selectedBall = locked[GameRandom.Range(0, locked.Count)];
        if (BallImg != null) _selectedBall.Icon.Apply(BallImg);
        Transition?.Activate_TryBall();
        OnTryBallAd.Invoke();
    }

    public void SelectTryBall()
    {
        LogEvent("Level_{0}_TryBall_RVD_Click", Level);
        GM?.RewardedClickEvent();
        LogEvent("Game_TryBall_RVD_Click");
        var offered = _selectedBall;
        AdManager.Main?.DisplayRewardedAd(-1, true, null, null,
            onViewSuccess: Guard(() => { LogEvent("Level_{0}_TryBall_RVD_Click_Showed", Level); LogEvent("Game_TryBall_RVD_Click_Showed"); }),
            onViewFail: Guard(() => { LogEvent("Level_{0}_TryBall_RVD_Click_Failed", Level); LogEvent("Game_TryBall_RVD_Click_Failed"); }),
            onRewardGranted: Guard(() =>
            {
                ballTried = true;
                if (offered != null) _selectedBall = offered;
                LogEvent("Level_{0}_TryBall_RVD_Click_Received", Level);
                LogEvent("Game_TryBall_RVD_Click_Received");
                Transition?.Deactivate_TryBall();
                SwapInTryBall();
                StartQueue?.ShowNextQueue();
            }));
    }

    public void NoThanks()
    {
        LogEvent("Level_{0}_TryBall_Nothanks_Click", Level);
        Transition?.Deactivate_TryBall();
        StartQueue?.ShowNextQueue();
    }

    // Every locked ball's icon is found (and painted, the first time ever: a few milliseconds each) while
    // the scene loads, rather than one by one in the middle of a run, where each was a hitch and half a
    // megabyte of garbage.
    protected override void Start()
    {
        if (GM?.BallsManager is { } balls) foreach (var b in balls.AllBalls) if (b.IsLocked) _ = b.Icon.SpritePath;
    }

    public void ShowGameplayTryBallOffer()
    {
        if (TryBallOfferRoutine != null) StopRoutine(TryBallOfferRoutine);
        // The window loads their pictures as play starts, not the frame each first shows.
        if (GM?.BallsManager is { } balls)
        {
            var preload = SpritePreload.Of(Runtime);
            foreach (var b in balls.AllBalls) if (b.IsLocked) preload.Request(b.Icon.SpritePath);
        }
        TryBallOfferRoutine = StartRoutine(CycleOffer());
    }

    readonly List<Ball> _lockedScratch = new();
    WaitSeconds? _switchWait;

    IEnumerator CycleOffer()
    {
        while (true)
        {
            // Reused list: the offer switches every couple of seconds for the whole level.
            var locked = _lockedScratch;
            locked.Clear();
            if (Catalogue is { } balls) foreach (var b in balls.AllBalls) if (b.IsLocked) locked.Add(b);
            // Nothing left to try (or the last locked ball was bought meanwhile): the button goes.
            if (locked.Count == 0)
            {
                GameplayTryBallButton?.SetActive(false);
                _gameplaySelectedBall = null;
                yield break;
            }
            _gameplaySelectedBall = locked[GameRandom.Range(0, locked.Count)];
            if (GameplayTryBallIcon != null) _gameplaySelectedBall.Icon.Apply(GameplayTryBallIcon);
            OfferSwitches++;
            // One wait object for the whole level (routines keep the deadline themselves).
            if (_switchWait == null || _switchWait.Seconds != TryBallOfferSwitchTime) _switchWait = Wait.Seconds(TryBallOfferSwitchTime);
            yield return _switchWait;
        }
    }

    public void GameplayTryBall()
    {
        var freeTime = GM?.FreeTime;
        freeTime?.FastWakeup();
        if (Bonus) LogEvent("Bonus_{0}_TryBall_GP_RVD_Click", BonusLevel);
        else LogEvent("Level_{0}_TryBall_GP_RVD_Click", Level);
        GM?.RewardedClickEvent();
        LogEvent("Game_TryBall_GP_RVD_Click");
        var offered = _gameplaySelectedBall;
        bool rewarded = false;
        // The idle animation was suspended for the ad; whatever way the request ends without a reward
        // (no ad at all, a failed view, an early close), it is allowed again.
        void Restore() { if (!rewarded && GM?.FreeTime is { } ft) ft.IsFree = true; }
        var ads = AdManager.Main;
        // No ad to show: the manager answers with nothing at all, so the request has ended here.
        if (ads == null || offered == null || !ads.CanShowAd() || !ads.IsRewardedAvailable(-1)) Restore();
        if (ads == null || offered == null) return;
        ads.DisplayRewardedAd(-1, true, null,
            onAdClose: Guard(Restore),
            onViewSuccess: Guard(() =>
            {
                if (Bonus) LogEvent("Bonus_{0}_TryBall_GP_RVD_Click_Showed", BonusLevel);
                LogEvent("Level_{0}_TryBall_GP_RVD_Click_Showed", Level);
                LogEvent("Game_TryBall_GP_RVD_Click_Showed");
            }),
            onViewFail: Guard(() =>
            {
                Restore();
                if (Bonus) LogEvent("Bonus_{0}_TryBall_GP_RVD_Click_Failed", BonusLevel);
                else LogEvent("Level_{0}_TryBall_GP_RVD_Click_Failed", Level);
                LogEvent("Game_TryBall_GP_RVD_Click_Failed");
            }),
            onRewardGranted: Guard(() =>
            {
                rewarded = true;
                ballTried = true;
                if (Bonus) LogEvent("Bonus_{0}_TryBall_GP_RVD_Click_Received", BonusLevel);
                else LogEvent("Level_{0}_TryBall_GP_RVD_Click_Received", Level);
                LogEvent("Game_TryBall_GP_RVD_Click_Received");
                GameplayTryballReceived = GameplayTryballReceived + 1;
                LogEvent("Game_TryBall_GP_{0}_RVD_Received", GameplayTryballReceived);
                Transition?.Deactivate_TryBall();
                _selectedBall = offered;
                SwapInTryBall();
                StartQueue?.ShowNextQueue();
                if (FreeTime.Main is { } ft) ft.IsFree = true;
            }));
    }

    // Puts the try ball under the player in place of the current one, and every HUD icon follows it.
    void SwapInTryBall()
    {
        var gm = GM;
        var ball = _selectedBall;
        if (gm == null || ball?.BallObject == null) return;
        // A dancing ball sits on the idle rig: bring it home before the swap so only one ball remains.
        var freeTime = gm.FreeTime;
        bool wasFree = freeTime?.IsFree ?? false;
        freeTime?.FastWakeup();
        if (gm.CurrentBall != null && gm.CurrentBall.SceneObject != ball.BallObject)
        {
            if (gm.BallsShop != null) gm.BallsShop.TakeBall(gm.CurrentBall.SceneObject);
            else gm.CurrentBall.SceneObject.SetActive(false);
        }
        gm.CurrentBall = ball.BallObject.Transform;
        var ui = gm.UImanager;
        if (ui != null)
        {
            ui.ChangeLifeSpitres(ui.BallInPlayIcon);
            ui.SetBallButtonIcon();
            ui.SetInvincibleBallIcon();
        }
        if (freeTime != null) freeTime.IsFree = wasFree;
    }

    Action Guard(Action a) => () => { if (!IsDestroyed) a(); };
}
