using System.Numerics;
using Rollaway.Engine.Audio;

namespace Rollaway.Engine.Tests.Audio;

/// <summary>A runtime whose audio is rendered by hand, with constant-valued clips so gains read straight off the output.</summary>
sealed class AudioFixture : IDisposable
{
    public readonly Runtime Runtime = new();
    public readonly AudioSystem Audio;

    public AudioFixture(AudioClock clock = AudioClock.Device)
    {
        Audio = AudioSystem.Of(Runtime);
        Audio.Clock = clock;
    }

    public static AudioClip Dc(float value, int samples = 44100, string name = "dc") => new(name, Enumerable.Repeat(value, samples).ToArray());

    public AudioSource Source(AudioClip? clip = null, Vector3 position = default, bool playOnAwake = false)
    {
        var o = new SceneObject(Runtime, "Source");
        o.Transform.Position = position;
        var s = new AudioSource { Clip = clip, PlayOnAwake = playOnAwake };
        o.AddComponent(s);
        return s;
    }

    public AudioListener Listener(Vector3 position = default)
    {
        var o = new SceneObject(Runtime, "Listener");
        o.Transform.Position = position;
        return o.AddComponent<AudioListener>();
    }

    /// <summary>Publishes the current settings, renders one buffer to let the gain ramps settle, and returns the last frame of the next.</summary>
    public (float Left, float Right) Settled(int frames = 256)
    {
        Audio.Update(0);
        var buf = new float[frames * 2];
        Audio.Render(buf);
        Audio.Render(buf);
        return (buf[^2], buf[^1]);
    }

    public float[] Render(int frames)
    {
        var buf = new float[frames * 2];
        Audio.Render(buf);
        return buf;
    }

    public void Dispose() => Runtime.Dispose();
}
