/*
 * Feeds byte arrays to the file-backed preference store as its saved file and checks what opening,
 * writing and reopening do to the data. The constructor makes a temp directory of its own and
 * eight seed files; Generate builds inputs from random bytes, shaped JSON, cut seeds or mutations,
 * and Run tries one of them. Run empties the shared directory first, so one instance must not run
 * two inputs at once. An input ends in one of three ways: Accepted, a RejectedException when the
 * store reported damage or problems, or a FuzzCheckException when a check on the data failed.
 */
using System.Globalization;
using System.Text;
using Rollaway.Engine;
using Rollaway.Engine.Storage;

namespace Rollaway.Fuzz;

/// <summary>
/// The store file (prefs.json): random bytes, cuts and damage of valid files, wrong type tags, odd keys,
/// huge files. Opening never throws; a damaged file is kept byte for byte beside the new one; whatever
/// was read can be written back and read again; and the store keeps working after it.
/// </summary>
public sealed class PrefsTarget : IFuzzTarget
{
    public string Name => "prefs";
    readonly string _dir = Path.Combine(Path.GetTempPath(), "rollaway-fuzz-prefs-" + Guid.NewGuid().ToString("N"));
    readonly List<byte[]> _seeds = new();

    static readonly string[] Tags = ["int", "float", "string", "Int", "bool", "double", "", "int ", "long"];
    /// <summary>
    /// Includes an empty key, a surrogate pair, a lone surrogate, a NUL and characters that JSON
    /// must escape.
    /// </summary>
    static readonly string[] Keys = ["Level", "Coins", "Sfx", "Music", "SelectedBall", "Menu Reward Coin", "", " ", "a\"b", "\u00e9", "\ud83d\ude00", "\ud800", "k\u0000", "\\"];

    public PrefsTarget()
    {
        Directory.CreateDirectory(_dir);
        ConsoleLogSink.Quiet = true;
        // The fixed seed gives each instance the same eight files.
        var r = new Random(1);
        for (int i = 0; i < 8; i++) _seeds.Add(ValidFile(r, 1 + r.Next(30)));
    }

    public IReadOnlyList<byte[]> Seeds => _seeds;

    /// <summary>A file as the store writes it.</summary>
    public static byte[] ValidFile(Random r, int keys)
    {
        var s = new MemoryPrefsStore();
        var sb = new StringBuilder("{\n");
        for (int i = 0; i < keys; i++)
        {
            // A third of the keys come from the shared list, so one file can hold the same key
            // twice.
            var key = r.Next(3) == 0 ? Keys[r.Next(Keys.Length)] : "Key" + i;
            // A lone surrogate is not valid text, so a file meant to be valid takes the numbered
            // key instead. The emoji key is two chars long and passes.
            if (key.Length == 1 && char.IsSurrogate(key[0])) key = "Key" + i;
            if (i > 0) sb.Append(",\n");
            sb.Append("  ").Append(JsonText.Quote(key)).Append(": { ");
            switch (r.Next(4))
            {
                case 0: sb.Append("\"int\": ").Append(r.Next(int.MinValue, int.MaxValue).ToString(CultureInfo.InvariantCulture)); break;
                // "R" keeps enough digits to read the same float back, and the invariant culture
                // keeps the decimal point a dot.
                case 1: sb.Append("\"float\": ").Append(((float)(r.NextDouble() * 1000)).ToString("R", CultureInfo.InvariantCulture)); break;
                // JSON has no number literal for these three, so they go in as quoted text under
                // the float tag.
                case 2: sb.Append("\"float\": ").Append(JsonText.Quote(new[] { "NaN", "Infinity", "-Infinity" }[r.Next(3)])); break;
                default: sb.Append("\"string\": ").Append(JsonText.Quote(r.Next(4) == 0 ? Mutator.NastyStrings[r.Next(Mutator.NastyStrings.Length)] : "v" + r.Next(1000))); break;
            }
            sb.Append(" }");
        }
        return Encoding.UTF8.GetBytes(sb.Append("\n}\n").ToString());
    }

