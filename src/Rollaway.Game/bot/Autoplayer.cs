using System.Numerics;
using Classic;
using Rollaway.Engine;
using Rollaway.Engine.UI;

namespace Rollaway.Game.Bot;

/// <summary>What the bot does in one attempt (the soak run mixes these).</summary>
/// <summary>
/// What an attempt tries. <c>Offers</c> plays to win and takes every offer it meets (free coins, magnet,
/// invincibility, tornado, jetpack, doubling); <c>SaveMe</c> falls until lost, refills and plays on to
/// win; <c>Skip</c> falls until lost and skips the level from the lose screen.
/// </summary>
public enum AttemptPlan { Win, FallUntilLost, PauseAndResume, Retry, Offers, SaveMe, Skip }

public sealed record AttemptResult(int Level, bool Bonus, bool Won, int Falls, int Coins, double Seconds, string Plan, string? Note = null);

public sealed class AutoplayOptions
{
    /// <summary>Stop after this many won levels (0: never stop by wins).</summary>
    public int Levels { get; init; } = 1;
    /// <summary>Give up an attempt after this many seconds of game time.</summary>
    public float AttemptTimeLimit { get; init; } = 300f;
    /// <summary>Stop after this many attempts in all (0: no limit).</summary>
    public int MaxAttempts { get; init; }
    /// <summary>Chooses each attempt's plan; the default always plays to win.</summary>
    public Func<int, AttemptPlan>? Planner { get; init; }
    /// <summary>Play with a gamepad: the left stick steers, A starts and presses continue, retry and resume, Start pauses.</summary>
    public bool Gamepad { get; init; }
    /// <summary>Before attempt i, visit the ball shop from the menu when this answers true (no visits by default).</summary>
    public Func<int, bool>? ShopPlanner { get; init; }
}

/// <summary>What the bot did on one visit to the ball shop.</summary>
public sealed record ShopVisit(int Visit, List<string> Pressed, string? Bought, int Price, string? AdUnlockStep, string? Tried);

/// <summary>
/// Plays the game only through input, as a person would: swipes to start, drags the pointer to
/// steer the ball along the course's path, presses continue on the win screen and retry on the lose
/// screen. Call <see cref="BeforeFrame"/> before every frame of the runtime.
/// </summary>
public sealed partial class Autoplayer : IDisposable
{
    enum Phase { WaitScene, Menu, Shop, Swipe, Play, Paused, Ending, Reloading, Done, LoseOffer, Tutorial }

    readonly Runtime _rt;
    readonly AutoplayOptions _options;
    readonly InputSimulator _input;
    Phase _phase = Phase.WaitScene;
    int _sceneStamp = -1;
    int _phaseFrames;
    int _segment;
    int _falls, _lastLives = int.MinValue;
    float _attemptStart;
    AttemptPlan _plan = AttemptPlan.Win;
    AttemptPlan _attemptPlan = AttemptPlan.Win; // as planned; _plan turns to Win once a pause is resumed
    float _fallSide = 1;
    float _lastFallTime;
    float _fallReach, _fallReachTime; // the furthest the ball got from the path on this side, and when
    bool _released = true;
    int _clickStage;
    Vector2 _clickAt;
    int _wins;
    bool _endRecorded;
    int _level;
    int _lossesHere;
    float _caution = 1f;
    bool _bonus;
    float _lastProgressTime;
    float _bestProgress;

    public List<AttemptResult> Attempts { get; } = new();
    public event Action<AttemptResult>? AttemptEnded;
    public bool Finished => _phase == Phase.Done;
    public bool AllWon => Attempts.Count > 0 && _wins >= _options.Levels;
    public int Wins => _wins;
    /// <summary>What the bot is doing now (tests wait on it; progress lines and diagnostics).</summary>
    public string Activity => _phase.ToString();
    /// <summary>The bot has paused the game and not yet resumed or restarted it.</summary>
    public bool IsPaused => _phase == Phase.Paused && _clickStage == 0;

