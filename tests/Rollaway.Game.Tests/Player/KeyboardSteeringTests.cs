/*
 * Simulates a ball on a flat floor at 30, 60 and 144 fps, holds Right for half a second and
 * compares the sideways motion. HoldRight builds a fresh runtime for each rate, so no state
 * carries over between runs. The 60 fps run is the reference, and the others must match its speed
 * and distance within 3 percent.
 */
using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.Physics;
using Rollaway.Game;
using Xunit.Abstractions;

namespace Rollaway.Game.Tests.Player;

/// <summary>Holding a steering key must move the ball the same whatever the frame rate.</summary>
public sealed class KeyboardSteeringTests(ITestOutputHelper output)
{
    // Sideways speed and distance after holding Right for half a second, then the same after letting go for a quarter.
    static (float Speed, float Distance, float SpeedAfter) HoldRight(int fps)
    {
        using var rt = new Runtime();
        using var input = new InputSimulator(rt);
        input.State.SetScreenSize(540, 960);
        float dt = 1f / fps;
        var floor = new SceneObject(rt, "Floor");
        // Puts the floor's top at y = 0, where a ball of radius 0.5 centred at 0.5 just rests.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        var ball = new SceneObject(rt, "Ball");
        ball.Transform.Position = new Vector3(0, 0.5f, 0);
        var body = ball.AddComponent<Rigidbody>();
        // Keeps the body from falling asleep while it settles, before any key is pressed.
        body.SleepThreshold = 0;
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var pc = ball.AddComponent<PlayerController>();
        pc.rb = body;
        // Every layer except 8, the ball's own, so the ball cannot count itself as ground.
        pc.groundLayer = ~(1 << 8);
        ball.Layer = 8;
        for (int i = 0; i < fps / 2; i++) rt.Tick(dt); // settle
        pc.AllowMovement();
        float x0 = body.Position.X;

        input.KeyDown(Key.Right);
        for (int i = 0; i < fps / 2; i++) rt.Tick(dt);
        input.KeyUp(Key.Right);
        float speed = body.Velocity.X, distance = body.Position.X - x0;
        // Whole-number division gives 7 ticks at 30 fps, about 0.23 s, but exactly 0.25 s at 60
        // and 144. This last speed is printed, not compared.
        for (int i = 0; i < fps / 4; i++) rt.Tick(dt);
        return (speed, distance, body.Velocity.X);
    }

    [Fact]
    public void Holding_a_key_gives_the_same_motion_at_30_60_and_144_fps()
    {
        var rows = new[] { 30, 60, 144 }.Select(fps => (Fps: fps, R: HoldRight(fps))).ToArray();
        output.WriteLine("fps | sideways speed after 0.5 s (units/s) | distance (units) | speed 0.25 s after release");
        foreach (var (fps, r) in rows) output.WriteLine($"{fps,3} | {r.Speed,6:0.00} | {r.Distance,6:0.00} | {r.SpeedAfter,6:0.00}");

        var reference = rows[1].R;
        Assert.InRange(reference.Speed, 20f, 75f); // a real push: about 135 units/s² once the axis is full
        foreach (var (fps, r) in rows)
        {
            // The tolerance scales with the reference: at 60 units/s a run may differ by 1.8.
            Assert.True(MathF.Abs(r.Speed - reference.Speed) <= 0.03f * reference.Speed, $"{fps} fps: speed {r.Speed:0.00} vs {reference.Speed:0.00} at 60 fps");
            Assert.True(MathF.Abs(r.Distance - reference.Distance) <= 0.03f * reference.Distance, $"{fps} fps: distance {r.Distance:0.00} vs {reference.Distance:0.00} at 60 fps");
        }
    }
}
