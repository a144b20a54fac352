using System.Globalization;
using Rollaway.Engine;
using Rollaway.Engine.Storage;
using Rollaway.Engine.UI;

namespace Rollaway.Game;

/// <summary>A reward cool-down: its store key, its length and the label that shows the time left.</summary>
public sealed class TimedItem
{
    public string key = "";
    public float resetTimeInHours = 1f;
    public Text? _text;
    [NotSerialized] public bool isTimeCompleted;

    public bool IsTimeCompleted => isTimeCompleted;
}

/// <summary>
/// Holds the reward cool-downs. Each item's last reset moment is kept in the store as local date-time
/// text under the item's key and compared with the local clock, so a cool-down runs on while the app is
/// closed. New moments are written in the round-trip form ("o"), which reads back exactly whatever the
/// device's culture; moments written in the current culture's general form are still read. A moment that
/// reads as neither counts as time up, so a damaged value never locks a reward away.
/// </summary>
public class TimeManager : Component
{
    public static string MENU_REWARD_COIN = "Menu Reward Coin";
    public static string SHOP_REWARD_COIN = "Shop Reward Coin";
    public static string BALL_SELECTION_REWARD_COIN = "Ball Selection Reward Coin";

    public const string TIME_UP_TEXT = "WATCH AD!";

    public List<TimedItem> timedItems = new();
    [Serialized] bool _checkTime = true;

    /// <summary>The wall clock: the runtime's unless a test sets one here.</summary>
    [NotSerialized] public TimeProvider? Clock;

    /// <summary>Local time on that clock.</summary>
    DateTime Now() => (Clock ?? Runtime.Clock).GetLocalNow().DateTime;

    public bool CheckTime { get => _checkTime; set => _checkTime = value; }

    protected override void Start() => EvaluateAll();

    protected override void Update()
    {
        if (_checkTime) EvaluateAll();
    }

    public void EvaluateAll()
    {
        foreach (var item in timedItems) Evaluate(item);
    }

    TimedItem? Find(string key)
    {
        foreach (var item in timedItems) if (string.Equals(item.key, key, StringComparison.Ordinal)) return item;
        return null;
    }

    /// <summary>True when the item's cool-down is over; an unknown key counts as time up.</summary>
    public bool IsTimeCompleted(string key) => Find(key)?.isTimeCompleted ?? true;

    public void ResetTime(string key)
    {
        var item = Find(key);
        if (item == null) { Log.Warning($"TimeManager: no timed item \"{key}\"."); return; }
        Prefs.SetString(item.key, FormatMoment(Now()));
        Prefs.Save();
        item.isTimeCompleted = false;
    }

    /// <summary>The stored text of a reset moment.</summary>
    public static string FormatMoment(DateTime local) => local.ToString("o", CultureInfo.InvariantCulture);

    /// <summary>Reads a stored moment: the round-trip form, else the current culture's general date-time text.</summary>
    public static bool TryParseMoment(string text, out DateTime local)
    {
        if (DateTime.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out local))
        {
            if (local.Kind == DateTimeKind.Utc) local = local.ToLocalTime();
            local = DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
            return true;
        }
        return DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out local);
    }

    /// <summary>The label text for a remaining time: "hh:mm:ss" with hours unbounded.</summary>
    public static string FormatRemaining(float remainingSeconds)
    {
        int s = (int)remainingSeconds;
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", s / 3600, s % 3600 / 60, s % 60);
    }

    void Evaluate(TimedItem item)
    {
        var stored = Prefs.GetString(item.key, "");
        if (string.IsNullOrEmpty(stored)) { item.isTimeCompleted = true; return; }
        if (!TryParseMoment(stored, out var moment))
        {
            item.isTimeCompleted = true;
            if (item._text != null) item._text.Value = TIME_UP_TEXT;
            return;
        }
        var now = Now();
        double elapsed = (now - moment).TotalSeconds;
        double duration = Math.Max(0.0, item.resetTimeInHours) * 3600.0;
        if (elapsed < 0)
        {
            // A moment ahead of the clock (the clock was set back, or the value was edited): the wait
            // restarts now, so it is never longer than the cool-down itself, and runs out from here.
            Prefs.SetString(item.key, FormatMoment(now));
            elapsed = 0;
        }
        float r = (float)Math.Min(duration - elapsed, duration);
        if (r <= 0f)
        {
            item.isTimeCompleted = true;
            if (item._text != null) item._text.Value = TIME_UP_TEXT;
        }
        else if (item._text != null) item._text.Value = FormatRemaining(r);
    }
}
