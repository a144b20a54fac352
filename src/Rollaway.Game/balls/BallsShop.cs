/*
 * Puts one catalogue ball at a time on a stand and turns each button press into a slide, a store
 * write, a rewarded ad or a trial. SetBallsOnStart must run first, because it fills
 * SelectedBallIndex, TotalBalls and CurrentBall, which paging relies on. Paging moves the index,
 * Slide swaps the models, and the refresh methods then read ownership back from the store through
 * BallOnShow. Purchases and ad rewards write through the Ball properties and refresh the same way.
 * BallShopBack ends the visit by stopping the slides, storing the models and giving the game
 * manager the ball to play with.
 */
using System.Globalization;
using System.Numerics;
using Classic;
using Rollaway.Engine;
using Rollaway.Engine.Storage;
using Rollaway.Engine.Tweening;
using Rollaway.Engine.UI;
using Rollaway.Game.Ads;

namespace Rollaway.Game;

/// <summary>
/// The ball-selection screen: one ball of the catalogue on a turning stand, paged with a slide, with
/// select, buy, watch-ad unlock and try-for-a-level actions. The stand and its storage live in their own
/// space away from the course (under <see cref="BallParent"/>'s parent), seen by the screen's own camera,
/// so every position below is in that space rather than the world's.
/// </summary>
public class BallsShop : Component
{
    [Serialized] BallsManager? _ballsManager;
    /// <summary>
    /// Distance from the stand at which balls start and end their slides; its sign gives the side.
    /// BallShopBack also uses it as the x offset for the ball it stores.
    /// </summary>
    public float BallZ = 6f;
    public float MoveDuration = 0.35f;
    [Serialized] Ease _ease = Ease.OutQuad;
    public float rotationSpeed = 12f;
    public Transform? BallParent;
    public Transform? BallRotator;
    public List<Button> ButtonsToDisable = new();
    public SceneObject? TryBallButtonObj;
    public SceneObject? NoCoinsPopup;
    public Text? BallpriceText;
    public Text? SlectButtonText;
    public List<Text> AdCountText = new();
    public Image? TryBallButtonIcon;
    public Image? NoBallsBallIcon;
    /// <summary>Name of the ball on show (may be unset).</summary>
    public Text? BallNameText;
    public Hook OnUnlockedBallClick = new();
    public Hook OnLockedBallClick = new();
    public Hook OnPremiumBallClick = new();
    public Hook OnTryBallClick = new();

    /// <summary>
    /// Index of the ball on show, which need not be the ball selected in the store.
    /// </summary>
    [NotSerialized] public int SelectedBallIndex;
    /// <summary>
    /// Copied from the catalogue by SetBallsOnStart; while it is zero, the paging methods do
    /// nothing.
    /// </summary>
    [NotSerialized] public int TotalBalls;
    [NotSerialized] public SceneObject? CurrentBall;
    [NotSerialized] public Ball? SelectedTryBall;
    /// <summary>
    /// Angle of the stand in degrees about the Y axis, accumulated by Update.
    /// </summary>
    float currentZRotation;
    bool _ballCanRotate;
    /// <summary>
    /// Stays set once a trial reward is granted, so BallShopBack puts SelectedTryBall ahead of the
    /// stored selection.
    /// </summary>
    bool tryBallSelected;
    /// <summary>
    /// Set when a rewarded ad pays out here; BallSelectionBackAd consumes it to skip one leaving
    /// interstitial.
    /// </summary>
    bool _somethingPurchasedFromShop;
    // Objects sliding out; the leaving step puts them away even when their slide has not finished.
    readonly List<SceneObject> _outgoing = new();
    int _slidesRunning;

    public bool BallCanRotate { get => _ballCanRotate; set => _ballCanRotate = value; }
    public bool TryBallSelected => tryBallSelected;
    public bool SomethingPurchasedFromShop { get => _somethingPurchasedFromShop; set => _somethingPurchasedFromShop = value; }
    /// <summary>A slide is under way (the paging buttons are not interactable).</summary>
    public bool Sliding => _slidesRunning > 0;

