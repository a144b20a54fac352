/*
 * Drives simulated touches and direct calls through a real Runtime, at a sixtieth of a second per
 * frame, to pin when a swipe is reported and how a drag becomes ball velocity. xUnit builds a new
 * instance of the class for each case, so no runtime or input state carries over. The swipe tests
 * get a detector and a live counter from Detector, then press, move and release through Swipe. The
 * movement tests build a floor and a ball with Ball and read the body's velocity right after Move,
 * with no frame between.
 */
using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.Physics;
using Rollaway.Engine.UI;
using Rollaway.Game;

namespace Rollaway.Game.Tests.Player;

public sealed class PlayerInputTests : IDisposable
{
    readonly Runtime _rt = new();
    readonly InputSimulator _input;

    public PlayerInputTests()
    {
        _input = new InputSimulator(_rt);
        _input.State.SetScreenSize(540, 960);
    }

    /// <summary>
    /// The simulator was built on the runtime, so it is disposed first.
    /// </summary>
    public void Dispose() { _input.Dispose(); _rt.Dispose(); }

    void Frames(int n) { for (int i = 0; i < n; i++) _rt.Tick(1f / 60f); }

    /// <summary>
    /// The count comes back as a delegate over the local variable, so the caller also sees swipes
    /// made after the return. One frame runs first, so input meets a component that has already
    /// been through a tick.
    /// </summary>
    SwipeDetector Detector(out Func<int> swipes)
    {
        var o = new SceneObject(_rt, "Swipe");
        var d = o.AddComponent<SwipeDetector>();
        int count = 0;
        d.OnSwiped.AddListener(() => count++);
        swipes = () => count;
        Frames(1);
        return d;
    }

    void Swipe(Vector2 from, float distance, int steps = 4)
    {
        _input.PressAt(from); Frames(1);
        // Each step gets its own frame: a distance of 40 becomes four moves of 10, and 39 becomes
        // four of 9.75. Both are exact as floats, so adding them up does not blur the limit.
        for (int i = 0; i < steps; i++) { _input.MoveBy(new Vector2(0, distance / steps)); Frames(1); }
        _input.Release(); Frames(1);
    }

    [Theory]
    [InlineData(39f, 0)]
    [InlineData(40f, 1)]
    [InlineData(120f, 1)]
    public void A_swipe_counts_from_forty_pixels(float distance, int expected)
    {
        Detector(out var swipes);
        Swipe(new Vector2(270, 300), distance);
        Assert.Equal(expected, swipes());
    }

    [Fact]
    public void Only_the_first_swipe_counts_and_a_press_released_in_the_same_frame_measures_nothing()
    {
        var d = Detector(out var swipes);
        // The two points are 200 pixels apart, five times the limit, but press and release both
        // come before the one tick.
        _input.PressAt(new Vector2(100, 100)); _input.ReleaseAt(new Vector2(100, 300)); Frames(1);
        Assert.Equal(0, swipes());
        Swipe(new Vector2(270, 300), 100);
        Swipe(new Vector2(270, 300), 100);
        Assert.Equal(1, swipes());
        Assert.True(d.SwipeDetected);
    }

    [Fact]
    public void A_press_on_a_ui_button_starts_no_swipe_even_when_listed_as_ignored()
    {
        var canvas = new SceneObject(_rt, "Canvas");
        canvas.AddComponent<Canvas>();
        var button = new SceneObject(_rt, "PlayButton", canvas);
        var rect = button.AddComponent<RectTransform>();
        // Anchors from zero to one stretch the button over its parent, so the press at (270, 300)
        // lands on it.
        rect.AnchorMin = Vector2.Zero; rect.AnchorMax = Vector2.One;
        button.AddComponent<Image>();
        button.AddComponent<Button>();
        var d = Detector(out var swipes);
        d.objectsToIgnore.Add("PlayButton");
        Swipe(new Vector2(270, 300), 100);
        Assert.Equal(0, swipes());
        // The same swipe counts once the button is inactive, which shows that the button held it
        // back and not the detector's setup.
        button.SetActive(false);
        Swipe(new Vector2(270, 300), 100);
        Assert.Equal(1, swipes());
    }

