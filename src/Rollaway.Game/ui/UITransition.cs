using Rollaway.Engine;

namespace Rollaway.Game;

/// <summary>
/// Opens and closes every panel of the game: opening activates the panel and plays its tweens forward,
/// closing plays them backward (the authored tweens hide the panel when they are back at the start).
/// The tweens live on the <see cref="UITweenAnimation"/> of this same object, tagged with each screen's id.
/// </summary>
public class UITransition : Component
{
    public SceneObject? MenuPanel;
    public string MenuID = "Menu";
    public SceneObject? SettingPanel;
    public string SettingID = "Setting";
    public SceneObject? FeedbackPanel;
    public string FeedbackID = "Feedback";
    public SceneObject? PausedPanel;
    public string PauseID = "Pause";
    public SceneObject? MoregamePanel;
    public string MoreGameID = "MoreGame";
    public SceneObject? GameplayPanel;
    public string GameplayID = "Gameplay";
    public SceneObject? PrivacyPanel;
    public string PrivacyID = "Privacy";
    public SceneObject? BallselectionPanel;
    public string BallSelectionID = "BallSelection";
    public SceneObject? NoCoinsPanel;
    public string NoCoinsID = "NoCoins";
    public SceneObject? WinPanel;
    public string WinID = "Win";
    public SceneObject? LosePanel;
    public string LoseID = "Lose";
    public SceneObject? TryBallPanel;
    public string TryBallID = "TryBall";
    public SceneObject? NoInternetPanel;
    public string NoInternetID = "NoInternet";

    UITweenAnimation? tween;

    /// <summary>The tween animation used, looked up each time this component becomes active.</summary>
    public UITweenAnimation? Tween => tween;

    protected override void OnEnable() => tween = GetComponent<UITweenAnimation>();

    void Activate(SceneObject? panel, string id)
    {
        panel?.SetActive(true);
        (tween ??= GetComponent<UITweenAnimation>())?.PlayForwardById(id);
    }

    void Deactivate(string id) => (tween ??= GetComponent<UITweenAnimation>())?.PlayBackwardById(id);

    // A panel with no tween of its own here (it lives on another canvas) closes at once.
    void Deactivate(SceneObject? panel, string id)
    {
        if ((tween ??= GetComponent<UITweenAnimation>()) is { } t && t.Count(id) > 0) t.PlayBackwardById(id);
        else panel?.SetActive(false);
    }

    public void Activate_Menu() => Activate(MenuPanel, MenuID);
    public void Deactivate_Menu() => Deactivate(MenuID);
    public void Activate_Setting() => Activate(SettingPanel, SettingID);
    public void Deactivate_Setting() => Deactivate(SettingID);
    public void Activate_Feedback() => Activate(FeedbackPanel, FeedbackID);
    public void Deactivate_Feedback() => Deactivate(FeedbackID);
    public void Activate_Pause() => Activate(PausedPanel, PauseID);
    public void Deactivate_Pause() => Deactivate(PauseID);
    public void Activate_MoreGame() => Activate(MoregamePanel, MoreGameID);
    public void Deactivate_MoreGame() => Deactivate(MoreGameID);
    public void Activate_Gameplay() => Activate(GameplayPanel, GameplayID);
    public void Deactivate_Gameplay() => Deactivate(GameplayID);
    public void Activate_Privacy() => Activate(PrivacyPanel, PrivacyID);
    public void Deactivate_Privacy() => Deactivate(PrivacyID);
    public void Activate_BallSelection() => Activate(BallselectionPanel, BallSelectionID);
    public void Deactivate_BallSelection() => Deactivate(BallselectionPanel, BallSelectionID);
    public void Activate_NoCoins() => Activate(NoCoinsPanel, NoCoinsID);
    public void Deactivate_NoCoins() => Deactivate(NoCoinsID);
    public void Activate_Win() => Activate(WinPanel, WinID);
    public void Deactivate_Win() => Deactivate(WinID);
    public void Activate_Lose() => Activate(LosePanel, LoseID);
    public void Deactivate_Lose() => Deactivate(LoseID);
    public void Activate_TryBall() => Activate(TryBallPanel, TryBallID);
    public void Deactivate_TryBall() => Deactivate(TryBallPanel, TryBallID);
    public void Activate_NoInternet() => Activate(NoInternetPanel, NoInternetID);
    public void Deactivate_NoInternet() => Deactivate(NoInternetID);
}
