/*
 * Draws ads and the privacy form for the ad network and consent service, which reach it through
 * the Presenter hooks that Awake sets once Build has made the widgets. Full-screen ads and the
 * form are pushed in through the two Present overloads and leave through CloseAd or AnswerConsent,
 * which hide the screen and unfreeze the game before reporting back. Banners are pulled instead:
 * LateUpdate compares the network's live views with the objects drawn for them. Freeze and
 * Unfreeze share one counter, so time and sound come back when the last cover goes. The Ui helpers
 * at the end create the objects and set their layout.
 */
using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.UI;
using Rollaway.Engine.Audio;
using Rollaway.Services.Ads;
using Rollaway.Services.Consent;
using Color = Rollaway.Engine.Color;

namespace Rollaway.Game.Ads;

/// <summary>
/// What the local ad network and consent service show the player, as engine UI on an app-wide canvas
/// above the game: the full-screen house-ad card (interstitial, rewarded with its countdown, rewarded
/// interstitial, the app-open "Welcome back" card), the banners at their positions and sizes, and the
/// privacy form. While a full-screen ad or the form is up the game's time and sounds stop; the time
/// scale in force before comes back after (a paused game stays paused).
/// </summary>
public sealed class AdOverlay : Component, IAdPresenter, IConsentPresenter
{
    public static AdOverlay? Main { get => Single.Of<AdOverlay>(); set => Single.Assign(value); }
    /// <summary>Reference pixels per banner size unit (a 360-unit-wide phone on the 1080-pixel canvas).</summary>
    public const float BannerScale = 3f;

    /// <summary>
    /// Set when another overlay already holds the single slot. Destruction still runs OnDestroy on
    /// this object, and LateUpdate may run too, so both check the flag and leave the real overlay's
    /// hooks and the unbuilt widgets alone.
    /// </summary>
    bool _duplicate;
    /// <summary>
    /// Null means the default network, looked up at each read. Awake attaches the presenter to
    /// whichever network is in force at that moment, so assigning another one later does not attach
    /// it.
    /// </summary>
    AdNetwork? _network;
    ConsentService? _consent;

    /// <summary>
    /// Filled by Build, which Awake runs before the presenter hooks are set; a duplicate overlay
    /// leaves them null.
    /// </summary>
    SceneObject _adScreen = null!, _bannerLayer = null!, _consentForm = null!;
    Text _adTitle = null!, _adUnit = null!, _adBody = null!, _adCountdown = null!, _closeLabel = null!;
    Image _adBar = null!, _adCard = null!;
    Button _closeButton = null!;
    FullScreenAd? _ad;
    ConsentForm? _form;
    /// <summary>
    /// Unscaled time at which the current ad appeared. Scaled time stands still while the ad
    /// freezes the game, so a countdown based on it would not move.
    /// </summary>
    float _shownAt;
    /// <summary>
    /// One entry per view in the network's banner list as of the last SyncBanners. A hidden or
    /// still loading banner keeps its entry with an inactive object, so it can reappear without
    /// being rebuilt.
    /// </summary>
    readonly List<(BannerView View, SceneObject Obj, Text Label, SceneObject Collapse)> _bannerObjects = new();

    /// <summary>
    /// Number of covers now holding the game frozen: the step from 0 to 1 stops it and the step
    /// from 1 to 0 restarts it.
    /// </summary>
    int _freezes;
    float _scaleBefore = 1f;
    /// <summary>
    /// The sources that Freeze itself paused. One that was already silent or paused is not listed,
    /// so closing an ad does not start it.
    /// </summary>
    readonly List<AudioSource> _pausedSources = new();

    /// <summary>The network and consent service this overlay draws for (the run's defaults unless set before wake-up).</summary>
    [NotSerialized] public AdNetwork Network { get => _network ?? AdNetwork.Default; set => _network = value; }
    [NotSerialized] public ConsentService Consent { get => _consent ?? ConsentService.Default; set => _consent = value; }

