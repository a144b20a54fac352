using Classic;
using Rollaway.Engine;
using Rollaway.Engine.Physics;

namespace Rollaway.Game;

/// <summary>
/// Grants invincibility for a rewarded ad: the ball shows its see-through look and the invincibility
/// effect, and passes through every hurdle that exists at the grant for the rest of the level.
/// </summary>
public class InvincibleManager : Component
{
    public static InvincibleManager? Main { get => Single.Of<InvincibleManager>(); set => Single.Assign(value); }

    public SceneObject? IncinvibleButton;
    public SceneObject? InvincibleVFX;
    [NotSerialized] public bool IncvincibleActivated;
    // The ball collection whose selected ball turns see-through, from the scene data.
    [Serialized] BallsManager? _ballsManager;

    public int InvincibleReceived
    {
        get => Rollaway.Engine.Storage.Prefs.GetInt(PrefsManager.INVINCIBLE_RECEIVED, 0);
        set => Rollaway.Engine.Storage.Prefs.SetInt(PrefsManager.INVINCIBLE_RECEIVED, value);
    }

    protected override void Awake() => Single.Claim(this);
    protected override void OnDestroy() => Single.Release(this);

    static void LogEvent(string name) => AnalyticsManager.Main?.LogEvent(name);
    static void LogEvent(string format, int n) => AnalyticsManager.Main?.LogEvent(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, n));
    static bool Online => Ads.AdManager.Main != null && Ads.AdManager.Main.CanShowAd();

    public void ActivateInvincibleByAd()
    {
        var gm = GameManager.Main;
        int level = gm?.Level ?? 1;
        LogEvent("Level_{0}_Invincible_RVD_Click", level);
        LogEvent(Online ? "Game_Invincible_RVD_Click_online" : "Game_Invincible_RVD_Click_offline");
        gm?.RewardedClickEvent();
        LogEvent("Game_Invincible_RVD_Click");
        GameManager.DisplayRewarded(this,
            () => { LogEvent("Level_{0}_Invincible_Showed", level); LogEvent("Game_Invincible_RVD_Click_Showed"); },
            () => { LogEvent("Level_{0}_Invincible_Failed", level); LogEvent("Game_Invincible_RVD_Click_Failed"); },
            () => Grant(level));
    }

    /// <summary>The reward itself (also used by tests and the debug console).</summary>
    public void Grant(int level)
    {
        if (IncvincibleActivated) return;
        AudioManager.Manager?.PlayOneShot(AUDIO.INVINCIBLE);
        Log.Info("Invincible Activated");
        IncinvibleButton?.SetActive(false);
        LogEvent("Level_{0}_Invincible_Received", level);
        LogEvent("Game_Invincible_RVD_Click_Received");
        InvincibleReceived += 1;
        LogEvent("Game_Invincible_{0}_RVD_Received", InvincibleReceived);
        _ballsManager?.SelectedBall?.ChangeMaterial(true);
        var hurdles = TagManager.Instance?.Hurdles;
        if (hurdles != null)
            foreach (var h in hurdles)
                if (h != null && h.IsAlive() && h.GetComponent<Invincible>() == null) h.AddComponent<Invincible>();
        IncvincibleActivated = true;
        ShowInvincibleVFX();
    }

    public void ShowInvincibleVFX() => InvincibleVFX?.SetActive(IncvincibleActivated);
}

/// <summary>On a hurdle: the ball no longer collides with any collider of it or its children.</summary>
public class Invincible : Component
{
    protected override void Start()
    {
        var ball = PlayerReferences.Main?.PlayerSphereCollider;
        if (ball == null) return;
        var world = PhysicsWorld.Of(Runtime);
        Ignore(SceneObject, ball, world);
    }

    // Depth first: the object, then each child in order.
    static void Ignore(SceneObject obj, Collider ball, PhysicsWorld world)
    {
        foreach (var col in obj.GetComponents<Collider>()) world.IgnoreCollision(col, ball);
        for (int i = 0; i < obj.Transform.ChildCount; i++) Ignore(obj.Transform.GetChild(i).SceneObject, ball, world);
    }
}
