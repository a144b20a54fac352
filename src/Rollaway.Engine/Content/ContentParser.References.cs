/*
 * Turns reference strings such as "/Root/Child#Type" into index positions in the parsed tree, in
 * two steps. ParseRef wraps the text in a RefValue and queues it in _refs with the wanted type and
 * the place to blame for errors. ResolveRef then has Locate walk the names down from _roots, and
 * writes the indexes it finds back into that same RefValue. Roots, children and components must
 * not be reordered after that, because only their positions are kept.
 */
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Rollaway.Engine.Content;

// Reference resolution: "/Path/To/Object" values are located once the whole tree is known.
internal sealed partial class ContentParser
{
    // ---- references ----

    PValue? ParseRef(JsonElement e, Type t, JPath p)
    {
        if (e.ValueKind == JsonValueKind.Null) return new ConstValue(null);
        if (e.ValueKind != JsonValueKind.String) { Error(p, $"expected a reference path like \"/Root/Child\" for a {t.Name}"); return null; }
        var text = e.GetString()!;
        // Interface types land here too, since ShapeOf classes them as references, and they are
        // resolved as components.
        var kind = t == typeof(SceneObject) ? RefKind.Object : t == typeof(Transform) ? RefKind.Transform : RefKind.Component;
        var r = new RefValue(kind, text);
        // The queued object is the very one returned to the caller, so filling it in later also
        // completes the value already placed in the tree.
        _refs.Add((r, t, p));
        return r;
    }

    /// <summary>Finds the object a path names in this file; null (with an error) when dangling or ambiguous.</summary>
    PObject? Locate(string text, JPath p, out int[] indexPath, out string? typeName)
    {
        indexPath = []; typeName = null;
        var hash = text.IndexOf('#');
        var objPath = hash < 0 ? text : text[..hash];
        // "/A/B#Ball" splits into "/A/B" and "Ball"; without a '#', typeName stays null.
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
                // The scan goes on after the first hit, because a second sibling with the same
                // name makes the path ambiguous.
                if (child.Name == segs[s]) { if (found < 0) found = c; matches++; }
            }
            if (found < 0 || matches > 1)
            {
                // For "/A/B/C" failing at C, s is 2 and the message names "/A/B".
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
        // Object and transform references are complete with the index path alone.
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
        // The first component that fits wins; several matches are not an error, unlike objects
        // sharing a name.
        for (int c = 0; c < node.EffectiveComponentCount; c++)
        {
            var ct = node.EffectiveComponentType(c);
            if (!want.IsAssignableFrom(ct)) continue;
            // A type named after '#' may be unrelated to the field's type, so the component must
            // fit both. Without '#', want equals t and this check passes.
            if (!t.IsAssignableFrom(ct)) { Error(p, $"\"{r.Text}\" is a {ct.Name}, the field needs a {t.Name}"); return; }
            r.ComponentIndex = c;
            return;
        }
        Error(p, $"dangling reference \"{r.Text}\": the object has no {want.Name} component");
    }

}
