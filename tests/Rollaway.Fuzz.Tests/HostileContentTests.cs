/*
 * Writes one hostile content tree per case, runs the whole content check over it and expects an
 * error with a given phrase. The switch in the main test only prepares files and picks that
 * phrase; the shared tail then checks the error, the file it names, the report's size, the time
 * and the memory. A second test holds the shipped scenes far below the object budget, so the limit
 * that stops hostile files leaves room for real ones.
 */
using System.Diagnostics;
using System.Text;
using Rollaway.Engine.Content;

namespace Rollaway.Fuzz.Tests;

/// <summary>
/// Content written to escape the content folder, hang the reader or multiply: each is a content error
/// naming the file, reached in bounded time and memory.
/// </summary>
public sealed class HostileContentTests : FoundFaultFixture
{
    /// <summary>
    /// Lies beside the content folder but inside the temp folder, so it is out of bounds for
    /// content and still removed by the fixture.
    /// </summary>
    string Outside => Path.Combine(_dir, "secret.txt");

    void Text(string rel, string text) => Write(rel, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Backslashes are doubled to stay valid in JSON, since an absolute Windows path such as C:\a
    /// must be written C:\\a.
    /// </summary>
    static string SpriteScene(string sprite) =>
        $$"""{"objects":[{"name":"Canvas","children":[{"name":"Pic","components":[{"type":"Image","Sprite":"{{sprite.Replace("\\", "\\\\")}}"}]}]}]}""";

    // The cases whose set-up needs Unix (links, FIFOs) return false where they cannot be made.
    public static TheoryData<string> Cases => new() { "absolute sprite", "climbing sprite", "sprite link out", "sprite FIFO", "include link out", "include FIFO", "include diamond", "template doubling" };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Hostile_content_is_a_content_error_in_bounded_time(string kind)
    {
        File.WriteAllText(Outside, "not content");
        string expect;
        switch (kind)
        {
            case "absolute sprite": Text("content/scenes/Bad.scene.json", SpriteScene(Outside)); expect = "absolute"; break;
            case "climbing sprite": Text("content/scenes/Bad.scene.json", SpriteScene("../../secret.txt")); expect = "leaves the content folder"; break;
            case "sprite link out":
                // Returning here makes the case pass on Windows without checking anything.
                if (!Unix()) return;
                Directory.CreateDirectory(Path.Combine(Content, "ui"));
                // The sprite path itself stays inside the content folder; only following the link
                // shows that it leads out.
                File.CreateSymbolicLink(Path.Combine(Content, "ui", "out.png"), Outside);
                Text("content/scenes/Bad.scene.json", SpriteScene("ui/out.png"));
                expect = "leads outside the content folder";
                break;
            case "sprite FIFO":
                if (!Unix()) return;
                Directory.CreateDirectory(Path.Combine(Content, "ui"));
                // Opening a FIFO for reading blocks until a writer appears, and none does here, so
                // the loader has to refuse it by file type before reading.
                MakeFifo(Path.Combine(Content, "ui", "pipe.png"));
                Text("content/scenes/Bad.scene.json", SpriteScene("ui/pipe.png"));
                expect = "not a regular file";
                break;
            case "include link out":
                if (!Unix()) return;
                // The target is replaced with a valid scene, so the error can only come from where
                // the link leads and not from a parse failure.
                File.WriteAllText(Outside, """{"objects":[{"name":"Stolen"}]}""");
                Directory.CreateDirectory(Path.Combine(Content, "scenes", "Bad"));
                File.CreateSymbolicLink(Path.Combine(Content, "scenes", "Bad", "part.json"), Outside);
                Text("content/scenes/Bad.scene.json", """{"objects":[{"include":"Bad/part.json"}]}""");
                expect = "leads outside the content folder";
                break;
            case "include FIFO":
                if (!Unix()) return;
                Directory.CreateDirectory(Path.Combine(Content, "scenes", "Bad"));
                MakeFifo(Path.Combine(Content, "scenes", "Bad", "part.json"));
                Text("content/scenes/Bad.scene.json", """{"objects":[{"include":"Bad/part.json"}]}""");
                expect = "not a regular file";
                break;
            case "include diamond":
                // 40 fragments, each including the next twice: 2^40 reads without a budget.
                Directory.CreateDirectory(Path.Combine(Content, "scenes", "Bad"));
                // f0 is read once, f1 twice, f2 four times and so on to the leaf f39, so the files
                // are few and small while the reads double at each level.
                for (int i = 0; i < 40; i++)
                    Text($"content/scenes/Bad/f{i}.json", i == 39
                        ? """{"objects":[{"name":"Leaf"}]}"""
                        : $$"""{"objects":[{"include":"Bad/f{{i + 1}}.json"},{"include":"Bad/f{{i + 1}}.json"}]}""");
                Text("content/scenes/Bad.scene.json", """{"objects":[{"include":"Bad/f0.json"}]}""");
                expect = "content files in one load";
                break;
            case "template doubling":
                // 30 templates, each instancing the previous twice: 2^30 objects in one instance.
                Directory.CreateDirectory(Path.Combine(Content, "resources", "Dbl"));
                // t0 is the plain base; each later template holds two instances of the one before,
                // so the object count at least doubles per step.
                Text("content/resources/Dbl/t0.json", """{"objects":[{"name":"T0"}]}""");
                for (int i = 1; i < 30; i++)
                    Text($"content/resources/Dbl/t{i}.json", $$"""{"objects":[{"name":"T{{i}}","children":[{"template":"Dbl/t{{i - 1}}","name":"A"},{"template":"Dbl/t{{i - 1}}","name":"B"}]}]}""");
                Text("content/scenes/Bad.scene.json", """{"objects":[{"template":"Dbl/t29"}]}""");
                expect = "more than 250000 objects";
                break;
            default: throw new ArgumentException(kind);
        }

        // Started after the set-up, so making links, pipes and files does not count towards the
        // time.
        var clock = Stopwatch.StartNew();
        var before = GC.GetTotalMemory(false);
        var result = ContentChecker.CheckAll(new ContentDatabase(Content));
        Assert.False(result.Ok);
        // Other errors may be reported too; one with the expected phrase is enough, and the first
        // few are shown if none has it.
        var error = result.Errors.FirstOrDefault(e => e.Contains(expect, StringComparison.Ordinal));
        Assert.True(error != null, string.Join("\n", result.Errors.Take(5)));
        // The check also covers the templates themselves, so the doubling may be reported against
        // one of them and not the scene.
        Assert.Contains(kind == "template doubling" ? "resources/Dbl/t" : "Bad", error); // the file is named
        // The cap is about a million characters over all errors together, since a message repeated
        // for each expansion would grow like the content.
        Assert.True(result.Errors.Sum(e => e.Length) < 1 << 20, "the error report itself multiplied");
        Assert.True(clock.Elapsed < TimeSpan.FromMinutes(1), $"took {clock.Elapsed}");
        Assert.True(GC.GetTotalMemory(false) - before < 1L << 30, "memory ran away");
    }

    [Fact]
    public void Shipped_content_stays_well_inside_the_budget()
    {
        // Uses the real content folder, not the fixture's temporary one.
        var db = new ContentDatabase(ContentDatabase.FindDefaultRoot());
        foreach (var scene in db.SceneNames())
            Assert.True(db.PrepareScene(scene).ObjectCount < ContentBudget.MaxObjects / 10, scene);
    }

    static bool Unix() => !OperatingSystem.IsWindows();

    static void MakeFifo(string path)
    {
        // ArgumentList passes the path as one argument, so spaces in the temp path need no
        // quoting.
        using var p = Process.Start(new ProcessStartInfo("mkfifo") { ArgumentList = { path }, UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}
