namespace Rollaway.Engine.Rendering;

public enum TexturePattern { None, Stripes, Checker, Dots }

/// <summary>
/// How a surface looks: a base colour, an optional procedural pattern in a second colour, lit or
/// unlit, transparent, emissive. The shader draws the patterns from the mesh UVs; no texture files.
/// </summary>
public sealed class Material
{
    Color _color = Color.White, _patternColor = Color.White;
    TexturePattern _pattern;
    float _patternScale = 4f, _emission, _gloss = 0.2f;
    bool _lit = true, _transparent;

    /// <summary>Bumped on every change, so whoever baked this look (the static batches) sees it went stale.</summary>
    public int Version { get; private set; }

    public Color Color { get => _color; set { _color = value; Version++; } }
    public TexturePattern Pattern { get => _pattern; set { _pattern = value; Version++; } }
    public Color PatternColor { get => _patternColor; set { _patternColor = value; Version++; } }
    /// <summary>Pattern repeats per UV unit.</summary>
    public float PatternScale { get => _patternScale; set { _patternScale = value; Version++; } }
    public bool Lit { get => _lit; set { _lit = value; Version++; } }
    /// <summary>Blended with its alpha and drawn after the opaque objects, back to front.</summary>
    public bool Transparent { get => _transparent; set { _transparent = value; Version++; } }
    /// <summary>Added light (0 none, 1 the full base colour glows).</summary>
    public float Emission { get => _emission; set { _emission = value; Version++; } }
    /// <summary>Specular highlight strength (0 matte, 1 glossy).</summary>
    public float Gloss { get => _gloss; set { _gloss = value; Version++; } }

    public Material() { }
    public Material(Color color) { Color = color; }

    public Material Clone() => (Material)MemberwiseClone();

    /// <summary>Needs the transparent pass: flagged transparent or a base alpha below one.</summary>
    public bool IsTransparent => Transparent || Color.A < 0.999f;
}
