using System.Reflection;
using Rollaway.Engine;
using Rollaway.Engine.Audio;
using Rollaway.Engine.Content;
using Rollaway.Engine.Storage;

namespace Rollaway.Game.Tests.Audio;

/// <summary>The shipped "/Audio" fragment of the classic-mode scene, built on its own.</summary>
public class AudioFragmentTests
{
    static readonly string[] AllNames = typeof(AUDIO).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!).ToArray();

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
        Assert.Equal(44, AllNames.Length);
        Assert.Equal(AllNames.OrderBy(n => n, StringComparer.Ordinal), m.audio_Clips.Select(r => r.Name).OrderBy(n => n, StringComparer.Ordinal));
        foreach (var r in m.audio_Clips)
        {
            Assert.NotNull(r.Clip);
            Assert.False(r.Clip!.Loop && r.AllowHaptic, $"{r.Name}: a loop never vibrates");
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
        f.Tick(0.5f);
        Assert.Equal(-10f, f.Audio.GetMixer("Music").FindGroup("Music")!.VolumeDb, 3);
        Assert.Equal(-6f, f.Audio.GetMixer("Sfx").FindGroup("Effects")!.VolumeDb, 3);
        mixers.PlayerHit(); // ignored while paused
        mixers.Resume();
        mixers.PlayerHit();
        f.Tick(0.2f);
        Assert.DoesNotContain(f.Logs, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void Stored_switches_off_silence_the_mixers_from_the_first_frame()
    {
        using var f = new AudioGameFixture();
        Prefs.SetInt(PrefsManager.MUSIC, 0);
        Prefs.SetInt(PrefsManager.SFX, 0);
        var m = Build(f);
        Assert.True(f.Audio.GetMixer("Music").GetFloat("Volume", out var music));
        Assert.True(f.Audio.GetMixer("Sfx").GetFloat("Volume", out var sfx));
        Assert.Equal(-80f, music);
        Assert.Equal(-80f, sfx);
        Assert.True(m.MusicAudioSource!.IsPlaying); // playing on, inaudibly
    }
}
