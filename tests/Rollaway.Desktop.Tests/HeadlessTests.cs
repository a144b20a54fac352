/*
 * Runs the game without a window, first inside the test process through GameHost and finally as
 * the built executable. An in-process test creates a host on a TempDir, loads the start scene if
 * it needs one, steps fixed frames and then inspects the runtime, the render world and the static
 * Device values that the host options set. The host holds its data folder until it is disposed,
 * which decides the order wherever a folder is used twice.
 */
using System.Numerics;
using Rollaway.Desktop.Hosting;
using Rollaway.Engine;
using Rollaway.Engine.Rendering;
using Rollaway.Game.Samples;

namespace Rollaway.Desktop.Tests;

public sealed class HeadlessTests
{
    [Fact]
    public void Showcase_plays_headless_in_process_with_camera_following_the_ball()
    {
        using var dir = new TempDir();
        // The 8000 MB are what the VeryHigh quality level asserted below depends on, so the result
        // doesn't vary with the machine running the test.
        using var host = GameHost.Create(new HostOptions { DataDirectory = dir.Path, Scene = ShowcaseScene.Name, Headless = true, DeviceMemoryMB = 8000 });
        Assert.True(host.LoadStartScene());
        var loop = host.CreateHeadlessLoop();
        var ball = host.Runtime.Find("/Ball")!;
        var start = ball.Transform.Position;
        // Run returns the number of frames it played; 120 frames of 1/60 s make the 2 s checked
        // next.
        Assert.Equal(120, loop.Run(120));

        Assert.Equal(2f, host.Runtime.Time.Time, 3);          // fixed 1/60 s frames
        Assert.True(ball.Transform.Position.Z > start.Z + 10);
        var world = RenderWorld.Of(host.Runtime);
        Assert.Equal(RenderQualityLevel.VeryHigh, world.Quality.Level);
        Assert.True(world.Settings.FogEnabled);
        var brain = Camera.Main!.GetComponent<CameraBrain>()!;
        Assert.NotNull(brain.ActiveVirtualCamera);
        // The camera is expected to look at a point 4 units ahead of the ball, not at the ball. A
        // dot product above 0.99 allows about 8 degrees of error.
        var toBall = Vector3.Normalize(ball.Transform.Position + new Vector3(0, 0, 4) - Camera.Main.Transform.Position);
        Assert.True(Vector3.Dot(Camera.Main.Transform.Forward, toBall) > 0.99f);
        Assert.True(world.ParticleSystems.Single().AliveCount > 20);
        Assert.True(File.Exists(Path.Combine(dir.Path, GameHost.LogFileName)));

        // Half a minute more: the ball keeps rolling down the course (and round again) without errors.
        int errors = Log.ErrorCount;
        float furthest = 0;
        var mover = ball.GetComponent<ShowcaseBall>()!;
        // 1800 frames are 30 s. The maximum is kept because Distance can drop again when the ball
        // starts another round.
        for (int i = 0; i < 1800; i++) { loop.Step(); furthest = MathF.Max(furthest, mover.Distance); }
        Assert.True(furthest > 60, $"the ball only got {furthest:0.0} along the course");
        Assert.Equal(errors, Log.ErrorCount);
    }

    [Theory]
    [InlineData(2048, false, RenderQualityLevel.Low)]
    [InlineData(4300, true, RenderQualityLevel.High)]
    public void Device_overrides_reach_the_engine(int memory, bool offline, RenderQualityLevel level)
    {
        using var dir = new TempDir();
        using var host = GameHost.Create(new HostOptions { DataDirectory = dir.Path, DeviceMemoryMB = memory, Offline = offline, Development = true, Headless = true });
        Assert.Equal(memory, Device.SystemMemoryMB);
        Assert.Equal(offline ? Reachability.NotReachable : Reachability.ReachableViaLocalAreaNetwork, Device.InternetReachability);
        Assert.True(Device.IsDevelopmentBuild && Device.IsHeadless);
        Assert.Equal(Path.GetFullPath(dir.Path), Device.DataDirectory);
        Assert.Equal(level, RenderWorld.Of(host.Runtime).Quality.Level);
        Engine.Storage.Prefs.SetInt("Probe", 7);
        // Disposed by hand so that the store is written before the file is looked for. The using
        // declaration disposes the host again at the end, so a second Dispose has to be harmless.
        host.Dispose();
        Assert.True(File.Exists(Path.Combine(dir.Path, "prefs.json")), "the store writes into the data directory");
    }

    [Fact]
    public void Unknown_scene_fails_cleanly()
    {
        using var dir = new TempDir();
        // This host must be closed before RunHeadless opens the same folder; otherwise the exit
        // code 1 could come from the folder being in use and not from the missing scene.
        using (var host = GameHost.Create(new HostOptions { DataDirectory = dir.Path, Scene = "NoSuchScene", Headless = true }))
            Assert.False(host.LoadStartScene());
        Assert.Equal(1, GameHost.RunHeadless(new HostOptions { DataDirectory = dir.Path, Scene = "NoSuchScene" }));
    }

    [Fact]
    public void Headless_command_runs_without_display_or_audio_and_never_loads_the_window_library()
    {
        using var dir = new TempDir();
        var (code, stdout, stderr) = Rollaway.Run(["--headless", "--frames", "90", "--scene", "Showcase", "--data-dir", dir.Path, "--verbose"], psi =>
        {
            // These changes apply to the child's environment alone, so the test process keeps its
            // own display settings.
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
            psi.Environment["ALSA_CONFIG_PATH"] = "/nonexistent"; // no sound card either
        });
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.Contains("Headless run finished: 90 frames", stdout);
        Assert.DoesNotContain("window library", stderr);
    }
}
