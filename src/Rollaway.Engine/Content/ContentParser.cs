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

 A scene file may splice in fragments, one area of a big scene each: { "include": "ClassicMode/ui/menu.json" }
 (a path under content/scenes/) stands where an object would (in the scene's list or in any object's
 children, so a canvas can keep one screen per file) and is replaced by that file's objects,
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

internal sealed partial class ContentParser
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
    public static PObject[] Parse(ContentDatabase db, string file, ReadOnlyMemory<byte> json, bool singleObject) =>
        Parse(db, file, json, singleObject, quick: true);

    /// <param name="quick">Try the one-pass reader first (templates only); false reads with the document walk alone.</param>
    internal static PObject[] Parse(ContentDatabase db, string file, ReadOnlyMemory<byte> json, bool singleObject, bool quick)
    {
        Dictionary<string, string>? templateErrors = null;
        if (quick && singleObject)
        {
            var q = new ContentParser(db, file);
            if (q.TryReadTemplate(json.Span)) return q._roots;
            templateErrors = q._templateErrors;
        }
        var p = new ContentParser(db, file) { _templateErrors = templateErrors };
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
            var including = new HashSet<string>(StringComparer.Ordinal);
            // Scene files may include fragments in any object list, a canvas's screens among its children too.
            if (!single) { _fragmentDocs = docs; _including = including; }
            ParseObjectList(objects, path, single, list, docs, including);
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
        if (inc.ValueKind != JsonValueKind.String) { Error(p.Key("include"), "expected the path of a scene fragment, like \"ClassicMode/ui/menu.json\""); return; }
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
        if (_fragmentDocs != null)
        {
            var spliced = new List<PObject>(v.GetArrayLength());
            ParseObjectList(v, p, false, spliced, _fragmentDocs, _including!);
            return spliced.ToArray();
        }
        var list = new PObject[v.GetArrayLength()];
        int i = 0, k = 0;
        foreach (var c in v.EnumerateArray()) { var o = ParseObject(c, p.At(i++)); if (o != null) list[k++] = o; }
        return k == list.Length ? list : list[..k];
    }

    // Set while a scene file is parsed: the fragments read so far and the chain being included.
    List<JsonDocument>? _fragmentDocs;
    HashSet<string>? _including;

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
        var template = InstanceTemplate(tEl.GetString()!, out var terr);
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
}
