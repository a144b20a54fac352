using Jitter2.Dynamics;

namespace Rollaway.Engine.Physics;

// Bodies made ahead for Rigidbodies that are switched off (a cannon's pooled balls): the body, its room and
// its bookkeeping are made while the level is built, and the first switch-on takes them instead of making
// them in the middle of play.
public sealed partial class PhysicsWorld
{
    readonly List<Rigidbody> _prepared = new();

    /// <summary>Bodies made ahead and still waiting.</summary>
    internal int PreparedCount => _prepared.Count;

    // The body waits in the Jitter world with no shapes, still and awake: it touches nothing and nothing finds
    // it, and once taken (placed, set up, its sleep clock reset) it steps as a body made then. (A body left to
    // fall while it waited found its first contact a step early.) Its colliders' shapes are made now too and
    // taken by the first build after the switch-on, which gives them their ids then (Collider.PrepareShapes):
    // shape order decides how contacts pair.
    internal void PrepareBody(Rigidbody rb)
    {
        if (_disposed || _tearingDown || rb.World != null || rb.Prepared != null || rb.SceneObjectOrNull is not { } o) return;
        var j = PresizedMoving(_world.CreateRigidBody());
        WithBodyRoom(j.Island);
        _preparedSleep = j.DeactivationTime;
        j.AffectedByGravity = false;
        j.DeactivationTime = TimeSpan.MaxValue;
        rb.Prepared = new PhysicsBody(j, rb, o);
        rb.PreparedIn = this;
        _prepared.Add(rb);
        // The colliders' shapes and shape lists (the shapes are numbered when taken, in their turn).
        var colliders = _refreshScratch;
        colliders.Clear();
        o.CollectInChildren(colliders, includeInactive: true);
        foreach (var c in colliders) { c.Shapes.EnsureCapacity(1); c.PrepareShapes(); }
        colliders.Clear();
    }

    // The prepared body of this Rigidbody, taken out of waiting (null when there is none for this world).
    PhysicsBody? TakePrepared(Rigidbody rb)
    {
        var body = rb.Prepared;
        if (body == null) return null;
        if (rb.PreparedIn != this || !_prepared.Remove(rb) || body.J.World != _world || !ResetSleepClock(body.J)) { DropPrepared(rb); return null; }
        rb.Prepared = null;
        rb.PreparedIn = null;
        var j = body.J;
        j.Velocity = Jitter2.LinearMath.JVector.Zero;
        j.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
        j.DeactivationTime = _preparedSleep;
        j.AffectedByGravity = true;
        return body;
    }

    // A waiting body whose Rigidbody went (destroyed, or another world's): out of the Jitter world.
    internal void DropPrepared(Rigidbody rb)
    {
        var body = rb.Prepared;
        rb.Prepared = null;
        if (rb.PreparedIn != this) { rb.PreparedIn?.DropPrepared(rb); rb.PreparedIn = null; return; }
        rb.PreparedIn = null;
        _prepared.Remove(rb);
        if (body != null && !_disposed && !_tearingDown && body.J.World == _world) _world.Remove(body.J);
    }

    // The world is being replaced or disposed: its waiting bodies go with it.
    void ForgetPrepared()
    {
        foreach (var rb in _prepared) { rb.Prepared = null; rb.PreparedIn = null; }
        _prepared.Clear();
    }

    // The time it has spent still while waiting must not count towards falling asleep once it is taken.
    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "InternalSleepTime")]
    static extern ref float JitterSleepTime(RigidBody body);

    static bool ResetSleepClock(RigidBody j)
    {
        try { JitterSleepTime(j) = 0f; return true; }
        catch (MissingFieldException) { return false; }
    }

    readonly List<Collider> _refreshScratch = new(8);
    TimeSpan _preparedSleep;
}
