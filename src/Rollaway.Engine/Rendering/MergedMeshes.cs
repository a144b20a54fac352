using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Rollaway.Engine.Rendering;

/// <summary>
/// Draws the meshes of this object's children as one: on Awake their triangles are baked into this
/// object's space, each part coloured by its material, and shown by a renderer on this object; the
/// children's own renderers are switched off. The parts must not move against this object (they may
/// all move together with it). Identical groups share one baked mesh, so a course of coins is one
/// GPU mesh and one draw per coin instead of one per part.
/// The baked material is the first part's with a white colour (the colours live in the vertices) and
/// the strongest emission of the parts; opaque parts only, transparent ones are left as they are.
/// </summary>
public sealed class MergedMeshes : Component
{
    // Read without the lock (every coin of a load looks here); baked and added under it.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<GroupKey, (Mesh Mesh, Material Material)> Baked = new();
    static readonly object BakedGate = new();

    /// <summary>Parts merged on Awake (0 when there was nothing to merge).</summary>
    [NotSerialized] public int MergedParts { get; private set; }

    // Work lists of the merge, kept per thread between coins: a course load merges hundreds.
    [ThreadStatic] static List<(MeshRenderer Renderer, Mesh Mesh, Matrix4x4 ToHere)>? t_parts;
    [ThreadStatic] static PartKey[]? t_keys;

    // Every coin of a course load merges on Awake: optimized from the first call, as loads are few.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected internal override void Awake()
    {
        // Taken while in use, so a merge started from inside this one gets lists of its own.
        var parts = t_parts ?? new();
        t_parts = null;
        try { Merge(parts); }
        finally { parts.Clear(); t_parts = parts; }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Merge(List<(MeshRenderer Renderer, Mesh Mesh, Matrix4x4 ToHere)> parts)
    {
        Collect(Transform, Matrix4x4.Identity, parts, top: true);
        if (parts.Count < 2) return;

        // Every reload merges the same coins again: the key is the parts' values, compared bit for bit. It is
        // looked up in a reused array and copied only when it is new.
        var keyParts = t_keys is { } k && k.Length >= parts.Count ? k : new PartKey[Math.Max(parts.Count, 8)];
        t_keys = null;
        for (int i = 0; i < parts.Count; i++)
        {
            var (r, mesh, m) = parts[i];
            keyParts[i] = new PartKey(mesh.Id, mesh.Version, r.Material.Color, r.Material.Gloss, r.Material.Emission, m);
        }
        var key = new GroupKey(keyParts, parts.Count);
        if (!Baked.TryGetValue(key, out var baked))
        {
            lock (BakedGate)
            {
                if (!Baked.TryGetValue(key, out baked))
                {
                    var made = Bake(parts);
                    // The parts' coarser stand-ins baked the same way, while any part has one.
                    var mesh = made.Item1;
                    for (var level = parts; level.Exists(p => p.Mesh.Lod != null); )
                    {
                        level = level.ConvertAll(p => (p.Renderer, p.Mesh.Lod ?? p.Mesh, p.ToHere));
                        mesh = mesh.Lod = Bake(level).Item1;
                    }
                    // Published whole: readers outside the lock never see a bake without its stand-ins.
                    Baked[key.Copy()] = baked = made;
                }
            }
        }
        t_keys = keyParts;

        // Made with new rather than AddComponent<T>(), whose new() goes through Activator: one pair per coin.
        var filter = GetComponent<MeshFilter>() ?? (MeshFilter)SceneObject.AddComponent(new MeshFilter());
        filter.Mesh = baked.Mesh;
        var renderer = GetComponent<MeshRenderer>() ?? (MeshRenderer)SceneObject.AddComponent(new MeshRenderer());
        renderer.Material = baked.Material;
        foreach (var (r, _, _) in parts)
        {
            renderer.CastShadow |= r.CastShadow;
            r.Enabled = false;
        }
        MergedParts = parts.Count;
    }

    readonly record struct PartKey(int Mesh, int Version, Color Color, float Gloss, float Emission, Matrix4x4 ToHere);

    /// <summary>A group of parts by value; floats compare by their bits, so a group only matches an exact copy.</summary>
    readonly struct GroupKey : IEquatable<GroupKey>
    {
        readonly PartKey[] _parts;
        readonly int _count;
        readonly int _hash;

        public GroupKey(PartKey[] parts, int count)
        {
            _parts = parts; _count = count;
            _hash = Hash(parts, count);
        }

        /// <summary>The key on an array of its own, to keep in the table (a lookup's array is reused).</summary>
        public GroupKey Copy() => new(_parts.AsSpan(0, _count).ToArray(), _count);

        static ReadOnlySpan<byte> Bytes(PartKey[] p, int count) => MemoryMarshal.AsBytes(p.AsSpan(0, count));
        // The parts' meshes and colours only: the table compares every byte anyway, the hash just spreads the groups.
        static int Hash(PartKey[] parts, int count)
        {
            var h = new HashCode();
            h.Add(count);
            for (int i = 0; i < count; i++)
            {
                ref readonly var p = ref parts[i];
                h.Add(p.Mesh); h.Add(p.Version); h.Add(p.Color.R); h.Add(p.Color.G); h.Add(p.Color.B);
            }
            return h.ToHashCode();
        }
        public bool Equals(GroupKey o) => _hash == o._hash && Bytes(_parts, _count).SequenceEqual(Bytes(o._parts, o._count));
        public override bool Equals(object? obj) => obj is GroupKey k && Equals(k);
        public override int GetHashCode() => _hash;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Collect(Transform t, Matrix4x4 toHere, List<(MeshRenderer, Mesh, Matrix4x4)> parts, bool top)
    {
        if (!top)
        {
            var r = RendererOf(t.SceneObject);
            if (r != null && r.Enabled && r.Visible && !r.Material.IsTransparent && r.Mesh is { } mesh)
                parts.Add((r, mesh, toHere));
        }
        // By index over the list itself: a foreach through the read-only view boxes an enumerator per object.
        var children = t.SceneObject.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveSelf) Collect(child.Transform, child.Transform.LocalMatrix * toHere, parts, top: false);
        }
    }

    /// <summary>As GetComponent&lt;MeshRenderer&gt;(), typed: the shared generic code checks each component through a helper.</summary>
    static MeshRenderer? RendererOf(SceneObject o)
    {
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++) if (list[i] is MeshRenderer r && !r.IsDestroyed) return r;
        return null;
    }

    static (Mesh, Material) Bake(List<(MeshRenderer Renderer, Mesh Mesh, Matrix4x4 ToHere)> parts)
    {
        int vertices = 0, indices = 0;
        foreach (var p in parts) { vertices += p.Mesh.Vertices.Length; indices += p.Mesh.Indices.Length; }
        var v = new Vector3[vertices]; var n = new Vector3[vertices]; var uv = new Vector2[vertices]; var c = new Color[vertices];
        var idx = new int[indices];
        int vo = 0, io = 0;
        float emission = 0;
        foreach (var (r, mesh, m) in parts)
        {
            MeshBake.Append(mesh, m, r.Material.Color, opaque: false, v, n, uv, c, idx, ref vo, ref io);
            emission = MathF.Max(emission, r.Material.Emission);
        }
        var material = parts[0].Renderer.Material.Clone();
        material.Color = Color.White;
        material.Emission = emission;
        return (new Mesh("Merged " + parts[0].Mesh.Name, v, idx, n, uv, c), material);
    }
}
