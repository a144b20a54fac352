/*
 * Builds small scenes in a physics world, advances them by fixed steps and checks the motion,
 * events, queries and bookkeeping that result. Each scenario gets its own PhysicsFixture, so
 * bodies, gravity and ignored pairs start afresh, while Layers is reached through static calls.
 * Objects come from the fixture or are assembled by hand, then Steps or Seconds runs the
 * simulation, and the asserts read transforms, rigidbodies, query results or the counts and logs
 * kept by EventProbe. Small private components drive kinematic bodies from FixedUpdate, so their
 * moves are made inside the stepping and not by the test method.
 */
using System.Numerics;
using Rollaway.Engine.Physics;

namespace Rollaway.Engine.Tests.Physics;

/// <summary>
/// Most expected values rest on the fixture's step of 1/50 s and ball radius of 0.5; changing
/// either shifts the distances, step counts and resting heights below.
/// </summary>
public class PhysicsWorldTests
{
    /// <summary>
    /// Takes degrees, since CreateFromAxisAngle wants radians. A positive angle turns +Y toward +Z:
    /// at 15 degrees the up vector becomes about (0, 0.966, 0.259).
    /// </summary>
    static Quaternion RotX(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg * MathF.PI / 180f);

    /// <summary>
    /// Compares the ball with the closed formula for a solid sphere that rolls without slipping,
    /// then bounds the disturbance caused by crossing from triangle to triangle.
    /// </summary>
    [Fact]
    public void BallRollsDownMeshRampWithoutSlipping()
    {
        using var f = new PhysicsFixture();
        const float angle = 15f;
        var ramp = new SceneObject(f.Runtime, "Ramp");
        ramp.Transform.Rotation = RotX(angle);
        // The grid is centred on the object, 8 wide and 40 long. The ball starts 15 along its
        // length and rolls roughly 3.6 units, so it stays on the mesh for the whole run.
        PhysicsFixture.Grid(ramp, 8, 40, 1f);
        ramp.AddComponent<MeshCollider>();
        // Start on the surface near the upper end (+Z is uphill for a positive X tilt).
        var up = Vector3.Transform(Vector3.UnitY, RotX(angle));
        // Half a unit along the surface normal is the ball's radius, so it starts touching the
        // ramp and no drop adds speed along the normal.
        var start = Vector3.Transform(new Vector3(0, 0, 15), RotX(angle)) + up * 0.5f;
        var (ball, rb, _) = f.Ball(start);

        float maxNormalSpeed = 0, maxSideDrift = 0;
        // One hundred single steps make the 2 s used in the expected speed. Stepping one at a time
        // lets a spike that lasts a single step be caught.
        for (int i = 0; i < 100; i++)
        {
            f.Steps(1);
            // On a flat slope the velocity along the normal would be zero, so whatever shows here
            // comes from contacts pushing the ball off or into the surface.
            maxNormalSpeed = MathF.Max(maxNormalSpeed, MathF.Abs(Vector3.Dot(rb.Velocity, up)));
            maxSideDrift = MathF.Max(maxSideDrift, MathF.Abs(ball.Transform.Position.X));
        }
        // A solid sphere accelerates at 5/7 of g·sin(angle), because part of the energy goes into
        // spin. That is about 1.81 units/s², or 3.63 units/s after 2 s. Sliding without friction
        // would give about 5.08, outside the ten percent band.
        var expected = 5f / 7f * 9.81f * MathF.Sin(angle * MathF.PI / 180f) * 2f;
        var v = rb.Velocity.Length();
        Assert.InRange(v, expected * 0.9f, expected * 1.1f);
        // Rolling without slipping ties spin to speed by v / radius: 3.63 / 0.5 is about 7.3
        // rad/s.
        Assert.InRange(rb.AngularVelocity.Length(), v / 0.5f * 0.9f, v / 0.5f * 1.1f);
        // The bump over shared triangle edges, as measured: must stay small.
        Assert.True(maxNormalSpeed < 0.5f, $"normal speed spike {maxNormalSpeed}");
        Assert.True(maxSideDrift < 0.1f, $"side drift {maxSideDrift}");
        Console.WriteLine($"mesh ramp: v={v:0.000} expected={expected:0.000} normal spike={maxNormalSpeed:0.000} drift={maxSideDrift:0.0000}");
    }

