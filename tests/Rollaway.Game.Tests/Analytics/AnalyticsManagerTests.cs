/*
 * Checks how the analytics manager treats events, screen views and log lines before and after its
 * service's dependency check answers. Each test that needs a manager builds a fixture, adds the
 * manager while the gate is still closed, acts, and then calls Answer to let initialisation run.
 * Results are read from three places: the manager's OfflineEvents queue, the captured log lines
 * and the rows in the SQLite file. Anything meant to happen before initialisation must therefore
 * come before Answer.
 */
using Rollaway.Engine;
using Rollaway.Services.Analytics;

namespace Rollaway.Game.Tests.Analytics;

public class AnalyticsManagerTests
{
    [Fact]
    public void Events_logged_before_initialisation_are_sent_in_order_once_the_dependencies_answer()
    {
        using var fx = new AnalyticsManagerFixture();
        var m = fx.AddManager();
        fx.Runtime.Tick(1f / 60f);
        Assert.Same(m, AnalyticsManager.Main);

        m.LogEvent("Level_1_Start", m);
        // The number is put into the name before queuing, so the queue already holds
        // "Level_1_Complete".
        m.LogEvent("Level_{0}_Complete", 1, m);
        m.LogEvent("RVD_Click");
        Assert.False(m.Initialized);
        Assert.Equal(["Level_1_Start", "Level_1_Complete", "RVD_Click"], m.OfflineEvents);
        // The gate is still closed, so the names sit in the queue and the flush inside
        // StoredEvents finds nothing to write.
        Assert.Empty(fx.StoredEvents());

        fx.Answer(m);
        Assert.True(m.Initialized);
        Assert.Empty(m.OfflineEvents);
        m.LogEvent("After_Init", m);

        var rows = fx.StoredEvents();
        // "After_Init" must come last: the queued names go out in their logging order, ahead of
        // anything logged after the answer.
        Assert.Equal(["Level_1_Start", "Level_1_Complete", "RVD_Click", "After_Init"], rows.Select(r => r.Name));
        Assert.All(rows, r => Assert.Equal(fx.Service.SessionId, r.Session));
        Assert.Contains(fx.LogSink.Messages(LogLevel.Info), l => l.Contains("Level_1_Start") && l.Contains("AnalyticsManager on /Analytics"));
    }

    [Fact]
    public void Concurrent_logging_across_the_dependency_answer_loses_and_repeats_nothing()
    {
        using var fx = new AnalyticsManagerFixture();
        var m = fx.AddManager();
        const int Threads = 6, PerThread = 3000;
        // Seven participants, the six loggers and the test thread, so that all loggers start
        // together when the test thread signals.
        using var start = new Barrier(Threads + 1);
        var answered = new ManualResetEventSlim();
        // Each logger keeps logging until the answer has landed and it has logged its share, so the
        // answer always arrives mid-stream however slow the machine is.
        var loggers = Enumerable.Range(0, Threads).Select(t => Task.Factory.StartNew(() =>
        {
            start.SignalAndWait();
            int i = 0;
            // Stops only when both conditions are met, so a logger may pass 3000; the returned
            // count, not PerThread, is what the rows are checked against.
            for (; i < PerThread || !answered.IsSet; i++)
            {
                m.LogEvent($"T{t}_{i}");
                if (i >= PerThread) Thread.Sleep(1); // past its share it only waits for the answer
            }
            return i;
        }, TaskCreationOptions.LongRunning)).ToArray();

        start.SignalAndWait();
        // Waits for more than 4500 queued events (6 x 3000 / 4), so the answer meets a queue worth
        // draining. After 5 seconds the test goes on regardless.
        SpinWait.SpinUntil(() => m.OfflineEvents.Length > Threads * PerThread / 4, 5000);
        // Opened directly and not through Answer, because the loggers must be running while the
        // dependency task finishes. They stop only after answered is set, and Answer then waits
        // for the remaining tasks.
        fx.Gate.TrySetResult();
        AnalyticsManagerFixture.Await(m.DependencyTask!);
        answered.Set();
        AnalyticsManagerFixture.Await(Task.WhenAll(loggers));
        fx.Answer(m);

        var names = fx.StoredEvents().Select(r => r.Name).ToList();
        // Equal totals show that no event was lost, and the distinct count below shows that none
        // was stored twice.
        Assert.Equal(loggers.Sum(l => l.Result), names.Count);
        Assert.Equal(names.Count, names.Distinct().Count());
        for (int t = 0; t < Threads; t++)
        {
            // Takes the number after the underscore, so "T3_17" gives 17. Each thread's numbers
            // must read 0, 1, 2 and so on in stored order, while threads may interleave freely.
            var mine = names.Where(n => n.StartsWith($"T{t}_", StringComparison.Ordinal)).Select(n => int.Parse(n[(n.IndexOf('_') + 1)..])).ToList();
            Assert.Equal(Enumerable.Range(0, loggers[t].Result), mine);
        }
    }

