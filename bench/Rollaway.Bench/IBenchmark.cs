namespace Rollaway.Bench;

public sealed record BenchResult(string Bench, double Value, string Unit, IReadOnlyDictionary<string, object>? Extra = null);

/// <summary>One measurement family; the runner finds implementations by reflection.</summary>
public interface IBenchmark
{
    string Name { get; }
    IEnumerable<BenchResult> Run();
}