    /// <summary>
    /// Runs the same shot with both detection modes. The discrete case proves that the setup really
    /// tunnels, without which the continuous case would show nothing.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FastBallAndThinWall(bool continuous)
    {
        using var f = new PhysicsFixture();
        f.World.Gravity = Vector3.Zero;
        // Between two discrete positions (4.5 and 6.0) so that without sweeping the ball skips it.
        f.Box("Wall", new Vector3(5.75f, 0, 0), new Vector3(0.2f, 4, 4));
        var (ball, rb, _) = f.Ball(Vector3.Zero);
        rb.CollisionDetection = continuous ? CollisionDetectionMode.Continuous : CollisionDetectionMode.Discrete;
        // 75 units/s is 1.5 per step, giving centres at 0, 1.5, 3, 4.5 and 6. The wall spans 5.65
        // to 5.85, so the discrete ball goes from not touching it to having its centre beyond it.
        rb.Velocity = new Vector3(75, 0, 0);
        f.Steps(20);
        if (continuous) Assert.True(ball.Transform.Position.X < 5.75f, $"passed through: x={ball.Transform.Position.X}");
        else Assert.True(ball.Transform.Position.X > 5.75f, "discrete detection was expected to tunnel at this speed");
    }

    /// <summary>
    /// A trigger must report the passage to both sides in equal counts and leave the ball's
    /// velocity as it was.
    /// </summary>
    [Fact]
    public void BoxTriggerReportsEnterStayExitWithoutResponse()
    {
        using var f = new PhysicsFixture();
        f.World.Gravity = Vector3.Zero;
        var trig = f.Box("Gate", new Vector3(3, 0, 0), new Vector3(1, 2, 2), trigger: true);
        var gate = trig.AddComponent<EventProbe>();
        var (ball, rb, _) = f.Ball(Vector3.Zero);
        var ballProbe = ball.AddComponent<EventProbe>();
        rb.Velocity = new Vector3(5, 0, 0);
        int insideSteps = 0;
        for (int i = 0; i < 60; i++)
        {
            f.Steps(1);
            var x = ball.Transform.Position.X;
            // True while the ball's extent overlaps the gate's 2.5 to 3.5, that is for centres
            // between 2 and 4. At 0.1 per step this is about twenty steps, and sixty steps carry
            // the ball well clear to x = 6.
            if (x + 0.5f > 2.5f && x - 0.5f < 3.5f) insideSteps++;
        }
        Assert.Equal((1, 1), (gate.Enter, gate.Exit));
        Assert.Equal((1, 1), (ballProbe.Enter, ballProbe.Exit));
        // One step of slack either way covers the boundary steps, where the enter or a bare touch
        // may be counted differently from the strict comparison above.
        Assert.InRange(gate.Stay, insideSteps - 1, insideSteps + 1);
        Assert.Equal(gate.Stay, ballProbe.Stay);
        Assert.Equal(["enter:Gate", "exit:Gate"], ballProbe.Log);
        // With gravity off, an unchanged X speed and no Y speed show that the overlap applied no
        // push.
        Assert.Equal(5f, rb.Velocity.X, 3);
        Assert.Equal(0f, rb.Velocity.Y, 3);
    }

    /// <summary>Counts the shape pairs that reach the narrow phase's contact computation.</summary>
    sealed class NarrowCounter(Jitter2.Collision.INarrowPhaseFilter inner) : Jitter2.Collision.INarrowPhaseFilter
    {
        /// <summary>
        /// Raised before the inner filter is asked, so a pair that it rejects counts too. A total
        /// of zero therefore means that no pair got as far as this filter.
        /// </summary>
        public int Calls;
        public bool Filter(Jitter2.Collision.Shapes.RigidBodyShape a, Jitter2.Collision.Shapes.RigidBodyShape b,
            ref Jitter2.LinearMath.JVector pA, ref Jitter2.LinearMath.JVector pB, ref Jitter2.LinearMath.JVector n, ref float pen)
        {
            Calls++;
            // Passing the answer and the ref arguments through keeps the world's own filtering in
            // force while counting.
            return inner.Filter(a, b, ref pA, ref pB, ref n, ref pen);
        }
    }

