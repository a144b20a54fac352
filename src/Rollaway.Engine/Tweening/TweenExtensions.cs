/*
 * Starts tweens on a transform or a coloured object and configures them in one chained expression.
 * A creation method wraps a getter and a setter in a tween (paths and jumps take the transform
 * itself) and registers it with a TweenSystem, whose frame step then advances it. The generic
 * settings write fields on that tween and return it as its own type, so calls that belong to one
 * kind of tween can still follow in the chain. Settings come after creation because registration
 * fills in target, owner and, except for punches and shakes, the default ease, which the chain
 * then overrides.
 */
using System.Numerics;

namespace Rollaway.Engine.Tweening;

/// <summary>Fluent settings of any tween or sequence; each returns the tween for chaining.</summary>
public static class TweenSettings
{
    /// <summary>
    /// Dropping the curve lets the named ease take over from a curve set earlier in the chain. The
    /// overshoot is left as it was, so a custom value from the overload below survives this call.
    /// The curve overload in turn leaves EaseValue alone, so passing it null falls back to the ease
    /// already stored.
    /// </summary>
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.EaseValue = ease; t.Curve = null; return t; }

    /// <summary>Back eases with a custom overshoot (1.70158 is the standard).</summary>
    public static T SetEase<T>(this T t, Ease ease, float overshoot) where T : Tween
    {
        // NaN or infinity becomes the default overshoot; any finite value, zero and negatives
        // included, is stored as given.
        t.EaseValue = ease; t.Curve = null; t.Overshoot = float.IsFinite(overshoot) ? overshoot : Easing.DefaultOvershoot; return t;
    }

    /// <summary>Eases by a curve evaluated over normalised time 0..1.</summary>
    public static T SetEase<T>(this T t, AnimationCurve? curve) where T : Tween { t.Curve = curve; return t; }

    /// <summary>
    /// The delay is kept finite and never negative: -2, NaN and infinity all become 0.
    /// </summary>
    public static T SetDelay<T>(this T t, float seconds) where T : Tween
    {
        // The finite test has to come before the clamp, since MathF.Max returns NaN when either
        // argument is NaN.
        t.DelayValue = float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f;
        // A tween that has not started is told about the new delay; once it has started, only the
        // stored value changes.
        if (!t.HasStarted) t.MarkDelayArmed();
        return t;
    }

    /// <summary>Repeats <paramref name="loops"/> times in all (-1 forever).</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        // Any negative count is normalised to -1 for endless, and 0 is raised to one pass: -5
        // gives -1, 0 gives 1, 3 stays 3.
        t.LoopsValue = loops < 0 ? -1 : Math.Max(1, loops);
        t.LoopTypeValue = type;
        return t;
    }

    /// <summary>Runs on unscaled time (on while the time scale is 0) when <paramref name="unscaled"/>.</summary>
    public static T SetUpdate<T>(this T t, bool unscaled) where T : Tween { t.UnscaledValue = unscaled; return t; }

    /// <summary>The end value is an offset from the start value.</summary>
    public static T SetRelative<T>(this T t, bool relative = true) where T : Tween
    {
        // A late call only logs; the flag is still stored and the chain carries on.
        if (t.HasStarted) Log.Warning("SetRelative after the tween started has no effect.");
        t.RelativeValue = relative;
        return t;
    }

    /// <summary>An id (any object, usually a string) to find the tween by.</summary>
    public static T SetId<T>(this T t, object? id) where T : Tween { t.IdValue = id; return t; }

    /// <summary>The target that <see cref="TweenSystem.Kill"/> matches; a scene object or component also auto-kills.</summary>
    public static T SetTarget<T>(this T t, object? target) where T : Tween
    {
        t.TargetValue = target;
        // OwnerOf yields null for anything but a transform, scene object or component, so a plain
        // object or null as target keeps the earlier owner and the tween stays tied to that
        // object's lifetime. A component as target takes ownership: TweenAnimation passes itself
        // for its colour tweens, so they then belong to the animation.
        t.Owner = TweenSystem.OwnerOf(target) ?? t.Owner;
        return t;
    }

    /// <summary>When false the tween stays alive at its end so it can be restarted, rewound or played backwards.</summary>
    public static T SetAutoKill<T>(this T t, bool autoKill = true) where T : Tween { t.AutoKillValue = autoKill; return t; }

    public static T SetTimeScale<T>(this T t, float timeScale) where T : Tween { t.TimeScale = timeScale; return t; }

    /// <summary>Starts paused (call Play later).</summary>
    public static T Paused<T>(this T t) where T : Tween { t.Pause(); return t; }

    /// <summary>
    /// Each event holds a single callback: a second call replaces the first and null clears it. To
    /// run two handlers, combine them into one delegate before passing it.
    /// </summary>
    public static T OnStart<T>(this T t, Action? callback) where T : Tween { t.OnStartCb = callback; return t; }
    public static T OnUpdate<T>(this T t, Action? callback) where T : Tween { t.OnUpdateCb = callback; return t; }
    public static T OnComplete<T>(this T t, Action? callback) where T : Tween { t.OnCompleteCb = callback; return t; }
    public static T OnKill<T>(this T t, Action? callback) where T : Tween { t.OnKillCb = callback; return t; }
    /// <summary>After each loop.</summary>
    public static T OnStepComplete<T>(this T t, Action? callback) where T : Tween { t.OnStepCompleteCb = callback; return t; }
    /// <summary>When rewound, or when played backwards back to the start.</summary>
    public static T OnRewind<T>(this T t, Action? callback) where T : Tween { t.OnRewindCb = callback; return t; }
}

