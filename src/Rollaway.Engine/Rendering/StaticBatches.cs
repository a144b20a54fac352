using System.Numerics;
using Rollaway.Engine.Physics;

namespace Rollaway.Engine.Rendering;

/// <summary>
/// Static batching: opaque renderers that have not moved for a while (course pieces, props, scenery)
/// are baked, per look and per spatial cell, into a few world-space meshes, so a course costs tens of
/// draws instead of hundreds while each cell is still culled on its own.
/// Nothing is flagged by hand: a renderer joins once its transform, mesh and material have stayed the
/// same for <see cref="SettleFrames"/> refreshes, and never if it sits on or under a rigidbody. A member
/// that moves, is switched off, hidden, destroyed or changes its mesh or material leaves its batch at
/// the next refresh (the cell is baked again without it) and is drawn on its own from then on.
/// Off until a renderer switches it on (headless runs never pay for it).
/// </summary>
public sealed class StaticBatches
{
    /// <summary>Refreshes a renderer must stay unchanged before it joins a batch.</summary>
    public int SettleFrames { get; set; } = 30;
    /// <summary>Edge of the cubic cells batches are cut into (world units).</summary>
    public float CellSize { get; set; } = 32f;
    /// <summary>Largest batch mesh; kept below 16-bit indices so the GPU copy stays indexed.</summary>
    public int MaxVertices { get; set; } = 60000;
    /// <summary>Vertices of newly settled renderers baked per refresh; the rest wait for the next ones, so no frame stalls.</summary>
    public int VerticesPerRefresh { get; set; } = 15000;
    /// <summary>Batch meshes baked per refresh: each new one is a fresh upload to the GPU, which costs more than its vertices.</summary>
    public int BakesPerRefresh { get; set; } = 8;

    readonly RenderWorld _world;
    readonly List<Watch> _watched = new();
    readonly List<StaticBatch> _batches = new();
    readonly List<MeshRenderer> _ready = new();
    bool _enabled;
    long _frame;
    int _removedWatches;

    internal StaticBatches(RenderWorld world) { _world = world; }

    /// <summary>The live batches (each one mesh and one draw).</summary>
    public IReadOnlyList<StaticBatch> Batches => _batches;

    /// <summary>Renderers drawn through a batch right now.</summary>
    public int BatchedRenderers { get; private set; }

