using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Rollaway.Engine.Content;

/*
 Content file format (scenes: content/scenes/NAME.scene.json; templates: content/resources/PATH.json
 and catalogue files under content/catalogue/). Every file is { "objects": [ ... ] }; a template file
 holds exactly one object. Keys are written in the order shown, one object per block, so diffs stay small.

   {
     "name": "Game",                      required; no '/' or '#'
     "active": true,                      optional, default true
     "layer": "UI",                       optional: a name registered in Physics.Layers or an index 0..31
     "position": [0, 1, 0],               local; optional
     "rotation": [0, 90, 0],              local Euler degrees; optional
     "scale": [1, 1, 1],                  optional
     "components": [
       { "type": "GameManager",           short class name of a Component
         "lives": 3,                      public fields / settable properties / [Serialized] private fields, by exact name
         "ball": "/Player/Ball",          reference by absolute path within this file (object or Transform field)
         "hud": "/Canvas#Hud",            component by type on that object; "/Canvas" alone takes the first of the field's type
         "onWin": [ { "target": "/Canvas/WinPanel", "method": "SetActive", "arg": true } ],
         "coinTemplate": "Items/Coin"     ObjectTemplate field: a resource path
       }
     ],
     "children": [ ...objects... ]
   }

 A scene file may splice in fragments, one area of a big scene each: { "include": "ClassicMode/ui.json" }
 (a path under content/scenes/) stands where an object would and is replaced by that file's objects,
 which share the scene's reference namespace. Errors inside a fragment name the fragment's file.

 A template instance stands where an object would:

   {
     "template": "LevelItems/Clown Box",  resource path of a template file
     "name": "Box 2",                     optional: name, active, layer, position, rotation, scale replace the template root's
     "overrides": [
       { "path": "Lid#Spinner", "field": "speed", "value": 90 },   component field: "Child/Sub#Type" ("#Type" = the root)
       { "path": "Lid", "field": "active", "value": false }        object property: active, position, rotation, scale, layer, name
     ],
     "components": [ ... ],               extra components after the template's
     "children": [ ... ]                  extra children after the template's
   }

 References inside a template file are relative to that file (its root is "/RootName") and follow each
 instance. References in overrides, extra components and extra children belong to the including file
 and may point into the instance ("/Level/Box 2/Lid"). Values: bool, integers, float/double, string,
 enums by name, Vector2/3/4 as arrays, Quaternion as Euler degrees [x, y, z], Color as "#RRGGBB[AA]"
 or [r, g, b, a?], arrays and List<T>, nested records as JSON objects, null for references.
*/

/// <summary>Lazy JSON path for error messages ("$.objects[2].components[0].lives").</summary>
internal sealed class JPath
{
    readonly JPath? _parent;
    readonly string? _key;
    readonly int _index;
    readonly string? _file;
    public static readonly JPath Root = new(null, null, -1);
    JPath(JPath? parent, string? key, int index, string? file = null) { _parent = parent; _key = key; _index = index; _file = file; }
    /// <summary>The root of another file (a scene fragment): errors under it name that file.</summary>
    public static JPath RootOf(string file) => new(null, null, -1, file);
    public string? File { get { var p = this; while (p._parent != null) p = p._parent; return p._file; } }
    public JPath Key(string key) => new(this, key, -1);
    public JPath At(int index) => new(this, null, index);

    public override string ToString()
    {
        var parts = new List<JPath>();
        for (var p = this; p._parent != null; p = p._parent) parts.Add(p);
        var sb = new StringBuilder("$");
        for (int i = parts.Count - 1; i >= 0; i--)
        {
            var p = parts[i];
            if (p._key == null) sb.Append('[').Append(p._index).Append(']');
            else if (p._key.All(ch => char.IsLetterOrDigit(ch) || ch == '_')) sb.Append('.').Append(p._key);
            else sb.Append("[\"").Append(p._key).Append("\"]");
        }
        return sb.ToString();
    }
}

