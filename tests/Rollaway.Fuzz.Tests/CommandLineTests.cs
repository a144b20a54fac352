/*
 * Runs the fuzz command line in-process, with string writers in place of the console, and checks
 * exit codes and text. Bad arguments must be named in the error output along with the usage, while
 * help and a small real run must return 0.
 */
namespace Rollaway.Fuzz.Tests;

/// <summary>The fuzz tool's command line: bad input gives the usage and exit 2, never an unhandled exception.</summary>
public sealed class CommandLineTests
{
    static (int Code, string Out, string Err) Run(params string[] args)
    {
        var (o, e) = (new StringWriter(), new StringWriter());
        int code = FuzzCommandLine.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// The second value is what the message must name: the bad text in quotes when it does not
    /// parse, otherwise the option or target at fault.
    /// </summary>
    [Theory]
    [InlineData("all --seconds abc", "'abc'")]
    [InlineData("content --seconds -1", "--seconds")]
    [InlineData("content --seconds NaN", "--seconds")]
    [InlineData("prefs --seed x", "'x'")]
    [InlineData("prefs --cases 0", "--cases")]
    [InlineData("prefs --verbose -2", "--verbose")]
    [InlineData("prefs --replay", "--replay")]
    [InlineData("all --replay 7", "--replay")]
    [InlineData("nosuch", "nosuch")]
    [InlineData("", "TARGET")]
    [InlineData("dates --bogus", "--bogus")]
    public void Bad_input_prints_the_problem_and_the_usage_and_exits_2(string line, string named)
    {
        // Dropping empty entries turns the "" case into no arguments at all, which is how the
        // missing TARGET is reached.
        var (code, _, err) = Run(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(FuzzCommandLine.UsageError, code);
        Assert.Contains(named, err);
        Assert.Contains("Usage:", err);
    }

    [Fact]
    public void Help_and_a_short_seeded_run_succeed()
    {
        var help = Run("--help");
        Assert.Equal(0, help.Code);
        foreach (var word in new[] { "TARGET", "--seconds", "--seed", "--replay", "--out" }) Assert.Contains(word, help.Out);

        var dir = Path.Combine(Path.GetTempPath(), "rollaway-fuzz-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            var run = Run("dates", "--cases", "5", "--seed", "3", "--seconds", "30", "--out", dir);
            // Passing both outputs as the message shows why a failed run failed.
            Assert.True(run.Code == 0, run.Out + run.Err);
            Assert.Contains("seed 3", run.Out);
            Assert.Contains("dates:", run.Out);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
