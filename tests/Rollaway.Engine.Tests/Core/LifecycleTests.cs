/*
 * Pins down the order in which the runtime calls component callbacks, from Awake to OnDestroy, and
 * when a change such as activation or destruction takes effect. Rec components note their calls,
 * Tick drives frames, and Rec.Take returns the notes and empties them, so a comparison covers only
 * what happened since the last Take. AddComponent, SetActive and Enabled call back at once,
 * whereas Destroy is carried out at the end of a frame. The subclasses of Rec call their base
 * method first, so a call is noted before they act or throw.
 */
namespace Rollaway.Engine.Tests.Core;

public class LifecycleTests : CoreFixture
{
    [Fact]
    public void A_component_goes_through_every_phase_in_order()
    {
        var a = Obj("A");
        a.AddComponent<Rec>();
        Assert.Equal(["A.Awake", "A.OnEnable"], Rec.Take()); // at once, before any frame

        Tick();
        Assert.Equal(["A.Start", "A.FixedUpdate", "A.Update", "A.LateUpdate"], Rec.Take());
        Tick();
        Assert.Equal(["A.FixedUpdate", "A.Update", "A.LateUpdate"], Rec.Take());

        a.SetActive(false);
        Assert.Equal(["A.OnDisable"], Rec.Take());
        Tick();
        Assert.Empty(Rec.Take());
        a.SetActive(true);
        Tick();
        Assert.Equal(["A.OnEnable", "A.FixedUpdate", "A.Update", "A.LateUpdate"], Rec.Take()); // no second Awake or Start

        // Destroy only files a request: no callback fires and IsDestroyed stays false until the
        // next Tick ends.
        SceneObject.Destroy(a);
        Assert.Empty(Rec.Take());
        Assert.False(a.IsDestroyed);
        Tick();
        // Still updated in the frame of the call; gone at its end.
        Assert.Equal(["A.FixedUpdate", "A.Update", "A.LateUpdate", "A.OnDisable", "A.OnDestroy"], Rec.Take());
        Assert.True(a.IsDestroyed);
        Tick();
        Assert.Empty(Rec.Take());
    }

    /// <summary>
    /// Frame time divided by the 0.02 s step: 0.045 gives two steps with 0.005 left over, and 1 s
    /// would give 50 but stops at 8.
    /// </summary>
    public static TheoryData<float, int> FixedStepCounts => new()
    {
        { 0.01f, 0 }, { 0.02f, 1 }, { 0.045f, 2 }, { 0.1f, 5 }, { 1f, 8 }, // capped: no catch-up spiral
    };

    [Theory]
    [MemberData(nameof(FixedStepCounts))]
    public void Fixed_steps_follow_the_frame_time(float dt, int steps)
    {
        Obj("A").AddComponent<Rec>();
        // A warm-up frame gets Start out of the way and Take drops its events, so the count below
        // covers the measured frame alone.
        Tick(); Rec.Take();
        Tick(1, dt);
        Assert.Equal(steps, Rec.Take().Count(e => e == "A.FixedUpdate"));
        Assert.Equal(steps, Rt.Time.FixedStepsThisFrame);
    }

    [Fact]
    public void An_object_created_inactive_wakes_when_activated_with_its_children()
    {
        var a = Obj("A", active: false);
        a.AddComponent<Rec>();
        var child = Obj("Child", a);
        child.AddComponent<Rec>();
        // Inactive in its own right, so activating the parent does not wake it; it serves as the
        // never-woken object at the end.
        var off = Obj("Off", a, active: false);
        off.AddComponent<Rec>();
        Tick(3);
        Assert.Empty(Rec.Take());

        a.SetActive(true);
        Assert.Equal(["A.Awake", "A.OnEnable", "Child.Awake", "Child.OnEnable"], Rec.Take());
        Tick();
        // A phase goes across both objects before the next one begins: both Starts, then both
        // FixedUpdates, and so on, with parent before child.
        Assert.Equal(["A.Start", "Child.Start", "A.FixedUpdate", "Child.FixedUpdate", "A.Update", "Child.Update", "A.LateUpdate", "Child.LateUpdate"], Rec.Take());

        // An object that never woke is destroyed without OnDisable or OnDestroy.
        SceneObject.Destroy(a);
        Tick();
        Assert.DoesNotContain(Rec.Take(), e => e.StartsWith("Off."));
        Assert.True(off.IsDestroyed);
    }

