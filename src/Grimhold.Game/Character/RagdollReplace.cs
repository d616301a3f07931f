using Grimhold.Engine;

namespace Grimhold.Game.Character;

/// <summary>
/// On a dead body: once it has lain for <see cref="DisableDelay"/> seconds and its root limb has come
/// to rest, every limb becomes kinematic and loses its collider, so bodies stop costing physics.
/// </summary>
public class RagdollReplace : Behaviour
{
    public float DisableDelay = 5f;
    /// <summary>The limb whose speed says whether the body is at rest; found on creation when not set.</summary>
    public GameObject? RootRagdoll;

    float timeTemp;

    public override void OnCreate()
    {
        timeTemp = Clock.Time;
        if (RootRagdoll == null) FindRoot(gameObject);
    }

    /// <summary>First child carrying a rigid body on each level; a deeper find later in the walk replaces an earlier one.</summary>
    public void FindRoot(GameObject dst)
    {
        var t = dst.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            if (child.GetComponent<Rigidbody>() != null)
            {
                RootRagdoll = child;
                break;
            }
            FindRoot(child);
        }
    }

    public override void OnFrame()
    {
        if (Clock.Time < timeTemp + DisableDelay) return;
        var body = RootRagdoll != null && !RootRagdoll.IsDestroyed ? RootRagdoll.GetComponent<Rigidbody>() : null;
        if (body != null && body.Velocity.LengthSquared() > 0.01f) return;
        FindRigidBody(gameObject);
        Destroy(this);
    }

    /// <summary>Freezes every body of the tree and removes its colliders.</summary>
    public void FindRigidBody(GameObject dst)
    {
        var body = dst.GetComponent<Rigidbody>();
        if (body != null) body.IsKinematic = true;
        var col = dst.GetComponent<Collider>();
        if (col != null) Destroy(col);
        var t = dst.Transform;
        for (int i = 0; i < t.ChildCount; i++) FindRigidBody(t.GetChild(i).gameObject);
    }
}
