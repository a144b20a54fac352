using System.Numerics;

namespace Rollaway.Engine.Physics;

// Contract placeholder; the physics layer replaces this file.
public class Rigidbody : Component
{
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }
    public Vector3 Position { get; set; }
}

public class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
}
