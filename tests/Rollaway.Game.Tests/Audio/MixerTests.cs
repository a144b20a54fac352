/*
 * Checks two components that drive the mixers: AudioMixerManager, which blends snapshots for
 * pause, resume and hit, and AudioSettingsBootstrap, which turns the stored settings into mixer
 * volumes. The tests read group levels in dB after ticking past a blend, so the expected numbers
 * are those of the shipped mixer content. Snapshot levels and the exposed Volume are held
 * separately, which lets a mix change without undoing a setting.
 */
using Rollaway.Engine;
using Rollaway.Engine.Audio;
using Rollaway.Engine.Storage;

namespace Rollaway.Game.Tests.Audio;

/// <summary>The shipped Sfx and Music mixers driven by the pause/hit snapshots and the settings keys.</summary>
public class MixerTests
{
    static float Db(AudioGameFixture f, string mixer, string group) => f.Audio.GetMixer(mixer).FindGroup(group)!.VolumeDb;

    static AudioMixerManager Manager(AudioGameFixture f)
    {
        // The durations are set after the component is added and are short, so the ticks in the
        // tests can outlast every blend.
        var m = new SceneObject(f.Runtime, "Audio").AddComponent<AudioMixerManager>();
        m.HitSnapshot = "Sfx/Hit";
        m.PausedDuration = m.UnpausedDuration = 0.1f;
        m.HitDuration = 0.02f;
        m.DefaultDuration = 0.1f;
        return m;
    }

    [Fact]
    public void Pause_and_resume_blend_both_mixers_and_log_the_flag()
    {
        using var f = new AudioGameFixture();
        var m = Manager(f);
        Assert.Equal(0f, Db(f, "Sfx", "Effects"));

        m.Pause();
        f.Runtime.Time.TimeScale = 0f; // the game stops time while paused; the mix still moves
        f.Tick(0.06f);
        // After 0.06 s of a 0.1 s blend the level must lie strictly between 0 and -6 dB, which
        // shows that it neither jumped nor stood still.
        Assert.InRange(Db(f, "Sfx", "Effects"), -5.9f, -0.1f); // halfway through the blend
        f.Tick(0.1f);
        Assert.True(m.Paused);
        Assert.Equal(-6f, Db(f, "Sfx", "Effects"), 3);
        Assert.Equal(-80f, Db(f, "Sfx", "Rolling"), 3);
        Assert.Equal(-10f, Db(f, "Music", "Music"), 3);
        Assert.Contains(f.Logs, l => l.Text == "Paused => True");

        m.Resume();
        f.Tick(0.2f);
        Assert.False(m.Paused);
        Assert.Equal(0f, Db(f, "Sfx", "Effects"), 3);
        Assert.Equal(-4f, Db(f, "Music", "Music"), 3);
        Assert.Contains(f.Logs, l => l.Text == "Paused => False");
    }

    [Fact]
    public void A_hit_ducks_and_returns_and_a_pause_cancels_the_return()
    {
        using var f = new AudioGameFixture();
        var m = Manager(f);

        m.PlayerHit();
        f.Tick(0.04f);
        Assert.Equal(2f, Db(f, "Sfx", "Effects"), 3);
        Assert.Equal(-12f, Db(f, "Sfx", "Rolling"), 3);
        m.PlayerHit(); // a second hit restarts the one routine
        Assert.True(m.HitRunning);
        // The tick outlasts the 0.02 s duck and the 0.1 s return, so the default levels are
        // expected again.
        f.Tick(0.4f);
        Assert.False(m.HitRunning);
        Assert.Equal(0f, Db(f, "Sfx", "Effects"), 3);
        Assert.Equal(-2f, Db(f, "Sfx", "Rolling"), 3);

        m.PlayerHit();
        m.Pause();
        // This is longer than the 0.4 s that was enough for a return above, so a return that
        // survived the pause would show as 0 dB.
        f.Tick(0.5f);
        Assert.False(m.HitRunning);
        Assert.Equal(-6f, Db(f, "Sfx", "Effects"), 3); // still paused, not back at the default mix
    }

    [Fact]
    public void Unknown_snapshot_names_are_logged_and_change_nothing()
    {
        using var f = new AudioGameFixture();
        var m = Manager(f);
        // One name has no mixer part, while the other names an existing mixer but a snapshot it
        // lacks. Each must log one error, hence the count of 2.
        m.PausedSnapshot = "Nowhere";
        m.UnpausedSnapshot = "Sfx/Nowhere";
        m.Pause();
        m.Resume();
        f.Tick(0.2f);
        Assert.Equal(0f, Db(f, "Sfx", "Effects"));
        Assert.Equal(2, f.Logs.Count(l => l.Level == LogLevel.Error && l.Text.Contains("Nowhere")));
    }

    [Theory]
    [InlineData(null, null, 0f, 0f)]   // first start: both keys become 1
    [InlineData(0, 1, -80f, 0f)]
    [InlineData(1, 0, 0f, -80f)]
    [InlineData(5, 0, 0f, -80f)]       // any nonzero value is on
    public void Mixer_volume_follows_the_settings_keys(int? sfx, int? music, float sfxDb, float musicDb)
    {
        using var f = new AudioGameFixture();
        // Keys are written before the component is added, because the volumes are read right after
        // AddComponent without a tick.
        if (sfx is int s) Prefs.SetInt(PrefsManager.SFX, s);
        if (music is int mu) Prefs.SetInt(PrefsManager.MUSIC, mu);

        var boot = new SceneObject(f.Runtime, "Audio").AddComponent<AudioSettingsBootstrap>();

        Assert.True(f.Audio.GetMixer("Sfx").GetFloat("Volume", out var sv));
        Assert.True(f.Audio.GetMixer("Music").GetFloat("Volume", out var mv));
        Assert.Equal(sfxDb, sv);
        Assert.Equal(musicDb, mv);
        // A stored value is left as it is: 5 stays 5 and is not rewritten to 1. Only an absent key
        // gets the default.
        Assert.Equal(sfx ?? 1, Prefs.GetInt(PrefsManager.SFX));
        Assert.Equal(music ?? 1, Prefs.GetInt(PrefsManager.MUSIC));
        Assert.Equal(1, Prefs.GetInt(PrefsManager.VIBRATION)); // absent: the settings default of on

        // A later change of a key is applied on request; snapshots never override the held volume.
        Prefs.SetInt(PrefsManager.SFX, 0);
        boot.ApplyVolumes();
        // A transition of 0 takes effect at once, so a snapshot that touched the volume would
        // already show in the next read.
        f.Audio.GetMixer("Sfx").FindSnapshot("Paused")!.TransitionTo(0);
        Assert.True(f.Audio.GetMixer("Sfx").GetFloat("Volume", out sv));
        Assert.Equal(-80f, sv);
    }

    [Fact]
    public void A_stored_vibration_off_is_kept()
    {
        using var f = new AudioGameFixture();
        Prefs.SetInt(PrefsManager.VIBRATION, 0);
        var boot = new SceneObject(f.Runtime, "Audio").AddComponent<AudioSettingsBootstrap>();
        Assert.Equal(0, Prefs.GetInt(PrefsManager.VIBRATION));
        // The mixer name is looked up when the volumes are applied, so changing it after start-up
        // is enough to reach the error path.
        boot.SfxMixer = "NoSuchMixer";
        boot.ApplyVolumes(); // logged, not thrown
        Assert.Contains(f.Logs, l => l.Level == LogLevel.Error && l.Text.Contains("NoSuchMixer"));
    }
}