    public Autoplayer(Runtime runtime, AutoplayOptions? options = null)
    {
        _rt = runtime;
        _options = options ?? new AutoplayOptions();
        _input = new InputSimulator(runtime);
    }

    Vector2 Screen => _input.State.ScreenSize;

    public void BeforeFrame()
    {
        _phaseFrames++;
        if (_phase == Phase.Done) return;
        if (_rt.Scenes.ScenesActivated != _sceneStamp)
        {
            _sceneStamp = _rt.Scenes.ScenesActivated;
            Enter(Phase.Menu);
            _shopDone = false;
            _lastSeen.Clear();
            _input.State.ReleaseAll();
            _released = true;
        }
        // An ad or the privacy form covers the game: deal with it as a player would, then play on.
        if (Overlay() is { Blocking: true } overlay) { HandleAd(overlay); return; }
        // Store prompts (the rating dialog, an update offer) cover the game: close them as a player would.
        if (_dismissing) { if (ClickStep()) return; _dismissing = false; }
        else if (_clickStage == 0 && FindButton("NotNow") != null)
        {
            // A player reads the prompt for a moment first; the game behind it waits meanwhile.
            if (++_promptFrames >= 60 && PressButton("NotNow")) { _promptFrames = 0; _dismissing = true; ClickStep(); }
            return;
        }
        else _promptFrames = 0;
        var gm = GameManager.Main;
        switch (_phase)
        {
            case Phase.Menu:
                if (ClickStep()) break;
                // Let the menu open and the level settle before the swipe.
                if (gm != null && _phaseFrames > 20 && !MenuOffer())
                {
                    if (!_shopDone && _options.ShopPlanner?.Invoke(Attempts.Count) == true) StartShopVisit();
                    else StartAttempt(gm);
                }
                else if (gm == null && TutorialManager.Main != null && _phaseFrames > 20) { _segment = -1; Enter(Phase.Tutorial); }
                break;
            case Phase.Tutorial:
                if (!ClickStep()) PlayTutorial();
                break;
            case Phase.Shop:
                if (ClickStep()) break;
                ShopStep(gm);
                break;
            case Phase.Swipe:
                DoSwipe();
                break;
            case Phase.Play:
                if (gm == null || ClickStep()) break;
                if (LoseOffer(gm)) break;
                if (CheckEnd(gm)) break;
                if (PlayOffer()) break;
                // The try-ball offer before a level: a player who came to play says no.
                if (PressButton("TryBallNoThanks")) { _released = true; break; }
                if (_plan is AttemptPlan.PauseAndResume or AttemptPlan.Retry && _phaseFrames >= 90 && PressButton("Pause")) break;
                Steer(gm.PlayerReferences, Path);
                break;
            case Phase.Paused:
                if (ClickStep()) break;
                if (gm != null) CheckLives(gm);
                if (_phaseFrames <= 60) break;
                if (_plan == AttemptPlan.Retry)
                {
                    // Restart from the pause screen: the attempt ends without its coins and the scene reloads.
                    if (PressButton("Restart")) { RecordAttempt(false, gm?.PlayerReferences?.PlayerTrigger?.CoinsCollected ?? 0, "restarted"); Enter(Phase.Reloading); }
                    else if (_phaseFrames > 60 * 10) Finish("no restart button on the pause screen");
                }
                else if (PressButton("Resume")) { _plan = AttemptPlan.Win; _phase = Phase.Play; }
                else if (_phaseFrames > 60 * 10) Finish("no resume button on the pause screen");
                break;
            case Phase.LoseOffer:
                if (ClickStep() || gm == null) break;
                if (gm.LifeLeft > 0) { _plan = AttemptPlan.Win; _lastLives = gm.LifeLeft; _segment = -1; Enter(Phase.Play); break; }
                if (_phaseFrames >= 60 && _phaseFrames % 20 == 0)
                {
                    if (_plan == AttemptPlan.SaveMe && PressButton("Refill")) { OffersTaken++; break; }
                    if (_plan == AttemptPlan.Skip && PressButton("SkipLevel")) { OffersTaken++; RecordAttempt(false, gm.PlayerReferences?.PlayerTrigger?.CoinsCollected ?? 0, "skipped"); Enter(Phase.Reloading); break; }
                }
                // No offer (no fill, offline): the loss stands.
                if (_phaseFrames > 60 * 8) { _plan = AttemptPlan.FallUntilLost; EndAttempt(false, gm.PlayerReferences?.PlayerTrigger?.CoinsCollected ?? 0, "no offer"); }
                break;
            case Phase.Ending:
                if (ClickStep()) break;
                if (_plan == AttemptPlan.Offers && !_doubled && _phaseFrames >= 90 && Attempts.Count > 0 && Attempts[^1].Won)
                {
                    if (PressButton("Double")) { _doubled = true; OffersTaken++; break; }
                    if (_phaseFrames > 60 * 4) _doubled = true;
                }
                // A player takes a moment to read the end screen before pressing on.
                if (_phaseFrames >= 90 && _phaseFrames % 10 == 0) TryPressEndButton(gm);
                if (_phaseFrames > 60 * 30) { Finish($"no continue or retry button appeared"); }
                break;
            case Phase.Reloading:
                if (ClickStep()) break;
                // A press can miss while a panel is still moving: press again if the screen is still up.
                if (_phaseFrames % 60 == 0 && (PressButton("Continue") || PressButton("Retry"))) break;
                if (_phaseFrames > 60 * 30) Finish("the next attempt never loaded");
                break;
        }
    }

