/*
 * Turns the touches Jitter reports during a step into callbacks on components. NarrowFilter and
 * the Record methods run inside the step, possibly on several threads, and only add records or
 * stamp known pairs. Afterwards ProcessTriggers and ProcessContacts compare the records with the
 * pairs still open from earlier steps and queue events, and DispatchEvents delivers them.
 * _stepIndex must move on by one between recording and processing, because contacts are stamped
 * with the coming number. EndPairsOf bypasses the queue, so a collider that leaves gets its
 * trigger exits immediately.
 */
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

// Contact and trigger events: pairs recorded during the step become enter/stay/exit and collision-enter callbacks after it.
public sealed partial class PhysicsWorld
{
    // ---- events ----

    internal struct TriggerRecord { public ulong Key; public Collider A, B; }
    /// <summary>
    /// A is the collider with the lower Id, and points, normal and velocity are turned to match, so
    /// records of one pair agree whichever way round Jitter reported it.
    /// </summary>
    internal struct ContactRecord
    {
        public ulong Key; public Collider A, B;
        public Vector3 PointA, PointB, Normal, RelativeVelocity; public float Penetration;
    }
    /// <summary>
    /// LastStep is the step in which the pair was last seen touching; a pair whose number differs
    /// from _stepIndex after processing is a candidate for ending.
    /// </summary>
    struct PairState { public Collider A, B; public int LastStep; }
    enum EventKind : byte { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter }
    /// <summary>
    /// ForA and ForB are set only for CollisionEnter, and only for a side that has a listener.
    /// </summary>
    struct PendingEvent { public EventKind Kind; public Collider A, B; public Collision? ForA, ForB; }

    // Sorting a span with an IComparer wraps it in a new delegate on every call: keep Comparison delegates instead.
    static readonly Comparison<TriggerRecord> TriggerOrder = static (x, y) => x.Key.CompareTo(y.Key);
    static readonly Comparison<ContactRecord> ContactOrder = CompareContacts;

    /// <summary>
    /// Groups records by pair, deepest first: penetrations 0.01 and 0.03 sort as 0.03, 0.01. The
    /// point coordinates break ties, so the order does not hang on which thread added its record
    /// first.
    /// </summary>
    static int CompareContacts(ContactRecord x, ContactRecord y)
    {
        int c = x.Key.CompareTo(y.Key);
        if (c != 0) return c;
        c = y.Penetration.CompareTo(x.Penetration);
        if (c != 0) return c;
        c = x.PointA.X.CompareTo(y.PointA.X); if (c != 0) return c;
        c = x.PointA.Y.CompareTo(y.PointA.Y); if (c != 0) return c;
        return x.PointA.Z.CompareTo(y.PointA.Z);
    }

    /// <summary>
    /// Repeats within a step are all recorded; ProcessTriggers drops them after sorting.
    /// </summary>
    internal void RecordTrigger(Collider a, Collider b)
    {
        var rec = new TriggerRecord { Key = PairKey(a, b), A = a.Id < b.Id ? a : b, B = a.Id < b.Id ? b : a };
        lock (RecordGate) TriggerRecords.Add(rec);
    }

    /// <summary>
    /// Only a pair that is not yet open gets a record, so a lasting touch costs one lookup per
    /// contact. Both colliders must still have a body.
    /// </summary>
    internal void RecordContact(Collider a, Collider b, in JVector pA, in JVector pB, in JVector n, float pen)
    {
        // Known pairs only need to be marked as still touching: no lock, no record. The dictionary is not
        // resized during the step, and each pair's entry is written with the same value by any thread.
        ref var known = ref CollectionsMarshal.GetValueRefOrNullRef(_contactPairs, PairKey(a, b));
        // The stamp is one ahead because _stepIndex still holds the previous step here;
        // ProcessContacts tests for equality after it has advanced.
        if (!System.Runtime.CompilerServices.Unsafe.IsNullRef(ref known)) { known.LastStep = _stepIndex + 1; return; }
        // These are the bodies' linear velocities, so spin at the contact point is not counted.
        var va = a.Body!.J.Data.Velocity.ToN(); var vb = b.Body!.J.Data.Velocity.ToN();
        ContactRecord rec;
        // Relative velocity is A's minus B's: with A at 3 and B at 1 along an axis it is 2, and
        // the swapped branch negates it together with the normal.
        if (a.Id < b.Id) rec = new ContactRecord { Key = PairKey(a, b), A = a, B = b, PointA = pA.ToN(), PointB = pB.ToN(), Normal = n.ToN(), RelativeVelocity = va - vb, Penetration = pen };
        else rec = new ContactRecord { Key = PairKey(a, b), A = b, B = a, PointA = pB.ToN(), PointB = pA.ToN(), Normal = -n.ToN(), RelativeVelocity = vb - va, Penetration = pen };
        lock (RecordGate) ContactRecords.Add(rec);
    }

