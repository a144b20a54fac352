/*
 * Runs the moving obstacles through the real physics step: a swinging hurdle, a ball cannon, a
 * hanging box stack and a tube ride. Each test builds or spawns its obstacle, ticks to known
 * points in its cycle and reads the bodies' state. The expected values follow from the configured
 * speeds and durations, so changing those shifts the checkpoints.
 */
using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.Physics;
using Rollaway.Engine.Tweening;

namespace Rollaway.Game.Tests.Level;

public class ObstacleTests
{
    [Fact]
    public void RotatorSwingsInThePhysicsStepTurnsAroundAndPushesABall()
    {
        using var f = new LevelFixture();
        var hurdle = new SceneObject(f.Runtime, "Hurdle");
        hurdle.Transform.Position = new Vector3(0, 0.5f, 0);
        var rb = hurdle.AddComponent<Rigidbody>();
        rb.IsKinematic = true; rb.UseGravity = false;
        hurdle.AddComponent<BoxCollider>().Size = new Vector3(8, 1, 0.5f);
        var rot = hurdle.AddComponent<anim_moveAtoB>();
        rot.RotNext = new Vector3(0, 90, 0);
        rot.time_ = 2f;
        rot.curve_ = AnimationCurve.Linear(0, 0, 1, 1);

        var ground = new SceneObject(f.Runtime, "Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        // The hurdle reaches 4 units each way along X and is 0.25 thick on either side of its
        // centre. The ball's near edge is at Z 0.7, so the two start apart and only the swing can
        // bring them together.
        var start = new Vector3(-3, 0.5f, 1.2f);
        var ball = f.Ball(start);

        f.Tick();
        var steps = PhysicsWorld.Of(f.Runtime).StepCount;
        f.Seconds(1f);
        float yaw = hurdle.Transform.EulerAngles.Y;
        Assert.InRange(yaw, 40f, 50f);                      // halfway after 1 s of a 2 s swing
        f.Seconds(1f);
        f.Tick(2);
        // At the end of a swing the endpoints trade places: RotBegin takes the angle just reached
        // and RotFinal goes back to startRot, so the next swing returns.
        Assert.Equal(new Vector3(0, 90, 0), rot.RotBegin);  // turned around at the end of the swing
        Assert.Equal(Vector3.Zero, rot.startRot);
        Assert.Equal(rot.startRot, rot.RotFinal);
        var pos = ball.Transform.Position;
        Assert.True(Vector3.Distance(pos, start) > 1f, $"ball not pushed: {pos}");
        // Two seconds and two frames make 102 ticks of 0.02 s, which must bring at least 100
        // physics steps.
        Assert.True(PhysicsWorld.Of(f.Runtime).StepCount - steps >= 100);
    }

    [Fact]
    public void CannonFiresPoolBallsWithItsImpulseAndReusesThePool()
    {
        using var f = new LevelFixture();
        var cannon = f.Spawn("LevelItems/Props/Ball Cannon");
        f.Tick();
        var shooter = cannon.GetComponentInChildren<ballShooter>()!;
        Assert.Equal(5, shooter.ProjectilePool.Count);
        Assert.All(shooter.ProjectilePool, b => Assert.False(b.ActiveSelf));
        // Just over a second is enough for the first shot but not the second, so exactly one of
        // these two pool balls is active.
        f.Seconds(1.05f);
        var first = shooter.ProjectilePool[0];
        Assert.True(first.ActiveSelf);
        Assert.False(shooter.ProjectilePool[1].ActiveSelf);
        var up = shooter.Transform.Up;
        var v = first.GetComponent<Rigidbody>()!.Velocity;
        Assert.True(Vector3.Dot(v, up) > 20f, $"velocity {v}");    // impulse 30 on a 1 kg ball, minus a little gravity
        var muzzle = shooter.Transform.Position;
        Assert.True(Vector3.Distance(first.Transform.Position, muzzle) > 2.5f);
        // Five more seconds cover the remaining shots, after which all five pool balls have been
        // fired.
        f.Seconds(5f);
        Assert.All(shooter.ProjectilePool, b => Assert.True(b.ActiveSelf));
    }

    [Fact]
    public void BoxStackHangsKinematicThenFallsOnceWhenActivated()
    {
        using var f = new LevelFixture();
        var stack = f.Spawn("LevelItems/Props/Box Stack", new Vector3(0, 5, 0));
        f.Tick(3);
        var parent = stack.GetComponent<BoxParent>()!;
        Assert.Equal(6, parent.m_rigidbodies.Count);
        Assert.All(parent.m_rigidbodies, b => { Assert.True(b.IsKinematic); Assert.False(b.UseGravity); });
        var trigger = parent.m_BoxCollider!;
        Assert.True(trigger.IsTrigger);
        Assert.Equal(new Vector3(10, 10, 10), trigger.Size);
        Assert.Equal(new Vector3(0, 5, 0), trigger.Center);
        var y0 = parent.m_rigidbodies[0].Transform.Position.Y;
        // Half a second of no movement shows that the boxes hang by being kinematic, as nothing is
        // placed beneath them.
        f.Seconds(0.5f);
        Assert.Equal(y0, parent.m_rigidbodies[0].Transform.Position.Y, 3);

        // The second call must change nothing: each box has a single AbaDaba afterwards, where a
        // repeated activation would have added another.
        parent.ActivateRigidbodies();
        parent.ActivateRigidbodies();
        Assert.All(parent.m_rigidbodies, b =>
        {
            Assert.False(b.IsKinematic); Assert.True(b.UseGravity);
            Assert.Single(b.SceneObject.GetComponents<AbaDaba>());
        });
        Assert.False(trigger.Enabled);
        // Free fall at ordinary gravity covers about 1.2 units in half a second, well past the 0.5
        // asked for.
        f.Seconds(0.5f);
        Assert.True(parent.m_rigidbodies[0].Transform.Position.Y < y0 - 0.5f);
        Assert.Equal(CollisionDetectionMode.Continuous, parent.m_rigidbodies[0].CollisionDetection);
    }

    [Fact]
    public void TubeRideCarriesTheBallThroughTheWaypointsOnUnscaledTime()
    {
        using var f = new LevelFixture();
        var tube = new SceneObject(f.Runtime, "Tube");
        var points = new SceneObject(f.Runtime, "Waypoints", tube);
        var w = new[] { new Vector3(0, 1, 0), new Vector3(0, 1, 30), new Vector3(0, 1, 60), new Vector3(30, 1, 60) };
        for (int i = 0; i < w.Length; i++) new SceneObject(f.Runtime, "W" + i, points).Transform.Position = w[i];
        tube.AddComponent(new Tags { Tag = Tag.TUBE });
        var ball = f.Ball(new Vector3(0, 1.2f, 0));
        ball.AddComponent(new PlayerController { rb = ball.GetComponent<Rigidbody>() });
        f.Tick();
        // Half speed separates the two clocks. After about 1.54 s of real time the ball should be
        // some 46 units along; on scaled time it would be near 23 and miss the range below.
        Time.TimeScale = 0.5f;
        f.Tick(2);
        var track = tube.GetComponentInChildren<TubeTrack>()!;
        Assert.True(track.IsRiding);
        var rb = ball.GetComponent<Rigidbody>()!;
        Assert.True(rb.IsKinematic);
        f.Seconds(1.5f);   // 90 units at 30 per second = 3 s; halfway along the path
        var mid = ball.Transform.Position;
        Assert.InRange(mid.Z, 40f, 60.01f);
        // Brings the ride to about 3.24 s, past its 3 s length. The ball must then be at the last
        // waypoint and no longer kinematic, so physics has it back.
        f.Seconds(1.7f);
        Assert.False(track.IsRiding);
        Assert.Equal(w[^1].X, ball.Transform.Position.X, 1);
        Assert.False(rb.IsKinematic);

        // Back in the mouth of the tube, the same ride is played again, from where the ball now enters.
        var tweens = TweenSystem.Of(f.Runtime).ActiveCount;
        rb.Teleport(new Vector3(0, 1.2f, 0.5f), Quaternion.Identity);
        rb.Velocity = Vector3.Zero;
        // Three ticks at 30 units per second add at most 1.8 to the starting Z of 0.5, which keeps
        // the ball under the limit of 3.
        f.Tick(3);
        Assert.True(track.IsRiding);
        Assert.Equal(tweens, TweenSystem.Of(f.Runtime).ActiveCount); // kept, not made again
        Assert.InRange(ball.Transform.Position.Z, 0f, 3f);         // it did not jump to the first ride's start
        f.Seconds(3.4f);
        Assert.False(track.IsRiding);
        Assert.Equal(w[^1].X, ball.Transform.Position.X, 1);
    }
}
