/*
 * Drives the menu, gameplay, pause and win screens of a built showcase scene, and checks the coin
 * button and loading animations on objects made by hand. ScreenFlowTests builds the scene in its
 * constructor, then moves it on with fixed ticks, simulated taps and direct calls to
 * ActionManager. UiAnimationTests starts from an empty runtime and sets the component fields
 * itself. xUnit creates a new instance for each test, so each one has its own runtime, which
 * Dispose ends.
 */
using Classic;
using Rollaway.Engine;
using Rollaway.Engine.Content;
using Rollaway.Engine.Storage;
using Rollaway.Engine.UI;

namespace Rollaway.Game.Tests.UI;

/// <summary>
/// The showcase scene carries the action-hook wiring the classic-mode scene uses for these screens;
/// here the buttons and hooks are driven as a player would.
/// </summary>
public sealed class ScreenFlowTests : IDisposable
{
    readonly Runtime _rt = new();
    readonly InputSimulator _input;

    public ScreenFlowTests()
    {
        ConsoleLogSink.Quiet = true;
        // Stored before the scene is built, since the menu test expects the title to show this
        // level as LEVEL 4.
        Prefs.SetInt(PrefsManager.LEVEL, 4);
        var db = new ContentDatabase(UiFixture.ContentRoot);
        ContentDatabase.Current = db;
        InputState.Of(_rt).SetScreenSize(540, 960);
        _input = new InputSimulator(_rt);
        db.PrepareScene("UiShowcase").Build(_rt);
        _rt.FindFirst<UiShowcase>()!.Enabled = false;     // driven by hand here
        Run(0.1f);
    }

    public void Dispose() { _input.Dispose(); _rt.Dispose(); }

    /// <summary>
    /// Steps in whole frames of 1/60 s, so 0.5 s is about 30 ticks. The loop counts its own time
    /// and goes on even when the game's time scale is 0.
    /// </summary>
    void Run(float seconds) { for (float t = 0; t < seconds; t += 1 / 60f) _rt.Tick(1 / 60f); }
    bool Active(string path) => _rt.Find(path)!.ActiveInHierarchy;
    void Tap(string path)
    {
        // Press and release each get their own tick, so the input is seen down in one frame and up
        // in the next; without the tick between them no held frame would exist.
        _input.PressAt(_rt.Find(path)!.GetComponent<RectTransform>()!.ScreenRect.Center);
        _rt.Tick(1 / 60f);
        _input.Release();
        _rt.Tick(1 / 60f);
    }

    [Fact]
    public void Menu_play_pause_resume_win_through_the_wired_hooks_and_buttons()
    {
        Assert.True(Active("/Canvas/MenuPanel"));
        Assert.False(Active("/Canvas/GameplayPanel"));
        Run(1.3f);
        Assert.Equal("LEVEL 4", _rt.Find("/Canvas/MenuPanel/LevelTitle")!.GetComponent<Text>()!.Value);

        _rt.FindFirst<ActionManager>()!.Play();             // the first swipe
        Run(0.5f);
        Assert.False(Active("/Canvas/MenuPanel"));
        Assert.True(Active("/Canvas/GameplayPanel"));
        Assert.Equal(3, _rt.Find("/Canvas/GameplayPanel/TopBar/Lives")!.Children.Count);
        Assert.True(_rt.FindFirst<UImanager>()!.CheckProgressBar);

        Tap("/Canvas/GameplayPanel/TopBar/PauseButton");
        Assert.Equal(0f, _rt.Time.TimeScale);
        // These frames run at time scale 0, so the pause panel has to open without help from
        // scaled time.
        Run(0.5f);
        Assert.True(Active("/Canvas/PausePanel"));

        Tap("/Canvas/PausePanel/Window/ResumeButton");
        Assert.Equal(1f, _rt.Time.TimeScale);
        Run(0.5f);
        Assert.False(Active("/Canvas/PausePanel"));

        _rt.FindFirst<ActionManager>()!.Win();
        // Brackets the delay before the win screen: still hidden after about 1.4 s, shown by about
        // 1.6 s. A change to that delay must stay within these bounds or move them.
        Run(1.4f);
        Assert.False(Active("/Canvas/WinPanel"));
        Run(0.2f);
        Assert.True(Active("/Canvas/WinPanel"));
        Assert.False(Active("/Canvas/GameplayPanel"));
    }

    [Fact]
    public void Drags_on_empty_screen_reach_the_drag_surface_not_the_screens()
    {
        _rt.FindFirst<ActionManager>()!.Play();
        Run(0.5f);
        var es = EventSystem.Of(_rt);
        // Points are in pixels of the 540x960 screen set in the constructor, with y growing
        // upwards: (270, 480) is the centre and (45, 920) lies near the top left corner.
        Assert.Equal("DragSurface", es.HitTest(new System.Numerics.Vector2(270, 480))!.Name);
        Assert.Equal("DragSurface", es.HitTest(new System.Numerics.Vector2(270, 800))!.Name);   // under the lives row
        Assert.Equal("PauseButton", es.HitTest(new System.Numerics.Vector2(45, 920))!.Name);
    }
}

