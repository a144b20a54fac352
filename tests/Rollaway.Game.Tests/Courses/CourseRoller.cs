using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.Content;
using Rollaway.Engine.Physics;

namespace Rollaway.Game.Tests.Courses;

/// <summary>
/// Rolls a ball down a shipped course headless: a real <see cref="PlayerController"/> on a sphere body set up like
/// the classic scene's ball, steered by drags toward a point a few units ahead on the course's path. With
/// <c>realRegistry</c> the game's <see cref="TagManager"/> sets up the tagged objects (trampoline triggers, the tube
/// ride, lifts, stacks, the end line); without it a stand-in gives trampolines, tubes and the end line the same
/// set-up. A fall puts the ball back at the last checkpoint, as in play.
/// </summary>
public sealed class CourseRoller : IDisposable
{
    public const float Dt = 1f / 50f;
    public readonly Runtime Runtime = new();
    public readonly SceneObject Course;
    public readonly CoursePath Path;
    public readonly Rigidbody Ball;
    public readonly PlayerController Controller;
    readonly Probe _probe;

    public float Time { get; private set; }
    public int Falls => _probe.Falls;
    public bool Finished => _probe.Finished;
    public int Coins => _probe.Coins;
    public int CheckpointsPassed => _probe.Checkpoints;
    public int FurthestSegment { get; private set; }
    /// <summary>Hold the cruise speed everywhere, in the air too (brakes away a pad's forward push).</summary>
    public bool HoldCruise;
    /// <summary>Per-step diagnostics while tuning a course.</summary>
    public Action<string>? Trace;

