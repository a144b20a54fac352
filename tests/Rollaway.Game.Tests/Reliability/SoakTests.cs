using System.Text.Json;
using Rollaway.Desktop.Hosting;

namespace Rollaway.Game.Tests.Reliability;

/// <summary>A short soak: the same run as `rollaway soak`, small enough for every build.</summary>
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
        Assert.Equal(4, report.Plans.Count);
        Assert.True(report.LevelsWon > 0 && report.Lost > 0, json);
        Assert.Equal((1 + report.LevelsWon).ToString(), report.Store.Actual["Level"]);
    }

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
