using System.Numerics;
using Classic;
using Rollaway.Engine;
using Rollaway.Engine.Physics;
using Rollaway.Engine.Rendering;

namespace Rollaway.Game;

/// <summary>
/// Where the level reaches the game: reacts to every trigger the ball enters and every collision it
/// suffers, by the tag of the other object. Keeps the run's coins and the last checkpoint.
/// </summary>
public class PlayerTrigger : Component
{
    public const string SPARK_ADDRESS = "Spark";

    [Serialized] int _coinsCollected;
    [Serialized] Vector3 _checkpoint;
    // The HUD it updates, from the scene data (the game manager's otherwise).
    [Serialized] UImanager? _uiManager;
    /// <summary>The HUD this ball's coins and hints show on.</summary>
    public UImanager? Hud => _uiManager ?? GameManager.Main?.UImanager;
    PlayerReferences? _refs;
    // The ball's other parts sit on this same object.
    PlayerReferences? Refs => _refs.IsAlive() ? _refs : _refs = GetComponent<PlayerReferences>();
    Transform? _currentLift;
    public ParticleSystem? Spark;
    /// <summary>Raised when the ball hits an obstacle (every collision that sparks); the mix ducks on it.</summary>
    public Hook OnHit = new();
    bool _won;
    float _fellAt = -1;

    public int CoinsCollected
    {
        get => _coinsCollected;
        set
        {
            _coinsCollected = value;
            Hud?.UpdateGameplayCoinsText();
        }
    }

    public Vector3 Checkpoint => _checkpoint;
    public Transform? CurrentLift => _currentLift;
    /// <summary>The end line was reached in this attempt.</summary>
    public bool HasWon => _won;

    static AudioManager? Audio => AudioManager.Manager;

    protected override void OnTriggerEnter(Collider other)
    {
        var obj = other.SceneObject;
        var tags = obj.GetComponent<Tags>();
        if (tags == null) return;
        var gm = GameManager.Main;
        switch (tags.Tag)
        {
            case Tag.BOX_PARENT:
                obj.GetComponent<BoxParent>()?.ActivateRigidbodies();
                break;
            case Tag.CLOWN:
                Audio?.PlayOneShot(AUDIO.CLOWN);
                break;
            case Tag.CLOWN_BOX:
                Audio?.PlayOneShot(AUDIO.CLOWN_BOX);
                break;
            case Tag.CHECKPOINT:
                _checkpoint = obj.Transform.Position + new Vector3(0, 2, 0);
                gm?.SaveCheckpoint();
                Audio?.PlayOneShot(AUDIO.CHECKPOINT);
                Component.Destroy(tags);
                break;
            case Tag.END:
                ReachEnd();
                break;
            case Tag.FIREWORKS:
                Audio?.PlayOneShot(AUDIO.FIREWORKS);
                break;
            case Tag.FALL_DETECTOR:
                // Kill volumes overlap (a stretch's, its neighbour's, the catch-all): one fall costs one life.
                if (_fellAt == Time.FixedTime) break;
                _fellAt = Time.FixedTime;
                gm?.PlayerDown();
                break;
            case Tag.TRAMPOLINE_SMALL:
                Bounce(SmallBounce);
                break;
            case Tag.TRAMPOLINE_BIG:
                Bounce(BigBounce);
                break;
            case Tag.LIFT:
                _currentLift = obj.Transform;
                Transform.SetParent(obj.Transform, true);
                break;
            case Tag.PICKUP:
                var anim = PickupAnim.For(obj);
                anim.Hud = Hud;
                anim.Animate(Transform);
                CoinsCollected = _coinsCollected + (gm?.CoinConversion ?? 1);
                Audio?.PlayOneShot(AUDIO.PICKUP);
                Component.Destroy(tags);
                break;
        }
    }

    // The bounce, then the air time; made once, a course has many trampolines.
    static readonly string[] SmallBounce = [AUDIO.TRAMPOLINE_SMALL, AUDIO.AIR_TIME], BigBounce = [AUDIO.TRAMPOLINE_BIG, AUDIO.AIR_TIME];
    static readonly float[] BounceDelays = [0.1f, 0.1f];

    void Bounce(string[] clips)
    {
        var refs = Refs;
        var body = refs?.PlayerRigidbody;
        if (body != null)
        {
            body.Teleport(body.Position, Quaternion.Identity);
            body.AngularVelocity = Vector3.Zero;
        }
        refs?.GigglyGiggly?.PlayerJiggle();
        Audio?.PlaySequence(clips, BounceDelays);
    }

