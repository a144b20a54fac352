using System.Numerics;
using Rollaway.Engine.Physics;

namespace Rollaway.Engine.Tests.Physics;

/// <summary>Transform syncing of resting bodies, dropping live contacts on ignore, and event order within one step.</summary>
public class PhysicsSyncTests
{
    sealed class Mover : Component
    {
        public int Steps;
        public Vector3 PerStep;
        protected internal override void FixedUpdate()
        {
            if (Steps <= 0) return;
            Steps--;
            var rb = GetComponent<Rigidbody>()!;
            rb.MovePosition(rb.Position + PerStep);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StillKinematicBodyLeavesItsTransformAlone(bool interpolate)
    {
        using var f = new PhysicsFixture();
        var lift = f.Box("Lift", Vector3.Zero, new Vector3(2, 0.5f, 2));
        var rb = lift.AddComponent<Rigidbody>();
        rb.IsKinematic = true; rb.Interpolate = interpolate;
        var child = new SceneObject(f.Runtime, "Lamp");
        child.SetParent(lift, false);
        var mover = lift.AddComponent<Mover>();
        mover.Steps = 10; mover.PerStep = new Vector3(0, 0.1f, 0);

        int v0 = lift.Transform.Version;
        f.Steps(5);
        Assert.NotEqual(v0, lift.Transform.Version); // moving: written every step
        f.Steps(10); // stops after its tenth move
        Assert.Equal(1f, lift.Transform.Position.Y, 3);
        Assert.Equal(rb.Position, lift.Transform.Position);
        int v1 = lift.Transform.Version, c1 = child.Transform.Version;
        f.Steps(10);
        Assert.Equal(v1, lift.Transform.Version);
        Assert.Equal(c1, child.Transform.Version);
        Assert.Equal(rb.Position, lift.Transform.Position);

        // Game code moving the parked body still moves it.
        lift.Transform.Position = new Vector3(0, 3, 0);
        f.Steps(2);
        Assert.Equal(3f, rb.Position.Y, 3);
        Assert.Equal(3f, lift.Transform.Position.Y, 3);
        // And it picks up moving again from where it stands.
        mover.Steps = 5;
        f.Steps(6);
        Assert.Equal(3.5f, lift.Transform.Position.Y, 3);
    }

    [Fact]
    public void InterpolatedBodyShowsSimulatedPoseOnceStill()
    {
        using var f = new PhysicsFixture();
        var lift = f.Box("Lift", Vector3.Zero, new Vector3(2, 0.5f, 2));
        var rb = lift.AddComponent<Rigidbody>();
        rb.IsKinematic = true; rb.Interpolate = true;
        var mover = lift.AddComponent<Mover>();
        mover.Steps = 3; mover.PerStep = new Vector3(1, 0, 0);
        // Frames shorter than a step: the shown pose lags between steps, then settles on the last one.
        for (int i = 0; i < 40; i++) f.Runtime.Tick(PhysicsFixture.Dt * 0.37f);
        Assert.Equal(3f, rb.Position.X, 3);
        Assert.Equal(rb.Position, lift.Transform.Position);
    }

    [Fact]
    public void IgnoringPairsAlreadyInContactActsAtOnce()
    {
        using var f = new PhysicsFixture();
        var upper = f.Box("Upper", new Vector3(0, 2, 0), new Vector3(4, 0.5f, 4));
        f.Box("Lower", new Vector3(0, 0, 0), new Vector3(4, 0.5f, 4));
        var (ball, _, col) = f.Ball(new Vector3(0, 2.75f, 0));
        var other = f.Box("Other", new Vector3(10, 0, 0), new Vector3(4, 0.5f, 4));
        var (ball2, _, _) = f.Ball(new Vector3(10, 0.75f, 0));
        f.Seconds(1f);
        Assert.InRange(ball.Transform.Position.Y, 2.7f, 2.8f);

        f.World.IgnoreCollision(col, upper.GetComponent<Collider>()!);
        f.Seconds(1.5f);
        Assert.InRange(ball.Transform.Position.Y, 0.7f, 0.8f);
        Assert.InRange(ball2.Transform.Position.Y, 0.7f, 0.8f); // an unrelated contact keeps holding

        // A layer split drops live contacts too.
        int ghost = Layers.Register("SyncGhost");
        other.Layer = ghost;
        f.World.IgnoreLayerCollision(Layers.Default, ghost);
        f.Seconds(1f);
        Assert.True(ball2.Transform.Position.Y < 0f, $"ball stayed at {ball2.Transform.Position.Y}");
        f.World.IgnoreLayerCollision(Layers.Default, ghost, false);
    }

    [Fact]
    public void SeveralOverlapsStartingInOneStepArriveInCreationOrder()
    {
        using var f = new PhysicsFixture();
        f.World.Gravity = Vector3.Zero;
        // Created out of spatial order, all overlapping the ball's first position.
        foreach (var name in new[] { "T2", "T0", "T1" })
            f.Box(name, new Vector3(name == "T0" ? -0.3f : name == "T1" ? 0 : 0.3f, 0, 0), Vector3.One, trigger: true);
        var floor = f.Box("Floor", new Vector3(0, -1.0f, 0), new Vector3(4, 1, 4));
        var (ball, _, col) = f.Ball(new Vector3(0, -0.05f, 0));
        var probe = ball.AddComponent<EventProbe>();
        f.Steps(1);
        Assert.Equal(new[] { "enter:T2", "enter:T0", "enter:T1", "hit:Floor" }, probe.Log);
        var hit = Assert.Single(probe.Collisions);
        Assert.Same(floor, hit.SceneObject);
        Assert.Equal(5, f.World.BodyCount);

        // Leaving all of them at once: the exits go out right away, in the same order.
        probe.Log.Clear();
        col.Enabled = false;
        Assert.Equal(new[] { "exit:T2", "exit:T0", "exit:T1" }, probe.Log);
        f.Steps(2);
        Assert.Equal(3, probe.Log.Count);
        Assert.Equal(5, f.World.BodyCount); // the ball's body stays, without its collider
        SceneObject.Destroy(floor);
        f.Steps(1);
        Assert.Equal(4, f.World.BodyCount);
    }

    [Fact]
    public void ProfileCountsOnlyStepsTakenWhileOn()
    {
        using var f = new PhysicsFixture();
        f.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
        f.Ball(new Vector3(0, 1, 0));
        f.Steps(3);
        Assert.Equal(0, f.World.Profile.Steps);
        f.World.Profiling = true;
        f.Steps(5);
        var p = f.World.Profile;
        Assert.Equal(5, p.Steps);
        Assert.True(p.Jitter > 0 && p.PreSync >= 0 && p.PostSync >= 0 && p.Pairs >= 0 && p.Dispatch >= 0);
        Assert.True(p.PerStepUs(p.Jitter) > 0);
        f.World.ResetProfile();
        Assert.Equal(0, f.World.Profile.Steps);
        Assert.Equal(0, f.World.Profile.PerStepUs(123));
    }

    sealed class Pusher : Component
    {
        public ForceMode Mode;
        public Vector3 Force, Torque;
        public readonly List<Vector3> Velocities = new(), Spins = new();
        protected internal override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            // Velocity as the previous step left it, then this step's push.
            Velocities.Add(rb.Velocity); Spins.Add(rb.AngularVelocity);
            rb.AddForce(Force, Mode);
            if (Torque != Vector3.Zero) rb.AddTorque(Torque, Mode);
        }
    }

    // A push added in FixedUpdate must show in the velocity the very step it was added, every step.
    [Theory]
    [InlineData(ForceMode.Force, 2f)]
    [InlineData(ForceMode.Acceleration, 1f)]
    public void ForceAddedInFixedUpdateActsInTheSameStep(ForceMode mode, float perStepScale)
    {
        using var f = new PhysicsFixture();
        var (o, rb, _) = f.Ball(new Vector3(0, 10, 0));
        rb.UseGravity = false;
        rb.Mass = 2;
        var p = o.AddComponent<Pusher>();
        p.Mode = mode; p.Force = new Vector3(0, -10, 0); p.Torque = new Vector3(0, 0, 0.3f);
        f.Steps(4);
        // Force mode divides by the mass (2), acceleration does not: -5 or -10 units/s² for 1/50 s per step.
        float dv = -10f / perStepScale * PhysicsFixture.Dt;
        for (int i = 0; i < 4; i++) Assert.Equal(dv * i, p.Velocities[i].Y, 4);
        Assert.Equal(dv * 4, rb.Velocity.Y, 4);
        Assert.True(p.Spins[1].Z > 0, "torque added in FixedUpdate turns the body within the step");
    }
}
