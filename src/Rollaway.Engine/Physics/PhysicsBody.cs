/*
 * Ties a Jitter body to the colliders whose shapes it carries, so a shape can be traced back to
 * its collider. Attach and Detach keep the collider list and the shape map in step, then Refresh
 * recomputes the body's trigger flag and surface values from what remains.
 */
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Rollaway.Engine.Physics;

/// <summary>One Jitter body and the colliders whose shapes it carries (a Rigidbody's compound or one static collider).</summary>
internal sealed class PhysicsBody
{
    public readonly RigidBody J;
    /// <summary>
    /// Null for a static collider's body.
    /// </summary>
    public readonly Rigidbody? Owner;
    public readonly SceneObject Object;
    public readonly List<Collider> Colliders = new(1);
    // Only a compound (a Rigidbody's colliders) needs to tell its shapes apart: made when a second collider joins.
    Dictionary<RigidBodyShape, Collider>? _shapeOwner;
    public bool HasTrigger;
    /// <summary>
    /// True while the body waits in the moved-statics list, so repeated moves queue it once.
    /// </summary>
    public bool MoveQueued;
    public Action? OnMoved;
    public int SeenVersion;
    /// <summary>
    /// Scale is baked into the shapes, so a difference here means a rebuild, not just a new pose.
    /// </summary>
    public System.Numerics.Vector3 SeenScale;

    public PhysicsBody(RigidBody j, Rigidbody? owner, SceneObject obj)
    {
        J = j; Owner = owner; Object = obj;
        j.Tag = this;
    }

    public Collider ColliderOf(RigidBodyShape shape) =>
        Colliders.Count == 1 ? Colliders[0] : _shapeOwner != null && _shapeOwner.TryGetValue(shape, out var c) ? c : Colliders[0];

    /// <summary>
    /// The collider's Shapes must already be filled, since the map is built from them.
    /// </summary>
    public void Attach(Collider c)
    {
        Colliders.Add(c);
        if (_shapeOwner == null && Colliders.Count > 1)
        {
            _shapeOwner = new(ReferenceEqualityComparer.Instance);
            foreach (var other in Colliders) foreach (var s in other.Shapes) _shapeOwner[s] = other;
        }
        else if (_shapeOwner != null) foreach (var s in c.Shapes) _shapeOwner[s] = c;
        Refresh();
    }

    /// <summary>
    /// Call before the collider's Shapes are cleared, or stale map entries stay behind.
    /// </summary>
    public void Detach(Collider c)
    {
        Colliders.Remove(c);
        if (_shapeOwner != null) foreach (var s in c.Shapes) _shapeOwner.Remove(s);
        Refresh();
    }

    public void Refresh()
    {
        HasTrigger = false;
        float friction = 0, bounce = 0;
        bool any = false;
        foreach (var c in Colliders)
        {
            if (c.IsTrigger) HasTrigger = true;
            else
            {
                // The largest value wins: 0.2 and 0.6 give 0.6.
                friction = any ? MathF.Max(friction, c.Material.Friction) : c.Material.Friction;
                bounce = any ? MathF.Max(bounce, c.Material.Bounciness) : c.Material.Bounciness;
                any = true;
            }
        }
        if (!any) { friction = PhysicsMaterial.Default.Friction; bounce = 0; }
        J.Friction = friction;
        J.Restitution = bounce;
    }
}
