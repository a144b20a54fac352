using System.Numerics;

namespace Rollaway.Engine.Rendering;

/// <summary>
/// Triangle data with normals, UVs and optional vertex colours. Treat it as immutable once drawn:
/// <see cref="SetData"/> replaces everything and bumps <see cref="Version"/> so GPU copies refresh.
/// Winding is counter-clockwise seen from the front in the engine's left-handed world.
/// </summary>
public sealed class Mesh : IMeshProvider
{
    static int _nextId;

    public string Name { get; set; }
    /// <summary>Unique per mesh, for GPU caches.</summary>
    public int Id { get; } = Interlocked.Increment(ref _nextId);
    public int Version { get; private set; }
    public Vector3[] Vertices { get; private set; } = [];
    public Vector3[] Normals { get; private set; } = [];
    public Vector2[] UVs { get; private set; } = [];
    public Color[]? Colors { get; private set; }
    public int[] Indices { get; private set; } = [];
    public (Vector3 Min, Vector3 Max) Bounds { get; private set; }
    public int TriangleCount => Indices.Length / 3;
    /// <summary>
    /// A coarser stand-in of the same shape (fewer segments), drawn instead when the mesh covers only a few
    /// pixels; null when there is none.
    /// </summary>
    public Mesh? Lod { get; set; }

    public Mesh(string name, Vector3[] vertices, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null, Color[]? colors = null)
    {
        Name = name;
        SetData(vertices, indices, normals, uvs, colors);
    }

