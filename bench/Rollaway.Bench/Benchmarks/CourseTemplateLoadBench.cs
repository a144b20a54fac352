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
/// first load, as in the game). Median, min and p90 of 31 timed runs after a warm-up; the goal is load at most 4x.
/// </summary>
public sealed class CourseTemplateLoadBench : IBenchmark
{
    public string Name => "content.course_load";
    static readonly string[] Courses = ["Lvl1", "Lvl12", "Lvl24"];

    public IEnumerable<BenchResult> Run()
    {
        var root = ContentDatabase.FindDefaultRoot() ?? throw new InvalidOperationException("no content folder found");
        foreach (var course in Courses)
        {
            var path = GameManager.LEVEL_ADDRESS[..GameManager.LEVEL_ADDRESS.LastIndexOf('/')] + "/" + course;
            var bytes = File.ReadAllBytes(Path.Combine(root, "resources", path + ".json"));
            var db = new ContentDatabase(root);
            var previous = ContentDatabase.Current;
            ContentDatabase.Current = db;
            try
            {
                using var rt = new Runtime();
                void Clear() { foreach (var r in rt.Roots.ToArray()) rt.DestroyImmediate(r); rt.Tick(0f); }
                var json = Measure(() => { using var d = JsonDocument.Parse(bytes); });
                var prepare = Measure(() => db.ParseTemplate(path, bytes));
                var tpl = db.ParseTemplate(path, bytes);
                var build = Measure(() => tpl.Instantiate(), Clear);
                var load = Measure(() => db.ParseTemplate(path, bytes).Instantiate(), Clear);
                yield return new BenchResult($"content.course_load.{course}.ratio_to_json_parse", load.Median / json.Median, "ratio", new Dictionary<string, object>
                {
                    ["goal"] = "<= 4",
                    ["bytes"] = bytes.Length,
                    ["objects"] = tpl.ObjectCount,
                    ["json_parse_ms"] = json.ToString(),
                    ["prepare_ms"] = prepare.ToString(),
                    ["instantiate_ms"] = build.ToString(),
                    ["load_ms"] = load.ToString(),
                    ["prepare_ratio"] = Math.Round(prepare.Median / json.Median, 2),
                    ["min_ratio"] = Math.Round(load.Min / json.Min, 2),
                });
            }
            finally { ContentDatabase.Current = previous; }
        }
    }

    readonly record struct Stats(double Min, double Median, double P90)
    {
        public override string ToString() => $"min {Min:0.000} median {Median:0.000} p90 {P90:0.000}";
    }

    static Stats Measure(Action body, Action? after = null)
    {
        for (int i = 0; i < 25; i++) { body(); after?.Invoke(); }
        var samples = new List<double>();
        for (int i = 0; i < 31; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            body();
            samples.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            after?.Invoke();
        }
        samples.Sort();
        return new Stats(samples[0], samples[samples.Count / 2], samples[samples.Count * 9 / 10]);
    }
}
