using System.Globalization;
using Rollaway.Engine;
using Rollaway.Engine.Storage;

namespace Rollaway.Game;

/// <summary>
/// Stored numbers that pick content (the level, the bonus level) come from a file a player can edit or
/// an older build wrote. One that cannot name anything is put back to the smallest playable value.
/// </summary>
public static class StoredCounter
{
    /// <summary>
    /// Reads the integer under <paramref name="key"/>; absent reads <paramref name="min"/>. A value below
    /// <paramref name="min"/>, or one stored as another type, is replaced by <paramref name="min"/> in the
    /// store with one warning, so the next read is clean and the warning is not repeated.
    /// </summary>
    public static int Repair(string key, int min)
    {
        if (!Prefs.HasKey(key)) return min;
        int a = Prefs.GetInt(key, min), b = Prefs.GetInt(key, min + 1);
        bool notInteger = a != b; // only a default can differ between two reads
        if (!notInteger && a >= min) return a;
        string was = notInteger ? "a value that is not an integer" : a.ToString(CultureInfo.InvariantCulture);
        Log.Warning($"Stored \"{key}\" holds {was}, which names no course; playing {min.ToString(CultureInfo.InvariantCulture)}.");
        Prefs.SetInt(key, min);
        return min;
    }
}
