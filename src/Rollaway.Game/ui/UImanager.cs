using System.Collections;
using System.Globalization;
using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.UI;
using Rollaway.Game;

namespace Classic;

/// <summary>
/// Drives the parts of the classic-mode screens that change with play: coin counters, level title, life
/// icons, the progress bar and its cup, ball icons, power-up hints, the won-coins counter, the delayed win
/// screen and the loading panel. Reached as <c>GameManager.UImanager</c>.
/// </summary>
public class UImanager : Component
{
    public const string LIFE_ADDRESS = "Life";

    public Hook OnShopBack = new();
    public Hook OnSettingBack = new();

    public SceneObject? LoadingPanel;
    [Serialized] SceneObject? _magnetButton;
    [Serialized] SceneObject? _tornadoButton;
    [Serialized] SceneObject? _invincibleHand;
    [Serialized] SceneObject? _magnetInstruction;
    public float ShowWinAfter = 1.5f;
    [Serialized] Button? _2xCoinsButton;

    public List<Text> levelNumberText = new();
    public Text? winCoinsText;
    public Text? GameplayCoinsText;
    public Text? GameplayTornadoCoinsText;
    public List<Text> TotalCoinsText = new();
    public Image? LevelProgressBar;
    public Image? BallButtonIcon;
    public Image? InvincibleBallIcon;
    public Transform? LifeParent;
    public string NoLifeSprite = "circle";
    /// <summary>Tint of a spent life icon, so it reads grey whatever sprite the ball uses.</summary>
    public Color NoLifeColor = new(0.55f, 0.57f, 0.62f, 0.85f);
    public UITweenAnimation? LevelProgressCupTween;
    /// <summary>The loading panel's bar; it creeps towards 90% until the next scene takes over.</summary>
    public Image? LoadingProgressBar;
    public Text? LoadingProgressText;

    /// <summary>Icon of the ball in play until the ball catalogue provides it.</summary>
    [Serialized] string _ballIcon = "circle";

    [NotSerialized] public Transform? Player;
    [NotSerialized] public Vector3 EndPos;
    bool _checkProgressBar;
    [NotSerialized] public List<Image> LifeSpawned = new();
    readonly List<Color> _lifeColors = new();

    public bool CheckProgressBar { get => _checkProgressBar; set => _checkProgressBar = value; }
    public Button? DoublingButton => _2xCoinsButton;

    /// <summary>Sprite of the ball in play (the tried ball while one is tried, else the selected one).</summary>
    public string BallInPlayIcon
    {
        // The ball catalogue names the selected ball's own icon; the authored sprite stands in without one.
        get => (GM?.TryBall is { BallTried: true, SelectedBall: { } tried } ? tried.Icon.SpritePath : null)
               ?? GM?.BallsManager?.SelectedBallSpritePath ?? (_ballIcon.Length > 0 ? _ballIcon : "circle");
        set => _ballIcon = value ?? "";
    }

    static GameManager? GM => GameManager.Main;
    // The win screen's coin bursts, from the scene data.
    [Serialized] ItemSpawner? _itemSpawner;
    TextAnimationManager? TextAnim => GM?.TextAnimationManager ?? GetComponent<TextAnimationManager>();

    // ---- coins ----

