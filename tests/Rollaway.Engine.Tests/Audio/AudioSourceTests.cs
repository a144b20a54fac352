/*
 * Checks voice playback sample by sample: a fixture makes constant-level clips, the test renders
 * blocks by hand, and the expected output is plain arithmetic on those levels. Buffers hold
 * interleaved stereo, so frame n has its left sample at 2 * n and its right at 2 * n + 1. Lengths
 * are in frames at 44100 per second. Source changes made between blocks are checked either in the
 * rendered samples or through IsPlaying, Time and the active voice count.
 */
using System.Numerics;
using Rollaway.Engine.Audio;

namespace Rollaway.Engine.Tests.Audio;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters for the
/// allocation measurement below.
/// </summary>
[Collection(MeasuresTheProcess.Name)]
public class AudioSourceTests
{
    [Fact]
    public void OneShots_overlap_and_each_ends_on_its_own()
    {
        using var f = new AudioFixture();
        var src = f.Source();
        // 0.25 * 1 + 0.25 * 0.5 = 0.375 while both run. From frame 1000 just the second remains,
        // at 0.125, and it ends at frame 3000, inside the second block of 2000.
        src.PlayOneShot(AudioFixture.Dc(0.25f, 1000), 1f);
        src.PlayOneShot(AudioFixture.Dc(0.25f, 3000), 0.5f);
        Assert.Equal(2, f.Audio.ActiveVoiceCount);
        var buf = f.Render(2000);
        Assert.Equal(0.375f, buf[2 * 500], 4);       // both voices mixed
        Assert.Equal(0.375f, buf[2 * 500 + 1], 4);
        Assert.Equal(0.125f, buf[2 * 1500], 4);      // the short one has ended
        Assert.True(src.IsPlaying);
        f.Render(2000);
        Assert.False(src.IsPlaying);
        Assert.Equal(0, f.Audio.ActiveVoiceCount);
    }

    [Fact]
    public void Loop_keeps_playing_and_a_plain_clip_ends()
    {
        using var f = new AudioFixture();
        var looped = f.Source(AudioFixture.Dc(0.2f, 100));
        looped.Loop = true;
        looped.Play();
        var once = f.Source(AudioFixture.Dc(0.1f, 100));
        once.Play();
        // Ten times the clip length: at frame 50 both sound (0.2 + 0.1), and at frame 999 just the
        // looped one is left.
        var buf = f.Render(1000);
        Assert.Equal(0.3f, buf[2 * 50], 4);
        Assert.Equal(0.2f, buf[2 * 999], 4);
        Assert.True(looped.IsPlaying);
        Assert.False(once.IsPlaying);

        // Turning the loop off lets the clip run out at its end.
        looped.Loop = false;
        // An update with zero elapsed time comes between the property change and the render, so no
        // clock time passes. The 200 frames then cover two lengths of the clip, enough to reach
        // its end from whatever position it holds.
        f.Audio.Update(0);
        f.Render(200);
        Assert.False(looped.IsPlaying);
    }

    [Fact]
    public void Mute_silences_without_stopping_and_stop_ends_every_voice()
    {
        using var f = new AudioFixture();
        var src = f.Source(AudioFixture.Dc(0.5f));
        src.Loop = true;
        src.Play();
        src.PlayOneShot(AudioFixture.Dc(0.25f));
        // The looped clip and the one-shot add up: 0.5 + 0.25. Stop must later end both, which the
        // voice count of 0 confirms.
        Assert.Equal(0.75f, f.Settled().Left, 4);

        src.Mute = true;
        Assert.Equal(0f, f.Settled().Left);
        Assert.True(src.IsPlaying);
        // A muted voice keeps its place in the clip, so unmuting does not restart it.
        Assert.True(src.Time > 0);

        src.Mute = false;
        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.Equal(0f, f.Settled().Left);
        Assert.Equal(0, f.Audio.ActiveVoiceCount);
    }

    [Fact]
    public void Pause_holds_the_position_and_unpause_resumes()
    {
        using var f = new AudioFixture();
        var src = f.Source(AudioFixture.Dc(0.5f));
        src.Play();
        // 4410 frames are 0.1 s. The block rendered during the pause must not count: Time stays at
        // 0.1 there and reaches 0.2 after the third block, not 0.3.
        f.Render(4410);
        src.Pause();
        Assert.False(src.IsPlaying);
        f.Render(4410);
        Assert.Equal(0.1f, src.Time, 3);
        src.UnPause();
        Assert.True(src.IsPlaying);
        f.Render(4410);
        Assert.Equal(0.2f, src.Time, 3);
    }

