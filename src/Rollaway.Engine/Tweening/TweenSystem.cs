// Tweening: timed changes of values, transforms and colours, run by the frame loop.
//
//   using Rollaway.Engine.Tweening;
//
//   transform.TweenScale(Vector3.One, 0.5f).SetEase(Ease.Linear).SetUpdate(unscaled: true)
//            .OnComplete(() => indicator.SetActive(false));
//   ball.TweenJump(podium.Position, jumpPower: 3f, numJumps: 1, duration: 1.2f).OnComplete(Dance);
//   coin.TweenRotate(new Vector3(0, 500, 0), 0.5f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
//   rider.TweenPath(points, length / speed).SetEase(Ease.Linear).OnWaypoint(i => Audio.Play("Tube"));
//   image.TweenFade(0f, 0.25f);
//   Tweens.To(() => Time.TimeScale, v => Time.TimeScale = v, 0.1f, 1f).SetUpdate(unscaled: true);
//
//   var dance = Tweens.Sequence().SetUpdate(true).SetAutoKill(false)
//       .Append(anchor.TweenLocalMoveY(up, 0.5f).SetEase(Ease.OutQuad))
//       .Append(anchor.TweenLocalMoveY(down, 0.5f).SetEase(Ease.InQuad))
//       .Join(gfx.TweenScale(squash, 0.5f))
//       .AppendInterval(0.2f).AppendCallback(() => Log.Info("beat"));
//   yield return dance.WaitForCompletion();   // in a routine
//   dance.Restart();
//
//   Tweens.Kill(transform, complete: true);   // every tween on that target (or with that id)
//
// Tweens update in AfterUpdate of each frame, in creation order (the later write to one value wins),
// on scaled time or, with SetUpdate(unscaled: true), on unscaled time. A tween whose target object is
// destroyed is killed. Settings are chained; they apply until the tween first moves. The default ease
// is OutQuad (TweenSystem.DefaultEase), sequences default to Linear. Callbacks that throw are logged.

using System.Numerics;

namespace Rollaway.Engine.Tweening;

/// <summary>The tween runner of one runtime; get it with <see cref="Of"/>.</summary>
public sealed class TweenSystem : IRuntimeSystem
{
    readonly Runtime _runtime;
    readonly List<Tween> _tweens = new();
    bool _dirty;
    int _seed = 12345;

    TweenSystem(Runtime runtime) { _runtime = runtime; }

    /// <summary>The tween system of <paramref name="runtime"/>, created on first use.</summary>
    public static TweenSystem Of(Runtime runtime) => runtime.GetOrAddSystem(static r => new TweenSystem(r));

    /// <summary>The tween system of <see cref="Runtime.Current"/>.</summary>
    public static TweenSystem Current => Of(Runtime.Current ?? throw new InvalidOperationException("No engine runtime is running."));

    public Runtime Runtime => _runtime;
    public int Order => 100;

