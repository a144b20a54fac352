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
/// boxes, 20 triggers), stepped through our layer ("layer") and as a bare Jitter2 world with the same
/// bodies ("jitter"). Reports the median step time of both, their ratio, and bytes allocated per step.
/// <para>Method. The ratio is only meaningful if both worlds do the same work on every step, so:
/// both use the deterministic solver, single-threaded; the bare world creates its bodies and shapes in
/// the order our layer does (Jitter hands out ids from one counter and the deterministic solver orders
/// contacts by them) with the same settings (friction, damping, sleep thresholds, mass); crates start
/// resting in low stacks and settle asleep; the ball is driven by setting its velocity every step along a
/// fixed back-and-forth path across the triggers. At the end both worlds are compared body by body: the
/// poses must match to the bit (reported as "divergence"), otherwise the bench says so.
/// Timing alternates blocks of steps (layer, jitter, jitter, layer, ...) after an untimed settle and a
/// warm-up period of at least a second (JIT tiering), so both see the same simulation states and the
/// same machine noise. Per block we take the ratio of total times; the result is the median block
/// ratio with its quartiles, plus the median single-step time of each world. Allocations are this
/// thread's bytes over the measured layer blocks (the bare world's are reported alongside; Jitter itself
/// now and then grows an internal buffer by a few hundred bytes, which shows as ~0.1 byte/step in either).
/// The layer's phase times (our pre-step sync, the Jitter step with our contact filter, post-step sync,
/// pair bookkeeping, event dispatch) come from an extra untimed pass with the world's profiler on.
/// A second scene ("physics.step.awake") keeps every crate awake, loading our per-contact work.</para>
/// </summary>
public sealed class PhysicsStepBench : IBenchmark
{
    public string Name => "physics.step";
    const float Dt = 1f / 50f;
    const int SettleSteps = 150, BlockSteps = 50, Blocks = 60;
    const double MinWarmupSeconds = 1.5;
    const int PathHalf = 300;           // steps per leg of the ball's path
    const float BallSpeed = 8f;         // along the slope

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
    static readonly Vector3 Downhill = Vector3.Transform(-Vector3.UnitZ, Slope);

    // Layout shared by both worlds.
    static readonly Vector3 StaticSize = new(4, 0.5f, 4);
    static Vector3 StaticPos(int i) => new(20 + (i % 4) * 5, -(i / 4) * 0.5f, (i / 4) * 4f);
    // Ten stacks of three crates, each stack on top of one static box of the first column.
    static Vector3 CratePos(int i)
    {
        int row = 2 + i / 3, level = i % 3;
        var top = StaticPos(row * 4).Y + StaticSize.Y / 2;
        return new Vector3(20, top + 0.5f + level * 1.0f, row * 4f);
    }
    static Vector3 TriggerPos(int i) => Vector3.Transform(new Vector3(0, 0.5f, 94 - i * 4), Slope);
    static Vector3 BallStart => Vector3.Transform(new Vector3(0, 0.5f, 98), Slope);
    static Vector3 BallVelocity(int step) => Downhill * ((step / PathHalf) % 2 == 0 ? BallSpeed : -BallSpeed);
    const float Friction = 0.2f, CrateSleep = 0.316f;

    interface ISim { void Step(); List<RigidBody> Bodies { get; } }

    sealed class Ours : ISim, IDisposable
    {
        readonly Runtime _rt = new();
        readonly PhysicsWorld _world;
        readonly Rigidbody _ball;
        public PhysicsWorld World => _world;
        int _step;
        public List<RigidBody> Bodies { get; } = new();

        public Ours(bool awakeCrates)
        {
            _world = PhysicsWorld.Of(_rt);
            _world.Deterministic = true;
            _world.Multithreaded = false;
            for (int i = 0; i < 2000; i++)
            {
                var o = new SceneObject(_rt, "Box"); o.Transform.Position = StaticPos(i);
                o.AddComponent<BoxCollider>().Size = StaticSize;
            }
            var meshObj = new SceneObject(_rt, "Course");
            meshObj.Transform.Rotation = Slope;
            var m = meshObj.AddComponent<Mesh>();
            (m.V, m.I) = Grid(100, 1f);
            meshObj.AddComponent<MeshCollider>();
            for (int i = 0; i < 30; i++)
            {
                var o = new SceneObject(_rt, "Crate"); o.Transform.Position = CratePos(i);
                o.AddComponent<BoxCollider>().Size = Vector3.One;
                var rb = o.AddComponent<Rigidbody>();
                rb.AngularDrag = 0;
                if (awakeCrates) rb.SleepThreshold = 0;
            }
            for (int i = 0; i < 20; i++)
            {
                var o = new SceneObject(_rt, "Coin"); o.Transform.Position = TriggerPos(i); o.Transform.Rotation = Slope;
                var b = o.AddComponent<BoxCollider>(); b.Size = new Vector3(3, 1, 1); b.IsTrigger = true;
                o.AddComponent<TriggerCounter>();
            }
            var ball = new SceneObject(_rt, "Ball"); ball.Transform.Position = BallStart;
            ball.AddComponent<SphereCollider>().Radius = 0.5f;
            _ball = ball.AddComponent<Rigidbody>();
            _ball.SleepThreshold = 0; _ball.AngularDrag = 0; _ball.CollisionDetection = CollisionDetectionMode.Continuous;
            _world.Flush();
            foreach (var b in _world.JitterWorld.RigidBodies) Bodies.Add(b);
        }

