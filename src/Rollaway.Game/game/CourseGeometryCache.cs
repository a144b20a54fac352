using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.Rendering;

namespace Rollaway.Game;

public sealed partial class CourseGeometry
{
    // Every load of a course expands the same pieces again (each attempt reloads its level): keep the result.
    // Meshes are never changed once built, so instances share them (and their GPU copy).
    readonly record struct PieceKey(PieceShape Shape, PropShape Prop, Vector3 Start, float Yaw, float Pitch, float Length, float Turn,
        float Bank, float Width, float WidthEnd, float Thickness, float Wall, Color Color, Color Edge, bool Solid);

    sealed class Expansion(string name, PieceKey[] pieces)
    {
        public readonly string Name = name;
        public readonly PieceKey[] Pieces = pieces;
        public Mesh? Mesh;
        public (Vector3 Pos, Quaternion Rot, Vector3 Size)[] Boxes = [];
        public bool Same(Expansion o) => Name == o.Name && Pieces.AsSpan().SequenceEqual(o.Pieces);
        public int Hash()
        {
            var h = new HashCode();
            h.Add(Name);
            foreach (var p in Pieces) h.Add(p);
            return h.ToHashCode();
        }
    }

    sealed class ExpansionComparer : IEqualityComparer<Expansion>
    {
        public bool Equals(Expansion? a, Expansion? b) => a is not null && b is not null && a.Same(b);
        public int GetHashCode(Expansion e) => e.Hash();
    }

    // Two generations: when the newer fills up it becomes the older and the older is dropped, so a course used
    // lately (the one being reloaded) is never thrown out by a burst of others (the generator's courses).
    const int MaxCachedExpansions = 512;
    static Dictionary<Expansion, Expansion> Expanded = new(new ExpansionComparer());
    static Dictionary<Expansion, Expansion> ExpandedBefore = new(new ExpansionComparer());
    static readonly object ExpandedGate = new();

    /// <summary>Empties both generations (tests: what earlier tests left in them decides when they turn over).</summary>
    internal static void ForgetExpansions()
    {
        lock (ExpandedGate) { Expanded.Clear(); ExpandedBefore.Clear(); }
    }

    // Under the gate. A hit in the older generation moves up, so it lives on.
    static Expansion? Cached(Expansion probe)
    {
        if (Expanded.TryGetValue(probe, out var hit)) return hit;
        if (!ExpandedBefore.Remove(probe, out hit)) return null;
        Keep(hit);
        return hit;
    }

    static void Keep(Expansion e)
    {
        if (Expanded.Count >= MaxCachedExpansions)
        {
            ExpandedBefore = Expanded;
            Expanded = new(new ExpansionComparer());
        }
        Expanded[e] = e;
    }

    static Expansion Expand(string name, List<TrackPiece> pieces)
    {
        var keys = new PieceKey[pieces.Count];
        for (int k = 0; k < keys.Length; k++)
        {
            var p = pieces[k];
            keys[k] = new PieceKey(p.Shape, p.Prop, p.Start, p.Yaw, p.Pitch, p.Length, p.Turn, p.Bank, p.Width, p.WidthEnd, p.Thickness, p.Wall, p.Color, p.Edge, p.Solid);
        }
        var probe = new Expansion(name, keys);
        lock (ExpandedGate) if (Cached(probe) is { } hit) return hit;
        var builder = new Mesh.Builder();
        var boxes = new List<(Vector3 Pos, Quaternion Rot, Vector3 Size)>();
        foreach (var p in pieces)
        {
            switch (p.Shape)
            {
                case PieceShape.Slab: Slab(p, builder, boxes); break;
                case PieceShape.Pipe: Pipe(p, builder, boxes); break;
                case PieceShape.Tube: Tube(p, builder); break;
                case PieceShape.Prop: Prop(p, builder, boxes); break;
            }
        }
        probe.Mesh = builder.Count > 0 ? builder.Build(name) : null;
        probe.Boxes = boxes.ToArray();
        lock (ExpandedGate)
        {
            // Two loads of a course on different threads both expand it: they share the one kept first.
            if (Cached(probe) is { } first) return first;
            Keep(probe);
        }
        return probe;
    }
}
