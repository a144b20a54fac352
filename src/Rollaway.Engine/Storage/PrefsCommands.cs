using System.Globalization;
using System.Text.RegularExpressions;

namespace Rollaway.Engine.Storage;

/// <summary>
/// The "rollaway prefs" command: list, get, set and delete keys of a store. Each operation writes
/// its result to <c>output</c>, problems to <c>error</c>, and returns the process exit code
/// (0 done, 1 key absent, 2 bad value).
/// <para>
/// Typing of <c>set</c>: a whole number sets an integer ("42", "-7"), a decimal number a float
/// ("0.5", "1e-3"), anything else a string. A prefix forces the type: "int:42", "float:1",
/// "string:42" (so "string:int:3" stores the text "int:3"). An explicit <see cref="PrefKind"/> does the
/// same without a prefix.
/// </para>
/// </summary>
public static partial class PrefsCommands
{
    public const int Ok = 0, Absent = 1, BadValue = 2;

    [GeneratedRegex(@"^[+-]?[0-9]+$")] private static partial Regex IntegerText();
    [GeneratedRegex(@"^[+-]?([0-9]+\.?[0-9]*|\.[0-9]+)([eE][+-]?[0-9]+)?$")] private static partial Regex DecimalText();

    /// <summary>One line per key, in key order: key, type and value separated by tabs.</summary>
    public static int List(IPrefsStore store, TextWriter output)
    {
        var keys = store.Keys.ToArray();
        Array.Sort(keys, StringComparer.Ordinal);
        foreach (var k in keys)
            if (TryGet(store, k, out var v)) output.WriteLine($"{k}\t{KindName(v.Kind)}\t{Escape(v.ToString())}");
        return Ok;
    }

    /// <summary>Prints the value alone (the type goes to the listing).</summary>
    public static int Get(IPrefsStore store, string key, TextWriter output, TextWriter? error = null)
    {
        if (!TryGet(store, key, out var v))
        {
            error?.WriteLine($"No value under \"{key}\".");
            return Absent;
        }
        output.WriteLine(v.ToString());
        return Ok;
    }

    public static int Set(IPrefsStore store, string key, string text, TextWriter? output = null, TextWriter? error = null, PrefKind? kind = null)
    {
        if (string.IsNullOrEmpty(key)) { error?.WriteLine("A key is needed."); return BadValue; }
        if (!TryParseValue(text ?? "", kind, out var v, out var problem)) { error?.WriteLine(problem); return BadValue; }
        switch (v.Kind)
        {
            case PrefKind.Int: store.SetInt(key, v.Int); break;
            case PrefKind.Float: store.SetFloat(key, v.Float); break;
            default: store.SetString(key, v.String ?? ""); break;
        }
        store.Save();
        output?.WriteLine($"{key}\t{KindName(v.Kind)}\t{Escape(v.ToString())}");
        return Ok;
    }

    public static int Delete(IPrefsStore store, string key, TextWriter? output = null, TextWriter? error = null)
    {
        if (!store.HasKey(key)) { error?.WriteLine($"No value under \"{key}\"."); return Absent; }
        store.DeleteKey(key);
        store.Save();
        output?.WriteLine($"Deleted \"{key}\".");
        return Ok;
    }

    /// <summary>Reads a command-line value as described on the class.</summary>
    public static bool TryParseValue(string text, PrefKind? kind, out PrefValue value, out string? problem)
    {
        problem = null;
        if (kind == null)
        {
            if (text.StartsWith("int:", StringComparison.Ordinal)) { kind = PrefKind.Int; text = text[4..]; }
            else if (text.StartsWith("float:", StringComparison.Ordinal)) { kind = PrefKind.Float; text = text[6..]; }
            else if (text.StartsWith("string:", StringComparison.Ordinal)) { kind = PrefKind.String; text = text[7..]; }
        }
        var inv = CultureInfo.InvariantCulture;
        switch (kind)
        {
            case PrefKind.Int:
                if (int.TryParse(text.Trim(), NumberStyles.Integer, inv, out var i)) { value = new(PrefKind.Int, i, 0, null); return true; }
                problem = $"\"{text}\" is not a 32-bit integer.";
                break;
            case PrefKind.Float:
                if (float.TryParse(text.Trim(), NumberStyles.Float, inv, out var f)) { value = new(PrefKind.Float, 0, f, null); return true; }
                problem = $"\"{text}\" is not a number.";
                break;
            case PrefKind.String:
                value = new(PrefKind.String, 0, 0, text); return true;
            default:
                if (IntegerText().IsMatch(text))
                {
                    if (int.TryParse(text, NumberStyles.Integer, inv, out var ai)) { value = new(PrefKind.Int, ai, 0, null); return true; }
                    problem = $"\"{text}\" does not fit a 32-bit integer (use float:{text} or string:{text}).";
                    break;
                }
                if (DecimalText().IsMatch(text) && float.TryParse(text, NumberStyles.Float, inv, out var af))
                { value = new(PrefKind.Float, 0, af, null); return true; }
                value = new(PrefKind.String, 0, 0, text); return true;
        }
        value = default;
        return false;
    }

    static bool TryGet(IPrefsStore store, string key, out PrefValue value)
    {
        if (store is MemoryPrefsStore m) return m.TryGet(key, out value);
        value = default;
        if (!store.HasKey(key)) return false;
        // A store that does not expose types: shown as its text.
        value = new PrefValue(PrefKind.String, 0, 0, store.GetString(key, ""));
        return true;
    }

    static string KindName(PrefKind k) => k switch { PrefKind.Int => "int", PrefKind.Float => "float", _ => "string" };

    // Keeps one entry on one line.
    static string Escape(string s) => s.Replace("\\", "\\\\").Replace("\n", "\\n").Replace("\r", "\\r").Replace("\t", "\\t");
}
