using System.Text;
using Rollaway.Engine;
using Rollaway.Engine.Content;

namespace Rollaway.Fuzz;

/// <summary>
/// The scene and template loader, the build order and the asset catalogue, fed generated and damaged files
/// in a private copy of the shipped content folder. A prepared scene is also built into a fresh runtime,
/// so values that pass validation must also be settable.
/// </summary>
public sealed class ContentTarget : IFuzzTarget
{
    public const string SceneName = "Fuzz";
    public string Name => "content";
    public string Root { get; }
    public bool BuildScenes { get; init; } = true;

    readonly string _dir;
    readonly List<byte[]> _seeds = new();
    readonly List<string> _templates = new();
    readonly byte[]? _catalogue, _buildOrder;
    readonly List<string> _written = new();

    public ContentTarget(string? shippedRoot = null)
    {
        _dir = Path.Combine(Path.GetTempPath(), "rollaway-fuzz-content-" + Guid.NewGuid().ToString("N"));
        Root = Path.Combine(_dir, "content");
        foreach (var sub in new[] { "scenes", "resources", "catalogue" }) Directory.CreateDirectory(Path.Combine(Root, sub));
        shippedRoot ??= ContentDatabase.FindDefaultRoot();
        if (shippedRoot != null)
        {
            foreach (var sub in new[] { "scenes", "resources", "catalogue" })
            {
                var from = Path.Combine(shippedRoot, sub);
                if (!Directory.Exists(from)) continue;
                foreach (var f in Directory.GetFiles(from, "*.json", SearchOption.AllDirectories))
                {
                    var rel = Path.GetRelativePath(shippedRoot, f);
                    var dest = Path.Combine(Root, rel);
                    Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
                    File.Copy(f, dest, true);
                    _seeds.Add(File.ReadAllBytes(f));
                }
            }
        }
        _templates.AddRange(new ContentDatabase(Root).TemplatePaths());
        _templates.AddRange(["Fuzz/T0", "Fuzz/T1"]);
        var cat = Path.Combine(Root, "catalogue", "catalogue.json");
        if (File.Exists(cat)) _catalogue = File.ReadAllBytes(cat);
        var bo = Path.Combine(Root, "scenes", "build.json");
        if (File.Exists(bo)) _buildOrder = File.ReadAllBytes(bo);
        ConsoleLogSink.Quiet = true;
    }

    /// <summary>The shipped files the mutations start from.</summary>
    public IReadOnlyList<byte[]> Seeds => _seeds;

    public byte[] Generate(Random r)
    {
        var gen = new ContentGenerator(r, ComponentCatalog.Shared, _templates);
        var files = new List<(string, byte[])>();
        byte[] Doc(bool single)
        {
            var k = gen.Clean ? 9 : r.Next(10);
            if (_seeds.Count > 0 && k < 3) return Mutator.Mutate(r, _seeds[r.Next(_seeds.Count)], _seeds);
            var text = Encoding.UTF8.GetBytes(gen.Document(single));
            return k < 5 ? Mutator.Mutate(r, text, _seeds) : text;
        }
        // Templates first, so the scene's instances can name them.
        int templates = r.Next(3);
        for (int i = 0; i < templates; i++) files.Add(($"resources/Fuzz/T{i}.json", Doc(single: true)));
        files.Add(($"scenes/{SceneName}.scene.json", Doc(single: false)));
        if (!gen.Clean && r.Next(8) == 0) files.Add(("catalogue/catalogue.json", Catalogue(r)));
        if (!gen.Clean && r.Next(12) == 0) files.Add(("scenes/build.json", BuildOrder(r)));
        return FileSet.Pack(files);
    }

    byte[] Catalogue(Random r)
    {
        var entries = new List<string>();
        int n = r.Next(5);
        for (int i = 0; i < n; i++)
        {
            var file = r.Next(3) switch { 0 => "Fuzz/T0.json", 1 => Mutator.NastyStrings[r.Next(Mutator.NastyStrings.Length)], _ => "../resources/Fuzz/T0.json" };
            entries.Add($"{{\"address\":{JsonText.Quote("A" + r.Next(3))},\"file\":{JsonText.Quote(file)}}}");
        }
        var text = Encoding.UTF8.GetBytes($"{{\"entries\":[{string.Join(",", entries)}]}}");
        return r.Next(3) == 0 ? Mutator.Mutate(r, text) : text;
    }