    [Fact]
    public void A_disabled_component_starts_only_once_enabled()
    {
        var a = Obj("A");
        var r = a.AddComponent<Rec>();
        // AddComponent has already run Awake and OnEnable, so this adds an OnDisable at once;
        // Start stays pending through both frames and runs after the next OnEnable.
        r.Enabled = false;
        Tick(2);
        Assert.Equal(["A.Awake", "A.OnEnable", "A.OnDisable"], Rec.Take());
        r.Enabled = true;
        Tick();
        Assert.Equal(["A.OnEnable", "A.Start", "A.FixedUpdate", "A.Update", "A.LateUpdate"], Rec.Take());
    }

    sealed class Spawner : Rec
    {
        public SceneObject? Spawned;
        protected internal override void Update()
        {
            base.Update();
            // The null check limits this to one spawn. B wakes inside A's Update, but gets neither
            // Start nor LateUpdate until the next frame.
            if (Spawned == null) { Spawned = new SceneObject(Runtime, "B"); Spawned.AddComponent<Rec>(); }
        }
    }

    [Fact]
    public void A_component_added_during_a_frame_starts_before_its_first_update_on_the_next_frame()
    {
        Obj("A").AddComponent<Spawner>();
        Rec.Take();
        Tick();
        Assert.Equal(["A.Start", "A.FixedUpdate", "A.Update", "B.Awake", "B.OnEnable", "A.LateUpdate"], Rec.Take());
        Tick();
        Assert.Equal(["B.Start", "A.FixedUpdate", "B.FixedUpdate", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate"], Rec.Take());
    }

    [Fact]
    public void Destroying_a_parent_destroys_children_first_and_a_component_alone_leaves_the_object()
    {
        var a = Obj("A");
        a.AddComponent<Rec>();
        var b = Obj("B", a);
        b.AddComponent<Rec>();
        var keep = Obj("Keep");
        var gone = keep.AddComponent<Rec>();
        Tick(); Rec.Take();

        Component.Destroy(gone);
        SceneObject.Destroy(a);
        SceneObject.Destroy(a); // twice is harmless
        Assert.Same(gone, keep.GetComponent<Rec>()); // still there until the end of the frame
        Tick();
        var events = Rec.Take();
        // Requests are carried out in call order, so Keep's component goes before the tree under
        // A, and the repeated request for A adds no second set of events.
        Assert.Equal(["Keep.OnDisable", "Keep.OnDestroy", "B.OnDisable", "B.OnDestroy", "A.OnDisable", "A.OnDestroy"],
            events.Where(e => e.EndsWith("OnDisable") || e.EndsWith("OnDestroy")));
        Assert.Null(keep.GetComponent<Rec>());
        Assert.False(keep.IsDestroyed);
        Assert.Null(Rt.Find("/A"));
        Assert.Single(Rt.Roots);
    }

    [Fact]
    public void A_delayed_destroy_waits_for_scaled_time()
    {
        var a = Obj("A");
        SceneObject.Destroy(a, 0.1f);
        Tick(4); // 0.08 s
        Assert.False(a.IsDestroyed);
        // Six frames make 0.12 s, one frame past the delay, so rounding in the summed frame times
        // cannot decide the result.
        Tick(2);
        Assert.True(a.IsDestroyed);
    }

    sealed class Disabler : Rec
    {
        public Component? Target;
        protected internal override void Update() { base.Update(); if (Target != null) Target.Enabled = false; }
    }

    [Fact]
    public void A_component_disabled_by_an_earlier_one_misses_that_frames_update()
    {
        var d = Obj("A").AddComponent<Disabler>();
        var b = Obj("B").AddComponent<Rec>();
        Tick(); Rec.Take();
        // Set after the warm-up frame. A was added first and updates first, which lets it switch B
        // off before B's turn; B loses Update and LateUpdate but has already had FixedUpdate.
        d.Target = b;
        Tick();
        Assert.Equal(["A.FixedUpdate", "B.FixedUpdate", "A.Update", "B.OnDisable", "A.LateUpdate"], Rec.Take());
        d.Target = null;
        b.Enabled = true;
        Tick();
        Assert.Equal(["B.OnEnable", "A.FixedUpdate", "B.FixedUpdate", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate"], Rec.Take());
    }

    sealed class Thrower : Rec
    {
        /// <summary>
        /// Throws on every frame, and two ticks log two errors, so a failure does not take the
        /// component out of later updates.
        /// </summary>
        protected internal override void Update() { base.Update(); throw new InvalidOperationException("boom"); }
    }

    [Fact]
    public void A_throwing_component_is_logged_with_its_path_and_the_frame_goes_on()
    {
        var parent = Obj("Level");
        Obj("Bad", parent).AddComponent<Thrower>();
        Obj("Good").AddComponent<Rec>();
        Tick(2);
        var events = Rec.Take();
        Assert.Equal(2, events.Count(e => e == "Good.Update"));
        Assert.Equal(2, events.Count(e => e == "Good.LateUpdate"));
        // The failing component itself still gets LateUpdate in the same frame.
        Assert.Equal(2, events.Count(e => e == "Bad.LateUpdate"));
        Assert.Equal(2, Errors.Length);
        Assert.All(Errors, e => Assert.Contains("Thrower.Update failed on /Level/Bad: InvalidOperationException: boom", e));
    }

    sealed class TeardownThrower : Rec
    {
        /// <summary>
        /// Both teardown callbacks throw, to show that a failing OnDisable does not keep OnDestroy
        /// from being called.
        /// </summary>
        protected internal override void OnDisable() { base.OnDisable(); throw new InvalidOperationException("off"); }
        protected internal override void OnDestroy() { base.OnDestroy(); throw new InvalidOperationException("gone"); }
    }

    [Fact]
    public void A_component_throwing_as_it_goes_is_logged_and_the_rest_of_its_tree_still_goes()
    {
        var level = Obj("Level");
        Obj("Bad", level).AddComponent<TeardownThrower>();
        var good = Obj("Good", level);
        good.AddComponent<Rec>();
        Tick(); Rec.Take();
        // Tears the tree down within the call, so the events can be read without another Tick.
        SceneObject.DestroyImmediate(level);
        Assert.Equal(["Bad.OnDisable", "Bad.OnDestroy", "Good.OnDisable", "Good.OnDestroy"], Rec.Take());
        Assert.True(level.IsDestroyed && good.IsDestroyed);
        Assert.Equal(2, Errors.Length);
        Assert.Contains("TeardownThrower.OnDisable failed on /Level/Bad: InvalidOperationException: off", Errors[0]);
        Assert.Contains("TeardownThrower.OnDestroy failed on /Level/Bad: InvalidOperationException: gone", Errors[1]);
    }

    sealed class Pauser : Component
    {
        public readonly List<bool> Seen = new();
        protected internal override void OnApplicationPause(bool paused) => Seen.Add(paused);
    }

    [Fact]
    public void Pause_and_resume_reach_every_listening_component_once_each()
    {
        var p = Obj("A").AddComponent<Pauser>();
        Rt.SetApplicationPaused(true);
        // A repeated state is not a change, so the listener sees one true here and not two.
        Rt.SetApplicationPaused(true);
        Rt.SetApplicationPaused(false);
        Assert.Equal([true, false], p.Seen);
    }

    [Fact]
    public void Find_and_paths_name_objects_from_the_root()
    {
        var canvas = Obj("Canvas");
        var panel = Obj("WinPanel", canvas);
        var button = Obj("Next", panel);
        Assert.Equal("/Canvas/WinPanel/Next", button.Path);
        Assert.Same(button, Rt.Find("/Canvas/WinPanel/Next"));
        Assert.Same(button, canvas.Find("WinPanel/Next"));
        // Relative lookups go down through children by name, and .. steps up to the parent.
        Assert.Same(panel, button.Find(".."));
        Assert.Null(Rt.Find("/Canvas/Missing"));
    }
}