    public byte[] Generate(Random r)
    {
        switch (r.Next(10))
        {
            // Nine times in ten the length is below 64, otherwise below 65536; it can be zero.
            case 0: { var b = new byte[r.Next(r.Next(10) == 0 ? 65536 : 64)]; r.NextBytes(b); return b; }
            case 1: // wrong type tags and shapes
            {
                var sb = new StringBuilder("{");
                int n = 1 + r.Next(8);
                for (int i = 0; i < n; i++)
                {
                    if (i > 0) sb.Append(',');
                    sb.Append(JsonText.Quote(Keys[r.Next(Keys.Length)], r)).Append(':');
                    sb.Append(r.Next(6) switch
                    {
                        0 => "{" + JsonText.Quote(Tags[r.Next(Tags.Length)]) + ":" + Mutator.NastyNumbers[r.Next(Mutator.NastyNumbers.Length)] + "}",
                        1 => "{" + JsonText.Quote(Tags[r.Next(Tags.Length)]) + ":" + JsonText.Quote(Mutator.NastyStrings[r.Next(Mutator.NastyStrings.Length)], r) + "}",
                        2 => "{\"int\":1,\"float\":2}",
                        3 => "{}",
                        4 => r.Next(2) == 0 ? "5" : "[{\"int\":1}]",
                        _ => "{\"string\":null}",
                    });
                }
                return Encoding.UTF8.GetBytes(sb.Append('}').ToString());
            }
            case 2: // huge: many keys or one huge value
                if (r.Next(2) == 0) return ValidFile(r, 5000 + r.Next(20000));
                // Addition binds tighter than the shift, so the value is 1 << 20, 21 or 22 chars
                // long: about one, two or four million.
                return Encoding.UTF8.GetBytes("{\"Big\":{\"string\":\"" + new string('x', 1 << 20 + r.Next(3)) + "\"}}");
            // The upper bound of Next is exclusive, so the cut always drops at least one byte and
            // may leave none.
            case 3: { var v = _seeds[r.Next(_seeds.Count)]; return v[..r.Next(v.Length)]; }
            // Takes six of the ten draws; a third of those mutate a fresh small file instead of a
            // seed.
            default: return Mutator.Mutate(r, r.Next(3) == 0 ? ValidFile(r, 1 + r.Next(10)) : _seeds[r.Next(_seeds.Count)], _seeds);
        }
    }

    public Verdict Run(byte[] input)
    {
        // Clears what the last input left, including a damaged copy, so that each run starts with
        // only its own file.
        foreach (var f in Directory.GetFiles(_dir)) File.Delete(f);
        var path = Path.Combine(_dir, FilePrefsStore.DefaultFileName);
        File.WriteAllBytes(path, input);

        var store = FilePrefsStore.Open(_dir);
        var damaged = store.DamagedCopyPath;
        if (damaged != null && !File.ReadAllBytes(damaged).AsSpan().SequenceEqual(input))
            throw new FuzzCheckException("the damaged file was not kept as it was");
        if (damaged == null && store.Problems.Count == 0 && !File.ReadAllBytes(path).AsSpan().SequenceEqual(input) && store.IsPersisting)
            throw new FuzzCheckException("a file that read cleanly was rewritten on opening");

        // Everything that was read survives a write and a second opening.
        var before = Snapshot(store);
        // Any string the game hands over is written and read back, odd text included.
        var probe = Mutator.NastyStrings[(int)((uint)input.Length % Mutator.NastyStrings.Length)];
        // The probe was picked by input length alone, so replaying an input tests the same string.
        store.SetString("fuzz-probe", probe);
        // The value is read through a second store, so it has to come from the disk and not from
        // the first store's memory. The "is var" pattern always matches and only names the result.
        // Text with a lone surrogate is exempt, since UTF-8 cannot carry it.
        if (store.IsPersisting && FilePrefsStore.Open(_dir).GetString("fuzz-probe", "(none)") is var read && read != probe && !HasLoneSurrogate(probe))
            throw new FuzzCheckException($"\"{probe}\" read back as \"{read}\"");
        // The probe must go before the reopening below, or it would appear in the second snapshot
        // and not in the first.
        store.DeleteKey("fuzz-probe");
        var again = FilePrefsStore.Open(_dir);
        if (store.IsPersisting)
        {
            var after = Snapshot(again);
            if (!before.SequenceEqual(after))
                throw new FuzzCheckException($"values changed across a write and a reopen: {Diff(before, after)}");
        }
        return damaged == null && store.Problems.Count == 0 ? Verdict.Accepted : throw new RejectedException(store.Problems.FirstOrDefault() ?? "");
    }

    static bool HasLoneSurrogate(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            if (char.IsSurrogate(s[i])) return true;
        }
        return false;
    }

    /// <summary>
    /// Sorting by ordinal makes the comparison independent of key order. Floats are compared by
    /// their bits, so NaN equals the same NaN and -0 differs from 0.
    /// </summary>
    static List<(string Key, string Value)> Snapshot(FilePrefsStore s) =>
        s.Keys.Order(StringComparer.Ordinal).Select(k => { s.TryGet(k, out var v); return (k, v.Kind + ":" + (v.Kind == PrefKind.Float ? BitConverter.SingleToInt32Bits(v.Float).ToString(CultureInfo.InvariantCulture) : v.ToString())); }).ToList();

    /// <summary>
    /// Shows at most three entries from each side, "-" for the first list and "+" for the second; a
    /// changed value appears under both signs.
    /// </summary>
    static string Diff(List<(string Key, string Value)> a, List<(string Key, string Value)> b)
    {
        var x = a.Except(b).Take(3).Select(p => $"-{p.Key}={p.Value}");
        var y = b.Except(a).Take(3).Select(p => $"+{p.Key}={p.Value}");
        return string.Join(", ", x.Concat(y));
    }

    /// <summary>
    /// A directory that cannot be deleted is left behind rather than failing the fuzz run.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { } }
}
