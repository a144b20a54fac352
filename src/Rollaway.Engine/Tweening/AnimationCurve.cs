namespace Rollaway.Engine.Tweening;

/// <summary>One key of an <see cref="AnimationCurve"/>: time, value and the slopes either side.</summary>
public sealed class Keyframe
{
    public float Time;
    public float Value;
    /// <summary>Slope arriving at this key; infinity makes the segment before it a step.</summary>
    public float InTangent;
    /// <summary>Slope leaving this key; infinity makes the segment after it a step.</summary>
    public float OutTangent;

    public Keyframe() { }
    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        Time = time; Value = value; InTangent = inTangent; OutTangent = outTangent;
    }

    public override string ToString() => $"({Time}, {Value}, in {InTangent}, out {OutTangent})";
}

/// <summary>What a curve does outside its first and last key.</summary>
public enum CurveWrap { Clamp, Loop, PingPong }

/// <summary>
/// A curve of keys joined by cubic Hermite segments. Plain public fields so scene data can author it;
/// keys are kept sorted by time (they are sorted on first use if authored out of order).
/// </summary>
public sealed class AnimationCurve
{
    public List<Keyframe> Keys = new();
    public CurveWrap PreWrap = CurveWrap.Clamp;
    public CurveWrap PostWrap = CurveWrap.Clamp;

    static readonly Comparison<Keyframe> ByTime = static (a, b) => a.Time.CompareTo(b.Time);

    public AnimationCurve() { }
    public AnimationCurve(params Keyframe[] keys) { Keys.AddRange(keys); Keys.Sort(ByTime); }

    public int Length => Keys.Count;

    public void AddKey(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        var k = new Keyframe(time, value, inTangent, outTangent);
        int i = Keys.Count;
        while (i > 0 && Keys[i - 1].Time > time) i--;
        Keys.Insert(i, k);
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, 0f, slope), new Keyframe(t1, v1, slope, 0f));
    }

    /// <summary>A smooth S from (t0, v0) to (t1, v1) with flat ends.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    /// <summary>The same value over [t0, t1].</summary>
    public static AnimationCurve Constant(float t0, float t1, float value) =>
        new(new Keyframe(t0, value), new Keyframe(t1, value));

    /// <summary>Value at <paramref name="time"/>; 0 for a curve without keys.</summary>
    public float Evaluate(float time)
    {
        var keys = Keys;
        int n = keys.Count;
        if (n == 0) return 0f;
        EnsureSorted();
        n = keys.Count;
        if (n == 0) return 0f;
        if (n == 1) return keys[0].Value;
        var first = keys[0];
        var last = keys[n - 1];
        float start = first.Time, end = last.Time, len = end - start;
        if (!float.IsFinite(time)) time = start;
        if (time < start)
        {
            if (PreWrap == CurveWrap.Clamp || len <= 0f) return first.Value;
            time = Wrap(time, start, len, PreWrap);
        }
        else if (time > end)
        {
            if (PostWrap == CurveWrap.Clamp || len <= 0f) return last.Value;
            time = Wrap(time, start, len, PostWrap);
        }
        // Last key whose time is at or before the sample.
        int i = 0;
        while (i < n - 2 && keys[i + 1].Time <= time) i++;
        return Segment(keys[i], keys[i + 1], time);
    }

    static float Wrap(float time, float start, float len, CurveWrap mode) =>
        start + (mode == CurveWrap.Loop ? MathX.Repeat(time - start, len) : MathX.PingPong(time - start, len));

    static float Segment(Keyframe a, Keyframe b, float time)
    {
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return time >= b.Time ? b.Value : a.Value;
        float s = (time - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    void EnsureSorted()
    {
        var keys = Keys;
        for (int i = 0; i < keys.Count; i++)
        {
            // Authored data may hold empty entries: drop them rather than fail every frame.
            if (keys[i] == null) { keys.RemoveAll(static k => k == null); keys.Sort(ByTime); return; }
            if (i > 0 && keys[i].Time < keys[i - 1].Time) { keys.Sort(ByTime); return; }
        }
    }
}