    public FullScreenAd? CurrentAd => _ad;
    public bool ConsentShowing => _form != null;
    /// <summary>A full-screen ad or the form covers the game.</summary>
    public bool Blocking => _ad != null || _form != null;
    /// <summary>Seconds (unscaled) the current ad has been on screen.</summary>
    public float AdSeconds => _ad == null ? 0 : Time.UnscaledTime - _shownAt;
    /// <summary>The current ad's countdown has run out: its close button is enabled and a reward is earned.</summary>
    public bool CountdownDone => _ad != null && AdSeconds >= CountdownSeconds(_ad);
    public int VisibleBannerCount => _bannerObjects.Count(b => b.Obj.ActiveSelf);

    protected override void Awake()
    {
        // The claim comes first so that a second overlay neither builds widgets nor takes over the
        // presenter hooks.
        if (!Single.Claim(this, destroyDuplicate: true)) { _duplicate = true; return; }
        Runtime.MarkSurvivesSceneLoad(SceneObject);
        // Must come before the hooks are set: Present writes straight to these widgets and would
        // hit null references otherwise.
        Build();
        Network.Presenter = this;
        Consent.Presenter = this;
    }

    protected override void OnDestroy()
    {
        if (_duplicate) return;
        // The hook is cleared only while it still points here, so a presenter installed by someone
        // else in the meantime stays attached.
        if (Network.Presenter == this) Network.Presenter = null;
        if (Consent.Presenter == this) Consent.Presenter = null;
        Single.Release(this);
    }

    /// <summary>
    /// Rewarded formats use the reward time and the others the interstitial close time, capped at
    /// one second for app-open ads. With a close time of 5 an interstitial holds for 5 seconds and
    /// an app-open card for 1; with 0.5 both hold for 0.5.
    /// </summary>
    double CountdownSeconds(FullScreenAd ad) => ad.Format is AdFormat.Rewarded or AdFormat.RewardedInterstitial
        ? Network.Script.RewardSeconds
        : ad.Format == AdFormat.AppOpen ? Math.Min(1, Network.Script.InterstitialCloseSeconds) : Network.Script.InterstitialCloseSeconds;

    // ---- full-screen ads ----

    public void Present(FullScreenAd ad)
    {
        // The ad being replaced gets a closed report but no impression or reward, since those come
        // from CloseAd alone.
        if (_ad != null) { _ad.ReportClosed(); }
        _ad = ad;
        _shownAt = Time.UnscaledTime;
        bool rewarded = ad.Format is AdFormat.Rewarded or AdFormat.RewardedInterstitial;
        _adTitle.Value = ad.Format switch
        {
            AdFormat.AppOpen => "Welcome back",
            AdFormat.RewardedInterstitial => "Rewarded interstitial",
            AdFormat.Rewarded => "Rewarded ad",
            _ => "Advertisement",
        };
        _adUnit.Value = (ad.IsTestAd || Device.IsDevelopmentBuild ? "TEST AD  ·  " : "") + ad.UnitId;
        _adBody.Value = ad.Format == AdFormat.AppOpen ? "Good to see you again!\nYour ball is ready to roll." : "Rollaway House Ads\nRoll further, collect more coins!";
        _adCard.Color = ad.Format switch
        {
            AdFormat.AppOpen => Ui.Hex("#3FA7F5"),
            AdFormat.Rewarded => Ui.Hex("#F5A524"),
            AdFormat.RewardedInterstitial => Ui.Hex("#8E5CF7"),
            _ => Ui.Hex("#34C38F"),
        };
        // The fill's parent is the dark track, so switching the parent hides or shows the whole
        // progress bar.
        _adBar.SceneObject.Parent!.SetActive(rewarded);
        _adScreen.SetActive(true);
        // Later siblings draw on top, so whichever of the ad and the form opened last covers the
        // other.
        _adScreen.SetAsLastSibling();
        Freeze();
        // Filled in at once so the card does not appear with the previous ad's countdown or button
        // state.
        UpdateAdScreen();
        // Reported last, so a listener already finds the ad current, visible and the game frozen.
        ad.ReportOpened();
    }

