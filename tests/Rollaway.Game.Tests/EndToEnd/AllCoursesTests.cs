/*
 * Proves that the bot can win the shipped courses by starting the built game once per course and
 * reading the JSON lines it prints. The test lists the course names and calls Play for them in
 * parallel; Play prepares a private data folder, launches the game through Run and condenses its
 * output into an Outcome. The folder carries the state between launches: for a classic level,
 * preferences written by two short runs are what the autoplay run starts from. The asserts wait
 * until the whole set has finished.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Rollaway.Game.Tests.EndToEnd;

/// <summary>
/// Every shipped course played by the bot in the real executable, headless, each in its own process
/// (so they run side by side): the proof that every course can be won.
/// </summary>
public class AllCoursesTests
{
    /// <summary>
    /// These counts build the course names, so a course added to the content is not played until
    /// its count is raised.
    /// </summary>
    const int ClassicCourses = 24, BonusCourses = 4;

    sealed record Outcome(string Course, bool Won, int Falls, double Seconds, int Attempts, string Lines);

    static string Executable => Path.Combine(AppContext.BaseDirectory, "rollaway.dll");

    static (int Code, string Out) Run(string dataDir, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Executable);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir"); psi.ArgumentList.Add(dataDir);
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the game runs; a full, unread pipe would block the child
        // and WaitForExit would run to its limit. The error text is discarded.
        var stdout = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        // After 10 minutes the whole process tree is killed and -1 returned, which Play reads as
        // not won.
        if (!p.WaitForExit(600_000)) { p.Kill(true); return (-1, stdout.Result); }
        return (p.ExitCode, stdout.Result);
    }

    /// <summary>Plays one course: a classic level by its number, or a bonus course swapped in as level 1.</summary>
    static Outcome Play(string course)
    {
        var dir = Path.Combine(Path.GetTempPath(), "rollaway-course-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var args = new List<string> { "--autoplay", "--headless", "--levels", "1", "--seed", "1" };
            if (course.StartsWith("bonus_lvl"))
            {
                var content = ShippedContentCopy.To(Path.Combine(dir, "content"));
                File.Copy(Path.Combine(content, "resources", "BonusLevels", course + ".json"), Path.Combine(content, "resources", "ClassicLevels", "Lvl1.json"), true);
                args.AddRange(["--content", content]);
            }
            else
            {
                // "Lvl12" gives 12, which is stored as the level to start from.
                int n = int.Parse(course[3..]);
                Run(dir, "prefs", "set", "Level", n.ToString());
                // Bonus points would put a bonus course first: mark them done.
                Run(dir, "prefs", "set", "BonusLevelCompleted", "True");
            }
            var (code, output) = Run(dir, args.ToArray());
            // A line starting with '{' is taken as one attempt. The last one decides, so two
            // losses and then a win count as won after 3 attempts.
            var attempts = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith('{')).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            var last = attempts.LastOrDefault();
            bool won = code == 0 && attempts.Count > 0 && last.GetProperty("result").GetString() == "won";
            return new Outcome(course, won, won ? last.GetProperty("falls").GetInt32() : -1, won ? last.GetProperty("seconds").GetDouble() : -1, attempts.Count, output.Trim());
        }
        finally { try { Directory.Delete(dir, true); } catch { } }
    }

    [Fact]
    public void Every_shipped_course_is_won_by_the_bot_in_time()
    {
        var courses = Enumerable.Range(1, ClassicCourses).Select(n => "Lvl" + n)
            .Concat(Enumerable.Range(1, BonusCourses).Select(n => "bonus_lvl" + n)).ToList();
        var results = new Outcome[courses.Count];
        // Half the cores, but at least 2: 16 cores run 8 games at a time. Each index writes its
        // own slot, so no lock is needed and the results keep the course order that Take(5) relies
        // on.
        Parallel.For(0, courses.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) },
            i => results[i] = Play(courses[i]));

        // Printed ahead of the asserts so the full table is there even when one fails.
        foreach (var r in results) Console.WriteLine($"{r.Course}: {(r.Won ? $"won in {r.Seconds:0.0} s with {r.Falls} falls" : "NOT WON")} after {r.Attempts} attempt(s)");
        // This check comes first because a lost course carries -1 for seconds and falls, which
        // would pass the limits below.
        Assert.All(results, r => Assert.True(r.Won, $"{r.Course} was not won:\n{r.Lines}"));
        Assert.All(results, r => Assert.True(r.Seconds < 150, $"{r.Course} took {r.Seconds} s"));
        // The first courses teach the game: they are forgiving.
        Assert.All(results.Take(5), r => Assert.True(r.Falls <= 2 && r.Attempts == 1, $"{r.Course}: {r.Falls} falls over {r.Attempts} attempts"));
    }
}
