namespace Rollaway.Engine.Rendering;

public enum TexturePattern { None, Stripes, Checker, Dots }

/// <summary>
/// How a surface looks: a base colour, an optional procedural pattern in a second colour, lit or
/// unlit, transparent, emissive. The shader draws the patterns from the mesh UVs; no texture files.
/// </summary>
public sealed class Material
{
    public Color Color { get; set; } = Color.White;
    public TexturePattern Pattern { get; set; }
    public Color PatternColor { get; set; } = Color.White;
    /// <summary>Pattern repeats per UV unit.</summary>
    public float PatternScale { get; set; } = 4f;
    public bool Lit { get; set; } = true;
    /// <summary>Blended with its alpha and drawn after the opaque objects, back to front.</summary>
    public bool Transparent { get; set; }
    /// <summary>Added light (0 none, 1 the full base colour glows).</summary>
    public float Emission { get; set; }
    /// <summary>Specular highlight strength (0 matte, 1 glossy).</summary>
    public float Gloss { get; set; } = 0.2f;

    public Material() { }
    public Material(Color color) { Color = color; }

    public Material Clone() => (Material)MemberwiseClone();

    /// <summary>Needs the transparent pass: flagged transparent or a base alpha below one.</summary>
    public bool IsTransparent => Transparent || Color.A < 0.999f;
}
