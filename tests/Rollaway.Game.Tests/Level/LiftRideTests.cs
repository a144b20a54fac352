/*
 * Drops a player ball on the shipped lift, lets it settle for a second and then measures, frame by
 * frame, how far it strays from the lift's top. PlayerTrigger does the parenting, and the test
 * reads its CurrentLift to confirm that the ball stays attached.
 */
using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.Physics;

namespace Rollaway.Game.Tests.Level;

/// <summary>The prop lift carries the ball parented to it on its top, at the frame rates players have.</summary>
public class LiftRideTests
{
    [Theory]
    [InlineData(30f, false)]
    [InlineData(60f, false)]
    [InlineData(144f, false)]
    [InlineData(60f, true)]
    public void ParentedBallRidesThePropLiftWithinFiveHundredths(float fps, bool ballFirst)
    {
        using var f = new LevelFixture();
        // Creation order decides which body writes its transform first after a step: both must hold.
        SceneObject? ball = ballFirst ? PlayerBall(f) : null;
        var lift = f.Spawn("LevelItems/Props/Lift");
        ball ??= PlayerBall(f);
        var rb = ball.GetComponent<Rigidbody>()!;
        var trigger = ball.GetComponent<PlayerTrigger>()!;
        var liftBody = lift.GetComponent<Rigidbody>()!;
        float top = lift.GetComponent<BoxCollider>()!.Size.Y / 2;
        float worst = 0, lowest = float.MaxValue, highest = float.MinValue;
        // Runs 14 s at the given rate: at 60 fps that is 840 frames, the first 60 of them
        // unmeasured.
        for (int i = 0; i < (int)(14 * fps); i++)
        {
            f.Runtime.Tick(1f / fps);
            if (i < fps) continue; // landed and parented
            Assert.Same(lift.Transform, trigger.CurrentLift);
            // The ball's centre less its 0.5 radius, against the lift's centre plus half its
            // height: zero means resting exactly on top, positive floating, negative sunk in.
            var gap = rb.Position.Y - 0.5f - (liftBody.Position.Y + top);
            if (MathF.Abs(gap) > MathF.Abs(worst)) worst = gap;
            lowest = MathF.Min(lowest, liftBody.Position.Y); highest = MathF.Max(highest, liftBody.Position.Y);
        }
        Assert.True(MathF.Abs(worst) <= 0.05f, $"the ball rode {worst:+0.000;-0.000} off the lift's top at {fps} fps");
        // A lift that stood still would pass the gap check trivially, so it must also have
        // travelled beyond 2.5 units both ways.
        Assert.True(lowest < -2.5f && highest > 2.5f, $"the lift bobbed {lowest:0.0}..{highest:0.0}");
        Assert.Same(lift, ball.Parent);
    }

    static SceneObject PlayerBall(LevelFixture f)
    {
        var ball = f.Ball(new Vector3(0, 0.75f, 0));
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.Interpolate = true; rb.CollisionDetection = CollisionDetectionMode.Continuous; rb.SleepThreshold = 0;
        rb.Drag = 0.05f; rb.AngularDrag = 0.4f;
        ball.AddComponent<PlayerTrigger>();
        return ball;
    }
}
