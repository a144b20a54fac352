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

// Body sync: colliders and Rigidbodies become Jitter bodies, and poses travel between transforms and the simulation around each step.
public sealed partial class PhysicsWorld
{
    // ---- registration ----

    // Jitter keeps each body's contacts in a set created empty, so the ball touching a course piece for the
    // first time allocates that piece's set in the middle of the run. Sized when the body is made instead
    // (WithContactRoom). Skipped if Jitter's field ever changes.
    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "InternalContacts")]
    static extern ref HashSet<Arbiter> JitterContactSet(RigidBody body);

    static bool _contactSetMissing;

    // Likewise the list of bodies a moving body touches (loose balls, boxes, the ball among them) starts
    // without an array: the first touch of two of them allocated both lists mid-run. Eight slots each (a box
    // in a stack touches its neighbours above, below and beside).
    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "InternalConnections")]
    static extern ref List<RigidBody> JitterConnections(RigidBody body);

    static bool _connectionsMissing;

    static RigidBody PresizedMoving(RigidBody j)
    {
        WithContactRoom(j, moving: true);
        if (_connectionsMissing) return j;
        try { JitterConnections(j).Capacity = Math.Max(8, JitterConnections(j).Capacity); }
        catch (MissingFieldException) { _connectionsMissing = true; }
        return j;
    }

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
        var prepared = TakePrepared(rb);
        var j = prepared?.J ?? PresizedMoving(_world.CreateRigidBody());
        if (prepared == null) WithBodyRoom(j.Island);
        var o = rb.SceneObject;
        j.Position = o.Transform.Position.ToJ();
        j.Orientation = o.Transform.Rotation.ToJ();
        rb.ApplySettingsTo(j);
        rb.Body = prepared ?? new PhysicsBody(j, rb, o);
        j.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (!rb.IsKinematic)
        {
            j.Velocity = rb.PendingVelocity.ToJ();
            j.AngularVelocity = rb.PendingAngularVelocity.ToJ();
        }
        rb.WrittenVersion = o.Transform.Version;
        NoteWritten(rb, o.Transform);
        rb.HasPoses = false;
        _rigidbodies.Add(rb);
        RefreshCollidersUnder(o);
        ApplyMass(rb);
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        if (rb.World != this) return;
        var body = rb.Body!;
        // Detaching takes each collider off the body's list: walk a copy, kept for reuse (a loose box that
        // falls into the kill volume goes in the middle of a run).
        var colliders = _removeScratch;
        colliders.Clear();
        colliders.AddRange(body.Colliders);
        foreach (var c in colliders) { Detach(c); MarkDirty(c); }
        colliders.Clear();
        if (!_disposed && !_tearingDown) _world.Remove(body.J);
        rb.Body = null;
        rb.World = null;
        rb.PendingForce = rb.PendingTorque = Vector3.Zero; rb.HasPendingForce = false;
        _rigidbodies.Remove(rb);
    }

    readonly List<Collider> _removeScratch = new(4);

    void RefreshCollidersUnder(SceneObject o)
    {
        // A scratch list rather than an array: a pooled object switched on mid-play comes here.
        var colliders = _refreshScratch;
        colliders.Clear();
        o.CollectInChildren(colliders, includeInactive: false);
        foreach (var c in colliders) if (c.World == this) { Detach(c); MarkDirty(c); }
        colliders.Clear();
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
        // Tearing down a whole scene: the Jitter world is replaced afterwards, only the bookkeeping is undone.
        bool inWorld = !_disposed && !_tearingDown;
        if (inWorld)
        {
            foreach (var s in c.Shapes) if (s.RigidBody == body.J) body.J.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        // A static body holds this collider alone and goes with it: its own lists need no undoing.
        if (inWorld || body.Owner != null) body.Detach(c);
        c.Shapes.Clear();
        if (body.Owner == null)
        {
            _staticCount--;
            if (body.OnMoved != null) body.Object.Transform.Moved -= body.OnMoved;
            if (body.MoveQueued) { body.MoveQueued = false; _movedStatics.Remove(body); }
            if (inWorld) RemoveStaticBody(body.J);
        }
        else if (inWorld && body.Owner.World == this && body.Owner.J != null && !body.Owner.IsKinematic) ApplyMass(body.Owner);
    }

    /// <summary>Applies pending collider and body changes (runs before every step and query).</summary>
    public void Flush()
    {
        if (_dirty.Count == 0 || _disposed) return;
        var batch = ArrayPool<Collider>.Shared.Rent(_dirty.Count);
        int n = _dirty.Count;
        _dirty.CopyTo(batch);
        _dirty.Clear();
        var massChanged = _massChanged;
        massChanged.Clear();
        for (int i = 0; i < n; i++)
        {
            var c = batch[i];
            batch[i] = null!;
            c.QueuedDirty = false;
            if (c.World != this) continue;
            Detach(c);
            if (!c.IsActiveAndEnabled) continue;
            try { Attach(c, massChanged); }
            catch (Exception e) { Log.Error($"{c.GetType().Name} on {c.SceneObject.Path} could not be built: {e.Message}"); }
        }
        ArrayPool<Collider>.Shared.Return(batch);
        foreach (var rb in massChanged) if (!rb.IsKinematic && rb.World == this) ApplyMass(rb);
        massChanged.Clear();
        PresizeForBodies();
    }

    void Attach(Collider c, HashSet<Rigidbody> massChanged)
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
            foreach (var s in c.Shapes) body.J.AddShape(s, MassInertiaUpdateMode.Preserve);
            c.Body = body;
            body.Attach(c);
            massChanged.Add(owner);
        }
        else AttachStatic(c, o);
    }

    // Its own method: the moved-hook's closure is made on entry to the method that holds it, and a pooled body's
    // collider switched on mid-play comes through Attach.
    void AttachStatic(Collider c, SceneObject o)
    {
        var t = o.Transform;
        var scale = t.LossyScale;
        var j = _ahead.Count > 0 ? ClaimAhead(c, t, scale) : null;
        if (j == null)
        {
            c.BuildShapes(Matrix4x4.CreateScale(scale), c.Shapes);
            if (c.Shapes.Count == 0) return;
            j = NewStaticBody(_world, c.IsTrigger, t.Position, t.Rotation, c.Shapes);
        }
        var body = new PhysicsBody(j, null, o) { SeenVersion = t.Version, SeenScale = scale };
        c.Body = body;
        body.Attach(c);
        _staticCount++;
        body.OnMoved = () => { if (!body.MoveQueued) { body.MoveQueued = true; _movedStatics.Add(body); } };
        t.Moved += body.OnMoved;
    }

    // A static collider's own body, at its pose and with its shapes (built in the flush, or ahead of the wake).
    static RigidBody NewStaticBody(World world, bool trigger, Vector3 position, Quaternion rotation, List<RigidBodyShape> shapes)
    {
        var j = WithContactRoom(world.CreateRigidBody(), moving: false, trigger: trigger);
        j.MotionType = MotionType.Static;
        j.Position = position.ToJ();
        j.Orientation = rotation.ToJ();
        j.Damping = (0, 0);
        foreach (var s in shapes) j.AddShape(s, MassInertiaUpdateMode.Preserve);
        return j;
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
        NoteWritten(rb, t);
    }

    // ---- pose sync around the step ----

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
            else if (sceneMoved) FollowMovedTransform(rb, j, t);
            if (rb.HasPendingForce) ApplyPendingForces(rb, j, dt);
            if (sceneMoved) { rb.TransformShowsPose = false; NoteWritten(rb, t); }
            rb.WrittenVersion = t.Version;
        }
    }

    // A dynamic body whose transform changed since we last wrote it. Game code that sets the pose teleports
    // the body. When only a parent moved (a ball parented to a lift) or the body was re-parented in place,
    // the transform may still show an interpolated pose carried along: it must not become the simulated pose,
    // or the ball sinks into (or floats above) what it rides by up to a step of motion.
    void FollowMovedTransform(Rigidbody rb, RigidBody j, Transform t)
    {
        var parent = t.Parent;
        bool onlyParentMoved = parent != null && parent == rb.WrittenParent
            && t.LocalPosition == rb.WrittenLocalPosition && t.LocalRotation == rb.WrittenLocalRotation;
        if (!onlyParentMoved)
        {
            bool reparentedInPlace = parent != rb.WrittenParent
                && Vector3.DistanceSquared(t.Position, rb.WrittenPosition) < 1e-8f
                && MathF.Abs(Quaternion.Dot(t.Rotation, rb.WrittenRotation)) > 1 - 1e-6f;
            if (reparentedInPlace) return;
            j.Position = t.Position.ToJ();
            j.Orientation = t.Rotation.ToJ();
            rb.HasPoses = false;
            return;
        }
        // A kinematic body up the chain moves by velocity in this step and carries the body by contact.
        for (var p = parent; p != null; p = p.Parent)
            if (p.SceneObject.GetComponent<Rigidbody>() is { IsKinematic: true, World: not null } k && k.World == this) return;
        // Otherwise carry the simulated pose by the parent's motion since the pose was written.
        if (!Matrix4x4.Invert(rb.WrittenParentWorld, out var inv)) return;
        var delta = inv * parent!.LocalToWorld;
        var pose = Matrix4x4.CreateFromQuaternion(j.Orientation.ToN()) * Matrix4x4.CreateTranslation(j.Position.ToN()) * delta;
        j.Position = new Vector3(pose.M41, pose.M42, pose.M43).ToJ();
        j.Orientation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(pose)).ToJ();
        rb.HasPoses = false;
    }

    // What the transform showed when physics last wrote (or accepted) it, to tell later moves apart.
    static void NoteWritten(Rigidbody rb, Transform t)
    {
        var parent = t.Parent;
        rb.WrittenParent = parent;
        rb.WrittenPosition = t.Position; rb.WrittenRotation = t.Rotation;
        if (parent == null) return;
        rb.WrittenLocalPosition = t.LocalPosition; rb.WrittenLocalRotation = t.LocalRotation;
        rb.WrittenParentWorld = parent.LocalToWorld;
    }

    // Forces added since the last step (FixedUpdate's included) act in this one.
    static void ApplyPendingForces(Rigidbody rb, RigidBody j, float dt)
    {
        rb.HasPendingForce = false;
        var f = rb.PendingForce; var tq = rb.PendingTorque;
        rb.PendingForce = Vector3.Zero; rb.PendingTorque = Vector3.Zero;
        if (j.MotionType != MotionType.Dynamic) return;
        ref var d = ref j.Data;
        if (f != Vector3.Zero) d.Velocity += JVector.Multiply((f * dt).ToJ(), d.InverseMassVector);
        if (tq != Vector3.Zero) d.AngularVelocity += JVector.Transform((tq * dt).ToJ(), d.InverseInertiaWorld);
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
            var t = rb.SceneObject.Transform;
            // Awake but still (a parked lift, a body about to sleep): the transform already shows this pose,
            // so leave it and its version alone (renderers and children skip their updates).
            bool still = rb.HasPoses && pos == rb.CurrPosition && rot == rb.CurrRotation;
            if (!rb.HasPoses) { rb.PrevPosition = pos; rb.PrevRotation = rot; rb.HasPoses = true; }
            else { rb.PrevPosition = rb.CurrPosition; rb.PrevRotation = rb.CurrRotation; }
            rb.CurrPosition = pos; rb.CurrRotation = rot;
            if (still && rb.TransformShowsPose && t.Version == rb.WrittenVersion) continue;
            t.SetPositionAndRotation(pos, rot);
            rb.WrittenVersion = t.Version;
            rb.TransformShowsPose = true;
            NoteWritten(rb, t);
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
            bool still = rb.PrevPosition == rb.CurrPosition && rb.PrevRotation == rb.CurrRotation;
            if (still && rb.TransformShowsPose) continue;
            t.SetPositionAndRotation(Vector3.Lerp(rb.PrevPosition, rb.CurrPosition, alpha),
                Quaternion.Slerp(rb.PrevRotation, rb.CurrRotation, alpha));
            rb.WrittenVersion = t.Version;
            NoteWritten(rb, t);
            rb.TransformShowsPose = false;
        }
    }
}