    public void UpdateCurrencyCounter()
    {
        var anim = TextAnim;
        int balance = GM?.TotalCurrency ?? 0;
        foreach (var label in TotalCoinsText)
        {
            if (label == null) continue;
            int shown = int.TryParse(label.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
            if (anim != null) anim.CountNumber(label, shown, balance, 0, 2);
            else label.Value = NumberText.Of(balance);
        }
    }

    /// <summary>Shows the coins collected so far in this attempt.</summary>
    public void UpdateGameplayCoinsText() =>
        UpdateGameplayCoinsText(PlayerReferences.Main?.PlayerTrigger?.CoinsCollected ?? 0);

    public void UpdateGameplayCoinsText(int TotalAmount)
    {
        if (GameplayCoinsText == null) return;
        int conversion = GM?.CoinConversion ?? 1;
        var anim = TextAnim;
        if (anim != null) anim.CountNumber(GameplayCoinsText, TotalAmount - conversion, TotalAmount, 0, 0.5f);
        else GameplayCoinsText.Value = NumberText.Of(TotalAmount);
    }

    // ---- level title ----

    public string LevelTitle
    {
        get
        {
            var gm = GM;
            if (gm?.BonusManager != null && gm.BonusManager.BonusLevelActivated) return "Bonus Level";
            return string.Format(CultureInfo.InvariantCulture, "LEVEL {0}", gm?.Level ?? 1);
        }
    }

    public void UpdateLevelNumber()
    {
        // Shown whole at once: typed letter by letter it read "LEVEL" without its number for a second.
        var title = LevelTitle;
        foreach (var label in levelNumberText)
            if (label != null) label.Value = title;
        UpdateCourseTitle();
    }

    /// <summary>The course's own name ("Narrow Escape"), under the level number on the menu.</summary>
    public Text? CourseTitleText;

    public void UpdateCourseTitle()
    {
        if (CourseTitleText == null) return;
        var title = CourseTitle(GM?.CurrentLevel?.SceneObject) ?? "";
        CourseTitleText.Value = title;
        CourseTitleText.SceneObject.SetActive(title.Length > 0);
    }

    /// <summary>
    /// The title a course carries on its path; courses generated before the path carried one are looked up
    /// in their recipe (content/courses/NAME.json). Null when neither names it.
    /// </summary>
    public static string? CourseTitle(SceneObject? level)
    {
        if (level == null) return null;
        var path = level.GetComponentInChildren<CoursePath>();
        if (path != null && !string.IsNullOrWhiteSpace(path.Title)) return path.Title.Trim();
        var name = level.Name;
        int cut = name.IndexOf('(');
        if (cut >= 0) name = name[..cut];
        name = name.Trim();
        var root = Rollaway.Engine.Content.ContentDatabase.Current?.Root;
        // Only a plain course name is looked up: the name comes from content, not from a path.
        if (root == null || name.Length == 0 || name.Length > 64 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_')) return null;
        var file = Path.Combine(root, "courses", name + ".json");
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists || info.Length > 1 << 20) return null;
            // Every menu asks (each attempt starts on one, and play asks again): the recipe read last time is
            // kept while the file keeps its size and time, instead of read and parsed in the reload's frame.
            var read = level.Runtime.Services.GetOrAdd(static () => new RecipeTitles());
            long stamp = info.LastWriteTimeUtc.Ticks;
            if (read.TryGetValue(file, out var known) && known.Length == info.Length && known.Stamp == stamp) return known.Title;
            string? found = null;
            using (var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(file)))
            {
                if (doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                    && doc.RootElement.TryGetProperty("title", out var t) && t.ValueKind == System.Text.Json.JsonValueKind.String)
                {
                    var title = t.GetString()!.Trim();
                    found = title.Length is > 0 and <= 40 ? title : null;
                }
            }
            read[file] = (info.Length, stamp, found);
            return found;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            Log.Warning($"Course title of {name} could not be read: {e.Message}");
        }
        return null;
    }

    /// <summary>Titles read from recipe files, by file, with the size and write time they were read at (one per runtime).</summary>
    sealed class RecipeTitles : Dictionary<string, (long Length, long Stamp, string? Title)>
    {
        public RecipeTitles() : base(StringComparer.Ordinal) { }
    }

    // ---- lives ----

    public void SetLifeOnStart()
    {
        // Once per attempt: a second call (play raised again) must not add a second row.
        if (LifeSpawned.Count > 0) return;
        int total = GM?.TotalLife ?? 0;
        for (int i = 0; i < total; i++)
        {
            var icon = GameResources.Instantiate(LIFE_ADDRESS, LifeParent?.SceneObject);
            var image = icon?.GetComponent<Image>();
            if (image == null) continue;
            LifeSpawned.Add(image);
            _lifeColors.Add(image.Color);
            image.Sprite = BallInPlayIcon;
        }
        // The line each lost life logs, made now rather than as the ball falls.
        if (_lifeLines.Length < total)
        {
            _lifeLines = new string[total];
            for (int i = 0; i < total; i++) _lifeLines[i] = string.Format(CultureInfo.InvariantCulture, "Current Life is {0}", i);
        }
    }

    string[] _lifeLines = [];

    public void UpdateLifeOnPlayerDown()
    {
        int i = GM?.LifeLeft ?? -1;
        if (i < 0) return;
        Log.Info(i < _lifeLines.Length ? _lifeLines[i] : string.Format(CultureInfo.InvariantCulture, "Current Life is {0}", i));
        if (i >= LifeSpawned.Count) return;
        var icon = LifeSpawned[i];
        icon.Sprite = NoLifeSprite;
        icon.Color = NoLifeColor;
    }

    public void RefillLifeUI() => ChangeLifeSpitres(BallInPlayIcon);

    public void ChangeLifeSpitres(string sprite)
    {
        for (int i = 0; i < LifeSpawned.Count; i++)
        {
            LifeSpawned[i].Sprite = sprite;
            LifeSpawned[i].Color = _lifeColors[i];
        }
    }

    /// <summary>True when the life icon at <paramref name="index"/> shows a spent life.</summary>
    public bool IsLifeSpent(int index) => index >= 0 && index < LifeSpawned.Count && LifeSpawned[index].Color == NoLifeColor && LifeSpawned[index].Sprite == NoLifeSprite;

    // ---- ball icons ----

    public void SetBallButtonIcon() { if (BallButtonIcon != null) BallButtonIcon.Sprite = BallInPlayIcon; }
    public void SetInvincibleBallIcon() { if (InvincibleBallIcon != null) InvincibleBallIcon.Sprite = BallInPlayIcon; }

    // ---- progress bar ----

    // The course's own line, when it carries one: progress is the distance covered along it.
    CoursePath? _path;
    float[] _pathDistance = [];
    int _pathSegment;
    float _progress;

    /// <summary>The fraction of the course covered, as the bar shows it (0..1).</summary>
    public float Progress => _progress;

    public void UpdateLevelProgressBar()
    {
        Player = PlayerReferences.Main?.Transform;
        EndPos = TagManager.Instance?.EndPos ?? Vector3.Zero;
        _path = GM?.CurrentLevel?.SceneObject.GetComponentInChildren<CoursePath>();
        _pathDistance = [];
        if (_path != null && _path.Points.Count >= 2)
        {
            _pathDistance = new float[_path.Points.Count];
            for (int i = 1; i < _pathDistance.Length; i++)
                _pathDistance[i] = _pathDistance[i - 1] + Vector3.Distance(_path.WorldPoint(i - 1), _path.WorldPoint(i));
            if (_pathDistance[^1] <= 0f) _pathDistance = [];
        }
        _pathSegment = 0;
        _progress = 0f;
        _checkProgressBar = true;
        // The coin counter and the tornado preview will show every count up to the level's coins.
        NumberText.Warm(ActivePickups() * (GM?.CoinConversion ?? 1));
        // The cup's pulse near the end is built now, so that frame makes nothing.
        LevelProgressCupTween?.Warm("CupTime");
        // Likewise the hand's nudge, shown at the first hit of a hammer or hurdle.
        if (_invincibleHand?.GetComponent<UITweenAnimation>() is { } hand) hand.Warm(hand.PlayOnEnable);
    }

    bool HasPath => _path != null && !_path.IsDestroyed && _pathDistance.Length >= 2;

    protected override void Update()
    {
        if (_checkProgressBar) StepProgressBar();
        StepTornadoText();
    }

    /// <summary>One frame of the progress bar.</summary>
    public void StepProgressBar()
    {
        if (Player == null || Player.SceneObject.IsDestroyed) return;
        float r;
        if (HasPath)
        {
            // Along the course's line: a turning course neither stalls nor runs backwards.
            bool won = PlayerReferences.Main?.PlayerTrigger?.HasWon ?? false;
            _progress = won ? 1f : MathF.Max(_progress, PathFraction(_path!.NearestSegment(Player.Position, _pathSegment, 12, 0.3f)));
            r = 1f - _progress;
            if (LevelProgressBar != null) LevelProgressBar.FillAmount = _progress;
        }
        else
        {
            // A level without a line: the straight distance to the end line over the end line's distance from the start.
            float length = EndPos.Length();
            if (length <= 0f) return;
            r = Vector3.Distance(Player.Position, EndPos) / length;
            _progress = MathF.Abs(1f - r);
            if (LevelProgressBar != null) LevelProgressBar.FillAmount = _progress;
        }
        // Near the end the cup pulses; restarting only when idle lets each pulse play out.
        if (r <= 0.15f && LevelProgressCupTween != null && !LevelProgressCupTween.IsPlaying("CupTime"))
            LevelProgressCupTween.RestartById("CupTime");
    }

    float PathFraction(int segment)
    {
        _pathSegment = segment;
        CoursePath.DistanceToSegment(Player!.Position, _path!.WorldPoint(segment), _path.WorldPoint(segment + 1), out var t);
        float covered = _pathDistance[segment] + (_pathDistance[segment + 1] - _pathDistance[segment]) * t;
        return Math.Clamp(covered / _pathDistance[^1], 0f, 1f);
    }

    /// <summary>The ball was put back at a checkpoint: the bar may go back, to where the ball is now.</summary>
    public void ProgressAfterRespawn()
    {
        if (!HasPath || Player == null || Player.SceneObject.IsDestroyed) return;
        // The checkpoint lies behind the ball's furthest point: look only there, so a course that passes near itself cannot fool it.
        int best = 0;
        float bestD = float.MaxValue;
        var squash = new Vector3(1, 0.3f, 1);
        for (int i = 0; i <= Math.Min(_pathSegment, _pathDistance.Length - 2); i++)
        {
            var d = CoursePath.DistanceToSegment(Player.Position * squash, _path!.WorldPoint(i) * squash, _path.WorldPoint(i + 1) * squash, out _);
            if (d < bestD) { bestD = d; best = i; }
        }
        _progress = PathFraction(best);
        if (_checkProgressBar && LevelProgressBar != null) LevelProgressBar.FillAmount = _progress;
    }

    // ---- win screen ----

    public void ShowWinPanelDelay()
    {
        StartRoutine(WinPanelRoutine());
        _itemSpawner?.ShowWinCash();
    }

    IEnumerator WinPanelRoutine()
    {
        yield return Wait.Realtime(ShowWinAfter);
        int level = (GM?.Level ?? 1) - 1;
        AnalyticsManager.Main?.LogEvent(string.Format(CultureInfo.InvariantCulture, "Level_{0}_Winpanel_Visit", level), SceneObject);
        var transition = GM?.UITransition ?? GetComponent<UITransition>();
        transition?.Activate_Win();
    }

    public void UpdateWinCountText()
    {
        int coins = PlayerReferences.Main?.PlayerTrigger?.CoinsCollected ?? 0;
        TextAnim?.CountNumber(winCoinsText, 0, coins, ShowWinAfter + 0.25f, 1.5f);
    }

    public void UpdateWinCountText(int InitialAmount, int Amount) =>
        TextAnim?.CountNumber(winCoinsText, InitialAmount, Amount, 0.25f, 1.5f);

    public void Disable2XCoinsButton() { if (_2xCoinsButton != null) _2xCoinsButton.Interactable = false; }

    // ---- power-up hints ----

    public void DisableMagnetButton() => _magnetButton?.SetActive(false);

    public void EnableMagnetInstruction()
    {
        if (_magnetInstruction == null) return;
        DelayShow(_magnetInstruction, 5f);
        DelayDisable(_magnetInstruction, 10f);
    }

    public void EnableInvincibleInstruction() => _invincibleHand?.SetActive(true);

    public void EnableTornadoButton()
    {
        var bonus = GM?.BonusManager;
        if (_tornadoButton == null || bonus == null || !bonus.BonusLevelActivated) return;
        DelayShow(_tornadoButton, 15f);
    }

    // The preview recounts a tenth of a second after each coin goes (on scaled time). Coins go one after
    // another all through a run, so this is a deadline checked in Update, not a routine per coin, and
    // the texts come from a cache.
    const float TornadoTextDelay = 0.1f;
    float _tornadoDue = -1f, _tornadoLastAsk;

    public void UpdateTornadoText()
    {
        if (!IsActiveAndEnabled) return;
        _tornadoLastAsk = Time.TimeSinceStart;
        if (_tornadoDue < 0f) _tornadoDue = _tornadoLastAsk + TornadoTextDelay;
    }

    void StepTornadoText()
    {
        if (_tornadoDue < 0f || Time.TimeSinceStart < _tornadoDue - 1e-6f) return;
        // Asked again since this deadline was set: recount once more a tenth after the last ask.
        float next = _tornadoLastAsk + TornadoTextDelay;
        _tornadoDue = next > _tornadoDue + 1e-6f ? next : -1f;
        if (GameplayTornadoCoinsText == null) return;
        int coins = ActivePickups() * (GM?.CoinConversion ?? 1);
        GameplayTornadoCoinsText.Value = NumberText.Plus(coins);
    }

    protected override void OnDisable() => _tornadoDue = -1f;

    // Coins of the level still waiting to be collected (collected ones are gone or hidden).
    static int ActivePickups()
    {
        var pickups = (GM?.TagManager ?? TagManager.Instance)?.Pickups;
        if (pickups == null) return 0;
        int n = 0;
        // Index loop: a foreach over the list interface boxes its enumerator, and this runs per coin.
        for (int i = 0; i < pickups.Count; i++)
            if (pickups[i] is { IsDestroyed: false, ActiveInHierarchy: true }) n++;
        return n;
    }

    // ---- loading ----

    public void ShowLoadingPanel()
    {
        if (LoadingPanel == null) return;
        LoadingPanel.SetActive(true);
        SetLoadingProgress(0f);
        StartRoutine(LoadingCreep());
    }

    /// <summary>Shows a load's progress (0..1) on the loading panel.</summary>
    public void SetLoadingProgress(float progress)
    {
        progress = MathX.Clamp01(progress);
        if (LoadingProgressBar != null) LoadingProgressBar.FillAmount = progress;
        if (LoadingProgressText != null) LoadingProgressText.Value = string.Format(CultureInfo.InvariantCulture, "{0}%", (int)(progress * 100));
    }

    IEnumerator LoadingCreep()
    {
        float p = 0f;
        while (LoadingPanel != null && LoadingPanel.ActiveInHierarchy && p < 0.9f)
        {
            p = MathF.Min(0.9f, p + Time.UnscaledDeltaTime * 0.6f);
            SetLoadingProgress(p);
            yield return null;
        }
    }

    // ---- back buttons ----

    public void ShopBack()
    {
        AnalyticsManager.Main?.LogEvent("Store_Back_Button_Click", SceneObject);
        OnShopBack.Invoke();
    }

    public void SettingBack()
    {
        AnalyticsManager.Main?.LogEvent("Settings_Back_Button_Click", SceneObject);
        OnSettingBack.Invoke();
    }

    // ---- timed show and hide ----

    public void DelayShow(SceneObject _panel, float delay)
    {
        if (_panel == null) return;
        _panel.SetActive(false);
        StartRoutine(After(delay, () => _panel.SetActive(true), _panel));
    }

    public void DelayDisable(SceneObject _panel, float delay)
    {
        if (_panel == null) return;
        StartRoutine(After(delay, () => _panel.SetActive(false), _panel));
    }

    static IEnumerator After(float delay, Action action, SceneObject panel)
    {
        yield return Wait.Realtime(delay);
        if (!panel.IsDestroyed) action();
    }
}
