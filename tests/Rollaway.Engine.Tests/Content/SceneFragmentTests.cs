/*
 * Checks how a scene pulls in other files through "include" entries. The tests write a main scene
 * and its fragments to a temporary folder, prepare the scene by name and build it. The fragment's
 * objects must take the place of the entry, and references must resolve across all the files as if
 * they were one. Faults surface while preparing, as a ContentException that lists the file of each
 * error.
 */
using Rollaway.Engine.Content;

namespace Rollaway.Engine.Tests.Content;

public sealed class SceneFragmentTests : IDisposable
{
    readonly TempContent _dir = new();
    readonly Runtime _rt = new();

    /// <summary>
    /// Empties the call record, so that the entries read later come from this test's own scene.
    /// </summary>
    public SceneFragmentTests() => CtTarget.Calls.Clear();
    public void Dispose() { _rt.Dispose(); _dir.Dispose(); }

    [Fact]
    public void Fragments_splice_in_place_and_share_one_reference_namespace()
    {
        _dir.Write("scenes/Big.scene.json", """
            { "objects": [
              { "name": "First" },
              { "include": "Big/ui.json" },
              { "name": "Last", "components": [ { "type": "CtAll", "Target": "/Panel#CtTarget", "OnGo": [ { "target": "/Panel#CtTarget", "method": "Ping" } ] } ] }
            ] }
            """);
        // The nested include is written as Big/more.json although this file already lies in Big:
        // paths start at the scenes folder, not at the including file.
        _dir.Write("scenes/Big/ui.json", """
            { "objects": [ { "name": "Panel", "components": [ { "type": "CtTarget", "Value": 7 } ] }, { "include": "Big/more.json" } ] }
            """);
        _dir.Write("scenes/Big/more.json", """{ "objects": [ { "name": "Deep", "components": [ { "type": "CtAll", "Tr": "/First" } ] } ] }""");
        var scene = _dir.Db().PrepareScene("Big");
        scene.Build(_rt);
        // Panel and Deep stand between First and Last, where the include was, with the nested
        // fragment following Panel.
        Assert.Equal(new[] { "First", "Panel", "Deep", "Last" }, _rt.Roots.Select(r => r.Name));
        var last = _rt.Find("/Last")!.GetComponent<CtAll>()!;
        Assert.Equal(7, last.Target!.Value);
        // A fragment can point back into the main scene, just as Last points into a fragment.
        Assert.Same(_rt.Find("/First")!.Transform, _rt.Find("/Deep")!.GetComponent<CtAll>()!.Tr);
        last.OnGo.Invoke();
        Assert.Contains("Panel.Ping", CtTarget.Calls);
    }

    // A canvas keeps one screen per file: fragments stand among an object's children too.
    [Fact]
    public void Fragments_splice_into_children_and_resolve_references_across_files()
    {
        _dir.Write("scenes/Big.scene.json", """
            { "objects": [ { "name": "Canvas", "children": [ { "include": "Big/menu.json" }, { "name": "Hud" }, { "include": "Big/pause.json" } ] } ] }
            """);
        // The target is written from the scene's root, /Canvas/Pause, and lies in a fragment that
        // is included later, so references can only be resolved once the files are joined.
        _dir.Write("scenes/Big/menu.json", """{ "objects": [ { "name": "Menu", "components": [ { "type": "CtAll", "Target": "/Canvas/Pause#CtTarget" } ] } ] }""");
        _dir.Write("scenes/Big/pause.json", """{ "objects": [ { "name": "Pause", "components": [ { "type": "CtTarget", "Value": 3 } ] } ] }""");
        _dir.Db().PrepareScene("Big").Build(_rt);
        Assert.Equal(new[] { "Menu", "Hud", "Pause" }, _rt.Find("/Canvas")!.Children.Select(c => c.Name));
        Assert.Equal(3, _rt.Find("/Canvas/Menu")!.GetComponent<CtAll>()!.Target!.Value);
    }

    /// <summary>
    /// Each case gives the entry, the file to be blamed and part of the message. A bad entry is
    /// blamed on the file that holds it, so a missing fragment counts against the main scene, while
    /// a dangling reference counts against the fragment.
    /// </summary>
    [Theory]
    [InlineData("""{ "include": "Big/missing.json" }""", "content/scenes/Big.scene.json", "no scene fragment")]
    [InlineData("""{ "include": "../resources/x.json" }""", "content/scenes/Big.scene.json", "..")]
    [InlineData("""{ "include": "Big/self.json" }""", "content/scenes/Big/self.json", "includes itself")]
    [InlineData("""{ "include": "Big/bad.json" }""", "content/scenes/Big/bad.json", "dangling reference")]
    [InlineData("""{ "include": 3 }""", "content/scenes/Big.scene.json", "expected the path")]
    public void Fragment_errors_name_the_file_they_are_in(string entry, string file, string message)
    {
        _dir.Write("scenes/Big.scene.json", "{ \"objects\": [ " + entry + " ] }");
        // Both fragments are written for every case, but only the one named by the entry becomes
        // part of the scene.
        _dir.Write("scenes/Big/self.json", """{ "objects": [ { "include": "Big/self.json" } ] }""");
        _dir.Write("scenes/Big/bad.json", """{ "objects": [ { "name": "X", "components": [ { "type": "CtAll", "Tr": "/Nowhere" } ] } ] }""");
        var e = Assert.Throws<ContentException>(() => _dir.Db().PrepareScene("Big"));
        Assert.Contains(e.Errors, x => x.File == file && x.Message.Contains(message));
    }
}