    /// <summary>
    /// Recomputes the countdown from elapsed time, so a slow or skipped frame causes no drift. For
    /// a rewarded ad of 5 seconds after 3.2, left is 1.8: the bar stands at 0.64, the text rounds
    /// up to "Reward in 2…" and the button says "Skip".
    /// </summary>
    void UpdateAdScreen()
    {
        var ad = _ad;
        if (ad == null) return;
        double total = CountdownSeconds(ad);
        double left = Math.Max(0, total - AdSeconds);
        bool rewarded = ad.Format is AdFormat.Rewarded or AdFormat.RewardedInterstitial;
        if (rewarded)
        {
            // A total of zero or less counts as finished and shows a full bar, which also avoids
            // dividing by zero.
            _adBar.FillAmount = total <= 0 ? 1 : (float)Math.Clamp(AdSeconds / total, 0, 1);
            _adCountdown.Value = left > 0 ? $"Reward in {Math.Ceiling(left):0}…" : "Reward earned!";
            // A rewarded ad can be left at any moment, at the cost of the reward; the other
            // formats keep the button disabled until the countdown ends.
            _closeButton.Interactable = true;
            _closeLabel.Value = left > 0 ? "Skip" : "Close";
        }
        else
        {
            _adCountdown.Value = left > 0 ? $"Close in {Math.Ceiling(left):0}…" : "";
            _closeButton.Interactable = left <= 0;
            _closeLabel.Value = "Close";
        }
    }

    /// <summary>The close button: a rewarded ad grants only when watched to the end.</summary>
    public void CloseAd()
    {
        var ad = _ad;
        if (ad == null) return;
        bool rewarded = ad.Format is AdFormat.Rewarded or AdFormat.RewardedInterstitial;
        // Repeats the button's rule here because CloseAd is public and can be called without the
        // button.
        if (!rewarded && !CountdownDone) return;
        // Must be worked out before the ad is cleared: AdSeconds returns 0 once _ad is null, and
        // the reward would be lost.
        bool earned = rewarded && AdSeconds >= CountdownSeconds(ad);
        // State is cleared and the game released before any report goes out, so a listener that
        // presents another ad starts with a free overlay and this ad is not closed twice.
        _ad = null;
        _adScreen.SetActive(false);
        Unfreeze();
        // The impression counts once the player has seen the ad through to its close.
        ad.ReportImpression();
        if (earned) ad.ReportRewardEarned();
        ad.ReportClosed();
    }

    // ---- consent ----

    public void Present(ConsentForm form)
    {
        _form = form;
        _consentForm.SetActive(true);
        _consentForm.SetAsLastSibling();
        Freeze();
    }

    public void AnswerConsent(bool agreed)
    {
        var form = _form;
        if (form == null) return;
        // Cleared before the answer is passed on, so a second tap finds no form and does nothing,
        // and a listener sees the overlay no longer blocking.
        _form = null;
        _consentForm.SetActive(false);
        Unfreeze();
        form.Answer(agreed);
    }

    public void AgreeConsent() => AnswerConsent(true);
    public void DeclineConsent() => AnswerConsent(false);

    // ---- freezing the game ----

    void Freeze()
    {
        // Only the first cover records the scale and the sounds. A second one would read the 0 set
        // by the first and lose the value to restore.
        if (_freezes++ > 0) return;
        _scaleBefore = Time.TimeScale;
        Time.TimeScale = 0;
        _pausedSources.Clear();
        // Walks a snapshot of the source list. Sounds that start after this point are not paused
        // by the overlay.
        foreach (var s in Engine.Audio.AudioSystem.Of(Runtime).Sources.ToArray())
            if (s.IsPlaying) { s.Pause(); _pausedSources.Add(s); }
    }

    void Unfreeze()
    {
        // With an ad and the form both up, the first call goes from 2 to 1 and stops here; the
        // second reaches 0 and restores. A call at zero is ignored, so the counter cannot go
        // negative.
        if (_freezes == 0 || --_freezes > 0) return;
        // Consent scheduling may have set the scale to 0 too: restore what the game had before either.
        Time.TimeScale = _scaleBefore;
        foreach (var s in _pausedSources) if (!s.IsDestroyed) s.UnPause();
        _pausedSources.Clear();
    }

    /// <summary>The time scale that comes back when the overlay closes.</summary>
    public float ScaleBefore => _scaleBefore;

    // ---- banners ----

    protected override void LateUpdate()
    {
        if (_duplicate) return;
        UpdateAdScreen();
        SyncBanners();
    }