    /// <summary>Batch meshes baked so far (first bakes and re-bakes after a member left).</summary>
    public int Bakes { get; private set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (value) foreach (var r in _world.RendererList) Track(r);
            else Clear();
        }
    }

    sealed class Watch
    {
        public MeshRenderer Renderer = null!;
        public Stamp Stamp;
        public long Since;
        public bool Removed;
    }

    /// <summary>What a baked member must keep for its picture in the batch to stay right.</summary>
    internal readonly record struct Stamp(int TransformVersion, Mesh? Mesh, int MeshVersion, Material Material, int MaterialVersion)
    {
        public static Stamp Of(MeshRenderer r)
        {
            var mesh = r.Mesh;
            return new Stamp(r.Transform.Version, mesh, mesh?.Version ?? 0, r.Material, r.Material.Version);
        }
    }

    internal void Track(MeshRenderer r)
    {
        if (!_enabled || r.NeverBatch || r.BatchWatch != null || r.Batch != null) return;
        var w = NewWatch(r, _frame);
        r.BatchWatch = w;
        _watched.Add(w);
    }

    // Watches that left the list, handed to renderers switched on later (a cannon's pooled ball at its first
    // shot) so that switching one on in play allocates nothing. A fixed few: the pool itself never grows.
    readonly Watch[] _spareWatches = new Watch[64];
    int _spareCount;

    Watch NewWatch(MeshRenderer r, long since)
    {
        var w = _spareCount > 0 ? _spareWatches[--_spareCount] : new Watch();
        _spareWatches[_spareCount] = null!;
        w.Renderer = r; w.Stamp = Stamp.Of(r); w.Since = since; w.Removed = false;
        return w;
    }

    void DropRemovedWatches()
    {
        int kept = 0;
        for (int i = 0; i < _watched.Count; i++)
        {
            var w = _watched[i];
            if (!w.Removed) { _watched[kept++] = w; continue; }
            if (_spareCount < _spareWatches.Length) { w.Renderer = null!; w.Stamp = default; _spareWatches[_spareCount++] = w; }
        }
        _watched.RemoveRange(kept, _watched.Count - kept);
        _removedWatches = 0;
    }

    internal void Untrack(MeshRenderer r)
    {
        if (r.BatchWatch is Watch w) { w.Removed = true; _removedWatches++; r.BatchWatch = null; }
        // Its batch notices at the next refresh (the member is no longer active).
        if (r.Batch is { } b) b.Dirty = true;
    }

    /// <summary>
    /// Drops members that changed, bakes again the batches they left, and batches renderers that have
    /// settled. Call once per drawn frame, before reading <see cref="Batches"/>.
    /// </summary>
    public void Refresh()
    {
        if (!_enabled) return;
        _frame++;
        for (int i = _batches.Count - 1; i >= 0; i--)
        {
            var b = _batches[i];
            var members = b.MemberList;
            for (int k = 0; k < members.Count && !b.Dirty; k++)
                if (!StillSame(members[k], b.Stamps[k])) b.Dirty = true;
            if (b.Dirty) Rebake(i);
        }

        if (_removedWatches > 0) DropRemovedWatches();
        _ready.Clear();
        int budget = VerticesPerRefresh;
        for (int i = 0; i < _watched.Count; i++)
        {
            var w = _watched[i];
            var r = w.Renderer;
            var now = Stamp.Of(r);
            if (now != w.Stamp || !r.Visible) { w.Stamp = now; w.Since = _frame; continue; }
            if (_frame - w.Since < SettleFrames || budget <= 0) continue;
            w.Removed = true; _removedWatches++; r.BatchWatch = null;
            if (Eligible(r)) { _ready.Add(r); budget -= r.Mesh!.Vertices.Length; }
            else r.NeverBatch = true;
        }
        if (_ready.Count > 0) Join(_ready);
    }

    static bool StillSame(MeshRenderer r, Stamp s) =>
        !r.IsDestroyed && r.IsActiveAndEnabled && r.Visible && Stamp.Of(r) == s && !r.Material.IsTransparent;

    bool Eligible(MeshRenderer r)
    {
        if (!r.IsActiveAndEnabled || !r.Visible || r.Material.IsTransparent) return false;
        if (r.Mesh is not { } mesh || mesh.Vertices.Length == 0 || mesh.Vertices.Length > MaxVertices / 2) return false;
        if (mesh.Normals.Length != mesh.Vertices.Length || mesh.UVs.Length != mesh.Vertices.Length) return false;
        // Bodies move whenever the simulation says so, asleep or not.
        return r.GetComponentInParent<Rigidbody>() == null;
    }

    void Rebake(int index)
    {
        var b = _batches[index];
        var keep = new List<MeshRenderer>();
        foreach (var (m, s) in b.MemberList.Zip(b.Stamps))
        {
            if (StillSame(m, s)) { keep.Add(m); continue; }
            // Whatever changed once may change again: it is drawn on its own from now on.
            m.Batch = null;
            m.NeverBatch = true;
            BatchedRenderers--;
        }
        if (keep.Count == 0) { _batches.RemoveAt(index); return; }
        b.Bake(keep);
        Bakes++;
    }

    // Bakes the settled renderers into the batches of their cell and look, within the vertex budget of one
    // refresh (topping up a batch bakes its old members again, so they count too); the rest wait a frame.
    void Join(List<MeshRenderer> ready)
    {
        var groups = new Dictionary<(int, int, int, StaticBatch.Look), List<MeshRenderer>>();
        float size = MathF.Max(1f, CellSize);
        foreach (var r in ready)
        {
            var (c, _) = r.WorldBoundingSphere();
            var key = ((int)MathF.Floor(c.X / size), (int)MathF.Floor(c.Y / size), (int)MathF.Floor(c.Z / size), StaticBatch.Look.Of(r.Material));
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<MeshRenderer>();
            list.Add(r);
        }
        int budget = VerticesPerRefresh, bakes = BakesPerRefresh;
        foreach (var (key, list) in groups)
        {
            var cell = (key.Item1, key.Item2, key.Item3);
            int i = 0;
            while (i < list.Count && budget > 0 && bakes > 0)
            {
                int first = list[i].Mesh!.Vertices.Length;
                StaticBatch? target = null;
                foreach (var b in _batches)
                    if (b.Cell == cell && b.Key == key.Item4 && b.VertexCount + first <= MaxVertices) { target = b; break; }
                var members = target != null ? new List<MeshRenderer>(target.MemberList) : new List<MeshRenderer>();
                int vertices = target?.VertexCount ?? 0;
                int before = members.Count;
                while (i < list.Count && (members.Count == before || vertices + list[i].Mesh!.Vertices.Length <= MaxVertices))
                {
                    vertices += list[i].Mesh!.Vertices.Length;
                    members.Add(list[i++]);
                }
                if (target == null) { target = new StaticBatch(cell, key.Item4); _batches.Add(target); }
                BatchedRenderers += members.Count - before;
                target.Bake(members);
                Bakes++;
                bakes--;
                budget -= vertices;
            }
            // Over budget: back to waiting, ready again at the next refresh.
            for (; i < list.Count; i++)
            {
                var r = list[i];
                var w = NewWatch(r, _frame - SettleFrames);
                r.BatchWatch = w;
                _watched.Add(w);
            }
        }
    }

    void Clear()
    {
        foreach (var b in _batches) foreach (var m in b.MemberList) m.Batch = null;
        _batches.Clear();
        foreach (var w in _watched) w.Renderer.BatchWatch = null;
        _watched.Clear();
        _removedWatches = 0;
        BatchedRenderers = 0;
    }
}

