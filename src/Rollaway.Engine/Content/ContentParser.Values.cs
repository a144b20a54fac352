using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Rollaway.Engine.Content;

// Reading values: scalars, vectors, enums, lists and nested records from JSON into parsed values.
internal sealed partial class ContentParser
{
    // ---- scalar readers ----

    string? ReadName(JsonElement v, JPath p)
    {
        if (v.ValueKind != JsonValueKind.String) { Error(p, "expected a name"); return null; }
        var s = v.GetString()!;
        if (s.Length == 0 || s.Contains('/') || s.Contains('#')) { Error(p, $"bad name \"{s}\": names are non-empty and have no '/' or '#'"); return null; }
        return s;
    }

    bool? ReadBool(JsonElement v, JPath p)
    {
        if (v.ValueKind == JsonValueKind.True) return true;
        if (v.ValueKind == JsonValueKind.False) return false;
        Error(p, "expected true or false"); return null;
    }

    int ReadLayer(JsonElement v, JPath p)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) && i >= 0 && i <= 31) return i;
        if (v.ValueKind == JsonValueKind.String && Physics.Layers.NameToLayer(v.GetString()!) is var l and >= 0) return l;
        Error(p, v.ValueKind == JsonValueKind.String ? $"unknown layer '{v.GetString()}'" : "expected a layer name or an index 0..31");
        return 0;
    }

    /// <summary>Up to four numbers read from a JSON array, without allocating.</summary>
    internal readonly struct Floats(float x, float y, float z, float w, int length)
    {
        public readonly int Length = length;
        public float this[int i] => i switch { 0 => x, 1 => y, 2 => z, _ => w };
    }

    Floats? ReadFloats(JsonElement v, int n, JPath p, string shape, int? alt = null)
    {
        if (v.ValueKind == JsonValueKind.Array)
        {
            int len = v.GetArrayLength();
            if (len == n || len == alt)
            {
                Span<float> r = stackalloc float[4];
                int i = 0;
                foreach (var x in v.EnumerateArray())
                {
                    if (x.ValueKind != JsonValueKind.Number || !x.TryGetDouble(out var d)) { Error(p.At(i), "expected a number"); return null; }
                    r[i++] = (float)d;
                }
                return new Floats(r[0], r[1], r[2], r[3], len);
            }
        }
        Error(p, $"expected {shape}"); return null;
    }

    // ---- values ----

    PValue? ParseValue(JsonElement e, Type t, JPath p)
    {
        var nullable = Nullable.GetUnderlyingType(t);
        if (nullable != null)
        {
            if (e.ValueKind == JsonValueKind.Null) return new ConstValue(null);
            t = nullable;
        }
        if (t == typeof(string))
        {
            if (e.ValueKind == JsonValueKind.String) return new ConstValue(e.GetString());
            if (e.ValueKind == JsonValueKind.Null) return new ConstValue(null);
            Error(p, "expected a string"); return null;
        }
        if (t == typeof(bool)) return ReadBool(e, p) is bool b ? new ConstValue(b) : null;
        if (t == typeof(float) || t == typeof(double))
        {
            if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d)) return new ConstValue(t == typeof(float) ? (object)(float)d : d);
            Error(p, "expected a number"); return null;
        }
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint) || t == typeof(ushort) || t == typeof(sbyte))
        {
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var l))
            {
                try { return new ConstValue(Convert.ChangeType(l, t, System.Globalization.CultureInfo.InvariantCulture)); }
                catch (OverflowException) { Error(p, $"{l} is out of range for {t.Name}"); return null; }
            }
            Error(p, "expected an integer"); return null;
        }
        if (t.IsEnum)
        {
            if (e.ValueKind == JsonValueKind.String)
            {
                var s = e.GetString()!;
                if (s.Length > 0 && !char.IsDigit(s[0]) && s[0] != '-' && Enum.TryParse(t, s, false, out var ev) && (Enum.IsDefined(t, ev!) || t.IsDefined(typeof(FlagsAttribute))))
                    return new ConstValue(ev);
            }
            Error(p, $"expected a {t.Name} name: one of {string.Join(", ", Enum.GetNames(t))}"); return null;
        }
        if (t == typeof(Vector2)) return ReadFloats(e, 2, p, "[x, y]") is Floats a ? new ConstValue(new Vector2(a[0], a[1])) : null;
        if (t == typeof(Vector3)) return ReadFloats(e, 3, p, "[x, y, z]") is Floats a3 ? new ConstValue(new Vector3(a3[0], a3[1], a3[2])) : null;
        if (t == typeof(Vector4)) return ReadFloats(e, 4, p, "[x, y, z, w]") is Floats a4 ? new ConstValue(new Vector4(a4[0], a4[1], a4[2], a4[3])) : null;
        if (t == typeof(Quaternion)) return ReadFloats(e, 3, p, "Euler degrees [x, y, z]") is Floats q ? new ConstValue(MathX.Euler(q[0], q[1], q[2])) : null;
        if (t == typeof(Color))
        {
            if (e.ValueKind == JsonValueKind.String)
            {
                if (Color.TryParseHex(e.GetString()!, out var c) && e.GetString()!.StartsWith('#')) return new ConstValue(c);
                Error(p, "expected a colour \"#RRGGBB\" or \"#RRGGBBAA\""); return null;
            }
            if (ReadFloats(e, 4, p, "a colour \"#RRGGBB[AA]\" or [r, g, b, a]", alt: 3) is not Floats f) return null;
            return new ConstValue(new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f));
        }
        if (t == typeof(ObjectTemplate))
        {
            if (e.ValueKind == JsonValueKind.Null) return new ConstValue(null);
            if (e.ValueKind != JsonValueKind.String) { Error(p, "expected a template resource path"); return null; }
            var tpl = _db.TemplateForField(e.GetString()!, out var terr);
            if (tpl == null) { Error(p, terr!); return null; }
            return new ConstValue(tpl);
        }
        if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t)) return ParseRef(e, t, p);
        if (TypeModel.IsHook(t)) return ParseHook(e, t, p);
        var elem = ListElement(t);
        if (elem != null)
        {
            if (e.ValueKind == JsonValueKind.Null) return new ConstValue(null);
            if (e.ValueKind != JsonValueKind.Array) { Error(p, $"expected an array of {elem.Name}"); return null; }
            var items = new PValue[e.GetArrayLength()];
            int i = 0; bool ok = true;
            foreach (var x in e.EnumerateArray()) { var v = ParseValue(x, elem, p.At(i)); if (v == null) ok = false; else items[i] = v; i++; }
            return ok ? new ListValue(t, elem, items) : null;
        }
        if (t.IsInterface) return ParseRef(e, t, p);
        if (IsRecord(t))
        {
            if (e.ValueKind == JsonValueKind.Null && !t.IsValueType) return new ConstValue(null);
            if (e.ValueKind != JsonValueKind.Object) { Error(p, $"expected a {t.Name} object"); return null; }
            var model = TypeModel.Of(t);
            var fields = new List<(MemberSlot, PValue)>();
            var later = new List<(MemberSlot, PValue)>();
            SetMembers(e, p, model, fields, later, null);
            fields.AddRange(later);
            return new RecordValue(model, fields.ToArray());
        }
        Error(p, $"a field of type {t.Name} cannot be set from content"); return null;
    }

    static Type? ListElement(Type t)
    {
        if (t.IsArray && t.GetArrayRank() == 1) return t.GetElementType();
        if (!t.IsGenericType) return null;
        var g = t.GetGenericTypeDefinition();
        if (g == typeof(List<>) || g == typeof(IList<>) || g == typeof(IReadOnlyList<>) || g == typeof(IEnumerable<>) || g == typeof(ICollection<>) || g == typeof(IReadOnlyCollection<>))
            return t.GetGenericArguments()[0];
        return null;
    }

    static bool IsRecord(Type t) =>
        !t.IsPrimitive && !t.IsAbstract && !t.IsPointer && !typeof(Delegate).IsAssignableFrom(t) && t != typeof(object)
        && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null);

}
