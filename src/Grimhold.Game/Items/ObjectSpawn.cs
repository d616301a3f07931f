using Grimhold.Engine;
using Grimhold.Game.Core;
using Grimhold.Game.Net;

namespace Grimhold.Game.Items;

/// <summary>
/// The spawner stage of a buildable object: on its first start it creates the placed stage
/// (<see cref="Item"/>, carrying an <see cref="ObjectPlacing"/>) where it stands, hands on its item ID
/// and unique ID, and goes away. It acts on start rather than at once, so the IDs its creator sends
/// right after creating it (a stored unique ID, a fresh one) are in before it acts.
/// </summary>
public class ObjectSpawn : Behaviour
{
    public string ItemID = "";
    public string ItemUID = "";
    /// <summary>Template of the placed stage.</summary>
    public GameObject? Item;
    /// <summary>Network group of the placed stage.</summary>
    public int Group = ItemManager.PlacedGroup;

    public void SetItemID(string id) => ItemID = id ?? "";

    public void SetItemUID(string uid) => ItemUID = uid ?? "";

    public void GenItemUID() => ItemUID = GetUniqueID();

    public static string GetUniqueID() => UniqueID.New();

    public override void OnStart()
    {
        if (Item == null)
        {
            Destroy(gameObject);
            return;
        }
        var t = transform;
        if (PeerRole.IsOffline)
        {
            Hand(Instantiate(Item, t.Position, t.Rotation));
            Destroy(gameObject);
            return;
        }
        if (PeerRole.IsClient)
        {
            // the host builds the placed stage and sends it here
            Destroy(gameObject);
            return;
        }
        if (ItemUID.Length == 0) ItemUID = GetUniqueID();
        Hand(Network.Instantiate(Item, t.Position, t.Rotation, Group));
        // a networked spawner is also dropped from what later joiners are sent
        if (GetComponent<NetworkView>() is { ViewID: not 0 } view) Network.Destroy(view);
        else Destroy(gameObject);
    }

    void Hand(GameObject? placed)
    {
        if (placed == null) return;
        placed.SendMessage(GameMessages.SetItemID, ItemID);
        placed.SendMessage(GameMessages.SetItemUID, ItemUID);
    }
}
