using System.Numerics;

namespace Rollaway.Engine.Tweening;

public enum PathType
{
    /// <summary>Straight segments between the points.</summary>
    Linear,
    /// <summary>A smooth curve through the points.</summary>
    CatmullRom,
}

/// <summary>How a rotation tween given in Euler degrees turns.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end rotation.</summary>
    Fast,
    /// <summary>The full Euler angle difference, beyond 360 degrees (0 to 720 about Y turns twice).</summary>
    FastBeyond360,
}

/// <summary>
/// Moves a transform along points, starting from where it is when the tween starts. With constant
/// speed (the default) the ease maps to distance along the path, otherwise each segment takes the
/// same time. Optionally turns the transform to look ahead along the path.
/// </summary>
public sealed class PathTween : Tween
{
    readonly Transform _transform;
    readonly bool _local;
    Vector3[] _userPoints;
    readonly PathType _type;
    readonly int _resolution;
    bool _closed;
    bool _constantSpeed = true;
    float _lookAhead = -1f;
    Vector3 _up = Vector3.UnitY;
    Action<int>? _onWaypoint;
    int _lastWaypoint = -1;
    bool _startPrepended;

    Vector3[] _points = [];
    float[] _cumulative = []; // per segment sample: arc length at each of (resolution) sub-steps, flattened
    float _totalLength;
    int _segments;

    internal PathTween(Transform transform, IReadOnlyList<Vector3> points, float duration, PathType type, int resolution, bool local)
    {
        _transform = transform;
        _local = local;
        _userPoints = points?.ToArray() ?? [];
        _type = type;
        _resolution = Math.Clamp(resolution, 1, 100);
        DurationValue = MathF.Max(0f, float.IsFinite(duration) ? duration : 0f);
        // Room for the usual path (the start, then every point), so a kept path replayed makes nothing.
        Size(_userPoints.Length + 1);
    }

    void Size(int points)
    {
        if (_points.Length != points) _points = new Vector3[points];
        int cumulative = Math.Max(0, points - 1) * (_type == PathType.Linear ? 1 : _resolution) + 1;
        if (_cumulative.Length != cumulative) _cumulative = new float[cumulative];
    }

    /// <summary>
    /// Plays the path again from where the transform is now, through <paramref name="points"/> (as many as
    /// it was made with, or it makes room for them) in <paramref name="duration"/> seconds. Nothing moves until
    /// the tween next advances; it then takes its start afresh and fires OnStart again, as a new tween would.
    /// For a ride that is kept and replayed instead of made each time.
    /// </summary>
    public PathTween Replay(ReadOnlySpan<Vector3> points, float duration)
    {
        if (!IsActive || IsInSequence) return this;
        if (points.Length != _userPoints.Length) _userPoints = points.ToArray();
        else points.CopyTo(_userPoints);
        DurationValue = MathF.Max(0f, float.IsFinite(duration) ? duration : 0f);
        _lastWaypoint = -1;
        BeginAgain();
        return this;
    }

    /// <summary>Length of the path in world (or local) units, known once the tween has started.</summary>
    public float PathLength => _totalLength;
    public IReadOnlyList<Vector3> PathPoints => _points;

    public PathTween SetClosed(bool closed = true) { _closed = closed; return this; }
    public PathTween SetConstantSpeed(bool constant = true) { _constantSpeed = constant; return this; }

    /// <summary>Turns the transform's forward towards the path point <paramref name="lookAhead"/> (0..1 of the path) further on.</summary>
    public PathTween SetLookAhead(float lookAhead, Vector3? up = null)
    {
        _lookAhead = Math.Clamp(lookAhead, 0.0001f, 1f);
        _up = up ?? Vector3.UnitY;
        return this;
    }

    /// <summary>Called with the index (into the given points) of each point as the tween reaches it.</summary>
    public PathTween OnWaypoint(Action<int> callback) { _onWaypoint = callback; return this; }

