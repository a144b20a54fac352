using System.Buffers;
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
public sealed class PhysicsWorld : IRuntimeSystem
{
    const float TriggerSlop = 1e-4f;

    readonly Runtime _runtime;
    readonly World _world;
    readonly NarrowFilter _narrow;
    readonly BroadFilter _broad;
    readonly List<Rigidbody> _rigidbodies = new();
    readonly List<PhysicsBody> _statics = new();
    readonly List<PhysicsBody> _movedStatics = new();
    readonly List<Collider> _dirty = new();
    readonly List<Collider> _colliders = new();
    readonly int[] _layerMasks = new int[Layers.Count];
    readonly HashSet<ulong> _ignoredPairs = new();
    bool _disposed, _deterministic;
    int _stepIndex;

    // Recorded by the narrow-phase filter (possibly on worker threads), consumed after the step.
    internal readonly object RecordGate = new();
    internal readonly List<TriggerRecord> TriggerRecords = new(64);
    internal readonly List<ContactRecord> ContactRecords = new(256);
    readonly Dictionary<ulong, PairState> _triggerPairs = new();
    readonly Dictionary<ulong, PairState> _contactPairs = new();
    readonly List<ulong> _scratchKeys = new();
    readonly List<PendingEvent> _events = new(64);
    readonly List<ContactRecord> _enterGroup = new(8);
    readonly List<IDynamicTreeProxy> _queryHits = new(64);
    readonly List<Collider> _overlapScratch = new(16);

    // Query state read by cached filter delegates (queries run on the main thread).
    int _qMask; bool _qTriggers;
    readonly DynamicTree.RayCastFilterPre _rayPre;
    readonly DynamicTree.RayCastFilterPost _rayPost;
    readonly HashSet<Collider> _rayExclude = new(ReferenceEqualityComparer.Instance);

    public PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
        _world = new World();
        _world.Gravity = new JVector(0, -9.81f, 0);
        _narrow = new NarrowFilter(this);
        _broad = new BroadFilter(this);
        _world.NarrowPhaseFilter = _narrow;
        for (int i = 0; i < _layerMasks.Length; i++) _layerMasks[i] = ~0;
        _rayPre = RayPre;
        _rayPost = RayPost;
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

    /// <summary>Contact filtering on the shared edges of triangle meshes (tune against bumps when rolling over meshes).</summary>
    public TriangleEdgeCollisionFilter MeshEdgeFilter => _narrow.Edge;

    public (int Solver, int Relaxation) SolverIterations { get => _world.SolverIterations; set => _world.SolverIterations = value; }
    public int SubstepCount { get => _world.SubstepCount; set => _world.SubstepCount = value; }

    /// <summary>Number of physics steps taken so far.</summary>
    public int StepCount => _stepIndex;

    /// <summary>Bodies this layer made: one per Rigidbody plus one per static collider.</summary>
    public int BodyCount => _statics.Count + _rigidbodies.Count;

    // ---- layers and pairs ----

    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if ((uint)layerA >= Layers.Count || (uint)layerB >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(layerA), "Layer index must be 0..31.");
        if (ignore) { _layerMasks[layerA] &= ~(1 << layerB); _layerMasks[layerB] &= ~(1 << layerA); }
        else { _layerMasks[layerA] |= 1 << layerB; _layerMasks[layerB] |= 1 << layerA; }
        UpdateBroadFilter();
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
        UpdateBroadFilter();
        if (ignore)
        {
            DropArbiters(a, b);
            _contactPairs.Remove(key);
            if (_triggerPairs.Remove(key, out var st)) DispatchNow(st, EventKind.TriggerExit);
        }
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => _ignoredPairs.Contains(PairKey(a, b));

    void UpdateBroadFilter()
    {
        bool any = _ignoredPairs.Count > 0;
        foreach (var m in _layerMasks) if (m != ~0) { any = true; break; }
        _world.BroadPhaseFilter = any ? _broad : null;
    }

    internal bool ShouldCollide(Collider a, Collider b)
    {
        var la = a.SceneObjectOrNull?.Layer ?? 0; var lb = b.SceneObjectOrNull?.Layer ?? 0;
        if ((uint)la < Layers.Count && (uint)lb < Layers.Count && (_layerMasks[la] & (1 << lb)) == 0) return false;
        return _ignoredPairs.Count == 0 || !_ignoredPairs.Contains(PairKey(a, b));
    }