public sealed class UiAnimationTests : IDisposable
{
    readonly Runtime _rt = new();
    public void Dispose() => _rt.Dispose();

    [Fact]
    public void Coin_button_waits_its_cool_down_in_real_time_and_does_nothing_while_closed()
    {
        var obj = new SceneObject(_rt, "Coin");
        var tween = obj.AddComponent<UITweenAnimation>();
        tween.Tweens.Add(new UITween { Id = "Coin", Kind = UITweenKind.Scale, From = System.Numerics.Vector3.One, To = new(1.2f, 1.2f, 1), Duration = 0.2f });
        var last = new SceneObject(_rt, "Last");
        last.Transform.LocalPosition = new(5, 5, 0);
        var anim = obj.AddComponent<UIAnimation>();
        anim.CoinButtoTween = tween; anim.LastCoin = last.Transform; anim.CoolDownTime = 1f;
        _rt.Tick(1 / 60f);

        anim.CloseMenuTween = true;
        anim.AnimateCoinButton();
        // 90 frames are 1.5 s, longer than the 1 s cool-down, so a tween that was merely delayed
        // would have started by now.
        for (int i = 0; i < 90; i++) _rt.Tick(1 / 60f);
        Assert.False(tween.IsPlaying("Coin"));
        Assert.Equal(new System.Numerics.Vector3(5, 5, 0), last.Transform.LocalPosition);

        anim.CloseMenuTween = false;
        _rt.Time.TimeScale = 0;
        anim.AnimateCoinButton();
        // 61 frames are just over the 1 s cool-down, and the 0.2 s tween is still running when
        // checked. With the time scale at 0, only unscaled time can have got it there.
        for (int i = 0; i < 61; i++) _rt.Tick(1 / 60f);
        Assert.True(tween.IsPlaying("Coin"));
        Assert.Equal(System.Numerics.Vector3.Zero, last.Transform.LocalPosition);
    }

    [Fact]
    public void Loading_flicker_fitted_to_a_short_load_shows_the_ball_within_it()
    {
        var light = new SceneObject(_rt, "Light").AddComponent<Image>();
        var ball = new SceneObject(_rt, "Ball", active: false);
        // The holder stays inactive until the light, the ball and the fit time are set, so the
        // animation first becomes active with all its fields in place.
        var holder = new SceneObject(_rt, "Loading", active: false);
        var anim = holder.AddComponent<LoadingAnimation>();
        anim.MainFocusLight = light; anim.Ball = ball; anim.FitWithin = 0.6f;
        holder.SetActive(true);
        float t = 0f, lo = 1f, hi = 0f;
        // The lowest alpha starts at 1 and the highest at 0, so the samples narrow in on the real
        // range of the flicker.
        while (t < 0.5f) { _rt.Tick(0.02f); t += 0.02f; lo = MathF.Min(lo, light.Color.A); hi = MathF.Max(hi, light.Color.A); }
        Assert.False(ball.ActiveSelf);
        Assert.True(lo < 0.3f && hi > 0.7f, "it still flickers");
        while (t < 0.62f) { _rt.Tick(0.02f); t += 0.02f; }
        Assert.True(ball.ActiveSelf, "the ball shows before a 1 s load ends");
    }

    [Fact]
    public void Loading_flicker_shows_the_ball_after_its_length()
    {
        var light = new SceneObject(_rt, "Light").AddComponent<Image>();
        var ball = new SceneObject(_rt, "Ball", active: false);
        var holder = new SceneObject(_rt, "Loading", active: false);
        var anim = holder.AddComponent<LoadingAnimation>();
        anim.MainFocusLight = light; anim.Ball = ball;
        holder.SetActive(true);
        float t = 0f, lo = 1f, hi = 0f;
        while (t < 1.2f) { _rt.Tick(0.05f); t += 0.05f; lo = MathF.Min(lo, light.Color.A); hi = MathF.Max(hi, light.Color.A); }
        Assert.Equal(0.2f, lo, 2);                         // the flicker alternates 0.2 and 0.8
        Assert.Equal(0.8f, hi, 2);
        // Stops at most 0.1 s before the full length, where the ball must still be hidden; the
        // single 0.1 s tick that follows then crosses the end.
        while (t < LoadingAnimation.Length - 0.1f) { _rt.Tick(0.05f); t += 0.05f; }
        Assert.False(ball.ActiveSelf);
        _rt.Tick(0.1f);
        Assert.True(ball.ActiveSelf);
        Assert.Equal(1f, light.Color.A, 2);
    }
}
