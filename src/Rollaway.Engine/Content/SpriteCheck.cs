namespace Rollaway.Engine.Content;

/// <summary>
/// The pictures UI images name: a built-in shape, or a file that must be a regular file inside the
/// content folder (the window reads them from there and nowhere else).
/// </summary>
public static class UiSprites
{
    /// <summary>Shapes the UI draws itself; anything else is a path under the content folder.</summary>
    public static bool IsBuiltIn(string? sprite) =>
        string.IsNullOrEmpty(sprite) || sprite is "rounded" or "circle" or "coin" or "heart" or "cup" || sprite.StartsWith("icon:", StringComparison.Ordinal);

    static bool IsPainted(string sprite)
    {
        var folder = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(PaintedFolder)) + System.IO.Path.DirectorySeparatorChar;
        return System.IO.Path.GetFullPath(sprite).StartsWith(folder, StringComparison.Ordinal);
    }

    /// <summary>Largest picture file read.</summary>
    public const long MaxFileBytes = 16L << 20;

    /// <summary>
    /// Pictures the game paints at run time (ball icons) are files under the data folder's "icons"
    /// folder, named by their full path; that folder is the one place outside content a sprite may be.
    /// </summary>
    public static string PaintedFolder => System.IO.Path.Combine(Device.DataDirectory, "icons");

    /// <summary>The picture's bytes, or null and why not.</summary>
    public static byte[]? Read(string? contentRoot, string sprite, out string? problem, bool allowPainted = true)
    {
        if (allowPainted && System.IO.Path.IsPathRooted(sprite) && IsPainted(sprite))
        {
            problem = null;
            try { return ContentPaths.ReadFile(PaintedFolder, sprite, MaxFileBytes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = e.Message; return null; }
        }
        var file = ContentPaths.ResolveInside(contentRoot, sprite, out problem);
        if (file == null) return null;
        try { return ContentPaths.ReadFile(contentRoot!, file, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = e.Message; return null; }
    }
}

/// <summary>Content check of every UI image's sprite in the scenes and templates.</summary>
internal sealed class SpriteCheck(ContentDatabase db)
{
    readonly HashSet<TemplateModel> _seen = new();
    public readonly List<string> Errors = new();

    public void Scene(PreparedScene scene) { foreach (var r in scene.Roots) Visit(r, scene.File, r.Name); }

    public void Template(ObjectTemplate t) { if (t.Model is { } m && _seen.Add(m)) Visit(m.Root, m.File, m.Root.Name); }

    void Visit(PObject o, string file, string path)
    {
        if (o.Template is { } tm && _seen.Add(tm)) Visit(tm.Root, tm.File, tm.Root.Name);
        foreach (var c in o.Components)
            if (c.Type == typeof(UI.Image))
                foreach (var (slot, value) in c.Immediate.Concat(c.Later))
                    if (slot.Name == nameof(UI.Image.Sprite) && value is ConstValue { Value: string sprite }) Check(file, path, sprite);
        foreach (var ov in o.Overrides)
            if (ov.Slot?.Name == nameof(UI.Image.Sprite) && ov.Value is ConstValue { Value: string sprite }) Check(file, path, sprite);
        foreach (var child in o.Children) Visit(child, file, path + "/" + child.Name);
    }

    void Check(string file, string path, string sprite)
    {
        if (UiSprites.IsBuiltIn(sprite)) return;
        // Content names content files only; painted icons are the game's own, set at run time.
        if (UiSprites.Read(db.Root, sprite, out var problem, allowPainted: false) == null)
            Errors.Add($"{file}: /{path}: Image.Sprite: {problem}");
    }
}
