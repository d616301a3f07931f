using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Grimhold.Engine;

// Rigid bodies against terrain: contacts computed from the heightfield and handed to the solver.
public sealed partial class PhysicsWorld
{
    readonly List<Vector3> probe = new(8);

    /// <summary>
    /// For every moving body over a terrain, registers a contact for each corner (boxes) or
    /// lowest point (spheres, capsule ends) that is below the surface or will reach it within
    /// this step; the solver then treats them like any other contact, friction included.
    /// </summary>
    void RegisterGroundContacts(float dt)
    {
        if (terrains.Count == 0) return;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body;
            if (b == null || rb.IsKinematic || !b.IsActive || rb.colliders.Count == 0) continue;
            foreach (var tc in terrains)
            {
                var tr = tc.Terrain;
                if (tr == null || tc.ownBody == null || !LayersCollide(tc.Layer, rb.gameObject.Layer)) continue;
                foreach (var c in rb.colliders)
                {
                    if (c.IsTrigger || c.shapes.Count == 0) continue;
                    c.RefreshPose();
                    var box = c.Bounds;
                    if (!tr.Contains(box.Center.X, box.Center.Z) && !tr.Contains(box.Min.X, box.Min.Z) && !tr.Contains(box.Max.X, box.Max.Z)) continue;
                    probe.Clear();
                    LowestPoints(c, tr, probe);
                    foreach (var p in probe)
                    {
                        if (!tr.Contains(p.X, p.Z)) continue;
                        float h = tr.GetHeight(p.X, p.Z);
                        var n = tr.GetNormal(p.X, p.Z);
                        float sep = (p.Y - h) * n.Y;
                        var vp = b.Velocity.ToV() + Vector3.Cross(b.AngularVelocity.ToV(), p - b.Position.ToV());
                        float approach = MathF.Max(0f, -Vector3.Dot(vp, n)) * dt;
                        if (sep > 0.02f + approach * 1.5f) continue;
                        var onGround = (p - n * sep).ToJ();
                        var onBody = p.ToJ();
                        var jn = n.ToJ();
                        world.RegisterContact(tc.ContactId, c.shapes[0].ShapeId, tc.ownBody, b, in onGround, in onBody, in jn, ContactData.SolveMode.None);
                    }
                }
            }
        }
    }

    /// <summary>The points of a collider that can touch the ground first.</summary>
    static void LowestPoints(Collider c, Rendering.Terrain tr, List<Vector3> into)
    {
        switch (c)
        {
            case BoxCollider box:
                for (int k = 0; k < 8; k++)
                {
                    var corner = new Vector3((k & 1) == 0 ? -1 : 1, (k & 2) == 0 ? -1 : 1, (k & 4) == 0 ? -1 : 1) * box.wHalf;
                    into.Add(box.wCenter + Vector3.Transform(corner, box.wRot));
                }
                break;
            case SphereCollider sphere:
                into.Add(sphere.wCenter - tr.GetNormal(sphere.wCenter.X, sphere.wCenter.Z) * sphere.wRadius);
                break;
            case CapsuleCollider cap:
                into.Add(cap.wA - tr.GetNormal(cap.wA.X, cap.wA.Z) * cap.wRadius);
                into.Add(cap.wB - tr.GetNormal(cap.wB.X, cap.wB.Z) * cap.wRadius);
                break;
        }
    }
}
