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

    static readonly string?[] PlusTexts = new string?[Cached];

    public static string Of(int value)
    {
        if ((uint)value >= Cached) return value.ToString(CultureInfo.InvariantCulture);
        return Texts[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>"+N", cached the same way.</summary>
    public static string Plus(int value)
    {
        if ((uint)value >= Cached) return "+" + value.ToString(CultureInfo.InvariantCulture);
        return PlusTexts[value] ??= "+" + value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Makes the texts 0..<paramref name="upTo"/> (and their "+N") now, as a level starts, so the HUD's
    /// counters allocate nothing in play the first time they reach a number.
    /// </summary>
    public static void Warm(int upTo)
    {
        int n = Math.Min(upTo, Cached - 1);
        for (int i = 0; i <= n; i++) { Of(i); Plus(i); }
    }
}