    private protected override void Startup()
    {
        var start = _local ? _transform.LocalPosition : _transform.Position;
        // The start, then the points; leading points the transform already stands on are left out.
        int skipped = 0;
        while (skipped < _userPoints.Length && Vector3.DistanceSquared(UserPoint(skipped, start), start) < 1e-8f) skipped++;
        _startPrepended = skipped == 0;
        int count = 1 + _userPoints.Length - skipped;
        bool close = _closed && count > 1;
        Size(count + (close ? 1 : 0));
        _points[0] = start;
        for (int i = skipped; i < _userPoints.Length; i++) _points[1 + i - skipped] = UserPoint(i, start);
        if (close) _points[count] = start;
        _segments = Math.Max(0, _points.Length - 1);
        int samples = _type == PathType.Linear ? 1 : _resolution;
        _cumulative[0] = 0f;
        float acc = 0f;
        int w = 1;
        for (int s = 0; s < _segments; s++)
        {
            var prev = SegmentPoint(s, 0f);
            for (int k = 1; k <= samples; k++)
            {
                var p = SegmentPoint(s, (float)k / samples);
                acc += Vector3.Distance(prev, p);
                _cumulative[w++] = acc;
                prev = p;
            }
        }
        _totalLength = acc;
    }

    Vector3 UserPoint(int i, Vector3 start) => RelativeValue ? start + _userPoints[i] : _userPoints[i];

    Vector3 SegmentPoint(int s, float f)
    {
        var p1 = _points[s];
        var p2 = _points[s + 1];
        if (_type == PathType.Linear) return p1 + (p2 - p1) * f;
        var p0 = s > 0 ? _points[s - 1] : (_closed && _points.Length > 2 ? _points[^2] : p1 + (p1 - p2));
        var p3 = s + 2 < _points.Length ? _points[s + 2] : (_closed && _points.Length > 2 ? _points[1] : p2 + (p2 - p1));
        float f2 = f * f, f3 = f2 * f;
        return 0.5f * (2f * p1 + (-p0 + p2) * f + (2f * p0 - 5f * p1 + 4f * p2 - p3) * f2 + (-p0 + 3f * p1 - 3f * p2 + p3) * f3);
    }

