/*
 * Exercises AudioManager through AudioGameFixture, which supplies a runtime, an effects source,
 * captured logs and a recorder of vibration requests. Each test builds a manager from Rec records,
 * calls a play method, advances game time with Tick and then reads how many voices sound.
 * Vibration is read from Prefs, so a test that needs it on sets the key before playing. Timings
 * matter throughout: the clip lengths decide which voices still count at each assertion, so
 * changing a length or a tick can change the expected number.
 */
using Rollaway.Engine;
using Rollaway.Engine.Storage;

namespace Rollaway.Game.Tests.Audio;

public class AudioManagerTests
{
    /// <summary>
    /// The one name goes to both the record and its generated clip. By default the record is not
    /// haptic and asks for 0 ms, so only tests about vibration pass the last two arguments.
    /// </summary>
    static Audio_Clip Rec(string name, float seconds, bool haptic = false, long ms = 0) =>
        new(name, AudioGameFixture.Clip(name, seconds), haptic, ms);

    [Theory]
    [InlineData(null, true, 0)]   // key absent reads off
    [InlineData(0, true, 0)]
    [InlineData(1, true, 1)]
    [InlineData(5, true, 1)]      // any nonzero value is on
    [InlineData(1, false, 0)]     // the clip does not vibrate
    public void PlayOneShot_vibrates_only_with_vibration_on_and_a_haptic_clip(int? vibration, bool allowHaptic, int expected)
    {
        using var f = new AudioGameFixture();
        // A null row writes nothing, which leaves the key absent and differs from storing 0.
        if (vibration is int v) Prefs.SetInt(PrefsManager.VIBRATION, v);
        var m = f.BuildManager(Rec("Hit", 0.2f, allowHaptic, 45));

        m.PlayOneShot("Hit");

        Assert.True(f.Sfx.IsPlaying); // the sound plays either way
        Assert.Equal(expected, f.Haptic.Requests.Count);
        if (expected > 0) Assert.Equal((45L, -1), f.Haptic.Requests[0]);
    }

