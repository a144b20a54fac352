/*
 * Maps layer names to indices in one shared table, seeded here and extended by Define, with a
 * single lock around every access.
 */
namespace Rollaway.Engine.Content;

/// <summary>Layer names usable in content files ("layer": "UI"); an index works too.</summary>
public static class LayerNames
{
    static readonly Dictionary<string, int> Map = new(StringComparer.Ordinal)
    {
        ["Default"] = 0, ["TransparentFX"] = 1, ["Ignore Raycast"] = 2, ["Water"] = 4, ["UI"] = 5,
    };
    static readonly object Gate = new();

    public static void Define(string name, int index)
    {
        if (index < 0 || index > 31) throw new ArgumentOutOfRangeException(nameof(index), "Layers are 0..31.");
        // Redefining a name moves it to the new index; different names may share one index.
        lock (Gate) Map[name] = index;
    }

    public static bool TryGet(string name, out int index) { lock (Gate) return Map.TryGetValue(name, out index); }

    public static string? NameOf(int index)
    {
        // The lock spans the whole walk because a name added midway would break the enumeration;
        // among names sharing an index, the first met wins.
        lock (Gate) foreach (var kv in Map) if (kv.Value == index) return kv.Key;
        return null;
    }
}
