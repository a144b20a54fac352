namespace Rollaway.Engine.Rendering;

public enum RenderQualityLevel { Low, Medium, High, VeryHigh }

/// <summary>
/// A graphics set-up. Smaller devices draw less far, skip fog and drop the soft shadows and detail.
/// The presets follow the device-memory tiers the boot scene chooses from.
/// </summary>
public sealed record RenderQuality
{
    public RenderQualityLevel Level { get; init; }
    public string Name { get; init; } = "";
    /// <summary>Far clipping distance the follow camera gets with this set-up.</summary>
    public float DrawDistance { get; init; } = 450f;
    /// <summary>Fog switched off regardless of the scene's settings.</summary>
    public bool DisableFog { get; init; }
    /// <summary>Soft blob shadows under dynamic bodies.</summary>
    public bool Shadows { get; init; } = true;
    /// <summary>Level detail pieces, particles at full rate, specular highlights.</summary>
    public bool HighDetail { get; init; } = true;
    /// <summary>Multiplier of particle emission (0..1).</summary>
    public float ParticleScale { get; init; } = 1f;

    public static readonly RenderQuality Low = new() { Level = RenderQualityLevel.Low, Name = "_Low", DrawDistance = 300, DisableFog = true, Shadows = false, HighDetail = false, ParticleScale = 0.5f };
    public static readonly RenderQuality Medium = new() { Level = RenderQualityLevel.Medium, Name = "_Medium", DrawDistance = 400, DisableFog = true, Shadows = true, HighDetail = false, ParticleScale = 0.75f };
    public static readonly RenderQuality High = new() { Level = RenderQualityLevel.High, Name = "High", DrawDistance = 450 };
    public static readonly RenderQuality VeryHigh = new() { Level = RenderQualityLevel.VeryHigh, Name = "_VeryHigh", DrawDistance = 600 };

    /// <summary>The current runtime's set-up (what the renderer applies); setting it switches quality at once.</summary>
    public static RenderQuality Current
    {
        get => RenderWorld.Current?.Quality ?? High;
        set { if (RenderWorld.Current is { } w) w.Quality = value ?? High; }
    }

    public static RenderQuality Of(RenderQualityLevel level) => level switch
    {
        RenderQualityLevel.Low => Low,
        RenderQualityLevel.Medium => Medium,
        RenderQualityLevel.High => High,
        _ => VeryHigh,
    };

    /// <summary>The set-up for a device with this much memory (MB): up to 3100 low, 4200 medium, 6200 high, above very high.</summary>
    public static RenderQuality ForMemory(int systemMemoryMB) => systemMemoryMB switch
    {
        <= 3100 => Low,
        <= 4200 => Medium,
        <= 6200 => High,
        _ => VeryHigh,
    };
}