    /// <summary>
    /// A collider without a body counts as resting too, which is why the callers also check for a
    /// body before keeping a pair open.
    /// </summary>
    static bool Resting(Collider c) => c.Body == null || !c.Body.J.IsActive;

    void ProcessTriggers()
    {
        var recs = CollectionsMarshal.AsSpan(TriggerRecords);
        // With no records but open pairs the work must go on, or their exits would never be found.
        if (recs.Length == 0 && _triggerPairs.Count == 0) return;
        if (recs.Length > 1) recs.Sort(TriggerOrder);
        // Stands for "no key seen yet", so no real pair may have this key.
        ulong last = ulong.MaxValue;
        for (int i = 0; i < recs.Length; i++)
        {
            ref var r = ref recs[i];
            if (r.Key == last) continue;
            last = r.Key;
            // A body lost since recording: the pair is not stamped, so if it was open the loop
            // below ends it.
            if (r.A.Body == null || r.B.Body == null) continue;
            ref var st = ref CollectionsMarshal.GetValueRefOrAddDefault(_triggerPairs, r.Key, out bool existed);
            st.A = r.A; st.B = r.B; st.LastStep = _stepIndex;
            // The first step of an overlap queues both an enter and a stay; later steps queue a
            // stay alone.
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
        // Dictionary order is no order to rely on; sorting by key makes exits go out in a
        // repeatable one.
        if (_scratchKeys.Count > 1) _scratchKeys.Sort();
        foreach (var k in _scratchKeys)
        {
            if (_triggerPairs.Remove(k, out var st))
                _events.Add(new PendingEvent { Kind = EventKind.TriggerExit, A = st.A, B = st.B });
        }
    }

    // Collision events are reused step after step: handlers read them during the callback only.
    readonly List<Collision> _collisionPool = new(16);
    /// <summary>
    /// Collisions handed out since the last dispatch; those below this index in the pool are in use
    /// by queued events.
    /// </summary>
    int _collisionsUsed;

    Collision RentCollision(Collider other, Collider self, System.Numerics.Vector3 relativeVelocity)
    {
        // The pool grows to the largest number needed between two dispatches and is then reused
        // without allocating.
        if (_collisionsUsed == _collisionPool.Count) _collisionPool.Add(new Collision());
        var c = _collisionPool[_collisionsUsed++];
        c.Collider = other; c.ThisCollider = self; c.RelativeVelocity = relativeVelocity;
        c.ClearContacts();
        return c;
    }

    void ProcessContacts()
    {
        var recs = CollectionsMarshal.AsSpan(ContactRecords);
        if (recs.Length == 0 && _contactPairs.Count == 0) return;
        if (recs.Length > 1) recs.Sort(ContactOrder);
        for (int i = 0; i < recs.Length;)
        {
            int start = i;
            var key = recs[i].Key;
            while (i < recs.Length && recs[i].Key == key) i++;
            // The first record of the group is the deepest, and its velocity speaks for the whole
            // pair.
            ref var r = ref recs[start];
            if (r.A.Body == null || r.B.Body == null) continue;
            ref var st = ref CollectionsMarshal.GetValueRefOrAddDefault(_contactPairs, key, out bool existed);
            // The pair is opened even if nobody listens, so RecordContact can skip it next step. A
            // listener added during the touch therefore gets no enter until the pair has ended and
            // met again.
            st.A = r.A; st.B = r.B; st.LastStep = _stepIndex;
            if (existed) continue;
            bool wantA = Listens(r.A), wantB = Listens(r.B);
            if (!wantA && !wantB) continue;
            _enterGroup.Clear();
            // Sorted deepest first, so of six contacts the four deepest are kept.
            for (int k = start; k < i && _enterGroup.Count < 4; k++) _enterGroup.Add(recs[k]);
            Collision? forA = null, forB = null;
            if (wantA)
            {
                forA = RentCollision(r.B, r.A, r.RelativeVelocity);
                // Each side is given the point on the other collider and a normal turned for its
                // view. Depth is passed as a negative separation: penetration 0.02 becomes -0.02.
                foreach (var c in _enterGroup) forA.AddContact(new ContactPoint(c.PointB, -c.Normal, -c.Penetration, r.A, r.B));
            }
            if (wantB)
            {
                forB = RentCollision(r.A, r.B, -r.RelativeVelocity);
                foreach (var c in _enterGroup) forB.AddContact(new ContactPoint(c.PointA, c.Normal, -c.Penetration, r.B, r.A));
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
        // Contacts end silently, as there is no collision exit event; the next touch counts as an
        // enter again.
        foreach (var k in _scratchKeys) _contactPairs.Remove(k);
    }

    /// <summary>
    /// Looks at the collider's own object and its body's owner, so no Collision is filled for a
    /// side without callbacks.
    /// </summary>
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
            // An earlier callback may have taken a collider out of the world, so its queued enters
            // and stays are dropped. Queued exits still go out: their pairs are already removed,
            // and EndPairsOf could not send them again.
            if (e.Kind != EventKind.TriggerExit && (e.A.World != this || e.B.World != this)) continue;
            Dispatch(e);
        }
        _events.Clear();
        // From here the pooled Collision objects may be overwritten.
        _collisionsUsed = 0;
    }

    /// <summary>
    /// Carries no Collision, so it suits trigger kinds only; a CollisionEnter sent this way would
    /// reach nobody.
    /// </summary>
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
        // A destroyed object still hears exits, but nothing else.
        if (o == null || o.IsDestroyed && kind != EventKind.TriggerExit) return;
        SendTo(o, kind, other, collision);
        // The body's owner hears the event as well; when the collider has no body or owner, the
        // nearest Rigidbody among its parents is used. The comparison below prevents delivering
        // twice to one object.
        var rbo = self.Body?.Owner?.SceneObjectOrNull ?? FindOwnerObject(self);
        if (rbo != null && rbo != o) SendTo(rbo, kind, other, collision);
    }

