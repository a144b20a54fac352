/*
 * Checks scenes and template instances that are built before they are shown, using a real Runtime
 * whose frames are ticked by hand. Each test writes JSON content into a temporary directory,
 * points the scene source or ContentDatabase.Current at it, starts a load or a staging, and
 * compares what the live scene can see before and after the swap or the take. The CtTarget.Calls
 * list is the record of callbacks: while it stays empty, nothing staged has woken. A held load
 * needs some ticks before anything is staged, and the swap itself needs one more after activation
 * is allowed.
 */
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
    /// <summary>
    /// The runtime goes first, while the directory its content was read from still exists.
    /// </summary>
    public void Dispose() { _rt.Dispose(); _dir.Dispose(); }

    /// <summary>
    /// The list holds entries such as "Kid.Awake" and "Kid.Ping", in the order in which the
    /// callbacks ran.
    /// </summary>
    List<string> Calls => _rt.Services.GetOrAdd(static () => CtTarget.Calls);

    /// <summary>
    /// Each tick is a frame of 1/60 s, so Tick(120) plays two seconds.
    /// </summary>
    void Tick(int n = 1) { for (int i = 0; i < n; i++) _rt.Tick(1f / 60f); }

    /// <summary>
    /// Flushes before reading BodyCount, so the number is right even when no tick has run since the
    /// last change; the template tests read it straight after Take.
    /// </summary>
    int Bodies() { var w = PhysicsWorld.Of(_rt); w.Flush(); return w.BodyCount; }

    /// <summary>
    /// Starts a load that may not activate and gives it three frames. The flag has to be cleared
    /// before the first tick, or the load could swap by itself. A held load then stands at exactly
    /// 0.9, and callers rely on that state when they inspect what is staged.
    /// </summary>
    SceneLoadOperation Hold(string scene)
    {
        var op = _rt.Scenes.LoadSceneAsync(scene);
        op.AllowSceneActivation = false;
        Tick(3);
        Assert.Equal(0.9f, op.Progress);
        return op;
    }

    /// <summary>
    /// Writes a scene with one collider, so one body, and with both a reference and an event that
    /// lead from Root to Kid. The files must be written before Db() is called and handed over as
    /// the scene source.
    /// </summary>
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
        // Keep outlives the swap, so it is counted in the object totals both before and after it,
        // and these can be compared for equality.
        SceneObject.MarkSurvivesSceneLoad(new SceneObject(_rt, "Keep"));
        Tick();
        var oldAll = _rt.Find("/Root")!.GetComponent<CtAll>()!;
        var oldKid = _rt.Find("/Root/Kid")!.GetComponent<CtTarget>()!;
        int bodies = Bodies(), objects = _rt.CountLiveObjects();
        Assert.Equal(1, bodies);
        // The first load has already logged its own Kid.Awake; clearing here makes each later
        // entry belong to the held load or to the calls made on it.
        Calls.Clear();

        var op = Hold("Game");
        Assert.NotNull(op.Staged);
        // The live scene changes after the next one was built: none of it may carry over.
        oldAll.I = 99; oldKid.Value = 42;
        Assert.Empty(Calls);                                   // nothing of the next scene woke
        // If the staged copy were visible, Find could return its CtAll and FindAll would return
        // two, since both copies have the same paths and types.
        Assert.Same(oldAll, _rt.Find("/Root")!.GetComponent<CtAll>());
        Assert.Single(_rt.FindAll<CtAll>());
        Assert.Equal(objects, _rt.CountLiveObjects());
        Assert.Equal(bodies, Bodies());  // its collider is not in the world yet

        op.AllowSceneActivation = true;
        // One frame does the whole swap: the old objects are destroyed and the staged ones wake
        // within the same tick.
        Tick();
        Assert.True(op.IsDone);
        Assert.True(oldAll.IsDestroyed);
        var all = _rt.Find("/Root")!.GetComponent<CtAll>()!;
        var kid = _rt.Find("/Root/Kid")!.GetComponent<CtTarget>()!;
        Assert.NotSame(oldAll, all);
        // A single entry shows that Kid woke once, at the swap, and not a second time for having
        // been built ahead.
        Assert.Equal(["Kid.Awake"], Calls);
        // 7 and 3 are the values in the file; 99 and 42 were written only to the old objects and
        // must have gone with them.
        Assert.Equal((7, 3), (all.I, kid.Value));
        Assert.Equal("Kid", all.AwakeSaw);                     // references were set before Awake
        Assert.Same(kid, all.Target);
        // The event must be bound to the new Kid, as the reference above is, so invoking it adds
        // one Ping to the list.
        all.OnGo.Invoke();
        Assert.Equal(["Kid.Awake", "Kid.Ping"], Calls);
        Assert.Equal(objects, _rt.CountLiveObjects());
        Assert.Equal(bodies, Bodies());
        Assert.Equal(1, _rt.Roots.Count(r => r.Name == "Root"));
        Assert.NotNull(_rt.Find("/Keep"));
    }

    [Fact]
    public void Static_bodies_of_a_held_reload_are_built_ahead_and_claimed_at_the_swap()
    {
        _dir.Write("scenes/build.json", """{ "scenes": [ "Course" ] }""")
            .Write("scenes/Course.scene.json", """
                { "objects": [
                  { "name": "Floor", "components": [ { "type": "BoxCollider", "Size": [10, 1, 10] } ] },
                  { "name": "Kerb", "position": [5, 0.5, 0], "components": [ { "type": "BoxCollider", "Size": [1, 1, 10] } ] },
                  { "name": "Ramp", "position": [20, 0, 0], "components": [ { "type": "BoxCollider", "Size": [2, 1, 2] } ] },
                  { "name": "Props", "children": [
                      { "name": "Hidden", "active": false, "position": [-20, 0, 0], "components": [ { "type": "BoxCollider", "Size": [1, 1, 1] } ] } ] },
                  { "name": "Fitted", "position": [0, 0, 20], "components": [ { "type": "BoxCollider" } ] },
                  { "name": "Ball", "position": [0, 3, 0], "components": [ { "type": "Rigidbody" }, { "type": "SphereCollider", "Radius": 0.5 } ] } ] }
                """);
        _rt.Scenes.Source = _dir.Db();
        _rt.Scenes.BackgroundLoading = false;
        Assert.True(_rt.Scenes.LoadImmediate("Course"));
        Tick();
        var physics = PhysicsWorld.Of(_rt);
        int bodies = Bodies();
        // Floor, Kerb, Ramp, Fitted and Ball have a body each. Hidden is inactive and adds none.
        Assert.Equal(5, bodies);

        var op = Hold("Course");
        Assert.NotNull(op.Staged);
        // Floor, Kerb, Ramp and the switched-off leaf: shapes set by hand, no Rigidbody above them.
        Assert.Equal(4, physics.AheadCount);
        Assert.Equal(bodies, Bodies());               // none of them is in the live world
        // The ray runs from y = 10 down to y = -10, straight through the place of Hidden, and must
        // meet nothing.
        Assert.False(physics.Raycast(new(-20, 10, 0), -System.Numerics.Vector3.UnitY, out _, 20));
        // Changed after it was built ahead: its body is made again at the wake.
        op.Staged!.Single(o => o.Name == "Ramp").GetComponent<BoxCollider>()!.Size = new(4, 1, 4);

        op.AllowSceneActivation = true;
        Tick(3);
        Assert.True(op.IsDone);
        // Floor and Kerb are claimed as they were built. Ramp was resized and Hidden never woke,
        // so their two bodies count as wasted. That accounts for the four built ahead, and none is
        // left waiting.
        Assert.Equal((2, 2, 0), (physics.AheadClaimed, physics.AheadWasted, physics.AheadCount));
        // Built ahead or not, two static bodies are never a pair to look at (the kerb lies on the floor), and
        // the ball is still high above them.
        Assert.Equal(0, physics.JitterWorld.DynamicTree.HashSetInfo.Count);
        Assert.Equal(bodies, Bodies());
        // Kerb covers x from 4.5 to 5.5, so a ray at x = 3 can only meet Floor, whose top is half
        // its height of 1 above zero.
        Assert.True(physics.Raycast(new(3, 10, 3), -System.Numerics.Vector3.UnitY, out var floor, 20));
        Assert.Equal("Floor", floor.SceneObject!.Name);
        Assert.Equal(0.5f, floor.Point.Y, 3);
        // With its file size of 2, Ramp would end at x = 21; widened to 4 it reaches x = 22. A hit
        // at 21.5 therefore proves that the body was made again with the new size.
        Assert.True(physics.Raycast(new(21.5f, 10, 0), -System.Numerics.Vector3.UnitY, out var ramp, 20));
        Assert.Equal("Ramp", ramp.SceneObject!.Name);
        Assert.False(physics.Raycast(new(-20, 10, 0), -System.Numerics.Vector3.UnitY, out _, 20)); // never woke
        // The claimed floor is solid: the ball comes to rest on it.
        Tick(120);
        // Floor top at 0.5 plus the radius of 0.5 puts the resting centre at 1, compared to one
        // decimal.
        Assert.Equal(1f, _rt.Find("/Ball")!.Transform.Position.Y, 1);
    }

    [Fact]
    public void A_held_load_asked_for_and_allowed_in_one_frame_builds_as_before()
    {
        // The flag goes off and on again with no tick in between, so the load gets no frame in
        // which to build ahead. The one tick that follows must still carry out the complete swap.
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
        // The database is made current before the template is loaded from it and staged.
        ContentDatabase.Current = db;
        var template = db.LoadTemplate("Piece");
        // A second template of which nothing is ever staged, used to check that Take tells
        // templates apart.
        var other = _dir.Write("resources/Other.json", """{ "objects": [ { "name": "Other" } ] }""").Db().LoadTemplate("Other");
        var parent = new SceneObject(_rt, "Parent");
        parent.Transform.Position = new System.Numerics.Vector3(10, 0, 0);
        _ = parent.Transform.LocalToWorld; // cached before the piece joins
        var staged = StagedInstances.Of(_rt);

        // Staging the same template twice keeps two separate copies waiting, as the count below
        // shows.
        Assert.True(staged.Stage(template));
        Assert.True(staged.Stage(template));
        Tick(3);
        Assert.Equal(2, staged.Count);
        Assert.Empty(Calls);
        Assert.Empty(_rt.FindAll<CtAll>(includeInactive: true));
        Assert.Equal(0, Bodies());
        // With no copy of this template waiting, Take returns null; it neither builds one nor
        // hands out a copy of another template.
        Assert.Null(staged.Take(other, parent));

        var piece = staged.Take(template, parent)!;
        Assert.Same(parent, piece.Parent);
        // The piece wakes inside Take itself, with no tick needed, and only this copy does.
        Assert.Equal(["Kid.Awake"], Calls);
        Assert.Equal("Kid", piece.GetComponent<CtAll>()!.AwakeSaw);
        // Parent x 10 plus piece x 1 gives 11, and Kid adds its own y of 2. A matrix left over
        // from before the piece joined its parent would give another position.
        Assert.Equal(new System.Numerics.Vector3(11, 2, 0), piece.Find("Kid")!.Transform.Position);
        Assert.Equal(1, Bodies());
        Assert.Equal((1, 1), (staged.Count, staged.Taken));

        // What is never taken is dropped without a callback.
        staged.Clear();
        Tick();
        Assert.Equal(["Kid.Awake"], Calls);
        Assert.Equal(0, staged.Count);
        // The remaining CtAll is the one on the taken piece; the cleared copy leaves nothing
        // behind.
        Assert.Single(_rt.FindAll<CtAll>());
    }

    // Roots, template instances with overrides and children of their own, references across roots and a
    // collider on most objects (their ids tell the order objects were made in).
    void WriteLarger()
    {
        // The scene below uses this template four times: as Box, Box 2 and Deep under A, and once
        // under D. That gives four lids with a CtTarget, of which Deep's is switched off by an
        // override.
        _dir.Write("resources/Box.json", """
            { "objects": [ { "name": "Box", "components": [ { "type": "CtAll", "I": 1, "Target": "/Box/Lid#CtTarget" }, { "type": "BoxCollider" } ],
                "children": [ { "name": "Lid", "components": [ { "type": "CtTarget", "Value": 1 }, { "type": "BoxCollider" } ] } ] } ] }
            """)
            .Write("scenes/build.json", """{ "scenes": [ "Larger" ] }""")
            .Write("scenes/Larger.scene.json", """
                { "objects": [
                  { "name": "A", "components": [ { "type": "BoxCollider" } ], "children": [
                      { "template": "Box" },
                      { "template": "Box", "name": "Box 2", "position": [5, 0, 0],
                        "overrides": [ { "path": "Lid#CtTarget", "field": "Value", "value": 7 }, { "path": "#CtAll", "field": "Obj", "value": "/B" } ],
                        "children": [ { "name": "Extra", "components": [ { "type": "BoxCollider" } ] } ] },
                      { "name": "C", "children": [ { "template": "Box", "name": "Deep", "overrides": [ { "path": "Lid", "field": "active", "value": false } ] } ] } ] },
                  { "name": "B", "components": [ { "type": "CtAll", "I": 9, "Target": "/A/Box 2/Lid#CtTarget", "OnGo": [ { "target": "/A/C/Deep#CtAll", "method": "set_Prop", "arg": 3 } ] }, { "type": "BoxCollider" } ] },
                  { "name": "D", "children": [ { "template": "Box" } ] } ] }
                """);
        _rt.Scenes.Source = _dir.Db();
        _rt.Scenes.BackgroundLoading = false;
    }

    /// <summary>
    /// Turns the live scene into text, one line per object, depth first from the roots. Objects of
    /// two runtimes can't be compared by identity, so references are written as paths, and an unset
    /// one leaves a blank that still differs from a set one.
    /// </summary>
    static string Dump(Runtime rt)
    {
        var sb = new System.Text.StringBuilder();
        void Walk(SceneObject o)
        {
            sb.Append(o.Path).Append(o.ActiveSelf ? "" : " (off)").Append(' ').Append(o.Transform.Position);
            foreach (var c in o.Components)
            {
                sb.Append(' ').Append(c.GetType().Name);
                if (c is CtAll a) sb.Append($"[{a.I} {a.Target?.SceneObject.Path} {a.Obj?.Path} {a.AwakeSaw}]");
                if (c is CtTarget t) sb.Append($"[{t.Value}]");
            }
            sb.AppendLine();
            foreach (var child in o.Children) Walk(child);
        }
        foreach (var r in rt.Roots) Walk(r);
        // The order the colliders were made in.
        sb.AppendJoin(", ", rt.FindAll<Collider>(includeInactive: true).OrderBy(c => c.Id).Select(c => c.SceneObject.Path));
        return sb.ToString();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]  // let go before the build ahead is done: it is finished at the swap
    public void A_held_scene_built_a_little_each_frame_comes_up_as_one_built_in_one_go(bool activateEarly)
    {
        WriteLarger();
        string expected;
        // A second runtime loads the same source in one go and supplies the expected text; it is
        // disposed before the staged build begins.
        using (var other = new Runtime())
        {
            other.Scenes.Source = _rt.Scenes.Source;
            Assert.True(other.Scenes.LoadImmediate("Larger"));
            expected = Dump(other);
        }
        Assert.True(_rt.Scenes.LoadImmediate("Larger"));
        Tick();
        int objects = _rt.CountLiveObjects();
        CtTarget.Calls.Clear();

        _rt.Scenes.StagingBudgetMs = 0; // one object a frame
        var op = _rt.Scenes.LoadSceneAsync("Larger");
        op.AllowSceneActivation = false;
        Tick(3);
        // Three frames have done at least two parts of the work without finishing it, so the
        // object made next really falls between two parts.
        Assert.True(op.BuildAheadSteps >= 2);
        Assert.False(op.BuiltAhead);
        // Made by the live scene between two parts: it stays in the live scene.
        var live = new SceneObject(_rt, "Live");
        // One more frame leaves the build unfinished, and the swap has to complete it; forty are
        // enough to finish it ahead.
        Tick(activateEarly ? 1 : 40);
        Assert.Equal(!activateEarly, op.BuiltAhead);
        Assert.Same(live, _rt.Find("/Live"));
        // Live is the one object more; the staged part is not counted.
        Assert.Equal(objects + 1, _rt.CountLiveObjects());
        Assert.Empty(CtTarget.Calls);

        op.AllowSceneActivation = true;
        Tick();
        Assert.True(op.IsDone);
        // Live belonged to the scene being replaced, so it must go with it rather than slip into
        // the staged one.
        Assert.True(live.IsDestroyed);
        Assert.Equal(expected, Dump(_rt));
        Assert.Equal(3, CtTarget.Calls.Count(c => c == "Lid.Awake")); // the deep box's lid is off
        // The event on B sets Prop to 3 on Deep under A, which shows that a reference between two
        // roots survives being built in parts.
        _rt.Find("/B")!.GetComponent<CtAll>()!.OnGo.Invoke();
        Assert.Equal(3, _rt.Find("/A/C/Deep")!.GetComponent<CtAll>()!.Prop);
    }

    [Fact]
    public void A_template_built_ahead_in_parts_can_be_taken_once_done_and_a_part_built_one_is_dropped()
    {
        _dir.Write("resources/Piece.json", """
            { "objects": [ { "name": "Piece", "components": [ { "type": "CtAll", "Target": "/Piece/Kid#CtTarget" } ],
                             "children": [ { "name": "Kid", "components": [ { "type": "CtTarget" }, { "type": "BoxCollider" } ] },
                                           { "name": "Kid 2", "children": [ { "name": "Grandkid" } ] } ] } ] }
            """);
        var db = _dir.Db();
        ContentDatabase.Current = db;
        var template = db.LoadTemplate("Piece");
        var staged = StagedInstances.Of(_rt);
        int roots = _rt.Roots.Count;

        var first = staged.BeginStage(template)!;
        // Starts at one because the last Step, the one that returns true, never enters the loop
        // body.
        int parts = 1;
        // Outside a frame the budget is spent at once: one object a part, then the references.
        while (!staged.Step(first, 0)) { parts++; Assert.Null(staged.Peek(template)); }
        // Piece, Kid, Kid 2 and Grandkid take one part each, and setting the references is the
        // fifth.
        Assert.Equal(5, parts);
        Assert.True(first.Staged);
        // One step leaves this second build unfinished while the first is complete, so Take has to
        // choose the complete one.
        var second = staged.BeginStage(template)!;
        Assert.False(staged.Step(second, 0));
        Assert.Equal(roots, _rt.Roots.Count);

        // With a null parent the piece becomes a root, which is the one root more counted at the
        // end.
        var piece = staged.Take(template, null)!;
        Assert.Equal(["Kid.Awake"], Calls);
        Assert.Equal("Kid", piece.GetComponent<CtAll>()!.AwakeSaw);
        Assert.Equal(1, Bodies());

        staged.Clear();
        // Clearing ends an unfinished build as Done but not Staged. A later Step then returns true
        // at once, so a loop that steps until true still ends.
        Assert.True(second.Done);
        Assert.False(second.Staged);
        Assert.True(staged.Step(second, 0));
        Assert.Equal(0, staged.Count);
        Tick();
        Assert.Equal(["Kid.Awake"], Calls);
        Assert.Single(_rt.FindAll<CtAll>(includeInactive: true));
        Assert.Equal(roots + 1, _rt.Roots.Count);
    }
}
