/*
 * Turns the command line into a run of the assembly's benchmarks and prints what they measure. Run
 * declares the options and leaves parsing to ToolCommandLine.Invoke; the action it sets finds the
 * benchmarks by reflection, narrows them by the filter and hands them to RunAll. RunAll takes them
 * one after another, sends results to the output writer and failures and timings to the error
 * writer, and its return value becomes the action's exit code.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Text.Json;
using Rollaway.Tools;

namespace Rollaway.Bench;

/// <summary>
/// Rollaway.Bench [--filter WORD] [--json] [--list]. Exit 0: every benchmark ran; 1: one failed;
/// 2: bad command line or a filter that matches nothing (the usage goes to stderr).
/// </summary>
public static class BenchCommandLine
{
    public const int UsageError = ToolCommandLine.UsageError;

    /// <summary>Every benchmark in this assembly, by name.</summary>
    public static List<IBenchmark> All() => typeof(BenchCommandLine).Assembly.GetTypes()
        .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
        .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
        .OrderBy(b => b.Name, StringComparer.Ordinal)
        .ToList();

    /// <summary>
    /// Null writers fall back to the console, so a caller can capture both streams by passing its
    /// own.
    /// </summary>
    public static int Run(string[] args, TextWriter? stdout = null, TextWriter? stderr = null)
    {
        var output = stdout ?? Console.Out;
        var error = stderr ?? Console.Error;
        var filter = new Option<string?>("--filter") { Description = "Run only the benchmarks whose name contains WORD", HelpName = "WORD" };
        var json = new Option<bool>("--json") { Description = "One JSON object per result instead of the table" };
        var list = new Option<bool>("--list") { Description = "List the benchmarks' names and exit" };
        var root = new RootCommand("Rollaway benchmarks: engine dispatch, template loading, physics, tweens, audio, the game frame, reloads, courses. " +
            "The window benchmarks (render, course) need a display.") { filter, json, list };
        root.SetAction(p =>
        {
            var benches = All();
            // Handled before the filter is read, so --list prints the full list even when --filter
            // is also given.
            if (p.GetValue(list)) { foreach (var b in benches) output.WriteLine(b.Name); return 0; }
            var word = p.GetValue(filter);
            if (word != null)
            {
                if (string.IsNullOrWhiteSpace(word)) return ToolCommandLine.Usage(root, error, "--filter needs a word.");
                benches = benches.Where(b => b.Name.Contains(word, StringComparison.OrdinalIgnoreCase)).ToList();
                // All() is called again because benches has just been narrowed to nothing.
                if (benches.Count == 0) return ToolCommandLine.Usage(root, error, $"No benchmark matches \"{word}\"; the benchmarks are: {string.Join(", ", All().Select(b => b.Name))}.");
            }
            return RunAll(benches, p.GetValue(json), output, error);
        });
        return ToolCommandLine.Invoke(root, args, output, error);
    }

    static int RunAll(List<IBenchmark> benches, bool json, TextWriter output, TextWriter error)
    {
        Engine.ConsoleLogSink.Quiet = true;
        if (!json) output.WriteLine($"{"benchmark",-48} {"value",14} unit");
        int failures = 0;
        foreach (var b in benches)
        {
            var sw = Stopwatch.StartNew();
            List<BenchResult> results;
            // ToList forces the whole run inside this try: Run may be a lazy iterator, whose work
            // and exceptions would otherwise surface in the loop below. A benchmark that throws
            // halfway therefore prints none of its results.
            try { results = b.Run().ToList(); }
            catch (Exception e)
            {
                // One broken benchmark must not hide the others' numbers.
                failures++;
                error.WriteLine($"{b.Name} failed: {e}");
                continue;
            }
            foreach (var r in results)
            {
                if (json)
                {
                    var o = new Dictionary<string, object> { ["bench"] = r.Bench, ["value"] = Math.Round(r.Value, 6), ["unit"] = r.Unit };
                    // Extras are written last, so one named bench, value or unit would replace the
                    // standard entry.
                    if (r.Extra != null) foreach (var kv in r.Extra) o[kv.Key] = kv.Value;
                    output.WriteLine(JsonSerializer.Serialize(o));
                }
                else
                {
                    var extra = r.Extra == null ? "" : "  " + string.Join(" ", r.Extra.Select(kv => $"{kv.Key}={kv.Value}"));
                    output.WriteLine($"{r.Bench,-48} {r.Value,14:0.####} {r.Unit}{extra}");
                }
            }
            // Includes the time spent enumerating the results, since the stopwatch starts before
            // Run.
            if (!json) error.WriteLine($"  ({b.Name}: {sw.Elapsed.TotalSeconds:0.0} s)");
        }
        return failures == 0 ? 0 : 1;
    }
}
