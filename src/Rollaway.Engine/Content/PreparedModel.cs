using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;

namespace Rollaway.Engine.Content;

// The prepared model: parsed and validated content, immutable once a load returns, so it can be
// made on a worker thread and built any number of times on the main thread. What a build calls per
// value is compiled optimized on first use: builds are few, so it would never reach the optimizing tier.

/// <summary>Built objects of one file: references authored in that file resolve against these roots.</summary>
internal sealed class BuildScope
{
    // A template instance has one root, held in a field: a course builds hundreds of instances.
    readonly SceneObject[]? _roots;
    SceneObject? _one;

    public BuildScope(int count) { if (count != 1) _roots = new SceneObject[count]; }
    /// <summary>The scope of one template instance's own references.</summary>
    public BuildScope(SceneObject? root = null) { _one = root; }

    public SceneObject this[int i]
    {
        get => _roots != null ? _roots[i] : i == 0 ? _one! : throw new IndexOutOfRangeException();
        set { if (_roots != null) _roots[i] = value; else if (i == 0) _one = value; else throw new IndexOutOfRangeException(); }
    }

    public SceneObject[] ToArray() => _roots ?? [_one!];
}

internal abstract class PValue
{
    /// <summary>Needs the built tree (references, hooks) and so is set after every object exists.</summary>
    public abstract bool Deferred { get; }
    public abstract object? Create(BuildScope scope);
}

/// <summary>Immutable values (numbers, strings, enums, vectors, colours, templates, null) shared by every build.</summary>
internal sealed class ConstValue(object? value) : PValue
{
    public readonly object? Value = value;
    public override bool Deferred => false;
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override object? Create(BuildScope scope) => Value;
}

internal sealed class ListValue : PValue
{
    readonly PValue[] _items;
    readonly ListMaker _maker;
    // Every item a constant: the typed items, copied into each build's list without a box or a cast per item.
    readonly object? _constants;
    readonly bool _deferred;

    public ListValue(ListMaker maker, PValue[] items)
    {
        _maker = maker;
        _items = items;
        _deferred = items.Any(i => i.Deferred);
        if (Array.TrueForAll(items, i => i is ConstValue)) _constants = maker.Constants(items);
    }

    internal IReadOnlyList<PValue> Items => _items;
    public override bool Deferred => _deferred;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override object? Create(BuildScope scope) => _constants != null ? _maker.Copy(_constants) : _maker.Make(_items, scope);
}

/// <summary>Builds one list or array type from prepared items: typed, so a build costs no reflection per list.</summary>
internal abstract class ListMaker
{
    public static ListMaker For(Type listType, Type elementType) =>
        (ListMaker)Activator.CreateInstance(typeof(ListMaker<>).MakeGenericType(elementType), [listType.IsArray])!;

    public abstract object Constants(PValue[] items);
    public abstract object Copy(object constants);
    public abstract object Make(PValue[] items, BuildScope scope);
}

