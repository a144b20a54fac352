/*
 * Checks how a camera picks and follows virtual cameras, how quality is chosen from device memory,
 * and how points and spheres are tested against a view. MakeCamera puts the brain on a camera
 * object and Rig adds virtual cameras for it to choose between. Time moves either through the
 * runtime's Tick or by calling Step on the brain directly, which gives exact control over the
 * elapsed time. FrustumTests needs no scene for its visibility cases and passes the view and lens
 * values straight in.
 */
using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.Rendering;

namespace Rollaway.Engine.Tests.Rendering;

public sealed class CameraBrainTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so rigs and cameras from one
    /// case do not compete in the next.
    /// </summary>
    readonly Runtime _rt = new();
    public void Dispose() => _rt.Dispose();

    (SceneObject Cam, CameraBrain Brain) MakeCamera(float blend)
    {
        var cam = new SceneObject(_rt, "Main Camera");
        cam.AddComponent<Camera>();
        var brain = cam.AddComponent<CameraBrain>();
        brain.BlendTime = blend;
        return (cam, brain);
    }

    /// <summary>
    /// The order of calls matters: of two rigs with equal priority, the one made later is the newer
    /// and wins.
    /// </summary>
    VirtualCamera Rig(string name, Vector3 at, int priority, float far = 1000)
    {
        var o = new SceneObject(_rt, name);
        o.Transform.Position = at;
        var v = o.AddComponent<VirtualCamera>();
        v.Priority = priority; v.FarClip = far;
        return v;
    }

    [Fact]
    public void Highest_priority_live_rig_wins_and_newest_breaks_ties()
    {
        // A blend time of 0 makes a switch land within the same tick, so the position can be
        // compared exactly straight afterwards.
        var (_, brain) = MakeCamera(0);
        var a = Rig("A", new(0, 0, 0), 10);
        var b = Rig("B", new(5, 0, 0), 20);
        _rt.Tick(1 / 60f);
        Assert.Same(b, brain.ActiveVirtualCamera);

        var c = Rig("C", new(9, 0, 0), 20); // same priority, went live later
        _rt.Tick(1 / 60f);
        Assert.Same(c, brain.ActiveVirtualCamera);
        Assert.Equal(new Vector3(9, 0, 0), brain.Transform.Position);

        // Two ways of going out of play, an inactive object and a disabled component, must both
        // drop a rig from the choice. That leaves A, although its priority of 10 is the lowest.
        c.SceneObject.SetActive(false);
        b.Enabled = false;
        _rt.Tick(1 / 60f);
        Assert.Same(a, brain.ActiveVirtualCamera);
        Assert.Equal(Vector3.Zero, brain.Transform.Position);
    }

    [Fact]
    public void Switch_blends_with_ease_in_out_over_the_blend_time_and_lens_follows()
    {
        var (cam, brain) = MakeCamera(1f);
        // The first rig is taken at once, without a blend: its far clip of 300 is already there
        // after 0.02 s of a 1 s blend time.
        Rig("Follow", new(0, 0, 0), 10, far: 300);
        _rt.Tick(0.02f);
        Assert.Equal(300, cam.GetComponent<Camera>()!.FarClip);

        var end = Rig("EndCam", new(10, 0, 0), 50, far: 600); // an end camera takes over
        var xs = new List<float>();
        // 50 steps of 0.02 s make up the whole 1 s blend, and xs[i] holds the position at t = (i +
        // 1) * 0.02.
        for (int i = 0; i < 50; i++) { brain.Step(0.02f); xs.Add(brain.Transform.Position.X); }
        Assert.Same(end, brain.ActiveVirtualCamera);
        Assert.False(brain.IsBlending);
        Assert.Equal(10, xs[^1], 3);
        // Ease in-out: slow start, half way at half time, monotonic.
        Assert.InRange(xs[4], 0.05f, 0.8f);            // t = 0.1 -> 0.28 on smoothstep
        Assert.InRange(xs[24], 4.8f, 5.2f);            // t = 0.5
        for (int i = 1; i < xs.Count; i++) Assert.True(xs[i] >= xs[i - 1] - 1e-4f);
        Assert.Equal(600, cam.GetComponent<Camera>()!.FarClip, 3);
    }

    [Fact]
    public void Virtual_camera_follows_at_offset_rotated_by_heading_and_looks_at_target()
    {
        var (_, brain) = MakeCamera(0);
        var ball = new SceneObject(_rt, "Ball");
        ball.Transform.Position = new Vector3(1, 2, 3);
        var rig = Rig("Rig", default, 10);
        rig.Follow = ball.Transform; rig.LookAt = ball.Transform;
        rig.FollowOffset = new Vector3(0, 6, -10);
        // Without damping the camera reaches its goal in one step, so one Step per heading is
        // enough.
        rig.Damping = 0;

        // Expected is the ball's position plus the turned offset. At 90 degrees (0, 6, -10) turns
        // into (-10, 6, 0), and adding (1, 2, 3) gives (-9, 8, 3).
        var cases = new (float Heading, Vector3 Expected)[]
        {
            (0, new(1, 8, -7)),
            (90, new(-9, 8, 3)),   // rotated a quarter turn about up: behind becomes the -X side
            (180, new(1, 8, 13)),
        };
        foreach (var (heading, expected) in cases)
        {
            rig.Heading = heading;
            brain.Step(0.02f);
            var p = brain.Transform.Position;
            Assert.True(Vector3.Distance(expected, p) < 1e-3f, $"heading {heading}: {p}");
            var toBall = Vector3.Normalize(ball.Transform.Position - p);
            // A dot product above 0.9999 allows an aiming error of about 0.8 degrees.
            Assert.True(Vector3.Dot(brain.Transform.Forward, toBall) > 0.9999f);
        }
    }

    [Fact]
    public void Damping_lags_then_settles_and_snaps_when_going_live()
    {
        var (_, brain) = MakeCamera(0);
        var ball = new SceneObject(_rt, "Ball");
        var rig = Rig("Rig", default, 10);
        rig.Follow = ball.Transform; rig.FollowOffset = new(0, 0, -5); rig.Damping = 0.5f;
        brain.Step(0.02f);
        Assert.Equal(new Vector3(0, 0, -5), brain.Transform.Position); // first update snaps

        // The goal jumps by 10: one step may cover some of it but at most half, and a further
        // second must bring the camera to 10.0 when rounded to one decimal. A plain exponential
        // with 0.5 s as its time constant would still be about 1.3 short, so Damping settles
        // faster than that.
        ball.Transform.Position = new Vector3(10, 0, 0);
        brain.Step(0.02f);
        Assert.InRange(brain.Transform.Position.X, 0.01f, 5f);
        for (int i = 0; i < 50; i++) brain.Step(0.02f);
        Assert.Equal(10, brain.Transform.Position.X, 1);
    }

    [Fact]
    public void Main_camera_is_the_enabled_camera_with_highest_depth()
    {
        // Camera.Main is asked without naming a runtime, so this holds only if no camera of an
        // earlier runtime is still counted.
        Assert.Null(Camera.Main);
        var a = new SceneObject(_rt, "A").AddComponent<Camera>();
        var b = new SceneObject(_rt, "B").AddComponent<Camera>();
        b.Depth = 5;
        Assert.Same(b, Camera.Main);
        b.Enabled = false;
        Assert.Same(a, Camera.Main);
    }

    /// <summary>
    /// The rows sit on both sides of each limit, which is inclusive: 3100 is still Low and 3101 is
    /// Medium.
    /// </summary>
    [Theory]
    [InlineData(2000, RenderQualityLevel.Low, 300, true)]
    [InlineData(3100, RenderQualityLevel.Low, 300, true)]
    [InlineData(3101, RenderQualityLevel.Medium, 400, true)]
    [InlineData(4200, RenderQualityLevel.Medium, 400, true)]
    [InlineData(4201, RenderQualityLevel.High, 450, false)]
    [InlineData(6200, RenderQualityLevel.High, 450, false)]
    [InlineData(6201, RenderQualityLevel.VeryHigh, 600, false)]
    public void Quality_by_device_memory(int mb, RenderQualityLevel level, float far, bool fogOff)
    {
        var q = RenderQuality.ForMemory(mb);
        Assert.Equal(level, q.Level);
        Assert.Equal(far, q.DrawDistance);
        Assert.Equal(fogOff, q.DisableFog);
        // The scene asks for fog here, so a false result can come only from the quality level.
        var settings = new RenderSettings { FogEnabled = true };
        Assert.Equal(!fogOff, settings.EffectiveFog(q));
    }

    [Fact]
    public void World_to_screen_centres_what_the_camera_looks_at()
    {
        var cam = new SceneObject(_rt, "Cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var centre = cam.WorldToScreenPoint(Vector3.Zero, 540, 960);
        // X and Y are pixels, half of 540 and 960 at the centre, and Z is the distance in front of
        // the camera. Y grows downwards, so a higher point has a smaller Y.
        Assert.Equal(270, centre.X, 2); Assert.Equal(480, centre.Y, 2); Assert.Equal(10, centre.Z, 3);
        var right = cam.WorldToScreenPoint(new Vector3(1, 1, 0), 540, 960);
        Assert.True(right.X > 270 && right.Y < 480, "+X is screen right and +Y is screen up");
    }
}