internal sealed class ContentParser
{
    static readonly JsonDocumentOptions DocOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = false, MaxDepth = 256 };
    static readonly HashSet<string> ObjectKeys = ["name", "active", "layer", "position", "rotation", "scale", "components", "children"];
    static readonly HashSet<string> InstanceKeys = ["template", "name", "active", "layer", "position", "rotation", "scale", "overrides", "components", "children"];
    static readonly string[] ObjectFields = ["active", "position", "rotation", "scale", "layer", "name"];

    readonly ContentDatabase _db;
    readonly string _file;
    List<ContentError> _errors = new();
    // Second pass (after the whole tree is known): references and hook bindings, kept as plain records.
    readonly ChunkList<(RefValue Ref, Type Type, JPath Path)> _refs = new();
    readonly ChunkList<PendingBinding> _bindings = new();
    readonly ChunkList<(HookValue Hook, PBinding?[] Slots)> _hooks = new();

    readonly record struct PendingBinding(PBinding?[] Slots, int Index, string Target, string Method, JsonElement Arg, bool HasArg, Type? EventArg, JPath Path);
    PObject[] _roots = [];

    ContentParser(ContentDatabase db, string file) { _db = db; _file = file; }

    /// <summary>Parses and validates one file; throws <see cref="ContentException"/> listing every problem.</summary>
    public static PObject[] Parse(ContentDatabase db, string file, ReadOnlyMemory<byte> json, bool singleObject)
    {
        var p = new ContentParser(db, file);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, DocOptions); }
        catch (JsonException e)
        {
            throw new ContentException(file, "", $"bad JSON at line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}: {FirstSentence(e.Message)}");
        }
        using (doc)
        {
            // The reader checks structure only; a string's text is decoded when read, and bad UTF-8 or an
            // unpaired \u surrogate escape fails there.
            try { p.ParseDocument(doc.RootElement, singleObject); }
            catch (InvalidOperationException e) when (ContentDatabase.IsBadText(e))
            {
                throw new ContentException(file, "", $"bad text in a name or string: {e.Message}");
            }
        }
        if (p._errors.Count > 0) throw new ContentException(p._errors);
        return p._roots;
    }

    static string FirstSentence(string m) { var i = m.IndexOf(" Path:", StringComparison.Ordinal); return i > 0 ? m[..i] : m; }

    void Error(JPath p, string message) => _errors.Add(new ContentError(p.File ?? _file, p.ToString(), message));

    void ParseDocument(JsonElement root, bool single)
    {
        if (root.ValueKind != JsonValueKind.Object) { Error(JPath.Root, "expected an object with \"objects\""); return; }
        JsonElement objects = default; bool found = false;
        foreach (var prop in root.EnumerateObject())
        {
            if (prop.NameEquals("objects")) { objects = prop.Value; found = true; }
            else Error(JPath.Root.Key(prop.Name), $"unknown key '{prop.Name}' (a content file has only \"objects\")");
        }
        var path = JPath.Root.Key("objects");
        if (!found || objects.ValueKind != JsonValueKind.Array) { Error(path, "expected an array of objects"); return; }
        int n = objects.GetArrayLength();
        if (single && n != 1) { Error(path, $"a template file holds exactly one object (found {n})"); if (n == 0) return; }
        var list = new List<PObject>(n);
        var docs = new List<JsonDocument>();
        try
        {
            ParseObjectList(objects, path, single, list, docs, new HashSet<string>(StringComparer.Ordinal));
            _roots = list.ToArray();
            ResolveDeferred();
        }
        finally { foreach (var d in docs) d.Dispose(); }
    }

    /// <summary>
    /// Parses a file's object list. In scene files an entry { "include": "Folder/part.json" } splices in
    /// the objects of a fragment under content/scenes/, as if they were written in place (one reference
    /// namespace for the whole scene), so each area of a big scene can live in a file of its own.
    /// </summary>
    void ParseObjectList(JsonElement objects, JPath path, bool single, List<PObject> list, List<JsonDocument> docs, HashSet<string> including)
    {
        int i = 0;
        foreach (var e in objects.EnumerateArray())
        {
            var ep = path.At(i++);
            if (!single && e.ValueKind == JsonValueKind.Object && e.TryGetProperty("include", out var inc))
            {
                Include(e, inc, ep, list, docs, including);
                continue;
            }
            var o = ParseObject(e, ep);
            if (o != null) list.Add(o);
            if (single) break;
        }
    }

    void Include(JsonElement entry, JsonElement inc, JPath p, List<PObject> list, List<JsonDocument> docs, HashSet<string> including)
    {
        foreach (var prop in entry.EnumerateObject())
            if (!prop.NameEquals("include")) Error(p.Key(prop.Name), $"unknown key '{prop.Name}' (an include has only \"include\")");
        if (inc.ValueKind != JsonValueKind.String) { Error(p.Key("include"), "expected the path of a scene fragment, like \"ClassicMode/ui.json\""); return; }
        var rel = inc.GetString()!;
        var problem = ContentPaths.Problem(rel);
        if (problem != null) { Error(p.Key("include"), problem); return; }
        string file;
        try { file = ContentPaths.Resolve(_db.ScenesFolder, rel, ""); }
        catch (Exception ex) { Error(p.Key("include"), ex.Message); return; }
        var label = _db.Label(file);
        if (!System.IO.File.Exists(file)) { Error(p.Key("include"), $"no scene fragment {label}"); return; }
        if (!including.Add(file)) { Error(p.Key("include"), $"{label} includes itself"); return; }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(ContentPaths.ReadFile(_db.Root, file), DocOptions); }
        catch (JsonException ex)
        {
            _errors.Add(new ContentError(label, "", $"bad JSON at line {(ex.LineNumber ?? 0) + 1}, byte {(ex.BytePositionInLine ?? 0) + 1}: {FirstSentence(ex.Message)}"));
            including.Remove(file);
            return;
        }
        catch (IOException ex) { Error(p.Key("include"), $"cannot read {label}: {ex.Message}"); including.Remove(file); return; }
        docs.Add(doc);
        var root = JPath.RootOf(label);
        var re = doc.RootElement;
        JsonElement objects = default; bool found = false;
        if (re.ValueKind == JsonValueKind.Object)
            foreach (var prop in re.EnumerateObject())
            {
                if (prop.NameEquals("objects")) { objects = prop.Value; found = true; }
                else Error(root.Key(prop.Name), $"unknown key '{prop.Name}' (a content file has only \"objects\")");
            }
        var op = root.Key("objects");
        if (!found || objects.ValueKind != JsonValueKind.Array) Error(op, "expected an array of objects");
        else ParseObjectList(objects, op, false, list, docs, including);
        including.Remove(file);
    }

    void ResolveDeferred()
    {
        // Bindings first: a binding's argument may itself be a reference, queued for the loop after.
        for (int k = 0; k < _bindings.Count; k++)
        {
            ref var b = ref _bindings[k];
            b.Slots[b.Index] = ResolveBinding(b.Target, b.Method, b.Arg, b.HasArg, b.EventArg, b.Path);
        }
        for (int k = 0; k < _hooks.Count; k++)
        {
            var (hook, slots) = _hooks[k];
            int live = 0;
            foreach (var x in slots) if (x != null) live++;
            var arr = new PBinding[live]; live = 0;
            foreach (var x in slots) if (x != null) arr[live++] = x;
            hook.Bindings = arr;
        }
        for (int k = 0; k < _refs.Count; k++) ResolveRef(_refs[k].Ref, _refs[k].Type, _refs[k].Path);
    }

    // ---- objects ----

    PObject? ParseObject(JsonElement e, JPath p)
    {
        if (e.ValueKind != JsonValueKind.Object) { Error(p, "expected an object"); return null; }
        if (e.TryGetProperty("template", out _)) return ParseInstance(e, p);
        string? name = null;
        var o = new PObject { Name = "" };
        foreach (var prop in e.EnumerateObject())
        {
            // Keys matched on their UTF-8 bytes: no string per key on the hot path.
            var key = ObjectKey(prop);
            var v = prop.Value; var kp = p.Key(key ?? prop.Name);
            switch (key)
            {
                case "name": name = ReadName(v, kp); break;
                default: if (!ReadSharedKey(key, v, kp, o)) Error(kp, $"unknown key '{prop.Name}' (an object has {string.Join(", ", ObjectKeys)})"); break;
            }
        }
        if (name == null) { if (!e.TryGetProperty("name", out _)) Error(p, "an object needs a \"name\""); name = "?"; }
        o.Name = name;
        return o;
    }

    static string? ObjectKey(JsonProperty p) =>
        p.NameEquals("name"u8) ? "name" : p.NameEquals("position"u8) ? "position" : p.NameEquals("rotation"u8) ? "rotation"
        : p.NameEquals("scale"u8) ? "scale" : p.NameEquals("components"u8) ? "components" : p.NameEquals("children"u8) ? "children"
        : p.NameEquals("active"u8) ? "active" : p.NameEquals("layer"u8) ? "layer" : null;

    PObject[] ParseChildren(JsonElement v, JPath p)
    {
        if (v.ValueKind != JsonValueKind.Array) { Error(p, "expected an array of objects"); return []; }
        var list = new PObject[v.GetArrayLength()];
        int i = 0, k = 0;
        foreach (var c in v.EnumerateArray()) { var o = ParseObject(c, p.At(i++)); if (o != null) list[k++] = o; }
        return k == list.Length ? list : list[..k];
    }

    PComponent[] ParseComponents(JsonElement v, JPath p)
    {
        if (v.ValueKind != JsonValueKind.Array) { Error(p, "expected an array of components"); return []; }
        var list = new List<PComponent>(v.GetArrayLength());
        int i = 0;
        foreach (var c in v.EnumerateArray()) { var pc = ParseComponent(c, p.At(i++)); if (pc != null) list.Add(pc); }
        return list.ToArray();
    }

    PComponent? ParseComponent(JsonElement e, JPath p)
    {
        if (e.ValueKind != JsonValueKind.Object) { Error(p, "expected a component object with a \"type\""); return null; }
        if (!e.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String) { Error(p.Key("type"), "a component needs a \"type\" (its class name)"); return null; }
        var typeName = typeEl.GetString()!;
        var type = ComponentTypes.Resolve(typeName, out var err);
        if (type == null) { Error(p.Key("type"), err!); return null; }
        var model = TypeModel.Of(type);
        if (model.Factory == null) { Error(p.Key("type"), $"{type.Name} has no public parameterless constructor"); return null; }
        var immediate = new List<(MemberSlot, PValue)>();
        var later = new List<(MemberSlot, PValue)>();
        SetMembers(e, p, model, immediate, later, skipKey: "type");
        return new PComponent { Type = type, Factory = model.Factory, Immediate = immediate.ToArray(), Later = later.ToArray() };
    }

    void SetMembers(JsonElement e, JPath p, TypeModel model, List<(MemberSlot, PValue)> immediate, List<(MemberSlot, PValue)>? later, string? skipKey)
    {
        var seen = _seenPool.Count > 0 ? _seenPool.Pop() : new HashSet<MemberSlot>();
        try { SetMembersInner(e, p, model, immediate, later, skipKey, seen); }
        finally { seen.Clear(); _seenPool.Push(seen); }
    }

    readonly Stack<HashSet<MemberSlot>> _seenPool = new();

    void SetMembersInner(JsonElement e, JPath p, TypeModel model, List<(MemberSlot, PValue)> immediate, List<(MemberSlot, PValue)>? later, string? skipKey, HashSet<MemberSlot> seen)
    {
        foreach (var prop in e.EnumerateObject())
        {
            if (skipKey != null && prop.NameEquals(skipKey)) continue;
            var name = prop.Name;
            var kp = p.Key(name);
            if (!model.Members.TryGetValue(name, out var slot)) { Error(kp, UnknownField(model, name)); continue; }
            if (!seen.Add(slot)) { Error(kp, $"'{name}' is set twice"); continue; }
            var value = ParseValue(prop.Value, slot.Type, kp);
            if (value == null) continue;
            if (value.Deferred || !slot.CanSet)
            {
                if (later == null) { Error(kp, "references and hooks are not allowed inside nested records"); continue; }
                later.Add((slot, value));
            }
            else immediate.Add((slot, value));
        }
    }

    static string UnknownField(TypeModel model, string name)
    {
        var near = model.Members.Keys.FirstOrDefault(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase));
        return near != null ? $"unknown field '{name}' on {model.Type.Name} (did you mean '{near}'?)" : $"unknown field '{name}' on {model.Type.Name}";
    }

    /// <summary>The keys an object and a template instance share: its pose, components and children.</summary>
    bool ReadSharedKey(string? key, JsonElement v, JPath kp, PObject o)
    {
        switch (key)
        {
            case "active": if (ReadBool(v, kp) is bool b) o.Active = b; return true;
            case "layer": o.Layer = ReadLayer(v, kp); return true;
            case "position": if (ReadFloats(v, 3, kp, "[x, y, z]") is Floats pos) o.Position = new Vector3(pos[0], pos[1], pos[2]); return true;
            case "rotation": if (ReadFloats(v, 3, kp, "Euler degrees [x, y, z]") is Floats r) o.Rotation = MathX.Euler(r[0], r[1], r[2]); return true;
            case "scale": if (ReadFloats(v, 3, kp, "[x, y, z]") is Floats s) o.Scale = new Vector3(s[0], s[1], s[2]); return true;
            case "components": o.Components = ParseComponents(v, kp); return true;
            case "children": o.Children = ParseChildren(v, kp); return true;
            default: return false;
        }
    }

    // ---- template instances ----

    PObject? ParseInstance(JsonElement e, JPath p)
    {
        var tp = p.Key("template");
        var tEl = e.GetProperty("template");
        if (tEl.ValueKind != JsonValueKind.String) { Error(tp, "expected a template resource path"); return null; }
        var template = _db.TemplateForInstance(tEl.GetString()!, out var terr);
        if (template == null) { Error(tp, terr!); return null; }
        var root = template.Root;
        var o = new PObject
        {
            Name = root.Name, Active = root.Active, Layer = root.Layer, Position = root.Position, Rotation = root.Rotation, Scale = root.Scale,
            Template = template,
        };
        JsonElement overrides = default; bool hasOverrides = false;
        foreach (var prop in e.EnumerateObject())
        {
            var v = prop.Value; var kp = p.Key(prop.Name);
            switch (prop.Name)
            {
                case "template": break;
                case "name": if (ReadName(v, kp) is string n) o.Name = n; break;
                case "overrides": overrides = v; hasOverrides = true; break;
                default: if (!ReadSharedKey(prop.Name, v, kp, o)) Error(kp, $"unknown key '{prop.Name}' (a template instance has {string.Join(", ", InstanceKeys)})"); break;
            }
        }
        if (hasOverrides) o.Overrides = ParseOverrides(o, overrides, p.Key("overrides"));
        return o;
    }

    POverride[] ParseOverrides(PObject inst, JsonElement v, JPath p)
    {
        if (v.ValueKind != JsonValueKind.Array) { Error(p, "expected an array of { \"path\", \"field\", \"value\" }"); return []; }
        var list = new List<POverride>();
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            var ep = p.At(i++);
            if (e.ValueKind != JsonValueKind.Object) { Error(ep, "expected { \"path\", \"field\", \"value\" }"); continue; }
            string? path = null, field = null; JsonElement value = default; bool hasValue = false;
            foreach (var prop in e.EnumerateObject())
            {
                switch (prop.Name)
                {
                    case "path": if (prop.Value.ValueKind == JsonValueKind.String) path = prop.Value.GetString(); else Error(ep.Key("path"), "expected a string like \"Child/Sub#Type\""); break;
                    case "field": if (prop.Value.ValueKind == JsonValueKind.String) field = prop.Value.GetString(); else Error(ep.Key("field"), "expected a field name"); break;
                    case "value": value = prop.Value; hasValue = true; break;
                    default: Error(ep.Key(prop.Name), $"unknown key '{prop.Name}' (an override has path, field, value)"); break;
                }
            }
            if (path == null || field == null || !hasValue) { Error(ep, "an override needs \"path\", \"field\" and \"value\""); continue; }
            var hash = path.IndexOf('#');
            var objPath = hash < 0 ? path : path[..hash];
            var typeName = hash < 0 ? null : path[(hash + 1)..];
            var node = inst; var idx = new List<int>();
            bool ok = true;
            foreach (var seg in objPath.Split('/', StringSplitOptions.RemoveEmptyEntries))
            {
                int found = -1, count = 0;
                for (int c = 0; c < node.EffectiveChildCount; c++) if (node.EffectiveChild(c).Name == seg) { if (found < 0) found = c; count++; }
                if (found < 0) { Error(ep.Key("path"), $"no object '{seg}' in the instance of {inst.Template!.Root.Name} (path \"{path}\")"); ok = false; break; }
                if (count > 1) { Error(ep.Key("path"), $"ambiguous path \"{path}\": {count} objects named '{seg}'"); ok = false; break; }
                idx.Add(found); node = node.EffectiveChild(found);
            }
            if (!ok) continue;
            var o = new POverride { IndexPath = idx.ToArray(), Value = null! };
            if (typeName == null)
            {
                if (Array.IndexOf(ObjectFields, field) < 0) { Error(ep.Key("field"), $"unknown object field '{field}' (objects have {string.Join(", ", ObjectFields)}; use \"path#Type\" for a component field)"); continue; }
                o.ObjectField = field;
                var vp = ep.Key("value");
                PValue? pv = field switch
                {
                    "active" => ReadBool(value, vp) is bool b ? new ConstValue(b) : null,
                    "position" or "scale" => ParseValue(value, typeof(Vector3), vp),
                    "rotation" => ParseValue(value, typeof(Quaternion), vp),
                    "layer" => new ConstValue(ReadLayer(value, vp)),
                    _ => ReadName(value, vp) is string n ? new ConstValue(n) : null,
                };
                if (pv == null) continue;
                o.Value = pv;
            }
            else
            {
                var want = ComponentTypes.Resolve(typeName, out var terr);
                if (want == null) { Error(ep.Key("path"), terr!); continue; }
                int ci = -1;
                for (int c = 0; c < node.EffectiveComponentCount; c++) if (want.IsAssignableFrom(node.EffectiveComponentType(c))) { ci = c; break; }
                if (ci < 0) { Error(ep.Key("path"), $"no {typeName} component at \"{objPath}\""); continue; }
                var model = TypeModel.Of(node.EffectiveComponentType(ci));
                if (!model.Members.TryGetValue(field, out var slot)) { Error(ep.Key("field"), UnknownField(model, field)); continue; }
                var pv = ParseValue(value, slot.Type, ep.Key("value"));
                if (pv == null) continue;
                o.ComponentIndex = ci; o.Slot = slot; o.Value = pv;
            }
            list.Add(o);
        }
        return list.ToArray();
    }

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

    // ---- references ----

    PValue? ParseRef(JsonElement e, Type t, JPath p)
    {
        if (e.ValueKind == JsonValueKind.Null) return new ConstValue(null);
        if (e.ValueKind != JsonValueKind.String) { Error(p, $"expected a reference path like \"/Root/Child\" for a {t.Name}"); return null; }
        var text = e.GetString()!;
        var kind = t == typeof(SceneObject) ? RefKind.Object : t == typeof(Transform) ? RefKind.Transform : RefKind.Component;
        var r = new RefValue(kind, text);
        _refs.Add((r, t, p));
        return r;
    }

    /// <summary>Finds the object a path names in this file; null (with an error) when dangling or ambiguous.</summary>
    PObject? Locate(string text, JPath p, out int[] indexPath, out string? typeName)
    {
        indexPath = []; typeName = null;
        var hash = text.IndexOf('#');
        var objPath = hash < 0 ? text : text[..hash];
        if (hash >= 0) typeName = text[(hash + 1)..];
        if (!objPath.StartsWith('/') || objPath.Length < 2) { Error(p, $"bad reference \"{text}\": paths start at the file's root, like \"/Root/Child\""); return null; }
        var segs = objPath[1..].Split('/');
        var idx = new int[segs.Length];
        PObject? node = null;
        for (int s = 0; s < segs.Length; s++)
        {
            int count = node == null ? _roots.Length : node.EffectiveChildCount;
            int found = -1, matches = 0;
            for (int c = 0; c < count; c++)
            {
                var child = node == null ? _roots[c] : node.EffectiveChild(c);
                if (child.Name == segs[s]) { if (found < 0) found = c; matches++; }
            }
            if (found < 0 || matches > 1)
            {
                var where = s == 0 ? "the top of the file" : "/" + string.Join('/', segs[..s]);
                Error(p, found < 0 ? $"dangling reference \"{text}\": no object '{segs[s]}' under {where}"
                                   : $"ambiguous reference \"{text}\": {matches} objects named '{segs[s]}' under {where}");
                return null;
            }
            idx[s] = found;
            node = node == null ? _roots[found] : node.EffectiveChild(found);
        }
        indexPath = idx;
        return node;
    }

    void ResolveRef(RefValue r, Type t, JPath p)
    {
        var node = Locate(r.Text, p, out var idx, out var typeName);
        if (node == null) return;
        r.IndexPath = idx;
        if (r.Kind != RefKind.Component)
        {
            if (typeName != null) Error(p, $"a {t.Name} reference names an object, not a component: drop \"#{typeName}\"");
            return;
        }
        Type want = t;
        if (typeName != null)
        {
            var named = ComponentTypes.Resolve(typeName, out var err);
            if (named == null) { Error(p, err!); return; }
            want = named;
        }
        for (int c = 0; c < node.EffectiveComponentCount; c++)
        {
            var ct = node.EffectiveComponentType(c);
            if (!want.IsAssignableFrom(ct)) continue;
            if (!t.IsAssignableFrom(ct)) { Error(p, $"\"{r.Text}\" is a {ct.Name}, the field needs a {t.Name}"); return; }
            r.ComponentIndex = c;
            return;
        }
        Error(p, $"dangling reference \"{r.Text}\": the object has no {want.Name} component");
    }

    // ---- hooks ----

    PValue? ParseHook(JsonElement e, Type hookType, JPath p)
    {
        if (e.ValueKind != JsonValueKind.Array) { Error(p, "expected a list of { \"target\", \"method\", \"arg\"? }"); return null; }
        var eventArg = hookType.IsGenericType ? hookType.GetGenericArguments()[0] : null;
        var hv = new HookValue(hookType);
        int i = 0;
        var slots = new PBinding?[e.GetArrayLength()];
        foreach (var b in e.EnumerateArray())
        {
            var bp = p.At(i); int index = i++;
            if (b.ValueKind != JsonValueKind.Object) { Error(bp, "expected { \"target\", \"method\", \"arg\"? }"); continue; }
            string? target = null, method = null; JsonElement arg = default; bool hasArg = false;
            foreach (var prop in b.EnumerateObject())
            {
                switch (prop.NameEquals("target"u8) ? "target" : prop.NameEquals("method"u8) ? "method" : prop.NameEquals("arg"u8) ? "arg" : prop.Name)
                {
                    case "target": if (prop.Value.ValueKind == JsonValueKind.String) target = prop.Value.GetString(); else Error(bp.Key("target"), "expected a reference path"); break;
                    case "method": if (prop.Value.ValueKind == JsonValueKind.String) method = prop.Value.GetString(); else Error(bp.Key("method"), "expected a method name"); break;
                    case "arg": arg = prop.Value; hasArg = true; break; // the second pass runs before the document is disposed
                    default: Error(bp.Key(prop.Name), $"unknown key '{prop.Name}' (a hook entry has target, method, arg)"); break;
                }
            }
            if (target == null || method == null) { if (!b.TryGetProperty("target", out _) || !b.TryGetProperty("method", out _)) Error(bp, "a hook entry needs \"target\" and \"method\""); continue; }
            _bindings.Add(new PendingBinding(slots, index, target, method, arg, hasArg, eventArg, bp));
        }
        _hooks.Add((hv, slots));
        return hv;
    }

    PBinding? ResolveBinding(string target, string method, JsonElement arg, bool hasArg, Type? eventArg, JPath bp)
    {
        var tp = bp.Key("target");
        var node = Locate(target, tp, out var idx, out var typeName);
        if (node == null) return null;
        Type ownerType; int ci = -1;
        if (typeName != null)
        {
            var named = ComponentTypes.Resolve(typeName, out var err);
            if (named == null) { Error(tp, err!); return null; }
            for (int c = 0; c < node.EffectiveComponentCount && ci < 0; c++) if (named.IsAssignableFrom(node.EffectiveComponentType(c))) ci = c;
            if (ci < 0) { Error(tp, $"dangling reference \"{target}\": the object has no {named.Name} component"); return null; }
            ownerType = node.EffectiveComponentType(ci);
        }
        else if (HasMethod(typeof(SceneObject), method)) ownerType = typeof(SceneObject);
        else
        {
            ownerType = typeof(SceneObject);
            for (int c = 0; c < node.EffectiveComponentCount; c++)
                if (HasMethod(node.EffectiveComponentType(c), method)) { ci = c; ownerType = node.EffectiveComponentType(c); break; }
        }
        var mp = bp.Key("method");
        var candidates = MethodsNamed(ownerType, method);
        if (candidates.Length == 0)
        {
            Error(mp, typeName == null && ownerType == typeof(SceneObject)
                ? $"unknown method '{method}': neither SceneObject nor a component of \"{target}\" has it"
                : $"unknown method '{method}' on {ownerType.Name}");
            return null;
        }
        var usable = Array.FindAll(candidates, x => x.GetParameters().Length <= 1);
        if (usable.Length == 0) { Error(mp, $"method '{method}' on {ownerType.Name} takes {candidates[0].GetParameters().Length} parameters; a hook calls methods with 0 or 1"); return null; }
        var r = new RefValue(ci >= 0 ? RefKind.Component : RefKind.Object, target) { IndexPath = idx, ComponentIndex = ci };
        var record = new HookBinding(target, method, hasArg ? ArgumentConstant(arg) : null);
        if (hasArg)
        {
            var one = Array.FindAll(usable, x => x.GetParameters().Length == 1);
            if (one.Length == 0) { Error(bp.Key("arg"), $"method '{method}' on {ownerType.Name} takes no parameter: drop \"arg\""); return null; }
            // With overloads, the first whose parameter accepts the constant wins.
            if (one.Length == 1)
            {
                var v = ParseValue(arg, one[0].GetParameters()[0].ParameterType, bp.Key("arg"));
                return v == null ? null : new PBinding { Target = r, Method = one[0], Record = v is ConstValue cv0 ? record with { Argument = cv0.Value } : record, ArgMode = 1, Arg = v };
            }
            foreach (var m in one)
            {
                var saved = _errors; _errors = new();
                var v = ParseValue(arg, m.GetParameters()[0].ParameterType, bp.Key("arg"));
                var errs = _errors; _errors = saved;
                if (v != null && errs.Count == 0) return new PBinding { Target = r, Method = m, Record = v is ConstValue cv ? record with { Argument = cv.Value } : record, ArgMode = 1, Arg = v };
                if (m == one[^1]) _errors.AddRange(errs);
            }
            return null;
        }
        var zero = usable.FirstOrDefault(x => x.GetParameters().Length == 0);
        if (zero != null) return new PBinding { Target = r, Method = zero, Record = record };
        var pass = usable.FirstOrDefault(x => eventArg != null && x.GetParameters()[0].ParameterType.IsAssignableFrom(eventArg));
        if (pass != null) return new PBinding { Target = r, Method = pass, Record = record, ArgMode = 2 };
        Error(bp, $"method '{method}' on {ownerType.Name} takes a {usable[0].GetParameters()[0].ParameterType.Name}: give an \"arg\"");
        return null;
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), MethodInfo[]> MethodCache = new();

    static MethodInfo[] MethodsNamed(Type t, string name) =>
        MethodCache.GetOrAdd((t, name), static k => k.Item1.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(x => x.Name == k.Item2 && !x.IsGenericMethodDefinition).ToArray());

    static bool HasMethod(Type t, string name) => MethodsNamed(t, name).Length > 0;

    static object? ArgumentConstant(JsonElement arg) => arg.ValueKind switch
    {
        JsonValueKind.String => arg.GetString(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Null => null,
        JsonValueKind.Number => arg.TryGetInt64(out var l) ? (object)l : arg.GetDouble(),
        _ => arg.GetRawText(),
    };
}

