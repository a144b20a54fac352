using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Rollaway.Engine.Physics;

/// <summary>
/// Makes the object (and the colliders on it and its children) a moving body. Dynamic bodies are
/// driven by the simulation and write their pose to the transform after each step; kinematic bodies
/// follow <see cref="MovePosition"/>/<see cref="MoveRotation"/> or moves of their transform, and push
/// dynamic bodies on the way (they move by velocity, not by teleporting).
/// </summary>
public sealed class Rigidbody : Component
{
    internal PhysicsWorld? World;
    internal PhysicsBody? Body;
    internal int WrittenVersion = int.MinValue;
    internal Vector3? TargetPosition;
    internal Quaternion? TargetRotation;
    internal bool KinematicMovedLastStep;
    internal Vector3 PrevPosition, CurrPosition;
    internal Quaternion PrevRotation = Quaternion.Identity, CurrRotation = Quaternion.Identity;
    internal bool HasPoses;
    // The transform holds exactly CurrPosition/CurrRotation (not an interpolated or game-set pose).
    internal bool TransformShowsPose;
    // Forces and torques of ForceMode.Force/Acceleration wait here for the next step, which turns them into
    // velocity before it solves: Jitter's own force accumulator acts only in the step after the next one.
    internal Vector3 PendingForce, PendingTorque;
    internal bool HasPendingForce;
    // The transform as physics last left it (see PhysicsWorld.FollowMovedTransform).
    internal Transform? WrittenParent;
    internal Vector3 WrittenPosition, WrittenLocalPosition;
    internal Quaternion WrittenRotation = Quaternion.Identity, WrittenLocalRotation = Quaternion.Identity;
    internal Matrix4x4 WrittenParentWorld = Matrix4x4.Identity;

    bool _isKinematic, _useGravity = true;
    float _mass = 1f, _drag, _angularDrag = 0.05f, _maxAngular = 100f, _sleepThreshold = 0.316f;
    CollisionDetectionMode _detection;
    Vector3 _velocity, _angularVelocity;

    internal RigidBody? J => Body?.J;

    public bool IsKinematic
    {
        get => _isKinematic;
        set { if (_isKinematic == value) return; _isKinematic = value; World?.ApplyMotionType(this); }
    }

    /// <summary>Total mass; the inertia follows the shapes.</summary>
    public float Mass
    {
        get => _mass;
        set { _mass = float.IsFinite(value) && value > 0 ? value : 1f; World?.ApplyMass(this); }
    }

