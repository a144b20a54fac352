using System.Collections;
using System.Globalization;
using System.Numerics;
using Classic;
using Rollaway.Engine;
using Rollaway.Engine.Storage;
using Rollaway.Engine.Tweening;
using Rollaway.Engine.UI;

namespace Rollaway.Game;

/// <summary>
/// The jetpack of a level: the first one a player ever gets is free, later ones cost a rewarded ad.
/// Taking it flies the ball in a high arc to the level's sky mini level; the mini level's end fades the
/// screen out, puts the ball back at its checkpoint and fades in again.
/// </summary>
public class Jetpack : Component
{
    /// <summary>The jetpack of the scene being played (each scene's instance takes over).</summary>
    // Each scene's jetpack takes over (one per runtime), so a reload never leaves a destroyed one here.
    public static Jetpack? Jet { get => Single.Of<Jetpack>(); set => Single.Assign(value); }

    public const float FlightSeconds = 2.5f;
    public const float FlightHeight = 20f;
    public const float FadeSeconds = 0.5f;

    public SceneObject? MiniLevel;
    public PlayerTracker? MiniLevelPlayerTracker;
    public SceneObject? PlayerJetpack;
    public Transform? MiniGameStartPos;
    public SceneObject? JetpackButton;
    public SceneObject? FadeCanvas;
    public Image? FadePanel;
    public string FirJetpackKey = "JetpackFreeGiven";
    [NotSerialized] public bool JetpackActivated;

    /// <summary>True while the ball is in the air on its way to the mini level.</summary>
    public bool Flying => _flying;
    /// <summary>True from the grant until the landing's fade has finished.</summary>
    public bool InMiniLevel => JetpackActivated && !_landed;

    bool _flying, _landed, _landing, _granting;

    public bool IsJetpackFree
    {
        get => Prefs.HasKey(FirJetpackKey);
        set => Prefs.SetInt(FirJetpackKey, 1);
    }

    public int JetPackReceived
    {
        get => Prefs.GetInt(PrefsManager.JETPACK_RECEIVED, 0);
        set => Prefs.SetInt(PrefsManager.JETPACK_RECEIVED, value);
    }

    protected override void Awake() => Jet = this;