    BallsManager? Catalogue => _ballsManager ?? GameManager.Main?.BallsManager;
    // The HUD's coin counters, coin bursts and no-coins tween, from the scene data (the game manager's otherwise).
    [Serialized] UImanager? _uiManager;
    [Serialized] ItemSpawner? _itemSpawner;
    [Serialized] UIAnimation? _uiAnimation;
    UImanager? Hud => _uiManager ?? GM?.UImanager;
    static GameManager? GM => GameManager.Main;
    /// <summary>
    /// Null without a catalogue or when the index is out of range, so the button handlers check it
    /// before acting.
    /// </summary>
    Ball? BallOnShow => Catalogue is { } c && SelectedBallIndex >= 0 && SelectedBallIndex < c.TotalBalls ? c.BallByIndex(SelectedBallIndex) : null;

    protected override void Awake() => Application.MultiTouchEnabled = false;

    void LogEvent(string name) => AnalyticsManager.Main?.LogEvent(name, this);
    /// <summary>
    /// The format's {0} receives the current level, or 1 without a game manager:
    /// "Level_{0}_TryBall_Shop_RVD_Click" at level 7 logs "Level_7_TryBall_Shop_RVD_Click".
    /// </summary>
    void LogLevel(string format) => LogEvent(string.Format(CultureInfo.InvariantCulture, format, GM?.Level ?? 1));
    /// <summary>
    /// A missing ad manager counts as offline, since null compared with true is false.
    /// </summary>
    static string OnlineTag => AdManager.Main?.CanShowAd() == true ? "Online_RVD_Click" : "Offline_RVD_Click";

    // ---- opening and paging ----

    public void SetBallsOnStart()
    {
        _somethingPurchasedFromShop = false;
        var catalogue = Catalogue;
        if (catalogue == null || catalogue.TotalBalls == 0) return;
        // This read can write to the store: when no ball reads as selected, the catalogue picks a
        // fallback and makes it owned and selected.
        SelectedBallIndex = Math.Max(0, catalogue.IndexOfSelectedBall);
        TotalBalls = catalogue.TotalBalls;
        CurrentBall = catalogue.BallByIndex(SelectedBallIndex).BallObject;
        if (CurrentBall != null)
        {
            if (BallRotator != null) CurrentBall.Transform.SetParent(BallRotator, true);
            CurrentBall.SetActive(true);
            // Scale and rotation are reset after the reparenting because local values are relative
            // to the new parent.
            CurrentBall.Transform.LocalScale = Vector3.One;
            CurrentBall.Transform.LocalRotation = Quaternion.Identity;
            // The ball comes from under the player (or from storage): it slides onto the stand from the side.
            SetStandPosition(CurrentBall.Transform, new Vector3(0f, -2f, -BallZ));
            // This opening slide is not counted in _slidesRunning, so Sliding stays false. Paging
            // during it still works, because Slide kills the outgoing ball's tween before starting
            // its own.
            TweenStandZ(CurrentBall.Transform, 0f).SetUpdate(true);
            CurrentBall.GetComponent<BallParts>()?.SetParts(true);
        }
        RefreshButtons();
        RefreshTryBallButton();
    }

    public void ShowNextBall()
    {
        if (TotalBalls <= 0) return;
        // Wraps at the end: with 5 balls, index 4 is followed by 0.
        SelectedBallIndex = SelectedBallIndex + 1 >= TotalBalls ? 0 : SelectedBallIndex + 1;
        Slide(forward: true);
    }

    public void ShowPreviousBall()
    {
        if (TotalBalls <= 0) return;
        // Wraps at the start: with 5 balls, index 0 is followed by 4.
        SelectedBallIndex = SelectedBallIndex - 1 < 0 ? TotalBalls - 1 : SelectedBallIndex - 1;
        Slide(forward: false);
    }

