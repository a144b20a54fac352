using System.Buffers;
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Rollaway.Engine.Physics;

/// <summary>
/// The physics of one runtime, a thin layer over a Jitter2 world, stepped once per engine fixed step
/// (after the components' FixedUpdate).
/// <para>Bodies: add a collider (<see cref="SphereCollider"/>, <see cref="BoxCollider"/>, <see cref="MeshCollider"/>)
/// to an object and it is a static body at the object's pose. Add a <see cref="Rigidbody"/> to the object or a
/// parent and every collider under it becomes one moving body (dynamic, or kinematic with
/// <see cref="Rigidbody.IsKinematic"/>). Dynamic poses are written to the transforms after each step; moves of a
/// kinematic body's transform (or <see cref="Rigidbody.MovePosition"/>) are turned into velocities before it.
/// Static colliders follow their transform when it changes.</para>
/// <para>Triggers: set <see cref="Collider.IsTrigger"/>; components on both objects (and on the Rigidbody's object)
/// get OnTriggerEnter once, OnTriggerStay on every step while overlapping (the entering step included) and
/// OnTriggerExit once, also when a collider inside is disabled or destroyed. Solid contacts give
/// OnCollisionEnter with the contact points. Events are delivered on the main thread after the step, ordered
/// by the colliders' creation order.</para>
/// <para>Queries: <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int, bool)"/>, <see cref="RaycastAll"/>,
/// <see cref="OverlapSphere(Vector3, float, int, bool)"/>, <see cref="CheckSphere"/>, filtered by layer mask
/// (<see cref="Layers"/>) and trigger inclusion. Pairs can be kept apart by layer
/// (<see cref="IgnoreLayerCollision"/>) or one by one (<see cref="IgnoreCollision"/>).</para>
/// <para>Get it with <see cref="Of"/> or <see cref="Current"/>; set <see cref="Deterministic"/> where runs must repeat.</para>
/// </summary>
public sealed partial class PhysicsWorld : IRuntimeSystem
{
    const float TriggerSlop = 1e-4f;

    readonly Runtime _runtime;
    World _world;
    // Made while a scene load waits (a new Jitter world costs a fraction of a millisecond), for the swap.
    World? _spareWorld;
    int _spareSized;
    readonly int _worldOwnBodies;
    // A whole scene's bodies are going at once: their Jitter world is replaced instead of emptied one by one.
    bool _tearingDown;
    readonly NarrowFilter _narrow;
    readonly BroadFilter _broad;
    readonly List<Rigidbody> _rigidbodies = new();
    int _staticCount;
    readonly List<PhysicsBody> _movedStatics = new();
    readonly List<Collider> _dirty = new();
    // A set, not a list: removing one of a course's thousands of colliders must not walk them all.
    readonly HashSet<Collider> _colliders = new(new ComponentIdentity<Collider>());
    readonly int[] _layerMasks = new int[Layers.Count];
    // Pairs kept apart at run time (each loose box and the ball, as a stack falls): room for a few stacks.
    readonly HashSet<ulong> _ignoredPairs = new(64);
    bool _disposed, _deterministic;
    int _stepIndex;

    // Recorded by the narrow-phase filter (possibly on worker threads), consumed after the step.
    internal readonly object RecordGate = new();
    // A sound zone or a row of coins can put well over a hundred trigger pairs in one step.
    internal readonly List<TriggerRecord> TriggerRecords = new(256);
    internal readonly List<ContactRecord> ContactRecords = new(256);
    // Sized for a busy course (the ball, loose balls and boxes among the pieces) so the pair tables do not
    // grow in the middle of a run.
    readonly Dictionary<ulong, PairState> _triggerPairs = new(128);
    readonly Dictionary<ulong, PairState> _contactPairs = new(256);
    readonly List<ulong> _scratchKeys = new(64);
    readonly List<PendingEvent> _events = new(64);
    readonly List<ContactRecord> _enterGroup = new(8);
    readonly List<IDynamicTreeProxy> _queryHits = new(64);
    readonly List<Collider> _overlapScratch = new(16);
    readonly HashSet<Arbiter> _arbiterScratch = new(16, ReferenceEqualityComparer.Instance);
    readonly HashSet<Rigidbody> _massChanged = new(ReferenceEqualityComparer.Instance);

