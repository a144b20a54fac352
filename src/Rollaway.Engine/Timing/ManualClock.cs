namespace Rollaway.Engine;

/// <summary>
/// A wall clock that moves only when told: register it with a runtime (<c>Services.Set&lt;TimeProvider&gt;(clock)</c>)
/// and cool-downs, fetch ages and event stamps follow it instead of the real time. Its local zone is
/// UTC unless given, so local and universal readings agree in tests on any machine.
/// </summary>
public sealed class ManualClock : TimeProvider
{
    readonly object _gate = new();
    DateTimeOffset _utc;

    public ManualClock(DateTimeOffset start, TimeZoneInfo? localZone = null)
    {
        _utc = start.ToUniversalTime();
        LocalTimeZone = localZone ?? TimeZoneInfo.Utc;
    }

    /// <summary>Starts at a local wall time of the given zone (UTC by default).</summary>
    public ManualClock(DateTime localStart, TimeZoneInfo? localZone = null) : this(DateTimeOffset.MinValue, localZone) => LocalNow = localStart;

    public override TimeZoneInfo LocalTimeZone { get; }
    public override DateTimeOffset GetUtcNow() { lock (_gate) return _utc; }
    // Elapsed-time readings follow the same hand as the wall time.
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() => GetUtcNow().UtcTicks;

    public void Advance(TimeSpan by) { lock (_gate) _utc += by; }
    public void SetUtcNow(DateTimeOffset now) { lock (_gate) _utc = now.ToUniversalTime(); }

    /// <summary>The local wall time the game reads (<c>GetLocalNow().DateTime</c>); setting it moves the clock there.</summary>
    public DateTime LocalNow
    {
        get => GetLocalNow().DateTime;
        set
        {
            var local = DateTime.SpecifyKind(value, DateTimeKind.Unspecified);
            var offset = LocalTimeZone.GetUtcOffset(local);
            // Clamp at the calendar's ends: a local time near them may have no UTC instant.
            long utcTicks = Math.Clamp(local.Ticks - offset.Ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks);
            SetUtcNow(new DateTimeOffset(utcTicks, TimeSpan.Zero));
        }
    }
}