    void Enter(Phase p) { _phase = p; _phaseFrames = 0; }

    // The overlay of this bot's own runtime: the static slot is shared by every runtime in the process, and
    // another game's ad there would hold this bot on a screen it cannot press.
    Ads.AdOverlay? _overlay;
    int _overlaySearch;
    Ads.AdOverlay? Overlay()
    {
        if (_overlay is { IsDestroyed: true }) _overlay = null;
        if (_overlay == null && _overlaySearch-- <= 0)
        {
            _overlay = _rt.FindFirst<Ads.AdOverlay>(includeInactive: true);
            _overlaySearch = 30; // games without ads: look again now and then, not every frame
        }
        return _overlay;
    }

    /// <summary>Full-screen ads and privacy forms the bot closed.</summary>
    public int AdsClosed { get; private set; }

    void HandleAd(Ads.AdOverlay overlay)
    {
        _phaseFrames--; // time spent on an ad is not the screen's own time
        if (ClickStep()) { if (_clickStage == 0 && _adClick) { AdsClosed++; _adClick = false; } return; }
        ReleaseFinger();
        if (overlay.ConsentShowing) PressAdButton("ConsentAgreeButton");
        else if (overlay.CountdownDone) PressAdButton("AdCloseButton");
    }

    bool PressAdButton(string word)
    {
        var rt = FindButton(word);
        if (rt == null) return false;
        _clickAt = rt.ScreenRect.Center;
        _clickStage = 1;
        _adClick = true;
        return true;
    }

    bool _adClick;

    void StartAttempt(GameManager gm)
    {
        _plan = _attemptPlan = _options.Planner?.Invoke(Attempts.Count) ?? AttemptPlan.Win;
        _falls = 0;
        _lastLives = int.MinValue;
        _offersPressed.Clear();
        _doubled = false;
        _segment = 0;
        _endRecorded = false;
        _bestProgress = 0;
        // A player who keeps losing a level takes it more carefully: a little slower on each retry.
        int level = gm.Level;
        _lossesHere = level == _level && Attempts.Count > 0 && !Attempts[^1].Won ? _lossesHere + 1 : 0;
        _caution = MathF.Max(0.6f, 1f - 0.1f * _lossesHere);
        _level = level;
        _bonus = gm.BonusManager?.CanShowBonuslevel == true || gm.BonusManager?.BonusLevelActivated == true;
        _attemptStart = _rt.Time.Time;
        _lastProgressTime = _lastFallTime = _fallReachTime = _attemptStart;
        _fallReach = 0;
        Enter(Phase.Swipe);
    }

