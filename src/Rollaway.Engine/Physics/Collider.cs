using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Rollaway.Engine.Physics;

/// <summary>
/// Base of the collision shapes. A collider belongs to the nearest enabled <see cref="Rigidbody"/> on its
/// object or a parent (several colliders under one body form a compound); without one it is static.
/// Changing a property at run time rebuilds the shape before the next physics step or query.
/// </summary>
public abstract class Collider : Component
{
    static int s_nextId;
    internal readonly int Id = Interlocked.Increment(ref s_nextId);
    bool _isTrigger;
    Vector3 _center;
    PhysicsMaterial _material = PhysicsMaterial.Default;

    internal PhysicsWorld? World;
    internal PhysicsBody? Body;
    internal readonly List<RigidBodyShape> Shapes = new();
    internal bool QueuedDirty;

    /// <summary>Reports overlaps (trigger enter/stay/exit) instead of colliding.</summary>
    public bool IsTrigger { get => _isTrigger; set { if (_isTrigger == value) return; _isTrigger = value; Changed(); } }

    /// <summary>Offset of the shape in the object's local space.</summary>
    public Vector3 Center { get => _center; set { if (_center == value) return; _center = value; Changed(); } }

    /// <summary>Friction and bounciness; assign again after editing a shared material so the change is picked up.</summary>
    public PhysicsMaterial Material { get => _material; set { _material = value ?? PhysicsMaterial.Default; Changed(); } }

    /// <summary>The body this collider is part of, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody { get { World?.Flush(); return Body?.Owner; } }

    /// <summary>World-space bounds of the shape (empty when disabled).</summary>
    public Bounds Bounds
    {
        get
        {
            World?.Flush();
            if (Shapes.Count == 0) return Bounds.Empty;
            var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
            foreach (var s in Shapes)
            {
                var bb = s.WorldBoundingBox;
                min = Vector3.Min(min, bb.Min.ToN()); max = Vector3.Max(max, bb.Max.ToN());
            }
            return new Bounds(min, max);
        }
    }

    protected internal sealed override void OnEnable()
    {
        PrepareOnEnable();
        PhysicsWorld.Of(Runtime).AddCollider(this);
    }

    protected internal sealed override void OnDisable() => World?.RemoveCollider(this);

    protected internal sealed override void OnDestroy() => Runtime.GetSystem<PhysicsWorld>()?.ForgetIgnoredPairsOf(this);

    private protected virtual void PrepareOnEnable() { }

    /// <summary>Rebuilds the shape before the next step (called by property setters).</summary>
    protected void Changed() { ShapeVersion++; World?.MarkDirty(this); }

    // Counts the changes to what the shape is built from (a body built ahead of the wake must still fit).
    internal int ShapeVersion;

    /// <summary>The shape is set (not fitted to a mesh when the object wakes), so it can be built before then.</summary>
    internal virtual bool ShapeKnown => false;

    /// <summary>Creates the Jitter shapes in the body's frame; <paramref name="toBody"/> maps this object's local space into it (with scale).</summary>
    internal abstract void BuildShapes(in Matrix4x4 toBody, List<RigidBodyShape> into);

    /// <summary>The object's mesh when it has one.</summary>
    private protected IMeshProvider? MeshProvider => SceneObjectOrNull?.GetComponent<IMeshProvider>();

    private protected static RigidBodyShape Place(RigidBodyShape shape, Vector3 offset, Quaternion rotation)
    {
        bool noRot = JConv.NearlyIdentity(rotation);
        if (noRot && offset.LengthSquared() < 1e-12f) return shape;
        return noRot ? new TransformedShape(shape, offset.ToJ()) : new TransformedShape(shape, offset.ToJ(), JConv.ToJMatrix(rotation));
    }

    // ---- shapes made ahead ----
    // A pooled body's first switch-on comes in the middle of play (a cannon's ball): its shapes are made while
    // the level is built and the next build takes them, set to what it would have made then. What it takes
    // must not be told apart from shapes made then: Jitter orders contacts by shape id, and an id is drawn
    // when a shape is made, so each shape taken draws a fresh id at the moment its making would have.

    RigidBodyShape? _aheadShape;
    TransformedShape? _aheadPlacement;

    /// <summary>Makes this collider's shapes ahead for its next build (spheres and boxes; others build then).</summary>
    internal void PrepareShapes()
    {
        if (_aheadShape != null || MakeAheadShape() is not { } shape) return;
        _aheadShape = shape;
        _aheadPlacement = new TransformedShape(shape, Jitter2.LinearMath.JVector.Zero);
    }

    internal bool HasShapesAhead => _aheadShape != null;

    /// <summary>A shape of this collider's kind with placeholder sizes, to be set when taken.</summary>
    private protected virtual RigidBodyShape? MakeAheadShape() => null;

    /// <summary>The shape made ahead, numbered now (as if made now); null when there is none of this kind.</summary>
    private protected T? TakeAhead<T>() where T : RigidBodyShape
    {
        if (_aheadShape is not T shape) return null;
        _aheadShape = null;
        JitterNumbers.Renumber(shape);
        return shape;
    }