public sealed class FrustumTests
{
    /// <summary>
    /// The distance beyond the right edge is x * cos 30 - z * sin 30. For x = 6.5 at depth 10 that
    /// is 5.63 - 5 = 0.63, less than the radius of 1, so the sphere shows; for x = 30 it is about
    /// 21 and the sphere is hidden.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 0.5f, true)]      // straight ahead
    [InlineData(0, 0, -5, 0.5f, false)]     // behind the camera
    [InlineData(0, 0, -0.2f, 1f, true)]     // around the eye, reaches past the near plane
    [InlineData(0, 0, 1200, 1f, false)]     // beyond the far plane
    [InlineData(30, 0, 10, 1f, false)]      // far off to the right
    [InlineData(6.5f, 0, 10, 1f, true)]     // just past the right edge, its radius pokes in
    [InlineData(0, -30, 10, 1f, false)]     // far below
    public void Sphere_visibility(float x, float y, float z, float radius, bool visible)
    {
        var view = CameraMath.View(Vector3.Zero, Quaternion.Identity);
        // 60 degrees vertical, square view: the edges at depth 10 lie at about 5.77.
        Assert.Equal(visible, CameraMath.SphereVisible(view, 60, 1, 0.3f, 1000, new Vector3(x, y, z), radius));
    }

    [Fact]
    public void Quality_switch_takes_effect_on_the_current_runtime()
    {
        using var rt = new Runtime();
        // The level is set without naming rt, yet rt's render world must hand back the very same
        // Low instance.
        RenderQuality.Current = RenderQuality.Low;
        Assert.Same(RenderQuality.Low, RenderWorld.Of(rt).Quality);
        Assert.Equal(RenderQualityLevel.Low, RenderQuality.Current.Level);
    }
}
