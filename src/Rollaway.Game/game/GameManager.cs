using System.Collections;
using System.Globalization;
using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.Storage;
using Rollaway.Game;

namespace Classic;

/// <summary>
/// The hub of the classic-mode scene: chooses and places the level and the ball, keeps the lives and
/// the checkpoint of the attempt, handles falls, losing and reloading, and owns the progress keys.
/// </summary>
public partial class GameManager : Component
{
    public static GameManager? Main { get => Single.Of<GameManager>(); set => Single.Assign(value); }

    public const string LEVEL_ADDRESS = "ClassicLevels/Lvl";
    public const string MAGNET_ADDRESS = "Magnet";

    // Managers of the scene (scene data). Later features leave some of them empty.
    [Serialized] Jetpack? _jetpack;
    [Serialized] TryBall? _tryBall;
    [Serialized] FreeTime? _freeTime;
    [Serialized] BallsShop? _ballsShop;
    [Serialized] UImanager? _uiManager;
    [Serialized] Monkey2D? _loseMonkey;
    [Serialized] Monkey2D? _pauseMonkey;
    [Serialized] TagManager? _tagManager;
    [Serialized] UIAnimation? _uiAnimation;
    [Serialized] SceneLoader? _sceneLoader;
    [Serialized] ItemSpawner? _itemSpawner;
    [Serialized] TimeManager? _timeManager;
    [Serialized] UITransition? _uiTransition;
    [Serialized] QueueManager? _queueManager;
    [Serialized] BallsManager? _ballsManager;
    [Serialized] BonusManager? _bonusManager;
    [Serialized] ActionManager? _actionManager;
    [Serialized] PlayerReferences? _playerReference;
    [Serialized] TextAnimationManager? _textAnimationManager;

    public Jetpack? Jetpack => _jetpack;
    public TryBall? TryBall => _tryBall;
    public FreeTime? FreeTime => _freeTime;
    public BallsShop? BallsShop => _ballsShop;
    public UImanager? UImanager => _uiManager;
    public Monkey2D? LoseMonkey => _loseMonkey;
    public Monkey2D? PauseMonkey => _pauseMonkey;
    public TagManager? TagManager => _tagManager;
    public UIAnimation? UIAnimation => _uiAnimation;
    public ItemSpawner? ItemSpawner => _itemSpawner;
    public TimeManager? TimeManager => _timeManager;
    public UITransition? UITransition => _uiTransition;
    public QueueManager? QueueManager => _queueManager;
    public BallsManager? BallsManager => _ballsManager;
    public BonusManager? BonusManager => _bonusManager;
    public ActionManager? ActionManager => _actionManager;
    public PlayerReferences? PlayerReferences => _playerReference;
    public TextAnimationManager? TextAnimationManager => _textAnimationManager;

    // Scene objects.
    public Transform? LevelParent;
    [Serialized] Transform? _checkpoint;
    [Serialized] Transform? _playerCam;
    [Serialized] SceneObject? _skilLevelOnGameplay;

    // Tuning.
    [Serialized] int _totalLife = 3;
    [Serialized] int _totalLevels = 1;
    [Serialized] int _coinConversion = 1;
    public float LoadingDuration = 1f;
    [Serialized] int _showBonusAfterLevel = 5;
    [Serialized] int _startRandomLevelFrom = 1;
    [Serialized] int _showSkipButtonOnLifeLeft = 1;

    public int TotalLife => _totalLife;
    public int TotalLevels => _totalLevels;
    public int CoinConversion => _coinConversion;
    public int ShowBonusAfterLevel => _showBonusAfterLevel;
    public int StartRandomLevelFrom => _startRandomLevelFrom;
    public int ShowSkipButtonOnLifeLeft => _showSkipButtonOnLifeLeft;

    // Attempt state.
    Vector3 _camPos;
    Transform? _currentBall;
    public Transform? CurrentLevel;
    int _lifeLeft;
    int _currentInitializedLevel;
    bool refillTriggered;

