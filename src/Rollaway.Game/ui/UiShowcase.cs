using System.Numerics;
using Classic;
using Rollaway.Engine;

namespace Rollaway.Game;

/// <summary>
/// Drives the UI showcase scene through every screen by frame count, so a screenshot after a given number
/// of frames always shows the same screen: menu, play (HUD with a spent life and a half-full bar), pause,
/// win, lose, loading. Each screen lasts <see cref="FramesPerScreen"/> frames.
/// </summary>
public class UiShowcase : Component
{
    public int FramesPerScreen = 120;
    public ActionManager? Actions;
    public UImanager? Hud;
    public UITransition? Transition;

    int _frame;
    SceneObject? _ball;

    protected override void Update()
    {
        _frame++;
        if (_frame % FramesPerScreen != 0) return;
        switch (_frame / FramesPerScreen)
        {
            case 1:
                Actions?.Play();
                if (Hud != null)
                {
                    _ball = new SceneObject(Runtime, "ShowcaseBall");
                    _ball.Transform.Position = new Vector3(0, 0, 45);
                    Hud.Player = _ball.Transform;
                    Hud.EndPos = new Vector3(0, 0, 100);
                    Hud.CheckProgressBar = true;
                    if (GameManager.Main != null) GameManager.Main.LifeLeft -= 1;
                    Hud.UpdateLifeOnPlayerDown();
                    Hud.UpdateGameplayCoinsText(24);
                }
                break;
            case 2: Actions?.Pause(); break;
            case 3:
                var trigger = PlayerReferences.Main?.PlayerTrigger;
                if (trigger != null) trigger.CoinsCollected = 120;
                Actions?.Resume();
                Actions?.Win();
                break;
            case 4: Transition?.Deactivate_Win(); Actions?.Lose(); break;
            case 5: Hud?.ShowLoadingPanel(); break;
        }
    }
}
