using Grimhold.Engine;
using Grimhold.Engine.Audio;
using Grimhold.Game.Items;

namespace Grimhold.Game.Character;

/// <summary>
/// A held consumable: using it puts an effect object on the holder (an <see cref="ApplyFood"/>),
/// which feeds once and goes, and one unit leaves the inventory.
/// </summary>
public class FPSItemUsing : FPSItemEquipment
{
    public bool HoldFire;
    /// <summary>Template of the effect object made on the holder.</summary>
    public GameObject? Item;
    public float FireRate = 0.1f;
    public int UsingType;
    /// <summary>The item one use takes from the inventory.</summary>
    public ItemData? ItemUsed;
    public bool InfinityAmmo;
    public bool OnAnimationEvent;
    public AudioClip? SoundUse;

    public override void Trigger()
    {
        if (Gate(OnFire1, HoldFire, FireRate)) Use();
        OnFire1 = true;
    }

    public void Use()
    {
        Log.Info("Use item");
        if (!InfinityAmmo && !HolderHas(ItemUsed, 1)) return;
        if (!OnAnimationEvent) OnAction();
        animator?.SetInteger(ShootTypeParam, UsingType);
        animator?.SetTrigger(ShootTrigger);
        character?.AttackAnimation(UsingType);
    }

    public override void OnAction()
    {
        if (Item != null && character != null)
        {
            // the effect finds its user as its root
            var go = FPSItemThrow.Create(Item, transform, FPSItemThrow.Group);
            go?.Transform.SetParent(character.transform);
        }
        Play(SoundUse);
        if (!InfinityAmmo) Spend(ItemUsed, 1);
    }
}
