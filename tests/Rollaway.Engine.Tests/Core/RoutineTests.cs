/*
 * Checks the routines a component can start: when their waits end, how they nest and what stops
 * them. StartRoutine runs the body at once up to its first wait, and later steps happen inside
 * Rt.Tick. The tests tick with Step instead of the fixture's Frame, so that half a second is
 * exactly four frames. After turns the end of a wait into a callback, and FramesUntil counts the
 * ticks until that callback has set its flag, which measures a wait in whole frames.
 */
using System.Collections;

namespace Rollaway.Engine.Tests.Core;

public class RoutineTests : CoreFixture
{
    sealed class Host : Component { }

    const float Step = 0.125f; // exact in binary: waits end on predictable frames

    Host NewHost(string name = "Host") => Obj(name).AddComponent<Host>();

    /// <summary>Ticks until the flag is set; returns the number of frames it took (or -1).</summary>
    int FramesUntil(Func<bool> done, int max = 100, float dt = Step)
    {
        // The flag is tested after the tick and counting starts at 1, so a wait that ends in the
        // first tick gives 1.
        for (int i = 1; i <= max; i++) { Rt.Tick(dt); if (done()) return i; }
        return -1;
    }

    static IEnumerator After(object? wait, Action then) { yield return wait; then(); }

