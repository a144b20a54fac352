using System.Collections;
using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.Tweening;

namespace Rollaway.Game;

/// <summary>
/// The classic finish set piece: at the end line the ball hops onto the podium and dances, the family
/// of figures starts dancing one after the other, the cycle figure turns to and fro, the podium camera
/// takes over and, when the set piece has one, the train drives off. Nothing waits for it.
/// </summary>
public class ClassicEndAnimation : Component
{
    [Serialized] List<Transform> _parents = new();
    public List<Transform> OtherGFX = new();
    public Transform? Cycle;
    /// <summary>The podium: its position is the landing point and its local scale the ball's final scale.</summary>
    public Transform? PlayerEndPos;

    [Serialized] float _danceMoveDuration = 1f;
    [Serialized] float _danceMoveIntensity = 1.5f;
    public Ease UpEase = Ease.OutQuad;
    public Ease DownEase = Ease.InQuad;
    [Serialized] float _kharataIntensity = 1.5f;
    [Serialized] float _kharataNikalnaDuration = 1.5f;

    public bool MoveTrain;
    public SceneObject? EndCam1;
    public SceneObject? EndCam2;
    public bool AllowCam2;
    public float PlayerJumpPower = 2f;
    public float PlayerJumpDuration = 1f;

    // Spacing of the family's start-up and the cycle's half turns (scaled seconds).
    const float FamilyStagger = 0.5f;
    const float CycleHalfPeriod = 2f;
    const float TrainDelay = 5f;
    const float TrainDistance = -300f;
    const float TrainDuration = 10f;

    public IReadOnlyList<Transform> Parents => _parents;
    /// <summary>True once the ending has been started this attempt.</summary>
    public bool Started { get; private set; }

    protected override void Start()
    {
        for (int i = 0; i < _parents.Count && i < OtherGFX.Count; i++)
        {
            if (_parents[i] == null || OtherGFX[i] == null) continue;
            OtherGFX[i].SetParent(_parents[i], false);
            OtherGFX[i].LocalPosition = Vector3.Zero;
        }
    }

    public void AnimateEnding(Transform _player)
    {
        // Once per attempt: a second end-line report must not start a second show on top of the first.
        if (Started || _player == null || _player.SceneObject.IsDestroyed) return;
        Started = true;

        StartRoutine(FamilyDance());
        StartRoutine(CycleTurns());

        _player.SetParent(null, true);
        if (PlayerEndPos != null)
        {
            var podium = PlayerEndPos;
            _player.TweenScale(podium.LocalScale, 1f);
            _player.TweenJump(podium.Position, PlayerJumpPower, 1, PlayerJumpDuration).OnComplete(() =>
            {
                EndCam1?.SetActive(true);
                if (_player.SceneObject.IsDestroyed || podium.SceneObject.IsDestroyed) return;
                _player.SetParent(podium, true);
                Dance(_player, podium);
            });
        }
        else EndCam1?.SetActive(true);

        if (MoveTrain) StartRoutine(DriveTrain());
    }

    IEnumerator FamilyDance()
    {
        for (int i = 0; i < _parents.Count; i++)
        {
            if (i < OtherGFX.Count && OtherGFX[i] != null && _parents[i] != null) Dance(OtherGFX[i], _parents[i]);
            yield return new WaitSeconds(FamilyStagger);
        }
    }

    IEnumerator CycleTurns()
    {
        if (Cycle == null) yield break;
        Cycle.SceneObject.SetActive(true);
        while (true)
        {
            Cycle.LocalRotation = Quaternion.Identity;
            yield return new WaitSeconds(CycleHalfPeriod);
            Cycle.LocalEulerAngles = new Vector3(0, 180, 0);
            yield return new WaitSeconds(CycleHalfPeriod);
        }
    }

    IEnumerator DriveTrain()
    {
        yield return new WaitSeconds(TrainDelay);
        AudioManager.Manager?.PlayOneShot(AUDIO.TRAIN);
        if (Transform.ChildCount > 0) Transform.GetChild(0).TweenLocalMoveX(TrainDistance, TrainDuration);
        EndCam2?.SetActive(AllowCam2);
    }

    /// <summary>Makes one figure dance on its anchor: the anchor bobs, then the figure squashes and springs back, forever, on unscaled time.</summary>
    public void Dance(Transform gfx, Transform _parent)
    {
        if (gfx == null || _parent == null) return;
        gfx.SetParent(_parent, false);
        gfx.LocalPosition = Vector3.Zero;
        gfx.LocalRotation = Quaternion.Identity;

        var s = _parent.LocalScale;
        var squash = new Vector3(s.X * _kharataIntensity, s.Y / _kharataIntensity, s.Z * _kharataIntensity);
        var dance = BuildDance(gfx, _parent, s, squash);
        StartRoutine(DanceLoop(dance));
    }

    Sequence BuildDance(Transform gfx, Transform anchor, Vector3 s, Vector3 squash) =>
        Tweens.Sequence().SetUpdate(true).SetAutoKill(false).SetEase(Ease.Linear).SetTarget(anchor.SceneObject)
            .Append(anchor.TweenLocalMoveY(s.Y + _danceMoveIntensity, _danceMoveDuration / 2f).SetEase(UpEase))
            .Append(anchor.TweenLocalMoveY(s.Y - _danceMoveIntensity, _danceMoveDuration / 2f).SetEase(DownEase))
            .Append(gfx.TweenScale(squash, _kharataNikalnaDuration / 2f).SetEase(Ease.OutQuad))
            .Append(gfx.TweenScale(s, _kharataNikalnaDuration / 2f).SetEase(Ease.InQuad));

    static IEnumerator DanceLoop(Sequence dance)
    {
        while (dance.IsActive)
        {
            yield return dance.WaitForCompletion();
            if (!dance.IsActive) yield break;
            dance.Restart();
            Log.Info("Free Time");
        }
    }
}
