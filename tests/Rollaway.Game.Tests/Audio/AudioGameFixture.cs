using Rollaway.Engine;
using Rollaway.Engine.Audio;
using Rollaway.Engine.Storage;
using Rollaway.Services.Haptics;

namespace Rollaway.Game.Tests.Audio;

/// <summary>Records vibration requests instead of shaking anything.</summary>
sealed class RecordingHaptics : IHaptics
{
    public readonly List<(long Ms, int Amplitude)> Requests = new();
    public void Vibrate(long milliseconds, int amplitude = DesktopHaptics.DefaultAmplitude) => Requests.Add((milliseconds, amplitude));
}

/// <summary>
/// A runtime with an audio manager on "/Audio" and its effects source, fresh prefs and recorded haptics.
/// Audio runs on the frame clock, so clips end after their length of frame time as in a headless game.
/// </summary>
sealed class AudioGameFixture : IDisposable
{
    public const float Frame = 0.02f;
    public readonly Runtime Runtime = new();
    public readonly AudioSystem Audio;
    public readonly RecordingHaptics Haptic = new();
    readonly MemoryLogSink _logs = new();
    /// <summary>The lines this fixture's runtime logged.</summary>
    public List<(LogLevel Level, string Text)> Logs => _logs.Lines.Select(l => (l.Level, l.Message)).ToList();
    public AudioManager Manager = null!;
    public AudioSource Sfx = null!;

    public AudioGameFixture()
    {
        Audio = AudioSystem.Of(Runtime);
        Haptics.Implementation = Haptic;
        Log.AddSink(_logs);
    }

    /// <summary>A constant-valued clip of <paramref name="seconds"/>.</summary>
    public static AudioClip Clip(string name, float seconds) => new(name, Enumerable.Repeat(0.1f, Math.Max(1, (int)(seconds * AudioClip.Frequency))).ToArray());

    public AudioManager BuildManager(params Audio_Clip[] records)
    {
        var root = new SceneObject(Runtime, "Audio");
        var sfxObj = new SceneObject(Runtime, "Effects");
        sfxObj.Transform.SetParent(root.Transform, false);
        Sfx = (AudioSource)sfxObj.AddComponent(new AudioSource { PlayOnAwake = false });
        Manager = new AudioManager { m_sfxAudioSource = Sfx };
        Manager.audio_Clips.AddRange(records);
        root.AddComponent(Manager);
        Runtime.Tick(0f);
        return Manager;
    }

    public void Tick(float seconds)
    {
        for (float t = 0; t < seconds - 1e-5f; t += Frame) Runtime.Tick(Frame);
    }

    public int Voices => Audio.ActiveVoiceCount;

    public void Dispose()
    {
        Log.RemoveSink(_logs);
        Runtime.Dispose();
    }
}
