using System.Globalization;
using Grimhold.Engine;
using Grimhold.Engine.Audio;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Character;
using Grimhold.Game.Combat;
using Grimhold.Game.Net;

namespace Grimhold.Game.Items;

/// <summary>
/// An item template of the catalogue and, placed in the world, a pickable item: a look-at prompt,
/// and a pickup that the host grants. A client only asks (<see cref="removeItem"/>); the host checks
/// that the item is still there and that the asker's character is within reach, gives the units to
/// that character's inventory on every copy and removes the item everywhere, so of two players
/// reaching at once exactly one gets it. Count and tag reach late joiners with the host's buffered
/// <see cref="GetData"/>.
/// </summary>
public class ItemData : Behaviour
{
    public Texture? ImageSprite;
    public string ItemName = "";
    public string Description = "";
    public int Price;
    /// <summary>All units share one slot whose count grows; false: every unit takes a slot of its own.</summary>
    public bool Stack = true;
    /// <summary>Model held in the first-person view while the item is in hand.</summary>
    public FPSItemEquipment? ItemFPS;
    /// <summary>Model hung on the body when equipped.</summary>
    public ItemEquipment? ItemEquip;
    /// <summary>Units this world item gives when picked up.</summary>
    public int Quantity = 1;
    /// <summary>Per-item tag that travels with the item (a weapon's rounds left); -1 for none.</summary>
    public int NumTag = -1;
    public AudioClip? SoundPickup;
    /// <summary>Catalogue ID, given by the catalogue.</summary>
    public string ItemID = "";
    public NetworkView? networkViewer;
    /// <summary>A player is looking at this world item.</summary>
    public bool ShowInfo;

    /// <summary>
    /// How far from the item the host accepts a picker's feet: the interaction ray's reach from the
    /// eye, plus the eye's height and what a moving player covers while the request travels.
    /// </summary>
    public const float PickupReach = FPSRayActive.InteractionLength + 2.5f;

    /// <summary>Seconds before a client asks again for an item the host did not give (a full inventory, out of reach).</summary>
    public const float AskAgainSeconds = 1f;

    [NotCopied] float askedAt = float.NegativeInfinity;
    [NotCopied] int refusals;

    /// <summary>Calls about this item refused from peers that may not make them.</summary>
    public int Refusals => refusals;

    /// <summary>The two-line prompt shown while a player looks at the item.</summary>
    public string PromptText => "Press F to Pickup\n" + ItemName + " x " + Quantity.ToString(CultureInfo.InvariantCulture);

    public override void OnCreate() => networkViewer = GetComponent<NetworkView>();

    // the host tells the others once the creating code has set count and tag (after creation, before the first start);
    // buffered, so a later joiner gets it too
    public override void OnStart()
    {
        if (ItemID.Length == 0 && Template() is { } template) ItemID = template.ItemID;
        if (PeerRole.IsHost && networkViewer != null) Announce();
    }

    /// <summary>The host's announcement of what the copies must show; a backpack sends its contents instead.</summary>
    protected virtual void Announce() => networkViewer!.RPC(nameof(GetData), RPCMode.OthersBuffered, NumTag, Quantity);

    /// <summary>The host's count and tag for this item.</summary>
    [RemoteCall(From.Host)]
    public void GetData(int numtag, int quantity)
    {
        NumTag = numtag;
        Quantity = quantity;
    }

    /// <summary>The catalogue's entry of this item: by ID, or by name for a copy made before the catalogue named its entries.</summary>
    public ItemData? Template()
    {
        if (Grimhold.itemManager is not { } catalogue) return null;
        return catalogue.CloneItemData(this) ?? catalogue.GetItemDataByName(ItemName);
    }

    // ---- the look-at prompt ----------------------------------------------------------------------

    public void GetInfo() => ShowInfo = true;

    // the prompt lasts only while the look-at message keeps coming
    public override void OnFixedStep() => ShowInfo = false;

    public override void OnGui()
    {
        if (!ShowInfo || Camera.Main is not { } camera) return;
        var p = camera.WorldToScreenPoint(transform.Position);
        if (p.Z <= 0f) return;
        GUI.skin.Label.Alignment = TextAnchor.MiddleCenter;
        GUI.Label(new Rect(p.X, Screen.Height - p.Y, 200, 60), PromptText);
    }

    // ---- pickup ----------------------------------------------------------------------------------

    /// <summary>
    /// The use action on this item. Offline and on the host the units go to the character's
    /// inventory at once; a client asks the host once and leaves its own copy alone (the host's
    /// removal takes it away).
    /// </summary>
    public virtual void Pickup(CharacterSystem? character)
    {
        if (character == null || character.inventory == null || IsDestroyed) return;
        if (PeerRole.IsClient)
        {
            // one request per press; asking again is for an item the host kept
            if (networkViewer == null || Clock.Time < askedAt + AskAgainSeconds) return;
            askedAt = Clock.Time;
            networkViewer.RPC(nameof(removeItem), RPCMode.Server);
            return;
        }
        Take(character);
    }

    /// <summary>On the authoritative peer: the units go to the character's inventory on every copy, and the item goes. A full inventory leaves it lying.</summary>
    protected virtual void Take(CharacterSystem character)
    {
        if (character.inventory is not { } inventory || Template() is not { } template) return;
        if (!inventory.AddItemTest(template, Quantity)) return;
        if (!inventory.GrantSync(template, Quantity, NumTag)) return;
        Log.Info($"{Core.TextBounds.ForLog(character.UserName)} picked up {ItemName} x {Quantity.ToString(CultureInfo.InvariantCulture)}");
        PlayPickupSound();
        RemoveItem();
    }

    /// <summary>Plays the pickup sound here and, from the host, on every peer.</summary>
    protected void PlayPickupSound()
    {
        if (SoundPickup == null) return;
        if (PeerRole.IsHost && networkViewer != null) networkViewer.RPC(nameof(PickedUp), RPCMode.All);
        else PickedUp();
    }

    [RemoteCall(From.Host)]
    public void PickedUp()
    {
        if (SoundPickup != null) AudioSource.PlayClipAtPoint(SoundPickup, transform.Position);
    }

    /// <summary>Removes the item from the world on every peer; a client asks the host instead.</summary>
    public void RemoveItem()
    {
        if (PeerRole.IsClient)
        {
            if (networkViewer != null) networkViewer.RPC(nameof(removeItem), RPCMode.Server);
            return;
        }
        if (PeerRole.IsOffline || networkViewer == null)
        {
            Destroy(gameObject);
            return;
        }
        Network.RemoveRPCs(networkViewer);
        Network.Destroy(networkViewer);
    }

    /// <summary>
    /// A client's pickup, on the host: granted to the sender's own living character when its feet
    /// are within <see cref="PickupReach"/>. A request for an item already gone never arrives here
    /// (its view is gone with it).
    /// </summary>
    [RemoteCall(From.Clients)]
    public void removeItem(NetworkMessageInfo info)
    {
        if (!PeerRole.IsHost || IsDestroyed) return;
        var picker = Projectile.CharacterOf(info.Sender, transform.Position, PickupReach);
        if (picker == null)
        {
            Refuse(nameof(removeItem), info.Sender.Number, $"no living character of its own within {PickupReach.ToString(CultureInfo.InvariantCulture)} of the item");
            return;
        }
        Take(picker);
    }

    protected void Refuse(string method, int sender, string why)
    {
        Network.Stats.Refused++;
        refusals++;
        if (refusals <= 5 || refusals % 50 == 0)
            Log.Warn($"refused {method} for {gameObject.Name} from player {sender}: {why} ({refusals} so far)");
    }
}
