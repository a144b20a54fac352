using System.Numerics;

namespace Rollaway.Engine.Physics;

// Placeholder shapes of the physics types the core's callbacks name; the physics layer fills them in.
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}

public sealed class Collision
{
    public Collider Collider { get; init; } = null!;
    public Vector3 Point { get; init; }
    public Vector3 Normal { get; init; }
}
