/*
 * Runs the tutorial scene without a window, both opened directly and reached through the boot of a
 * fresh install. Open creates a host on a private data folder, attaches a timed log sink and
 * returns the loop that the tests step frame by frame; Close undoes this, and the folder survives
 * it, so a second Open acts as the next launch. The long test lets an Autoplayer drive the game
 * while DiskWatch records the preference file after each write, which shows whether completion and
 * coins are saved together. The shorter ones call into TutorialManager and the physics body
 * directly.
 */
using System.Numerics;
using System.Text.Json;
using Classic;
using Rollaway.Desktop.Hosting;
using Rollaway.Engine;
using Rollaway.Engine.Storage;
using Rollaway.Game.Bot;
using Rollaway.Game.Tests.Ads;

namespace Rollaway.Game.Tests.Tutorial;

/// <summary>The tutorial scene, headless: on its own and as a fresh install meets it through the boot.</summary>
public sealed class TutorialTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance of the class per test, so each test starts with a folder of its
    /// own and no saved preferences.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "rollaway-tutorial-" + Guid.NewGuid().ToString("N"));
    GameHost? _host;
    TimedLogSink? _log;

    /// <summary>Passes every call on and, after each write, notes what the file on disk holds.</summary>
    sealed class DiskWatch(FilePrefsStore inner) : IPrefsStore, IPrefsBatching
    {
        /// <summary>
        /// One entry per write or delete: whether the tutorial key is present, the coins (0 when
        /// the key is absent), and the key just touched.
        /// </summary>
        public readonly List<(bool Tutorial, int Coins, string After)> OnDisk = new();
        /// <summary>
        /// Reads the file itself, not the store's memory. While a batch is open the entry therefore
        /// shows what the disk holds at that moment, whether or not the write has landed. The file
        /// must already exist, or the read throws.
        /// </summary>
        void Snap(string after)
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(inner.FilePath));
            var root = doc.RootElement;
            int coins = root.TryGetProperty("Coins", out var c) ? c.GetProperty("int").GetInt32() : 0;
            OnDisk.Add((root.TryGetProperty(PrefsManager.CLASSIC_TUTORIAL, out _), coins, after));
        }
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public void SetInt(string key, int value) { inner.SetInt(key, value); Snap(key); }
        public float GetFloat(string key, float defaultValue = 0) => inner.GetFloat(key, defaultValue);
        public void SetFloat(string key, float value) { inner.SetFloat(key, value); Snap(key); }
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public void SetString(string key, string value) { inner.SetString(key, value); Snap(key); }
        public bool HasKey(string key) => inner.HasKey(key);
        public void DeleteKey(string key) { inner.DeleteKey(key); Snap(key); }
        public void Save() => inner.Save();
        public IReadOnlyCollection<string> Keys => inner.Keys;
        /// <summary>
        /// Passed on so that grouped writes stay grouped in the inner store; the checks on what
        /// reaches the disk together depend on it.
        /// </summary>
        public IDisposable Batch() => inner.Batch();
    }

    /// <summary>
    /// A null scene leaves the choice to the boot. The sink is added before the start scene loads,
    /// so events logged during the load are timed too.
    /// </summary>
    HeadlessLoop Open(string? scene)
    {
        Close();
        Directory.CreateDirectory(_dir);
        _host = GameHost.Create(new HostOptions { DataDirectory = _dir, Headless = true, ConsoleLog = false, Scene = scene, Boot = true });
        _log = new TimedLogSink(_host.Runtime);
        Log.AddSink(_log);
        Assert.True(_host.LoadStartScene());
        return _host.CreateHeadlessLoop();
    }

    /// <summary>
    /// Can be called repeatedly, as the fields are cleared: Open calls it first and Dispose calls
    /// it last. The sink was built on the host's runtime, so it leaves the log before the host is
    /// disposed.
    /// </summary>
    void Close()
    {
        if (_log != null) Log.RemoveSink(_log);
        _host?.Dispose();
        _host = null; _log = null;
    }

    public void Dispose()
    {
        Close();
        // The host is closed first so that its files are released. A folder that still cannot be
        // removed must not fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Tests the condition before each frame and once more at the end, so a condition met by the
    /// very last step counts. The bot acts before the step, so its input belongs to that frame. A
    /// loop that stops stepping ends the wait early.
    /// </summary>
    static bool RunUntil(HeadlessLoop loop, Autoplayer bot, Func<bool> condition, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            bot.BeforeFrame();
            if (!loop.Step()) break;
        }
        return condition();
    }

    [Fact]
    public void A_fresh_install_boots_plays_the_tutorial_and_starts_classic_level_1_with_its_coins()
    {
        var loop = Open(null);
        // Wraps the store the host has just installed, so the cast needs Open to have run. Writes
        // are recorded from here on.
        var watch = new DiskWatch((FilePrefsStore)Prefs.Store);
        Prefs.Store = watch;
        using var bot = new Autoplayer(loop.Runtime, new AutoplayOptions { Levels = 1, MaxAttempts = 3 });
        Assert.True(RunUntil(loop, bot, () => loop.Runtime.Scenes.ActiveSceneName == "Tutorial", 60 * 20), "the boot never opened the tutorial");
        Assert.Equal(1, Prefs.GetInt(PrefsManager.SESSION));
        Assert.True(RunUntil(loop, bot, () => TutorialManager.Main?.HasWon == true, 60 * 60 * 4), "the bot never reached the tutorial's end line");
        var trigger = TutorialManager.Main!.PlayerTutorialTrigger!;
        // Taken while the tutorial scene is still active; the same number must then turn up in the
        // preferences and as the classic scene's currency.
        int coins = trigger.CoinsCollected;
        Assert.True(coins > 0);
        Assert.Equal(coins, Prefs.GetInt(PrefsManager.COINS));
        Assert.True(RunUntil(loop, bot, () => loop.Runtime.Scenes.ActiveSceneName == "ClassicMode", 60 * 30), "Next never opened the classic scene");
        Assert.Equal(1, GameManager.Main!.Level);
        Assert.Equal(coins, GameManager.Main.TotalCurrency);
        Assert.True(RunUntil(loop, bot, () => bot.Finished, 60 * 60 * 8));
        Assert.True(bot.AllWon);
        Assert.Equal(1, bot.Attempts.Count(a => a.Won)); // the tutorial is no attempt

        float win = _log!.TimesOf("Analytics event Level_0_Win ").Single();
        Assert.InRange(_log.TimesOf("Analytics event Level_0_Winpanel_Visit").Single() - win, 4.95f, 5.3f);
        Assert.Single(_log.Matching("Analytics event Level_0_Start"));
        Assert.Single(_log.Matching("Analytics event Level_0_Winpanel_Continue_Click"));
        // "Classic Tutorial" was written once, and never reached the disk without the tutorial's coins.
        Assert.Single(watch.OnDisk, d => d.After == PrefsManager.CLASSIC_TUTORIAL);
        // The "or" belongs to the pattern, so the tutorial condition applies to both keys. More
        // coins than the tutorial's are fine, as level 1 adds its own.
        Assert.All(watch.OnDisk.Where(d => d.Tutorial && d.After is PrefsManager.CLASSIC_TUTORIAL or PrefsManager.COINS), d => Assert.True(d.Coins >= coins, $"after \"{d.After}\": tutorial done with {d.Coins} coins"));
        // After a write to either key the disk must hold both or neither: completion without
        // coins, or coins without completion, fails.
        Assert.DoesNotContain(watch.OnDisk, d => d.Tutorial != (d.Coins > 0) && d.After is PrefsManager.CLASSIC_TUTORIAL or PrefsManager.COINS);

        // The next launch goes straight to the classic scene.
        loop = Open(null);
        Assert.Equal("ClassicMode", loop.Runtime.FindAll<GameLoader>().Single().AllowedScene);
        Assert.True(loop.RunUntil(() => loop.Runtime.Scenes.ActiveSceneName == "ClassicMode", 60 * 20));
        Assert.Equal(2, Prefs.GetInt(PrefsManager.SESSION));
    }

    [Fact]
    public void A_fall_puts_the_ball_back_at_the_start_at_rest_and_costs_nothing()
    {
        var loop = Open("Tutorial");
        loop.Run(30);
        var tm = TutorialManager.Main!;
        var body = tm.PlayerReferences!.PlayerRigidbody!;
        var detector = loop.Runtime.FindAll<Tags>().First(t => t.Tag == Tag.FALL_DETECTOR);
        body.Teleport(detector.Transform.Position, Quaternion.Identity);
        // A speed of about 11.2 (the root of 100 + 25), so the check for less than 1 below proves
        // that the reset stops the ball as well as moving it.
        body.Velocity = new Vector3(0, -10, 5);
        Assert.True(loop.RunUntil(() => body.Position.Length() < 0.6f, 30), "the ball was not put back");
        Assert.True(body.Velocity.Length() < 1f);
        Assert.False(tm.HasWon);
        Assert.False(Prefs.HasKey(PrefsManager.CLASSIC_TUTORIAL));
    }

    [Fact]
    public void The_win_ends_slow_motion_for_good_and_a_second_end_line_contact_credits_nothing()
    {
        var loop = Open("Tutorial");
        loop.Run(10);
        var tm = TutorialManager.Main!;
        tm.SetTime(true);
        loop.Run(30);
        Assert.InRange(loop.Runtime.Time.TimeScale, 0.2f, 0.9f); // halfway down, tween still running
        // Won while the slow-motion tween is still running: the tween must not go on pulling the
        // time scale down afterwards.
        Assert.True(tm.Win(7));
        loop.Run(120);
        Assert.Equal(1f, loop.Runtime.Time.TimeScale);
        tm.SetTime(true); // a zone behind the end line
        loop.Run(30);
        Assert.Equal(1f, loop.Runtime.Time.TimeScale);
        // The second contact is refused, so the balance stays at 7 and does not become 14.
        Assert.False(tm.Win(7));
        Assert.Equal(7, Prefs.GetInt(PrefsManager.COINS));
        Assert.Equal(1, Prefs.GetInt(PrefsManager.CLASSIC_TUTORIAL));
    }
}
