/*
 * Gives the ball tests a BallsManager without loading any content: the constructor makes its
 * runtime current, puts the in-memory store in its services, then adds one hidden sphere model and
 * one catalogue entry per tuple. Tests look balls up by name, advance time with Frames and must
 * dispose the fixture to take its sink off the global log.
 */
using Rollaway.Engine;
using Rollaway.Engine.Content;
using Rollaway.Engine.Rendering;
using Rollaway.Engine.Storage;

namespace Rollaway.Game.Tests.Balls;

/// <summary>A fresh runtime and store with a ball catalogue built in code.</summary>
public sealed class BallsFixture : IDisposable
{
    public readonly Runtime Runtime = new();
    public readonly MemoryPrefsStore Store = new();
    public readonly MemoryLogSink LogSink = new();
    public readonly BallsManager Manager;

    public BallsFixture(params (string Name, int Amount, int Ads)[] balls)
    {
        Runtime.MakeCurrent();
        Runtime.Services.Set<IPrefsStore>(Store);
        Log.AddSink(LogSink);
        var root = new SceneObject(Runtime, "Balls");
        Manager = root.AddComponent<BallsManager>();
        foreach (var (name, amount, ads) in balls)
        {
            // Models start inactive, so a test can add and set up components before activating
            // one.
            var model = new SceneObject(Runtime, name, root, active: false);
            model.AddComponent<MeshFilter>().Shape = PrimitiveShape.Sphere;
            model.AddComponent<MeshRenderer>();
            Manager.AllBalls.Add(new Ball
            {
                Name = name, Amount = amount, Ads = ads, BallObject = model,
                SimpleMaterial = new Material(Color.Red), TransparentMaterial = new Material(Color.Red.WithAlpha(0.4f)) { Transparent = true },
            });
        }
    }

    /// <summary>
    /// Single throws if the name is missing or used twice.
    /// </summary>
    public Ball this[string name] => Manager.AllBalls.Single(b => b.Name == name);

    public void Frames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) Runtime.Tick(dt);
    }

    public void Dispose()
    {
        Log.RemoveSink(LogSink);
        Runtime.Dispose();
    }
}
