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
    public const string PrefsFileName = "prefs.json";

    /// <summary>The persistent store of this data directory.</summary>
    public static IPrefsStore OpenPrefs(string dataDirectory)
    {
        _ = dataDirectory;
        return new MemoryPrefsStore();
    }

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
        // Scene files name components of the game and of this executable: make sure both are loaded.
        _ = typeof(Showcase.ShowcaseBall).Assembly;
        var result = ContentChecker.CheckAll(new ContentDatabase(contentDirectory));
        foreach (var e in result.Errors) error.WriteLine(e);
        (result.Ok ? output : error).WriteLine(result.Summary);
        return result.Ok ? 0 : 1;
    }

    /// <summary>`rollaway prefs ...`: runs one store command; the exit code.</summary>
    public static int RunPrefs(string dataDirectory, string verb, string? key, string? value, TextWriter output, TextWriter error)
    {
        var store = OpenPrefs(dataDirectory);
        switch (verb)
        {
            case "list":
                foreach (var k in store.Keys.Order(StringComparer.Ordinal)) output.WriteLine(k);
                return 0;
            case "get":
                if (key == null || !store.HasKey(key)) { error.WriteLine($"No key \"{key}\"."); return 1; }
                output.WriteLine(store.GetString(key, store.GetFloat(key, store.GetInt(key)).ToString(System.Globalization.CultureInfo.InvariantCulture)));
                return 0;
            case "set":
                if (key == null || value == null) { error.WriteLine("usage: rollaway prefs set KEY VALUE"); return 2; }
                store.SetString(key, value); store.Save();
                return 0;
            case "delete":
                if (key == null) { error.WriteLine("usage: rollaway prefs delete KEY"); return 2; }
                store.DeleteKey(key); store.Save();
                return 0;
            default:
                error.WriteLine($"Unknown prefs command \"{verb}\".");
                return 2;
        }
    }
}
