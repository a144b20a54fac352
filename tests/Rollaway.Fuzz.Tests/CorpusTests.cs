using FsCheck;
using FsCheck.Xunit;
using Rollaway.Engine;

namespace Rollaway.Fuzz.Tests;

/// <summary>
/// The same targets the fuzz tool runs, bounded and seeded for the suite: FsCheck draws the case seeds
/// from a fixed replay seed, each case is generated and run through the harness (time limit, allocation
/// check), and a fault fails the test with the case seed that rebuilds its input.
/// </summary>
public static class CorpusTests
{
    // One target and harness per kind for the whole run: setting them up (a copy of the content folder,
    // a live analytics service) costs more than a case.
    static readonly Lazy<(IFuzzTarget Target, FuzzHarness Harness)> Content = Make(() => new ContentTarget());
    // The cuts run beside the generated cases, in three shares (each kind and share is a class of its
    // own, and classes run in parallel), each with a target of its own: a target serves one test at a time.
    const int CutShares = 3;
    static readonly Lazy<(IFuzzTarget Target, FuzzHarness Harness)>[] Cuts = [.. Enumerable.Range(0, CutShares).Select(_ => Make(() => new ContentTarget()))];
    static readonly Lazy<(IFuzzTarget Target, FuzzHarness Harness)> Store = Make(() => new PrefsTarget());
    static readonly Lazy<(IFuzzTarget Target, FuzzHarness Harness)> Remote = Make(() => new RemoteConfigTarget());
    static readonly Lazy<(IFuzzTarget Target, FuzzHarness Harness)> Dates = Make(() => new DatesTarget());

    static Lazy<(IFuzzTarget, FuzzHarness)> Make(Func<IFuzzTarget> make) => new(() =>
    {
        ConsoleLogSink.Quiet = true;
        var target = make();
        // Their temp folders go when the test process ends.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => target.Dispose();
        // A case takes milliseconds; the limit only has to tell a hang from a machine busy with the whole suite.
        return (target, new FuzzHarness { TimeLimit = TimeSpan.FromSeconds(60) });
    });

    static void RunCase(Lazy<(IFuzzTarget Target, FuzzHarness Harness)> t, int caseSeed)
    {
        var (target, harness) = t.Value;
        var input = target.Generate(new Random(caseSeed));
        var r = harness.Run(target, input);
        Assert.True(r.Verdict != Verdict.Fault, $"{target.Name} case seed {caseSeed} ({input.Length} bytes): {r.Detail}");
    }

    public sealed class Generated
    {
        [Property(MaxTest = 3000, Replay = "(20261230,1)", QuietOnSuccess = true)]
        public void Content_files_load_or_give_content_errors(DoNotSize<int> caseSeed) => RunCase(Content, caseSeed.Item);

        [Fact]
        public void The_clean_share_of_generated_content_reaches_the_builder()
        {
            // Guards the generator: a fuzzer whose every case dies at the first check tests nothing deeper.
            var (target, harness) = Content.Value;
            var report = Campaign.Run(target, seed: 7, maxCases: 300, maxTime: TimeSpan.FromSeconds(20), harness);
            Assert.Empty(report.Faults);
            Assert.True(report.Accepted >= 30, report.ToString());
        }
    }

    public sealed class Stores
    {
        [Property(MaxTest = 600, Replay = "(20261230,3)", QuietOnSuccess = true)]
        public void Store_files_open_keep_damaged_copies_and_round_trip(DoNotSize<int> caseSeed) => RunCase(Store, caseSeed.Item);
    }

    public sealed class RemoteConfig
    {
        [Property(MaxTest = 1000, Replay = "(20261230,5)", QuietOnSuccess = true)]
        public void Remote_config_files_fetch_or_fail_with_their_error_and_every_getter_answers(DoNotSize<int> caseSeed) => RunCase(Remote, caseSeed.Item);
    }

    public sealed class Moments
    {
        [Property(MaxTest = 5000, Replay = "(20261230,7)", QuietOnSuccess = true)]
        public void Stored_moments_read_or_count_as_time_up_and_labels_stay_well_formed(DoNotSize<int> caseSeed) => RunCase(Dates, caseSeed.Item);
    }

    static void Cut(int share)
    {
        var (target, harness) = Cuts[share].Value;
        var content = (ContentTarget)target;
        Assert.NotEmpty(content.Seeds);
        var inputs = content.Seeds.Where((_, i) => i % CutShares == share)
            .SelectMany(s => Mutator.Truncations(s, Math.Max(1, s.Length / 150)))
            .Select(b => FileSet.Pack([($"scenes/{ContentTarget.SceneName}.scene.json", b)]));
        var report = Campaign.RunInputs(target, inputs, harness);
        Assert.True(report.Faults.Count == 0, string.Join("\n\n", report.Faults.Take(3).Select(f => f.Detail)));
        Assert.True(report.Accepted > 0, "no cut loaded at all: the shipped files themselves must");
    }

    public sealed class Cuts_of_shipped_files
    {
        [Fact]
        public void Every_cut_of_every_shipped_content_file_loads_or_gives_content_errors() => Cut(0);
    }

    public sealed class Cuts_of_shipped_files_second_share
    {
        [Fact]
        public void Every_cut_of_every_shipped_content_file_loads_or_gives_content_errors() => Cut(1);
    }

    public sealed class Cuts_of_shipped_files_third_share
    {
        [Fact]
        public void Every_cut_of_every_shipped_content_file_loads_or_gives_content_errors() => Cut(2);
    }
}
