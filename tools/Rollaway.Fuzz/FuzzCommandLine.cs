/*
 * Parses the fuzzer's command line, checks the values and then either replays one case or runs a
 * campaign for each chosen target. Both paths make a fresh target and harness per name, write
 * inputs to the output folder and turn the verdicts into the exit code. Campaigns hands
 * Campaign.Run callbacks that save the current input before it runs and each faulting input after
 * it.
 */
using System.CommandLine;
using System.Globalization;
using Rollaway.Engine;
using Rollaway.Tools;

namespace Rollaway.Fuzz;

/// <summary>
/// rollaway-fuzz TARGET [--seconds N] [--seed S] [--cases N] [--out DIR] [--verbose N] [--replay CASESEED].
/// Exit 0: no fault; 1: a fault was found; 2: bad command line (the usage goes to stderr).
/// </summary>
public static class FuzzCommandLine
{
    public const int UsageError = ToolCommandLine.UsageError;

    /// <summary>
    /// The writers can be passed in so that a caller in the same process can capture the output;
    /// without them the console is used.
    /// </summary>
    public static int Run(string[] args, TextWriter? stdout = null, TextWriter? stderr = null)
    {
        var output = stdout ?? Console.Out;
        var error = stderr ?? Console.Error;

        var target = new Argument<string>("TARGET") { Description = "What to fuzz: " + string.Join(", ", Targets.Names) + " or all" };
        // The parser refuses any other name, so the action below passes only listed names to
        // Targets.Create.
        target.AcceptOnlyFromAmong([.. Targets.Names, "all"]);
        var seconds = new Option<double>("--seconds") { Description = "Time per target", DefaultValueFactory = _ => 60 };
        // Nullable, so that leaving the option out differs from giving 0; --cases and --replay
        // depend on the same distinction.
        var seed = new Option<int?>("--seed") { Description = "Seed of the run (default: the clock); the same seed gives the same cases" };
        var cases = new Option<int?>("--cases") { Description = "Stop each target after this many cases" };
        var outDir = new Option<string>("--out") { Description = "Folder for the inputs of faults found", DefaultValueFactory = _ => Path.Combine(Path.GetTempPath(), "rollaway-fuzz-faults") };
        var verbose = new Option<int>("--verbose") { Description = "Print the first N cases" };
        var replay = new Option<int?>("--replay") { Description = "Run again the one case whose case seed a fault report printed" };

        var root = new RootCommand("Rollaway fuzzer: feeds generated and mutated inputs to the loaders of outside input. " +
            "While it runs, OUT/TARGET-in-flight.bin (+ .seed) holds the current input, so a fault that ends the process still leaves its input behind.")
        {
            target, seconds, seed, cases, outDir, verbose, replay,
        };
        root.SetAction(p =>
        {
            var name = p.GetValue(target)!;
            // The upper bound also shuts out infinity and keeps the value well inside what
            // TimeSpan.FromSeconds accepts.
            string? bad = p.GetValue(seconds) is > 0 and < 1e7 ? null : "--seconds must be more than 0."; // NaN too
            // A missing option is null, and null does not match "< 1", so it passes. When several
            // checks fail, the last message set is the one shown.
            if (p.GetValue(cases) is < 1) bad = "--cases must be 1 or more.";
            if (p.GetValue(verbose) < 0) bad = "--verbose must be 0 or more.";
            if (p.GetValue(replay) != null && name == "all") bad = "--replay needs one target, not all.";
            if (bad != null) return ToolCommandLine.Usage(root, error, bad);
            var names = name == "all" ? Targets.Names : [name];
            // The loaders warn on every bad input; the report is what matters here.
            // Only this flow's lines: the command also runs inside the test process, beside other tests' sinks.
            using var muted = Log.MuteFlow();
            var dir = p.GetValue(outDir)!;
            // With --replay the seed, case, time and verbose options play no part. Otherwise a
            // missing seed comes from the tick count, and a missing case limit becomes
            // int.MaxValue, which leaves time or the fault limit to end the run.
            return p.GetValue(replay) is int caseSeed
                ? Replay(names[0], caseSeed, dir, output)
                : Campaigns(names, p.GetValue(seed) ?? Environment.TickCount, p.GetValue(cases) ?? int.MaxValue, p.GetValue(seconds), p.GetValue(verbose), dir, output);
        });

        return ToolCommandLine.Invoke(root, args, output, error);
    }

    /// <summary>
    /// Rebuilds the input from its case seed just as a campaign does, by giving a new Random to
    /// Generate. The target is new as well, so state that earlier cases left in a long-lived target
    /// is not recreated.
    /// </summary>
    static int Replay(string name, int caseSeed, string outDir, TextWriter output)
    {
        using var target = Targets.Create(name);
        using var harness = new FuzzHarness();
        var input = target.Generate(new Random(caseSeed));
        Directory.CreateDirectory(outDir);
        var file = Path.Combine(outDir, $"{name}-case-seed{caseSeed}.bin");
        // Saved before the run, so the file exists even if the input brings down the process.
        File.WriteAllBytes(file, input);
        var r = harness.Run(target, input);
        output.WriteLine($"{name} case seed {caseSeed} ({input.Length} bytes, saved to {file}): {r.Verdict} in {r.Elapsed.TotalMilliseconds:0} ms\n{r.Detail}");
        // A rejected input is a good outcome and exits with 0, like an accepted one.
        return r.Verdict == Verdict.Fault ? 1 : 0;
    }

    /// <summary>
    /// The time and case limits apply to each target separately: three targets at 60 seconds may
    /// take about three minutes.
    /// </summary>
    static int Campaigns(IReadOnlyList<string> names, int seed, int cases, double seconds, int verbose, string outDir, TextWriter output)
    {
        output.WriteLine($"seed {seed}, {seconds:0.#} s per target");
        int faults = 0;
        foreach (var name in names)
        {
            using var target = Targets.Create(name);
            using var harness = new FuzzHarness();
            Directory.CreateDirectory(outDir);
            var inFlight = Path.Combine(outDir, $"{name}-in-flight.bin");
            // For each case the order is beforeCase, the run, onCase, then onFault if it failed.
            // The test i < verbose counts from zero, so 3 prints cases 0, 1 and 2.
            var report = Campaign.Run(target, seed, cases, TimeSpan.FromSeconds(seconds), harness, onFault: f =>
            {
                Directory.CreateDirectory(outDir);
                // The name holds the run's seed and the case index, whereas --replay takes the
                // case seed printed in the line below.
                var file = Path.Combine(outDir, $"{name}-seed{seed}-case{f.Case}.bin");
                File.WriteAllBytes(file, f.Input);
                output.WriteLine($"  FAULT case {f.Case} (case seed {f.CaseSeed}), input saved to {file}\n    {f.Detail.Replace("\n", "\n    ")}");
            }, onCase: (i, r) => { if (i < verbose) output.WriteLine($"  case {i}: {r.Verdict} {r.Detail.Split('\n')[0]}"); },
            beforeCase: (caseSeed, input) =>
            {
                // A stack overflow ends the process before any report: the input in flight stays on disk.
                File.WriteAllBytes(inFlight, input);
                File.WriteAllText(inFlight + ".seed", caseSeed.ToString(CultureInfo.InvariantCulture));
            });
            // Reached only when the campaign returns normally; if the process dies or the
            // generator throws, both files remain to show the last input.
            File.Delete(inFlight); File.Delete(inFlight + ".seed");
            output.WriteLine(report);
            faults += report.Faults.Count;
        }
        return faults == 0 ? 0 : 1;
    }
}
