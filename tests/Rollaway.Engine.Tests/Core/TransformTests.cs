/*
 * Checks Transform and the MathX Euler helpers against values worked out by hand. Most comparisons
 * go through two helpers, Near for vectors and SameRotation for quaternions, because composed
 * matrices and angles carry rounding errors. The tests follow local values up through the parents
 * and back, then reparenting, Euler conversion and finally LookAt. They rest on the conventions
 * that +Z is forward, +Y is up and angles are in degrees.
 */
using System.Numerics;

namespace Rollaway.Engine.Tests.Core;

public class TransformTests : CoreFixture
{
    const float Eps = 1e-4f;

    /// <summary>
    /// The comparison is strict, so a result holding NaN fails too: its distance is not less than
    /// anything.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float eps = Eps) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares by the angle between the rotations, with a tolerance of 0.1 degrees, instead of
    /// component by component.
    /// </summary>
    static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathX.Angle(expected, actual) < 0.1f, $"expected {expected}, got {actual} ({MathX.Angle(expected, actual)}°)");

    [Fact]
    public void World_values_compose_position_rotation_and_scale_of_the_parents()
    {
        var parent = Obj("P");
        parent.Transform.LocalPosition = new Vector3(1, 2, 3);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = Obj("C", parent);
        // Local (1, 0, 0) is scaled by 2, turned to (0, 0, -2) and moved by the parent's (1, 2,
        // 3), which gives (1, 2, 1).
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // Turning right by 90° about up takes +X to -Z.
        Near(new Vector3(1, 2, 1), child.Transform.Position);
        Near(new Vector3(0, 0, -1), parent.Transform.Right);
        Near(new Vector3(1, 0, 0), parent.Transform.Forward);
        // The way back undoes this: a world offset of (0, 0, -2) turns back to (2, 0, 0), and
        // dividing by the scale of 2 leaves (1, 0, 0).
        Near(new Vector3(1, 0, 0), child.Transform.InverseTransformPoint(child.Transform.Position + new Vector3(0, 0, -2)));
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);

        child.Transform.Position = new Vector3(1, 2, 7); // setting world writes local through the parent
        // The target lies (0, 0, 4) from the parent; turned back that is (-4, 0, 0), halved by the
        // scale to (-2, 0, 0).
        Near(new Vector3(-2, 0, 0), child.Transform.LocalPosition);

        // Moving the parent moves the child (cached world matrices are refreshed).
        var v = child.Transform.Version;
        parent.Transform.LocalPosition = new Vector3(0, 0, 0);
        Near(new Vector3(0, 0, 4), child.Transform.Position);
        Assert.NotEqual(v, child.Transform.Version);

        child.Transform.Rotation = MathX.Euler(0, 0, 0);
        SameRotation(Quaternion.Identity, child.Transform.Rotation);
        // The parent yaws by 90, so a world rotation of zero needs a local yaw of -90.
        SameRotation(MathX.Euler(0, -90, 0), child.Transform.LocalRotation);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_the_world_pose_or_the_local_one(bool keepWorld)
    {
        var a = Obj("A");
        a.Transform.LocalPosition = new Vector3(5, 0, 0);
        a.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
        var b = Obj("B");
        b.Transform.LocalPosition = new Vector3(-3, 1, 2);
        b.Transform.LocalEulerAngles = new Vector3(10, 20, 30);
        b.Transform.LocalScale = new Vector3(3, 3, 3);
        var c = Obj("C", a);
        c.Transform.LocalPosition = new Vector3(0, 1, 1);
        c.Transform.LocalEulerAngles = new Vector3(0, 0, 15);
        var worldPos = c.Transform.Position;
        var worldRot = c.Transform.Rotation;
        var localPos = c.Transform.LocalPosition;

        c.SetParent(b, keepWorld);
        Assert.Same(b, c.Parent);
        Assert.Contains(c, b.Children);
        Assert.DoesNotContain(c, a.Children);
        if (keepWorld)
        {
            Near(worldPos, c.Transform.Position);
            SameRotation(worldRot, c.Transform.Rotation);
            // The new parent has a scale of 3, so a world scale of one is only kept if the local
            // scale drops to a third.
            Near(Vector3.One, c.Transform.LossyScale);
        }
        else Near(localPos, c.Transform.LocalPosition);

        c.SetParent(null, true);
        Assert.Contains(c, Rt.Roots);
        // The child c has just left b, so b has no children and X is created under it. Making b a
        // child of its own child would close a loop, which must throw.
        Assert.Throws<InvalidOperationException>(() => b.SetParent(b.Children.Count > 0 ? b.Children[0] : Obj("X", b)));
    }

    /// <summary>
    /// The round trip compares the angles themselves, so each row must be in the form ToEuler
    /// returns: 330 rather than -30, and a pitch that stays short of 90 or above 270.
    /// </summary>
    public static TheoryData<float, float, float> Angles => new()
    {
        { 0, 0, 0 }, { 30, 45, 60 }, { 0, 90, 0 }, { 330, 10, 0 }, { 10, 200, 350 }, { 89, 0, 0 }, { 271, 180, 90 },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        var back = MathX.ToEuler(q);
        Near(new Vector3(x, y, z), back, 0.01f);
        SameRotation(q, MathX.Euler(back));
    }

    /// <summary>
    /// At a pitch of 90 either way, yaw and roll turn about the same axis and many triples describe
    /// one rotation. Only the rotation is compared, not the angles.
    /// </summary>
    [Theory]
    [InlineData(90, 30, 0)]
    [InlineData(-90, 0, 40)]
    public void Euler_angles_at_the_pole_still_give_the_same_rotation(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        SameRotation(q, MathX.Euler(MathX.ToEuler(q)));
    }

    [Fact]
    public void Euler_order_is_roll_then_pitch_then_yaw()
    {
        // Pitching down 90° then yawing 90°: forward ends pointing down whatever the yaw.
        Near(new Vector3(0, -1, 0), Vector3.Transform(Vector3.UnitZ, MathX.Euler(90, 90, 0)));
        // Roll 90° then yaw 90°: up (rolled to -X) turns to +Z.
        Near(new Vector3(0, 0, 1), Vector3.Transform(Vector3.UnitY, MathX.Euler(0, 90, 90)));
    }

    /// <summary>
    /// These are offsets from the camera, not world points; the test adds the camera's own position
    /// to them.
    /// </summary>
    public static TheoryData<Vector3, Vector3> LookTargets => new()
    {
        { new Vector3(0, 0, 10), Vector3.UnitY },
        { new Vector3(10, 0, 0), Vector3.UnitY },
        { new Vector3(-3, 4, -5), Vector3.UnitY },
        { new Vector3(0, 10, 0), Vector3.UnitY }, // straight up: up is parallel to the view
        { new Vector3(0, -10, 0), Vector3.UnitY },
        { new Vector3(2, 1, 0), Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(LookTargets))]
    public void LookAt_points_forward_at_the_target_with_up_kept_upward(Vector3 target, Vector3 up)
    {
        var t = Obj("Cam").Transform;
        t.LocalPosition = new Vector3(1, 1, 1);
        var aim = target + new Vector3(1, 1, 1);
        t.LookAt(aim, up);
        Near(Vector3.Normalize(aim - t.Position), t.Forward);
        Assert.True(MathF.Abs(t.Rotation.Length() - 1) < 1e-4f);
        // With the view parallel to up, as in the two vertical rows, the dot product is 1 in size
        // and no upright direction exists, so only the aim and the unit length are checked.
        if (MathF.Abs(Vector3.Dot(Vector3.Normalize(target), up)) < 0.99f)
        {
            Assert.True(Vector3.Dot(t.Up, up) > 0, "up stays on the up side");
            Assert.True(MathF.Abs(Vector3.Dot(t.Right, up)) < 1e-4f, "no roll");
        }
    }

    [Fact]
    public void LookAt_its_own_position_changes_nothing()
    {
        var t = Obj("Cam").Transform;
        t.LocalEulerAngles = new Vector3(0, 30, 0);
        var before = t.Rotation;
        // The direction has zero length and can't be normalised, so the rotation must stay exactly
        // as it was; it is compared without a tolerance.
        t.LookAt(t.Position);
        Assert.Equal(before, t.Rotation);
    }
}
