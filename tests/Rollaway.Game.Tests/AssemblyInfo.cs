// Each test builds its own runtime with its own store, content and clock, so test classes run in parallel.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]

namespace Rollaway.Game.Tests
{
    /// <summary>Tests that measure or fill what the whole process shares (heap growth over a soak, the track-mesh cache) run on their own, after the rest.</summary>
    [CollectionDefinition(Name, DisableParallelization = true)]
    public sealed class MeasuresTheProcess { public const string Name = "Measures the process"; }
}
