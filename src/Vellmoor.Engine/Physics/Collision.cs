using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>
/// A 3D collision as one of its two objects sees it: the other collider, where they touch, how fast they met and
/// the impulse that parted them in the last step. The physics world refreshes the same record each step while the
/// two touch; a handler that keeps values must copy them.
/// </summary>
public sealed class Collision
{
    private ContactPoint[] _contacts = [];

    /// <summary>The other object's collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    /// <summary>This object's collider.</summary>
    public Collider ThisCollider { get; internal set; } = null!;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    public ContactPoint[] Contacts => _contacts;
    public int ContactCount => _contacts.Length;
    /// <summary>This body's velocity less the other's, before the step resolved the contact.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
    /// <summary>The impulse the contact gave this body in the step, in newton-seconds.</summary>
    public Vector3 Impulse { get; internal set; }

    public ContactPoint GetContact(int index) => _contacts[index];

    internal void SetContacts(ContactBuffer buffer, Vector3 normalTowardsThis, Collider self, Collider other)
    {
        if (_contacts.Length != buffer.Count) _contacts = buffer.Count == 0 ? [] : new ContactPoint[buffer.Count];
        for (var i = 0; i < buffer.Count; i++)
            _contacts[i] = new ContactPoint(buffer.Points[i], normalTowardsThis, -buffer.Depths[i], self, other);
    }
}
