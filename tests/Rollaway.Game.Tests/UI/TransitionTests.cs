/*
 * Checks how screens move in and out: TransitionTests plays the authored tweens of the shipped
 * panels through UITransition, and SlideInTests runs UI_SlideIn on a small canvas built by hand.
 * The first class uses UiFixture, often with the time scale at 0, and reads positions, scales and
 * alphas after a set number of frames. The second makes one window per slide type and follows it
 * from its starting edge to its authored place and out again.
 */
using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.UI;

namespace Rollaway.Game.Tests.UI;

/// <summary>The shipped screens open and close through their authored tweens, on unscaled time.</summary>
public sealed class TransitionTests : IDisposable
{
    readonly UiFixture _f = new();
    public void Dispose() => _f.Dispose();

    Vector2 WinWindow => _f.Get<RectTransform>("/Canvas/WinPanel/Window").AnchoredPosition;

    [Fact]
    public void Win_slides_in_from_the_top_with_an_overshoot_and_back_out_while_time_is_stopped()
    {
        _f.Tick();
        _f.Runtime.Time.TimeScale = 0;
        var panel = _f.Obj("/Canvas/WinPanel");
        Assert.False(panel.ActiveSelf);

        _f.Transition.Activate_Win();
        Assert.True(panel.ActiveSelf);
        // Read before any tick: opening must put the window at its start at once, or it would show
        // for a frame at its resting place.
        Assert.Equal(new Vector2(0, 1500), WinWindow);

        float lowest = float.MaxValue;
        // Tracks the lowest point on the way, because the overshoot is over by the time the window
        // rests at 0.
        for (int i = 0; i < 33; i++) { _f.Tick(); lowest = MathF.Min(lowest, WinWindow.Y); }
        Assert.Equal(0f, WinWindow.Y, 0.5f);             // 0.55 s: in place
        Assert.True(lowest < -20f, $"out-back overshoots below its rest, lowest {lowest}");
        Assert.Equal(0.6f, _f.Get<Image>("/Canvas/WinPanel/Dim").Color.A, 3);

        _f.Transition.Deactivate_Win();
        // 27 frames are not enough to finish the close, so the panel must still be active; the 9
        // frames that follow bring it to 0.6 s and the end.
        _f.Run(0.45f);
        Assert.True(panel.ActiveSelf);
        Assert.InRange(WinWindow.Y, 1f, 1499f);           // on its way up and out
        _f.Run(0.15f);
        Assert.Equal(new Vector2(0, 1500), WinWindow);
        Assert.False(panel.ActiveSelf);                   // the closing tween hides the panel at its start
    }

    [Theory]
    [InlineData("Lose", "/Canvas/LosePanel", "/Canvas/LosePanel/Window", -1500f)]
    [InlineData("Win", "/Canvas/WinPanel", "/Canvas/WinPanel/Window", 1500f)]
    public void Every_sliding_screen_opens_within_its_tween_length(string screen, string panelPath, string windowPath, float offY)
    {
        _f.Tick();
        // The method is found by name at run time, so renaming an Activate_ or Deactivate_ method
        // breaks this test when it runs, not when it compiles.
        typeof(UITransition).GetMethod("Activate_" + screen)!.Invoke(_f.Transition, null);
        var window = _f.Get<RectTransform>(windowPath);
        Assert.Equal(offY, window.AnchoredPosition.Y);
        _f.Run(0.6f);
        Assert.Equal(Vector2.Zero, window.AnchoredPosition);
        typeof(UITransition).GetMethod("Deactivate_" + screen)!.Invoke(_f.Transition, null);
        _f.Run(0.6f);
        Assert.False(_f.Obj(panelPath).ActiveSelf);
    }

    [Fact]
    public void Pause_pops_its_window_and_dims_the_world_at_time_scale_zero()
    {
        _f.Tick();
        _f.Runtime.Time.TimeScale = 0;
        _f.Transition.Activate_Pause();
        var window = _f.Obj("/Canvas/PausePanel/Window").Transform;
        // The pop starts from half size, set by the call itself before any frame has run.
        Assert.Equal(0.5f, window.LocalScale.X, 3);
        _f.Run(0.4f);
        Assert.Equal(1f, window.LocalScale.X, 3);
        Assert.Equal(0.6f, _f.Get<Image>("/Canvas/PausePanel/Dim").Color.A, 3);
        Assert.Equal(1f, _f.Get<CanvasGroup>("/Canvas/PausePanel").Alpha, 3);

        _f.Transition.Deactivate_Pause();
        _f.Run(0.4f);
        Assert.False(_f.Obj("/Canvas/PausePanel").ActiveSelf);
    }

