using System.Reflection;

namespace Rollaway.Engine.Content;

/// <summary>
/// Component types by short class name across every loaded assembly that builds on the engine
/// (the engine, the game, test assemblies). Two types with one short name are an error when used.
/// </summary>
public static class ComponentTypes
{
    static readonly object Gate = new();
    static Dictionary<string, List<Type>>? _byName;
    static bool _hooked;

    /// <summary>Finds a concrete component type; returns null and the reason when it is unknown or ambiguous.</summary>
    public static Type? Resolve(string shortName, out string? error)
    {
        var map = Map();
        if (!map.TryGetValue(shortName, out var list))
        {
            error = $"unknown component type '{shortName}'";
            return null;
        }
        if (list.Count > 1)
        {
            error = $"ambiguous component type '{shortName}': {string.Join(" and ", list.OrderBy(t => t.FullName, StringComparer.Ordinal).Select(t => t.FullName + " (" + t.Assembly.GetName().Name + ")"))}";
            return null;
        }
        error = null;
        return list[0];
    }

    static Dictionary<string, List<Type>> Map()
    {
        var map = _byName;
        if (map != null) return map;
        lock (Gate)
        {
            if (_byName != null) return _byName;
            if (!_hooked) { AppDomain.CurrentDomain.AssemblyLoad += (_, _) => { lock (Gate) _byName = null; }; _hooked = true; }
            _byName = map = Scan();
            return map;
        }
    }

    static Dictionary<string, List<Type>> Scan()
    {
        var engine = typeof(Component).Assembly;
        var engineName = engine.GetName().Name;
        var seen = new HashSet<Assembly>();
        var queue = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies());
        // The app's own Rollaway assemblies next to it, even if no type of theirs was touched yet.
        try
        {
            foreach (var f in Directory.GetFiles(AppContext.BaseDirectory, "Rollaway.*.dll"))
            {
                try { queue.Enqueue(Assembly.Load(new AssemblyName(Path.GetFileNameWithoutExtension(f)))); } catch { /* not loadable here */ }
            }
        }
        catch (IOException) { }
        var map = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        while (queue.Count > 0)
        {
            var a = queue.Dequeue();
            if (a.IsDynamic || !seen.Add(a)) continue;
            AssemblyName[] refs;
            try { refs = a.GetReferencedAssemblies(); } catch { continue; }
            bool buildsOnEngine = a == engine || refs.Any(r => r.Name == engineName);
            if (!buildsOnEngine) continue;
            // Pull in referenced assemblies that build on the engine too (a test assembly's game, say).
            foreach (var r in refs)
            {
                if (r.Name == null || r.Name.StartsWith("System", StringComparison.Ordinal) || r.Name.StartsWith("Microsoft", StringComparison.Ordinal)) continue;
                try { queue.Enqueue(Assembly.Load(r)); } catch { /* optional dependency missing */ }
            }
            Type?[] types;
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
            {
                if (t == null || t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t)) continue;
                if (!map.TryGetValue(t.Name, out var list)) map[t.Name] = list = new List<Type>(1);
                if (!list.Contains(t)) list.Add(t);
            }
        }
        return map;
    }
}
