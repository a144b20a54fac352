/*
 * Steps a VirtualCamera by hand through UpdateState at 60 steps a second, with no game loop, and
 * checks the pose it reaches. Each test places or moves the target, calls UpdateState, and then
 * reads Heading, StatePosition or StateRotation, which only mean something after a step. The
 * heading tests feed travel in as position changes alone, the guide test compares a guided rig
 * with a plain one, and the obstacle test compares the pose before and after a wall appears.
 */
using System.Numerics;
using Rollaway.Engine.Rendering;

namespace Rollaway.Engine.Tests.Rendering;

public sealed class TravelHeadingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so scene objects from one case
    /// are not in the Runtime of the next.
    /// </summary>
    readonly Runtime _rt = new();
    public void Dispose() => _rt.Dispose();

    [Theory]
    [InlineData(1f, 0f, 90f)]    // rolling along +X: the rig swings round behind it
    [InlineData(0f, -1f, 180f)]
    [InlineData(-1f, 0f, 270f)]
    public void The_heading_swings_round_behind_the_direction_of_travel(float dx, float dz, float expected)
    {
        var target = new SceneObject(_rt, "Ball");
        var rig = new SceneObject(_rt, "Rig").AddComponent<VirtualCamera>();
        rig.Follow = target.Transform;
        rig.HeadingFollowsTravel = true;
        rig.HeadingTurnTime = 0.5f;
        // 180 steps are 3 seconds, six times the turn time, so the smoothed heading can settle to
        // within the 1 degree checked below.
        for (int i = 0; i < 180; i++)
        {
            target.Transform.Position += new Vector3(dx, 0, dz) * 0.2f;   // 12 units/s
            rig.UpdateState(1f / 60f);
        }
        // Compared as a difference of angles, so that a heading of -90 counts as 270.
        Assert.InRange(MathX.DeltaAngle(rig.Heading, expected), -1f, 1f);
        // Behind the ball: the rig sits on the side it came from.
        var back = rig.StatePosition - target.Transform.Position;
        Assert.True(Vector3.Dot(back, new Vector3(dx, 0, dz)) < 0);
    }

    [Fact]
    public void A_slow_or_resting_target_keeps_the_heading()
    {
        var target = new SceneObject(_rt, "Ball");
        var rig = new SceneObject(_rt, "Rig").AddComponent<VirtualCamera>();
        rig.Follow = target.Transform;
        rig.HeadingFollowsTravel = true;
        rig.Heading = 30f;
        // 0.01 units a step is 0.6 units a second towards +X. A rig that followed it would drift
        // from 30 towards 90 degrees within these 2 seconds.
        for (int i = 0; i < 120; i++) { target.Transform.Position += new Vector3(0.01f, 0, 0); rig.UpdateState(1f / 60f); }
        Assert.Equal(30f, rig.Heading, 3);
    }

    /// <summary>A course that bends 45 degrees to the right (+X) 4 units ahead of the ball.</summary>
    sealed class RightTurn : Component, ICameraGuide
    {
        public bool Guide(Vector3 target, Vector3 velocity, List<Vector3> frame, out Vector3 heading)
        {
            heading = Vector3.UnitZ;
            var bend = Vector3.Normalize(new Vector3(1, 0, 1));
            // Appends to the caller's list without clearing it. The five points start at the
            // corner, (0, 0, 4) from the target, and go on every 4 units along the bend; the last,
            // at d = 20, lies 16 units past the corner, about (11.3, 0, 15.3) from the target.
            for (int d = 4; d <= 20; d += 4) frame.Add(target + new Vector3(0, 0, 4) + bend * (d - 4));
            return true;
        }
    }

    /// <summary>
    /// Moves the point into the rig's own space, where +Z is forward, and compares its sideways and
    /// vertical slopes with the tangents of the half angles of view.
    /// </summary>
    static bool InView(VirtualCamera rig, Vector3 p, float aspect)
    {
        var local = Vector3.Transform(p - rig.StatePosition, Quaternion.Inverse(rig.StateRotation));
        // A point behind the rig has to be refused here: dividing by its negative Z could still
        // give a small slope and pass as visible.
        if (local.Z <= 0) return false;
        float vHalf = rig.FieldOfView * 0.5f * MathX.Deg2Rad;
        // FieldOfView is the vertical angle in degrees. The width follows from the aspect: with 60
        // degrees and 0.5625, tan 30 * 0.5625 = 0.325, a half width of about 18 degrees.
        float hHalf = MathF.Atan(MathF.Tan(vHalf) * aspect);
        return MathF.Abs(local.X / local.Z) <= MathF.Tan(hHalf) && MathF.Abs(local.Y / local.Z) <= MathF.Tan(vHalf);
    }

    [Fact]
    public void A_guide_keeps_its_points_in_the_portrait_view_by_turning_and_pulling_back()
    {
        // 540 / 960 is the 0.5625 handed to InView below; change them together.
        InputState.Of(_rt).SetScreenSize(540, 960);
        var target = new SceneObject(_rt, "Ball");
        var look = new SceneObject(_rt, "Rig");
        var rig = look.AddComponent<VirtualCamera>();
        look.AddComponent<RightTurn>();
        rig.Follow = target.Transform; rig.LookAt = target.Transform;
        rig.FollowOffset = new Vector3(0, 6, -10); rig.LookAtOffset = new Vector3(0, 0, 6);
        rig.HeadingFollowsTravel = true;
        var frame = new List<Vector3>();
        // The ball is never moved in this test, so points taken around the origin stay valid for
        // the guided rig.
        new RightTurn().Guide(Vector3.Zero, Vector3.Zero, frame, out _);
        Assert.Contains(frame, p => !InView(UnguidedPose(), p, 0.5625f));   // the plain rig loses the turn
        for (int i = 0; i < 240; i++) rig.UpdateState(1f / 60f);
        Assert.All(frame, p => Assert.True(InView(rig, p, 0.5625f), $"{p} is out of view"));
        Assert.True(InView(rig, target.Transform.Position, 0.5625f), "the ball stays in view");

        // Builds a rig with the same offsets but no guide. It copies them from the outer rig, so
        // it may only be called once those are set.
        VirtualCamera UnguidedPose()
        {
            var plain = new SceneObject(_rt, "Plain").AddComponent<VirtualCamera>();
            plain.Follow = target.Transform; plain.LookAt = target.Transform;
            plain.FollowOffset = rig.FollowOffset; plain.LookAtOffset = rig.LookAtOffset;
            plain.UpdateState(1f / 60f);
            return plain;
        }
    }

    [Fact]
    public void A_collider_between_ball_and_rig_pulls_the_rig_in_front_of_it()
    {
        var target = new SceneObject(_rt, "Ball");
        var rig = new SceneObject(_rt, "Rig").AddComponent<VirtualCamera>();
        rig.Follow = target.Transform;
        rig.FollowOffset = new Vector3(0, 0, -10);
        rig.AvoidObstacles = true;
        rig.UpdateState(1f / 60f);
        Assert.Equal(-10f, rig.StatePosition.Z, 3);

        var wall = new SceneObject(_rt, "Wall");
        wall.Transform.Position = new Vector3(0, 0, -6);
        // The box spans Z -6.25 to -5.75 and 2 units to each side of the axis, so it blocks the
        // straight line from the ball to the rig at -10.
        wall.AddComponent<Rollaway.Engine.Physics.BoxCollider>().Size = new Vector3(4, 4, 0.5f);
        rig.ResetDamping();
        rig.UpdateState(1f / 60f);
        // The wall's near face is 5.75 units behind the ball: the rig stops short of it.
        Assert.InRange(rig.StatePosition.Z, -5.75f, -1.5f);
    }
}
