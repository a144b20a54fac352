using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Rollaway.Engine.Content;

/// <summary>
/// Plain decimals ("12.5", "-0.132", "3") read straight from their digits, the way course files write
/// every coordinate. At most 2^53 in the digits and at most 22 decimals, digits / 10^decimals is one
/// correctly rounded division of two exact doubles, so it gives the very bits the full parser gives; any
/// other number (an exponent, more digits) goes to the reader's own parser.
/// </summary>
internal static class JsonNumbers
{
    static ReadOnlySpan<double> Pow10 =>
    [
        1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11,
        1e12, 1e13, 1e14, 1e15, 1e16, 1e17, 1e18, 1e19, 1e20, 1e21, 1e22,
    ];

    const ulong ExactLimit = 1UL << 53;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool TryGetDouble(ref Utf8JsonReader r, out double value)
    {
        if (!r.HasValueSequence && TryPlain(r.ValueSpan, out value)) return true;
        return r.TryGetDouble(out value);
    }

    /// <summary>A number token's text as a double, when it is a plain decimal the quick way covers.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static bool TryPlain(ReadOnlySpan<byte> text, out double value)
    {
        value = 0;
        int i = 0;
        bool negative = text.Length > 0 && text[0] == '-';
        if (negative) i = 1;
        ulong digits = 0;
        int count = 0, decimals = -1;
        for (; i < text.Length; i++)
        {
            uint c = text[i];
            if (c == '.' && decimals < 0) { decimals = 0; continue; }
            c -= '0';
            if (c > 9 || ++count > 19) return false; // an exponent, or more digits than a ulong holds
            digits = digits * 10 + c;
            if (decimals >= 0) decimals++;
        }
        if (count == 0 || decimals == 0 || digits > ExactLimit || decimals > 22) return false;
        double d = digits;
        if (decimals > 0) d /= Pow10[decimals];
        value = negative ? -d : d;
        return true;
    }
}
