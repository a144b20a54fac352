// Each test builds its own runtime with its own store, content and clock, so test classes run in parallel.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]

namespace Rollaway.Engine.Tests
{
    /// <summary>
    /// Tests that count a thread's allocations run on their own, after the rest: collections started by
    /// other tests' threads would otherwise show up in the count.
    /// </summary>
    [CollectionDefinition(Name, DisableParallelization = true)]
    public sealed class MeasuresTheProcess { public const string Name = "Measures the process"; }
}
