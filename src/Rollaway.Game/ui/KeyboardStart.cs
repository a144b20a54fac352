using Rollaway.Engine;

namespace Rollaway.Game;

/// <summary>The menu's start keys: play begins as it does after the swipe, once.</summary>
public class KeyboardStart : Component
{
    public void StartPlay()
    {
        var swipe = Runtime.FindFirst<SwipeDetector>();
        if (swipe == null || swipe.SwipeDetected || !swipe.AllowSwipeDetection) return;
        swipe.AutoSwipe();
    }
}