    // A sound zone the size of the course's (radius 15) is answered by an overlap test: the ball's pass through it
    // gives one enter, a stay per step inside and one exit, and no contact computation at all.
    [Fact]
    public void LargeSphereTriggerNeverReachesContactComputation()
    {
        using var f = new PhysicsFixture();
        f.World.Gravity = Vector3.Zero;
        var zone = new SceneObject(f.Runtime, "Zone");
        zone.Transform.Position = new Vector3(20, 0, 0);
        var sc = zone.AddComponent<SphereCollider>(); sc.Radius = 15; sc.IsTrigger = true;
        var zoneProbe = zone.AddComponent<EventProbe>();
        var (ball, rb, _) = f.Ball(Vector3.Zero);
        var probe = ball.AddComponent<EventProbe>();
        // The world's existing filter has to be read before it is replaced, so that the counter
        // can hand its calls on to it.
        var counter = new NarrowCounter(f.World.JitterWorld.NarrowPhaseFilter!);
        f.World.JitterWorld.NarrowPhaseFilter = counter;
        // Half a unit per step over 100 steps takes the ball from 0 to 50, through the whole zone
        // and out again.
        rb.Velocity = new Vector3(25, 0, 0);
        int inside = 0;
        for (int i = 0; i < 100; i++)
        {
            f.Steps(1);
            // 15.5 is the zone's radius plus the ball's, so centres strictly between 4.5 and 35.5
            // count: about 61 steps.
            if (MathF.Abs(ball.Transform.Position.X - 20) < 15.5f) inside++;
        }
        Assert.Equal(0, counter.Calls);
        Assert.Equal((1, 1), (zoneProbe.Enter, zoneProbe.Exit));
        Assert.Equal((1, 1), (probe.Enter, probe.Exit));
        Assert.InRange(probe.Stay, inside - 1, inside + 1);
        Assert.Equal(25f, rb.Velocity.X, 3);

    }

    // Pairs where nothing moves are not looked at: a sound zone over the track gets no events.
    [Fact]
    public void StaticTriggerOverStaticTrackGetsNoEvents()
    {
        using var f = new PhysicsFixture();
        var zone = new SceneObject(f.Runtime, "Zone");
        var sc = zone.AddComponent<SphereCollider>(); sc.Radius = 15; sc.IsTrigger = true;
        var zoneProbe = zone.AddComponent<EventProbe>();
        var track = f.Box("Track", new Vector3(0, -1, 0), new Vector3(40, 1, 4));
        var trackProbe = track.AddComponent<EventProbe>();
        // Neither object has a Rigidbody, although the zone's sphere and the track do overlap
        // during these ten steps.
        f.Steps(10);
        Assert.Equal((0, 0), (trackProbe.Enter, trackProbe.Stay));
        Assert.Equal((0, 0), (zoneProbe.Enter, zoneProbe.Stay));

        // A crate that settles and falls asleep inside the zone is still inside: no exit.
        var crate = f.Box("Crate", new Vector3(0, 1, 0), Vector3.One);
        var rb = crate.AddComponent<Rigidbody>();
        var crateProbe = crate.AddComponent<EventProbe>();
        // Four seconds leave time for the crate to drop one unit onto the track's top at y = -0.5,
        // come to rest and fall asleep.
        f.Seconds(4);
        Assert.True(rb.IsSleeping);
        Assert.Equal((1, 0), (crateProbe.Enter, crateProbe.Exit));
        // The zone's single enter belongs to the crate alone, so the track has still added none
        // after something dynamic arrived.
        Assert.Equal((1, 0), (zoneProbe.Enter, zoneProbe.Exit));
    }

