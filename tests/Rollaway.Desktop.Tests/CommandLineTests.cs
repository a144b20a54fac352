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

    [Fact]
    public void Content_check_passes_on_the_shipped_content_and_fails_with_errors_listed()
    {
        var (code, stdout, err) = Run("content", "check");
        Assert.True(code == 0, err);
        Assert.StartsWith("content ok:", stdout.Trim());

        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("scenes"));
        File.WriteAllText(dir.File("scenes/Bad.scene.json"), """{ "objects": [ { "name": "A", "components": [ { "type": "NoSuchComponent" } ] } ] }""");
        (code, _, err) = Run("content", "check", "--content", dir.Path);
        Assert.Equal(1, code);
        Assert.Contains("NoSuchComponent", err);
    }

    [Fact]
    public void Prefs_commands_round_trip_through_the_data_directory()
    {
        using var dir = new TempDir();
        Assert.Equal(0, Run("prefs", "set", "Coins", "120", "--data-dir", dir.Path).Code);
        Assert.Equal(0, Run("prefs", "set", "Name", "Ada", "--data-dir", dir.Path).Code);
        var (code, stdout, _) = Run("prefs", "get", "Coins", "--data-dir", dir.Path);
        Assert.Equal((0, "120"), (code, stdout.Trim()));
        (_, stdout, _) = Run("prefs", "list", "--data-dir", dir.Path);
        Assert.Contains("Coins\tint\t120", stdout);
        Assert.Equal(0, Run("prefs", "delete", "Coins", "--data-dir", dir.Path).Code);
        Assert.Equal(1, Run("prefs", "get", "Coins", "--data-dir", dir.Path).Code);
    }
}