    // Contacts already made keep pushing until they age out; drop them so an ignore acts at once.
    void DropArbiters(Collider? a = null, Collider? b = null)
    {
        var list = new List<Arbiter>();
        foreach (var body in _world.RigidBodies)
        {
            foreach (var arb in body.Contacts) list.Add(arb);
        }
        foreach (var arb in list.Distinct())
        {
            if (a != null && b != null)
            {
                var ba = arb.Body1.Tag as PhysicsBody; var bb = arb.Body2.Tag as PhysicsBody;
                if (ba == null || bb == null) continue;
                bool match = (ba.Colliders.Contains(a) && bb.Colliders.Contains(b)) || (ba.Colliders.Contains(b) && bb.Colliders.Contains(a));
                if (!match) continue;
            }
            _world.Remove(arb);
        }
    }

    static ulong PairKey(Collider a, Collider b)
    {
        uint x = (uint)a.Id, y = (uint)b.Id;
        return x < y ? ((ulong)x << 32) | y : ((ulong)y << 32) | x;
    }

    // ---- registration ----

    internal void AddCollider(Collider c)
    {
        if (_disposed) return;
        if (c.World == null) { c.World = this; _colliders.Add(c); }
        MarkDirty(c);
    }

    internal void MarkDirty(Collider c)
    {
        if (c.World != this || c.QueuedDirty) return;
        c.QueuedDirty = true;
        _dirty.Add(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.World != this) return;
        Detach(c);
        c.World = null;
        _colliders.Remove(c);
        if (c.QueuedDirty) { c.QueuedDirty = false; _dirty.Remove(c); }
        EndPairsOf(c);
    }

    internal void AddRigidbody(Rigidbody rb)
    {
        if (_disposed || rb.World != null) return;
        rb.World = this;
        var j = _world.CreateRigidBody();
        var o = rb.SceneObject;
        j.Position = o.Transform.Position.ToJ();
        j.Orientation = o.Transform.Rotation.ToJ();
        rb.ApplySettingsTo(j);
        rb.Body = new PhysicsBody(j, rb, o);
        j.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (!rb.IsKinematic)
        {
            j.Velocity = rb.PendingVelocity.ToJ();
            j.AngularVelocity = rb.PendingAngularVelocity.ToJ();
        }
        rb.WrittenVersion = o.Transform.Version;
        rb.HasPoses = false;
        _rigidbodies.Add(rb);
        RefreshCollidersUnder(o);
        ApplyMass(rb);
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        if (rb.World != this) return;
        var body = rb.Body!;
        foreach (var c in body.Colliders.ToArray()) { Detach(c); MarkDirty(c); }
        if (!_disposed) _world.Remove(body.J);
        rb.Body = null;
        rb.World = null;
        _rigidbodies.Remove(rb);
    }

    void RefreshCollidersUnder(SceneObject o)
    {
        foreach (var c in o.GetComponentsInChildren<Collider>()) if (c.World == this) { Detach(c); MarkDirty(c); }
    }

    internal void ApplyMotionType(Rigidbody rb)
    {
        var j = rb.J;
        if (j == null) return;
        j.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        j.Velocity = JVector.Zero;
        j.AngularVelocity = JVector.Zero;
        rb.TargetPosition = null; rb.TargetRotation = null;
        if (!rb.IsKinematic) { ApplyMass(rb); j.SetActivationState(true); }
    }

    internal void ApplyMass(Rigidbody rb)
    {
        var j = rb.J;
        if (j == null) return;
        try { j.SetMassInertia(rb.Mass); }
        catch (Exception)
        {
            // Triangles alone have no volume: give the body a plain inertia.
            var inertia = JSymmetricMatrix.Identity * (rb.Mass * 0.4f);
            j.SetMassInertia(inertia, rb.Mass, false);
        }
    }