    static SceneObject? FindOwnerObject(Collider c) => c.SceneObjectOrNull?.Parent?.GetComponentInParent<Rigidbody>()?.SceneObjectOrNull;

    void SendTo(SceneObject o, EventKind kind, Collider other, Collision? collision)
    {
        var list = o.ComponentList;
        int n = list.Count;
        if (n == 0) return;
        // Handlers may add or remove components, so the receivers are copied first. The rented
        // array can be longer than n; only the first m slots count.
        var buf = ArrayPool<Component>.Shared.Rent(n);
        int m = 0;
        for (int i = 0; i < n; i++) if (list[i].TypeInfo.HasPhysicsCallbacks) buf[m++] = list[i];
        for (int i = 0; i < m; i++)
        {
            var c = buf[i];
            // Emptied so that the shared pool does not keep the component alive.
            buf[i] = null!;
            // Checked just before each call, since an earlier handler may have disabled this one.
            // An exit also reaches a disabled component, so it can undo what its enter began.
            if (!c.IsActiveAndEnabled && !(kind == EventKind.TriggerExit && !c.IsDestroyed)) continue;
            // A handler that throws is reported and the remaining ones still run.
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

    // Colliders in a pair when a whole scene started going: the others have nothing to end (no step runs meanwhile).
    readonly HashSet<Collider> _pairedAtTeardown = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Must run before the colliders start leaving, because EndPairsOf skips those not in this set
    /// during teardown.
    /// </summary>
    void NotePairedColliders()
    {
        _pairedAtTeardown.Clear();
        foreach (var kv in _triggerPairs) { _pairedAtTeardown.Add(kv.Value.A); _pairedAtTeardown.Add(kv.Value.B); }
        foreach (var kv in _contactPairs) { _pairedAtTeardown.Add(kv.Value.A); _pairedAtTeardown.Add(kv.Value.B); }
    }

    // A collider leaving the world ends its overlaps: exits go out at once.
    void EndPairsOf(Collider c)
    {
        if (_tearingDown && !_pairedAtTeardown.Contains(c)) return;
        _scratchKeys.Clear();
        foreach (var kv in _triggerPairs) if (kv.Value.A == c || kv.Value.B == c) _scratchKeys.Add(kv.Key);
        if (_scratchKeys.Count > 0)
        {
            // Exit callbacks may end other pairs (and reuse the scratch list): work from a copy.
            int n = _scratchKeys.Count;
            var keys = ArrayPool<ulong>.Shared.Rent(n);
            _scratchKeys.CopyTo(keys);
            Array.Sort(keys, 0, n);
            // The pair is removed before its callback runs, and a key that a previous callback
            // already ended is passed over, so each exit goes out once.
            for (int i = 0; i < n; i++) if (_triggerPairs.Remove(keys[i], out var st)) DispatchNow(st, EventKind.TriggerExit);
            ArrayPool<ulong>.Shared.Return(keys);
        }
        // The callbacks above may have left keys of their own in the shared list.
        _scratchKeys.Clear();
        foreach (var kv in _contactPairs) if (kv.Value.A == c || kv.Value.B == c) _scratchKeys.Add(kv.Key);
        foreach (var k in _scratchKeys) _contactPairs.Remove(k);
    }

    // Pairs kept apart go with their colliders when those are destroyed (switched off, they stay kept apart):
    // the loose boxes of every attempt piled up in the set, which outgrew its room in a later attempt.
    internal void ForgetIgnoredPairsOf(Collider c)
    {
        if (_ignoredPairs.Count == 0) return;
        // A key holds one Id in each 32-bit half, so a collider with Id 5 matches wherever 5
        // stands in either half.
        uint id = (uint)c.Id;
        _scratchKeys.Clear();
        foreach (var key in _ignoredPairs) if ((uint)(key >> 32) == id || (uint)key == id) _scratchKeys.Add(key);
        foreach (var k in _scratchKeys) _ignoredPairs.Remove(k);
        _scratchKeys.Clear();
    }


    sealed class NarrowFilter(PhysicsWorld w) : INarrowPhaseFilter
    {
        public readonly TriangleEdgeCollisionFilter Edge = new();

        /// <summary>
        /// Returning false makes Jitter drop the contact. Both bodies must carry their PhysicsBody
        /// in Tag, or the casts fail.
        /// </summary>
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var ba = (PhysicsBody)shapeA.RigidBody.Tag!; var bb = (PhysicsBody)shapeB.RigidBody.Tag!;
            Collider ca = ba.ColliderOf(shapeA), cb = bb.ColliderOf(shapeB);
            // Trigger pairs are answered in the broad phase; this only catches them if that filter was replaced.
            if ((ba.HasTrigger && ca.IsTrigger) || (bb.HasTrigger && cb.IsTrigger))
            {
                // A small gap still counts as overlap: were the slop 0.01, a penetration of -0.005
                // would be recorded and -0.02 would not.
                if (penetration >= -TriggerSlop) w.RecordTrigger(ca, cb);
                return false;
            }
            // Runs before recording because it can reject the contact or alter its values by
            // reference; events then describe what the solver gets.
            if (!Edge.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
            w.RecordContact(ca, cb, pointA, pointB, normal, penetration);
            return true;
        }
    }
}