    /// <summary>
    /// Moves its body 0.2 along X per fixed step, counted from the body's simulated position and
    /// not from the transform.
    /// </summary>
    sealed class SlideAlong : Component
    {
        protected internal override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            rb.MovePosition(rb.Position + new Vector3(0.2f, 0, 0));
        }
    }

    // Kinematic against static never touches (the way Jitter pairs bodies): a swinging hammer passing a coin's
    // zone gets no trigger events, with either side the trigger.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void KinematicMoverThroughStaticTriggerGetsNoEvents(bool zoneIsTrigger)
    {
        using var f = new PhysicsFixture();
        var zone = f.Box("Zone", new Vector3(3, 0, 0), new Vector3(1, 2, 2), trigger: zoneIsTrigger);
        var zoneProbe = zone.AddComponent<EventProbe>();
        var mover = f.Box("Hammer", Vector3.Zero, Vector3.One, trigger: !zoneIsTrigger);
        mover.AddComponent<Rigidbody>().IsKinematic = true;
        mover.AddComponent<SlideAlong>();
        var moverProbe = mover.AddComponent<EventProbe>();
        f.Steps(40);
        // Guards against an empty pass: forty moves of 0.2 reach x = 8, while overlap with the
        // zone ends at x = 4. Zero enters thus come from a full crossing.
        Assert.True(mover.Transform.Position.X > 6);
        Assert.Equal((0, 0), (zoneProbe.Enter, moverProbe.Enter));
    }

    /// <summary>
    /// Keeps its body 0.2 ahead of the target along X for a set number of fixed steps, then leaves
    /// it where it stands.
    /// </summary>
    sealed class Follower : Component
    {
        public Rigidbody? Target; public int Steps;
        protected internal override void FixedUpdate()
        {
            // Steps is compared before it is lowered, so 30 gives exactly thirty moves. With a
            // null Target the method returns first and uses up no step.
            if (Target == null || Steps-- <= 0) return;
            GetComponent<Rigidbody>()!.MovePosition(Target.Position + new Vector3(0.2f, 0, 0));
        }
    }

    /// <summary>
    /// A kinematic trigger against a dynamic ball does raise events, and being moved along with the
    /// ball must not break the overlap into several enters and exits.
    /// </summary>
    [Fact]
    public void SphereTriggerOnKinematicFollowerStaysUntilItStops()
    {
        using var f = new PhysicsFixture();
        f.World.Gravity = Vector3.Zero;
        var (ball, rb, _) = f.Ball(Vector3.Zero);
        var probe = ball.AddComponent<EventProbe>();
        var zone = new SceneObject(f.Runtime, "Zone");
        zone.Transform.Position = new Vector3(0.2f, 0, 0);
        var sc = zone.AddComponent<SphereCollider>(); sc.Radius = 1.5f; sc.IsTrigger = true;
        var krb = zone.AddComponent<Rigidbody>(); krb.IsKinematic = true;
        var zoneProbe = zone.AddComponent<EventProbe>();
        var follow = zone.AddComponent<Follower>(); follow.Target = rb; follow.Steps = 30;
        rb.Velocity = new Vector3(4, 0, 0);
        f.Steps(30);
        Assert.Equal((1, 0), (probe.Enter, probe.Exit));
        // Thirty steps inside give 29 or 30 stays, depending on whether the step of the enter also
        // counts as one.
        Assert.InRange(probe.Stay, 29, 30);
        // The ball leaves once the centres are more than 2 apart (1.5 + 0.5). At 0.08 per step,
        // forty more steps cover 3.2 units, enough to get out of the zone that now stands still.
        f.Steps(40);
        Assert.Equal((1, 1), (probe.Enter, probe.Exit));
        Assert.Equal((1, 1), (zoneProbe.Enter, zoneProbe.Exit));
        Assert.Equal(4f, rb.Velocity.X, 3);
    }

    /// <summary>
    /// Raises its body at 1 unit per second. Scaling by the fixed step keeps that speed whatever
    /// the step length.
    /// </summary>
    sealed class Lift : Component
    {
        protected internal override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            rb.MovePosition(rb.Position + new Vector3(0, 1f * Time.FixedDeltaTime, 0));
        }
    }

    /// <summary>
    /// The ball has no drive of its own, so it can only rise if contact with the moving kinematic
    /// box carries it.
    /// </summary>
    [Fact]
    public void KinematicRisingBoxCarriesBall()
    {
        using var f = new PhysicsFixture();
        var lift = f.Box("Lift", Vector3.Zero, new Vector3(4, 1, 4));
        lift.AddComponent<Rigidbody>().IsKinematic = true;
        var (ball, rb, _) = f.Ball(new Vector3(0, 1.0f, 0));
        f.Seconds(0.5f); // settle
        // Added only after settling, so that y0 is a resting height and the rise measured is the
        // lift's alone.
        lift.AddComponent<Lift>();
        var y0 = ball.Transform.Position.Y;
        f.Seconds(2f);
        Assert.InRange(lift.Transform.Position.Y, 1.95f, 2.05f);
        Assert.InRange(ball.Transform.Position.Y - y0, 1.9f, 2.1f);
        // Half the box's height plus the ball's radius is 1, so the gap shows that the ball
        // neither sinks in nor is thrown off.
        Assert.InRange(ball.Transform.Position.Y - lift.Transform.Position.Y, 0.95f, 1.05f);
    }

    /// <summary>
    /// Turns its body about the world Y axis at a steady rate: 90 degrees per second is 1.8 degrees
    /// per step of 1/50 s.
    /// </summary>
    sealed class Spinner : Component
    {
        public float DegPerSec = 90;
        protected internal override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            var step = Quaternion.CreateFromAxisAngle(Vector3.UnitY, DegPerSec * MathF.PI / 180f * Time.FixedDeltaTime);
            // The new turn stands on the left, so it is applied after the present rotation, about
            // the world axis and not the body's own.
            rb.MoveRotation(step * rb.Rotation);
        }
    }

    [Fact]
    public void KinematicRotatorPushesBall()
    {
        using var f = new PhysicsFixture();
        f.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var arm = f.Box("Arm", new Vector3(0, 0.5f, 0), new Vector3(6, 1, 0.2f));
        arm.AddComponent<Rigidbody>().IsKinematic = true;
        arm.AddComponent<Spinner>();
        // Seen from the pivot the ball lies about 27 degrees ahead of the arm. With the radius and
        // half the arm's thickness taken off, contact comes after about 11 degrees, long before
        // the 135 degrees swept in 1.5 s.
        var (ball, rb, _) = f.Ball(new Vector3(2, 0.5f, -1.0f)); // in the path of the +X end (turning toward -Z)
        var start = ball.Transform.Position;
        f.Seconds(1.5f);
        var moved = Vector3.Distance(start, ball.Transform.Position);
        Assert.True(moved > 0.5f, $"ball moved only {moved}");
        Assert.True(arm.Transform.EulerAngles != Vector3.Zero);
    }

    /// <summary>
    /// Checks distance, point and normal against a box and a mesh, through both argument orders of
    /// Raycast.
    /// </summary>
    [Fact]
    public void RaycastDownOntoBoxAndMesh()
    {
        using var f = new PhysicsFixture();
        f.Box("Box", new Vector3(0, 1, 0), new Vector3(2, 2, 2)); // top at y=2
        var plane = new SceneObject(f.Runtime, "Plane");
        plane.Transform.Position = new Vector3(10, 0.5f, 0);
        PhysicsFixture.Grid(plane, 4, 4, 1f);
        plane.AddComponent<MeshCollider>();

        Assert.True(f.World.Raycast(new Vector3(0.3f, 10, 0.2f), -Vector3.UnitY, out var hit, 100));
        Assert.Equal(8f, hit.Distance, 3);
        Assert.Equal("Box", hit.Collider.Name);
        Assert.True(Vector3.Distance(hit.Normal, Vector3.UnitY) < 1e-3f);

        // The mesh lies flat at y = 0.5, so a ray from y = 5 must travel 4.5.
        Assert.True(f.World.Raycast(new Vector3(10.3f, 5, 0.2f), -Vector3.UnitY, 100, Layers.AllMask, false, out hit));
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal("Plane", hit.Collider.Name);
        Assert.True(Vector3.Distance(hit.Normal, Vector3.UnitY) < 1e-3f);
        Assert.Equal(0.5f, hit.Point.Y, 3);

        // The box's top is 8 away, so a limit of 7.9 must end the ray just short of it.
        Assert.False(f.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _, 7.9f));
        // At y = 1 the ray runs through the box and above the plane at 0.5. Entering and leaving
        // the box must still give one hit.
        var all = f.World.RaycastAll(new Vector3(-5, 1, 0), Vector3.UnitX, 100);
        Assert.Single(all);
    }

    /// <summary>
    /// A, B, C and the ball all reach into the unit sphere at the origin, so only the mask and the
    /// trigger flag decide which are returned.
    /// </summary>
    [Fact]
    public void OverlapSphereHonoursLayerMaskAndTriggers()
    {
        using var f = new PhysicsFixture();
        int coins = Layers.Register("Coins");
        var a = f.Box("A", Vector3.Zero, Vector3.One);
        var b = f.Box("B", new Vector3(1.2f, 0, 0), Vector3.One); b.Layer = coins;
        var c = f.Box("C", new Vector3(0, 1.2f, 0), Vector3.One, trigger: true); c.Layer = coins;
        f.Box("Far", new Vector3(20, 0, 0), Vector3.One).Layer = coins;
        var (ball, _, _) = f.Ball(new Vector3(0, 0, 1.2f));

        // C is left out because triggers are skipped unless asked for. The comparison is ordered,
        // so the results must also come in the order the objects were created.
        Assert.Equal(["A", "B", "Ball"], f.World.OverlapSphere(Vector3.Zero, 1f).Select(x => x.Name));
        Assert.Equal(["B"], f.World.OverlapSphere(Vector3.Zero, 1f, Layers.Mask("Coins")).Select(x => x.Name));
        Assert.Equal(["B", "C"], f.World.OverlapSphere(Vector3.Zero, 1f, Layers.Mask("Coins"), includeTriggers: true).Select(x => x.Name));
        var list = new List<Collider>();
        // This overload fills the caller's list and returns the count. The small sphere starts at
        // z = 0.9, clear of A, which ends at 0.5.
        Assert.Equal(1, f.World.OverlapSphere(new Vector3(0, 0, 1.2f), 0.3f, list));
        Assert.Same(ball.GetComponent<Collider>(), list[0]);
        // From x = 8 to 12 there is nothing: B ends at 1.7 and Far begins at 19.5.
        Assert.False(f.World.CheckSphere(new Vector3(10, 0, 0), 2f));
        Assert.True(f.World.CheckSphere(new Vector3(20, 0, 0), 0.1f, Layers.MaskOf(coins)));
    }

    [Fact]
    public void IgnoredPairLetsBallThroughThatBoxOnly()
    {
        using var f = new PhysicsFixture();
        var upper = f.Box("Upper", new Vector3(0, 2, 0), new Vector3(4, 0.5f, 4));
        f.Box("Lower", new Vector3(0, 0, 0), new Vector3(4, 0.5f, 4));
        var (ball, _, col) = f.Ball(new Vector3(0, 4, 0));
        // Set before the first step, so the pair is already ignored when the ball gets to the
        // upper box.
        f.World.IgnoreCollision(col, upper.GetComponent<Collider>()!);
        f.Seconds(2f);
        // The lower box's top is at 0.25, and the radius brings the resting centre to 0.75. On the
        // upper box, with its top at 2.25, the same sum gives 2.75.
        Assert.InRange(ball.Transform.Position.Y, 0.7f, 0.8f);
        // Un-ignore and drop again: now it lands on the upper box.
        f.World.IgnoreCollision(col, upper.GetComponent<Collider>()!, false);
        ball.Transform.Position = new Vector3(0, 4, 0);
        f.Seconds(2f);
        Assert.InRange(ball.Transform.Position.Y, 2.7f, 2.8f);
    }

    /// <summary>
    /// An ignored pair lasts as long as both its colliders exist: destroying either removes it,
    /// switching one off does not. The count goes 3, 2, 2, 0.
    /// </summary>
    [Fact]
    public void Pairs_kept_apart_go_with_their_colliders()
    {
        using var f = new PhysicsFixture();
        var (_, _, ball) = f.Ball(new Vector3(0, 4, 0));
        var boxes = Enumerable.Range(0, 3).Select(i => f.Box("Box " + i, new Vector3(i * 2, 0, 0), Vector3.One)).ToList();
        foreach (var b in boxes) f.World.IgnoreCollision(ball, b.GetComponent<Collider>()!);
        f.Steps(1);
        Assert.Equal(3, f.World.IgnoredPairCount);
        // A destroyed box takes its pair along (loose boxes of every attempt used to pile up in the set).
        f.Runtime.DestroyImmediate(boxes[0]);
        // Read without a step in between, so the removal has to happen within DestroyImmediate.
        Assert.Equal(2, f.World.IgnoredPairCount);
        Assert.True(f.World.GetIgnoreCollision(ball, boxes[1].GetComponent<Collider>()!));
        // Switched off and on again, a box stays kept apart (a hurdle the invincible ball passes).
        boxes[1].SetActive(false);
        boxes[1].SetActive(true);
        Assert.True(f.World.GetIgnoreCollision(ball, boxes[1].GetComponent<Collider>()!));
        // The count must not grow either, which would mean that reactivating the box had entered
        // the pair a second time.
        Assert.Equal(2, f.World.IgnoredPairCount);
        // The ball going takes every pair of it along.
        f.Runtime.DestroyImmediate(ball.SceneObject);
        Assert.Equal(0, f.World.IgnoredPairCount);
    }

    [Fact]
    public void LayerMatrixSeparatesLayers()
    {
        using var f = new PhysicsFixture();
        int ghost = Layers.Register("Ghost");
        f.Box("Floor", Vector3.Zero, new Vector3(4, 0.5f, 4)).Layer = ghost;
        f.World.IgnoreLayerCollision(Layers.Default, ghost);
        var (ball, _, _) = f.Ball(new Vector3(0, 2, 0));
        f.Seconds(1f);
        // Free fall for one second takes the ball from 2 to about -2.9. Had the floor held it, it
        // would rest at 0.75.
        Assert.True(ball.Transform.Position.Y < -1f);
        f.World.IgnoreLayerCollision(Layers.Default, ghost, false);
        Assert.False(f.World.GetIgnoreLayerCollision(0, ghost));
    }

    /// <summary>
    /// Both partners get the same contact, each from its own side: the other's collider and body,
    /// and a normal pointing from the other toward itself.
    /// </summary>
    [Fact]
    public void CollisionEnterReportsSurfacePointAndOutwardNormal()
    {
        using var f = new PhysicsFixture();
        var floor = f.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(6, 1, 6)); // top at y=0
        var floorProbe = floor.AddComponent<EventProbe>();
        var (ball, _, _) = f.Ball(new Vector3(0.3f, 2, -0.2f));
        var probe = ball.AddComponent<EventProbe>();
        f.Seconds(2f);
        // Single also demands that settling raises no second enter during the two seconds.
        var hit = Assert.Single(probe.Collisions);
        Assert.Equal("Floor", hit.Collider.Name);
        Assert.Equal(floor, hit.SceneObject);
        // The floor has only a collider, so there is no body to report. The floor's own record
        // does name the ball's.
        Assert.Null(hit.Rigidbody);
        Assert.InRange(hit.Point.Y, -0.02f, 0.02f);
        Assert.InRange(hit.Point.X, 0.2f, 0.4f);
        Assert.True(Vector3.Dot(hit.Normal, Vector3.UnitY) > 0.99f, $"normal {hit.Normal}");
        // Falling 1.5 units gives about 5.4 units/s downward, so a value below -3 shows the
        // approach speed and not the speed left after the impact.
        Assert.True(hit.RelativeVelocity.Y < -3f, $"relative velocity {hit.RelativeVelocity}");
        var back = Assert.Single(floorProbe.Collisions);
        Assert.Equal("Ball", back.Collider.Name);
        Assert.NotNull(back.Rigidbody);
        Assert.True(Vector3.Dot(back.Normal, -Vector3.UnitY) > 0.99f);
    }

    /// <summary>
    /// Runs a collapsing stack hit by a ball and returns the final poses as text, so two runs can
    /// be compared as a whole.
    /// </summary>
    static string RunScene()
    {
        using var f = new PhysicsFixture();
        f.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var boxes = new List<SceneObject>();
        for (int i = 0; i < 8; i++)
        {
            // Shifts of up to 0.6 in X and 0.2 in Z make the stack uneven, and 1.05 per level
            // leaves a gap of 0.05 below each unit box. The many shifting contacts that follow
            // make any difference in solving order show up.
            var b = f.Box("B" + i, new Vector3((i % 3) * 0.3f, 0.5f + i * 1.05f, (i % 2) * 0.2f), Vector3.One);
            b.AddComponent<Rigidbody>();
            boxes.Add(b);
        }
        var (ball, rb, _) = f.Ball(new Vector3(-4, 0.5f, 0));
        rb.Velocity = new Vector3(8, 0, 0.5f);
        f.Seconds(3f);
        // The R format keeps each float exactly, so even a difference in the last bit makes the
        // strings unequal.
        return string.Join(";", boxes.Append(ball).Select(o => $"{o.Transform.Position.X:R},{o.Transform.Position.Y:R},{o.Transform.Position.Z:R},{o.Transform.Rotation.W:R}"));
    }

    /// <summary>
    /// The first fixture is disposed before the second run starts, so the runs share no world.
    /// State surviving between them could show up as unequal poses.
    /// </summary>
    [Fact]
    public void SameScenarioTwiceGivesIdenticalPoses() => Assert.Equal(RunScene(), RunScene());

    /// <summary>
    /// Changes to the collider itself must show in the very next query, without a step. Only the
    /// moved transform is given one.
    /// </summary>
    [Fact]
    public void RuntimeChangesToCollidersTakeEffect()
    {
        using var f = new PhysicsFixture();
        var o = f.Box("Grow", Vector3.Zero, new Vector3(1, 1, 1));
        var box = o.GetComponent<BoxCollider>()!;
        Assert.True(f.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(9.5f, hit.Distance, 3);
        // The height goes from 1 to 3 about the centre, so the top rises from 0.5 to 1.5 and the
        // ray shortens from 9.5 to 8.5.
        box.Size += new Vector3(0, 2, 0);
        Assert.True(f.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out hit));
        Assert.Equal(8.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(-0.5f, -1.5f, -0.5f), box.Bounds.Min);
        box.IsTrigger = true;
        // Turning the box into a trigger hides it from a plain raycast; the next call finds it
        // again by asking for triggers.
        Assert.False(f.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _));
        Assert.True(f.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _, includeTriggers: true));
        // A static collider follows its transform.
        o.Transform.Position = new Vector3(5, 0, 0);
        f.Steps(1);
        Assert.True(f.World.Raycast(new Vector3(5, 10, 0), -Vector3.UnitY, out _, includeTriggers: true));
    }

    [Fact]
    public void FittedBoxUsesMeshBounds()
    {
        using var f = new PhysicsFixture();
        var o = new SceneObject(f.Runtime, "Piece");
        // The mesh has to be there before the collider is added, because the box takes its size
        // from it at that point.
        PhysicsFixture.Grid(o, 4, 2, 1f);
        var box = o.AddComponent<BoxCollider>();
        Assert.Equal(4f, box.Size.X, 4);
        Assert.Equal(2f, box.Size.Z, 4);
        Assert.Equal(Vector3.Zero, box.Center);
    }

    /// <summary>
    /// Each enter must be paired with one exit, even when the ball vanishes instead of moving out.
    /// </summary>
    [Fact]
    public void DisablingOrDestroyingInsideTriggerSendsExit()
    {
        using var f = new PhysicsFixture();
        f.World.Gravity = Vector3.Zero;
        var zone = f.Box("Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var zp = zone.AddComponent<EventProbe>();
        var (ball, _, col) = f.Ball(Vector3.Zero);
        f.Steps(2);
        Assert.Equal(1, zp.Enter);
        col.Enabled = false;
        // Checked before any further step, so disabling the collider has to send the exit itself.
        Assert.Equal(1, zp.Exit);
        col.Enabled = true;
        // Enabled again in the same place, the ball counts as a new arrival and gives a second
        // enter.
        f.Steps(2);
        Assert.Equal(2, zp.Enter);
        SceneObject.Destroy(ball);
        f.Steps(1);
        Assert.Equal(2, zp.Exit);
        // More steps after the destruction must not repeat the exit or bring the ball back.
        f.Steps(3);
        Assert.Equal((2, 2), (zp.Enter, zp.Exit));
    }

    /// <summary>
    /// The cart is one body made of two box colliders, the upper one on a child object without a
    /// Rigidbody of its own.
    /// </summary>
    [Fact]
    public void ForceWakesSleepingBodyAndCompoundChildrenMoveTogether()
    {
        using var f = new PhysicsFixture();
        f.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var root = new SceneObject(f.Runtime, "Cart");
        root.Transform.Position = new Vector3(0, 0.5f, 0);
        root.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
        var child = new SceneObject(f.Runtime, "Top", root);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        child.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 2;
        // The child's collider belongs to the parent's body even though it was added before that
        // body existed.
        Assert.Same(rb, child.GetComponent<Collider>()!.AttachedRigidbody);
        f.Seconds(3f);
        Assert.True(rb.IsSleeping);
        // VelocityChange leaves out the mass of 2, so the cart gets 4 units/s. Three steps then
        // cover up to 0.24 units, and the 0.1 asked for leaves room for friction.
        rb.AddForce(new Vector3(4, 0, 0), ForceMode.VelocityChange);
        f.Steps(3);
        Assert.False(rb.IsSleeping);
        Assert.True(root.Transform.Position.X > 0.1f);
        Assert.Equal(root.Transform.Position.X, child.Transform.Position.X, 3);
        Assert.Equal(root.Transform.Position.Y + 1, child.Transform.Position.Y, 2);
    }

    [Fact]
    public void KinematicToDynamicFallsAndImpulseUsesMass()
    {
        using var f = new PhysicsFixture();
        var o = f.Box("Crate", new Vector3(0, 5, 0), Vector3.One);
        var rb = o.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        f.Seconds(1f);
        Assert.Equal(5f, o.Transform.Position.Y, 3);
        rb.IsKinematic = false;
        rb.Mass = 4;
        f.Steps(1);
        rb.AddForce(new Vector3(8, 0, 0), ForceMode.Impulse);
        // An impulse is divided by the mass, 8 / 4 = 2, and must be readable at once, without
        // another step.
        Assert.Equal(2f, rb.Velocity.X, 3);
        f.Seconds(0.5f);
        // Half a second of free fall is about 1.2 units, which takes the crate from 5 to below 4.
        Assert.True(o.Transform.Position.Y < 4f);
    }

    [Fact]
    public void SceneUnloadRemovesBodies()
    {
        using var f = new PhysicsFixture();
        f.Box("Floor", Vector3.Zero, Vector3.One);
        f.Ball(new Vector3(0, 3, 0));
        f.Steps(1);
        // The floor has no Rigidbody and still counts as a body, next to the ball's.
        Assert.Equal(2, f.World.BodyCount);
        f.Runtime.DestroySceneObjects();
        Assert.Equal(0, f.World.BodyCount);
        // No assert follows: the step only has to run without throwing in a world just emptied.
        f.Steps(1);
    }
}
