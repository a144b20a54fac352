/*
 * Counts in Update how long the ball has been still, and at StartDelay passes the current ball's
 * model to Dance, which parents it to the rig and starts a looping sequence and two routines.
 * Movement goes through WakeUp, which eases the rig down before PutBack returns the model;
 * FastWakeup does the same at once. The paths share dancing, _gfx and _danceBaseY, so dancing must
 * be cleared before WakeUp and Dance must have run before _danceBaseY means anything.
 */
using System.Collections;
using System.Numerics;
using Classic;
using Rollaway.Engine;
using Rollaway.Engine.Tweening;

namespace Rollaway.Game;

/// <summary>
/// The ball's idle animation: after a few still seconds on the ground the ball's model moves onto a rig
/// that bounces and squashes it with breathing sounds; any movement brings it back under the player.
/// </summary>
public class FreeTime : Component
{
    [Serialized] Transform? _parent;
    public float StartDelay = 3f;
    [Serialized] float _wakeUpDuration = 0.2f;
    [Serialized] float _danceMoveDuration = 1f;
    [Serialized] float _danceMoveIntensity = 1.5f;
    public Ease UpEase = Ease.OutQuad;
    public Ease DownEase = Ease.InQuad;
    [Serialized] float _kharataIntensity = 1.5f;
    [Serialized] float _kharataNikalnaDuration = 1.5f;
    public Hook OnFreeTime = new();
    public Hook OnNoFreeTime = new();

    Vector3 _originalScale = Vector3.One;
    Sequence? _danceSequence;
    Routine? _danceRoutine, _soundRoutine;
    [NotSerialized] public float Delay;
    SceneObject? _gfx;
    /// <summary>
    /// Gates the still timer. FastWakeup turns it off, and only the IsFree setter turns it on
    /// again.
    /// </summary>
    bool isFree = true;
    /// <summary>
    /// Goes false as soon as waking starts, while _gfx stays set until PutBack has run.
    /// </summary>
    bool dancing;
    bool _suspended;

    public bool IsFree { get => isFree; set => isFree = value; }
    public bool Dancing => dancing;
    /// <summary>The ball's model while it is on the rig.</summary>
    public SceneObject? Gfx => _gfx;
    public Transform? Rig => _parent;

    static GameManager? GM => GameManager.Main;

    /// <summary>The idle animation of the scene being played (each scene's takes over; one per runtime).</summary>
    public static FreeTime? Main { get => Single.Of<FreeTime>(); set => Single.Assign(value); }

    protected override void Awake() => Main = this;

    protected override void OnDestroy()
    {
        // A later scene's instance may already hold Main, and that one must not be cleared.
        if (ReferenceEquals(Main, this)) Main = null;
    }

    /// <summary>The level is over (the ball rests on the ending podium): no idle animation from now on.</summary>
    public void Suspend()
    {
        if (dancing) FastWakeup();
        _suspended = true;
    }

    protected override void Update()
    {
        if (_parent == null || _suspended) return;
        var refs = PlayerReferences.Main;
        var rb = refs?.PlayerRigidbody;
        var pc = refs?.PlayerController;
        if (rb == null || pc == null) return;
        // One frame that fails any of these tests resets Delay, so the wait counts unbroken
        // stillness only.
        bool still = rb.Velocity.Length() <= 0.3f && isFree && pc.playerState != PlayerController.PlayerState.Airborne;
        if (still)
        {
            Delay += Time.DeltaTime;
            if (Delay >= StartDelay)
            {
                _parent.SceneObject.SetActive(true);
                if (!dancing)
                {
                    var gfx = GM?.CurrentBall?.SceneObject;
                    // Delay is kept, so the next still frame tries again.
                    if (gfx == null) return;
                    OnFreeTime.Invoke();
                    dancing = true;
                    _gfx = gfx;
                    Dance(gfx);
                }
            }
        }
        else
        {
            Delay = 0f;
            if (dancing)
            {
                dancing = false;
                if (_gfx != null) WakeUp(_gfx);
            }
        }
    }

