/*
 * Static entry points that forward to the PhysicsWorld of the current runtime, where the queries
 * are carried out and the settings are kept. Everything comes down to three calls: Ray, Overlap
 * and Cast. Methods that want a single hit pass a null list and read the out hit; those that want
 * them all pass a list and discard it. Spheres are sent as capsules whose two end centres
 * coincide. The class has no state of its own, so results depend on which runtime is current at
 * the time of the call.
 */
using System.Numerics;

namespace Grimhold.Engine;

/// <summary>
/// Rays, overlaps, casts and the collision matrix of the runtime being stepped. Layer masks
/// have one bit per layer; <see cref="DefaultRaycastLayers"/> is every layer but
/// <see cref="IgnoreRaycastLayerIndex"/>.
/// </summary>
public static class Physics
{
    /// <summary>
    /// A layer number, not a mask: layer 2 is the bit 1 &lt;&lt; 2 = 4. Pass the mask constants
    /// below to the queries.
    /// </summary>
    public const int IgnoreRaycastLayerIndex = 2;
    /// <summary>The mask bit of the layer that default rays skip.</summary>
    public const int IgnoreRaycastLayer = 1 << IgnoreRaycastLayerIndex;
    /// <summary>
    /// ~4 = -5, which has each bit set except bit 2.
    /// </summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    /// <summary>
    /// -1 has all 32 bits set, so this includes the layer that default rays skip.
    /// </summary>
    public const int AllLayers = -1;

    /// <summary>
    /// Looked up on each use and not cached, because the current runtime can change between calls
    /// and each has its own world.
    /// </summary>
    static PhysicsWorld W => PhysicsWorld.Of(Runtime.Require());

    /// <summary>
    /// Stored in the world, so setting it affects the current runtime and not others.
    /// </summary>
    public static Vector3 Gravity { get => W.Gravity; set => W.Gravity = value; }

    /// <summary>Whether queries see triggers unless they say otherwise (default true).</summary>
    public static bool QueriesHitTriggers { get => W.QueriesHitTriggers; set => W.QueriesHitTriggers = value; }

    /// <summary>
    /// UseGlobal leaves the choice about triggers to QueriesHitTriggers; any other value overrides
    /// it for this call.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        W.Ray(origin, direction, maxDistance, layerMask, triggers, null, out hit);

    /// <summary>
    /// For callers that need a yes or no; the hit is computed all the same and thrown away.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        W.Ray(origin, direction, maxDistance, layerMask, triggers, null, out _);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        W.Ray(ray.Origin, ray.Direction, maxDistance, layerMask, triggers, null, out hit);

    /// <summary>Every collider along the ray, one hit each, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<RaycastHit>();
        // The null list of the single-hit overloads is replaced by a real one, which the world
        // fills; the out hit is not needed.
        W.Ray(origin, direction, maxDistance, layerMask, triggers, list, out _);
        return list.ToArray();
    }

    /// <summary>Like <see cref="RaycastAll(Vector3, Vector3, float, int, QueryTriggerInteraction)"/> into a caller's list (no array per call).</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // Whatever the caller's list held is lost, even when nothing is hit. Reusing one list
        // between calls saves allocations once it has grown large enough, and the return value
        // equals its count.
        results.Clear();
        W.Ray(origin, direction, maxDistance, layerMask, triggers, results, out _);
        return results.Count;
    }

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, triggers);

    /// <summary>Is anything between the two points?</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // The unnormalised difference is the direction and its length the limit, so a line from
        // (0,0,0) to (3,0,4) looks 5 units far and not past its end.
        var d = end - start;
        hit = default;
        float len = d.Length();
        // Coinciding points give no direction, so the ray is skipped and the answer is false; hit
        // was set to default above because the out argument is then never reached.
        return len > 0f && W.Ray(start, d, len, layerMask, triggers, null, out hit);
    }

    /// <summary>Every collider that touches or lies within the sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        // The same centre twice makes a capsule with no length, which is a sphere. The default
        // mask here is AllLayers, so objects on the ignore-raycast layer are found unless the
        // caller masks them out.
        W.Overlap(center, center, radius, layerMask, triggers, list);
        return list.ToArray();
    }

    /// <summary>Like <see cref="OverlapSphere"/> into a caller's list (no array per call).</summary>
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // Cleared first, so the count returned covers this query alone.
        results.Clear();
        W.Overlap(center, center, radius, layerMask, triggers, results);
        return results.Count;
    }

    /// <summary>
    /// The points are the centres of the end spheres, so the capsule reaches a further radius
    /// beyond each of them.
    /// </summary>
    public static Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        W.Overlap(point0, point1, radius, layerMask, triggers, list);
        return list.ToArray();
    }

    /// <summary>
    /// Its default mask skips the ignore-raycast layer, unlike OverlapSphere's, so with defaults
    /// the two can disagree about the same sphere. It gathers the full array before testing its
    /// length, so it costs as much as the overlap and allocates.
    /// </summary>
    public static bool CheckSphere(Vector3 center, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        OverlapSphere(center, radius, layerMask, triggers).Length > 0;

    /// <summary>
    /// Same default mask and same cost as CheckSphere, through OverlapCapsule.
    /// </summary>
    public static bool CheckCapsule(Vector3 start, Vector3 end, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        OverlapCapsule(start, end, radius, layerMask, triggers).Length > 0;

    /// <summary>Sweeps a sphere; colliders it already touches at the start are not reported.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        W.Cast(origin, origin, radius, direction, maxDistance, layerMask, triggers, null, out hit);

    /// <summary>
    /// The ray gives the path of the sphere's centre, so the sphere's surface reaches a radius
    /// further than maxDistance.
    /// </summary>
    public static bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        W.Cast(ray.Origin, ray.Origin, radius, ray.Direction, maxDistance, layerMask, triggers, null, out hit);

    /// <summary>
    /// Passing a list makes the world collect the hits along the sweep instead of returning a
    /// single one.
    /// </summary>
    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<RaycastHit>();
        W.Cast(origin, origin, radius, direction, maxDistance, layerMask, triggers, list, out _);
        return list.ToArray();
    }

    /// <summary>Sweeps a capsule between the centres of its two end spheres.</summary>
    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        W.Cast(point1, point2, radius, direction, maxDistance, layerMask, triggers, null, out hit);

    /// <summary>
    /// Takes the end sphere centres as CapsuleCast does; equal points make it the same sweep as
    /// SphereCastAll.
    /// </summary>
    public static RaycastHit[] CapsuleCastAll(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<RaycastHit>();
        W.Cast(point1, point2, radius, direction, maxDistance, layerMask, triggers, list, out _);
        return list.ToArray();
    }

    /// <summary>Stops (or restores) collisions between two layers: bodies, characters and triggers.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => W.IgnoreLayerCollision(layer1, layer2, ignore);

    /// <summary>
    /// Reads back from the current world, so a pair ignored in one runtime is not thereby ignored
    /// in another.
    /// </summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => W.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>Mask of the layers that collide with <paramref name="layer"/>.</summary>
    public static int GetLayerCollisionMask(int layer) => W.GetLayerCollisionMask(layer);
}
