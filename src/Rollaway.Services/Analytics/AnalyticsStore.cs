using Microsoft.Data.Sqlite;
using Rollaway.Engine;

namespace Rollaway.Services.Analytics;

/// <summary>One row of the events table.</summary>
public sealed record StoredEvent(string SessionId, DateTime TimeUtc, string Name, string Parameters);

/// <summary>
/// The SQLite event store. Events are queued in memory and written by a background thread, so the
/// frame never waits on the disk. A locked database keeps them in memory and retries; a damaged file
/// is set aside and a fresh database started. Nothing here throws at the caller.
/// </summary>
public sealed class AnalyticsStore : IDisposable
{
    public const string FileName = "analytics.db";
    const int BatchSize = 256;

    readonly string _path;
    readonly int _maxPending;
    readonly TimeSpan _retry;
    readonly object _gate = new();
    readonly Queue<StoredEvent> _pending = new();
    readonly AutoResetEvent _wake = new(false);
    readonly Thread _thread;
    SqliteConnection? _connection;
    volatile bool _stopping;
    bool _writing, _unavailableWarned, _dropWarned, _disposed;
    volatile bool _failing;
    long _written;

    public AnalyticsStore(string dataDirectory, int maxPendingEvents = 10_000, TimeSpan? retryInterval = null)
    {
        _path = Path.Combine(dataDirectory, FileName);
        _maxPending = Math.Max(1, maxPendingEvents);
        _retry = retryInterval ?? TimeSpan.FromMilliseconds(250);
        _thread = new Thread(WriterLoop) { IsBackground = true, Name = "analytics-writer" };
        _thread.Start();
    }

    public string DatabasePath => _path;
    /// <summary>Events accepted but not yet in the database.</summary>
    public int PendingCount { get { lock (_gate) return _pending.Count; } }
    public long WrittenCount => Interlocked.Read(ref _written);

    /// <summary>Queues one event; never blocks on the disk.</summary>
    public void Add(StoredEvent e)
    {
        lock (_gate)
        {
            if (_disposed) return;
            // The limit guards memory while the database cannot be written; a healthy writer drains any burst.
            if (_failing && _pending.Count >= _maxPending)
            {
                if (!_dropWarned)
                {
                    _dropWarned = true;
                    Log.Warning($"Analytics database unavailable for too long: dropping events beyond {_maxPending} kept in memory.");
                }
                return;
            }
            _pending.Enqueue(e);
        }
        _wake.Set();
    }

    /// <summary>Waits until everything queued so far is written (tests, the command line, quitting).</summary>
    public bool Flush(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        _wake.Set();
        while (true)
        {
            lock (_gate) if (_pending.Count == 0 && !_writing) return true;
            if (DateTime.UtcNow >= until) return false;
            Thread.Sleep(5);
        }
    }

    void WriterLoop()
    {
        bool failedLast = false;
        while (!_stopping)
        {
            _wake.WaitOne(failedLast ? _retry : Timeout.InfiniteTimeSpan);
            if (_stopping) break;
            failedLast = !WriteAll();
        }
    }

    /// <summary>Writes queued events in batches; false when the database could not be written.</summary>
    bool WriteAll()
    {
        while (true)
        {
            StoredEvent[] batch;
            lock (_gate)
            {
                if (_pending.Count == 0) return true;
                batch = _pending.Take(BatchSize).ToArray();
                _writing = true;
            }
            bool ok = false;
            try { ok = TryWrite(batch); }
            finally
            {
                lock (_gate)
                {
                    if (ok) for (int i = 0; i < batch.Length; i++) _pending.Dequeue();
                    _writing = false;
                    _failing = !ok;
                }
            }
            if (!ok) return false;
            Interlocked.Add(ref _written, batch.Length);
        }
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
            _wake.Set();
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
        Flush(TimeSpan.FromSeconds(2));
        _stopping = true;
        _wake.Set();
        _thread.Join(TimeSpan.FromSeconds(3));
        int left = PendingCount;
        if (left > 0) Log.Warning($"Dropped {left} analytics events: the database could not be written.");
        CloseConnection();
    }
}