    public int LifeLeft { get => _lifeLeft; set => _lifeLeft = value; }
    /// <summary>The lives are spent and the lose screen is up; a refill makes the attempt playable again.</summary>
    public bool IsLost => _lifeLeft <= 0;
    public int CurrentInitializedLevel => _currentInitializedLevel;
    public bool RefillTriggered { get => refillTriggered; set => refillTriggered = value; }
    public Vector3 CamPos => _camPos;
    public Transform? Checkpoint => _checkpoint;
    public Transform? PlayerCam => _playerCam;
    public SceneObject? SkipLevelOnGameplay => _skilLevelOnGameplay;

    /// <summary>Sets the global time scale (0 pauses, 1 plays), for the scene wiring.</summary>
    public int SetTimeScale { set => Time.TimeScale = value; }

    // Persistent progress, read and written through on every access.
    public int Level { get => Prefs.GetInt(PrefsManager.LEVEL, 1); set => Prefs.SetInt(PrefsManager.LEVEL, value); }
    public int TotalCurrency { get => Prefs.GetInt(PrefsManager.COINS, 0); set => Prefs.SetInt(PrefsManager.COINS, Math.Max(0, value)); }
    public string SelectedBall { get => Prefs.GetString(PrefsManager.SELECTED_BALL, "Zuvavo Ball"); set => Prefs.SetString(PrefsManager.SELECTED_BALL, value); }
    int MagnetReceived { get => Prefs.GetInt(PrefsManager.MEGNET_RECEIVED, 0); set => Prefs.SetInt(PrefsManager.MEGNET_RECEIVED, value); }

    /// <summary>
    /// The stored level, repaired when it cannot name a course: below 1 (or not a number) it becomes 1,
    /// written back with one warning, so the bonus cadence, the course and the titles all agree.
    /// </summary>
    public int PlayableLevel => StoredCounter.Repair(PrefsManager.LEVEL, 1);

    /// <summary>The end line's step to the next level; it stops at the largest number instead of wrapping.</summary>
    public void AdvanceLevel()
    {
        int n = PlayableLevel;
        if (n < int.MaxValue) Level = n + 1;
    }

    /// <summary>Adds coins to the balance without overflowing it.</summary>
    public void AddCurrency(long amount) => TotalCurrency = (int)Math.Clamp(TotalCurrency + amount, 0, int.MaxValue);

    protected override void Awake()
    {
        Single.Claim(this);
        GameLayers.Register();
        Application.MultiTouchEnabled = false;
        if (Device.SystemMemoryMB >= 6000) Application.TargetFrameRate = 60;
    }

    protected override void OnEnable()
    {
        _lifeLeft = _totalLife;
        _camPos = _playerCam != null ? _playerCam.Position : Vector3.Zero;
        _uiManager?.UpdateCurrencyCounter();
        if (_queueManager?.MenuQueue != null)
        {
            _queueManager.MenuQueue.AddQueue();
            _queueManager.MenuQueue.ShowNextQueue();
        }
    }

    protected override void OnDestroy() => Single.Release(this);

    // ---- level and ball ----

    static string ClassicLevelPath(int n) => LEVEL_ADDRESS + n.ToString(CultureInfo.InvariantCulture);

    public void InitLevel()
    {
        // Repair the stored numbers first: a level of 0 must not pass for a bonus point.
        _ = PlayableLevel;
        _bonusManager?.RepairStoredNumber();
        var staged = StagedInstances.Of(Runtime);
        if (_bonusManager != null && _bonusManager.CanShowBonuslevel)
        {
            staged.Clear();
            var bonus = _bonusManager.GiveBonusLevel();
            if (bonus == null) return;
            bonus.SetParent(LevelParent?.SceneObject, true);
            bonus.Transform.Position = Vector3.Zero;
            CurrentLevel = bonus.Transform;
            return;
        }

        int n = Level;
        if (n > _totalLevels) n = GameRandom.Range(_startRandomLevelFrom, _totalLevels);
        _currentInitializedLevel = n;
        // The course read and built while the last attempt's win or lose screen showed, when it is this one.
        var level = GameResources.Instantiate(ClassicLevelPath(n), LevelParent?.SceneObject, staged);
        staged.Clear();
        if (level == null) return; // content error already logged; the menu still shows
        CurrentLevel = level.Transform;
        level.AddComponent<ClassicLevelParts>();
        if (IsActiveAndEnabled) StartRoutine(SettleAfterLoad());
    }