    /// <summary>
    /// Expected frames are the duration over Step: 0.5 / 0.125 = 4. Zero seconds still costs one
    /// frame, the same as yielding null.
    /// </summary>
    public static TheoryData<string, int> Waits => new()
    {
        { "null", 1 },
        { "frames 3", 3 },
        { "seconds 0.5", 4 },
        { "realtime 0.5", 4 },
        { "seconds 0", 1 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Waits_end_on_the_expected_frame(string wait, int frames)
    {
        object? instruction = wait switch
        {
            "null" => null,
            "frames 3" => Wait.Frames(3),
            "seconds 0.5" => Wait.Seconds(0.5f),
            "realtime 0.5" => Wait.Realtime(0.5f),
            "seconds 0" => Wait.Seconds(0f),
            _ => throw new ArgumentException(wait),
        };
        bool done = false;
        NewHost().StartRoutine(After(instruction, () => done = true));
        Assert.False(done); // the first step runs at once, up to the first wait
        Assert.Equal(frames, FramesUntil(() => done));
    }

    [Fact]
    public void Time_scale_zero_stops_scaled_waits_and_fixed_steps_but_not_realtime_or_frames()
    {
        var h = NewHost();
        var fixedCount = Obj("F").AddComponent<FixedCounter>();
        bool scaled = false, real = false, frames = false;
        h.StartRoutine(After(Wait.Seconds(0.25f), () => scaled = true));
        h.StartRoutine(After(Wait.Realtime(0.25f), () => real = true));
        h.StartRoutine(After(Wait.Frames(2), () => frames = true));
        // Set before the first tick, so no scaled time passes at all: three ticks leave Time at 0
        // while UnscaledTime reaches 0.375.
        Rt.Time.TimeScale = 0f;
        Rt.Tick(Step); Rt.Tick(Step); Rt.Tick(Step);
        Assert.True(real);
        Assert.True(frames);
        Assert.False(scaled);
        Assert.Equal(0, fixedCount.Count);
        Assert.Equal(0f, Rt.Time.Time);
        Assert.Equal(3 * Step, Rt.Time.UnscaledTime);

        Rt.Time.TimeScale = 1f;
        // The full 0.25 s is still owed after the pause, hence 0.25 / 0.125 = 2 frames.
        Assert.Equal(2, FramesUntil(() => scaled));
        Assert.True(fixedCount.Count > 0);
    }

    sealed class FixedCounter : Component
    {
        public int Count;
        protected internal override void FixedUpdate() => Count++;
    }

    [Fact]
    public void Until_and_while_poll_each_frame()
    {
        var h = NewHost();
        int n = 0;
        bool untilDone = false, whileDone = false;
        h.StartRoutine(After(Wait.Until(() => n >= 3), () => untilDone = true));
        h.StartRoutine(After(Wait.While(() => n < 5), () => whileDone = true));
        var c = Obj("Counter").AddComponent<FrameCounter>();
        // n rises in Update and the conditions are polled later in the same frame: n is 3 on frame
        // 3, which ends Until there. A poll before Update would end it on frame 4.
        c.OnUpdate = () => n++;
        Assert.Equal(3, FramesUntil(() => untilDone));
        Assert.False(whileDone);
        Assert.Equal(2, FramesUntil(() => whileDone));
    }

    sealed class FrameCounter : Component
    {
        public Action? OnUpdate;
        protected internal override void Update() => OnUpdate?.Invoke();
    }

    [Fact]
    public void Nested_routines_run_inline_and_a_routine_can_wait_for_another()
    {
        var h = NewHost();
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner start"); yield return null; log.Add("inner end"); }
        // Yielding an enumerator runs Inner as part of this routine. When Inner ends, Outer goes
        // on in the same tick without losing a frame.
        IEnumerator Outer() { log.Add("outer start"); yield return Inner(); log.Add("outer end"); }
        h.StartRoutine(Outer());
        Assert.Equal(["outer start", "inner start"], log);
        Rt.Tick(Step);
        Assert.Equal(["outer start", "inner start", "inner end", "outer end"], log);

        bool waiterDone = false;
        var slow = h.StartRoutine(After(Wait.Frames(3), () => { }));
        h.StartRoutine(After(slow, () => waiterDone = true));
        int frames = FramesUntil(() => waiterDone);
        // The waiter may resume in the frame where slow ends or in the one after, so either is
        // accepted.
        Assert.InRange(frames, 3, 4);
        Assert.False(slow.IsRunning);
    }

    [Fact]
    public void Stopping_by_handle_and_disabling_or_destroying_the_owner_end_routines()
    {
        int a = 0, b = 0, c = 0;
        // Never ends by itself. The first call to tick happens inside StartRoutine, so one frame
        // later the counters stand at 2.
        IEnumerator Count(Action tick) { while (true) { tick(); yield return null; } }
        var h1 = NewHost("H1");
        var ra = h1.StartRoutine(Count(() => a++));
        var h2 = NewHost("H2");
        var rb = h2.StartRoutine(Count(() => b++));
        var h3 = NewHost("H3");
        var rc = h3.StartRoutine(Count(() => c++));
        Rt.Tick(Step);
        Assert.Equal((2, 2, 2), (a, b, c));

        h1.StopRoutine(ra);
        h2.SceneObject.SetActive(false);
        SceneObject.Destroy(h3.SceneObject);
        Rt.Tick(Step); // h3 still runs this frame, destroyed at its end
        Rt.Tick(Step);
        Assert.Equal((2, 2, 3), (a, b, c));
        Assert.False(ra.IsRunning);
        Assert.False(rb.IsRunning);
        Assert.False(rc.IsRunning);

        h2.SceneObject.SetActive(true); // not resumed by reactivation
        Rt.Tick(Step);
        Assert.Equal(2, b);
        Assert.Equal(0, Rt.Routines.Count);
    }

    [Fact]
    public void A_routine_on_an_inactive_owner_does_not_start_and_a_throwing_one_is_logged()
    {
        var h = Obj("Off", active: false).AddComponent<Host>();
        bool ran = false;
        // Still returns a handle, one that is not running, and logs a warning, so a caller can
        // test IsRunning without a null check.
        var r = h.StartRoutine(After(null, () => ran = true));
        Assert.False(r.IsRunning);
        Rt.Tick(Step);
        Assert.False(ran);
        Assert.Single(Log.Messages(LogLevel.Warning));

        // Yields first so that the exception comes up during Tick and not inside StartRoutine.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("bad step"); }
        var live = NewHost("Live");
        var rb = live.StartRoutine(Bad());
        Rt.Tick(Step);
        Assert.False(rb.IsRunning);
        Assert.Contains(Errors, e => e.Contains("/Live") && e.Contains("bad step"));
    }

    [Fact]
    public void A_routine_stopping_itself_or_starting_another_inside_its_step_is_safe()
    {
        var h = NewHost();
        Routine? self = null;
        int steps = 0, childSteps = 0;
        IEnumerator Child() { while (true) { childSteps++; yield return null; } }
        IEnumerator Body()
        {
            while (true)
            {
                steps++;
                if (steps == 2) h.StartRoutine(Child());
                // StopRoutine is called while this body is executing: the step still runs on to
                // its yield and is not resumed after that.
                if (steps == 3) h.StopRoutine(self);
                yield return null;
            }
        }
        self = h.StartRoutine(Body());
        for (int i = 0; i < 5; i++) Rt.Tick(Step);
        Assert.Equal(3, steps);
        // Child starts in tick 1 and steps once there, then once in each of ticks 2 to 5: 1 + 4 =
        // 5. A second step in its starting tick would give 6.
        Assert.Equal(5, childSteps);
    }

    [Fact]
    public void One_wait_object_can_be_shared_by_routines_that_wait_at_different_times()
    {
        // Managers build a wait once and reuse it from several routines.
        var shared = Wait.Seconds(0.5f);
        var sharedReal = Wait.Realtime(0.5f);
        var h = NewHost();
        var doneAt = new List<(string, int)>();
        IEnumerator Use(string name, object wait, int delayFrames)
        {
            for (int i = 0; i < delayFrames; i++) yield return null;
            yield return wait;
            doneAt.Add((name, Rt.Time.FrameCount));
        }
        h.StartRoutine(Use("a", shared, 0));
        h.StartRoutine(Use("b", shared, 2));
        h.StartRoutine(Use("c", sharedReal, 0));
        h.StartRoutine(Use("d", sharedReal, 2));
        for (int i = 0; i < 10; i++) Rt.Tick(Step);
        // b and d begin waiting on frame 2 and end on 2 + 4 = 6, although a and c began on the
        // same objects at frame 0. Progress therefore has to be kept per routine and not in the
        // shared wait.
        Assert.Equal([("a", 4), ("c", 4), ("b", 6), ("d", 6)], doneAt);
    }
}