/// <summary>Tweens of a transform's position, rotation and scale.</summary>
public static class TransformTweens
{
    /// <summary>
    /// The runner comes from the object's own runtime, not from Runtime.Current, so the transform
    /// must belong to a scene object when the tween is created.
    /// </summary>
    static TweenSystem Sys(Transform t) => TweenSystem.Of(t.SceneObject.Runtime);

    /// <summary>
    /// The transform is registered as target and its scene object as owner, so a kill by either one
    /// finds the tween, and destroying the object ends it.
    /// </summary>
    static Vector3Tween V3(Transform t, Func<Vector3> get, Action<Vector3> set, Vector3 end, float d) =>
        Sys(t).Register(new Vector3Tween(get, set, end, d), t, t.SceneObject);

    static FloatTween F(Transform t, Func<float> get, Action<float> set, float end, float d) =>
        Sys(t).Register(new FloatTween(get, set, end, d), t, t.SceneObject);

    // ---- position ----

    public static Vector3Tween TweenMove(this Transform t, Vector3 to, float duration) =>
        V3(t, () => t.Position, v => t.Position = v, to, duration);

    /// <summary>
    /// Single-axis setters read the position again on each write and replace one component, so X, Y
    /// and Z tweens can run together and other code may move the remaining axes meanwhile. A full
    /// TweenMove on the same transform writes all three, and then the tween registered later wins.
    /// </summary>
    public static FloatTween TweenMoveX(this Transform t, float to, float duration) =>
        F(t, () => t.Position.X, v => { var p = t.Position; p.X = v; t.Position = p; }, to, duration);
    public static FloatTween TweenMoveY(this Transform t, float to, float duration) =>
        F(t, () => t.Position.Y, v => { var p = t.Position; p.Y = v; t.Position = p; }, to, duration);
    public static FloatTween TweenMoveZ(this Transform t, float to, float duration) =>
        F(t, () => t.Position.Z, v => { var p = t.Position; p.Z = v; t.Position = p; }, to, duration);

    public static Vector3Tween TweenLocalMove(this Transform t, Vector3 to, float duration) =>
        V3(t, () => t.LocalPosition, v => t.LocalPosition = v, to, duration);

    public static FloatTween TweenLocalMoveX(this Transform t, float to, float duration) =>
        F(t, () => t.LocalPosition.X, v => { var p = t.LocalPosition; p.X = v; t.LocalPosition = p; }, to, duration);
    public static FloatTween TweenLocalMoveY(this Transform t, float to, float duration) =>
        F(t, () => t.LocalPosition.Y, v => { var p = t.LocalPosition; p.Y = v; t.LocalPosition = p; }, to, duration);
    public static FloatTween TweenLocalMoveZ(this Transform t, float to, float duration) =>
        F(t, () => t.LocalPosition.Z, v => { var p = t.LocalPosition; p.Z = v; t.LocalPosition = p; }, to, duration);

    // ---- scale (local) ----

