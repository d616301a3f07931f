using System.Numerics;

namespace Grimhold.Engine;

/// <summary>A contact of a character controller during one move; a value, as every moving character makes several a frame.</summary>
public readonly struct ControllerColliderHit
{
    internal ControllerColliderHit(CharacterController controller, Collider collider, Vector3 point, Vector3 normal, Vector3 moveDirection, float moveLength)
    {
        Controller = controller; Collider = collider; Point = point; Normal = normal; MoveDirection = moveDirection; MoveLength = moveLength;
    }

    public CharacterController Controller { get; }
    public Collider Collider { get; }
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    /// <summary>Unit direction of the whole move that made the contact.</summary>
    public Vector3 MoveDirection { get; }
    public float MoveLength { get; }

    public GameObject GameObject => Collider.gameObject;
    public Transform Transform => Collider.transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
