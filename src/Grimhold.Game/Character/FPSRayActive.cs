using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Core;

namespace Grimhold.Game.Character;

/// <summary>
/// Turns attacks and interactions into messages to the colliders they reach: penetrating rays
/// sorted by distance, overlap cones, and the short "GetInfo"/"Pickup" rays. Whatever receives
/// "OnHit" decides what a hit means. The Test variants choose the same targets and send nothing.
/// </summary>
public class FPSRayActive : Behaviour
{
    /// <summary>Kept for the editor; rays are always sorted.</summary>
    public bool Sorting;
    /// <summary>Colliders with these tags are never hit by rays (the character capsules).</summary>
    public List<string> IgnoreTag = new() { "Player" };
    /// <summary>A ray stops after hitting a collider with one of these tags (world geometry).</summary>
    public List<string> DestroyerTag = new() { "scene" };

    /// <summary>Reach of the interaction rays.</summary>
    public const float InteractionLength = 3f;

    struct CastHit
    {
        public int index;
        public float distance;
    }

    /// <summary>Sends "OnHit" along every direction, through at most <paramref name="hitmax"/> targets each; true if anything was hit.</summary>
    public bool ShootRay(Vector3 origin, Vector3[]? direction, int damage, float size, int hitmax, string id, string team)
    {
        bool result = false;
        if (direction == null || hitmax <= 0) return false;
        var (hits, candidates) = TakeScratch();
        foreach (var d in direction)
        {
            Physics.RaycastNonAlloc(origin, d, hits, size);
            Candidates(origin, hits, candidates);
            // hitmax is how many targets one ray passes through; "scene" geometry ends it after taking its hit
            for (int k = 0; k < hitmax && k < candidates.Count; k++)
            {
                var hit = hits[candidates[k].index];
                var col = hit.Collider!;
                col.SendMessage(GameMessages.OnHit, new DamagePackage(hit.Point, d, hit.Normal, damage, id, team));
                result = true;
                if (tagDestroyerCheck(col.Tag)) break;
            }
        }
        GiveBack(hits, candidates);
        return result;
    }

    /// <summary>Whether <see cref="ShootRay"/> with the same arguments would hit anything.</summary>
    public bool ShootRayTest(Vector3 origin, Vector3[]? direction, int damage, float size, int hitmax, string id, string team)
    {
        if (direction == null || hitmax <= 0) return false;
        var (hits, candidates) = TakeScratch();
        bool any = false;
        foreach (var d in direction)
        {
            Physics.RaycastNonAlloc(origin, d, hits, size);
            if (Candidates(origin, hits, candidates) > 0) { any = true; break; }
        }
        GiveBack(hits, candidates);
        return any;
    }

    /// <summary>
    /// Whether a blow along <paramref name="direction"/> would land within <paramref name="size"/> on
    /// something other than bare ground (a trunk, a body, a wall): the first target <see cref="ShootRay"/> would take.
    /// </summary>
    public bool ReachTest(Vector3 origin, Vector3 direction, float size)
    {
        var (hits, candidates) = TakeScratch();
        Physics.RaycastNonAlloc(origin, direction, hits, size);
        bool lands = false;
        if (Candidates(origin, hits, candidates) > 0)
        {
            var first = hits[candidates[0].index];
            lands = first.TreeIndex >= 0 || first.Collider is not TerrainCollider;
        }
        GiveBack(hits, candidates);
        return lands;
    }

    // Every zombie's bite is a shot: the lists are kept between shots, and taken while in use, as a
    // hit may make this character shoot again before the first shot is done.
    [NotCopied] List<RaycastHit>? scratchHits;
    [NotCopied] List<CastHit>? scratchCandidates;

    (List<RaycastHit>, List<CastHit>) TakeScratch()
    {
        var pair = (scratchHits ?? new List<RaycastHit>(), scratchCandidates ?? new List<CastHit>());
        scratchHits = null;
        scratchCandidates = null;
        return pair;
    }