    /// <summary>
    /// Expects SelectedBallIndex to be moved already while CurrentBall still holds the ball going
    /// out. Forward sends the old ball to +BallZ and brings the new one in from -BallZ; backward
    /// mirrors both.
    /// </summary>
    void Slide(bool forward)
    {
        var catalogue = Catalogue;
        if (catalogue == null) return;
        var outgoing = CurrentBall;
        if (outgoing != null)
        {
            // The ball may still be sliding in; two tweens would fight over the same position.
            outgoing.Transform.TweenKill();
            // Taken off the rotator so that the turning stand does not swing the ball while it
            // leaves.
            if (BallParent != null) outgoing.Transform.SetParent(BallParent, true);
            _outgoing.Add(outgoing);
            TweenStandZ(outgoing.Transform, forward ? BallZ : -BallZ).SetUpdate(true).OnComplete(() => PutAwayOutgoing(outgoing));
        }

        var incoming = catalogue.BallByIndex(SelectedBallIndex).BallObject;
        CurrentBall = incoming;
        if (incoming != null)
        {
            // The same ball going out and coming in (a one-ball catalogue) must not be put away at the end.
            _outgoing.Remove(incoming);
            incoming.SetActive(true);
            SetInteractable(false);
            // When paging outruns the slides, this ball may still be on its way out, and that
            // tween would pull it off the stand again.
            incoming.Transform.TweenKill();
            if (BallParent != null) incoming.Transform.SetParent(BallParent, true);
            incoming.Transform.LocalScale = Vector3.One;
            incoming.Transform.LocalRotation = Quaternion.Identity;
            SetStandPosition(incoming.Transform, new Vector3(0f, -2f, forward ? -BallZ : BallZ));
            // Assigned rather than incremented: the previous arrival is now the outgoing ball and
            // its tween was killed above, so just one arrival is left to count down.
            _slidesRunning = 1;
            TweenStandZ(incoming.Transform, 0f).SetUpdate(true).OnComplete(() =>
            {
                _slidesRunning = Math.Max(0, _slidesRunning - 1);
                if (incoming.IsDestroyed) return;
                incoming.GetComponent<BallParts>()?.SetParts(true);
                // Only the ball still on show joins the rotator; a later page turn may have made
                // another ball current.
                if (BallRotator != null && CurrentBall == incoming) incoming.Transform.SetParent(BallRotator, true);
                SetInteractable(true);
            });
        }
        RefreshButtons();
        RefreshTryBallButton();
    }

    /// <summary>
    /// Reached from the end of a slide and from BallShopBack. The list entry is the ticket:
    /// whichever call removes it does the work, and a second call finds nothing and returns. A ball
    /// that has come back on show is left active.
    /// </summary>
    void PutAwayOutgoing(SceneObject outgoing)
    {
        if (!_outgoing.Remove(outgoing) || outgoing.IsDestroyed || outgoing == CurrentBall) return;
        if (BallParent != null) outgoing.Transform.SetParent(BallParent, true);
        outgoing.SetActive(false);
        // The part lives at the scene's top level, so deactivating the ball does not hide it.
        outgoing.GetComponent<BallParts>()?.SetParts(false);
    }

    void SetInteractable(bool on)
    {
        foreach (var b in ButtonsToDisable) if (b != null) b.Interactable = on;
    }

    // Positions on the stand are in the stage's space: the parent of BallParent.
    Transform? Stage => BallParent?.Parent;

    /// <summary>
    /// Without a stage, stand coordinates are simply world coordinates; SetStandPosition falls back
    /// in the same way, so the two stay inverse.
    /// </summary>
    Vector3 StandPosition(Transform t) => Stage is { } stage ? stage.InverseTransformPoint(t.Position) : t.Position;

    void SetStandPosition(Transform t, Vector3 p) => t.Position = Stage is { } stage ? stage.TransformPoint(p) : p;

    /// <summary>
    /// Place the object before calling, because its x and y are captured here and held for the
    /// whole slide. From (0, -2, -6) to z 0, it ends at (0, -2, 0).
    /// </summary>
    Tween TweenStandZ(Transform t, float z)
    {
        var start = StandPosition(t);
        return Tweens.To(() => StandPosition(t).Z, v => SetStandPosition(t, start with { Z = v }), z, MoveDuration, t.SceneObject)
            .SetEase(_ease);
    }

    // ---- buttons ----

