using System.Numerics;

namespace Rollaway.Engine.Physics;

/// <summary>
/// What a component receives in OnCollisionEnter: the other side of a new contact. The world reuses these
/// (a contact is made every time the ball touches a new piece), so read it during the callback only.
/// </summary>
public sealed class Collision
{
    /// <summary>The collider that was hit (the other one).</summary>
    public Collider Collider { get; internal set; } = null!;
    /// <summary>The receiver's own collider of this contact.</summary>
    public Collider ThisCollider { get; internal set; } = null!;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    public IReadOnlyList<ContactPoint> Contacts => _contacts;
    /// <summary>Velocity of the receiver relative to the other body just before the contact was solved.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
    /// <summary>First contact point (on the other collider's surface).</summary>
    public Vector3 Point => _contacts.Count > 0 ? _contacts[0].Point : Vector3.Zero;
    /// <summary>First contact normal, pointing away from the other collider toward the receiver.</summary>
    public Vector3 Normal => _contacts.Count > 0 ? _contacts[0].Normal : Vector3.Zero;
    public int ContactCount => _contacts.Count;
    public ContactPoint GetContact(int index) => _contacts[index];

    readonly ContactList _contacts = new();
    internal void ClearContacts() => _contacts.Count = 0;
    internal void AddContact(in ContactPoint p) => _contacts.Add(p);

    // At most four points a contact: a fixed buffer instead of a new array each time.
    sealed class ContactList : IReadOnlyList<ContactPoint>
    {
        readonly ContactPoint[] _items = new ContactPoint[4];
        public int Count { get; set; }
        public ContactPoint this[int index] => (uint)index < (uint)Count ? _items[index] : throw new ArgumentOutOfRangeException(nameof(index));
        public void Add(in ContactPoint p) { if (Count < _items.Length) _items[Count++] = p; }
        public IEnumerator<ContactPoint> GetEnumerator() { for (int i = 0; i < Count; i++) yield return _items[i]; }
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
