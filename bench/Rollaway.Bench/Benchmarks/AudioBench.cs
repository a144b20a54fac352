/*
 * Measures how long the audio clips take to synthesise and what mixing costs once they are loaded.
 * Run times the preload from an empty cache, empties it again to time the same clips loaded one by
 * one, then builds a scene with a listener and 16 looping spatial sources and renders buffers from
 * it. It is an iterator, so each stage runs when the caller asks for the next result.
 */
using System.Diagnostics;
using Rollaway.Engine;
using Rollaway.Engine.Audio;

namespace Rollaway.Bench.Benchmarks;

/// <summary>Clip synthesis at load (every shipped recipe, cold cache) and the cost of mixing a busy frame.</summary>
public sealed class AudioBench : IBenchmark
{
    public string Name => "audio";

    public IEnumerable<BenchResult> Run()
    {
        AudioClips.ClearCache();
        var (elapsed, errors) = AudioClips.Preload();
        var names = AudioClips.Names();
        long samples = names.Sum(n => (long)AudioClips.Load(n).SampleCount);
        yield return new BenchResult("audio.synthesis_all_clips", elapsed.TotalMilliseconds, "ms",
            new Dictionary<string, object> { ["clips"] = names.Count, ["errors"] = errors.Count, ["seconds_of_audio"] = samples / (double)AudioClip.Frequency });

        // Without this second clearing the loop would find the clips already cached by the
        // preload.
        AudioClips.ClearCache();
        var sw = Stopwatch.StartNew();
        foreach (var n in names) AudioClips.Load(n);
        yield return new BenchResult("audio.synthesis_all_clips_one_thread", sw.Elapsed.TotalMilliseconds, "ms");

        using var rt = new Runtime();
        var audio = AudioSystem.Of(rt);
        audio.Clock = AudioClock.Device;
        new SceneObject(rt, "Listener").AddComponent<AudioListener>();
        var fx = audio.GetMixer("Sfx").FindGroup("Effects")!;
        var clips = names.Select(AudioClips.Load).ToArray();
        var sources = new List<AudioSource>();
        for (int i = 0; i < 16; i++)
        {
            var o = new SceneObject(rt, "S" + i);
            o.Transform.Position = new System.Numerics.Vector3(i, 0, 5);
            var s = new AudioSource { Clip = clips[i % clips.Length], Loop = true, SpatialBlend = 1, OutputAudioMixerGroup = fx, PlayOnAwake = false };
            o.AddComponent(s);
            s.Play();
            sources.Add(s);
        }
        var buf = new float[1024 * 2];
        // Fifty unmeasured buffers first, so that start-up work stays out of the time and byte
        // counts below.
        for (int i = 0; i < 50; i++) { audio.Update(0.016f); audio.Render(buf); }
        const int buffers = 2000;
        var before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (int i = 0; i < buffers; i++)
        {
            // Adds 250 one-shots over the run on top of the loops; i % 16 is 0 or 8 here, so those
            // two sources carry them.
            if (i % 8 == 0) sources[i % 16].PlayOneShot(clips[i % clips.Length]);
            audio.Update(0.016f);
            audio.Render(buf);
        }
        var perBuffer = sw.Elapsed.TotalMilliseconds * 1000 / buffers;
        var alloc = GC.GetAllocatedBytesForCurrentThread() - before;
        // The ratio is the buffer's playing time over its rendering time, both in microseconds:
        // above 1 means faster than real time.
        yield return new BenchResult("audio.render_1024_frames_16_sources", perBuffer, "us",
            new Dictionary<string, object> { ["realtime_ratio"] = (1024.0 / AudioClip.Frequency * 1e6) / perBuffer });
        // The total over all 2000 buffers on this thread, not a figure per buffer.
        yield return new BenchResult("audio.render_allocations", alloc, "bytes");
    }
}