    void SyncBanners()
    {
        var live = Network.Banners;
        // Runs backwards because RemoveAt shifts later entries down; those have already been
        // checked, so none is skipped.
        for (int i = _bannerObjects.Count - 1; i >= 0; i--)
        {
            if (Array.IndexOf(live, _bannerObjects[i].View) >= 0) continue;
            SceneObject.Destroy(_bannerObjects[i].Obj);
            _bannerObjects.RemoveAt(i);
        }
        foreach (var view in live)
        {
            int k = IndexOfBanner(view);
            if (k < 0) { _bannerObjects.Add(BuildBanner(view)); k = _bannerObjects.Count - 1; }
            var (v, obj, label, collapse) = _bannerObjects[k];
            // Evaluated every frame, so showing, hiding or finishing a load on the view takes
            // effect without any event.
            bool show = v.IsVisible && v.IsLoaded && !v.IsDestroyed;
            if (obj.ActiveSelf != show) obj.SetActive(show);
            if (!show) continue;
            Place(obj.GetComponent<RectTransform>()!, v);
            collapse.SetActive(v.IsExpanded);
            label.Value = $"{(v.IsTestAd ? "TEST AD · " : "")}{v.Size.Name} {(v.Size.IsAdaptive ? "full width" : $"{v.Size.Width}×{v.Size.Height}")}{(v.IsExpanded ? " · collapsible" : "")}";
        }
    }

    // A plain walk: a predicate capturing the view would be a new closure every frame a banner is up.
    int IndexOfBanner(BannerView view)
    {
        for (int i = 0; i < _bannerObjects.Count; i++) if (_bannerObjects[i].View == view) return i;
        return -1;
    }

