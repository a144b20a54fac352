using Rollaway.Engine;

namespace Rollaway.Game;

/// <summary>
/// The "Quit?" question behind the quit buttons of the menu and the pause screen: asked once, yes quits the
/// app (the host saves and closes), no puts the player back where they were.
/// </summary>
public class QuitPrompt : Component
{
    /// <summary>The question's panel, hidden until a quit button is pressed.</summary>
    public SceneObject? Panel;

    public bool IsOpen => Panel != null && Panel.ActiveSelf;

    public void Ask()
    {
        if (Panel == null || IsOpen) return;
        Panel.SetActive(true);
    }

    public void Cancel() => Panel?.SetActive(false);

    public void Confirm()
    {
        if (!IsOpen) return;
        Log.Info("Quit confirmed.");
        Application.Quit();
    }
}
