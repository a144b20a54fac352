using System.Numerics;

namespace Rollaway.Engine.Rendering;

/// <summary>A burst of particles at a moment of the emission cycle.</summary>
public sealed record ParticleBurst
{
    /// <summary>Seconds after the cycle starts.</summary>
    public float Time { get; init; }
    public int Count { get; init; } = 10;
}

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    /// <summary>0 when born, 1 at the end of its life.</summary>
    public readonly float Progress => Lifetime <= 0 ? 1f : Age / Lifetime;
}

/// <summary>
/// A simple CPU particle effect: a stream and bursts of billboards shot out in a cone along the
/// object's up axis, fading between two colours and sizes under gravity. Simulated in the engine
/// (so it runs and tests headless) with fixed storage: nothing is allocated per frame.
/// </summary>
public sealed class ParticleSystem : Component
{
    Particle[] _particles = [];
    int _alive;
    float _cycleTime, _emitDebt;
    int _nextBurst;
    bool _playing;
    uint _rng = 0x9E3779B9u;

    public float StartSpeed { get; set; } = 5f;
    /// <summary>Half-angle in degrees of the emission cone around the object's up axis (180 emits in all directions).</summary>
    public float Spread { get; set; } = 25f;
    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; } = 20f;
    public List<ParticleBurst> Bursts { get; set; } = new();
    public float Lifetime { get; set; } = 1.5f;
    /// <summary>Random variation of lifetime and speed (0..1).</summary>
    public float Randomness { get; set; } = 0.2f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = new(1, 1, 1, 0);
    public float StartSize { get; set; } = 0.3f;
    public float EndSize { get; set; } = 0.1f;
    /// <summary>Acceleration in world units per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
    /// <summary>Length of one emission cycle in seconds; bursts are timed within it.</summary>
    public float Duration { get; set; } = 2f;
    public bool Looping { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public int MaxParticles { get; set; } = 256;
    /// <summary>Additive blending for glows and sparks.</summary>
    public bool Additive { get; set; }
    /// <summary>Random seed; the same seed gives the same effect.</summary>
    public uint Seed { get; set; } = 1;
    public bool UseUnscaledTime { get; set; }

    public bool IsPlaying => _playing;
    public int AliveCount => _alive;
    /// <summary>The live particles (valid until the next simulation step).</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _alive);

    protected internal override void Awake()
    {
        _rng = Seed == 0 ? 0x9E3779B9u : Seed;
        EnsureCapacity();
        if (PlayOnAwake) Play();
    }

    protected internal override void OnEnable() => RenderWorld.Add(RenderWorld.Of(Runtime).ParticleList, this);
    protected internal override void OnDisable() => RenderWorld.Of(Runtime).ParticleList.Remove(this);

    protected internal override void Update() => Simulate(UseUnscaledTime ? Runtime.Time.UnscaledDeltaTime : Runtime.Time.DeltaTime);

    void EnsureCapacity()
    {
        var cap = Math.Clamp(MaxParticles, 0, 100_000);
        if (_particles.Length != cap) { Array.Resize(ref _particles, cap); _alive = Math.Min(_alive, cap); }
    }

    /// <summary>Starts (or restarts) the emission cycle.</summary>
    public void Play()
    {
        EnsureCapacity();
        _playing = true;
        _cycleTime = 0; _emitDebt = 0; _nextBurst = 0;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        if (clear) Clear();
    }

    public void Clear() => _alive = 0;

    /// <summary>Emits <paramref name="count"/> particles now (as many as fit).</summary>
    public void Emit(int count)
    {
        EnsureCapacity();
        var origin = SceneObjectOrNull != null ? Transform.Position : Vector3.Zero;
        var rot = SceneObjectOrNull != null ? Transform.Rotation : Quaternion.Identity;
        for (int i = 0; i < count && _alive < _particles.Length; i++)
        {
            ref var p = ref _particles[_alive++];
            var dir = Vector3.Transform(ConeDirection(), rot);
            var jitter = 1f + (Next01() * 2 - 1) * Randomness;
            p.Position = origin;
            p.Velocity = dir * StartSpeed * jitter;
            p.Age = 0;
            p.Lifetime = MathF.Max(0.01f, Lifetime * (1f + (Next01() * 2 - 1) * Randomness));
        }
    }

    /// <summary>Advances emission and every live particle by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        EnsureCapacity();
        // Age and move; dead particles are swapped out so the live ones stay packed at the front.
        var g = Gravity * dt;
        for (int i = 0; i < _alive;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) { _particles[i] = _particles[--_alive]; continue; }
            p.Velocity += g;
            p.Position += p.Velocity * dt;
            i++;
        }
        if (!_playing) return;

        float scale = RenderWorld.Current?.Quality.ParticleScale ?? 1f;
        float cycle = MathF.Max(Duration, 0.01f);
        float remaining = dt;
        while (remaining > 0 && _playing)
        {
            // Step to the end of the cycle at most, so bursts and looping stay exact on long frames.
            float step = MathF.Min(remaining, cycle - _cycleTime);
            float start = _cycleTime;
            _cycleTime += step;
            remaining -= step;
            while (_nextBurst < Bursts.Count && Bursts[_nextBurst].Time < _cycleTime && Bursts[_nextBurst].Time >= start - 1e-6f)
            {
                Emit((int)MathF.Round(Bursts[_nextBurst].Count * scale));
                _nextBurst++;
            }
            _emitDebt += EmissionRate * scale * step;
            int n = (int)(_emitDebt + 1e-3f); // float steps must not lose a particle
            if (n > 0) { _emitDebt -= n; Emit(n); }
            if (_cycleTime >= cycle - 1e-6f)
            {
                if (Looping) { _cycleTime = 0; _nextBurst = 0; }
                else { _playing = false; }
            }
        }
    }

    /// <summary>Colour and size of a particle at its age.</summary>
    public (Color Color, float Size) Appearance(in Particle p)
    {
        var t = MathX.Clamp01(p.Progress);
        return (Color.LerpUnclamped(StartColor, EndColor, t), MathX.LerpUnclamped(StartSize, EndSize, t));
    }

    Vector3 ConeDirection()
    {
        // Uniform over the spherical cap of the spread angle around +Y.
        float cosMax = MathF.Cos(Math.Clamp(Spread, 0f, 180f) * MathX.Deg2Rad);
        float cos = 1f - Next01() * (1f - cosMax);
        float sin = MathF.Sqrt(MathF.Max(0, 1 - cos * cos));
        float phi = Next01() * MathF.PI * 2;
        return new Vector3(MathF.Cos(phi) * sin, cos, MathF.Sin(phi) * sin);
    }

    float Next01()
    {
        _rng ^= _rng << 13; _rng ^= _rng >> 17; _rng ^= _rng << 5;
        return (_rng & 0xFFFFFF) / 16777216f;
    }
}
