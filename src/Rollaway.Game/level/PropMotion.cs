using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.Physics;

namespace Rollaway.Game;

/// <summary>Idle motion of a prop: a steady spin about a local axis and a gentle bob (coins, wheels, rides).</summary>
public class PropMotion : Component
{
    public Vector3 SpinAxis = Vector3.UnitY;
    public float SpinSpeed = 120f;
    public float BobHeight;
    public float BobSpeed = 2f;
    public float Phase;
    Vector3 _rest;
    Quaternion _restRot;
    float _t;

    protected override void Start() { _rest = Transform.LocalPosition; _restRot = Transform.LocalRotation; _t = Phase; }

    protected override void Update()
    {
        if (MovesByBody) return;
        _t += Time.DeltaTime;
        var (lp, lr) = Pose();
        if (SpinSpeed != 0) Transform.LocalRotation = lr;
        if (BobHeight != 0) Transform.LocalPosition = lp;
    }

    private protected virtual bool MovesByBody => false;

    private protected (Vector3 Local, Quaternion LocalRotation) Advance(float dt) { _t += dt; return Pose(); }

    (Vector3, Quaternion) Pose()
    {
        var axis = SpinAxis.LengthSquared() > 1e-8f ? Vector3.Normalize(SpinAxis) : Vector3.UnitY;
        var rot = SpinSpeed != 0 ? _restRot * Quaternion.CreateFromAxisAngle(axis, _t * SpinSpeed * MathF.PI / 180f) : _restRot;
        var pos = BobHeight != 0 ? _rest + new Vector3(0, MathF.Sin(_t * BobSpeed) * BobHeight, 0) : _rest;
        return (pos, rot);
    }
}

/// <summary>
/// <see cref="PropMotion"/> for a prop on a kinematic body (the lift): moved by its body in the fixed step,
/// so a ball riding it is carried by the simulation rather than by per-frame jumps of its transform.
/// </summary>
public sealed class PropBodyMotion : PropMotion
{
    Rigidbody? _rb;

    protected override void Start()
    {
        base.Start();
        _rb = GetComponent<Rigidbody>();
        if (_rb != null) _rb.IsKinematic = true;
    }

    private protected override bool MovesByBody => _rb != null;

    protected override void FixedUpdate()
    {
        if (_rb == null) return;
        var (lp, lr) = Advance(Time.FixedDeltaTime);
        var parent = Transform.Parent;
        if (BobHeight != 0) _rb.MovePosition(parent != null ? Vector3.Transform(lp, parent.LocalToWorld) : lp);
        if (SpinSpeed != 0) _rb.MoveRotation(parent != null ? Quaternion.Normalize(parent.Rotation * lr) : lr);
    }
}
