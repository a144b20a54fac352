using System.Numerics;

namespace Rollaway.Engine.Audio;

/// <summary>Who moves the voices forward.</summary>
public enum AudioClock
{
    /// <summary>The frame loop advances voices by unscaled frame time (headless: no device pulls samples, yet clips end on time).</summary>
    Frame,
    /// <summary>Only <see cref="AudioSystem.Render"/> advances voices (an output device, or a test rendering by hand).</summary>
    Device,
}

/// <summary>
/// Owns the voices of every audio source and mixes them into interleaved stereo floats at 44100 Hz.
/// Game-thread calls and the audio thread's <see cref="Render"/> share one lock; once per frame the
/// game thread publishes each voice's gains (volume, mixer, 3D distance), so the render never touches
/// scene objects. Rendering allocates nothing.
/// </summary>
public sealed class AudioSystem : IRuntimeSystem
{
    public const int SampleRate = Synth.SampleRate;
    public const int Channels = 2;
    public const int MaxVoices = 64;

    sealed class Voice
    {
        public bool Active, Paused, OneShot, Loop, ClipLoops;
        public AudioSource? Source;
        public float[] Samples = [];
        public double Position;
        public float Pitch = 1f, VolumeScale = 1f;
        public float GainL, GainR, TargetL, TargetR;
        public float LowPassCoef = 1f, Lp1, Lp2;
        public long Serial;
    }

    readonly Runtime _runtime;
    readonly Lock _gate = new();
    readonly Voice[] _voices = new Voice[MaxVoices];
    readonly List<AudioSource> _sources = new();
    readonly List<AudioListener> _listeners = new();
    readonly Dictionary<string, AudioMixer> _mixers = new(StringComparer.Ordinal);
    readonly List<AudioMixer> _mixerList = new();
    long _serial;
    double _frameRemainder;
    float _masterVolume = 1f;

    public int Order => 100;
    public AudioClock Clock { get; set; } = AudioClock.Frame;
    /// <summary>The listener's overall volume 0..1 (applied after every mixer).</summary>
    public float MasterVolume { get => _masterVolume; set => _masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f; }
    /// <summary>Samples frames mixed so far by <see cref="Render"/>.</summary>
    public long FramesRendered { get; private set; }

    AudioSystem(Runtime runtime)
    {
        _runtime = runtime;
        for (int i = 0; i < MaxVoices; i++) _voices[i] = new Voice();
    }

    public static AudioSystem Of(Runtime runtime) => runtime.GetOrAddSystem(static r => new AudioSystem(r));

    internal static AudioSystem OfCurrent() => Of(Runtime.Current ?? throw new InvalidOperationException("No engine runtime is running."));

    // ---- mixers ----

    /// <summary>Adds a mixer built in code; its name must be new.</summary>
    public AudioMixer AddMixer(AudioMixer mixer)
    {
        if (_mixers.ContainsKey(mixer.Name)) throw new ArgumentException($"A mixer named \"{mixer.Name}\" already exists.");
        _mixers[mixer.Name] = mixer;
        _mixerList.Add(mixer);
        return mixer;
    }

