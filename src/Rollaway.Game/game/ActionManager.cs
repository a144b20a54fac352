using Rollaway.Engine;

namespace Classic;

/// <summary>
/// The switchboard of the classic-mode scene: one hook per screen command. Buttons call the raising
/// methods; game code raises the hooks directly. Every listener is wired in the scene data.
/// </summary>
public class ActionManager : Component
{
    public Hook OnMenu = new();
    public Hook OnPlay = new();
    public Hook OnPause = new();
    public Hook OnResume = new();
    public Hook OnWin = new();
    public Hook OnRefillLife = new();
    public Hook OnLose = new();
    public Hook OnShop = new();
    public Hook OnLoseSkipLevel = new();
    public Hook OnGameplaySkipLevel = new();
    public Hook OnSetting = new();
    public Hook OnBallSelection = new();
    public Hook OnBallsSelectionBack = new();
    public Hook OnPermanentMagnet = new();

    // Whether an attempt is being played and not paused: a player who leaves the window then gets the
    // pause screen instead of losing a life unseen. Followed through the hooks, which game code also raises.
    bool _inPlay, _paused, _onMenu;
    public bool IsInPlay => _inPlay && !_paused;
    public bool IsPaused => _inPlay && _paused;
    /// <summary>The menu (or a screen opened from it) shows; the desktop draws it at an idle rate when nobody touches anything.</summary>
    public bool IsOnMenu => _onMenu;

    protected override void Awake()
    {
        OnMenu.AddListener(() => _onMenu = true);
        OnPlay.AddListener(() => { _inPlay = true; _paused = false; _onMenu = false; });
        OnRefillLife.AddListener(() => { _inPlay = true; _paused = false; });
        OnPause.AddListener(() => _paused = true);
        OnResume.AddListener(() => _paused = false);
        foreach (var end in new[] { OnMenu, OnWin, OnLose }) end.AddListener(() => _inPlay = false);
    }

    // Every classic-mode scene starts on the menu.
    protected override void Start() => OnMenu.Invoke();

    // The window lost focus (or the app went to the background): pause as the pause button does. Coming
    // back leaves the game paused until the player resumes.
    protected override void OnApplicationPause(bool paused)
    {
        if (paused && IsInPlay) Pause();
    }

    public void Menu() => OnMenu.Invoke();
    public void Play() => OnPlay.Invoke();
    public void Pause() => OnPause.Invoke();
    public void Resume() => OnResume.Invoke();
    public void Win() => OnWin.Invoke();
    public void RefillLife() => OnRefillLife.Invoke();
    public void Lose() => OnLose.Invoke();
    public void Shop() => OnShop.Invoke();
    public void SkipLevelLosePanel() => OnLoseSkipLevel.Invoke();
    public void SkipLevelGameplayPanel() => OnGameplaySkipLevel.Invoke();
    public void Setting() => OnSetting.Invoke();
    public void BallSelection() => OnBallSelection.Invoke();
    public void BallsBack() => OnBallsSelectionBack.Invoke();
}
