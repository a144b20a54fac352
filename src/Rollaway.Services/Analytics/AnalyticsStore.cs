using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Rollaway.Engine;
using Rollaway.Engine.Storage;

namespace Rollaway.Services.Analytics;

/// <summary>One row of the events table.</summary>
public sealed record StoredEvent(string SessionId, DateTime TimeUtc, string Name, string Parameters);

/// <summary>
/// The SQLite event store. Events go through a bounded channel to a background writer, so the frame
/// never waits on the disk. A locked database keeps them in memory and retries; a damaged file is set
/// aside and a fresh database started. While the disk is nearly full nothing is written (the store's
/// progress needs the room more, see <see cref="DiskReserve"/>). Events still undelivered at quit are
/// kept in a small spool file and written at the next start. Nothing here throws at the caller.
/// </summary>
public sealed class AnalyticsStore : IDisposable
{
    public const string FileName = "analytics.db";
    public const string SpoolFileName = "analytics-spool.jsonl";
    /// <summary>Events and bytes a spool file keeps at most; older lines beyond them are dropped.</summary>
    public const int SpoolMaxEvents = 2000, SpoolMaxBytes = 256 * 1024;
    const int BatchSize = 256;
    /// <summary>Events held in memory at most even while the database keeps up (a burst far beyond any real one).</summary>
    public const int HardLimit = 200_000;

    readonly string _path;
    readonly string _folder;
    readonly int _maxPending;
    readonly TimeSpan _retry;
    readonly object _gate = new();
    readonly Channel<StoredEvent> _channel;
    readonly List<StoredEvent> _held = new();   // taken from the channel, not yet in the database
    readonly CancellationTokenSource _stop = new();
    readonly Thread _thread;
    SqliteConnection? _connection;
    int _pending;                               // in the channel plus held
    bool _unavailableWarned, _dropWarned, _roomWarned, _disposed;
    volatile bool _failing;                     // the last write did not reach the database
    long _written;

