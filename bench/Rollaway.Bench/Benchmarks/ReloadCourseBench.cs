namespace Rollaway.Bench.Benchmarks;

/// <summary>
/// The game-frame measurement (frame against physics step, bytes per frame, continue-to-first-frame
/// reload against loading the course alone) on shipped courses, every level playing the same course,
/// headless with the bot. BENCH_COURSES picks the courses (default Lvl1,Lvl12,Lvl24).
/// </summary>
public sealed class ReloadCourseBench : IBenchmark
{
    public string Name => "course.reload";

    public IEnumerable<BenchResult> Run()
    {
        var courses = (Environment.GetEnvironmentVariable("BENCH_COURSES") ?? "Lvl1,Lvl12,Lvl24").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var results = new List<BenchResult>();
        foreach (var c in courses)
        {
            var dataDir = Path.Combine(Path.GetTempPath(), $"rollaway-bench-reload-{Environment.ProcessId}-{c}");
            try { results.AddRange(GameFrameBench.RunIn(dataDir, "ClassicLevels/" + c, $"course.reload.{c}", 3, 4)); }
            finally { try { Directory.Delete(dataDir, true); } catch { } }
        }
        return results;
    }
}
