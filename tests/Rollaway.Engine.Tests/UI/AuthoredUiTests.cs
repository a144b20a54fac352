/*
 * Loads a small screen from scene JSON and checks its layout, event bindings and slider fill
 * through simulated input. The scene names UiCounter and its methods as text, so the counter is
 * called only if loading resolved those bindings. Press and drag positions come from the laid-out
 * rects, after the screen size is set and one frame has run.
 */
using System.Numerics;
using Rollaway.Engine.Content;
using Rollaway.Engine.Tests.Content;
using Rollaway.Engine.UI;

namespace Rollaway.Engine.Tests.UI;

public sealed class UiCounter : Component
{
    public int Clicks;
    /// <summary>
    /// Starts outside the 0 to 1 that the slider gives here, so a callback that never ran can't
    /// pass for a real value.
    /// </summary>
    public float Last = -1;
    public void Count() => Clicks++;
    public void Volume(float v) => Last = v;
}

/// <summary>UI written as scene data, as the game's screens are, and played only through input.</summary>
public sealed class AuthoredUiTests : IDisposable
{
    readonly Runtime _rt = new();
    readonly TempContent _dir = new();
    public void Dispose() { _rt.Dispose(); _dir.Dispose(); }

    /// <summary>
    /// References are an object path, then # and a component type, so renaming an object or
    /// UiCounter means changing these strings too.
    /// </summary>
    const string Scene = """
    { "objects": [
      { "name": "Game", "components": [ { "type": "UiCounter" } ] },
      { "name": "Canvas", "components": [ { "type": "RectTransform" }, { "type": "Canvas", "SortOrder": 1, "ScaleMode": "Expand" } ],
        "children": [
          { "name": "Play", "components": [
              { "type": "RectTransform", "AnchorMin": [0.5, 0], "AnchorMax": [0.5, 0], "Pivot": [0.5, 0], "AnchoredPosition": [0, 200], "SizeDelta": [600, 160] },
              { "type": "Image", "Sprite": "rounded", "CornerRadius": 60, "EdgeDepth": 16, "Color": "#37C978" },
              { "type": "Button", "PressScale": 0.9, "OnClick": [ { "target": "/Game#UiCounter", "method": "Count" } ] } ],
            "children": [
              { "name": "Label", "components": [
                  { "type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] },
                  { "type": "Text", "Value": "PLAY", "FontSize": 72, "Alignment": "MiddleCenter", "ShadowOffset": [0, -4] } ] } ] },
          { "name": "Volume", "components": [
              { "type": "RectTransform", "AnchorMin": [0.5, 0.5], "AnchorMax": [0.5, 0.5], "SizeDelta": [800, 60] },
              { "type": "Image", "Sprite": "rounded" },
              { "type": "Slider", "Value": 0.5, "FillRect": "/Canvas/Volume/Fill#RectTransform",
                "OnValueChanged": [ { "target": "/Game#UiCounter", "method": "Volume" } ] } ],
            "children": [
              { "name": "Fill", "components": [ { "type": "RectTransform" }, { "type": "Image", "Type": "Filled", "FillMethod": "Radial360", "FillAmount": 0.25, "RaycastTarget": false } ] } ] }
        ] }
    ] }
    """;

    [Fact]
    public void An_authored_screen_answers_taps_and_drags()
    {
        _dir.Db().PrepareSceneText("Ui", "content/scenes/Ui.scene.json", Scene).Build(_rt);
        using var sim = new InputSimulator(_rt);
        InputState.Of(_rt).SetScreenSize(540, 960);
        _rt.Tick(1 / 60f);
        var counter = _rt.FindFirst<UiCounter>()!;
        var play = _rt.Find("/Canvas/Play")!.GetComponent<RectTransform>()!;
        // At 540 by 960 the canvas scale is 0.5: 600 by 160 becomes 300 by 80, the offset of 200
        // becomes 100, and the left edge is 270 - 150 = 120.
        Assert.Equal(new UiRect(270 - 150, 100, 300, 80), play.ScreenRect);
        Assert.Equal("PLAY", _rt.Find("/Canvas/Play/Label")!.GetComponent<Text>()!.Value);

        sim.TapElement(play);
        Assert.Equal(1, counter.Clicks);

        var slider = _rt.FindFirst<Slider>()!;
        Assert.Equal(0.5f, slider.Value);
        var r = _rt.Find("/Canvas/Volume")!.GetComponent<RectTransform>()!.ScreenRect;
        // The value is already 0.5 where the swipe starts, so only the drag can bring it to 0.9.
        sim.Swipe(new Vector2(r.X + r.Width * 0.5f, r.Center.Y), new Vector2(r.X + r.Width * 0.9f, r.Center.Y), frames: 4);
        Assert.Equal(0.9f, slider.Value, 3);
        Assert.Equal(0.9f, counter.Last, 3);
        Assert.Equal(0.9f, _rt.Find("/Canvas/Volume/Fill")!.GetComponent<RectTransform>()!.AnchorMax.X, 3);
        // The slider fills by moving the anchor and leaves the image's own FillAmount as the scene
        // set it.
        Assert.Equal(0.25f, _rt.Find("/Canvas/Volume/Fill")!.GetComponent<Image>()!.FillAmount);
    }
}