    [Fact]
    public void The_catalogues_pulses_are_formatted_when_the_manager_wakes_not_at_their_first_hit()
    {
        using var f = new AudioGameFixture();
        // Only the haptic record's 7937 ms should be prepared here. The second record differs in
        // its haptic flag, so its 7949 ms serves as the counter-example.
        f.BuildManager(Rec("Hit", 0.2f, true, 7937), Rec("Quiet", 0.2f, false, 7949));
        var desktop = new Rollaway.Services.Haptics.DesktopHaptics();
        // A first call with another duration absorbs one-time allocations, so the measurements
        // below see only the cost of the duration itself.
        desktop.Vibrate(40);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // This is a new haptics object, so allocating zero bytes shows that the prepared text is
        // shared beyond the instance the manager uses.
        desktop.Vibrate(7937);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        before = GC.GetAllocatedBytesForCurrentThread();
        desktop.Vibrate(7949); // a clip that never vibrates is not prepared
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before > 0);
    }

    [Fact]
    public void Sequences_and_single_shots_follow_the_vibration_rules_of_their_own()
    {
        using var f = new AudioGameFixture();
        Prefs.SetInt(PrefsManager.VIBRATION, 1);
        var m = f.BuildManager(Rec("Hit", 0.05f, true, 30));

        // Both overloads get a haptic clip with vibration on, so an empty request list can only
        // mean that sequences do not vibrate.
        m.PlaySequence(["Hit"]);
        m.PlaySequence(["Hit"], [0.1f]);
        f.Tick(0.3f);
        Assert.Empty(f.Haptic.Requests);

        m.PlaySingelShotOnly("Hit"); // a single shot is a one-shot: it vibrates
        Assert.Single(f.Haptic.Requests);
    }

    [Fact]
    public void PlaySingelShotOnly_does_not_replay_while_the_same_clip_sounds()
    {
        using var f = new AudioGameFixture();
        var m = f.BuildManager(Rec("Coin", 0.2f), Rec("Bump", 0.2f));

        m.PlaySingelShotOnly("Coin");
        // At 0.06 s the 0.2 s clip is still sounding, so the repeated call meets the guard and the
        // voice count stays at 1.
        f.Tick(0.06f);
        m.PlaySingelShotOnly("Coin");
        Assert.Equal(1, f.Voices);
        Assert.Equal("Coin", m.GuardedClipName);

        m.PlaySingelShotOnly("Bump"); // another name plays at once
        // Coin is still within its 0.2 s, so Bump adds a second voice and does not replace the
        // first.
        Assert.Equal(2, f.Voices);

        f.Tick(0.4f); // all silent: the guard is gone
        Assert.Equal(0, f.Voices);
        Assert.Null(m.GuardedClipName);
        m.PlaySingelShotOnly("Coin");
        Assert.Equal(1, f.Voices);
    }

    [Fact]
    public void PlaySequence_with_delays_waits_each_delay_of_game_time()
    {
        using var f = new AudioGameFixture();
        var m = f.BuildManager(Rec("A", 1f), Rec("B", 1f), Rec("C", 1f));

        m.PlaySequence(["A", "B", "C"], [0.2f, 0f, 0f]);
        Assert.Equal(1, f.Voices); // A at once
        f.Tick(0.1f);
        Assert.Equal(1, f.Voices);
        // Together with the tick before, 0.24 s have passed, which is beyond A's delay of 0.2 s. A
        // delay belongs to the wait after its clip, not before it.
        f.Tick(0.14f);
        Assert.Equal(3, f.Voices); // B after 0.2 s, C right behind it (delay 0)

        // Paused game time holds the sequence.
        m.PlaySequence(["A", "B"], [0.1f, 0f]);
        // The three 1 s clips from the first sequence still sound, so the new A makes four. B has
        // to wait until game time moves again.
        f.Runtime.Time.TimeScale = 0f;
        f.Tick(0.3f);
        Assert.Equal(4, f.Voices);
        f.Runtime.Time.TimeScale = 1f;
        f.Tick(0.14f);
        Assert.Equal(5, f.Voices);

        // Stepped by the manager itself: a sequence played again costs nothing (a bounce mid-run).
        string[] names = ["A", "B"];
        float[] delays = [0.1f, 0.1f];
        m.PlaySequence(names, delays);
        // This first run with the same arrays finishes its two 0.1 s delays, so one-time costs
        // fall outside the measurement.
        f.Tick(0.3f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        m.PlaySequence(names, delays);
        // The two ticks add up to 0.15 s, so B's start after 0.1 s falls inside the measured span
        // as well as A's.
        f.Tick(0.05f);
        f.Tick(0.1f);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, used);

        // Disabled mid-sequence, it stops, as a routine would.
        f.Tick(1.5f);                 // everything before has finished sounding
        m.PlaySequence(names, delays);
        Assert.Equal(1, f.Voices);
        // Disabling drops the pending B, and enabling does not bring it back. The 0.3 s tick
        // passes the 0.1 s delay, yet only A, a 1 s clip, is sounding.
        m.Enabled = false;
        m.Enabled = true;
        f.Tick(0.3f);
        Assert.Equal(1, f.Voices);
    }

    [Fact]
    public void PlaySequence_without_delays_starts_each_clip_when_the_effects_source_falls_silent()
    {
        using var f = new AudioGameFixture();
        var m = f.BuildManager(Rec("Busy", 0.1f), Rec("A", 0.1f), Rec("B", 0.1f));
        // An empty list must leave nothing pending that could hold up the sequence below.
        m.PlaySequence([]); // ends at once
        m.PlayOneShot("Busy");

        m.PlaySequence(["A", "B"]); // even the first waits for silence
        Assert.Equal(1, f.Voices);

        int most = 0;
        int sounding = 0; // frames of 20 ms
        for (int i = 0; i < 30; i++)
        {
            // Ticking one frame at a time lets each frame be sampled, so a brief overlap would
            // show in the highest count.
            f.Runtime.Tick(AudioGameFixture.Frame);
            most = Math.Max(most, f.Voices);
            if (f.Sfx.IsPlaying) sounding++;
        }
        Assert.Equal(1, most); // never overlapping
        // At 20 ms a frame, 0.3 s is 15 frames, and the range allows two either way.
        Assert.InRange(sounding, 13, 17); // Busy, then A, then B back to back (0.3 s, a frame of gap at most)
        Assert.False(f.Sfx.IsPlaying);
    }

    [Fact]
    public void Unknown_names_log_once_and_play_nothing()
    {
        using var f = new AudioGameFixture();
        Prefs.SetInt(PrefsManager.VIBRATION, 1);
        var m = f.BuildManager(Rec("Known", 0.1f, true, 20));

        m.PlayOneShot("Nope");
        m.PlayOneShot("Nope");
        m.PlayOneShot("known"); // names are case-sensitive
        m.PlaySingelShotOnly("Nope");
        m.PlaySequence(["Nope"], [0f]);
        m.PlaySequence(["Nope"]);
        f.Tick(0.1f);

        Assert.Equal(0, f.Voices);
        Assert.Empty(f.Haptic.Requests);
        Assert.Null(m.ClipOf("Nope"));
        // The name was asked for six times, through the play methods and ClipOf, yet one warning
        // is expected.
        Assert.Single(f.Logs, l => l.Level == LogLevel.Warning && l.Text.Contains("\"Nope\""));
        Assert.Single(f.Logs, l => l.Text.Contains("\"known\""));

        // A sequence goes on past a missing name.
        m.PlaySequence(["Nope", "Known"], [0f, 0f]);
        // Both delays are 0, so Known starts within the call itself and no tick is needed.
        Assert.Equal(1, f.Voices);
    }

    [Fact]
    public void The_first_record_of_a_name_wins_and_a_missing_effects_source_plays_nothing()
    {
        using var f = new AudioGameFixture();
        var first = AudioGameFixture.Clip("first", 0.1f);
        var m = f.BuildManager(new Audio_Clip("Dup", first), Rec("Dup", 0.1f));
        Assert.Same(first, m.ClipOf("Dup"));

        m.m_sfxAudioSource = null;
        m.PlayOneShot("Dup");
        // Without a source there is no silence to wait for, so this overload must cope with null
        // as well as the one-shot.
        m.PlaySequence(["Dup", "Dup"]);
        f.Tick(0.1f);
        Assert.Equal(0, f.Voices);
    }

    [Fact]
    public void The_first_manager_registers_and_a_reloaded_scene_registers_again()
    {
        using var f = new AudioGameFixture();
        var first = f.BuildManager();
        var second = new SceneObject(f.Runtime, "Audio 2").AddComponent<AudioManager>();
        Assert.Same(first, AudioManager.Manager);

        SceneObject.Destroy(first.SceneObject);
        f.Runtime.Tick(AudioGameFixture.Frame);
        // The second manager still exists but does not take over. The reference stays null until
        // another manager wakes, which is why the third one registers.
        Assert.Null(AudioManager.Manager); // the old scene's manager is gone
        var third = new SceneObject(f.Runtime, "Audio 3").AddComponent<AudioManager>();
        Assert.Same(third, AudioManager.Manager);
        Assert.NotSame(second, AudioManager.Manager);
    }

    [Fact]
    public void Catalogue_records_find_their_recipe_by_name()
    {
        // With no ClipName the record's own Name selects the recipe; when ClipName is set, as
        // below, it takes precedence.
        var r = new Audio_Clip { Name = AUDIO.PICKUP };
        Assert.Equal(AUDIO.PICKUP, r.Clip!.Name);
        var odd = new Audio_Clip { Name = "Coin", ClipName = AUDIO.CLICK };
        Assert.Equal(AUDIO.CLICK, odd.Clip!.Name);
    }
}
