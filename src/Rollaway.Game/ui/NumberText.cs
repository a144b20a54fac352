using System.Globalization;

namespace Rollaway.Game;

/// <summary>
/// Invariant decimal texts of counters (coins, levels, scores), shared so a label ticking up during
/// play allocates no new string per change. Values outside the cached range are formatted as usual.
/// </summary>
public static class NumberText
{
    const int Cached = 10000;
    static readonly string?[] Texts = new string?[Cached];

    public static string Of(int value)
    {
        if ((uint)value >= Cached) return value.ToString(CultureInfo.InvariantCulture);
        return Texts[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }
}
