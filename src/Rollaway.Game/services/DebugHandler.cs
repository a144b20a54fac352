using Rollaway.Engine;
using Rollaway.Engine.UI;

namespace Rollaway.Game;

/// <summary>
/// On a UI element: holding it pressed for the manager's hold duration (unscaled time, so it also works
/// while the game is paused) begins debugging. Letting go early starts the count again from zero.
/// </summary>
public class DebugHandler : Component, IPointerDownHandler, IPointerUpHandler
{
    DebugManager? _debugManager;
    bool _isPressed;
    float _pressDuration;

    public float PressDuration => _pressDuration;

    protected override void Awake() => _debugManager = GetComponentInParent<DebugManager>();

    // The manager is app-wide and sits on its own object: fall back to the registered one.
    DebugManager? Manager => _debugManager != null && !_debugManager.IsDestroyed ? _debugManager : DebugManager.Main;

    public void OnPointerDown(PointerEventData e) { _isPressed = true; _pressDuration = 0; }
    public void OnPointerUp(PointerEventData e) { _isPressed = false; _pressDuration = 0; }

    protected override void OnDisable() { _isPressed = false; _pressDuration = 0; }

    protected override void Update()
    {
        if (!_isPressed) return;
        _pressDuration += Time.UnscaledDeltaTime;
        var m = Manager;
        if (m != null && !m.IsDebugging && _pressDuration >= m.HoldDuration) m.BeginDebugging();
    }
}
