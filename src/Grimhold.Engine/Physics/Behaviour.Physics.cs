namespace Grimhold.Engine;

// Physics callbacks. The world calls a callback only on types that override it (BehaviourInfo.Overrides).
public abstract partial class Behaviour
{
    /// <summary>Another collider started to overlap a trigger on this object (or this object's collider entered a trigger).</summary>
    public virtual void OnTriggerEnter(Collider other) { }
    /// <summary>Each fixed step while the overlap lasts.</summary>
    public virtual void OnTriggerStay(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    /// <summary>A collider on this object (or its rigid body) touched another one for the first time.</summary>
    public virtual void OnCollisionEnter(Collision collision) { }
    /// <summary>The contact reported by <see cref="OnCollisionEnter"/> has ended.</summary>
    public virtual void OnCollisionExit(Collision collision) { }
    /// <summary>The character controller on this object touched something during a move.</summary>
    public virtual void OnControllerColliderHit(ControllerColliderHit hit) { }
}
