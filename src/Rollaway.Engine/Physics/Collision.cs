using System.Numerics;

namespace Rollaway.Engine.Physics;

/// <summary>What a component receives in OnCollisionEnter: the other side of a new contact.</summary>
public sealed class Collision
{
    /// <summary>The collider that was hit (the other one).</summary>
    public Collider Collider { get; init; } = null!;
    /// <summary>The receiver's own collider of this contact.</summary>
    public Collider ThisCollider { get; init; } = null!;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    public IReadOnlyList<ContactPoint> Contacts { get; init; } = Array.Empty<ContactPoint>();
    /// <summary>Velocity of the receiver relative to the other body just before the contact was solved.</summary>
    public Vector3 RelativeVelocity { get; init; }
    /// <summary>First contact point (on the other collider's surface).</summary>
    public Vector3 Point => Contacts.Count > 0 ? Contacts[0].Point : Vector3.Zero;
    /// <summary>First contact normal, pointing away from the other collider toward the receiver.</summary>
    public Vector3 Normal => Contacts.Count > 0 ? Contacts[0].Normal : Vector3.Zero;
    public int ContactCount => Contacts.Count;
    public ContactPoint GetContact(int index) => Contacts[index];
}
