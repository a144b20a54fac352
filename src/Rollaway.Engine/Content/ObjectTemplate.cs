using System.Numerics;

namespace Rollaway.Engine.Content;

/// <summary>
/// A loaded object template (a one-object content file). Instantiating builds a fresh copy of its
/// tree; Awake/OnEnable run once every reference inside it is set.
/// </summary>
public sealed class ObjectTemplate
{
    internal TemplateModel? Model;
    internal ContentException? Failure;

    internal ObjectTemplate(string path, string file) { Path = path; File = file; }

    /// <summary>Resource path ("LevelItems/Clown Box") or, for catalogue entries, the address.</summary>
    public string Path { get; }
    /// <summary>The file it was read from, relative to the content folder's parent.</summary>
    public string File { get; }
    public string Name => Loaded.Root.Name;
    /// <summary>Objects in one instance (the root included).</summary>
    public int ObjectCount => Loaded.Root.CountObjects();

    TemplateModel Loaded => Model ?? throw (Failure ?? (Exception)new InvalidOperationException($"Template {Path} is still loading."));

    /// <summary>Builds a copy under <paramref name="parent"/> (keeping the template's local pose) or at the scene root.</summary>
    public SceneObject Instantiate(SceneObject? parent = null) => Build(parent, null);

    /// <summary>Builds a copy at a world position and rotation, optionally under a parent.</summary>
    public SceneObject Instantiate(Vector3 position, Quaternion rotation, SceneObject? parent = null) => Build(parent, (position, rotation));

    SceneObject Build(SceneObject? parent, (Vector3 Pos, Quaternion Rot)? world)
    {
        var model = Loaded;
        var runtime = parent?.Runtime ?? Runtime.Current ?? throw new InvalidOperationException("No engine runtime is running.");
        var b = new ContentBuilder(runtime);
        var root = b.BuildRoots([model.Root], parent)[0];
        if (world is var (p, r))
        {
            root.Transform.Position = p;
            root.Transform.Rotation = r;
        }
        b.Finish([root]);
        return root;
    }

    public override string ToString() => $"template {Path}";
}

/// <summary>A validated scene ready to build on the main thread.</summary>
public sealed class PreparedScene : IPreparedScene
{
    readonly PObject[] _roots;
    internal PreparedScene(string name, string file, PObject[] roots) { Name = name; File = file; _roots = roots; }

    public string Name { get; }
    public string File { get; }
    public int RootCount => _roots.Length;
    internal IReadOnlyList<PObject> Roots => _roots;
    public int ObjectCount => _roots.Sum(r => r.CountObjects());

    public void Build(Runtime runtime)
    {
        var b = new ContentBuilder(runtime);
        var roots = b.BuildRoots(_roots, null);
        b.Finish(roots);
    }
}
