/*
 * Checks the audio mixer from decibel arithmetic up to scene data that refers to clips, groups and
 * snapshots by name. Tests of parameters, snapshots and parsing work on a bare AudioMixer and read
 * its values directly. Those that need time, playback or the shipped mixers build an AudioFixture,
 * whose runtime is ticked and whose audio is rendered by hand, so results are exact and need no
 * sound device. Gains are then read off a constant-valued clip.
 */
using Rollaway.Engine.Audio;

namespace Rollaway.Engine.Tests.Audio;

public class AudioMixerTests
{
    /// <summary>
    /// Gain is 10^(dB/20), so -6 dB gives 0.501187. At -80 dB that formula would give 0.0001, which
    /// five decimals would tell from 0, so the rows for -80 and -200 pin a floor that is true
    /// silence.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6f, 0.501187f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(6f, 1.995262f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    public void Decibels_to_gain(float db, float gain)
    {
        Assert.Equal(gain, AudioMixer.DbToGain(db), 5);
    }

    /// <summary>
    /// SetFloat takes hold of an exposed parameter until ClearFloat lets go; unknown names return
    /// false instead of throwing.
    /// </summary>
    [Fact]
    public void Exposed_parameters_set_and_get_by_name_and_hold_against_snapshots()
    {
        var m = new AudioMixer("Sfx");
        var fx = m.AddGroup("Effects");
        m.ExposeParameter("Volume", m.Master);
        m.ExposeParameter("EffectsCutoff", fx, MixerParameter.LowPass);
        var loud = m.AddSnapshot("Loud");
        var quiet = m.AddSnapshot("Quiet").Set("Master", -30f).Set("Effects", -10f, 500f);

        Assert.True(m.SetFloat("Volume", -80f));
        Assert.True(m.GetFloat("Volume", out var v));
        Assert.Equal(-80f, v);
        // Effects was not turned down itself; its gain is 0 because Master above it is at the
        // silent floor.
        Assert.Equal(0f, AudioMixer.GainOf(fx));
        Assert.False(m.SetFloat("Nope", 1f));
        Assert.False(m.GetFloat("Nope", out _));
        Assert.True(m.SetFloat("Volume", 500f));           // clamped to the mixer's range
        Assert.True(m.GetFloat("Volume", out v));
        Assert.Equal(AudioMixer.MaxDb, v);

        // A held parameter ignores transitions; the rest of the mix follows them.
        m.SetFloat("Volume", 0f);
        // A zero duration applies the snapshot at once, with no tick needed before the asserts.
        quiet.TransitionTo(0f);
        Assert.True(m.GetFloat("Volume", out v));
        Assert.Equal(0f, v);
        Assert.Equal(-10f, fx.VolumeDb);
        Assert.Equal(500f, fx.LowPassHz, 2);
        // Cleared, it returns to the snapshot's value.
        Assert.True(m.ClearFloat("Volume"));
        Assert.Equal(-30f, m.Master.VolumeDb);
        // With the hold gone, Master follows transitions again: Loud brings it from -30 back to 0
        // dB.
        loud.TransitionTo(0f);
        Assert.Equal(0f, m.Master.VolumeDb);
    }