    void RefreshButtons()
    {
        var ball = BallOnShow;
        if (ball == null) return;
        // Ownership is tested first, so an owned premium ball shows as unlocked. A free ball that
        // is not premium and has no store key yet takes the locked branch, and PurchaseCurrentBall
        // then gives it at no cost.
        if (ball.IsPurchased) OnUnlockedBallClick.Invoke();
        else if (ball.IsPremium) OnPremiumBallClick.Invoke();
        else
        {
            OnLockedBallClick.Invoke();
            SetAdCount(ball.AdWatched, ball.Ads);
        }
        if (BallpriceText != null) BallpriceText.Value = ball.Amount.ToString(CultureInfo.InvariantCulture);
        if (BallNameText != null) BallNameText.Value = ball.Name.ToUpperInvariant();
        SetSelectCaption(ball);
    }

    void SetAdCount(int watched, int ads)
    {
        var text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", watched, ads);
        foreach (var label in AdCountText) if (label != null) label.Value = text;
    }

    void SetSelectCaption(Ball ball)
    {
        if (SlectButtonText != null) SlectButtonText.Value = ball.IsSelected ? "Selected" : "Select";
    }

    void RefreshTryBallButton()
    {
        var ball = BallOnShow;
        if (ball == null || TryBallButtonObj == null) return;
        // A trial is offered only for balls that are neither free nor owned.
        TryBallButtonObj.SetActive(ball.IsLocked);
        if (TryBallButtonIcon != null) ball.Icon.Apply(TryBallButtonIcon);
    }

    public void SelectCurrentBall()
    {
        var ball = BallOnShow;
        if (ball == null) return;
        if (ball.IsPurchased)
        {
            // The setter stores this ball's name whatever value is assigned, so selecting a ball
            // is also what deselects the previous one.
            ball.IsSelected = true;
            LogEvent("Ballslct_Ball_" + ball.Name + "_Selected");
        }
        SetSelectCaption(ball);
    }

    public void PurchaseCurrentBall()
    {
        var ball = BallOnShow;
        if (ball == null) return;
        LogEvent("Ballslct_Ball" + ball.Name + "_Cash_Click");
        if (ball.IsFree)
        {
            // A free ball costs nothing: own and select it without touching the balance.
            ball.IsPurchased = true;
        }
        else if (Prefs.GetInt(PrefsManager.COINS, 0) >= ball.Amount)
        {
            // Ownership and payment belong in one batch, since either one alone would give the
            // ball away or take coins for nothing. The balance was checked above and may equal the
            // price: 300 coins for a 300-coin ball leaves 0.
            using (Prefs.Batch())
            {
                ball.IsPurchased = true;
                Prefs.SetInt(PrefsManager.COINS, Prefs.GetInt(PrefsManager.COINS, 0) - ball.Amount);
            }
            Hud?.UpdateCurrencyCounter();
            (_itemSpawner ?? GM?.ItemSpawner)?.BallPurchasedPack();
            LogEvent("Ballslct_Ball" + ball.Name + "_Cash_Purchased");
            // Counts paid balls only; the free branch does not reach it.
            Purchases++;
        }
        else
        {
            LogEvent("Nocoins_Popup_Visit");
            NoCoinsPopup?.SetActive(true);
            if (NoBallsBallIcon != null) ball.Icon.Apply(NoBallsBallIcon);
            (_uiAnimation ?? GM?.UIAnimation)?.NoCoinsTween();
        }
        RefreshButtons();
        RefreshTryBallButton();
    }

    /// <summary>Balls bought with coins on this screen since the scene loaded (the soak's ledger reads it).</summary>
    [NotSerialized] public int Purchases;

    public void CloseNoCoinsPopup() => NoCoinsPopup?.SetActive(false);

    public void PurchaseByAd()
    {
        var ball = BallOnShow;
        if (ball == null) return;
        LogEvent("Ballslct_Ball" + ball.Name + "_RVD_Click");
        LogEvent("RVD_Click");
        LogEvent(OnlineTag);
        AdManager.Main?.DisplayRewardedAd(-1, true, null, null,
            onViewSuccess: Guard(() => { LogEvent("Ballslct_Ball" + ball.Name + "_RVD_Showed"); LogEvent("Game_TryBall_Shop_RVD_Click_Showed"); }),
            onViewFail: Guard(() => { LogEvent("Ballslct_Ball" + ball.Name + "_RVD_Failed"); LogEvent("Game_TryBall_Shop_RVD_Click_Failed"); }),
            onRewardGranted: Guard(() =>
            {
                _somethingPurchasedFromShop = true;
                LogEvent("Ballslct_Ball" + ball.Name + "_RVD_Received");
                LogEvent("Game_TryBall_Shop_RVD_Click_Received");
                CountWatchedAd();
            }));
    }