    public static string ContentRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (Directory.Exists(System.IO.Path.Combine(d.FullName, "content", "courses"))) return System.IO.Path.Combine(d.FullName, "content");
            throw new DirectoryNotFoundException("content/courses not found above the test folder");
        }
    }

    public CourseRoller(string resourcePath, ContentDatabase? db = null, bool realRegistry = false)
    {
        Runtime.MakeCurrent();
        PhysicsWorld.Of(Runtime).Deterministic = true;
        ContentDatabase.Current = db ?? new ContentDatabase(ContentRoot);
        if (realRegistry) new SceneObject(Runtime, "Game").AddComponent<TagManager>();
        Course = ContentDatabase.Current.LoadTemplate(resourcePath).Instantiate();
        Path = Course.GetComponent<CoursePath>() ?? throw new InvalidOperationException($"{resourcePath} has no CoursePath");
        if (!realRegistry) foreach (var t in Course.GetComponentsInChildren<Tags>()) SetUp(t);

        var ball = new SceneObject(Runtime, "Player");
        // The ball lives on its own layer so the ground probe never finds the ball itself.
        GameLayers.Register();
        ball.Layer = GameLayers.Player;
        ball.Transform.Position = new Vector3(0, 0.02f, 0);
        // The classic scene's ball: grippy, a little drag, swept collisions.
        var sphere = ball.AddComponent<SphereCollider>();
        sphere.Radius = 0.5f;
        sphere.Material = new PhysicsMaterial(0.6f, 0);
        Ball = ball.AddComponent<Rigidbody>();
        Ball.Mass = 1;
        Ball.Drag = 0.05f;
        Ball.AngularDrag = 0.4f;
        Ball.SleepThreshold = 0;
        Ball.CollisionDetection = CollisionDetectionMode.Continuous;
        ball.AddComponent<Tags>().Tag = Tag.PLAYER;
        Controller = ball.AddComponent<PlayerController>();
        Controller.rb = Ball;
        Controller.groundLayer = Layers.AllMask & ~Layers.MaskOf(ball.Layer);
        _probe = ball.AddComponent<Probe>();
        Runtime.Tick(Dt);
        Controller.AllowMovement();
    }

    // What the tag registry adds to the kinds the ride needs (its own set-up lands with the level items).
    static void SetUp(Tags t)
    {
        var o = t.SceneObject;
        switch (t.Tag)
        {
            case Tag.TRAMPOLINE_SMALL:
            case Tag.TRAMPOLINE_BIG:
                var box = o.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                box.Size = new Vector3(4, 1, 4); // the registry's default trampoline box
                var jump = o.AddComponent<JumpButton>();
                jump.JumpForce = t.Tag == Tag.TRAMPOLINE_BIG ? 20 : 10;
                break;
            case Tag.TUBE:
                o.AddComponent<TestTubeRide>();
                break;
            case Tag.END:
                if (o.GetComponent<BoxCollider>() is { } end) end.IsTrigger = true;
                break;
        }
    }

    /// <summary>Steers until the end line or the time limit; returns whether the end was reached.</summary>
    public bool Roll(float limitSeconds)
    {
        int seg = 0;
        float cruise = Path.CruiseSpeed;
        while (Time < limitSeconds && !Finished)
        {
            var pos = Ball.Position;
            seg = Nearest(pos, seg);
            FurthestSegment = Math.Max(FurthestSegment, seg);
            var target = Path.PointAhead(pos, seg, HoldCruise ? 5f : 4f);
            var to = target - pos; to.Y = 0;
            var v = Ball.Velocity; var vxz = new Vector3(v.X, 0, v.Z);
            if (to.LengthSquared() > 1e-6f && !Ball.IsKinematic)
            {
                // Like a player: keep the speed a pad or a slope gives, brake only when well over the cruise speed.
                float speed = vxz.Length();
                bool airborne = Controller.playerState == PlayerController.PlayerState.Airborne;
                float aim = HoldCruise ? cruise : airborne ? MathF.Max(cruise, speed) : speed > cruise * 1.3f ? cruise * 1.3f : cruise;
                var want = Vector3.Normalize(to) * aim;
                var dv = want - vxz;
                // The cruise-holding player corrects smoothly, a third of the error per frame, like the game's bot.
                if (HoldCruise) dv *= 0.35f;
                float max = 1.2f;
                if (dv.Length() > max) dv = dv / dv.Length() * max;
                float xs = MathF.Max(Controller.xSens, 1e-3f), ys = MathF.Max(Controller.ySens, 1e-3f);
                Controller.Move(new Vector2(dv.X / (Controller.dragForce * xs), dv.Z / (Controller.dragForce * ys)));
            }
            Runtime.Tick(Dt);
            Time += Dt;
            Trace?.Invoke($"{Time:0.00} seg {seg} pos {Ball.Position} vel {Ball.Velocity} state {Controller.playerState} target {target}");
            if (_probe.FellThisStep)
            {
                _probe.FellThisStep = false;
                Ball.IsKinematic = false;
                Ball.Velocity = Vector3.Zero; Ball.AngularVelocity = Vector3.Zero;
                Ball.Teleport(_probe.Respawn, System.Numerics.Quaternion.Identity);
                seg = Math.Max(0, _probe.RespawnSegment(Path));
            }
        }
        return Finished;
    }

    // Nearest path segment by ground distance (high jumps stay over the right stretch), searching a little ahead.
    int Nearest(Vector3 pos, int from)
    {
        int best = from; float bestD = float.MaxValue;
        for (int i = Math.Max(0, from - 1); i < Math.Min(Path.Points.Count - 1, from + 14); i++)
        {
            var a = Path.WorldPoint(i); var b = Path.WorldPoint(i + 1);
            var d = CoursePath.DistanceToSegment(new Vector3(pos.X, 0, pos.Z), new Vector3(a.X, 0, a.Z), new Vector3(b.X, 0, b.Z), out var t);
            var y = a.Y + (b.Y - a.Y) * t;
            d += MathF.Max(0, y - pos.Y) * 0.5f + MathF.Max(0, pos.Y - y - 3) * 0.05f;
            if (d < bestD - 1e-4f) { bestD = d; best = i; }
        }
        return best;
    }

    public void Dispose()
    {
        Runtime.Dispose();
    }

    sealed class Probe : Component
    {
        public int Falls, Coins, Checkpoints;
        public bool Finished, FellThisStep;
        public Vector3 Respawn = new(0, 0.5f, 0);

        public int RespawnSegment(CoursePath path) => path.NearestSegment(Respawn, 0, path.Points.Count);

        protected override void OnTriggerEnter(Collider other)
        {
            var tags = other.SceneObject.GetComponent<Tags>();
            if (tags == null) return;
            switch (tags.Tag)
            {
                case Tag.END: Finished = true; break;
                case Tag.FALL_DETECTOR: Falls++; FellThisStep = true; break;
                case Tag.PICKUP: Coins++; SceneObject.Destroy(other.SceneObject); break;
                case Tag.CHECKPOINT:
                    Checkpoints++;
                    Respawn = other.Transform.Position + new Vector3(0, 2, 0);
                    Component.Destroy(tags);
                    break;
            }
        }
    }
}

/// <summary>Carries the ball along the tube's waypoints at 30 units/s, as the tube ride does in the game.</summary>
public sealed class TestTubeRide : Component
{
    List<Vector3>? _points;
    Rigidbody? _ball;
    int _next;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_ball != null || other.SceneObject.GetComponent<PlayerController>() is not { } pc || pc.rb == null) return;
        var wps = SceneObject.Find("Waypoints");
        if (wps == null) return;
        _points = wps.Children.Select(c => c.Transform.Position).ToList();
        _ball = pc.rb;
        _ball.IsKinematic = true;
        _next = 0;
    }

    protected override void FixedUpdate()
    {
        if (_ball == null || _points == null) return;
        float step = 30f * Time.FixedDeltaTime;
        var pos = _ball.Position;
        while (step > 0 && _next < _points.Count)
        {
            var d = _points[_next] - pos;
            var len = d.Length();
            if (len <= step) { pos = _points[_next++]; step -= len; }
            else { pos += d / len * step; step = 0; }
        }
        _ball.MovePosition(pos);
        if (_next >= _points.Count)
        {
            _ball.IsKinematic = false;
            _ball.Velocity = Vector3.Zero;
            _ball = null;
        }
    }
}
