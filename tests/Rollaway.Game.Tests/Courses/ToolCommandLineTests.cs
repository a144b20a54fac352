/*
 * Runs the generator's and the benchmarks' command lines in-process, with string writers in place
 * of the console. Gen and Bench wrap one Run call each and return exit code, output and errors as
 * a tuple that the tests pick apart. One test feeds bad arguments to either tool; the other asks
 * for the help and the benchmark list, then builds one course into a temporary folder and compares
 * it with the shipped file.
 */
using Rollaway.Bench;
using Rollaway.LevelGen;

namespace Rollaway.Game.Tests.Courses;

/// <summary>The course generator's and the benchmarks' command lines: bad input gives the usage and exit 2.</summary>
public class ToolCommandLineTests
{
    static (int Code, string Out, string Err) Gen(params string[] args)
    {
        var (o, e) = (new StringWriter(), new StringWriter());
        return (GenCommandLine.Run(args, o, e, CourseRoller.ContentRoot), o.ToString(), e.ToString());
    }

    static (int Code, string Out, string Err) Bench(params string[] args)
    {
        var (o, e) = (new StringWriter(), new StringWriter());
        return (BenchCommandLine.Run(args, o, e), o.ToString(), e.ToString());
    }

    [Theory]
    [InlineData("gen", "--out", "--out")]
    [InlineData("gen", "--only", "--only")]
    [InlineData("gen", "--only Lvl99", "Lvl99")]
    [InlineData("gen", "--bogus", "--bogus")]
    [InlineData("gen", "--content /nonexistent/rollaway", "no courses folder")]
    [InlineData("bench", "--seconds abc", "--seconds")]
    [InlineData("bench", "--filter", "--filter")]
    [InlineData("bench", "--filter nosuchbench", "nosuchbench")]
    public void Bad_input_prints_the_problem_and_the_usage_and_exits_2(string tool, string line, string named)
    {
        // "--only Lvl99" becomes two arguments, while a lone "--out" stays one and so arrives
        // without its value.
        var args = line.Split(' ');
        var (code, _, err) = tool == "gen" ? Gen(args) : Bench(args);
        Assert.Equal(2, code);
        Assert.Contains(named, err);
        Assert.Contains("Usage:", err);
    }

    [Fact]
    public void Help_lists_the_options_and_one_course_builds_elsewhere()
    {
        var help = Gen("--help");
        Assert.Equal(0, help.Code);
        foreach (var word in new[] { "--only", "--out", "--map", "--content" }) Assert.Contains(word, help.Out);
        var bench = Bench("--list");
        Assert.Equal(0, bench.Code);
        Assert.Contains("physics.step", bench.Out);

        var dir = Path.Combine(Path.GetTempPath(), "rollaway-gen-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            var run = Gen("--only", "Lvl1", "--out", dir, "--map");
            // The tool's error text is the assert message, so a failed build says why.
            Assert.True(run.Code == 0, run.Err);
            Assert.Contains("Lvl1:", run.Out);
            // The comparison is of exact text: a shipped Lvl1.json with the same values but other
            // formatting fails too.
            Assert.Equal(File.ReadAllText(Path.Combine(CourseRoller.ContentRoot, "resources", "ClassicLevels", "Lvl1.json")),
                File.ReadAllText(Path.Combine(dir, "resources", "ClassicLevels", "Lvl1.json")));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
