/*
 * Checks that FuzzHarness turns each outcome of a target into the right verdict and keeps working
 * after a hang, and that case seeds rebuild the same inputs. A scripted target picks its behaviour
 * from the first input byte, so one harness meets every outcome in turn.
 */
namespace Rollaway.Fuzz.Tests;

/// <summary>The harness itself: a hang, a memory blow-up and an unexpected exception are faults; a refusal is not.</summary>
public sealed class HarnessTests
{
    sealed class Scripted(Func<byte[], Verdict> run) : IFuzzTarget
    {
        public string Name => "scripted";
        public byte[] Generate(Random random) => [(byte)random.Next(4)];
        public Verdict Run(byte[] input) => run(input);
        public void Dispose() { }
    }

    /// <summary>
    /// The wait is capped at 30 seconds, far above the harness limit of 300 ms, so a stuck worker
    /// still ends if the test fails before opening the gate.
    /// </summary>
    static Verdict Hang(ManualResetEventSlim gate) { gate.Wait(TimeSpan.FromSeconds(30)); return Verdict.Accepted; }
    static Verdict Allocate(int bytes) { GC.KeepAlive(new byte[bytes]); return Verdict.Accepted; }

    [Fact]
    public void Hangs_memory_blowups_and_stray_exceptions_are_faults_and_the_harness_goes_on()
    {
        // With zero bytes allowed per input byte the allowance is a flat 32 MiB, which the 64 MiB
        // array of case 3 is sure to pass.
        using var harness = new FuzzHarness { TimeLimit = TimeSpan.FromMilliseconds(300), AllocationBase = 32L << 20, BytesPerInputByte = 0 };
        using var gate = new ManualResetEventSlim();
        var target = new Scripted(input => input[0] switch
        {
            0 => Verdict.Accepted,
            1 => throw new RejectedException("refused"),
            2 => Hang(gate),
            3 => Allocate(64 << 20),
            _ => throw new NullReferenceException(),
        });
        Assert.Equal(Verdict.Accepted, harness.Run(target, [0]).Verdict);
        Assert.Equal(Verdict.Rejected, harness.Run(target, [1]).Verdict);
        var hang = harness.Run(target, [2]);
        Assert.Equal(Verdict.Fault, hang.Verdict);
        Assert.StartsWith("hang", hang.Detail);
        var memory = harness.Run(target, [3]);
        Assert.Equal(Verdict.Fault, memory.Verdict);
        Assert.StartsWith("memory", memory.Detail);
        // Byte 9 matches no numbered arm and falls to the default, which throws.
        var stray = harness.Run(target, [9]);
        Assert.Equal(Verdict.Fault, stray.Verdict);
        Assert.Contains("NullReferenceException", stray.Detail);
        // A fresh worker took over from the stuck one.
        Assert.Equal(Verdict.Accepted, harness.Run(target, [0]).Verdict);
        // Lets the worker still waiting in Hang finish.
        gate.Set();
    }

    [Fact]
    public void A_campaign_is_reproducible_from_its_seed()
    {
        static List<byte[]> Inputs(int seed)
        {
            using var t = new PrefsTarget();
            return Enumerable.Range(0, 50).Select(i => t.Generate(new Random(Campaign.CaseSeed(seed, i)))).ToList();
        }
        var a = Inputs(11); var b = Inputs(11); var c = Inputs(12);
        Assert.All(a.Zip(b), p => Assert.Equal(p.First, p.Second));
        // One differing pair is enough, since two seeds may give equal inputs at some positions.
        Assert.Contains(a.Zip(c), p => !p.First.AsSpan().SequenceEqual(p.Second));
    }
}