    /// <summary>
    /// Half a second into the attempt (on its menu, before play), what the load made and the last attempt's
    /// build ahead left in the young generations is moved to the old one at once, while the last attempt's
    /// objects are gone and need no copying; so the next win or lose screen's sweeps only move what it builds.
    /// </summary>
    IEnumerator SettleAfterLoad()
    {
        for (int i = 0; i < 30; i++) yield return null;
        var sweeper = new YoungSweeper();
        while (!sweeper.TrySweep(generation: 1)) yield return null;
    }

    public void InitBall()
    {
        var ball = _ballsManager?.SelectedBallObj;
        if (ball != null) CurrentBall = ball.Transform;
    }

    public Transform? CurrentBall
    {
        get => _currentBall;
        set
        {
            if (value == null || _playerReference == null) return;
            _playerReference.SceneObject.SetActive(true);
            _currentBall = value;
            value.SceneObject.SetActive(true);
            value.SetParent(_playerReference.PlayerGFX, false);
            value.LocalPosition = Vector3.Zero;
            value.SceneObject.GetComponent<BallParts>()?.SetParts(true);
            // The respawn drop is built with the ball, so a fall makes nothing.
            _playerReference.GigglyGiggly?.PrepareDrop(value);
        }
    }

    // ---- checkpoints, falls, respawn ----

    public void SaveCheckpoint()
    {
        if (_playerCam != null) _camPos = _playerCam.Position;
        if (_checkpoint == null) return;
        _checkpoint.SceneObject.SetActive(true);
        _checkpoint.LocalScale = Vector3.Zero;
        _indicatorTime = 0;
    }

    // The indicator pops in, holds and shrinks away, driven from Update on unscaled time so it plays
    // while paused too and costs nothing per checkpoint (a routine per checkpoint allocated mid-play).
    const float IndicatorIn = 0.5f, IndicatorHold = 1f, IndicatorOut = 0.5f;
    float _indicatorTime = -1;

    protected override void Update()
    {
        if (_indicatorTime < 0) return;
        if (_checkpoint == null || !_checkpoint.SceneObject.IsAlive()) { _indicatorTime = -1; return; }
        float t = _indicatorTime += Time.UnscaledDeltaTime;
        if (t < IndicatorIn) _checkpoint.LocalScale = Vector3.Lerp(Vector3.Zero, Vector3.One, t / IndicatorIn);
        else if (t < IndicatorIn + IndicatorHold) _checkpoint.LocalScale = Vector3.One;
        else if (t < IndicatorIn + IndicatorHold + IndicatorOut) _checkpoint.LocalScale = Vector3.Lerp(Vector3.One, Vector3.Zero, (t - IndicatorIn - IndicatorHold) / IndicatorOut);
        else
        {
            _checkpoint.LocalScale = Vector3.Zero;
            _checkpoint.SceneObject.SetActive(false);
            _indicatorTime = -1;
        }
    }

    void ResetCam()
    {
        if (_playerCam != null)
        {
            _playerCam.SceneObject.SetActive(false);
            _playerCam.Position = _camPos;
            _playerCam.SceneObject.SetActive(true);
        }
        _playerReference?.PlayerController?.SetCam();
    }

    void ResetPlayer()
    {
        if (_playerReference == null) return;
        var body = _playerReference.PlayerRigidbody;
        if (body != null)
        {
            body.AngularVelocity = Vector3.Zero;
            body.Velocity = Vector3.Zero;
        }
        var checkpoint = _playerReference.PlayerTrigger?.Checkpoint ?? Vector3.Zero;
        _playerReference.Transform.Position = checkpoint;
        body?.Teleport(checkpoint, body.Rotation);
        _uiManager?.ProgressAfterRespawn();
        if (_lifeLeft > 0 && _currentBall != null) _playerReference.GigglyGiggly?.Jiggle(_currentBall);
    }

    public void RespawnPlayer()
    {
        ResetCam();
        ResetPlayer();
    }

