/*
 * Tests SnapshotBlend, a trigger sphere that mixes two snapshots by the ball's distance from its
 * centre and plays a sound. Zone and Ball build the two sides by hand; the tests then teleport the
 * ball and tick, since entering, staying and leaving are noticed while the runtime steps. The
 * level of the Zones group shows the blend: 0 dB is Near, -30 dB is Far and -6 dB is the Default
 * mix. The last test runs the shipped templates, set up through TagManager.
 */
using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.Audio;
using Rollaway.Engine.Content;
using Rollaway.Engine.Physics;

namespace Rollaway.Game.Tests.Audio;

public class SoundZoneTests
{
    static float Zones(AudioGameFixture f) => f.Audio.GetMixer("Sfx").FindGroup("Zones")!.VolumeDb;

    /// <summary>A zone of radius 10 at <paramref name="at"/> blending the Sfx mixer's Near/Far mixes.</summary>
    static SnapshotBlend Zone(AudioGameFixture f, Vector3 at, string name = "Zone")
    {
        var o = new SceneObject(f.Runtime, name);
        o.Transform.Position = at;
        var sphere = o.AddComponent<SphereCollider>();
        sphere.Radius = 10f;
        sphere.IsTrigger = true;
        // The source does not play on awake, so any sound heard in a test was started by the zone.
        var source = (AudioSource)o.AddComponent(new AudioSource { PlayOnAwake = false, SpatialBlend = 1 });
        // The collider and the source are created first because the zone holds references to both.
        var zone = (SnapshotBlend)o.AddComponent(new SnapshotBlend
        {
            audioMixer = "Sfx", snapshots = ["Near", "Far"], transitionDuration = 0f,
            m_sphereCollider = sphere, m_audioSource = source,
        });
        return zone;
    }

    /// <summary>The ball: a dynamic sphere without gravity, tagged PLAYER.</summary>
    static Rigidbody Ball(AudioGameFixture f, Vector3 at)
    {
        var o = new SceneObject(f.Runtime, "Player");
        o.Transform.Position = at;
        o.AddComponent(new Tags { Tag = Tag.PLAYER }); // tagged before it registers
        o.AddComponent<SphereCollider>().Radius = 0.5f;
        var rb = o.AddComponent<Rigidbody>();
        // Without gravity the ball stays where it is teleported, so its distance from a zone does
        // not drift during a tick.
        rb.UseGravity = false;
        return rb;
    }

    [Theory]
    [InlineData(0f, 0.9f, 0f)]       // at the centre: all near
    [InlineData(5f, 0.45f, 0.05f)]
    [InlineData(10f, 0f, 0.1f)]      // at the radius: all far
    [InlineData(25f, 0f, 0.1f)]      // beyond it: clamped
    public void Weights_follow_the_distance_from_the_centre(float distance, float near, float far)
    {
        using var f = new AudioGameFixture();
        var zone = Zone(f, new Vector3(3, 1, 2));
        f.Runtime.Tick(AudioGameFixture.Frame);
        // The centre is away from the origin and the direction is normalized, so only the distance
        // counts. At 5 of 10 the near weight is 0.9 × 0.5 = 0.45 and the far weight 0.1 × 0.5 =
        // 0.05.
        var (n, fa) = zone.WeightsAt(new Vector3(3, 1, 2) + Vector3.Normalize(new Vector3(1, 2, 2)) * distance);
        Assert.Equal(near, n, 4);
        Assert.Equal(far, fa, 4);
    }

    [Fact]
    public void The_ball_inside_blends_the_mix_every_step_and_leaving_keeps_the_last_blend()
    {
        using var f = new AudioGameFixture();
        var zone = Zone(f, Vector3.Zero);
        var ball = Ball(f, new Vector3(0, 0, 40));
        f.Tick(0.1f);
        Assert.False(zone.PlayerInside);
        Assert.Equal(-6f, Zones(f), 3); // the Default mix

        ball.Teleport(Vector3.Zero, Quaternion.Identity);
        f.Tick(0.06f);
        Assert.True(zone.PlayerInside);
        Assert.Equal(0f, Zones(f), 3); // weights 0.9/0: the Near mix

        // The zone's transition lasts 0 s, so the new blend is complete within these few frames.
        ball.Teleport(new Vector3(0, 0, 9f), Quaternion.Identity);
        f.Tick(0.06f);
        // d = 0.9: near 0.09, far 0.09 -> an even blend of 0 and -30 dB
        Assert.Equal(-15f, Zones(f), 2);

        ball.Teleport(new Vector3(0, 0, 40), Quaternion.Identity);
        f.Tick(0.06f);
        Assert.False(zone.PlayerInside);
        // Leaving does not bring back the Default mix of -6 dB; the level stays at the last blend
        // made inside.
        Assert.Equal(-15f, Zones(f), 2);
    }

    [Fact]
    public void Two_overlapping_zones_blend_the_same_mixer_and_the_later_request_wins()
    {
        using var f = new AudioGameFixture();
        Zone(f, Vector3.Zero, "A");
        Zone(f, new Vector3(0, 0, 9), "B"); // created later: its events come after A's
        Ball(f, new Vector3(0, 0, 9));
        f.Tick(0.06f);
        Assert.Equal(0f, Zones(f), 3); // B's centre: all near, although A alone would give -15
    }

