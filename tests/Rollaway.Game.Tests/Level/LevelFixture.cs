/*
 * Gives each test its own Runtime, content database and optional TagManager, plus helpers to spawn
 * templates, make a player ball and advance time. Nothing moves by itself: a test places objects,
 * then calls Tick or Seconds. The database and the TagManager are also reached through statics, so
 * building a fixture changes state beyond the instance.
 */
using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.Content;
using Rollaway.Engine.Physics;

namespace Rollaway.Game.Tests.Level;

/// <summary>A fresh runtime with the shipped content and a tag registry; ticks at 50 frames per second.</summary>
public sealed class LevelFixture : IDisposable
{
    public readonly Runtime Runtime = new();
    public readonly ContentDatabase Db;
    public readonly TagManager Tags;

    public LevelFixture(bool withTagManager = true)
    {
        Db = new ContentDatabase(ContentDatabase.FindDefaultRoot());
        ContentDatabase.Current = Db;
        Tags = new SceneObject(Runtime, "Game").AddComponent<TagManager>();
        // Without a tag manager, Tags still refers to the destroyed component, so such tests must
        // not use it.
        if (!withTagManager) { SceneObject.DestroyImmediate(Tags.SceneObject); TagManager.Instance = null; }
    }

    public void Tick(int frames = 1, float dt = 0.02f) { for (int i = 0; i < frames; i++) Runtime.Tick(dt); }
    /// <summary>
    /// Rounds up to whole frames: 0.45 s becomes 23 frames, or 0.46 s. Subtracting 1e-4 stops float
    /// error in an exact quotient, such as 0.1 / 0.02, from adding a sixth frame.
    /// </summary>
    public void Seconds(float s, float dt = 0.02f) => Tick((int)MathF.Ceiling(s / dt - 1e-4f), dt);

    public SceneObject Spawn(string path, Vector3? at = null)
    {
        var t = Db.LoadTemplate(path);
        return t.Instantiate(at ?? Vector3.Zero, Quaternion.Identity);
    }

    /// <summary>A dynamic ball tagged PLAYER.</summary>
    public SceneObject Ball(Vector3 at, float radius = 0.5f)
    {
        var ball = new SceneObject(Runtime, "Player");
        ball.Transform.Position = at;
        ball.AddComponent(new Tags { Tag = Tag.PLAYER });
        ball.AddComponent<SphereCollider>().Radius = radius;
        ball.AddComponent<Rigidbody>();
        return ball;
    }

    public void Dispose()
    {
        Runtime.Dispose();
    }
}
