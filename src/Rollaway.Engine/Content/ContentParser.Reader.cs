using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Rollaway.Engine.Content;

// The quick way through a template file: one forward pass of a Utf8JsonReader straight into the
// prepared model, with no document built and no JSON path kept. It takes only content that is
// right: at the first thing it would have to report (or that it leaves to the document walk: hooks,
// overrides, a key written twice, a key out of the usual order) it gives up, and the walk reads the
// file from the start. So every error still comes from the walk, worded and placed as before.
internal sealed partial class ContentParser
{
    static readonly JsonReaderOptions ReaderOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = false, MaxDepth = 256 };

    /// <summary>Thrown inside the quick pass when the walk must read the file instead.</summary>
    sealed class GiveUp : Exception { }

    // Template lookups that failed in the quick pass, so the walk reports the very same message
    // (a second lookup of a template that could not be read words its error differently).
    Dictionary<string, string>? _templateErrors;

    TemplateModel? InstanceTemplate(string path, out string? error)
    {
        if (_templateErrors != null && _templateErrors.TryGetValue(path, out error)) return null;
        return _db.TemplateForInstance(path, out error);
    }

    ObjectTemplate? FieldTemplate(string path, out string? error)
    {
        if (_templateErrors != null && _templateErrors.TryGetValue(path, out error)) return null;
        return _db.TemplateForField(path, out error);
    }

    /// <summary>The quick pass alone (tests compare it with the walk): the roots, or null where the walk would read the file.</summary>
    internal static PObject[]? ReadQuick(ContentDatabase db, string file, ReadOnlyMemory<byte> json)
    {
        var q = new ContentParser(db, file);
        return q.TryReadTemplate(json.Span) ? q._roots : null;
    }

    /// <summary>Reads a one-object template file; false when the document walk must read it instead.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal bool TryReadTemplate(ReadOnlySpan<byte> json)
    {
        var r = new Utf8JsonReader(json, ReaderOptions);
        try
        {
            Next(ref r);
            if (r.TokenType != JsonTokenType.StartObject) return false;
            Next(ref r);
            if (r.TokenType != JsonTokenType.PropertyName || !Is(ref r, "objects"u8)) return false;
            Next(ref r);
            if (r.TokenType != JsonTokenType.StartArray) return false;
            Next(ref r);
            if (r.TokenType != JsonTokenType.StartObject) return false;
            var root = ReadObject(ref r);
            Next(ref r);
            if (r.TokenType != JsonTokenType.EndArray) return false;
            Next(ref r);
            if (r.TokenType != JsonTokenType.EndObject || r.Read()) return false;
            _roots = [root];
            ResolveDeferred();
            return _errors.Count == 0;
        }
        catch (GiveUp) { return false; }
        catch (JsonException) { return false; }
        catch (InvalidOperationException) { return false; } // bad text in a string
    }

    static void Next(ref Utf8JsonReader r)
    {
        if (!r.Read()) throw new GiveUp();
    }

    /// <summary>The current property name is exactly <paramref name="key"/> (escaped names go the long way).</summary>
    static bool Is(ref Utf8JsonReader r, ReadOnlySpan<byte> key) => !r.ValueIsEscaped && r.ValueSpan.SequenceEqual(key);

    // Object keys as bits, to find one written twice.
    const int KName = 1, KActive = 2, KLayer = 4, KPosition = 8, KRotation = 16, KScale = 32, KComponents = 64, KChildren = 128, KTemplate = 256;

    static int ObjectKey(ref Utf8JsonReader r)
    {
        if (r.ValueIsEscaped) return 0;
        var k = r.ValueSpan;
        return k.SequenceEqual("name"u8) ? KName : k.SequenceEqual("position"u8) ? KPosition : k.SequenceEqual("rotation"u8) ? KRotation
            : k.SequenceEqual("scale"u8) ? KScale : k.SequenceEqual("components"u8) ? KComponents : k.SequenceEqual("children"u8) ? KChildren
            : k.SequenceEqual("active"u8) ? KActive : k.SequenceEqual("layer"u8) ? KLayer : k.SequenceEqual("template"u8) ? KTemplate : 0;
    }

    /// <summary>An object or a template instance; the reader is on its StartObject and ends on its EndObject.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    PObject ReadObject(ref Utf8JsonReader r)
    {
        Next(ref r);
        if (r.TokenType != JsonTokenType.PropertyName) throw new GiveUp();
        int key = ObjectKey(ref r);
        if (key == KTemplate) return ReadInstance(ref r);
        var o = new PObject { Name = "" };
        string? name = null;
        int seen = 0;
        while (true)
        {
            if (key == 0 || key == KTemplate || (seen & key) != 0) throw new GiveUp();
            seen |= key;
            Next(ref r);
            if (key == KName) name = ReadNameValue(ref r);
            else ReadSharedValue(ref r, key, o);
            Next(ref r);
            if (r.TokenType == JsonTokenType.EndObject) break;
            key = ObjectKey(ref r);
        }
        o.Name = name ?? throw new GiveUp();
        return o;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    PObject ReadInstance(ref Utf8JsonReader r)
    {
        Next(ref r);
        if (r.TokenType != JsonTokenType.String) throw new GiveUp();
        var path = r.GetString()!;
        var template = InstanceTemplate(path, out var terr);
        if (template == null) { (_templateErrors ??= new())[path] = terr!; throw new GiveUp(); }
        var root = template.Root;
        var o = new PObject
        {
            Name = root.Name, Active = root.Active, Layer = root.Layer, Position = root.Position, Rotation = root.Rotation, Scale = root.Scale,
            Template = template,
        };
        int seen = KTemplate;
        while (true)
        {
            Next(ref r);
            if (r.TokenType == JsonTokenType.EndObject) return o;
            int key = ObjectKey(ref r);
            if (key == 0 || (seen & key) != 0) throw new GiveUp(); // overrides included: the walk reads those
            seen |= key;
            Next(ref r);
            if (key == KName) o.Name = ReadNameValue(ref r);
            else ReadSharedValue(ref r, key, o);
        }
    }

    void ReadSharedValue(ref Utf8JsonReader r, int key, PObject o)
    {
        switch (key)
        {
            case KActive: o.Active = ReadBoolValue(ref r); break;
            case KLayer: o.Layer = ReadLayerValue(ref r); break;
            case KPosition: { var f = ReadFloatsValue(ref r, 3); o.Position = new Vector3(f[0], f[1], f[2]); break; }
            case KRotation: { var f = ReadFloatsValue(ref r, 3); o.Rotation = MathX.Euler(f[0], f[1], f[2]); break; }
            case KScale: { var f = ReadFloatsValue(ref r, 3); o.Scale = new Vector3(f[0], f[1], f[2]); break; }
            case KComponents: o.Components = ReadComponents(ref r); break;
            case KChildren: o.Children = ReadChildren(ref r); break;
            default: throw new GiveUp();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    PObject[] ReadChildren(ref Utf8JsonReader r)
    {
        if (r.TokenType != JsonTokenType.StartArray) throw new GiveUp();
        Next(ref r);
        if (r.TokenType == JsonTokenType.EndArray) return [];
        var list = new List<PObject>();
        while (r.TokenType != JsonTokenType.EndArray)
        {
            if (r.TokenType != JsonTokenType.StartObject) throw new GiveUp();
            list.Add(ReadObject(ref r));
            Next(ref r);
        }
        return list.ToArray();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    PComponent[] ReadComponents(ref Utf8JsonReader r)
    {
        if (r.TokenType != JsonTokenType.StartArray) throw new GiveUp();
        Next(ref r);
        if (r.TokenType == JsonTokenType.EndArray) return [];
        var list = new List<PComponent>(4);
        while (r.TokenType != JsonTokenType.EndArray)
        {
            if (r.TokenType != JsonTokenType.StartObject) throw new GiveUp();
            list.Add(ReadComponent(ref r));
            Next(ref r);
        }
        return list.ToArray();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    PComponent ReadComponent(ref Utf8JsonReader r)
    {
        Next(ref r);
        if (r.TokenType != JsonTokenType.PropertyName || !Is(ref r, "type"u8)) throw new GiveUp();
        Next(ref r);
        if (r.TokenType != JsonTokenType.String) throw new GiveUp();
        var type = ComponentTypes.Resolve(r.GetString()!, out _) ?? throw new GiveUp();
        var model = TypeModel.Of(type);
        if (model.Factory == null) throw new GiveUp();
        var immediate = new List<(MemberSlot, PValue)>();
        List<(MemberSlot, PValue)>? later = null;
        ReadMembers(ref r, model, immediate, ref later, skipType: true);
        return new PComponent { Type = type, Factory = model.Factory, Immediate = immediate.ToArray(), Later = later?.ToArray() ?? [] };
    }

    /// <summary>Fields up to the object's EndObject; values that need the built tree go to <paramref name="later"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void ReadMembers(ref Utf8JsonReader r, TypeModel model, List<(MemberSlot, PValue)> immediate, ref List<(MemberSlot, PValue)>? later, bool skipType)
    {
        var lookup = model.Members.GetAlternateLookup<ReadOnlySpan<char>>();
        Span<char> buffer = stackalloc char[64];
        while (true)
        {
            Next(ref r);
            if (r.TokenType == JsonTokenType.EndObject) return;
            if (skipType && Is(ref r, "type"u8)) throw new GiveUp(); // "type" twice: the walk skips it
            MemberSlot? slot;
            if (r.ValueIsEscaped || r.ValueSpan.Length > buffer.Length)
            {
                var name = r.GetString()!;
                if ((skipType && name == "type") || !model.Members.TryGetValue(name, out slot)) throw new GiveUp();
            }
            else
            {
                int n = r.CopyString(buffer);
                if (!lookup.TryGetValue(buffer[..n], out slot)) throw new GiveUp();
            }
            foreach (var (s, _) in immediate) if (s == slot) throw new GiveUp();
            if (later != null) foreach (var (s, _) in later) if (s == slot) throw new GiveUp();
            Next(ref r);
            var value = ReadValue(ref r, slot.Type);
            if (value.Deferred || !slot.CanSet) (later ??= new()).Add((slot, value));
            else immediate.Add((slot, value));
        }
    }

    // Boxed once per parse rather than once per value: constants are shared by every build anyway.
    ConstValue? _true, _false, _null;

    /// <summary>One value of <paramref name="declared"/>; the reader ends on its last token.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    PValue ReadValue(ref Utf8JsonReader r, Type declared)
    {
        var shape = ShapeOf(declared);
        var t = shape.Type;
        var token = r.TokenType;
        if (token == JsonTokenType.Null && (shape.Nullable || shape.Kind is ValueKind.String or ValueKind.Template or ValueKind.Reference or ValueKind.List
            || (shape.Kind == ValueKind.Record && !t.IsValueType)))
            return _null ??= new ConstValue(null);
        switch (shape.Kind)
        {
            case ValueKind.String:
                if (token == JsonTokenType.String) return new ConstValue(r.GetString());
                break;
            case ValueKind.Bool:
                return ReadBoolValue(ref r) ? _true ??= new ConstValue(true) : _false ??= new ConstValue(false);
            case ValueKind.Float:
            case ValueKind.Double:
                if (token == JsonTokenType.Number && r.TryGetDouble(out var d)) return new ConstValue(shape.Kind == ValueKind.Float ? (object)(float)d : d);
                break;
            case ValueKind.Integer:
                if (token == JsonTokenType.Number && r.TryGetInt64(out var l))
                {
                    if (t == typeof(int) && l >= int.MinValue && l <= int.MaxValue) return new ConstValue((int)l);
                    try { return new ConstValue(Convert.ChangeType(l, t, System.Globalization.CultureInfo.InvariantCulture)); }
                    catch (OverflowException) { }
                }
                break;
            case ValueKind.Enum:
                if (token == JsonTokenType.String)
                {
                    var s = r.GetString()!;
                    if (s.Length > 0 && !char.IsDigit(s[0]) && s[0] != '-' && Enum.TryParse(t, s, false, out var ev) && (Enum.IsDefined(t, ev!) || t.IsDefined(typeof(FlagsAttribute))))
                        return new ConstValue(ev);
                }
                break;
            case ValueKind.Vector2: { var a = ReadFloatsValue(ref r, 2); return new ConstValue(new Vector2(a[0], a[1])); }
            case ValueKind.Vector3: { var a = ReadFloatsValue(ref r, 3); return new ConstValue(new Vector3(a[0], a[1], a[2])); }
            case ValueKind.Vector4: { var a = ReadFloatsValue(ref r, 4); return new ConstValue(new Vector4(a[0], a[1], a[2], a[3])); }
            case ValueKind.Quaternion: { var a = ReadFloatsValue(ref r, 3); return new ConstValue(MathX.Euler(a[0], a[1], a[2])); }
            case ValueKind.Color:
                if (token == JsonTokenType.String)
                {
                    var text = r.GetString()!;
                    if (text.StartsWith('#') && Color.TryParseHex(text, out var c)) return new ConstValue(c);
                    break;
                }
                {
                    var f = ReadFloatsValue(ref r, 4, alt: 3);
                    return new ConstValue(new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f));
                }
            case ValueKind.Template:
                if (token == JsonTokenType.String)
                {
                    var path = r.GetString()!;
                    var tpl = FieldTemplate(path, out var terr);
                    if (tpl == null) { (_templateErrors ??= new())[path] = terr!; break; }
                    return new ConstValue(tpl);
                }
                break;
            case ValueKind.Reference:
                if (token == JsonTokenType.String)
                {
                    var text = r.GetString()!;
                    var kind = t == typeof(SceneObject) ? RefKind.Object : t == typeof(Transform) ? RefKind.Transform : RefKind.Component;
                    var rv = new RefValue(kind, text);
                    // A reference that does not resolve is reported by the walk, with its path.
                    _refs.Add((rv, t, JPath.Root));
                    return rv;
                }
                break;
            case ValueKind.List:
                if (token == JsonTokenType.StartArray)
                {
                    var elem = shape.Element!;
                    var items = new List<PValue>();
                    while (true)
                    {
                        Next(ref r);
                        if (r.TokenType == JsonTokenType.EndArray) break;
                        items.Add(ReadValue(ref r, elem));
                    }
                    return new ListValue(t, elem, items.ToArray());
                }
                break;
            case ValueKind.Record:
                if (token == JsonTokenType.StartObject)
                {
                    var model = TypeModel.Of(t);
                    var fields = new List<(MemberSlot, PValue)>();
                    List<(MemberSlot, PValue)>? later = null;
                    ReadMembers(ref r, model, fields, ref later, skipType: false);
                    if (later != null) fields.AddRange(later);
                    return new RecordValue(model, fields.ToArray());
                }
                break;
        }
        throw new GiveUp(); // hooks, unsupported types and every value the walk would report
    }

    string ReadNameValue(ref Utf8JsonReader r)
    {
        if (r.TokenType != JsonTokenType.String) throw new GiveUp();
        var s = r.GetString()!;
        if (s.Length == 0 || s.Contains('/') || s.Contains('#')) throw new GiveUp();
        return s;
    }

    static bool ReadBoolValue(ref Utf8JsonReader r) => r.TokenType switch
    {
        JsonTokenType.True => true,
        JsonTokenType.False => false,
        _ => throw new GiveUp(),
    };

    static int ReadLayerValue(ref Utf8JsonReader r)
    {
        if (r.TokenType == JsonTokenType.Number && r.TryGetInt32(out var i) && i >= 0 && i <= 31) return i;
        if (r.TokenType == JsonTokenType.String && Physics.Layers.NameToLayer(r.GetString()!) is var l and >= 0) return l;
        throw new GiveUp();
    }

    /// <summary>An array of <paramref name="n"/> (or <paramref name="alt"/>) numbers; the reader ends on its EndArray.</summary>
    static Floats ReadFloatsValue(ref Utf8JsonReader r, int n, int alt = -1)
    {
        if (r.TokenType != JsonTokenType.StartArray) throw new GiveUp();
        Span<float> f = stackalloc float[4];
        int i = 0;
        while (true)
        {
            Next(ref r);
            if (r.TokenType == JsonTokenType.EndArray) break;
            if (i == 4 || r.TokenType != JsonTokenType.Number || !r.TryGetDouble(out var d)) throw new GiveUp();
            f[i++] = (float)d;
        }
        if (i != n && i != alt) throw new GiveUp();
        return new Floats(f[0], f[1], f[2], f[3], i);
    }
}
