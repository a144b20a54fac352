/*
 * Runs push registration and event logging end to end, then searches everything left behind for
 * the token. AnalyticsManager starts the service when its object is activated, and the token is
 * captured in the TokenReceived handler. Events are sent and flushed, and the service is disposed
 * before its files are read. The search covers log lines, the event database and every other file
 * in the data folder except the token's own, whose content and permissions are checked last.
 */
using System.Text;
using Microsoft.Data.Sqlite;
using Rollaway.Engine;
using Rollaway.Game;
using Rollaway.Services.Analytics;

namespace Rollaway.Fuzz.Tests;

/// <summary>The push token is a secret: after a full registration it is in its own user-only file and nowhere else.</summary>
public sealed class SecretTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "rollaway-secret-" + Guid.NewGuid().ToString("N"));
    readonly MemoryLogSink _log = new();
    string Data => Path.Combine(_root, "data");

    public SecretTests()
    {
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Path.Combine(_root, "content", "config"));
        File.WriteAllText(Path.Combine(_root, "content", "config", "remote-config.json"), "{\"IdleAdTimer\": 30}");
        ConsoleLogSink.Quiet = true;
        Log.AddSink(_log);
        Device.IsDevelopmentBuild = false;
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        // Pooled connections keep the database file open, which would stop the folder from being
        // deleted on Windows.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    // Waits for worker-thread work while the test keeps the runtime's thread.
    static void Finish(Task task) => Assert.True(task.Wait(TimeSpan.FromSeconds(10)), "timed out");

    [Fact]
    public void After_registration_and_events_the_token_is_in_no_log_line_and_no_other_file()
    {
        string? token = null;
        using (var rt = new Runtime())
        using (var service = new AnalyticsService(new AnalyticsOptions
        {
            DataDirectory = Data,
            ContentDirectory = Path.Combine(_root, "content"),
            DependencyDelay = TimeSpan.Zero,
        }))
        {
            // Subscribed before SetActive below, so a token that arrives during startup is not
            // missed.
            service.Messaging.TokenReceived += (_, e) =>
            {
                // Handlers that format the token get the hidden form.
                Log.Info($"token arrived: {e.Token}");
                // Value is the raw text, kept in memory as the needle for the searches further
                // down.
                token = e.Token.Value;
            };
            // Created inactive so that Service is assigned before activation starts the manager.
            var obj = new SceneObject(rt, "Analytics", active: false);
            var m = obj.AddComponent<AnalyticsManager>();
            m.Service = service;
            obj.SetActive(true);
            // The deadline turns a token that never arrives into a failed assertion instead of a
            // hang.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while ((token == null || !m.Initialized) && DateTime.UtcNow < deadline) Thread.Sleep(5);
            Assert.NotNull(token);
            Assert.True(m.Initialized);

            m.LogEvent("Level_1_Start", service);
            // The format gives "Level_1_Complete", one of the three names counted in the database
            // later.
            m.LogEvent("Level_{0}_Complete", 1, m);
            m.SetScreen("Menu", service.Messaging);
            Finish(service.Messaging.Deliver(new PushMessage("server", new Dictionary<string, string> { ["k"] = "v" })));
            // The row count below relies on this flush having stored the events.
            Assert.True(service.Flush(TimeSpan.FromSeconds(10)));
            rt.Tick(1f / 60f);
        }
        // Closes any pooled handles once the service is disposed, before the files are opened for
        // reading.
        SqliteConnection.ClearAllPools();

        // A short token could turn up by chance and an empty one would match everything, so the
        // length check gives the searches their meaning.
        Assert.True(token!.Length >= 32);
        Assert.Contains(_log.Messages(LogLevel.Info), l => l == "Received a push registration token.");
        var lines = _log.Messages().ToArray();
        // Without any captured lines the absence check below would pass while proving nothing.
        Assert.NotEmpty(lines);
        Assert.DoesNotContain(lines, l => l.Contains(token, StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(Log.Recent(), l => l.Message.Contains(token, StringComparison.OrdinalIgnoreCase));

        // The events really were stored, and the database (with its journal files) holds no trace of it.
        using (var c = new SqliteConnection($"Data Source={Path.Combine(Data, AnalyticsStore.FileName)};Mode=ReadOnly;Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT COUNT(*) FROM events WHERE name IN ('Level_1_Start', 'Level_1_Complete', 'screen_view')";
            Assert.Equal(3L, (long)cmd.ExecuteScalar()!);
        }
        SqliteConnection.ClearAllPools();
        // Three byte patterns: UTF-8 as issued, UTF-8 in upper case, and UTF-16. Searching raw
        // bytes works for any file format.
        var needles = new[] { token, token.ToUpperInvariant() }.Select(Encoding.UTF8.GetBytes).Append(Encoding.Unicode.GetBytes(token)).ToArray();
        foreach (var file in Directory.GetFiles(Data, "*", SearchOption.AllDirectories))
        {
            if (Path.GetFileName(file) == PushMessaging.TokenFileName) continue;
            var bytes = File.ReadAllBytes(file);
            foreach (var n in needles) Assert.True(bytes.AsSpan().IndexOf(n) < 0, $"the token is in {Path.GetFileName(file)}");
        }

        var tokenFile = Path.Combine(Data, PushMessaging.TokenFileName);
        Assert.Equal(token, File.ReadAllText(tokenFile).Trim());
        // Owner read and write only, which is mode 600; GetUnixFileMode is not supported on
        // Windows.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(tokenFile));
    }
}
