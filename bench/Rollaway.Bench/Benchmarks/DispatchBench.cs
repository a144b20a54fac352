using System.Diagnostics;
using Rollaway.Engine;

namespace Rollaway.Bench.Benchmarks;

/// <summary>
/// Cost of the frame loop itself: one Runtime.Tick over 10,000 objects whose component does nothing
/// in Update, against a plain loop of virtual calls over the same components in the same run.
/// Goals: at most 3x the plain loop, and no allocation per frame in steady state.
/// </summary>
public sealed class DispatchBench : IBenchmark
{
    public string Name => "engine dispatch";

    const int Objects = 10_000;
    const int WarmupFrames = 300;
    const int FramesPerSample = 200;
    const int Samples = 15;
    const float FrameTime = 1f / 60f;

    public abstract class Probe : Component
    {
        public int Calls;
        /// <summary>The same work as Update, called by the plain loop.</summary>
        public abstract void Step();
    }

    public sealed class Idle : Probe
    {
        protected internal override void Update() => Calls++;
        public override void Step() => Calls++;
    }

    public IEnumerable<BenchResult> Run()
    {
        using var runtime = new Runtime();
        var probes = new Probe[Objects];
        for (int i = 0; i < Objects; i++)
            probes[i] = new SceneObject(runtime, "Idle " + i).AddComponent<Idle>();

        for (int f = 0; f < WarmupFrames; f++) { runtime.Tick(FrameTime); PlainFrame(probes); }
        if (probes[0].Calls != 2 * WarmupFrames) throw new InvalidOperationException($"Update ran {probes[0].Calls} times, expected {2 * WarmupFrames}.");

        // Alternate the two loops so clock changes and other noise hit both alike; keep the best sample of each.
        double bestTick = double.MaxValue, bestPlain = double.MaxValue;
        var sw = new Stopwatch();
        for (int s = 0; s < Samples; s++)
        {
            sw.Restart();
            for (int f = 0; f < FramesPerSample; f++) runtime.Tick(FrameTime);
            bestTick = Math.Min(bestTick, sw.Elapsed.TotalMilliseconds / FramesPerSample);
            sw.Restart();
            for (int f = 0; f < FramesPerSample; f++) PlainFrame(probes);
            bestPlain = Math.Min(bestPlain, sw.Elapsed.TotalMilliseconds / FramesPerSample);
        }

        // Allocation in steady state, over many frames; a destroy far in the future keeps the destroy queue busy.
        SceneObject.Destroy(new SceneObject(runtime, "Later"), 1e6f);
        for (int f = 0; f < 10; f++) runtime.Tick(FrameTime);
        const int allocFrames = 2000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < allocFrames; f++) runtime.Tick(FrameTime);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        double bytesPerFrame = (double)allocated / allocFrames;

        var ratio = bestTick / bestPlain;
        yield return new BenchResult("engine dispatch: tick vs plain loop", ratio, "ratio", new Dictionary<string, object>
        {
            ["tick_ms"] = Math.Round(bestTick, 4),
            ["plain_ms"] = Math.Round(bestPlain, 4),
            ["objects"] = Objects,
            ["goal"] = "<= 3",
        });
        yield return new BenchResult("engine dispatch: bytes per frame", bytesPerFrame, "bytes", new Dictionary<string, object>
        {
            ["frames"] = allocFrames,
            ["total_bytes"] = allocated,
            ["goal"] = "0",
        });
    }

    static void PlainFrame(Probe[] probes)
    {
        for (int i = 0; i < probes.Length; i++) probes[i].Step();
    }
}
