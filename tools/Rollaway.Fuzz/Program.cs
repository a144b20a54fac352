using System.Globalization;
using Rollaway.Engine;
using Rollaway.Fuzz;

// rollaway-fuzz TARGET [--seconds N] [--seed S] [--cases N] [--out DIR] [--verbose N] [--replay CASESEED]
//   --verbose N prints the first N cases; --replay runs the one case a fault report named.
//   While running, DIR/TARGET-in-flight.bin (+ .seed) holds the current input, so a process-killing
//   fault (a stack overflow) still leaves its input behind.
//   TARGET: content, prefs, remote-config, dates or all. Exit code 1 when a fault was found.
if (args.Length == 0 || args[0] is "-h" or "--help")
{
    Console.WriteLine("usage: rollaway-fuzz TARGET [--seconds N] [--seed S] [--cases N] [--out DIR] [--verbose N] [--replay CASESEED]\n  TARGET: " + string.Join(", ", Targets.Names) + ", all");
    return args.Length == 0 ? 2 : 0;
}
double seconds = 60; int seed = Environment.TickCount; int cases = int.MaxValue; int verbose = 0; int? replay = null; string outDir = Path.Combine(Path.GetTempPath(), "rollaway-fuzz-faults");
for (int i = 1; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--seconds": seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--cases": cases = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--out": outDir = Next(); break;
        case "--verbose": verbose = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--replay": replay = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}
var names = args[0] == "all" ? Targets.Names : [args[0]];
if (names.Any(n => !Targets.Names.Contains(n))) { Console.Error.WriteLine($"unknown target '{args[0]}'"); return 2; }
Log.Enabled = false; // the loaders warn on every bad input; the report is what matters here
ConsoleLogSink.Quiet = true;
if (replay is int one)
{
    // One case again, from the case seed a fault report printed.
    using var target = Targets.Create(names[0]);
    using var harness = new FuzzHarness();
    var input = target.Generate(new Random(one));
    Directory.CreateDirectory(outDir);
    var file = Path.Combine(outDir, $"{names[0]}-case-seed{one}.bin");
    File.WriteAllBytes(file, input);
    var r = harness.Run(target, input);
    Console.WriteLine($"{names[0]} case seed {one} ({input.Length} bytes, saved to {file}): {r.Verdict} in {r.Elapsed.TotalMilliseconds:0} ms\n{r.Detail}");
    return r.Verdict == Verdict.Fault ? 1 : 0;
}
Console.WriteLine($"seed {seed}, {seconds:0.#} s per target");
int faults = 0;
foreach (var name in names)
{
    using var target = Targets.Create(name);
    using var harness = new FuzzHarness();
    Directory.CreateDirectory(outDir);
    var inFlight = Path.Combine(outDir, $"{name}-in-flight.bin");
    var report = Campaign.Run(target, seed, cases, TimeSpan.FromSeconds(seconds), harness, onFault: f =>
    {
        Directory.CreateDirectory(outDir);
        var file = Path.Combine(outDir, $"{name}-seed{seed}-case{f.Case}.bin");
        File.WriteAllBytes(file, f.Input);
        Console.WriteLine($"  FAULT case {f.Case} (case seed {f.CaseSeed}), input saved to {file}\n    {f.Detail.Replace("\n", "\n    ")}");
    }, onCase: (i, r) => { if (i < verbose) Console.WriteLine($"  case {i}: {r.Verdict} {r.Detail.Split('\n')[0]}"); },
    beforeCase: (caseSeed, input) =>
    {
        // A stack overflow ends the process before any report: the input in flight stays on disk.
        File.WriteAllBytes(inFlight, input);
        File.WriteAllText(inFlight + ".seed", caseSeed.ToString(CultureInfo.InvariantCulture));
    });
    File.Delete(inFlight); File.Delete(inFlight + ".seed");
    Console.WriteLine(report);
    faults += report.Faults.Count;
}
return faults == 0 ? 0 : 1;