    /// <summary>
    /// Sizes and positions a banner in canvas units. A 320×50 banner becomes 960×150, and 375 high
    /// when expanded; an adaptive one takes the canvas width, or 1080 without a canvas. Anchor and
    /// pivot are the same point, so the banner sits flush with its edge or corner and an expanded
    /// one grows inwards. Positions not listed fall to bottom centre.
    /// </summary>
    void Place(RectTransform rt, BannerView v)
    {
        var canvas = GetComponent<Canvas>();
        float canvasWidth = canvas?.Size.X ?? 1080;
        float w = v.Size.IsAdaptive ? canvasWidth : v.Size.Width * BannerScale;
        float h = v.Size.Height * BannerScale * (v.IsExpanded ? 2.5f : 1f);
        var (anchor, pivot) = v.Position switch
        {
            AdPosition.Top => (new Vector2(0.5f, 1), new Vector2(0.5f, 1)),
            AdPosition.TopLeft => (new Vector2(0, 1), new Vector2(0, 1)),
            AdPosition.TopRight => (new Vector2(1, 1), new Vector2(1, 1)),
            AdPosition.BottomLeft => (new Vector2(0, 0), new Vector2(0, 0)),
            AdPosition.BottomRight => (new Vector2(1, 0), new Vector2(1, 0)),
            AdPosition.Center => (new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)),
            _ => (new Vector2(0.5f, 0), new Vector2(0.5f, 0)),
        };
        rt.SetAnchor(anchor);
        rt.Pivot = pivot;
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
    }

    (BannerView, SceneObject, Text, SceneObject) BuildBanner(BannerView view)
    {
        var obj = Ui.Panel(_bannerLayer, "Banner", Ui.Hex("#FFF4D6"), corner: 8);
        var stripe = Ui.Panel(obj, "Badge", Ui.Hex("#F5A524"), corner: 6);
        var srt = stripe.GetComponent<RectTransform>()!;
        srt.AnchorMin = new Vector2(0, 0); srt.AnchorMax = new Vector2(0, 1); srt.Pivot = new Vector2(0, 0.5f);
        srt.SizeDelta = new Vector2(24, 0); srt.AnchoredPosition = Vector2.Zero;
        var label = Ui.Label(obj, "Label", "", 36, Ui.Hex("#5A3A00"));
        label.RectTransform.Stretch(40, 0, 10, 0);
        label.ShrinkToFit = true;
        // The handler captures this view, so each button collapses its own banner.
        var collapse = Ui.Button(obj, "BannerCollapseButton", "Collapse", Ui.Hex("#F5A524"), out _, () => view.Collapse(), fontSize: 30);
        var crt = collapse.GetComponent<RectTransform>()!;
        crt.SetAnchor(new Vector2(1, 1)); crt.Pivot = new Vector2(1, 0); crt.SizeDelta = new Vector2(200, 70); crt.AnchoredPosition = new Vector2(-10, 0);
        return (view, obj, label, collapse);
    }

    // ---- building the screens ----

    void Build()
    {
        _bannerLayer = Ui.Layer(SceneObject, "Banners");
        // First among the siblings, so the ad screen and the form draw over the banners.
        _bannerLayer.SetAsFirstSibling();

        _adScreen = Ui.Layer(SceneObject, "AdScreen");
        var dim = Ui.Panel(_adScreen, "Dim", new Color(0.05f, 0.04f, 0.12f, 0.92f), corner: 0);
        dim.GetComponent<RectTransform>()!.Stretch();
        // Ui.Panel turns raycasts off; the dim layer turns them back on so that taps beside the
        // card do not reach what lies below.
        dim.GetComponent<Image>()!.RaycastTarget = true;
        var card = Ui.Panel(_adScreen, "Card", Ui.Hex("#34C38F"), corner: 60);
        _adCard = card.GetComponent<Image>()!;
        _adCard.EdgeDepth = 24;
        var cr = card.GetComponent<RectTransform>()!; cr.SizeDelta = new Vector2(900, 1300);
        _adTitle = Ui.Label(card, "Title", "Advertisement", 84, Color.White);
        Ui.Place(_adTitle.RectTransform, new Vector2(0, 500), new Vector2(820, 130));
        _adUnit = Ui.Label(card, "Unit", "", 34, new Color(1, 1, 1, 0.85f));
        Ui.Place(_adUnit.RectTransform, new Vector2(0, 410), new Vector2(820, 60));
        _adUnit.ShrinkToFit = true;
        var art = Ui.Panel(card, "Art", Color.White, corner: 200);
        Ui.Place(art.GetComponent<RectTransform>()!, new Vector2(0, 130), new Vector2(380, 380));
        var ball = Ui.Panel(art, "Ball", Ui.Hex("#FF6B6B"), corner: 150);
        Ui.Place(ball.GetComponent<RectTransform>()!, Vector2.Zero, new Vector2(260, 260));
        _adBody = Ui.Label(card, "Body", "", 52, Color.White);
        Ui.Place(_adBody.RectTransform, new Vector2(0, -190), new Vector2(820, 200));
        _adBody.Wrap = true;
        var barBack = Ui.Panel(card, "Progress", new Color(0, 0, 0, 0.25f), corner: 24);
        Ui.Place(barBack.GetComponent<RectTransform>()!, new Vector2(0, -340), new Vector2(760, 48));
        var bar = Ui.Panel(barBack, "Fill", Color.White, corner: 24);
        bar.GetComponent<RectTransform>()!.Stretch();
        _adBar = bar.GetComponent<Image>()!;
        // FillAmount, which UpdateAdScreen drives, has an effect only on a filled image.
        _adBar.Type = ImageType.Filled;
        _adBar.FillMethod = FillMethod.Horizontal;
        _adCountdown = Ui.Label(card, "Countdown", "", 56, Color.White);
        Ui.Place(_adCountdown.RectTransform, new Vector2(0, -430), new Vector2(820, 90));
        var close = Ui.Button(card, "AdCloseButton", "Close", Ui.Hex("#FFFFFF"), out _closeButton, CloseAd, textColor: Ui.Hex("#333333"));
        Ui.Place(close.GetComponent<RectTransform>()!, new Vector2(0, -560), new Vector2(420, 130));
        _closeLabel = close.GetComponentInChildren<Text>()!;
        _adScreen.SetActive(false);

        _consentForm = Ui.Layer(SceneObject, "ConsentForm");
        var cdim = Ui.Panel(_consentForm, "Dim", new Color(0.05f, 0.04f, 0.12f, 0.75f), corner: 0);
        cdim.GetComponent<RectTransform>()!.Stretch();
        cdim.GetComponent<Image>()!.RaycastTarget = true;
        var ccard = Ui.Panel(_consentForm, "Window", Color.White, corner: 56);
        ccard.GetComponent<Image>()!.EdgeDepth = 20;
        ccard.GetComponent<RectTransform>()!.SizeDelta = new Vector2(900, 1100);
        var ct = Ui.Label(ccard, "Title", "Your privacy", 80, Ui.Hex("#2D2A4A"));
        Ui.Place(ct.RectTransform, new Vector2(0, 420), new Vector2(820, 130));
        var cb = Ui.Label(ccard, "Body", "Rollaway and its ad partners would like to use data about this device to show ads that suit you. You can choose personalised ads or limited, non-personalised ads. Your choice is kept on this device.", 44, Ui.Hex("#4A4766"));
        cb.Wrap = true; cb.Bold = false;
        Ui.Place(cb.RectTransform, new Vector2(0, 80), new Vector2(780, 520));
        var agree = Ui.Button(ccard, "ConsentAgreeButton", "Agree", Ui.Hex("#34C38F"), out _, AgreeConsent);
        Ui.Place(agree.GetComponent<RectTransform>()!, new Vector2(0, -300), new Vector2(600, 140));
        var decline = Ui.Button(ccard, "ConsentDeclineButton", "Don't agree", Ui.Hex("#B8B5CC"), out _, DeclineConsent);
        Ui.Place(decline.GetComponent<RectTransform>()!, new Vector2(0, -460), new Vector2(600, 120));
        _consentForm.SetActive(false);
    }
}

