namespace Rollaway.Desktop.Tests;

public sealed class CommandLineTests
{
    static (int Code, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter(); var e = new StringWriter();
        var code = CommandLine.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "many")]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("--size", "huge")]
    [InlineData("--frames", "-1", "--headless")]
    [InlineData("prefs", "frobnicate")]
    public void Bad_arguments_print_usage_and_exit_2(params string[] args)
    {
        var (code, _, err) = Run(args);
        Assert.Equal(2, code);
        Assert.False(string.IsNullOrWhiteSpace(err));
    }

    [Fact]
    public void Unknown_option_shows_usage()
    {
        var (_, _, err) = Run("--bogus");
        Assert.Contains("--bogus", err);
        Assert.Contains("Usage:", err);
    }

    [Fact]
    public void Headless_run_of_the_start_scene_succeeds()
    {
        using var dir = new TempDir();
        var (code, _, err) = Run("--headless", "--frames", "10", "--data-dir", dir.Path);
        Assert.True(code == 0, err);
    }
}
