/*
 * Checks the reward cool-downs of TimeManager against a clock that the tests set by hand. The
 * constructor builds a runtime with a counting store and that clock as services, then one
 * TimeManager with two timed items, the first tied to a label. A test writes a moment through
 * Prefs or calls ResetTime, moves _now, and runs a frame with Tick. It then reads the label,
 * IsTimeCompleted or the stored value.
 */
using System.Globalization;
using Rollaway.Engine;
using Rollaway.Engine.Storage;
using Rollaway.Engine.UI;

namespace Rollaway.Game.Tests.Rewards;

public sealed class TimeManagerTests : IDisposable
{
    readonly Runtime _rt = new();
    readonly CountingStore _store = new();
    readonly ManualClock _clock = new(new DateTime(2026, 3, 14, 12, 0, 0));
    DateTime _now { get => _clock.LocalNow; set => _clock.LocalNow = value; }
    readonly Text _label;
    readonly TimeManager _tm;
    const string Key = "Menu Reward Coin";

    /// <summary>
    /// Forwards each call to an in-memory store and counts Save, which lets a test tell a value
    /// merely set from one that was also saved.
    /// </summary>
    sealed class CountingStore : IPrefsStore
    {
        readonly MemoryPrefsStore _inner = new();
        public int Saves;
        public int GetInt(string key, int defaultValue) => _inner.GetInt(key, defaultValue);
        public void SetInt(string key, int value) => _inner.SetInt(key, value);
        public float GetFloat(string key, float defaultValue) => _inner.GetFloat(key, defaultValue);
        public void SetFloat(string key, float value) => _inner.SetFloat(key, value);
        public string GetString(string key, string defaultValue) => _inner.GetString(key, defaultValue);
        public void SetString(string key, string value) => _inner.SetString(key, value);
        public bool HasKey(string key) => _inner.HasKey(key);
        public void DeleteKey(string key) => _inner.DeleteKey(key);
        public IReadOnlyCollection<string> Keys => _inner.Keys;
        public void Save() { Saves++; _inner.Save(); }
    }

    public TimeManagerTests()
    {
        _rt.Services.Set<IPrefsStore>(_store);
        _rt.Services.Set<TimeProvider>(_clock);
        _label = new SceneObject(_rt, "Label").AddComponent<Text>();
        _label.Value = "FREE";
        // The object starts inactive so that the timed items are in the list before the component
        // is first activated; SetActive comes last for that reason.
        var obj = new SceneObject(_rt, "Game", active: false);
        _tm = obj.AddComponent<TimeManager>();
        _tm.timedItems.Add(new TimedItem { key = Key, resetTimeInHours = 3, _text = _label });
        _tm.timedItems.Add(new TimedItem { key = TimeManager.SHOP_REWARD_COIN, resetTimeInHours = 120 });
        obj.SetActive(true);
    }

    public void Dispose() => _rt.Dispose();

    void Tick() => _rt.Tick(1 / 60f);

    [Fact]
    public void A_fresh_install_has_every_reward_ready_and_keeps_the_authored_label()
    {
        Tick();
        Assert.True(_tm.IsTimeCompleted(Key));
        Assert.True(_tm.IsTimeCompleted(TimeManager.SHOP_REWARD_COIN));
        Assert.Equal("FREE", _label.Value);
    }

    /// <summary>
    /// The time left is the cool-down minus the age of the stored moment, kept between zero and the
    /// full cool-down. In the first row 10800 - 3725 = 7075 seconds gives 01:57:55. Hours are not
    /// wrapped at 24, so 119:00:00 is a valid label. At exactly three hours the wait is already
    /// over.
    /// </summary>
    [Theory]
    [InlineData(3f, 1 * 3600 + 2 * 60 + 5, "01:57:55")]
    [InlineData(120f, 3600, "119:00:00")]
    [InlineData(3f, 3 * 3600 - 1, "00:00:01")]
    [InlineData(3f, 3 * 3600, "WATCH AD!")]
    [InlineData(3f, 50 * 3600, "WATCH AD!")]
    [InlineData(3f, -3600, "03:00:00")]           // clock moved back: never more than the cool-down
    [InlineData(120f, -2_000_000_000, "120:00:00")] // a moment decades ahead
    public void The_label_shows_the_time_left_or_watch_ad(float hours, int secondsAgo, string expected)
    {
        _tm.timedItems[0].resetTimeInHours = hours;
        Prefs.SetString(Key, TimeManager.FormatMoment(_now.AddSeconds(-secondsAgo)));
        Tick();
        Assert.Equal(expected, _label.Value);
        Assert.Equal(expected == "WATCH AD!", _tm.IsTimeCompleted(Key));
    }

