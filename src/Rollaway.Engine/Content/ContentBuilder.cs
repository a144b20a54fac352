using System.Numerics;
using System.Runtime.CompilerServices;

namespace Rollaway.Engine.Content;

/// <summary>
/// Builds prepared content on the main thread: creates every object with its components dormant,
/// sets fields, then resolves references and hooks, then activates the tree so Awake and OnEnable
/// already see every reference set.
/// </summary>
// A course builds thousands of objects, but only a few times a session, so this code would never reach the
// optimizing JIT tier: the hot methods are compiled optimized on first use.
internal sealed class ContentBuilder
{
    readonly Runtime _runtime;
    readonly ChunkList<(object Target, MemberSlot Slot, PValue Value, BuildScope Scope)> _later = new();
    readonly ChunkList<(SceneObject Obj, POverride Override, BuildScope Scope)> _overrides = new();

    public ContentBuilder(Runtime runtime) { _runtime = runtime; }

    /// <summary>
    /// Builds roots of one file aside: dormant and outside the scene (objects, values, references, hooks; Awake
    /// and OnEnable wait for their adoption). Null when the build fails, with nothing of it left behind.
    /// </summary>
    internal static SceneObject[]? BuildStaged(Runtime runtime, IReadOnlyList<PObject> roots)
    {
        runtime.BeginStaging();
        try
        {
            var b = new ContentBuilder(runtime);
            b.BuildRoots(roots, null);
            b.Finish([]);
        }
        catch (Exception)
        {
            Runtime.DiscardStaged(runtime.EndStaging());
            return null;
        }
        return runtime.EndStaging();
    }

    /// <summary>Builds roots of one file (a scene's objects, or a template's single root).</summary>
    public SceneObject[] BuildRoots(IReadOnlyList<PObject> roots, SceneObject? parent)
    {
        var scope = new BuildScope(roots.Count);
        for (int i = 0; i < roots.Count; i++) scope[i] = Build(roots[i], parent, scope, null, 0, 0);
        return scope.ToArray();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    // extraComponents / extraChildren: what instances wrapping this node add after its own (sizes the lists).
    SceneObject Build(PObject node, SceneObject? parent, BuildScope scope, PObject? identity, int extraComponents, int extraChildren)
    {
        if (node.Template != null)
        {
            // The template's own references resolve inside this instance.
            var inner = new BuildScope();
            var obj = Build(node.Template.Root, parent, inner, identity ?? node, extraComponents + node.Components.Length, extraChildren + node.Children.Length);
            inner[0] = obj;
            AddComponents(obj, node.Components, scope);
            foreach (var child in node.Children) Build(child, obj, scope, null, 0, 0);
            foreach (var o in node.Overrides)
            {
                var target = obj;
                foreach (var idx in o.IndexPath) target = target.ChildList[idx];
                _overrides.Add((target, o, scope));
            }
            return obj;
        }
        var id = identity ?? node;
        var so = new SceneObject(_runtime, id.Name, parent, id.Active, node.Components.Length + extraComponents, node.Children.Length + extraChildren) { Layer = id.Layer };
        var t = so.Transform;
        if (id.Position != Vector3.Zero) t.LocalPosition = id.Position;
        if (!id.Rotation.IsIdentity) t.LocalRotation = id.Rotation;
        if (id.Scale != Vector3.One) t.LocalScale = id.Scale;
        AddComponents(so, node.Components, scope);
        foreach (var child in node.Children) Build(child, so, scope, null, 0, 0);
        return so;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void AddComponents(SceneObject so, PComponent[] comps, BuildScope scope)
    {
        foreach (var pc in comps)
        {
            // The parser only takes component types, so the factory's object is one: no checked cast per component.
            var c = Unsafe.As<Component>(pc.Factory());
            c.SetTypeInfo(pc.Info);
            // Attached first (still dormant: no callbacks yet) so property setters may reach their object.
            so.AttachDormant(c);
            SetImmediate(c, pc.Immediate, scope);
            foreach (var (slot, value) in pc.Later) _later.Add((c, slot, value, scope));
        }
    }

    /// <summary>Resolves references, hooks and overrides (in authored order), then activates the roots.</summary>
    public void Finish(IEnumerable<SceneObject> roots)
    {
        for (int i = 0; i < _later.Count; i++)
        {
            var (target, slot, value, scope) = _later[i];
            Assign(target, slot, value, scope);
        }
        // Overrides last: they win over what the template authored.
        for (int i = 0; i < _overrides.Count; i++)
        {
            var (obj, o, scope) = _overrides[i];
            if (o.ComponentIndex >= 0) { Assign(obj.ComponentList[o.ComponentIndex], o.Slot!, o.Value, scope); continue; }
            var v = o.Value.Create(scope);
            switch (o.ObjectField)
            {
                case "active": obj.SetActiveDormant((bool)v!); break;
                case "position": obj.Transform.LocalPosition = (Vector3)v!; break;
                case "rotation": obj.Transform.LocalRotation = (Quaternion)v!; break;
                case "scale": obj.Transform.LocalScale = (Vector3)v!; break;
                case "layer": obj.Layer = (int)v!; break;
                case "name": obj.Name = (string)v!; break;
            }
        }
        _later.Clear(); _overrides.Clear();
        foreach (var r in roots) r.ActivateDormantTree();
    }

    /// <summary>
    /// Sets a component's authored values in order; a value its setter refuses is logged and the rest still go in.
    /// One protected loop rather than a protected call per value (a method with a handler is never inlined); only
    /// what a setter throws is caught, as before: a value that cannot be made stops the build.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void SetImmediate(Component c, (MemberSlot Slot, PValue Value)[] values, BuildScope scope)
    {
        int i = 0;
        while (i < values.Length)
        {
            bool setting = false;
            try
            {
                for (; i < values.Length; i++)
                {
                    var (slot, value) = values[i];
                    // Constants (most values) read straight from the model rather than through the virtual Create.
                    var v = value is ConstValue cv ? cv.Value : value.Create(scope);
                    setting = true;
                    slot.Setter!(c, v);
                    setting = false;
                }
            }
            catch (Exception e) when (setting && e is not OutOfMemoryException)
            {
                Refused(c, values[i].Slot, e);
                i++;
            }
        }
    }

    static void Refused(Component c, MemberSlot slot, Exception e) =>
        Log.Error($"Content error: {c.GetType().Name}.{slot.Name} on {c.SceneObjectOrNull?.Path} refused its value: {e.GetType().Name}: {e.Message}");

    /// <summary>Sets one authored value; a component whose setter refuses it is logged and the build goes on.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Set(Component c, MemberSlot slot, object? value)
    {
        try { slot.Setter!(c, value); }
        catch (Exception e) when (e is not OutOfMemoryException) { Refused(c, slot, e); }
    }

    static void Assign(object target, MemberSlot slot, PValue value, BuildScope scope)
    {
        if (value is HookValue hv && !slot.CanSet)
        {
            var existing = slot.Getter(target);
            if (existing != null) { hv.Fill(existing, scope); return; }
            throw new InvalidOperationException($"{slot.DeclaringType.Name}.{slot.Name} is a read-only hook that is null");
        }
        if (target is Component c) Set(c, slot, value.Create(scope));
        else slot.Setter!(target, value.Create(scope));
    }
}
