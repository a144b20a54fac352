using System.Numerics;

namespace Rollaway.Engine.Rendering;

public enum PrimitiveShape { None, Box, Sphere, Cylinder, Cone, Capsule, Plane, Torus }

/// <summary>
/// The mesh of an object: a procedural primitive authored by shape and size in scene data, or any
/// <see cref="Rendering.Mesh"/> set from code (course pieces). Physics fits colliders to it.
/// Identical primitives share one mesh (and one GPU copy).
/// </summary>
public sealed class MeshFilter : Component, IMeshProvider
{
    // Read without the lock (every filter of a course load looks here); made and added under it.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<PrimitiveKey, Mesh> Shared = new();
    static readonly object SharedGate = new();
    Mesh? _mesh;
    bool _meshFromShape;

    PrimitiveShape _shape;
    Vector3 _size = Vector3.One;
    float _radius = 0.5f, _height = 1f;
    int _segments = 24, _sides;

    public PrimitiveShape Shape { get => _shape; set { _shape = value; Invalidate(); } }
    /// <summary>Box and plane size (plane uses X and Z).</summary>
    public Vector3 Size { get => _size; set { _size = value; Invalidate(); } }
    /// <summary>Sphere, cylinder, cone, capsule radius; torus major radius.</summary>
    public float Radius { get => _radius; set { _radius = value; Invalidate(); } }
    /// <summary>Cylinder, cone, capsule height; torus tube radius.</summary>
    public float Height { get => _height; set { _height = value; Invalidate(); } }
    public int Segments { get => _segments; set { _segments = value; Invalidate(); } }
    /// <summary>Torus tube sides; 0 for half the segments. Thin rims look the same with far fewer.</summary>
    public int Sides { get => _sides; set { _sides = value; Invalidate(); } }

    /// <summary>The mesh; built from the shape on first use unless one was set.</summary>
    [NotSerialized]
    public Mesh? Mesh
    {
        get
        {
            if (_mesh == null && _shape != PrimitiveShape.None) { _mesh = PrimitiveMesh(_shape, _size, _radius, _height, _segments, _sides); _meshFromShape = true; }
            return _mesh;
        }
        set { _mesh = value; _meshFromShape = false; }
    }

    void Invalidate() { if (_meshFromShape) _mesh = null; }

    const int LodMinSegments = 8;

    /// <summary>The shared mesh of a primitive with these parameters.</summary>
    public static Mesh PrimitiveMesh(PrimitiveShape shape, Vector3 size, float radius, float height, int segments, int sides = 0)
    {
        var key = new PrimitiveKey(shape, size, radius, height, segments, sides);
        // The last few meshes this thread asked for, by hash: the parts of a coin ask for the same three, hundreds of times a load.
        int hash = key.GetHashCode();
        var recent = t_recent ??= new (PrimitiveKey, Mesh?)[8];
        ref var slot = ref recent[hash & 7];
        if (slot.Item2 != null && slot.Item1.Equals(key)) return slot.Item2;
        if (!Shared.TryGetValue(key, out var known)) known = Make(key, shape, size, radius, height, segments, sides);
        slot = (key, known);
        return known;
    }

    [ThreadStatic] static (PrimitiveKey, Mesh?)[]? t_recent;

    static Mesh Make(PrimitiveKey key, PrimitiveShape shape, Vector3 size, float radius, float height, int segments, int sides)
    {
        lock (SharedGate)
        {
            if (Shared.TryGetValue(key, out var m)) return m;
            int seg = Math.Clamp(segments, 3, 128);
            m = shape switch
            {
                PrimitiveShape.Box => Mesh.Box(size),
                PrimitiveShape.Sphere => Mesh.Sphere(radius, seg, Math.Max(seg * 2 / 3, 4)),
                PrimitiveShape.Cylinder => Mesh.Cylinder(radius, height, seg),
                PrimitiveShape.Cone => Mesh.Cone(radius, height, seg),
                PrimitiveShape.Capsule => Mesh.Capsule(radius, height, seg),
                PrimitiveShape.Plane => Mesh.Plane(size.X, size.Z),
                PrimitiveShape.Torus => Mesh.Torus(radius, height, seg, sides > 0 ? Math.Clamp(sides, 3, 128) : Math.Max(seg / 2, 6)),
                _ => throw new ArgumentException($"No mesh for shape {shape}."),
            };
            // Far away, half the segments draw the same outline to within a fraction of a pixel.
            if (seg >= 2 * LodMinSegments && shape is not (PrimitiveShape.Box or PrimitiveShape.Plane))
                m.Lod = PrimitiveMesh(shape, size, radius, height, seg / 2, sides > 0 ? sides : Math.Max(seg / 2, 6));
            Shared[key] = m;
            return m;
        }
    }

