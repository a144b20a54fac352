using System.Numerics;
using Rollaway.Engine.Physics;

namespace Rollaway.Engine.Tests.Physics;

/// <summary>
/// Steps that make and break contacts (a ball rolling from piece to piece of a course, knocking loose boxes
/// together and apart) allocate nothing once the world is built: the physics library's tables have their
/// room from the start; the hooks its game code fires allocate nothing either. Bytes are counted per step,
/// never timed.
/// </summary>
[Collection(MeasuresTheProcess.Name)]
public class SteadyStepAllocationTests
{
    [Fact]
    public void The_byte_counts_are_exact_because_collections_block()
    {
        // A background collection started by any other thread counts the rest of this thread's allocation
        // buffer as allocated (up to 8 KB where nothing was): the rare step that "allocated" here. The test
        // projects switch background collections off; Batch is the latency mode without them.
        Assert.Equal(System.Runtime.GCLatencyMode.Batch, System.Runtime.GCSettings.LatencyMode);
    }

    [Fact]
    public void Rolling_over_new_pieces_into_loose_boxes_allocates_nothing_per_step()
    {
        using var f = new PhysicsFixture();
        for (int i = 0; i < 40; i++) f.Box("Tile " + i, new Vector3(i * 1.02f, 0, 0), new Vector3(1, 0.2f, 3));
        var boxes = new List<Rigidbody>();
        for (int i = 0; i < 8; i++)
        {
            var box = f.Box("Loose " + i, new Vector3(20 + (i % 2) * 0.55f, 0.36f + (i / 2) * 0.52f, 0), new Vector3(0.5f, 0.5f, 0.5f));
            var rb = box.AddComponent<Rigidbody>();
            rb.Mass = 0.5f;
            boxes.Add(rb);
        }
        var ball = f.Ball(new Vector3(0, 0.61f, 0));
        ball.Rb.CollisionDetection = CollisionDetectionMode.Continuous;
        ball.Rb.Velocity = new Vector3(14, 0, 0);
        f.Steps(10);

        var allocating = new List<(int Step, long Bytes)>();
        float furthest = 0;
        for (int step = 0; step < 400; step++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Runtime.Tick(PhysicsFixture.Dt);
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            if (used > 0) allocating.Add((step, used));
            furthest = MathF.Max(furthest, ball.Rb.Position.X);
        }

        // The run did what it is for: the ball crossed the pieces and knocked into the stack.
        Assert.True(furthest > 19, $"the ball got no further than x {furthest:0.0}");
        Assert.Contains(boxes, b => b.Velocity.Length() > 0.5f || Vector3.Distance(b.Position, new Vector3(20, 0.36f, 0)) > 1.5f);
        Assert.True(allocating.Count == 0, "steps allocated: " + string.Join(", ", allocating.Take(12).Select(a => $"step {a.Step} {a.Bytes} B")));
    }

    [Fact]
    public void A_hook_call_the_first_included_allocates_nothing()
    {
        int calls = 0;
        var hook = new Hook();
        hook.AddListener(() => calls++);
        var typed = new Hook<int>();
        typed.AddListener(v => calls += v);
        long before = GC.GetAllocatedBytesForCurrentThread();
        hook.Invoke();
        typed.Invoke(2);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(3, calls);
    }
}
