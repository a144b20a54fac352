/*
 * Scans the loaded assemblies whose names start with Rollaway for concrete components with a
 * public parameterless constructor, and records the settable members and method names of each.
 * Shared runs the scan on first use and keeps the result. MembersOf also stands alone:
 * ContentGenerator calls it for record types nested inside a component's fields.
 */
using System.Reflection;
using Rollaway.Engine;

namespace Rollaway.Fuzz;

/// <summary>The component types content can name, with their content-visible members, found by reflection.</summary>
public sealed class ComponentCatalog
{
    public sealed record Member(string Name, Type Type);
    public sealed record Entry(Type Type, Member[] Members, string[] Methods);

    public IReadOnlyList<Entry> Types { get; }

    ComponentCatalog(IReadOnlyList<Entry> types) { Types = types; }

    static ComponentCatalog? _shared;
    public static ComponentCatalog Shared => _shared ??= Scan();

    static ComponentCatalog Scan()
    {
        // Touch the game so its assembly is loaded and its components resolve.
        _ = typeof(Rollaway.Game.AnalyticsManager).Assembly;
        var list = new List<Entry>();
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies().Where(a => a.GetName().Name?.StartsWith("Rollaway", StringComparison.Ordinal) == true))
        {
            Type?[] types;
            // When some types fail to load, the exception still carries the others, with null for
            // each failure; the loop below skips the nulls.
            try { types = a.GetTypes(); } catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
            {
                if (t == null || t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) == null) continue;
                list.Add(new Entry(t, MembersOf(t), t.GetMethods(BindingFlags.Public | BindingFlags.Instance).Where(m => m.GetParameters().Length <= 1).Select(m => m.Name).Distinct().ToArray()));
            }
        }
        // Reflection promises no order. Sorting by ordinal full name lets a seeded Random pick the
        // same type in each run.
        list.Sort((x, y) => string.CompareOrdinal(x.Type.FullName, y.Type.FullName));
        return new ComponentCatalog(list);
    }

    public static Member[] MembersOf(Type t)
    {
        var members = new List<Member>();
        var seen = new HashSet<string>();
        const BindingFlags inst = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // DeclaredOnly gives each level just its own members, and the walk starts at the most
        // derived type, so a hidden or overridden name keeps its most derived entry in the seen
        // set.
        for (var x = t; x != null && x != typeof(object) && x != typeof(Component); x = x.BaseType)
        {
            foreach (var f in x.GetFields(inst))
            {
                if (f.IsDefined(typeof(NotSerializedAttribute)) || f.Name.Contains('<')) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(SerializedAttribute))) continue;
                if (seen.Add(f.Name)) members.Add(new Member(f.Name, f.FieldType));
            }
            foreach (var p in x.GetProperties(inst))
            {
                if (p.GetIndexParameters().Length > 0 || p.IsDefined(typeof(NotSerializedAttribute)) || p.SetMethod?.IsPublic != true) continue;
                if (seen.Add(p.Name)) members.Add(new Member(p.Name, p.PropertyType));
            }
        }
        return members.ToArray();
    }
}
