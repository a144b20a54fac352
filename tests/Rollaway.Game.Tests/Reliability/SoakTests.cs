using System.Text.Json;
using Rollaway.Desktop.Hosting;

namespace Rollaway.Game.Tests.Reliability;

/// <summary>A short soak: the same run as `rollaway soak`, small enough for every build.</summary>
[Collection(MeasuresTheProcess.Name)]
public class SoakTests
{
    [Fact]
    public void Thirty_attempts_of_every_plan_leave_no_error_no_leak_and_the_store_as_the_ledger_says()
    {
        using var tmp = new TempDir();
        // Every level plays the short test course: 30 attempts of the shipped courses take over a minute.
        var content = ReliabilityContent.Copy(tmp.Sub("content"), shortCourses: true);
        var progress = new StringWriter();
        var report = SoakRunner.Soak(new SoakOptions { Attempts = 30, Seed = 3, DataDirectory = tmp.Sub("data"), ContentDirectory = content }, progress);
        var json = JsonSerializer.Serialize(report, new JsonSerializerOptions { WriteIndented = true });

        Assert.True(report.Ok, json);
        Assert.Equal(30, report.AttemptsPlayed);
        Assert.Equal(30, progress.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Count(l => l.StartsWith("[soak]")));
        // Every attempt ended in a reload, and each plan was tried.
        Assert.True(report.Reloads >= 31, json);
        Assert.Equal(Enum.GetValues<Bot.AttemptPlan>().Length, report.Plans.Count);
        Assert.True(report.LevelsWon > 0 && report.Lost > 0, json);
        Assert.Equal((1 + report.LevelsWon + ClassicSkips(report)).ToString(), report.Store.Actual["Level"]);
    }

    [Fact]
    public void Coins_near_the_top_of_the_range_stop_at_the_maximum_and_the_ledger_agrees()
    {
        using var tmp = new TempDir();
        var content = ReliabilityContent.Copy(tmp.Sub("content"), shortCourses: true);
        var data = tmp.Sub("data");
        var start = Engine.Storage.FilePrefsStore.Open(data);
        start.SetInt("Coins", int.MaxValue - 10);
        start.SetInt("Level", 3);
        // No shop visits here: a purchase would take coins off the top of the range.
        var report = SoakRunner.Soak(new SoakOptions { Attempts = 6, Seed = 5, DataDirectory = data, ContentDirectory = content, ShopEvery = 0 });

        Assert.True(report.Ok, JsonSerializer.Serialize(report));
        Assert.True(report.LevelsWon + report.BonusWon > 0);
        Assert.Equal(int.MaxValue.ToString(), report.Store.Actual["Coins"]);
        Assert.Equal((3 + report.LevelsWon + ClassicSkips(report)).ToString(), report.Store.Actual["Level"]);
    }

    // A skip bought on the lose screen moves a classic level on (a bonus skip completes the bonus instead).
    static int ClassicSkips(SoakReport report) => report.Results.Count(r => r.Note == "skipped" && !r.Bonus);

    [Fact]
    public void The_soak_command_prints_its_report_as_json_and_fails_on_a_broken_course()
    {
        using var tmp = new TempDir();
        var content = ReliabilityContent.Copy(tmp.Sub("content"));
        // Level 2's template is gone: a content error the run must report, not hide.
        File.Delete(Path.Combine(content, "resources", "ClassicLevels", "Lvl2.json"));
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Desktop.CommandLine.Run(["soak", "--attempts", "3", "--seed", "2", "--data-dir", tmp.Sub("data"), "--content", content], output, error);

        Assert.Equal(1, code);
        using var doc = JsonDocument.Parse(output.ToString());
        var root = doc.RootElement;
        Assert.False(root.GetProperty("ok").GetBoolean());
        Assert.True(root.GetProperty("errors").GetProperty("count").GetInt32() > 0);
        Assert.Contains(root.GetProperty("errors").GetProperty("first").EnumerateArray(), e => e.GetString()!.Contains("Lvl2"));
        Assert.Contains("[soak] 1/3", error.ToString());
    }
}

/// <summary>The leak check itself: courses of different sizes are not a trend, growth of the same course is.</summary>
public class SoakTrendTests
{
    static List<(string, double)> Series(int reloads, Func<int, double> growth)
    {
        // Three courses of very different sizes played in a shuffled order.
        var sizes = new[] { 700.0, 1800.0, 2300.0 };
        var rng = new Random(4);
        return Enumerable.Range(0, reloads).Select(i => { int c = rng.Next(3); return ($"level:{c}", sizes[c] + growth(i)); }).ToList();
    }

    [Theory]
    [InlineData(0.0, true)]    // flat: every course the same size each time
    [InlineData(0.05, true)]   // a few objects over the whole run: within tolerance
    [InlineData(1.0, false)]   // one object kept per reload
    [InlineData(20.0, false)]  // a scene's worth every few reloads
    public void Growth_per_reload_fails_the_check_and_course_sizes_do_not(double perReload, bool ok)
    {
        var report = Trend.Of(Series(300, i => perReload * i), SoakRunner.ObjectGrowthTolerance, 0.02);
        Assert.Equal(ok, report.Ok);
        Assert.InRange(report.SlopePerReload, perReload * 0.8 - 0.01, perReload * 1.2 + 0.01);
    }

    [Fact]
    public void Warm_up_in_the_first_half_is_not_a_leak()
    {
        // Caches fill early and then stay: only the second half is fitted.
        var report = Trend.Of(Series(60, i => i < 20 ? i * 500_000 : 10_000_000), SoakRunner.HeapGrowthToleranceBytes, 0.10);
        Assert.True(report.Ok);
    }
}
