/*
 * Loads small JSON scenes into a fresh Runtime and checks what the objects and components hold
 * afterwards. Load wraps an array of objects into a scene, has a ContentDatabase prepare it and
 * builds it; the tests then find objects by path and read the CtAll and CtTarget components on
 * them. Preparing and building are separate steps, so one prepared scene can be built several
 * times. Template files must be written to the temporary folder before the scene that names them
 * is loaded.
 */
using System.Numerics;
using Rollaway.Engine.Content;

namespace Rollaway.Engine.Tests.Content;

public sealed class ContentLoaderTests : IDisposable
{
    readonly Runtime _rt = new();
    readonly TempContent _dir = new();

    /// <summary>
    /// Field initializers run first, so the runtime already exists when the record is cleared. The
    /// layer is registered here so that a scene can refer to it by name.
    /// </summary>
    public ContentLoaderTests() { CtTarget.Calls.Clear(); Rollaway.Engine.Physics.Layers.Register("CtLayer"); }
    public void Dispose() { _rt.Dispose(); _dir.Dispose(); }

    /// <summary>
    /// The path passed along is only a label, as no such file is written. The result holds the
    /// roots of the whole runtime, including those from earlier builds.
    /// </summary>
    SceneObject[] Load(string objectsJson, ContentDatabase? db = null)
    {
        var scene = (db ?? _dir.Db()).PrepareSceneText("T", "content/scenes/T.scene.json", "{ \"objects\": " + objectsJson + " }");
        scene.Build(_rt);
        return _rt.Roots.ToArray();
    }