    [Fact]
    public void Play_on_awake_starts_when_enabled_and_disabling_stops()
    {
        using var f = new AudioFixture();
        var src = f.Source(AudioFixture.Dc(0.5f), playOnAwake: true);
        Assert.True(src.IsPlaying);
        src.SceneObject.SetActive(false);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Pitch_two_plays_twice_as_fast()
    {
        using var f = new AudioFixture();
        var src = f.Source(AudioFixture.Dc(0.5f, 1000));
        src.Pitch = 2f;
        src.Play();
        // At pitch 2 the 1000-frame clip lasts 500 output frames. After 400 it has used 800 and
        // still plays; after 600 it would need 1200, so it has ended.
        f.Render(400);
        Assert.True(src.IsPlaying);
        f.Render(200);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Headless_frame_clock_ends_clips_on_time_without_rendering()
    {
        using var f = new AudioFixture(AudioClock.Frame);
        var src = f.Source();
        src.PlayOneShot(AudioFixture.Dc(0.5f, 4410)); // 0.1 s
        // With the frame clock the ticks move the voices on: 0.05 s leaves the 0.1 s clip playing,
        // and 0.05 + 0.06 = 0.11 s passes its end. Render is not called.
        f.Runtime.Tick(0.05f);
        Assert.True(src.IsPlaying);
        f.Runtime.Time.TimeScale = 0; // audio runs on unscaled time
        f.Runtime.Tick(0.06f);
        Assert.False(src.IsPlaying);
    }

    /// <summary>
    /// Linear falls as (max - d) / (max - min), so 6 gives (10 - 6) / 8 = 0.5. Logarithmic follows
    /// min / d, shifted and scaled to reach exactly 0 at the maximum instead of stopping at 2/10.
    /// Below the minimum distance the gain stays at 1.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Linear, 2f, 1f)]     // at the minimum distance
    [InlineData(AudioRolloffMode.Linear, 6f, 0.5f)]   // halfway from min to max
    [InlineData(AudioRolloffMode.Linear, 10f, 0f)]    // at the maximum
    [InlineData(AudioRolloffMode.Linear, 30f, 0f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 2f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 6f, 0.1666667f)] // (2/6 - 2/10) / (1 - 2/10)
    [InlineData(AudioRolloffMode.Logarithmic, 10f, 0f)]
    public void Spatial_source_fades_with_distance_from_the_listener(AudioRolloffMode mode, float distance, float expected)
    {
        using var f = new AudioFixture();
        // Listener and source share x = 5, so the distance is the z value alone. A gain measured
        // from the world origin instead of the listener would give other numbers.
        f.Listener(new Vector3(5, 0, 0));
        var src = f.Source(AudioFixture.Dc(0.5f), new Vector3(5, 0, distance));
        src.SpatialBlend = 1f;
        src.RolloffMode = mode;
        src.MinDistance = 2f;
        src.MaxDistance = 10f;
        src.Loop = true;
        src.Play();
        var (l, r) = f.Settled();
        Assert.Equal(0.5f * expected, l, 4);
        Assert.Equal(0.5f * expected, r, 4); // straight ahead: centred
    }

    [Fact]
    public void Spatial_source_follows_its_object_and_pans_to_its_side()
    {
        using var f = new AudioFixture();
        f.Listener();
        var src = f.Source(AudioFixture.Dc(0.5f), new Vector3(0, 0, 1));
        src.SpatialBlend = 1f;
        src.MaxDistance = 100f;
        src.Loop = true;
        src.Play();
        // Moved after Play, so the gains must come from the current transform. At the starting
        // point straight ahead both sides would be equal; at the right the near side keeps full
        // level and the far side gets 0.4 of it.
        src.Transform.Position = new Vector3(1, 0, 0); // to the listener's right
        var (l, r) = f.Settled();
        Assert.Equal(0.5f, r, 4);
        Assert.Equal(0.5f * 0.4f, l, 4);
    }

    [Fact]
    public void Mixer_group_volume_scales_the_source()
    {
        using var f = new AudioFixture();
        var mixer = f.Audio.AddMixer(new AudioMixer("Test"));
        var fx = mixer.AddGroup("Effects");
        var src = f.Source(AudioFixture.Dc(0.5f));
        src.OutputAudioMixerGroup = fx;
        src.Loop = true;
        src.Play();
        // -6.0206 dB is a factor of 0.5, so 0.5 becomes 0.25. The source plays into the Effects
        // group, so this also shows that the master's gain reaches its child groups. At -80 dB the
        // output is exactly 0, not merely small.
        mixer.Master.VolumeDb = -6.0206f;
        Assert.Equal(0.25f, f.Settled().Left, 3);
        fx.VolumeDb = -80;
        Assert.Equal(0f, f.Settled().Left);
        Assert.True(src.IsPlaying); // an effect on a silenced mixer still plays, inaudibly
    }

    [Fact]
    public void Rendering_allocates_nothing_in_steady_state()
    {
        using var f = new AudioFixture();
        f.Listener();
        var mixer = f.Audio.AddMixer(new AudioMixer("Test"));
        var fx = mixer.AddGroup("Effects");
        fx.LowPassHz = 800;
        var a = mixer.AddSnapshot("A");
        var b = mixer.AddSnapshot("B").Set("Effects", -12f);
        var clip = AudioFixture.Dc(0.1f, 2000);
        var loop = f.Source(clip, new Vector3(0, 0, 3));
        loop.SpatialBlend = 1;
        loop.Loop = true;
        loop.OutputAudioMixerGroup = fx;
        loop.Play();
        var buf = new float[1024];
        // Warm-up: ten frames with one-shots run the voice, filter and mixer code once before
        // measuring, so that first-use allocations fall outside the passes.
        for (int i = 0; i < 10; i++) { loop.PlayOneShot(clip); f.Audio.Update(0.016f); f.Audio.Render(buf); }
        mixer.TransitionToSnapshots([a, b], [0.5f, 0.5f], 1f);

        // Steady state: a pass of 200 frames allocates nothing. A code path that allocates per frame fails
        // every pass; the runtime's own one-off work on a loaded machine (seen as a few KB once) does not
        // repeat, so the later passes show the mixer's true cost.
        var passes = new List<long>();
        for (int pass = 0; pass < 3; pass++)
        {
            // Each pass has a snapshot blend under way, as the first did.
            if (pass > 0) mixer.TransitionToSnapshots(pass % 2 == 1 ? [b, a] : [a, b], [0.5f, 0.5f], 1f);
            // The counter covers the calling thread, which is why Update and Render are called
            // directly here. The snapshot arrays are allocated before this reading and the list
            // grows after the second one, so neither is counted.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++)
            {
                // The loop varies volume and adds ten one-shots per pass. Its 200 updates make 3.2
                // s against a 1 s transition, so frames during and after the blend are both
                // measured.
                if (i % 20 == 0) loop.PlayOneShot(clip, 0.5f);
                loop.Volume = 0.5f + (i % 10) * 0.05f;
                f.Audio.Update(0.016f);
                f.Audio.Render(buf);
            }
            passes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            // One pass at zero is enough proof and ends the loop, so the last entry is the one to
            // judge.
            if (passes[^1] == 0) break;
        }
        Assert.True(passes[^1] == 0, "bytes allocated per pass: " + string.Join(", ", passes));
    }

    [Fact]
    public void Render_on_another_thread_while_the_game_changes_sources()
    {
        using var f = new AudioFixture();
        var src = f.Source(AudioFixture.Dc(0.1f, 500));
        var stop = false;
        Exception? failure = null;
        var t = new Thread(() =>
        {
            var buf = new float[512];
            // An exception that escaped a thread would end the test process, so it is kept here
            // and asserted after Join, which also makes the write visible to this thread.
            try { while (!Volatile.Read(ref stop)) f.Audio.Render(buf); }
            catch (Exception e) { failure = e; }
        });
        t.Start();
        var clip = AudioFixture.Dc(0.1f, 300);
        for (int i = 0; i < 5000; i++)
        {
            // Play, one-shot, stop and volume changes come at different intervals, so the renderer
            // meets many combinations of them. The result checked is survival and a bounded voice
            // count, not the sound, because the interleaving differs from run to run.
            src.PlayOneShot(clip);
            if (i % 3 == 0) src.Play();
            if (i % 7 == 0) src.Stop();
            src.Volume = (i % 10) / 10f;
            if (i % 50 == 0) f.Audio.Update(0.016f);
        }
        Volatile.Write(ref stop, true);
        t.Join();
        Assert.Null(failure);
        Assert.InRange(f.Audio.ActiveVoiceCount, 0, AudioSystem.MaxVoices);
    }
}
