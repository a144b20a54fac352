using Rollaway.Engine;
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
    public static ISceneSource? OpenContent(string? contentDirectory)
    {
        _ = contentDirectory;
        return null;
    }

    /// <summary>`rollaway content check`: prints a summary or the errors; the exit code.</summary>
    public static int CheckContent(string? contentDirectory, TextWriter output, TextWriter error)
    {
        if (contentDirectory == null) { error.WriteLine("No content folder found (set ROLLAWAY_CONTENT)."); return 1; }
        var scenes = Directory.Exists(Path.Combine(contentDirectory, "scenes")) ? Directory.GetFiles(Path.Combine(contentDirectory, "scenes"), "*.json").Length : 0;
        output.WriteLine($"Content at {contentDirectory}: {scenes} scene files (full checking is not available in this build).");
        return 0;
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
