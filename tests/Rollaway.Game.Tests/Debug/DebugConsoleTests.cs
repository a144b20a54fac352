/*
 * Checks when log lines reach a platform sink and how a long press on the version label turns
 * debugging on. Rig builds a small scene with a DebugManager and a label carrying a DebugHandler,
 * and presses the label through simulated input; the last test does the same in the shipped scene
 * through BotSession. Log.Enabled, the sinks and Device.IsDevelopmentBuild are static, so the test
 * class resets them around each test. The build flag has to be set before the rig or session is
 * created, as the debugging state is settled during that set-up.
 */
using Rollaway.Engine;
using Rollaway.Engine.UI;
using Rollaway.Game.Tests.Review;

namespace Rollaway.Game.Tests.Debug;

/// <summary>The game's log output as the platform sees it (not a harness observer).</summary>
sealed class OutputSink : ILogSink
{
    public readonly List<string> Lines = new();
    /// <summary>
    /// List is not thread-safe, so adds are serialised for log calls from worker threads.
    /// </summary>
    public void Write(LogLevel level, string message) { lock (Lines) Lines.Add(message); }
}

public class DebugConsoleTests : IDisposable
{
    /// <summary>
    /// A field initialiser runs before the test body, so this holds the value Dispose must put
    /// back.
    /// </summary>
    readonly bool _dev = Device.IsDevelopmentBuild;
    readonly OutputSink _output = new();

    public DebugConsoleTests() { Log.Enabled = true; Log.AddSink(_output); }

    public void Dispose()
    {
        Log.RemoveSink(_output);
        Device.IsDevelopmentBuild = _dev;
        Log.Enabled = true;
    }

    sealed class Rig : IDisposable
    {
        public readonly StoreFixture F = new();
        public readonly DebugManager Manager;
        public readonly DebugHandler Handler;
        readonly InputSimulator _input;
        Vector2Box _at;

        public Rig(bool forceStop = false)
        {
            // Created inactive so that HoldDuration and the force-stop flag are in place before
            // SetActive(true) starts the component.
            var debug = new SceneObject(F.Runtime, "Debug", active: false);
            Manager = debug.AddComponent<DebugManager>();
            Manager.HoldDuration = 3f;
            // The field is private and found by name; after a rename GetField returns null and
            // this line throws.
            typeof(DebugManager).GetField("_forceStop", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(Manager, forceStop);
            debug.SetActive(true);
            var canvas = new SceneObject(F.Runtime, "Canvas");
            canvas.AddComponent(new RectTransform());
            canvas.AddComponent(new Canvas());
            var label = new SceneObject(F.Runtime, "Version", canvas);
            var rt = label.AddComponent<RectTransform>();
            rt.SizeDelta = new System.Numerics.Vector2(400, 100);
            label.AddComponent(new Text { Value = "v 1.0.0", RaycastTarget = true });
            Handler = label.AddComponent<DebugHandler>();
            _input = new InputSimulator(F.Runtime);
            // Frames run before ScreenRect is read, so the label has its place on screen when the
            // press point is taken.
            F.Run(0.05f);
            _at = new Vector2Box(rt.ScreenRect.Center);
        }

        /// <summary>
        /// With release false the pointer is still down on return, so the caller can check the
        /// state during the hold.
        /// </summary>
        public void Hold(float seconds, bool release = true)
        {
            _input.PressAt(_at.V);
            F.Run(seconds);
            if (release) { _input.ReleaseAt(_at.V); F.Run(0.05f); }
        }

        public void Dispose() { _input.Dispose(); F.Dispose(); }
    }

    readonly record struct Vector2Box(System.Numerics.Vector2 V);

    [Fact]
    public void A_release_build_writes_nothing_until_the_hold_and_releasing_early_starts_the_count_again()
    {
        Device.IsDevelopmentBuild = false;
        using var rig = new Rig();
        // The counter is static and may already hold earlier errors, so the check below is on
        // growth by one.
        int errors = Log.ErrorCount;
        Log.Info("game line while off");
        Log.Error("an error while off");
        Assert.DoesNotContain("game line while off", _output.Lines);
        Assert.DoesNotContain("an error while off", _output.Lines);
        // The counters and the harness observers (the soak's error count) still see everything.
        Assert.Equal(errors + 1, Log.ErrorCount);
        Assert.Contains("an error while off", rig.F.Logs.Messages(LogLevel.Error));

        // HoldDuration is 3 s and these holds total 4 s, so a count that survived the release
        // would have turned debugging on.
        rig.Hold(2f);
        rig.Hold(2f);
        Assert.False(rig.Manager.IsDebugging, "two short holds are not one long one");
        Assert.Empty(_output.Lines);

        // Paused: the hold runs on unscaled time.
        rig.F.Runtime.Time.TimeScale = 0f;
        rig.Hold(3.1f, release: false);
        Assert.True(rig.Manager.IsDebugging);
        Log.Info("game line after the hold");
        Assert.Contains("game line after the hold", _output.Lines);
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]   // the force-stop flag wins even in development
    [InlineData(false, false, false)]
    public void Development_builds_start_debugging_at_once_unless_force_stopped(bool dev, bool forceStop, bool debugging)
    {
        Device.IsDevelopmentBuild = dev;
        using var rig = new Rig(forceStop);
        Assert.Equal(debugging, rig.Manager.IsDebugging);
        // The test class constructor set Log.Enabled to true, so in the false rows it is the rig's
        // start that turned it off.
        Assert.Equal(debugging, Log.Enabled);
    }

    [Fact]
    public void The_shipped_console_opens_from_the_settings_version_label_and_lists_log_lines()
    {
        Device.IsDevelopmentBuild = false;
        using var s = new EndToEnd.BotSession();
        using var d = new Settings.ScreenDriver(s);
        Assert.False(Log.Enabled);
        d.Tap("/Canvas/MenuPanel/SettingsButton");
        s.Run(0.6f);
        var at = d.Obj("/SettingsCanvas/SettingPanel/Window/Version").GetComponent<RectTransform>()!.ScreenRect.Center;
        d.Input.PressAt(at);
        s.Run(3.2f);
        d.Input.ReleaseAt(at);
        s.Frame();
        Assert.True(DebugManager.Main!.IsDebugging);
        var console = DebugManager.Main.Console!.GetComponent<DebugConsole>()!;
        Assert.True(console.IsOpen);
        s.Run(0.1f);
        Assert.Contains("Debugging on.", console.Shown);
    }
}
