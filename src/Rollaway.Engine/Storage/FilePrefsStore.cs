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
    bool _forReading;      // opened by a reader (the prefs command's get/list): never writes, never moves anything
    bool _originalKept;    // the file as it was on opening has been copied aside
    readonly HashSet<string> _unreadableWarned = new(StringComparer.Ordinal);

    public string FilePath { get; }
    public string DataDirectory { get; }
    /// <summary>Where the damaged file was moved on opening, if it was.</summary>
    public string? DamagedCopyPath { get; private set; }
    /// <summary>False when changes stay in memory only (read-only file, unwritable folder, failed write).</summary>
    public bool IsPersisting => !_readOnly && !_unsaved;
    /// <summary>Every warning this store has logged, for hosts that show them while logging is off.</summary>
    public IReadOnlyList<string> Problems { get { lock (_problems) return _problems.ToArray(); } }
    /// <summary>Why the last write did not reach the disk; null once a write succeeded.</summary>
    public string? LastWriteError { get; private set; }
    /// <summary>Where the file as it was on opening was copied when a value in it could not be used.</summary>
    public string? OriginalCopyPath { get; private set; }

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

    /// <summary>
    /// Opens the store to look at it only: nothing is written, moved or deleted, whatever the file
    /// holds (the prefs command's list and get, which may run while a game holds the folder).
    /// </summary>
    public static FilePrefsStore OpenForReading(string dataDir, string fileName = DefaultFileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        var store = new FilePrefsStore(System.IO.Path.GetFullPath(dataDir), fileName) { _forReading = true, _readOnly = true };
        store.Load();
        return store;
    }

    // ---- loading ----

    void Load()
    {
        if (_forReading) { LoadForReading(); return; }
        RemoveStaleTempFiles();
        if (Directory.Exists(FilePath))
        {
            MoveAside("is a folder, not a file");
            return;
        }
        if (!File.Exists(FilePath)) return; // first launch: defaults

        PrivateFiles.Tighten(FilePath);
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

        _originalBytes = bytes.Length <= 1 << 20 ? bytes : null;
        var (values, error) = Parse(bytes);
        lock (Gate) foreach (var kv in values) Values[kv.Key] = kv.Value;
        if (error == null) return;
        if (_readOnly) Warn($"Preferences file {FilePath} {error}; it is read-only, so it is left as it is and the values that could be read are used.");
        else MoveAside(error);
    }

    void LoadForReading()
    {
        if (!File.Exists(FilePath)) return;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn($"Preferences file {FilePath} cannot be read ({e.Message}).");
            return;
        }
        var (values, error) = Parse(bytes);
        lock (Gate) foreach (var kv in values) Values[kv.Key] = kv.Value;
        if (error != null) Warn($"Preferences file {FilePath} {error}; showing the values that could be read.");
    }

    /// <summary>Reads the file format; returns what could be read and, when something was wrong, why.</summary>
    internal static (List<KeyValuePair<string, PrefValue>> Values, string? Error) Parse(byte[] bytes)
    {
        var values = new List<KeyValuePair<string, PrefValue>>();
        ReadOnlySpan<byte> data = bytes;
        if (data.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) data = data[3..]; // an editor's byte-order mark
        if (data.IsEmpty) return (values, "is empty");
        JsonDocument doc;
        string? trailing = null;
        try
        {
            // The first JSON value is read on its own, so bytes after it (a second write's tail, an
            // editor's junk) cost only themselves, not the whole store.
            var reader = new Utf8JsonReader(data, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowMultipleValues = true });
            doc = JsonDocument.ParseValue(ref reader);
            int stray = TrimmedLength(data[(int)reader.BytesConsumed..]);
            if (stray > 0) trailing = $"has {stray} stray byte{(stray == 1 ? "" : "s")} after its end";
        }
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
            var error = bad == 0 ? null : $"has {bad} unreadable entr{(bad == 1 ? "y" : "ies")}";
            if (trailing != null) error = error == null ? trailing : error + " and " + trailing;
            return (values, error);
        }
    }

    // Length without surrounding JSON whitespace.
    static int TrimmedLength(ReadOnlySpan<byte> s)
    {
        int a = 0, b = s.Length;
        while (a < b && s[a] is (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t' or 0) a++;
        while (b > a && s[b - 1] is (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t' or 0) b--;
        return b - a;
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
            case "int" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetDouble(out var di) && IsWhole(di):
                value = new PrefValue(PrefKind.Int, (int)di, 0, null); return true; // "17.0"
            case "int" when p.Value.ValueKind == JsonValueKind.String
                              && int.TryParse(p.Value.GetString()?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var si):
                value = new PrefValue(PrefKind.Int, si, 0, null); return true;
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

    static bool IsWhole(double d) => d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue;

    /// <summary>
    /// A key the game reads with another type than the file holds and that cannot be read as it
    /// (a name where a number is wanted): warned once per key, and the file as it was opened is
    /// copied aside before the game's next write replaces the value.
    /// </summary>
    protected override void OnUnreadable(string key, PrefValue stored, PrefKind wanted)
    {
        lock (_unreadableWarned) if (!_unreadableWarned.Add(key)) return;
        var kept = _forReading ? null : KeepOriginal();
        Warn($"Preferences key \"{LogText.Escape(key)}\" holds {KindWord(stored.Kind)} \"{LogText.Escape(stored.ToString())}\" where {KindWord(wanted)} is wanted: using the default"
             + (kept != null ? $"; the file as it was is kept as {kept}." : "."));
    }

    static string KindWord(PrefKind k) => k switch { PrefKind.Int => "a whole number", PrefKind.Float => "a number", _ => "text" };

    // Copies the file as it was opened, once per session; the path of the copy or null.
    string? KeepOriginal()
    {
        lock (_writeGate)
        {
            if (_originalKept) return OriginalCopyPath;
            _originalKept = true;
            if (_originalBytes == null) return null;
            var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            var target = $"{FilePath}.original-{stamp}";
            try
            {
                WritePrivate(target, _originalBytes);
                OriginalCopyPath = target;
                return target;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
            {
                try { File.Delete(target); } catch (Exception) { /* best effort */ }
                return null;
            }
        }
    }

    byte[]? _originalBytes;

    static void WritePrivate(string path, ReadOnlySpan<byte> bytes)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 1 };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = PrivateFiles.FileMode;
        using var fs = new FileStream(path, options);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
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
            // A prefs.json that is a link (kept in a synced folder, say) is written through to its target:
            // the rename happens next to the target, so the link stays a link.
            var target = WriteTarget();
            var temp = $"{target}.{Environment.ProcessId}{TempSuffix}";
            try
            {
                PrivateFiles.CreateDirectory(DataDirectory);
                var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 1 };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = PrivateFiles.FileMode;
                using (var fs = new FileStream(temp, options))
                {
                    fs.Write(_buffer.WrittenSpan);
                    fs.Flush(flushToDisk: true);
                }
                File.Move(temp, target, overwrite: true); // rename: atomic replace
                // The rename itself lives in the folder: flush it too, or a power cut can bring back the old file.
                PrivateFiles.SyncDirectory(System.IO.Path.GetDirectoryName(target)!);
                if (_unsaved && _writeWarned) Log.Info($"Preferences are being saved again to {FilePath}.");
                _unsaved = false;
                _writeWarned = false;
                LastWriteError = null;
            }
            // Past a file-size limit the runtime reports EFBIG as an argument out of range.
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentOutOfRangeException)
            {
                _unsaved = true;
                LastWriteError = e.Message;
                try { File.Delete(temp); } catch (Exception) { /* best effort */ }
                if (!_writeWarned)
                {
                    _writeWarned = true;
                    Warn($"Preferences cannot be saved to {FilePath} ({e.Message}): playing on with the values in memory.");
                }
            }
        }
    }

    // The file the rename replaces: prefs.json itself, or the end of its chain of links.
    string WriteTarget()
    {
        try
        {
            var info = new FileInfo(FilePath);
            if (info.LinkTarget == null) return FilePath;
            var final = info.ResolveLinkTarget(returnFinalTarget: true);
            return final?.FullName ?? FilePath;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return FilePath; }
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