    /// <summary>
    /// Covers two ways to fail: a status other than Available, and an error text although the
    /// status is Available. The last argument is the text that the warning must carry.
    /// </summary>
    [Theory]
    [InlineData(DependencyStatus.UnavailableMissing, null, "UnavailableMissing")]
    [InlineData(DependencyStatus.Available, "services runtime not found", "services runtime not found")]
    public void Failing_dependency_check_warns_keeps_events_queued_and_the_game_goes_on(DependencyStatus status, string? error, string expected)
    {
        using var fx = new AnalyticsManagerFixture(o => { o.DependencyStatus = status; o.DependencyError = error; });
        var m = fx.AddManager(new DefaultValue("PauseAd", "true", ValueType.Bool));
        m.LogEvent("Queued_Forever", m);
        fx.Answer(m);
        // Further frames show that the failed state holds and that the warning is not repeated,
        // which Assert.Single below relies on.
        for (int i = 0; i < 5; i++) fx.Runtime.Tick(1f / 60f);

        Assert.False(m.Initialized);
        Assert.Equal(["Queued_Forever"], m.OfflineEvents);
        Assert.Single(fx.Warnings, w => w.Contains("Could not resolve all analytics dependencies") && w.Contains(expected));
        Assert.Empty(fx.StoredEvents());

        m.SetScreen("Shop", m);
        Assert.Contains(fx.Warnings, w => w.EndsWith("Shop") && w.Contains("not yet initialized"));
        // PauseAd has a default row, yet the getter reports failure: defaults do not answer either
        // until the manager is initialised.
        Assert.False(m.TryGetBool("PauseAd", out var pause));
        Assert.False(pause);
        Assert.False(m.GetBool("PauseAd"));
        Assert.Empty(m.GetLongs("IdleAdTimer"));
        Assert.Equal("", m.GetString("LevelWinAdExclude"));
        Assert.Contains("Could not fetch Value for PauseAd, Remote Config not yet initialized.", fx.Warnings);
    }

    [Fact]
    public void Screen_views_are_dropped_before_initialisation_and_sent_after()
    {
        using var fx = new AnalyticsManagerFixture();
        var m = fx.AddManager();
        m.SetScreen("Menu", m);
        Assert.Contains(fx.Warnings, w => w.EndsWith("Menu"));
        fx.Answer(m);
        m.SetScreen("Shop", m);

        var rows = fx.StoredEvents();
        // Unlike events, screen views are not queued: "Menu" is gone for good, and "Shop" is
        // stored as an event with its name in the JSON parameters.
        Assert.Equal([("screen_view", "{\"screen_name\":\"Shop\"}")], rows.Select(r => (r.Name, r.Parameters)));
    }

    [Fact]
    public void Development_build_only_writes_log_lines()
    {
        using var fx = new AnalyticsManagerFixture();
        // Must follow the fixture's constructor, which sets the flag to false.
        Device.IsDevelopmentBuild = true;
        var m = fx.AddManager();
        m.LogEvent("Before_Init", m);
        // A development build does not even queue the event, so nothing is left to send once the
        // dependencies answer.
        Assert.Empty(m.OfflineEvents);
        fx.Answer(m);
        m.LogEvent("After_Init", m);
        m.SetScreen("Shop", m);

        Assert.Empty(fx.StoredEvents());
        var info = fx.LogSink.Messages(LogLevel.Info).ToArray();
        Assert.Contains(info, l => l.Contains("Before_Init"));
        Assert.Contains(info, l => l.Contains("After_Init"));
        Assert.Contains(info, l => l.Contains("Shop"));
    }