        public void Step()
        {
            _ball.Velocity = BallVelocity(_step++);
            _world.FixedStep(Dt);
        }

        public void Dispose() => _rt.Dispose();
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

    sealed class Raw : ISim, IDisposable
    {
        readonly World _w = new();
        readonly RigidBody _ball;
        int _step;
        public List<RigidBody> Bodies { get; } = new();

        RigidBody Body(MotionType type, Vector3 pos, Quaternion rot)
        {
            var b = _w.CreateRigidBody();
            b.MotionType = type;
            b.Position = J(pos); b.Orientation = J(rot);
            b.Damping = (0, 0);
            b.Friction = Friction; b.Restitution = 0;
            return b;
        }

        public Raw(bool awakeCrates)
        {
            float sleep = awakeCrates ? 0 : CrateSleep;
            _w.SolveMode = SolveMode.Deterministic;
            _w.Gravity = new JVector(0, -9.81f, 0);
            _w.NarrowPhaseFilter = new RawFilter();
            // Our layer creates a Rigidbody's Jitter body when the component is enabled and all shapes
            // (and static bodies) on the first flush, in the order the colliders were added.
            var crates = new RigidBody[30];
            for (int i = 0; i < 30; i++)
            {
                crates[i] = Body(MotionType.Dynamic, CratePos(i), Quaternion.Identity);
                crates[i].DeactivationThreshold = (sleep, sleep);
            }
            _ball = Body(MotionType.Dynamic, BallStart, Quaternion.Identity);
            _ball.DeactivationThreshold = (0, 0); _ball.EnableCcd = true;
            for (int i = 0; i < 2000; i++)
            {
                var s = new BoxShape(J(StaticSize));
                Body(MotionType.Static, StaticPos(i), Quaternion.Identity).AddShape(s, MassInertiaUpdateMode.Preserve);
            }
            var (v, idx) = Grid(100, 1f);
            var mesh = new TriangleMesh(v.Select(J).ToArray(), idx.ToArray(), true);
            var shapes = TriangleShape.CreateAllShapes(mesh);
            Body(MotionType.Static, Vector3.Zero, Slope).AddShapes(shapes, MassInertiaUpdateMode.Preserve);
            foreach (var c in crates) c.AddShape(new BoxShape(1f), MassInertiaUpdateMode.Preserve);
            for (int i = 0; i < 20; i++)
            {
                var s = new BoxShape(3, 1, 1);
                var b = Body(MotionType.Static, TriggerPos(i), Slope);
                b.AddShape(s, MassInertiaUpdateMode.Preserve); b.Tag = RawFilter.TriggerTag;
            }
            _ball.AddShape(new SphereShape(0.5f), MassInertiaUpdateMode.Preserve);
            foreach (var c in crates) c.SetMassInertia(1f);
            _ball.SetMassInertia(1f);
            foreach (var b in _w.RigidBodies) Bodies.Add(b);
        }

        public void Step()
        {
            // What Rigidbody.Velocity does.
            _ball.Velocity = J(BallVelocity(_step++));
            _ball.SetActivationState(true);
            _w.Step(Dt, false);
        }

        public void Dispose() => _w.Dispose();
    }

    static void RunBlock(ISim sim, double[] times, int offset, ref long bytes)
    {
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < BlockSteps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            sim.Step();
            times[offset + i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
    }

    static double Sum(double[] a, int offset, int n) { double s = 0; for (int i = 0; i < n; i++) s += a[offset + i]; return s; }
    static double Quantile(double[] sorted, double q) => sorted[Math.Clamp((int)Math.Round(q * (sorted.Length - 1)), 0, sorted.Length - 1)];

    /// <summary>Largest difference of any body's position between the two worlds (0 when they ran in lockstep).</summary>
    static double Divergence(ISim a, ISim b)
    {
        if (a.Bodies.Count != b.Bodies.Count) return double.PositiveInfinity;
        double max = 0;
        for (int i = 0; i < a.Bodies.Count; i++)
        {
            var d = a.Bodies[i].Position - b.Bodies[i].Position;
            max = Math.Max(max, Math.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z));
            var q = a.Bodies[i].Orientation; var r = b.Bodies[i].Orientation;
            max = Math.Max(max, Math.Abs(q.X - r.X) + Math.Abs(q.Y - r.Y) + Math.Abs(q.Z - r.Z) + Math.Abs(q.W - r.W));
        }
        return max;
    }

