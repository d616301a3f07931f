using System.Numerics;

namespace Grimhold.Engine;

/// <summary>A new contact as seen by one of the two objects: the other collider, the points and the relative velocity.</summary>
public sealed class Collision
{
    internal Collision(Collider collider, Collider own, ContactPoint[] contacts, Vector3 relativeVelocity)
    {
        Collider = collider; ThisCollider = own; Contacts = contacts; RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other object's collider.</summary>
    public Collider Collider { get; }
    public Collider ThisCollider { get; }
    public ContactPoint[] Contacts { get; }
    /// <summary>Velocity of the other body minus this body's, just before they met.</summary>
    public Vector3 RelativeVelocity { get; }

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public GameObject GameObject => Collider.gameObject;
    public Transform Transform => Collider.transform;
    public int ContactCount => Contacts.Length;
    public ContactPoint GetContact(int i) => Contacts[i];
}
