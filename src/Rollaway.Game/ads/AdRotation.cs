using Rollaway.Engine;

namespace Rollaway.Game.Ads;

/// <summary>The automatic pick every ad pool shares: the next unit in the rotation, skipping excluded ones.</summary>
internal static class AdRotation
{
    /// <summary>
    /// The unit at or after <paramref name="cursor"/> that is in the rotation, moving the cursor past it;
    /// -1 with a warning when no unit is in the rotation (an empty or fully excluded list would loop).
    /// </summary>
    public static int Next<T>(T?[] units, Func<T, bool> excluded, ref int cursor, string label) where T : class
    {
        bool any = false;
        foreach (var u in units) if (u != null && !excluded(u)) { any = true; break; }
        if (!any)
        {
            Log.Warning($"{label} pool has no unit in the rotation.");
            return -1;
        }
        if (cursor < 0 || cursor >= units.Length) cursor = 0;
        int i = cursor;
        while (units[i] is not { } unit || excluded(unit)) i = (i + 1) % units.Length;
        cursor = i + 1 >= units.Length ? 0 : i + 1;
        return i;
    }
}
