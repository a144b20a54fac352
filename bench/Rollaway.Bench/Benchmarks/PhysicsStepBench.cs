using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Rollaway.Engine;
using Rollaway.Engine.Physics;

namespace Rollaway.Bench.Benchmarks;

/// <summary>
/// A world the size of a long course (2,000 static boxes, a 20,000-triangle mesh, the ball, 30 dynamic
/// boxes, 20 triggers), stepped through our layer and, for reference, as a bare Jitter2 world with the
/// same bodies. Reports the median step time of both, their ratio, and bytes allocated per step.
/// </summary>
public sealed class PhysicsStepBench : IBenchmark
{
    public string Name => "physics.step";
    const float Dt = 1f / 50f;
    const int Warmup = 150, Measured = 600, Rounds = 3;

    sealed class Mesh : Component, IMeshProvider
    {
        public List<Vector3> V = new(); public List<int> I = new();
        public IReadOnlyList<Vector3> MeshVertices => V;
        public IReadOnlyList<int> MeshIndices => I;
        public (Vector3 Min, Vector3 Max) MeshBounds => (Vector3.Zero, Vector3.One);
    }

    sealed class TriggerCounter : Component
    {
        public static int Count;
        protected internal override void OnTriggerEnter(Collider other) => Count++;
    }

    static (List<Vector3> V, List<int> I) Grid(int cells, float size)
    {
        var v = new List<Vector3>(); var idx = new List<int>();
        int row = cells + 1;
        for (int z = 0; z <= cells; z++) for (int x = 0; x <= cells; x++) v.Add(new Vector3(x * size - cells * size / 2, 0, z * size));
        for (int z = 0; z < cells; z++) for (int x = 0; x < cells; x++)
        {
            int a = z * row + x, b = a + 1, c = a + row, d = c + 1;
            idx.AddRange([a, c, b, b, c, d]);
        }
        return (v, idx);
    }

