/*
 * Checks where RectTransform puts an element on screen, in window pixels, for different windows,
 * anchors, pivots and canvas scale modes. Each test builds a UiFixture, places elements in the
 * 1080x1920 reference space and compares ScreenRect or ScaleFactor with hand-worked numbers.
 * Nothing here calls Tick, so each read has to give the current layout by itself.
 */
using System.Numerics;
using Rollaway.Engine.UI;

namespace Rollaway.Engine.Tests.UI;

public class RectTransformTests
{
    // Expected screen rectangles of a few anchorings, per window size (Expand scaling: the whole portrait
    // reference fits; the spare room goes to the anchors).
    [Theory]
    [InlineData(540, 960, 0.5f)]
    [InlineData(1080, 1920, 1f)]
    [InlineData(1920, 1080, 0.5625f)]
    public void Anchors_scale_with_the_window(int w, int h, float scale)
    {
        using var f = new UiFixture(w, h);
        // The factor is the smaller of the two window-to-reference ratios: 1920x1080 gives
        // min(1920/1080, 1080/1920) = 0.5625, and the canvas is then about 3413x1920 units, wider
        // than the reference.
        Assert.Equal(scale, f.Canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(w, h) / scale, f.Canvas.Size);

        // 200x100 coin counter 20 px in from the top-right corner, pivot top-right.
        var coin = f.Element("Coins", new(1, 1), new(-20, -20), new(200, 100)).GetComponent<RectTransform>()!;
        coin.Pivot = new(1, 1);
        var r = coin.ScreenRect;
        Assert.Equal(w - 20 * scale, r.XMax, 2);
        Assert.Equal(h - 20 * scale, r.YMax, 2);
        Assert.Equal(200 * scale, r.Width, 2);

        // Full-width bar across the bottom, 40 reference px tall, with 10 px margins.
        var bar = f.Element("Bar", default, default, default).GetComponent<RectTransform>()!;
        bar.AnchorMin = new(0, 0); bar.AnchorMax = new(1, 0); bar.Pivot = new(0.5f, 0);
        // With anchors on both side edges, SizeDelta.X is added to the parent's width, so -20
        // leaves 10 units free on each side of the centred pivot.
        bar.SizeDelta = new(-20, 40); bar.AnchoredPosition = new(0, 10);
        r = bar.ScreenRect;
        Assert.Equal(10 * scale, r.X, 2);
        Assert.Equal(w - 10 * scale, r.XMax, 2);
        Assert.Equal(10 * scale, r.Y, 2);
        Assert.Equal(40 * scale, r.Height, 2);

        // Child centred in a centred panel, moved by the panel's scale about its pivot.
        var panel = f.Element("Panel", new(0.5f, 0.5f), new(0, 100), new(800, 600));
        var child = f.Element("Child", new(0, 0), new(100, 100), new(100, 100), panel).GetComponent<RectTransform>()!;
        var c = child.ScreenRect.Center;
        // The child hangs from the panel's bottom-left corner, 400 left of and 300 below its
        // centre, then moves 100 right and up.
        Assert.Equal(w / 2f + (-400 + 100) * scale, c.X, 2);
        Assert.Equal(h / 2f + (100 - 300 + 100) * scale, c.Y, 2);
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        c = child.ScreenRect.Center;
        Assert.Equal(w / 2f + (-400 + 100) * scale * 0.5f, c.X, 2);
        // The panel's own offset of 100 keeps its full size because scaling works about its pivot;
        // only the child's distance from that pivot, -300 + 100, is halved.
        Assert.Equal(h / 2f + 100 * scale + (-300 + 100) * scale * 0.5f, c.Y, 2);
        Assert.Equal(50 * scale, child.ScreenRect.Width, 2);
    }

    [Fact]
    public void Cached_rectangles_follow_changes_of_parent_window_and_fields()
    {
        using var f = new UiFixture();
        var panel = f.Element("Panel", new(0.5f, 0.5f), Vector2.Zero, new(400, 400));
        var child = f.Element("Child", new(1, 1), Vector2.Zero, new(10, 10), panel).GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(540 + 200, 960 + 200), child.ScreenRect.Center);
        panel.GetComponent<RectTransform>()!.AnchoredPosition = new(-100, 0);
        Assert.Equal(new Vector2(540 + 100, 960 + 200), child.ScreenRect.Center);
        // Halving the window halves the factor, so the panel's net offset of 100 becomes 50 pixels
        // and its half height of 200 becomes 100.
        Rollaway.Engine.InputState.Of(f.Rt).SetScreenSize(540, 960);
        Assert.Equal(new Vector2(270 + 50, 480 + 100), child.ScreenRect.Center);
        child.Pivot = new(1, 1);
        // The pivot corner now sits on the anchor, so the 5 pixel square's centre moves back by
        // 2.5.
        Assert.Equal(new Vector2(270 + 50 - 2.5f, 480 + 100 - 2.5f), child.ScreenRect.Center);
    }

    /// <summary>
    /// A match of 0 follows the width and 1 the height; 0.5 gives 1 because the ratios 16/9 and
    /// 9/16 are blended by their geometric mean, where a plain average would give about 1.17.
    /// </summary>
    [Theory]
    [InlineData(CanvasScaleMode.MatchWidthOrHeight, 0f, 1920, 1080, 1920f / 1080)]
    [InlineData(CanvasScaleMode.MatchWidthOrHeight, 1f, 1920, 1080, 1080f / 1920)]
    [InlineData(CanvasScaleMode.MatchWidthOrHeight, 0.5f, 1920, 1080, 1f)]
    [InlineData(CanvasScaleMode.Shrink, 0.5f, 1920, 1080, 1920f / 1080)]
    [InlineData(CanvasScaleMode.ConstantPixelSize, 0.5f, 540, 960, 1f)]
    public void Scale_modes(CanvasScaleMode mode, float match, int w, int h, float expected)
    {
        using var f = new UiFixture(w, h);
        f.Canvas.ScaleMode = mode; f.Canvas.MatchWidthOrHeight = match;
        Assert.Equal(expected, f.Canvas.ScaleFactor, 4);
    }
}
