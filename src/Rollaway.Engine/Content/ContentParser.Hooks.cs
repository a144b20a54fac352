/*
 * Binds the listeners of a hook field in two passes, because a target may name an object that has
 * not been read yet. ParseHook checks the shape of the JSON list and queues one pending binding
 * per usable entry in _bindings, with the hook and its slot array in _hooks. Once the tree is
 * known, ResolveBinding finds the target, picks an overload by reflection and converts the
 * argument. Problems go to _errors with their JSON path, and a null return means there is no
 * binding.
 */
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Rollaway.Engine.Content;

// Hook binding: a hook's target/method entries are matched to a method on a component of the scene.
internal sealed partial class ContentParser
{
    // ---- hooks ----

    PValue? ParseHook(JsonElement e, Type hookType, JPath p)
    {
        if (e.ValueKind != JsonValueKind.Array) { Error(p, "expected a list of { \"target\", \"method\", \"arg\"? }"); return null; }
        var eventArg = hookType.IsGenericType ? hookType.GetGenericArguments()[0] : null;
        var hv = new HookValue(hookType);
        int i = 0;
        // One slot per JSON entry, shared by _hooks and the pending bindings. A rejected entry
        // keeps its index and leaves null: if the second of three is bad, slots[1] stays empty.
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
            // A key of the wrong type was reported in the loop above, so only an absent key adds
            // an error here; either way the entry is skipped.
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
        // A ci of -1 means the method belongs to the SceneObject itself, not to one of its
        // components.
        Type ownerType; int ci = -1;
        if (typeName != null)
        {
            var named = ComponentTypes.Resolve(typeName, out var err);
            if (named == null) { Error(tp, err!); return null; }
            // The first component that fits wins. The owner is then its actual type, so a target
            // naming a base type can still reach methods of the derived one.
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
        // A hook has at most one value to hand over, so longer overloads drop out here.
        var usable = Array.FindAll(candidates, x => x.GetParameters().Length <= 1);
        if (usable.Length == 0) { Error(mp, $"method '{method}' on {ownerType.Name} takes {candidates[0].GetParameters().Length} parameters; a hook calls methods with 0 or 1"); return null; }
        var r = new RefValue(ci >= 0 ? RefKind.Component : RefKind.Object, target) { IndexPath = idx, ComponentIndex = ci };
        // Holds the raw JSON constant for now; the typed value replaces it below when the argument
        // parses to a ConstValue.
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
                // Each overload is tried against an empty error list, so a failed try leaves no
                // trace if a later one fits. When all fail, only the last overload's errors are
                // reported.
                var saved = _errors; _errors = new();
                var v = ParseValue(arg, m.GetParameters()[0].ParameterType, bp.Key("arg"));
                var errs = _errors; _errors = saved;
                if (v != null && errs.Count == 0) return new PBinding { Target = r, Method = m, Record = v is ConstValue cv ? record with { Argument = cv.Value } : record, ArgMode = 1, Arg = v };
                if (m == one[^1]) _errors.AddRange(errs);
            }
            return null;
        }
        // Without an "arg", a parameterless overload is preferred even if another could take the
        // event's value.
        var zero = usable.FirstOrDefault(x => x.GetParameters().Length == 0);
        if (zero != null) return new PBinding { Target = r, Method = zero, Record = record };
        // Otherwise the event's own value is passed on, if the parameter can hold it: a hook of
        // string can call a method taking object. A non-generic hook has no such value and ends in
        // the error below.
        var pass = usable.FirstOrDefault(x => eventArg != null && x.GetParameters()[0].ParameterType.IsAssignableFrom(eventArg));
        if (pass != null) return new PBinding { Target = r, Method = pass, Record = record, ArgMode = 2 };
        Error(bp, $"method '{method}' on {ownerType.Name} takes a {usable[0].GetParameters()[0].ParameterType.Name}: give an \"arg\"");
        return null;
    }

    /// <summary>
    /// Shared by every parser, and concurrent because scenes may be parsed on worker threads. Empty
    /// results are kept too, so a repeated miss costs no reflection.
    /// </summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), MethodInfo[]> MethodCache = new();

    /// <summary>
    /// Inherited public methods count as well; generic definitions are left out, since a hook entry
    /// has no way to give type arguments.
    /// </summary>
    static MethodInfo[] MethodsNamed(Type t, string name) =>
        MethodCache.GetOrAdd((t, name), static k => k.Item1.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(x => x.Name == k.Item2 && !x.IsGenericMethodDefinition).ToArray());

    /// <summary>
    /// Overloads of any length count here; ResolveBinding checks the number of parameters
    /// afterwards, so it can name that as the problem.
    /// </summary>
    static bool HasMethod(Type t, string name) => MethodsNamed(t, name).Length > 0;

    /// <summary>
    /// Keeps the argument without knowing the parameter's type: 3 becomes a long, 2.5 a double, and
    /// a list or object stays as its JSON text.
    /// </summary>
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
