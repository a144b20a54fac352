using System.Numerics;

namespace Rollaway.Engine.Tweening;

/// <summary>What an authored <see cref="TweenAnimation"/> animates.</summary>
public enum TweenKind
{
    /// <summary>World position to <see cref="TweenAnimation.EndValue"/>.</summary>
    Move,
    /// <summary>Local position to <see cref="TweenAnimation.EndValue"/>.</summary>
    LocalMove,
    /// <summary>World rotation to the Euler degrees <see cref="TweenAnimation.EndValue"/>.</summary>
    Rotate,
    /// <summary>Local rotation to the Euler degrees <see cref="TweenAnimation.EndValue"/>.</summary>
    LocalRotate,
    /// <summary>Local scale to <see cref="TweenAnimation.EndValue"/>.</summary>
    Scale,
    /// <summary>Alpha of the object's IHasColor to <see cref="TweenAnimation.EndFloat"/>.</summary>
    Fade,
    /// <summary>Colour of the object's IHasColor to <see cref="TweenAnimation.EndColor"/>.</summary>
    Color,
    /// <summary>Punch of the local position by <see cref="TweenAnimation.EndValue"/>.</summary>
    PunchPosition,
    /// <summary>Punch of the local scale by <see cref="TweenAnimation.EndValue"/>.</summary>
    PunchScale,
    /// <summary>Punch of the local rotation by the Euler degrees <see cref="TweenAnimation.EndValue"/>.</summary>
    PunchRotation,
    /// <summary>Shake of the local position with strength <see cref="TweenAnimation.EndValue"/>.</summary>
    ShakePosition,
    /// <summary>Shake of the local scale with strength <see cref="TweenAnimation.EndValue"/>.</summary>
    ShakeScale,
    /// <summary>Shake of the local rotation with strength (degrees) <see cref="TweenAnimation.EndValue"/>.</summary>
    ShakeRotation,
}

/// <summary>
/// One tween authored in scene data on an object, tagged with a string id. Several may sit on one
/// object (same or different ids); the static controls act on every one with the id. The tween is
/// built on first use (when the component starts if <see cref="AutoPlay"/>, otherwise on the first
/// control call) from the object's values at that moment, and by default stays alive at its end so
/// it can be played backwards, restarted or rewound.
/// </summary>
public sealed class TweenAnimation : Component
{
    public string Id = "";
    public TweenKind Kind = TweenKind.Move;
    /// <summary>End position, Euler degrees, scale, or punch/shake amount.</summary>
    public Vector3 EndValue;
    /// <summary>End alpha of a Fade.</summary>
    public float EndFloat;
    /// <summary>End colour of a Color tween.</summary>
    public Color EndColor = Rollaway.Engine.Color.White;
    public bool Relative;
    /// <summary>Plays from the end value to the object's current value.</summary>
    public bool From;
    public float Duration = 1f;
    public float Delay;
    public Ease Ease = Ease.OutQuad;
    /// <summary>When set (with keys), eases by this curve instead of <see cref="Ease"/>.</summary>
    public AnimationCurve? Curve;
    public int Loops = 1;
    public LoopType LoopType = LoopType.Restart;
    public RotateMode RotateMode = RotateMode.Fast;
    /// <summary>Punch and shake vibrato and punch elasticity.</summary>
    public int Vibrato = 10;
    public float Elasticity = 1f;
    public bool AutoPlay = true;
    public bool AutoKill;
    public bool UnscaledTime;
    /// <summary>Optional path of a descendant to animate instead of this object.</summary>
    public string TargetPath = "";
    public Hook OnComplete = new();
    public Hook OnRewind = new();

    Tween? _tween;

    /// <summary>The built tween, if any (null before first use or after it was killed).</summary>
    [NotSerialized] public Tween? Tween => _tween != null && _tween.IsActive ? _tween : null;

    protected internal override void Start()
    {
        if (AutoPlay && Tween == null) Build(play: true);
    }

    protected internal override void OnDestroy()
    {
        _tween?.Kill();
        _tween = null;
    }

