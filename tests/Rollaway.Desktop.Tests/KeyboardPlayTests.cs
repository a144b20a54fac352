using System.Numerics;
using Classic;
using Rollaway.Desktop.Hosting;
using Rollaway.Engine;
using Rollaway.Engine.Rendering;
using Xunit.Abstractions;

namespace Rollaway.Desktop.Tests;

/// <summary>Keyboard steering on the shipped level 1: the same keys give the same motion at any frame rate.</summary>
public sealed class KeyboardPlayTests(ITestOutputHelper output)
{
    // Swipe to start, roll one second, hold Right for a third of a second: the ball's sideways speed and offset.
    static (float Speed, float Offset) HoldRightOnLevel1(int fps)
    {
        using var dir = new TempDir();
        using var host = GameHost.Create(new HostOptions { DataDirectory = dir.Path, Headless = true, ConsoleLog = false, Seed = 1 });
        Assert.True(host.LoadStartScene());
        var rt = host.Runtime;
        float dt = 1f / fps;
        void Seconds(float s) { for (int i = 0, n = (int)MathF.Round(s * fps); i < n; i++) rt.Tick(dt); }
        Seconds(1);

        using var input = new InputSimulator(rt);
        var screen = input.State.ScreenSize;
        input.PressAt(new Vector2(screen.X / 2, screen.Y * 0.3f)); rt.Tick(dt);
        input.MoveBy(new Vector2(0, 200)); rt.Tick(dt);
        input.Release(); rt.Tick(dt);
        var actions = rt.FindFirst<ActionManager>()!;
        Assert.True(actions.IsInPlay, "the swipe did not start play");
        // Roll on to 2.5 s of game time, a whole number of frames at every rate, so the key goes down at the
        // same moment between two physics steps whatever the frame rate.
        for (int n = (int)MathF.Round(2.5f * fps); rt.Time.FrameCount < n;) rt.Tick(dt);

        var body = GameManager.Main!.PlayerReferences!.PlayerRigidbody!;
        var side = Vector3.Normalize(Camera.Main!.Transform.Right with { Y = 0 }); // steering is relative to the view
        float before = Vector3.Dot(body.Velocity, side), x0 = Vector3.Dot(body.Position, side);
        input.KeyDown(Key.Right);
        Seconds(1f / 3f); // a whole number of frames at 30, 60 and 144
        input.KeyUp(Key.Right);
        return (Vector3.Dot(body.Velocity, side) - before, Vector3.Dot(body.Position, side) - x0);
    }

    [Fact]
    public void Holding_right_on_level_1_moves_the_ball_the_same_at_30_60_and_144_fps()
    {
        var rows = new[] { 30, 60, 144 }.Select(fps => (Fps: fps, R: HoldRightOnLevel1(fps))).ToArray();
        output.WriteLine("fps | sideways speed gained in 1/3 s (units/s) | sideways offset (units)");
        foreach (var (fps, r) in rows) output.WriteLine($"{fps,3} | {r.Speed,6:0.00} | {r.Offset,6:0.00}");
        var reference = rows[1].R;
        Assert.True(reference.Speed > 10f, $"holding Right hardly steers: {reference.Speed:0.00} units/s");
        foreach (var (fps, r) in rows)
        {
            Assert.True(MathF.Abs(r.Speed - reference.Speed) <= 0.1f * reference.Speed, $"{fps} fps: {r.Speed:0.00} units/s against {reference.Speed:0.00} at 60 fps");
            Assert.True(MathF.Abs(r.Offset - reference.Offset) <= 0.15f * MathF.Abs(reference.Offset), $"{fps} fps: offset {r.Offset:0.00} against {reference.Offset:0.00} at 60 fps");
        }
    }
}