    // Query state read by cached filter delegates (queries run on the main thread).
    int _qMask; bool _qTriggers;
    readonly DynamicTree.RayCastFilterPre _rayPre;
    readonly DynamicTree.RayCastFilterPost _rayPost;
    readonly HashSet<Collider> _rayExclude = new(ReferenceEqualityComparer.Instance);

    public PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
        _narrow = new NarrowFilter(this);
        _broad = new BroadFilter(this);
        _world = NewWorld();
        _world.Gravity = new JVector(0, -9.81f, 0);
        for (int i = 0; i < _layerMasks.Length; i++) _layerMasks[i] = ~0;
        _rayPre = RayPre;
        _rayPost = RayPost;
        _presizedBodies = PresizeJitterTables(_world);
        for (int i = 0; i < 16; i++) _collisionPool.Add(new Collision());
        // The runtime makes its sorter for a key type on the first sort of that type; the first two trigger
        // pairs ending in one step sorted their keys in the middle of a run.
        _scratchKeys.Add(2); _scratchKeys.Add(1); _scratchKeys.Sort(); _scratchKeys.Clear();
        _worldOwnBodies = _world.RigidBodies.Count;
    }

    /// <summary>The physics of <paramref name="runtime"/>, created on first use.</summary>
    public static PhysicsWorld Of(Runtime runtime) => runtime.GetOrAddSystem(static r => new PhysicsWorld(r));

    /// <summary>The physics of <see cref="Runtime.Current"/>.</summary>
    public static PhysicsWorld Current => Of(Runtime.Current ?? throw new InvalidOperationException("No engine runtime is running."));

    /// <summary>The underlying Jitter world, for tools and benchmarks.</summary>
    public World JitterWorld => _world;
    public Runtime Runtime => _runtime;

    public int Order => -100;

    public Vector3 Gravity { get => _world.Gravity.ToN(); set => _world.Gravity = value.ToJ(); }

    /// <summary>Repeatable solve order (same inputs, same results across runs), somewhat slower.</summary>
    public bool Deterministic
    {
        get => _deterministic;
        set { _deterministic = value; _world.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular; }
    }

    /// <summary>Step on Jitter's worker threads (pays off only for many awake bodies).</summary>
    public bool Multithreaded { get; set; }

    public (int Solver, int Relaxation) SolverIterations { get => _world.SolverIterations; set => _world.SolverIterations = value; }
    public int SubstepCount { get => _world.SubstepCount; set => _world.SubstepCount = value; }

    /// <summary>Times each step's phases into <see cref="Profile"/> (a few timer reads per step).</summary>
    public bool Profiling { get; set; }

    /// <summary>Time spent per phase of the steps taken while <see cref="Profiling"/> was on.</summary>
    public PhysicsStepProfile Profile => _profile;
    public void ResetProfile() => _profile = default;
    PhysicsStepProfile _profile;

    /// <summary>Number of physics steps taken so far.</summary>
    public int StepCount => _stepIndex;

    /// <summary>Bodies this layer made: one per Rigidbody plus one per static collider.</summary>
    public int BodyCount => _staticCount + _rigidbodies.Count;

    // ---- layers and pairs ----

    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if ((uint)layerA >= Layers.Count || (uint)layerB >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(layerA), "Layer index must be 0..31.");
        if (ignore) { _layerMasks[layerA] &= ~(1 << layerB); _layerMasks[layerB] &= ~(1 << layerA); }
        else { _layerMasks[layerA] |= 1 << layerB; _layerMasks[layerB] |= 1 << layerA; }
        DropArbiters();
    }

    public void IgnoreLayerCollision(string layerA, string layerB, bool ignore = true) =>
        IgnoreLayerCollision(Layers.NameToLayer(layerA), Layers.NameToLayer(layerB), ignore);

    public bool GetIgnoreLayerCollision(int layerA, int layerB) => (_layerMasks[layerA] & (1 << layerB)) == 0;

    /// <summary>Keeps two colliders from colliding with (or triggering) each other, or lets them again.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a); ArgumentNullException.ThrowIfNull(b);
        var key = PairKey(a, b);
        if (ignore ? !_ignoredPairs.Add(key) : !_ignoredPairs.Remove(key)) return;
        if (ignore)
        {
            DropArbiters(a, b);
            _contactPairs.Remove(key);
            if (_triggerPairs.Remove(key, out var st)) DispatchNow(st, EventKind.TriggerExit);
        }
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => _ignoredPairs.Contains(PairKey(a, b));

    /// <summary>Pairs kept apart by <see cref="IgnoreCollision"/> whose colliders are not destroyed.</summary>
    internal int IgnoredPairCount => _ignoredPairs.Count;

    internal bool ShouldCollide(Collider a, Collider b)
    {
        var la = a.SceneObjectOrNull?.Layer ?? 0; var lb = b.SceneObjectOrNull?.Layer ?? 0;
        if ((uint)la < Layers.Count && (uint)lb < Layers.Count && (_layerMasks[la] & (1 << lb)) == 0) return false;
        return _ignoredPairs.Count == 0 || !_ignoredPairs.Contains(PairKey(a, b));
    }

    // Contacts already made keep pushing until they age out; drop them so an ignore acts at once.
    // Every contact has a moving body on one side, so the moving bodies' contact lists hold them all
    // (static bodies, the bulk of a course, need no walk).
    void DropArbiters(Collider? a = null, Collider? b = null)
    {
        var drop = _arbiterScratch;
        drop.Clear();
        if (a != null && b != null)
        {
            PhysicsBody? ba = a.Body, bb = b.Body;
            if (ba == null || bb == null) return;
            CollectArbiters(ba.Owner != null ? ba : bb, ba, bb, drop);
        }
        else
        {
            var rbs = CollectionsMarshal.AsSpan(_rigidbodies);
            for (int i = 0; i < rbs.Length; i++) if (rbs[i].Body is { } body) CollectArbiters(body, null, null, drop);
        }
        foreach (var arb in drop) _world.Remove(arb);
        drop.Clear();
    }

    static void CollectArbiters(PhysicsBody from, PhysicsBody? ba, PhysicsBody? bb, HashSet<Arbiter> into)
    {
        foreach (var arb in from.J.Contacts)
        {
            if (ba != null)
            {
                var b1 = arb.Body1.Tag as PhysicsBody; var b2 = arb.Body2.Tag as PhysicsBody;
                if (!((b1 == ba && b2 == bb) || (b1 == bb && b2 == ba))) continue;
            }
            into.Add(arb);
        }
    }

    static ulong PairKey(Collider a, Collider b)
    {
        uint x = (uint)a.Id, y = (uint)b.Id;
        return x < y ? ((ulong)x << 32) | y : ((ulong)y << 32) | x;
    }

    // ---- stepping ----

    public void FixedStep(float dt)
    {
        if (_disposed || dt <= 0) return;
        bool prof = Profiling;
        long t0 = prof ? Stopwatch.GetTimestamp() : 0;
        if (!_narrowPhaseWarm) WarmNarrowPhase();
        Flush();
        if (_aheadInWorld) DropUnclaimedAhead();
        SyncStatics();
        PreStep(dt);
        lock (RecordGate) { TriggerRecords.Clear(); ContactRecords.Clear(); }
        long t1 = prof ? Stopwatch.GetTimestamp() : 0;
        _world.Step(dt, Multithreaded);
        long t2 = prof ? Stopwatch.GetTimestamp() : 0;
        _stepIndex++;
        PostStep(dt);
        long t3 = prof ? Stopwatch.GetTimestamp() : 0;
        ProcessTriggers();
        ProcessContacts();
        long t4 = prof ? Stopwatch.GetTimestamp() : 0;
        DispatchEvents();
        if (prof)
        {
            long t5 = Stopwatch.GetTimestamp();
            ref var p = ref _profile;
            p.Steps++; p.PreSync += t1 - t0; p.Jitter += t2 - t1; p.PostSync += t3 - t2; p.Pairs += t4 - t3; p.Dispatch += t5 - t4;
        }
    }

    // ---- lifetime ----

    public void SceneUnloading()
    {
        // The scene's objects are destroyed right after this; their OnDisable removes bodies and sends exits.
        Flush();
        if (_aheadInWorld) DropUnclaimedAhead();
        // When every body goes with the scene, the Jitter world is swapped for a fresh one once they are gone,
        // so taking each of them out of it (most of a course's teardown) is skipped. The pairs still end
        // and their exits are still sent, collider by collider, as before.
        _tearingDown = !_disposed && EveryBodyGoesWithTheScene();
        if (_tearingDown) NotePairedColliders();
    }

    public void SceneUnloaded()
    {
        if (!_tearingDown)
        {
            // The spare world is not taking over: it is made again, without what was built ahead in it.
            if (_ahead.Count > 0) { _spareWorld?.Dispose(); _spareWorld = null; ForgetAhead(); }
            return;
        }
        // Anything still registered (something made during the teardown) moves into the fresh world.
        var colliders = _colliders.Where(c => c.Body != null).ToArray();
        var rigidbodies = _rigidbodies.ToArray();
        foreach (var rb in rigidbodies) RemoveRigidbody(rb);
        foreach (var c in colliders) Detach(c);
        _tearingDown = false;
        _pairedAtTeardown.Clear();
        // Every collider went with the scene, so every pair kept apart did too.
        if (colliders.Length == 0) _ignoredPairs.Clear();
        ForgetPrepared();
        ReplaceWorld();
        foreach (var rb in rigidbodies) AddRigidbody(rb);
        foreach (var c in colliders) MarkDirty(c);
    }

    bool EveryBodyGoesWithTheScene()
    {
        foreach (var c in _colliders) if (c.SceneObjectOrNull is not { } o || o.Root.SurvivesSceneLoad) return false;
        foreach (var rb in _rigidbodies) if (rb.SceneObjectOrNull is not { } o || o.Root.SurvivesSceneLoad) return false;
        foreach (var rb in _prepared) if (rb.SceneObjectOrNull is not { } o || o.Root.SurvivesSceneLoad) return false;
        // Nothing but ours (and the world's own body) in the Jitter world, and nothing joined by constraints.
        return _world.RigidBodies.Count == _worldOwnBodies + BodyCount + _prepared.Count && _world.RawData.ActiveConstraints.Length + _world.RawData.InactiveConstraints.Length == 0;
    }

    public void EndOfFrame()
    {
        if (_spareWorld == null && !_disposed && _runtime.Scenes.HasPendingLoads)
        {
            // Made (and its tables sized) behind the win or lose screen, not in the swap's frame.
            _spareWorld = NewWorld();
            _spareSized = PresizeJitterTables(_spareWorld);
        }
    }

    // With this layer's filters from the start: bodies built ahead go into it before it takes over.
    World NewWorld() => new World { NarrowPhaseFilter = _narrow, BroadPhaseFilter = _broad, DynamicTree = { Filter = TreeFilter } };

    /// <summary>A fresh Jitter world with every setting of the current one (the old one is disposed).</summary>
    void ReplaceWorld()
    {
        var old = _world;
        var w = _spareWorld;
        if (w == null) { w = NewWorld(); _spareSized = PresizeJitterTables(w); }
        _spareWorld = null;
        _presizedBodies = _spareSized;
        // Bodies built ahead in it wait for their colliders; anything else built ahead was for another world.
        foreach (var kv in _ahead) if (kv.Value.World == w) { _aheadInWorld = true; break; }
        if (w.Gravity != old.Gravity) w.Gravity = old.Gravity;
        if (w.SolveMode != old.SolveMode) w.SolveMode = old.SolveMode;
        if (w.SolverIterations != old.SolverIterations) w.SolverIterations = old.SolverIterations;
        if (w.SubstepCount != old.SubstepCount) w.SubstepCount = old.SubstepCount;
        if (w.AllowDeactivation != old.AllowDeactivation) w.AllowDeactivation = old.AllowDeactivation;
        if (w.EnableAuxiliaryContactPoints != old.EnableAuxiliaryContactPoints) w.EnableAuxiliaryContactPoints = old.EnableAuxiliaryContactPoints;
        if (w.PersistentContactManifold != old.PersistentContactManifold) w.PersistentContactManifold = old.PersistentContactManifold;
        if (w.CcdIterations != old.CcdIterations) w.CcdIterations = old.CcdIterations;
        if (w.CcdRelaxationFactor != old.CcdRelaxationFactor) w.CcdRelaxationFactor = old.CcdRelaxationFactor;
        if (w.CcdVelocityThreshold != old.CcdVelocityThreshold) w.CcdVelocityThreshold = old.CcdVelocityThreshold;
        if (w.ThreadModel != old.ThreadModel) w.ThreadModel = old.ThreadModel;
        if (w.DynamicTree.EnableAutomaticOptimization != old.DynamicTree.EnableAutomaticOptimization) w.DynamicTree.EnableAutomaticOptimization = old.DynamicTree.EnableAutomaticOptimization;
        if (w.DynamicTree.AutomaticOptimizationBudget != old.DynamicTree.AutomaticOptimizationBudget) w.DynamicTree.AutomaticOptimizationBudget = old.DynamicTree.AutomaticOptimizationBudget;
        _world = w;
        old.Dispose();
    }

    public void Dispose()
    {
        if (_disposed) return;
        var all = _colliders.ToArray();
        Array.Sort(all, static (a, b) => a.Id.CompareTo(b.Id));
        foreach (var c in all) RemoveCollider(c);
        foreach (var rb in _rigidbodies.ToArray()) RemoveRigidbody(rb);
        _disposed = true;
        ForgetPrepared();
        ForgetAhead();
        _world.Dispose();
        _spareWorld?.Dispose();
        _spareWorld = null;
    }

    public bool IsDisposed => _disposed;

    // ---- filters ----


    // Two static bodies never touch, yet Jitter's tree keeps every overlapping pair of proxies and walks them
    // all on every step: on a course that is mostly pieces lying against pieces and coins on them (Lvl24:
    // 1,910 pairs, 204 with a moving side). Static bodies here are a collider's own and stay static for life
    // (a Rigidbody's body is made dynamic or kinematic before its shapes go in), so their pairs are never kept.
    static bool TreeFilter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
        var ja = sa.RigidBody; var jb = sb.RigidBody;
        return ja != jb && (ja.MotionType != MotionType.Static || jb.MotionType != MotionType.Static);
    }

    // Trigger pairs are settled here with an overlap test and never reach the narrow phase: its contact
    // manifold would be thrown away, and for the large sound zones it is by far the dearest part of a step.
    sealed class BroadFilter(PhysicsWorld w) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
            if (sa.RigidBody?.Tag is not PhysicsBody ba || sb.RigidBody?.Tag is not PhysicsBody bb) return true;
            Collider ca = ba.ColliderOf(sa), cb = bb.ColliderOf(sb);
            if (!w.ShouldCollide(ca, cb)) return false;
            if (!((ba.HasTrigger && ca.IsTrigger) || (bb.HasTrigger && cb.IsTrigger))) return true;
            // Only the pairs Jitter would look at: one side dynamic and one side awake (kinematic against
            // static, static against static and sleeping pairs never touch; a pair already inside stays so
            // until one side wakes and leaves).
            var ja = sa.RigidBody; var jb = sb.RigidBody;
            if (ja.MotionType != MotionType.Dynamic && jb.MotionType != MotionType.Dynamic) return false;
            if (!Moving(ja) && !Moving(jb)) return false;
            ref var da = ref sa.RigidBody.Data; ref var db = ref sb.RigidBody.Data;
            if (NarrowPhase.Overlap(sa, sb, da.Orientation, db.Orientation, da.Position, db.Position)) w.RecordTrigger(ca, cb);
            return false;
        }

        static bool Moving(Jitter2.Dynamics.RigidBody b) => b.MotionType != MotionType.Static && b.IsActive;
    }
}
