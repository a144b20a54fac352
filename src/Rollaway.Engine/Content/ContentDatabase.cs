using System.Text.Json;

namespace Rollaway.Engine.Content;

/// <summary>
/// The content folder: scenes (scenes/NAME.scene.json, build order in scenes/build.json), the resource
/// folder (resources/PATH.json, loaded by path and cached) and the asset catalogue (catalogue/catalogue.json
/// maps addresses to files under catalogue/). Parsing is thread-safe; building happens on the main thread.
/// </summary>
public sealed class ContentDatabase : ISceneSource
{
    public const string SceneSuffix = ".scene.json";
    /// <summary>The current runtime's database, the one <see cref="Resources"/> and <see cref="AssetCatalogue"/> act on; the host registers it.</summary>
    public static ContentDatabase? Current
    {
        get => ServiceContainer.Current.Get<ContentDatabase>();
        set => ServiceContainer.ForWriting.Set(value);
    }

    readonly object _gate = new();
    readonly Dictionary<string, ObjectTemplate> _templates = new(StringComparer.Ordinal);
    readonly Dictionary<string, ObjectTemplate> _addressed = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> _addressRefs = new(StringComparer.Ordinal);
    readonly List<string> _loading = new();
    IReadOnlyList<string>? _buildOrder;
    Dictionary<string, string>? _catalogue;
    ContentException? _catalogueError;
    readonly string _labelBase;

    public string Root { get; }
    public string ScenesFolder => Path.Combine(Root, "scenes");
    public string ResourcesFolder => Path.Combine(Root, "resources");
    public string CatalogueFolder => Path.Combine(Root, "catalogue");

    /// <param name="root">The content folder; null finds the shipped one (see <see cref="FindDefaultRoot"/>).</param>
    public ContentDatabase(string? root = null)
    {
        Root = Path.GetFullPath(root ?? FindDefaultRoot() ?? throw new DirectoryNotFoundException("No content folder found next to the game or above it."));
        _labelBase = Path.GetDirectoryName(Root.TrimEnd(Path.DirectorySeparatorChar)) ?? Root;
    }

