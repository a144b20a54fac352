using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.UI;

namespace Rollaway.Game;

public enum SlideType { FromBottom = 0, FromTop = 1, FromLeft = 2, FromRight = 3 }

/// <summary>
/// Slides one window in from a screen edge each time it becomes active, with a per-frame smoothing step,
/// and out again on <see cref="CloseWindow"/>. Distances are canvas units (the window's pixels at the
/// 1080x1920 reference), so the window always starts fully off-screen whatever the window size.
/// </summary>
public class UI_SlideIn : Component
{
    public SlideType slideType = SlideType.FromBottom;
    [Serialized] float smooth = 0.2f;

    RectTransform? rectObject;
    Vector2 anchoredPosition;
    Vector2 startingPosition;
    Vector2 _authored;

    public float Smooth { get => smooth; set => smooth = value; }
    public Vector2 AnchoredPosition => anchoredPosition;

    bool Vertical => slideType is SlideType.FromBottom or SlideType.FromTop;

    protected override void Awake()
    {
        rectObject = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
        _authored = startingPosition = anchoredPosition = rectObject.AnchoredPosition;
    }

    protected override void OnEnable() => OpenWindow();

    Vector2 ScreenSize
    {
        get
        {
            var canvas = rectObject?.Canvas;
            return canvas != null ? canvas.Size : new Vector2(1080, 1920);
        }
    }

    public void OpenWindow()
    {
        if (rectObject == null) return;
        // Every opening aims at the authored place again, also after a close moved the target away.
        anchoredPosition = _authored;
        var size = ScreenSize;
        startingPosition = _authored;
        switch (slideType)
        {
            case SlideType.FromBottom: startingPosition.Y -= size.Y; break;
            case SlideType.FromTop: startingPosition.Y += size.Y; break;
            case SlideType.FromLeft: startingPosition.X -= size.X; break;
            case SlideType.FromRight: startingPosition.X += size.X; break;
        }
        rectObject.AnchoredPosition = startingPosition;
    }

    /// <summary>Slides up and out; a sideways window leaves by the edge it came from.</summary>
    public void CloseWindow()
    {
        var size = ScreenSize;
        switch (slideType)
        {
            case SlideType.FromLeft: anchoredPosition.X = _authored.X - size.X; break;
            case SlideType.FromRight: anchoredPosition.X = _authored.X + size.X; break;
            default: anchoredPosition.Y = 1.25f * size.Y; break;
        }
    }

    protected override void Update()
    {
        if (rectObject == null) return;
        float t = MathX.Clamp01(smooth);
        float s = t * t * (3f - 2f * t);
        if (Vertical) startingPosition.Y = anchoredPosition.Y * s + startingPosition.Y * (1f - s);
        else startingPosition.X = anchoredPosition.X * s + startingPosition.X * (1f - s);
        rectObject.AnchoredPosition = startingPosition;
    }
}
