using System.Numerics;
using Grimhold.Engine;

namespace Grimhold.Game.Character;

/// <summary>
/// Hit receiver on a collider (a body part, a prop): scales each incoming hit by this collider's
/// multiplier, hands it to the damageable root, and shows the hit effect.
/// </summary>
public class HitMark : Behaviour
{
    /// <summary>The damageable root this collider belongs to; none leaves only the effect and the push.</summary>
    public DamageManager? DamageManage;
    public GameObject? HitFX;
    /// <summary>Head shots and the like get a larger multiplier.</summary>
    public float DamageMult = 1f;
    /// <summary>When false every hit shoves this object one unit along the hit direction.</summary>
    public bool Freeze;

    public override void OnCreate() => DamageManage = transform.Root.gameObject.GetComponent<DamageManager>();

    /// <summary>Receiver of "OnHit".</summary>
    public void OnHit(DamagePackage pack)
    {
        if (DamageManage != null && !DamageManage.IsDestroyed)
            DamageManage.ApplyDamage(Scaled(DamageMult, pack.Damage), pack.Direction, pack.ID ?? "", pack.Team ?? "");
        if (!Freeze) transform.Position += Vec.Normalized(pack.Direction);
        ParticleFX(pack.Position, pack.Normal);
    }

    /// <summary>The product in floating point, truncated toward zero.</summary>
    public static int Scaled(float mult, int damage) => (int)(mult * damage);

    public void ParticleFX(Vector3 position, Vector3 normal)
    {
        if (HitFX == null || !Core.Effects.Shown) return;
        var fx = Instantiate(HitFX, position, Quaternion.Identity);
        if (normal.LengthSquared() > 1e-12f) fx.Transform.Rotation = Quat.LookRotation(normal);
        Destroy(fx, 3f);
    }
}