    public AnalyticsStore(string dataDirectory, int maxPendingEvents = 10_000, TimeSpan? retryInterval = null)
    {
        _path = Path.Combine(dataDirectory, FileName);
        _folder = dataDirectory;
        _maxPending = Math.Max(1, maxPendingEvents);
        _retry = retryInterval ?? TimeSpan.FromMilliseconds(250);
        _channel = Channel.CreateBounded<StoredEvent>(new BoundedChannelOptions(Math.Max(_maxPending, HardLimit))
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait, // Add uses TryWrite: a full channel drops, never blocks
        });
        foreach (var e in ReadSpool()) Add(e);
        _thread = new Thread(WriterLoop) { IsBackground = true, Name = "analytics-writer" };
        _thread.Start();
    }

    public string DatabasePath => _path;
    public string SpoolPath => Path.Combine(_folder, SpoolFileName);
    /// <summary>Events accepted but not yet in the database.</summary>
    public int PendingCount => Volatile.Read(ref _pending);
    public long WrittenCount => Interlocked.Read(ref _written);

    /// <summary>Queues one event; never blocks on the disk.</summary>
    public void Add(StoredEvent e)
    {
        lock (_gate)
        {
            if (_disposed) return;
            // The limit guards memory while the database cannot be written; a healthy writer drains any burst.
            if ((_failing && _pending >= _maxPending) || !_channel.Writer.TryWrite(e))
            {
                if (!_dropWarned)
                {
                    _dropWarned = true;
                    Log.Warning($"Analytics database unavailable for too long: dropping events beyond {_maxPending} kept in memory.");
                }
                return;
            }
            _pending++;
        }
    }

    /// <summary>Waits until everything queued so far is written (tests, the command line, quitting).</summary>
    public bool Flush(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_pending > 0)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    void WriterLoop()
    {
        var token = _stop.Token;
        var reader = _channel.Reader;
        try
        {
            while (!token.IsCancellationRequested)
            {
                if (_held.Count == 0)
                {
                    if (!reader.WaitToReadAsync(token).AsTask().GetAwaiter().GetResult()) return;
                    lock (_gate) while (_held.Count < BatchSize && reader.TryRead(out var e)) _held.Add(e);
                }
                if (_held.Count > 0)
                {
                    _failing = !WriteHeld();
                    if (_failing) token.WaitHandle.WaitOne(_retry);
                }
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>Writes the held batch; false when the database could not be written (kept for a retry).</summary>
    bool WriteHeld()
    {
        if (!DiskReserve.HasRoom(_folder))
        {
            if (!_roomWarned)
            {
                _roomWarned = true;
                Log.Warning("Disk nearly full: analytics events are kept in memory and not written, so progress can still be saved.");
            }
            return false;
        }
        StoredEvent[] batch;
        lock (_gate) batch = _held.ToArray();
        if (!TryWrite(batch)) return false;
        if (_roomWarned) { _roomWarned = false; Log.Info("Disk has room again: writing analytics events."); }
        Interlocked.Add(ref _written, batch.Length);
        lock (_gate)
        {
            _held.Clear();
            _pending -= batch.Length;
            Monitor.PulseAll(_gate);
        }
        return true;
    }

    bool TryWrite(StoredEvent[] batch)
    {
        try
        {
            var c = _connection ??= Open();
            using var tx = c.BeginTransaction();
            using var cmd = c.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT INTO events (session_id, time_utc, name, parameters) VALUES ($session, $time, $name, $parameters)";
            var pSession = cmd.Parameters.Add("$session", SqliteType.Text);
            var pTime = cmd.Parameters.Add("$time", SqliteType.Text);
            var pName = cmd.Parameters.Add("$name", SqliteType.Text);
            var pParams = cmd.Parameters.Add("$parameters", SqliteType.Text);
            foreach (var e in batch)
            {
                pSession.Value = e.SessionId;
                pTime.Value = e.TimeUtc.ToUniversalTime().ToString("O");
                pName.Value = e.Name;
                pParams.Value = e.Parameters;
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
            if (_unavailableWarned)
            {
                _unavailableWarned = false;
                Log.Info("Analytics database available again; kept events written.");
            }
            return true;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 11 or 26)
        {
            SetAside(e);
            return false;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            CloseConnection();
            if (!_unavailableWarned)
            {
                _unavailableWarned = true;
                Log.Warning($"Analytics database unavailable, events kept in memory: {e.Message}");
            }
            return false;
        }
    }

    SqliteConnection Open()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = _path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 1,
        }.ToString();
        var c = new SqliteConnection(cs);
        try
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText =
                "PRAGMA journal_mode=WAL;" +
                "CREATE TABLE IF NOT EXISTS events (" +
                " id INTEGER PRIMARY KEY AUTOINCREMENT," +
                " session_id TEXT NOT NULL," +
                " time_utc TEXT NOT NULL," +
                " name TEXT NOT NULL," +
                " parameters TEXT NOT NULL DEFAULT '{}');" +
                "CREATE INDEX IF NOT EXISTS events_name ON events(name);";
            cmd.ExecuteNonQuery();
            PrivateFiles.Tighten(_path); // SQLite creates it by the umask
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    void CloseConnection()
    {
        try { _connection?.Dispose(); } catch { /* closing a broken connection may fail too */ }
        _connection = null;
    }

    // A damaged file is kept for inspection and a new database takes its place; the queued events go there.
    void SetAside(SqliteException e)
    {
        CloseConnection();
        var aside = _path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
        try
        {
            File.Move(_path, aside, true);
            foreach (var suffix in new[] { "-wal", "-shm" })
                if (File.Exists(_path + suffix)) File.Delete(_path + suffix);
            Log.Warning($"Analytics database was damaged ({e.Message}); kept it as {Path.GetFileName(aside)} and started a new one.");
        }
        catch (Exception moveError)
        {
            if (!_unavailableWarned)
            {
                _unavailableWarned = true;
                Log.Warning($"Analytics database damaged and could not be replaced, events kept in memory: {moveError.Message}");
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
        }
        // A short wait: what is not written by then goes to the spool, not lost.
        Flush(TimeSpan.FromSeconds(1));
        _channel.Writer.TryComplete();
        _stop.Cancel();
        _thread.Join(TimeSpan.FromSeconds(3));
        List<StoredEvent> left;
        lock (_gate)
        {
            left = [.. _held];
            while (_channel.Reader.TryRead(out var e)) left.Add(e);
            _held.Clear();
            _pending = 0;
            Monitor.PulseAll(_gate);
        }
        if (left.Count > 0) Spool(left);
        CloseConnection();
        _stop.Dispose();
    }

    // ---- the spool: events undelivered at quit, written at the next start ----

    void Spool(List<StoredEvent> events)
    {
        int kept = 0;
        try
        {
            if (!DiskReserve.HasRoom(_folder)) throw new IOException("the disk is nearly full");
            // Older lines from an earlier run stay first; the newest are dropped past the limits.
            var lines = new List<string>(ReadSpoolLines());
            int earlier = lines.Count;
            foreach (var e in events)
                lines.Add(JsonSerializer.Serialize(new SpoolLine(e.SessionId, e.TimeUtc.ToUniversalTime().ToString("O"), e.Name, e.Parameters)));
            var sb = new StringBuilder();
            foreach (var line in lines)
            {
                if (kept >= SpoolMaxEvents || sb.Length + line.Length + 1 > SpoolMaxBytes) break;
                sb.Append(line).Append('\n');
                kept++;
            }
            var temp = SpoolPath + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = PrivateFiles.FileMode;
            using (var fs = new FileStream(temp, options))
            {
                fs.Write(Encoding.UTF8.GetBytes(sb.ToString()));
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, SpoolPath, overwrite: true);
            kept = Math.Max(0, kept - earlier); // this run's events only
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            Log.Warning($"Dropped {events.Count} analytics events: the database could not be written and they cannot be kept ({e.Message}).");
            return;
        }
        if (kept < events.Count)
            Log.Warning($"Dropped {events.Count - kept} analytics events: the database could not be written and the spool is full.");
        if (kept > 0) Log.Warning($"Kept {kept} analytics events in {SpoolFileName}: the database could not be written; they go in at the next start.");
    }

    IEnumerable<string> ReadSpoolLines()
    {
        if (!File.Exists(SpoolPath)) return [];
        var info = new FileInfo(SpoolPath);
        if (info.Length > SpoolMaxBytes * 2) return []; // not ours, or damaged: never read a big file whole
        return File.ReadAllLines(SpoolPath).Where(l => l.Length > 0).ToArray();
    }

    // The spool's events, once: the file goes as soon as they are queued (they are spooled again at quit if still undelivered).
    List<StoredEvent> ReadSpool()
    {
        var events = new List<StoredEvent>();
        try
        {
            foreach (var line in ReadSpoolLines())
            {
                try
                {
                    var l = JsonSerializer.Deserialize<SpoolLine>(line);
                    if (l == null || string.IsNullOrEmpty(l.Name)) continue;
                    if (!DateTime.TryParse(l.Time, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t)) continue;
                    events.Add(new StoredEvent(l.Session ?? "", t.ToUniversalTime(), l.Name, l.Parameters ?? "{}"));
                }
                catch (JsonException) { }
            }
            if (File.Exists(SpoolPath)) File.Delete(SpoolPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Analytics spool {SpoolPath} cannot be read ({e.Message}); left as it is.");
            return [];
        }
        if (events.Count > _maxPending) events.RemoveRange(_maxPending, events.Count - _maxPending);
        return events;
    }

    sealed record SpoolLine(string? Session, string Time, string Name, string? Parameters);
}