    Tween? Build(bool play)
    {
        if (IsDestroyed || SceneObjectOrNull == null) return null;
        var obj = SceneObject;
        if (!string.IsNullOrEmpty(TargetPath))
        {
            var found = obj.Find(TargetPath);
            if (found == null) { Log.Warning($"TweenAnimation '{Id}' on {obj.Path}: no target '{TargetPath}'."); return null; }
            obj = found;
        }
        var tr = obj.Transform;
        float d = Duration;
        Tween? t;
        switch (Kind)
        {
            case TweenKind.Move: t = From ? tr.TweenMove(EndValue, d).SetRelative(Relative).From() : tr.TweenMove(EndValue, d).SetRelative(Relative); break;
            case TweenKind.LocalMove: t = From ? tr.TweenLocalMove(EndValue, d).SetRelative(Relative).From() : tr.TweenLocalMove(EndValue, d).SetRelative(Relative); break;
            case TweenKind.Scale: t = From ? tr.TweenScale(EndValue, d).SetRelative(Relative).From() : tr.TweenScale(EndValue, d).SetRelative(Relative); break;
            case TweenKind.Rotate: t = tr.TweenRotate(EndValue, d, RotateMode).SetRelative(Relative); if (From && t is Vector3Tween rv) rv.From(); else if (From && t is QuaternionTween rq) rq.From(); break;
            case TweenKind.LocalRotate: t = tr.TweenLocalRotate(EndValue, d, RotateMode).SetRelative(Relative); if (From && t is Vector3Tween lv) lv.From(); else if (From && t is QuaternionTween lq) lq.From(); break;
            case TweenKind.Fade:
            case TweenKind.Color:
                {
                    var c = obj.GetComponent<IHasColor>();
                    if (c == null) { Log.Warning($"TweenAnimation '{Id}' on {obj.Path}: {Kind} needs a colour component."); return null; }
                    if (Kind == TweenKind.Fade)
                    {
                        var f = c.TweenFade(EndFloat, d).SetRelative(Relative);
                        t = From ? f.From() : f;
                    }
                    else
                    {
                        var k = c.TweenColor(EndColor, d).SetRelative(Relative);
                        t = From ? k.From() : k;
                    }
                    t.SetTarget(this);
                    break;
                }
            case TweenKind.PunchPosition: t = tr.TweenPunchPosition(EndValue, d, Vibrato, Elasticity); break;
            case TweenKind.PunchScale: t = tr.TweenPunchScale(EndValue, d, Vibrato, Elasticity); break;
            case TweenKind.PunchRotation: t = tr.TweenPunchRotation(EndValue, d, Vibrato, Elasticity); break;
            case TweenKind.ShakePosition: t = tr.TweenShakePosition(d, EndValue, Vibrato); break;
            case TweenKind.ShakeScale: t = tr.TweenShakeScale(d, EndValue, Vibrato); break;
            case TweenKind.ShakeRotation: t = tr.TweenShakeRotation(d, EndValue, Vibrato); break;
            default: return null;
        }
        if (Kind is not (TweenKind.PunchPosition or TweenKind.PunchScale or TweenKind.PunchRotation or TweenKind.ShakePosition or TweenKind.ShakeScale or TweenKind.ShakeRotation) || Curve != null)
        {
            if (Curve != null && Curve.Keys.Count > 0) t.SetEase(Curve); else t.SetEase(Ease);
        }
        t.SetDelay(Delay).SetLoops(Loops, LoopType).SetUpdate(UnscaledTime).SetAutoKill(AutoKill).SetId(Id)
         .OnComplete(OnComplete.Invoke).OnRewind(OnRewind.Invoke);
        if (!play) t.Pause();
        _tween = t;
        return t;
    }

    Tween? Ensure() => Tween ?? Build(play: false);

    // ---- this animation ----

    public void PlayForward() => Ensure()?.PlayForward();
    public void PlayBackward() => Tween?.PlayBackwards();
    public void Restart() => Ensure()?.Restart();
    public void Rewind() => Tween?.Rewind();
    public void Play() => Ensure()?.Play();
    public void Pause() => Tween?.Pause();
    public void Complete() => Ensure()?.Complete();
    /// <summary>Kills the tween; the next control call builds it again from the current values.</summary>
    public void Kill(bool complete = false) { Tween?.Kill(complete); _tween = null; }

    // ---- every animation with an id on this object ----

    public int PlayForwardById(string id, bool includeChildren = false) => PlayForward(SceneObject, id, includeChildren);
    public int PlayBackwardById(string id, bool includeChildren = false) => PlayBackward(SceneObject, id, includeChildren);
    public int RestartById(string id, bool includeChildren = false) => Restart(SceneObject, id, includeChildren);
    public int RewindById(string id, bool includeChildren = false) => Rewind(SceneObject, id, includeChildren);

    // ---- static controls by id ----

    public static int PlayForward(SceneObject? obj, string id, bool includeChildren = false) => Each(obj, id, includeChildren, static a => a.PlayForward());
    public static int PlayBackward(SceneObject? obj, string id, bool includeChildren = false) => Each(obj, id, includeChildren, static a => a.PlayBackward());
    public static int Restart(SceneObject? obj, string id, bool includeChildren = false) => Each(obj, id, includeChildren, static a => a.Restart());
    public static int Rewind(SceneObject? obj, string id, bool includeChildren = false) => Each(obj, id, includeChildren, static a => a.Rewind());
    public static int Complete(SceneObject? obj, string id, bool includeChildren = false) => Each(obj, id, includeChildren, static a => a.Complete());
    public static int Pause(SceneObject? obj, string id, bool includeChildren = false) => Each(obj, id, includeChildren, static a => a.Pause());

    static int Each(SceneObject? obj, string id, bool includeChildren, Action<TweenAnimation> action)
    {
        if (obj == null || obj.IsDestroyed) return 0;
        int n = 0;
        if (!includeChildren)
        {
            // The object's own animations, walked in place: a pulse restarted in play must not copy the list.
            var comps = obj.ComponentList;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not TweenAnimation own || !string.Equals(own.Id, id, StringComparison.Ordinal)) continue;
                action(own);
                n++;
            }
            return n;
        }
        var found = obj.GetComponentsInChildren<TweenAnimation>(includeInactive: true);
        foreach (var a in found)
        {
            if (!string.Equals(a.Id, id, StringComparison.Ordinal)) continue;
            action(a);
            n++;
        }
        return n;
    }
}
