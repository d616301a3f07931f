using Grimhold.Engine;
using Grimhold.Engine.Audio;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Items;

namespace Grimhold.Game.Character;

/// <summary>
/// A model held in the first-person view, base of the held weapons, thrown, used and placed items.
/// The input controller drives it through the trigger and reload hooks; the item's animation calls
/// <see cref="OnAction"/> and <see cref="ReloadComplete"/> by name from its events.
/// </summary>
public class FPSItemEquipment : Behaviour
{
    /// <summary>Parameters of a held item's animator: the act, the reload step and the attack type.</summary>
    public const string ShootTrigger = "shoot", ReloadTrigger = "reloading", ShootTypeParam = "shoot_type";

    /// <summary>Catalogue ID of the held item, given by the catalogue.</summary>
    public string ItemID = "";
    /// <summary>The inventory slot it was equipped from.</summary>
    [NotCopied] public ItemCollector? CollectorSlot;
    [NotCopied] public bool OnFire1;
    [NotCopied] public bool OnFire2;

    [NotCopied] protected CharacterSystem? character;
    [NotCopied] protected FPSController? fpsController;
    [NotCopied] protected float timeTemp;
    [NotCopied] protected AudioSource? audioSource;
    [NotCopied] protected Animator? animator;

    /// <summary>The holder, found on start.</summary>
    public CharacterSystem? Holder => character;

    public void SetItemID(string id) => ItemID = id ?? "";

    public override void OnStart() => FindHolder();

    /// <summary>The animator and source of the item itself; the holder on the hierarchy's root, or the first one under it.</summary>
    protected void FindHolder()
    {
        animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>();
        audioSource = GetComponent<AudioSource>();
        var root = transform.Root.gameObject;
        character = root.GetComponent<CharacterSystem>() ?? root.GetComponentInChildren<CharacterSystem>();
        fpsController = root.GetComponent<FPSController>() ?? root.GetComponentInChildren<FPSController>();
        timeTemp = Clock.Time;
    }

    /// <summary>
    /// The gate every trigger passes: one act per press unless <paramref name="holdFire"/>, a holder
    /// to act for, and no act sooner than <paramref name="fireRate"/> after the last one.
    /// </summary>
    protected bool Gate(bool pressedBefore, bool holdFire, float fireRate)
    {
        if (pressedBefore && !holdFire) return false;
        if (character == null || fpsController == null) return false;
        if (Clock.Time <= timeTemp + fireRate) return false;
        timeTemp = Clock.Time;
        return true;
    }

    /// <summary>Every frame the primary button is held.</summary>
    public virtual void Trigger() => OnFire1 = true;

    /// <summary>Every frame the primary button is not held.</summary>
    public virtual void OnTriggerRelease() => OnFire1 = false;

    /// <summary>In the frame the secondary button goes down.</summary>
    public virtual void Trigger2() => OnFire2 = true;

    /// <summary>Every other frame of the secondary button.</summary>
    public virtual void OnTrigger2Release() => OnFire2 = false;

    public virtual void Reload()
    {
    }

    /// <summary>The end of a reload step, from the reload animation.</summary>
    public virtual void ReloadComplete()
    {
    }

    /// <summary>The act itself (the shot, the throw, the bite), now or from the animation.</summary>
    public virtual void OnAction()
    {
    }

    /// <summary>Shows or hides every renderer of the item.</summary>
    public void Hide(bool visible)
    {
        foreach (var r in GetComponentsInChildren<MeshRenderer>(true)) r.Enabled = visible;
    }

    protected void Play(AudioClip? clip, float volume = 1f)
    {
        if (clip != null && audioSource != null && audioSource.Enabled) audioSource.PlayOneShot(clip, volume);
    }

    /// <summary>Whether the holder's inventory has <paramref name="num"/> of the item; no item or no inventory is no bookkeeping.</summary>
    protected bool HolderHas(ItemData? item, int num)
    {
        var inv = character?.inventory;
        return item == null || inv == null || inv.CheckItem(item, num);
    }

    /// <summary>Takes units of an item from the holder's inventory, on every copy of it.</summary>
    protected void Spend(ItemData? item, int num)
    {
        var inv = character?.inventory;
        if (item == null || inv == null || num < 1) return;
        foreach (var slot in inv.Items)
            if (slot.Item != null && slot.Item.ItemID == item.ItemID && slot.Num > 0)
            {
                inv.RemoveItemByCollectorSync(slot, num);
                return;
            }
    }
}
