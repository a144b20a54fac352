using System.Numerics;

namespace Rollaway.Engine.UI;

public enum TextAlignment { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A text label in the game's rounded heavy font. Sizes are reference pixels.</summary>
public sealed class Text : Graphic
{
    string _value = "";
    public Text() { RaycastTarget = false; }

    /// <summary>The text shown ("\n" breaks lines).</summary>
    public string Value { get => _value; set => _value = value ?? ""; }
    public float FontSize { get; set; } = 48f;
    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;
    public bool Bold { get; set; } = true;
    /// <summary>Breaks lines at spaces to fit the rectangle's width.</summary>
    public bool Wrap { get; set; }
    /// <summary>Shrinks the font (down to half) when the text is wider than the rectangle.</summary>
    public bool ShrinkToFit { get; set; }
    public float LineSpacing { get; set; } = 1f;
    public Color OutlineColor { get; set; } = new(0, 0, 0, 0.6f);
    /// <summary>Outline thickness in reference pixels (0 for none).</summary>
    public float OutlineWidth { get; set; }
    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.35f);
    /// <summary>Drop shadow offset in reference pixels, y up (zero for none).</summary>
    public Vector2 ShadowOffset { get; set; }

    /// <summary>Horizontal (0 left, 0.5 centre, 1 right) and vertical (0 bottom, 0.5 middle, 1 top) placement.</summary>
    public Vector2 AlignmentFactors => Alignment switch
    {
        TextAlignment.UpperLeft => new(0, 1), TextAlignment.UpperCenter => new(0.5f, 1), TextAlignment.UpperRight => new(1, 1),
        TextAlignment.MiddleLeft => new(0, 0.5f), TextAlignment.MiddleCenter => new(0.5f, 0.5f), TextAlignment.MiddleRight => new(1, 0.5f),
        TextAlignment.LowerLeft => new(0, 0), TextAlignment.LowerCenter => new(0.5f, 0), _ => new(1, 0),
    };
}
