/*
 * Steps the end-of-level animations through simulated time and checks where the ball, figures,
 * train and cameras stand at chosen moments. EndingFixture supplies the runtime, a captured log
 * and a ball at rest under a player; its Seconds method is how the tests move the clock. One group
 * of tests assembles a small set piece in code, where the numbers are known, and another loads the
 * shipped pieces. After a first frame or more for set-up, an ending is started by handing the ball
 * to AnimateEnding, and the ticks that follow carry it out.
 */
using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.Content;
using Rollaway.Engine.Rendering;
using Rollaway.Game.Tests.Classic;

namespace Rollaway.Game.Tests.Endings;

/// <summary>A runtime with a camera brain watching a low-priority play camera, and a ball under a player.</summary>
public sealed class EndingFixture : IDisposable
{
    public const float Dt = 1f / 64f; // exact in binary, so waits land on whole frames
    public readonly Runtime Runtime = new();
    public readonly MemoryLogSink LogSink = new();
    public readonly CameraBrain Brain;
    public readonly VirtualCamera PlayCam;
    public readonly Transform Ball;
    /// <summary>
    /// Simulated time since construction, counting the frame that Build runs, so a test measures
    /// from its own starting value.
    /// </summary>
    public float Elapsed;

    public EndingFixture()
    {
        Runtime.MakeCurrent();
        Log.AddSink(LogSink);
        var camera = new SceneObject(Runtime, "Main Camera");
        camera.AddComponent<Camera>();
        Brain = camera.AddComponent<CameraBrain>();
        PlayCam = new SceneObject(Runtime, "PlayerCam").AddComponent<VirtualCamera>();
        // The ball adds no offset of its own below Player and GFX, so it starts at world (0, 0.5,
        // 0). Tests rely on this depth of two parents to move the player through the ball.
        var player = new SceneObject(Runtime, "Player");
        player.Transform.Position = new Vector3(0, 0.5f, 0);
        var gfx = new SceneObject(Runtime, "GFX", player);
        Ball = new SceneObject(Runtime, "Ball", gfx).Transform;
    }

    /// <summary>
    /// Runs the nearest whole number of frames, so the time passed can differ a little from the
    /// argument: 0.1 s is 6.4 frames and runs 6 (0.094 s), 0.2 s is 12.8 and runs 13 (0.203 s).
    /// Checks close to a deadline must allow for this.
    /// </summary>
    public void Seconds(float seconds)
    {
        int n = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < n; i++) { Runtime.Tick(Dt); Elapsed += Dt; }
    }

    /// <summary>
    /// The camera is made inactive and gets its priority before it may be switched on, so it never
    /// becomes active with a priority other than the one asked for.
    /// </summary>
    public static VirtualCamera Cam(Runtime rt, string name, SceneObject parent, int priority, bool active = false)
    {
        var o = new SceneObject(rt, name, parent, active: false);
        o.AddComponent<VirtualCamera>().Priority = priority;
        o.SetActive(active);
        return o.GetComponent<VirtualCamera>()!;
    }

    public void Dispose()
    {
        // The log is static and outlives the fixture; a sink left in it would go on collecting the
        // lines of later tests.
        Log.RemoveSink(LogSink);
        Runtime.Dispose();
    }
}

public class ClassicEndAnimationTests
{
    sealed class SetPiece
    {
        public ClassicEndAnimation Anim = null!;
        public Transform Train = null!, Cycle = null!, Podium = null!;
        public List<Transform> Anchors = new(), Figures = new();
        public VirtualCamera Cam1 = null!, Cam2 = null!;
    }

