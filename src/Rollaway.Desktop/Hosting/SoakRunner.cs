using System.Diagnostics;
using System.Runtime;
using System.Text.Json;
using System.Text.Json.Serialization;
using Classic;
using Rollaway.Engine;
using Rollaway.Engine.Storage;
using Rollaway.Game;
using Rollaway.Game.Bot;

namespace Rollaway.Desktop.Hosting;

/// <summary>What one soak run is asked to do.</summary>
public sealed record SoakOptions
{
    public int Attempts { get; init; } = 30;
    public int Seed { get; init; } = 1;
    /// <summary>Data folder to play in; a fresh temporary one (removed after a clean run) when null.</summary>
    public string? DataDirectory { get; init; }
    public string? ContentDirectory { get; init; }
    /// <summary>Give up when the run takes more than this many frames in all (default: 200 s of game time per attempt).</summary>
    public int? FrameBudget { get; init; }
    /// <summary>How the local ad network answers (default from the ads script).</summary>
    public Rollaway.Services.Ads.AdFill? AdsFill { get; init; }
    /// <summary>Every this many reloads the window loses focus and gets it back, which brings the app-open ad (0: never).</summary>
    public int FocusEvery { get; init; } = 5;
    /// <summary>Every this many attempts the bot visits the ball shop first (0: never).</summary>
    public int ShopEvery { get; init; } = 4;
}

/// <summary>
/// `rollaway soak`: the bot plays many attempts headless with a seeded mix of plans (win, fall until
/// lost, pause and resume, restart), every attempt ending in a scene reload. At each reload it
/// samples the live scene objects and the managed heap after a full collection and checks the
/// store against a ledger of its own; it also counts errors and exceptions. The report is JSON.
/// </summary>
public static class SoakRunner
{
    /// <summary>Growth over the second half of the run that still counts as flat.</summary>
    public const double ObjectGrowthTolerance = 5;          // objects, or 2 % of the mean, whichever is larger
    public const double HeapGrowthToleranceBytes = 4 << 20;  // bytes, or 10 % of the mean, whichever is larger
    const int MaxSampleHoldFrames = 600;
    const int SampleDelayFrames = 12;                         // after activation: old scene gone, new one built, before the swipe
    const int KeptMessages = 8;

    static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    /// <summary>Runs the soak; prints progress to <paramref name="progress"/> and the report to <paramref name="output"/>. Exit 0 when every check held.</summary>
    public static int Run(SoakOptions options, TextWriter output, TextWriter progress)
    {
        SoakReport report;
        using (ProcessSignals.EndRunOnInterrupt()) report = Soak(options, progress);
        output.WriteLine(JsonSerializer.Serialize(report, Json));
        return report.Interrupted ? ProcessSignals.InterruptedExitCode : report.Ok ? 0 : 1;
    }

