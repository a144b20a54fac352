using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.Tweening;
using Classic;

namespace Rollaway.Game;

/// <summary>Squash-and-stretch of the ball model (respawn drop, bounces) and of props the ball hits.</summary>
public class GigglyGiggly : Component
{
    [Serialized] Ease _MoveDownEase = Ease.OutBounce;
    [Serialized] float _jiggleDuration = 0.15f;
    [Serialized] float _jiggleIntensity = 0.8f;
    [Serialized] float _jiggleFrequency = 8f;
    Transform? _previousGFX;

    const float Squash = 1.5f;
    const float StepTime = 1f / 12f;

    /// <summary>The ball model used when no game manager names one (tests, the tutorial scene's own wiring).</summary>
    public Transform? PlayerGfx;

    /// <summary>The drop sequence of the last respawn (for callers that wait on it).</summary>
    public Sequence? LastDrop { get; private set; }

    /// <summary>Respawn drop: the model falls from high above onto the ball and wobbles out.</summary>
    public void Jiggle(Transform gfx)
    {
        if (gfx == null) return;
        gfx.LocalPosition = new Vector3(0, 100, 0);
        gfx.LocalRotation = Quaternion.Identity;
        var s = gfx.LocalScale;
        StartRoutine(GiggleLater());

        var seq = Tweens.Sequence().SetUpdate(unscaled: true).SetTarget(gfx);
        seq.Append(gfx.TweenLocalMoveY(0f, 0.5f).SetEase(_MoveDownEase));
        float d = _jiggleDuration, k = _jiggleIntensity;
        if (_jiggleFrequency > 0)
        {
            int n = (int)MathF.Ceiling(_jiggleFrequency);
            for (int i = 0; i < n; i++)
            {
                seq.Append(gfx.TweenScale(new Vector3(s.X + k, s.Y - k, s.Z + k), d));
                seq.Append(gfx.TweenScale(new Vector3(s.X - k, s.Y + k, s.Z - k), d));
                d -= _jiggleDuration / _jiggleFrequency;
                k -= _jiggleIntensity / _jiggleFrequency;
            }
        }
        seq.Append(gfx.TweenScale(s, MathF.Max(0f, d)));
        seq.OnComplete(() => { if (gfx.SceneObject.IsAlive()) gfx.LocalScale = Vector3.One; });
        LastDrop = seq;
    }

    System.Collections.IEnumerator GiggleLater()
    {
        yield return Wait.Seconds(0.55f);
        AudioManager.Manager?.PlaySequence([AUDIO.GIGGLE]);
    }

    /// <summary>Bounce squash of the current ball model.</summary>
    public void PlayerJiggle()
    {
        var gfx = CurrentBall();
        if (gfx == null) return;
        ThreeSteps(gfx, Vector3.One).OnComplete(() => { if (gfx.SceneObject.IsAlive()) gfx.LocalScale = Vector3.One; });
    }

    /// <summary>Bump squash of a prop, relative to its own scale; a prop still jiggling is left alone.</summary>
    public void SmallJiggle(Transform gfx)
    {
        if (gfx == null || gfx == _previousGFX) return;
        _previousGFX = gfx;
        var s = gfx.LocalScale;
        ThreeSteps(gfx, s).OnComplete(() =>
        {
            if (gfx.SceneObject.IsAlive()) gfx.LocalScale = s;
            if (_previousGFX == gfx) _previousGFX = null;
        });
    }

    static Sequence ThreeSteps(Transform gfx, Vector3 s) =>
        Tweens.Sequence().SetTarget(gfx)
            .Append(gfx.TweenScale(new Vector3(s.X * Squash, s.Y / Squash, s.Z * Squash), StepTime).SetEase(Ease.OutQuad))
            .Append(gfx.TweenScale(new Vector3(s.X / Squash, s.Y * Squash, s.Z / Squash), StepTime).SetEase(Ease.OutQuad))
            .Append(gfx.TweenScale(s, StepTime).SetEase(Ease.InQuad));

    Transform? CurrentBall()
    {
        var ball = GameManager.Main?.CurrentBall ?? TutorialManager.Main?.CurrentBall;
        if (ball != null && ball.SceneObject.IsAlive()) return ball;
        if (PlayerGfx != null && PlayerGfx.SceneObject.IsAlive()) return PlayerGfx;
        var refs = GetComponent<PlayerReferences>();
        var holder = refs?.PlayerGFX;
        return holder != null && holder.ChildCount > 0 ? holder.GetChild(0) : holder;
    }
}