    void ReachEnd()
    {
        if (_won) return; // the end line counts once per attempt
        var gm = GameManager.Main;
        if (gm == null) return;
        // A lost attempt is over: its coins are never credited, even if the ball rolls on to the end.
        if (gm.IsLost) return;
        _won = true;
        // The level and the coins it earned reach the disk together: a kill in between must not keep one without the other.
        using var progress = Rollaway.Engine.Storage.Prefs.Batch();
        if (gm.Level == 1) InAppReviewManager.Instance?.ShowReview();
        var bonus = gm.BonusManager;
        var ball = gm.CurrentBall;
        var tagManager = TagManager.Instance;
        if (bonus != null && bonus.BonusLevelActivated)
        {
            bonus.BonusLevelCompleted();
            if (ball != null) tagManager?.ClassicBonueAnimation?.AnimateEnding(ball);
        }
        else
        {
            if (bonus != null) bonus.IsBonusLevelCompleted = false;
            gm.AdvanceLevel();
            if (ball != null) tagManager?.ClassicEndAnimation?.AnimateEnding(ball);
        }
        gm.ActionManager?.OnWin.Invoke();
        Audio?.PlayOneShot(AUDIO.END);
        SceneLoader.Instance?.LoadScene();
        gm.AddCurrency(_coinsCollected);
    }

    protected override void OnTriggerExit(Collider other)
    {
        var obj = other.SceneObject;
        if (!Tags.TryGet(obj, out var tag) || tag != Tag.LIFT) return;
        if (_currentLift != obj.Transform) return;
        Transform.SetParent(null, true);
        _currentLift = null;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var obj = collision.SceneObject;
        var tags = obj.GetComponent<Tags>();
        if (tags == null) return;
        var giggly = Refs?.GigglyGiggly;
        switch (tags.Tag)
        {
            case Tag.BALL:
                HitSpark(collision);
                if (obj.Transform.ChildCount > 0) giggly?.SmallJiggle(obj.Transform.GetChild(0));
                Audio?.PlayOneShot(AUDIO.BALL);
                break;
            case Tag.BOWLING_PIN:
                HitSpark(collision);
                Audio?.PlayOneShot(AUDIO.BOWLING_PIN);
                if (obj.Transform.ChildCount > 0) giggly?.SmallJiggle(obj.Transform.GetChild(0));
                break;
            case Tag.HAMMER_VERTICAL:
            case Tag.HAMMER_HORIZONTAL:
            case Tag.HURDLE_ROTATE:
                HitSpark(collision);
                giggly?.PlayerJiggle();
                Audio?.PlayOneShot(tags.Tag switch
                {
                    Tag.HAMMER_VERTICAL => AUDIO.HAMMER_VERTICAL,
                    Tag.HAMMER_HORIZONTAL => AUDIO.HAMMER_HORIZONTAL,
                    _ => AUDIO.HURDLE_ROTATE,
                });
                Hud?.EnableInvincibleInstruction();
                break;
            case Tag.PIPE_TRACK:
                HitSpark(collision);
                Audio?.PlayOneShot(AUDIO.PIPE_TRACK);
                break;
            case Tag.SPEED_BUMP:
                HitSpark(collision);
                giggly?.PlayerJiggle();
                Audio?.PlayOneShot(AUDIO.SPEED_BUMP);
                break;
        }
    }

    // The hit spark is made with the scene (it waits unseen until played) rather than at the first hit
    // in the middle of a run.
    protected override void Start() => EnsureSpark();

    [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(true, nameof(Spark))]
    bool EnsureSpark()
    {
        if (Spark != null && Spark.IsAlive()) return true;
        var obj = GameResources.Instantiate(SPARK_ADDRESS);
        Spark = obj?.GetComponent<ParticleSystem>() ?? obj?.GetComponentInChildren<ParticleSystem>();
        return Spark != null;
    }

    void HitSpark(Collision collision)
    {
        OnHit.Invoke();
        if (collision.ContactCount == 0) return;
        if (!EnsureSpark()) return;
        var contact = collision.GetContact(0);
        Spark.Transform.Position = contact.Point;
        Spark.Transform.Rotation = MathX.FromToRotation(Vector3.UnitY, contact.Normal);
        Spark.Play();
    }
}
