using System.Collections;
using Rollaway.Engine;
using Rollaway.Engine.Audio;
using Rollaway.Engine.Storage;
using Rollaway.Services.Haptics;

namespace Rollaway.Game;

/// <summary>
/// Plays every sound effect of the scene by name from its catalogue, on one effects source, with the
/// entry's vibration when the player has vibration on. Also holds the rolling-ball loop (driven by the
/// player controller) and the music source (scene data only: code never starts or stops the music).
/// </summary>
public class AudioManager : Component
{
    /// <summary>The scene's registered manager; every caller plays through it.</summary>
    public static AudioManager? Manager { get => Single.Of<AudioManager>(); set => Single.Assign(value); }

    public AudioSource? m_musicAudioSource;
    public AudioSource? m_sfxAudioSource;
    public AudioSource? m_rollingBallAudioSource;
    public List<Audio_Clip> audio_Clips = new();

    /// <summary>Synthesise the catalogue's clips in the background at start, so a first play never stalls a frame.</summary>
    [Serialized] bool _preloadClips = true;

    string? _oldClipName;
    HashSet<string>? _reportedMissing;

    /// <summary>The rolling-ball loop the player controller starts and silences.</summary>
    public AudioSource? RollingBallAudioSource => m_rollingBallAudioSource;
    /// <summary>Same source as <see cref="RollingBallAudioSource"/>.</summary>
    public AudioSource? RollingBallSource => m_rollingBallAudioSource;
    public AudioSource? MusicAudioSource => m_musicAudioSource;
    public AudioSource? SfxAudioSource => m_sfxAudioSource;
    /// <summary>The clip <see cref="PlaySingelShotOnly"/> is guarding right now, or null.</summary>
    public string? GuardedClipName => _oldClipName;

    protected override void Awake()
    {
        Single.Claim(this);
        // A pulse's log line is formatted once per duration, by its first pulse: format the catalogue's now,
        // while the scene loads, rather than at a course piece's first hit in the middle of a run.
        foreach (var r in audio_Clips)
            if (r is { AllowHaptic: true, Haptic: > 0 }) DesktopHaptics.PrepareMessage(r.Haptic);
    }

    protected override void Start()
    {
        if (!_preloadClips) return;
        // Clips are kept once made, so a continue finds them all: only the missing ones go to a worker.
        List<string>? missing = null;
        foreach (var r in audio_Clips)
        {
            if (r == null) continue;
            var n = string.IsNullOrEmpty(r.ClipName) ? r.Name : r.ClipName;
            if (string.IsNullOrEmpty(n) || AudioClips.IsCached(n) || (missing != null && missing.Contains(n))) continue;
            (missing ??= new()).Add(n);
        }
        if (missing == null) return;
        // Clips are immutable and their cache is thread-safe.
        Task.Run(() =>
        {
            foreach (var n in missing)
            {
                try { AudioClips.Load(n); }
                catch (Exception) { } // a bad recipe is reported when it is first played
            }
        });
    }

    protected override void OnDestroy()
    {
        if (Manager == this) Manager = null;
    }

    bool SfxPlaying => m_sfxAudioSource != null && m_sfxAudioSource.IsPlaying;

    /// <summary>The first catalogue record with exactly this name (ordinal, case-sensitive), or null.</summary>
    public Audio_Clip? RecordOf(string? Name)
    {
        if (Name == null) return null;
        foreach (var r in audio_Clips)
            if (r != null && string.Equals(r.Name, Name, StringComparison.Ordinal)) return r;
        return null;
    }

    /// <summary>The clip of the first record with that name; null when no record has it.</summary>
    public AudioClip? ClipOf(string Name) => Lookup(Name)?.Clip;

    // A name missing from the catalogue is a content fault: say so once per name, never throw.
    Audio_Clip? Lookup(string? name)
    {
        var r = RecordOf(name);
        if (r == null && (_reportedMissing ??= new(StringComparer.Ordinal)).Add(name ?? "(null)"))
            Log.Warning($"AudioManager: no clip named \"{name}\" in the catalogue; nothing played.");
        return r;
    }

