namespace Rollaway.Engine;

/// <summary>The clock of one runtime.</summary>
public sealed class TimeState
{
    float _timeScale = 1f;
    public float FixedDeltaTime { get; set; }
    public int MaxFixedStepsPerFrame { get; set; }
    public float MaximumDeltaTime { get; set; }

    internal TimeState(RuntimeOptions o)
    {
        FixedDeltaTime = o.FixedDeltaTime;
        MaxFixedStepsPerFrame = o.MaxFixedStepsPerFrame;
        MaximumDeltaTime = o.MaximumDeltaTime;
    }

    /// <summary>Global time scale: 0 pauses scaled time, routines waiting on it, tweens on it and physics.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) ? MathF.Max(0f, value) : 1f;
    }

    internal float DeltaTimeRaw;
    public float DeltaTime => InFixedStep ? FixedDeltaTime : DeltaTimeRaw;
    public float UnscaledDeltaTime { get; private set; }
    public float Time { get; private set; }
    public float UnscaledTime { get; private set; }
    public float FixedTime { get; internal set; }
    public int FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }
    public int FixedStepsThisFrame { get; internal set; }
    /// <summary>Wall-clock seconds since the runtime started (for realtime waits in tests this equals UnscaledTime).</summary>
    public float RealtimeSinceStartup => UnscaledTime;

    internal void BeginFrame(float unscaled)
    {
        if (!float.IsFinite(unscaled) || unscaled < 0) unscaled = 0;
        UnscaledDeltaTime = unscaled;
        DeltaTimeRaw = MathF.Min(unscaled, MaximumDeltaTime) * _timeScale;
        Time += DeltaTimeRaw;
        UnscaledTime += unscaled;
        FrameCount++;
    }
}

/// <summary>Static view of the current runtime's clock, for game code.</summary>
public static class Time
{
    static TimeState S => Runtime.Current?.Time ?? throw new InvalidOperationException("No engine runtime is running.");
    public static float DeltaTime => S.DeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    public static float FixedDeltaTime => S.FixedDeltaTime;
    public static float TimeSinceStart => S.Time;
    public static float UnscaledTime => S.UnscaledTime;
    public static float FixedTime => S.FixedTime;
    public static int FrameCount => S.FrameCount;
    public static float TimeScale { get => S.TimeScale; set => S.TimeScale = value; }
}
