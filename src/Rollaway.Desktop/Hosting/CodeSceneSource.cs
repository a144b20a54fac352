/*
 * Maps scene names to builder methods, so these scenes open without a scene file being read.
 * Prepare only looks up the name and wraps its builder; the objects are created later, when Build
 * is called with the runtime that will hold them. The table is static, so all instances offer the
 * same scenes.
 */
using System.Numerics;
using Rollaway.Desktop.Showcase;
using Rollaway.Engine;
using Rollaway.Engine.Rendering;

namespace Rollaway.Desktop.Hosting;

/// <summary>Scenes built in code: the rendering showcase and a minimal start scene for when no content is installed.</summary>
public sealed class CodeSceneSource : ISceneSource
{
    /// <summary>
    /// Names match ordinally: "boot" does not find "Boot". An entry added here shows up in
    /// BuildOrder, Exists and Prepare alike.
    /// </summary>
    static readonly Dictionary<string, Action<Runtime>> Builders = new(StringComparer.Ordinal)
    {
        [GameHost.StartScene] = BuildSample,
        [ShowcaseScene.Name] = ShowcaseScene.Build,
    };

    public IReadOnlyList<string> BuildOrder => Builders.Keys.ToArray();
    public bool Exists(string sceneName) => Builders.ContainsKey(sceneName);
    public IPreparedScene Prepare(string sceneName) =>
        Builders.TryGetValue(sceneName, out var build) ? new Prepared(sceneName, build) : throw new InvalidOperationException($"Scene \"{sceneName}\" does not exist.");

    sealed record Prepared(string Name, Action<Runtime> Builder) : IPreparedScene
    {
        public void Build(Runtime runtime) => Builder(runtime);
    }

    static void BuildSample(Runtime rt)
    {
        var cam = new SceneObject(rt, "Main Camera");
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 4, -8);
        // Aims from the current position, so it must follow the move: from (0, 4, -8) the view
        // tilts down about 27 degrees (atan 4/8).
        cam.Transform.LookAt(Vector3.Zero);
        new SceneObject(rt, "Sun").AddComponent<DirectionalLight>().Transform.EulerAngles = new Vector3(50, 30, 0);
        var ground = new SceneObject(rt, "Ground");
        ground.AddComponent<MeshFilter>().Shape = PrimitiveShape.Plane;
        // Never null here: the filter was added just above.
        ground.GetComponent<MeshFilter>()!.Size = new Vector3(20, 1, 20);
        ground.AddComponent<MeshRenderer>().Material = new Material(ShowcaseScene.Turquoise) { Pattern = TexturePattern.Checker, PatternColor = Color.White, PatternScale = 0.5f };
        var ball = new SceneObject(rt, "Ball");
        ball.Transform.Position = new Vector3(0, 0.5f, 0);
        ball.AddComponent<MeshFilter>().Shape = PrimitiveShape.Sphere;
        ball.AddComponent<MeshRenderer>().Material = new Material(ShowcaseScene.Coral);
        ball.AddComponent<BlobShadow>();
    }
}
