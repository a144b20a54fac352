namespace Rollaway.Engine.Physics;

/// <summary>
/// Names of the 32 object layers. <see cref="SceneObject.Layer"/> holds the index; masks are bit sets
/// of indices. "Default" is layer 0; other names are registered by the game at start-up.
/// </summary>
public static class Layers
{
    public const int Count = 32;
    public const int Default = 0;
    public const int AllMask = ~0;
    static readonly string?[] Names = new string?[Count];
    static readonly object Gate = new();

    static Layers() { Names[0] = "Default"; }

    /// <summary>Names <paramref name="index"/>; throws when the index is out of range or the name is taken by another layer.</summary>
    public static void Set(int index, string name)
    {
        if ((uint)index >= Count) throw new ArgumentOutOfRangeException(nameof(index), $"Layer index must be 0..{Count - 1}.");
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("Layer name is empty.", nameof(name));
        lock (Gate)
        {
            var existing = IndexOfUnlocked(name);
            if (existing >= 0 && existing != index) throw new InvalidOperationException($"Layer \"{name}\" already has index {existing}.");
            Names[index] = name;
        }
    }

    /// <summary>The index of <paramref name="name"/>, registering it at the first free index when new.</summary>
    public static int Register(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("Layer name is empty.", nameof(name));
        lock (Gate)
        {
            var i = IndexOfUnlocked(name);
            if (i >= 0) return i;
            for (i = 0; i < Count; i++) if (Names[i] == null) { Names[i] = name; return i; }
            throw new InvalidOperationException($"All {Count} layers are named; cannot add \"{name}\".");
        }
    }

    /// <summary>The index of a named layer, or -1.</summary>
    public static int NameToLayer(string name) { lock (Gate) return IndexOfUnlocked(name); }

    /// <summary>The name of a layer index, or "" when unnamed.</summary>
    public static string LayerToName(int index) => (uint)index < Count ? Names[index] ?? "" : "";

    /// <summary>Mask of the named layers; unknown names are skipped with a warning.</summary>
    public static int Mask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            var i = NameToLayer(n);
            if (i < 0) { Log.Warning($"Unknown layer \"{n}\" in mask."); continue; }
            mask |= 1 << i;
        }
        return mask;
    }

    public static int MaskOf(int layer) => (uint)layer < Count ? 1 << layer : 0;

    static int IndexOfUnlocked(string name)
    {
        for (int i = 0; i < Count; i++) if (Names[i] == name) return i;
        return -1;
    }
}
