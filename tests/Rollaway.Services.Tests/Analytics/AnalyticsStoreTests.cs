/*
 * Tests how events reach the SQLite file, and what happens to them when the file is locked,
 * damaged or still unavailable at quit. Add only queues an event; Flush waits for the queue to be
 * written and returns false if the time runs out first. Several tests hold the database with a
 * second, raw connection, wait for the store's warning to know that a write has failed, and then
 * release the lock. The rows are read back through the fixture, and warnings are counted to check
 * that repeated retries don't repeat the message.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Rollaway.Services.Analytics;

namespace Rollaway.Services.Tests.Analytics;

public class AnalyticsStoreTests
{
    static readonly TimeSpan FlushTimeout = TimeSpan.FromSeconds(10);

    [Fact]
    public void Events_are_stored_with_session_utc_time_name_and_parameters_in_wal_mode()
    {
        using var fx = new AnalyticsFixture();
        var before = DateTime.UtcNow;
        using (var service = new AnalyticsService(fx.Options()))
        {
            // Collection is still off here, so this event must not show up among the three rows
            // read below.
            service.LogEvent("dropped_before_collection");
            service.SetAnalyticsCollectionEnabled(true);
            service.LogEvent("Level_3_Start");
            service.LogEvent(AnalyticsService.EventScreenView, AnalyticsService.ParameterScreenName, "Shop");
            // Names and values go in as parameters, never as SQL.
            service.LogEvent("x'); DROP TABLE events; --", "who", "Bob's \"ball\"");
            Assert.True(service.Flush(FlushTimeout));

            var rows = fx.ReadEvents();
            Assert.Equal(["Level_3_Start", "screen_view", "x'); DROP TABLE events; --"], rows.Select(r => r.Name));
            Assert.All(rows, r => Assert.Equal(service.SessionId, r.Session));
            foreach (var r in rows)
            {
                // RoundtripKind keeps the stored UTC marker; a plain parse would convert the time
                // to local and the Kind check would fail.
                var t = DateTime.Parse(r.Time, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
                Assert.Equal(DateTimeKind.Utc, t.Kind);
                Assert.InRange(t, before.AddSeconds(-1), DateTime.UtcNow.AddSeconds(1));
            }
            Assert.Equal("{}", rows[0].Parameters);
            Assert.Equal("Shop", JsonDocument.Parse(rows[1].Parameters).RootElement.GetProperty("screen_name").GetString());
            Assert.Equal("Bob's \"ball\"", JsonDocument.Parse(rows[2].Parameters).RootElement.GetProperty("who").GetString());
        }

        using var c = new SqliteConnection($"Data Source={fx.DbPath};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        // WAL mode is recorded in the database file itself, so a fresh connection reports what the
        // store set.
        cmd.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", (string)cmd.ExecuteScalar()!);
    }

    [Fact]
    public void Locked_database_keeps_events_in_memory_and_writes_them_once_it_is_free()
    {
        using var fx = new AnalyticsFixture();
        using var store = new AnalyticsStore(fx.DataDir, retryInterval: TimeSpan.FromMilliseconds(50));
        // Writing one event before the lock makes sure the database and its table exist, so that
        // what fails later is the write and not the creation.
        store.Add(new StoredEvent("s", DateTime.UtcNow, "first", "{}"));
        Assert.True(store.Flush(FlushTimeout));

        using (var other = new SqliteConnection($"Data Source={fx.DbPath};Pooling=False"))
        {
            other.Open();
            // BEGIN EXCLUSIVE takes the write lock at once, without waiting for a first write, and
            // holds it until the COMMIT below.
            using (var begin = other.CreateCommand()) { begin.CommandText = "BEGIN EXCLUSIVE"; begin.ExecuteNonQuery(); }
            for (int i = 0; i < 5; i++) store.Add(new StoredEvent("s", DateTime.UtcNow, "while_locked_" + i, "{}"));
            AnalyticsFixture.WaitFor(() => fx.CountWarnings("Analytics database unavailable") > 0);
            // The flush has to give up after its own timeout and report false, while the five
            // events stay counted as pending.
            Assert.False(store.Flush(TimeSpan.FromMilliseconds(300)));
            Assert.Equal(5, store.PendingCount);
            using (var commit = other.CreateCommand()) { commit.CommandText = "COMMIT"; commit.ExecuteNonQuery(); }
        }

        Assert.True(store.Flush(FlushTimeout));
        // Order survives the outage: the event from before the lock comes first, then the five
        // held ones as they were added.
        Assert.Equal(["first", .. Enumerable.Range(0, 5).Select(i => "while_locked_" + i)], fx.ReadEvents().Select(r => r.Name));
        Assert.Equal(1, fx.CountWarnings("Analytics database unavailable"));
    }

    [Fact]
    public void Events_beyond_the_memory_limit_are_dropped_with_one_warning()
    {
        using var fx = new AnalyticsFixture();
        using var store = new AnalyticsStore(fx.DataDir, maxPendingEvents: 3, retryInterval: TimeSpan.FromMilliseconds(50));
        store.Add(new StoredEvent("s", DateTime.UtcNow, "first", "{}"));
        Assert.True(store.Flush(FlushTimeout));

        using (var other = new SqliteConnection($"Data Source={fx.DbPath};Pooling=False"))
        {
            other.Open();
            using (var begin = other.CreateCommand()) { begin.CommandText = "BEGIN EXCLUSIVE"; begin.ExecuteNonQuery(); }
            // One event goes in alone and its failure is awaited, so the store is known to be
            // blocked before the queue is filled.
            store.Add(new StoredEvent("s", DateTime.UtcNow, "e0", "{}"));
            AnalyticsFixture.WaitFor(() => fx.CountWarnings("Analytics database unavailable") > 0);
            // With room for three, e0 is already waiting, e1 and e2 fill the queue, and e3 to e9
            // are dropped. The oldest events are kept, and the seven drops share one warning.
            for (int i = 1; i < 10; i++) store.Add(new StoredEvent("s", DateTime.UtcNow, "e" + i, "{}"));
            Assert.Equal(3, store.PendingCount);
            using (var commit = other.CreateCommand()) { commit.CommandText = "COMMIT"; commit.ExecuteNonQuery(); }
        }

        Assert.True(store.Flush(FlushTimeout));
        Assert.Equal(["first", "e0", "e1", "e2"], fx.ReadEvents().Select(r => r.Name));
        Assert.Equal(1, fx.CountWarnings("dropping events"));
    }

    [Fact]
    public void Events_undelivered_at_quit_are_spooled_and_written_at_the_next_start()
    {
        using var fx = new AnalyticsFixture();
        using (var other = new SqliteConnection($"Data Source={fx.DbPath};Pooling=False"))
        {
            other.Open();
            // The journal mode has to be set before the transaction, since SQLite can't switch to
            // WAL inside one. Nothing commits this transaction, so closing the connection rolls
            // back the table and releases the lock.
            using (var setup = other.CreateCommand()) { setup.CommandText = "PRAGMA journal_mode=WAL; BEGIN EXCLUSIVE; CREATE TABLE held(x);"; setup.ExecuteNonQuery(); }

            // There is no using here because Dispose is the step under test, and SpoolPath is read
            // from the store afterwards.
            var store = new AnalyticsStore(fx.DataDir, retryInterval: TimeSpan.FromMilliseconds(50));
            store.Add(new StoredEvent("s", DateTime.UtcNow, "kept_for_later", "{\"a\":1}"));
            var started = DateTime.UtcNow;
            // The lock is still held, so Dispose can't deliver the event. It must write it to the
            // spool file and return within a bounded time, without waiting for the database.
            store.Dispose();
            Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(30));
            Assert.Equal(1, fx.CountWarnings("Kept 1 analytics events"));
            Assert.True(File.Exists(store.SpoolPath));
        }

        using (var next = new AnalyticsStore(fx.DataDir, retryInterval: TimeSpan.FromMilliseconds(50)))
        {
            // No event is added to this store, so the row found below can only come from the
            // spool. The spool file must be gone after delivery, or the next start would write the
            // event again.
            Assert.True(next.Flush(FlushTimeout));
            Assert.False(File.Exists(next.SpoolPath));
        }
        var row = Assert.Single(fx.ReadEvents());
        Assert.Equal(("kept_for_later", "{\"a\":1}"), (row.Name, row.Parameters));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    public void Damaged_database_is_set_aside_and_a_new_one_takes_the_events(string damage)
    {
        using var fx = new AnalyticsFixture();
        if (damage == "garbage")
        {
            // A fixed formula gives the same bytes on every run. They begin 0, 138, 25, which
            // doesn't match the text that opens a SQLite file, so the header itself is invalid.
            File.WriteAllBytes(fx.DbPath, Enumerable.Range(0, 8192).Select(i => (byte)(i * 7919 % 251)).ToArray());
        }
        else
        {
            using (var s = new AnalyticsStore(fx.DataDir))
            {
                // Two thousand rows spread the table over several pages, so there is real content
                // behind the header to destroy.
                for (int i = 0; i < 2000; i++) s.Add(new StoredEvent("s", DateTime.UtcNow, "old" + i, "{}"));
                Assert.True(s.Flush(FlushTimeout));
            }
            SqliteConnection.ClearAllPools();
            // Keep the header, wreck the pages behind it.
            var bytes = File.ReadAllBytes(fx.DbPath);
            // The SQLite header is the first 100 bytes. Leaving it intact makes the file look like
            // a database until its pages are read, a different route to the damage than the
            // garbage case.
            for (int i = 100; i < bytes.Length; i++) bytes[i] = 0xFF;
            File.WriteAllBytes(fx.DbPath, bytes);
            // A leftover write-ahead log could supply good copies of the wrecked pages and hide
            // the damage. Deleting a file that doesn't exist is not an error.
            File.Delete(fx.DbPath + "-wal");
            File.Delete(fx.DbPath + "-shm");
        }

        using (var store = new AnalyticsStore(fx.DataDir, retryInterval: TimeSpan.FromMilliseconds(50)))
        {
            store.Add(new StoredEvent("s", DateTime.UtcNow, "after_damage", "{}"));
            Assert.True(store.Flush(FlushTimeout));
        }
        Assert.Equal(["after_damage"], fx.ReadEvents().Select(r => r.Name));
        // The damaged file is renamed and not deleted, exactly once, and its old events aren't
        // carried into the new database.
        Assert.Single(Directory.GetFiles(fx.DataDir, "analytics.db.damaged-*"));
        Assert.Equal(1, fx.CountWarnings("Analytics database was damaged"));
    }
}
