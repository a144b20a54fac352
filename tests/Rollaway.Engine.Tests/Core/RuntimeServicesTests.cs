/*
 * Checks that services such as preferences, device facts and log switches are kept apart between
 * runtimes, while static facades like Prefs and Device follow the runtime that is current in the
 * calling flow. Constructing or ticking a runtime, or calling MakeCurrent, makes it current. The
 * tests build runtimes directly because they need several side by side. Unrelated flows are
 * produced with threads begun by UnsafeStart.
 */
using Rollaway.Engine.Content;
using Rollaway.Engine.Storage;

namespace Rollaway.Engine.Tests.Core;

public class RuntimeServicesTests
{
    [Fact]
    public void Each_runtime_keeps_its_own_services_and_the_facades_follow_the_current_one()
    {
        using var a = new Runtime();
        a.Services.Set<IPrefsStore>(new MemoryPrefsStore());
        Prefs.SetInt("Level", 3);
        Device.SystemMemoryMB = 2000;
        using var b = new Runtime();                 // made current in this flow
        Assert.Equal(0, Prefs.GetInt("Level"));      // a fresh store of its own
        Assert.NotEqual(2000, Device.SystemMemoryMB);
        Assert.Null(ContentDatabase.Current);

        a.MakeCurrent();
        Assert.Equal(3, Prefs.GetInt("Level"));
        Assert.Equal(2000, Device.SystemMemoryMB);
        b.Tick(0.02f);                               // ticking makes a runtime current
        Assert.Same(b, Runtime.Current);
        Assert.False(b.Prefs.HasKey("Level"));
    }

    [Fact]
    public void What_a_flow_sets_before_its_runtime_exists_carries_into_it_and_stays_out_of_other_flows()
    {
        var store = new MemoryPrefsStore();
        Prefs.Store = store;                         // no runtime yet: held for this flow
        Device.IsDevelopmentBuild = true;
        using var rt = new Runtime();
        Assert.Same(store, rt.Prefs);
        Assert.True(rt.Device.IsDevelopmentBuild);

        // A thread started elsewhere (not from this flow) sees neither the runtime nor the store.
        (Runtime? Current, IPrefsStore Store) other = default;
        var t = new Thread(() => other = (Runtime.Current, Prefs.Store));
        // UnsafeStart does not pass on the execution context, so the thread begins without this
        // flow's values; Start would carry them over, as Task.Run does below.
        t.UnsafeStart();
        t.Join();
        Assert.Null(other.Current);
        Assert.NotSame(store, other.Store);

        // A task started from this flow works on its runtime.
        Assert.Same(rt, Task.Run(() => Runtime.Current).Result);
    }

    [Fact]
    public void Disposing_a_runtime_leaves_the_flow_without_it_and_its_quit_callbacks_see_their_own_services()
    {
        var a = new Runtime();
        a.Services.Set<IPrefsStore>(new MemoryPrefsStore());
        // The callback writes through the static Prefs facade, so the value lands in a's store
        // only if a is current while its quit callbacks run.
        var saver = new SceneObject(a, "Saver").AddComponent<SaveOnQuit>();
        using var b = new Runtime();
        a.Dispose();                                  // b is current while a quits
        Assert.Equal(1, a.Prefs.GetInt("Quit"));
        Assert.False(b.Prefs.HasKey("Quit"));
        Assert.Same(b, Runtime.Current);
        // The using declaration disposes b again at the end of the test, so a second Dispose has
        // to be harmless.
        b.Dispose();
        Assert.Null(Runtime.Current);
    }

    [Fact]
    public void Debug_lines_and_console_switches_set_in_a_runtime_flow_stay_in_that_flow()
    {
        using var rt = new Runtime();
        Log.DebugEnabled = true;                      // a --verbose host
        ConsoleLogSink.MinimumLevel = LogLevel.Debug;

        // Another host on another thread keeps the process's switches.
        (bool Debug, LogLevel Minimum) other = default;
        var t = new Thread(() => { using var o = new Runtime(); other = (Log.DebugEnabled, ConsoleLogSink.MinimumLevel); });
        // Started without the execution context, the thread reads the process-wide switches and
        // not those set above.
        t.UnsafeStart();
        t.Join();
        Assert.False(other.Debug);
        Assert.NotEqual(LogLevel.Debug, other.Minimum);
        Assert.True(Log.DebugEnabled);
        Assert.Equal(LogLevel.Debug, ConsoleLogSink.MinimumLevel);
    }

    [Fact]
    public void A_games_recent_lines_hold_only_its_own()
    {
        using var rt = new Runtime();
        Log.Info("mine");
        // Creating a runtime on the thread gives this line an owner of its own, which keeps it out
        // of the list read in rt's flow.
        var t = new Thread(() => { using var o = new Runtime(); Log.Info("theirs"); });
        t.UnsafeStart();
        t.Join();
        var recent = Log.Recent().Select(l => l.Message).ToArray();
        Assert.Contains("mine", recent);
        Assert.DoesNotContain("theirs", recent);
    }

    sealed class SaveOnQuit : Component
    {
        protected internal override void OnApplicationQuit() => Prefs.SetInt("Quit", 1);
    }
}
