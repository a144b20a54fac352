namespace Rollaway.Game.Tests.Analytics;

/// <summary>
/// Headless frames are not paced, so a test plays seconds of game time in a few milliseconds, while the
/// analytics service answers its dependency check and activates remote config on worker threads. A real
/// frame or two covers that; on a loaded machine a test can finish before it happens, its events still
/// queued in the manager and the remote values not yet in force. Waiting on the tasks themselves
/// (not on frames) keeps the game time where the test left it.
/// </summary>
public static class AnalyticsReady
{
    static readonly TimeSpan Budget = TimeSpan.FromSeconds(60);

    /// <summary>Waits until the current runtime's analytics manager has its answer and its remote config in force.</summary>
    public static void Wait()
    {
        if (AnalyticsManager.Main is not { } m || m.DependencyTask is not { } dependency) return;
        Assert.True(dependency.Wait(Budget), "the analytics dependency check did not answer");
        if (m.RemoteConfigTask is { } remote) Assert.True(remote.Wait(Budget), "remote config did not activate");
    }
}
