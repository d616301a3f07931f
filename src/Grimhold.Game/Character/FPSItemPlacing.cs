using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Audio;
using Grimhold.Game.Items;
using Grimhold.Game.World;

namespace Grimhold.Game.Character;

/// <summary>
/// A held buildable: it shows a preview where the view meets a placing area that takes its keys
/// (snapped onto the area when it snaps), and places a copy of <see cref="Item"/> (a spawner stage,
/// <see cref="ObjectSpawn"/>) there. Aimed at nothing, or at an area that does not take it, it
/// shows and places nothing.
/// </summary>
public class FPSItemPlacing : FPSItemEquipment
{
    public bool HoldFire;
    /// <summary>Template of the spawner stage of the placed object.</summary>
    public GameObject? Item;
    /// <summary>Template of the placement preview.</summary>
    public GameObject? ItemIndicator;
    public float FireRate = 0.1f;
    public int UsingType;
    /// <summary>The item one placing takes from the inventory.</summary>
    public ItemData? ItemUsed;
    public bool InfinityAmmo;
    public bool OnAnimationEvent;
    /// <summary>Turn the placed object to the surface it stands on.</summary>
    public bool PlacingNormal = true;
    public AudioClip? SoundPlaced;
    /// <summary>Placing reach.</summary>
    public float Ranged = 4f;
    /// <summary>Keys matched against the placing areas.</summary>
    public List<string> KeyPair = new() { "" };

    /// <summary>Network group of placed objects.</summary>
    public const int Group = 2;

    [NotCopied] GameObject? preplacingObject;
    [NotCopied] GameObject? objectToSnap;
    [NotCopied] GameObject? lastPlaced;

    public GameObject? Preview => preplacingObject;
    public GameObject? LastPlaced => lastPlaced;

    public override void OnStart()
    {
        FindHolder();
        // only the builder sees where the object would go
        if (ItemIndicator != null && (character == null || character.DrivenHere)) preplacingObject = Instantiate(ItemIndicator, transform.Position, ItemIndicator.Transform.Rotation);
    }

    public override void OnRemove()
    {
        if (preplacingObject != null && !preplacingObject.IsDestroyed) Destroy(preplacingObject);
        preplacingObject = null;
    }

    /// <summary>The first hit along the view, within reach, on an area that takes this item's keys; distance 0 when there is none.</summary>
    public RaycastHit GoundPlacing()
    {
        foreach (var hit in Physics.RaycastAll(transform.Position, transform.Forward, Ranged))
        {
            var area = hit.Collider?.GetComponent<PlacingArea>();
            if (area == null || !area.Enabled || !area.KeyPairChecker(KeyPair)) continue;
            objectToSnap = area.Snap ? area.gameObject : null;
            return hit;
        }
        objectToSnap = null;
        return default;
    }

    public override void OnFrame()
    {
        if (preplacingObject == null || preplacingObject.IsDestroyed) return;
        var h = GoundPlacing();
        if (h.Distance == 0f)
        {
            preplacingObject.SetActive(false);
            return;
        }
        preplacingObject.SetActive(true);
        Where(h, preplacingObject.Transform.Rotation, out var position, out var rotation);
        preplacingObject.Transform.Position = position;
        preplacingObject.Transform.Rotation = rotation;
    }

    // on a snapping area exactly onto it; else on the hit, turned to the surface when asked
    void Where(in RaycastHit h, Quaternion own, out Vector3 position, out Quaternion rotation)
    {
        if (objectToSnap != null)
        {
            position = objectToSnap.Transform.Position;
            rotation = objectToSnap.Transform.Rotation;
            return;
        }
        position = h.Point;
        rotation = PlacingNormal ? Quat.LookRotation(h.Normal) : own;
    }

    public override void Trigger()
    {
        if (Gate(OnFire1, HoldFire, FireRate)) Use();
        OnFire1 = true;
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
        var h = GoundPlacing();
        if (h.Distance == 0f) return;
        if (Item != null)
        {
            Where(h, Item.Transform.Rotation, out var position, out var rotation);
            var go = Net.PeerRole.IsNetworked ? Network.Instantiate(Item, position, rotation, Group) : Instantiate(Item, position, rotation);
            if (go == null) return;
            lastPlaced = go;
            go.SendMessage(nameof(ObjectSpawn.SetItemID), ItemID);
            go.SendMessage(nameof(ObjectSpawn.GenItemUID));
            Log.Info($"placed {ItemUsed?.ItemName ?? Item.Name} at {PlayerSaveText(position)}");
        }
        Play(SoundPlaced);
        if (!InfinityAmmo) Spend(ItemUsed, 1);
    }

    static string PlayerSaveText(Vector3 p) => Persistence.PlayerSave.PositionText(p);
}
