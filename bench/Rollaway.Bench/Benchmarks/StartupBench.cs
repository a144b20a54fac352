using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Rollaway.Bench.Benchmarks;

/// <summary>
/// Start-up of the real executable in a window: the time from process start to the window's first
/// picture ("Window shown" in its log) and to the first game frame ("First frame"), and the wall time
/// of a run of one frame (start, scene load, first frame, shutdown). Alternates the plain build with a ReadyToRun publish when
/// BENCH_R2R names its folder (dotnet publish src/Rollaway.Desktop -c Release -r linux-x64 -o DIR).
/// Needs a display; skipped with a message without one.
/// </summary>
public sealed partial class StartupBench : IBenchmark
{
    public string Name => "startup.window";
    const int Runs = 5;

    [GeneratedRegex(@"Window shown (\d+) ms after start")]
    private static partial Regex Shown();
    [GeneratedRegex(@"First frame (\d+) ms after start")]
    private static partial Regex FirstFrame();

    public IEnumerable<BenchResult> Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("startup.window skipped: no display (run under xvfb-run -a -s \"-screen 0 1080x1920x24\").");
            return [];
        }
        var builds = new List<(string Name, string Dll)>();
        var plain = Path.Combine(AppContext.BaseDirectory, "rollaway.dll");
        if (File.Exists(plain)) builds.Add(("jit", plain));
        var r2r = Environment.GetEnvironmentVariable("BENCH_R2R");
        if (!string.IsNullOrEmpty(r2r) && File.Exists(Path.Combine(r2r, "rollaway.dll"))) builds.Add(("r2r", Path.Combine(r2r, "rollaway.dll")));
        if (builds.Count == 0) { Console.Error.WriteLine("startup.window skipped: no rollaway.dll next to the benchmark."); return []; }

        var shown = builds.ToDictionary(b => b.Name, _ => new List<double>());
        var first = builds.ToDictionary(b => b.Name, _ => new List<double>());
        var wall = builds.ToDictionary(b => b.Name, _ => new List<double>());
        for (int i = 0; i < Runs + 1; i++)
            foreach (var (name, dll) in builds)
            {
                var data = Path.Combine(Path.GetTempPath(), $"rollaway-bench-start-{Environment.ProcessId}-{name}-{i}");
                try
                {
                    var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
                    foreach (var a in new[] { dll, "--data-dir", data, "--frames", "1" }) psi.ArgumentList.Add(a);
                    var sw = Stopwatch.StartNew();
                    using var p = Process.Start(psi)!;
                    p.StandardOutput.ReadToEnd(); p.StandardError.ReadToEnd();
                    p.WaitForExit();
                    double ms = sw.Elapsed.TotalMilliseconds;
                    var log = Path.Combine(data, "rollaway.log");
                    var text = File.Exists(log) ? File.ReadAllText(log) : "";
                    var m = Shown().Match(text);
                    var ff = FirstFrame().Match(text);
                    if (i == 0) continue; // the first run warms the disk cache
                    wall[name].Add(ms);
                    if (m.Success) shown[name].Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
                    if (ff.Success) first[name].Add(double.Parse(ff.Groups[1].Value, CultureInfo.InvariantCulture));
                }
                finally { try { Directory.Delete(data, true); } catch { } }
            }

        var results = new List<BenchResult>();
        foreach (var (name, _) in builds)
        {
            results.Add(new BenchResult($"startup.window.{name}.first_picture_ms", Median(shown[name]), "ms", Stats(shown[name], "<= 300")));
            results.Add(new BenchResult($"startup.window.{name}.first_frame_ms", Median(first[name]), "ms", Stats(first[name], "<= 500")));
            results.Add(new BenchResult($"startup.window.{name}.one_frame_run_ms", Median(wall[name]), "ms", Stats(wall[name], "(start, first frame and shutdown)")));
        }
        return results;
    }

    static double Median(List<double> v) => v.Count == 0 ? 0 : v.OrderBy(x => x).ElementAt(v.Count / 2);

    static Dictionary<string, object> Stats(List<double> v, string goal)
    {
        var s = v.OrderBy(x => x).ToList();
        return new()
        {
            ["goal"] = goal, ["runs"] = s.Count,
            ["min"] = s.Count == 0 ? 0 : Math.Round(s[0], 1), ["median"] = Math.Round(Median(s), 1),
            ["p90"] = s.Count == 0 ? 0 : Math.Round(s[Math.Min(s.Count - 1, s.Count * 9 / 10)], 1),
            ["all"] = string.Join("/", s.Select(x => Math.Round(x))),
        };
    }
}
