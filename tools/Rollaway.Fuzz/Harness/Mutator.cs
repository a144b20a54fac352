/*
 * Damages valid input at random, both as raw bytes and as JSON-like tokens, and supplies the text
 * escaping this needs. Mutate copies the data into a list and applies one or more rounds of
 * MutateOnce, which picks one of twelve edits; the token edits go through ReplaceToken. The random
 * choices come from the Random passed in, so the same generator state and arguments give the same
 * result. Truncations is separate and uses no randomness.
 */
using System.Text;

namespace Rollaway.Fuzz;

/// <summary>Byte- and token-level damage to a valid file: cuts, flips, splices, swapped tokens, repeated chunks.</summary>
public static class Mutator
{
    /// <summary>
    /// Bytes for single overwrites and inserts: characters that matter in JSON, plus some outside
    /// printable ASCII.
    /// </summary>
    static readonly byte[] Interesting = "{}[]\":,\\/#.-+0123456789eE \n\t"u8.ToArray().Concat(new byte[] { 0, 0x7f, 0x80, 0xbf, 0xc0, 0xc3, 0xe2, 0xed, 0xef, 0xf0, 0xf4, 0xff }).ToArray();

    /// <summary>
    /// Each entry is a valid JSON number, but many miss a common type's range: 2147483648 is one
    /// above int.MaxValue, and 1e309 is too large for a double.
    /// </summary>
    public static readonly string[] NastyNumbers =
    [
        "0", "-0", "1e309", "-1e309", "1e-400", "99999999999999999999999", "-9223372036854775809", "9223372036854775807",
        "2147483648", "-2147483649", "4294967296", "3.4028236e38", "1.7976931348623157e308", "0.1",
        "1" + new string('0', 400), "0." + new string('9', 400), "-1e-7", "1E+2",
    ];

    /// <summary>Number-looking tokens that are not JSON.</summary>
    public static readonly string[] BrokenNumbers = ["01", "1.", ".5", "+1", "0x10", "1e", "-", "NaN", "Infinity"];

    /// <summary>
    /// Raw values, not JSON text: ReplaceToken escapes and quotes them. Escaping also preserves the
    /// lone surrogates, which UTF-8 encoding would otherwise replace.
    /// </summary>
    public static readonly string[] NastyStrings =
    [
        "", " ", "..", "../..", "../../../etc/passwd", "/etc/passwd", "C:\\Windows\\win.ini", "\\\\server\\share", "a\\b", "%2e%2e/%2e%2e",
        "a\u0000b", "\u0000", "con", "NUL", "a:b", "file:///etc/passwd", "/", "//", "#", "/#", "/Root#", "/Root/#X", "##", "/a//b", "a/", "/ /",
        "\u202e\u0301", "𝔘𝔫𝔦𝔠𝔬𝔡𝔢", "日本語", "\ud800", "\udfff", "\ufeff", "\u2028", "e\u0301", "x; rm -rf /", "$(reboot)", "`id`",
        "javascript:alert(1)", "http://", "https://example.com/a b", "true", "1", "-1", "null", "{}", "[]",
        new string('A', 5000), new string('/', 300), string.Concat(Enumerable.Repeat("a/", 500)), string.Concat(Enumerable.Repeat("../", 100)),
    ];

    /// <summary>
    /// The caller's array stays unchanged. With rounds at 0 or below, three times in four there is
    /// a single edit, otherwise 1 to 8.
    /// </summary>
    public static byte[] Mutate(Random r, byte[] data, IReadOnlyList<byte[]>? others = null, int rounds = 0)
    {
        var buf = new List<byte>(data);
        rounds = rounds > 0 ? rounds : 1 + (r.Next(4) == 0 ? r.Next(8) : 0);
        for (int i = 0; i < rounds; i++) MutateOnce(r, buf, others);
        return buf.ToArray();
    }

    static void MutateOnce(Random r, List<byte> b, IReadOnlyList<byte[]>? others)
    {
        // Gives 0 for an empty buffer, where an insert is still valid; the edits that read or
        // remove bytes check the count first.
        int Pos() => b.Count == 0 ? 0 : r.Next(b.Count);
        switch (r.Next(12))
        {
            // A cut at position 0 leaves nothing, so later rounds must cope with an empty buffer.
            case 0: if (b.Count > 0) { var p = Pos(); b.RemoveRange(p, b.Count - p); } break; // cut
            case 1: if (b.Count > 0) { var p = Pos(); b[p] ^= (byte)(1 << r.Next(8)); } break;
            case 2: if (b.Count > 0) b[Pos()] = Interesting[r.Next(Interesting.Length)]; break;
            case 3: b.Insert(Pos(), Interesting[r.Next(Interesting.Length)]); break;
            case 4: if (b.Count > 1) { var p = Pos(); b.RemoveRange(p, Math.Min(b.Count - p, 1 + r.Next(16))); } break;
            case 5: // repeat a chunk (deepens nesting, duplicates keys)
                if (b.Count > 1)
                {
                    var p = Pos(); var len = Math.Min(b.Count - p, 1 + r.Next(64));
                    var chunk = b.GetRange(p, len);
                    // One time in three the chunk may repeat up to 200 times, otherwise up to 4.
                    var times = 1 + r.Next(r.Next(3) == 0 ? 200 : 4);
                    var at = Pos();
                    // The size is tested before each insert, so growth stops at 4 MiB plus less
                    // than one chunk of at most 64 bytes.
                    for (int t = 0; t < times && b.Count < 4 << 20; t++) b.InsertRange(at, chunk);
                }
                break;
            case 6: // splice another file in
                if (others is { Count: > 0 })
                {
                    var o = others[r.Next(others.Count)];
                    if (o.Length > 0) { var s = r.Next(o.Length); var len = Math.Min(o.Length - s, 1 + r.Next(256)); b.InsertRange(Pos(), o.AsSpan(s, len).ToArray()); }
                }
                break;
            case 7: ReplaceToken(r, b, number: true); break;
            case 8: ReplaceToken(r, b, number: false); break;
            // The length may be 0, which changes nothing, or reach to the end of the buffer.
            case 9: if (b.Count > 0) { var p = Pos(); b.RemoveRange(p, r.Next(b.Count - p + 1)); } break; // drop a range
            case 10: // swap two bytes far apart
                if (b.Count > 1) { var x = Pos(); var y = Pos(); (b[x], b[y]) = (b[y], b[x]); }
                break;
            default: // wrong value kind: a scalar turned into an object, array or null
                // The replacement goes in without quotes, so a string token becomes a value of
                // another kind. The buffer stays as it was if no matching token turns up.
                ReplaceToken(r, b, number: r.Next(2) == 0, replacement: r.Next(5) switch { 0 => "null", 1 => "{}", 2 => "[]", 3 => "[[[[[1]]]]]", _ => "{\"a\":{\"b\":[1,\"x\",true]}}" });
                break;
        }
    }

