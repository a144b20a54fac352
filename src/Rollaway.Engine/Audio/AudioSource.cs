using System.Numerics;

namespace Rollaway.Engine.Audio;

public enum AudioRolloffMode
{
    /// <summary>Inverse distance (min/d), shifted so it reaches silence at the maximum distance.</summary>
    Logarithmic,
    /// <summary>Full volume up to the minimum distance, then a straight line down to silence at the maximum.</summary>
    Linear,
}

/// <summary>The ears of the scene: 3D sources are heard from this object's position and orientation.</summary>
public sealed class AudioListener : Component
{
    protected internal override void OnEnable() => AudioSystem.Of(Runtime).AddListener(this);
    protected internal override void OnDisable() => AudioSystem.Of(Runtime).RemoveListener(this);
}

/// <summary>
/// Plays clips: one main voice (<see cref="Play"/>, looping or not) plus any number of overlapping
/// one-shots. Settings take effect within a frame; voices are mixed by the <see cref="AudioSystem"/>.
/// </summary>
public sealed class AudioSource : Component
{
    AudioClip? _clip;
    float _volume = 1f, _pitch = 1f, _spatialBlend, _panStereo, _minDistance = 1f, _maxDistance = 500f;
    AudioSystem? _system;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            _system?.StopMain(this); // the old clip's main voice must not keep sounding under the new name
        }
    }
    /// <summary>0..1.</summary>
    public float Volume { get => _volume; set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }
    /// <summary>Playback rate (2 = an octave up), 0..4.</summary>
    public float Pitch { get => _pitch; set => _pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 4f) : 1f; }
    /// <summary>The main voice starts over at the end (always so for a clip made to loop, such as music).</summary>
    public bool Loop { get; set; }
    /// <summary>Silences the source; its voices keep running.</summary>
    public bool Mute { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>-1 (left) .. 1 (right), for the 2D part of the sound.</summary>
    public float PanStereo { get => _panStereo; set => _panStereo = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f; }
    /// <summary>0 = 2D (no attenuation), 1 = fully 3D.</summary>
    public float SpatialBlend { get => _spatialBlend; set => _spatialBlend = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }
    public float MinDistance { get => _minDistance; set => _minDistance = float.IsFinite(value) ? MathF.Max(0f, value) : 1f; }
    public float MaxDistance { get => _maxDistance; set => _maxDistance = float.IsFinite(value) ? MathF.Max(0.0001f, value) : 500f; }
    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;
    /// <summary>The mixer group the sound goes through; none = straight to the output.</summary>
    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    /// <summary>Scene data: the clip by catalogue name (a missing or bad recipe is logged and leaves no clip).</summary>
    public string? ClipName
    {
        get => _clip?.Name;
        set => Clip = string.IsNullOrEmpty(value) ? null : AudioClips.Get(value);
    }

    /// <summary>Scene data: the output group as "Mixer/Group" ("Sfx/Effects"), resolved when the source is enabled.</summary>
    public string? Output { get; set; }

    AudioSystem System => _system ??= AudioSystem.Of(Runtime);

    /// <summary>True while any voice of this source sounds (main or one-shot) and it is not paused.</summary>
    public bool IsPlaying => _system != null && _system.IsPlaying(this);
    /// <summary>Playback position of the main voice in seconds.</summary>
    public float Time => _system?.MainTime(this) ?? 0f;

    protected internal override void OnEnable()
    {
        _system = AudioSystem.Of(Runtime);
        _system.AddSource(this);
        if (OutputAudioMixerGroup == null && !string.IsNullOrEmpty(Output))
        {
            try { OutputAudioMixerGroup = _system.FindGroup(Output); }
            catch (Exception e) when (e is ArgumentException or ClipRecipeException) { Log.Error($"AudioSource on {SceneObject.Path}: output \"{Output}\" not found: {e.Message}"); }
        }
        if (PlayOnAwake && _clip != null) Play();
    }

    protected internal override void OnDisable()
    {
        _system?.StopAll(this);
        _system?.RemoveSource(this);
    }

    /// <summary>Starts the clip from the beginning on the main voice (resumes a paused source first).</summary>
    public void Play()
    {
        if (_clip == null || !IsActiveAndEnabled) return;
        System.PlayMain(this, _clip);
    }

    /// <summary>Stops every voice of this source, one-shots included.</summary>
    public void Stop() => _system?.StopAll(this);

    public void Pause() => _system?.SetPaused(this, true);
    public void UnPause() => _system?.SetPaused(this, false);

    /// <summary>Plays a clip once on top of whatever this source is playing.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        System.PlayOneShot(this, clip, float.IsFinite(volumeScale) ? MathF.Max(0, volumeScale) : 0f);
    }

    /// <summary>3D distance attenuation 0..1 at <paramref name="distance"/> for this source's range.</summary>
    public float Attenuation(float distance) => Attenuate(RolloffMode, _minDistance, _maxDistance, distance);

    public static float Attenuate(AudioRolloffMode mode, float min, float max, float distance)
    {
        if (distance <= min) return 1f;
        if (distance >= max || max <= min) return 0f;
        if (mode == AudioRolloffMode.Linear) return 1f - (distance - min) / (max - min);
        if (min <= 0) return 0f;
        var floor = min / max;
        return (min / distance - floor) / (1f - floor);
    }

    /// <summary>Game thread: left and right gains now (volume, mute, mixer, distance, pan). One-shot scale excluded.</summary>
    internal void ComputeGains(in Vector3 listenerPos, in Vector3 listenerRight, bool hasListener, out float left, out float right, out float lowPass)
    {
        float g = Mute ? 0f : _volume;
        lowPass = AudioMixer.LowPassOff;
        if (OutputAudioMixerGroup != null)
        {
            g *= AudioMixer.GainOf(OutputAudioMixerGroup);
            lowPass = AudioMixer.LowPassOf(OutputAudioMixerGroup);
        }
        float pan = _panStereo * (1f - _spatialBlend);
        if (_spatialBlend > 0 && hasListener && SceneObjectOrNull != null)
        {
            var d = Transform.Position - listenerPos;
            var dist = d.Length();
            g *= 1f - _spatialBlend + _spatialBlend * Attenuation(dist);
            // Keep some sound in both ears: full balance to one side sounds like a broken speaker.
            if (dist > 1e-4f) pan += _spatialBlend * 0.6f * Vector3.Dot(d / dist, listenerRight);
        }
        pan = Math.Clamp(pan, -1f, 1f);
        left = g * MathF.Min(1f, 1f - pan);
        right = g * MathF.Min(1f, 1f + pan);
    }
}
