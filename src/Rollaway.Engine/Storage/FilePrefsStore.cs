using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Rollaway.Engine.Storage;

/// <summary>
/// The store on disk: one JSON file ("prefs.json" in the data directory) that keeps each value's
/// type explicitly:
/// <code>
/// {
///   "Coins": { "int": 500 },
///   "Volume": { "float": 0.5 },
///   "SelectedBall": { "string": "Zuvavo Ball" }
/// }
/// </code>
/// Every change is written through at once: the whole file goes to a temporary file, is flushed to
/// disk and renamed over the old one, so a crash or kill at any moment leaves the last completed write.
/// A damaged file is moved aside (kept for inspection) and the game starts from defaults. When the
/// file or the folder cannot be written the game plays on with the values in memory; nothing here
/// ever throws at the caller for a disk problem.
/// </summary>
public sealed class FilePrefsStore : MemoryPrefsStore
{
    public const string DefaultFileName = "prefs.json";
    const string TempSuffix = ".tmp";

    readonly object _writeGate = new();
    readonly ArrayBufferWriter<byte> _buffer = new(4096);
    readonly List<string> _problems = new();
    bool _readOnly;        // the user made the file read-only, or it cannot be read or moved aside
    bool _unsaved;         // the last write failed; Save() tries again
    bool _writeWarned;

    public string FilePath { get; }
    public string DataDirectory { get; }
    /// <summary>Where the damaged file was moved on opening, if it was.</summary>
    public string? DamagedCopyPath { get; private set; }
    /// <summary>False when changes stay in memory only (read-only file, unwritable folder, failed write).</summary>
    public bool IsPersisting => !_readOnly && !_unsaved;
    /// <summary>Every warning this store has logged, for hosts that show them while logging is off.</summary>
    public IReadOnlyList<string> Problems { get { lock (_problems) return _problems.ToArray(); } }

    FilePrefsStore(string dataDir, string fileName)
    {
        DataDirectory = dataDir;
        FilePath = System.IO.Path.Combine(dataDir, fileName);
    }

    /// <summary>Opens the store in <see cref="Device.DataDirectory"/>.</summary>
    public static FilePrefsStore Open() => Open(Device.DataDirectory);

    /// <summary>Opens the store and makes it the one <see cref="Prefs"/> acts on (what the host does at start-up).</summary>
    public static FilePrefsStore OpenAndInstall(string? dataDir = null)
    {
        var store = Open(dataDir ?? Device.DataDirectory);
        Prefs.Store = store;
        return store;
    }

    /// <summary>Opens (or starts) the store in <paramref name="dataDir"/>. Never throws for disk problems.</summary>
    public static FilePrefsStore Open(string dataDir, string fileName = DefaultFileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        var store = new FilePrefsStore(System.IO.Path.GetFullPath(dataDir), fileName);
        store.Load();
        return store;
    }

    // ---- loading ----

    void Load()
    {
        RemoveStaleTempFiles();
        if (Directory.Exists(FilePath))
        {
            MoveAside("is a folder, not a file");
            return;
        }
        if (!File.Exists(FilePath)) return; // first launch: defaults

        if (IsMarkedReadOnly(FilePath))
        {
            _readOnly = true;
            Warn($"Preferences file {FilePath} is read-only: changes this session are kept in memory only.");
        }

        byte[] bytes;
        try { bytes = File.ReadAllBytes(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Never write over a file we could not read: it may hold the player's progress.
            _readOnly = true;
            Warn($"Preferences file {FilePath} cannot be read ({e.Message}): starting from defaults, changes are kept in memory only.");
            return;
        }

        var (values, error) = Parse(bytes);
        lock (Gate) foreach (var kv in values) Values[kv.Key] = kv.Value;
        if (error == null) return;
        if (_readOnly) Warn($"Preferences file {FilePath} {error}; it is read-only, so it is left as it is and the values that could be read are used.");
        else MoveAside(error);
    }

    /// <summary>Reads the file format; returns what could be read and, when something was wrong, why.</summary>
    internal static (List<KeyValuePair<string, PrefValue>> Values, string? Error) Parse(byte[] bytes)
    {
        var values = new List<KeyValuePair<string, PrefValue>>();
        if (bytes.Length == 0) return (values, "is empty");
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { return (values, $"is not valid ({e.Message})"); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return (values, "does not hold an object of keys");
            int bad = 0;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // Text is decoded only when read: a key or string with bad UTF-8 or an unpaired \u surrogate
                // escape throws there, and counts as one unreadable entry.
                try
                {
                    if (TryReadValue(p.Value, out var v)) values.Add(new(p.Name, v));
                    else bad++;
                }
                catch (InvalidOperationException) { bad++; }
            }
            return (values, bad == 0 ? null : $"has {bad} unreadable entr{(bad == 1 ? "y" : "ies")}");
        }
    }