    [Fact]
    public void One_app_wide_instance_survives_scene_loads_and_a_copy_destroys_itself()
    {
        using var fx = new AnalyticsManagerFixture();
        var m = fx.AddManager();
        var copy = fx.AddManager();
        // By the end of this frame the second manager has destroyed its own object and the first
        // is still Main.
        fx.Runtime.Tick(1f / 60f);
        Assert.Same(m, AnalyticsManager.Main);
        Assert.True(copy.SceneObject.IsDestroyed);
        Assert.Contains(m.SceneObject, fx.Runtime.PersistentRoots);
        fx.Answer(m);
        m.LogEvent("Still_Here", m);
        Assert.Equal(["Still_Here"], fx.StoredEvents().Select(r => r.Name));
    }

    [Fact]
    public void Push_token_never_reaches_the_log_or_the_database()
    {
        using var fx = new AnalyticsManagerFixture();
        var m = fx.AddManager();
        m.LogEvent("Level_1_Start", m);
        fx.Answer(m);
        AnalyticsManagerFixture.Await(fx.Service.Messaging.Deliver(new PushMessage("promo-sender", new Dictionary<string, string>())));
        m.LogEvent("Level_2_Start", m);
        // Called only for its flush, so that both events are written before the service is
        // disposed; the rows are ignored.
        fx.StoredEvents();
        // The fixture disposes the service again at the end, so its Dispose has to accept a second
        // call.
        fx.Service.Dispose(); // checkpoint the database so every byte is in the files below

        var token = File.ReadAllText(Path.Combine(fx.DataDir, PushMessaging.TokenFileName)).Trim();
        // An empty token would be found in every string, so the searches below mean something only
        // with a real, long one.
        Assert.True(token.Length >= 32);
        Assert.Contains(fx.LogSink.Messages(LogLevel.Info), l => l == "Received a push registration token.");
        Assert.Contains("Received a new message from: promo-sender", fx.LogSink.Messages(LogLevel.Info));
        Assert.DoesNotContain(fx.LogSink.Lines, l => l.Message.Contains(token, StringComparison.OrdinalIgnoreCase));
        // The pattern also takes in SQLite's side files, such as the write-ahead log, where data
        // can sit outside the main file.
        foreach (var file in Directory.GetFiles(fx.DataDir, "analytics.db*"))
        {
            var bytes = File.ReadAllBytes(file);
            // Latin-1 turns each byte into exactly one character, so a binary file can be searched
            // as text without loss.
            var text = System.Text.Encoding.Latin1.GetString(bytes);
            Assert.DoesNotContain(token, text, StringComparison.OrdinalIgnoreCase);
        }
    }

    [Fact]
    public void Handler_logs_only_through_a_connected_sender()
    {
        using var fx = new AnalyticsManagerFixture();
        var m = fx.AddManager();
        fx.Answer(m);
        var button = new SceneObject(fx.Runtime, "PlayButton");
        var handler = button.AddComponent<AnalyticsHandler>();

        handler.LogEvent("Unconnected");
        Assert.Contains(fx.Warnings, w => w.Contains("PlayButton") && w.Contains("requires a connection"));

        handler.Connect(button);
        handler.LogEvent("Play_Click");
        // One Connect covers a single call. This second call has no sender, so it warns and stores
        // nothing.
        handler.LogEvent("Second_Without_Connect");
        handler.Connect(handler);
        handler.SetScreen("Gameplay");

        Assert.Equal(["Play_Click", "screen_view"], fx.StoredEvents().Select(r => r.Name));
        Assert.Contains(fx.LogSink.Messages(LogLevel.Info), l => l.Contains("Play_Click") && l.Contains("/PlayButton"));
        // The two warnings come from "Unconnected" and "Second_Without_Connect".
        Assert.Equal(2, fx.Warnings.Count(w => w.Contains("requires a connection")));
    }

    [Fact]
    public void Event_name_helpers_build_the_game_forms()
    {
        Assert.Equal("Level_12_Start", AnalyticsEvents.LevelOrBonus(false, 12, "Start"));
        Assert.Equal("Bonus_3_Start", AnalyticsEvents.LevelOrBonus(true, 3, "Start"));
        Assert.Equal("Game_Magnet_4_RVD_Received", AnalyticsEvents.Numbered("Game_Magnet_{0}_RVD_Received", 4));
        Assert.Equal("Game_Skiplevel_RVD_Click_online", AnalyticsEvents.OnlineOrOffline("Game_Skiplevel_RVD_Click", true));
        Assert.Equal("Game_Skiplevel_RVD_Click_offline", AnalyticsEvents.OnlineOrOffline("Game_Skiplevel_RVD_Click", false));
    }
}