    public static SoakReport Soak(SoakOptions options, TextWriter? progress = null)
    {
        int attempts = Math.Max(1, options.Attempts);
        bool tempData = options.DataDirectory == null;
        string dataDir = options.DataDirectory ?? Path.Combine(Path.GetTempPath(), "rollaway-soak-" + Guid.NewGuid().ToString("N"));
        var report = new SoakReport { Attempts = attempts, Seed = options.Seed, DataDirectory = Path.GetFullPath(dataDir) };
        var clock = Stopwatch.StartNew();

        var logs = new MemoryLogSink();
        var exceptions = new ExceptionWatch();
        int errorsBefore = Log.ErrorCount, warningsBefore = Log.WarningCount;
        Log.AddSink(logs);
        var samples = new List<Sample>();
        var ledger = (Ledger?)null;
        var frameTimes = new FrameTimes();
        try
        {
            using var host = GameHost.Create(new HostOptions
            {
                DataDirectory = dataDir,
                ContentDirectory = options.ContentDirectory,
                Headless = true,
                Seed = options.Seed,
                ConsoleLog = false,
                AdsFill = options.AdsFill,
            });
            report.ContentDirectory = host.ContentDirectory;
            ledger = Ledger.FromStore();
            Log.AddSink(ledger);
            if (!host.LoadStartScene()) { report.Notes.Add("the start scene did not load"); return Finish(); }

            var rng = new Random(options.Seed);
            var plans = PlanSequence(rng, attempts);
            var rt = host.Runtime;
            // One attempt more than asked, so the last asked one ends in a reload like every other.
            using var bot = new Autoplayer(rt, new AutoplayOptions
            {
                Levels = 0, MaxAttempts = attempts + 1, Planner = i => plans[Math.Min(i, plans.Length - 1)],
                // Every fourth attempt starts with a visit to the ball shop.
                ShopPlanner = options.ShopEvery > 0 ? i => i % options.ShopEvery == options.ShopEvery - 1 : null,
            });
            bot.ShopVisited += v =>
            {
                report.Shop.Visits++;
                if (v.Bought != null) { report.Shop.Purchases++; ledger.Spent(v.Price); }
                if (v.AdUnlockStep != null) report.Shop.AdUnlockSteps++;
                if (v.Tried != null) report.Shop.Tries++;
                progress?.WriteLine($"[shop] visit {v.Visit + 1}: {string.Join(", ", v.Pressed)}{(v.Bought != null ? $"; bought {v.Bought} for {v.Price}" : "")}");
            };
            bot.AttemptEnded += r =>
            {
                report.Results.Add(r);
                ledger.Record(r);
                if (bot.Attempts.Count <= attempts)
                    progress?.WriteLine($"[soak] {bot.Attempts.Count}/{attempts} {(r.Bonus ? "bonus" : "level")} {r.Level} {r.Plan}: {(r.Won ? "won" : "lost")}, {r.Falls} falls, {r.Coins} coins, {r.Seconds:0.0} s{(r.Note != null ? " (" + r.Note + ")" : "")}");
            };

            var loop = host.CreateHeadlessLoop();
            exceptions.Start();
            long budget = options.FrameBudget ?? (long)attempts * 60 * 200;
            int stamp = rt.Scenes.ScenesActivated, sampleIn = SampleDelayFrames, heldFor = 0;
            var watch = new Stopwatch();
            for (long f = 0; f < budget; f++)
            {
                if (bot.Finished) { report.Notes.Add("the bot stopped early (see the warnings)"); break; }
                if (ProcessSignals.Interrupted) { report.Interrupted = true; report.Notes.Add("interrupted (Ctrl-C): the report covers the attempts played so far"); break; }
                watch.Restart();
                bot.BeforeFrame();
                bool running;
                try { running = loop.Step(); }
                catch (Exception e) { exceptions.Escaped(e); running = !rt.QuitRequested; }
                frameTimes.Add(watch.Elapsed.TotalMilliseconds);
                if (!running) { report.Notes.Add("the game quit"); break; }

                if (bot.IsPaused && rt.Time.TimeScale != 0) report.PauseFaults++;
                if (rt.Scenes.ScenesActivated != stamp) { stamp = rt.Scenes.ScenesActivated; sampleIn = SampleDelayFrames; }
                if (sampleIn > 0 && --sampleIn == 0)
                {
                    // The level's detail pieces load on a worker: count once they are in, so the count does not
                    // depend on how fast that worker is next to the (unpaced) frames.
                    if (DetailPiecesLoading() && heldFor++ < MaxSampleHoldFrames) { sampleIn = 1; Thread.Sleep(1); continue; }
                    heldFor = 0;
                    samples.Add(TakeSample(rt, stamp, ledger, logs, report));
                    // A player leaves the app and comes back: the app-open ad shows and the bot closes it.
                    if (options.FocusEvery > 0 && samples.Count % options.FocusEvery == 0)
                    {
                        rt.SetApplicationPaused(true);
                        rt.SetApplicationPaused(false);
                        report.FocusReturns++;
                    }
                    // Done once the last asked attempt has ended in its reload.
                    if (bot.Attempts.Count >= attempts) break;
                }
            }
            report.Frames = loop.Frame;
            report.AdsClosed = bot.AdsClosed;
            report.OffersTaken = bot.OffersTaken;
            report.AdRewards = ledger.AdRewards;
            exceptions.Stop();
            report.AttemptsPlayed = Math.Min(attempts, bot.Attempts.Count);
            if (bot.Attempts.Count < attempts) report.Notes.Add($"only {bot.Attempts.Count} of {attempts} attempts were played");
            Harvest(logs, report);
        }
        catch (Exception e)
        {
            exceptions.Escaped(e);
        }
        finally
        {
            exceptions.Stop();
            Log.RemoveSink(logs);
            if (ledger != null) Log.RemoveSink(ledger);
        }

        // The store as it is on disk now, read the way the next launch reads it.
        if (ledger != null)
        {
            var disk = FilePrefsStore.Open(dataDir);
            var mismatches = ledger.Compare(disk);
            if (disk.Problems.Count > 0) mismatches.AddRange(disk.Problems.Select(p => "reopening: " + p));
            report.Store = new StoreReport { Expected = ledger.Expected(), Actual = Ledger.Read(disk), Mismatches = mismatches, ReloadMismatches = report.Store.ReloadMismatches };
        }
        report.Exceptions = exceptions.Report();
        return Finish();

        SoakReport Finish()
        {
            Harvest(logs, report);
            report.Seconds = Math.Round(clock.Elapsed.TotalSeconds, 1);
            report.Errors.LogErrorCount = Log.ErrorCount - errorsBefore;
            report.Warnings = Log.WarningCount - warningsBefore;
            report.LongestFrameMs = Math.Round(frameTimes.Max, 1);
            report.FrameMsP99 = Math.Round(frameTimes.Percentile(0.99), 2);
            report.Objects = Trend.Of(samples.Select(s => (s.Course, (double)s.Objects)).ToList(), ObjectGrowthTolerance, 0.02);
            report.Heap = Trend.Of(samples.Select(s => (s.Course, (double)s.HeapBytes)).ToList(), HeapGrowthToleranceBytes, 0.10);
            report.Reloads = samples.Count;
            foreach (var r in report.Results.Take(report.Attempts))
            {
                report.Plans[r.Plan] = report.Plans.GetValueOrDefault(r.Plan) + 1;
                if (r.Won) { if (r.Bonus) report.BonusWon++; else report.LevelsWon++; } else report.Lost++;
            }
            report.Ok = report.AttemptsPlayed == report.Attempts
                        && report.Errors.Count == 0 && report.Errors.LogErrorCount == 0
                        && report.Exceptions.Count == 0 && report.PauseFaults == 0
                        && report.Objects.Ok && report.Heap.Ok
                        && report.Store.Mismatches.Count == 0 && report.Store.ReloadMismatches.Count == 0;
            if (report.Ok && tempData) { try { Directory.Delete(dataDir, true); report.DataDirectory = null; } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } }
            return report;
        }
    }

    /// <summary>Every plan early on (in a seeded order), then a seeded mix that leans toward winning.</summary>
    static AttemptPlan[] PlanSequence(Random rng, int attempts)
    {
        var all = Enum.GetValues<AttemptPlan>();
        var first = all.OrderBy(_ => rng.Next()).ToArray();
        var plans = new AttemptPlan[attempts + 1];
        for (int i = 0; i < plans.Length; i++)
        {
            if (i < first.Length) { plans[i] = first[i]; continue; }
            int r = rng.Next(100);
            plans[i] = r < 30 ? AttemptPlan.Win : r < 45 ? AttemptPlan.FallUntilLost : r < 60 ? AttemptPlan.PauseAndResume : r < 70 ? AttemptPlan.Retry
                : r < 85 ? AttemptPlan.Offers : r < 93 ? AttemptPlan.SaveMe : AttemptPlan.Skip;
        }
        return plans;
    }

    static Sample TakeSample(Runtime rt, int stamp, Ledger ledger, MemoryLogSink logs, SoakReport report)
    {
        Harvest(logs, report);
        var gm = GameManager.Main;
        var bonus = gm?.BonusManager;
        bool isBonus = bonus?.BonusLevelActivated == true;
        // The ledger knows what the new scene had to build and what the store must hold now.
        ledger.SceneBuilt(gm?.ShowBonusAfterLevel ?? 0, isBonus, report.Store.ReloadMismatches, stamp);
        ledger.CompareNow(report.Store.ReloadMismatches, stamp);

        string course = isBonus ? "bonus:" + (gm?.CurrentLevel?.SceneObject.Name ?? "?") : "level:" + (gm?.CurrentInitializedLevel ?? 0);
        int objects = rt.CountLiveObjects();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        long heap = GC.GetTotalMemory(false);
        return new Sample(stamp, course, objects, heap);
    }

    static bool DetailPiecesLoading()
    {
        var parts = GameManager.Main?.CurrentLevel?.SceneObject.GetComponent<ClassicLevelParts>();
        return parts != null && (parts.midHandle is { IsDone: false } || parts.ultraHandle is { IsDone: false });
    }

    static void Harvest(MemoryLogSink logs, SoakReport report)
    {
        foreach (var (level, message) in logs.Lines)
        {
            if (level != LogLevel.Error) continue;
            report.Errors.Count++;
            if (report.Errors.First.Count < KeptMessages) report.Errors.First.Add(FirstLine(message));
        }
        // Keep the sink small so the run's own bookkeeping does not look like a leak.
        logs.Clear();
    }

    internal static string FirstLine(string s)
    {
        int nl = s.IndexOf('\n');
        return nl < 0 ? s : s[..nl];
    }

    readonly record struct Sample(int Reload, string Course, int Objects, long HeapBytes);

    /// <summary>Frame wall times without keeping every frame.</summary>
    sealed class FrameTimes
    {
        readonly int[] _buckets = new int[2001]; // 0.1 ms buckets up to 200 ms
        int _n;
        public double Max { get; private set; }
        public void Add(double ms)
        {
            _n++;
            if (ms > Max) Max = ms;
            _buckets[Math.Clamp((int)(ms * 10), 0, _buckets.Length - 1)]++;
        }
        public double Percentile(double p)
        {
            if (_n == 0) return 0;
            long want = (long)Math.Ceiling(_n * p), seen = 0;
            for (int i = 0; i < _buckets.Length; i++) if ((seen += _buckets[i]) >= want) return i / 10.0;
            return Max;
        }
    }

    /// <summary>Exceptions thrown on the game's thread while the soak runs, caught or not.</summary>
    sealed class ExceptionWatch
    {
        readonly List<string> _first = new();
        int _count, _thread = -1;
        [ThreadStatic] static bool _inside;

        public void Start()
        {
            _thread = Environment.CurrentManagedThreadId;
            AppDomain.CurrentDomain.FirstChanceException += OnFirstChance;
        }

        public void Stop() => AppDomain.CurrentDomain.FirstChanceException -= OnFirstChance;

        void OnFirstChance(object? sender, System.Runtime.ExceptionServices.FirstChanceExceptionEventArgs e)
        {
            if (Environment.CurrentManagedThreadId != _thread || _inside) return;
            _inside = true;
            try { Add(e.Exception, "thrown"); }
            finally { _inside = false; }
        }

        public void Escaped(Exception e) => Add(e, "escaped the frame");

        void Add(Exception e, string how)
        {
            lock (_first)
            {
                _count++;
                if (_first.Count < KeptMessages)
                    _first.Add($"{e.GetType().Name} {how} in {e.TargetSite?.DeclaringType?.FullName}.{e.TargetSite?.Name}: {FirstLine(e.Message)}");
            }
        }

        public MessagesReport Report() { lock (_first) return new MessagesReport { Count = _count, First = _first.ToList() }; }
    }

    /// <summary>What the store must hold, worked out from what the soak saw happen.</summary>
    sealed class Ledger : ILogObserver
    {
        // Ad rewards that move the store, read from their analytics events as they are sent.
        const string EventLine = "Analytics event ";
        int _lastWonCoins;
        public int AdRewards { get; private set; }

        public void Write(LogLevel level, string message)
        {
            if (!message.StartsWith(EventLine, StringComparison.Ordinal)) return;
            var name = message.AsSpan(EventLine.Length);
            int space = name.IndexOf(' ');
            if (space >= 0) name = name[..space];
            if (name.SequenceEqual("Game_2X_RVD_Click_Received")) { _coins = Math.Min(int.MaxValue, _coins + _lastWonCoins); AdRewards++; }
            else if (name.EndsWith("_Freecoins_RVD_Received")) { _coins = Math.Min(int.MaxValue, _coins + 500); AdRewards++; }
            else if (name.SequenceEqual("Game_Skiplevel_RVD_Received"))
            {
                // A skip on a bonus level completes it; a classic skip moves the level on.
                if (_bonusNow) { _incomplete = false; _bonusLevel++; _completed = true; }
                else { _completed = false; _level++; }
                AdRewards++;
            }
            else if (name.SequenceEqual("Game_Saveme_RVD_Click_Received") || name.SequenceEqual("Game_Magnet_RVD_Received")
                     || name.SequenceEqual("Game_Invincible_RVD_Click_Received") || name.SequenceEqual("Game_Tornado_RVD_Received")
                     || name.SequenceEqual("Game_Jetpack_RVD_Received")) AdRewards++;
        }

        const string Incomplete = "BonusLevelInomplete", Completed = "BonusLevelCompleted";
        int _level, _bonusLevel;
        long _coins;
        bool _incomplete, _completed;
        bool _bonusNow;

        public static Ledger FromStore() => new()
        {
            _level = Prefs.GetInt(PrefsManager.LEVEL, 1),
            _coins = Prefs.GetInt(PrefsManager.COINS, 0),
            _bonusLevel = Prefs.GetInt(PrefsManager.BONUS_LEVEL, 1),
            _incomplete = IsTrue(Prefs.GetString(Incomplete, "False")),
            _completed = IsTrue(Prefs.GetString(Completed, "False")),
        };

        static bool IsTrue(string s) => string.Equals(s.Trim(), "True", StringComparison.OrdinalIgnoreCase);

        /// <summary>A new scene was built: a bonus level is due at a bonus point not yet completed, or when one was handed out and not won.</summary>
        public void SceneBuilt(int every, bool builtBonus, List<string> mismatches, int reload)
        {
            int rem = every == 0 ? _level : _level % every;
            bool due = (rem == 0 && !_completed) || _incomplete;
            if (due != builtBonus) mismatches.Add($"reload {reload}: level {_level} built {(builtBonus ? "a bonus level" : "a classic level")}, expected {(due ? "a bonus level" : "a classic level")}");
            _bonusNow = builtBonus;
            if (builtBonus) _incomplete = true;
        }

        /// <summary>Coins spent on a ball in the shop.</summary>
        public void Spent(int price) => _coins = Math.Max(0, _coins - price);

        public void Record(AttemptResult r)
        {
            if (!r.Won) return; // coins of a lost or restarted attempt are never credited
            _lastWonCoins = r.Coins;
            _coins = Math.Min(int.MaxValue, _coins + r.Coins);
            if (_bonusNow) { _incomplete = false; _bonusLevel++; _completed = true; }
            else { _completed = false; _level++; }
        }

        public Dictionary<string, string> Expected() => new()
        {
            [PrefsManager.LEVEL] = _level.ToString(),
            [PrefsManager.COINS] = _coins.ToString(),
            [PrefsManager.BONUS_LEVEL] = _bonusLevel.ToString(),
            [Incomplete] = _incomplete ? "True" : "False",
            [Completed] = _completed ? "True" : "False",
        };

        public static Dictionary<string, string> Read(IPrefsStore store) => new()
        {
            [PrefsManager.LEVEL] = store.GetInt(PrefsManager.LEVEL, 1).ToString(),
            [PrefsManager.COINS] = store.GetInt(PrefsManager.COINS, 0).ToString(),
            [PrefsManager.BONUS_LEVEL] = store.GetInt(PrefsManager.BONUS_LEVEL, 1).ToString(),
            [Incomplete] = IsTrue(store.GetString(Incomplete, "False")) ? "True" : "False",
            [Completed] = IsTrue(store.GetString(Completed, "False")) ? "True" : "False",
        };

        public List<string> Compare(IPrefsStore store)
        {
            var expected = Expected();
            var actual = Read(store);
            return expected.Where(kv => actual[kv.Key] != kv.Value).Select(kv => $"\"{kv.Key}\" is {actual[kv.Key]}, expected {kv.Value}").ToList();
        }

        public void CompareNow(List<string> mismatches, int reload)
        {
            if (mismatches.Count >= KeptMessages) return;
            foreach (var m in Compare(Prefs.Store)) mismatches.Add($"reload {reload}: {m}");
        }
    }
}