    public void PlayerDown()
    {
        _lifeLeft -= 1;
        Log.Info("Player Down");
        ResetCam();
        ResetPlayer();
        _uiManager?.UpdateLifeOnPlayerDown();
        if (_lifeLeft <= _showSkipButtonOnLifeLeft) _skilLevelOnGameplay?.SetActive(true);
        if (_lifeLeft > 0) return;

        // The ball waits at its checkpoint behind the lose screen; a refill lets it go again.
        _playerReference?.PlayerController?.FreezePlayer(true, true);
        LogEvent("Level_{0}_Lose", Level);
        if (_loseMonkey != null) _loseMonkey.Monkey_Type = refillTriggered ? Monkey2D.MonkeyType.CRYING : Monkey2D.MonkeyType.OMG;
        _actionManager?.OnLose.Invoke();
        if (refillTriggered)
        {
            LogEvent("Level_{0}_Lose_Visit", Level);
            AudioManager.Manager?.PlayOneShot(AUDIO.LOSE);
            Log.Info("No Life");
            _sceneLoader?.LoadScene();
        }
        else
        {
            Log.Info("No Life Can Save");
            AudioManager.Manager?.PlaySequence(new[] { AUDIO.NO_MORE_LIFE });
        }
    }

    // ---- reload ----

    public void ReloadScene()
    {
        if (_reloading) return;
        _reloading = true;
        StartRoutine(ReloadRoutine());
    }

    bool _reloading;

    /// <summary>
    /// The next attempt is being prepared (the scene loader's background reload): read its course's file on a
    /// worker now, so the new scene's first frame only instantiates a cached template. Only a level that is
    /// already decided (no bonus level, no random pick) is read; the next attempt reports any error as before.
    /// </summary>
    public void PrepareNextLevel()
    {
        if (_bonusManager != null && _bonusManager.CanShowBonuslevel) return;
        int n = Level;
        if (n < 1 || n > _totalLevels) return;
        var db = Rollaway.Engine.Content.ContentDatabase.Current;
        var path = ClassicLevelPath(n);
        if (db == null || !db.TemplateExists(path)) return;
        _ = Task.Run(() =>
        {
            try { db.LoadTemplate(path); }
            catch (Rollaway.Engine.Content.ContentException) { /* kept by the database; the next attempt logs it */ }
        });
        if (_sceneLoader?.Operation is { } op && IsActiveAndEnabled) StartRoutine(BuildNextLevelAhead(db, path, op));
    }

    /// <summary>
    /// Once the course is read and the next scene's own objects are built ahead, builds the course too
    /// (dormant, outside the scene) so the next attempt's first frame only wakes it. After the scene's objects,
    /// so the course's colliders keep coming after theirs, as when it is built in the new scene.
    /// </summary>
    IEnumerator BuildNextLevelAhead(Rollaway.Engine.Content.ContentDatabase db, string path, SceneLoadOperation op)
    {
        // Spread over the frames of the win or lose screen: the scene loader builds the scene's part a
        // millisecond or so a frame, then the course follows in parts as long, then its set pieces. The young
        // generation is swept before (what the last attempt left there, so the build and the continue, which
        // allocates a couple of megabytes waking the course, cannot run into a collection) and after (what
        // was built), each in a frame of its own.
        var sweeper = new YoungSweeper();
        var staged = StagedInstances.Of(Runtime);
        bool sweep = true;
        Rollaway.Engine.Content.ObjectTemplate? template = null;
        StagedInstances.Staging? building = null;
        bool companions = false;
        while (true)
        {
            yield return null;
            if (op.IsDone) yield break;
            if (sweep && sweeper.TrySweep()) { sweep = false; if (companions) yield break; continue; }
            if (!op.BuiltAhead || !db.IsTemplateRead(path)) continue;
            if (building == null)
            {
                try { template = db.LoadTemplate(path); }
                catch (Rollaway.Engine.Content.ContentException) { yield break; }
                if (staged.Peek(template) != null || (building = staged.BeginStage(template)) == null) yield break;
            }
            if (!building.Done) { staged.Step(building, Runtime.Scenes.StagingBudgetMs); continue; }
            if (companions || !building.Staged || staged.Peek(template!) is not { } course) continue;
            // The set pieces its tags add (sound zones, the end podium...) too, after it, as its wake-up makes them after it.
            TagManager.StageCompanions(course, staged, _bonusManager != null && _bonusManager.BonusLevelActivated);
            companions = true;
            sweep = true;
        }
    }

