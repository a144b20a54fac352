using System.Diagnostics;
using System.Text.Json;
using Classic;
using Rollaway.Engine;
using Rollaway.Engine.Content;

namespace Rollaway.Bench.Benchmarks;

/// <summary>
/// Loading shipped course templates (Lvl1, Lvl12, Lvl24) against a bare JsonDocument.Parse of the same file:
/// "prepare" parses and validates the file into a template, "instantiate" builds the scene objects of a
/// prepared template, "load" is both (the templates the course instances, such as coins, are cached after the
/// first load, as in the game). All three courses are warmed together until tiered JIT has settled (a
/// short warm-up left JsonDocument.Parse and the loader at different tiers from run to run, and the ratio
/// swung between 1.3 and 4.9 with the code unchanged), then the four are timed in alternation: median, min
/// and p90 of 31 rounds. The goal is load at most 4x.
/// </summary>
public sealed class CourseTemplateLoadBench : IBenchmark
{
    public string Name => "content.course_load";
    static readonly string[] Courses = ["Lvl1", "Lvl12", "Lvl24"];

    sealed class Course(string name, string path, byte[] bytes, ContentDatabase db, Runtime rt)
    {
        public readonly string Name = name, Path = path;
        public readonly byte[] Bytes = bytes;
        public readonly ContentDatabase Db = db;
        public readonly Runtime Rt = rt;
        public ObjectTemplate? Template;
        public readonly List<double> Json = [], Prepare = [], Build = [], Load = [];

        void Clear() { foreach (var r in Rt.Roots.ToArray()) Rt.DestroyImmediate(r); Rt.Tick(0f); }

        static double Time(Action body)
        {
            long t0 = Stopwatch.GetTimestamp();
            body();
            return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }

        /// <summary>One round of the four, each timed once (or just run, while warming).</summary>
        public void Round(bool record)
        {
            var previous = ContentDatabase.Current;
            ContentDatabase.Current = Db;
            try { TimeRound(record); }
            finally { ContentDatabase.Current = previous; }
        }

        void TimeRound(bool record)
        {
            var json = Time(() => { using var d = JsonDocument.Parse(Bytes); });
            var prepare = Time(() => Template = Db.ParseTemplate(Path, Bytes));
            var build = Time(() => Template!.Instantiate());
            Clear();
            var load = Time(() => Db.ParseTemplate(Path, Bytes).Instantiate());
            Clear();
            if (record) { Json.Add(json); Prepare.Add(prepare); Build.Add(build); Load.Add(load); }
        }
    }

    public IEnumerable<BenchResult> Run()
    {
        var root = ContentDatabase.FindDefaultRoot() ?? throw new InvalidOperationException("no content folder found");
        var courses = new List<Course>();
        try
        {
            foreach (var name in Courses)
            {
                var path = GameManager.LEVEL_ADDRESS[..GameManager.LEVEL_ADDRESS.LastIndexOf('/')] + "/" + name;
                var bytes = File.ReadAllBytes(System.IO.Path.Combine(root, "resources", path + ".json"));
                courses.Add(new Course(name, path, bytes, new ContentDatabase(root), new Runtime()));
            }
            // Tier-up waits for a quiet spell in new compilations, then recompiles in the background: keep
            // calling, with pauses for the background compiler, until the code is at its final tier.
            var warm = Stopwatch.StartNew();
            while (warm.Elapsed.TotalSeconds < 2.5)
            {
                for (int i = 0; i < 10; i++) foreach (var c in courses) c.Round(record: false);
                Thread.Sleep(120);
            }
            GC.Collect();
            GC.WaitForPendingFinalizers();
            for (int i = 0; i < 31; i++) foreach (var c in courses) c.Round(record: true);

            foreach (var c in courses)
            {
                Stats json = Stats.Of(c.Json), prepare = Stats.Of(c.Prepare), build = Stats.Of(c.Build), load = Stats.Of(c.Load);
                yield return new BenchResult($"content.course_load.{c.Name}.ratio_to_json_parse", load.Median / json.Median, "ratio", new Dictionary<string, object>
                {
                    ["goal"] = "<= 4",
                    ["bytes"] = c.Bytes.Length,
                    ["objects"] = c.Template!.ObjectCount,
                    ["json_parse_ms"] = json.ToString(),
                    ["prepare_ms"] = prepare.ToString(),
                    ["instantiate_ms"] = build.ToString(),
                    ["load_ms"] = load.ToString(),
                    ["prepare_ratio"] = Math.Round(prepare.Median / json.Median, 2),
                    ["min_ratio"] = Math.Round(load.Min / json.Min, 2),
                });
            }
        }
        finally { foreach (var c in courses) c.Rt.Dispose(); }
    }

    readonly record struct Stats(double Min, double Median, double P90)
    {
        public static Stats Of(List<double> samples)
        {
            var s = samples.Order().ToArray();
            return new Stats(s[0], s[s.Length / 2], s[s.Length * 9 / 10]);
        }

        public override string ToString() => $"min {Min:0.000} median {Median:0.000} p90 {P90:0.000}";
    }
}