    /// <summary>Ease given to new tweens (sequences start Linear).</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Top-level tweens and sequences that are alive (playing or paused).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens) if (t.IsActiveInternal && t.Parent == null) n++;
            return n;
        }
    }

    // ---- creation ----

    internal T Register<T>(T tween, object? target, object? owner) where T : Tween
    {
        tween.System = this;
        tween.TargetValue = target;
        tween.Owner = owner;
        if (tween is not (Tweening.Sequence or VibrateTween)) tween.EaseValue = DefaultEase;
        _tweens.Add(tween);
        return tween;
    }

    internal int NextSeed() => _seed = unchecked(_seed * 1103515245 + 12345);

    internal void Detach(Tween tween) => _dirty = true;

    public Sequence Sequence() => Register(new Sequence(), null, null);

    public FloatTween To(Func<float> getter, Action<float> setter, float endValue, float duration, object? target = null) =>
        Register(new FloatTween(getter, setter, endValue, duration), target, OwnerOf(target));

    public Vector2Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration, object? target = null) =>
        Register(new Vector2Tween(getter, setter, endValue, duration), target, OwnerOf(target));

    public Vector3Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration, object? target = null) =>
        Register(new Vector3Tween(getter, setter, endValue, duration), target, OwnerOf(target));

    public QuaternionTween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration, object? target = null) =>
        Register(new QuaternionTween(getter, setter, endValue, duration), target, OwnerOf(target));

    public ColorTween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration, object? target = null) =>
        Register(new ColorTween(getter, setter, endValue, duration), target, OwnerOf(target));

    /// <summary>A sequence that only waits (useful as a timer whose callbacks run on tween time).</summary>
    public Sequence Delay(float seconds, Action? then = null)
    {
        var s = Sequence().AppendInterval(seconds);
        if (then != null) s.AppendCallback(then);
        return s;
    }

    /// <summary>The scene object or component whose destruction should end a tween on <paramref name="target"/>.</summary>
    internal static object? OwnerOf(object? target) => target switch
    {
        Transform t => t.SceneObject,
        SceneObject o => o,
        Component c => c,
        _ => null,
    };

    // ---- control by target or id ----

    static bool Matches(Tween t, object key) =>
        ReferenceEquals(t.TargetValue, key) || ReferenceEquals(t.Owner, key) || (t.IdValue != null && t.IdValue.Equals(key))
        || (key is SceneObject so && t.TargetValue is Transform tr && tr.SceneObject == so);

    /// <summary>Kills every tween whose target, target object or id is <paramref name="targetOrId"/>; returns how many.</summary>
    public int Kill(object targetOrId, bool complete = false)
    {
        if (targetOrId == null) return 0;
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActiveInternal || t.Parent != null || !Matches(t, targetOrId)) continue;
            t.Kill(complete);
            n++;
        }
        _dirty |= n > 0;
        return n;
    }

    /// <summary>Kills every tween; with <paramref name="complete"/> each first jumps to its end.</summary>
    public int KillAll(bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActiveInternal || t.Parent != null) continue;
            t.Kill(complete);
            n++;
        }
        _dirty = true;
        return n;
    }

    public int Complete(object targetOrId) => ForEach(targetOrId, static t => t.Complete());
    public int Pause(object targetOrId) => ForEach(targetOrId, static t => t.Pause());
    public int Play(object targetOrId) => ForEach(targetOrId, static t => t.Play());
    public int Restart(object targetOrId) => ForEach(targetOrId, static t => t.Restart());
    public int Rewind(object targetOrId) => ForEach(targetOrId, static t => t.Rewind());
    public int PlayForward(object targetOrId) => ForEach(targetOrId, static t => t.PlayForward());
    public int PlayBackwards(object targetOrId) => ForEach(targetOrId, static t => t.PlayBackwards());

    /// <summary>True when a live tween matches; only playing ones unless <paramref name="includePaused"/>.</summary>
    public bool IsTweening(object targetOrId, bool includePaused = false)
    {
        if (targetOrId == null) return false;
        foreach (var t in _tweens)
            if (t.IsActiveInternal && t.Parent == null && (includePaused || t.PlayingRaw) && Matches(t, targetOrId)) return true;
        return false;
    }

    int ForEach(object targetOrId, Action<Tween> action)
    {
        if (targetOrId == null) return 0;
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActiveInternal || t.Parent != null || !Matches(t, targetOrId)) continue;
            action(t);
            n++;
        }
        return n;
    }

    // ---- frame ----

    public void AfterUpdate()
    {
        var time = _runtime.Time;
        Step(time.DeltaTime, time.UnscaledDeltaTime);
    }

    /// <summary>Advances every tween by the given scaled and unscaled seconds.</summary>
    internal void Step(float scaledDt, float unscaledDt)
    {
        // Tweens created by callbacks during this step start moving next frame.
        int n = _tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (!t.IsActiveInternal || t.Parent != null) { _dirty = true; continue; }
            if (t.OwnerDestroyed) { t.KillInternal(); _dirty = true; continue; }
            try { t.Advance(t.UnscaledValue ? unscaledDt : scaledDt); }
            catch (Exception e)
            {
                // A setter or getter that throws (a target gone bad) ends that tween only.
                Log.Error($"Tween on {DescribeTarget(t)} failed and was killed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                try { t.KillInternal(); } catch (Exception k) { Log.Error($"Tween OnKill failed: {k.Message}"); }
            }
            if (!t.IsActiveInternal) _dirty = true;
        }
        if (_dirty) Compact();
    }

    static string DescribeTarget(Tween t) => t.Owner switch
    {
        SceneObject o => o.Path,
        Component c => c.ToString(),
        _ => t.TargetValue?.ToString() ?? t.IdValue?.ToString() ?? t.GetType().Name,
    };

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < _tweens.Count; r++)
        {
            var t = _tweens[r];
            if (!t.IsActiveInternal || t.Parent != null) continue;
            _tweens[w++] = t;
        }
        _tweens.RemoveRange(w, _tweens.Count - w);
        _dirty = false;
    }

    public void Dispose()
    {
        foreach (var t in _tweens) if (t.IsActiveInternal && t.Parent == null) t.KillInternal();
        _tweens.Clear();
    }
}

/// <summary>Static conveniences acting on the tween system of <see cref="Runtime.Current"/>.</summary>
public static class Tweens
{
    static TweenSystem S => TweenSystem.Current;
    public static Sequence Sequence() => S.Sequence();
    public static FloatTween To(Func<float> getter, Action<float> setter, float endValue, float duration, object? target = null) => S.To(getter, setter, endValue, duration, target);
    public static Vector2Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration, object? target = null) => S.To(getter, setter, endValue, duration, target);
    public static Vector3Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration, object? target = null) => S.To(getter, setter, endValue, duration, target);
    public static QuaternionTween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration, object? target = null) => S.To(getter, setter, endValue, duration, target);
    public static ColorTween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration, object? target = null) => S.To(getter, setter, endValue, duration, target);
    public static Sequence Delay(float seconds, Action? then = null) => S.Delay(seconds, then);
    public static int Kill(object targetOrId, bool complete = false) => S.Kill(targetOrId, complete);
    public static int KillAll(bool complete = false) => S.KillAll(complete);
    public static int Complete(object targetOrId) => S.Complete(targetOrId);
    public static bool IsTweening(object targetOrId, bool includePaused = false) => S.IsTweening(targetOrId, includePaused);
}