    /// <summary>Linear damping per second: velocity is scaled by 1 / (1 + Drag * dt) each step.</summary>
    public float Drag { get => _drag; set => _drag = float.IsFinite(value) ? MathF.Max(0, value) : 0; }
    public float AngularDrag { get => _angularDrag; set => _angularDrag = float.IsFinite(value) ? MathF.Max(0, value) : 0; }
    public float MaxAngularVelocity { get => _maxAngular; set => _maxAngular = float.IsFinite(value) ? MathF.Max(0, value) : 100f; }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (J != null) J.AffectedByGravity = value; }
    }

    /// <summary>Below this speed (units/s and rad/s) for a second the body falls asleep; 0 keeps it awake.</summary>
    public float SleepThreshold
    {
        get => _sleepThreshold;
        set { _sleepThreshold = float.IsFinite(value) ? MathF.Max(0, value) : 0.316f; if (J != null) J.DeactivationThreshold = (_sleepThreshold, _sleepThreshold); }
    }

    public CollisionDetectionMode CollisionDetection
    {
        get => _detection;
        set { _detection = value; if (J != null) J.EnableCcd = value == CollisionDetectionMode.Continuous; }
    }

    /// <summary>Shows the pose blended between the last two steps each frame (smooth motion at any frame rate).</summary>
    public bool Interpolate { get; set; }

    public Vector3 Velocity
    {
        get => J?.Velocity.ToN() ?? _velocity;
        set
        {
            _velocity = value;
            if (J == null || J.MotionType == MotionType.Static) return;
            J.Velocity = value.ToJ();
            if (value != Vector3.Zero) J.SetActivationState(true);
        }
    }

    public Vector3 AngularVelocity
    {
        get => J?.AngularVelocity.ToN() ?? _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (J == null || J.MotionType == MotionType.Static) return;
            J.AngularVelocity = value.ToJ();
            if (value != Vector3.Zero) J.SetActivationState(true);
        }
    }

    /// <summary>The simulated position (the transform may show an interpolated one).</summary>
    public Vector3 Position => J?.Position.ToN() ?? (SceneObjectOrNull != null ? Transform.Position : Vector3.Zero);
    public Quaternion Rotation => J?.Orientation.ToN() ?? (SceneObjectOrNull != null ? Transform.Rotation : Quaternion.Identity);

    public bool IsSleeping => J != null && !J.IsActive;

    // ---- forces ----

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        var j = J;
        if (j == null || j.MotionType != MotionType.Dynamic || !float.IsFinite(force.X + force.Y + force.Z)) return;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; HasPendingForce = true; j.SetActivationState(true); break;
            case ForceMode.Acceleration: PendingForce += force * _mass; HasPendingForce = true; j.SetActivationState(true); break;
            case ForceMode.Impulse: { var f = force.ToJ(); j.ApplyImpulse(f, true); break; }
            case ForceMode.VelocityChange: { var f = (force * _mass).ToJ(); j.ApplyImpulse(f, true); break; }
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        var j = J;
        if (j == null || j.MotionType != MotionType.Dynamic || !float.IsFinite(torque.X + torque.Y + torque.Z)) return;
        j.SetActivationState(true);
        var dt = Runtime.Time.FixedDeltaTime;
        JVector dw;
        switch (mode)
        {
            case ForceMode.Force: PendingTorque += torque; HasPendingForce = true; return;
            case ForceMode.Acceleration: dw = (torque * dt).ToJ(); break;
            case ForceMode.Impulse: { var t = torque.ToJ(); dw = JVector.Transform(t, j.Data.InverseInertiaWorld); break; }
            default: dw = torque.ToJ(); break;
        }
        j.AngularVelocity = j.AngularVelocity + dw;
    }

    // ---- kinematic moves ----

    /// <summary>Moves a kinematic body to this position during the next step (by velocity, so it pushes what it meets); teleports a dynamic one.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!float.IsFinite(position.X + position.Y + position.Z)) return;
        if (_isKinematic) { TargetPosition = position; return; }
        Teleport(position, Rotation);
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W)) return;
        rotation = Quaternion.Normalize(rotation);
        if (_isKinematic) { TargetRotation = rotation; return; }
        Teleport(Position, rotation);
    }

    /// <summary>Puts the body at a pose at once (no sweep, no push), keeping its velocity.</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        TargetPosition = null; TargetRotation = null;
        if (SceneObjectOrNull == null) return;
        Transform.SetPositionAndRotation(position, rotation);
        World?.SyncRigidbodyFromTransform(this);
    }

    public void WakeUp() => J?.SetActivationState(true);
    public void Sleep() => J?.SetActivationState(false);

    protected internal override void OnEnable() => PhysicsWorld.Of(Runtime).AddRigidbody(this);
    protected internal override void OnDisable() => World?.RemoveRigidbody(this);
    protected internal override void OnDestroy() => PreparedIn?.DropPrepared(this);

    // A body made ahead by PrepareBody, waiting for the switch-on.
    internal PhysicsBody? Prepared;
    internal PhysicsWorld? PreparedIn;

    /// <summary>
    /// Makes the body this Rigidbody will have when its object is next switched on, now, while it is off: a
    /// pooled object (a cannon's ball) then joins the simulation in the middle of play without making its body
    /// there. It waits outside the simulation and behaves, once taken, as one made then. No effect while on,
    /// or on one that has never been awake (its destruction would not hand the body back).
    /// </summary>
    public void PrepareBody()
    {
        if (IsDestroyed || !Awoken || SceneObjectOrNull == null || IsActiveAndEnabled || World != null) return;
        PhysicsWorld.Of(Runtime).PrepareBody(this);
    }

    internal void ApplySettingsTo(RigidBody j)
    {
        j.AffectedByGravity = _useGravity;
        j.DeactivationThreshold = (_sleepThreshold, _sleepThreshold);
        j.EnableCcd = _detection == CollisionDetectionMode.Continuous;
        j.Damping = (0, 0);
    }

    internal Vector3 PendingVelocity => _velocity;
    internal Vector3 PendingAngularVelocity => _angularVelocity;
}
