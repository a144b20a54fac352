namespace Rollaway.Engine.Rendering;

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>Fog, ambient light and sky of a scene.</summary>
public sealed class RenderSettings
{
    public bool FogEnabled { get; set; }
    public FogMode FogMode { get; set; } = FogMode.Linear;
    public Color FogColor { get; set; } = new(0.62f, 0.84f, 0.95f);
    /// <summary>For the exponential modes.</summary>
    public float FogDensity { get; set; } = 0.01f;
    /// <summary>For linear fog: distances from the camera where the fog starts and where it is full.</summary>
    public float FogStart { get; set; } = 30f;
    public float FogEnd { get; set; } = 250f;
    public Color AmbientColor { get; set; } = new(0.42f, 0.5f, 0.62f);
    /// <summary>The vertical sky gradient behind everything (light cyan at the horizon to deep blue overhead).</summary>
    public Color SkyTop { get; set; } = new(0.16f, 0.38f, 0.78f);
    public Color SkyBottom { get; set; } = new(0.62f, 0.9f, 0.98f);

    public RenderSettings Clone() => (RenderSettings)MemberwiseClone();

    /// <summary>The current runtime's settings (a default set when no runtime runs).</summary>
    public static RenderSettings Current => RenderWorld.Current?.Settings ?? new RenderSettings();

    /// <summary>Fog as the renderer should apply it: off when the quality set-up switches it off.</summary>
    public bool EffectiveFog(RenderQuality quality) => FogEnabled && !quality.DisableFog;

    /// <summary>Fog amount 0..1 at a distance from the camera, the same formula the shader uses.</summary>
    public float FogFactor(float distance) => FogMode switch
    {
        FogMode.Linear => MathX.Clamp01((distance - FogStart) / MathF.Max(FogEnd - FogStart, 1e-3f)),
        FogMode.Exponential => 1f - MathF.Exp(-FogDensity * distance),
        _ => 1f - MathF.Exp(-(FogDensity * distance) * (FogDensity * distance)),
    };
}

/// <summary>Installs a scene's render settings when it becomes active (author fog and sky in scene data).</summary>
public sealed class RenderEnvironment : Component
{
    RenderSettings _settings = new();

    public RenderSettings Settings
    {
        get => _settings;
        set { _settings = value ?? new RenderSettings(); if (IsActiveAndEnabled) RenderWorld.Of(Runtime).Settings = _settings; }
    }

    protected internal override void OnEnable() => RenderWorld.Of(Runtime).Settings = _settings;
}