    void DoSwipe()
    {
        if (_options.Gamepad)
        {
            if (_phaseFrames == 1) _input.PadButton(GamepadButton.A, true);
            else if (_phaseFrames == 3) _input.PadButton(GamepadButton.A, false);
            else if (_phaseFrames > 12) Enter(Phase.Play);
            return;
        }
        var start = new Vector2(Screen.X * 0.5f, Screen.Y * 0.3f);
        if (_phaseFrames == 1) _input.PressAt(start);
        else if (_phaseFrames <= 7) _input.MoveBy(new Vector2(0, Screen.Y * 0.02f));
        else if (_phaseFrames == 8) _input.Release();
        else if (_phaseFrames > 12)
        {
            _released = true;
            Enter(Phase.Play);
        }
    }

    // Looked up once per level: a search of the whole course every frame costs more than the bot's steering.
    SceneObject? _pathLevel;
    CoursePath? _path;
    CoursePath? Path
    {
        get
        {
            var level = GameManager.Main?.CurrentLevel?.SceneObject;
            if (level != _pathLevel || !_path.IsAlive()) { _pathLevel = level; _path = level?.GetComponentInChildren<CoursePath>(); }
            return _path;
        }
    }

    // The tutorial is played like a level but is no attempt: it never counts toward the levels asked for.
    void PlayTutorial()
    {
        var tm = TutorialManager.Main;
        if (tm == null) return;
        if (tm.HasWon)
        {
            ReleaseFinger();
            // A player reads the win panel for a moment before pressing on.
            if (tm.WinPanel is { ActiveInHierarchy: true }) _tutorialPanelFrames++;
            if (_tutorialPanelFrames >= 150 && _phaseFrames % 10 == 0 && PressButton("Next")) Enter(Phase.Reloading);
            return;
        }
        var body = tm.PlayerReferences?.PlayerRigidbody;
        // A fall puts the ball back at the start: look for it along the whole path again.
        if (body != null && Vector3.Distance(body.Position, _tutorialLast) > 4f) _segment = -1;
        if (body != null) _tutorialLast = body.Position;
        if (_phaseFrames > 60 * 60 * 5) { Finish("the tutorial was not finished"); return; }
        Steer(tm.PlayerReferences, _rt.FindAll<CoursePath>().FirstOrDefault());
    }

    Vector3 _tutorialLast;
    int _tutorialPanelFrames;