    /// <summary>The nearest "content" folder with scenes or resources, walking up from the app's folder.</summary>
    public static string? FindDefaultRoot()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            {
                var c = Path.Combine(d.FullName, "content");
                if (Directory.Exists(Path.Combine(c, "scenes")) || Directory.Exists(Path.Combine(c, "resources"))) return c;
            }
        }
        return null;
    }

    /// <summary>A file's name in messages: relative to the content folder's parent, with '/'.</summary>
    public string Label(string fullPath) => Path.GetRelativePath(_labelBase, fullPath).Replace('\\', '/');

    // ---- scenes ----

    public IReadOnlyList<string> BuildOrder
    {
        get
        {
            if (_buildOrder != null) return _buildOrder;
            lock (_gate) return _buildOrder ??= ReadBuildOrder();
        }
    }

    IReadOnlyList<string> ReadBuildOrder()
    {
        var file = Path.Combine(ScenesFolder, "build.json");
        if (!File.Exists(file)) return [];
        var label = Label(file);
        try
        {
            using var doc = JsonDocument.Parse(ContentPaths.ReadFile(Root, file));
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("scenes", out var arr) || arr.ValueKind != JsonValueKind.Array)
                throw new ContentException(label, "$.scenes", "expected a list of scene names");
            var list = new List<string>(); int i = 0;
            foreach (var s in arr.EnumerateArray())
            {
                if (s.ValueKind != JsonValueKind.String || SceneNameProblem(s.GetString()) != null)
                    throw new ContentException(label, $"$.scenes[{i}]", s.ValueKind == JsonValueKind.String ? SceneNameProblem(s.GetString())! : "expected a scene name");
                list.Add(s.GetString()!); i++;
            }
            return list;
        }
        catch (JsonException e) { throw new ContentException(label, "", $"bad JSON: {e.Message}"); }
        catch (InvalidOperationException e) when (IsBadText(e)) { throw new ContentException(label, "", $"bad text in a string: {e.Message}"); }
    }

    /// <summary>Bad UTF-8 or an unpaired \u surrogate escape, found only when a string is read.</summary>
    internal static bool IsBadText(InvalidOperationException e) => e.TargetSite?.DeclaringType?.Assembly == typeof(JsonDocument).Assembly;

    static string? SceneNameProblem(string? name) =>
        string.IsNullOrEmpty(name) ? "the scene name is empty"
        : name.IndexOfAny(['/', '\\', ':']) >= 0 || name.Contains("..") ? $"bad scene name \"{name}\": a name, not a path"
        : name.Any(char.IsControl) ? $"bad scene name \"{name}\": it contains a control character"
        : null;

    public bool Exists(string sceneName) => SceneNameProblem(sceneName) == null && File.Exists(ScenePath(sceneName));

    string ScenePath(string sceneName) => Path.Combine(ScenesFolder, sceneName + SceneSuffix);

    /// <summary>Scene names found in the scenes folder (build order or not).</summary>
    public IReadOnlyList<string> SceneNames() =>
        Directory.Exists(ScenesFolder)
            ? Directory.GetFiles(ScenesFolder, "*" + SceneSuffix).Select(f => Path.GetFileName(f)[..^SceneSuffix.Length]).OrderBy(n => n, StringComparer.Ordinal).ToList()
            : [];

    IPreparedScene ISceneSource.Prepare(string sceneName) => PrepareScene(sceneName);

    /// <summary>Reads and validates a scene; safe on a worker thread. Throws <see cref="ContentException"/>.</summary>
    public PreparedScene PrepareScene(string sceneName)
    {
        var problem = SceneNameProblem(sceneName);
        if (problem != null) throw new ContentException(Label(ScenesFolder), "", problem);
        var file = ScenePath(sceneName);
        var label = Label(file);
        if (!File.Exists(file)) throw new ContentException(label, "", $"no scene named \"{sceneName}\"");
        // The classic scene is rebuilt for every attempt: keep its validated model while the file is unchanged.
        // (A fragment edited in place is picked up by content check, which clears the cache first.)
        var stamp = File.GetLastWriteTimeUtc(file);
        lock (_gate)
            if (_scenes.TryGetValue(sceneName, out var cached) && cached.Stamp == stamp) return cached.Scene;
        using var budget = ContentBudget.Begin();
        byte[] bytes;
        try { bytes = ContentPaths.ReadFile(Root, file); }
        catch (IOException e) { throw new ContentException(label, "", e.Message); }
        var roots = ContentParser.Parse(this, label, bytes, singleObject: false);
        if (ContentBudget.TooManyObjects(roots, $"scene \"{sceneName}\"") is { } tooMany) throw new ContentException(label, "", tooMany);
        var scene = new PreparedScene(sceneName, label, roots);
        lock (_gate) _scenes[sceneName] = (stamp, scene);
        return scene;
    }

    readonly Dictionary<string, (DateTime Stamp, PreparedScene Scene)> _scenes = new(StringComparer.Ordinal);

    /// <summary>Parses scene text that is not in the folder (tests, tools); templates still come from this database.</summary>
    public PreparedScene PrepareSceneText(string name, string label, string json) =>
        new(name, label, ContentParser.Parse(this, label, System.Text.Encoding.UTF8.GetBytes(json), singleObject: false));

    /// <summary>Parses a one-object template from bytes (benchmarks, tools); not cached.</summary>
    public ObjectTemplate ParseTemplate(string label, ReadOnlyMemory<byte> json)
    {
        var t = new ObjectTemplate(label, label);
        t.Model = new TemplateModel { File = label, Root = ContentParser.Parse(this, label, json, singleObject: true)[0] };
        return t;
    }

    // ---- resource folder ----

    /// <summary>Loads a template by resource path (cached). Throws <see cref="ContentException"/> when missing or invalid.</summary>
    public ObjectTemplate LoadTemplate(string resourcePath)
    {
        using var budget = ContentBudget.Begin();
        var t = Template(resourcePath, forField: false, out var error);
        if (t != null) return t;
        // The template's own errors, with its file and JSON paths, when it was read but is bad.
        lock (_gate) if (_templates.TryGetValue(resourcePath, out var failed) && failed.Failure != null) throw failed.Failure;
        throw new ContentException(Label(ResourcesFolder), "", error!);
    }

    /// <summary>True once the template at <paramref name="resourcePath"/> has been read and kept (a load from here costs no parsing).</summary>
    public bool IsTemplateRead(string resourcePath)
    {
        lock (_gate) return _templates.TryGetValue(resourcePath, out var t) && t.Model != null;
    }

    public bool TemplateExists(string resourcePath) =>
        ContentPaths.Problem(resourcePath) == null && File.Exists(ContentPaths.Resolve(ResourcesFolder, resourcePath, ".json"));

    /// <summary>Every template's resource path in the resource folder.</summary>
    public IReadOnlyList<string> TemplatePaths() =>
        Directory.Exists(ResourcesFolder)
            ? Directory.GetFiles(ResourcesFolder, "*.json", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(ResourcesFolder, f).Replace('\\', '/')[..^5]).OrderBy(n => n, StringComparer.Ordinal).ToList()
            : [];

    internal TemplateModel? TemplateForInstance(string path, out string? error)
    {
        var t = Template(path, forField: false, out error);
        return t?.Model;
    }

    internal ObjectTemplate? TemplateForField(string path, out string? error) => Template(path, forField: true, out error);

    ObjectTemplate? Template(string path, bool forField, out string? error)
    {
        var problem = ContentPaths.Problem(path);
        if (problem != null) { error = $"bad resource path: {problem}"; return null; }
        lock (_gate)
        {
            if (_templates.TryGetValue(path, out var t))
            {
                if (t.Model != null) { error = null; return t; }
                if (t.Failure != null) { error = $"template \"{path}\" has errors:\n{ContentBudget.Summary(t.Failure)}"; return null; }
                // Still loading further up this thread's stack.
                if (forField) { error = null; return t; }
                error = $"template cycle: {string.Join(" -> ", _loading)} -> {path}";
                return null;
            }
            var file = ContentPaths.Resolve(ResourcesFolder, path, ".json");
            if (!File.Exists(file)) { error = $"unknown template \"{path}\" (no {Label(file)})"; return null; }
            if (ContentBudget.EnterTemplate(path) is { } tooDeep) { error = tooDeep; return null; }
            try
            {
                t = new ObjectTemplate(path, Label(file));
                _templates[path] = t;
                if (!LoadInto(t, file, out error)) return null;
                return t;
            }
            finally { ContentBudget.LeaveTemplate(); }
        }
    }

    bool LoadInto(ObjectTemplate t, string file, out string? error)
    {
        _loading.Add(t.Path);
        try
        {
            var roots = ContentParser.Parse(this, t.File, ContentPaths.ReadFile(Root, file), singleObject: true);
            if (ContentBudget.TooManyObjects(roots, $"one instance of \"{t.Path}\"") is { } tooMany) throw new ContentException(t.File, "", tooMany);
            t.Model = new TemplateModel { File = t.File, Root = roots[0] };
            error = null;
            return true;
        }
        catch (ContentException e)
        {
            t.Failure = e;
            error = $"template \"{t.Path}\" has errors:\n{ContentBudget.Summary(e)}";
            return false;
        }
        catch (IOException e)
        {
            t.Failure = new ContentException(t.File, "", e.Message);
            error = $"template \"{t.Path}\" could not be read: {e.Message}";
            return false;
        }
        finally { _loading.RemoveAt(_loading.Count - 1); }
    }

    /// <summary>Forgets every loaded template (the next load reads the files again).</summary>
    public void ClearCache()
    {
        lock (_gate) { _templates.Clear(); _addressed.Clear(); _scenes.Clear(); _buildOrder = null; _catalogue = null; _catalogueError = null; }
    }

    // ---- asset catalogue ----

    /// <summary>Address -> file under catalogue/ (relative, '/'). Throws when catalogue.json is invalid.</summary>
    public IReadOnlyDictionary<string, string> CatalogueEntries
    {
        get { lock (_gate) return Catalogue(); }
    }

    /// <summary>
    /// The catalogue lists: catalogue/catalogue.json and any catalogue/*.catalogue.json beside it, so
    /// each producer of entries (the course generator, the balls) keeps a list file of its own.
    /// </summary>
    IEnumerable<string> CatalogueLists()
    {
        var main = Path.Combine(CatalogueFolder, "catalogue.json");
        if (File.Exists(main)) yield return main;
        if (!Directory.Exists(CatalogueFolder)) yield break;
        foreach (var f in Directory.GetFiles(CatalogueFolder, "*.catalogue.json").OrderBy(f => f, StringComparer.Ordinal)) yield return f;
    }

    Dictionary<string, string> Catalogue()
    {
        if (_catalogue != null) return _catalogue;
        if (_catalogueError != null) throw _catalogueError;
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        var errors = new List<ContentError>();
        foreach (var file in CatalogueLists()) ReadCatalogueList(file, map, errors);
        if (errors.Count > 0) throw _catalogueError = new ContentException(errors);
        return _catalogue = map;
    }

    void ReadCatalogueList(string file, Dictionary<string, string> map, List<ContentError> errors)
    {
        var label = Label(file);
        try
        {
            using var doc = JsonDocument.Parse(ContentPaths.ReadFile(Root, file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("entries", out var arr) || arr.ValueKind != JsonValueKind.Array)
                errors.Add(new(label, "$.entries", "expected a list of { \"address\", \"file\" }"));
            else
            {
                int i = 0;
                foreach (var e in arr.EnumerateArray())
                {
                    var p = $"$.entries[{i++}]";
                    if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("address", out var a) || a.ValueKind != JsonValueKind.String
                        || !e.TryGetProperty("file", out var f) || f.ValueKind != JsonValueKind.String)
                    { errors.Add(new(label, p, "expected { \"address\": string, \"file\": string }")); continue; }
                    var address = a.GetString()!; var rel = f.GetString()!;
                    var problem = ContentPaths.Problem(rel);
                    if (problem != null) { errors.Add(new(label, p + ".file", $"bad file path: {problem}")); continue; }
                    if (!rel.EndsWith(".json", StringComparison.Ordinal) || rel.EndsWith("catalogue.json", StringComparison.Ordinal)) { errors.Add(new(label, p + ".file", $"\"{rel}\" is not a template file (*.json)")); continue; }
                    if (!map.TryAdd(address, rel)) errors.Add(new(label, p + ".address", $"address \"{address}\" is listed twice"));
                    else if (!File.Exists(ContentPaths.Resolve(CatalogueFolder, rel, ""))) errors.Add(new(label, p + ".file", $"no file {Label(Path.Combine(CatalogueFolder, rel))}"));
                }
            }
        }
        catch (JsonException e) { errors.Add(new(label, "", $"bad JSON: {e.Message}")); }
        catch (IOException e) { errors.Add(new(label, "", $"cannot read: {e.Message}")); }
        catch (InvalidOperationException e) when (IsBadText(e)) { errors.Add(new(label, "", $"bad text in a string: {e.Message}")); }
    }

    /// <summary>Loads a catalogue entry synchronously (cached while referenced). Throws <see cref="ContentException"/>.</summary>
    public ObjectTemplate LoadAddress(string address) => LoadAddress(address, forHandle: false);

    // A handle's load keeps the template only while some handle still wants it: one released before the
    // worker got there must not leave a parsed template behind (checked under the same lock as release).
    ObjectTemplate LoadAddress(string address, bool forHandle)
    {
        using var budget = ContentBudget.Begin();
        lock (_gate)
        {
            if (_addressed.TryGetValue(address, out var t))
            {
                if (t.Model != null) return t;
                throw t.Failure!;
            }
            var map = Catalogue();
            if (!map.TryGetValue(address, out var rel))
                throw new ContentException(Label(Path.Combine(CatalogueFolder, "catalogue.json")), "", $"unknown address \"{address}\"");
            var file = ContentPaths.Resolve(CatalogueFolder, rel, "");
            t = new ObjectTemplate(address, Label(file));
            if (!LoadInto(t, file, out _)) throw t.Failure!;
            if (!forHandle || _addressRefs.GetValueOrDefault(address) > 0) _addressed[address] = t;
            return t;
        }
    }

    /// <summary>Loads an address on a worker thread; the handle completes on the runtime's main thread.</summary>
    public AssetHandle LoadAddressAsync(string address, Runtime? runtime = null)
    {
        var rt = runtime ?? Runtime.Current;
        var h = new AssetHandle(this, address);
        lock (_gate) _addressRefs[address] = _addressRefs.GetValueOrDefault(address) + 1;
        Task.Run(() =>
        {
            ObjectTemplate? result = null; string? error = null;
            try { result = LoadAddress(address, forHandle: true); }
            catch (Exception e) { error = e.Message; }
            if (rt != null) rt.Post(() => h.Complete(result, error));
            else h.Complete(result, error);
        });
        return h;
    }

    /// <summary>Live handles of an address (released ones excluded).</summary>
    public int ReferenceCount(string address) { lock (_gate) return _addressRefs.GetValueOrDefault(address); }

    public bool IsAddressLoaded(string address) { lock (_gate) return _addressed.ContainsKey(address); }

    internal void DropIfUnreferenced(string address)
    {
        lock (_gate) if (_addressRefs.GetValueOrDefault(address) == 0) _addressed.Remove(address);
    }

    internal void ReleaseAddress(string address)
    {
        lock (_gate)
        {
            var n = _addressRefs.GetValueOrDefault(address) - 1;
            if (n > 0) { _addressRefs[address] = n; return; }
            _addressRefs.Remove(address);
            _addressed.Remove(address); // the last handle gone: drop the parsed template
        }
    }
}
