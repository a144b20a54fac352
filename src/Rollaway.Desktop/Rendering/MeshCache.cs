using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RenderWorld = Rollaway.Engine.Rendering.RenderWorld;
using EngineMesh = Rollaway.Engine.Rendering.Mesh;

namespace Rollaway.Desktop.Rendering;

/// <summary>
/// GPU copies of engine meshes: uploaded once, refreshed when a mesh's version changes, freed when unused for a while.
/// Entries are values in one table, so a mesh coming into view during play costs an upload and no managed memory;
/// <see cref="Prepare"/> uploads what the scene will draw ahead, a few meshes a frame, so the table has its size
/// (and the meshes are on the GPU) before play gets there.
/// </summary>
internal sealed unsafe class MeshCache : IDisposable
{
    struct Entry { public Mesh Gpu; public int Version; public long LastUsed; }
    readonly Dictionary<int, Entry> _entries = new();
    long _frame;
    int _cursor;

    /// <summary>Frames a GPU copy stays without being drawn or prepared.</summary>
    public const int KeepFrames = 600;

    public int Count => _entries.Count;
    public int Uploads { get; private set; }

    public void BeginFrame()
    {
        _frame++;
        if (_frame % KeepFrames != 0) return;
        // Removing while walking is allowed for this table and keeps the sweep free of a list.
        foreach (var (id, e) in _entries)
            if (_frame - e.LastUsed > KeepFrames) { Raylib.UnloadMesh(e.Gpu); _entries.Remove(id); }
    }

    public Mesh Get(EngineMesh mesh)
    {
        ref var e = ref CollectionsMarshal.GetValueRefOrAddDefault(_entries, mesh.Id, out bool found);
        e.LastUsed = _frame;
        if (found)
        {
            if (e.Version == mesh.Version) return e.Gpu;
            Raylib.UnloadMesh(e.Gpu);
        }
        e.Gpu = Upload(mesh);
        e.Version = mesh.Version;
        Uploads++;
        return e.Gpu;
    }

    /// <summary>
    /// Keeps the GPU copies of meshes the scene may draw (each renderer's mesh and its coarser stand-ins,
    /// the static batches) and uploads the missing ones: <paramref name="checks"/> renderers looked at and
    /// at most <paramref name="vertexBudget"/> vertices uploaded per call, going round the list.
    /// </summary>
    public void Prepare(RenderWorld world, int checks, int vertexBudget)
    {
        var batches = world.StaticBatches.Batches;
        for (int i = 0; i < batches.Count; i++) Keep(batches[i].Mesh, ref vertexBudget);
        var renderers = world.Renderers;
        int n = renderers.Count;
        if (n == 0) return;
        for (int k = 0; k < Math.Min(checks, n) && vertexBudget > 0; k++)
        {
            if (_cursor >= n) _cursor = 0;
            var r = renderers[_cursor++];
            // Batched pieces are drawn through their batch.
            if (r.IsBatched || r.Mesh is not { } mesh) continue;
            for (var m = mesh; m != null && vertexBudget > 0; m = m.Lod) Keep(m, ref vertexBudget);
        }
    }

    void Keep(EngineMesh mesh, ref int vertexBudget)
    {
        ref var e = ref CollectionsMarshal.GetValueRefOrNullRef(_entries, mesh.Id);
        if (!Unsafe.IsNullRef(ref e)) { e.LastUsed = _frame; return; }
        if (vertexBudget <= 0 || mesh.Vertices.Length == 0) return;
        vertexBudget -= mesh.Vertices.Length;
        Get(mesh);
    }

    static Mesh Upload(EngineMesh m)
    {
        var src = m.Vertices; var idx = m.Indices;
        // 16-bit indices on the GPU side: larger meshes are sent as plain triangle lists.
        bool indexed = src.Length <= ushort.MaxValue;
        int n = indexed ? src.Length : idx.Length;
        var gpu = new Mesh(n, idx.Length / 3);
        gpu.AllocVertices(); gpu.AllocNormals(); gpu.AllocTexCoords();
        if (m.Colors != null) gpu.AllocColors();
        if (indexed) gpu.AllocIndices();
        var v = gpu.VerticesAs<float>(); var nr = gpu.NormalsAs<float>(); var uv = gpu.TexCoordsAs<float>();
        var col = m.Colors != null ? gpu.ColorsAs<byte>() : default;
        for (int i = 0; i < n; i++)
        {
            int s = indexed ? i : idx[i];
            var p = src[s]; var nn = m.Normals[s]; var t = m.UVs[s];
            v[i * 3] = p.X; v[i * 3 + 1] = p.Y; v[i * 3 + 2] = p.Z;
            nr[i * 3] = nn.X; nr[i * 3 + 1] = nn.Y; nr[i * 3 + 2] = nn.Z;
            uv[i * 2] = t.X; uv[i * 2 + 1] = t.Y;
            if (m.Colors != null)
            {
                var c = m.Colors[s];
                col[i * 4] = ToByte(c.R); col[i * 4 + 1] = ToByte(c.G); col[i * 4 + 2] = ToByte(c.B); col[i * 4 + 3] = ToByte(c.A);
            }
        }
        if (indexed)
        {
            var ix = gpu.IndicesAs<ushort>();
            for (int i = 0; i < idx.Length; i++) ix[i] = (ushort)idx[i];
        }
        Raylib.UploadMesh(ref gpu, false);
        return gpu;
    }

    static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    public void Dispose()
    {
        foreach (var e in _entries.Values) Raylib.UnloadMesh(e.Gpu);
        _entries.Clear();
    }
}