    /// <summary>
    /// Sets neither dancing nor _gfx; Update does so before the call, and the wake-up path depends
    /// on both.
    /// </summary>
    public void Dance(SceneObject gfx)
    {
        if (_parent == null) return;
        // The rig stands where the ball is.
        var ballHome = PlayerReferences.Main?.PlayerGFX;
        if (ballHome != null) _parent.Position = ballHome.Position;
        gfx.Transform.SetParent(_parent, false);
        gfx.Transform.LocalPosition = Vector3.Zero;
        gfx.Transform.LocalRotation = Quaternion.Identity;
        _originalScale = _parent.LocalScale;
        var ball = gfx.Transform;
        // Read after the rig has moved to the ball, so the bounce starts and ends at the ball's
        // height.
        float baseY = _parent.LocalPosition.Y;
        // One pass is a bounce, then a squash. With the defaults that is 1 s up and down, then 1.5
        // s to scale (1.5, 0.67, 1.5) and back for a rig of scale one.
        _danceSequence = Tweens.Sequence()
            .Append(_parent.TweenLocalMoveY(baseY + _danceMoveIntensity, _danceMoveDuration / 2f).SetEase(UpEase))
            .Append(_parent.TweenLocalMoveY(baseY, _danceMoveDuration / 2f).SetEase(DownEase))
            .Append(ball.TweenScale(new Vector3(_originalScale.X * _kharataIntensity, _originalScale.Y / _kharataIntensity, _originalScale.Z * _kharataIntensity), _kharataNikalnaDuration / 2f).SetEase(Ease.OutQuad))
            .Append(ball.TweenScale(_originalScale, _kharataNikalnaDuration / 2f).SetEase(Ease.InQuad));
        // Without auto-kill off, the finished sequence would be gone before DanceLoop could
        // restart it.
        _danceSequence.SetUpdate(true).SetAutoKill(false).SetEase(Ease.Linear);
        _danceBaseY = baseY;
        _danceRoutine = StartRoutine(DanceLoop(_danceSequence));
        _soundRoutine = StartRoutine(Sounds());
    }

    float _danceBaseY;

    IEnumerator DanceLoop(Sequence seq)
    {
        while (true)
        {
            yield return Wait.Until(() => !seq.IsActive || seq.IsComplete);
            if (!seq.IsActive) yield break;
            seq.Restart();
        }
    }

    /// <summary>
    /// The first sound falls where the squash begins, and the pair repeats every 1.5 + 1 = 2.5 s by
    /// default, the length of one pass.
    /// </summary>
    IEnumerator Sounds()
    {
        yield return Wait.Seconds(_danceMoveDuration);
        while (true)
        {
            AudioManager.Manager?.PlayOneShot(AUDIO.FREETIME_IN);
            yield return Wait.Seconds(_kharataNikalnaDuration);
            AudioManager.Manager?.PlayOneShot(AUDIO.FREETIME_OUT);
            yield return Wait.Seconds(_danceMoveDuration);
        }
    }

    void StopDance()
    {
        // Lets OnNoFreeTime fire once per dance, however many wake-ups follow.
        if (_danceSequence == null) return;
        OnNoFreeTime.Invoke();
        _danceSequence.Kill(true);
        _danceSequence = null;
        if (_danceRoutine != null) StopRoutine(_danceRoutine);
        if (_soundRoutine != null) StopRoutine(_soundRoutine);
        _danceRoutine = _soundRoutine = null;
    }

    public void WakeUp(SceneObject gfx)
    {
        if (_parent == null) return;
        StopDance();
        var rig = _parent;
        rig.TweenLocalMoveY(_danceBaseY, _wakeUpDuration).OnComplete(() =>
        {
            // A new dance may have begun during the move; the model then belongs to it and stays
            // on the rig.
            if (IsDestroyed || dancing) return;
            PutBack(gfx);
        });
    }

    // Puts the model back under the player, unless another ball has become current meanwhile.
    void PutBack(SceneObject? gfx)
    {
        if (gfx != null && !gfx.IsDestroyed)
        {
            gfx.Transform.LocalScale = Vector3.One;
            var gm = GM;
            // Assigned even when this ball is already current: nothing else here takes the model
            // off the rig.
            if (gm?.CurrentBall == null || gm.CurrentBall.SceneObject == gfx) { if (gm != null) gm.CurrentBall = gfx.Transform; }
            else if (gfx.Parent == _parent?.SceneObject) gm.BallsShop?.TakeBall(gfx);
        }
        _gfx = null;
        if (_parent != null)
        {
            _parent.LocalPosition = Vector3.Zero;
            _parent.LocalScale = Vector3.One;
            _parent.SceneObject.SetActive(false);
        }
    }

    public void FastWakeup()
    {
        dancing = false;
        Delay = 0f;
        StopDance();
        // Drops a wake-up move still under way, as PutBack follows immediately.
        if (_parent != null) _parent.TweenKill();
        PutBack(_gfx);
        isFree = false;
    }
}
