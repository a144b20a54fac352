/*
 * Covers the way from creating a host to the first frame on screen. GameHost.CreateInBackground
 * checks the data folder on the calling thread and leaves the rest to a worker; GameHost.Ready
 * then hands the finished host to its caller, who loads the scene and runs the loop. The tests
 * check that handover, the early refusal and, with the real executable, the order of the startup
 * steps as its log file records them.
 */
using Rollaway.Desktop.Hosting;
using Rollaway.Engine;
using Rollaway.Engine.Storage;

namespace Rollaway.Desktop.Tests;

/// <summary>The window's start: the host and the boot scene's files are set up on workers while the window opens.</summary>
public sealed class StartupTests
{
    [Fact]
    public void A_host_set_up_on_a_worker_is_the_callers_logs_to_its_file_and_opens_the_scene_it_read_ahead()
    {
        using var dir = new TempDir();
        var creating = GameHost.CreateInBackground(new HostOptions { DataDirectory = dir.Path, Boot = true, Headless = true, ConsoleLog = false });
        using var host = GameHost.Ready(creating);
        // The host was set up on another thread, so Ready has to make its runtime current here and
        // name this thread as the main one.
        Assert.Same(host.Runtime, Runtime.Current);
        Assert.Equal(Environment.CurrentManagedThreadId, host.Runtime.MainThreadId);
        int errors = Log.ErrorCount;
        Assert.True(host.LoadStartScene());
        Assert.Equal(GameHost.StartScene, host.Runtime.Scenes.ActiveSceneName);
        Assert.NotNull(host.Runtime.Find("/Boot"));
        Log.Info("Marker from the caller's thread.");
        host.CreateHeadlessLoop().Run(30);
        Assert.Equal(errors, Log.ErrorCount);
        // Closing the log first makes sure that the lines written so far are in the file when it
        // is read.
        host.LogFile.Dispose();
        var log = File.ReadAllText(Path.Combine(dir.Path, GameHost.LogFileName));
        Assert.Contains("Scene \"Boot\" opened.", log);
        Assert.Contains("Marker from the caller's thread.", log);
    }

    [Fact]
    public void A_data_folder_in_use_is_refused_before_any_worker_or_window_starts()
    {
        using var dir = new TempDir();
        // The lock is held by this same process, so it must also refuse a second holder that
        // shares its process id.
        using var held = DataFolderLock.TryAcquire(dir.Path, out _, out _);
        Assert.NotNull(held);
        // Thrown by the call itself, not by the worker's task: the window has not opened yet.
        Assert.Throws<DataFolderInUseException>(() => { _ = GameHost.CreateInBackground(new HostOptions { DataDirectory = dir.Path, Headless = true, ConsoleLog = false }); });
    }

    [SkippableFact]
    public void The_window_logs_its_first_picture_and_first_frame_in_the_log_file()
    {
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        // Without a display the test is skipped on a developer's machine but still runs, and
        // fails, on CI, where a silent skip would hide a broken setup.
        Skip.If(!display && !string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase), "No display (run under xvfb-run).");
        using var dir = new TempDir();
        var (code, stdout, stderr) = Rollaway.Run(["--frames", "3", "--data-dir", dir.Path]);
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        var log = File.ReadAllText(Path.Combine(dir.Path, GameHost.LogFileName));
        int shown = log.IndexOf("Window shown ", StringComparison.Ordinal), opened = log.IndexOf("Scene \"Boot\" opened.", StringComparison.Ordinal), first = log.IndexOf("First frame ", StringComparison.Ordinal);
        // IndexOf gives -1 for a missing entry. With shown at 0 or more, each later position must
        // be greater still, so the chain proves that all three exist and are in order.
        Assert.True(shown >= 0 && opened > shown && first > opened, log);
        Assert.DoesNotContain("Error ", log);
    }
}
