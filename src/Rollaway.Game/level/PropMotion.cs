using System.Numerics;
using Rollaway.Engine;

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
        _t += Time.DeltaTime;
        var axis = SpinAxis.LengthSquared() > 1e-8f ? Vector3.Normalize(SpinAxis) : Vector3.UnitY;
        if (SpinSpeed != 0) Transform.LocalRotation = _restRot * Quaternion.CreateFromAxisAngle(axis, _t * SpinSpeed * MathF.PI / 180f);
        if (BobHeight != 0) Transform.LocalPosition = _rest + new Vector3(0, MathF.Sin(_t * BobSpeed) * BobHeight, 0);
    }
}
