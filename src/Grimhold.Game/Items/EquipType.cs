namespace Grimhold.Game.Items;

/// <summary>Kind of an attachment point on a body, and of the third-person model hung there.</summary>
public enum EquipType
{
    None = 0,
    Weapon = 1,
    Head = 2,
    Armor = 3,
    BackPack = 4,
    Foot = 5,
    FPSItemView = 6,
}
