using Grimhold.Engine;
using Grimhold.Game.Character;
using Grimhold.Game.Combat;

namespace Grimhold.Game.Items;

/// <summary>
/// A character's (or a stock box's) slots, attachment points and held models. Declared here with
/// its fields so the character can reach it; adding, removing, equipping and the inventory texts
/// come with the inventory.
/// </summary>
public class CharacterInventory : Behaviour
{
    public CharacterSystem? character;
    /// <summary>Bare-hands model held when nothing else is in the first-person view.</summary>
    public FPSItemEquipment? DefaultHand;
    public List<ItemSticker> itemStickers = new();
    public List<ItemCollector> Items = new();
    public ItemSticker? FPSItemView;
    public FPSItemEquipment? FPSEquipment;
    /// <summary>The model hung on the weapon point, seen by the other players.</summary>
    public ItemEquipment? TDEquipment;
    public string? StickerTextData;
    /// <summary>Inventory window shown.</summary>
    public bool Toggle;
    public List<ItemDataPackage> StarterItems = new();
    /// <summary>Change counter the windows read to refresh.</summary>
    public int UpdateCount;
    NetworkView? networkViewer;
    public bool Limited;
    public int LimitedSlot = 30;
    public ItemCollector? collectorAttachedTemp;

    public NetworkView? NetworkViewer => networkViewer;

    public override void OnCreate()
    {
        character = GetComponent<CharacterSystem>();
        networkViewer = GetComponent<NetworkView>();
    }

    /// <summary>Lets the weapon model the others see play its firing action.</summary>
    public void EquipmentOnAction()
    {
        if (TDEquipment != null && !TDEquipment.IsDestroyed) TDEquipment.Action();
    }
}