    void Detach(Collider c)
    {
        var body = c.Body;
        if (body == null) return;
        c.Body = null;
        if (!_disposed)
        {
            foreach (var s in c.Shapes) if (s.RigidBody == body.J) body.J.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        body.Detach(c);
        c.Shapes.Clear();
        if (body.Owner == null)
        {
            _statics.Remove(body);
            if (body.OnMoved != null) body.Object.Transform.Moved -= body.OnMoved;
            if (body.MoveQueued) { body.MoveQueued = false; _movedStatics.Remove(body); }
            if (!_disposed) _world.Remove(body.J);
        }
        else if (body.Owner.World == this && body.Owner.J != null && !body.Owner.IsKinematic) ApplyMass(body.Owner);
    }

    /// <summary>Applies pending collider and body changes (runs before every step and query).</summary>
    public void Flush()
    {
        if (_dirty.Count == 0 || _disposed) return;
        var batch = ArrayPool<Collider>.Shared.Rent(_dirty.Count);
        int n = _dirty.Count;
        _dirty.CopyTo(batch);
        _dirty.Clear();
        HashSet<Rigidbody>? massChanged = null;
        for (int i = 0; i < n; i++)
        {
            var c = batch[i];
            batch[i] = null!;
            c.QueuedDirty = false;
            if (c.World != this) continue;
            Detach(c);
            if (!c.IsActiveAndEnabled) continue;
            try { Attach(c, ref massChanged); }
            catch (Exception e) { Log.Error($"{c.GetType().Name} on {c.SceneObject.Path} could not be built: {e.Message}"); }
        }
        ArrayPool<Collider>.Shared.Return(batch);
        if (massChanged != null) foreach (var rb in massChanged) if (!rb.IsKinematic) ApplyMass(rb);
    }

    void Attach(Collider c, ref HashSet<Rigidbody>? massChanged)
    {
        var o = c.SceneObject;
        Rigidbody? owner = null;
        for (var p = o; p != null; p = p.Parent)
        {
            var rb = p.GetComponent<Rigidbody>();
            if (rb != null && rb.World == this && rb.Body != null) { owner = rb; break; }
        }
        if (owner != null)
        {
            var body = owner.Body!;
            var frame = JConv.Frame(body.J.Position.ToN(), body.J.Orientation.ToN());
            Matrix4x4.Invert(frame, out var inv);
            var toBody = o.Transform.LocalToWorld * inv;
            c.BuildShapes(toBody, c.Shapes);
            if (c.Shapes.Count == 0) return;
            body.J.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
            c.Body = body;
            body.Attach(c);
            (massChanged ??= new()).Add(owner);
        }
        else
        {
            var t = o.Transform;
            var scale = t.LossyScale;
            c.BuildShapes(Matrix4x4.CreateScale(scale), c.Shapes);
            if (c.Shapes.Count == 0) return;
            var j = _world.CreateRigidBody();
            j.MotionType = MotionType.Static;
            j.Position = t.Position.ToJ();
            j.Orientation = t.Rotation.ToJ();
            j.Damping = (0, 0);
            j.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
            var body = new PhysicsBody(j, null, o) { SeenVersion = t.Version, SeenScale = scale };
            c.Body = body;
            body.Attach(c);
            _statics.Add(body);
            body.OnMoved = () => { if (!body.MoveQueued) { body.MoveQueued = true; _movedStatics.Add(body); } };
            t.Moved += body.OnMoved;
        }
    }

    /// <summary>Puts a Rigidbody's simulated pose where its transform is (used after teleports).</summary>
    internal void SyncRigidbodyFromTransform(Rigidbody rb)
    {
        var j = rb.J;
        if (j == null) return;
        var t = rb.Transform;
        j.Position = t.Position.ToJ();
        j.Orientation = t.Rotation.ToJ();
        rb.WrittenVersion = t.Version;
        rb.HasPoses = false;
    }

    // ---- stepping ----

    public void FixedStep(float dt)
    {
        if (_disposed || dt <= 0) return;
        Flush();
        SyncStatics();
        PreStep(dt);
        lock (RecordGate) { TriggerRecords.Clear(); ContactRecords.Clear(); }
        _world.Step(dt, Multithreaded);
        _stepIndex++;
        PostStep(dt);
        ProcessTriggers();
        ProcessContacts();
        DispatchEvents();
    }

    void SyncStatics()
    {
        if (_movedStatics.Count == 0) return;
        foreach (var b in _movedStatics)
        {
            b.MoveQueued = false;
            var t = b.Object.Transform;
            if (t.Version == b.SeenVersion) continue;
            b.SeenVersion = t.Version;
            if (t.LossyScale != b.SeenScale) { foreach (var c in b.Colliders) MarkDirty(c); continue; }
            b.J.Position = t.Position.ToJ();
            b.J.Orientation = t.Rotation.ToJ();
        }
        _movedStatics.Clear();
        if (_dirty.Count > 0) Flush();
    }

    void PreStep(float dt)
    {
        var rbs = CollectionsMarshal.AsSpan(_rigidbodies);
        for (int i = 0; i < rbs.Length; i++)
        {
            var rb = rbs[i];
            var j = rb.J!;
            var t = rb.SceneObject.Transform;
            bool sceneMoved = t.Version != rb.WrittenVersion;
            if (rb.IsKinematic)
            {
                Vector3? tp = rb.TargetPosition; Quaternion? tr = rb.TargetRotation;
                if (sceneMoved && tp == null && tr == null) { tp = t.Position; tr = t.Rotation; }
                rb.TargetPosition = null; rb.TargetRotation = null;
                if (tp != null || tr != null)
                {
                    var pos = j.Position.ToN();
                    var v = tp is { } p ? (p - pos) / dt : Vector3.Zero;
                    var w = Vector3.Zero;
                    if (tr is { } r)
                    {
                        var dq = Quaternion.Normalize(r * Quaternion.Inverse(j.Orientation.ToN()));
                        if (dq.W < 0) dq = -dq;
                        var s = MathF.Sqrt(MathF.Max(0, 1 - dq.W * dq.W));
                        if (s > 1e-7f) { var angle = 2 * MathF.Atan2(s, dq.W); w = new Vector3(dq.X, dq.Y, dq.Z) / s * (angle / dt); }
                    }
                    j.Velocity = v.ToJ();
                    j.AngularVelocity = w.ToJ();
                    rb.KinematicMovedLastStep = true;
                }
                else if (rb.KinematicMovedLastStep)
                {
                    j.Velocity = JVector.Zero;
                    j.AngularVelocity = JVector.Zero;
                    rb.KinematicMovedLastStep = false;
                }
            }
            else if (sceneMoved)
            {
                j.Position = t.Position.ToJ();
                j.Orientation = t.Rotation.ToJ();
                rb.HasPoses = false;
            }
            rb.WrittenVersion = t.Version;
        }
    }

    void PostStep(float dt)
    {
        var rbs = CollectionsMarshal.AsSpan(_rigidbodies);
        for (int i = 0; i < rbs.Length; i++)
        {
            var rb = rbs[i];
            var j = rb.J!;
            if (!j.IsActive) continue;
            ref var d = ref j.Data;
            if (!rb.IsKinematic)
            {
                if (rb.Drag > 0) d.Velocity *= 1f / (1f + rb.Drag * dt);
                if (rb.AngularDrag > 0) d.AngularVelocity *= 1f / (1f + rb.AngularDrag * dt);
                var w2 = d.AngularVelocity.LengthSquared();
                var max = rb.MaxAngularVelocity;
                if (w2 > max * max) d.AngularVelocity *= max / MathF.Sqrt(w2);
            }
            var pos = d.Position.ToN(); var rot = d.Orientation.ToN();
            if (!rb.HasPoses) { rb.PrevPosition = pos; rb.PrevRotation = rot; rb.HasPoses = true; }
            else { rb.PrevPosition = rb.CurrPosition; rb.PrevRotation = rb.CurrRotation; }
            rb.CurrPosition = pos; rb.CurrRotation = rot;
            var t = rb.SceneObject.Transform;
            t.SetPositionAndRotation(pos, rot);
            rb.WrittenVersion = t.Version;
        }
    }

    public void AfterUpdate()
    {
        if (_disposed) return;
        var time = _runtime.Time;
        var fdt = time.FixedDeltaTime;
        if (fdt <= 0) return;
        float alpha = Math.Clamp((time.Time - time.FixedTime) / fdt, 0f, 1f);
        var rbs = CollectionsMarshal.AsSpan(_rigidbodies);
        for (int i = 0; i < rbs.Length; i++)
        {
            var rb = rbs[i];
            if (!rb.Interpolate || !rb.HasPoses || rb.IsKinematic) continue;
            var t = rb.SceneObject.Transform;
            if (t.Version != rb.WrittenVersion) continue; // moved by game code this frame: that wins
            t.SetPositionAndRotation(Vector3.Lerp(rb.PrevPosition, rb.CurrPosition, alpha),
                Quaternion.Slerp(rb.PrevRotation, rb.CurrRotation, alpha));
            rb.WrittenVersion = t.Version;
        }
    }

    // ---- events ----

    internal struct TriggerRecord { public ulong Key; public Collider A, B; }
    internal struct ContactRecord
    {
        public ulong Key; public Collider A, B;
        public Vector3 PointA, PointB, Normal, RelativeVelocity; public float Penetration;
    }
    struct PairState { public Collider A, B; public int LastStep; }
    enum EventKind : byte { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter }
    struct PendingEvent { public EventKind Kind; public Collider A, B; public Collision? ForA, ForB; }

    sealed class TriggerOrder : IComparer<TriggerRecord>
    {
        public static readonly TriggerOrder Instance = new();
        // Span sorts wrap an IComparer in a new delegate on every call: sort with this one.
        public static readonly Comparison<TriggerRecord> Comparison = Instance.Compare;
        public int Compare(TriggerRecord x, TriggerRecord y) => x.Key.CompareTo(y.Key);
    }

    sealed class ContactOrder : IComparer<ContactRecord>
    {
        public static readonly ContactOrder Instance = new();
        public static readonly Comparison<ContactRecord> Comparison = Instance.Compare;
        public int Compare(ContactRecord x, ContactRecord y)
        {
            int c = x.Key.CompareTo(y.Key);
            if (c != 0) return c;
            c = y.Penetration.CompareTo(x.Penetration);
            if (c != 0) return c;
            c = x.PointA.X.CompareTo(y.PointA.X); if (c != 0) return c;
            c = x.PointA.Y.CompareTo(y.PointA.Y); if (c != 0) return c;
            return x.PointA.Z.CompareTo(y.PointA.Z);
        }
    }

    internal void RecordTrigger(Collider a, Collider b)
    {
        var rec = new TriggerRecord { Key = PairKey(a, b), A = a.Id < b.Id ? a : b, B = a.Id < b.Id ? b : a };
        lock (RecordGate) TriggerRecords.Add(rec);
    }

    internal void RecordContact(Collider a, Collider b, in JVector pA, in JVector pB, in JVector n, float pen)
    {
        // Known pairs only need to be marked as still touching: no lock, no record. The dictionary is not
        // resized during the step, and each pair's entry is written with the same value by any thread.
        ref var known = ref CollectionsMarshal.GetValueRefOrNullRef(_contactPairs, PairKey(a, b));
        if (!System.Runtime.CompilerServices.Unsafe.IsNullRef(ref known)) { known.LastStep = _stepIndex + 1; return; }
        var va = a.Body!.J.Data.Velocity.ToN(); var vb = b.Body!.J.Data.Velocity.ToN();
        ContactRecord rec;
        if (a.Id < b.Id) rec = new ContactRecord { Key = PairKey(a, b), A = a, B = b, PointA = pA.ToN(), PointB = pB.ToN(), Normal = n.ToN(), RelativeVelocity = va - vb, Penetration = pen };
        else rec = new ContactRecord { Key = PairKey(a, b), A = b, B = a, PointA = pB.ToN(), PointB = pA.ToN(), Normal = -n.ToN(), RelativeVelocity = vb - va, Penetration = pen };
        lock (RecordGate) ContactRecords.Add(rec);
    }

    static bool Resting(Collider c) => c.Body == null || !c.Body.J.IsActive;

    void ProcessTriggers()
    {
        var recs = CollectionsMarshal.AsSpan(TriggerRecords);
        if (recs.Length == 0 && _triggerPairs.Count == 0) return;
        if (recs.Length > 1) recs.Sort(TriggerOrder.Comparison);
        ulong last = ulong.MaxValue;
        for (int i = 0; i < recs.Length; i++)
        {
            ref var r = ref recs[i];
            if (r.Key == last) continue;
            last = r.Key;
            if (r.A.Body == null || r.B.Body == null) continue;
            ref var st = ref CollectionsMarshal.GetValueRefOrAddDefault(_triggerPairs, r.Key, out bool existed);
            st.A = r.A; st.B = r.B; st.LastStep = _stepIndex;
            if (!existed) _events.Add(new PendingEvent { Kind = EventKind.TriggerEnter, A = r.A, B = r.B });
            _events.Add(new PendingEvent { Kind = EventKind.TriggerStay, A = r.A, B = r.B });
        }
        _scratchKeys.Clear();
        foreach (var kv in _triggerPairs)
        {
            if (kv.Value.LastStep == _stepIndex) continue;
            // Both asleep: Jitter skips the pair, but it is still inside.
            if (Resting(kv.Value.A) && Resting(kv.Value.B) && kv.Value.A.Body != null && kv.Value.B.Body != null) continue;
            _scratchKeys.Add(kv.Key);
        }
        if (_scratchKeys.Count > 1) _scratchKeys.Sort();
        foreach (var k in _scratchKeys)
        {
            if (_triggerPairs.Remove(k, out var st))
                _events.Add(new PendingEvent { Kind = EventKind.TriggerExit, A = st.A, B = st.B });
        }
    }

    void ProcessContacts()
    {
        var recs = CollectionsMarshal.AsSpan(ContactRecords);
        if (recs.Length == 0 && _contactPairs.Count == 0) return;
        if (recs.Length > 1) recs.Sort(ContactOrder.Comparison);
        for (int i = 0; i < recs.Length;)
        {
            int start = i;
            var key = recs[i].Key;
            while (i < recs.Length && recs[i].Key == key) i++;
            ref var r = ref recs[start];
            if (r.A.Body == null || r.B.Body == null) continue;
            ref var st = ref CollectionsMarshal.GetValueRefOrAddDefault(_contactPairs, key, out bool existed);
            st.A = r.A; st.B = r.B; st.LastStep = _stepIndex;
            if (existed) continue;
            bool wantA = Listens(r.A), wantB = Listens(r.B);
            if (!wantA && !wantB) continue;
            _enterGroup.Clear();
            for (int k = start; k < i && _enterGroup.Count < 4; k++) _enterGroup.Add(recs[k]);
            Collision? forA = null, forB = null;
            if (wantA)
            {
                var pts = new ContactPoint[_enterGroup.Count];
                for (int k = 0; k < pts.Length; k++) { var c = _enterGroup[k]; pts[k] = new ContactPoint(c.PointB, -c.Normal, -c.Penetration, r.A, r.B); }
                forA = new Collision { Collider = r.B, ThisCollider = r.A, Contacts = pts, RelativeVelocity = r.RelativeVelocity };
            }
            if (wantB)
            {
                var pts = new ContactPoint[_enterGroup.Count];
                for (int k = 0; k < pts.Length; k++) { var c = _enterGroup[k]; pts[k] = new ContactPoint(c.PointA, c.Normal, -c.Penetration, r.B, r.A); }
                forB = new Collision { Collider = r.A, ThisCollider = r.B, Contacts = pts, RelativeVelocity = -r.RelativeVelocity };
            }
            _events.Add(new PendingEvent { Kind = EventKind.CollisionEnter, A = r.A, B = r.B, ForA = forA, ForB = forB });
        }
        _scratchKeys.Clear();
        foreach (var kv in _contactPairs)
        {
            if (kv.Value.LastStep == _stepIndex) continue;
            if (Resting(kv.Value.A) && Resting(kv.Value.B) && kv.Value.A.Body != null && kv.Value.B.Body != null) continue;
            _scratchKeys.Add(kv.Key);
        }
        foreach (var k in _scratchKeys) _contactPairs.Remove(k);
    }

    static bool Listens(Collider c)
    {
        var o = c.SceneObjectOrNull;
        if (o == null) return false;
        foreach (var comp in o.ComponentList) if (comp.TypeInfo.HasPhysicsCallbacks) return true;
        var rbo = c.Body?.Owner?.SceneObjectOrNull;
        if (rbo != null && rbo != o) foreach (var comp in rbo.ComponentList) if (comp.TypeInfo.HasPhysicsCallbacks) return true;
        return false;
    }

    void DispatchEvents()
    {
        if (_events.Count == 0) return;
        // Callbacks may disable colliders (which dispatches their exits at once) or queue more work; walk by index.
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            if (e.Kind != EventKind.TriggerExit && (e.A.World != this || e.B.World != this)) continue;
            Dispatch(e);
        }
        _events.Clear();
    }