    void Steer(PlayerReferences? refs, CoursePath? path)
    {
        var body = refs?.PlayerRigidbody;
        var controller = refs?.PlayerController;
        if (body == null || controller == null || path == null || path.Points.Count < 2) return;

        var pos = body.Position;
        // A jump of several units in one frame (a jetpack landing, a respawn without a fall) is a new place on the course.
        if (Vector3.Distance(pos, _lastSteerPos) > 6f) _segment = -1;
        _lastSteerPos = pos;
        // After a respawn the ball may be anywhere along the path: search all of it once.
        _segment = _segment < 0 ? path.NearestSegment(pos, 0, path.Points.Count, 0.3f) : path.NearestSegment(pos, _segment, 12, 0.3f);
        var progress = path.Progress(pos);
        if (progress > _bestProgress + 0.002f) { _bestProgress = progress; _lastProgressTime = _rt.Time.Time; }

        var target = path.PointAhead(pos, _segment, 5f);
        var to = target - pos; to.Y = 0;
        var dir = MathX.Normalized(to);
        var v = body.Velocity; v.Y = 0;
        var desired = dir * path.CruiseSpeed * _caution;
        if (_plan is AttemptPlan.FallUntilLost or AttemptPlan.SaveMe or AttemptPlan.Skip)
        {
            // Roll on down the course and throw the ball sideways over the edge, as a careless player does:
            // harder the longer it stays on. Sideways means across the path itself (the way to the point
            // ahead turns back toward the middle once the ball is off it); when the ball gets no further
            // from the path for a second, a wall holds it: try the other side.
            var a = path.WorldPoint(_segment);
            var b = path.WorldPoint(_segment + 1);
            var along = b - a; along.Y = 0;
            var tangent = along.LengthSquared() > 1e-6f ? Vector3.Normalize(along) : dir;
            var flat = pos; flat.Y = 0; a.Y = 0; b.Y = 0;
            float off = CoursePath.DistanceToSegment(flat, a, b, out _);
            if (off > _fallReach + 0.3f) { _fallReach = off; _fallReachTime = _rt.Time.Time; }
            else if (_rt.Time.Time - _fallReachTime > 1f) { _fallSide = -_fallSide; _fallReach = off; _fallReachTime = _rt.Time.Time; }
            float push = MathF.Min(80f, 30f + 15f * (_rt.Time.Time - _lastFallTime));
            desired = tangent * path.CruiseSpeed * 0.5f + new Vector3(-tangent.Z, 0, tangent.X) * push * _fallSide;
        }
        var error = desired - v;
        if (!controller.IsGround)
        {
            // In the air keep the jump's speed: steer sideways only, never brake short of the landing.
            var along = Vector3.Dot(error, dir);
            if (along < 0) error -= dir * along;
        }
        float yaw = Rollaway.Engine.Rendering.Camera.Main?.Transform.EulerAngles.Y ?? 0f;
        var local = Vector3.Transform(error, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -yaw * MathX.Deg2Rad));
        float gain = 0.35f;
        var dx = local.X / MathF.Max(1e-3f, controller.dragForce * controller.xSens) * gain;
        var dy = local.Z / MathF.Max(1e-3f, controller.dragForce * controller.ySens) * gain;
        var d = new Vector2(dx, dy);
        var max = Screen.Y * 0.05f;
        if (d.Length() > max) d = d / d.Length() * max;
        // The stick steers as keys do: full tilt is worth a 50-pixel drag each frame.
        if (_options.Gamepad) _input.Stick(new Vector2(Math.Clamp(d.X / 50f, -1f, 1f), Math.Clamp(d.Y / 50f, -1f, 1f)));
        else DragBy(d);
    }

    Vector3 _lastSteerPos;

    void DragBy(Vector2 delta)
    {
        if (_released)
        {
            _input.PressAt(Screen * 0.5f);
            _released = false;
            return;
        }
        var next = _input.Position + delta;
        if (next.X < Screen.X * 0.08f || next.X > Screen.X * 0.92f || next.Y < Screen.Y * 0.08f || next.Y > Screen.Y * 0.92f)
        {
            // Lift the finger and put it down in the middle again, as a player would.
            _input.Release();
            _released = true;
            return;
        }
        _input.MoveTo(next);
    }

    void CheckLives(GameManager gm)
    {
        if (_lastLives == int.MinValue) _lastLives = gm.LifeLeft;
        if (gm.LifeLeft < _lastLives) { _falls += _lastLives - gm.LifeLeft; _lastLives = gm.LifeLeft; _segment = -1; _lastFallTime = _fallReachTime = _rt.Time.Time; _fallReach = 0; }
    }

    bool CheckEnd(GameManager gm)
    {
        var trigger = gm.PlayerReferences?.PlayerTrigger;
        CheckLives(gm);
        float seconds = _rt.Time.Time - _attemptStart;
        if (trigger != null && trigger.HasWon) { EndAttempt(true, trigger.CoinsCollected, null); return true; }
        if (gm.LifeLeft <= 0) { EndAttempt(false, trigger?.CoinsCollected ?? 0, null); return true; }
        if (seconds > _options.AttemptTimeLimit) { EndAttempt(false, trigger?.CoinsCollected ?? 0, "time limit"); Finish("time limit"); return true; }
        return false;
    }

    void EndAttempt(bool won, int coins, string? note)
    {
        if (RecordAttempt(won, coins, note)) Enter(Phase.Ending);
    }

    bool RecordAttempt(bool won, int coins, string? note)
    {
        if (_endRecorded) return false;
        _endRecorded = true;
        ReleaseFinger();
        var result = new AttemptResult(_level, _bonus, won, _falls, coins, Math.Round(_rt.Time.Time - _attemptStart, 2), _attemptPlan.ToString(), note);
        Attempts.Add(result);
        if (won && !_bonus) _wins++;
        AttemptEnded?.Invoke(result);
        return true;
    }

    void ReleaseFinger()
    {
        if (_options.Gamepad) _input.Stick(Vector2.Zero);
        if (!_released) { _input.Release(); _released = true; }
    }

    void TryPressEndButton(GameManager? gm)
    {
        bool done = (_options.Levels > 0 && _wins >= _options.Levels && Attempts[^1].Won)
                    || (_options.MaxAttempts > 0 && Attempts.Count >= _options.MaxAttempts);
        if (done)
        {
            // Stay until the end screen is up, as a player would see it, then stop.
            if (FindButton("Continue") != null || FindButton("Retry") != null || _phaseFrames > 60 * 10) { Enter(Phase.Done); _input.State.ReleaseAll(); }
            return;
        }
        if (_plan == AttemptPlan.Offers && !_doubled && Attempts[^1].Won) return;
        if (PressButton("Continue") || PressButton("Retry") || PressButton("NoThanks")) Enter(Phase.Reloading);
    }

    /// <summary>Starts a click on the first active, interactable button whose name contains the word.</summary>
    bool PressButton(string word)
    {
        var rt = FindButton(word);
        if (rt == null) return false;
        ReleaseFinger();
        _clickAt = rt.ScreenRect.Center;
        _clickStage = 1;
        if (_options.Gamepad && word is "Continue" or "Retry" or "Resume" or "Pause")
        {
            _padButton = word == "Pause" ? GamepadButton.Start : GamepadButton.A;
            _clickStage = 3;
        }
        if (word == "Pause") Enter(Phase.Paused);
        return true;
    }

    /// <summary>
    /// The first active, interactable button whose name contains the word, that a press would reach and
    /// that has stopped moving (panels slide in: a press on a moving button misses, as it would for a player).
    /// </summary>
    RectTransform? FindButton(string word)
    {
        foreach (var b in _rt.FindAll<Button>())
        {
            if (!b.IsActiveAndEnabled || !b.IsInteractable) continue;
            if (!b.SceneObject.Name.Contains(word, StringComparison.OrdinalIgnoreCase)) continue;
            var rt = b.SceneObject.GetComponent<RectTransform>();
            if (rt == null) continue;
            var center = rt.ScreenRect.Center;
            bool still = _lastSeen.TryGetValue(b, out var before) && Vector2.Distance(before, center) < 0.5f;
            _lastSeen[b] = center;
            if (!still) continue;
            if (EventSystem.Of(_rt).HitTest(center) is { } hit && EventSystem.FindHandlerObject<IPointerClickHandler>(hit) != b.SceneObject) continue;
            return rt;
        }
        return null;
    }

    readonly Dictionary<Button, Vector2> _lastSeen = new();
    bool _dismissing;
    int _promptFrames;
    GamepadButton _padButton;

    /// <summary>Advances a pending click; true while one is in progress.</summary>
    bool ClickStep()
    {
        switch (_clickStage)
        {
            case 1: _input.PressAt(_clickAt); _clickStage = 2; return true;
            case 2: _input.ReleaseAt(_clickAt); _clickStage = 0; return true;
            case 3: _input.PadButton(_padButton, true); _clickStage = 4; return true;
            case 4: _input.PadButton(_padButton, false); _clickStage = 0; return true;
            default: return false;
        }
    }

    void Finish(string note)
    {
        Log.Warning($"Autoplay stopped: {note}.");
        Enter(Phase.Done);
        _input.State.ReleaseAll();
    }

    public void Dispose() => _input.Dispose();
}
