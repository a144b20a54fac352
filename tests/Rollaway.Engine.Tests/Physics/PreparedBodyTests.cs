using System.Numerics;
using Rollaway.Engine.Physics;

namespace Rollaway.Engine.Tests.Physics;

/// <summary>
/// A switched-off Rigidbody can have its body made ahead (a cannon's pooled balls): switching it on then makes
/// no body in the middle of play, and the simulation is the one a body made at the switch-on gives, contact
/// order included. While it waits it touches nothing.
/// </summary>
[Collection(MeasuresTheProcess.Name)]
public class PreparedBodyTests
{
    public enum Pooled { Ball, BallOffCentre, TurnedBox }

    // A floor, a ramp piece made between the pooling and the shot (its shapes come before the pooled body's
    // either way), a resting ball the shot knocks, and the pooled body fired at it at step 20.
    static List<Vector3> Run(bool prepare, Pooled kind, out long switchOnBytes, out long firstStepBytes, out int bodiesWhileWaiting)
    {
        using var f = new PhysicsFixture();
        f.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 10));
        var target = f.Ball(new Vector3(4, 0.5f, 0));
        var warm = f.Ball(new Vector3(100, 0.5f, 0));
        (SceneObject Obj, Rigidbody Rb, Collider Col) pooled = kind == Pooled.TurnedBox ? TurnedBlock(f, new Vector3(-6, 0.5f, 0.2f)) : f.Ball(new Vector3(-6, 0.5f, 0.2f));
        if (kind == Pooled.BallOffCentre) pooled.Col.Center = new Vector3(0, 0.05f, 0.1f); // a shape placed in its body
        pooled.Obj.SetActive(false);
        if (prepare) pooled.Rb.PrepareBody();
        f.Steps(5);
        bodiesWhileWaiting = f.World.JitterWorld.RigidBodies.Count;
        f.Box("Ramp", new Vector3(10, 0, 0), new Vector3(2, 0.4f, 4), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f));
        f.Steps(15);

        // The same switch-off and on of a ball far away first, in both runs: the switch-on measured is not
        // the world's first (its lists' first growth is not what this is about).
        warm.Obj.SetActive(false);
        warm.Obj.SetActive(true);
        f.Steps(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        pooled.Obj.SetActive(true);
        switchOnBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        pooled.Rb.Velocity = new Vector3(12, 0, 0);
        before = GC.GetAllocatedBytesForCurrentThread();
        f.Runtime.Tick(PhysicsFixture.Dt); // the pooled body's shapes are built in this step
        firstStepBytes = GC.GetAllocatedBytesForCurrentThread() - before;

        var track = new List<Vector3>();
        for (int i = 0; i < 120; i++)
        {
            f.Runtime.Tick(PhysicsFixture.Dt);
            track.Add(pooled.Rb.Position);
            track.Add(target.Rb.Position);
        }
        return track;
    }

    // A body whose box sits on a child, turned: its shape is placed and turned in the body.
    static (SceneObject Obj, Rigidbody Rb, Collider Col) TurnedBlock(PhysicsFixture f, Vector3 pos)
    {
        var o = new SceneObject(f.Runtime, "Block");
        o.Transform.Position = pos;
        var child = new SceneObject(f.Runtime, "Box");
        child.SetParent(o, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(0, 0.05f, 0);
        child.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f);
        var box = child.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.9f, 0.8f, 0.6f);
        var rb = o.AddComponent<Rigidbody>();
        rb.Drag = 0; rb.AngularDrag = 0; rb.SleepThreshold = 0;
        return (o, rb, box);
    }

    [Theory]
    [InlineData(Pooled.Ball)]
    [InlineData(Pooled.BallOffCentre)]
    [InlineData(Pooled.TurnedBox)]
    public void A_prepared_body_switches_on_without_making_one_and_moves_as_one_made_then(Pooled kind)
    {
        var made = Run(prepare: false, kind, out long madeBytes, out long madeStepBytes, out int madeBodies);
        var prepared = Run(prepare: true, kind, out long preparedBytes, out long preparedStepBytes, out int preparedBodies);

        Assert.True(madeBytes > 0 && madeStepBytes > 0, "a body and shapes made at the switch-on allocate (else this shows nothing)");
        Assert.Equal(0, preparedBytes);
        Assert.Equal(0, preparedStepBytes); // its shapes were made ahead too
        Assert.Equal(madeBodies + 1, preparedBodies); // it waits in the world
        Assert.True(made[^1].X > 4.5f, "the shot reached the resting ball");
        Assert.Equal(made, prepared); // bit for bit, the knocked ball included
    }

    [Fact]
    public void A_waiting_body_touches_nothing_and_goes_with_its_object()
    {
        using var f = new PhysicsFixture();
        f.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var pooled = f.Ball(new Vector3(0, 0.5f, 0));
        pooled.Obj.SetActive(false);
        pooled.Rb.PrepareBody();
        f.Steps(1);
        int waiting = f.World.JitterWorld.RigidBodies.Count;
        // A ball dropped through the pooled ball's place lands on the floor as if nothing were there.
        var falling = f.Ball(new Vector3(0, 3f, 0));
        f.Seconds(2);
        Assert.InRange(falling.Rb.Position.Y, 0.45f, 0.55f);

        // Made ahead twice, or prepared while on: one body all the same.
        pooled.Rb.PrepareBody();
        Assert.Equal(waiting + 1, f.World.JitterWorld.RigidBodies.Count);

        f.Runtime.DestroyImmediate(pooled.Obj);
        Assert.Equal(waiting, f.World.JitterWorld.RigidBodies.Count);
    }
}