    /// <summary>
    /// The root stays inactive until the component has all its fields, because activation and the
    /// first frame run the set-up that reads them. The caller gets the piece with that frame
    /// already played, but with the ending not started.
    /// </summary>
    static SetPiece Build(EndingFixture f, int figures = 3, bool moveTrain = false, bool allowCam2 = false, bool cam2Active = false, Vector3? podiumScale = null)
    {
        var rt = f.Runtime;
        var root = new SceneObject(rt, "Classic End Animation", null, active: false);
        var s = new SetPiece();
        // Created before its siblings, so it is the root's child 0. The animation is handed no
        // reference to it, and the shipped-piece test finds the train by that same index.
        s.Train = new SceneObject(rt, "Train", root).Transform;
        s.Train.LocalPosition = new Vector3(12, 0, 10);
        for (int i = 0; i < figures; i++)
        {
            var anchor = new SceneObject(rt, $"Anchor {i}", root).Transform;
            anchor.LocalPosition = new Vector3(i * 2, 0, 3);
            s.Anchors.Add(anchor);
            s.Figures.Add(new SceneObject(rt, $"Figure {i}", root).Transform);
        }
        // Starts inactive so that a test can see the ending switch it on.
        s.Cycle = new SceneObject(rt, "Cycle", root, active: false).Transform;
        s.Podium = new SceneObject(rt, "PlayerEndPos", root).Transform;
        s.Podium.LocalPosition = new Vector3(6, 1.7f, 0);
        s.Podium.LocalScale = podiumScale ?? Vector3.One;
        s.Cam1 = EndingFixture.Cam(rt, "End Cam 1", root, 100);
        s.Cam2 = EndingFixture.Cam(rt, "End Cam 2", root, 110, cam2Active);
        s.Anim = new ClassicEndAnimation
        {
            OtherGFX = s.Figures, Cycle = s.Cycle, PlayerEndPos = s.Podium, MoveTrain = moveTrain,
            EndCam1 = s.Cam1.SceneObject, EndCam2 = s.Cam2.SceneObject, AllowCam2 = allowCam2,
            PlayerJumpPower = 2f, PlayerJumpDuration = 1.25f,
        };
        // The anchors are set by field name, so renaming _parents breaks this at run time, not at
        // compile time.
        ClassicFixture.Set(s.Anim, "_parents", s.Anchors);
        root.AddComponent(s.Anim);
        root.SetActive(true);
        f.Seconds(EndingFixture.Dt); // first frame: the set-up
        return s;
    }

    [Fact]
    public void SetUp_PutsEachFigureOnItsAnchor()
    {
        using var f = new EndingFixture();
        var s = Build(f);
        for (int i = 0; i < 3; i++)
        {
            // The figures were created as children of the root, so a matching parent and a zero
            // offset can only come from the set-up frame; AnimateEnding is not called.
            Assert.Same(s.Anchors[i], s.Figures[i].Parent);
            Assert.Equal(Vector3.Zero, s.Figures[i].LocalPosition);
        }
    }

    [Fact]
    public void Family_StartsDancingHalfASecondApart()
    {
        using var f = new EndingFixture();
        var s = Build(f);
        var start = new float?[3];
        var rest = s.Anchors.Select(a => a.LocalPosition.Y).ToArray();
        float t0 = f.Elapsed;
        s.Anim.AnimateEnding(f.Ball);
        // Stepping one frame at a time dates each start to the frame on which the anchor's height
        // first leaves its rest value. The half second is 32 frames, and the tolerance of 1.5
        // frames accepts 31 to 33.
        while (f.Elapsed - t0 < 2f)
        {
            f.Seconds(EndingFixture.Dt);
            for (int i = 0; i < 3; i++)
                if (start[i] == null && s.Anchors[i].LocalPosition.Y != rest[i]) start[i] = f.Elapsed - t0;
        }
        Assert.All(start, x => Assert.NotNull(x));
        Assert.InRange(start[1]!.Value - start[0]!.Value, 0.5f - 1.5f * EndingFixture.Dt, 0.5f + 1.5f * EndingFixture.Dt);
        Assert.InRange(start[2]!.Value - start[0]!.Value, 1f - 1.5f * EndingFixture.Dt, 1f + 1.5f * EndingFixture.Dt);
        Assert.True(start[0] <= 2 * EndingFixture.Dt);
    }

