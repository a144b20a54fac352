using Rollaway.Engine.Content;

namespace Rollaway.Engine;

/// <summary>
/// Template instances built ahead of need, dormant and outside the scene (the next attempt's course,
/// while the win or lose screen shows). <see cref="Take"/> puts one under its parent and wakes it, so
/// the moment it is needed costs the wake-up only, not the build. Kept by the runtime, so an instance
/// staged by one scene is taken by the next.
/// </summary>
public sealed class StagedInstances
{
    readonly Runtime _runtime;
    readonly List<(ObjectTemplate Template, SceneObject Root)> _ready = new();
    readonly List<Staging> _building = new();

    StagedInstances(Runtime runtime) { _runtime = runtime; }

    public static StagedInstances Of(Runtime runtime) => runtime.Services.GetOrAdd(() => new StagedInstances(runtime));

    /// <summary>Instances waiting to be taken.</summary>
    public int Count => _ready.Count;

    /// <summary>Instances handed out by <see cref="Take"/> so far.</summary>
    public int Taken { get; private set; }

    /// <summary>The first staged instance of <paramref name="template"/> (dormant, to be read, not woken), or null.</summary>
    public SceneObject? Peek(ObjectTemplate template)
    {
        foreach (var (t, root) in _ready) if (t == template) return root;
        return null;
    }

    /// <summary>
    /// Builds one instance of a template that has been read (main thread): objects, values, references and
    /// hooks, nothing woken. False when the template is not read or fails to build (an instance made later
    /// reports that as before).
    /// </summary>
    public bool Stage(ObjectTemplate template)
    {
        var model = template.Model;
        if (model == null || ContentBuilder.BuildStaged(_runtime, [model.Root]) is not { } roots) return false;
        return Keep(template, roots);
    }

    bool Keep(ObjectTemplate template, SceneObject[] roots)
    {
        if (roots.Length != 1) { Runtime.DiscardStaged(roots); return false; }
        _ready.Add((template, roots[0]));
        return true;
    }

    /// <summary>One instance being built ahead over several frames (<see cref="BeginStage"/>, <see cref="Step"/>).</summary>
    public sealed class Staging
    {
        internal readonly ObjectTemplate Template;
        internal StagedBuild? Build;
        internal Staging(ObjectTemplate template, StagedBuild build) { Template = template; Build = build; }
        /// <summary>Finished: staged (<see cref="Staged"/>), failed or dropped by <see cref="Clear"/>.</summary>
        public bool Done => Build == null;
        /// <summary>It was built and waits to be taken (or has been).</summary>
        public bool Staged { get; internal set; }
    }

    /// <summary>
    /// Starts building one instance of a read template ahead, a part per <see cref="Step"/>, so no frame
    /// carries the whole build; null when the template is not read. Until done it cannot be taken.
    /// </summary>
    public Staging? BeginStage(ObjectTemplate template)
    {
        var model = template.Model;
        if (model == null) return null;
        var s = new Staging(template, new StagedBuild(_runtime, [model.Root]));
        _building.Add(s);
        return s;
    }

    /// <summary>
    /// Builds on until the frame has run <paramref name="budgetMs"/> (see <see cref="Runtime.FrameDeadline"/>); true once
    /// <paramref name="staging"/> is done.
    /// </summary>
    public bool Step(Staging staging, float budgetMs)
    {
        var build = staging.Build;
        if (build == null) return true;
        if (!build.Step(_runtime.FrameDeadline(budgetMs))) return false;
        staging.Build = null;
        _building.Remove(staging);
        staging.Staged = build.Result is { } roots && Keep(staging.Template, roots);
        return true;
    }

    /// <summary>
    /// A staged instance of <paramref name="template"/> placed under <paramref name="parent"/> (keeping the
    /// template's local pose, as <see cref="ObjectTemplate.Instantiate(SceneObject?)"/>) and woken; null when
    /// none is staged.
    /// </summary>
    public SceneObject? Take(ObjectTemplate template, SceneObject? parent)
    {
        if (parent != null && (parent.IsDestroyed || parent.Runtime != _runtime)) return null;
        for (int i = 0; i < _ready.Count; i++)
        {
            if (_ready[i].Template != template) continue;
            var root = _ready[i].Root;
            _ready.RemoveAt(i);
            root.AdoptStaged(parent);
            root.ActivateDormantTree();
            Taken++;
            return root;
        }
        return null;
    }

    /// <summary>Drops every instance not taken and every build not finished (none of them ever woke).</summary>
    public void Clear()
    {
        foreach (var s in _building) { s.Build!.Discard(); s.Build = null; }
        _building.Clear();
        if (_ready.Count == 0) return;
        var roots = new SceneObject[_ready.Count];
        for (int i = 0; i < roots.Length; i++) roots[i] = _ready[i].Root;
        _ready.Clear();
        Runtime.DiscardStaged(roots);
    }
}
