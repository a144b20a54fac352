using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;

namespace Rollaway.Engine.Content;

/// <summary>One settable member of a component or record, with a compiled setter.</summary>
internal sealed class MemberSlot
{
    public readonly string Name;
    public readonly Type Type;
    public readonly Func<object, object?> Getter;
    public readonly Type DeclaringType;
    // A member's first few values go through reflection; past that its setter is compiled. A type's
    // model lists every member, most are set a handful of times, and compiling each setter up front
    // was most of the first course load of a session.
    const int CompileAfter = 8;
    readonly Action<object, object?>? _reflect;
    readonly Func<Action<object, object?>>? _compile;
    Action<object, object?>? _compiled;
    int _uses;

    public MemberSlot(string name, Type type, Type declaring, Action<object, object?>? reflect, Func<Action<object, object?>>? compile, Func<object, object?> getter)
    {
        Name = name; Type = type; DeclaringType = declaring; _reflect = reflect; _compile = compile; Getter = getter;
    }

    /// <summary>Null for members filled in place (read-only hooks). Threads racing here may compile twice; either delegate does.</summary>
    public Action<object, object?>? Setter
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if (_compiled != null) return _compiled;
            if (_compile == null || ++_uses <= CompileAfter) return _reflect;
            return _compiled = _compile();
        }
    }

    public bool CanSet => _reflect != null;

    // What the member's values read as, found on first use (the quick reader asks for every value).
    ContentParser.ValueShape? _shape;
    internal ContentParser.ValueShape Shape => _shape ??= ContentParser.ShapeOf(Type);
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
                Members[f.Name] = settable
                    ? new MemberSlot(f.Name, f.FieldType, x, (o, v) => f.SetValue(o, v), t.IsValueType ? null : () => FieldSetter(f), FieldGetter(t, f))
                    : new MemberSlot(f.Name, f.FieldType, x, null, null, FieldGetter(t, f));
            }
            foreach (var p in x.GetProperties(inst))
            {
                if (p.GetIndexParameters().Length > 0 || p.IsDefined(typeof(NotSerializedAttribute))) continue;
                var set = p.SetMethod; var get = p.GetMethod;
                bool visible = (set?.IsPublic ?? false) || p.IsDefined(typeof(SerializedAttribute)) || (get?.IsPublic == true && set == null && IsHook(p.PropertyType));
                if (!visible || get == null || Members.ContainsKey(p.Name)) continue;
                if (set == null && !IsHook(p.PropertyType)) continue;
                Members[p.Name] = set == null ? new MemberSlot(p.Name, p.PropertyType, x, null, null, o => p.GetValue(o))
                    : t.IsValueType ? new MemberSlot(p.Name, p.PropertyType, x, (o, v) => p.SetValue(o, v), null, o => p.GetValue(o))
                    : new MemberSlot(p.Name, p.PropertyType, x, PropertyReflect(p), () => PropertySetter(p), o => p.GetValue(o));
            }
        }
    }

    internal static bool IsHook(Type t) => t == typeof(Hook) || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Hook<>));

    static T Compile<T>(Func<T> compiled, Func<T> fallback)
    {
        try { return compiled(); } catch { return fallback(); }
    }

    static Action<object, object?> FieldSetter(FieldInfo f) =>
        Compile(() =>
        {
            var o = Expression.Parameter(typeof(object)); var v = Expression.Parameter(typeof(object));
            var body = Expression.Assign(Expression.Field(Expression.Convert(o, f.DeclaringType!), f), Expression.Convert(v, f.FieldType));
            return Expression.Lambda<Action<object, object?>>(body, o, v).Compile();
        }, () => (o, v) => f.SetValue(o, v));

    static Func<object, object?> FieldGetter(Type owner, FieldInfo f) => o => f.GetValue(o);

    /// <summary>Through reflection, throwing what the setter threw (as the compiled setter does), not a wrapper.</summary>
    static Action<object, object?> PropertyReflect(PropertyInfo p) => (o, v) =>
    {
        try { p.SetValue(o, v); }
        catch (TargetInvocationException e) when (e.InnerException != null) { ExceptionDispatchInfo.Capture(e.InnerException).Throw(); }
    };

    static Action<object, object?> PropertySetter(PropertyInfo p) =>
        Compile(() =>
        {
            var o = Expression.Parameter(typeof(object)); var v = Expression.Parameter(typeof(object));
            var body = Expression.Call(Expression.Convert(o, p.DeclaringType!), p.SetMethod!, Expression.Convert(v, p.PropertyType));
            return Expression.Lambda<Action<object, object?>>(body, o, v).Compile();
        }, () => (o, v) => p.SetValue(o, v));
}