    protected override void Start() => MiniLevel?.SetActive(false);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Jet, this)) Jet = null;
    }

    static void LogEvent(string name) => AnalyticsManager.Main?.LogEvent(name);
    static void LogEvent(string format, int n) => AnalyticsManager.Main?.LogEvent(string.Format(CultureInfo.InvariantCulture, format, n));
    static int Level => GameManager.Main?.Level ?? 1;

    public void ShowJetpackButton() => JetpackButton?.SetActive(!JetpackActivated);

    public void ActivateJetpack()
    {
        if (JetpackActivated || _granting) return;
        int level = Level;
        LogEvent("Game_Jetpack_RVD_Click");
        LogEvent("Level_{0}_Jetpack_RVD_Click", level);
        bool online = Ads.AdManager.Main != null && Ads.AdManager.Main.CanShowAd();
        LogEvent(online ? "Game_Jetpack_RVD_Click_online" : "Game_Jetpack_RVD_Click_offline");
        if (IsJetpackFree)
        {
            GameManager.Main?.RewardedClickEvent();
            GameManager.DisplayRewarded(this,
                () => { LogEvent("Level_{0}_Jetpack_Showed", level); LogEvent("Game_Jetpack_RVD_Showed"); },
                () => { LogEvent("Level_{0}_Jetpack_Failed", level); LogEvent("Game_Jetpack_RVD_Failed"); },
                () => Grant(level));
        }
        else
        {
            IsJetpackFree = true;
            Grant(level);
        }
    }

    void Grant(int level)
    {
        if (JetpackActivated || _granting) return;
        _granting = true;
        MiniLevel?.SetActive(true);
        var stand = TagManager.Instance?.Jetpack;
        if (stand.IsAlive()) SceneObject.Destroy(stand!);
        StartRoutine(Launch(level));
    }

    IEnumerator Launch(int level)
    {
        yield return Wait.Seconds(0.25f);
        Log.Info("JetPack Activated");
        JetpackActivated = true;
        AudioManager.Manager?.PlayOneShot(AUDIO.JETPACK);
        ShowJetpackButton();
        if (MiniLevelPlayerTracker != null)
        {
            MiniLevelPlayerTracker.TrackPlayer = false;
            MiniLevelPlayerTracker.ActivateBillboard = false;
        }
        var refs = PlayerReferences.Main;
        var controller = refs?.PlayerController;
        controller?.FreezePlayer(true, true);
        if (refs?.PlayerRigidbody != null) refs.PlayerRigidbody.UseGravity = false;
        PlayerJetpack?.SetActive(true);
        _flying = true;
        var ball = refs?.Transform;
        var end = MiniGameStartPos?.Position ?? (ball?.Position ?? Vector3.Zero);
        if (ball != null)
        {
            ball.TweenJump(end, FlightHeight, 1, FlightSeconds).OnComplete(() =>
            {
                if (IsDestroyed) return;
                _flying = false;
                PlayerJetpack?.SetActive(false);
                var body = refs?.PlayerRigidbody;
                body?.Teleport(end, body.Rotation);
                controller?.FreezePlayer(false, true);
                AudioManager.Manager?.PlayOneShot(AUDIO.YAHOO);
            });
        }
        LogEvent("Level_{0}_Jetpack_Received", level);
        LogEvent("Game_Jetpack_RVD_Received");
        JetPackReceived += 1;
        LogEvent("Game_Jetpack_{0}_RVD_Received", JetPackReceived);
    }

    /// <summary>The mini level's end: fade out, back to the checkpoint, fade in.</summary>
    public void Land()
    {
        if (_landing || _landed) return;
        _landing = true;
        FadeCanvas?.SetActive(true);
        if (FadePanel == null) { Arrive(); Done(); return; }
        FadePanel.TweenFade(1f, FadeSeconds).OnComplete(() =>
        {
            if (IsDestroyed) return;
            Arrive();
            // The layer goes once it is clear again, so the screen never snaps from black.
            FadePanel.TweenFade(0f, FadeSeconds).OnComplete(() => { if (!IsDestroyed) Done(); });
        });
    }

    void Arrive()
    {
        GameManager.Main?.RespawnPlayer();
        MiniLevel?.SetActive(false);
    }

    void Done()
    {
        FadeCanvas?.SetActive(false);
        _landing = false;
        _landed = true;
    }
}

/// <summary>The jetpack offer on a stand; forwards to the scene's jetpack.</summary>
public class JetpackButton : Component
{
    public SceneObject? Billboard;

    /// <summary>The ball came near the stand: the first jetpack ever starts at once, later ones are offered.</summary>
    public void SetButton()
    {
        var jet = Jetpack.Jet;
        if (jet == null) return;
        if (jet.IsJetpackFree) jet.ShowJetpackButton();
        else jet.ActivateJetpack();
    }

    public void ActivateJetpack() => Jetpack.Jet?.ActivateJetpack();

    /// <summary>The ball left the stand without taking the offer.</summary>
    public void HideButton() => Jetpack.Jet?.JetpackButton?.SetActive(false);
}

/// <summary>
/// The root of a course's sky mini level: hands the scene's jetpack its mini level, tracker and landing
/// point (the course is built after the scene's managers), hides itself until a flight, and forwards
/// the end trigger's call to land.
/// </summary>
public class JetpackMiniLevel : Component
{
    public Transform? StartPos;
    public PlayerTracker? Tracker;

    protected override void Awake()
    {
        var jet = Jetpack.Jet;
        if (jet == null) return;
        jet.MiniLevel = SceneObject;
        jet.MiniLevelPlayerTracker = Tracker;
        jet.MiniGameStartPos = StartPos;
    }

    protected override void Start()
    {
        if (Jetpack.Jet is { JetpackActivated: false }) SceneObject.SetActive(false);
    }

    public void Land() => Jetpack.Jet?.Land();
}