    public void PurchaseByAdOnNoCoins()
    {
        LogEvent("Nocoins_Popup_RVD_Click");
        LogEvent("RVD_Click");
        LogEvent(OnlineTag);
        AdManager.Main?.DisplayRewardedAd(-1, true, null, null,
            onViewSuccess: Guard(() => LogEvent("Nocoins_Popup_RVD_Showed")),
            onViewFail: Guard(() => LogEvent("Nocoins_Popup_RVD_Failed")),
            onRewardGranted: Guard(() =>
            {
                _somethingPurchasedFromShop = true;
                LogEvent("Nocoins_Popup_RVD_Received");
                var ball = CountWatchedAd();
                // The count is left at its full value by the unlock, so this comparison still
                // recognises a ball unlocked by the ad just watched.
                if (ball != null && ball.AdWatched >= ball.Ads) NoCoinsPopup?.SetActive(false);
            }));
    }

    /// <summary>
    /// Credits one ad to the ball on show and returns that ball, or null when none is on show.
    /// </summary>
    Ball? CountWatchedAd()
    {
        var ball = BallOnShow;
        if (ball == null) return null;
        // The setter unlocks only if the count was complete before the write, so the final ad is
        // handled below. With Ads at 3 and 2 watched, this stores 3 without unlocking, and the
        // check that follows then does it.
        ball.AdWatched = ball.AdWatched + 1;
        SetAdCount(ball.AdWatched, ball.Ads);
        if (ball.AdWatched >= ball.Ads)
        {
            LogEvent("Ballslct_Ball" + ball.Name + "_Selected");
            // Also makes the ball the stored selection, because the IsPurchased setter selects as
            // it owns.
            ball.IsPurchased = true;
        }
        RefreshButtons();
        RefreshTryBallButton();
        return ball;
    }

    public void TrySelectedBall()
    {
        var ball = BallOnShow;
        if (ball == null) return;
        LogLevel("Level_{0}_TryBall_Shop_RVD_Click");
        GM?.RewardedClickEvent();
        LogEvent("Game_TryBall_Shop_RVD_Click");
        AdManager.Main?.DisplayRewardedAd(-1, true, null, null,
            onViewSuccess: Guard(() => { LogLevel("Level_{0}_TryBall_Shop_RVD_Click_Showed"); LogEvent("Game_TryBall_Shop_RVD_Click_Showed"); }),
            onViewFail: Guard(() => { LogLevel("Level_{0}_TryBall_Shop_RVD_Click_Failed"); LogEvent("Game_TryBall_Shop_RVD_Click_Failed"); }),
            onRewardGranted: Guard(() =>
            {
                // A trial writes nothing to the store: the ball is only remembered here and in the
                // game's TryBall, so it stays locked.
                var tryBall = GM?.TryBall;
                if (tryBall != null) tryBall.BallTried = true;
                SelectedTryBall = ball;
                if (tryBall != null) tryBall.SelectedBall = ball;
                LogLevel("Level_{0}_TryBall_Shop_RVD_Click_Received");
                LogEvent("Game_TryBall_Shop_RVD_Click_Received");
                tryBallSelected = true;
                _somethingPurchasedFromShop = true;
                // Invoked after the trial fields are set, so a listener that leaves through
                // BallShopBack already finds the trial ball.
                OnTryBallClick.Invoke();
                var freeTime = GM?.FreeTime;
                if (freeTime != null)
                {
                    freeTime.SceneObject.SetActive(true);
                    freeTime.IsFree = true;
                }
            }));
    }

    /// <summary>
    /// Ad callbacks can arrive after the scene is gone. The check runs when the callback fires, not
    /// when it is wrapped, so a late one does nothing.
    /// </summary>
    Action Guard(Action a) => () => { if (!IsDestroyed) a(); };

    // ---- leaving ----

