/*
 * Times how long mesh renderers take to join and leave the render world, at two scene sizes, to
 * show whether the cost of one depends on how many there are. Each round builds a fresh runtime
 * with its objects, times adding a renderer to all of them, then times switching them off. The
 * best times go into a table keyed by size, from which a single result is made.
 */
using System.Diagnostics;
using Rollaway.Engine;
using Rollaway.Engine.Rendering;

namespace Rollaway.Bench.Benchmarks;

/// <summary>
/// Registering and dropping n mesh renderers (what a course of coins does on load and unload), at 500 and
/// 8,000: the cost per renderer should not grow with n. Best of five after a warm-up.
/// </summary>
public sealed class RenderRegistrationBench : IBenchmark
{
    public string Name => "render.registration";

    public IEnumerable<BenchResult> Run()
    {
        var per = new Dictionary<int, (double Add, double Remove)>();
        foreach (var n in new[] { 500, 8000 })
        {
            // Starting at the largest double lets the first counted round win the Min.
            double bestAdd = double.MaxValue, bestRemove = double.MaxValue;
            for (int round = 0; round < 6; round++)
            {
                using var rt = new Runtime();
                var objects = new SceneObject[n];
                // The objects are created before the first timestamp, so only adding the component
                // is measured.
                for (int i = 0; i < n; i++) objects[i] = new SceneObject(rt, "Coin");
                long t0 = Stopwatch.GetTimestamp();
                foreach (var o in objects) o.AddComponent<MeshRenderer>();
                long t1 = Stopwatch.GetTimestamp();
                foreach (var o in objects) o.SetActive(false);
                // Reading the count inside the timed span makes any removal work that waits for
                // the next read part of the figure.
                _ = RenderWorld.Of(rt).Renderers.Count;
                long t2 = Stopwatch.GetTimestamp();
                // Round 0 is the warm-up, which leaves five counted rounds.
                if (round == 0) continue;
                bestAdd = Math.Min(bestAdd, Stopwatch.GetElapsedTime(t0, t1).TotalMicroseconds / n);
                bestRemove = Math.Min(bestRemove, Stopwatch.GetElapsedTime(t1, t2).TotalMicroseconds / n);
            }
            per[n] = (bestAdd, bestRemove);
        }
        // The headline is the cost at 8,000. A growth near 1 means a flat cost per renderer; 0.2
        // us at 500 and 0.4 us at 8,000 would give 2.
        yield return new BenchResult("render.registration.add_us_per_renderer", per[8000].Add, "us", new Dictionary<string, object>
        {
            ["at_500"] = Math.Round(per[500].Add, 3),
            ["at_8000"] = Math.Round(per[8000].Add, 3),
            ["growth_8000_over_500"] = Math.Round(per[8000].Add / per[500].Add, 2),
            ["remove_us_at_500"] = Math.Round(per[500].Remove, 3),
            ["remove_us_at_8000"] = Math.Round(per[8000].Remove, 3),
        });
    }
}
