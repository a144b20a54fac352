/*
 * Checks two effects driven by the ball's speed: a push zone that scatters loose boxes, and speed
 * lines whose particles quicken. Both tests set a Rigidbody velocity directly, with gravity off,
 * so that speed is the only input. The push test reaches the ball through GameManager and
 * PlayerReferences, whose private fields are filled by reflection before the first tick.
 */
using System.Numerics;
using System.Reflection;
using Classic;
using Rollaway.Engine;
using Rollaway.Engine.Physics;
using Rollaway.Engine.Rendering;

namespace Rollaway.Game.Tests.Level;

public class LooseBoxTests
{
    /// <summary>
    /// Finds only private or other non-public instance fields. A private field declared on a base
    /// class is not found, and a missing name throws.
    /// </summary>
    static void Set(object o, string field, object? value) =>
        o.GetType().GetField(field, BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(o, value);

    [Theory]
    [InlineData(0f, false)]
    [InlineData(6f, true)]
    public void PushZoneScattersBoxesByTheBallsSpeed(float ballSpeed, bool pushed)
    {
        using var f = new LevelFixture();
        var ball = new SceneObject(f.Runtime, "Player");
        // Fifty units up, the ball touches neither zone nor box, so only its velocity can decide
        // the push.
        ball.Transform.Position = new Vector3(0, 50, 0);
        var ballBody = ball.AddComponent<Rigidbody>();
        ballBody.UseGravity = false;
        var refs = ball.AddComponent<PlayerReferences>();
        Set(refs, "_playerRigidbody", ballBody);
        var gm = new SceneObject(f.Runtime, "GM").AddComponent<GameManager>();
        Set(gm, "_playerReference", refs);

        var zone = new SceneObject(f.Runtime, "Push");
        zone.AddComponent(new Tags { Tag = Tag.IGNORE_PLAYER });
        zone.AddComponent(new SphereCollider { Radius = 3f, IsTrigger = true });

        var box = new SceneObject(f.Runtime, "Box");
        // The unit box spans X 1.5 to 2.5, inside the zone's radius of 3, so they overlap from the
        // start.
        box.Transform.Position = new Vector3(2, 0, 0);
        var rb = box.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        box.AddComponent<BoxCollider>().Size = Vector3.One;
        var loose = box.AddComponent<AbaDaba>();

        f.Tick();
        Assert.Equal(0.25f, loose.explosionForce);
        Assert.Equal(CollisionDetectionMode.Continuous, rb.CollisionDetection);
        ballBody.Velocity = new Vector3(0, 0, ballSpeed);
        f.Tick(5);
        Assert.Equal(pushed, box.Transform.Position.X > 2.2f);
    }

    /// <summary>
    /// At speed 5 both values are halfway between their extremes: 3 between 1 and 5, and 12.5
    /// between 5 and 20. Speed 25 gives the upper extremes.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 5f)]
    [InlineData(5f, 3f, 12.5f)]
    [InlineData(25f, 5f, 20f)]
    public void SpeedLinesFollowTheBallsSpeed(float speed, float startSpeed, float rate)
    {
        using var f = new LevelFixture();
        var ball = new SceneObject(f.Runtime, "Ball").AddComponent<Rigidbody>();
        ball.UseGravity = false;
        var ps = new SceneObject(f.Runtime, "Lines").AddComponent<ParticleSystem>();
        var lines = new SceneObject(f.Runtime, "Speed").AddComponent<SpeedLinesController>();
        lines.playerRigidbody = ball; lines.speedLinesParticleSystem = ps;
        f.Tick();
        ball.Velocity = new Vector3(speed, 0, 0);
        f.Tick();
        Assert.Equal(startSpeed, ps.StartSpeed, 2);
        Assert.Equal(rate, ps.EmissionRate, 2);
    }
}
