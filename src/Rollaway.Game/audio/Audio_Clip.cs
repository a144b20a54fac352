using Rollaway.Engine;
using Rollaway.Engine.Audio;

namespace Rollaway.Game;

/// <summary>One catalogue entry: a clip name from <see cref="AUDIO"/>, its sound and its optional vibration.</summary>
public sealed class Audio_Clip
{
    /// <summary>The name callers play it by (one of the <see cref="AUDIO"/> constants).</summary>
    public string Name = "";
    /// <summary>Playing it through <see cref="AudioManager.PlayOneShot"/> also vibrates.</summary>
    public bool AllowHaptic;
    /// <summary>Vibration length in milliseconds.</summary>
    public long Haptic;
    /// <summary>The clip recipe in content/audio (NAME.json); empty means the recipe is named like <see cref="Name"/>.</summary>
    public string ClipName = "";

    AudioClip? _clip;
    bool _resolved;

    /// <summary>The sound, synthesised on first use; null (logged once) when its recipe is missing or bad.</summary>
    [NotSerialized]
    public AudioClip? Clip
    {
        get
        {
            if (!_resolved)
            {
                _resolved = true;
                var recipe = string.IsNullOrEmpty(ClipName) ? Name : ClipName;
                _clip = string.IsNullOrEmpty(recipe) ? null : AudioClips.Get(recipe);
            }
            return _clip;
        }
        set { _clip = value; _resolved = true; }
    }

    public Audio_Clip() { }

    public Audio_Clip(string name, AudioClip? clip, bool allowHaptic = false, long haptic = 0)
    {
        Name = name;
        AllowHaptic = allowHaptic;
        Haptic = haptic;
        Clip = clip;
    }
}