    void DispatchNow(PairState st, EventKind kind) => Dispatch(new PendingEvent { Kind = kind, A = st.A, B = st.B });

    void Dispatch(in PendingEvent e)
    {
        switch (e.Kind)
        {
            case EventKind.CollisionEnter:
                if (e.ForA != null) SendSide(e.A, e.Kind, e.B, e.ForA);
                if (e.ForB != null) SendSide(e.B, e.Kind, e.A, e.ForB);
                break;
            default:
                SendSide(e.A, e.Kind, e.B, null);
                SendSide(e.B, e.Kind, e.A, null);
                break;
        }
    }

    void SendSide(Collider self, EventKind kind, Collider other, Collision? collision)
    {
        var o = self.SceneObjectOrNull;
        if (o == null || o.IsDestroyed && kind != EventKind.TriggerExit) return;
        SendTo(o, kind, other, collision);
        var rbo = self.Body?.Owner?.SceneObjectOrNull ?? FindOwnerObject(self);
        if (rbo != null && rbo != o) SendTo(rbo, kind, other, collision);
    }

    static SceneObject? FindOwnerObject(Collider c) => c.SceneObjectOrNull?.Parent?.GetComponentInParent<Rigidbody>()?.SceneObjectOrNull;

    void SendTo(SceneObject o, EventKind kind, Collider other, Collision? collision)
    {
        var list = o.ComponentList;
        int n = list.Count;
        if (n == 0) return;
        var buf = ArrayPool<Component>.Shared.Rent(n);
        int m = 0;
        for (int i = 0; i < n; i++) if (list[i].TypeInfo.HasPhysicsCallbacks) buf[m++] = list[i];
        for (int i = 0; i < m; i++)
        {
            var c = buf[i];
            buf[i] = null!;
            if (!c.IsActiveAndEnabled && !(kind == EventKind.TriggerExit && !c.IsDestroyed)) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.TriggerEnter: c.OnTriggerEnter(other); break;
                    case EventKind.TriggerStay: c.OnTriggerStay(other); break;
                    case EventKind.TriggerExit: c.OnTriggerExit(other); break;
                    case EventKind.CollisionEnter: c.OnCollisionEnter(collision!); break;
                }
            }
            catch (Exception ex) { Runtime.ReportException(c, kind.ToString(), ex); }
        }
        ArrayPool<Component>.Shared.Return(buf);
    }

    // A collider leaving the world ends its overlaps: exits go out at once.
    void EndPairsOf(Collider c)
    {
        _scratchKeys.Clear();
        foreach (var kv in _triggerPairs) if (kv.Value.A == c || kv.Value.B == c) _scratchKeys.Add(kv.Key);
        if (_scratchKeys.Count > 0)
        {
            var keys = _scratchKeys.ToArray();
            Array.Sort(keys);
            foreach (var k in keys) if (_triggerPairs.Remove(k, out var st)) DispatchNow(st, EventKind.TriggerExit);
        }
        _scratchKeys.Clear();
        foreach (var kv in _contactPairs) if (kv.Value.A == c || kv.Value.B == c) _scratchKeys.Add(kv.Key);
        foreach (var k in _scratchKeys) _contactPairs.Remove(k);
    }

    /// <summary>True while the two colliders overlap as trigger pair (as of the last step).</summary>
    public bool AreTouching(Collider a, Collider b) => _triggerPairs.ContainsKey(PairKey(a, b)) || _contactPairs.ContainsKey(PairKey(a, b));

    // ---- queries ----

    bool Accept(IDynamicTreeProxy proxy, out Collider? c)
    {
        c = null;
        if (proxy is not RigidBodyShape s || s.RigidBody?.Tag is not PhysicsBody body) return false;
        c = body.ColliderOf(s);
        if (c.IsTrigger && !_qTriggers) return false;
        var layer = c.SceneObjectOrNull?.Layer ?? 0;
        return ((uint)layer >= Layers.Count ? 0 : 1 << layer & _qMask) != 0;
    }

    bool RayPre(IDynamicTreeProxy proxy) => Accept(proxy, out var c) && (_rayExclude.Count == 0 || !_rayExclude.Contains(c!));
    bool RayPost(DynamicTree.RayCastResult r) => true;

    /// <summary>Nearest hit along the ray within <paramref name="maxDistance"/>. Triangles are hit from their front side.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllMask, bool includeTriggers = false)
    {
        hit = default;
        Flush();
        var len = direction.Length();
        if (_disposed || len < 1e-12f || !float.IsFinite(len) || !(maxDistance > 0)) return false;
        var dir = direction / len;
        _qMask = layerMask; _qTriggers = includeTriggers;
        var max = float.IsFinite(maxDistance) ? maxDistance : 1e30f;
        if (!_world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), max, _rayPre, _rayPost, out var proxy, out var normal, out var lambda)) return false;
        if (proxy is not RigidBodyShape s || s.RigidBody?.Tag is not PhysicsBody body) return false;
        hit = new RaycastHit { Point = origin + dir * lambda, Normal = normal.ToN(), Distance = lambda, Collider = body.ColliderOf(s) };
        return true;
    }

    /// <summary>Raycast with the argument order origin, direction, maxDistance, layerMask, includeTriggers, out hit.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool includeTriggers, out RaycastHit hit) =>
        Raycast(origin, direction, out hit, maxDistance, layerMask, includeTriggers);

    /// <summary>Every collider along the ray (one hit each, nearest first).</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllMask, bool includeTriggers = false)
    {
        var list = new List<RaycastHit>();
        RaycastAll(origin, direction, list, maxDistance, layerMask, includeTriggers);
        return list.ToArray();
    }

    /// <summary>Non-allocating form: clears and fills <paramref name="results"/>; returns the count.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllMask, bool includeTriggers = false)
    {
        results.Clear();
        _rayExclude.Clear();
        try
        {
            for (int guard = 0; guard < 1024; guard++)
            {
                if (!Raycast(origin, direction, out var h, maxDistance, layerMask, includeTriggers)) break;
                results.Add(h);
                _rayExclude.Add(h.Collider);
            }
        }
        finally { _rayExclude.Clear(); }
        results.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return results.Count;
    }

    struct ProxySink(List<IDynamicTreeProxy> list) : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    /// <summary>Colliders touching the sphere, in creation order.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Layers.AllMask, bool includeTriggers = false)
    {
        var list = new List<Collider>();
        OverlapSphere(center, radius, list, layerMask, includeTriggers);
        return list.ToArray();
    }

    /// <summary>Non-allocating form: clears and fills <paramref name="results"/>; returns the count.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Layers.AllMask, bool includeTriggers = false)
    {
        results.Clear();
        Flush();
        if (_disposed || !(radius >= 0) || !float.IsFinite(center.X + center.Y + center.Z)) return 0;
        _qMask = layerMask; _qTriggers = includeTriggers;
        _queryHits.Clear();
        var box = new JBoundingBox((center - new Vector3(radius)).ToJ(), (center + new Vector3(radius)).ToJ());
        var sink = new ProxySink(_queryHits);
        _world.DynamicTree.Query(ref sink, box);
        var sphere = new SupportPrimitives.Sphere(radius);
        foreach (var proxy in _queryHits)
        {
            if (!Accept(proxy, out var c) || results.Contains(c!)) continue;
            var s = (RigidBodyShape)proxy;
            ref var d = ref s.RigidBody.Data;
            var ori = d.Orientation;
            var pos = d.Position - center.ToJ();
            if (NarrowPhase.Overlap(sphere, s, ori, pos)) results.Add(c!);
        }
        _queryHits.Clear();
        if (results.Count > 1) results.Sort(static (a, b) => a.Id.CompareTo(b.Id));
        return results.Count;
    }

    public bool CheckSphere(Vector3 center, float radius, int layerMask = Layers.AllMask, bool includeTriggers = false)
    {
        _overlapScratch.Clear();
        var n = OverlapSphere(center, radius, _overlapScratch, layerMask, includeTriggers);
        _overlapScratch.Clear();
        return n > 0;
    }

    // ---- lifetime ----

    public void SceneUnloading()
    {
        // The scene's objects are destroyed right after this; their OnDisable removes bodies and sends exits.
        Flush();
    }

    public void Dispose()
    {
        if (_disposed) return;
        foreach (var c in _colliders.ToArray()) RemoveCollider(c);
        foreach (var rb in _rigidbodies.ToArray()) RemoveRigidbody(rb);
        _disposed = true;
        _world.Dispose();
    }

    public bool IsDisposed => _disposed;

    // ---- filters ----

    sealed class NarrowFilter(PhysicsWorld w) : INarrowPhaseFilter
    {
        public readonly TriangleEdgeCollisionFilter Edge = new();

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var ba = (PhysicsBody)shapeA.RigidBody.Tag!; var bb = (PhysicsBody)shapeB.RigidBody.Tag!;
            Collider ca = ba.ColliderOf(shapeA), cb = bb.ColliderOf(shapeB);
            if ((ba.HasTrigger && ca.IsTrigger) || (bb.HasTrigger && cb.IsTrigger))
            {
                if (penetration >= -TriggerSlop) w.RecordTrigger(ca, cb);
                return false;
            }
            if (!Edge.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
            w.RecordContact(ca, cb, pointA, pointB, normal, penetration);
            return true;
        }
    }

    sealed class BroadFilter(PhysicsWorld w) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
            if (sa.RigidBody?.Tag is not PhysicsBody ba || sb.RigidBody?.Tag is not PhysicsBody bb) return true;
            return w.ShouldCollide(ba.ColliderOf(sa), bb.ColliderOf(sb));
        }
    }
}
