/*
 * Answers ray and sphere questions by letting Jitter's dynamic tree pick candidates and then
 * mapping each accepted shape back to its collider. Ray and sphere queries both store their mask
 * and trigger choice in fields and share Accept, which reads them, so these must be set before the
 * tree is asked and two queries must not overlap in time. The list-filling forms do the work; the
 * array forms and CheckSphere wrap them.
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

// Queries: raycasts and sphere overlaps against the world's bodies, filtered by layer mask and trigger inclusion.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Sets c once the shape is known to belong to this layer, even if the trigger or mask test
    /// then refuses it; c is null only when the result is false.
    /// </summary>
    bool Accept(IDynamicTreeProxy proxy, out Collider? c)
    {
        c = null;
        if (proxy is not RigidBodyShape s || s.RigidBody?.Tag is not PhysicsBody body) return false;
        c = body.ColliderOf(s);
        if (c.IsTrigger && !_qTriggers) return false;
        // A collider without a scene object counts as layer 0. Layer 3 tests bit 8 of the mask;
        // the unsigned cast sends negative layers to the out-of-range case, which matches nothing.
        var layer = c.SceneObjectOrNull?.Layer ?? 0;
        return ((uint)layer >= Layers.Count ? 0 : 1 << layer & _qMask) != 0;
    }

    /// <summary>
    /// The exclusion set is empty for a single Raycast; RaycastAll fills it to look past colliders
    /// it has already hit.
    /// </summary>
    bool RayPre(IDynamicTreeProxy proxy) => Accept(proxy, out var c) && (_rayExclude.Count == 0 || !_rayExclude.Contains(c!));
    bool RayPost(DynamicTree.RayCastResult r) => true;

    /// <summary>Nearest hit along the ray within <paramref name="maxDistance"/>. Triangles are hit from their front side.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllMask, bool includeTriggers = false)
    {
        hit = default;
        Flush();
        var len = direction.Length();
        // Written as a negation so that a NaN distance is refused along with zero and negative
        // ones.
        if (_disposed || len < 1e-12f || !float.IsFinite(len) || !(maxDistance > 0)) return false;
        // With a unit direction, lambda is a distance in world units: direction (0, 0, 2) and
        // lambda 5 give a point 5 away, not 10.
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
            // Each pass finds the nearest collider not yet excluded, so n hits cost n + 1 casts,
            // and the bound ends the search at 1024 hits.
            for (int guard = 0; guard < 1024; guard++)
            {
                if (!Raycast(origin, direction, out var h, maxDistance, layerMask, includeTriggers)) break;
                results.Add(h);
                _rayExclude.Add(h.Collider);
            }
        }
        finally { _rayExclude.Clear(); }
        // List.Sort is not stable, so hits at equal distance have no set order.
        results.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return results.Count;
    }

    /// <summary>
    /// Passed by ref as a generic sink, it gathers the tree's candidates into the caller's list
    /// without boxing.
    /// </summary>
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
        // Zero radius is allowed, negative or NaN is not. One sum checks all three coordinates,
        // since a NaN or infinity in any of them makes it non-finite.
        if (_disposed || !(radius >= 0) || !float.IsFinite(center.X + center.Y + center.Z)) return 0;
        _qMask = layerMask; _qTriggers = includeTriggers;
        _queryHits.Clear();
        // The box only narrows the candidates: its corners reach beyond the sphere, so each shape
        // still needs the exact test below.
        var box = new JBoundingBox((center - new Vector3(radius)).ToJ(), (center + new Vector3(radius)).ToJ());
        var sink = new ProxySink(_queryHits);
        _world.DynamicTree.Query(ref sink, box);
        var sphere = new SupportPrimitives.Sphere(radius);
        foreach (var proxy in _queryHits)
        {
            // A collider may own several shapes; once one has touched, the rest are skipped, which
            // keeps each collider single in the results.
            if (!Accept(proxy, out var c) || results.Contains(c!)) continue;
            var s = (RigidBodyShape)proxy;
            ref var d = ref s.RigidBody.Data;
            var ori = d.Orientation;
            // The sphere sits at the origin in the overlap test, so the shape's body is placed
            // relative to the centre.
            var pos = d.Position - center.ToJ();
            if (NarrowPhase.Overlap(sphere, s, ori, pos)) results.Add(c!);
        }
        _queryHits.Clear();
        if (results.Count > 1) results.Sort(static (a, b) => a.Id.CompareTo(b.Id));
        return results.Count;
    }

    /// <summary>
    /// Runs the full overlap into a reused list rather than stopping at the first touch, then
    /// clears it so no colliders stay referenced.
    /// </summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = Layers.AllMask, bool includeTriggers = false)
    {
        _overlapScratch.Clear();
        var n = OverlapSphere(center, radius, _overlapScratch, layerMask, includeTriggers);
        _overlapScratch.Clear();
        return n > 0;
    }
}