    public IEnumerable<BenchResult> Run()
    {
        // The course as it usually is (crates asleep), then with every crate awake on its stack, which puts
        // our per-contact bookkeeping under load.
        foreach (var r in Measure("physics.step", awakeCrates: false)) yield return r;
        foreach (var r in Measure("physics.step.awake", awakeCrates: true)) yield return r;
    }

    static IEnumerable<BenchResult> Measure(string name, bool awakeCrates)
    {
        using var ours = new Ours(awakeCrates);
        using var raw = new Raw(awakeCrates);
        TriggerCounter.Count = 0;
        for (int i = 0; i < SettleSteps; i++) { ours.Step(); raw.Step(); }
        var scratch = new double[BlockSteps];
        long ignored = 0;
        var sw = Stopwatch.StartNew();
        // Warm up for a whole leg of the path and long enough for the JIT to settle on its final code.
        // Alternate the order here as below: Jitter pools contacts in one static pool for both worlds, and
        // its size settles only once it has seen either world running ahead.
        for (int k = 0; sw.Elapsed.TotalSeconds < MinWarmupSeconds || k * BlockSteps < 4 * PathHalf || k % 2 != 0; k++)
        {
            if (k % 2 == 0) { RunBlock(ours, scratch, 0, ref ignored); RunBlock(raw, scratch, 0, ref ignored); }
            else { RunBlock(raw, scratch, 0, ref ignored); RunBlock(ours, scratch, 0, ref ignored); }
        }

        var tOurs = new double[Blocks * BlockSteps]; var tRaw = new double[Blocks * BlockSteps];
        long bytesOurs = 0, bytesRaw = 0;
        var ratios = new double[Blocks];
        for (int k = 0; k < Blocks; k++)
        {
            int off = k * BlockSteps;
            if (k % 2 == 0) { RunBlock(ours, tOurs, off, ref bytesOurs); RunBlock(raw, tRaw, off, ref bytesRaw); }
            else { RunBlock(raw, tRaw, off, ref bytesRaw); RunBlock(ours, tOurs, off, ref bytesOurs); }
            ratios[k] = Sum(tOurs, off, BlockSteps) / Sum(tRaw, off, BlockSteps);
        }
        // Where our time goes, in an untimed pass (the phase timers cost a little themselves).
        ours.World.ResetProfile();
        ours.World.Profiling = true;
        for (int k = 0; k < 10; k++) { RunBlock(ours, scratch, 0, ref ignored); RunBlock(raw, scratch, 0, ref ignored); }
        ours.World.Profiling = false;
        var prof = ours.World.Profile;
        double divergence = Divergence(ours, raw);
        if (divergence != 0) Console.Error.WriteLine($"  ({name}: the two worlds drifted apart by {divergence:g3}; the ratio compares different work)");
        if (TriggerCounter.Count == 0) Console.Error.WriteLine($"  ({name}: the ball met no trigger)");

        Array.Sort(tOurs); Array.Sort(tRaw); Array.Sort(ratios);
        int steps = Blocks * BlockSteps;
        double mo = Quantile(tOurs, 0.5), mr = Quantile(tRaw, 0.5);
        yield return new BenchResult($"{name}.layer_ms", mo, "ms", new Dictionary<string, object>
        {
            ["p10"] = Quantile(tOurs, 0.1), ["p90"] = Quantile(tOurs, 0.9),
            ["presync_us"] = Math.Round(prof.PerStepUs(prof.PreSync), 3), ["jitter_us"] = Math.Round(prof.PerStepUs(prof.Jitter), 3),
            ["postsync_us"] = Math.Round(prof.PerStepUs(prof.PostSync), 3), ["pairs_us"] = Math.Round(prof.PerStepUs(prof.Pairs), 3),
            ["dispatch_us"] = Math.Round(prof.PerStepUs(prof.Dispatch), 3),
        });
        yield return new BenchResult($"{name}.jitter_ms", mr, "ms", new Dictionary<string, object>
            { ["p10"] = Quantile(tRaw, 0.1), ["p90"] = Quantile(tRaw, 0.9) });
        yield return new BenchResult($"{name}.ratio", Quantile(ratios, 0.5), "ratio", new Dictionary<string, object>
        {
            ["goal"] = 1.15, ["p25"] = Math.Round(Quantile(ratios, 0.25), 4), ["p75"] = Math.Round(Quantile(ratios, 0.75), 4),
            ["min"] = Math.Round(ratios[0], 4), ["max"] = Math.Round(ratios[^1], 4), ["blocks"] = Blocks, ["divergence"] = divergence,
        });
        yield return new BenchResult($"{name}.alloc_per_step", bytesOurs / (double)steps, "bytes", new Dictionary<string, object>
            { ["goal"] = 0, ["jitter"] = bytesRaw / (double)steps });
    }
}