    public static Vector3Tween TweenScale(this Transform t, Vector3 to, float duration) =>
        V3(t, () => t.LocalScale, v => t.LocalScale = v, to, duration);
    /// <summary>
    /// The number is spread to all three axes, so 2 ends at (2, 2, 2) even if the scale was uneven
    /// at the start.
    /// </summary>
    public static Vector3Tween TweenScale(this Transform t, float uniform, float duration) =>
        TweenScale(t, new Vector3(uniform), duration);

    public static FloatTween TweenScaleX(this Transform t, float to, float duration) =>
        F(t, () => t.LocalScale.X, v => { var s = t.LocalScale; s.X = v; t.LocalScale = s; }, to, duration);
    public static FloatTween TweenScaleY(this Transform t, float to, float duration) =>
        F(t, () => t.LocalScale.Y, v => { var s = t.LocalScale; s.Y = v; t.LocalScale = s; }, to, duration);
    public static FloatTween TweenScaleZ(this Transform t, float to, float duration) =>
        F(t, () => t.LocalScale.Z, v => { var s = t.LocalScale; s.Z = v; t.LocalScale = s; }, to, duration);

    // ---- rotation ----

    /// <summary>World rotation to Euler degrees; <see cref="RotateMode.FastBeyond360"/> turns the full angle difference.</summary>
    public static Tween TweenRotate(this Transform t, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.Fast)
    {
        // Here the Euler numbers themselves are tweened and turned into a rotation on each write,
        // so going from 0 to 500 degrees passes through the full turn and then 140 more. The two
        // modes build different tween types, hence the base return type: a caller that needs From
        // must test for Vector3Tween or QuaternionTween, as TweenAnimation does.
        if (mode == RotateMode.FastBeyond360)
            return V3(t, () => t.EulerAngles, v => t.Rotation = MathX.Euler(v), eulerDegrees, duration);
        // Converting the end angles to a quaternion first loses whole turns: 500 degrees becomes
        // the same orientation as 140.
        return TweenRotateQuaternion(t, MathX.Euler(eulerDegrees), duration);
    }

    /// <summary>Local rotation to Euler degrees; <see cref="RotateMode.FastBeyond360"/> turns the full angle difference.</summary>
    public static Tween TweenLocalRotate(this Transform t, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.Fast)
    {
        // Same choice as in TweenRotate, but read from and written to the rotation relative to the
        // parent.
        if (mode == RotateMode.FastBeyond360)
            return V3(t, () => t.LocalEulerAngles, v => t.LocalRotation = MathX.Euler(v), eulerDegrees, duration);
        return TweenLocalRotateQuaternion(t, MathX.Euler(eulerDegrees), duration);
    }

    public static QuaternionTween TweenRotateQuaternion(this Transform t, Quaternion to, float duration) =>
        Sys(t).Register(new QuaternionTween(() => t.Rotation, v => t.Rotation = v, to, duration), t, t.SceneObject);

    public static QuaternionTween TweenLocalRotateQuaternion(this Transform t, Quaternion to, float duration) =>
        Sys(t).Register(new QuaternionTween(() => t.LocalRotation, v => t.LocalRotation = v, to, duration), t, t.SceneObject);

    // ---- paths and jumps ----

    /// <summary>Moves through world points from the current position (straight segments unless CatmullRom).</summary>
    public static PathTween TweenPath(this Transform t, IReadOnlyList<Vector3> points, float duration, PathType type = PathType.Linear, int resolution = 10) =>
        Sys(t).Register(new PathTween(t, points, duration, type, resolution, local: false), t, t.SceneObject);

    /// <summary>
    /// Points are in the parent's space here, chosen by the local flag alone.
    /// </summary>
    public static PathTween TweenLocalPath(this Transform t, IReadOnlyList<Vector3> points, float duration, PathType type = PathType.Linear, int resolution = 10) =>
        Sys(t).Register(new PathTween(t, points, duration, type, resolution, local: true), t, t.SceneObject);

    /// <summary>Hops to a world position in <paramref name="numJumps"/> arcs <paramref name="jumpPower"/> high.</summary>
    public static JumpTween TweenJump(this Transform t, Vector3 endPosition, float jumpPower, int numJumps, float duration) =>
        Sys(t).Register(new JumpTween(t, endPosition, jumpPower, numJumps, duration, local: false), t, t.SceneObject);

