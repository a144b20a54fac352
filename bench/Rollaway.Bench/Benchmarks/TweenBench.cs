/*
 * Starts several kinds of endlessly looping tweens on 500 objects, then steps the tween system by
 * hand and reports time and allocated bytes per frame. The system is stepped directly rather than
 * through a runtime tick, so other per-frame work stays out of the figures.
 */
using System.Diagnostics;
using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.Tweening;

namespace Rollaway.Bench.Benchmarks;

/// <summary>Cost of updating many running tweens per frame, and what it allocates once they run.</summary>
public sealed class TweenBench : IBenchmark
{
    public string Name => "tweens";

    public IEnumerable<BenchResult> Run()
    {
        const int Objects = 500;  // 5 tweens each (one of them a sequence of two)
        const int Frames = 2000;
        const float Dt = 1f / 60f;
        using var rt = new Runtime();
        var sys = TweenSystem.Of(rt);
        for (int i = 0; i < Objects; i++)
        {
            var o = new SceneObject(rt, "T" + i);
            var t = o.Transform;
            // Looping without end keeps the load steady: the timed 2,000 frames cover about 33 s,
            // far longer than the 5 s of the longest tween.
            t.TweenLocalMove(new Vector3(i, 1, 0), 5f).SetLoops(-1, LoopType.Yoyo);
            t.TweenLocalRotate(new Vector3(0, 720, 0), 3f, RotateMode.FastBeyond360).SetLoops(-1);
            t.TweenPath([new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 2, 2)], 4f, PathType.CatmullRom).SetLoops(-1, LoopType.Yoyo).SetLookAhead(0.05f);
            Tweens.To(() => t.LocalScale.X, v => t.LocalScale = new Vector3(v), 2f, 1.5f, t).SetLoops(-1, LoopType.Yoyo);
            sys.Sequence().Append(t.TweenLocalMoveY(3f, 0.5f)).Append(t.TweenLocalMoveY(0f, 0.5f).SetEase(Ease.OutBounce)).SetLoops(-1);
        }
        // One simulated second before measuring keeps start-up work and its allocations out of the
        // result.
        for (int i = 0; i < 60; i++) sys.Step(Dt, Dt);

        var sw = new Stopwatch();
        // The counter covers the current thread only, so work that Step handed to other threads
        // would not show.
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (int i = 0; i < Frames; i++) sys.Step(Dt, Dt);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        int tweens = sys.ActiveCount;
        // Milliseconds times 1,000 over the frames: 400 ms for 2,000 frames is 200 us per frame.
        double usPerFrame = sw.Elapsed.TotalMilliseconds * 1000.0 / Frames;
        var extra = new Dictionary<string, object> { ["tweens"] = tweens, ["frames"] = Frames };
        yield return new BenchResult("tweens.update_2500_per_frame", usPerFrame, "us", extra);
        yield return new BenchResult("tweens.update_alloc_per_frame", (double)bytes / Frames, "bytes", extra);
    }
}
