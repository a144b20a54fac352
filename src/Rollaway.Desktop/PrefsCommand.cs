using System.CommandLine;
using Rollaway.Engine.Storage;

namespace Rollaway.Desktop;

/// <summary>
/// `rollaway prefs list | get KEY | set KEY VALUE | delete KEY`. Reading never writes: list and get
/// open the store for reading only, whatever it holds. Changing needs the data folder to itself: a
/// running game keeps the store in memory and would write over the change at its next save, so set
/// and delete refuse while one holds the folder. A change that did not reach the disk is an error.
/// </summary>
public static class PrefsCommand
{
    public const int InUse = 1, NotSaved = 3;

    public static Command Create(Option<string> dataDir, TextWriter output, TextWriter error)
    {
        var prefs = new Command("prefs", "Read and change the saved settings and progress");
        var list = new Command("list", "List every key with its value");
        list.SetAction(p => Read(p.GetValue(dataDir)!, store => PrefsCommands.List(store, output)));
        var getKey = new Argument<string>("KEY");
        var get = new Command("get", "Print one value") { getKey };
        get.SetAction(p => Read(p.GetValue(dataDir)!, store => PrefsCommands.Get(store, p.GetValue(getKey)!, output, error)));
        var setKey = new Argument<string>("KEY");
        var valueArg = new Argument<string>("VALUE");
        var set = new Command("set", "Set a value (integers and decimals keep their type; a game must not be running on the folder)") { setKey, valueArg };
        set.SetAction(p => Change(p.GetValue(dataDir)!, error, store => PrefsCommands.Set(store, p.GetValue(setKey)!, p.GetValue(valueArg)!, output, error)));
        var delKey = new Argument<string>("KEY");
        var delete = new Command("delete", "Remove a key (a game must not be running on the folder)") { delKey };
        delete.SetAction(p => Change(p.GetValue(dataDir)!, error, store => PrefsCommands.Delete(store, p.GetValue(delKey)!, output, error)));
        foreach (var c in new[] { list, get, set, delete }) prefs.Subcommands.Add(c);
        return prefs;
    }

    static int Read(string dataDir, Func<IPrefsStore, int> command) => command(FilePrefsStore.OpenForReading(dataDir));

    static int Change(string dataDir, TextWriter error, Func<FilePrefsStore, int> command)
    {
        using var folder = DataFolderLock.TryAcquire(dataDir, out var holder, out var unavailable);
        if (folder == null && !unavailable)
        {
            error.WriteLine($"A game is running on {Path.GetFullPath(dataDir)} ({holder}): it would write over this change. Quit it first; nothing was changed.");
            return InUse;
        }
        var store = FilePrefsStore.Open(dataDir);
        int code = command(store);
        if (code != PrefsCommands.Ok) return code;
        if (!store.IsPersisting)
        {
            var why = store.LastWriteError ?? store.Problems.LastOrDefault() ?? "the data folder cannot be written";
            error.WriteLine($"Not saved: {why}");
            return NotSaved;
        }
        return code;
    }
}
