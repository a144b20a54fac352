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
        var build = new StagedBuild(runtime, roots);
        build.Step(long.MaxValue);
        return build.Result;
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
            NoteOverrides(node, obj, scope);
            return obj;
        }
        var so = MakeObject(node, parent, identity, extraComponents, extraChildren);
        AddComponents(so, node.Components, scope);
        foreach (var child in node.Children) Build(child, so, scope, null, 0, 0);
        return so;
    }

    // What Build does, one object at a time: each object is yielded once made with its components, before its
    // children. The same calls in the same order, so a build spread over frames makes what one in one go makes
    // (keep the two in step).
    IEnumerable<SceneObject> Steps(PObject node, SceneObject? parent, BuildScope scope, PObject? identity, int extraComponents, int extraChildren)
    {
        if (node.Template != null)
        {
            var inner = new BuildScope();
            SceneObject? obj = null;
            // The first object a step makes is the object it builds.
            foreach (var o in Steps(node.Template.Root, parent, inner, identity ?? node, extraComponents + node.Components.Length, extraChildren + node.Children.Length))
            { obj ??= o; yield return o; }
            inner[0] = obj!;
            AddComponents(obj!, node.Components, scope);
            foreach (var child in node.Children) foreach (var o in Steps(child, obj, scope, null, 0, 0)) yield return o;
            NoteOverrides(node, obj!, scope);
            yield break;
        }
        var so = MakeObject(node, parent, identity, extraComponents, extraChildren);
        AddComponents(so, node.Components, scope);
        yield return so;
        foreach (var child in node.Children) foreach (var o in Steps(child, so, scope, null, 0, 0)) yield return o;
    }

    internal IEnumerable<SceneObject> RootSteps(IReadOnlyList<PObject> roots, BuildScope scope)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            bool first = true;
            foreach (var o in Steps(roots[i], null, scope, null, 0, 0))
            {
                if (first) { scope[i] = o; first = false; }
                yield return o;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    SceneObject MakeObject(PObject node, SceneObject? parent, PObject? identity, int extraComponents, int extraChildren)
    {
        var id = identity ?? node;
        var so = new SceneObject(_runtime, id.Name, parent, id.Active, node.Components.Length + extraComponents, node.Children.Length + extraChildren) { Layer = id.Layer };
        var t = so.Transform;
        if (id.Position != Vector3.Zero) t.LocalPosition = id.Position;
        if (!id.Rotation.IsIdentity) t.LocalRotation = id.Rotation;
        if (id.Scale != Vector3.One) t.LocalScale = id.Scale;
        return so;
    }

    void NoteOverrides(PObject node, SceneObject obj, BuildScope scope)
    {
        foreach (var o in node.Overrides)
        {
            var target = obj;
            foreach (var idx in o.IndexPath) target = target.ChildList[idx];
            _overrides.Add((target, o, scope));
        }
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

/// <summary>
/// A build of one file aside (dormant, outside the scene) that may be spread over frames: each
/// <see cref="Step"/> makes objects until its deadline, and the last one resolves references and hooks.
/// Objects are made in the order a build in one go makes them.
/// </summary>
internal sealed class StagedBuild
{
    readonly Runtime _runtime;
    readonly ContentBuilder _builder;
    readonly List<SceneObject> _roots = new();
    readonly IEnumerator<SceneObject> _steps;

    public StagedBuild(Runtime runtime, IReadOnlyList<PObject> roots)
    {
        _runtime = runtime;
        _builder = new ContentBuilder(runtime);
        _steps = _builder.RootSteps(roots, new BuildScope(roots.Count)).GetEnumerator();
    }

    /// <summary>Finished (built, or failed with nothing left behind).</summary>
    public bool Done { get; private set; }

    /// <summary>The dormant roots once done, or null when the build failed.</summary>
    public SceneObject[]? Result { get; private set; }

    /// <summary>Builds on until <paramref name="deadline"/> (a <see cref="System.Diagnostics.Stopwatch"/> timestamp); true once done.</summary>
    public bool Step(long deadline)
    {
        if (Done) return true;
        // Staging is on only inside the step: what the live scene makes between steps stays in the scene.
        _runtime.BeginStaging(_roots);
        try
        {
            while (_steps.MoveNext())
                if (System.Diagnostics.Stopwatch.GetTimestamp() >= deadline) return false;
            _builder.Finish([]);
            Result = [.. _roots];
            foreach (var r in Result) BuildAhead(r);
            // Then the systems' part (the physics makes its static bodies in the world the next scene will have).
            foreach (var r in Result) _runtime.NotifyStagedBuilt(r);
        }
        catch (Exception)
        {
            Drop();
        }
        finally { _runtime.EndStaging(); }
        Done = true;
        return true;
    }

    // Index loops: a hook adds objects of its own under its object (they have nothing to build ahead).
    static void BuildAhead(SceneObject o)
    {
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.TypeInfo.HasBuildAhead) continue;
            try { c.BuildAhead(); }
            catch (Exception e) { Runtime.ReportException(c, "BuildAhead", e); }
        }
        var children = o.ChildList;
        for (int i = 0, n = children.Count; i < n; i++) BuildAhead(children[i]);
    }

    /// <summary>Drops whatever was built (none of it ever woke).</summary>
    public void Discard()
    {
        if (Result != null) Runtime.DiscardStaged(Result);
        else Drop();
        Result = null;
        Done = true;
    }

    void Drop()
    {
        var roots = _roots.ToArray();
        _roots.Clear();
        Runtime.DiscardStaged(roots);
    }
}