    /// <summary>
    /// Compares as a tuple of the six did (floats by Equals), hashed with a few multiplies: every filter of a
    /// course load looks its mesh up here, and the tuple's hash went through six comparers and a mixing round each.
    /// </summary>
    readonly struct PrimitiveKey(PrimitiveShape shape, Vector3 size, float radius, float height, int segments, int sides) : IEquatable<PrimitiveKey>
    {
        readonly PrimitiveShape _shape = shape;
        readonly Vector3 _size = size;
        readonly float _radius = radius, _height = height;
        readonly int _segments = segments, _sides = sides;

        public bool Equals(PrimitiveKey o) => _shape == o._shape && _segments == o._segments && _sides == o._sides
            && _radius.Equals(o._radius) && _height.Equals(o._height) && _size.Equals(o._size);
        public override bool Equals(object? obj) => obj is PrimitiveKey k && Equals(k);
        public override int GetHashCode()
        {
            int h = (int)_shape * 397 ^ _segments;
            h = h * 397 ^ _sides;
            h = h * 397 ^ _radius.GetHashCode();
            h = h * 397 ^ _height.GetHashCode();
            h = h * 397 ^ _size.X.GetHashCode();
            h = h * 397 ^ _size.Y.GetHashCode();
            return h * 397 ^ _size.Z.GetHashCode();
        }
    }

    static readonly Vector3[] NoVertices = [];
    static readonly int[] NoIndices = [];
    public IReadOnlyList<Vector3> MeshVertices => Mesh?.Vertices ?? NoVertices;
    public IReadOnlyList<int> MeshIndices => Mesh?.Indices ?? NoIndices;
    public (Vector3 Min, Vector3 Max) MeshBounds => Mesh?.Bounds ?? (Vector3.Zero, Vector3.Zero);
}

/// <summary>Draws the object's <see cref="MeshFilter"/> mesh with a material.</summary>
public sealed class MeshRenderer : Component, IHasColor
{
    MeshFilter? _filter;

    /// <summary>This renderer's own material (set a shared one from code to batch identical looks).</summary>
    public Material Material { get => _material ??= new(); set => _material = value; }
    // Made on first read: content and the coin merging set a material of their own on nearly every renderer.
    Material? _material;
    /// <summary>Shows a blob shadow under it when the object carries none of its own (dynamic props).</summary>
    public bool CastShadow { get; set; }
    public bool Visible { get; set; } = true;

    [NotSerialized]
    public Color Color { get => Material.Color; set => Material.Color = value; }

    public MeshFilter? Filter => _filter != null && !_filter.IsDestroyed ? _filter : _filter = FindFilter();

    // As GetComponent<MeshFilter>(), typed: the shared generic code checks each component through a helper.
    MeshFilter? FindFilter()
    {
        var list = SceneObject.ComponentList;
        for (int i = 0; i < list.Count; i++) if (list[i] is MeshFilter f && !f.IsDestroyed) return f;
        return null;
    }
    public Mesh? Mesh => Filter?.Mesh;

    /// <summary>Drawn as part of a static batch (its own draw is skipped).</summary>
    public bool IsBatched => Batch != null;
    internal StaticBatch? Batch;
    internal object? BatchWatch;
    /// <summary>Left a batch once, or can never join one: drawn on its own.</summary>
    internal bool NeverBatch;

    protected internal override void OnEnable()
    {
        var world = RenderWorld.Of(Runtime);
        RenderWorld.Add(world.RendererList, this);
        world.StaticBatches.Track(this);
    }

    protected internal override void OnDisable()
    {
        var world = RenderWorld.Of(Runtime);
        world.RendererList.Remove(this);
        world.StaticBatches.Untrack(this);
    }

    /// <summary>World-space bounding sphere of the mesh, for culling and sorting.</summary>
    public (Vector3 Centre, float Radius) WorldBoundingSphere()
    {
        var mesh = Mesh;
        if (mesh == null) return (Transform.Position, 0);
        var (min, max) = mesh.Bounds;
        var m = Transform.LocalToWorld;
        var c = Vector3.Transform((min + max) * 0.5f, m);
        var s = Transform.LossyScale;
        var maxScale = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        return (c, (max - min).Length() * 0.5f * maxScale);
    }
}
