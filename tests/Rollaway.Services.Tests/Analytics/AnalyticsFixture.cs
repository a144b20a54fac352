/*
 * Gives each test its own temporary data and content folders, captures log messages, and builds
 * service options that point at those folders. Tests write configuration files first, create a
 * service or store from the paths, then read the events table back through a separate connection.
 * Dispose undoes the log registration and deletes the folders, so services should be disposed of
 * before the fixture; declaring the fixture first in a test gives that order.
 */
using Microsoft.Data.Sqlite;
using Rollaway.Engine;

namespace Rollaway.Services.Tests.Analytics;

/// <summary>A temporary data folder, a content folder and a log sink for one test.</summary>
public sealed class AnalyticsFixture : IDisposable
{
    public string DataDir { get; }
    public string ContentDir { get; }
    public MemoryLogSink LogSink { get; } = new();

    public AnalyticsFixture()
    {
        // The GUID keeps tests that run side by side out of each other's files.
        var root = Path.Combine(Path.GetTempPath(), "rollaway-analytics-" + Guid.NewGuid().ToString("N"));
        DataDir = Path.Combine(root, "data");
        ContentDir = Path.Combine(root, "content");
        Directory.CreateDirectory(DataDir);
        Directory.CreateDirectory(Path.Combine(ContentDir, "config"));
        Log.AddSink(LogSink);
        ConsoleLogSink.Quiet = true;
    }

    public string DbPath => Path.Combine(DataDir, "analytics.db");

    public void WriteContentConfig(string json) => File.WriteAllText(Path.Combine(ContentDir, "config", "remote-config.json"), json);
    public void WriteLocalConfig(string json) => File.WriteAllText(Path.Combine(DataDir, "remote-config.json"), json);

    public Services.Analytics.AnalyticsOptions Options(Action<Services.Analytics.AnalyticsOptions>? tweak = null)
    {
        var o = new Services.Analytics.AnalyticsOptions
        {
            DataDirectory = DataDir,
            ContentDirectory = ContentDir,
            DependencyDelay = TimeSpan.Zero,
            RetryInterval = TimeSpan.FromMilliseconds(50),
        };
        // The tweak runs last, so a test can override the short timings set above as well as add
        // settings.
        tweak?.Invoke(o);
        return o;
    }

    /// <summary>Rows of the events table in insertion order.</summary>
    public List<(string Session, string Time, string Name, string Parameters)> ReadEvents(string? path = null)
    {
        var rows = new List<(string, string, string, string)>();
        // Without pooling, disposing of the connection really closes the file, so a later step can
        // replace or delete the database.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path ?? DbPath, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT session_id, time_utc, name, parameters FROM events ORDER BY id";
        using var r = cmd.ExecuteReader();
        while (r.Read()) rows.Add((r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3)));
        return rows;
    }

    public int CountWarnings(string containing) => LogSink.Messages(LogLevel.Warning).Count(m => m.Contains(containing, StringComparison.Ordinal));

    public static void WaitFor(Func<bool> condition, int timeoutMs = 10_000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (!condition())
        {
            // The condition is tested before the deadline, so one that already holds passes even
            // with a timeout of zero.
            if (DateTime.UtcNow > until) throw new TimeoutException("condition not met");
            Thread.Sleep(10);
        }
    }

    public void Dispose()
    {
        Log.RemoveSink(LogSink);
        // Pooled connections keep the database file open, which would stop the delete below on
        // Windows. The parent of DataDir is the root holding both folders; a failed delete is
        // ignored so that cleanup can't fail a test.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(Path.GetDirectoryName(DataDir)!, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
