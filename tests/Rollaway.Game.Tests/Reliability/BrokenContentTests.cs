/*
 * Damages the level one file in a private copy of the content, in one of four ways, then starts a
 * headless game on that copy. Break does the damage before the host exists, so the game meets it
 * during its own loading. The test then runs 300 frames and reads the collected log as well as the
 * menu's state.
 */
using System.Text.Json.Nodes;
using Rollaway.Desktop.Hosting;
using Rollaway.Engine;

namespace Rollaway.Game.Tests.Reliability;

/// <summary>A broken course template: the error names the file, and the game still starts and runs.</summary>
public class BrokenContentTests
{
    public static TheoryData<string> Breaks => new() { "missing", "dangling template", "dangling reference", "truncated" };

    static void Break(string levelFile, string how)
    {
        switch (how)
        {
            case "missing": File.Delete(levelFile); return;
            // Cutting after 200 characters leaves JSON that does not parse. The file must be at
            // least that long, or the slice throws.
            case "truncated": File.WriteAllText(levelFile, File.ReadAllText(levelFile)[..200]); return;
        }
        // The dangling cases keep the file valid JSON and add one child, Ghost, that points to
        // something which does not exist. They get past the parser and fail only when the name is
        // looked up.
        var root = JsonNode.Parse(File.ReadAllText(levelFile))!;
        var level = root["objects"]![0]!;
        var children = level["children"]!.AsArray();
        if (how == "dangling template") children.Add(new JsonObject { ["template"] = "LevelItems/No Such Piece", ["name"] = "Ghost" });
        else children.Add(JsonNode.Parse("""{ "name": "Ghost", "components": [ { "type": "ClownBoxAnimator", "Lid": "/Lvl1/No Such Object" } ] }"""));
        File.WriteAllText(levelFile, root.ToJsonString());
    }

    [Theory]
    [MemberData(nameof(Breaks))]
    public void A_broken_level_one_is_logged_with_its_file_and_the_menu_still_shows(string how)
    {
        using var tmp = new TempDir();
        var content = ReliabilityContent.Copy(tmp.Sub("content"), fill: false);
        var levelFile = Path.Combine(content, "resources", "ClassicLevels", "Lvl1.json");
        Break(levelFile, how);

        var logs = new MemoryLogSink();
        // Added before the host is created so that start-up errors are caught, and removed in the
        // finally block because the log is shared by the whole process.
        Log.AddSink(logs);
        try
        {
            using var host = GameHost.Create(new HostOptions { DataDirectory = tmp.Sub("data"), ContentDirectory = content, Headless = true, ConsoleLog = false });
            Assert.True(host.LoadStartScene(), "the classic scene itself is fine");
            var loop = host.CreateHeadlessLoop();
            Assert.Equal(300, loop.Run(300));

            var errors = logs.Messages(LogLevel.Error).ToList();
            Assert.Contains(errors, e => e.Contains("Lvl1.json", StringComparison.Ordinal));
            // A message counts only if it holds both texts.
            Assert.DoesNotContain(errors, e => e.Contains(" failed on ", StringComparison.Ordinal) && e.Contains("Exception", StringComparison.Ordinal));
            Assert.NotNull(global::Classic.GameManager.Main);
            Assert.True(host.Runtime.Find("/Canvas/MenuPanel")!.ActiveInHierarchy, "the menu shows");
            Assert.False(host.Runtime.QuitRequested);
        }
        finally { Log.RemoveSink(logs); }
    }
}