internal sealed class ListMaker<T>(bool array) : ListMaker
{
    public override object Constants(PValue[] items)
    {
        var a = new T[items.Length];
        for (int i = 0; i < a.Length; i++) a[i] = Item(((ConstValue)items[i]).Value);
        return a;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override object Copy(object constants)
    {
        var a = (T[])constants;
        return array ? a.Clone() : new List<T>(a);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override object Make(PValue[] items, BuildScope scope)
    {
        if (array)
        {
            var a = new T[items.Length];
            for (int i = 0; i < a.Length; i++) a[i] = Item(items[i].Create(scope));
            return a;
        }
        var list = new List<T>(items.Length);
        foreach (var item in items) list.Add(Item(item.Create(scope)));
        return list;
    }

    // As Array.SetValue and IList.Add took them: null is the default of a value type, anything else must be a T.
    static T Item(object? value) => value is null ? default! : (T)value;
}

internal sealed class RecordValue(TypeModel model, (MemberSlot Slot, PValue Value)[] fields) : PValue
{
    internal Type Type => model.Type;
    internal IReadOnlyList<(MemberSlot Slot, PValue Value)> Fields => fields;
    readonly bool _deferred = fields.Any(f => f.Value.Deferred);
    public override bool Deferred => _deferred;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override object? Create(BuildScope scope)
    {
        var o = model.Factory!();
        // Constants (nearly every field of a track piece) read straight from the model, without the virtual Create.
        foreach (var (slot, value) in fields) slot.Setter!(o, value is ConstValue cv ? cv.Value : value.Create(scope));
        return o;
    }
}

internal enum RefKind { Object, Transform, Component }

/// <summary>A reference by path, resolved at load time to child indices from the file's roots.</summary>
internal sealed class RefValue(RefKind kind, string text) : PValue
{
    public readonly RefKind Kind = kind;
    public readonly string Text = text;
    public int[] IndexPath = [];
    public int ComponentIndex = -1;
    public override bool Deferred => true;

    public SceneObject? ResolveObject(BuildScope scope)
    {
        var o = scope[IndexPath[0]];
        for (int i = 1; i < IndexPath.Length && o != null; i++)
            o = IndexPath[i] < o.ChildList.Count ? o.ChildList[IndexPath[i]] : null;
        return o;
    }

    public override object? Create(BuildScope scope)
    {
        var o = ResolveObject(scope);
        if (o == null) return null;
        return Kind switch
        {
            RefKind.Object => o,
            RefKind.Transform => o.Transform,
            _ => ComponentIndex < o.ComponentList.Count ? o.ComponentList[ComponentIndex] : null,
        };
    }
}

internal sealed class PBinding
{
    public required RefValue Target;
    public required MethodInfo Method;
    public required HookBinding Record;
    /// <summary>0: no argument; 1: the authored constant; 2: the hook's own argument.</summary>
    public int ArgMode;
    public PValue? Arg;
}

/// <summary>A hook filled with authored listeners.</summary>
internal sealed class HookValue(Type hookType) : PValue
{
    public readonly Type HookType = hookType;
    /// <summary>Set by the parser's second pass, once targets can be resolved; fixed after that.</summary>
    public PBinding[] Bindings = [];
    public override bool Deferred => true;

    public override object? Create(BuildScope scope)
    {
        var hook = Activator.CreateInstance(HookType)!;
        Fill(hook, scope);
        return hook;
    }

    public void Fill(object hook, BuildScope scope)
    {
        if (hook is Hook h)
        {
            h.RemoveAllListeners(); h.Bindings.Clear();
            foreach (var b in Bindings)
            {
                var target = b.Target.Create(scope);
                h.AddListener(HookCalls.Bind(b.Method, target, b.ArgMode == 1, b.ArgMode == 1 ? b.Arg!.Create(scope) : null));
                h.Bindings.Add(b.Record);
            }
        }
        else HookAdapters.Fill(hook, this, scope);
    }

    internal static void Call(MethodInfo m, object? target, object?[]? args)
    {
        if (target == null) throw new InvalidOperationException($"the target of {m.Name} is gone");
        try { m.Invoke(target, args); }
        catch (TargetInvocationException e) when (e.InnerException != null) { ExceptionDispatchInfo.Capture(e.InnerException).Throw(); }
    }
}

internal static class HookAdapters
{
    static readonly MethodInfo FillTyped = typeof(HookAdapters).GetMethod(nameof(FillT), BindingFlags.NonPublic | BindingFlags.Static)!;

    public static void Fill(object hook, HookValue v, BuildScope scope) =>
        FillTyped.MakeGenericMethod(hook.GetType().GetGenericArguments()[0]).Invoke(null, [hook, v, scope]);

    static void FillT<T>(Hook<T> h, HookValue v, BuildScope scope)
    {
        h.RemoveAllListeners(); h.Bindings.Clear();
        foreach (var b in v.Bindings)
        {
            var target = b.Target.Create(scope);
            var m = b.Method;
            if (b.ArgMode == 2) h.AddListener(HookCalls.BindPassing<T>(m, target));
            else
            {
                var call = HookCalls.Bind(m, target, b.ArgMode == 1, b.ArgMode == 1 ? b.Arg!.Create(scope) : null);
                h.AddListener(_ => call());
            }
            h.Bindings.Add(b.Record);
        }
    }
}

/// <summary>
/// Authored listeners as delegates straight to their methods where the signature allows, so a hook
/// fired in play (a trigger, a button) costs no reflection, argument array or boxing; through
/// reflection otherwise (a method returning a value, an argument of another type).
/// </summary>
internal static class HookCalls
{
    static readonly MethodInfo WithConstantOpen = typeof(HookCalls).GetMethod(nameof(WithConstant), BindingFlags.NonPublic | BindingFlags.Static)!;

    public static Action Bind(MethodInfo m, object? target, bool hasArg, object? arg)
    {
        if (target != null && !m.IsStatic && m.ReturnType == typeof(void))
        {
            var ps = m.GetParameters();
            try
            {
                if (!hasArg && ps.Length == 0) return (Action)m.CreateDelegate(typeof(Action), target);
                if (hasArg && ps.Length == 1 && arg != null && !ps[0].ParameterType.IsByRef && ps[0].ParameterType.IsInstanceOfType(arg))
                    return (Action)WithConstantOpen.MakeGenericMethod(ps[0].ParameterType).Invoke(null, [m, target, arg])!;
            }
            catch (Exception e) when (e is ArgumentException or TargetInvocationException) { }
        }
        var args = hasArg ? new[] { arg } : null;
        return () => HookValue.Call(m, target, args);
    }

    static Action WithConstant<P>(MethodInfo m, object target, object arg)
    {
        var d = (Action<P>)m.CreateDelegate(typeof(Action<P>), target);
        var value = (P)arg;
        return () => d(value);
    }

    /// <summary>A listener handed the hook's own argument.</summary>
    public static Action<T> BindPassing<T>(MethodInfo m, object? target)
    {
        if (target != null && !m.IsStatic && m.ReturnType == typeof(void))
        {
            var ps = m.GetParameters();
            // Straight through when the parameter takes a T as it is (a base class or interface of a reference T).
            if (ps.Length == 1 && !ps[0].ParameterType.IsByRef && (ps[0].ParameterType == typeof(T) || (!typeof(T).IsValueType && ps[0].ParameterType.IsAssignableFrom(typeof(T)))))
            {
                try { return (Action<T>)m.CreateDelegate(typeof(Action<T>), target); }
                catch (ArgumentException) { }
            }
        }
        return x => HookValue.Call(m, target, [x]);
    }
}

internal sealed class PComponent
{
    public required Type Type;
    ComponentTypeInfo? _info;
    public ComponentTypeInfo Info => _info ??= ComponentTypeInfo.Of(Type);
    public required Func<object> Factory;
    public required (MemberSlot Slot, PValue Value)[] Immediate;
    public required (MemberSlot Slot, PValue Value)[] Later;
}

/// <summary>An override of a template instance: a component field or an object property inside the instance.</summary>
internal sealed class POverride
{
    public required int[] IndexPath;      // child indices below the instance root
    public int ComponentIndex = -1;       // -1: an object property
    public MemberSlot? Slot;
    public string? ObjectField;           // active, position, rotation, scale, layer
    public required PValue Value;
}

internal sealed class PObject
{
    public required string Name;
    public bool Active = true;
    public int Layer;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public PComponent[] Components = [];
    public PObject[] Children = [];
    // Instance of a template: the template's tree, then extra components and children, then overrides.
    public TemplateModel? Template;
    public POverride[] Overrides = [];

    public int EffectiveChildCount => (Template?.Root.EffectiveChildCount ?? 0) + Children.Length;

    public PObject EffectiveChild(int i)
    {
        if (Template != null)
        {
            int n = Template.Root.EffectiveChildCount;
            if (i < n) return Template.Root.EffectiveChild(i);
            i -= n;
        }
        return Children[i];
    }

    public int EffectiveComponentCount => (Template?.Root.EffectiveComponentCount ?? 0) + Components.Length;

    public Type EffectiveComponentType(int i)
    {
        if (Template != null)
        {
            int n = Template.Root.EffectiveComponentCount;
            if (i < n) return Template.Root.EffectiveComponentType(i);
            i -= n;
        }
        return Components[i].Type;
    }

    public int CountObjects()
    {
        int n = 1;
        for (int i = 0; i < EffectiveChildCount; i++) n += EffectiveChild(i).CountObjects();
        return n;
    }
}

internal sealed class TemplateModel
{
    public required string File;
    public required PObject Root;
}

/// <summary>An append-only list in fixed chunks, so big loads never put their work lists on the large object heap.</summary>
internal sealed class ChunkList<T>
{
    const int ChunkSize = 512;
    readonly List<T[]> _chunks = new();
    int _countInLast = ChunkSize;
    public int Count { get; private set; }

    public void Add(in T item)
    {
        if (_countInLast == ChunkSize) { _chunks.Add(new T[ChunkSize]); _countInLast = 0; }
        _chunks[^1][_countInLast++] = item;
        Count++;
    }

    public ref T this[int i] => ref _chunks[i / ChunkSize][i % ChunkSize];

    public void Clear() { _chunks.Clear(); _countInLast = ChunkSize; Count = 0; }
}
