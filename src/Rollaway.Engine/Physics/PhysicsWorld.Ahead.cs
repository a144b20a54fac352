using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Rollaway.Engine.Physics;

// Static bodies built ahead: while the last attempt's end screen shows, the next course is built dormant
// (content staging), and its static colliders get their Jitter bodies then, in the spare world that replaces
// the current one when the scene goes. The course's wake-up only claims them, so the reload's first step does
// not build a whole course's bodies. A body whose collider changed in between (size, trigger, scale) is made
// again as before, and those never claimed are gone before the first step.
public sealed partial class PhysicsWorld
{
    sealed class AheadBody(RigidBody j, World world, Vector3 position, Quaternion rotation, Vector3 scale, int version, RigidBodyShape[] shapes)
    {
        public readonly RigidBody J = j;
        public readonly World World = world;
        public readonly Vector3 Position = position, Scale = scale;
        public readonly Quaternion Rotation = rotation;
        public readonly int Version = version;
        public readonly RigidBodyShape[] Shapes = shapes;
    }

    readonly Dictionary<Collider, AheadBody> _ahead = new(new ComponentIdentity<Collider>());
    // Bodies built ahead are in the current world, waiting for their colliders to wake (until the next step).
    bool _aheadInWorld;
    readonly List<RigidBodyShape> _aheadShapes = new(4);

    /// <summary>Bodies built ahead and not yet claimed.</summary>
    internal int AheadCount => _ahead.Count;

    /// <summary>Bodies built ahead so far: claimed by their colliders, and made again or dropped instead.</summary>
    internal int AheadClaimed { get; private set; }
    internal int AheadWasted { get; private set; }

    /// <summary>
    /// Builds the bodies of the static colliders under a dormant root (a staged instance) in the world that is
    /// to replace the current one. Objects switched off themselves (but not their parents) are included: a
    /// piece may make its colliders ahead and switch them on as it wakes.
    /// </summary>
    public void StagedBuilt(SceneObject root)
    {
        var world = _spareWorld;
        if (_disposed || _tearingDown || world == null || !root.ActiveSelf) return;
        BuildAheadUnder(root, world);
    }

    void BuildAheadUnder(SceneObject o, World world)
    {
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // Colliders under a Rigidbody join its body, which is made when it wakes.
            if (c is Rigidbody) return;
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && c.Enabled && !c.Awoken && !c.IsDestroyed && c.ShapeKnown && c.World == null && !_ahead.ContainsKey(c)) BuildAheadBody(c, world);
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveSelf || child.ChildList.Count == 0) BuildAheadUnder(child, world);
        }
    }

    void BuildAheadBody(Collider c, World world)
    {
        var t = c.SceneObject.Transform;
        var scale = t.LossyScale;
        var shapes = _aheadShapes;
        shapes.Clear();
        try { c.BuildShapes(Matrix4x4.CreateScale(scale), shapes); }
        catch (Exception) { shapes.Clear(); return; } // built at the wake, which reports it
        if (shapes.Count == 0) return;
        var position = t.Position; var rotation = t.Rotation;
        var j = NewStaticBody(world, c.IsTrigger, position, rotation, shapes);
        _ahead[c] = new AheadBody(j, world, position, rotation, scale, c.ShapeVersion, [.. shapes]);
        shapes.Clear();
    }

    // The body built ahead for a static collider waking now, when it still fits; otherwise it is dropped.
    RigidBody? ClaimAhead(Collider c, Transform t, Vector3 scale)
    {
        if (!_ahead.Remove(c, out var a)) return null;
        if (a.World != _world || a.Version != c.ShapeVersion || a.Scale != scale || c.Shapes.Count != 0)
        {
            RemoveAheadBody(a);
            AheadWasted++;
            return null;
        }
        // Numbered as a body made now is: its shapes (a placed one's inner shape first), then the body.
        foreach (var s in a.Shapes)
        {
            if (s is TransformedShape ts) JitterNumbers.Renumber(ts.OriginalShape);
            JitterNumbers.Renumber(s);
        }
        JitterNumbers.Renumber(a.J);
        var j = a.J;
        if (t.Position != a.Position) j.Position = t.Position.ToJ();
        if (t.Rotation != a.Rotation) j.Orientation = t.Rotation.ToJ();
        c.Shapes.AddRange(a.Shapes);
        AheadClaimed++;
        return j;
    }

    static void RemoveAheadBody(AheadBody a)
    {
        try { a.World.Remove(a.J); }
        catch (ObjectDisposedException) { } // its world is gone, and the body with it
    }

    // Before a step (and a teardown): what no collider claimed leaves the world.
    void DropUnclaimedAhead()
    {
        _aheadInWorld = false;
        // Removing the entry being visited is allowed while a dictionary is enumerated.
        foreach (var (c, a) in _ahead)
        {
            if (a.World != _world) continue;
            _ahead.Remove(c);
            RemoveStaticBody(a.J);
            AheadWasted++;
        }
    }

    // The spare world is not taking over (or is going): what was built ahead in it goes with it.
    void ForgetAhead()
    {
        _ahead.Clear();
        _aheadInWorld = false;
    }
}
