using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Rollaway.Engine.Content;

// The quick way through a template file: one forward pass of a Utf8JsonReader straight into the
// prepared model, with no document built and no JSON path kept. It takes only content that is
// right: at the first thing it would have to report (or that it leaves to the document walk:
// overrides, a key written twice, a key out of the usual order) it gives up, and the walk reads the
// file from the start. So every error still comes from the walk, worded and placed as before.
// Giving up is a null or false return all the way out, not an exception: the game counts exceptions,
// and a shipped template with overrides takes the walk on every load.
internal sealed partial class ContentParser
{
    static readonly JsonReaderOptions ReaderOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = false, MaxDepth = 256 };
    // A file without "//" or "/*" holds no comment, and the reader is quicker when it need not look for one.
    static readonly JsonReaderOptions NoCommentOptions = ReaderOptions with { CommentHandling = JsonCommentHandling.Disallow };

    // Template lookups that failed in the quick pass, so the walk reports the very same message
    // (a second lookup of a template that could not be read words its error differently).
    Dictionary<string, string>? _templateErrors;

    TemplateModel? InstanceTemplate(string path, out string? error)
    {
        if (_templateErrors != null && _templateErrors.TryGetValue(path, out error)) return null;
        return _db.TemplateForInstance(path, out error);
    }

    // Templates this pass has instanced, by path: a course places the same coin hundreds of times, and a
    // loaded template stays as it is, so the path is checked and looked up once per file, not per instance.
    Dictionary<string, TemplateModel>? _instanced;

    TemplateModel? QuickInstanceTemplate(ref Utf8JsonReader r, out string? path, out string? error)
    {
        Span<char> buffer = stackalloc char[128];
        if (_instanced != null && !r.ValueIsEscaped && r.ValueSpan.Length <= buffer.Length)
        {
            int n = r.CopyString(buffer);
            if (_instanced.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(buffer[..n], out var known)) { path = null; error = null; return known; }
        }
        path = r.GetString()!;
        var template = InstanceTemplate(path, out error);
        if (template != null) (_instanced ??= new(StringComparer.Ordinal))[path] = template;
        return template;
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
    internal bool TryReadTemplate(ReadOnlySpan<byte> json)
    {
        // No '*' at all is the quicker test for "/*" (content rarely writes one in a string; then it just looks).
        var r = new Utf8JsonReader(json, json.IndexOf((byte)'*') < 0 && json.IndexOf("//"u8) < 0 ? NoCommentOptions : ReaderOptions);
        try
        {
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) return false;
            if (!r.Read() || r.TokenType != JsonTokenType.PropertyName || !Is(ref r, "objects"u8)) return false;
            if (!r.Read() || r.TokenType != JsonTokenType.StartArray) return false;
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) return false;
            var root = ReadObject(ref r);
            if (root == null) return false;
            if (!r.Read() || r.TokenType != JsonTokenType.EndArray) return false;
            if (!r.Read() || r.TokenType != JsonTokenType.EndObject || r.Read()) return false;
            _roots = [root];
            ResolveDeferred();
            return _errors.Count == 0;
        }
        // Broken JSON or bad text in a string: the walk words those.
        catch (JsonException) { return false; }
        catch (InvalidOperationException) { return false; }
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

    /// <summary>An object or a template instance, from its StartObject to its EndObject; null to give up.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    PObject? ReadObject(ref Utf8JsonReader r)
    {
        if (!r.Read() || r.TokenType != JsonTokenType.PropertyName) return null;
        int key = ObjectKey(ref r);
        if (key == KTemplate) return ReadInstance(ref r);
        var o = new PObject { Name = "" };
        string? name = null;
        int seen = 0;
        while (true)
        {
            if (key == 0 || key == KTemplate || (seen & key) != 0 || !r.Read()) return null;
            seen |= key;
            if (key == KName) { if ((name = ReadNameValue(ref r)) == null) return null; }
            else if (!ReadSharedValue(ref r, key, o)) return null;
            if (!r.Read()) return null;
            if (r.TokenType == JsonTokenType.EndObject) break;
            key = ObjectKey(ref r);
        }
        if (name == null) return null;
        o.Name = name;
        return o;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    PObject? ReadInstance(ref Utf8JsonReader r)
    {
        if (!r.Read() || r.TokenType != JsonTokenType.String) return null;
        var template = QuickInstanceTemplate(ref r, out var path, out var terr);
        if (template == null) { (_templateErrors ??= new())[path!] = terr!; return null; }
        var root = template.Root;
        var o = new PObject
        {
            Name = root.Name, Active = root.Active, Layer = root.Layer, Position = root.Position, Rotation = root.Rotation, Scale = root.Scale,
            Template = template,
        };
        int seen = KTemplate;
        while (true)
        {
            if (!r.Read()) return null;
            if (r.TokenType == JsonTokenType.EndObject) return o;
            int key = ObjectKey(ref r);
            if (key == 0 || (seen & key) != 0 || !r.Read()) return null; // overrides included: the walk reads those
            seen |= key;
            if (key == KName) { if (ReadNameValue(ref r) is not { } n) return null; o.Name = n; }
            else if (!ReadSharedValue(ref r, key, o)) return null;
        }
    }

    bool ReadSharedValue(ref Utf8JsonReader r, int key, PObject o)
    {
        Floats f;
        switch (key)
        {
            case KActive:
                if (r.TokenType is not (JsonTokenType.True or JsonTokenType.False)) return false;
                o.Active = r.TokenType == JsonTokenType.True;
                return true;
            case KLayer: return ReadLayerValue(ref r, out o.Layer);
            case KPosition: if (!ReadFloatsValue(ref r, 3, out f)) return false; o.Position = new Vector3(f[0], f[1], f[2]); return true;
            case KRotation: if (!ReadFloatsValue(ref r, 3, out f)) return false; o.Rotation = MathX.Euler(f[0], f[1], f[2]); return true;
            case KScale: if (!ReadFloatsValue(ref r, 3, out f)) return false; o.Scale = new Vector3(f[0], f[1], f[2]); return true;
            case KComponents: if (ReadComponents(ref r) is not { } components) return false; o.Components = components; return true;
            case KChildren: if (ReadChildren(ref r) is not { } children) return false; o.Children = children; return true;
            default: return false;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    PObject[]? ReadChildren(ref Utf8JsonReader r)
    {
        if (r.TokenType != JsonTokenType.StartArray || !r.Read()) return null;
        if (r.TokenType == JsonTokenType.EndArray) return [];
        var list = _objectLists.Rent();
        while (r.TokenType != JsonTokenType.EndArray)
        {
            if (r.TokenType != JsonTokenType.StartObject || ReadObject(ref r) is not { } o || !r.Read()) return null;
            list.Add(o);
        }
        return _objectLists.Return(list);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    PComponent[]? ReadComponents(ref Utf8JsonReader r)
    {
        if (r.TokenType != JsonTokenType.StartArray || !r.Read()) return null;
        if (r.TokenType == JsonTokenType.EndArray) return [];
        var list = _componentLists.Rent();
        while (r.TokenType != JsonTokenType.EndArray)
        {
            if (r.TokenType != JsonTokenType.StartObject || ReadComponent(ref r) is not { } c || !r.Read()) return null;
            list.Add(c);
        }
        return _componentLists.Return(list);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    PComponent? ReadComponent(ref Utf8JsonReader r)
    {
        if (!r.Read() || r.TokenType != JsonTokenType.PropertyName || !Is(ref r, "type"u8)) return null;
        if (!r.Read() || r.TokenType != JsonTokenType.String) return null;
        var type = ComponentTypes.Resolve(r.GetString()!, out _);
        if (type == null) return null;
        var model = TypeModel.Of(type);
        if (model.Factory == null) return null;
        var immediate = _fieldLists.Rent();
        List<(MemberSlot, PValue)>? later = null;
        if (!ReadMembers(ref r, model, immediate, ref later, skipType: true)) return null;
        return new PComponent { Type = type, Factory = model.Factory, Immediate = _fieldLists.Return(immediate), Later = later?.ToArray() ?? [] };
    }

    /// <summary>Fields up to the object's EndObject; values that need the built tree go to <paramref name="later"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool ReadMembers(ref Utf8JsonReader r, TypeModel model, List<(MemberSlot, PValue)> immediate, ref List<(MemberSlot, PValue)>? later, bool skipType)
    {
        var lookup = model.Members.GetAlternateLookup<ReadOnlySpan<char>>();
        Span<char> buffer = stackalloc char[64];
        while (true)
        {
            if (!r.Read()) return false;
            if (r.TokenType == JsonTokenType.EndObject) return true;
            if (skipType && Is(ref r, "type"u8)) return false; // "type" twice: the walk skips it
            MemberSlot? slot;
            if (r.ValueIsEscaped || r.ValueSpan.Length > buffer.Length)
            {
                var name = r.GetString()!;
                if ((skipType && name == "type") || !model.Members.TryGetValue(name, out slot)) return false;
            }
            else
            {
                int n = r.CopyString(buffer);
                if (!lookup.TryGetValue(buffer[..n], out slot)) return false;
            }
            foreach (var (s, _) in immediate) if (s == slot) return false;
            if (later != null) foreach (var (s, _) in later) if (s == slot) return false;
            if (!r.Read() || ReadValue(ref r, slot.Shape) is not { } value) return false;
            if (value.Deferred || !slot.CanSet) (later ??= new()).Add((slot, value));
            else immediate.Add((slot, value));
        }
    }

    /// <summary>Lists reused while one file is read, one per nesting level in use; the model keeps exact copies.</summary>
    sealed class Scratch<T>
    {
        readonly Stack<List<T>> _free = new();
        public List<T> Rent() => _free.Count > 0 ? _free.Pop() : new List<T>();
        public T[] Return(List<T> list)
        {
            var items = list.ToArray();
            list.Clear();
            _free.Push(list);
            return items;
        }
    }

    readonly Scratch<PObject> _objectLists = new();
    readonly Scratch<PComponent> _componentLists = new();
    readonly Scratch<(MemberSlot, PValue)> _fieldLists = new();
    readonly Scratch<PValue> _valueLists = new();

    // Boxed once per parse rather than once per value: constants are shared by every build anyway.
    ConstValue? _true, _false, _null;

    /// <summary>One value of <paramref name="declared"/>, ending on its last token; null to give up.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    PValue? ReadValue(ref Utf8JsonReader r, ValueShape shape)
    {
        var t = shape.Type;
        var token = r.TokenType;
        if (token == JsonTokenType.Null && (shape.Nullable || shape.Kind is ValueKind.String or ValueKind.Template or ValueKind.Reference or ValueKind.List
            || (shape.Kind == ValueKind.Record && !t.IsValueType)))
            return _null ??= new ConstValue(null);
        Floats a;
        switch (shape.Kind)
        {
            case ValueKind.String:
                return token == JsonTokenType.String ? new ConstValue(r.GetString()) : null;
            case ValueKind.Bool:
                return token == JsonTokenType.True ? _true ??= new ConstValue(true) : token == JsonTokenType.False ? _false ??= new ConstValue(false) : null;
            case ValueKind.Float:
            case ValueKind.Double:
                if (token == JsonTokenType.Number && JsonNumbers.TryGetDouble(ref r, out var d)) return new ConstValue(shape.Kind == ValueKind.Float ? (object)(float)d : d);
                return null;
            case ValueKind.Integer:
                if (token != JsonTokenType.Number || !r.TryGetInt64(out var l)) return null;
                if (t == typeof(int) && l >= int.MinValue && l <= int.MaxValue) return new ConstValue((int)l);
                return IntegerFits(l, t) ? new ConstValue(Convert.ChangeType(l, t, System.Globalization.CultureInfo.InvariantCulture)) : null;
            case ValueKind.Enum:
                if (token == JsonTokenType.String)
                {
                    var s = r.GetString()!;
                    if (s.Length > 0 && !char.IsDigit(s[0]) && s[0] != '-' && Enum.TryParse(t, s, false, out var ev) && (Enum.IsDefined(t, ev!) || t.IsDefined(typeof(FlagsAttribute))))
                        return new ConstValue(ev);
                }
                return null;
            case ValueKind.Vector2: return ReadFloatsValue(ref r, 2, out a) ? new ConstValue(new Vector2(a[0], a[1])) : null;
            case ValueKind.Vector3: return ReadFloatsValue(ref r, 3, out a) ? new ConstValue(new Vector3(a[0], a[1], a[2])) : null;
            case ValueKind.Vector4: return ReadFloatsValue(ref r, 4, out a) ? new ConstValue(new Vector4(a[0], a[1], a[2], a[3])) : null;
            case ValueKind.Quaternion: return ReadFloatsValue(ref r, 3, out a) ? new ConstValue(MathX.Euler(a[0], a[1], a[2])) : null;
            case ValueKind.Color:
                if (token == JsonTokenType.String)
                {
                    var text = r.GetString()!;
                    return text.StartsWith('#') && Color.TryParseHex(text, out var c) ? new ConstValue(c) : null;
                }
                return ReadFloatsValue(ref r, 4, out a, alt: 3) ? new ConstValue(new Color(a[0], a[1], a[2], a.Length == 4 ? a[3] : 1f)) : null;
            case ValueKind.Template:
            {
                if (token != JsonTokenType.String) return null;
                var path = r.GetString()!;
                var tpl = FieldTemplate(path, out var terr);
                if (tpl == null) { (_templateErrors ??= new())[path] = terr!; return null; }
                return new ConstValue(tpl);
            }
            case ValueKind.Reference:
            {
                if (token != JsonTokenType.String) return null;
                var kind = t == typeof(SceneObject) ? RefKind.Object : t == typeof(Transform) ? RefKind.Transform : RefKind.Component;
                var rv = new RefValue(kind, r.GetString()!);
                // One that does not resolve fails the pass after reading; the walk then reports it with its path.
                _refs.Add((rv, t, JPath.Root));
                return rv;
            }
            case ValueKind.List:
            {
                if (token != JsonTokenType.StartArray) return null;
                var elem = shape.ElementShape;
                var items = _valueLists.Rent();
                while (true)
                {
                    if (!r.Read()) return null;
                    if (r.TokenType == JsonTokenType.EndArray) break;
                    if (ReadValue(ref r, elem) is not { } item) return null;
                    items.Add(item);
                }
                return new ListValue(shape.List!, _valueLists.Return(items));
            }
            case ValueKind.Record:
            {
                if (token != JsonTokenType.StartObject) return null;
                var model = TypeModel.Of(t);
                var fields = _fieldLists.Rent();
                List<(MemberSlot, PValue)>? later = null;
                if (!ReadMembers(ref r, model, fields, ref later, skipType: false)) return null;
                if (later != null) fields.AddRange(later);
                return new RecordValue(model, _fieldLists.Return(fields));
            }
            case ValueKind.Hook:
                return token == JsonTokenType.StartArray ? ReadHook(ref r, t) : null;
            default:
                return null; // types content cannot set
        }
    }

    /// <summary>A hook's listeners, bound once the tree is known (by the walk's own second pass).</summary>
    PValue? ReadHook(ref Utf8JsonReader r, Type hookType)
    {
        var eventArg = hookType.IsGenericType ? hookType.GetGenericArguments()[0] : null;
        var entries = new List<(string Target, string Method, JsonElement Arg, bool HasArg)>();
        while (true)
        {
            if (!r.Read()) return null;
            if (r.TokenType == JsonTokenType.EndArray) break;
            if (r.TokenType != JsonTokenType.StartObject) return null;
            string? target = null, method = null;
            JsonElement arg = default;
            bool hasArg = false;
            while (true)
            {
                if (!r.Read()) return null;
                if (r.TokenType == JsonTokenType.EndObject) break;
                if (target == null && Is(ref r, "target"u8))
                {
                    if (!r.Read() || r.TokenType != JsonTokenType.String) return null;
                    target = r.GetString();
                }
                else if (method == null && Is(ref r, "method"u8))
                {
                    if (!r.Read() || r.TokenType != JsonTokenType.String) return null;
                    method = r.GetString();
                }
                else if (!hasArg && Is(ref r, "arg"u8))
                {
                    if (!r.Read()) return null;
                    arg = JsonElement.ParseValue(ref r); // outlives the reader: read when the binding resolves
                    hasArg = true;
                }
                else return null;
            }
            if (target == null || method == null) return null;
            entries.Add((target, method, arg, hasArg));
        }
        var slots = new PBinding?[entries.Count];
        for (int i = 0; i < slots.Length; i++)
        {
            var (target, method, arg, hasArg) = entries[i];
            _bindings.Add(new PendingBinding(slots, i, target, method, arg, hasArg, eventArg, JPath.Root));
        }
        var hv = new HookValue(hookType);
        _hooks.Add((hv, slots));
        return hv;
    }

    /// <summary>Whether <paramref name="l"/> converts to the integer type <paramref name="t"/> (the walk reports the rest).</summary>
    static bool IntegerFits(long l, Type t) =>
        t == typeof(long) || (t == typeof(int) ? l is >= int.MinValue and <= int.MaxValue
        : t == typeof(short) ? l is >= short.MinValue and <= short.MaxValue
        : t == typeof(byte) ? l is >= byte.MinValue and <= byte.MaxValue
        : t == typeof(uint) ? l is >= uint.MinValue and <= uint.MaxValue
        : t == typeof(ushort) ? l is >= ushort.MinValue and <= ushort.MaxValue
        : t == typeof(sbyte) && l is >= sbyte.MinValue and <= sbyte.MaxValue);

    string? ReadNameValue(ref Utf8JsonReader r)
    {
        if (r.TokenType != JsonTokenType.String) return null;
        var s = r.GetString()!;
        return s.Length == 0 || s.AsSpan().IndexOfAny('/', '#') >= 0 ? null : s;
    }

    static bool ReadLayerValue(ref Utf8JsonReader r, out int layer)
    {
        if (r.TokenType == JsonTokenType.Number && r.TryGetInt32(out layer) && layer >= 0 && layer <= 31) return true;
        if (r.TokenType == JsonTokenType.String && Physics.Layers.NameToLayer(r.GetString()!) is var l and >= 0) { layer = l; return true; }
        layer = 0;
        return false;
    }

    /// <summary>An array of <paramref name="n"/> (or <paramref name="alt"/>) numbers, ending on its EndArray.</summary>
    static bool ReadFloatsValue(ref Utf8JsonReader r, int n, out Floats floats, int alt = -1)
    {
        floats = default;
        if (r.TokenType != JsonTokenType.StartArray) return false;
        Span<float> f = stackalloc float[4];
        int i = 0;
        while (true)
        {
            if (!r.Read()) return false;
            if (r.TokenType == JsonTokenType.EndArray) break;
            if (i == 4 || r.TokenType != JsonTokenType.Number || !JsonNumbers.TryGetDouble(ref r, out var d)) return false;
            f[i++] = (float)d;
        }
        if (i != n && i != alt) return false;
        floats = new Floats(f[0], f[1], f[2], f[3], i);
        return true;
    }
}
