using System.Collections;
using System.Globalization;
using Rollaway.Engine;
using Rollaway.Engine.Storage;
using Rollaway.Engine.Tweening;
using Rollaway.Engine.UI;
using Rollaway.Game;

namespace Classic;

/// <summary>
/// The game manager of the tutorial scene: one short course, no lives, ads or menu. The end line marks
/// the tutorial done, credits its coins and shows a win panel whose button opens the classic scene.
/// In analytics the tutorial is level 0.
/// </summary>
public class TutorialManager : Component
{
    public static TutorialManager? Main { get => Single.Of<TutorialManager>(); set => Single.Assign(value); }
    public const string CLASSIC_SCENE = "ClassicMode";

    [Serialized] TagManager? _tagManager;
    [Serialized] PlayerReferences? _playerReference;
    [Serialized] TextAnimationManager? _textAnimationManager;
    [Serialized] PlayerTutorialTrigger? _playerTutorialTrigger;
    [Serialized] ItemSpawner? _itemSpawner;
    [Serialized] int _coinConversion = 1;

    public Hook OnStartEvent = new();
    public SceneObject? LoadingPanel, GameplayPanel, WinPanel;
    public Transform? CurrentBall;
    public Image? LevelProgressBar;
    public Text? MagnetText;
    public string MagnetDetail = "";
    public Text? CoinsCollected;
    public Text? TutorialCollectedCoins, TotalCollectedCoins;
    /// <summary>Seconds of scaled time from the end line to the win panel.</summary>
    public float WinPanelDelay = 5f;

    Tween? _timeTween;
    bool _won, _nextPressed;

    public TagManager? TagManager => _tagManager;
    public int CoinConversion => _coinConversion;
    public PlayerReferences? PlayerReferences => _playerReference;
    public PlayerTutorialTrigger? PlayerTutorialTrigger => _playerTutorialTrigger;
    public int TotalCurrency { get => Prefs.GetInt(PrefsManager.COINS, 0); set => Prefs.SetInt(PrefsManager.COINS, Math.Max(0, value)); }
    public bool HasWon => _won;

    protected override void Awake()
    {
        Single.Claim(this);
        GameLayers.Register();
    }

    protected override void OnDestroy()
    {
        _timeTween?.Kill();
        Single.Release(this);
    }

    protected override void Start()
    {
        Time.TimeScale = 1f;
        OnStartEvent.Invoke();
        AnalyticsManager.Main?.LogEvent("Level_0_Start");
    }

    protected override void Update()
    {
        if (LevelProgressBar == null || _tagManager == null || _playerReference == null) return;
        var end = _tagManager.EndPos;
        float e = end.Length();
        if (e <= 0) return;
        float d = System.Numerics.Vector3.Distance(_playerReference.Transform.Position, end);
        LevelProgressBar.FillAmount = MathF.Abs(1f - d / e);
    }

    /// <summary>Slow-motion zones: eases the clock to a tenth (or back to normal) over a second.</summary>
    public void SetTime(bool Slomo)
    {
        if (_won) return; // the win sets full speed; a zone left behind must not slow it again
        _timeTween?.Kill();
        _timeTween = Tweens.To(() => Time.TimeScale, v => Time.TimeScale = v, Slomo ? 0.1f : 1f, 1f, this).SetEase(Ease.Linear).SetUpdate(true);
    }

    public void OnMagnetTriggered() => _textAnimationManager?.TypeText(MagnetText, MagnetDetail, 0, 1);

    public void UpdateCollectdCoinsText(int Amount)
    {
        if (CoinsCollected != null) CoinsCollected.Value = Amount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The end line: marks the tutorial done and credits its coins in one store write. Once only.</summary>
    public bool Win(int coins)
    {
        if (_won) return false;
        _won = true;
        // Both or neither: a kill in between must not skip the tutorial for ever and lose its coins.
        using (Prefs.Batch())
        {
            Prefs.SetInt(PrefsManager.CLASSIC_TUTORIAL, 1);
            TotalCurrency = (int)Math.Clamp((long)TotalCurrency + coins, 0, int.MaxValue);
        }
        if (GameplayPanel != null) GameplayPanel.SetActive(false);
        // A running slow-motion tween would keep writing the clock after this.
        _timeTween?.Kill();
        _timeTween = null;
        Time.TimeScale = 1f;
        StartRoutine(DelayShowWinPanels());
        return true;
    }

    IEnumerator DelayShowWinPanels()
    {
        yield return Wait.Seconds(WinPanelDelay);
        AnalyticsManager.Main?.LogEvent("Level_0_Winpanel_Visit");
        if (WinPanel != null) WinPanel.SetActive(true);
    }

    public void SetEndingCoins(int coins)
    {
        _itemSpawner?.ShowWinCash();
        _textAnimationManager?.CountNumber(TutorialCollectedCoins, 0, coins, 5, 1);
        _textAnimationManager?.CountNumber(TotalCollectedCoins, 0, TotalCurrency, 6, 1);
    }

    public void NextButton()
    {
        if (_nextPressed) return;
        _nextPressed = true;
        AnalyticsManager.Main?.LogEvent("Level_0_Winpanel_Continue_Click");
        if (LoadingPanel != null) LoadingPanel.SetActive(true);
        Runtime.Scenes.LoadScene(CLASSIC_SCENE);
        Log.Debug("Scene Activated");
    }
}