    /// <summary>
    /// The samples follow one cycle: up until 0.5 s, down until 1.0 s, squashed by 1.75 s, released
    /// by 2.5 s. Heights are the scale of 1 plus or minus 1.5, giving 2.5 and -0.5. The "Free Time"
    /// line counts finished cycles: none at 1.75 s, one at about 2.55 s, two at about 5.05 s.
    /// </summary>
    [Fact]
    public void Dance_DefaultsBobTheAnchorThenSquashTheFigure_OneCycleIn2Point5Seconds_EvenWhenPaused()
    {
        using var f = new EndingFixture();
        var s = Build(f, figures: 1);
        var anchor = s.Anchors[0]; var figure = s.Figures[0];
        Time.TimeScale = 0f; // the dance runs on unscaled time
        s.Anim.Dance(figure, anchor);
        Assert.Same(anchor, figure.Parent);
        Assert.Equal(Quaternion.Identity, figure.LocalRotation);

        f.Seconds(0.5f);   // up: scale y + 1.5
        Assert.Equal(2.5f, anchor.LocalPosition.Y, 2);
        f.Seconds(0.5f);   // down: scale y - 1.5
        Assert.Equal(-0.5f, anchor.LocalPosition.Y, 2);
        f.Seconds(0.75f);  // squash
        Assert.Equal(1.5f, figure.LocalScale.X, 2);
        Assert.Equal(1f / 1.5f, figure.LocalScale.Y, 2);
        Assert.Equal(0, f.LogSink.Messages().Count(m => m == "Free Time"));
        f.Seconds(0.8f);   // release, and the loop starts over at 2.5 s
        Assert.Equal(1, f.LogSink.Messages().Count(m => m == "Free Time"));
        Assert.Equal(1f, figure.LocalScale.Y, 1);
        f.Seconds(2.5f);
        Assert.Equal(2, f.LogSink.Messages().Count(m => m == "Free Time"));
    }

    [Fact]
    public void Ball_LeavesThePlayer_GrowsAndJumpsOntoThePodium_ThenTheEndCameraTakesOver()
    {
        using var f = new EndingFixture();
        var s = Build(f, podiumScale: new Vector3(1.2f));
        f.Seconds(0.1f);
        Assert.Same(f.PlayCam, f.Brain.ActiveVirtualCamera);
        // Kept to show later that the ball is not put back under its old parent after landing.
        var gfx = f.Ball.Parent;

        s.Anim.AnimateEnding(f.Ball);
        // The ball is detached inside the call, before any frame runs, and must keep its world
        // position or it would visibly jump.
        Assert.Null(f.Ball.Parent);
        Assert.Equal(new Vector3(0, 0.5f, 0), f.Ball.Position);

        // At 1.0 s the growth to the podium's scale is complete while the 1.25 s jump is not, so
        // the end camera must still be off.
        f.Seconds(1.0f);
        Assert.Equal(1.2f, f.Ball.LocalScale.X, 3);
        Assert.Null(f.Ball.Parent); // still in the air
        Assert.False(s.Cam1.SceneObject.ActiveSelf);
        Assert.Same(f.PlayCam, f.Brain.ActiveVirtualCamera);

        f.Seconds(0.3f); // the jump of 1.25 s has landed
        Assert.True(s.Cam1.SceneObject.ActiveSelf);
        Assert.Same(s.Podium, f.Ball.Parent);
        Assert.Same(s.Cam1, f.Brain.ActiveVirtualCamera);
        Assert.NotSame(gfx, f.Ball.Parent);
        Assert.Equal(Vector3.Zero, f.Ball.LocalPosition);
        Assert.True(s.Cycle.SceneObject.ActiveSelf);

        // A second end-line report changes nothing.
        s.Anim.AnimateEnding(f.Ball);
        // No frame has run since the repeated call, so this catches a second detach, which the
        // first call did at once.
        Assert.Same(s.Podium, f.Ball.Parent);
    }

