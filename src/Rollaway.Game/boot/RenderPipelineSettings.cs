using Rollaway.Engine;
using Rollaway.Engine.Rendering;

namespace Rollaway.Game;

/// <summary>Picks one of four graphics set-ups by the device's memory and sets the follow camera's draw distance to match.</summary>
public class RenderPipelineSettings : Component
{
    [Serialized] RenderQualityLevel _Low_RenderPipelineAsset = RenderQualityLevel.Low;
    [Serialized] RenderQualityLevel _Medium_RenderPipelineAsset = RenderQualityLevel.Medium;
    [Serialized] RenderQualityLevel _High_RenderPipelineAsset = RenderQualityLevel.High;
    [Serialized] RenderQualityLevel _VeryHigh_RenderPipelineAsset = RenderQualityLevel.VeryHigh;
    /// <summary>The follow camera whose far clipping distance follows the set-up (optional).</summary>
    [Serialized] VirtualCamera? _FollowCameraSettings;

    /// <summary>The set-up chosen when the component was created.</summary>
    public RenderQuality? Applied { get; private set; }

    protected override void Awake()
    {
        Log.Debug("Android Version : " + Device.OperatingSystem);
        int mb = Device.SystemMemoryMB;
        // Fog is switched off by the low and medium set-ups themselves (RenderQuality.DisableFog).
        if (mb <= 3100) { UpdateSettings(_Low_RenderPipelineAsset, 300); Log.Debug("GameQuality=> _Low"); }
        else if (mb <= 4200) { UpdateSettings(_Medium_RenderPipelineAsset, 400); Log.Debug("GameQuality=> _Medium"); }
        else if (mb <= 6200) { UpdateSettings(_High_RenderPipelineAsset, 450); Log.Debug("GameQuality=> High"); }
        else { UpdateSettings(_VeryHigh_RenderPipelineAsset, 600); Log.Debug("GameQuality=> _VeryHigh"); }
    }

    void UpdateSettings(RenderQualityLevel asset, float farClip)
    {
        var quality = RenderQuality.Of(asset);
        RenderWorld.Of(Runtime).Quality = quality;
        Applied = quality;
        if (_FollowCameraSettings != null) _FollowCameraSettings.FarClip = farClip;
    }
}
