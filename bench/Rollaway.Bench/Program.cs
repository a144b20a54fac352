using System.Diagnostics;
using System.Reflection;
using System.Text.Json;
using Rollaway.Bench;

string? filter = null;
bool json = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--filter" when i + 1 < args.Length: filter = args[++i]; break;
        case "--json": json = true; break;
        case "--help" or "-h":
            Console.WriteLine("usage: Rollaway.Bench [--filter WORD] [--json]");
            return 0;
        default:
            Console.Error.WriteLine($"unknown argument: {args[i]}\nusage: Rollaway.Bench [--filter WORD] [--json]");
            return 2;
    }
}

Rollaway.Engine.ConsoleLogSink.Quiet = true;
var benches = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
    .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
    .Where(b => filter == null || b.Name.Contains(filter, StringComparison.OrdinalIgnoreCase))
    .OrderBy(b => b.Name, StringComparer.Ordinal)
    .ToList();

if (benches.Count == 0) { Console.Error.WriteLine($"no benchmark matches '{filter}'"); return 1; }
if (!json) Console.WriteLine($"{"benchmark",-48} {"value",14} unit");
int failures = 0;
foreach (var b in benches)
{
    var sw = Stopwatch.StartNew();
    List<BenchResult> results;
    try { results = b.Run().ToList(); }
    catch (Exception e)
    {
        failures++;
        Console.Error.WriteLine($"{b.Name} failed: {e}");
        continue;
    }
    foreach (var r in results)
    {
        if (json)
        {
            var o = new Dictionary<string, object> { ["bench"] = r.Bench, ["value"] = Math.Round(r.Value, 6), ["unit"] = r.Unit };
            if (r.Extra != null) foreach (var kv in r.Extra) o[kv.Key] = kv.Value;
            Console.WriteLine(JsonSerializer.Serialize(o));
        }
        else
        {
            var extra = r.Extra == null ? "" : "  " + string.Join(" ", r.Extra.Select(kv => $"{kv.Key}={kv.Value}"));
            Console.WriteLine($"{r.Bench,-48} {r.Value,14:0.####} {r.Unit}{extra}");
        }
    }
    if (!json) Console.Error.WriteLine($"  ({b.Name}: {sw.Elapsed.TotalSeconds:0.0} s)");
}
return failures == 0 ? 0 : 1;