    [Fact]
    public void Weighted_snapshot_transition_runs_in_unscaled_time()
    {
        using var f = new AudioFixture();
        var m = f.Audio.AddMixer(new AudioMixer("Zone"));
        var g = m.AddGroup("Props");
        var near = m.AddSnapshot("Near").Set("Props", 0f, 22000f);
        var far = m.AddSnapshot("Far").Set("Props", -40f, 1000f);
        // Set by hand so that the blend starts from a value belonging to neither snapshot.
        g.VolumeDb = -20f;
        // With a constant 0.5 signal the settled output is simply 0.5 times the group's gain;
        // looping keeps it sounding through all the renders.
        var src = f.Source(AudioFixture.Dc(0.5f));
        src.OutputAudioMixerGroup = g;
        src.Loop = true;
        src.Play();

        f.Runtime.Time.TimeScale = 0f; // a paused game still blends its mix
        // Weights 0.45 and 0.05 normalise to 0.9 / 0.1: target = 0.9 * 0 + 0.1 * -40 = -4 dB.
        m.TransitionToSnapshots([near, far], [0.45f, 0.05f], 1f);
        // Starting a one-second transition must not jump: the group still has its old level until
        // time passes.
        Assert.Equal(-20f, g.VolumeDb, 3);
        Assert.Equal(0.5f * AudioMixer.DbToGain(-20f), f.Settled().Left, 4);

        // Halfway, the level is -20 + 0.5 * (-4 - -20) = -12 dB, so volume blends linearly in
        // decibels, not in gain.
        f.Runtime.Tick(0.5f);
        Assert.Equal(-12f, g.VolumeDb, 3);
        Assert.Equal(0.5f * AudioMixer.DbToGain(-12f), f.Settled().Left, 4);

        f.Runtime.Tick(0.5f);
        Assert.Equal(-4f, g.VolumeDb, 3);
        Assert.Equal(0.5f * AudioMixer.DbToGain(-4f), f.Settled().Left, 4);
        // Cut-offs blend on a log scale: 2^(0.9 log2 22000 + 0.1 log2 1000).
        Assert.Equal(MathF.Pow(22000f, 0.9f) * MathF.Pow(1000f, 0.1f), g.LowPassHz, 0);
        Assert.False(m.IsTransitioning);

        f.Runtime.Tick(1f);
        Assert.Equal(-4f, g.VolumeDb, 3); // stays at the last blend
    }

    /// <summary>
    /// Weights that sum to 0 cannot be normalised, so the call must leave the mix alone. The zero
    /// duration matters: if the snapshot were applied, -50 dB would show at once.
    /// </summary>
    [Fact]
    public void Zero_weights_change_nothing_and_a_foreign_snapshot_is_refused()
    {
        var m = new AudioMixer("A");
        m.AddGroup("G", volumeDb: -3f);
        var s = m.AddSnapshot("S").Set("G", -50f);
        m.TransitionToSnapshots([s], [0f], 0f);
        Assert.Equal(-3f, m.FindGroup("G")!.VolumeDb);
        // This snapshot belongs to mixer B, so mixer A must throw rather than blend it.
        var other = new AudioMixer("B").AddSnapshot("X");
        Assert.Throws<ArgumentException>(() => m.TransitionToSnapshots([other], [1f], 0f));
    }

    /// <summary>
    /// -6.0206 dB halves the signal. Song's path runs through its own Master, then Bus and Main's
    /// Master, giving 0.5 * 0.5 = 0.25 with both masters at 0 dB. Silencing the last step must
    /// silence Song as well.
    /// </summary>
    [Fact]
    public void Groups_multiply_down_the_tree_and_through_a_mixer_output()
    {
        var music = new AudioMixer("Music");
        var song = music.AddGroup("Song", volumeDb: -6.0206f);
        var main = new AudioMixer("Main");
        var bus = main.AddGroup("Bus", volumeDb: -6.0206f);
        music.OutputGroup = bus;
        Assert.Equal(0.25f, AudioMixer.GainOf(song), 3);
        main.Master.VolumeDb = -80f;
        Assert.Equal(0f, AudioMixer.GainOf(song));
    }

    [Fact]
    public void Shipped_mixers_expose_volume_and_resolve_by_name()
    {
        using var f = new AudioFixture();
        foreach (var name in new[] { "Sfx", "Music" })
        {
            var m = f.Audio.GetMixer(name);
            Assert.Contains("Volume", m.ExposedParameters);
            Assert.True(m.SetFloat("Volume", -80f));
            // Repeated lookups must return the same instance, or the volume just set would be lost
            // on the next one.
            Assert.Same(m, f.Audio.GetMixer(name));
        }
        Assert.Equal("Effects", f.Audio.FindGroup("Sfx/Effects").Name);
        // A bare mixer name with no slash resolves to that mixer's master group.
        Assert.Same(f.Audio.GetMixer("Sfx").Master, f.Audio.FindGroup("Sfx"));
        foreach (var snap in new[] { "Default", "Hit", "Paused", "Unpaused", "Near", "Far" })
            Assert.Equal(snap, f.Audio.FindSnapshot("Sfx/" + snap).Name);
        Assert.Throws<ArgumentException>(() => f.Audio.FindSnapshot("Sfx/Nope"));
        var e = Assert.Throws<ClipRecipeException>(() => f.Audio.GetMixer("Missing"));
        Assert.Contains("Missing.json", e.Message);
    }