    /// <summary>
    /// Sampling at 1, 3, 5 and 7 s falls between the turns, so the yaw is settled each time. The
    /// absolute value is taken because a half turn may read as 180 or -180.
    /// </summary>
    [Fact]
    public void Cycle_TurnsHalfAroundEveryTwoSeconds()
    {
        using var f = new EndingFixture();
        var s = Build(f);
        s.Anim.AnimateEnding(f.Ball);
        Assert.True(s.Cycle.SceneObject.ActiveSelf);
        float Yaw() => MathF.Abs(s.Cycle.LocalEulerAngles.Y);
        f.Seconds(1f); Assert.Equal(0f, Yaw(), 1);
        f.Seconds(2f); Assert.Equal(180f, Yaw(), 1);
        f.Seconds(2f); Assert.Equal(0f, Yaw(), 1);
        f.Seconds(2f); Assert.Equal(180f, Yaw(), 1);
    }

    /// <summary>
    /// The expected camera state is allowCam2 when the train moves and cam2Before when it does not.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, true)]    // train camera switched on
    [InlineData(true, false, true, false)]   // not allowed: switched off
    [InlineData(false, true, true, true)]    // no train: the camera keeps its state
    [InlineData(false, true, false, false)]
    public void Train_DrivesOffAfterFiveSeconds(bool moveTrain, bool allowCam2, bool cam2Before, bool cam2After)
    {
        using var f = new EndingFixture();
        var s = Build(f, moveTrain: moveTrain, allowCam2: allowCam2, cam2Active: cam2Before);
        s.Anim.AnimateEnding(f.Ball);
        // The checks bracket the 5 s wait: 314 frames reach 4.91 s, with nothing changed, and 13
        // more reach 5.11 s, when the second camera must have switched.
        f.Seconds(4.9f);
        Assert.Equal(12f, s.Train.LocalPosition.X);
        Assert.Equal(cam2Before, s.Cam2.SceneObject.ActiveSelf);
        f.Seconds(0.2f);
        Assert.Equal(cam2After, s.Cam2.SceneObject.ActiveSelf);
        f.Seconds(5f);
        // Only a train under way is asked for here, so the range is wide and does not depend on
        // the easing.
        if (moveTrain) Assert.InRange(s.Train.LocalPosition.X, -299f, 11f);
        f.Seconds(5.1f);
        Assert.Equal(moveTrain ? -300f : 12f, s.Train.LocalPosition.X, 3);
        // Blanking X leaves Y and Z to compare: the train drives along one axis only.
        Assert.Equal(new Vector3(0, 0, 10), s.Train.LocalPosition with { X = 0 });
    }
}

public class ClassicBonueAnimationTests
{
    [Fact]
    public void Ball_GlidesToTheFinishPointInThreeSeconds_UnderTheEndCamera()
    {
        using var f = new EndingFixture();
        var root = new SceneObject(f.Runtime, "Bonus End Animation");
        var endPos = new SceneObject(f.Runtime, "EndPos", root).Transform;
        endPos.Position = new Vector3(0, 0.5f, 8);
        var cam = EndingFixture.Cam(f.Runtime, "End Cam", root, 100);
        var anim = root.AddComponent<ClassicBonueAnimation>();
        anim.EndPos = endPos; anim.EndCam = cam.SceneObject;
        f.Seconds(0.1f);

        anim.AnimateEnding(f.Ball);
        // Unlike the classic ending, which waits for the ball to land, this one switches its
        // camera on within the call.
        Assert.True(cam.SceneObject.ActiveSelf);
        f.Seconds(1.5f);
        Assert.InRange(f.Ball.Position.Z, 1f, 7.9f);
        Assert.Same(cam, f.Brain.ActiveVirtualCamera);
        // Brings the total to 195 frames, 3.05 s, just past the glide; the ball must then be on
        // the point exactly, not nearly.
        f.Seconds(1.55f);
        Assert.Equal(endPos.Position, f.Ball.Position);
    }
}

