/*
 * Converts JSON elements into PValue nodes according to the declared .NET type of the member being
 * set. ParseValue asks ShapeOf for the cached classification of that type and switches on it,
 * calling the small readers for scalars and vectors, and coming back to itself for list items.
 * Failures are reported through Error with the JSON path and signalled by a null return, whereas a
 * legal JSON null becomes a ConstValue holding null; callers must keep the two apart. References
 * are only queued here and get their targets later.
 */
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
        // Names may not hold '/' or '#' because Locate splits reference paths on those characters,
        // so such an object could not be addressed.
        if (v.ValueKind != JsonValueKind.String) { Error(p, "expected a name"); return null; }
        var s = v.GetString()!;
        if (s.Length == 0 || s.Contains('/') || s.Contains('#')) { Error(p, $"bad name \"{s}\": names are non-empty and have no '/' or '#'"); return null; }
        return s;
    }

    /// <summary>
    /// The nullable result separates a valid false from a failed read.
    /// </summary>
    bool? ReadBool(JsonElement v, JPath p)
    {
        if (v.ValueKind == JsonValueKind.True) return true;
        if (v.ValueKind == JsonValueKind.False) return false;
        Error(p, "expected true or false"); return null;
    }

    /// <summary>
    /// Accepts an index from 0 to 31 or a layer name. A string is always looked up as a name, so
    /// "3" is not read as index 3. After an error the result is 0, which is also a valid layer, so
    /// the return value alone does not reveal failure.
    /// </summary>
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
        /// <summary>
        /// Every index other than 0, 1 and 2 gives w. Check Length before relying on w, since a
        /// three-number array supplies no value for it.
        /// </summary>
        public float this[int i] => i switch { 0 => x, 1 => y, 2 => z, _ => w };
    }

    /// <summary>
    /// Accepts exactly n numbers, or alt numbers when alt is given; a null alt equals no length.
    /// Both must be at most 4, the size of the buffer. The shape text is used only in the error
    /// message.
    /// </summary>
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
                    // i has not advanced yet, so the error points at the offending item: in [1,
                    // "a", 3] that is index 1.
                    if (x.ValueKind != JsonValueKind.Number || !x.TryGetDouble(out var d)) { Error(p.At(i), "expected a number"); return null; }
                    r[i++] = (float)d;
                }
                return new Floats(r[0], r[1], r[2], r[3], len);
            }
        }
        // Reached both for a value that is not an array and for an array of the wrong length.
        Error(p, $"expected {shape}"); return null;
    }

    // ---- values ----

    // What a field type reads as, worked out once per type: values of the same type repeat thousands of
    // times in a course (every track piece is a record of fifteen numbers and colours).
    internal enum ValueKind : byte
    {
        String, Bool, Float, Double, Integer, Enum, Vector2, Vector3, Vector4, Quaternion, Color, Template, Reference, Hook, List, Record, Unsupported,
    }

    internal sealed record ValueShape(ValueKind Kind, Type Type, bool Nullable, Type? Element, ListMaker? List)
    {
        // The items' shape, looked up once per list type rather than once per item.
        ValueShape? _element;
        /// <summary>
        /// Valid only for list shapes, because Element is null for the other kinds.
        /// </summary>
        public ValueShape ElementShape => _element ??= ShapeOf(Element!);
    }

    /// <summary>
    /// Shared by all parser instances, hence the concurrent dictionary. Under contention the
    /// factory can run more than once for a type, though one result is kept, so it must depend on
    /// nothing but the type.
    /// </summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ValueShape> Shapes = new();

    internal static ValueShape ShapeOf(Type declared) => Shapes.GetOrAdd(declared, static d =>
    {
        // For int? the shape holds Type int with Nullable true, so the rest of the code deals with
        // the bare type only.
        var under = Nullable.GetUnderlyingType(d);
        var t = under ?? d;
        ValueKind k;
        Type? elem = null;
        // The order of these tests matters. Enums, vectors and colours are value types that
        // IsRecord could also accept, so they come first. The list test precedes the interface
        // test because IList<T> is itself an interface and would otherwise become a reference.
        if (t == typeof(string)) k = ValueKind.String;
        else if (t == typeof(bool)) k = ValueKind.Bool;
        else if (t == typeof(float)) k = ValueKind.Float;
        else if (t == typeof(double)) k = ValueKind.Double;
        else if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint) || t == typeof(ushort) || t == typeof(sbyte)) k = ValueKind.Integer;
        else if (t.IsEnum) k = ValueKind.Enum;
        else if (t == typeof(Vector2)) k = ValueKind.Vector2;
        else if (t == typeof(Vector3)) k = ValueKind.Vector3;
        else if (t == typeof(Vector4)) k = ValueKind.Vector4;
        else if (t == typeof(Quaternion)) k = ValueKind.Quaternion;
        else if (t == typeof(Color)) k = ValueKind.Color;
        else if (t == typeof(ObjectTemplate)) k = ValueKind.Template;
        else if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t)) k = ValueKind.Reference;
        else if (TypeModel.IsHook(t)) k = ValueKind.Hook;
        else if ((elem = ListElement(t)) != null) k = ValueKind.List;
        else if (t.IsInterface) k = ValueKind.Reference;
        else if (IsRecord(t)) k = ValueKind.Record;
        else k = ValueKind.Unsupported;
        return new ValueShape(k, t, under != null, elem, k == ValueKind.List ? ListMaker.For(t, elem!) : null);
    });

    /// <summary>
    /// A null return means the value was rejected, and a list containing it is rejected too. Which
    /// kinds accept JSON null is decided case by case below, except for nullable value types, which
    /// are handled up front.
    /// </summary>
    PValue? ParseValue(JsonElement e, Type declared, JPath p)
    {
        var shape = ShapeOf(declared);
        var t = shape.Type;
        if (shape.Nullable && e.ValueKind == JsonValueKind.Null) return new ConstValue(null);
        switch (shape.Kind)
        {
            case ValueKind.String:
                if (e.ValueKind == JsonValueKind.String) return new ConstValue(e.GetString());
                if (e.ValueKind == JsonValueKind.Null) return new ConstValue(null);
                Error(p, "expected a string"); return null;
            case ValueKind.Bool:
                return ReadBool(e, p) is bool b ? new ConstValue(b) : null;
            case ValueKind.Float:
            case ValueKind.Double:
                // The cast to object keeps a float boxed as a float. Without it the conditional
                // would widen both branches to double, and a float field would receive a boxed
                // double.
                if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d)) return new ConstValue(shape.Kind == ValueKind.Float ? (object)(float)d : d);
                Error(p, "expected a number"); return null;
            case ValueKind.Integer:
                if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var l))
                {
                    // The common int case skips the slower general conversion.
                    if (t == typeof(int) && l >= int.MinValue && l <= int.MaxValue) return new ConstValue((int)l);
                    // ChangeType boxes the number as the exact field type and throws when it does
                    // not fit: 300 for a byte ends in the out-of-range error, as does 3000000000
                    // for an int.
                    try { return new ConstValue(Convert.ChangeType(l, t, System.Globalization.CultureInfo.InvariantCulture)); }
                    catch (OverflowException) { Error(p, $"{l} is out of range for {t.Name}"); return null; }
                }
                Error(p, "expected an integer"); return null;
            case ValueKind.Enum:
                if (e.ValueKind == JsonValueKind.String)
                {
                    var s = e.GetString()!;
                    // Enum.TryParse also accepts numbers, so text starting with a digit or '-' is
                    // turned away first. Names are case-sensitive. A combination such as "A, B"
                    // may have no defined name of its own, so the IsDefined test is waived for
                    // flags enums.
                    if (s.Length > 0 && !char.IsDigit(s[0]) && s[0] != '-' && Enum.TryParse(t, s, false, out var ev) && (Enum.IsDefined(t, ev!) || t.IsDefined(typeof(FlagsAttribute))))
                        return new ConstValue(ev);
                }
                Error(p, $"expected a {t.Name} name: one of {string.Join(", ", Enum.GetNames(t))}"); return null;
            case ValueKind.Vector2: return ReadFloats(e, 2, p, "[x, y]") is Floats a ? new ConstValue(new Vector2(a[0], a[1])) : null;
            case ValueKind.Vector3: return ReadFloats(e, 3, p, "[x, y, z]") is Floats a3 ? new ConstValue(new Vector3(a3[0], a3[1], a3[2])) : null;
            case ValueKind.Vector4: return ReadFloats(e, 4, p, "[x, y, z, w]") is Floats a4 ? new ConstValue(new Vector4(a4[0], a4[1], a4[2], a4[3])) : null;
            // Rotations are written as three angles, so an array of four quaternion components is
            // an error.
            case ValueKind.Quaternion: return ReadFloats(e, 3, p, "Euler degrees [x, y, z]") is Floats q ? new ConstValue(MathX.Euler(q[0], q[1], q[2])) : null;
            case ValueKind.Color:
            {
                if (e.ValueKind == JsonValueKind.String)
                {
                    var text = e.GetString()!;
                    if (text.StartsWith('#') && Color.TryParseHex(text, out var c)) return new ConstValue(c);
                    Error(p, "expected a colour \"#RRGGBB\" or \"#RRGGBBAA\""); return null;
                }
                if (ReadFloats(e, 4, p, "a colour \"#RRGGBB[AA]\" or [r, g, b, a]", alt: 3) is not Floats f) return null;
                // With three numbers the colour is opaque: [1, 0.5, 0] gets alpha 1.
                return new ConstValue(new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f));
            }
            case ValueKind.Template:
            {
                if (e.ValueKind == JsonValueKind.Null) return new ConstValue(null);
                if (e.ValueKind != JsonValueKind.String) { Error(p, "expected a template resource path"); return null; }
                var tpl = FieldTemplate(e.GetString()!, out var terr);
                if (tpl == null) { Error(p, terr!); return null; }
                return new ConstValue(tpl);
            }
            case ValueKind.Reference: return ParseRef(e, t, p);
            case ValueKind.Hook: return ParseHook(e, t, p);
            case ValueKind.List:
            {
                var elem = shape.Element!;
                if (e.ValueKind == JsonValueKind.Null) return new ConstValue(null);
                if (e.ValueKind != JsonValueKind.Array) { Error(p, $"expected an array of {elem.Name}"); return null; }
                var items = new PValue[e.GetArrayLength()];
                int i = 0; bool ok = true;
                // Parsing continues after a bad item so that one run reports the errors of all
                // items. The failed slot stays null, which is why the array is dropped unless
                // every item succeeded.
                foreach (var x in e.EnumerateArray()) { var v = ParseValue(x, elem, p.At(i)); if (v == null) ok = false; else items[i] = v; i++; }
                return ok ? new ListValue(shape.List!, items) : null;
            }
            case ValueKind.Record:
            {
                // Null is fine for a class. A struct gets here with null only when its declared
                // type is not nullable, and is then refused.
                if (e.ValueKind == JsonValueKind.Null && !t.IsValueType) return new ConstValue(null);
                if (e.ValueKind != JsonValueKind.Object) { Error(p, $"expected a {t.Name} object"); return null; }
                var model = TypeModel.Of(t);
                var fields = new List<(MemberSlot, PValue)>();
                var later = new List<(MemberSlot, PValue)>();
                SetMembers(e, p, model, fields, later, null);
                // SetMembers sorts members into two lists, and those in later must follow the
                // others in the final array. Unlike a list, the record is returned even if a
                // member was rejected.
                fields.AddRange(later);
                return new RecordValue(model, fields.ToArray());
            }
            default:
                Error(p, $"a field of type {t.Name} cannot be set from content"); return null;
        }
    }

    /// <summary>
    /// Gives the item type of a one-dimensional array or of one of the listed generic types,
    /// otherwise null: List&lt;int&gt; gives int, int[,] gives null. The generic definition must
    /// match exactly, so a class derived from List&lt;T&gt; does not count.
    /// </summary>
    static Type? ListElement(Type t)
    {
        if (t.IsArray && t.GetArrayRank() == 1) return t.GetElementType();
        if (!t.IsGenericType) return null;
        var g = t.GetGenericTypeDefinition();
        if (g == typeof(List<>) || g == typeof(IList<>) || g == typeof(IReadOnlyList<>) || g == typeof(IEnumerable<>) || g == typeof(ICollection<>) || g == typeof(IReadOnlyCollection<>))
            return t.GetGenericArguments()[0];
        return null;
    }

    /// <summary>
    /// Structs pass without a constructor check because reflection reports no parameterless
    /// constructor for a struct that declares none. Classes need a public one. Primitives that
    /// ShapeOf has not matched earlier, such as char, are refused and end up as Unsupported.
    /// </summary>
    static bool IsRecord(Type t) =>
        !t.IsPrimitive && !t.IsAbstract && !t.IsPointer && !typeof(Delegate).IsAssignableFrom(t) && t != typeof(object)
        && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null);

}