    void PlayOnSfx(Audio_Clip record)
    {
        var clip = record.Clip;
        if (clip != null) m_sfxAudioSource?.PlayOneShot(clip);
    }

    /// <summary>Plays one effect, overlapping whatever sounds; vibrates when the entry allows it and vibration is on.</summary>
    public void PlayOneShot(string Name)
    {
        var record = Lookup(Name);
        if (record == null) return;
        PlayOnSfx(record);
        if (record.AllowHaptic && Prefs.GetInt(PrefsManager.VIBRATION, 0) != 0)
            Haptics.Vibrate(record.Haptic, DesktopHaptics.DefaultAmplitude);
    }

    /// <summary>The click of every button bound to it.</summary>
    public void ButtonClick() => PlayOneShot(AUDIO.CLICK);

    /// <summary>Plays one effect unless the same one is still sounding (the effects source still plays).</summary>
    public void PlaySingelShotOnly(string Name)
    {
        if (Name == _oldClipName && SfxPlaying) return;
        StartRoutine(SingleShot(Name));
    }

    IEnumerator SingleShot(string name)
    {
        _oldClipName = name;
        PlayOneShot(name);
        while (SfxPlaying) yield return null;
        // A later guard for another name is not ours to clear.
        if (_oldClipName == name) _oldClipName = null;
    }

    /// <summary>Plays the clips one after another, each as soon as the effects source has fallen silent (also before the first). Never vibrates.</summary>
    public void PlaySequence(string[] Name)
    {
        if (Name == null || Name.Length == 0 || !IsActiveAndEnabled) return;
        // Stepped from Update like the timed ones: the giggle after every fall plays one mid-run, and a
        // routine per sequence made its iterator, its handle and their lists each time.
        var run = new DelayedSequence { Names = Name, Delays = [], Next = 0, WhenSilent = true };
        if (AdvanceSequence(ref run)) _sequences.Add(run);
    }

    /// <summary>Plays the clips one after another, waiting <paramref name="Delay"/>[i] seconds of game time after clip i. Never vibrates.</summary>
    public void PlaySequence(string[] Name, float[] Delay)
    {
        if (Name == null || Name.Length == 0 || !IsActiveAndEnabled) return;
        // Stepped from Update rather than a routine: a trampoline bounce plays one in the middle of a run.
        var run = new DelayedSequence { Names = Name, Delays = Delay ?? [], Next = 0 };
        if (AdvanceSequence(ref run)) _sequences.Add(run);
    }

    struct DelayedSequence
    {
        public string[] Names;
        public float[] Delays;
        public int Next;
        public float Until;
        // Each clip waits for the effects source to fall silent instead of a delay.
        public bool WhenSilent;
    }

    readonly List<DelayedSequence> _sequences = new(4);

    // Plays every clip that is due; false when the sequence is over.
    bool AdvanceSequence(ref DelayedSequence run)
    {
        while (run.Next < run.Names.Length)
        {
            if (run.WhenSilent ? SfxPlaying : run.Next > 0 && Time.TimeSinceStart < run.Until - 1e-6f) return true;
            int i = run.Next++;
            var record = Lookup(run.Names[i]);
            if (record != null) PlayOnSfx(record);
            // Callers pass a delay per name; a short array just runs the rest back to back.
            var delay = i < run.Delays.Length && float.IsFinite(run.Delays[i]) ? run.Delays[i] : 0f;
            run.Until = Time.TimeSinceStart + delay;
        }
        return false;
    }

    protected override void Update()
    {
        for (int i = 0; i < _sequences.Count; i++)
        {
            var run = _sequences[i];
            if (AdvanceSequence(ref run)) _sequences[i] = run;
            else _sequences.RemoveAt(i--);
        }
    }

    // A sequence stops with the manager, as a routine would.
    protected override void OnDisable() => _sequences.Clear();

}
