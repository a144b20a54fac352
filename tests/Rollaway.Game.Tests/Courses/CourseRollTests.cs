using Xunit.Abstractions;

namespace Rollaway.Game.Tests.Courses;

/// <summary>
/// Two players: one keeps the speed a pad or a slope gives (brakes only well over cruise), one holds the
/// cruise speed everywhere, in the air too; both must make every jump and reach the end line. Each player
/// (and the registry sample) is a class of its own so the three run side by side.
/// </summary>
public class CourseRollTests(ITestOutputHelper output)
{
    internal static List<string> Names()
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

    public static TheoryData<string, bool> CoursesAndStyles(bool holdCruise)
    {
        var data = new TheoryData<string, bool>();
        foreach (var name in Names()) data.Add(name, holdCruise);
        return data;
    }

    [Theory]
    [MemberData(nameof(CoursesAndStyles), false)]
    public void A_steered_ball_rolls_from_the_start_to_the_end_line(string course, bool holdCruise) => Roll(output, course, holdCruise, realRegistry: false);

    internal static void Roll(ITestOutputHelper output, string course, bool holdCruise, bool realRegistry)
    {
        using var roller = new CourseRoller(course, realRegistry: realRegistry) { HoldCruise = holdCruise };
        var trace = Environment.GetEnvironmentVariable("ROLLAWAY_ROLL_TRACE");
        var lines = new List<string>();
        if (trace != null && course.EndsWith("/" + trace, StringComparison.Ordinal)) roller.Trace = lines.Add;
        float limit = roller.Path.Length / roller.Path.CruiseSpeed * 2.5f + 30;
        bool done = roller.Roll(limit);
        output.WriteLine($"{course}{(holdCruise ? " hold" : "")}{(realRegistry ? " registry" : "")}: {(done ? "end" : "stuck")} after {roller.Time:0.0} s, falls {roller.Falls}, coins {roller.Coins}, checkpoints {roller.CheckpointsPassed}, path {roller.Path.Length:0}, segment {roller.FurthestSegment}/{roller.Path.Points.Count - 1} at {roller.Ball.Position}");
        if (lines.Count > 0) File.WriteAllLines(Path.Combine(Path.GetTempPath(), "roll-trace.txt"), lines);
        Assert.True(done, $"{course}: the ball did not reach the end line in {limit:0} s (furthest path segment {roller.FurthestSegment} of {roller.Path.Points.Count - 1}, at {roller.Ball.Position})");
        Assert.True(roller.Falls <= 1, $"{course}: the ball fell {roller.Falls} times");
    }
}

public class CourseRollHoldingCruiseTests(ITestOutputHelper output)
{
    [Theory]
    [MemberData(nameof(CourseRollTests.CoursesAndStyles), true, MemberType = typeof(CourseRollTests))]
    public void A_steered_ball_rolls_from_the_start_to_the_end_line(string course, bool holdCruise) => CourseRollTests.Roll(output, course, holdCruise, realRegistry: false);
}

/// <summary>A sample of courses with the game's own tag registry setting up every tagged object (slower).</summary>
public class CourseRollRegistryTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("ClassicLevels/Lvl1")]
    [InlineData("ClassicLevels/Lvl3")]
    [InlineData("ClassicLevels/Lvl8")]
    [InlineData("ClassicLevels/Lvl12")]
    [InlineData("ClassicLevels/Lvl16")]
    [InlineData("ClassicLevels/Lvl24")]
    [InlineData("BonusLevels/bonus_lvl1")]
    public void With_the_games_tag_registry_the_ball_still_reaches_the_end_line(string course) => CourseRollTests.Roll(output, course, holdCruise: true, realRegistry: true);
}
