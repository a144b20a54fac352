/*
 * Plays the start of classic mode on real content without touching the shipped files: CopyTree
 * clones the content folder, Wire edits the clone's JSON, and the test loads the scene from there
 * and ticks a few frames. Wire uses Find to reach GameManager objects at whatever depth they sit.
 * The store, data folder and current database are process-wide settings, so they are set before
 * the runtime loads the scene.
 */
using System.Text.Json.Nodes;
using Classic;
using Rollaway.Engine;
using Rollaway.Engine.Content;
using Rollaway.Engine.Storage;

namespace Rollaway.Game.Tests.Balls;

/// <summary>
/// The classic-mode scene with the ball fragment spliced in and the game manager pointed at it, loaded
/// from a copy of the shipped content: the default ball ends up under the player's graphics holder.
/// </summary>
public class ClassicSceneBallsTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "rollaway-balls-scene-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    static void CopyTree(string from, string to)
    {
        // Folders come first because File.Copy does not create missing ones.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        // Needed when the source has no subfolders, since the loop above then creates nothing.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    /// <summary>Adds the ball fragment and the game manager's reference to it unless the scene already has them.</summary>
    static void Wire(string content)
    {
        var scenePath = Path.Combine(content, "scenes", "ClassicMode.scene.json");
        var scene = JsonNode.Parse(File.ReadAllText(scenePath))!;
        var objects = scene["objects"]!.AsArray();
        // The check keeps the fragment from being included twice, which would build a second
        // /Balls.
        if (!objects.Any(o => (string?)o?["include"] == "ClassicMode/balls.json"))
            objects.Add(new JsonObject { ["include"] = "ClassicMode/balls.json" });
        File.WriteAllText(scenePath, scene.ToJsonString());

        foreach (var fragment in Directory.GetFiles(Path.Combine(content, "scenes", "ClassicMode")))
        {
            var text = File.ReadAllText(fragment);
            // A plain text search spares parsing and rewriting the fragments that have no game
            // manager.
            if (!text.Contains("\"GameManager\"")) continue;
            var node = JsonNode.Parse(text)!;
            // ??= fills in the reference only where it is absent or null, so one already authored
            // is kept.
            foreach (var gm in Find(node, "GameManager"))
                gm["_ballsManager"] ??= "/Balls#BallsManager";
            File.WriteAllText(fragment, node.ToJsonString());
        }
    }

    static IEnumerable<JsonObject> Find(JsonNode node, string type)
    {
        if (node is JsonObject o)
        {
            // The object is yielded before its members are enumerated, so Wire can add a property
            // to it without breaking the enumeration.
            if ((string?)o["type"] == type) yield return o;
            foreach (var (_, v) in o) if (v != null) foreach (var x in Find(v, type)) yield return x;
        }
        else if (node is JsonArray a)
            foreach (var v in a) if (v != null) foreach (var x in Find(v, type)) yield return x;
    }

    [Fact]
    public void DefaultBallRollsUnderThePlayer()
    {
        var content = Path.Combine(_root, "content");
        CopyTree(ContentDatabase.FindDefaultRoot()!, content);
        Wire(content);
        Prefs.Store = new MemoryPrefsStore();
        Device.DataDirectory = Path.Combine(_root, "data");
        var db = new ContentDatabase(content);
        ContentDatabase.Current = db;

        using var rt = new Runtime();
        rt.MakeCurrent();
        rt.Scenes.Source = db;
        rt.Scenes.BackgroundLoading = false;
        Assert.True(rt.Scenes.LoadImmediate("ClassicMode"));
        for (int i = 0; i < 5; i++) rt.Tick(1f / 60f);

        var game = GameManager.Main!;
        Assert.NotNull(game.BallsManager);
        Assert.Equal("Zuvavo Ball", game.SelectedBall);
        var ball = game.CurrentBall!;
        Assert.Equal("/Player/GFX/Zuvavo Ball", ball.SceneObject.Path);
        Assert.True(ball.SceneObject.ActiveInHierarchy);
        // The manager must still point at the moved model, though it no longer sits under /Balls.
        Assert.Equal(ball.SceneObject, game.BallsManager!.SelectedBallObj);
        // The other models wait, hidden, under /Balls.
        Assert.All(rt.Find("/Balls")!.Children, c => Assert.False(c.ActiveSelf));
    }
}
