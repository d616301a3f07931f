using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Character;
using Grimhold.Game.Core;

namespace Grimhold.Game.Combat;

/// <summary>
/// A blast that, once, hurts and pushes what lies around it, then removes itself after
/// <see cref="Duration"/>. Every collider within <see cref="Radius"/> that the level's geometry does
/// not shield gets a push and an "OnHit" whose damage falls off linearly with distance. A damageable
/// with several hit colliders takes the blast once, through the nearest one it was reached at.
/// It acts on start rather than at once, so the owner its creator sets right after creating it
/// is in before it acts. It is not networked: every peer makes its own, and only the
/// authoritative peer's arithmetic counts.
/// </summary>
public class Explosion : DamageBase
{
    /// <summary>Life time of the explosion object, in seconds.</summary>
    public float Duration = 3f;
    /// <summary>Strength of the push; also the length of the direction in the packages.</summary>
    public float Force = 100f;
    public float Radius = 30f;
    /// <summary>Damage at the centre.</summary>
    public int Damage = 100;
    /// <summary>Colliders with these tags shield what lies behind them: the tag the levels give walls and terrain.</summary>
    public List<string> BlockerTag = new() { "scene" };

    /// <summary>How many of the nearest hits on the line to a target are looked at for a shield.</summary>
    public const int MaxShieldHits = 10;
    /// <summary>The line of sight reaches this far past a target's position.</summary>
    public const float SightSlack = 0.2f;
    /// <summary>The push is taken from this far below the blast, which lifts what it throws.</summary>
    public const float Lift = 3f;

    bool done;

    struct CastHit
    {
        public int index;
        public float distance;
    }

    struct Reached
    {
        public Collider collider;
        public float distance;
        public DamageManager? body;
    }

    public override void OnStart()
    {
        if (done) return;
        done = true;
        Blast();
        Destroy(gameObject, Duration);
    }

    /// <summary>The whole effect: pushes and packages for everything reached. Returns how many packages went out.</summary>
    public int Blast()
    {
        var origin = transform.Position;
        float radius = MathF.Max(Radius, 0f);
        var reached = new List<Reached>();
        // the nearest reached hit collider of each damageable: it alone takes that body's blast
        var nearest = new Dictionary<DamageManager, int>(ReferenceEqualityComparer.Instance);
        foreach (var c in Physics.OverlapSphere(origin, radius))
        {
            if (c == null || c.IsDestroyed || c.gameObject == gameObject) continue;
            float d = Vector3.Distance(origin, c.transform.Position);
            if (!InSight(origin, c, d)) continue;
            var mark = c.GetComponent<HitMark>();
            var body = mark != null && mark.DamageManage != null && !mark.DamageManage.IsDestroyed ? mark.DamageManage : null;
            if (body != null && (!nearest.TryGetValue(body, out var at) || d < reached[at].distance)) nearest[body] = reached.Count;
            reached.Add(new Reached { collider = c, distance = d, body = body });
        }

        var pushed = new HashSet<Rigidbody>(ReferenceEqualityComparer.Instance);
        int sent = 0;
        for (int i = 0; i < reached.Count; i++)
        {
            var r = reached[i];
            if (r.body != null && nearest[r.body] != i) continue;
            var c = r.collider;
            if (c.IsDestroyed) continue;
            // a body with several colliders is pushed once
            var rb = c.GetComponent<Rigidbody>();
            if (rb != null && pushed.Add(rb)) rb.AddExplosionForce(Force, origin, radius, Lift, ForceMode.Impulse);
            float falloff = radius > 0f ? MathF.Max(0f, 1f - r.distance / radius) : 0f;
            var t = c.transform;
            var pack = new DamagePackage(t.Position, Vec.Normalized(t.Position - origin) * Force, t.Forward, (int)(falloff * Damage), OwnerID, OwnerTeam);
            c.SendMessage(GameMessages.OnHit, pack);
            sent++;
        }
        return sent;
    }

    // Reached unless a blocker lies nearer on the line than the target's own collider; hits past the
    // nearest few are not looked at.
    bool InSight(Vector3 origin, Collider target, float distance)
    {
        var to = target.transform.Position - origin;
        if (to.LengthSquared() < 1e-12f) return true;
        var hits = Physics.RaycastAll(origin, Vector3.Normalize(to), distance + SightSlack);
        var list = new List<CastHit>(hits.Length);
        for (int i = 0; i < hits.Length; i++)
        {
            var col = hits[i].Collider;
            if (col == null || col.IsDestroyed || col.gameObject == gameObject) continue;
            list.Add(new CastHit { index = i, distance = Vector3.Distance(origin, hits[i].Point) });
        }
        list.Sort(static (a, b) => a.distance.CompareTo(b.distance));
        var own = target.gameObject;
        for (int k = 0; k < list.Count && k < MaxShieldHits; k++)
        {
            var col = hits[list[k].index].Collider!;
            if (col.gameObject == own) return true;
            if (tagDestroyerCheck(col.Tag)) return false;
        }
        return true;
    }

    /// <summary>Whether colliders with this tag shield what lies behind them.</summary>
    public bool tagDestroyerCheck(string tag) => BlockerTag != null && BlockerTag.Contains(tag);
}
