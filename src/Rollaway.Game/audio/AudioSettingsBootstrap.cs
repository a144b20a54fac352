using Rollaway.Engine;
using Rollaway.Engine.Audio;
using Rollaway.Engine.Storage;

namespace Rollaway.Game;

/// <summary>
/// The settings switches' start-up until the settings screen exists in the scene: absent "Music", "Sfx"
/// and "Vibration" keys become 1 (on), and the music and effects mixers' "Volume" follows the stored
/// keys (0 dB on, -80 dB off). Runs on Awake so the first audible frame already has the right mix.
/// </summary>
public class AudioSettingsBootstrap : Component
{
    public const string VOLUME = "Volume";
    public const float OnDb = 0f, OffDb = -80f;

    public string MusicMixer = "Music";
    public string SfxMixer = "Sfx";

    protected override void Awake()
    {
        foreach (var key in new[] { PrefsManager.MUSIC, PrefsManager.SFX, PrefsManager.VIBRATION })
            if (!Prefs.HasKey(key)) Prefs.SetInt(key, 1);
        ApplyVolumes();
    }

    /// <summary>Sets both mixers' "Volume" from the stored keys (call again after a key changes).</summary>
    public void ApplyVolumes()
    {
        Apply(SfxMixer, Prefs.GetInt(PrefsManager.SFX, 0) != 0);
        Apply(MusicMixer, Prefs.GetInt(PrefsManager.MUSIC, 0) != 0);
    }

    void Apply(string mixer, bool on)
    {
        if (string.IsNullOrWhiteSpace(mixer)) return;
        try
        {
            if (!AudioSystem.Of(Runtime).GetMixer(mixer).SetFloat(VOLUME, on ? OnDb : OffDb))
                Log.Error($"Mixer \"{mixer}\" exposes no \"{VOLUME}\" parameter; its switch has no effect.");
        }
        catch (Exception e) when (e is ArgumentException or ClipRecipeException)
        {
            Log.Error($"Mixer \"{mixer}\" not loaded: {e.Message}");
        }
    }
}