    /// <summary>The mixer of that name: already added, or loaded from content/audio/mixers/NAME.json. Throws on a missing or bad file.</summary>
    public AudioMixer GetMixer(string name)
    {
        if (_mixers.TryGetValue(name, out var m)) return m;
        if (name.Length == 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Contains(".."))
            throw new ClipRecipeException(name, "", "not a valid mixer name");
        var path = Path.Combine(AudioClips.Directory, "mixers", name + ".json");
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ClipRecipeException(path, "", "no such mixer"); }
        return AddMixer(AudioMixer.Parse(json, path, name));
    }

    public IReadOnlyList<AudioMixer> Mixers => _mixerList;

    /// <summary>"Sfx/Effects" (group by name or path inside the mixer; "Sfx" alone is its master).</summary>
    public AudioMixerGroup FindGroup(string mixerAndGroup)
    {
        var slash = mixerAndGroup.IndexOf('/');
        var mixer = GetMixer(slash < 0 ? mixerAndGroup : mixerAndGroup[..slash]);
        if (slash < 0) return mixer.Master;
        var g = mixerAndGroup[(slash + 1)..];
        return mixer.FindGroup(g) ?? throw new ArgumentException($"Mixer {mixer.Name} has no group \"{g}\".");
    }

    /// <summary>"Sfx/Paused".</summary>
    public AudioMixerSnapshot FindSnapshot(string mixerAndSnapshot)
    {
        var slash = mixerAndSnapshot.IndexOf('/');
        if (slash < 0) throw new ArgumentException($"A snapshot is named \"Mixer/Snapshot\", not \"{mixerAndSnapshot}\".");
        var mixer = GetMixer(mixerAndSnapshot[..slash]);
        var s = mixerAndSnapshot[(slash + 1)..];
        return mixer.FindSnapshot(s) ?? throw new ArgumentException($"Mixer {mixer.Name} has no snapshot \"{s}\".");
    }

    // ---- registration (game thread) ----

    internal void AddSource(AudioSource s) { if (!_sources.Contains(s)) _sources.Add(s); }
    internal void RemoveSource(AudioSource s) => _sources.Remove(s);
    internal void AddListener(AudioListener l)
    {
        if (_listeners.Contains(l)) return;
        _listeners.Add(l);
        if (_listeners.Count == 2) Log.Warning("There are 2 audio listeners in the scene; the first one is used.");
    }
    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    public AudioListener? Listener => _listeners.Count > 0 ? _listeners[0] : null;
    /// <summary>Enabled sources (game thread).</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;

    void ListenerPose(out Vector3 pos, out Vector3 right, out bool has)
    {
        var l = Listener;
        has = l != null;
        pos = has ? l!.Transform.Position : Vector3.Zero;
        right = has ? l!.Transform.Right : Vector3.UnitX;
    }

    // ---- voices (game thread, under the lock) ----

    Voice Allocate()
    {
        Voice? free = null, oldestShot = null, oldest = null;
        foreach (var v in _voices)
        {
            if (!v.Active) { free = v; break; }
            if (v.OneShot && (oldestShot == null || v.Serial < oldestShot.Serial)) oldestShot = v;
            if (oldest == null || v.Serial < oldest.Serial) oldest = v;
        }
        // Out of voices: the oldest one-shot is the least missed.
        var voice = free ?? oldestShot ?? oldest!;
        voice.Active = false;
        voice.Source = null;
        return voice;
    }

    void Start(Voice v, AudioSource s, AudioClip clip, bool oneShot, float volumeScale)
    {
        ListenerPose(out var lp, out var lr, out var has);
        s.ComputeGains(lp, lr, has, out var l, out var r, out var cutoff);
        v.Source = s;
        v.Samples = clip.SampleArray;
        v.Position = 0;
        v.OneShot = oneShot;
        v.Loop = !oneShot && (s.Loop || clip.Loop);
        v.ClipLoops = clip.Loop;
        v.Pitch = s.Pitch;
        v.VolumeScale = volumeScale;
        v.GainL = v.TargetL = l * volumeScale;
        v.GainR = v.TargetR = r * volumeScale;
        v.LowPassCoef = Coefficient(cutoff);
        v.Lp1 = v.Lp2 = 0;
        v.Paused = false;
        v.Serial = ++_serial;
        v.Active = true;
    }

    internal void PlayMain(AudioSource s, AudioClip clip)
    {
        lock (_gate)
        {
            Voice? main = null;
            foreach (var v in _voices)
            {
                if (!v.Active || v.Source != s) continue;
                v.Paused = false; // Play resumes the whole source
                if (!v.OneShot) main = v;
            }
            Start(main ?? Allocate(), s, clip, false, 1f);
        }
    }

    internal void PlayOneShot(AudioSource s, AudioClip clip, float volumeScale)
    {
        lock (_gate) Start(Allocate(), s, clip, true, volumeScale);
    }

    internal void StopMain(AudioSource s)
    {
        lock (_gate)
            foreach (var v in _voices)
                if (v.Active && v.Source == s && !v.OneShot) Free(v);
    }

    internal void StopAll(AudioSource s)
    {
        lock (_gate)
            foreach (var v in _voices)
                if (v.Active && v.Source == s) Free(v);
    }

    internal void SetPaused(AudioSource s, bool paused)
    {
        lock (_gate)
            foreach (var v in _voices)
                if (v.Active && v.Source == s) v.Paused = paused;
    }

    internal bool IsPlaying(AudioSource s)
    {
        lock (_gate)
            foreach (var v in _voices)
                if (v.Active && v.Source == s && !v.Paused) return true;
        return false;
    }

    internal float MainTime(AudioSource s)
    {
        lock (_gate)
            foreach (var v in _voices)
                if (v.Active && v.Source == s && !v.OneShot) return (float)(v.Position / SampleRate);
        return 0f;
    }

    static void Free(Voice v) { v.Active = false; v.Source = null; v.Samples = []; }

    /// <summary>Voices sounding now (tests, the debug overlay).</summary>
    public int ActiveVoiceCount
    {
        get
        {
            lock (_gate)
            {
                int n = 0;
                foreach (var v in _voices) if (v.Active) n++;
                return n;
            }
        }
    }

    static float Coefficient(float cutoffHz) =>
        cutoffHz >= AudioMixer.LowPassOff - 1f ? 1f : 1f - MathF.Exp(-MathF.Tau * MathF.Max(10f, cutoffHz) / SampleRate);

    // ---- the frame ----

    void IRuntimeSystem.EndOfFrame() => Update(_runtime.Time.UnscaledDeltaTime);

    /// <summary>
    /// Game thread, once per frame: runs mixer transitions by unscaled time, publishes every voice's
    /// gains, and with the frame clock moves the voices forward.
    /// </summary>
    public void Update(float unscaledDeltaTime)
    {
        foreach (var m in _mixerList) m.Advance(unscaledDeltaTime);
        ListenerPose(out var lp, out var lr, out var has);
        lock (_gate)
        {
            foreach (var v in _voices)
            {
                if (!v.Active || v.Source == null) continue;
                var s = v.Source;
                s.ComputeGains(lp, lr, has, out var l, out var r, out var cutoff);
                v.TargetL = l * v.VolumeScale;
                v.TargetR = r * v.VolumeScale;
                v.Pitch = s.Pitch;
                if (!v.OneShot) v.Loop = s.Loop || v.ClipLoops;
                v.LowPassCoef = Coefficient(cutoff);
            }
            if (Clock == AudioClock.Frame)
            {
                _frameRemainder += MathF.Max(0, unscaledDeltaTime) * (double)SampleRate;
                var frames = Math.Floor(_frameRemainder);
                _frameRemainder -= frames;
                if (frames > 0)
                    foreach (var v in _voices)
                        if (v.Active && !v.Paused) Skip(v, frames);
            }
        }
    }

    static void Skip(Voice v, double frames)
    {
        var len = v.Samples.Length;
        v.Position += frames * v.Pitch;
        v.GainL = v.TargetL; v.GainR = v.TargetR;
        if (v.Position < len) return;
        if (v.Loop) v.Position %= len;
        else Free(v);
    }

    /// <summary>
    /// Mixes the next frames into <paramref name="interleavedStereo"/> (left, right, left...; overwritten).
    /// Safe to call from the audio thread; allocation-free.
    /// </summary>
    public void Render(Span<float> interleavedStereo)
    {
        interleavedStereo.Clear();
        int frames = interleavedStereo.Length / Channels;
        if (frames == 0) return;
        lock (_gate)
        {
            float inv = 1f / frames;
            foreach (var v in _voices)
            {
                if (!v.Active || v.Paused) continue;
                var samples = v.Samples;
                int len = samples.Length;
                double pos = v.Position;
                float step = v.Pitch;
                // Ramp gains across the buffer so volume changes never click.
                float gl = v.GainL, gr = v.GainR, dl = (v.TargetL - gl) * inv, dr = (v.TargetR - gr) * inv;
                float coef = v.LowPassCoef, lp1 = v.Lp1, lp2 = v.Lp2;
                bool filter = coef < 1f, ended = false;
                for (int f = 0; f < frames; f++)
                {
                    int i0 = (int)pos;
                    float frac = (float)(pos - i0);
                    int i1 = i0 + 1;
                    if (i1 >= len) i1 = v.Loop ? 0 : i0;
                    float x = samples[i0] + (samples[i1] - samples[i0]) * frac;
                    if (filter) { lp1 += coef * (x - lp1); lp2 += coef * (lp1 - lp2); x = lp2; }
                    gl += dl; gr += dr;
                    interleavedStereo[2 * f] += x * gl;
                    interleavedStereo[2 * f + 1] += x * gr;
                    pos += step;
                    if (pos >= len)
                    {
                        if (v.Loop) pos -= len * Math.Floor(pos / len);
                        else { ended = true; break; }
                    }
                }
                if (ended) { Free(v); continue; }
                v.Position = pos;
                v.GainL = v.TargetL; v.GainR = v.TargetR;
                v.Lp1 = lp1; v.Lp2 = lp2;
            }
            FramesRendered += frames;
        }
        var master = _masterVolume;
        for (int i = 0; i < interleavedStereo.Length; i++)
            interleavedStereo[i] = Math.Clamp(interleavedStereo[i] * master, -1f, 1f);
    }

    void IRuntimeSystem.Dispose()
    {
        lock (_gate) foreach (var v in _voices) Free(v);
        _sources.Clear();
        _listeners.Clear();
    }
}