    [Fact]
    public void AutoSwipe_fires_at_once_and_stops_detection()
    {
        var d = Detector(out var swipes);
        d.AutoSwipe();
        // No frame runs after the call, so the event must be raised inside AutoSwipe itself.
        Assert.Equal(1, swipes());
        Assert.False(d.AllowSwipeDetection);
    }

    (PlayerController Controller, Rigidbody Body) Ball()
    {
        var floor = new SceneObject(_rt, "Floor");
        // The floor is 1 high and centred at -0.5, so its top is at 0 and a ball of radius 0.5 at
        // height 0.5 just touches it.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        var ball = new SceneObject(_rt, "Ball");
        ball.Transform.Position = new Vector3(0, 0.5f, 0);
        var body = ball.AddComponent<Rigidbody>();
        body.SleepThreshold = 0;
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var pc = ball.AddComponent<PlayerController>();
        pc.rb = body;
        // The mask holds every layer but 8, the ball's own, so the ball cannot be taken for its
        // own ground.
        pc.groundLayer = ~(1 << 8);
        ball.Layer = 8;
        Frames(2);
        pc.AllowMovement();
        return (pc, body);
    }

    [Fact]
    public void A_tiny_lateral_drag_is_ignored_while_its_forward_part_applies()
    {
        var (pc, body) = Ball();
        // The 0.1 sideways is dropped while 100 forward gives 100 * 0.05 = 5. The next call shows
        // that sideways input does work when large enough, with the smaller factor 0.9: 4.5.
        pc.Move(new Vector2(0.1f, 100));
        Assert.Equal(0f, body.Velocity.X, 4);
        Assert.Equal(100 * 0.05f * 1f, body.Velocity.Z, 2);
        pc.Move(new Vector2(100, 0));
        Assert.Equal(100 * 0.05f * 0.9f, body.Velocity.X, 2);
    }

    [Theory]
    [InlineData(74.9f, true)]
    [InlineData(75f, false)]     // exactly at the limit input adds nothing
    [InlineData(80f, false)]
    public void Input_adds_nothing_at_or_above_max_speed(float speed, bool accelerates)
    {
        var (pc, body) = Ball();
        body.Velocity = new Vector3(0, 0, speed);
        pc.Move(new Vector2(0, 100));
        // A push of 100 adds 5 when it applies, so asking for more than 1 tells a real push from
        // rounding. From 74.9 the speed must pass 75.9, so the limit blocks new input but does not
        // clamp the result.
        Assert.Equal(accelerates, body.Velocity.Z > speed + 1f);
    }

    [Fact]
    public void Falling_speed_does_not_count_toward_the_limit()
    {
        var (pc, body) = Ball();
        // The whole speed is about 90.6, above the limit of 75, but the level part is only 10. The
        // full push of 5 brings it to 15, hence the check for more than 14.
        body.Velocity = new Vector3(0, -90, 10);
        pc.Move(new Vector2(0, 100));
        Assert.True(body.Velocity.Z > 14f);
    }

    [Fact]
    public void In_stall_input_does_nothing()
    {
        var (pc, body) = Ball();
        pc.StallPlayer(true);
        pc.Move(new Vector2(0, 100));
        Assert.Equal(0f, body.Velocity.Z, 3);
    }

    [Fact]
    public void Unfreezing_with_the_body_leaves_it_at_rest_with_gravity_on_and_not_kinematic()
    {
        var (pc, body) = Ball();
        body.Velocity = new Vector3(3, 0, 20);
        pc.FreezePlayer(true, true);
        Assert.True(body.IsKinematic && pc.IsStall);
        // The speed of (3, 0, 20) from before the freeze must not come back.
        pc.FreezePlayer(false, true);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.True(body.UseGravity);
        Assert.False(body.IsKinematic);
        Assert.False(pc.IsStall);
    }
}