    /// <summary>Replaces the mesh data; normals are computed when not given, UVs default to zero.</summary>
    public void SetData(Vector3[] vertices, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null, Color[]? colors = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0) throw new ArgumentException($"Mesh '{Name}': index count {indices.Length} is not a multiple of 3.");
        foreach (var i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"Mesh '{Name}': index {i} is outside the {vertices.Length} vertices.");
        if (normals != null && normals.Length != vertices.Length) throw new ArgumentException($"Mesh '{Name}': {normals.Length} normals for {vertices.Length} vertices.");
        if (uvs != null && uvs.Length != vertices.Length) throw new ArgumentException($"Mesh '{Name}': {uvs.Length} UVs for {vertices.Length} vertices.");
        if (colors != null && colors.Length != vertices.Length) throw new ArgumentException($"Mesh '{Name}': {colors.Length} colours for {vertices.Length} vertices.");
        Vertices = vertices;
        Indices = indices;
        Normals = normals ?? ComputeNormals(vertices, indices);
        UVs = uvs ?? new Vector2[vertices.Length];
        Colors = colors;
        Bounds = ComputeBounds(vertices);
        Version++;
    }

    /// <summary>Smooth vertex normals from the triangles (area weighted), front face counter-clockwise.</summary>
    public static Vector3[] ComputeNormals(Vector3[] v, int[] idx)
    {
        var n = new Vector3[v.Length];
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            var fn = FaceNormal(v[idx[t]], v[idx[t + 1]], v[idx[t + 2]], unit: false);
            n[idx[t]] += fn; n[idx[t + 1]] += fn; n[idx[t + 2]] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    /// <summary>Front-facing normal of a triangle wound counter-clockwise seen from the front (left-handed world).</summary>
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c, bool unit = true)
    {
        // In a left-handed frame, counter-clockwise seen from the front means (c-a)x(b-a) points at the viewer.
        var n = Vector3.Cross(c - a, b - a);
        return unit && n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : n;
    }

    static (Vector3, Vector3) ComputeBounds(Vector3[] v)
    {
        if (v.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = v[0]; var max = v[0];
        foreach (var p in v) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return (min, max);
    }

    IReadOnlyList<Vector3> IMeshProvider.MeshVertices => Vertices;
    IReadOnlyList<int> IMeshProvider.MeshIndices => Indices;
    (Vector3 Min, Vector3 Max) IMeshProvider.MeshBounds => Bounds;

    public override string ToString() => $"Mesh '{Name}' ({Vertices.Length} vertices, {TriangleCount} triangles)";

    // ---- primitives ----

    /// <summary>A box centred on the origin; each face has its own vertices so edges stay sharp and UVs span 0..1 per face.</summary>
    public static Mesh Box(Vector3 size)
    {
        var h = size * 0.5f;
        var b = new Builder();
        // Each face: normal, and the two in-plane axes (u to the right, v up seen from outside).
        Face(b, Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, h);
        Face(b, -Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h);
        Face(b, Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, h);
        Face(b, -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h);
        Face(b, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h);
        Face(b, -Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, h);
        return b.Build("Box");

        static void Face(Builder b, Vector3 n, Vector3 u, Vector3 v, Vector3 h)
        {
            // Four corners spanned by the face's in-plane axes; the winding is fixed by the normal.
            var c = n * h;
            var su = u * h; var sv = v * h;
            int i0 = b.Add(c - su - sv, n, new Vector2(0, 1));
            int i1 = b.Add(c + su - sv, n, new Vector2(1, 1));
            int i2 = b.Add(c + su + sv, n, new Vector2(1, 0));
            int i3 = b.Add(c - su + sv, n, new Vector2(0, 0));
            b.TriFacing(i0, i1, i2, n); b.TriFacing(i0, i2, i3, n);
        }
    }

    /// <summary>A flat square on the XZ plane facing up, centred on the origin.</summary>
    public static Mesh Plane(float width, float depth, int subdivisions = 1)
    {
        subdivisions = Math.Clamp(subdivisions, 1, 256);
        var b = new Builder();
        int row = subdivisions + 1;
        for (int z = 0; z <= subdivisions; z++)
            for (int x = 0; x <= subdivisions; x++)
            {
                float u = x / (float)subdivisions, v = z / (float)subdivisions;
                b.Add(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u * width, v * depth));
            }
        for (int z = 0; z < subdivisions; z++)
            for (int x = 0; x < subdivisions; x++)
            {
                int i = z * row + x;
                b.TriFacing(i, i + 1, i + row + 1, Vector3.UnitY);
                b.TriFacing(i, i + row + 1, i + row, Vector3.UnitY);
            }
        return b.Build("Plane");
    }

    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        segments = Math.Clamp(segments, 3, 256); rings = Math.Clamp(rings, 2, 256);
        var b = new Builder();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings; // 0 at the top
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Add(n * radius, n, new Vector2(s / (float)segments, r / (float)rings));
            }
        }
        b.Grid(rings, segments);
        return b.Build("Sphere");
    }

    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 24) => Lathe("Cylinder", [(radius, -height / 2), (radius, height / 2)], segments, capBottom: true, capTop: true);

    /// <summary>A cone standing on the XZ plane at y = -height/2 with its tip at +height/2.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 24) => Lathe("Cone", [(radius, -height / 2), (0f, height / 2)], segments, capBottom: true, capTop: false);

    /// <summary>A capsule along Y; <paramref name="height"/> is the full height including the caps.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int capRings = 8)
    {
        var half = MathF.Max(height / 2 - radius, 0);
        var profile = new List<(float R, float Y)>();
        for (int i = 0; i <= capRings; i++) { float a = -MathF.PI / 2 + MathF.PI / 2 * i / capRings; profile.Add((radius * MathF.Cos(a), -half + radius * MathF.Sin(a))); }
        for (int i = 0; i <= capRings; i++) { float a = MathF.PI / 2 * i / capRings; profile.Add((radius * MathF.Cos(a), half + radius * MathF.Sin(a))); }
        return Lathe("Capsule", profile, segments, false, false);
    }

    /// <summary>A ring around Y with major radius <paramref name="radius"/> and tube radius <paramref name="tube"/>.</summary>
    public static Mesh Torus(float radius = 0.5f, float tube = 0.15f, int segments = 32, int sides = 12)
    {
        segments = Math.Clamp(segments, 3, 256); sides = Math.Clamp(sides, 3, 256);
        var b = new Builder();
        for (int i = 0; i <= segments; i++)
        {
            float u = 2 * MathF.PI * i / segments;
            var centre = new Vector3(MathF.Cos(u), 0, MathF.Sin(u)) * radius;
            var outward = new Vector3(MathF.Cos(u), 0, MathF.Sin(u));
            for (int j = 0; j <= sides; j++)
            {
                float v = 2 * MathF.PI * j / sides;
                var n = outward * MathF.Cos(v) + Vector3.UnitY * MathF.Sin(v);
                b.Add(centre + n * tube, n, new Vector2(i / (float)segments, j / (float)sides));
            }
        }
        b.Grid(segments, sides);
        return b.Build("Torus");
    }

    /// <summary>Surface of revolution about Y from a profile of (radius, y) points going upwards.</summary>
    static Mesh Lathe(string name, IReadOnlyList<(float R, float Y)> profile, int segments, bool capBottom, bool capTop)
    {
        segments = Math.Clamp(segments, 3, 256);
        var b = new Builder();
        int rows = profile.Count;
        for (int p = 0; p < rows; p++)
        {
            var (r, y) = profile[p];
            // Side normal from the profile's slope (outward and up for a cone).
            var prev = profile[Math.Max(p - 1, 0)]; var next = profile[Math.Min(p + 1, rows - 1)];
            var dr = next.R - prev.R; var dy = next.Y - prev.Y;
            for (int s = 0; s <= segments; s++)
            {
                float t = 2 * MathF.PI * s / segments;
                var radial = new Vector3(MathF.Cos(t), 0, MathF.Sin(t));
                var n = Vector3.Normalize(radial * dy - Vector3.UnitY * dr);
                b.Add(new Vector3(radial.X * r, y, radial.Z * r), n, new Vector2(s / (float)segments, 1 - p / (float)(rows - 1)));
            }
        }
        b.Grid(rows - 1, segments);
        if (capBottom) Cap(b, profile[0].R, profile[0].Y, -Vector3.UnitY, segments);
        if (capTop) Cap(b, profile[rows - 1].R, profile[rows - 1].Y, Vector3.UnitY, segments);
        return b.Build(name);

        static void Cap(Builder b, float r, float y, Vector3 n, int segments)
        {
            if (r <= 0) return;
            int centre = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            int first = b.Count;
            for (int s = 0; s <= segments; s++)
            {
                float t = 2 * MathF.PI * s / segments;
                b.Add(new Vector3(MathF.Cos(t) * r, y, MathF.Sin(t) * r), n, new Vector2(0.5f + MathF.Cos(t) * 0.5f, 0.5f + MathF.Sin(t) * 0.5f));
            }
            for (int s = 0; s < segments; s++) b.TriFacing(centre, first + s, first + s + 1, n);
        }
    }

    /// <summary>An arbitrary triangle list (course pieces); normals are computed when not given.</summary>
    public static Mesh FromTriangles(string name, Vector3[] vertices, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null, Color[]? colors = null) =>
        new(name, vertices, indices, normals, uvs, colors);

    /// <summary>Collects vertices and triangles; triangles are wound to face a given normal.</summary>
    public sealed class Builder
    {
        readonly List<Vector3> _v = new(), _n = new();
        readonly List<Vector2> _uv = new();
        readonly List<Color> _c = new();
        readonly List<int> _i = new();
        bool _hasColors;

        public int Count => _v.Count;

        public int Add(Vector3 position, Vector3 normal, Vector2 uv)
        {
            _v.Add(position); _n.Add(normal); _uv.Add(uv); _c.Add(Color.White);
            return _v.Count - 1;
        }

        public int Add(Vector3 position, Vector3 normal, Vector2 uv, Color color)
        {
            _hasColors = true;
            _v.Add(position); _n.Add(normal); _uv.Add(uv); _c.Add(color);
            return _v.Count - 1;
        }

        public void Triangle(int a, int b, int c) { _i.Add(a); _i.Add(b); _i.Add(c); }

        /// <summary>Adds the triangle wound so that its front faces along <paramref name="normal"/>.</summary>
        public void TriFacing(int a, int b, int c, Vector3 normal)
        {
            var fn = FaceNormal(_v[a], _v[b], _v[c], unit: false);
            if (Vector3.Dot(fn, normal) >= 0) Triangle(a, b, c); else Triangle(a, c, b);
        }

        /// <summary>Quads between consecutive rows of (cols + 1) vertices, facing the vertices' normals.</summary>
        internal void Grid(int rows, int cols)
        {
            int row = cols + 1;
            for (int r = 0; r < rows; r++)
                for (int c = 0; c < cols; c++)
                {
                    int i = r * row + c;
                    Quad(i, i + 1, i + row + 1, i + row);
                }
        }

        void Quad(int a, int b, int c, int d)
        {
            // Face the averaged vertex normal; skip the degenerate halves at poles.
            var n = _n[a] + _n[b] + _n[c] + _n[d];
            if (Area(a, b, c) > 1e-12f) TriFacing(a, b, c, n);
            if (Area(a, c, d) > 1e-12f) TriFacing(a, c, d, n);
        }

        float Area(int a, int b, int c) => Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]).LengthSquared();

        public Mesh Build(string name) => new(name, _v.ToArray(), _i.ToArray(), _n.ToArray(), _uv.ToArray(), _hasColors ? _c.ToArray() : null);
    }
}