    [Fact]
    public void Every_value_kind_round_trips()
    {
        // Tpl names this file as "Items/Coin": relative to the resources folder and without its
        // extension.
        _dir.Write("resources/Items/Coin.json", """{ "objects": [ { "name": "Coin" } ] }""");
        // The values differ from the defaults of CtAll, so a skipped member shows up. L is
        // 9000000000 because that does not fit an int, whose largest value is 2147483647.
        Load("""
        [ { "name": "A", "active": true, "layer": "CtLayer", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
            "components": [ { "type": "CtAll",
              "B": true, "I": -7, "L": 9000000000, "F": 1.5, "D": 2.25, "S": "hi", "Mood": "Angry",
              "V2": [1, 2], "V3": [1, 2, 3], "V4": [1, 2, 3, 4], "Q": [0, 0, 90], "C": "#FF800080", "C2": [0.5, 0.25, 1],
              "Ints": [1, 2, 3], "Names": ["x", "y"], "Points": [[1, 0, 0], [0, 1, 0]],
              "Curve": { "Keys": [ { "Time": 0, "Value": 1 }, { "Time": 1, "Value": 2 } ], "Label": "ease" },
              "Range": { "Min": -1, "Max": 1 }, "Maybe": null,
              "_secret": 4.5, "_baseSecret": 11, "Prop": 12, "Enabled": false, "Tpl": "Items/Coin" } ] } ]
        """);
        var a = _rt.Find("/A")!;
        Assert.Equal(Rollaway.Engine.Physics.Layers.NameToLayer("CtLayer"), a.Layer);
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.LocalPosition);
        // Compared to three decimals, because the authored degrees pass through a quaternion and
        // back.
        Assert.Equal(90f, a.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2, 2, 2), a.Transform.LocalScale);
        var c = a.GetComponent<CtAll>()!;
        Assert.True(c.B); Assert.Equal(-7, c.I); Assert.Equal(9000000000L, c.L); Assert.Equal(1.5f, c.F); Assert.Equal(2.25, c.D);
        Assert.Equal("hi", c.S); Assert.Equal(CtMood.Angry, c.Mood);
        Assert.Equal(new Vector2(1, 2), c.V2); Assert.Equal(new Vector3(1, 2, 3), c.V3); Assert.Equal(new Vector4(1, 2, 3, 4), c.V4);
        Assert.Equal(90f, MathX.ToEuler(c.Q).Z, 3);
        // The digits read as red, green, blue, alpha: in #FF800080 red is FF, or 1, while green
        // and alpha are 80, which is 128 of 255, about 0.502.
        Assert.Equal(1f, c.C.R); Assert.Equal(128 / 255f, c.C.G, 4); Assert.Equal(128 / 255f, c.C.A, 4);
        // Written with three numbers, so alpha is expected to be filled in as 1.
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 1f), c.C2);
        Assert.Equal([1, 2, 3], c.Ints); Assert.Equal(["x", "y"], c.Names); Assert.Equal([Vector3.UnitX, Vector3.UnitY], c.Points);
        Assert.Equal(2, c.Curve!.Keys.Count); Assert.Equal(2f, c.Curve.Keys[1].Value); Assert.Equal("ease", c.Curve.Label);
        Assert.Equal(-1f, c.Range.Min); Assert.Equal(1f, c.Range.Max); Assert.Null(c.Maybe);
        Assert.Equal(4.5f, c.Secret); Assert.Equal(11, c.BaseSecret); Assert.Equal(12, c.Prop);
        Assert.False(c.Enabled);
        Assert.Equal("Coin", c.Tpl!.Name);
    }

    [Fact]
    public void Built_twice_the_mutable_values_are_not_shared()
    {
        var db = _dir.Db();
        // Prepared once and built three times below, so anything the prepared scene handed out
        // directly would turn up in more than one component.
        var scene = db.PrepareSceneText("T", "t", """{ "objects": [ { "name": "A", "components": [ { "type": "CtAll", "Names": ["x"], "Ints": [1, 2], "Points": [[1, 0, 0]], "Curve": { "Keys": [ { "Time": 1 } ] } } ] } ] }""");
        scene.Build(_rt); scene.Build(_rt);
        var all = _rt.FindAll<CtAll>();
        Assert.Equal(2, all.Count);
        Assert.NotSame(all[0].Names, all[1].Names);
        Assert.NotSame(all[0].Ints, all[1].Ints);
        Assert.NotSame(all[0].Points, all[1].Points);
        Assert.NotSame(all[0].Curve, all[1].Curve);
        // Lists of constants are copied from one prepared set: a build that changes its own leaves the next as authored.
        all[0].Names.Add("y"); all[0].Ints[0] = 9; all[0].Points[0] = Vector3.Zero;
        scene.Build(_rt);
        // Index 2 relies on FindAll listing the components in the order they were built.
        var third = _rt.FindAll<CtAll>()[2];
        Assert.Equal(["x"], third.Names); Assert.Equal([1, 2], third.Ints); Assert.Equal([Vector3.UnitX], third.Points);
    }

    [Fact]
    public void References_by_path_are_set_before_awake()
    {
        // Game stands before World, so its references point at objects that come later in the
        // text. A path alone picks the component by the field's type: Ball carries a CtAll first,
        // yet Target must get the CtTarget. AnyComp is a plain Component field, so its path names
        // the type after the #.
        Load("""
        [ { "name": "Game", "components": [ { "type": "CtAll",
              "Obj": "/World/Ball", "Tr": "/World/Ball", "Target": "/World/Ball", "AnyComp": "/World#CtTarget",
              "Targets": ["/World/Ball", "/World"] } ] },
          { "name": "World", "components": [ { "type": "CtTarget" } ],
            "children": [ { "name": "Ball", "components": [ { "type": "CtAll" }, { "type": "CtTarget" } ] } ] } ]
        """);
        var game = _rt.Find("/Game")!.GetComponent<CtAll>()!;
        var ball = _rt.Find("/World/Ball")!;
        Assert.Same(ball, game.Obj);
        Assert.Same(ball.Transform, game.Tr);
        Assert.Same(ball.GetComponent<CtTarget>(), game.Target);
        Assert.Same(_rt.Find("/World")!.GetComponent<CtTarget>(), game.AnyComp);
        // The list keeps the authored order, Ball before World, not the order of the scene.
        Assert.Equal([ball.GetComponent<CtTarget>()!, _rt.Find("/World")!.GetComponent<CtTarget>()!], game.Targets);
        Assert.Equal("Ball", game.AwakeSaw); // Awake ran with the reference already set
    }

    [Fact]
    public void Hooks_call_their_targets_in_order_with_arguments()
    {
        // A target may name its component or only the object. With "/B" alone, Add is found on B's
        // CtTarget and SetActive acts on the object itself. The JSON argument takes the type of
        // the method's parameter: 3 an int, "go" a string, [7, 0, 0] a vector.
        Load("""
        [ { "name": "Game", "components": [ { "type": "CtAll",
              "OnGo": [
                { "target": "/A#CtTarget", "method": "Ping" },
                { "target": "/B", "method": "Add", "arg": 3 },
                { "target": "/A#CtTarget", "method": "Say", "arg": "go" },
                { "target": "/A", "method": "Move", "arg": [7, 0, 0] },
                { "target": "/B", "method": "SetActive", "arg": false } ],
              "OnCount": [ { "target": "/A#CtTarget", "method": "Add" }, { "target": "/B#CtTarget", "method": "Ping" }, { "target": "/B#CtTarget", "method": "Add", "arg": 5 } ],
              "OnFixed": [ { "target": "/B#CtTarget", "method": "Add", "arg": 9 } ] } ] },
          { "name": "A", "components": [ { "type": "CtTarget" } ] },
          { "name": "B", "components": [ { "type": "CtTarget" } ] } ]
        """);
        var game = _rt.Find("/Game")!.GetComponent<CtAll>()!;
        // Waking A and B has already written to the record, so it is emptied before the hooks
        // fire.
        CtTarget.Calls.Clear();
        game.OnGo.Invoke();
        // Five bindings leave four entries, since SetActive writes none; its effect is checked on
        // B itself.
        Assert.Equal(["A.Ping", "B.Add3", "A.Say go", "A.Move 7"], CtTarget.Calls);
        Assert.False(_rt.Find("/B")!.ActiveSelf);
        Assert.Equal(new HookBinding("/B", "Add", 3), game.OnGo.Bindings[1]);
        Assert.Equal(5, game.OnGo.Bindings.Count);
        CtTarget.Calls.Clear();
        game.OnCount.Invoke(42);
        // A binding without an argument passes on the fired value, 42, while an authored argument
        // wins over it, giving Add5. Ping takes nothing, so the value is dropped. B is inactive by
        // now and is still called.
        Assert.Equal(["A.Add42", "B.Ping", "B.Add5"], CtTarget.Calls);
        CtTarget.Calls.Clear();
        game.OnFixed.Invoke();
        Assert.Equal(["B.Add9"], CtTarget.Calls);
    }

    [Fact]
    public void Firing_an_authored_hook_allocates_nothing()
    {
        // The listeners only add to Value, because recording a call would build strings and hide
        // what the hook itself costs.
        Load("""
        [ { "name": "Game", "components": [ { "type": "CtAll",
              "OnGo": [
                { "target": "/A#CtTarget", "method": "Bump" },
                { "target": "/A#CtTarget", "method": "BumpBy", "arg": 3 },
                { "target": "/A#CtTarget", "method": "Aim", "arg": [10, 0, 0] } ],
              "OnCount": [ { "target": "/A#CtTarget", "method": "BumpBy" }, { "target": "/A#CtTarget", "method": "BumpBy", "arg": 100 },
                           { "target": "/A#CtTarget", "method": "Bump" } ],
              "OnFixed": [ { "target": "/A#CtTarget", "method": "Counted" } ] } ] },
          { "name": "A", "components": [ { "type": "CtTarget" } ] } ]
        """);
        var game = _rt.Find("/Game")!.GetComponent<CtAll>()!;
        var a = _rt.Find("/A")!.GetComponent<CtTarget>()!;
        // Also serves as a warm-up, so work done on a first firing falls outside the measured
        // loop. OnGo adds 1 + 3 + 10 and OnCount adds 1 + 100 + 1, which makes 116.
        game.OnGo.Invoke(); game.OnCount.Invoke(1);
        Assert.Equal(1 + 3 + 10 + 1 + 100 + 1, a.Value);
        game.OnFixed.Invoke();                                // a method with a result still runs (through reflection)
        Assert.Equal(117, a.Value);

        a.Value = 0;
        // The counter covers this thread alone, so tests running on other threads do not disturb
        // it. OnFixed stays out of the loop because its method returns a value and goes through
        // reflection.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) { game.OnGo.Invoke(); game.OnCount.Invoke(2); }
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        // Each round adds 14 from OnGo and 2 + 100 + 1 from OnCount, so 117 a round and 11700 in
        // all; this proves the calls really ran while nothing was allocated.
        Assert.Equal(100 * (14 + 2 + 100 + 1), a.Value);
        Assert.Equal(0, used);
    }

    [Fact]
    public void Template_instances_follow_their_own_references_and_take_overrides()
    {
        // Paths inside a template start at the template's own root, here /Box, wherever the
        // instance ends up in the scene.
        _dir.Write("resources/Level Items/Box.json", """
        { "objects": [ { "name": "Box", "position": [0, 1, 0], "components": [ { "type": "CtAll", "I": 1, "Target": "/Box/Lid", "OnGo": [ { "target": "/Box/Lid", "method": "Ping" } ] } ],
            "children": [ { "name": "Lid", "components": [ { "type": "CtTarget", "Value": 1 } ] } ] } ] }
        """);
        // An override's path starts at the instance: "#CtAll" is a component on its root,
        // "Lid#CtTarget" one on a child, and "Lid" the child object itself. A reference given as a
        // value, such as /Level/Box, is a path in the scene instead.
        Load("""
        [ { "name": "Level", "children": [
            { "template": "Level Items/Box" },
            { "template": "Level Items/Box", "name": "Box 2", "position": [5, 0, 0],
              "overrides": [ { "path": "#CtAll", "field": "I", "value": 2 },
                             { "path": "Lid#CtTarget", "field": "Value", "value": 7 },
                             { "path": "Lid", "field": "active", "value": false },
                             { "path": "#CtAll", "field": "Obj", "value": "/Level/Box" } ],
              "children": [ { "name": "Extra", "components": [ { "type": "CtTarget" } ] } ] } ] } ]
        """);
        var box1 = _rt.Find("/Level/Box")!; var box2 = _rt.Find("/Level/Box 2")!;
        // The first instance keeps the template's position; the second gives its own, which
        // replaces it whole, so Y is 0 and not 1.
        Assert.Equal(new Vector3(0, 1, 0), box1.Transform.LocalPosition);
        Assert.Equal(new Vector3(5, 0, 0), box2.Transform.LocalPosition);
        var c1 = box1.GetComponent<CtAll>()!; var c2 = box2.GetComponent<CtAll>()!;
        Assert.Equal(1, c1.I); Assert.Equal(2, c2.I);
        Assert.Same(box1.Find("Lid")!.GetComponent<CtTarget>(), c1.Target);
        // The template says /Box/Lid and this instance is called Box 2, yet the reference must
        // land on its own lid and not on the one under /Level/Box.
        Assert.Same(box2.Find("Lid")!.GetComponent<CtTarget>(), c2.Target);
        Assert.Same(box1, c2.Obj);
        Assert.Equal(1, box1.Find("Lid")!.GetComponent<CtTarget>()!.Value);
        Assert.Equal(7, box2.Find("Lid")!.GetComponent<CtTarget>()!.Value);
        Assert.False(box2.Find("Lid")!.ActiveSelf);
        Assert.NotNull(box2.Find("Extra"));
        // The inactive lid never woke; the other two CtTargets did.
        Assert.Equal(2, CtTarget.Calls.Count(x => x.EndsWith(".Awake")));
        CtTarget.Calls.Clear();
        c2.OnGo.Invoke();
        // A single entry shows that the hook is not bound to both lids, and that an inactive
        // target is still called.
        Assert.Equal(["Lid.Ping"], CtTarget.Calls);
    }

    [Fact]
    public void Instantiate_keeps_local_pose_under_a_parent_or_takes_a_world_pose()
    {
        _dir.Write("resources/Coin.json", """{ "objects": [ { "name": "Coin", "position": [0, 1, 0], "components": [ { "type": "CtTarget" } ] } ] }""");
        var db = _dir.Db();
        // Must be set before Resources.Load, which is given only a name and no database.
        ContentDatabase.Current = db;
        var parent = new SceneObject(_rt, "P"); parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        var t = Resources.Load("Coin")!;
        Assert.Same(t, Resources.Load("Coin")); // cached
        var a = t.Instantiate(parent);
        Assert.Same(parent, a.Parent);
        // The local position stays as authored, so under a parent at X 10 the coin stands at 10,
        // 1, 0 in the world.
        Assert.Equal(new Vector3(0, 1, 0), a.Transform.LocalPosition);
        var b = t.Instantiate(new Vector3(3, 3, 3), Quaternion.Identity, parent);
        // Here the pose is a world pose: X comes out as 3 although the parent stands at 10, which
        // takes a local X of -7.
        Assert.Equal(3f, b.Transform.Position.X, 4);
        Assert.Equal(2, CtTarget.Calls.Count(x => x == "Coin.Awake"));
        // An unknown name gives null rather than an exception.
        Assert.Null(Resources.Load("Missing"));
    }
}