    public void BallShopBack()
    {
        var gm = GM;
        var catalogue = Catalogue;
        // Finish every slide first: a ball caught mid-slide must not end up inactive under the player or on show.
        foreach (var o in _outgoing.ToList()) { o.Transform.TweenKill(); PutAwayOutgoing(o); }
        _outgoing.Clear();
        _slidesRunning = 0;
        SetInteractable(true);
        if (CurrentBall != null)
        {
            CurrentBall.Transform.TweenKill();
            if (BallParent != null) CurrentBall.Transform.SetParent(BallParent, true);
            SetStandPosition(CurrentBall.Transform, new Vector3(BallZ, 0f, 0f));
            CurrentBall.SetActive(false);
            CurrentBall.GetComponent<BallParts>()?.SetParts(false);
        }
        // Must come before gm.CurrentBall is reassigned, as that is the only reference here to the
        // ball the player had.
        if (gm?.CurrentBall != null) TakeBall(gm.CurrentBall.SceneObject);
        if (gm != null)
        {
            if (tryBallSelected && SelectedTryBall?.BallObject != null) gm.CurrentBall = SelectedTryBall.BallObject.Transform;
            else if (catalogue?.SelectedBallObj is { } selected)
            {
                gm.CurrentBall = selected.Transform;
                // Paging may have left the index on another ball, so it returns to the one
                // actually in use.
                SelectedBallIndex = catalogue.IndexOfSelectedBall;
            }
        }
        _ballCanRotate = false;
        Hud?.SetBallButtonIcon();
        Hud?.UpdateCurrencyCounter();
    }

    public void BallSelectionBackAd()
    {
        if (_somethingPurchasedFromShop) { _somethingPurchasedFromShop = false; return; }
        // A missing analytics manager reads as null, which counts as switched off.
        if (AnalyticsManager.Main?.GetBool("BallSelectionBackAd") != true) return;
        var ads = AdManager.Main;
        if (ads == null) return;
        // Whichever index is shown, closing or failing requests a new load for index 1, so it can
        // be ready next time.
        int index = ads.IsInterstitialAvailable(1) ? 1 : -1;
        ads.DisplayInterstitialAd(index, false, null,
            onAdClose: () => AdManager.Main?.LoadInterstitialAd(1),
            onViewSuccess: null,
            onViewFail: () => AdManager.Main?.LoadInterstitialAd(1));
        BackAdsShown++;
    }

    /// <summary>Leaving interstitials asked for since the scene loaded (tests read it).</summary>
    [NotSerialized] public int BackAdsShown;

    /// <summary>Puts a ball object away: into storage, at the origin, inactive, its part hidden.</summary>
    public void TakeBall(SceneObject? gfx)
    {
        if (gfx == null || gfx.IsDestroyed) return;
        if (BallParent != null) gfx.Transform.SetParent(BallParent, false);
        // The position is set outright, so where the ball was before does not matter; without a
        // BallParent it goes to the world origin.
        gfx.Transform.Position = BallParent?.Position ?? Vector3.Zero;
        gfx.Transform.LocalScale = Vector3.One;
        gfx.SetActive(false);
        gfx.GetComponent<BallParts>()?.SetParts(false);
    }

    // ---- turning stand ----

    protected override void Update()
    {
        if (!_ballCanRotate || BallRotator == null) return;
        float a = DragAxis();
        // At the default speed of 12, a full drag turns the stand 120 degrees a second and no drag
        // turns it 48. A pointer held still also gives 0 and gets the idle turn.
        float step = a != 0f ? a * rotationSpeed * Time.DeltaTime * 10f : rotationSpeed * Time.DeltaTime * 4f;
        currentZRotation += step;
        // The rotation is rebuilt from the total angle each frame instead of being multiplied onto
        // the last one, so rounding errors do not build up in the quaternion.
        BallRotator.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, currentZRotation * MathX.Deg2Rad);
    }

    // The horizontal drag of the pointer while it is held, as an axis of -1..1.
    float DragAxis()
    {
        var input = InputState.Of(Runtime);
        if (!input.GetMouseButton(0)) return 0f;
        // A horizontal delta of 6 gives 0.5, and 12 or more in a frame is capped at 1.
        return Math.Clamp(input.MouseDelta.X / 12f, -1f, 1f);
    }
}
