/*
 * Runs the content folder through the database's own loaders and gathers the problems into one
 * result instead of stopping at the first bad file. CheckAll goes through build order, scenes,
 * templates and catalogue entries in turn, with the local Try turning content and file exceptions
 * into lines of text. SpriteCheck keeps its own list, which joins the rest once scenes and
 * templates are done.
 */
namespace Rollaway.Engine.Content;

public sealed record ContentCheckResult(IReadOnlyList<string> Errors, string Summary, int Scenes, int Templates, int CatalogueEntries)
{
    public bool Ok => Errors.Count == 0;
}

/// <summary>Loads and validates everything we ship: every scene, every template and every catalogue entry.</summary>
public static class ContentChecker
{
    public static ContentCheckResult CheckAll(ContentDatabase db)
    {
        var errors = new List<string>();
        void Try(Action a)
        {
            try { a(); }
            catch (ContentException e) { errors.AddRange(e.Errors.Select(x => x.ToString())); }
            catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException) { errors.Add(e.Message); }
        }

        // A cached scene is matched by its own file's time stamp alone, so a changed template
        // would go unnoticed without this.
        db.ClearCache();
        var scenes = db.SceneNames();
        Try(() =>
        {
            foreach (var name in db.BuildOrder)
                if (!db.Exists(name)) errors.Add($"{db.Label(Path.Combine(db.ScenesFolder, "build.json"))}: scene \"{name}\" is in the build order but has no file");
        });
        var sprites = new SpriteCheck(db);
        foreach (var s in scenes) Try(() => sprites.Scene(db.PrepareScene(s)));
        var templates = db.TemplatePaths();
        foreach (var t in templates) Try(() => sprites.Template(db.LoadTemplate(t)));
        errors.AddRange(sprites.Errors);
        int entries = 0;
        Try(() =>
        {
            var map = db.CatalogueEntries;
            entries = map.Count;
            // The inner Try lets later addresses load after a bad one; the outer one catches an
            // invalid catalogue, which leaves entries at 0.
            foreach (var address in map.Keys) Try(() => db.LoadAddress(address));
        });
        var unique = errors.Distinct().ToList();
        var summary = unique.Count == 0
            ? $"content ok: {scenes.Count} scenes, {templates.Count} templates, {entries} catalogue entries"
            : $"content has {unique.Count} error{(unique.Count == 1 ? "" : "s")} ({scenes.Count} scenes, {templates.Count} templates, {entries} catalogue entries)";
        return new ContentCheckResult(unique, summary, scenes.Count, templates.Count, entries);
    }
}
