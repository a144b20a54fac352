using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.UI;

namespace Rollaway.Game;

/// <summary>
/// Gamepad buttons on the game's screens (the stick and d-pad steer through the input axes): A starts a
/// level on the menu and presses the screen's main button (continue, retry, resume); Start pauses and
/// resumes; B answers "not now" on a store prompt, which holds off the other buttons while it is up.
/// </summary>
public class GamepadControls : Component
{
    /// <summary>Button names A looks for, in order: the first active, interactable one is pressed.</summary>
    public List<string> PrimaryButtons = ["Continue", "Retry", "Resume"];
    public string PauseButton = "Pause";
    public string DismissButton = "NotNow";

    protected override void Update()
    {
        var input = InputState.Of(Runtime);
        // A store dialog covers the screen: only its own answer (B, "not now") reaches it, nothing beneath.
        if (Rollaway.Services.Store.StoreUi.DialogUp(Runtime))
        {
            if (input.GetGamepadButtonDown(GamepadButton.B)) Press(DismissButton);
            return;
        }
        if (input.GetGamepadButtonDown(GamepadButton.A)) PressPrimary();
        if (input.GetGamepadButtonDown(GamepadButton.Start)) { if (!Press(PauseButton)) Press("Resume"); }
        if (input.GetGamepadButtonDown(GamepadButton.B)) Press(DismissButton);
    }

    void PressPrimary()
    {
        foreach (var word in PrimaryButtons) if (Press(word)) return;
        // On the menu, A is the swipe that starts the level (when nothing covers the play area).
        var swipe = Runtime.FindFirst<SwipeDetector>();
        if (swipe == null || !swipe.AllowSwipeDetection || swipe.SwipeDetected) return;
        var probe = InputState.Of(Runtime).ScreenSize * new Vector2(0.5f, 0.3f);
        foreach (var hit in EventSystem.Of(Runtime).HitTestAll(probe))
            if (hit.GetComponent<Graphic>() != null) return;
        swipe.AutoSwipe();
    }

    /// <summary>Clicks the first active, interactable button whose name contains the word, as a tap would.</summary>
    public bool Press(string word)
    {
        foreach (var b in Runtime.FindAll<Button>())
        {
            if (!b.IsInteractable || !b.SceneObject.Name.Contains(word, StringComparison.OrdinalIgnoreCase)) continue;
            b.OnClick.Invoke();
            return true;
        }
        return false;
    }
}
