/*
 * Serves arbitrary bytes as the remote-config file and checks that a failed fetch gives an error
 * text and that number getters return finite values. The constructor lays out temp content and
 * data directories; the first Run calls Start, which builds the service and the manager, and later
 * runs reuse both, so an input does not meet a fresh service. Each Run writes its input into the
 * data directory, fetches, activates only after a success, then reads every key through the
 * service and the manager. A failed fetch that passes the checks ends in a RejectedException.
 */
using System.Text;
using Rollaway.Engine;
using Rollaway.Game;
using Rollaway.Services.Analytics;
using ValueType = Rollaway.Game.ValueType;

namespace Rollaway.Fuzz;

/// <summary>
/// The remote-config file and its values: malformed JSON, wrong kinds, huge values, list texts. A fetch
/// of a bad file fails with its error text (defaults stay); every typed getter of the game's manager
/// answers a value for any text.
/// </summary>
public sealed class RemoteConfigTarget : IFuzzTarget
{
    public string Name => "remote-config";
    readonly string _dir = Path.Combine(Path.GetTempPath(), "rollaway-fuzz-rc-" + Guid.NewGuid().ToString("N"));
    readonly List<byte[]> _seeds = new();
    Runtime? _runtime;
    AnalyticsService? _service;
    AnalyticsManager? _manager;

    /// <summary>
    /// "Bad" and "Empty" hold text that does not parse as their declared type, to exercise the
    /// getters' fallback. Start waits for IdleAdTimer and Run compares it with 30, so changing that
    /// entry means changing both.
    /// </summary>
    public static readonly DefaultValue[] Defaults =
    [
        new("IdleAdTimer", "30", ValueType.Long), new("LevelWinAd", "true", ValueType.Bool), new("Ratio", "0.5", ValueType.Double),
        new("LevelWinAdExclude", "1", ValueType.String), new("Steps", "1;2;3", ValueType.String), new("Flags", "true;false", ValueType.String),
        new("Bad", "word", ValueType.Long), new("Empty", "", ValueType.Double),
    ];

    /// <summary>
    /// Mixes list separators with empty items, spacing, non-ASCII digits and numbers at the limits:
    /// 9223372036854775808 is one more than a long can hold, its negative is exactly the smallest
    /// long, and 1e309 is beyond a double.
    /// </summary>
    static readonly string[] ValueTexts =
    [
        "1,2", "1;2;3", ";", ";;", "1;;2", "true;yes;0", "1.5;2,5", "  7 ", "-", "1e309", "NaN", "Infinity", "-0", "0x1F", "٣", "１２",
        "9223372036854775808", "-9223372036854775808", "TRUE", "on", "", " ",
    ];

