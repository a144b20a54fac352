/*
 * Checks three ways the engine hands control to callbacks: actions queued with Rt.Post, listeners
 * on a Hook, and static slots guarded by Single. Posted actions wait for Tick, so the tests post,
 * tick, then compare what was recorded, while hook listeners run inside Invoke. An exception
 * thrown by a callback is read back through the fixture's Errors instead of reaching the test. The
 * slots in Manager and Local are static and outlive a runtime, so the tests that use them set them
 * to null first and last.
 */
namespace Rollaway.Engine.Tests.Core;

/// <summary>Posted actions, hooks and single-instance slots.</summary>
public class DispatchTests : CoreFixture
{
    [Fact]
    public void Actions_posted_from_other_threads_run_in_order_on_the_main_thread_next_frame()
    {
        var main = Environment.CurrentManagedThreadId;
        var seen = new List<(int Thread, int Order)>();
        var worker = new Thread(() =>
        {
            for (int i = 0; i < 3; i++) { var n = i; Rt.Post(() => seen.Add((Environment.CurrentManagedThreadId, n))); }
            // Placed between good actions, so that the 3 arriving afterwards shows the queue
            // carrying on past a failure.
            Rt.Post(() => throw new InvalidOperationException("posted boom"));
            Rt.Post(() => seen.Add((Environment.CurrentManagedThreadId, 3)));
        });
        worker.Start();
        // Waiting for the worker to finish puts all five actions in the queue before the check, so
        // the empty list shows that posting runs nothing by itself.
        worker.Join();
        Assert.Empty(seen);
        Tick();
        Assert.Equal([(main, 0), (main, 1), (main, 2), (main, 3)], seen);
        Assert.Contains(Errors, e => e.Contains("posted boom"));

        // Posted from inside a posted action: the frame after.
        Rt.Post(() => Rt.Post(() => seen.Add((0, 9))));
        Tick();
        Assert.Equal(4, seen.Count);
        Tick();
        Assert.Equal(5, seen.Count);

        // One that keeps posting itself runs once per frame instead of hanging the frame.
        int runs = 0;
        // Each run queues the next one, so three ticks give exactly three runs; draining the queue
        // until it is empty would never return.
        void Again() { runs++; Rt.Post(Again); }
        Rt.Post(Again);
        Tick(3);
        Assert.Equal(3, runs);
    }

    [Fact]
    public void Posted_actions_run_before_starts_and_updates_of_their_frame()
    {
        Obj("A").AddComponent<Rec>();
        Rec.Take();
        Rt.Post(() => Rec.Events.Add("posted"));
        Tick();
        Assert.Equal(["posted", "A.Start", "A.FixedUpdate", "A.Update", "A.LateUpdate"], Rec.Take());
    }

    [Fact]
    public void Hook_listeners_run_in_order_and_a_throwing_one_does_not_stop_the_rest()
    {
        var hook = new Hook();
        var log = new List<int>();
        hook.AddListener(() => log.Add(1));
        hook.AddListener(() => throw new InvalidOperationException("listener boom"));
        // Kept in a variable because removal needs an equal delegate; a second lambda with the
        // same body would not match.
        Action three = () => log.Add(3);
        hook.AddListener(three);
        hook.AddListener(() => log.Add(4));
        hook.Invoke();
        Assert.Equal([1, 3, 4], log);
        Assert.Contains(Errors, e => e.Contains("listener boom"));

        hook.RemoveListener(three);
        log.Clear();
        hook.Invoke();
        Assert.Equal([1, 4], log);

        // A listener that adds another during the call: the new one runs from the next call on.
        var typed = new Hook<string>();
        var got = new List<string>();
        // Every call adds one more late listener. Call 1 gives a1 only; call 2 gives a2 and one
        // late2, while the listener added during call 2 stays silent.
        typed.AddListener(s => { got.Add("a" + s); typed.AddListener(t => got.Add("late" + t)); });
        typed.Invoke("1");
        Assert.Equal(["a1"], got);
        typed.Invoke("2");
        Assert.Equal(["a1", "a2", "late2"], got);
    }

    sealed class Manager : Component
    {
        public static Manager? Main;
        public int Starts, Updates;
        /// <summary>
        /// Claiming in Awake settles the owner inside AddComponent, so the second copy loses before
        /// it can reach Start.
        /// </summary>
        protected internal override void Awake() => Single.Claim(ref Main, this, destroyDuplicate: true);
        protected internal override void Start() => Starts++;
        protected internal override void Update() => Updates++;
        /// <summary>
        /// The losing copy has this override too, so Release must leave a slot alone when another
        /// instance holds it; the test checks that Main is still first once second is gone.
        /// </summary>
        protected internal override void OnDestroy() => Single.Release(ref Main, this);
    }

    sealed class Local : Component
    {
        public static Local? Instance;
        public bool Claimed;
        /// <summary>
        /// Leaves destroyDuplicate out, so a refused claim shows only in the result and the object
        /// lives on.
        /// </summary>
        protected internal override void Awake() => Claimed = Single.Claim(ref Instance, this);
    }

    [Fact]
    public void Single_claim_keeps_the_first_instance_and_app_wide_duplicates_destroy_themselves()
    {
        Manager.Main = null;
        var first = Obj("First").AddComponent<Manager>();
        var second = Obj("Second").AddComponent<Manager>();
        Assert.Same(first, Manager.Main);
        Tick();
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.False(first.SceneObject.IsDestroyed);
        // The copy that removed itself in Awake never starts (it would run a second manager's work).
        Assert.Equal((0, 0), (second.Starts, second.Updates));
        Assert.Equal((1, 1), (first.Starts, first.Updates));
        Assert.Same(first, Manager.Main);

        SceneObject.Destroy(first.SceneObject);
        Tick();
        Assert.Null(Manager.Main);
        var third = Obj("Third").AddComponent<Manager>();
        Assert.Same(third, Manager.Main);
        Manager.Main = null;
    }

    [Fact]
    public void Single_claim_treats_a_destroyed_occupant_as_empty_and_leaves_a_scene_copy_alive()
    {
        Local.Instance = null;
        var a = Obj("A").AddComponent<Local>();
        var b = Obj("B").AddComponent<Local>();
        Assert.True(a.Claimed);
        Assert.False(b.Claimed);
        Tick();
        Assert.False(b.SceneObject.IsDestroyed); // only app-wide managers remove their copies
        Assert.Same(a, Local.Instance);

        SceneObject.Destroy(a.SceneObject); // no Release: the slot still points at a dead instance
        Tick();
        var c = Obj("C").AddComponent<Local>();
        Assert.True(c.Claimed);
        Assert.Same(c, Local.Instance);
        Local.Instance = null;
    }
}