    static bool TryReadValue(JsonElement e, out PrefValue value)
    {
        value = default;
        if (e.ValueKind != JsonValueKind.Object) return false;
        using var it = e.EnumerateObject();
        if (!it.MoveNext()) return false;
        var p = it.Current;
        if (it.MoveNext()) return false; // exactly one typed value per key
        switch (p.Name)
        {
            case "int" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i):
                value = new PrefValue(PrefKind.Int, i, 0, null); return true;
            case "float" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetSingle(out var d):
                value = new PrefValue(PrefKind.Float, 0, d, null); return true;
            case "float" when p.Value.ValueKind == JsonValueKind.String
                              && float.TryParse(p.Value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f):
                value = new PrefValue(PrefKind.Float, 0, f, null); return true; // NaN and infinities are written as text
            case "string" when p.Value.ValueKind == JsonValueKind.String:
                value = new PrefValue(PrefKind.String, 0, 0, p.Value.GetString() ?? ""); return true;
            default:
                return false;
        }
    }

    void MoveAside(string why)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var target = $"{FilePath}.damaged-{stamp}";
        for (int n = 1; File.Exists(target) || Directory.Exists(target); n++) target = $"{FilePath}.damaged-{stamp}-{n}";
        try
        {
            if (Directory.Exists(FilePath)) Directory.Move(FilePath, target);
            else File.Move(FilePath, target);
            DamagedCopyPath = target;
            Warn($"Preferences file {FilePath} {why}: kept it as {target}; starting from {(KeyCountUnlocked() == 0 ? "defaults" : "the values that could be read")}.");
            if (KeyCountUnlocked() > 0) Persist(); // keep what was readable on disk
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _readOnly = true;
            Warn($"Preferences file {FilePath} {why} and cannot be moved aside ({e.Message}): changes are kept in memory only.");
        }
    }

    int KeyCountUnlocked() { lock (Gate) return Values.Count; }

    void RemoveStaleTempFiles()
    {
        try
        {
            if (!Directory.Exists(DataDirectory)) return;
            var prefix = System.IO.Path.GetFileName(FilePath) + ".";
            foreach (var f in Directory.EnumerateFiles(DataDirectory, prefix + "*" + TempSuffix))
            {
                // "prefs.json.<pid>.tmp": leave the temp file of a live writer alone.
                var middle = System.IO.Path.GetFileName(f)[prefix.Length..^TempSuffix.Length];
                if (int.TryParse(middle, out var pid) && pid != Environment.ProcessId && ProcessAlive(pid)) continue;
                try { File.Delete(f); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static bool ProcessAlive(int pid)
    {
        try { using var p = Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    static bool IsMarkedReadOnly(string path)
    {
        try
        {
            // Checked from the mode bits, not by trying: an administrator account can write anyway,
            // but the player asked for the file to stay as it is.
            if (OperatingSystem.IsWindows()) return (File.GetAttributes(path) & FileAttributes.ReadOnly) != 0;
            return (File.GetUnixFileMode(path) & UnixFileMode.UserWrite) == 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    // ---- writing ----

    protected override void OnChanged() => Persist();

    /// <summary>Values are already on disk after every change; this retries a write that failed.</summary>
    public override void Save()
    {
        bool retry;
        lock (_writeGate) retry = _unsaved;
        if (retry) Persist();
    }

    void Persist()
    {
        lock (_writeGate)
        {
            if (_readOnly) return;
            // The snapshot is taken inside the write lock, so the last write always holds every change.
            _buffer.Clear();
            lock (Gate) Serialize(_buffer, Values);
            var temp = $"{FilePath}.{Environment.ProcessId}{TempSuffix}";
            try
            {
                Directory.CreateDirectory(DataDirectory);
                using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
                {
                    fs.Write(_buffer.WrittenSpan);
                    fs.Flush(flushToDisk: true);
                }
                File.Move(temp, FilePath, overwrite: true); // rename: atomic replace
                if (_unsaved && _writeWarned) Log.Info($"Preferences are being saved again to {FilePath}.");
                _unsaved = false;
                _writeWarned = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                _unsaved = true;
                try { File.Delete(temp); } catch (Exception) { /* best effort */ }
                if (!_writeWarned)
                {
                    _writeWarned = true;
                    Warn($"Preferences cannot be saved to {FilePath} ({e.Message}): playing on with the values in memory.");
                }
            }
        }
    }

    internal static void Serialize(IBufferWriter<byte> output, IReadOnlyDictionary<string, PrefValue> values)
    {
        using var w = new Utf8JsonWriter(output, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        w.WriteStartObject();
        var keys = values.Keys.ToArray();
        Array.Sort(keys, StringComparer.Ordinal); // stable order: readable diffs
        foreach (var k in keys)
        {
            var v = values[k];
            w.WriteStartObject(k);
            switch (v.Kind)
            {
                case PrefKind.Int: w.WriteNumber("int", v.Int); break;
                case PrefKind.Float when float.IsFinite(v.Float): w.WriteNumber("float", v.Float); break;
                case PrefKind.Float: w.WriteString("float", v.Float.ToString(CultureInfo.InvariantCulture)); break;
                default: w.WriteString("string", v.String ?? ""); break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.Flush();
        output.Write("\n"u8);
    }

    void Warn(string message)
    {
        lock (_problems) _problems.Add(message);
        Log.Warning(message);
    }

    public override string ToString() => $"FilePrefsStore({FilePath})";
}