    static readonly Quaternion Slope = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -5f * MathF.PI / 180f);

    // Layout shared by both worlds.
    static IEnumerable<(Vector3 Pos, Vector3 Size)> StaticBoxes()
    {
        for (int i = 0; i < 2000; i++) yield return (new Vector3(20 + (i % 4) * 5, -(i / 4) * 0.5f, (i / 4) * 4f), new Vector3(4, 0.5f, 4));
    }
    static IEnumerable<Vector3> DynamicBoxes()
    {
        for (int i = 0; i < 30; i++) yield return new Vector3(20 + (i % 3) * 1.2f, 1f + (i / 3) * 1.05f, 8);
    }
    static IEnumerable<Vector3> Triggers()
    {
        for (int i = 0; i < 20; i++) yield return Vector3.Transform(new Vector3(0, 0.5f, 94 - i * 4), Slope);
    }
    static Vector3 BallStart => Vector3.Transform(new Vector3(0, 0.6f, 98), Slope);

    public IEnumerable<BenchResult> Run()
    {
        var ours = new List<double>(); var raw = new List<double>();
        double oursAlloc = 0, rawAlloc = 0;
        for (int r = 0; r < Rounds; r++)
        {
            var (t1, a1) = RunOurs();
            var (t2, a2) = RunRaw();
            ours.Add(t1); raw.Add(t2);
            oursAlloc = r == 0 ? a1 : Math.Min(oursAlloc, a1);
            rawAlloc = r == 0 ? a2 : Math.Min(rawAlloc, a2);
        }
        ours.Sort(); raw.Sort();
        double mo = ours[Rounds / 2], mr = raw[Rounds / 2];
        yield return new BenchResult("physics.step.layer_ms", mo, "ms");
        yield return new BenchResult("physics.step.jitter_ms", mr, "ms");
        yield return new BenchResult("physics.step.ratio", mo / mr, "ratio", new Dictionary<string, object> { ["goal"] = 1.15 });
        yield return new BenchResult("physics.step.alloc_per_step", oursAlloc, "bytes", new Dictionary<string, object> { ["goal"] = 0, ["jitter"] = rawAlloc });
    }

    static (double MedianMs, double BytesPerStep) Measure(Action step)
    {
        for (int i = 0; i < Warmup; i++) step();
        var times = new double[Measured];
        long before = GC.GetTotalAllocatedBytes(true);
        for (int i = 0; i < Measured; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long after = GC.GetTotalAllocatedBytes(true);
        Array.Sort(times);
        return (times[Measured / 2], (after - before) / (double)Measured);
    }

    static (double, double) RunOurs()
    {
        using var rt = new Runtime();
        var world = PhysicsWorld.Of(rt);
        foreach (var (pos, size) in StaticBoxes())
        {
            var o = new SceneObject(rt, "Box"); o.Transform.Position = pos;
            o.AddComponent<BoxCollider>().Size = size;
        }
        var meshObj = new SceneObject(rt, "Course");
        meshObj.Transform.Rotation = Slope;
        var m = meshObj.AddComponent<Mesh>();
        (m.V, m.I) = Grid(100, 1f);
        meshObj.AddComponent<MeshCollider>();
        foreach (var p in DynamicBoxes())
        {
            var o = new SceneObject(rt, "Crate"); o.Transform.Position = p;
            o.AddComponent<BoxCollider>().Size = Vector3.One;
            o.AddComponent<Rigidbody>();
        }
        foreach (var p in Triggers())
        {
            var o = new SceneObject(rt, "Coin"); o.Transform.Position = p; o.Transform.Rotation = Slope;
            var b = o.AddComponent<BoxCollider>(); b.Size = new Vector3(3, 1, 1); b.IsTrigger = true;
            o.AddComponent<TriggerCounter>();
        }
        var ball = new SceneObject(rt, "Ball"); ball.Transform.Position = BallStart;
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var rb = ball.AddComponent<Rigidbody>();
        rb.SleepThreshold = 0; rb.AngularDrag = 0; rb.CollisionDetection = CollisionDetectionMode.Continuous;
        world.Flush();
        TriggerCounter.Count = 0;
        var res = Measure(() => world.FixedStep(Dt));
        if (TriggerCounter.Count == 0) Console.Error.WriteLine("  (physics.step: the ball met no trigger)");
        return res;
    }

    sealed class RawFilter : INarrowPhaseFilter
    {
        readonly TriangleEdgeCollisionFilter _edge = new();
        public static readonly object TriggerTag = new();
        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pA, ref JVector pB, ref JVector n, ref float pen)
        {
            if (a.RigidBody.Tag == TriggerTag || b.RigidBody.Tag == TriggerTag) return false;
            return _edge.Filter(a, b, ref pA, ref pB, ref n, ref pen);
        }
    }

    static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    static (double, double) RunRaw()
    {
        using var w = new World();
        w.NarrowPhaseFilter = new RawFilter();
        foreach (var (pos, size) in StaticBoxes())
        {
            var b = w.CreateRigidBody(); b.MotionType = MotionType.Static; b.Position = J(pos);
            b.AddShape(new BoxShape(J(size)), MassInertiaUpdateMode.Preserve);
        }
        var (v, idx) = Grid(100, 1f);
        var mesh = new TriangleMesh(v.Select(p => J(Vector3.Transform(p, Slope))).ToArray(), idx.ToArray(), true);
        var mb = w.CreateRigidBody(); mb.MotionType = MotionType.Static;
        mb.AddShapes(TriangleShape.CreateAllShapes(mesh), MassInertiaUpdateMode.Preserve);
        foreach (var p in DynamicBoxes())
        {
            var b = w.CreateRigidBody(); b.Position = J(p);
            b.AddShape(new BoxShape(1f)); b.Damping = (0, 0); b.SetMassInertia(1f);
        }
        foreach (var p in Triggers())
        {
            var b = w.CreateRigidBody(); b.MotionType = MotionType.Static; b.Position = J(p); b.Orientation = J(Slope);
            b.AddShape(new BoxShape(3, 1, 1), MassInertiaUpdateMode.Preserve); b.Tag = RawFilter.TriggerTag;
        }
        var ball = w.CreateRigidBody(); ball.Position = J(BallStart);
        ball.AddShape(new SphereShape(0.5f)); ball.SetMassInertia(1f);
        ball.Damping = (0, 0); ball.DeactivationThreshold = (0, 0); ball.EnableCcd = true;
        return Measure(() => w.Step(Dt, false));
    }
}
