namespace Rollaway.Engine.UI;

/// <summary>
/// Marks a screen (a panel) for keyboard play. The <see cref="EventSystem"/> sends the keys to the topmost open
/// scope: Enter or Space press the focused control, else <see cref="DefaultButton"/>, else raise
/// <see cref="OnSubmit"/>; Esc presses <see cref="CancelButton"/> or raises <see cref="OnCancel"/>; the arrows
/// (and Tab) move the focus between the scope's interactable controls. A scope takes one submit or cancel each
/// time it comes on top, so a key pressed twice while the screen fades out does not act twice.
/// </summary>
public sealed class FocusScope : Component
{
    /// <summary>Pressed by Enter/Space when nothing is focused; gets the focus when the screen opens in keyboard play.</summary>
    public Selectable? DefaultButton { get; set; }
    /// <summary>Pressed by Esc (resume, back, no).</summary>
    public Selectable? CancelButton { get; set; }
    /// <summary>Keys that submit while nothing is focused (Enter and Space unless set).</summary>
    public List<Key> SubmitKeys { get; set; } = [Key.Enter, Key.Space];
    /// <summary>Raised by a submit key when nothing is focused and there is no default button.</summary>
    public Hook OnSubmit { get; } = new();
    /// <summary>Raised by Esc when there is no cancel button.</summary>
    public Hook OnCancel { get; } = new();
    /// <summary>Arrows move the focus here (off where the arrows steer the ball).</summary>
    public bool Navigable { get; set; } = true;
    /// <summary>Submits and cancels after the first are ignored until the screen comes on top again.</summary>
    public bool SingleAction { get; set; } = true;
    /// <summary>Below this alpha (of the screen's canvas groups) the screen counts as closed: it is fading in or out.</summary>
    public float MinAlpha { get; set; } = 0.5f;

    /// <summary>A submit or cancel was taken since the screen came on top.</summary>
    public bool Spent { get; internal set; }

    public bool IsOpen => IsActiveAndEnabled && CanvasGroup.EffectiveInteractable(SceneObject) && CanvasGroup.EffectiveAlpha(SceneObject) >= MinAlpha;
}
