using System.Text;

namespace Rollaway.LevelGen;

/// <summary>Builds every recipe under content/courses and writes the templates, detail pieces and catalogue entries.</summary>
public static class Generator
{
    public const string AddressPrefix = "Assets/AddressableAssets/ClassicLevels/";
    /// <summary>The catalogue list file the generator owns (content/catalogue/).</summary>
    public const string CatalogueList = "courses.catalogue.json";

    public sealed record Output(string RelativePath, string Text);

    /// <summary>Every recipe file in build order (classic by number, then bonus by number).</summary>
    public static IReadOnlyList<string> RecipeFiles(string contentRoot)
    {
        var dir = Path.Combine(contentRoot, "courses");
        if (!Directory.Exists(dir)) return [];
        return Directory.GetFiles(dir, "*.json").OrderBy(f => SortKey(Path.GetFileNameWithoutExtension(f)), StringComparer.Ordinal).ToList();
    }

    static string SortKey(string name)
    {
        var digits = new string(name.Where(char.IsDigit).ToArray());
        var stem = new string(name.Where(c => !char.IsDigit(c)).ToArray());
        return (stem.StartsWith("bonus", StringComparison.Ordinal) ? "1" : "0") + stem + (digits.Length > 0 ? int.Parse(digits).ToString("D4") : "");
    }

    public static List<CourseResult> BuildAll(string contentRoot, string? only = null)
    {
        var list = new List<CourseResult>();
        foreach (var f in RecipeFiles(contentRoot))
        {
            var r = Recipe.Load(f);
            if (only != null && !string.Equals(r.Name, only, StringComparison.OrdinalIgnoreCase)) continue;
            list.Add(CourseBuilder.Build(r));
        }
        if (only != null && list.Count == 0) throw new InvalidDataException($"no recipe named \"{only}\" in {Path.Combine(contentRoot, "courses")}");
        return list;
    }

    /// <summary>The files of the given courses (paths relative to the content folder, '/').</summary>
    public static List<Output> Files(IEnumerable<CourseResult> courses)
    {
        var outs = new List<Output>();
        foreach (var c in courses)
        {
            bool bonus = c.Name.StartsWith("bonus_lvl", StringComparison.Ordinal);
            outs.Add(new($"resources/{(bonus ? "BonusLevels" : "ClassicLevels")}/{c.Name}.json", JsonText.Write(c.Base)));
            if (c.Mid != null) outs.Add(new($"catalogue/ClassicLevels/{c.Name}_mid.json", JsonText.Write(c.Mid)));
            if (c.Ultra != null) outs.Add(new($"catalogue/ClassicLevels/{c.Name}_ultra.json", JsonText.Write(c.Ultra)));
        }
        return outs;
    }

    /// <summary>Catalogue entries of the detail pieces: address to file.</summary>
    public static SortedDictionary<string, string> Entries(IEnumerable<CourseResult> courses)
    {
        var map = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var c in courses)
        {
            if (c.Mid != null) map[$"{AddressPrefix}{c.Name}_mid.prefab"] = $"ClassicLevels/{c.Name}_mid.json";
            if (c.Ultra != null) map[$"{AddressPrefix}{c.Name}_ultra.prefab"] = $"ClassicLevels/{c.Name}_ultra.json";
        }
        return map;
    }

    /// <summary>
    /// catalogue.json with our entries merged in: others' entries are kept as they are; ours are replaced
    /// (all of them on a full run, only the rebuilt courses' with --only). Entries are sorted by address.
    /// </summary>
    public static string MergeCatalogue(string? existing, IReadOnlyDictionary<string, string> ours, bool full)
    {
        var map = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (!string.IsNullOrWhiteSpace(existing))
        {
            using var doc = System.Text.Json.JsonDocument.Parse(existing, new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip });
            if (doc.RootElement.TryGetProperty("entries", out var arr))
                foreach (var e in arr.EnumerateArray())
                {
                    var a = e.GetProperty("address").GetString()!;
                    if (full && a.StartsWith(AddressPrefix, StringComparison.Ordinal)) continue;
                    map[a] = e.GetProperty("file").GetString()!;
                }
        }
        foreach (var (a, f) in ours) map[a] = f;
        var entries = new JArr();
        foreach (var (a, f) in map) entries.Add(new JObj().Set("address", a).Set("file", f));
        return JsonText.Write(new JObj().Set("entries", entries));
    }

    /// <summary>Writes everything under <paramref name="outRoot"/> (the content folder or a copy of its layout).</summary>
    public static List<CourseResult> Run(string contentRoot, string outRoot, string? only, TextWriter log)
    {
        var courses = BuildAll(contentRoot, only);
        foreach (var f in Files(courses))
        {
            var full = Path.Combine(outRoot, f.RelativePath.Replace('/', Path.DirectorySeparatorChar));
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, f.Text, new UTF8Encoding(false));
        }
        // Our entries live in a list file of our own beside catalogue.json; a full run rewrites it, --only merges.
        var cat = Path.Combine(outRoot, "catalogue", CatalogueList);
        Directory.CreateDirectory(Path.GetDirectoryName(cat)!);
        var existing = only != null && File.Exists(cat) ? File.ReadAllText(cat) : null;
        File.WriteAllText(cat, MergeCatalogue(existing, Entries(courses), full: only == null), new UTF8Encoding(false));
        // Older layouts kept our entries in catalogue.json itself: take them out, keep everyone else's.
        var shared = Path.Combine(outRoot, "catalogue", "catalogue.json");
        if (File.Exists(shared))
        {
            var text = File.ReadAllText(shared);
            if (text.Contains(AddressPrefix, StringComparison.Ordinal))
                File.WriteAllText(shared, MergeCatalogue(text, new Dictionary<string, string>(), full: true), new UTF8Encoding(false));
        }
        foreach (var c in courses)
            log.WriteLine($"{c.Name}: {c.Length:0} units, {c.Coins} coins, {c.Checkpoints} checkpoints; {string.Join(", ", c.Kinds)}");
        return courses;
    }

    public static string? FindContentRoot(string start)
    {
        for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (Directory.Exists(Path.Combine(c, "courses"))) return c;
        }
        return null;
    }
}
