using Grimhold.Engine;

namespace Grimhold.Game.Items;

/// <summary>The placed stage of a buildable object: what the scene save stores. It belongs to its level and goes with it.</summary>
public class ObjectPlacing : Behaviour
{
    public string ItemID = "";
    /// <summary>Free data of the object.</summary>
    public string ItemData = "";
    public string ItemUID = "";

    public void SetItemID(string id) => ItemID = id ?? "";

    public void SetItemData(string data) => ItemData = data ?? "";

    public void SetItemUID(string uid) => ItemUID = uid ?? "";
}
