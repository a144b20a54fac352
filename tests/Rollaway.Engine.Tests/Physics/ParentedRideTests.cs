using System.Numerics;
using Rollaway.Engine.Physics;

namespace Rollaway.Engine.Tests.Physics;

/// <summary>A dynamic ball parented to a kinematic platform rides on its top, however the platform is moved.</summary>
public class ParentedRideTests
{
    // Moves its kinematic body by MovePosition every fixed step (as course pieces do).
    sealed class StepBob : Component
    {
        public float Height = 3, Speed = 0.8f;
        Vector3 _rest; float _t;
        protected internal override void Start() => _rest = Transform.Position;
        protected internal override void FixedUpdate()
        {
            _t += Time.FixedDeltaTime;
            GetComponent<Rigidbody>()!.MovePosition(_rest + new Vector3(0, MathF.Sin(_t * Speed) * Height, 0));
        }
    }

    // The body created first writes its transform first after a step: with the ball first, the platform's
    // write then drags the (interpolated) ball transform along, which must not teleport the ball.
    [Theory]
    [InlineData(true, 30f)]
    [InlineData(true, 60f)]
    [InlineData(true, 144f)]
    [InlineData(false, 60f)]
    public void ParentedBallRidesOnThePlatformTop(bool ballFirst, float fps)
    {
        using var f = new PhysicsFixture();
        Rigidbody? early = ballFirst ? f.Ball(new Vector3(0, 0.7f, 0)).Rb : null;
        var lift = f.Box("Lift", Vector3.Zero, new Vector3(4, 0.4f, 4));
        var krb = lift.AddComponent<Rigidbody>(); krb.IsKinematic = true; krb.UseGravity = false;
        lift.AddComponent<StepBob>();
        var rb = early ?? f.Ball(new Vector3(0, 0.7f, 0)).Rb;
        var ball = rb.SceneObject;
        rb.Interpolate = true; rb.CollisionDetection = CollisionDetectionMode.Continuous; rb.Drag = 0.05f; rb.AngularDrag = 0.4f;
        for (int i = 0; i < 30; i++) f.Runtime.Tick(1f / fps);
        ball.SetParent(lift, true);
        float worst = 0; int samples = 0;
        for (int i = 0; i < (int)(12 * fps); i++)
        {
            f.Runtime.Tick(1f / fps);
            // Sim pose against sim pose: the ball's bottom over the platform's top (0.2 above its centre).
            var gap = (rb.Position.Y - 0.5f) - (krb.Position.Y + 0.2f);
            if (MathF.Abs(gap) > MathF.Abs(worst)) worst = gap;
            samples++;
        }
        Assert.True(MathF.Abs(worst) <= 0.05f, $"the ball rode {worst:0.000} off the platform's top ({samples} frames at {fps} fps)");
        Assert.Same(lift, ball.Parent);
    }
}
