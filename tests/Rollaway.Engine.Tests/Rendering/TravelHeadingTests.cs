using System.Numerics;
using Rollaway.Engine.Rendering;

namespace Rollaway.Engine.Tests.Rendering;

public sealed class TravelHeadingTests : IDisposable
{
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
        for (int i = 0; i < 180; i++)
        {
            target.Transform.Position += new Vector3(dx, 0, dz) * 0.2f;   // 12 units/s
            rig.UpdateState(1f / 60f);
        }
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
        for (int i = 0; i < 120; i++) { target.Transform.Position += new Vector3(0.01f, 0, 0); rig.UpdateState(1f / 60f); }
        Assert.Equal(30f, rig.Heading, 3);
    }
}