    static byte[] BuildOrder(Random r)
    {
        var text = Encoding.UTF8.GetBytes($"{{\"scenes\":[\"{SceneName}\",{JsonText.Quote(Mutator.NastyStrings[r.Next(Mutator.NastyStrings.Length)])}]}}");
        return r.Next(2) == 0 ? Mutator.Mutate(r, text) : text;
    }

    public Verdict Run(byte[] input)
    {
        var files = FileSet.Unpack(input);
        Place(files);
        var db = new ContentDatabase(Root);
        _firstError = null;
        bool ok = true;
        PreparedScene? scene = null;

        if (files.Any(f => f.Name == "scenes/build.json")) ok &= Step(() => _ = db.BuildOrder);
        ok &= Step(() => scene = db.PrepareScene(SceneName));
        foreach (var (name, _) in files.Where(f => f.Name.StartsWith("resources/", StringComparison.Ordinal)))
            ok &= Step(() => db.LoadTemplate(name["resources/".Length..^".json".Length]));
        if (files.Any(f => f.Name == "catalogue/catalogue.json"))
        {
            IReadOnlyDictionary<string, string>? map = null;
            ok &= Step(() => map = db.CatalogueEntries);
            if (map != null) foreach (var address in map.Keys.Take(8)) ok &= Step(() => db.LoadAddress(address));
            ok &= Step(() => db.LoadAddress("A0"));
        }

        if (scene != null && BuildScenes)
        {
            using var rt = new Runtime();
            try { scene.Build(rt); }
            catch (Exception e) when (ThrownByComponentCode(e))
            {
                // A game property setter refusing an authored value (a null key, say): the scene manager
                // logs it as a failed build; it is the component's contract, not the loader's.
                ComponentRefusals++;
                throw new RejectedException($"a component refused a value: {e.GetType().Name}: {e.Message}");
            }
            rt.Tick(0.02f);
        }
        if (scene == null) throw new RejectedException(_firstError ?? "scene refused");
        return ok ? Verdict.Accepted : Verdict.Rejected;
    }

    string? _firstError;

    /// <summary>Builds stopped by a component's own setter (see <see cref="Run"/>).</summary>
    public int ComponentRefusals { get; private set; }

    // The innermost frame of our own code decides: the loader's (Rollaway.Engine.Content) is a fault;
    // anything else (a game setter, the store it writes to) is component code. Compiled setters have no
    // declaring type and are skipped; Release builds may inline the game's setter into the store's frame.
    static bool ThrownByComponentCode(Exception e)
    {
        foreach (var f in new System.Diagnostics.StackTrace(e).GetFrames())
        {
            var t = f.GetMethod()?.DeclaringType;
            if (t == null || t.Assembly.GetName().Name?.StartsWith("Rollaway", StringComparison.Ordinal) != true) continue;
            return t.Namespace != "Rollaway.Engine.Content";
        }
        return false;
    }

    bool Step(Action a)
    {
        try { a(); return true; }
        catch (ContentException e) { _firstError ??= e.Errors[0].ToString(); return false; }
    }

    void Place(List<(string Name, byte[] Bytes)> files)
    {
        foreach (var w in _written) File.Delete(w);
        _written.Clear();
        Restore("catalogue/catalogue.json", _catalogue);
        Restore("scenes/build.json", _buildOrder);
        foreach (var (name, bytes) in files)
        {
            var p = Path.Combine(Root, name);
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.WriteAllBytes(p, bytes);
            if (name.StartsWith("scenes/Fuzz", StringComparison.Ordinal) || name.StartsWith("resources/Fuzz/", StringComparison.Ordinal)) _written.Add(p);
        }
    }

    void Restore(string name, byte[]? baseline)
    {
        var p = Path.Combine(Root, name);
        if (baseline != null) File.WriteAllBytes(p, baseline);
        else if (File.Exists(p)) File.Delete(p);
    }

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { } }
}
