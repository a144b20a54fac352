using Xunit.Abstractions;

namespace Rollaway.Game.Tests.Courses;

public class CourseRollTests(ITestOutputHelper output)
{
    static List<string> Names()
    {
        var data = new List<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(CourseRoller.ContentRoot, "resources", "ClassicLevels"), "Lvl*.json").OrderBy(f => f.Length).ThenBy(f => f, StringComparer.Ordinal))
            data.Add("ClassicLevels/" + Path.GetFileNameWithoutExtension(f));
        var bonus = Path.Combine(CourseRoller.ContentRoot, "resources", "BonusLevels");
        if (Directory.Exists(bonus))
            foreach (var f in Directory.GetFiles(bonus, "bonus_lvl*.json").OrderBy(f => f.Length).ThenBy(f => f, StringComparer.Ordinal))
                data.Add("BonusLevels/" + Path.GetFileNameWithoutExtension(f));
        return data;
    }

    public static TheoryData<string, bool> CoursesAndStyles()
    {
        var data = new TheoryData<string, bool>();
        foreach (var name in Names()) { data.Add(name, false); data.Add(name, true); }
        return data;
    }

    /// <summary>
    /// Two players: one keeps the speed a pad or a slope gives (brakes only well over cruise), one holds the
    /// cruise speed everywhere, in the air too; both must make every jump and reach the end line.
    /// </summary>
    [Theory]
    [MemberData(nameof(CoursesAndStyles))]
    public void A_steered_ball_rolls_from_the_start_to_the_end_line(string course, bool holdCruise)
    {
        using var roller = new CourseRoller(course, realRegistry: true) { HoldCruise = holdCruise };
        var trace = Environment.GetEnvironmentVariable("ROLLAWAY_ROLL_TRACE");
        var lines = new List<string>();
        if (trace != null && course.EndsWith("/" + trace, StringComparison.Ordinal)) roller.Trace = lines.Add;
        float limit = roller.Path.Length / roller.Path.CruiseSpeed * 2.5f + 30;
        bool done = roller.Roll(limit);
        output.WriteLine($"{course}{(holdCruise ? " hold" : "")}: {(done ? "end" : "stuck")} after {roller.Time:0.0} s, falls {roller.Falls}, coins {roller.Coins}, checkpoints {roller.CheckpointsPassed}, path {roller.Path.Length:0}, segment {roller.FurthestSegment}/{roller.Path.Points.Count - 1} at {roller.Ball.Position}");
        if (lines.Count > 0) File.WriteAllLines(Path.Combine(Path.GetTempPath(), "roll-trace.txt"), lines);
        Assert.True(done, $"{course}: the ball did not reach the end line in {limit:0} s (furthest path segment {roller.FurthestSegment} of {roller.Path.Points.Count - 1}, at {roller.Ball.Position})");
        Assert.True(roller.Falls <= 1, $"{course}: the ball fell {roller.Falls} times");
    }
}
