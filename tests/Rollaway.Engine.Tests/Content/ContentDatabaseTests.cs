/*
 * Checks how scenes and catalogue templates load through a ContentDatabase while the runtime
 * ticks. Loading starts on request, may do its work in the background, and finishes during a tick
 * on the main thread, so the tests drive Tick themselves and look at progress, status and
 * callbacks between ticks. Each test gets its own runtime and temporary content folder, since
 * xUnit makes a new instance per test.
 */
using Rollaway.Engine.Content;

namespace Rollaway.Engine.Tests.Content;

public sealed class ContentDatabaseTests : IDisposable
{
    readonly Runtime _rt = new();
    readonly TempContent _dir = new();
    /// <summary>
    /// CtTarget.Calls is static and outlives a test instance, so calls recorded by an earlier test
    /// are cleared first.
    /// </summary>
    public ContentDatabaseTests() { CtTarget.Calls.Clear(); }
    public void Dispose() { _rt.Dispose(); _dir.Dispose(); }

    static void TickUntil(Runtime rt, Func<bool> done)
    {
        // Ticks until the condition holds, and throws after ten seconds so that a load which never
        // finishes fails instead of hanging. The short sleep gives background work time to run
        // between ticks.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException();
            rt.Tick(1f / 60f);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Scene_activation_is_held_at_90_percent_and_survivors_stay()
    {
        _dir.Write("scenes/build.json", """{ "scenes": [ "First", "Second" ] }""")
            .Write("scenes/First.scene.json", """{ "objects": [ { "name": "Keep" }, { "name": "Old", "components": [ { "type": "CtTarget" } ] } ] }""")
            .Write("scenes/Second.scene.json", """{ "objects": [ { "name": "New", "components": [ { "type": "CtTarget" } ] } ] }""");
        var db = _dir.Db();
        _rt.Scenes.Source = db;
        Assert.Equal(["First", "Second"], db.BuildOrder);
        Assert.True(_rt.Scenes.LoadImmediate("First"));
        SceneObject.MarkSurvivesSceneLoad(_rt.Find("/Keep")!);

        // Index 1 is a position in build.json, so this loads "Second". Activation is switched off
        // before the first tick; later, the load might already have swapped the scenes.
        var op = _rt.Scenes.LoadSceneAsync(1);
        op.AllowSceneActivation = false;
        TickUntil(_rt, () => op.Progress >= 0.9f);
        // Extra ticks show that the load really waits at 0.9: the old scene stays whole and
        // nothing of the new one can be found yet.
        for (int i = 0; i < 5; i++) _rt.Tick(1f / 60f);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.NotNull(_rt.Find("/Old"));
        Assert.Null(_rt.Find("/New"));

        op.AllowSceneActivation = true;
        // The content is ready by now, so a single tick does the swap: Old goes, New appears, and
        // Keep stays because it was marked.
        _rt.Tick(1f / 60f);
        Assert.True(op.IsDone);
        Assert.Null(op.Error);
        Assert.Equal("Second", _rt.Scenes.ActiveSceneName);
        Assert.Null(_rt.Find("/Old"));
        Assert.NotNull(_rt.Find("/New"));
        Assert.NotNull(_rt.Find("/Keep"));
    }

    [Fact]
    public void A_broken_scene_fails_the_load_with_its_file_and_path()
    {
        _dir.Write("scenes/Bad.scene.json", """{ "objects": [ { "name": "A", "components": [ { "type": "CtAll", "I": true } ] } ] }""");
        _rt.Scenes.Source = _dir.Db();
        // Without background work one tick completes the load, so no waiting loop is needed. The
        // failure arrives in op.Error, not as an exception from Tick.
        _rt.Scenes.BackgroundLoading = false;
        var op = _rt.Scenes.LoadSceneAsync("Bad");
        _rt.Tick(1f / 60f);
        Assert.True(op.IsDone);
        Assert.Contains("content/scenes/Bad.scene.json: $.objects[0].components[0].I: expected an integer", op.Error);
    }

    [Fact]
    public void Catalogue_loads_complete_on_the_main_thread_and_release_drops_the_template()
    {
        _dir.Write("catalogue/catalogue.json", """
            { "entries": [ { "address": "Assets/AddressableAssets/ClassicLevels/Lvl1_mid.prefab", "file": "ClassicLevels/Lvl1_mid.json" },
                           { "address": "Assets/Broken.prefab", "file": "Broken.json" } ] }
            """)
            .Write("catalogue/ClassicLevels/Lvl1_mid.json", """{ "objects": [ { "name": "Lvl1_mid", "components": [ { "type": "CtTarget" } ] } ] }""")
            .Write("catalogue/Broken.json", """{ "objects": [ { "name": "X", "components": [ { "type": "Nope" } ] } ] }""");
        var db = _dir.Db();
        // AssetCatalogue is called statically with no database argument, so Current must be set
        // before the first LoadAsync.
        ContentDatabase.Current = db;
        const string address = "Assets/AddressableAssets/ClassicLevels/Lvl1_mid.prefab";

        var h = AssetCatalogue.LoadAsync(address);
        // calledOn starts at -1, which is no thread's id, so a callback that did not run fails the
        // comparison too.
        int mainThread = Environment.CurrentManagedThreadId, calledOn = -1;
        h.Completed += x => calledOn = Environment.CurrentManagedThreadId;
        // The reference is taken when the load is requested, not when it finishes.
        Assert.Equal(1, db.ReferenceCount(address));
        TickUntil(_rt, () => h.IsDone);
        Assert.Equal(mainThread, calledOn);
        Assert.Equal(AssetStatus.Succeeded, h.Status);
        var level = h.Result!.Instantiate();
        Assert.Equal("Lvl1_mid", level.Name);
        Assert.True(db.IsAddressLoaded(address));
        // A second request for a loaded address returns the same template. It leaves no reference
        // behind, since the one Release below brings the count to 0.
        Assert.Same(h.Result, AssetCatalogue.Load(address));

        int late = 0;
        h.Completed += _ => late++; // already done: runs at once
        Assert.Equal(1, late);
        // Release ends the handle and, as the last reference, unloads the template. Objects
        // already instantiated from it live on independently.
        h.Release();
        Assert.False(h.IsValid);
        Assert.Null(h.Result);
        Assert.Equal(0, db.ReferenceCount(address));
        Assert.False(db.IsAddressLoaded(address));
        Assert.NotNull(level.GetComponent<CtTarget>()); // built objects are not affected

        // A broken file and an unknown address both complete as failed handles with an Error text;
        // LoadAsync itself does not throw, so callers must look at Status.
        var bad = AssetCatalogue.LoadAsync("Assets/Broken.prefab");
        var unknown = AssetCatalogue.LoadAsync("Assets/Nope.prefab");
        TickUntil(_rt, () => bad.IsDone && unknown.IsDone);
        Assert.Equal(AssetStatus.Failed, bad.Status);
        Assert.Contains("content/catalogue/Broken.json: $.objects[0].components[0].type", bad.Error);
        Assert.Contains("unknown address", unknown.Error);

        // Released before it finished: the callback never runs.
        var early = AssetCatalogue.LoadAsync(address);
        bool called = false;
        early.Completed += _ => called = true;
        early.Release();
        // About 40 ms of ticks give a late completion the chance to show itself. The template must
        // not stay loaded either, as no one holds a reference to it.
        for (int i = 0; i < 20; i++) { _rt.Tick(1f / 60f); Thread.Sleep(2); }
        Assert.False(called);
        Assert.False(db.IsAddressLoaded(address));
    }
}
