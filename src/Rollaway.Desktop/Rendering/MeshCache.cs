using Raylib_cs;
using EngineMesh = Rollaway.Engine.Rendering.Mesh;

namespace Rollaway.Desktop.Rendering;

/// <summary>GPU copies of engine meshes: uploaded once, refreshed when a mesh's version changes, freed when unused for a while.</summary>
internal sealed unsafe class MeshCache : IDisposable
{
    sealed class Entry { public Mesh Gpu; public int Version; public long LastUsed; }
    readonly Dictionary<int, Entry> _entries = new();
    readonly List<int> _stale = new();
    long _frame;

    public int Count => _entries.Count;
    public int Uploads { get; private set; }

    public void BeginFrame()
    {
        _frame++;
        if (_frame % 600 != 0) return;
        _stale.Clear();
        foreach (var (id, e) in _entries) if (_frame - e.LastUsed > 600) _stale.Add(id);
        foreach (var id in _stale) { Raylib.UnloadMesh(_entries[id].Gpu); _entries.Remove(id); }
    }

    public Mesh Get(EngineMesh mesh)
    {
        if (_entries.TryGetValue(mesh.Id, out var e))
        {
            e.LastUsed = _frame;
            if (e.Version == mesh.Version) return e.Gpu;
            Raylib.UnloadMesh(e.Gpu);
        }
        else _entries[mesh.Id] = e = new Entry { LastUsed = _frame };
        e.Gpu = Upload(mesh);
        e.Version = mesh.Version;
        Uploads++;
        return e.Gpu;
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
