/*
 * Plays one test-course level with the bot and checks, frame by frame, that the follow camera's
 * speed-line particles match the ball's speed. Expected values come from the controller's own
 * public limits, so retuning those keeps the test valid as long as the bot still outruns
 * maxVelocity. The checks after the loop make sure the run reached that speed with lines on
 * screen.
 */
using Rollaway.Engine;
using Rollaway.Engine.Rendering;
using Rollaway.Game.Bot;
using Rollaway.Game.Tests.EndToEnd;

namespace Rollaway.Game.Tests.Level;

public class SpeedLinesTests
{
    [Fact]
    public void The_follow_camera_carries_speed_lines_that_stream_only_at_speed()
    {
        using var s = new BotSession(testCourse: true);
        s.Run(0.3f);
        var cam = s.Runtime.Find("/PlayerCam")!;
        Assert.NotNull(cam.GetComponent<VirtualCamera>());
        var lines = cam.GetComponent<SpeedLinesController>()!;
        Assert.NotNull(lines);
        var ps = lines.speedLinesParticleSystem!;
        var body = lines.playerRigidbody!;
        Assert.Same(BotSession.Game.PlayerReferences!.PlayerRigidbody, body);
        Assert.Equal(lines.minEmissionRate, ps.EmissionRate); // the ball waits on the menu

        var bot = s.Play(new AutoplayOptions { Levels = 1, MaxAttempts = 1 });
        float fastest = 0, streaming = 0;
        for (int i = 0; i < 60 * 20 && !BotSession.Game.PlayerReferences.PlayerTrigger!.HasWon; i++)
        {
            s.Frame();
            // The lines follow the speed the ball had when they updated this frame.
            float v = lines.LastSpeed;
            // Turns speed into a 0 to 1 fraction of the velocity range. Halfway between the limits
            // gives 0.5, so emission rate and start speed must each sit midway between their own
            // limits; speeds outside the range count as the nearer limit.
            float t = (Math.Clamp(v, lines.minVelocity, lines.maxVelocity) - lines.minVelocity) / (lines.maxVelocity - lines.minVelocity);
            Assert.Equal(lines.minEmissionRate + t * (lines.maxEmissionRate - lines.minEmissionRate), ps.EmissionRate, 2);
            Assert.Equal(lines.minStartSpeed + t * (lines.maxStartSpeed - lines.minStartSpeed), ps.StartSpeed, 2);
            if (v > fastest) { fastest = v; streaming = ps.AliveCount; }
        }
        Assert.True(fastest > lines.maxVelocity, $"the bot reached only {fastest:0.0} units/s");
        Assert.True(streaming > 10, $"{streaming} lines at {fastest:0.0} units/s");
        Assert.DoesNotContain(s.Logs.Lines, l => l.Message == "Missing required components!");
    }
}
