namespace Grimhold.Game.Items;

/// <summary>
/// The world item a dying character's inventory becomes: it carries slots instead of a single item.
/// Only the filling the dropper needs is here; announcing and picking up come with the backpacks.
/// </summary>
public class ItemBackpack : ItemData
{
    public List<ItemCollector> Items = new();

    /// <summary>Appends a slot that comes from a drop or a text (<see cref="ItemCollector.Active"/>); others are ignored.</summary>
    public void AddItem(ItemCollector item)
    {
        if (item != null && item.Active) Items.Add(item);
    }
}
