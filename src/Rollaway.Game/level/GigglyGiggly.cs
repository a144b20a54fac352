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
        // The giggle as the model lands, counted on game time from here.
        if (IsActiveAndEnabled) _giggleAt.Add(Runtime.Time.Time + GiggleDelay);

        // The drop is played again when it is over (or was built ahead and never played) and would be built
        // the same (same model, scale and settings): each fall used to make its eighteen tweens anew.
        if (Reusable(gfx, s) is { } kept) { kept.Restart(); return; }
        Build(gfx, s);
    }

    /// <summary>Builds the respawn drop for this model now, paused and leaving the model alone, so the first fall makes nothing.</summary>
    public void PrepareDrop(Transform gfx)
    {
        if (gfx == null || Reusable(gfx, gfx.LocalScale) != null) return;
        Build(gfx, gfx.LocalScale).Pause();
    }

    Sequence? Reusable(Transform gfx, Vector3 s) =>
        LastDrop is { IsActive: true } last && (!last.HasStarted || last.IsComplete)
        && _dropGfx == gfx && _dropScale == s && _dropShape == Shape() ? last : null;

    Sequence Build(Transform gfx, Vector3 s)
    {
        // Drops are kept for replay, so the one this replaces must go: at once when it is over or never
        // played, as it ends when a fall comes in the middle of it (else every such fall left one behind).
        if (LastDrop is { IsActive: true } old)
        {
            if (!old.HasStarted || old.IsComplete) old.Kill();
            else old.SetAutoKill(true);
        }
        var seq = Tweens.Sequence().SetUpdate(unscaled: true).SetTarget(gfx).SetAutoKill(false);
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
        _dropGfx = gfx;
        _dropScale = s;
        _dropShape = Shape();
        return seq;
    }

    Transform? _dropGfx;
    Vector3 _dropScale;
    (Ease, float, float, float) _dropShape;
    (Ease, float, float, float) Shape() => (_MoveDownEase, _jiggleDuration, _jiggleIntensity, _jiggleFrequency);

    // Due times of the giggles still to play, stepped in Update: a routine per fall made its iterator,
    // its wait and its entry in the routine list.
    const float GiggleDelay = 0.55f;
    readonly List<float> _giggleAt = new(4);
    // Made with the component: as a static it was made by the class's initialiser at the first giggle, mid-run.
    readonly string[] _giggle = [AUDIO.GIGGLE];

    void StepGiggles()
    {
        float now = Runtime.Time.Time;
        for (int i = 0; i < _giggleAt.Count; i++)
        {
            if (now < _giggleAt[i] - 1e-6f) continue;
            _giggleAt.RemoveAt(i--);
            AudioManager.Manager?.PlaySequence(_giggle);
        }
    }

    /// <summary>Bounce squash of the current ball model.</summary>
    public void PlayerJiggle()
    {
        var gfx = CurrentBall();
        if (gfx == null) return;
        _squashes.Add(new SquashRun { Gfx = gfx, From = gfx.LocalScale, Base = Vector3.One, Prop = false });
    }

    /// <summary>Bump squash of a prop, relative to its own scale; a prop still jiggling is left alone.</summary>
    public void SmallJiggle(Transform gfx)
    {
        if (gfx == null || gfx == _previousGFX) return;
        _previousGFX = gfx;
        _squashes.Add(new SquashRun { Gfx = gfx, From = gfx.LocalScale, Base = gfx.LocalScale, Prop = true });
    }

    /// <summary>Whether a bounce or bump squash is playing on <paramref name="gfx"/>.</summary>
    public bool IsSquashing(Transform gfx)
    {
        foreach (var r in _squashes) if (r.Gfx == gfx) return true;
        return false;
    }

    // Squash, stretch, back: three steps of StepTime on scaled time. Played here rather than as tween
    // sequences because the ball hits props all through a course, and each sequence (three tweens and
    // their closures) was garbage.
    struct SquashRun
    {
        public Transform Gfx;
        public Vector3 From, Base;
        public float Elapsed;
        public bool Prop;
    }

    // Room for a few at once: the first bounce of a run must not grow the list.
    readonly List<SquashRun> _squashes = new(8);

    protected override void Update()
    {
        if (_giggleAt.Count > 0) StepGiggles();
        if (_squashes.Count == 0) return;
        float dt = Time.DeltaTime;
        int kept = 0;
        for (int i = 0; i < _squashes.Count; i++)
        {
            var r = _squashes[i];
            bool alive = r.Gfx.SceneObject.IsAlive();
            if (alive)
            {
                r.Elapsed += dt;
                var s = r.Base;
                var squash = new Vector3(s.X * Squash, s.Y / Squash, s.Z * Squash);
                var stretch = new Vector3(s.X / Squash, s.Y * Squash, s.Z / Squash);
                float t = r.Elapsed / StepTime;
                if (t < 1f) r.Gfx.LocalScale = Vector3.Lerp(r.From, squash, Easing.Evaluate(Ease.OutQuad, t));
                else if (t < 2f) r.Gfx.LocalScale = Vector3.Lerp(squash, stretch, Easing.Evaluate(Ease.OutQuad, t - 1f));
                else if (t < 3f) r.Gfx.LocalScale = Vector3.Lerp(stretch, s, Easing.Evaluate(Ease.InQuad, t - 2f));
                else { r.Gfx.LocalScale = s; alive = false; }
            }
            if (alive) _squashes[kept++] = r;
            else if (r.Prop && _previousGFX == r.Gfx) _previousGFX = null;
        }
        _squashes.RemoveRange(kept, _squashes.Count - kept);
    }

    // Switched off mid-squash: everything goes straight to the shape it would have ended on.
    protected override void OnDisable()
    {
        foreach (var r in _squashes) if (r.Gfx.SceneObject.IsAlive()) r.Gfx.LocalScale = r.Base;
        _squashes.Clear();
        _previousGFX = null;
        _giggleAt.Clear();                                       // as the routines it stands for would stop

    }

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
