using System.Numerics;

namespace Rollaway.Engine.Tweening;

/// <summary>
/// A tween of one value reached through a getter and a setter. The start value is read when the
/// tween first moves (after its delay), so tweens chained in a sequence start where the previous ended.
/// </summary>
public abstract class ValueTween<T> : Tween where T : struct
{
    readonly Func<T> _getter;
    readonly Action<T> _setter;
    T _endSetting;
    bool _captured;
    bool _from;

    public T StartValue { get; private set; }
    public T EndValue { get; private set; }

    private protected ValueTween(Func<T> getter, Action<T> setter, T endValue, float duration)
    {
        _getter = getter;
        _setter = setter;
        _endSetting = endValue;
        DurationValue = MathF.Max(0f, float.IsFinite(duration) ? duration : 0f);
    }

    /// <summary>
    /// Turns the tween round: it runs from the given end value (relative to the current value when
    /// relative) to the current value, and jumps to that start at once.
    /// </summary>
    public ValueTween<T> From()
    {
        if (_captured) return this;
        _from = true;
        Capture();
        _setter(StartValue);
        return this;
    }

    /// <summary>Sets a new end value; before the start it replaces the set one, after it the tween runs on to it.</summary>
    public void ChangeEndValue(T endValue)
    {
        _endSetting = endValue;
        if (_captured) EndValue = RelativeValue ? Add(StartValue, endValue) : endValue;
    }

    void Capture()
    {
        _captured = true;
        var current = _getter();
        if (_from)
        {
            EndValue = current;
            StartValue = RelativeValue ? Add(current, _endSetting) : _endSetting;
        }
        else
        {
            StartValue = current;
            EndValue = RelativeValue ? Add(current, _endSetting) : _endSetting;
        }
    }

    private protected override void Startup()
    {
        if (!_captured) Capture();
    }

    private protected override void Apply(int loop, float t, int previousLoop, bool forward)
    {
        float e = EaseTime(t);
        T a = StartValue, b = EndValue;
        if (LoopTypeValue == LoopType.Incremental && loop > 0)
        {
            var change = Sub(b, a);
            var offset = Scale(change, loop);
            a = Add(a, offset);
            b = Add(b, offset);
        }
        _setter(Lerp(a, b, e));
    }

    private protected abstract T Lerp(T a, T b, float t);
    private protected abstract T Add(T a, T b);
    private protected abstract T Sub(T a, T b);
    private protected abstract T Scale(T a, float k);
}

public sealed class FloatTween(Func<float> getter, Action<float> setter, float endValue, float duration)
    : ValueTween<float>(getter, setter, endValue, duration)
{
    private protected override float Lerp(float a, float b, float t) => a + (b - a) * t;
    private protected override float Add(float a, float b) => a + b;
    private protected override float Sub(float a, float b) => a - b;
    private protected override float Scale(float a, float k) => a * k;
}

public sealed class Vector2Tween(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
    : ValueTween<Vector2>(getter, setter, endValue, duration)
{
    private protected override Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    private protected override Vector2 Add(Vector2 a, Vector2 b) => a + b;
    private protected override Vector2 Sub(Vector2 a, Vector2 b) => a - b;
    private protected override Vector2 Scale(Vector2 a, float k) => a * k;
}

/// <summary>
/// A Vector3 tween. Also the full-angle rotation tween: Euler degrees interpolated component-wise,
/// so 0 to 720 about Y turns twice.
/// </summary>
public sealed class Vector3Tween(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
    : ValueTween<Vector3>(getter, setter, endValue, duration)
{
    private protected override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    private protected override Vector3 Add(Vector3 a, Vector3 b) => a + b;
    private protected override Vector3 Sub(Vector3 a, Vector3 b) => a - b;
    private protected override Vector3 Scale(Vector3 a, float k) => a * k;
}

public sealed class ColorTween(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
    : ValueTween<Color>(getter, setter, endValue, duration)
{
    private protected override Color Lerp(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);
    private protected override Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    private protected override Color Sub(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    private protected override Color Scale(Color a, float k) => a * k;
}

/// <summary>A rotation tween along the shortest arc (spherical interpolation). Relative means "rotate by".</summary>
public sealed class QuaternionTween(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration)
    : ValueTween<Quaternion>(getter, setter, endValue, duration)
{
    private protected override Quaternion Lerp(Quaternion a, Quaternion b, float t)
    {
        // Slerp beyond 0..1 (Back and Elastic eases) extrapolates along the same arc.
        if (t >= 0f && t <= 1f) return Quaternion.Slerp(a, b, t);
        var delta = Quaternion.Normalize(Quaternion.Inverse(a) * b);
        if (delta.W < 0) delta = -delta;
        float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
        float s = MathF.Sqrt(MathF.Max(0f, 1f - delta.W * delta.W));
        if (s < 1e-6f) return a;
        var axis = new Vector3(delta.X, delta.Y, delta.Z) / s;
        return Quaternion.Normalize(a * Quaternion.CreateFromAxisAngle(axis, angle * t));
    }
    private protected override Quaternion Add(Quaternion a, Quaternion b) => Quaternion.Normalize(a * b);
    private protected override Quaternion Sub(Quaternion a, Quaternion b) => Quaternion.Normalize(Quaternion.Inverse(b) * a);
    private protected override Quaternion Scale(Quaternion a, float k) => Lerp(Quaternion.Identity, a, k);
}
