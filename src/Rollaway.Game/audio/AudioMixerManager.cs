using System.Collections;
using Rollaway.Engine;
using Rollaway.Engine.Audio;

namespace Rollaway.Game;

/// <summary>
/// Shapes the mix for pause and resume and for a player hit by moving the mixers to named snapshots.
/// Snapshots are named "Mixer/Snapshot", or by a bare name that applies to every mixer in <see cref="Mixers"/>.
/// </summary>
public class AudioMixerManager : Component
{
    public string DefaultSnapshot = "Default";
    public string HitSnapshot = "Hit";
    public string PausedSnapshot = "Paused";
    public string UnpausedSnapshot = "Unpaused";
    public float DefaultDuration = 0.3f;
    public float HitDuration = 0.05f;
    public float PausedDuration = 0.2f;
    public float UnpausedDuration = 0.2f;
    /// <summary>The mixers a bare snapshot name applies to.</summary>
    public List<string> Mixers = ["Sfx", "Music"];

    bool _paused;
    // Each found for the name it was asked with (the names may be set after the component is added).
    (string? Name, AudioMixerSnapshot[]? Snaps) _default, _hit, _pausedSnaps, _unpaused;

    // The mixers outlive the scene: a reload from the pause screen (restart, back to the menu) would
    // otherwise carry the paused mix into the next attempt. Every attempt starts on the normal mix.
    protected override void Awake() =>
        MixerSnapshots.TransitionTo(MixerSnapshots.Resolve(Runtime, DefaultSnapshot, Mixers, $"AudioMixerManager on {SceneObject.Path}"), 0f);

    // Found while the scene starts: the first hit of a run (and the fade back after it) must not look them up.
    protected override void Start()
    {
        Snaps(ref _default, DefaultSnapshot);
        Snaps(ref _hit, HitSnapshot);
    }

    AudioMixerSnapshot[] Snaps(ref (string? Name, AudioMixerSnapshot[]? Snaps) cache, string name)
    {
        if (cache.Snaps == null || !string.Equals(cache.Name, name, StringComparison.Ordinal))
            cache = (name, MixerSnapshots.Resolve(Runtime, name, Mixers, $"AudioMixerManager on {SceneObject.Path}"));
        return cache.Snaps;
    }

    /// <summary>Writing moves the mix to the paused or the unpaused snapshot.</summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            _paused = value;
            // A hit fading back to the default mix would undo the pause.
            if (value) _hitRunning = false;
            if (value) MixerSnapshots.TransitionTo(Snaps(ref _pausedSnaps, PausedSnapshot), PausedDuration);
            else MixerSnapshots.TransitionTo(Snaps(ref _unpaused, UnpausedSnapshot), UnpausedDuration);
            Log.Info(string.Format("Paused => {0}", value));
        }
    }

    /// <summary>For a hook with an argument.</summary>
    public void SetPaused(bool paused) => Paused = paused;
    /// <summary>Bound to the game's OnPause hook.</summary>
    public void Pause() => Paused = true;
    /// <summary>Bound to the game's OnResume hook.</summary>
    public void Resume() => Paused = false;

    /// <summary>
    /// A short duck: the hit mix over <see cref="HitDuration"/>, held <see cref="DefaultDuration"/> seconds,
    /// then back to the default mix over <see cref="DefaultDuration"/>. A new hit restarts it; ignored while paused.
    /// </summary>
    public void PlayerHit()
    {
        if (_paused || !IsActiveAndEnabled) return;
        // Hits come one after another on obstacle courses: a deadline checked in Update, not a routine each.
        MixerSnapshots.TransitionTo(Snaps(ref _hit, HitSnapshot), HitDuration);
        _hitRunning = true;
        _hitFrame = Time.FrameCount;
        _hitBackAt = Time.TimeSinceStart + MathF.Max(0f, DefaultDuration);
    }

    public bool HitRunning => _hitRunning;

    bool _hitRunning;
    int _hitFrame;
    float _hitBackAt;

    protected override void Update()
    {
        if (!_hitRunning || Time.FrameCount <= _hitFrame || Time.TimeSinceStart < _hitBackAt - 1e-6f) return;
        _hitRunning = false;
        MixerSnapshots.TransitionTo(Snaps(ref _default, DefaultSnapshot), DefaultDuration);
    }

    protected override void OnDisable() => _hitRunning = false;
}