/// <summary>One baked batch: the members' triangles in world space, their colours in the vertices.</summary>
public sealed class StaticBatch
{
    /// <summary>The shader settings members must share to be drawn as one (the base colour is baked per vertex).</summary>
    internal readonly record struct Look(TexturePattern Pattern, Color PatternColor, float PatternScale, bool Lit, float Emission, float Gloss)
    {
        public static Look Of(Material m) => new(m.Pattern, m.PatternColor, m.PatternScale, m.Lit, m.Emission, m.Gloss);
    }

    internal readonly (int, int, int) Cell;
    internal readonly Look Key;
    internal readonly List<MeshRenderer> MemberList = new();
    internal readonly List<StaticBatches.Stamp> Stamps = new();
    internal bool Dirty;

    internal StaticBatch((int, int, int) cell, Look key)
    {
        Cell = cell; Key = key;
        Material = new Material(Color.White)
        {
            Pattern = key.Pattern, PatternColor = key.PatternColor, PatternScale = key.PatternScale,
            Lit = key.Lit, Emission = key.Emission, Gloss = key.Gloss,
        };
    }

    /// <summary>The baked triangles, in world space.</summary>
    public Mesh Mesh { get; private set; } = null!;
    /// <summary>White base with the members' shared pattern, gloss and emission.</summary>
    public Material Material { get; }
    public IReadOnlyList<MeshRenderer> Members => MemberList;
    public int VertexCount { get; private set; }
    public Vector3 Centre { get; private set; }
    public float Radius { get; private set; }

    internal void Bake(List<MeshRenderer> members)
    {
        int vertices = 0, indices = 0;
        foreach (var r in members) { vertices += r.Mesh!.Vertices.Length; indices += r.Mesh!.Indices.Length; }
        var v = new Vector3[vertices]; var n = new Vector3[vertices]; var uv = new Vector2[vertices]; var c = new Color[vertices];
        var idx = new int[indices];
        int vo = 0, io = 0;
        foreach (var r in members)
            MeshBake.Append(r.Mesh!, r.Transform.LocalToWorld, r.Material.Color, opaque: true, v, n, uv, c, idx, ref vo, ref io);
        if (Mesh == null) Mesh = new Mesh("Static batch", v, idx, n, uv, c);
        else Mesh.SetData(v, idx, n, uv, c);
        VertexCount = vertices;
        var (min, max) = Mesh.Bounds;
        Centre = (min + max) * 0.5f;
        Radius = (max - min).Length() * 0.5f;

        foreach (var r in MemberList) r.Batch = null;
        MemberList.Clear(); Stamps.Clear();
        foreach (var r in members)
        {
            r.Batch = this;
            MemberList.Add(r);
            Stamps.Add(StaticBatches.Stamp.Of(r));
        }
        Dirty = false;
    }
}