    /// <summary>Replaces the number or string token that contains a random position.</summary>
    static void ReplaceToken(Random r, List<byte> b, bool number, string? replacement = null)
    {
        if (b.Count == 0) return;
        int start = r.Next(b.Count);
        // Tries up to 64 positions, 97 bytes apart and wrapping round: in 100 bytes a start of 50
        // leads to 47, then 44. If none fits, the buffer is left alone.
        for (int tries = 0; tries < 64; tries++, start = (start + 97) % b.Count)
        {
            if (number && (IsDigit(b[start]) || b[start] == '-'))
            {
                // Widens both ways to the half-open range s to e. From the 2 in -12.5 it takes the
                // whole number, but digits inside a string match too: from the 1 in date12 it
                // takes e12.
                int s = start, e = start;
                while (s > 0 && IsNumberByte(b[s - 1])) s--;
                while (e < b.Count && IsNumberByte(b[e])) e++;
                // One time in four the text is not a JSON number at all, which tests the parser's
                // syntax checks rather than its ranges.
                var text = replacement ?? (r.Next(4) == 0 ? BrokenNumbers[r.Next(BrokenNumbers.Length)] : NastyNumbers[r.Next(NastyNumbers.Length)]);
                b.RemoveRange(s, e - s); b.InsertRange(s, Encoding.UTF8.GetBytes(text));
                return;
            }
            if (!number && b[start] == '"')
            {
                // The quote found is treated as an opening one, even if it closes a string; the
                // range then runs on to the next quote. A backslash skips two bytes so that an
                // escaped quote does not end the token, and that step may carry e past the end.
                int e = start + 1;
                while (e < b.Count && b[e] != '"') e += b[e] == '\\' ? 2 : 1;
                // There is no closing quote, so the buffer is left unchanged.
                if (e >= b.Count) return;
                var text = replacement ?? "\"" + JsonText.Escape(NastyStrings[r.Next(NastyStrings.Length)], r) + "\"";
                // The +1 takes in the closing quote; the new text brings its own quotes unless it
                // is a replacement of another kind.
                b.RemoveRange(start, e - start + 1); b.InsertRange(start, Encoding.UTF8.GetBytes(text));
                return;
            }
        }
    }

    static bool IsDigit(byte c) => c >= '0' && c <= '9';
    static bool IsNumberByte(byte c) => IsDigit(c) || c is (byte)'-' or (byte)'+' or (byte)'.' or (byte)'e' or (byte)'E';

    /// <summary>Every cut of a file at <paramref name="step"/>-byte intervals (and the last few bytes).</summary>
    public static IEnumerable<byte[]> Truncations(byte[] data, int step)
    {
        // Starts with the empty prefix and never yields the whole file; a step below 1 counts as
        // 1. For 10 bytes and step 4 the lengths are 0, 4, 8 and then 6, 7, 8, 9, so a length can
        // come twice.
        for (int n = 0; n < data.Length; n += Math.Max(1, step)) yield return data[..n];
        for (int n = Math.Max(0, data.Length - 4); n < data.Length; n++) yield return data[..n];
    }
}

/// <summary>JSON text helpers for generators that sometimes write what a JSON writer never would.</summary>
public static class JsonText
{
    /// <summary>
    /// Returns the text without surrounding quotes. Without r the result is fixed; with r about a
    /// quarter of the other characters above 0x7f are also written as escapes, which gives
    /// different bytes for the same string.
    /// </summary>
    public static string Escape(string s, Random? r = null)
    {
        var sb = new StringBuilder(s.Length + 8);
        foreach (var ch in s)
        {
            switch (ch)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                default:
                    // Lone surrogates and control characters as \u escapes (valid JSON, odd strings).
                    if (ch < 0x20 || char.IsSurrogate(ch) || (r != null && ch > 0x7f && r.Next(4) == 0)) sb.Append("\\u").Append(((int)ch).ToString("x4"));
                    else sb.Append(ch);
                    break;
            }
        }
        return sb.ToString();
    }

    public static string Quote(string s, Random? r = null) => "\"" + Escape(s, r) + "\"";
}
