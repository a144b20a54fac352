/*
 * Checks how TimeManager reads, stores and shows a timed item's moment, with the clock and
 * cool-down length set by the input. Generate packs clock, length and text into bytes; Run unpacks
 * them, puts the text in an in-memory store, evaluates the item and throws FuzzCheckException when
 * a rule is broken. Start builds the runtime, label and manager on the first Run and later runs
 * reuse them, so Run must set the clock, length, text, label and flag again before it evaluates.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Rollaway.Engine;
using Rollaway.Engine.Storage;
using Rollaway.Engine.UI;
using Rollaway.Game;

namespace Rollaway.Fuzz;

/// <summary>
/// The timed items' stored moments: any text under an item's key, with the clock anywhere (moved far
/// forward or back) and any cool-down length. Reading never throws; a written moment reads back exactly;
/// the label shows "WATCH AD!" or a well-formed "hh:mm:ss" with nothing negative in it.
/// Input: 8 bytes of clock ticks, 4 bytes of cool-down hours, then the stored text (UTF-8).
/// </summary>
public sealed partial class DatesTarget : IFuzzTarget
{
    public string Name => "dates";
    Runtime? _runtime;
    TimeManager? _manager;
    Text? _label;
    TimedItem? _item;
    readonly MemoryPrefsStore _store = new();
    DateTime _now;
    readonly ManualClock _clock = new(DateTimeOffset.UnixEpoch);

    /// <summary>
    /// Hours may take more than two digits, since a cool-down can pass 99 hours (120 is among the
    /// generated lengths). A minus sign cannot match.
    /// </summary>
    [GeneratedRegex(@"^\d{2,}:\d{2}:\d{2}$")]
    private static partial Regex Remaining();

    static readonly string[] Texts =
    [
        "", " ", "0", "now", "12/30/2026 02:28:48", "30/12/2026 02:28:48", "2026-12-30", "2026-12-30T02:28:48", "2026-12-30T02:28:48Z",
        "2026-12-30T02:28:48.1234567+14:00", "0001-01-01T00:00:00.0000000+14:00", "9999-12-31T23:59:59.9999999-14:00", "0001-01-01T00:00:00.0000000Z",
        "9999-12-31T23:59:59.9999999Z", "9999-12-31T23:59:59.9999999", "0001-01-01T00:00:00.0000000", "2026-02-30T00:00:00", "2026-13-01T00:00:00",
        "24:00:00", "2026-12-30T24:00:00", "١٢/٣٠/٢٠٢٦", "２０２６-１２-３０", "Tue, 29 Dec 2026 10:00:00 GMT", "1/1/0001 12:00:00 AM",
        "12/31/9999 11:59:59 PM", "-1", "1e309", "\u0000", "2026-12-30T02:28:48.12345678901234567890",
    ];

    /// <summary>
    /// The two ends of the DateTime range get a sixth of the draws each, because arithmetic
    /// overflows there. Half the draws spread over the whole range.
    /// </summary>
    static DateTime RandomMoment(Random r) => r.Next(6) switch
    {
        0 => DateTime.MinValue,
        1 => DateTime.MaxValue,
        2 => new DateTime(2026, 12, 30).AddSeconds(r.Next(-400_000, 400_000)),
        _ => new DateTime(DateTime.MinValue.Ticks + (long)(r.NextDouble() * (DateTime.MaxValue.Ticks - DateTime.MinValue.Ticks))),
    };

    public byte[] Generate(Random r)
    {
        var now = r.Next(3) == 0 ? RandomMoment(r) : new DateTime(2026, 12, 30, 2, 28, 48).AddSeconds(r.Next(-10_000_000, 10_000_000));
        // NaN, infinity and 1e30 hours are lengths no TimeSpan can hold, and -3 puts the end
        // before the start.
        float hours = r.Next(8) switch { 0 => 0f, 1 => -3f, 2 => float.NaN, 3 => float.PositiveInfinity, 4 => 1e30f, 5 => 120f, _ => (float)(r.NextDouble() * 48) };
        // Case 1 formats in the machine's own culture, so one seed can give different text
        // elsewhere; the packed bytes are what pin a case down.
        string text = r.Next(6) switch
        {
            0 => TimeManager.FormatMoment(RandomMoment(r)),
            1 => RandomMoment(r).ToString(CultureInfo.CurrentCulture),
            2 => Texts[r.Next(Texts.Length)],
            3 => Encoding.UTF8.GetString(Mutator.Mutate(r, Encoding.UTF8.GetBytes(TimeManager.FormatMoment(RandomMoment(r))))),
            4 => Mutator.NastyStrings[r.Next(Mutator.NastyStrings.Length)],
            _ => Encoding.UTF8.GetString(Mutator.Mutate(r, Encoding.UTF8.GetBytes(Texts[r.Next(Texts.Length)]))),
        };
        var bytes = new byte[12 + Encoding.UTF8.GetByteCount(text)];
        // BitConverter uses the machine's byte order here and in Run, so the two must change
        // together.
        BitConverter.TryWriteBytes(bytes.AsSpan(0, 8), now.Ticks);
        BitConverter.TryWriteBytes(bytes.AsSpan(8, 4), hours);
        Encoding.UTF8.GetBytes(text, bytes.AsSpan(12));
        return bytes;
    }

    void Start()
    {
        _runtime = new Runtime();
        _runtime.Services.Set<TimeProvider>(_clock);
        _runtime.Services.Set<IPrefsStore>(_store);
        // Built inactive and switched on last, so the manager already has its item and label when
        // it becomes active.
        var obj = new SceneObject(_runtime, "Timers", active: false);
        _label = new SceneObject(_runtime, "Label", obj).AddComponent<Text>();
        _manager = obj.AddComponent<TimeManager>();
        _manager.CheckTime = false;
        _item = new TimedItem { key = TimeManager.MENU_REWARD_COIN, _text = _label };
        _manager.timedItems = [_item];
        obj.SetActive(true);
    }

    public Verdict Run(byte[] input)
    {
        if (_manager == null) Start();
        // Done on each run and not only in Start, as another runtime may have become current in
        // between.
        _runtime!.MakeCurrent();
        if (input.Length < 12) throw new RejectedException("too short");
        // The DateTime constructor throws outside its range, so any 8 bytes are clamped first: -5
        // ticks becomes 0, DateTime.MinValue.
        var ticks = Math.Clamp(BitConverter.ToInt64(input, 0), DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks);
        _now = new DateTime(ticks);
        _clock.LocalNow = _now;
        _item!.resetTimeInHours = BitConverter.ToSingle(input, 8);
        // Invalid UTF-8 turns into replacement characters instead of throwing. An input of exactly
        // 12 bytes gives the empty text, which has its own check below.
        var text = Encoding.UTF8.GetString(input, 12, input.Length - 12);

        // Different texts may mean the same moment, so the check compares moments and not texts:
        // parse, format and parse again must give equal ticks.
        bool parsed = TimeManager.TryParseMoment(text, out var moment);
        if (parsed && (!TimeManager.TryParseMoment(TimeManager.FormatMoment(moment), out var back) || back != moment))
            throw new FuzzCheckException($"\"{text}\" read as {moment:o}, which does not read back");

        Prefs.Store.SetString(_item.key, text);
        // A marker that EvaluateAll would not write itself, so finding it afterwards shows that
        // the label was left alone.
        _label!.Value = "authored";
        _item.isTimeCompleted = false;
        _manager!.EvaluateAll();
        var shown = _label.Value;
        if (text.Length == 0)
        {
            if (!_item.IsTimeCompleted || shown != "authored") throw new FuzzCheckException("an empty value must count as time up and leave the label");
        }
        else if (_item.IsTimeCompleted ? shown != TimeManager.TIME_UP_TEXT : !Remaining().IsMatch(shown))
            throw new FuzzCheckException($"label \"{shown}\" (time up: {_item.IsTimeCompleted}) for \"{text}\" at {_now:o}, {_item.resetTimeInHours} h");

        // A fresh reset always starts a cool-down that reads back.
        _manager.ResetTime(_item.key);
        // The comparison is exact to the tick, so the stored form must keep full precision, even
        // with the clock at either end of its range.
        if (!TimeManager.TryParseMoment(Prefs.GetString(_item.key), out var reset) || reset != _now)
            throw new FuzzCheckException($"a reset at {_now:o} stored \"{Prefs.GetString(_item.key)}\"");
        // Text that is no date has still passed every check above; the exception only classes the
        // input as rejected.
        return parsed ? Verdict.Accepted : throw new RejectedException("not a date");
    }

    public void Dispose()
    {
        _runtime?.Dispose();
    }
}