    void GiveBack(List<RaycastHit> hits, List<CastHit> candidates)
    {
        // no colliders kept alive by a list that waits for the next shot
        hits.Clear();
        candidates.Clear();
        scratchHits = hits;
        scratchCandidates = candidates;
    }

    // Hits that may receive damage, nearest first: not ignored by tag, not the attacker's own.
    int Candidates(Vector3 origin, List<RaycastHit> hits, List<CastHit> list)
    {
        var own = gameObject;
        var ownRoot = transform.Root.gameObject;
        list.Clear();
        for (int i = 0; i < hits.Count; i++)
        {
            var col = hits[i].Collider;
            if (col == null || col.IsDestroyed) continue;
            if (!tagCheck(col.Tag)) continue;
            var obj = col.gameObject;
            var root = obj.Transform.Root.gameObject;
            if (obj == own || root == ownRoot || root == own) continue;
            list.Add(new CastHit { index = i, distance = Vector3.Distance(origin, hits[i].Point) });
        }
        list.Sort(static (a, b) => a.distance.CompareTo(b.distance));
        return list.Count;
    }

    /// <summary>Sends "OnHit" to every collider within <paramref name="size"/> whose direction from the origin passes the cone test.</summary>
    public bool Overlap(Vector3 origin, Vector3 forward, int damage, float size, float dot, string id, string team)
    {
        bool result = false;
        foreach (var col in Physics.OverlapSphere(origin, size))
        {
            if (!InReach(col)) continue;
            Log.Info(col.transform.Root.gameObject.Name);
            var u = Vec.Normalized(col.transform.Position - origin);
            if (Vector3.Dot(u, forward) >= dot)
            {
                col.SendMessage(GameMessages.OnHit, new DamagePackage(col.transform.Position, forward, u, damage, id, team));
                result = true;
            }
        }
        return result;
    }

    /// <summary>Whether <see cref="Overlap"/> with the same arguments would hit anything.</summary>
    public bool OverlapTest(Vector3 origin, Vector3 forward, int damage, float size, float dot, string id, string team)
    {
        foreach (var col in Physics.OverlapSphere(origin, size))
        {
            if (!InReach(col)) continue;
            if (Vector3.Dot(Vec.Normalized(col.transform.Position - origin), forward) >= dot) return true;
        }
        return false;
    }

    bool InReach(Collider? col)
    {
        if (col == null || col.IsDestroyed) return false;
        var obj = col.gameObject;
        return obj != gameObject && obj.Transform.Root.gameObject != gameObject;
    }

    /// <summary>Everything on a 3-unit ray gets "GetInfo" (the look-at hint).</summary>
    public void CheckingRay(Vector3 origin, Vector3 direction)
    {
        // cast every frame: into the kept list rather than a new array
        var (hits, candidates) = TakeScratch();
        Physics.RaycastNonAlloc(origin, direction, hits, InteractionLength);
        foreach (var hit in hits)
            if (hit.Collider != null) hit.Collider.SendMessage(GameMessages.GetInfo);
        GiveBack(hits, candidates);
    }

    /// <summary>Everything on a 3-unit ray gets "Pickup" with the character of this object.</summary>
    public void ActiveRay(Vector3 origin, Vector3 direction)
    {
        var character = GetComponent<DamageManager>();
        foreach (var hit in Physics.RaycastAll(origin, direction, InteractionLength))
            if (hit.Collider != null) hit.Collider.SendMessage(GameMessages.Pickup, character);
    }

    /// <summary>A single first-hit shot of 50 damage over 100 units.</summary>
    public void ShootRayOnce(Vector3 origin, Vector3 direction, string id, string team)
    {
        if (!Physics.Raycast(origin, direction, out var hit, 100f)) return;
        if (hit.Collider == null || hit.Collider.gameObject == gameObject) return;
        hit.Collider.SendMessage(GameMessages.OnHit, new DamagePackage(hit.Point, direction, hit.Normal, 50, id, team));
    }

    public bool tagCheck(string tag) => !IgnoreTag.Contains(tag);

    public bool tagDestroyerCheck(string tag) => DestroyerTag.Contains(tag);
}
