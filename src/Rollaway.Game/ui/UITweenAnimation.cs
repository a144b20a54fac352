using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.Tweening;
using Rollaway.Engine.UI;

namespace Rollaway.Game;

/// <summary>What one authored UI tween changes on its target.</summary>
public enum UITweenKind
{
    /// <summary>The rectangle's anchored position, from <see cref="UITween.From"/> to <see cref="UITween.To"/> (x, y).</summary>
    Move,
    /// <summary>The local scale (x, y, z).</summary>
    Scale,
    /// <summary>Alpha (x): of the target's canvas group when it has one, else of its image or label.</summary>
    Fade,
    /// <summary>Rotation about the screen axis, degrees (x).</summary>
    Rotate,
}

/// <summary>One tween of a <see cref="UITweenAnimation"/>, authored in the scene data.</summary>
public sealed class UITween
{
    public string Id = "";
    public UITweenKind Kind = UITweenKind.Move;
    /// <summary>Descendant to animate ("Window/Title"); empty for the animation's own object.</summary>
    public string TargetPath = "";
    public Vector3 From;
    public Vector3 To = Vector3.One;
    public float Duration = 0.35f;
    public float Delay;
    public Ease Ease = Ease.OutBack;
    public int Loops = 1;
    public LoopType LoopType = LoopType.Restart;
    /// <summary>Screens animate while the game is paused (time scale 0), so unscaled is the default.</summary>
    public bool UnscaledTime = true;
    /// <summary>Hides the target (or <see cref="DeactivatePath"/>) when the tween is played back to its start: a closing panel.</summary>
    public bool DeactivateOnRewind;
    /// <summary>Object hidden by <see cref="DeactivateOnRewind"/> when not the target itself (the panel of a sliding window).</summary>
    public string DeactivatePath = "";

    [NotSerialized] internal Tween? Built;
    [NotSerialized] internal float Progress;
    [NotSerialized] internal Action<float>? Apply;
    // A tween built ahead (Warm) shows its start pose only when first played.
    [NotSerialized] internal bool StartShown;
}

/// <summary>
/// Screen animations tagged with string ids: each tween runs its target between two authored poses, so it
/// can be played forward (open), backward (close), restarted or rewound by id. The eased progress is
/// applied unclamped, so out-back eases overshoot and settle.
/// </summary>
public sealed class UITweenAnimation : Component
{
    public List<UITween> Tweens = new();
    /// <summary>Id restarted each time the object becomes active (idle loops such as the swipe hint); empty for none.</summary>
    public string PlayOnEnable = "";

    protected override void OnEnable()
    {
        if (!string.IsNullOrEmpty(PlayOnEnable)) RestartById(PlayOnEnable);
    }

    /// <summary>Number of tweens with this id; 0 for an unknown id.</summary>
    public int Count(string id) => Tweens.Count(t => t.Id == id);

    public int PlayForwardById(string id) => Each(id, static t => t.PlayForward());
    public int PlayBackwardById(string id) => Each(id, static t => t.PlayBackwards());
    public int RestartById(string id) => Each(id, static t => t.Restart());
    public int RewindById(string id) => Each(id, static t => t.Rewind());

    /// <summary>
    /// Builds the tweens with this id now, paused and without touching their targets, so their first play
    /// (a pulse near the end of a level) makes nothing. Returns how many there are.
    /// </summary>
    public int Warm(string id)
    {
        if (id == null) return 0;
        int n = 0;
        foreach (var t in Tweens)
        {
            if (!string.Equals(t.Id, id, StringComparison.Ordinal)) continue;
            if (Ensure(t, showStart: false) != null) n++;
        }
        return n;
    }

    /// <summary>True while a tween with this id is moving.</summary>
    public bool IsPlaying(string id)
    {
        foreach (var t in Tweens)
            if (t.Id == id && t.Built is { IsActive: true } b && b.IsPlaying && !(b.IsComplete && !b.IsBackwards)) return true;
        return false;
    }


    int Each(string id, Action<Tween> action)
    {
        if (id == null) return 0;
        int n = 0;
        foreach (var t in Tweens)
        {
            if (!string.Equals(t.Id, id, StringComparison.Ordinal)) continue;
            var tween = Ensure(t, showStart: true);
            if (tween == null) continue;
            action(tween);
            n++;
        }
        return n;
    }

    // The built tween is reused; building sits apart because its lambdas capture t, and the compiler
    // would make their closure on every call of a method that holds them, even when it returns early.
    Tween? Ensure(UITween t, bool showStart)
    {
        var tween = t.Built is { IsActive: true } built ? built : Build(t);
        if (tween != null && showStart && !t.StartShown)
        {
            t.StartShown = true;
            t.Progress = 0f;
            t.Apply!(0f);
        }
        return tween;
    }

    Tween? Build(UITween t)
    {
        var target = string.IsNullOrEmpty(t.TargetPath) ? SceneObject : SceneObject.Find(t.TargetPath);
        if (target == null)
        {
            Log.Warning($"UITweenAnimation '{t.Id}' on {SceneObject.Path}: no target '{t.TargetPath}'.");
            return null;
        }
        Action<float> apply = Applier(t, target);
        t.Apply = apply;
        t.StartShown = false;
        t.Progress = 0f;
        var tween = TweenSystem.Of(Runtime).To(() => t.Progress, v => { t.Progress = v; apply(v); }, 1f, t.Duration, this)
            .SetEase(t.Ease).SetDelay(t.Delay).SetLoops(t.Loops, t.LoopType).SetUpdate(t.UnscaledTime)
            .SetAutoKill(false).SetId(t.Id);
        if (t.DeactivateOnRewind)
        {
            var hide = string.IsNullOrEmpty(t.DeactivatePath) ? target : SceneObject.Find(t.DeactivatePath) ?? target;
            tween.OnRewind(() => { if (!hide.IsDestroyed) hide.SetActive(false); });
        }
        tween.Pause();
        t.Built = tween;
        return tween;
    }

    static Action<float> Applier(UITween t, SceneObject target)
    {
        switch (t.Kind)
        {
            case UITweenKind.Move:
                {
                    var rt = target.GetComponent<RectTransform>() ?? target.AddComponent<RectTransform>();
                    var a = new Vector2(t.From.X, t.From.Y); var b = new Vector2(t.To.X, t.To.Y);
                    return p => rt.AnchoredPosition = a + (b - a) * p;
                }
            case UITweenKind.Scale:
                return p => target.Transform.LocalScale = t.From + (t.To - t.From) * p;
            case UITweenKind.Rotate:
                return p => target.Transform.LocalEulerAngles = new Vector3(0, 0, t.From.X + (t.To.X - t.From.X) * p);
            default:
                {
                    var group = target.GetComponent<CanvasGroup>();
                    var graphic = target.GetComponent<Graphic>();
                    return p =>
                    {
                        float alpha = MathX.Clamp01(t.From.X + (t.To.X - t.From.X) * p);
                        if (group != null) group.Alpha = alpha;
                        else if (graphic != null) { var c = graphic.Color; c.A = alpha; graphic.Color = c; }
                    };
                }
        }
    }
}
