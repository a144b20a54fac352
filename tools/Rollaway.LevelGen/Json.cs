/*
 * Holds course data as a small tree of JSON nodes and turns it into text. Callers build the tree
 * from JObj and JArr, with plain numbers, strings and booleans converted to nodes on the way in,
 * then pass the root to JsonText.Write. The writer first asks Inline for a one-line form of a node
 * and breaks it over several lines only when there is none or it is too long. Key order is the
 * order of insertion, so callers decide the layout of the output.
 */
using System.Globalization;
using System.Text;

namespace Rollaway.LevelGen;

/// <summary>A tiny ordered JSON model with one stable text form, so the same course always gives the same bytes.</summary>
public abstract class JNode
{
    /// <summary>
    /// These conversions let callers write Set("file", f) or Add(1.5) without naming the node
    /// types.
    /// </summary>
    public static implicit operator JNode(double v) => new JNum(v);
    public static implicit operator JNode(string v) => new JStr(v);
    public static implicit operator JNode(bool v) => new JBool(v);
}

public sealed class JNum(double v) : JNode { public readonly double Value = v; }
public sealed class JStr(string v) : JNode { public readonly string Value = v; }
public sealed class JBool(bool v) : JNode { public readonly bool Value = v; }

public sealed class JArr : JNode
{
    public readonly List<JNode> Items = new();
    public JArr() { }
    public JArr(IEnumerable<JNode> items) { Items.AddRange(items); }
    public void Add(JNode n) => Items.Add(n);
    public int Count => Items.Count;
}

public sealed class JObj : JNode
{
    public readonly List<(string Key, JNode Value)> Items = new();
    /// <summary>
    /// A key occurs once: setting it again replaces the value but keeps its first position. Setting
    /// a, b, then a again still writes a before b. Returning this lets calls be chained.
    /// </summary>
    public JObj Set(string key, JNode value)
    {
        for (int i = 0; i < Items.Count; i++) if (Items[i].Key == key) { Items[i] = (key, value); return this; }
        Items.Add((key, value));
        return this;
    }
    public JNode? Get(string key) { foreach (var (k, v) in Items) if (k == key) return v; return null; }
}

public static class JsonText
{
    /// <summary>Three decimals, invariant culture, no negative zero.</summary>
    public static string Number(double v)
    {
        // JSON has no way to write NaN or infinity, so bad geometry stops the build here.
        if (!double.IsFinite(v)) throw new ArgumentException("Non-finite number in course output.");
        var r = Math.Round(v, 3, MidpointRounding.AwayFromZero);
        // Catches small negatives too: -0.0004 rounds to negative zero, which equals 0 and is
        // written without a sign.
        if (r == 0) return "0";
        return r.ToString("0.###", CultureInfo.InvariantCulture);
    }

    public static string Write(JNode root)
    {
        var sb = new StringBuilder();
        Write(sb, root, 0);
        sb.Append('\n');
        return sb.ToString();
    }

    static void Write(StringBuilder sb, JNode n, int indent)
    {
        var inline = Inline(n);
        // The limit counts the indent but not the key before the value or the comma after it. At
        // indent 3, a form of up to 144 characters stays on one line.
        if (inline != null && inline.Length + indent * 2 <= 150) { sb.Append(inline); return; }
        switch (n)
        {
            case JArr a:
                sb.Append("[\n");
                for (int i = 0; i < a.Items.Count; i++)
                {
                    sb.Append(' ', (indent + 1) * 2);
                    Write(sb, a.Items[i], indent + 1);
                    if (i < a.Items.Count - 1) sb.Append(',');
                    sb.Append('\n');
                }
                sb.Append(' ', indent * 2).Append(']');
                break;
            case JObj o:
                sb.Append("{\n");
                for (int i = 0; i < o.Items.Count; i++)
                {
                    sb.Append(' ', (indent + 1) * 2);
                    Str(sb, o.Items[i].Key);
                    sb.Append(": ");
                    Write(sb, o.Items[i].Value, indent + 1);
                    if (i < o.Items.Count - 1) sb.Append(',');
                    sb.Append('\n');
                }
                sb.Append(' ', indent * 2).Append('}');
                break;
            // Only scalars get here, when they pass the width limit. Inline returns text for them,
            // so they are written whole.
            default: sb.Append(inline); break;
        }
    }

    /// <summary>The one-line form of scalars, number arrays and flat records; null when it must span lines.</summary>
    static string? Inline(JNode n)
    {
        switch (n)
        {
            case JNum x: return Number(x.Value);
            case JBool b: return b.Value ? "true" : "false";
            case JStr s: { var sb = new StringBuilder(); Str(sb, s.Value); return sb.ToString(); }
            case JArr a:
                if (a.Items.Count == 0) return "[]";
                // A nested array or object forces line breaks, even when it is empty.
                if (a.Items.Any(i => i is JObj || i is JArr)) return null;
                return "[" + string.Join(", ", a.Items.Select(i => Inline(i)!)) + "]";
            case JObj o:
                if (o.Items.Count == 0) return "{}";
                // A record may hold arrays of scalars, such as a position, and still fit on one
                // line. An object as a value, or an array holding containers, rules that out, so
                // the Inline calls below return text.
                if (o.Items.Any(i => i.Value is JObj || (i.Value is JArr arr && arr.Items.Any(x => x is JObj || x is JArr)))) return null;
                return "{ " + string.Join(", ", o.Items.Select(i => Inline(new JStr(i.Key)) + ": " + Inline(i.Value))) + " }";
        }
        return null;
    }

    static void Str(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (var c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                default:
                    if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }
}
