using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Rollaway.Engine.Content;

/// <summary>One settable member of a component or record, with a compiled setter.</summary>
internal sealed class MemberSlot
{
    public readonly string Name;
    public readonly Type Type;
    public readonly Action<object, object?>? Setter;
    public readonly Func<object, object?> Getter;
    public readonly Type DeclaringType;

    public MemberSlot(string name, Type type, Type declaring, Action<object, object?>? setter, Func<object, object?> getter)
    {
        Name = name; Type = type; DeclaringType = declaring; Setter = setter; Getter = getter;
    }

    public bool CanSet => Setter != null;
}

/// <summary>The content-visible members of a type, found once and cached (reflection is slow, content is big).</summary>
internal sealed class TypeModel
{
    static readonly ConcurrentDictionary<Type, TypeModel> Cache = new();
    public readonly Type Type;
    public readonly Dictionary<string, MemberSlot> Members = new(StringComparer.Ordinal);
    public readonly Func<object>? Factory;

    public static TypeModel Of(Type t) => Cache.GetOrAdd(t, static x => new TypeModel(x));

    TypeModel(Type t)
    {
        Type = t;
        if (t.IsValueType) Factory = () => Activator.CreateInstance(t)!;
        else if (!t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null)
            Factory = Compile<Func<object>>(() => Expression.Lambda<Func<object>>(Expression.New(t)).Compile(), () => () => Activator.CreateInstance(t)!);

        const BindingFlags inst = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var x = t; x != null && x != typeof(object); x = x.BaseType)
        {
            foreach (var f in x.GetFields(inst))
            {
                if (f.IsDefined(typeof(NotSerializedAttribute)) || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(SerializedAttribute))) continue;
                if (Members.ContainsKey(f.Name)) continue; // the most derived wins
                // Read-only hook fields are filled in place; other read-only fields are not content.
                bool settable = !f.IsInitOnly && !f.IsLiteral;
                if (!settable && !IsHook(f.FieldType)) continue;
                Members[f.Name] = new MemberSlot(f.Name, f.FieldType, x, settable ? FieldSetter(t, f) : null, FieldGetter(t, f));
            }
            foreach (var p in x.GetProperties(inst))
            {
                if (p.GetIndexParameters().Length > 0 || p.IsDefined(typeof(NotSerializedAttribute))) continue;
                var set = p.SetMethod; var get = p.GetMethod;
                bool visible = (set?.IsPublic ?? false) || p.IsDefined(typeof(SerializedAttribute)) || (get?.IsPublic == true && set == null && IsHook(p.PropertyType));
                if (!visible || get == null || Members.ContainsKey(p.Name)) continue;
                if (set == null && !IsHook(p.PropertyType)) continue;
                Members[p.Name] = new MemberSlot(p.Name, p.PropertyType, x, set != null ? PropertySetter(t, p) : null, o => p.GetValue(o));
            }
        }
    }

    internal static bool IsHook(Type t) => t == typeof(Hook) || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Hook<>));

    static T Compile<T>(Func<T> compiled, Func<T> fallback)
    {
        try { return compiled(); } catch { return fallback(); }
    }

    static Action<object, object?> FieldSetter(Type owner, FieldInfo f)
    {
        if (owner.IsValueType) return (o, v) => f.SetValue(o, v);
        return Compile(() =>
        {
            var o = Expression.Parameter(typeof(object)); var v = Expression.Parameter(typeof(object));
            var body = Expression.Assign(Expression.Field(Expression.Convert(o, f.DeclaringType!), f), Expression.Convert(v, f.FieldType));
            return Expression.Lambda<Action<object, object?>>(body, o, v).Compile();
        }, () => (o, v) => f.SetValue(o, v));
    }

    static Func<object, object?> FieldGetter(Type owner, FieldInfo f) => o => f.GetValue(o);

    static Action<object, object?> PropertySetter(Type owner, PropertyInfo p)
    {
        if (owner.IsValueType) return (o, v) => p.SetValue(o, v);
        return Compile(() =>
        {
            var o = Expression.Parameter(typeof(object)); var v = Expression.Parameter(typeof(object));
            var body = Expression.Call(Expression.Convert(o, p.DeclaringType!), p.SetMethod!, Expression.Convert(v, p.PropertyType));
            return Expression.Lambda<Action<object, object?>>(body, o, v).Compile();
        }, () => (o, v) => p.SetValue(o, v));
    }
}
