using Classic;
using Rollaway.Engine;
using Rollaway.Engine.UI;

namespace Rollaway.Game;

/// <summary>
/// Hands the shop's screens, which live on a canvas of their own, to the scene's screen switcher, coin
/// counters and attention tweens when the scene starts.
/// </summary>
public class ShopScreens : Component
{
    public UITransition? Transition;
    public UImanager? UI;
    public UIAnimation? Animation;
    public SceneObject? BallSelectionPanel;
    public SceneObject? TryBallPanel;
    public SceneObject? NoCoinsPanel;
    public UITweenAnimation? NoCoinTween;
    public List<Text> CoinLabels = new();

    protected override void Awake()
    {
        if (Transition != null)
        {
            Transition.BallselectionPanel ??= BallSelectionPanel;
            Transition.TryBallPanel ??= TryBallPanel;
            Transition.NoCoinsPanel ??= NoCoinsPanel;
        }
        if (Animation != null) Animation.NoCoinTween ??= NoCoinTween;
        if (UI != null)
            foreach (var label in CoinLabels)
                if (label != null && !UI.TotalCoinsText.Contains(label)) UI.TotalCoinsText.Add(label);
    }
}
