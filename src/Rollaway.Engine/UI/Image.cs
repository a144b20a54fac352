namespace Rollaway.Engine.UI;

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A coloured picture. <see cref="Sprite"/> names what is drawn: empty for a plain rectangle, "rounded" (with
/// <see cref="CornerRadius"/>), "circle", "coin", "heart", "cup", "icon:NAME" for one of the built-in vector
/// icons (<see cref="UiIcons"/>), or a path to a PNG texture. Filled images draw only <see cref="FillAmount"/> of
/// themselves.
/// </summary>
public sealed class Image : Graphic
{
    float _fill = 1f;

    public string Sprite { get; set; } = "";
    /// <summary>Corner radius of "rounded" in reference pixels (clamped to half the short side when drawn).</summary>
    public float CornerRadius { get; set; } = 32f;
    /// <summary>Height of the darker lower edge under buttons and panels, reference pixels (0 for none).</summary>
    public float EdgeDepth { get; set; }
    /// <summary>How much darker the lower edge is (0..1).</summary>
    public float EdgeDarken { get; set; } = 0.3f;
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial360: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    public float FillAmount { get => _fill; set => _fill = float.IsFinite(value) ? MathX.Clamp01(value) : 0f; }
    /// <summary>Draw the picture at its own aspect (square for the built-in shapes) inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>The built-in icon names usable as "icon:NAME" (the list lives in <see cref="UiIcons"/>).</summary>
    public static IReadOnlyList<string> Icons => UiIcons.Names;
}
