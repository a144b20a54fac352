using Rollaway.Engine;

namespace Rollaway.Game.Ads;

/// <summary>The nine hooks every result of one ad format raises, so game code can listen to all ads of a format in one place.</summary>
public sealed class AdEvents
{
    public Hook OnAdRequested = new();
    public Hook OnAdLoadSuccess = new();
    public Hook OnAdLoadFail = new();
    public Hook OnAdCalled = new();
    public Hook OnAdOpen = new();
    public Hook OnAdClose = new();
    public Hook OnAdViewSuccess = new();
    public Hook OnAdViewFail = new();
    public Hook OnRewardGranted = new();
}

/// <summary>The wall clock the ads read (ad expiry): the current runtime's clock, so tests move one clock for all.</summary>
public static class AdsClock
{
    public static TimeProvider Time
    {
        get => Runtime.Current?.Clock ?? ServiceContainer.Current.Get<TimeProvider>() ?? TimeProvider.System;
        set => ServiceContainer.ForWriting.Set(value);
    }
    public static DateTimeOffset Now => Time.GetUtcNow();
}

internal static class AdActions
{
    /// <summary>Runs <paramref name="first"/> then <paramref name="then"/>; either may be null.</summary>
    public static Action? Then(this Action? first, Action? then)
    {
        if (first == null) return then;
        if (then == null) return first;
        return () => { first(); then(); };
    }

    /// <summary>Retry delays 2, 4, 8, 16, 32 and then 64 seconds.</summary>
    public static float RetryDelay(int sent) => MathF.Pow(2, Math.Min(sent + 1, 6));

    /// <summary>
    /// Schedules the next retry of a pool or unit: its delay doubles with every request sent;
    /// <paramref name="offline"/> runs instead when the connection is gone.
    /// </summary>
    public static Routine Retry(AdManager manager, ref int requestsSent, Action reload, Action offline) =>
        manager.ReloadAd(RetryDelay(requestsSent++), reload, offline);

    /// <summary>Ends a run of retries: the count starts again and the pending retry stops (after the result is broadcast).</summary>
    public static void ResetRetries(ref int requestsSent, Routine? pending)
    {
        requestsSent = 0;
        // Nothing pending (a load answered at first asking) posts nothing. The closure is made in a method of
        // its own: a lambda's captures are made on entry to the method that holds it, posted or not.
        if (pending != null) StopLater(pending);
    }

    static void StopLater(Routine pending) => AdManager.Main?.BroadcastAdResult(() => AdManager.Main?.StopReloading(pending));
}
