/*
 * Plays a real session on the test course and checks that a physical hit reaches the mixer. The
 * ball is dropped onto a tagged box, then each frame's group level and low-pass cutoff are
 * sampled. The lowest values must match the Hit snapshot, and the level must later return to where
 * it started.
 */
using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.Audio;
using Rollaway.Engine.Physics;
using Rollaway.Game.Tests.EndToEnd;

namespace Rollaway.Game.Tests.Audio;

public class HitDuckTests
{
    [Fact]
    public void A_hit_on_an_obstacle_ducks_the_mix_and_it_comes_back()
    {
        using var s = new BotSession(testCourse: true);
        s.Run(0.5f);
        var sfx = AudioSystem.Of(s.Runtime).GetMixer("Sfx");
        var rolling = sfx.FindGroup("Rolling")!;
        var effects = sfx.FindGroup("Effects")!;
        float normal = rolling.VolumeDb;

        // A tagged obstacle high above the course, and the ball dropped onto it.
        var bump = new SceneObject(s.Runtime, "Bump", null, active: false);
        // The box is built inactive, so its size and tag are in place before it takes part in
        // physics.
        bump.Transform.Position = new Vector3(0, 300, 0);
        bump.AddComponent<BoxCollider>().Size = new Vector3(6, 1, 6);
        bump.AddComponent<Tags>().Tag = Tag.PIPE_TRACK;
        bump.SetActive(true);
        var body = BotSession.Game.PlayerReferences!.PlayerRigidbody!;
        // The box top is at 300.5, so the ball starts just above it and moves down at 5 units a
        // second.
        body.Teleport(new Vector3(0, 302, 0), body.Rotation);
        body.Velocity = new Vector3(0, -5, 0);

        float minRolling = normal, minCutoff = effects.LowPassHz;
        int hitFrame = -1, backFrame = -1;
        for (int i = 0; i < 120; i++)
        {
            s.Frame();
            minRolling = MathF.Min(minRolling, rolling.VolumeDb);
            minCutoff = MathF.Min(minCutoff, effects.LowPassHz);
            // The first drop of more than 1 dB marks the hit; only after it can a level within
            // 0.05 dB of normal count as the return.
            if (hitFrame < 0 && rolling.VolumeDb < normal - 1f) hitFrame = i;
            if (hitFrame >= 0 && backFrame < 0 && MathF.Abs(rolling.VolumeDb - normal) < 0.05f) backFrame = i;
        }
        var hit = sfx.FindSnapshot("Hit")!;
        Assert.True(hitFrame >= 0, "the mix never ducked");
        Assert.Equal(hit.VolumeOf(rolling), minRolling, 1);
        Assert.InRange(minCutoff, hit.LowPassOf(effects) - 5f, hit.LowPassOf(effects) + 5f);
        Assert.True(backFrame > hitFrame, "the mix stayed ducked");
        Console.WriteLine($"hit duck: rolling {normal:0.0} -> {minRolling:0.0} dB, effects cutoff -> {minCutoff:0} Hz, back after {(backFrame - hitFrame) / 60f:0.00} s");
    }
}
