using System.Numerics;

namespace Rollaway.Engine.UI;

/// <summary>How a canvas maps its reference resolution onto the window.</summary>
public enum CanvasScaleMode
{
    /// <summary>Scale = blend (in log space) of width ratio and height ratio by <see cref="Canvas.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,
    /// <summary>The whole reference area fits in the window (the smaller ratio).</summary>
    Expand,
    /// <summary>The reference area covers the window (the larger ratio).</summary>
    Shrink,
    /// <summary>One reference pixel is one window pixel.</summary>
    ConstantPixelSize,
}

/// <summary>
/// Root of a screen-space UI tree. Elements are laid out in reference pixels (a portrait 1080x1920 by default)
/// and scaled to the window. Canvases draw in <see cref="SortOrder"/> (higher on top), then scene order.
/// The canvas rectangle covers the whole window; origin bottom-left, y up.
/// </summary>
public sealed class Canvas : Component
{
    Vector2 _reference = new(1080, 1920);
    float _match = 0.5f;
    CanvasScaleMode _mode = CanvasScaleMode.Expand;

    public int SortOrder { get; set; }
    public Vector2 ReferenceResolution { get => _reference; set { if (value.X > 0 && value.Y > 0) _reference = value; } }
    public CanvasScaleMode ScaleMode { get => _mode; set => _mode = value; }
    /// <summary>0 follows the width, 1 the height (MatchWidthOrHeight mode).</summary>
    public float MatchWidthOrHeight { get => _match; set => _match = MathX.Clamp01(value); }

    /// <summary>Window size in pixels this canvas lays out for (the input state's screen size).</summary>
    public Vector2 ScreenSize => InputState.Of(Runtime).ScreenSize;

    /// <summary>Window pixels per reference pixel.</summary>
    public float ScaleFactor => ComputeScale(ScreenSize);

    public float ComputeScale(Vector2 screen)
    {
        float sw = screen.X / _reference.X, sh = screen.Y / _reference.Y;
        return _mode switch
        {
            CanvasScaleMode.Expand => MathF.Min(sw, sh),
            CanvasScaleMode.Shrink => MathF.Max(sw, sh),
            CanvasScaleMode.ConstantPixelSize => 1f,
            _ => MathF.Pow(2f, MathX.LerpUnclamped(MathF.Log2(sw), MathF.Log2(sh), _match)),
        };
    }

    /// <summary>The canvas area in reference pixels (the window divided by the scale factor).</summary>
    public Vector2 Size => ScreenSize / ScaleFactor;

    internal int RegisterSeq;

    protected internal override void OnEnable() => EventSystem.Of(Runtime).AddCanvas(this);
    protected internal override void OnDisable() => Runtime.GetSystem<EventSystem>()?.RemoveCanvas(this);
}
