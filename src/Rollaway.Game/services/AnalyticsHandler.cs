using Rollaway.Engine;

namespace Rollaway.Game;

/// <summary>
/// Lets authored hooks (a button's click list) log through the analytics manager: the hook first
/// connects a sender, then logs an event or a screen in its name.
/// </summary>
public sealed class AnalyticsHandler : Component
{
    object? _connectedObject;

    /// <summary>Remembers the sender (a scene object or component) for the next LogEvent or SetScreen.</summary>
    public void Connect(object sender) => _connectedObject = sender;

    public void LogEvent(string eventName)
    {
        if (TakeSender() is { } sender) Manager()?.LogEvent(eventName, sender);
    }

    public void SetScreen(string screenName)
    {
        if (TakeSender() is { } sender) Manager()?.SetScreen(screenName, sender);
    }

    object? TakeSender()
    {
        var sender = _connectedObject;
        _connectedObject = null;
        if (sender == null)
            Log.Warning($"Logging through the AnalyticsHandler on {Name} requires a connection to be established first (Connect).");
        return sender;
    }

    static AnalyticsManager? Manager()
    {
        var m = AnalyticsManager.Main;
        if (m == null) Log.Warning("No AnalyticsManager in the app: the analytics event is not logged.");
        return m;
    }
}