    [Fact]
    public void One_shot_mode_replays_at_most_once_per_delay_and_at_once_after_reentry()
    {
        using var f = new AudioGameFixture();
        var zone = Zone(f, Vector3.Zero);
        // The delay mode is chosen before the clip is set, and the source must then not loop.
        zone.AllowAudioDelay = true;
        zone.AudioDelay = 0.5f;
        zone.SetAudioClip(AudioGameFixture.Clip("Roar", 0.1f));
        Assert.False(zone.Loops);
        Assert.False(zone.m_audioSource!.Loop);
        var ball = Ball(f, Vector3.Zero);

        f.Runtime.Tick(AudioGameFixture.Frame);
        Assert.True(zone.m_audioSource.IsPlaying);
        // About 0.22 s have passed: the 0.1 s clip is over, but the 0.5 s delay is not.
        f.Tick(0.2f);
        Assert.False(zone.m_audioSource.IsPlaying); // ended, and 0.5 s have not passed
        // This reaches about 0.58 s. A replay at about 0.5 s is then still within its 0.1 s, so
        // the tick has little room to change.
        f.Tick(0.36f);
        Assert.True(zone.m_audioSource.IsPlaying); // replayed after the delay

        ball.Teleport(new Vector3(0, 0, 40), Quaternion.Identity);
        f.Tick(0.2f);
        // Less than 0.5 s has passed since the replay, so it is leaving the zone that makes it
        // ready again, not the delay running out.
        Assert.True(zone.CanPlay);
        ball.Teleport(Vector3.Zero, Quaternion.Identity);
        f.Tick(0.04f);
        Assert.True(zone.m_audioSource.IsPlaying);
    }

    [Fact]
    public void Looping_mode_never_starts_the_source_itself_but_activation_does()
    {
        using var f = new AudioGameFixture();
        var zone = Zone(f, Vector3.Zero);
        zone.SetAudioClip(AudioGameFixture.Clip("Hum", 0.1f));
        Assert.True(zone.m_audioSource!.Loop);
        Ball(f, Vector3.Zero);
        f.Tick(0.2f);
        // The ball has been inside for 0.2 s and the source is still silent: in looping mode only
        // ActivateAudio starts it.
        Assert.False(zone.m_audioSource.IsPlaying);

        zone.ActivateAudio = true;
        Assert.True(zone.m_audioSource.IsPlaying);
        Assert.False(zone.m_audioSource.Mute);
        f.Tick(0.3f);
        Assert.True(zone.m_audioSource.IsPlaying); // loops on
        zone.ActivateAudio = false;
        // Deactivating mutes the source without stopping it, so the loop keeps running unheard.
        Assert.True(zone.m_audioSource.Mute);
        Assert.True(zone.m_audioSource.IsPlaying);
    }

    [Fact]
    public void A_zone_without_a_mixer_or_with_a_bad_one_only_plays_its_sound()
    {
        using var f = new AudioGameFixture();
        var plain = Zone(f, Vector3.Zero, "Plain");
        plain.audioMixer = "";
        var bad = Zone(f, new Vector3(0, 0, 1), "Bad");
        bad.snapshots = ["Near", "Nowhere"];
        Ball(f, Vector3.Zero);
        f.Tick(0.1f);
        Assert.True(plain.PlayerInside);
        Assert.Equal(-6f, Zones(f), 3); // untouched
        // The ball stays inside for several steps, yet the bad snapshot name is logged once and
        // not on each step.
        Assert.Single(f.Logs, l => l.Level == LogLevel.Error && l.Text.Contains("Nowhere"));
    }

    [Theory]
    [InlineData("LevelItems/3D Sound Effector", false, true)]
    [InlineData("LevelItems/3D Sound Only", true, false)]
    public void The_shipped_zone_templates_take_the_level_set_up_and_sound_when_the_ball_comes_near(string path, bool oneShot, bool blends)
    {
        using var f = new AudioGameFixture();
        ContentDatabase.Current = new ContentDatabase();
        var tags = new SceneObject(f.Runtime, "Game").AddComponent<TagManager>();
        var zoneObj = GameResources.Instantiate(path, new Vector3(0, 0, 50), Quaternion.Identity)!;
        var zone = zoneObj.GetComponentInChildren<SnapshotBlend>(includeInactive: true)!;
        // The two ranges differ on purpose of the checks below: 20 must reach the source's maximum
        // distance and 12 the detector's radius, so a mix-up would fail.
        tags.SetSnapshotBlend(zone, AUDIO.AQUARIUM, new SoundEffector { AudioEffectRange = 20, PlayerDetectionRange = 12, AllowAudioDelay = oneShot, Delay = 2 });

        var source = zone.m_audioSource!;
        Assert.Equal(20f, zone.EffectRange);
        Assert.Equal(20f, source.MaxDistance);
        Assert.Equal(12f, zone.DetectionRange);
        Assert.Equal(12f, zone.playerDetector!.m_SphereCollider!.Radius);
        Assert.Equal(AUDIO.AQUARIUM, source.Clip!.Name);
        Assert.Equal(!oneShot, source.Loop);
        Assert.Equal(2f, zone.AudioDelay);
        Assert.Equal("Zones", source.OutputAudioMixerGroup!.Name);
        // The ball is 30 units from the zone at z = 50, outside both the detection range of 12 and
        // the effect range of 20.
        var ball = Ball(f, new Vector3(0, 0, 20));
        f.Tick(0.1f);
        // Silence may mean stopped or playing muted, and either is accepted here.
        Assert.False(source.IsPlaying && !source.Mute); // silent out of range

        ball.Teleport(new Vector3(0, 0, 50), Quaternion.Identity);
        f.Tick(0.3f); // the template blends over 0.1 s
        Assert.True(source.IsPlaying);
        Assert.False(source.Mute);
        if (blends) Assert.InRange(Zones(f), -0.5f, 0f); // each step restarts the 0.1 s blend: it closes in on the Near mix
        else Assert.Equal(-6f, Zones(f), 3);

        ball.Teleport(new Vector3(0, 0, 20), Quaternion.Identity);
        f.Tick(0.06f);
        Assert.True(source.Mute); // out of detection range again
    }
}
