/*
 * Builds the shipped audio scene text in a test runtime and checks the clip catalogue, the wiring
 * of the sources, the mixer levels and the rolling-ball loop. AudioFragmentTests builds audio.json
 * alone through Build, which runs one frame and returns the static AudioManager.Manager.
 * AudioInSceneTests builds the whole classic-mode scene with the fragment in it and drives the
 * ball. Stored settings must be written after the fixture is made and before the scene is built.
 */
using System.Reflection;
using Rollaway.Engine;
using Rollaway.Engine.Audio;
using Rollaway.Engine.Content;
using Rollaway.Engine.Storage;

namespace Rollaway.Game.Tests.Audio;

/// <summary>The shipped "/Audio" fragment of the classic-mode scene, built on its own.</summary>
public class AudioFragmentTests
{
    /// <summary>
    /// Reads the constants of AUDIO by reflection, so a newly added name is checked without editing
    /// the tests. IsLiteral leaves out static fields that are not const, and the cast needs each
    /// constant to be a string.
    /// </summary>
    static readonly string[] AllNames = typeof(AUDIO).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!).ToArray();

    /// <summary>
    /// Builds only the audio fragment, then runs one frame so that its components have started
    /// before a test looks at them.
    /// </summary>
    static AudioManager Build(AudioGameFixture f)
    {
        var db = new ContentDatabase();
        var file = Path.Combine(db.ScenesFolder, "ClassicMode", "audio.json");
        db.PrepareSceneText("ClassicMode", "content/scenes/ClassicMode/audio.json", File.ReadAllText(file)).Build(f.Runtime);
        f.Runtime.Tick(AudioGameFixture.Frame);
        return AudioManager.Manager!;
    }

    [Fact]
    public void The_catalogue_holds_every_clip_name_once_with_a_working_recipe()
    {
        using var f = new AudioGameFixture();
        var m = Build(f);
        // Adding or removing a name means changing this count as well as the catalogue.
        Assert.Equal(44, AllNames.Length);
        // Both sides are sorted and compared whole, so a missing, extra or duplicated clip name
        // fails.
        Assert.Equal(AllNames.OrderBy(n => n, StringComparer.Ordinal), m.audio_Clips.Select(r => r.Name).OrderBy(n => n, StringComparer.Ordinal));
        foreach (var r in m.audio_Clips)
        {
            Assert.NotNull(r.Clip);
            Assert.False(r.Clip!.Loop && r.AllowHaptic, $"{r.Name}: a loop never vibrates");
            // The length is checked only where vibration is allowed, and must then be from 1 to
            // 200 ms.
            Assert.True(!r.AllowHaptic || r.Haptic is > 0 and <= 200, $"{r.Name}: vibration {r.Haptic} ms");
        }
        Assert.Contains(m.audio_Clips, r => r.Name == AUDIO.PICKUP && r.AllowHaptic);
        Assert.Contains(m.audio_Clips, r => r.Name == AUDIO.AQUARIUM && !r.AllowHaptic); // ambience is not felt
    }

    [Fact]
    public void The_fragment_wires_three_sources_through_the_mixers_and_starts_only_the_music()
    {
        using var f = new AudioGameFixture();
        var m = Build(f);
        Assert.Same(m, f.Runtime.Find("/Audio")!.GetComponent<AudioManager>());
        Assert.Equal("Effects", m.SfxAudioSource!.OutputAudioMixerGroup!.Name);
        Assert.Equal("Rolling", m.RollingBallSource!.OutputAudioMixerGroup!.Name);
        Assert.Equal("Music", m.MusicAudioSource!.OutputAudioMixerGroup!.Mixer.Name);
        Assert.Equal("Rolling_Ball", m.RollingBallAudioSource!.Clip!.Name);
        Assert.True(m.RollingBallSource.Loop);
        Assert.False(m.RollingBallSource.IsPlaying);
        Assert.Equal("Music_Loop", m.MusicAudioSource.Clip!.Name);
        Assert.True(m.MusicAudioSource.IsPlaying);
        Assert.False(m.SfxAudioSource.IsPlaying);

        // First start: the settings keys default to on and the mixers are at 0 dB.
        Assert.Equal(1, Prefs.GetInt(PrefsManager.SFX));
        Assert.Equal(1, Prefs.GetInt(PrefsManager.MUSIC));
        Assert.True(f.Audio.GetMixer("Music").GetFloat("Volume", out var music));
        Assert.Equal(0f, music);

        // Every name plays without a complaint; pausing reaches both mixers.
        foreach (var name in AllNames) m.PlayOneShot(name);
        Assert.True(m.SfxAudioSource.IsPlaying);
        var mixers = f.Runtime.Find("/Audio")!.GetComponent<AudioMixerManager>()!;
        mixers.Pause();
        // Half a second is 25 frames of 0.02 s, time for the mixers to reach their paused levels
        // before they are compared to three decimals.
        f.Tick(0.5f);
        Assert.Equal(-10f, f.Audio.GetMixer("Music").FindGroup("Music")!.VolumeDb, 3);
        Assert.Equal(-6f, f.Audio.GetMixer("Sfx").FindGroup("Effects")!.VolumeDb, 3);
        mixers.PlayerHit(); // ignored while paused
        mixers.Resume();
        mixers.PlayerHit();
        f.Tick(0.2f);
        // Covers everything since the fixture was made: a single warning or error, from building,
        // playing any name, pausing or resuming, fails the test.
        Assert.DoesNotContain(f.Logs, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void Stored_switches_off_silence_the_mixers_from_the_first_frame()
    {
        using var f = new AudioGameFixture();
        // Written before Build because the scene applies the stored switches as it starts.
        Prefs.SetInt(PrefsManager.MUSIC, 0);
        Prefs.SetInt(PrefsManager.SFX, 0);
        var m = Build(f);
        Assert.True(f.Audio.GetMixer("Music").GetFloat("Volume", out var music));
        Assert.True(f.Audio.GetMixer("Sfx").GetFloat("Volume", out var sfx));
        // A switch that is off shows as -80 dB on the mixer; the source itself is not stopped.
        Assert.Equal(-80f, music);
        Assert.Equal(-80f, sfx);
        Assert.True(m.MusicAudioSource!.IsPlaying); // playing on, inaudibly
    }
}

/// <summary>The audio fragment spliced into the classic-mode scene beside the other areas.</summary>
public class AudioInSceneTests
{
    [Fact]
    public void The_fragment_joins_the_classic_mode_scene_and_the_ball_drives_its_rolling_loop()
    {
        using var f = new AudioGameFixture();
        var db = ContentDatabase.Current = new ContentDatabase();
        var scene = File.ReadAllText(Path.Combine(db.ScenesFolder, "ClassicMode.scene.json"));
        // Adds the include only if the scene lacks it, as a second one would build the audio
        // objects twice. The replacement depends on this exact spelling and spacing of the
        // "objects" text.
        if (!scene.Contains("ClassicMode/audio.json"))
            scene = scene.Replace("\"objects\": [", "\"objects\": [\n    { \"include\": \"ClassicMode/audio.json\" },");
        db.PrepareSceneText("ClassicMode", "content/scenes/ClassicMode.scene.json", scene).Build(f.Runtime);
        f.Tick(0.1f);

        var audio = AudioManager.Manager!;
        Assert.Same(f.Runtime.Find("/Audio")!.GetComponent<AudioManager>(), audio);
        Assert.NotNull(f.Runtime.Find("/Player")!.GetComponent<PlayerController>());
        Assert.True(audio.MusicAudioSource!.IsPlaying);
        Assert.False(audio.RollingBallSource!.IsPlaying); // the ball starts stalled
        // "udio" matches both "Audio" and "audio"; errors from other areas of the scene are not
        // this test's concern.
        Assert.DoesNotContain(f.Logs, l => l.Level == LogLevel.Error && l.Text.Contains("udio"));

        // On a floor, after the play hook, a ball rolling at 10 m/s sounds the loop at 10/12 x Sfx x 0.5.
        var ball = f.Runtime.Find("/Player")!.GetComponent<PlayerController>()!.rb!;
        var floor = new SceneObject(f.Runtime, "Floor");
        // The box is 1 thick and centred 1.5 below the ball's centre, so its top lies 1 below that
        // centre.
        floor.Transform.Position = ball.Position - new System.Numerics.Vector3(0, 1.5f, 0);
        floor.AddComponent<Rollaway.Engine.Physics.BoxCollider>().Size = new System.Numerics.Vector3(400, 1, 400);
        f.Runtime.Find("/Game")!.GetComponent<global::Classic.ActionManager>()!.Play();
        // The velocity is set again before each frame, so that physics cannot slow or turn the
        // ball between frames.
        for (int i = 0; i < 5; i++) { ball.Velocity = new System.Numerics.Vector3(0, 0, 10); f.Runtime.Tick(AudioGameFixture.Frame); }
        Assert.True(audio.RollingBallSource.IsPlaying);
        // With Sfx at 1 the formula gives 10/12 x 0.5, about 0.42; the range leaves room for small
        // changes in speed during a frame.
        Assert.InRange(audio.RollingBallSource.Volume, 0.3f, 0.5f);
    }
}
