using Rollaway.Engine;
using System.Collections.Concurrent;

namespace Rollaway.Fuzz;

/// <summary>How one input ended: taken (a value), refused with the parser's own clean error, or a fault.</summary>
public enum Verdict { Accepted, Rejected, Fault }

public sealed record CaseResult(Verdict Verdict, string Detail, TimeSpan Elapsed, long AllocatedBytes);

/// <summary>
/// A fuzz target: makes inputs from a seeded random source and runs one. Run returns Accepted or
/// Rejected (throwing <see cref="RejectedException"/> is the short way to say Rejected); any other
/// exception is a fault. Targets keep their own state (a temp folder, a long-lived service).
/// </summary>
public interface IFuzzTarget : IDisposable
{
    string Name { get; }
    byte[] Generate(Random random);
    Verdict Run(byte[] input);
}

/// <summary>The input was refused cleanly (a validation error, a warning with defaults).</summary>
public sealed class RejectedException(string message) : Exception(message);

/// <summary>A target's own check failed: the input was handled, but wrongly (data lost, a bad value kept).</summary>
public sealed class FuzzCheckException(string message) : Exception(message);

/// <summary>
/// Runs inputs one at a time on a worker thread, so a hang is caught by a time limit (the stuck worker is
/// abandoned and a new one started) and each input's allocations are counted exactly on that thread.
/// </summary>
public sealed class FuzzHarness : IDisposable
{
    public TimeSpan TimeLimit { get; init; } = TimeSpan.FromSeconds(5);
    /// <summary>Allocation allowed for one input: this much plus <see cref="BytesPerInputByte"/> times its size.</summary>
    public long AllocationBase { get; init; } = 256L << 20;
    public long BytesPerInputByte { get; init; } = 200;

    Worker _worker = new();

    public CaseResult Run(IFuzzTarget target, byte[] input)
    {
        var job = new Job(target, input);
        _worker.Queue.Add(job);
        if (!job.Done.Wait(TimeLimit))
        {
            // A stuck parse keeps its thread; later inputs get a fresh one.
            _worker.Abandon();
            _worker = new Worker();
            return new CaseResult(Verdict.Fault, $"hang: no answer within {TimeLimit.TotalSeconds:0.#} s", TimeLimit, -1);
        }
        var limit = AllocationBase + BytesPerInputByte * input.LongLength;
        if (job.Result!.Verdict != Verdict.Fault && job.Result.AllocatedBytes > limit)
            return job.Result with { Verdict = Verdict.Fault, Detail = $"memory: allocated {job.Result.AllocatedBytes >> 20} MB for a {input.Length}-byte input (limit {limit >> 20} MB)" };
        return job.Result;
    }

    public void Dispose() => _worker.Abandon();

    sealed class Job(IFuzzTarget target, byte[] input)
    {
        public readonly IFuzzTarget Target = target;
        public readonly byte[] Input = input;
        public readonly ManualResetEventSlim Done = new();
        public CaseResult? Result;
    }

    sealed class Worker
    {
        public readonly BlockingCollection<Job> Queue = new();
        public Worker()
        {
            // The default stack size, as the loaders' own worker threads get: deep nesting must fail cleanly there.
            var t = new Thread(Loop) { IsBackground = true, Name = "fuzz worker" };
            t.Start();
        }

        public void Abandon() => Queue.CompleteAdding();

        void Loop()
        {
            // The targets' complaints about hostile input are expected: keep them off every sink in the process.
            Log.EnsureFlowScope();
            using var muted = Log.MuteFlow();
            foreach (var job in Queue.GetConsumingEnumerable())
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                var sw = System.Diagnostics.Stopwatch.StartNew();
                Verdict v; string detail;
                try { v = job.Target.Run(job.Input); detail = ""; }
                catch (RejectedException e) { v = Verdict.Rejected; detail = e.Message; }
                catch (Exception e) { v = Verdict.Fault; detail = $"{e.GetType().FullName}: {e.Message}\n{e.StackTrace}"; }
                sw.Stop();
                job.Result = new CaseResult(v, detail, sw.Elapsed, GC.GetAllocatedBytesForCurrentThread() - before);
                job.Done.Set();
            }
        }
    }
}