/// <summary>Small builders for UI made in code.</summary>
internal static class Ui
{
    /// <summary>
    /// Reads RRGGBB or RRGGBBAA, with or without the leading #; alpha is 1 when absent. "#F5A524"
    /// gives 245, 165 and 36 over 255, about 0.96, 0.65 and 0.14. Fewer than six digits or a
    /// non-hex character throws.
    /// </summary>
    public static Color Hex(string hex)
    {
        var h = hex.TrimStart('#');
        float C(int i) => Convert.ToInt32(h.Substring(i, 2), 16) / 255f;
        return new Color(C(0), C(2), C(4), h.Length >= 8 ? C(6) : 1f);
    }

    public static SceneObject Layer(SceneObject parent, string name)
    {
        var o = new SceneObject(parent.Runtime, name, parent);
        o.AddComponent<RectTransform>().Stretch();
        return o;
    }

    /// <summary>
    /// Raycasts are off by default so that decoration does not swallow taps; callers that need
    /// them, such as Button, switch them on.
    /// </summary>
    public static SceneObject Panel(SceneObject parent, string name, Color color, float corner)
    {
        var o = new SceneObject(parent.Runtime, name, parent);
        o.AddComponent<RectTransform>();
        var img = o.AddComponent<Image>();
        img.Color = color;
        img.Sprite = corner > 0 ? "rounded" : "";
        img.CornerRadius = corner;
        img.RaycastTarget = false;
        return o;
    }

    public static Text Label(SceneObject parent, string name, string value, float size, Color color)
    {
        var o = new SceneObject(parent.Runtime, name, parent);
        o.AddComponent<RectTransform>();
        var t = o.AddComponent<Text>();
        t.Value = value; t.FontSize = size; t.Color = color;
        return t;
    }

    public static SceneObject Button(SceneObject parent, string name, string caption, Color color, out Button button, Action onClick, float fontSize = 56, Color? textColor = null)
    {
        var o = Panel(parent, name, color, corner: 40);
        var img = o.GetComponent<Image>()!;
        img.RaycastTarget = true;
        img.EdgeDepth = 14;
        button = o.AddComponent<Button>();
        button.TargetGraphic = img;
        button.OnClick.AddListener(onClick);
        var label = Label(o, "Caption", caption, fontSize, textColor ?? Color.White);
        label.RectTransform.Stretch();
        return o;
    }

    /// <summary>
    /// Centres the rectangle at an offset from the parent's middle, with y pointing up. The ad's
    /// close button at -560 and 130 high spans -625 to -495, inside a card whose lower edge is at
    /// -650.
    /// </summary>
    public static void Place(RectTransform rt, Vector2 position, Vector2 size)
    {
        rt.SetAnchor(new Vector2(0.5f, 0.5f));
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
    }
}
