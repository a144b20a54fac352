/*
 * Runs many inputs through a FuzzHarness one after another and sums up the verdicts, the slowest
 * time and the largest allocation in a report. Run makes its inputs from per-case seeds until a
 * limit is reached, while RunInputs takes a given sequence to its end. Both keep the input bytes
 * of each fault, so it can be saved or examined later.
 */
namespace Rollaway.Fuzz;

/// <summary>
/// Case is the zero-based position in the run. CaseSeed remakes the input through the target's
/// generator, or is -1 when the input was supplied and has no seed.
/// </summary>
public sealed record Fault(int Case, int CaseSeed, string Detail, byte[] Input);

/// <summary>
/// Cases equals accepted plus rejected plus faults. Slowest and MostAllocated take in faulting
/// cases too, and MostAllocated is in bytes until ToString divides it down to MB.
/// </summary>
public sealed record CampaignReport(string Target, int Cases, int Accepted, int Rejected, TimeSpan Elapsed, TimeSpan Slowest,
    long MostAllocated, IReadOnlyList<Fault> Faults)
{
    public override string ToString() =>
        $"{Target}: {Cases} cases in {Elapsed.TotalSeconds:0.0} s ({Accepted} accepted, {Rejected} rejected, {Faults.Count} faults); " +
        $"slowest {Slowest.TotalMilliseconds:0} ms, most allocated {MostAllocated / 1024.0 / 1024.0:0.0} MB";
}

/// <summary>Runs a target for a number of cases or a length of time. Case i is made from its own seed, so a fault replays alone.</summary>
public static class Campaign
{
    public static int CaseSeed(int seed, int index) => HashCode.Combine(seed, index, 0x5eed);

    public static CampaignReport Run(IFuzzTarget target, int seed, int maxCases, TimeSpan maxTime, FuzzHarness? harness = null,
        int maxFaults = 20, Action<Fault>? onFault = null, Action<int, CaseResult>? onCase = null, Action<int, byte[]>? beforeCase = null)
    {
        // A harness made here is disposed here; one passed in still belongs to the caller, who may
        // use it for further runs.
        var own = harness == null;
        harness ??= new FuzzHarness();
        try
        {
            var faults = new List<Fault>();
            int accepted = 0, rejected = 0, n = 0;
            var slowest = TimeSpan.Zero; long most = 0;
            var sw = System.Diagnostics.Stopwatch.StartNew();
            // The limits are checked only between cases, so a run can pass maxTime by the length
            // of its last case. On exit n is the number of cases finished, because it rises after
            // each full pass.
            for (; n < maxCases && sw.Elapsed < maxTime && faults.Count < maxFaults; n++)
            {
                var cs = CaseSeed(seed, n);
                byte[] input;
                // A throwing generator says nothing about the code under test, so it ends the
                // campaign with the case and seed instead of counting as a fault.
                try { input = target.Generate(new Random(cs)); }
                catch (Exception e) { throw new InvalidOperationException($"{target.Name}: generator failed on case {n} (seed {cs})", e); }
                // Must come before the run: a callback that stores the input has to finish before
                // the input can end the process.
                beforeCase?.Invoke(cs, input);
                var r = harness.Run(target, input);
                onCase?.Invoke(n, r);
                if (r.Elapsed > slowest) slowest = r.Elapsed;
                // A hang reports -1 bytes, which never raises this maximum, though its time limit
                // does count towards slowest.
                if (r.AllocatedBytes > most) most = r.AllocatedBytes;
                switch (r.Verdict)
                {
                    case Verdict.Accepted: accepted++; break;
                    case Verdict.Rejected: rejected++; break;
                    default:
                        var f = new Fault(n, cs, r.Detail, input);
                        faults.Add(f);
                        onFault?.Invoke(f);
                        break;
                }
            }
            return new CampaignReport(target.Name, n, accepted, rejected, sw.Elapsed, slowest, most, faults);
        }
        finally { if (own) harness.Dispose(); }
    }

    /// <summary>Runs fixed inputs (seed files and their cuts) through the harness.</summary>
    public static CampaignReport RunInputs(IFuzzTarget target, IEnumerable<byte[]> inputs, FuzzHarness? harness = null)
    {
        var own = harness == null;
        harness ??= new FuzzHarness();
        try
        {
            var faults = new List<Fault>();
            int accepted = 0, rejected = 0, n = 0;
            var slowest = TimeSpan.Zero; long most = 0;
            var sw = System.Diagnostics.Stopwatch.StartNew();
            // No time or fault limit applies here, so the sequence must be finite.
            foreach (var input in inputs)
            {
                var r = harness.Run(target, input);
                if (r.Elapsed > slowest) slowest = r.Elapsed;
                if (r.AllocatedBytes > most) most = r.AllocatedBytes;
                // The fault takes n before it is raised, so its Case is the zero-based position in
                // the sequence.
                if (r.Verdict == Verdict.Accepted) accepted++;
                else if (r.Verdict == Verdict.Rejected) rejected++;
                else faults.Add(new Fault(n, -1, r.Detail, input));
                n++;
            }
            return new CampaignReport(target.Name, n, accepted, rejected, sw.Elapsed, slowest, most, faults);
        }
        finally { if (own) harness.Dispose(); }
    }
}
