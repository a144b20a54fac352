/*
 * Sets up a small but working classic mode for the flow tests. The constructor first writes level,
 * bonus, catalogue and scene JSON to a temp folder, then points a new runtime at it, and Build
 * makes the level parent, camera, player and game manager and wires them through Set. Tests read
 * and write progress through Store, act on the public components and move time with Frames.
 * Disposing takes the sink off the global log, ends the runtime and deletes the folder, in that
 * order.
 */
using System.Numerics;
using Classic;
using Rollaway.Engine;
using Rollaway.Engine.Content;
using Rollaway.Engine.Physics;
using Rollaway.Engine.Storage;
using Rollaway.Game;

namespace Rollaway.Game.Tests.Classic;

/// <summary>
/// A classic-mode scene built in code over a throwaway content folder with tiny level templates,
/// so the flow can be driven without the shipped scene.
/// </summary>
public sealed class ClassicFixture : IDisposable
{
    public readonly string Root;
    public readonly Runtime Runtime;
    public readonly MemoryLogSink LogSink = new();
    public readonly MemoryPrefsStore Store = new();
    /// <summary>
    /// Filled by Build, which the constructor calls last; null! only quiets the compiler until
    /// then.
    /// </summary>
    public GameManager Game = null!;
    public ActionManager Actions = null!;
    public BonusManager Bonus = null!;
    public PlayerReferences Player = null!;
    public PlayerTrigger Trigger = null!;
    public SceneObject SkipButton = null!;
    public SceneObject Camera = null!;

    public ClassicFixture(int totalLevels = 3, int bonusLevels = 2, int totalLife = 3, int skipOn = 1, int bonusEvery = 5, int startRandomFrom = 1, int coinConversion = 10)
    {
        Root = Path.Combine(Path.GetTempPath(), "rollaway-classic-" + Guid.NewGuid().ToString("N"));
        var res = Path.Combine(Root, "resources");
        Directory.CreateDirectory(Path.Combine(res, "ClassicLevels"));
        Directory.CreateDirectory(Path.Combine(res, "BonusLevels"));
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        Directory.CreateDirectory(Path.Combine(Root, "catalogue", "Levels"));
        var entries = new List<string>();
        for (int i = 1; i <= totalLevels; i++)
        {
            // In a $$ raw string single braces are literal JSON and {{i}} is the value, so level 2
            // gets an object named Lvl2.
            File.WriteAllText(Path.Combine(res, "ClassicLevels", $"Lvl{i}.json"), $$"""{ "objects": [ { "name": "Lvl{{i}}" } ] }""");
            foreach (var part in new[] { "mid", "ultra" })
            {
                File.WriteAllText(Path.Combine(Root, "catalogue", "Levels", $"Lvl{i}_{part}.json"), $$"""{ "objects": [ { "name": "Lvl{{i}}_{{part}}" } ] }""");
                // Maps the address of a detail piece to its file; three levels with two pieces
                // each give six entries.
                entries.Add($$"""{ "address": "Assets/AddressableAssets/ClassicLevels/Lvl{{i}}_{{part}}.prefab", "file": "Levels/Lvl{{i}}_{{part}}.json" }""");
            }
        }
        for (int i = 1; i <= bonusLevels; i++)
            File.WriteAllText(Path.Combine(res, "BonusLevels", $"bonus_lvl{i}.json"), $$"""{ "objects": [ { "name": "bonus_lvl{{i}}" } ] }""");
        File.WriteAllText(Path.Combine(Root, "catalogue", "catalogue.json"), "{ \"entries\": [ " + string.Join(", ", entries) + " ] }");
        File.WriteAllText(Path.Combine(Root, "scenes", "build.json"), """{ "scenes": [ "Classic" ] }""");
        File.WriteAllText(Path.Combine(Root, "scenes", "Classic.scene.json"), """{ "objects": [ { "name": "Empty" } ] }""");

        var db = new ContentDatabase(Root);
        Log.AddSink(LogSink);

        Runtime = new Runtime();
        // The store and database are registered before Build, so components can find them when
        // they start.
        Runtime.Services.Set<IPrefsStore>(Store);
        Runtime.Services.Set(db);
        Runtime.Scenes.Source = db;
        // With background loading off, the reload tests can count frames exactly.
        Runtime.Scenes.BackgroundLoading = false;
        Build(totalLevels, bonusLevels, totalLife, skipOn, bonusEvery, startRandomFrom, coinConversion);
    }

