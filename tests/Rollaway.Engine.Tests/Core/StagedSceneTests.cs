using Rollaway.Engine.Content;
using Rollaway.Engine.Physics;
using Rollaway.Engine.Tests.Content;

namespace Rollaway.Engine.Tests.Core;

/// <summary>
/// A held scene load is built ahead, dormant, while the current scene plays on: nothing of it may be
/// seen, woken or collide before the swap, and what the swap brings up is a fresh build of the file.
/// </summary>
public sealed class StagedSceneTests : IDisposable
{
    readonly Runtime _rt = new();
    readonly TempContent _dir = new();
    public void Dispose() { _rt.Dispose(); _dir.Dispose(); }

    List<string> Calls => _rt.Services.GetOrAdd(static () => CtTarget.Calls);

    void Tick(int n = 1) { for (int i = 0; i < n; i++) _rt.Tick(1f / 60f); }

    int Bodies() { var w = PhysicsWorld.Of(_rt); w.Flush(); return w.BodyCount; }

    SceneLoadOperation Hold(string scene)
    {
        var op = _rt.Scenes.LoadSceneAsync(scene);
        op.AllowSceneActivation = false;
        Tick(3);
        Assert.Equal(0.9f, op.Progress);
        return op;
    }

    void Write()
    {
        _dir.Write("scenes/build.json", """{ "scenes": [ "Game" ] }""")
            .Write("scenes/Game.scene.json", """
                { "objects": [
                  { "name": "Root", "components": [
                      { "type": "CtAll", "I": 7, "Target": "/Root/Kid#CtTarget", "OnGo": [ { "target": "/Root/Kid#CtTarget", "method": "Ping" } ] },
                      { "type": "BoxCollider" } ],
                    "children": [ { "name": "Kid", "components": [ { "type": "CtTarget", "Value": 3 } ] } ] } ] }
                """);
        _rt.Scenes.Source = _dir.Db();
        _rt.Scenes.BackgroundLoading = false;
    }

    [Fact]
    public void A_held_reload_stays_out_of_sight_until_the_swap_and_comes_up_fresh()
    {
        Write();
        Assert.True(_rt.Scenes.LoadImmediate("Game"));
        SceneObject.MarkSurvivesSceneLoad(new SceneObject(_rt, "Keep"));
        Tick();
        var oldAll = _rt.Find("/Root")!.GetComponent<CtAll>()!;
        var oldKid = _rt.Find("/Root/Kid")!.GetComponent<CtTarget>()!;
        int bodies = Bodies(), objects = _rt.CountLiveObjects();
        Assert.Equal(1, bodies);
        Calls.Clear();

        var op = Hold("Game");
        Assert.NotNull(op.Staged);
        // The live scene changes after the next one was built: none of it may carry over.
        oldAll.I = 99; oldKid.Value = 42;
        Assert.Empty(Calls);                                   // nothing of the next scene woke
        Assert.Same(oldAll, _rt.Find("/Root")!.GetComponent<CtAll>());
        Assert.Single(_rt.FindAll<CtAll>());
        Assert.Equal(objects, _rt.CountLiveObjects());
        Assert.Equal(bodies, Bodies());  // its collider is not in the world yet

        op.AllowSceneActivation = true;
        Tick();
        Assert.True(op.IsDone);
        Assert.True(oldAll.IsDestroyed);
        var all = _rt.Find("/Root")!.GetComponent<CtAll>()!;
        var kid = _rt.Find("/Root/Kid")!.GetComponent<CtTarget>()!;
        Assert.NotSame(oldAll, all);
        Assert.Equal(["Kid.Awake"], Calls);
        Assert.Equal((7, 3), (all.I, kid.Value));
        Assert.Equal("Kid", all.AwakeSaw);                     // references were set before Awake
        Assert.Same(kid, all.Target);
        all.OnGo.Invoke();
        Assert.Equal(["Kid.Awake", "Kid.Ping"], Calls);
        Assert.Equal(objects, _rt.CountLiveObjects());
        Assert.Equal(bodies, Bodies());
        Assert.Equal(1, _rt.Roots.Count(r => r.Name == "Root"));
        Assert.NotNull(_rt.Find("/Keep"));
    }

    [Fact]
    public void A_held_load_asked_for_and_allowed_in_one_frame_builds_as_before()
    {
        Write();
        Assert.True(_rt.Scenes.LoadImmediate("Game"));
        Tick();
        var old = _rt.Find("/Root")!;
        var op = _rt.Scenes.LoadSceneAsync("Game");
        op.AllowSceneActivation = false;
        op.AllowSceneActivation = true;
        Tick();
        Assert.True(op.IsDone);
        Assert.True(old.IsDestroyed);
        Assert.Equal(7, _rt.Find("/Root")!.GetComponent<CtAll>()!.I);
    }

    [Fact]
    public void A_template_built_ahead_wakes_under_its_parent_only_when_taken()
    {
        _dir.Write("resources/Piece.json", """
            { "objects": [ { "name": "Piece", "position": [1, 0, 0], "components": [ { "type": "CtAll", "Target": "/Piece/Kid#CtTarget" } ],
                             "children": [ { "name": "Kid", "position": [0, 2, 0], "components": [ { "type": "CtTarget" }, { "type": "BoxCollider" } ] } ] } ] }
            """);
        var db = _dir.Db();
        ContentDatabase.Current = db;
        var template = db.LoadTemplate("Piece");
        var other = _dir.Write("resources/Other.json", """{ "objects": [ { "name": "Other" } ] }""").Db().LoadTemplate("Other");
        var parent = new SceneObject(_rt, "Parent");
        parent.Transform.Position = new System.Numerics.Vector3(10, 0, 0);
        _ = parent.Transform.LocalToWorld; // cached before the piece joins
        var staged = StagedInstances.Of(_rt);

        Assert.True(staged.Stage(template));
        Assert.True(staged.Stage(template));
        Tick(3);
        Assert.Equal(2, staged.Count);
        Assert.Empty(Calls);
        Assert.Empty(_rt.FindAll<CtAll>(includeInactive: true));
        Assert.Equal(0, Bodies());
        Assert.Null(staged.Take(other, parent));

        var piece = staged.Take(template, parent)!;
        Assert.Same(parent, piece.Parent);
        Assert.Equal(["Kid.Awake"], Calls);
        Assert.Equal("Kid", piece.GetComponent<CtAll>()!.AwakeSaw);
        Assert.Equal(new System.Numerics.Vector3(11, 2, 0), piece.Find("Kid")!.Transform.Position);
        Assert.Equal(1, Bodies());
        Assert.Equal((1, 1), (staged.Count, staged.Taken));

        // What is never taken is dropped without a callback.
        staged.Clear();
        Tick();
        Assert.Equal(["Kid.Awake"], Calls);
        Assert.Equal(0, staged.Count);
        Assert.Single(_rt.FindAll<CtAll>());
    }
}
