using Rollaway.Engine;
using Rollaway.Engine.Content;
using Rollaway.Engine.Storage;

namespace Rollaway.Desktop.Hosting;

/// <summary>
/// The host's links to the store, the content loader and their commands, kept in one place so each
/// can be swapped for the real one as it lands.
/// </summary>
public static class HostServices
{
    /// <summary>The persistent store of this data directory (never throws for disk problems).</summary>
    public static IPrefsStore OpenPrefs(string dataDirectory) => FilePrefsStore.Open(dataDirectory);

    /// <summary>The scenes of the content folder, or null when there is none.</summary>
    public static ContentDatabase? OpenContent(string? contentDirectory)
    {
        if (contentDirectory == null) return null;
        var db = new ContentDatabase(contentDirectory);
        ContentDatabase.Current = db;
        return db;
    }

    /// <summary>`rollaway content check`: prints a summary or the errors; the exit code.</summary>
    public static int CheckContent(string? contentDirectory, TextWriter output, TextWriter error)
    {
        if (contentDirectory == null || !Directory.Exists(contentDirectory)) { error.WriteLine("No content folder found (pass --content DIR)."); return 1; }
        // Scene files name components of the game too: make sure its assembly is loaded.
        _ = typeof(Rollaway.Game.Samples.SampleCounter).Assembly;
        var result = ContentChecker.CheckAll(new ContentDatabase(contentDirectory));
        foreach (var e in result.Errors) error.WriteLine(e);
        (result.Ok ? output : error).WriteLine(result.Summary);
        return result.Ok ? 0 : 1;
    }
}
