using System.Numerics;

namespace Rollaway.Engine.Physics;

public enum ForceMode
{
    /// <summary>Continuous force in newtons over the step (mass matters).</summary>
    Force,
    /// <summary>Continuous acceleration over the step (mass ignored).</summary>
    Acceleration,
    /// <summary>Instant momentum change (mass matters).</summary>
    Impulse,
    /// <summary>Instant velocity change (mass ignored).</summary>
    VelocityChange,
}

public enum CollisionDetectionMode
{
    Discrete,
    /// <summary>Swept detection for fast bodies so they do not pass through thin walls.</summary>
    Continuous,
}

/// <summary>Surface response of a collider. Pairs use the larger friction and the larger bounciness of the two.</summary>
public sealed class PhysicsMaterial
{
    public static PhysicsMaterial Default { get; } = new();
    float _friction = 0.2f, _bounciness;
    public string Name { get; set; } = "Default";
    public float Friction { get => _friction; set => _friction = float.IsFinite(value) ? MathF.Max(0, value) : 0.2f; }
    public float Bounciness { get => _bounciness; set => _bounciness = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : 0; }
    public PhysicsMaterial() { }
    public PhysicsMaterial(float friction, float bounciness) { Friction = friction; Bounciness = bounciness; }
}

/// <summary>One contact of a collision: the point on the other collider's surface and the normal pointing away from it, toward the receiver.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation, Collider ThisCollider, Collider OtherCollider);

public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    public readonly SceneObject? SceneObject => Collider?.SceneObjectOrNull;
    public readonly Transform? Transform => Collider?.SceneObjectOrNull?.Transform;
}

/// <summary>World-space axis-aligned box.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public Vector3 Extents => (Max - Min) * 0.5f;
    public bool Contains(Vector3 p) => p.X >= Min.X && p.Y >= Min.Y && p.Z >= Min.Z && p.X <= Max.X && p.Y <= Max.Y && p.Z <= Max.Z;
    public static Bounds Empty => new(Vector3.Zero, Vector3.Zero);
}

/// <summary>
/// Accumulated <see cref="System.Diagnostics.Stopwatch"/> ticks per phase of <see cref="PhysicsWorld.FixedStep"/>:
/// our pre-step sync (pending colliders, moved statics, kinematic targets), the Jitter step (including our
/// contact filter), the post-step transform sync, trigger/contact pair bookkeeping and event dispatch.
/// </summary>
public struct PhysicsStepProfile
{
    public int Steps;
    public long PreSync, Jitter, PostSync, Pairs, Dispatch;

    /// <summary>Average microseconds per step of a phase's ticks.</summary>
    public readonly double PerStepUs(long ticks) => Steps == 0 ? 0 : ticks * 1e6 / System.Diagnostics.Stopwatch.Frequency / Steps;
}
