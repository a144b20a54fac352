using System.Numerics;
using Rollaway.Engine.Physics;

namespace Rollaway.Engine.Tests.Physics;

/// <summary>
/// A scene load takes every body of the old scene out of the physics at once (its Jitter world is replaced
/// when nothing else lives in it): the exits still reach the old scene, the world keeps its settings, and a
/// survivor's body keeps working.
/// </summary>
public sealed class SceneTeardownTests : IDisposable
{
    readonly PhysicsFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>"Game": a trigger zone with a probe, a floor and a ball resting in the zone.</summary>
    sealed class Source : ISceneSource
    {
        public IReadOnlyList<string> BuildOrder { get; } = ["Game"];
        public bool Exists(string sceneName) => sceneName == "Game";
        public IPreparedScene Prepare(string sceneName) => new Prepared();

        sealed class Prepared : IPreparedScene
        {
            public string Name => "Game";
            public void Build(Runtime runtime)
            {
                var zone = new SceneObject(runtime, "Zone");
                zone.Transform.Position = new Vector3(0, 1, 0);
                var box = zone.AddComponent<BoxCollider>();
                box.Size = new Vector3(4, 2, 4);
                box.IsTrigger = true;
                zone.AddComponent<EventProbe>();
                var floor = new SceneObject(runtime, "Floor");
                floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
                floor.Transform.Position = new Vector3(0, -0.5f, 0);
                var ball = new SceneObject(runtime, "Ball");
                ball.Transform.Position = new Vector3(0, 0.5f, 0);
                ball.AddComponent<SphereCollider>().Radius = 0.5f;
                ball.AddComponent<Rigidbody>();
            }
        }
    }

    void Reload()
    {
        _f.Runtime.Scenes.LoadScene("Game");
        _f.Steps(1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reloading_ends_the_old_pairs_and_the_new_scene_simulates_with_the_same_settings(bool survivor)
    {
        var w = _f.World;
        w.Gravity = new Vector3(0, -20, 0);
        w.SolverIterations = (9, 3);
        w.SubstepCount = 2;
        SceneObject? wall = null;
        if (survivor)
        {
            wall = _f.Box("Wall", new Vector3(30, 0, 0), new Vector3(1, 10, 10));
            SceneObject.MarkSurvivesSceneLoad(wall);
        }
        _f.Runtime.Scenes.Source = new Source();
        Assert.True(_f.Runtime.Scenes.LoadImmediate("Game"));
        _f.Steps(3);
        var probe = _f.Runtime.Find("/Zone")!.GetComponent<EventProbe>()!;
        Assert.Equal(["enter:Ball"], probe.Log);
        var jitter = w.JitterWorld;

        Reload();
        Assert.Equal(["enter:Ball", "exit:Ball"], probe.Log);     // the old zone heard its exit during the teardown
        Assert.Equal(!survivor, w.JitterWorld != jitter);          // a survivor's body keeps its world
        Assert.Equal(w.BodyCount, w.JitterWorld.RigidBodies.Count - 1);
        Assert.Equal((new Vector3(0, -20, 0), (9, 3), 2, true), (w.Gravity, w.SolverIterations, w.SubstepCount, w.Deterministic));

        // The new scene's ball enters its zone and falls at the scene's gravity once lifted.
        var fresh = _f.Runtime.Find("/Zone")!.GetComponent<EventProbe>()!;
        _f.Steps(2);
        Assert.Equal(["enter:Ball"], fresh.Log);
        var ball = _f.Runtime.Find("/Ball")!.GetComponent<Rigidbody>()!;
        ball.Transform.Position = new Vector3(0, 10, 0);
        ball.Velocity = Vector3.Zero;
        _f.Steps(5);
        Assert.InRange(ball.Velocity.Y, -20 * 0.1f - 0.5f, -20 * 0.1f + 0.5f);
        if (wall != null)
        {
            Assert.True(w.Raycast(new Vector3(20, 0, 0), Vector3.UnitX, out var hit, 50));
            Assert.Same(wall, hit.Collider.SceneObject);
        }
    }
}