/// <summary>The shipped set pieces, instantiated as the tag set-up does and played.</summary>
public class ShippedEndingTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the content is in place before either one
    /// loads its template.
    /// </summary>
    public ShippedEndingTests() => ContentDatabase.Current = new ContentDatabase(ContentDatabase.FindDefaultRoot());

    [Fact]
    public void ClassicEnding_PlaysOnTheShippedSetPiece()
    {
        using var f = new EndingFixture();
        var endYaw = 30f;
        var end = new Vector3(4, -2, 50);
        var template = Resources.Load("LevelItems/Classic End Animation")!;
        // The piece stands 90 degrees back from the end yaw: 30 becomes -60 about Y.
        var piece = template.Instantiate(end, Quaternion.CreateFromAxisAngle(Vector3.UnitY, (endYaw - 90) * MathX.Deg2Rad));
        var anim = piece.GetComponent<ClassicEndAnimation>()!;
        // Moves the player, two levels above the ball, so the ball keeps its place in the
        // hierarchy and starts at (4, -1.5, 48).
        f.Ball.SceneObject.Parent!.Parent!.Transform.Position = end - new Vector3(0, 0, 2) + new Vector3(0, 0.5f, 0);
        f.Seconds(0.1f);

        Assert.True(anim.Parents.Count >= 3);
        Assert.Equal(anim.Parents.Count, anim.OtherGFX.Count);
        for (int i = 0; i < anim.Parents.Count; i++) Assert.Same(anim.Parents[i], anim.OtherGFX[i].Parent);
        Assert.False(anim.Cycle!.SceneObject.ActiveSelf);
        Assert.False(anim.EndCam1!.ActiveSelf);
        Assert.True(anim.EndCam1.GetComponent<VirtualCamera>()!.Priority > f.PlayCam.Priority);
        Assert.True(anim.MoveTrain);
        var train = piece.Transform.GetChild(0);
        var trainStart = train.LocalPosition;

        anim.AnimateEnding(f.Ball);
        // Waits by the piece's own jump duration, so the test holds if that value is tuned in the
        // content.
        f.Seconds(anim.PlayerJumpDuration + 0.1f);
        Assert.Same(anim.PlayerEndPos, f.Ball.Parent);
        Assert.True(anim.EndCam1.ActiveSelf);
        f.Seconds(0.1f);
        Assert.Same(anim.EndCam1.GetComponent<VirtualCamera>(), f.Brain.ActiveVirtualCamera);
        Assert.True(anim.Cycle.SceneObject.ActiveSelf);

        // Covers the 5 s wait and the whole drive, as timed in the train test, with the landing
        // time to spare.
        f.Seconds(15.1f);
        Assert.Equal(-300f, train.LocalPosition.X, 2);
        Assert.Equal(trainStart.Z, train.LocalPosition.Z, 3);
        Assert.Empty(f.LogSink.Messages(LogLevel.Error));
    }

    [Fact]
    public void BonusEnding_MovesTheBallToTheShippedFinishPoint()
    {
        using var f = new EndingFixture();
        var end = new Vector3(-3, 1, 20);
        var piece = Resources.Load("LevelItems/Bonus End Animation")!.Instantiate(end, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f));
        var anim = piece.GetComponent<ClassicBonueAnimation>()!;
        f.Seconds(0.1f);
        Assert.False(anim.EndCam!.ActiveSelf);

        anim.AnimateEnding(f.Ball);
        f.Seconds(3.1f);
        // The finish point comes from the shipped piece, placed off the origin and turned, so a
        // ball sent to a local position would miss it.
        Assert.Equal(anim.EndPos!.Position, f.Ball.Position);
        Assert.Same(anim.EndCam.GetComponent<VirtualCamera>(), f.Brain.ActiveVirtualCamera);
        Assert.Empty(f.LogSink.Messages(LogLevel.Error));
    }
}
