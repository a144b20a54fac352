using Rollaway.Engine;
using Rollaway.Engine.Audio;

namespace Rollaway.Game;

// Contract placeholder: the sound zones replace this file. Holds only what the level set-up configures.
public class SnapshotBlend : Component
{
    [Serialized] float Range = 10f;
    [Serialized] float _detectionRange = 10f;
    [Serialized] bool AddAudioDelay;
    [Serialized] float Delay;
    AudioClip? _clip;
    bool _loop;

    /// <summary>Effect range; the real zone also sets its source's maximum distance.</summary>
    public float EffectRange { get => Range; set => Range = value; }
    /// <summary>Stands for the companion player detector's range.</summary>
    public float DetectionRange { get => _detectionRange; set => _detectionRange = value; }
    public bool AllowAudioDelay { get => AddAudioDelay; set => AddAudioDelay = value; }
    public float AudioDelay { get => Delay; set => Delay = value; }
    public AudioClip? Clip => _clip;
    public bool Loops => _loop;

    public void SetAudioClip(AudioClip? audioClip) { _clip = audioClip; _loop = !AddAudioDelay; }
}
