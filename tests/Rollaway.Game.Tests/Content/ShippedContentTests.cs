/*
 * Checks the shipped content as data and in play. Two tests run the content checker, one over the
 * real files and one over a deliberately damaged temporary copy; the third loads the sample scene
 * into a headless runtime and advances it only by explicit ticks. xUnit creates a new instance for
 * each test, so the runtime and the list of temporary folders belong to a single test, and Dispose
 * ends both.
 */
using Rollaway.Engine;
using Rollaway.Engine.Content;
using Rollaway.Game.Samples;

namespace Rollaway.Game.Tests.Content;

public sealed class ShippedContentTests : IDisposable
{
    readonly Runtime _rt = new();
    readonly List<string> _temps = new();
    public void Dispose()
    {
        _rt.Dispose();
        // Deletion is best effort: an exception here would count as a failure of the test that
        // just ran.
        foreach (var t in _temps) try { Directory.Delete(t, true); } catch { }
    }

    [Fact]
    public void The_shipped_content_passes_the_check()
    {
        var result = ContentChecker.CheckAll(new ContentDatabase());
        Assert.True(result.Ok, string.Join("\n", result.Errors));
        Assert.StartsWith("content ok: ", result.Summary);
        // An empty content root could pass with no errors, so minimum counts are required too.
        Assert.True(result.Scenes >= 1 && result.Templates >= 2 && result.CatalogueEntries >= 1, result.Summary);
    }

    [Fact]
    public void A_broken_copy_fails_naming_the_file()
    {
        var root = CopyShipped();
        // The JSON stays well formed; only the value has the wrong type, a string where a
        // three-number array is expected, so the error must come from the field check and carry
        // its path.
        File.WriteAllText(Path.Combine(root, "resources", "Samples", "Coin.json"),
            """{ "objects": [ { "name": "Coin", "components": [ { "type": "SampleSpinner", "degreesPerSecond": "fast" } ] } ] }""");
        // Only the quoted path is swapped, which leaves the reference naming an object that does
        // not exist. If the scene stopped using this path, Replace would change nothing and the
        // dangling-reference assert below would fail.
        File.WriteAllText(Path.Combine(root, "scenes", "Sample.scene.json"),
            File.ReadAllText(Path.Combine(root, "scenes", "Sample.scene.json")).Replace("\"/World/Beacon\"", "\"/World/Lighthouse\""));
        var result = ContentChecker.CheckAll(new ContentDatabase(root));
        Assert.False(result.Ok);
        Assert.Contains(result.Errors, e => e.StartsWith("content/resources/Samples/Coin.json: $.objects[0].components[0].degreesPerSecond: expected [x, y, z]"));
        Assert.Contains(result.Errors, e => e.StartsWith("content/scenes/Sample.scene.json: $.objects[0].components[0].blinker: dangling reference \"/World/Lighthouse\""));
        Assert.StartsWith("content has ", result.Summary);
    }

    [Fact]
    public void The_sample_scene_plays_headless_routines_hooks_templates_and_catalogue()
    {
        var db = new ContentDatabase();
        ContentDatabase.Current = db;
        _rt.Scenes.Source = db;
        var op = _rt.Scenes.LoadSceneAsync("Sample");
        // The load runs in the background: frames until it is done (generous for a loaded machine).
        for (int i = 0; i < 10_000 && !op.IsDone; i++) { _rt.Tick(1f / 60f); Thread.Sleep(1); }
        Assert.Null(op.Error);
        Assert.Equal("Sample", _rt.Scenes.ActiveSceneName);

        var director = _rt.FindFirst<SampleDirector>()!;
        var beacon = _rt.Find("/World/Beacon")!;
        // Runs at least 120 ticks, two seconds of game time, then goes on only while Course is
        // still null, up to 10,000. The sleep gives background loading real time, which ticks
        // alone do not.
        for (int i = 0; i < 120 || (director.Course == null && i < 10_000); i++) { _rt.Tick(1f / 60f); if (director.Course == null) Thread.Sleep(1); }
        Assert.True(director.Finished);
        Assert.Equal(4, director.CyclesDone);
        Assert.True(beacon.ActiveSelf); // toggled four times
        Assert.Equal(140, _rt.Find("/Game/Score")!.GetComponent<SampleCounter>()!.count);
        Assert.True(_rt.Find("/World/Banner")!.ActiveSelf);
        Assert.Equal(3, director.Coins.Count);
        Assert.NotNull(director.Course);
        Assert.Equal("SampleCourse", director.Course!.Name);
        Assert.Equal(-120f, _rt.Find("/World/Windmill B/Blades")!.GetComponent<SampleSpinner>()!.degreesPerSecond.Z);
        Assert.Equal(60f, _rt.Find("/World/Windmill A/Blades")!.GetComponent<SampleSpinner>()!.degreesPerSecond.Z);
    }

    string CopyShipped()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rollaway-shipped-" + Guid.NewGuid().ToString("N"));
        // Registered before the copy starts, so a copy that fails halfway is still removed by
        // Dispose.
        _temps.Add(dir);
        return ShippedContentCopy.To(Path.Combine(dir, "content"));
    }
}
