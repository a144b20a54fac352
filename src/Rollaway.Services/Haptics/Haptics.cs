using Rollaway.Engine;

namespace Rollaway.Services.Haptics;

/// <summary>A vibration motor: one-shot vibrations of a duration, at an amplitude (-1 = the device's default).</summary>
public interface IHaptics
{
    void Vibrate(long milliseconds, int amplitude = DesktopHaptics.DefaultAmplitude);
}

/// <summary>
/// The desktop has no motor: a request is logged and raised as <see cref="Vibrated"/> so the window
/// can shake briefly. A new request never cancels one already running.
/// </summary>
public sealed class DesktopHaptics : IHaptics
{
    public const int DefaultAmplitude = -1;
    long _requests;

    // Games ask for a handful of durations over and over (every coin, every bounce): format each once.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<long, string> Messages = new();

    static string MessageOf(long milliseconds) =>
        milliseconds <= 10_000 ? Messages.GetOrAdd(milliseconds, static ms => $"Vibrate {ms} ms") : $"Vibrate {milliseconds} ms";

    /// <summary>Formats the log line of a pulse of this length ahead of its first request.</summary>
    public static void PrepareMessage(long milliseconds)
    {
        if (milliseconds <= 0) return;
        MessageOf(milliseconds);
        // And finds it once: the process's first look-up that finds a line costs a little the first time.
        MessageOf(milliseconds);
    }

    /// <summary>Raised with the duration in milliseconds for every accepted request.</summary>
    public event Action<long>? Vibrated;
    public long RequestCount => Interlocked.Read(ref _requests);

    public void Vibrate(long milliseconds, int amplitude = DefaultAmplitude)
    {
        if (milliseconds <= 0) return; // nothing to feel
        Interlocked.Increment(ref _requests);
        Log.Debug(MessageOf(milliseconds)); // one per pulse: far too many for the normal log
        Vibrated?.Invoke(milliseconds);
    }
}

/// <summary>The game's entry to vibration; swap <see cref="Implementation"/> for a real device or a test double.</summary>
public static class Haptics
{
    // The motor and the count belong to the current runtime (tests swap them side by side).
    sealed class State
    {
        public IHaptics Implementation = new DesktopHaptics();
        public long Requests;
    }

    static State Current => ServiceContainer.Current.GetOrAdd(static () => new State());

    public static IHaptics Implementation
    {
        get => Current.Implementation;
        set => ServiceContainer.ForWriting.GetOrAdd(static () => new State()).Implementation = value ?? new DesktopHaptics();
    }

    /// <summary>Raised with the duration in milliseconds after each request passed on (the desktop shakes the screen).</summary>
    public static event Action<long>? Vibrated;

    /// <summary>Requests passed on since start (or the last <see cref="ResetCount"/>).</summary>
    public static long RequestCount => Interlocked.Read(ref Current.Requests);
    public static void ResetCount() => Interlocked.Exchange(ref Current.Requests, 0);

    /// <summary>A one-shot vibration of <paramref name="milliseconds"/> at the default amplitude; non-positive durations do nothing.</summary>
    public static void Vibrate(long milliseconds, int amplitude = DesktopHaptics.DefaultAmplitude)
    {
        if (milliseconds <= 0) return;
        var state = Current;
        Interlocked.Increment(ref state.Requests);
        try { state.Implementation.Vibrate(milliseconds, amplitude); }
        catch (Exception e) { Log.Warning($"Vibration failed: {e.Message}"); } // a failing motor never stops the game
        Vibrated?.Invoke(milliseconds);
    }
}