    public RemoteConfigTarget()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "content", "config"));
        Directory.CreateDirectory(Path.Combine(_dir, "data"));
        ConsoleLogSink.Quiet = true;
        var shipped = Rollaway.Engine.Content.ContentDatabase.FindDefaultRoot() is string root ? Path.Combine(root, "config", RemoteConfigService.FileName) : null;
        // Prefers the config file found under the content root; the inline JSON keeps the target
        // usable when there is none.
        var seed = shipped != null && File.Exists(shipped) ? File.ReadAllBytes(shipped) : Encoding.UTF8.GetBytes("{\"IdleAdTimer\": 30, \"LevelWinAd\": true, \"LevelWinAdExclude\": \"1\"}");
        _seeds.Add(seed);
        // The same bytes serve as the content directory's config, while inputs go to the data
        // directory.
        File.WriteAllBytes(Path.Combine(_dir, "content", "config", RemoteConfigService.FileName), seed);
    }

    public IReadOnlyList<byte[]> Seeds => _seeds;

    public byte[] Generate(Random r)
    {
        switch (r.Next(6))
        {
            case 0:
            {
                var sb = new StringBuilder("{");
                // Zero entries is possible and gives "{}"; keys are drawn with repeats, so
                // duplicates occur too.
                int n = r.Next(12);
                var keys = Defaults.Select(d => d.Key).Concat(["X", "", "\u00e9", "a.b"]).ToArray();
                for (int i = 0; i < n; i++)
                {
                    if (i > 0) sb.Append(',');
                    sb.Append(JsonText.Quote(keys[r.Next(keys.Length)])).Append(':');
                    sb.Append(r.Next(7) switch
                    {
                        0 => Mutator.NastyNumbers[r.Next(Mutator.NastyNumbers.Length)],
                        1 => JsonText.Quote(ValueTexts[r.Next(ValueTexts.Length)], r),
                        2 => JsonText.Quote(Mutator.NastyStrings[r.Next(Mutator.NastyStrings.Length)], r),
                        3 => r.Next(2) == 0 ? "true" : "false",
                        4 => r.Next(3) switch { 0 => "null", 1 => "[1,2]", _ => "{\"a\":1}" },
                        5 => JsonText.Quote(string.Join(";", Enumerable.Range(0, r.Next(3000)).Select(k => k.ToString()))),
                        _ => JsonText.Quote(new string('9', 100_000 + r.Next(100_000))),
                    });
                }
                return Encoding.UTF8.GetBytes(sb.Append('}').ToString());
            }
            case 1: { var b = new byte[r.Next(200)]; r.NextBytes(b); return b; }
            // Between 50 and 2049 unclosed brackets, to try the parser's handling of deep nesting.
            case 2: return Encoding.UTF8.GetBytes(new string('[', 50 + r.Next(2000)));
            // Half of all draws (3, 4 and 5) mutate the one seed.
            default: return Mutator.Mutate(r, _seeds[0], _seeds);
        }
    }

    void Start()
    {
        _runtime = new Runtime();
        // Each run makes a fetch, so the delay is zero and the per-minute limit is set as high as
        // it goes.
        _service = new AnalyticsService(new AnalyticsOptions
        {
            DataDirectory = Path.Combine(_dir, "data"),
            ContentDirectory = Path.Combine(_dir, "content"),
            DependencyDelay = TimeSpan.Zero,
            MaxFetchesPerMinute = int.MaxValue,
        });
        // Created inactive so that the service and defaults are assigned before SetActive(true)
        // brings the component to life.
        var obj = new SceneObject(_runtime, "Analytics", active: false);
        _manager = obj.AddComponent<AnalyticsManager>();
        _manager.Service = _service;
        _manager.DefaultValues = Defaults;
        obj.SetActive(true);
        // The manager answers on worker threads: wait until its remote config is in place.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Polls every 5 ms and gives up after ten seconds, so a manager that never gets ready
        // becomes an error and not a hang.
        while (!_manager.TryGetLong("IdleAdTimer", out _))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the analytics manager never initialised");
            Thread.Sleep(5);
        }
    }

    public Verdict Run(byte[] input)
    {
        if (_manager == null) Start();
        var rc = _service!.RemoteConfig;
        File.WriteAllBytes(Path.Combine(_dir, "data", RemoteConfigService.FileName), input);
        // The bounded wait turns a fetch that hangs into a TimeoutException.
        if (!rc.FetchAsync(TimeSpan.Zero).Wait(TimeSpan.FromSeconds(10))) throw new TimeoutException("fetch");
        var info = rc.Info;
        bool fetched = info.LastFetchStatus == LastFetchStatus.Success;
        if (!fetched && string.IsNullOrEmpty(info.Error)) throw new FuzzCheckException("a failed fetch without its error text");
        if (fetched) rc.ActivateAsync().Wait(TimeSpan.FromSeconds(10));

        var m = _manager!;
        // "Missing" is not among the defaults or the generated keys, so the getters are also asked
        // for a key with no value.
        foreach (var key in rc.Keys.Append("Missing"))
        {
            var v = rc.GetValue(key);
            // The values are discarded: these reads only have to finish without throwing.
            _ = v.StringValue; _ = v.BooleanValue; _ = v.LongValue;
            // Text such as "NaN" or "1e309" must not reach the caller as NaN or infinity.
            if (!double.IsFinite(v.DoubleValue)) throw new FuzzCheckException($"{key}: DoubleValue is not finite");
            _ = m.GetString(key); _ = m.GetBool(key); _ = m.GetLong(key); _ = m.GetInt(key); _ = m.GetFloat(key);
            if (!double.IsFinite(m.GetDouble(key))) throw new FuzzCheckException($"{key}: GetDouble is not finite");
            _ = m.GetStrings(key); _ = m.GetBools(key); _ = m.GetLongs(key);
            if (m.GetDoubles(key).Any(d => !double.IsFinite(d))) throw new FuzzCheckException($"{key}: GetDoubles has a value that is not finite");
        }
        // A fetch that failed leaves the defaults readable.
        if (!fetched && m.GetLong("IdleAdTimer") is var idle && idle != 30 && rc.GetValue("IdleAdTimer").RemoteString == null)
            throw new FuzzCheckException($"IdleAdTimer reads {idle} after a failed fetch");
        return fetched ? Verdict.Accepted : throw new RejectedException(info.Error!);
    }

    /// <summary>
    /// Runtime and service are null if Run was never called. The SQLite pools are cleared before
    /// the delete because a pooled connection can keep its database file open, which blocks
    /// deletion on Windows.
    /// </summary>
    public void Dispose()
    {
        _runtime?.Dispose();
        _service?.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
