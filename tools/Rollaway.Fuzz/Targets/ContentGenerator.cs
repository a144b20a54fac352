/*
 * Writes random JSON content files from a single Random, either sound or with mistakes mixed in.
 * Document starts a file and Object recurses through the children, while Components, Overrides,
 * Reference and Hook fill in the parts and Value chooses a JSON form from a member's type. The
 * constructor settles once whether the case is clean, and Bad and Good then switch mistakes off
 * throughout it. The recorded paths and components and the name counter carry over between
 * Document calls on one instance, so a later file can refer to names from an earlier one.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Rollaway.Engine;
using Rollaway.Engine.Content;

namespace Rollaway.Fuzz;

/// <summary>
/// Random content files biased toward the format: objects with real component types and field names,
/// values of the right kind most of the time and of the wrong kind often enough, deep nesting, huge
/// numbers, odd text, references and hooks to real and missing targets, template instances with good
/// and bad paths and overrides.
/// </summary>
public sealed class ContentGenerator
{
    readonly Random _r;
    readonly ComponentCatalog _catalog;
    readonly IReadOnlyList<string> _templates;
    readonly List<string> _paths = new();       // object paths written so far, for references
    readonly List<(string Path, Type Type)> _components = new();
    /// <summary>
    /// Counts down with each object and value. At zero Object stops adding ordinary children; below
    /// -200 Value gives only a number or null and lists stop growing, so a file ends however the
    /// draws fall.
    /// </summary>
    int _budget;

    static readonly string[] Layers = ["Default", "UI", "Water", "Ignore Raycast", "Player", "Nope", "", "31", "32"];
    static readonly string[] ObjectMethods = ["SetActive", "Destroy", "Nope", "GetComponent", "ToString", "set_Name"];

    public ContentGenerator(Random r, ComponentCatalog catalog, IReadOnlyList<string> templates)
    {
        _r = r; _catalog = catalog; _templates = templates;
        // Four cases in ten are clean. The draw is made here and not per document, so the
        // templates and the scene of one case agree.
        _clean = P(40);
    }

    /// <summary>A clean case injects no mistakes, so most of its files load and get built.</summary>
    public bool Clean => _clean;
    int _unique;

    bool P(int percent) => _r.Next(100) < percent;
    bool _clean;
    /// <summary>An injected mistake; never in a clean document (those reach the builder).</summary>
    bool Bad(int percent) => !_clean && P(percent);
    /// <summary>
    /// The counterpart of Bad: true means take the sound choice, and a clean case gets true without
    /// using up a draw.
    /// </summary>
    bool Good(int percent) => _clean || P(percent);
    /// <summary>
    /// The list must not be empty: Next(0) returns 0 and the index then throws.
    /// </summary>
    T Pick<T>(IReadOnlyList<T> list) => list[_r.Next(list.Count)];

    /// <summary>A whole file; <paramref name="single"/> makes a template file (one object, mostly).</summary>
    public string Document(bool single)
    {
        // One file in twenty gets the large budget. It is reset for each document, unlike the path
        // and component lists.
        _budget = P(5) ? 4000 : 150;
        var sb = new StringBuilder();
        if (Bad(3)) { sb.Append(P(50) ? "[]" : Value(typeof(object), 0)); return sb.ToString(); }
        sb.Append('{');
        if (Bad(3)) sb.Append("\"objectz\":[],");
        sb.Append("\"objects\":");
        if (Bad(3)) sb.Append(P(50) ? "{}" : "null");
        else
        {
            sb.Append('[');
            // A template has one root nine times in ten and otherwise 0 to 2; a scene has 1 to 4.
            int n = single ? (P(90) ? 1 : _r.Next(3)) : 1 + _r.Next(4);
            for (int i = 0; i < n; i++) { if (i > 0) sb.Append(','); Object(sb, "", 0); }
            sb.Append(']');
        }
        sb.Append('}');
        return sb.ToString();
    }

    string Name()
    {
        if (Bad(8)) return Pick(Mutator.NastyStrings);
        var names = new[] { "Root", "Game", "Ball", "Canvas", "A", "B", "Lid", "Child", "Sub", "Level", "Hud", "Player" };
        var n = Pick(names);
        // The counter is never reset, so clean names do not repeat within a case (Root_0, then
        // Ball_1) and a path cannot match two objects by accident.
        if (_clean) return n + "_" + _unique++;
        return P(30) ? n + _r.Next(3) : n;
    }

    void Object(StringBuilder sb, string parentPath, int depth)
    {
        _budget--;
        if (Bad(2)) { sb.Append(P(50) ? "null" : "\"x\""); return; }
        var name = Name();
        var path = parentPath + "/" + name;
        // Recorded before the components and children are written, so they can refer to this
        // object and its ancestors.
        _paths.Add(path);
        sb.Append('{');
        bool first = true;
        // Puts the comma before each key except the first, so any optional key can be left out and
        // the JSON still holds together.
        void Key(string k) { if (!first) sb.Append(','); first = false; sb.Append(JsonText.Quote(k)).Append(':'); }

        // Names under Fuzz/ are listed even when the case wrote no such file, so a clean case
        // makes an instance only if some other template exists.
        bool instance = P(12) && (!_clean || _templates.Any(t => !t.StartsWith("Fuzz/", StringComparison.Ordinal)));
        if (instance)
        {
            Key("template");
            sb.Append(Good(85) ? JsonText.Quote(TemplatePath()) : Value(typeof(object), depth + 1));
        }
        if (!instance || P(60)) { Key("name"); sb.Append(Good(95) ? JsonText.Quote(name, _r) : Value(typeof(object), depth + 1)); }
        if (P(20)) { Key("active"); sb.Append(Good(90) ? (P(50) ? "true" : "false") : Value(typeof(object), depth + 1)); }
        // A clean case is held to "Default" or 0. Otherwise the layer comes from Layers or from
        // Number, which can be negative or fractional.
        if (P(15)) { Key("layer"); sb.Append(P(50) ? JsonText.Quote(Good(100) && _clean ? "Default" : Pick(Layers)) : _clean ? "0" : Number()); }
        foreach (var k in new[] { "position", "rotation", "scale" })
            if (P(25)) { Key(k); sb.Append(Floats(3)); }
        if (Bad(3)) { Key(P(50) ? "nmae" : "Name"); sb.Append("1"); }
        if (P(70)) { Key("components"); Components(sb, path, depth); }
        // Override paths are made up from random names and need not exist in the template, so
        // clean cases leave them out.
        if (instance && !_clean && P(50)) { Key("overrides"); Overrides(sb, depth); }
        // Deep chains now and then: nesting limits must hold without a stack overflow.
        bool deep = depth < 400 && Bad(depth == 0 ? 4 : 0);
        // The test above draws at 4 percent for a root and 0 percent below it, so only a root
        // starts a chain. Half the chains have 100 to 299 levels, the rest 250 to 349.
        if (deep) { Key("children"); DeepChain(sb, P(50) ? 100 + _r.Next(200) : 250 + _r.Next(100)); }
        else if (_budget > 0 && depth < 12 && P(45))
        {
            Key("children");
            if (Bad(3)) sb.Append("{}");
            else
            {
                sb.Append('[');
                int n = 1 + _r.Next(4);
                for (int i = 0; i < n; i++) { if (i > 0) sb.Append(','); Object(sb, path, depth + 1); }
                sb.Append(']');
            }
        }
        sb.Append('}');
    }

    void DeepChain(StringBuilder sb, int levels)
    {
        // Loops instead of recursing, so depth costs the generator no stack. Each level opens an
        // array and an object, so 300 levels make JSON nested about 600 deep; the second loop
        // closes exactly what the first opened.
        for (int i = 0; i < levels; i++) sb.Append("[{\"name\":\"d").Append(i).Append("\",\"children\":");
        sb.Append("[]");
        for (int i = 0; i < levels; i++) sb.Append("}]");
    }

    string TemplatePath()
    {
        // Object checks that such a template exists before a clean case asks for a path, and
        // Settable keeps ObjectTemplate members out of clean cases.
        if (_clean) { var shipped = _templates.Where(t => !t.StartsWith("Fuzz/", StringComparison.Ordinal)).ToList(); if (shipped.Count > 0) return Pick(shipped); }
        if (_templates.Count > 0 && Good(70)) return Pick(_templates);
        return P(50) ? Pick(Mutator.NastyStrings) : "Fuzz/Missing" + _r.Next(3);
    }

    void Components(StringBuilder sb, string path, int depth)
    {
        if (Bad(3)) { sb.Append("{}"); return; }
        sb.Append('[');
        int n = _r.Next(4);
        for (int i = 0; i < n; i++)
        {
            if (i > 0) sb.Append(',');
            if (Bad(2)) { sb.Append("[]"); continue; }
            var entry = Pick(_catalog.Types);
            // Recorded before the fields are written, so a field of a fitting type can refer to
            // its own component. The entry stays even if the type name below is spoiled.
            _components.Add((path, entry.Type));
            sb.Append('{');
            sb.Append("\"type\":").Append(Good(90) ? JsonText.Quote(entry.Type.Name) : P(50) ? JsonText.Quote(Pick(Mutator.NastyStrings)) : "42");
            // Clean members are shuffled and then taken in order, so no key repeats. Other cases
            // pick afresh for each field, and the same key can turn up twice.
            var members = _clean ? entry.Members.Where(m => Settable(m.Type)).OrderBy(_ => _r.Next()).ToArray() : entry.Members;
            // At most six fields, or fewer if the type has fewer: with two members, Next(3) gives
            // 0 to 2.
            int fields = members.Length == 0 ? 0 : _r.Next(Math.Min(members.Length, 6) + 1);
            for (int f = 0; f < fields; f++)
            {
                var m = _clean ? members[f] : Pick(members);
                var key = Good(95) ? m.Name : P(50) ? m.Name.ToUpperInvariant() : "noSuchField";
                sb.Append(',').Append(JsonText.Quote(key)).Append(':').Append(Good(80) ? Value(m.Type, depth + 1) : Value(typeof(object), depth + 1));
            }
            sb.Append('}');
        }
        sb.Append(']');
    }

    void Overrides(StringBuilder sb, int depth)
    {
        sb.Append('[');
        int n = 1 + _r.Next(3);
        for (int i = 0; i < n; i++)
        {
            if (i > 0) sb.Append(',');
            var entry = Pick(_catalog.Types);
            // Half the paths have one name, a quarter are empty and a quarter have two joined by a
            // slash; half then gain a # and a component type, as in "Lid/Child#Nope".
            var path = (P(50) ? Name() : P(50) ? "" : Name() + "/" + Name()) + (P(50) ? "#" + (P(80) ? entry.Type.Name : "Nope") : "");
            sb.Append("{\"path\":").Append(JsonText.Quote(path));
            if (P(50) && entry.Members.Length > 0)
            {
                // The member comes from the same entry the path may name after its #, so target
                // and field can agree.
                var m = Pick(entry.Members);
                sb.Append(",\"field\":").Append(JsonText.Quote(m.Name)).Append(",\"value\":").Append(Value(m.Type, depth + 1));
            }
            else
            {
                var f = Pick(new[] { "active", "position", "rotation", "scale", "layer", "name", "bogus" });
                sb.Append(",\"field\":").Append(JsonText.Quote(f)).Append(",\"value\":").Append(Value(typeof(object), depth + 1));
            }
            if (P(5)) sb.Append(",\"extra\":1");
            sb.Append('}');
        }
        sb.Append(']');
    }

    string Number()
    {
        // The second draw sits inside the first, so outside clean cases about 1.5 numbers in a
        // hundred are broken and 13.5 are nasty.
        if (Bad(15)) return Bad(10) ? Pick(Mutator.BrokenNumbers) : Pick(Mutator.NastyNumbers);
        // The invariant culture keeps the decimal point a dot. A locale's comma would split one
        // number into two inside an array.
        return P(50) ? _r.Next(-5, 40).ToString(CultureInfo.InvariantCulture) : (_r.NextDouble() * 200 - 100).ToString("R", CultureInfo.InvariantCulture);
    }

    string Floats(int n)
    {
        if (Bad(8)) return Value(typeof(object), 0);
        // Outside clean cases one array in ten draws its length from 0 to 5, which may still
        // happen to be n.
        var count = Good(90) ? n : _r.Next(6);
        return "[" + string.Join(",", Enumerable.Range(0, count).Select(_ => Good(95) ? Number() : "\"1\"")) + "]";
    }

    string Reference(Type t)
    {
        if (_clean)
        {
            if (t == typeof(SceneObject) || t == typeof(Transform)) return _paths.Count > 0 && P(60) ? JsonText.Quote(Pick(_paths)) : "null";
            // Only components already written are offered, so a clean reference has a target of
            // the right type or is null.
            var have = _components.Where(c => t.IsAssignableFrom(c.Type)).ToList();
            return have.Count > 0 && P(70) ? JsonText.Quote(Pick(have).Path) : "null";
        }
        if (P(10)) return "null";
        if (Bad(15)) return JsonText.Quote(Pick(Mutator.NastyStrings));
        string p = _paths.Count > 0 && P(70) ? Pick(_paths) : "/" + Name() + (P(50) ? "/" + Name() : "");
        // The path so far names an object. Here it may be swapped for one that holds a fitting
        // component, or gain a # and a type name that the object need not have.
        if (typeof(Component).IsAssignableFrom(t) && P(50))
        {
            var withType = _components.Where(c => t.IsAssignableFrom(c.Type)).ToList();
            if (withType.Count > 0 && P(70)) { var c = Pick(withType); p = c.Path + (P(50) ? "#" + c.Type.Name : ""); }
            else p += "#" + (P(50) ? t.Name : Pick(_catalog.Types).Type.Name);
        }
        return JsonText.Quote(p);
    }

    string Hook()
    {
        // A clean hook only calls SetActive with a bool on a recorded object, so it depends on no
        // component's methods.
        if (_clean) return _paths.Count > 0 && P(60) ? $"[{{\"target\":{JsonText.Quote(Pick(_paths))},\"method\":\"SetActive\",\"arg\":{(P(50) ? "true" : "false")}}}]" : "[]";
        if (Bad(5)) return P(50) ? "{}" : "\"x\"";
        var sb = new StringBuilder("[");
        int n = _r.Next(3);
        for (int i = 0; i < n; i++)
        {
            if (i > 0) sb.Append(',');
            string target; string method;
            if (_components.Count > 0 && P(60))
            {
                var c = Pick(_components);
                target = c.Path + (P(40) ? "#" + c.Type.Name : "");
                // First always finds a match, because each recorded component type was picked from
                // this same catalogue.
                var entry = _catalog.Types.First(e => e.Type == c.Type);
                method = entry.Methods.Length > 0 && P(85) ? Pick(entry.Methods) : Pick(ObjectMethods);
            }
            else { target = _paths.Count > 0 && P(70) ? Pick(_paths) : Pick(Mutator.NastyStrings); method = Pick(ObjectMethods); }
            sb.Append("{\"target\":").Append(JsonText.Quote(target)).Append(",\"method\":").Append(JsonText.Quote(method));
            if (P(50)) sb.Append(",\"arg\":").Append(Value(typeof(object), 3));
            if (P(3)) sb.Append(",\"when\":1");
            sb.Append('}');
        }
        return sb.Append(']').ToString();
    }

    /// <summary>A JSON value for a member of type <paramref name="t"/> (object: any kind at all).</summary>
    public string Value(Type t, int depth)
    {
        _budget--;
        var u = Nullable.GetUnderlyingType(t) ?? t;
        if (u == typeof(object) || depth > 8 || _budget < -200)
        {
            // The cut-off comes before any look at the type, so deep down even a bool or list
            // member gets a number or null. This is what ends the recursion in the cases below.
            if (depth > 8 || _budget < -200) return P(50) ? Number() : "null";
            return _r.Next(9) switch
            {
                0 => "null", 1 => "true", 2 => Number(), 3 => JsonText.Quote(Pick(Mutator.NastyStrings), _r),
                4 => Floats(3), 5 => "[" + Value(typeof(object), depth + 1) + "," + Value(typeof(object), depth + 1) + "]",
                6 => "{\"" + Name() + "\":" + Value(typeof(object), depth + 1) + "}",
                7 => JsonText.Quote(_paths.Count > 0 ? Pick(_paths) : "/Root"), _ => "\"#FF00FF\"",
            };
        }
        if (u == typeof(bool)) return P(50) ? "true" : "false";
        if (u == typeof(string)) return P(10) ? "null" : JsonText.Quote(Bad(40) ? Pick(Mutator.NastyStrings) : Name(), _r);
        if (u.IsPrimitive)
        {
            if (!_clean) return Number();
            if (u == typeof(float) || u == typeof(double)) return (_r.NextDouble() * 20 - 5).ToString("R", CultureInfo.InvariantCulture);
            // The result is 0 to 99, which fits even the narrowest integer types (sbyte ends at
            // 127).
            return _r.Next(u == typeof(sbyte) ? 0 : 0, 100).ToString(CultureInfo.InvariantCulture);
        }
        if (u.IsEnum)
        {
            var names = Enum.GetNames(u);
            // An enum without names falls through to the odd forms even in a clean case. "Nope,
            // Other" has the comma form that Enum.Parse reads as a list of flags.
            return JsonText.Quote(names.Length > 0 && Good(80) ? Pick(names) : P(50) ? "1" : "Nope, Other");
        }
        if (u == typeof(Vector2)) return Floats(2);
        // A quaternion is written as three numbers, the same as an object's rotation key.
        if (u == typeof(Vector3) || u == typeof(Quaternion)) return Floats(3);
        if (u == typeof(Vector4)) return Floats(4);
        // The draw covers 0 to FFFFFF and X6 pads with zeros, so 255 becomes #0000FF.
        if (u == typeof(Color)) return P(50) ? JsonText.Quote(Good(70) ? "#" + _r.Next(0x1000000).ToString("X6") : Pick(new[] { "#GGHHII", "#12", "red", "#FFFFFFFFFF" })) : Floats(P(50) ? 3 : 4);
        if (u == typeof(ObjectTemplate)) return P(10) ? "null" : JsonText.Quote(TemplatePath());
        // A list interface such as IReadOnlyList is an interface too; without the IsList test it
        // would be written as a reference and never reach the list code below.
        if (u == typeof(SceneObject) || u == typeof(Transform) || typeof(Component).IsAssignableFrom(u) || u.IsInterface && !IsList(u)) return Reference(u);
        if (u == typeof(Hook) || u.IsGenericType && u.GetGenericTypeDefinition() == typeof(Hook<>)) return Hook();
        var elem = ElementType(u);
        if (elem != null)
        {
            if (P(5)) return "null";
            // About three lists in a hundred ask for 200 to 2199 elements. Each element costs at
            // least one unit, so with the usual budget of 150 the loop stops before 350.
            int n = P(3) ? 200 + _r.Next(2000) : _r.Next(5);
            var sb = new StringBuilder("[");
            for (int i = 0; i < n && _budget > -200; i++) { if (i > 0) sb.Append(','); sb.Append(Value(elem, depth + 1)); }
            return sb.Append(']').ToString();
        }
        // A nested record: its own members.
        if (P(5)) return "null";
        // Whatever matched nothing above is treated as a record; a type with no usable members
        // gives an empty object.
        var all = ComponentCatalog.MembersOf(u);
        var members = _clean ? all.Where(m => Settable(m.Type) && !IsDeferred(m.Type)).OrderBy(_ => _r.Next()).ToArray() : all;
        var rec = new StringBuilder("{");
        int k = members.Length == 0 ? 0 : _r.Next(Math.Min(members.Length, 5) + 1);
        for (int i = 0; i < k; i++)
        {
            var m = _clean ? members[i] : Pick(members);
            if (i > 0) rec.Append(',');
            rec.Append(JsonText.Quote(m.Name)).Append(':').Append(Good(85) ? Value(m.Type, depth + 1) : Value(typeof(object), depth + 1));
        }
        return rec.Append('}').ToString();
    }

    static bool IsList(Type t) => ElementType(t) != null;

    // References and hooks cannot sit inside nested records.
    static bool IsDeferred(Type t) => t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t)
        || t == typeof(Hook) || t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Hook<>) || (ElementType(t) is Type e && IsDeferred(e));

    /// <summary>What the loader can set from content (clean cases keep to these).</summary>
    static bool Settable(Type t, int depth = 0)
    {
        var u = Nullable.GetUnderlyingType(t) ?? t;
        if (u.IsPrimitive || u == typeof(string) || u.IsEnum || u == typeof(Vector2) || u == typeof(Vector3) || u == typeof(Vector4) || u == typeof(Quaternion)
            || u == typeof(Color) || u == typeof(SceneObject) || u == typeof(Transform) || typeof(Component).IsAssignableFrom(u)) return true;
        if (u == typeof(Hook) || u.IsGenericType && u.GetGenericTypeDefinition() == typeof(Hook<>)) return true;
        if (u == typeof(ObjectTemplate)) return false; // templates named by a clean case may themselves be broken
        // This also ends the recursion for a type that contains itself, such as a node with a list
        // of nodes, and makes it count as not settable. Simple types were accepted above at any
        // depth.
        if (depth > 3) return false;
        // Must come before the interface test, which would refuse IReadOnlyList and its like.
        if (ElementType(u) is Type e) return Settable(e, depth + 1);
        if (u.IsInterface || u.IsAbstract || u == typeof(object) || typeof(Delegate).IsAssignableFrom(u)) return false;
        // A struct needs no constructor, a class needs a public parameterless one. One unsettable
        // member refuses the whole type; a type with no members passes.
        return (u.IsValueType || u.GetConstructor(Type.EmptyTypes) != null) && ComponentCatalog.MembersOf(u).All(m => Settable(m.Type, depth + 1));
    }

    static Type? ElementType(Type t)
    {
        if (t.IsArray) return t.GetElementType();
        if (!t.IsGenericType) return null;
        var g = t.GetGenericTypeDefinition();
        // Only these exact generic types count as lists. A dictionary or a class derived from List
        // gives null and is handled as a record.
        return g == typeof(List<>) || g == typeof(IList<>) || g == typeof(IReadOnlyList<>) || g == typeof(IEnumerable<>) || g == typeof(ICollection<>) || g == typeof(IReadOnlyCollection<>)
            ? t.GetGenericArguments()[0] : null;
    }
}