    /// <summary>Point at path fraction <paramref name="u"/> (0..1) and the segment it lies on.</summary>
    Vector3 Evaluate(float u, out int segment)
    {
        segment = 0;
        if (_segments == 0) return _points.Length > 0 ? _points[0] : Vector3.Zero;
        u = Math.Clamp(u, 0f, 1f);
        int samples = _type == PathType.Linear ? 1 : _resolution;
        if (_constantSpeed && _totalLength > 1e-6f)
        {
            float d = u * _totalLength;
            // Binary search the first cumulative entry at or beyond d.
            int lo = 1, hi = _cumulative.Length - 1;
            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                if (_cumulative[mid] < d) lo = mid + 1; else hi = mid;
            }
            int idx = lo - 1; // sample step index
            float a = _cumulative[idx], b = _cumulative[idx + 1];
            float f = b > a ? (d - a) / (b - a) : 1f;
            segment = Math.Min(idx / samples, _segments - 1);
            float local = ((idx % samples) + f) / samples;
            return SegmentPoint(segment, local);
        }
        float q = u * _segments;
        segment = Math.Min((int)q, _segments - 1);
        return SegmentPoint(segment, q - segment);
    }

    private protected override void Apply(int loop, float t, int previousLoop, bool forward)
    {
        float u = EaseTime(t);
        var pos = Evaluate(u, out int seg);
        if (_local) _transform.LocalPosition = pos; else _transform.Position = pos;

        if (_lookAhead > 0f && _segments > 0)
        {
            float ahead = u + _lookAhead;
            Vector3 dir;
            if (ahead <= 1f) dir = Evaluate(ahead, out _) - pos;
            else dir = _points[^1] - Evaluate(MathF.Max(0f, 1f - _lookAhead), out _);
            if (dir.LengthSquared() > 1e-10f)
            {
                var rot = MathX.LookRotation(dir, _up);
                if (_local) _transform.LocalRotation = rot; else _transform.Rotation = rot;
            }
        }

        if (_onWaypoint != null)
        {
            // Points reached so far along the path: the start of the current segment, or all at the end.
            int reached = u >= 1f ? _segments : seg;
            if (forward && previousLoop >= 0 && loop != previousLoop) _lastWaypoint = -1;
            if (!forward) _lastWaypoint = reached;
            else
            {
                for (int i = _lastWaypoint + 1; i <= reached; i++)
                {
                    int userIndex = _startPrepended ? i - 1 : i;
                    if (userIndex >= 0 && userIndex < _userPoints.Length) InvokeWaypoint(userIndex);
                }
                if (reached > _lastWaypoint) _lastWaypoint = reached;
            }
        }
    }

    void InvokeWaypoint(int i)
    {
        try { _onWaypoint!(i); }
        catch (Exception e) { Log.Error($"Tween OnWaypoint callback failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
    }
}

/// <summary>Moves a transform to a point in one or more parabolic hops of the given height.</summary>
public sealed class JumpTween : Tween
{
    readonly Transform _transform;
    readonly bool _local;
    readonly Vector3 _endSetting;
    readonly float _power;
    readonly int _jumps;
    Vector3 _start, _end;

    internal JumpTween(Transform transform, Vector3 end, float jumpPower, int numJumps, float duration, bool local)
    {
        _transform = transform;
        _local = local;
        _endSetting = end;
        _power = float.IsFinite(jumpPower) ? jumpPower : 0f;
        _jumps = Math.Max(1, numJumps);
        DurationValue = MathF.Max(0f, float.IsFinite(duration) ? duration : 0f);
    }

    public Vector3 StartValue => _start;
    public Vector3 EndValue => _end;

    private protected override void Startup()
    {
        _start = _local ? _transform.LocalPosition : _transform.Position;
        _end = RelativeValue ? _start + _endSetting : _endSetting;
    }

    private protected override void Apply(int loop, float t, int previousLoop, bool forward)
    {
        float e = EaseTime(t);
        var p = _start + (_end - _start) * e;
        float hop = t * _jumps;
        float f = hop - MathF.Floor(hop);
        if (t >= 1f) f = 0f;
        p.Y += _power * 4f * f * (1f - f);
        if (_local) _transform.LocalPosition = p; else _transform.Position = p;
    }
}

/// <summary>
/// A punch (decaying oscillation towards a direction and back) or a shake (decaying random jitter)
/// around the value the tween starts from; it ends on that value.
/// </summary>
public sealed class VibrateTween : Tween
{
    readonly Func<Vector3> _getter;
    readonly Action<Vector3> _setter;
    readonly Vector3 _amount;
    readonly int _vibrato;
    readonly float _elasticity;
    readonly Vector3[]? _shakeOffsets;
    Vector3 _start;

    internal VibrateTween(Func<Vector3> getter, Action<Vector3> setter, Vector3 amount, float duration, int vibrato, float elasticity, bool shake, int seed)
    {
        _getter = getter;
        _setter = setter;
        _amount = amount;
        _vibrato = Math.Max(1, vibrato);
        _elasticity = Math.Clamp(elasticity, 0f, 1f);
        DurationValue = MathF.Max(0f, float.IsFinite(duration) ? duration : 0f);
        EaseValue = Ease.Linear;
        if (shake)
        {
            var rng = new Random(seed);
            _shakeOffsets = new Vector3[_vibrato + 1];
            for (int i = 0; i < _vibrato; i++)
            {
                float decay = 1f - (float)i / _vibrato;
                var r = new Vector3((float)rng.NextDouble() * 2f - 1f, (float)rng.NextDouble() * 2f - 1f, (float)rng.NextDouble() * 2f - 1f);
                _shakeOffsets[i] = r * _amount * decay;
            }
        }
    }

    public bool IsShake => _shakeOffsets != null;

    private protected override void Startup() => _start = _getter();

    private protected override void Apply(int loop, float t, int previousLoop, bool forward)
    {
        float e = EaseTime(t);
        Vector3 offset;
        if (_shakeOffsets != null)
        {
            float q = Math.Clamp(e, 0f, 1f) * _vibrato;
            int k = Math.Min((int)q, _vibrato - 1);
            offset = Vector3.Lerp(_shakeOffsets[k], _shakeOffsets[k + 1], q - k);
        }
        else
        {
            float osc = MathF.Sin(e * _vibrato * MathF.PI);
            if (osc < 0f) osc *= _elasticity;
            offset = _amount * osc * (1f - e);
        }
        if (e >= 1f) offset = Vector3.Zero;
        _setter(_start + offset);
    }
}
