using Grimhold.Game.Items;

namespace Grimhold.Content.Items;

/// <summary>
/// One item of the catalogue: what the player reads about it, how it stacks, what a world copy of
/// it gives when picked up and the tag it starts with (a gun's loaded rounds; -1 for none), what it
/// is, where it is worn, how it looks and what using it does.
/// </summary>
public sealed record ItemRow(
    string Name,
    string Description,
    int Price,
    bool Stack,
    int Quantity,
    int Tag,
    ItemKind Kind,
    EquipType Equip,
    ItemModel Model,
    ItemUse Use);