    void Build(int totalLevels, int bonusLevels, int totalLife, int skipOn, int bonusEvery, int startRandomFrom, int coinConversion)
    {
        var levelParent = new SceneObject(Runtime, "Level");
        Camera = new SceneObject(Runtime, "PlayerCam");
        // ClassicFlowTests expects the camera back here after a fall before any checkpoint.
        Camera.Transform.Position = new Vector3(0, 6, -10);

        // Created inactive so that the components do not start before their references are set;
        // Build activates it at the end.
        var playerObj = new SceneObject(Runtime, "Player", null, active: false);
        var body = playerObj.AddComponent<Rigidbody>();
        // Without gravity the player stays where a test puts it.
        body.UseGravity = false;
        playerObj.AddComponent<SphereCollider>().Radius = 0.5f;
        Trigger = playerObj.AddComponent<PlayerTrigger>();
        var gfx = new SceneObject(Runtime, "GFX", playerObj);
        // Made with new rather than AddComponent<T>, so its private fields are set before it joins
        // the object.
        Player = new PlayerReferences();
        Set(Player, "_playerGfx", gfx.Transform);
        Set(Player, "_playerRigidbody", body);
        Set(Player, "_playerTrigger", Trigger);
        playerObj.AddComponent(Player);

        SkipButton = new SceneObject(Runtime, "SkipLevel", null, active: false);

        var gameObj = new SceneObject(Runtime, "Game", null, active: false);
        Actions = gameObj.AddComponent<ActionManager>();
        Bonus = gameObj.AddComponent<BonusManager>();
        Bonus.TotalBonusLevels = bonusLevels;
        var loader = gameObj.AddComponent<SceneLoader>();
        Game = new GameManager { LevelParent = levelParent.Transform, LoadingDuration = 0.5f };
        Set(Game, "_actionManager", Actions);
        Set(Game, "_bonusManager", Bonus);
        Set(Game, "_sceneLoader", loader);
        Set(Game, "_playerReference", Player);
        Set(Game, "_playerCam", Camera.Transform);
        Set(Game, "_skilLevelOnGameplay", SkipButton);
        Set(Game, "_totalLife", totalLife);
        Set(Game, "_totalLevels", totalLevels);
        Set(Game, "_coinConversion", coinConversion);
        Set(Game, "_showBonusAfterLevel", bonusEvery);
        Set(Game, "_startRandomLevelFrom", startRandomFrom);
        Set(Game, "_showSkipButtonOnLifeLeft", skipOn);
        gameObj.AddComponent(Game);
        // The game object goes first, so the game manager is active before the player's components
        // start.
        gameObj.SetActive(true);
        playerObj.SetActive(true);
    }

    public static void Set(object target, string field, object? value)
    {
        // Reflection reaches private fields, but not private ones declared in a base class. A
        // renamed field throws here by name instead of leaving the value unset.
        var f = target.GetType().GetField(field, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public)
            ?? throw new ArgumentException($"no field {field} on {target.GetType().Name}");
        f.SetValue(target, value);
    }

    public void Frames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) Runtime.Tick(dt);
    }

    public void Dispose()
    {
        Log.RemoveSink(LogSink);
        Runtime.Dispose();
        // Leftover temp files must not fail a test, so a failed delete is ignored.
        try { Directory.Delete(Root, true); } catch { }
    }
}