    /// <summary>
    /// Forced young-generation sweeps that never wait on a collection of the old generation: one that is under
    /// way (started by an earlier sweep's promotions) would hold a forced sweep for its whole length.
    /// </summary>
    sealed class YoungSweeper
    {
        int _gen2 = GC.CollectionCount(2);
        long _background = GC.GetGCMemoryInfo(GCKind.Background).Index, _blocking = GC.GetGCMemoryInfo(GCKind.FullBlocking).Index;

        /// <summary>Sweeps now (generations up to <paramref name="generation"/>); false (nothing done) while an old-generation collection runs.</summary>
        public bool TrySweep(int generation = 0)
        {
            if (OldGenerationBusy()) return false;
            GC.Collect(generation, GCCollectionMode.Forced, blocking: true);
            return true;
        }

        bool OldGenerationBusy()
        {
            int gen2 = GC.CollectionCount(2);
            long background = GC.GetGCMemoryInfo(GCKind.Background).Index, blocking = GC.GetGCMemoryInfo(GCKind.FullBlocking).Index;
            // One began since the last look and none has finished since.
            if (gen2 != _gen2 && background == _background && blocking == _blocking) return true;
            (_gen2, _background, _blocking) = (gen2, background, blocking);
            return false;
        }
    }

    IEnumerator ReloadRoutine()
    {
        _uiManager?.ShowLoadingPanel();
        yield return null;
        if (_sceneLoader != null && _sceneLoader.SceneLoaded)
        {
            _sceneLoader.ActivateScene();
            yield break;
        }
        var scenes = Runtime.Scenes;
        var op = scenes.ActiveSceneIndex >= 0 ? scenes.LoadSceneAsync(scenes.ActiveSceneIndex) : scenes.LoadSceneAsync(scenes.ActiveSceneName);
        op.AllowSceneActivation = false;
        yield return new WaitRealtime(LoadingDuration);
        while (!op.IsDone)
        {
            var p = Math.Clamp(op.Progress / 0.9f, 0f, 1f) * 100f;
            Log.Info("Loading progress: " + p.ToString(CultureInfo.InvariantCulture) + "%");
            _uiManager?.SetLoadingProgress(p / 100f);
            if (op.Progress >= 0.9f) op.AllowSceneActivation = true;
            yield return null;
        }
    }

    // ---- links and analytics events ----

    public void OpenLink(string UrlName) => Application.OpenURL(UrlName);

    bool BonusActive => _bonusManager != null && _bonusManager.BonusLevelActivated;
    int BonusLevelNumber => _bonusManager?.BonusLevel ?? 1;

    void LogEvent(string format, int number) =>
        AnalyticsManager.Main?.LogEvent(string.Format(CultureInfo.InvariantCulture, format, number), SceneObject);

    void LogEvent(string name) => AnalyticsManager.Main?.LogEvent(name, SceneObject);

    public void MenuEvent() => LogEvent("Mainmenu_visit");
    public void SwipeToPlayEvent() => LogEvent("Mainmenu_Swipetoplay");
    public void CurrentLevelStartEvent()
    {
        if (BonusActive) LogEvent("Bonus_{0}_Start", BonusLevelNumber);
        else LogEvent("Level_{0}_Start", Level);
    }
    public void WinEvent()
    {
        if (BonusActive) LogEvent("Bonus_{0}_Win", BonusLevelNumber - 1);
        else LogEvent("Level_{0}_Win", Level - 1);
    }
    public void WinContinueEvent()
    {
        if (BonusActive) LogEvent("Bonus_{0}_Winpanel_Continue_Click", BonusLevelNumber - 1);
        else LogEvent("Level_{0}_Winpanel_Continue_Click", Level - 1);
    }
    public void LosePanelRetryEvent() => LogEvent("Level_{0}_Losepanel_Retry_Click", Level);
    public void BallSeelctionButtonEvent() { LogEvent("Mainmenu_Ballslct_Click"); LogEvent("Ballslct_Visit"); }
    public void BallsBackEvent() => LogEvent("Ballslct_Back_Button_Click");
    public void SettingButtonEvent() { LogEvent("Mainmenu_Settings_Click"); LogEvent("Settings_Visit"); }
    public void MenuStoreEvent() { LogEvent("Mainmenu_Store_Click"); LogEvent("Store_visit"); }
}
