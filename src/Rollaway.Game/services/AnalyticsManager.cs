using Rollaway.Engine;

namespace Rollaway.Game;

// Contract placeholder: the analytics manager replaces this file.
public class AnalyticsManager : Component
{
    public static AnalyticsManager? Main;
    public void LogEvent(string eventName, object? sender = null) { }
}