    /// <summary>
    /// Each row breaks one field, and the message must open with the file and the path to that
    /// field. Volume 99 is refused here, whereas SetFloat clamps a value out of range; the unknown
    /// key "group" is an error too, so a misspelt "groups" cannot pass silently.
    /// </summary>
    [Theory]
    [InlineData("""{ "groups": [ { "name": "A", "parent": "Nope" } ] }""", "groups[0].parent")]
    [InlineData("""{ "exposed": { "Volume": "Nope" } }""", "exposed.Volume")]
    [InlineData("""{ "snapshots": { "S": { "Master": { "volume": 99 } } } }""", "snapshots.S.Master.volume")]
    [InlineData("""{ "startSnapshot": "Nope" }""", "startSnapshot")]
    [InlineData("""{ "group": [] }""", "group")]
    public void Mixer_definition_errors_name_file_and_field(string json, string field)
    {
        var e = Assert.Throws<ClipRecipeException>(() => AudioMixer.Parse(json, "mixers/Bad.json", "Bad"));
        Assert.StartsWith($"mixers/Bad.json: {field}: ", e.Message);
    }
}

public class AudioSceneDataTests
{
    /// <summary>
    /// The converters receive only a string, yet must yield the shared instances: the cached clip,
    /// and a snapshot whose mixer is the very one the fixture's audio system holds. A group's Path
    /// starts at Master, not at the mixer's name.
    /// </summary>
    [Fact]
    public void Clips_groups_and_snapshots_convert_from_their_names()
    {
        using var f = new AudioFixture();
        var clip = System.ComponentModel.TypeDescriptor.GetConverter(typeof(AudioClip)).ConvertFromInvariantString("Click");
        Assert.Same(AudioClips.Load("Click"), clip);
        var group = (AudioMixerGroup)System.ComponentModel.TypeDescriptor.GetConverter(typeof(AudioMixerGroup)).ConvertFromInvariantString("Sfx/Zones")!;
        Assert.Equal("Master/Zones", group.Path);
        var snap = (AudioMixerSnapshot)System.ComponentModel.TypeDescriptor.GetConverter(typeof(AudioMixerSnapshot)).ConvertFromInvariantString("Music/Paused")!;
        Assert.Same(f.Audio.GetMixer("Music"), snap.Mixer);
    }

    [Fact]
    public void A_clip_made_to_loop_loops_on_the_main_voice_but_not_as_a_one_shot()
    {
        using var f = new AudioFixture();
        var loopClip = new AudioClip("loop", Enumerable.Repeat(0.5f, 100).ToArray(), loop: true);
        var main = f.Source(loopClip);
        main.Play();
        var shot = f.Source();
        shot.PlayOneShot(loopClip);
        // Far more frames than the clip's 100 samples, so a voice that does not loop has ended by
        // now.
        f.Render(1000);
        Assert.True(main.IsPlaying);
        Assert.False(shot.IsPlaying);
    }
}

public class AudioSourceSceneDataTests
{
    [Fact]
    public void Clip_and_output_can_be_named_by_strings()
    {
        using var f = new AudioFixture();
        var o = new SceneObject(f.Runtime, "Zone");
        var src = new AudioSource { ClipName = "Aquarium", Output = "Sfx/Zones", PlayOnAwake = true };
        // Adding the component to an object is what resolves both names and, with PlayOnAwake,
        // starts playback, so the properties are set first.
        o.AddComponent(src);
        Assert.Same(AudioClips.Load("Aquarium"), src.Clip);
        Assert.Same(f.Audio.GetMixer("Sfx").FindGroup("Zones"), src.OutputAudioMixerGroup);
        Assert.True(src.IsPlaying);

        // Log is shared static state, so the sink is removed in the finally block even when an
        // assert fails.
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var bad = new AudioSource { ClipName = "Nope", Output = "Sfx/Nope" };
            new SceneObject(f.Runtime, "Bad").AddComponent(bad);
            Assert.Null(bad.Clip);
            Assert.Null(bad.OutputAudioMixerGroup);
            // One error for the clip and one for the output: a bad name leaves its reference null
            // and is logged, without throwing, and the first failure does not hide the second.
            Assert.Equal(2, sink.Messages(LogLevel.Error).Count());
        }
        finally { Log.RemoveSink(sink); }
    }
}