    [Fact]
    public void Reopening_midway_through_a_close_turns_the_slide_round()
    {
        _f.Tick();
        _f.Transition.Activate_Lose();
        _f.Run(0.6f);
        _f.Transition.Deactivate_Lose();
        // Long enough for the close to be under way, but not finished. Reopening now must also
        // keep the earlier close from hiding the panel when its time is up.
        _f.Run(0.2f);
        _f.Transition.Activate_Lose();
        _f.Run(0.6f);
        Assert.True(_f.Obj("/Canvas/LosePanel").ActiveSelf);
        Assert.Equal(Vector2.Zero, _f.Get<RectTransform>("/Canvas/LosePanel/Window").AnchoredPosition);
    }

    [Fact]
    public void Screens_without_tweens_or_panels_do_nothing_and_unknown_ids_are_ignored()
    {
        _f.Tick();
        _f.Transition.Activate_Setting();     // no settings panel in this fragment yet
        _f.Transition.Deactivate_NoInternet();
        // An id without tweens gives 0 rather than an exception.
        Assert.Equal(0, _f.Transition.Tween!.PlayForwardById("NoSuchScreen"));
    }
}

/// <summary>UI_SlideIn: off-screen on enable, smoothed each frame, up and out on close.</summary>
public sealed class SlideInTests : IDisposable
{
    readonly Runtime _rt = new();
    public void Dispose() => _rt.Dispose();

    (UI_SlideIn slide, RectTransform rect) Make(SlideType type, float smooth)
    {
        InputState.Of(_rt).SetScreenSize(540, 960);       // half the reference: the canvas is still 1080x1920 units
        var canvas = new SceneObject(_rt, "Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        // Built inactive, because activation is what moves the window off screen: the authored
        // position, slide type and smoothing must all be set by then.
        var window = new SceneObject(_rt, "Window", active: false);
        window.SetParent(canvas, false);
        var rect = window.AddComponent<RectTransform>();
        rect.AnchoredPosition = new Vector2(10, 20);
        var slide = window.AddComponent<UI_SlideIn>();
        slide.slideType = type;
        slide.Smooth = smooth;
        window.SetActive(true);
        return (slide, rect);
    }

    [Theory]
    [InlineData(SlideType.FromBottom, 10, 20 - 1920)]
    [InlineData(SlideType.FromTop, 10, 20 + 1920)]
    [InlineData(SlideType.FromLeft, 10 - 1080, 20)]
    [InlineData(SlideType.FromRight, 10 + 1080, 20)]
    public void Opening_starts_one_screen_away_from_its_edge(SlideType type, float x, float y)
    {
        var (_, rect) = Make(type, 0.5f);
        // No tick has run yet, so this is the position set on activation. FromBottom starts at 20
        // - 1920 = -1900, one canvas height below its place.
        Assert.Equal(new Vector2(x, y), rect.AnchoredPosition);
    }

    [Fact]
    public void Each_frame_moves_by_the_smoothstep_of_the_factor_and_close_leaves_upwards()
    {
        var (slide, rect) = Make(SlideType.FromBottom, 0.5f);   // s = 0.5
        _rt.Tick(1 / 60f);
        // Smoothstep of 0.5 is 0.5, so the first frame covers half of the 1920 units, from -1900
        // to -940.
        Assert.Equal(20 - 1920 / 2f, rect.AnchoredPosition.Y, 2);
        // Each frame halves what is left, so after 40 frames the remainder is far below the
        // tolerance.
        for (int i = 0; i < 40; i++) _rt.Tick(1 / 60f);
        Assert.Equal(20f, rect.AnchoredPosition.Y, 2);

        slide.CloseWindow();
        for (int i = 0; i < 40; i++) _rt.Tick(1 / 60f);
        // A window from the bottom leaves through the top, to 1.25 canvas heights, which is 2400.
        Assert.Equal(1.25f * 1920, rect.AnchoredPosition.Y, 1);

        // Opening again aims at the authored place.
        rect.SceneObject.SetActive(false);
        // The window was last at 2400, so this fails if activation takes the current position for
        // the authored one.
        rect.SceneObject.SetActive(true);
        for (int i = 0; i < 40; i++) _rt.Tick(1 / 60f);
        Assert.Equal(new Vector2(10, 20), rect.AnchoredPosition);
    }

    [Fact]
    public void A_sideways_window_closes_by_the_edge_it_came_from()
    {
        var (slide, rect) = Make(SlideType.FromRight, 2f);        // clamped to 1: jumps
        _rt.Tick(1 / 60f);
        Assert.Equal(new Vector2(10, 20), rect.AnchoredPosition);
        slide.CloseWindow();
        _rt.Tick(1 / 60f);
        // It returns to 10 + 1080 = 1090 on the right instead of leaving upwards, in a single
        // frame since the factor is 1.
        Assert.Equal(10 + 1080f, rect.AnchoredPosition.X);
    }
}
