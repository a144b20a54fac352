/*
 * Drives the command line inside the test process: a test passes an argument list to
 * CommandLine.Run with two in-memory writers, then judges the returned exit code and the captured
 * text. The codes asserted are 0 for success, 1 for a well-formed command that fails and 2 for
 * arguments that are refused. Nothing but a folder given with --data-dir or --content links one
 * run to the next, so tests that save data pass a TempDir and reuse it when a later run must see
 * the result.
 */
using Rollaway.Desktop.Hosting;
namespace Rollaway.Desktop.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// Both writers are new for each call, so text printed by an earlier run in the same test can't
    /// satisfy a later assertion.
    /// </summary>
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

    // Each bad value gets a message a player can act on: the option, what it expects, what was typed.
    [Theory]
    [InlineData("--frames abc", "--frames expects a whole number, got \"abc\".")]
    [InlineData("--frames -1 --headless", "--frames must be 0 or more, got -1.")]
    [InlineData("--autoplay --levels -3", "--levels must be 1 or more, got -3.")]
    [InlineData("--autoplay --levels 0", "--levels must be 1 or more, got 0.")]
    [InlineData("--levels 2", "--levels goes with --autoplay.")]
    [InlineData("--device-memory lots", "--device-memory expects a whole number, got \"lots\".")]
    [InlineData("--fps 12.5", "--fps expects a whole number, got \"12.5\".")]
    [InlineData("--fps 30 --headless", "--fps paces the window")]
    [InlineData("--autoplay --autoplay-plan Nap", "--autoplay-plan expects one of Win, FallUntilLost, PauseAndResume, Retry, Offers, SaveMe, Skip, got \"Nap\".")]
    [InlineData("soak --attempts 0", "--attempts must be 1 or more, got 0.")]
    [InlineData("analytics events --last x", "--last expects a whole number, got \"x\".")]
    [InlineData("--scene Nope", "Scene \"Nope\" does not exist. Scenes: ")]
    public void Bad_values_get_a_plain_message_and_exit_2(string line, string message)
    {
        using var dir = new TempDir();
        // The line is split at single spaces, so a case can't contain a value that itself holds a
        // space. "--frames abc" becomes two arguments, followed by the --data-dir pair.
        var (code, _, err) = Run([.. line.Split(' '), "--data-dir", dir.Path]);
        Assert.Equal(2, code);
        // A substring is enough, which lets a case give just the start of a message whose end
        // varies, such as the scene list after "Scenes: ".
        Assert.Contains(message, err);
        Assert.DoesNotContain("System.", err); // no type names
    }

    [Fact]
    public void An_unknown_scene_lists_every_shipped_scene()
    {
        var (_, _, err) = Run("--scene", "Nope");
        // The expected names come from the content folder itself, with the ending cut off
        // ("Bad.scene.json" gives "Bad"), so a newly added scene is expected in the message
        // without a change here.
        var scenes = Directory.GetFiles(Path.Combine(GameHost.FindContentDirectory()!, "scenes"), "*.scene.json").Select(f => Path.GetFileName(f)[..^".scene.json".Length]).ToArray();
        // Without this floor, an empty folder would let the loop below pass without checking
        // anything.
        Assert.True(scenes.Length >= 7, string.Join(", ", scenes));
        foreach (var name in scenes) Assert.Contains(name, err);
    }

    [Fact]
    public void Help_says_how_frames_are_paced()
    {
        var (code, stdout, _) = Run("--help");
        Assert.Equal(0, code);
        Assert.Contains("--fps", stdout);
        Assert.Contains("vsync", stdout);
        Assert.Contains("--verbose", stdout);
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
        // This is valid JSON with a component type that doesn't exist. The arguments are fine and
        // the content is not, hence exit 1 and not 2.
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
        // The value was typed as text but is listed as an int: name, type and value, separated by
        // tabs.
        Assert.Contains("Coins\tint\t120", stdout);
        Assert.Equal(0, Run("prefs", "delete", "Coins", "--data-dir", dir.Path).Code);
        // A key that is gone gives exit 1, which a script can tell apart from a stored 0.
        Assert.Equal(1, Run("prefs", "get", "Coins", "--data-dir", dir.Path).Code);
    }
}
