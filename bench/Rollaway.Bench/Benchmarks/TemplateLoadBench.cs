/*
 * Measures what loading a large object template costs beyond reading its JSON. MakeTemplate writes
 * a synthetic level, and Measure2 times four jobs on it: plain JSON parsing, template preparation,
 * the full load and instantiation alone. Plain parsing is the yardstick the other times are
 * divided by. Jobs that create objects pass a clean-up that runs between samples, so the scene
 * does not grow from one to the next.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Rollaway.Engine;
using Rollaway.Engine.Content;

namespace Rollaway.Bench.Benchmarks;

/// <summary>
/// Loading a 2,000-object template (parse + validate + instantiate) against a bare JsonDocument.Parse
/// of the same bytes. The goal is at most 4x.
/// </summary>
public sealed class TemplateLoadBench : IBenchmark
{
    public string Name => "content.template_load";
    const int Objects = 2000;

    public IEnumerable<BenchResult> Run()
    {
        var bytes = Encoding.UTF8.GetBytes(MakeTemplate(Objects));
        var db = new ContentDatabase(ContentDatabase.FindDefaultRoot() ?? Path.GetTempPath());
        using var rt = new Runtime();

        // The document is disposed within the timed body, so returning its pooled buffers counts
        // towards the baseline.
        var (parseOnly, parseBest) = Measure2(() => { using var d = JsonDocument.Parse(bytes); });
        var (prepare, prepareBest) = Measure2(() => db.ParseTemplate("bench", bytes));
        var tpl = db.ParseTemplate("bench", bytes);
        // A wrong object count would make the figures meaningless, so it stops the benchmark.
        if (tpl.ObjectCount != Objects) throw new InvalidOperationException($"expected {Objects} objects, got {tpl.ObjectCount}");
        // A frame after clearing lets the runtime drop the destroyed components from its start queue.
        void Clear() { foreach (var r in rt.Roots.ToArray()) rt.DestroyImmediate(r); rt.Tick(0f); }
        // The full load parses afresh for each sample, while the next measurement reuses the one
        // prepared template and so isolates instantiation. Clear runs after the stopwatch stops.
        var (full, fullBest) = Measure2(() => db.ParseTemplate("bench", bytes).Instantiate(), Clear);
        var (build, _) = Measure2(() => tpl.Instantiate(), Clear);

        var extra = new Dictionary<string, object>
        {
            ["objects"] = Objects, ["bytes"] = bytes.Length,
            ["json_parse_ms"] = Math.Round(parseOnly, 3), ["prepare_ms"] = Math.Round(prepare, 3),
            ["instantiate_ms"] = Math.Round(build, 3), ["load_ms"] = Math.Round(full, 3),
            ["best_ratio"] = Math.Round(fullBest / parseBest, 3), ["goal"] = "<= 4",
        };
        // Medians give the headline ratio: a 12 ms load over a 4 ms parse is 3. The best ratio in
        // the extras divides the fastest samples and is less disturbed by noise.
        yield return new BenchResult("content.template_load.ratio_to_json_parse", full / parseOnly, "ratio", extra);
        yield return new BenchResult("content.template_prepare.ratio_to_json_parse", prepare / parseOnly, "ratio",
            new Dictionary<string, object> { ["best_ratio"] = Math.Round(prepareBest / parseBest, 3) });
        yield return new BenchResult("content.template_load.ms", full, "ms");
    }

    /// <summary>Median and best milliseconds of one call, after a warm-up long enough for tiered JIT to settle.</summary>
    static (double Median, double Best) Measure2(Action body, Action? after = null)
    {
        for (int i = 0; i < 40; i++) { body(); after?.Invoke(); }
        var samples = new List<double>();
        var sw = new Stopwatch();
        // With 41 samples the sorted index 20 is the exact median.
        for (int i = 0; i < 41; i++)
        {
            sw.Restart();
            body();
            sw.Stop();
            samples.Add(sw.Elapsed.TotalMilliseconds);
            after?.Invoke();
        }
        samples.Sort();
        return (samples[samples.Count / 2], samples[0]);
    }

    /// <summary>A level-like tree: groups of pieces, each with a spinner and a counter whose hook feeds the group's counter.</summary>
    internal static string MakeTemplate(int objects)
    {
        var sb = new StringBuilder();
        sb.Append("{ \"objects\": [ { \"name\": \"Level\", \"components\": [ { \"type\": \"SampleCounter\" } ], \"children\": [\n");
        // The count starts at 1 for the Level root. A full group adds 100 objects, itself and 99
        // pieces, so 2,000 is reached by 19 full groups (1,901 objects) and a last one with 98
        // pieces.
        int made = 1, group = 0;
        while (made < objects)
        {
            if (group > 0) sb.Append(",\n");
            var g = $"G{group}";
            sb.Append($"  {{ \"name\": \"{g}\", \"position\": [0, 0, {group * 10}], \"components\": [ {{ \"type\": \"SampleCounter\" }} ], \"children\": [\n");
            made++;
            // The second condition cuts the last group short so that the total comes out exact.
            for (int i = 0; i < 99 && made < objects; i++, made++)
            {
                if (i > 0) sb.Append(",\n");
                // The values vary with the index so that pieces differ: piece 30 gets x = 30 % 7 -
                // 3 = -1, y = 3.0, z = 30 and a rotation of 450 % 360 = 90.
                sb.Append($"    {{ \"name\": \"P{i}\", \"position\": [{i % 7 - 3}, {i * 0.1:0.0}, {i}], \"rotation\": [0, {i * 15 % 360}, 0], \"scale\": [1, 1, 1], \"components\": [ ");
                sb.Append($"{{ \"type\": \"SampleSpinner\", \"degreesPerSecond\": [0, {i}, 0] }}, ");
                // The target path names the enclosing group, so group names must stay unique under
                // Level for the hook to find its counter.
                sb.Append($"{{ \"type\": \"SampleCounter\", \"count\": {i}, \"onChanged\": [ {{ \"target\": \"/Level/{g}#SampleCounter\", \"method\": \"Add\", \"arg\": 1 }} ] }} ] }}");
            }
            sb.Append(" ] }");
            group++;
        }
        sb.Append(" ] } ] }");
        return sb.ToString();
    }
}
