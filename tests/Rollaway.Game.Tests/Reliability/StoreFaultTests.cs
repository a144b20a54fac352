/*
 * Breaks the game's storage in three ways and checks that a level can still be won. The
 * preferences file is cut short, the data folder cannot be created, or the analytics database is
 * locked by a second connection. The first and last tests drive a BotSession; the middle one
 * builds its own GameHost, because the folder must be bad before the host starts. All of them
 * inspect static state (Prefs.Store, Log, AnalyticsService.Default) that belongs to the running
 * session, so the assertions have to run before it is disposed.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Rollaway.Desktop.Hosting;
using Rollaway.Engine;
using Rollaway.Engine.Storage;
using Rollaway.Game.Bot;
using Rollaway.Game.Tests.EndToEnd;
using Rollaway.Services.Analytics;

namespace Rollaway.Game.Tests.Reliability;

/// <summary>The store and the analytics database failing under the game: it warns and plays on.</summary>
public class StoreFaultTests
{
    /// <summary>
    /// Drives one attempt on one level until the player trigger reports the win, with 120 as the
    /// limit. It returns at the end line itself, so a caller that checks saved values has to run
    /// some more frames first.
    /// </summary>
    static void PlayToTheEndLine(BotSession s)
    {
        s.Play(new AutoplayOptions { Levels = 1, MaxAttempts = 1 });
        s.RunUntil(() => BotSession.Game.PlayerReferences!.PlayerTrigger!.HasWon, 120, "the end line");
    }

    [Fact]
    public void A_damaged_store_file_is_kept_aside_with_one_warning_and_a_level_is_played_from_defaults()
    {
        // The text stops after 12 with two braces still open, so it is not valid JSON. Level 7 can
        // still be read in it by eye, which lets the later check for level 2 prove that nothing
        // was salvaged.
        var damaged = "{ \"Level\": { \"int\": 7 }, \"Coins\": { \"int\": 12"u8.ToArray();
        using var s = new BotSession(testCourse: true, prepareData: d => File.WriteAllBytes(Path.Combine(d, FilePrefsStore.DefaultFileName), damaged));

        var warnings = s.Logs.Messages(LogLevel.Warning).Where(m => m.Contains("Preferences file", StringComparison.Ordinal)).ToList();
        Assert.Single(warnings);
        var store = (FilePrefsStore)Prefs.Store;
        Assert.NotNull(store.DamagedCopyPath);
        Assert.Contains(store.DamagedCopyPath!, warnings[0]);
        // The copy is compared byte for byte, so setting the file aside must not reformat or trim
        // it.
        Assert.Equal(damaged, File.ReadAllBytes(store.DamagedCopyPath!));

        PlayToTheEndLine(s);
        s.Run(0.5f);
        // Defaults start at level 1 and one win makes it 2. Had the damaged file's 7 been used,
        // this would be 8.
        Assert.Equal(2, Prefs.GetInt("Level"));
        // A second store opened on the same folder reads what reached the disk, not what the
        // running game holds in memory.
        var reopened = FilePrefsStore.Open(s.DataDir);
        Assert.Empty(reopened.Problems);
        Assert.Equal(2, reopened.GetInt("Level"));
        Assert.Equal(BotSession.Game.TotalCurrency, reopened.GetInt("Coins"));
        // Checked again after the level's saves, which must go to the new file and leave the copy
        // alone.
        Assert.Equal(damaged, File.ReadAllBytes(store.DamagedCopyPath!));
        Assert.Empty(s.Logs.Messages(LogLevel.Error));
    }

    [Fact]
    public void An_unwritable_data_folder_is_reported_clearly_and_a_level_is_played_with_the_store_in_memory()
    {
        using var tmp = new TempDir();
        // A folder that cannot be created whoever runs the test (root included): its parent is a file.
        File.WriteAllText(tmp.Sub("not-a-folder"), "");
        var data = Path.Combine(tmp.Sub("not-a-folder"), "data");
        var content = ReliabilityContent.Copy(tmp.Sub("content"));

        var logs = new MemoryLogSink();
        var stderr = new StringWriter();
        var before = Console.Error;
        Log.AddSink(logs);
        Console.SetError(stderr);
        try
        {
            // Console.Error is swapped before this call because the folder message is written
            // while the host is being created. ConsoleLog is off.
            using var host = GameHost.Create(new HostOptions { DataDirectory = data, ContentDirectory = content, Headless = true, ConsoleLog = false });
            // Restored at once so later output goes to the real stream. The finally block repeats
            // it for the case where Create throws.
            Console.SetError(before);
            Assert.Contains($"Data directory {data} cannot be created", stderr.ToString());
            Assert.True(host.LoadStartScene());
            var loop = host.CreateHeadlessLoop();
            using var bot = new Autoplayer(host.Runtime, new AutoplayOptions { Levels = 1, MaxAttempts = 1 });
            // The bot only acts when BeforeFrame is called, so the condition has to call it as
            // well as test for the win. The limit is 60 * 120 = 7200.
            Assert.True(loop.RunUntil(() => { bot.BeforeFrame(); return bot.Wins == 1; }, 60 * 120), "the level is won");
            loop.Run(30);

            Assert.Equal(2, Prefs.GetInt("Level"));
            Assert.True(Prefs.GetInt("Coins") > 0);
            var store = Assert.IsType<FilePrefsStore>(Prefs.Store);
            // The level and coins above were read back although nothing is being persisted, so
            // they came from memory.
            Assert.False(store.IsPersisting);
            // One clear line says the progress stays in memory, once, however many writes fail.
            var memory = logs.Messages(LogLevel.Warning).Where(m => m.Contains("playing on with the values in memory", StringComparison.Ordinal)).ToList();
            Assert.Single(memory);
            Assert.Contains(data, memory[0]);
            // Only errors that mention an exception are refused here, since the failing folder may
            // itself be logged as an error.
            Assert.DoesNotContain(logs.Messages(LogLevel.Error), e => e.Contains("Exception", StringComparison.Ordinal));
        }
        finally
        {
            Console.SetError(before);
            Log.RemoveSink(logs);
        }
    }

    [Fact]
    public void A_locked_analytics_database_never_stalls_a_frame_and_its_events_are_written_once_it_is_free()
    {
        using var s = new BotSession(testCourse: true);
        // Another program holds the database with a write lock for the whole level.
        var lockHolder = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(s.DataDir, AnalyticsStore.FileName), Pooling = false }.ToString());
        // Pooling is off, so disposing this connection really closes it instead of keeping the
        // file open in a pool.
        lockHolder.Open();
        // SQLite gives an exclusive transaction to one connection at a time. It stays open until
        // the ROLLBACK below, so the game cannot write during the level.
        using (var begin = lockHolder.CreateCommand()) { begin.CommandText = "BEGIN EXCLUSIVE"; begin.ExecuteNonQuery(); }

        s.WaitForAnalytics(); // so the level's events reach the locked database rather than wait in the manager
        s.Play(new AutoplayOptions { Levels = 1, MaxAttempts = 1 });
        s.Run(1f); // start-up frames (first scene build, first calls) are not what is measured
        var watch = new Stopwatch();
        double longest = 0;
        int frames = 0;
        while (!BotSession.Game.PlayerReferences!.PlayerTrigger!.HasWon)
        {
            // The counter is compared before it is raised, so 7200 frames may run and the next
            // check fails instead of looping forever.
            Assert.True(frames++ < 60 * 120, "the level is won");
            watch.Restart();
            s.Frame();
            // The watch restarts for each frame, so this keeps the worst single frame. An average
            // would hide one long stall.
            longest = Math.Max(longest, watch.Elapsed.TotalMilliseconds);
        }
        // A frame waiting on SQLite's busy timeout would take seconds.
        Assert.True(longest < 500, $"the longest frame took {longest:0} ms");
        // A false result within 300 ms also proves that the lock was in force, without which the
        // frame times above would mean nothing.
        Assert.True(AnalyticsService.Default.Flush(TimeSpan.FromMilliseconds(300)) == false, "events wait while the database is locked");

        using (var rollback = lockHolder.CreateCommand()) { rollback.CommandText = "ROLLBACK"; rollback.ExecuteNonQuery(); }
        lockHolder.Dispose();
        // Read only after the rollback, when the waiting events can be written.
        var events = s.EventNames();
        Assert.Contains("Level_1_Start", events);
        Assert.Contains("Level_1_Win", events);
        Assert.DoesNotContain(s.Logs.Messages(LogLevel.Error), e => e.Contains("Exception", StringComparison.Ordinal));
    }
}
