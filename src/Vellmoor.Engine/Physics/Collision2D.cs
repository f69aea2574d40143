/*
 * Gives one object's view of a touching 2D pair: SetContacts flattens the shared 3D contact buffer
 * to x-y, while body, object and transform are looked up through the other collider on each read.
 */
using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>A 2D collision as one of its two objects sees it; refreshed in place each step like <see cref="Collision"/>.</summary>
public sealed class Collision2D
{
    private ContactPoint2D[] _contacts = [];

    /// <summary>The other object's collider.</summary>
    public Collider2D Collider { get; internal set; } = null!;
    /// <summary>This object's collider.</summary>
    public Collider2D ThisCollider { get; internal set; } = null!;
    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    /// <summary>
    /// Hands out the live array, not a copy, so the next SetContacts may overwrite its elements.
    /// </summary>
    public ContactPoint2D[] Contacts => _contacts;
    public int ContactCount => _contacts.Length;
    public Vector2 RelativeVelocity { get; internal set; }
    public Vector2 Impulse { get; internal set; }

    public ContactPoint2D GetContact(int index) => _contacts[index];

    internal void SetContacts(ContactBuffer buffer, Vector3 normalTowardsThis, Collider2D self, Collider2D other)
    {
        // Reallocates only when the count changes; an array of the right length is refilled in
        // place.
        if (_contacts.Length != buffer.Count) _contacts = buffer.Count == 0 ? [] : new ContactPoint2D[buffer.Count];
        var normal = new Vector2(normalTowardsThis.X, normalTowardsThis.Y);
        // Depth changes sign here: an overlap of 0.01 is passed as -0.01, a gap as a positive
        // number.
        for (var i = 0; i < buffer.Count; i++)
            _contacts[i] = new ContactPoint2D(new Vector2(buffer.Points[i].X, buffer.Points[i].Y), normal, -buffer.Depths[i], self, other);
    }
}
