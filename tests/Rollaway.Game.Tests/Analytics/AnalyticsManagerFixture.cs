/*
 * Sets up an analytics service and manager in a temporary folder of their own, and reads back what
 * was stored. The constructor writes the server's remote config and builds a service whose
 * dependency check waits on Gate. AddManager ties a manager to that service, Answer opens the gate
 * and waits for the manager's tasks, and StoredEvents flushes the service before reading its
 * SQLite file.
 */
using Microsoft.Data.Sqlite;
using Rollaway.Engine;
using Rollaway.Services.Analytics;

namespace Rollaway.Game.Tests.Analytics;

/// <summary>A runtime, a private data folder, a service whose dependency answer the test releases, and a log sink.</summary>
public sealed class AnalyticsManagerFixture : IDisposable
{
    public Runtime Runtime { get; } = new();
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "rollaway-am-" + Guid.NewGuid().ToString("N"));
    public string DataDir => Path.Combine(Root, "data");
    public string ContentDir => Path.Combine(Root, "content");
    public MemoryLogSink LogSink { get; } = new();
    /// <summary>
    /// Continuations run asynchronously, so opening the gate never runs the waiting service code
    /// inside the test's own call.
    /// </summary>
    public TaskCompletionSource Gate { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public AnalyticsService Service { get; }

    public AnalyticsManagerFixture(Action<AnalyticsOptions>? tweak = null, string? serverJson = null)
    {
        Directory.CreateDirectory(DataDir);
        Directory.CreateDirectory(Path.Combine(ContentDir, "config"));
        File.WriteAllText(Path.Combine(ContentDir, "config", "remote-config.json"), serverJson ?? "{}");
        var o = new AnalyticsOptions
        {
            DataDirectory = DataDir,
            ContentDirectory = ContentDir,
            DependencyDelay = TimeSpan.Zero,
            DependencyGate = Gate.Task,
        };
        // Runs after the options above are filled and before the service is built, so a test can
        // replace any of them.
        tweak?.Invoke(o);
        Service = new AnalyticsService(o);
        ConsoleLogSink.Quiet = true;
        Log.AddSink(LogSink);
        Device.IsDevelopmentBuild = false;
    }

    /// <summary>Adds a manager on its own object, as the boot scene does.</summary>
    public AnalyticsManager AddManager(params DefaultValue[] defaults)
    {
        // The object starts inactive so that Service and DefaultValues are in place before
        // SetActive(true) brings the component to life.
        var obj = new SceneObject(Runtime, "Analytics", active: false);
        var m = obj.AddComponent<AnalyticsManager>();
        m.Service = Service;
        m.DefaultValues = defaults;
        obj.SetActive(true);
        return m;
    }

    /// <summary>Lets the dependency check answer and waits until the answer, the fetch and activation are done.</summary>
    public void Answer(AnalyticsManager m, bool waitForRemoteConfig = true)
    {
        Gate.TrySetResult();
        Assert.True(m.DependencyTask!.Wait(TimeSpan.FromSeconds(10)));
        // Read only after the dependency task has ended; a null remote config or push task is
        // skipped, not treated as a failure.
        if (waitForRemoteConfig && m.RemoteConfigTask != null) Assert.True(m.RemoteConfigTask.Wait(TimeSpan.FromSeconds(10)));
        if (m.PushTask != null) Assert.True(m.PushTask.Wait(TimeSpan.FromSeconds(10)));
        Runtime.Tick(1f / 60f);
    }

    public List<(string Session, string Time, string Name, string Parameters)> StoredEvents()
    {
        // Events still queued in the service must reach the file before it is read.
        Assert.True(Service.Flush(TimeSpan.FromSeconds(10)));
        var path = Path.Combine(DataDir, "analytics.db");
        var rows = new List<(string, string, string, string)>();
        // Without this check, opening the connection would create an empty database and the query
        // would fail for lack of a table.
        if (!File.Exists(path)) return rows;
        // With pooling off, disposing the connection releases the file, so Dispose can delete the
        // folder.
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT session_id, time_utc, name, parameters FROM events ORDER BY id";
        using var r = cmd.ExecuteReader();
        while (r.Read()) rows.Add((r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3)));
        return rows;
    }

    /// <summary>Waits for worker-thread work while the test keeps the main thread (the runtime's).</summary>
    public static void Await(Task task) => Assert.True(task.Wait(TimeSpan.FromSeconds(10)), "timed out");

    public string[] Warnings => LogSink.Messages(LogLevel.Warning).ToArray();

    public void Dispose()
    {
        // Releases a dependency check that the test never answered; a second call does nothing.
        Gate.TrySetResult();
        Runtime.Dispose();
        Service.Dispose();
        Log.RemoveSink(LogSink);
        SqliteConnection.ClearAllPools();
        // A folder that cannot be deleted is left behind and does not fail the test.
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