    /// <summary><see cref="Place"/> for a shape taken from ahead: its placement, if it needs one, is the one made with it.</summary>
    private protected RigidBodyShape PlaceAhead(RigidBodyShape shape, Vector3 offset, Quaternion rotation)
    {
        var placement = _aheadPlacement;
        _aheadPlacement = null;
        bool noRot = JConv.NearlyIdentity(rotation);
        if (noRot && offset.LengthSquared() < 1e-12f) return shape;
        if (placement == null || placement.OriginalShape != shape) return Place(shape, offset, rotation);
        JitterNumbers.Renumber(placement);
        placement.Translation = offset.ToJ();
        placement.Transformation = noRot ? Jitter2.LinearMath.JMatrix.Identity : JConv.ToJMatrix(rotation);
        return placement;
    }
}

/// <summary>A sphere; without an explicit radius it fits the object's mesh bounds (0.5 without a mesh).</summary>
public sealed class SphereCollider : Collider
{
    float? _radius;

    public float Radius
    {
        get { if (_radius == null) Fit(); return _radius!.Value; }
        set { var r = float.IsFinite(value) ? MathF.Max(1e-4f, value) : 0.5f; if (_radius == r) return; _radius = r; Changed(); }
    }

    void Fit()
    {
        var mesh = MeshProvider;
        if (mesh == null) { _radius = 0.5f; return; }
        var (min, max) = mesh.MeshBounds;
        var e = (max - min) * 0.5f;
        _radius = MathF.Max(1e-4f, MathF.Max(e.X, MathF.Max(e.Y, e.Z)));
        Center = (min + max) * 0.5f;
    }

    private protected override void PrepareOnEnable() { if (_radius == null) Fit(); }

    internal override bool ShapeKnown => _radius != null;

    internal override void BuildShapes(in Matrix4x4 toBody, List<RigidBodyShape> into)
    {
        Matrix4x4.Decompose(toBody, out var scale, out _, out _);
        var s = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        var center = Vector3.Transform(Center, toBody);
        float radius = MathF.Max(1e-4f, Radius * s);
        if (TakeAhead<SphereShape>() is { } ahead)
        {
            ahead.Radius = radius;
            into.Add(PlaceAhead(ahead, center, Quaternion.Identity));
        }
        else into.Add(Place(new SphereShape(radius), center, Quaternion.Identity));
    }

    private protected override RigidBodyShape MakeAheadShape() => new SphereShape(1f);
}

/// <summary>A box; without an explicit size it fits the object's mesh bounds (a unit cube without a mesh).</summary>
public sealed class BoxCollider : Collider
{
    Vector3? _size;

    /// <summary>Full extents in the object's local space.</summary>
    public Vector3 Size
    {
        get { if (_size == null) FitToMesh(); return _size!.Value; }
        set
        {
            var v = Vector3.Max(new Vector3(1e-4f), value);
            if (!float.IsFinite(v.X + v.Y + v.Z)) v = Vector3.One;
            if (_size == v) return;
            _size = v; Changed();
        }
    }

    /// <summary>Sets size and center from the object's mesh bounds (unit cube at the origin without a mesh).</summary>
    public void FitToMesh()
    {
        var mesh = MeshProvider;
        if (mesh == null) { Size = Vector3.One; return; }
        var (min, max) = mesh.MeshBounds;
        Size = max - min;
        Center = (min + max) * 0.5f;
    }

    private protected override void PrepareOnEnable() { if (_size == null) FitToMesh(); }

    internal override bool ShapeKnown => _size != null;

    internal override void BuildShapes(in Matrix4x4 toBody, List<RigidBodyShape> into)
    {
        Matrix4x4.Decompose(toBody, out var scale, out var rot, out _);
        var size = Vector3.Max(new Vector3(1e-4f), Size * Vector3.Abs(scale));
        var center = Vector3.Transform(Center, toBody);
        if (TakeAhead<BoxShape>() is { } ahead)
        {
            ahead.Size = size.ToJ();
            into.Add(PlaceAhead(ahead, center, rot));
        }
        else into.Add(Place(new BoxShape(size.ToJ()), center, rot));
    }

    private protected override RigidBodyShape MakeAheadShape() => new BoxShape(1f);
}

/// <summary>
/// A static triangle mesh from the object's <see cref="IMeshProvider"/>. Triangles
/// collide from their front side; use it for curved pieces and boxes for straight runs (smoother rolling).
/// </summary>
public sealed class MeshCollider : Collider
{
    public int TriangleCount => (MeshProvider?.MeshIndices.Count ?? 0) / 3;

    internal override void BuildShapes(in Matrix4x4 toBody, List<RigidBodyShape> into)
    {
        var m = MeshProvider;
        IReadOnlyList<Vector3>? verts = m?.MeshVertices; IReadOnlyList<int>? idx = m?.MeshIndices;
        if (verts == null || idx == null || idx.Count < 3) return;
        if (idx.Count % 3 != 0) { Log.Warning($"MeshCollider on {SceneObject.Path}: index count {idx.Count} is not a multiple of 3; mesh ignored."); return; }
        var jv = new Jitter2.LinearMath.JVector[verts.Count];
        for (int i = 0; i < jv.Length; i++) jv[i] = Vector3.Transform(verts[i], toBody).ToJ();
        var ji = new int[idx.Count];
        for (int i = 0; i < ji.Length; i++)
        {
            if ((uint)idx[i] >= (uint)jv.Length) { Log.Warning($"MeshCollider on {SceneObject.Path}: index {idx[i]} out of range; mesh ignored."); return; }
            ji[i] = idx[i];
        }
        var mesh = new TriangleMesh(jv, ji, true);
        foreach (var t in TriangleShape.CreateAllShapes(mesh)) into.Add(t);
    }
}