    [Fact]
    public void A_moment_ahead_of_the_clock_restarts_the_wait_which_then_runs_out()
    {
        // A cap on the displayed time alone would show 03:00:00 until the clock caught up with
        // this far-off date. The second half, three hours later, passes only if the wait is
        // counted from the clock's present time.
        Prefs.SetString(Key, TimeManager.FormatMoment(DateTime.MaxValue.AddDays(-1)));
        Tick();
        Assert.Equal("03:00:00", _label.Value);
        Assert.False(_tm.IsTimeCompleted(Key));
        _now = _now.AddHours(3);
        Tick();
        Assert.Equal("WATCH AD!", _label.Value);
        Assert.True(_tm.IsTimeCompleted(Key));
    }

    [Fact]
    public void ResetTime_stores_the_moment_saves_at_once_and_the_cool_down_runs_out()
    {
        Tick();
        _tm.ResetTime(Key);
        Assert.Equal(1, _store.Saves);
        Assert.True(TimeManager.TryParseMoment(Prefs.GetString(Key), out var stored));
        Assert.Equal(_now, stored);
        Assert.False(_tm.IsTimeCompleted(Key));
        Tick();
        Assert.Equal("03:00:00", _label.Value);

        _now = _now.AddHours(2).AddMinutes(59).AddSeconds(59);
        Tick();
        Assert.Equal("00:00:01", _label.Value);
        Assert.False(_tm.IsTimeCompleted(Key));

        _now = _now.AddHours(40);                       // the app was closed meanwhile
        Tick();
        Assert.Equal("WATCH AD!", _label.Value);
        Assert.True(_tm.IsTimeCompleted(Key));

        // Time up stays up, even if the clock is moved back, until the next reset.
        _now = _now.AddHours(-42);
        // The clock now stands 59 minutes 59 seconds after the reset, which by subtraction alone
        // would leave 02:00:01 to wait.
        Tick();
        Assert.True(_tm.IsTimeCompleted(Key));
        _tm.ResetTime(Key);
        Assert.False(_tm.IsTimeCompleted(Key));
    }

    [Fact]
    public void Moments_in_the_current_cultures_general_form_are_still_read()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            foreach (var name in new[] { "", "en-US", "de-DE" })
            {
                CultureInfo culture;
                // A machine without this culture's data throws here, and that culture is skipped
                // rather than failing the test.
                try { culture = new CultureInfo(name); } catch (CultureNotFoundException) { continue; }
                CultureInfo.CurrentCulture = culture;
                var moment = _now.AddMinutes(-30);
                // The G form follows the culture, for example 3/14/2026 against 14.03.2026, and
                // drops fractions of a second; the moment has none, so it must come back equal.
                Prefs.SetString(Key, moment.ToString("G", culture));
                Assert.True(TimeManager.TryParseMoment(Prefs.GetString(Key), out var read), name);
                Assert.Equal(moment, read);
                Tick();
                Assert.Equal("02:30:00", _label.Value);
            }
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void A_damaged_moment_or_an_unknown_key_counts_as_time_up()
    {
        Prefs.SetString(Key, "not a date");
        Tick();
        Assert.True(_tm.IsTimeCompleted(Key));
        // With a stored but unreadable moment the label changes, whereas with nothing stored it
        // keeps its authored text.
        Assert.Equal("WATCH AD!", _label.Value);
        Assert.True(_tm.IsTimeCompleted("No Such Reward"));
        _tm.ResetTime("No Such Reward");                  // warns, stores nothing
        Assert.False(Prefs.HasKey("No Such Reward"));
    }

    [Fact]
    public void With_CheckTime_off_the_label_is_not_refreshed_each_frame()
    {
        Tick();
        _tm.ResetTime(Key);
        Tick();
        Assert.Equal("03:00:00", _label.Value);
        _tm.CheckTime = false;
        _now = _now.AddHours(1);
        Tick();
        Assert.Equal("03:00:00", _label.Value);
        _tm.CheckTime = true;
        Tick();
        // Two hours, not three: the time left comes from the stored moment and the clock, so the
        // hour that passed while checking was off still counts.
        Assert.Equal("02:00:00", _label.Value);
    }
}