    public static JumpTween TweenLocalJump(this Transform t, Vector3 endPosition, float jumpPower, int numJumps, float duration) =>
        Sys(t).Register(new JumpTween(t, endPosition, jumpPower, numJumps, duration, local: true), t, t.SceneObject);

    // ---- punches and shakes (end where they started) ----

    public static VibrateTween TweenPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Vibrate(t, () => t.LocalPosition, v => t.LocalPosition = v, punch, duration, vibrato, elasticity, false);
    public static VibrateTween TweenPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Vibrate(t, () => t.LocalScale, v => t.LocalScale = v, punch, duration, vibrato, elasticity, false);
    /// <summary>Punch of the local rotation, in Euler degrees.</summary>
    public static VibrateTween TweenPunchRotation(this Transform t, Vector3 punchDegrees, float duration, int vibrato = 10, float elasticity = 1f) =>
        Vibrate(t, () => t.LocalEulerAngles, v => t.LocalRotation = MathX.Euler(v), punchDegrees, duration, vibrato, elasticity, false);

    /// <summary>
    /// Shakes take duration before strength, the reverse of the punches. They have no elasticity
    /// parameter and pass a fixed 1.
    /// </summary>
    public static VibrateTween TweenShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10) =>
        Vibrate(t, () => t.LocalPosition, v => t.LocalPosition = v, strength, duration, vibrato, 1f, true);
    public static VibrateTween TweenShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10) =>
        Vibrate(t, () => t.LocalScale, v => t.LocalScale = v, strength, duration, vibrato, 1f, true);
    /// <summary>
    /// Reads Euler degrees but writes a quaternion, so the offsets are added as angles and
    /// converted on each write.
    /// </summary>
    public static VibrateTween TweenShakeRotation(this Transform t, float duration, Vector3 strengthDegrees, int vibrato = 10) =>
        Vibrate(t, () => t.LocalEulerAngles, v => t.LocalRotation = MathX.Euler(v), strengthDegrees, duration, vibrato, 1f, true);

    /// <summary>
    /// Shared by punches and shakes, which differ only in the shake flag and elasticity.
    /// Registration leaves the ease of a VibrateTween alone, so the system's DefaultEase does not
    /// reach it.
    /// </summary>
    static VibrateTween Vibrate(Transform t, Func<Vector3> get, Action<Vector3> set, Vector3 amount, float d, int vibrato, float elasticity, bool shake)
    {
        var sys = Sys(t);
        // Each call draws the next seed from the system, punches included. The seed sequence
        // starts from a constant, so creating the same tweens in the same order gives the same
        // seeds, and an extra punch shifts the seeds of later shakes.
        return sys.Register(new VibrateTween(get, set, amount, d, vibrato, elasticity, shake, sys.NextSeed()), t, t.SceneObject);
    }

    // ---- control ----

    /// <summary>Kills every tween on this transform (or its object); returns how many.</summary>
    public static int TweenKill(this Transform t, bool complete = false) => Sys(t).Kill(t.SceneObject, complete);
}

/// <summary>Tweens of anything with a tint colour.</summary>
public static class ColorTweens
{
    /// <summary>
    /// A component attached to an object uses that object's runtime. Anything else falls back to
    /// the current runtime, which throws InvalidOperationException when none is running.
    /// </summary>
    static TweenSystem Sys(IHasColor c) => c is Component { SceneObjectOrNull: { } o } ? TweenSystem.Of(o.Runtime) : TweenSystem.Current;

    /// <summary>
    /// The coloured object itself is the target, and also the owner if it is a component. To stop
    /// the tween, kill by that component or by id: TweenKill on the transform passes the scene
    /// object, which does not match a component target. An IHasColor that OwnerOf does not
    /// recognise is registered without an owner.
    /// </summary>
    public static ColorTween TweenColor(this IHasColor c, Color to, float duration) =>
        Sys(c).Register(new ColorTween(() => c.Color, v => c.Color = v, to, duration), c, TweenSystem.OwnerOf(c));

    /// <summary>Tweens only the alpha.</summary>
    public static FloatTween TweenFade(this IHasColor c, float alpha, float duration) =>
        Sys(c).Register(new FloatTween(() => c.Color.A, v => { var k = c.Color; k.A = v; c.Color = k; }, alpha, duration), c, TweenSystem.OwnerOf(c));
}
