/*
 * Tests the static haptics entry point and the desktop implementation behind it: which requests
 * count, what gets logged, and what becomes of an exception from the implementation. The first and
 * last tests swap the shared Implementation and attach a log sink, then detach the sink in a
 * finally block so that later tests don't inherit it. The middle test calls DesktopHaptics
 * directly, because it measures allocated bytes and wants nothing else in the way.
 */
using Rollaway.Engine;
using Rollaway.Services.Haptics;

namespace Rollaway.Services.Tests.Haptics;

public class HapticsTests
{
    /// <summary>
    /// An implementation that throws on each pulse; its message is the text the warning test
    /// searches for.
    /// </summary>
    sealed class Failing : IHaptics
    {
        public void Vibrate(long milliseconds, int amplitude = -1) => throw new InvalidOperationException("motor gone");
    }

    [Fact]
    public void Vibrate_logs_raises_the_event_and_counts()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        var felt = new List<long>();
        void OnVibrated(long ms) => felt.Add(ms);
        Rollaway.Services.Haptics.Haptics.Vibrated += OnVibrated;
        var desktop = new DesktopHaptics();
        Rollaway.Services.Haptics.Haptics.Implementation = desktop;
        try
        {
            // The count is static and survives from one test to the next, so the expected 2 below
            // holds only after a reset.
            Rollaway.Services.Haptics.Haptics.ResetCount();
            Log.DebugEnabled = true;
            Rollaway.Services.Haptics.Haptics.Vibrate(40);
            Rollaway.Services.Haptics.Haptics.Vibrate(0);   // nothing to feel
            Rollaway.Services.Haptics.Haptics.Vibrate(-5);
            Rollaway.Services.Haptics.Haptics.Vibrate(120);
            // Of the requests 40, 0, -5 and 120 only the two positive ones pass, and the event,
            // the shared count and the implementation's own count must agree on that.
            Assert.Equal([40L, 120L], felt);
            Assert.Equal(2, Rollaway.Services.Haptics.Haptics.RequestCount);
            Assert.Equal(2, desktop.RequestCount);
            // One line per pulse is debug detail: logged only when debug lines are on.
            Assert.Contains("Vibrate 40 ms", sink.Messages(LogLevel.Debug));
            Assert.Contains("Vibrate 120 ms", sink.Messages(LogLevel.Debug));
            Log.DebugEnabled = false;
            Rollaway.Services.Haptics.Haptics.Vibrate(77);
            Assert.DoesNotContain("Vibrate 77 ms", sink.Messages());
        }
        finally
        {
            Log.DebugEnabled = false;
            Rollaway.Services.Haptics.Haptics.Vibrated -= OnVibrated;
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void A_pulse_of_a_prepared_length_makes_no_text_at_its_first_request()
    {
        Log.EnsureFlowScope();
        var desktop = new DesktopHaptics();
        // A first pulse takes the one-time costs of the call path, so they fall outside the
        // measured windows.
        desktop.Vibrate(40);
        // Lengths no other test asks for: the line of a pulse is made once per length, for the process.
        DesktopHaptics.PrepareMessage(7919);
        // This counter covers the current thread alone, so work on other threads cannot disturb
        // the difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        desktop.Vibrate(7919);
        long prepared = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        desktop.Vibrate(7907);
        long unprepared = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, prepared);
        Assert.True(unprepared > 0, "a first pulse of a new length formats its line (else this shows nothing)");
        // The pulses were 40, 7919 and 7907; preparing a message is not a request.
        Assert.Equal(3, desktop.RequestCount);
    }

    [Fact]
    public void A_failing_motor_is_a_warning_not_a_crash()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        Rollaway.Services.Haptics.Haptics.Implementation = new Failing();
        try
        {
            Rollaway.Services.Haptics.Haptics.Vibrate(30);
            Assert.Contains(sink.Messages(LogLevel.Warning), m => m.Contains("motor gone"));
        }
        finally { Log.RemoveSink(sink); }
    }
}
