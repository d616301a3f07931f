using Grimhold.Engine;
using Grimhold.Engine.Audio;
using Grimhold.Game.Combat;
using Grimhold.Game.Items;
using Grimhold.Game.Net;

namespace Grimhold.Game.Character;

/// <summary>
/// A held item that is thrown (a grenade): the primary button throws it hard, the secondary one
/// lobs it short. The thrown copy carries the thrower's identity; the host sets it again from the
/// thrower's character when a client's copy arrives.
/// </summary>
public class FPSItemThrow : FPSItemEquipment
{
    public bool HoldFire;
    /// <summary>Template of the thrown object.</summary>
    public GameObject? Item;
    public float FireRate = 0.1f;
    public int UsingType;
    /// <summary>The item one throw takes from the inventory.</summary>
    public ItemData? ItemUsed;
    public bool InfinityAmmo;
    public bool OnAnimationEvent;
    /// <summary>Impulse of the primary throw.</summary>
    public float Force1 = 15f;
    /// <summary>Impulse of the secondary (short) throw.</summary>
    public float Force2 = 5f;
    public AudioClip? SoundThrow;

    /// <summary>Network group of thrown and used objects.</summary>
    public const int Group = 3;

    [NotCopied] int throwType;
    [NotCopied] GameObject? lastThrown;

    /// <summary>The object the last throw made on this peer.</summary>
    public GameObject? LastThrown => lastThrown;

    public override void Trigger()
    {
        if (Gate(OnFire1, HoldFire, FireRate))
        {
            throwType = 0;
            Use();
        }
        OnFire1 = true;
    }

    public override void Trigger2()
    {
        if (Gate(OnFire2, HoldFire, FireRate))
        {
            throwType = 1;
            Use();
        }
        OnFire2 = true;
    }

    public void Use()
    {
        if (!InfinityAmmo && !HolderHas(ItemUsed, 1)) return;
        if (!OnAnimationEvent) OnAction();
        animator?.SetInteger(ShootTypeParam, UsingType);
        animator?.SetTrigger(ShootTrigger);
        character?.AttackAnimation(UsingType);
    }

    public override void OnAction()
    {
        if (Item != null)
        {
            var go = Create(Item, transform, Group);
            if (go != null)
            {
                lastThrown = go;
                if (go.GetComponent<DamageBase>() is { } damage && character != null && Grimhold.gameManager != null)
                {
                    damage.OwnerID = character.ID;
                    damage.OwnerTeam = character.Team;
                }
                go.GetComponent<Rigidbody>()?.AddForce(transform.Forward * (throwType == 0 ? Force1 : Force2), ForceMode.Impulse);
            }
        }
        Play(SoundThrow);
        if (!InfinityAmmo) Spend(ItemUsed, 1);
    }

    /// <summary>A copy at the item's place: this peer's alone offline, on every peer otherwise.</summary>
    internal static GameObject? Create(GameObject template, Transform at, int group) =>
        PeerRole.IsNetworked
            ? Network.Instantiate(template, at.Position, at.Rotation, group)
            : Instantiate(template, at.Position, at.Rotation);
}
