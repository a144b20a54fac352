/*
 * Turns a press and its release into an OnSwiped call. A press clear of UI stores its position and
 * arms hasSwiped; the release compares the straight distance with SwipeLength and disarms, whether
 * or not it was enough. While SwipeDetected is set, by a swipe or by AutoSwipe, Update does
 * nothing.
 */
using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.UI;

namespace Rollaway.Game;

/// <summary>A one-shot recogniser of the swipe that starts play.</summary>
public class SwipeDetector : Component
{
    public float SwipeLength = 40f;
    public List<string> objectsToIgnore = new();
    public Hook OnSwiped = new();
    public bool SwipeDetected;
    bool hasSwiped;
    [Serialized] bool _allowSwipeDetection = true;
    Vector2 swipeStartPosition;

    public bool AllowSwipeDetection { get => _allowSwipeDetection; set => _allowSwipeDetection = value; }

    protected override void Update()
    {
        if (!_allowSwipeDetection || SwipeDetected) return;
        if (!hasSwiped)
        {
            if (!Engine.Input.GetMouseButtonDown(0)) return;
            var pos = Engine.Input.MousePosition;
            if (IsOverCanvas(pos) || IsOverIgnored(pos)) return;
            swipeStartPosition = pos;
            hasSwiped = true;
        }
        // Not an else branch, so a press and release seen in the same frame still disarms here.
        if (hasSwiped && Engine.Input.GetMouseButtonUp(0))
        {
            var end = Engine.Input.MousePosition;
            // Pressing at (100, 100) and releasing at (130, 140) is a distance of 50, which passes
            // the default 40; releasing at (120, 120) is about 28 and needs a new press.
            if (Vector2.Distance(swipeStartPosition, end) >= SwipeLength)
            {
                // Set before the hook so that its handlers already read true.
                SwipeDetected = true;
                OnSwiped.Invoke();
            }
            hasSwiped = false;
        }
    }

    // A press on any UI graphic starts no swipe; the ignore list only decides which test rejects it.
    bool IsOverCanvas(Vector2 pos)
    {
        foreach (var hit in EventSystem.Of(Runtime).HitTestAll(pos))
            if (hit.GetComponent<Graphic>() != null && !objectsToIgnore.Contains(hit.Name)) return true;
        return false;
    }

    bool IsOverIgnored(Vector2 pos)
    {
        foreach (var hit in EventSystem.Of(Runtime).HitTestAll(pos))
            if (objectsToIgnore.Contains(hit.Name)) return true;
        return false;
    }

    public void AutoSwipe()
    {
        _allowSwipeDetection = false;
        SwipeDetected = true;
        OnSwiped.Invoke();
    }
}
