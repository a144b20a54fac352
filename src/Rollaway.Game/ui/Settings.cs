using Rollaway.Engine;
using Rollaway.Engine.Audio;
using Rollaway.Engine.Storage;
using Rollaway.Engine.UI;
using Rollaway.Game;

namespace Classic;

/// <summary>
/// The settings screen: sound effects, music and vibration switches, each stored as an integer (any
/// nonzero value is on), shown by its sliders (1 on, 0 off) and images, and for sound and music applied to
/// the mixer's "Volume" (0 dB on, -80 dB off). Also the "reduce motion" switch and the version label.
/// </summary>
public class Settings : Component
{
    public const string VOLUME = "Volume";
    /// <summary>Store key of the reduce-motion switch (off when absent).</summary>
    public const string REDUCE_MOTION = "Reduce Motion";

    /// <summary>Mixer names (the audio catalogue's); empty: the switch has no mixer.</summary>
    public string musicMixer = "Music";
    public string sfxMixer = "Sfx";
    public List<Slider> MusicSlider = new();
    public List<Slider> SfxSlider = new();
    public List<Slider> HapticSlider = new();
    public List<Slider> MotionSlider = new();
    public List<Image> MusicImage = new();
    public List<Image> SfxImage = new();
    public List<Image> HapticImage = new();
    public List<Image> MotionImage = new();
    /// <summary>Pictures of the switch images: entry 0 for off, entry 1 for on.</summary>
    public List<string> EnableDisable = new();
    [Serialized] Text? _gameVersion;

    /// <summary>True while the reduce-motion switch is on (screen shake and camera sway are toned down).</summary>
    public static bool ReduceMotion => Prefs.GetInt(REDUCE_MOTION, 0) != 0;

    protected override void Start()
    {
        // The audio bootstrap has usually written these already (it runs at scene start, before anything
        // plays); this keeps the screen right on its own too.
        foreach (var key in new[] { PrefsManager.MUSIC, PrefsManager.SFX, PrefsManager.VIBRATION })
            if (!Prefs.HasKey(key)) Prefs.SetInt(key, 1);
        Show(PrefsManager.SFX, SfxSlider, sfxMixer, SfxImage);
        Show(PrefsManager.MUSIC, MusicSlider, musicMixer, MusicImage);
        Show(PrefsManager.VIBRATION, HapticSlider, null, HapticImage);
        Show(REDUCE_MOTION, MotionSlider, null, MotionImage);
        if (_gameVersion != null) _gameVersion.Value = "v " + Device.AppVersion;
    }

    public void SfxButton() => Toggle(PrefsManager.SFX, SfxSlider, sfxMixer, SfxImage);
    public void MusicButton() => Toggle(PrefsManager.MUSIC, MusicSlider, musicMixer, MusicImage);
    public void HapticButton() => Toggle(PrefsManager.VIBRATION, HapticSlider, null, HapticImage);
    public void ReduceMotionButton() => Toggle(REDUCE_MOTION, MotionSlider, null, MotionImage);

    void Toggle(string key, List<Slider> sliders, string? mixer, List<Image> images)
    {
        bool on = Prefs.GetInt(key, 0) == 0;
        Prefs.SetInt(key, on ? 1 : 0);
        Show(key, sliders, mixer, images);
    }

    void SetVolume(string mixer, float db)
    {
        try
        {
            if (!AudioSystem.Of(Runtime).GetMixer(mixer).SetFloat(VOLUME, db))
                Log.Error($"Mixer \"{mixer}\" exposes no \"{VOLUME}\" parameter; its switch has no effect.");
        }
        catch (Exception e) when (e is ArgumentException or ClipRecipeException)
        {
            Log.Error($"Mixer \"{mixer}\" not loaded: {e.Message}");
        }
    }

    void Show(string key, List<Slider> sliders, string? mixer, List<Image> images)
    {
        bool on = Prefs.GetInt(key, 0) != 0;
        foreach (var s in sliders) s?.SetValueWithoutNotify(on ? 1f : 0f);
        float first = sliders.Count > 0 && sliders[0] != null ? sliders[0].Value : on ? 1f : 0f;
        if (!string.IsNullOrWhiteSpace(mixer)) SetVolume(mixer, (1f - first) * -80f);
        if (EnableDisable.Count >= 2)
            foreach (var img in images) if (img != null) img.Sprite = EnableDisable[on ? 1 : 0];
    }
}
