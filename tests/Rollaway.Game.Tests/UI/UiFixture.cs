using System.Text.Json.Nodes;
using Classic;
using Rollaway.Engine;
using Rollaway.Engine.Content;
using Rollaway.Engine.Storage;
using Rollaway.Engine.UI;

namespace Rollaway.Game.Tests.UI;

/// <summary>
/// The shipped canvas fragment spliced into a scene with a minimal "/Game" (game manager and action hub),
/// built into a fresh runtime on the real content folder, with an in-memory store.
/// </summary>
public sealed class UiFixture : IDisposable
{
    public Runtime Runtime { get; } = new();
    public ContentDatabase Db { get; }
    public MemoryLogSink LogSink { get; } = new();
    public const float Frame = 1f / 60f;

    public static string ContentRoot => ContentDatabase.FindDefaultRoot() ?? throw new InvalidOperationException("no content folder");

    /// <param name="gameJson">Extra components of "/Game" (JSON objects), e.g. the hook wiring under test.</param>
    public UiFixture(string? actionManagerJson = null, int totalLife = 3, int coinConversion = 1, string extraGameComponents = "")
    {
        ConsoleLogSink.Quiet = true;
        Log.AddSink(LogSink);
        Db = new ContentDatabase(ContentRoot);
        ContentDatabase.Current = Db;
        InputState.Of(Runtime).SetScreenSize(1080, 1920);

        var game = JsonNode.Parse($$"""
        { "name": "Game", "components": [
          { "type": "GameManager", "_uiManager": "/Canvas#UImanager", "_uiTransition": "/Canvas#UITransition",
            "_textAnimationManager": "/Canvas#TextAnimationManager", "_uiAnimation": "/Canvas#UIAnimation",
            "_actionManager": "/Game#ActionManager", "_playerReference": "/Player#PlayerReferences",
            "_totalLife": {{totalLife}}, "_coinConversion": {{coinConversion}} {{extraGameComponents}} },
          {{actionManagerJson ?? """{ "type": "ActionManager" }"""}},
          { "type": "InvincibleManager" }, { "type": "CoinsTornadoManager", "_uiManager": "/Canvas#UImanager" }, { "type": "Jetpack" }
        ] }
        """)!;
        var player = JsonNode.Parse("""
        { "name": "Player", "components": [ { "type": "PlayerTrigger" }, { "type": "PlayerReferences", "_playerTrigger": "/Player#PlayerTrigger" } ] }
        """)!;
        var objects = new JsonArray { game, player };
        // The buttons click through the audio manager.
        var audio = JsonNode.Parse(File.ReadAllText(Path.Combine(ContentRoot, "scenes", "ClassicMode", "audio.json")))!;
        foreach (var o in audio["objects"]!.AsArray()) objects.Add(o!.DeepClone());
        // The screens, one file each, through the canvas fragment.
        objects.Add(JsonNode.Parse("""{ "include": "ClassicMode/ui/canvas.json" }"""));
        var scene = new JsonObject { ["objects"] = objects }.ToJsonString();
        Db.PrepareSceneText("UiTest", "content/scenes/UiTest.scene.json", scene).Build(Runtime);
    }

    public GameManager Game => GameManager.Main!;
    public ActionManager Actions => Runtime.FindFirst<ActionManager>()!;
    public UImanager Hud => Runtime.FindFirst<UImanager>()!;
    public UITransition Transition => Runtime.FindFirst<UITransition>()!;
    public SceneObject Obj(string path) => Runtime.Find(path) ?? throw new InvalidOperationException("no object " + path);
    public T Get<T>(string path) where T : Component => Obj(path).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on {path}");

    public void Tick(int frames = 1, float dt = Frame)
    {
        for (int i = 0; i < frames; i++) Runtime.Tick(dt);
    }

    /// <summary>Runs frames of <paramref name="dt"/> until <paramref name="seconds"/> have passed.</summary>
    public void Run(float seconds, float dt = Frame)
    {
        int n = (int)MathF.Round(seconds / dt);
        Tick(n, dt);
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Log.RemoveSink(LogSink);
    }
}
