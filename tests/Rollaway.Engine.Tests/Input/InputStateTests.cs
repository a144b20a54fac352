/*
 * Feeds simulated pointer and key events into a Runtime and checks what game code reads from them
 * in the next frame. Events are sent between ticks through the InputSimulator, and a tick turns
 * them into edges, held state, deltas and touch phases. Results are read either from InputState
 * after the tick or by a Probe component during its Update.
 */
using System.Numerics;
using Rollaway.Engine;

namespace Rollaway.Engine.Tests.Input;

public class InputStateTests : IDisposable
{
    readonly Runtime _rt = new();
    readonly InputSimulator _sim;
    public InputStateTests() { _sim = new InputSimulator(_rt); }
    /// <summary>
    /// The simulator lets go of the runtime's input before the runtime itself is disposed.
    /// </summary>
    public void Dispose() { _sim.Dispose(); _rt.Dispose(); }

    // Records what a component sees in its Update, frame by frame.
    sealed class Probe : Component
    {
        public readonly List<string> Seen = new();
        protected internal override void Update()
        {
            // D, H and U stand for the button going down, being held and going up in this frame.
            var s = $"{(Engine.Input.GetMouseButtonDown(0) ? "D" : "")}{(Engine.Input.GetMouseButton(0) ? "H" : "")}{(Engine.Input.GetMouseButtonUp(0) ? "U" : "")}";
            // The touch is read only when there is one, because GetTouch throws otherwise.
            if (Engine.Input.TouchCount == 1) s += ":" + Engine.Input.GetTouch(0).Phase;
            Seen.Add(s);
        }
    }

    [Fact]
    public void Mouse_edges_last_exactly_one_frame_and_touch_phases_follow()
    {
        var probe = new SceneObject(_rt, "P").AddComponent<Probe>();
        _rt.Tick(0.02f);                         // idle
        _sim.PressAt(new Vector2(100, 200)); _rt.Tick(0.02f);
        _rt.Tick(0.02f);                         // held, not moved
        _sim.MoveBy(new Vector2(5, 0)); _rt.Tick(0.02f);
        _sim.Release(); _rt.Tick(0.02f);
        _rt.Tick(0.02f);
        _sim.PressAt(new Vector2(10, 10)); _sim.Release(); _rt.Tick(0.02f); // a tap between two frames
        _rt.Tick(0.02f);
        // One entry per tick. The tap that starts and ends between two frames shows both edges but
        // no H, and its touch is still seen as Began.
        Assert.Equal(new[] { "", "DH:Began", "H:Stationary", "H:Moved", "U:Ended", "", "DU:Began", "" }, probe.Seen);
    }

    [Fact]
    public void Pointer_position_and_delta_are_pixels_since_the_previous_frame()
    {
        var st = InputState.Of(_rt);
        _sim.MoveTo(new Vector2(100, 100)); _rt.Tick(0.02f);
        Assert.Equal(new Vector2(100, 100), st.MousePosition);
        _sim.MoveTo(new Vector2(130, 90)); _rt.Tick(0.02f);
        Assert.Equal(new Vector2(30, -10), st.MouseDelta);
        _rt.Tick(0.02f);
        Assert.Equal(Vector2.Zero, st.MouseDelta);
    }

    [Fact]
    public void Keys_have_edges_and_axes_smooth_toward_the_raw_value()
    {
        var st = InputState.Of(_rt);
        _sim.KeyDown(Key.D); _rt.Tick(0.05f);
        Assert.True(st.GetKeyDown(Key.D)); Assert.True(st.GetKey(Key.D));
        Assert.Equal(1f, st.GetAxisRaw("Horizontal"));
        float first = st.GetAxis("Horizontal");
        Assert.InRange(first, 0f, 0.99f);
        for (int i = 0; i < 10; i++) _rt.Tick(0.05f);
        Assert.False(st.GetKeyDown(Key.D));
        // Ten more frames of 0.05 s are enough for the smoothed value to reach exactly 1 and stop
        // there.
        Assert.Equal(1f, st.GetAxis("Horizontal"));
        // Reversing snaps through zero.
        _sim.KeyUp(Key.D); _sim.KeyDown(Key.Left); _rt.Tick(0.05f);
        Assert.True(st.GetKeyUp(Key.D));
        // The axis stood at 1. Being below zero after a single frame shows that it did not ease
        // down from there.
        Assert.InRange(st.GetAxis("Horizontal"), -1f, -0.01f);
        Assert.Equal(-1f, st.GetAxisRaw("Horizontal"));
        _sim.KeyUp(Key.Left); _sim.KeyDown(Key.W); _sim.KeyDown(Key.S); _rt.Tick(0.05f);
        // W and S held together cancel out.
        Assert.Equal(0f, st.GetAxisRaw("Vertical"));
        Assert.Equal(0f, st.GetAxis("Unknown"));
    }

    [Fact]
    public void Typed_keys_are_seen_by_the_next_frame()
    {
        var st = InputState.Of(_rt);
        // The presses and releases all fall before the tick, so that frame reports both edges
        // while GetKey is already false.
        _sim.TypeKeys("ab 1");
        _rt.Tick(0.02f);
        Assert.True(st.GetKeyDown(Key.A) && st.GetKeyDown(Key.B) && st.GetKeyDown(Key.Space) && st.GetKeyDown(Key.Digit1));
        Assert.True(st.GetKeyUp(Key.A));
        Assert.False(st.GetKey(Key.A));
        _rt.Tick(0.02f);
        Assert.False(st.GetKeyDown(Key.A));
    }

    [Fact]
    public void Touch_access_without_a_touch_throws_and_simulator_marks_the_state()
    {
        var st = InputState.Of(_rt);
        Assert.True(st.Simulated);
        _rt.Tick(0.02f);
        Assert.Equal(0, st.TouchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => st.GetTouch(0));
        // Dispose runs here and again at the end of the test, so the simulator has to accept a
        // second call.
        _sim.Dispose();
        Assert.False(st.Simulated);
    }
}
