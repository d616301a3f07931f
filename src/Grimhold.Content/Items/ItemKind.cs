namespace Grimhold.Content.Items;

/// <summary>What an item is for: it decides what the item holds in the hands and its icon's backdrop.</summary>
public enum ItemKind
{
    /// <summary>The bare hands: held when nothing else is.</summary>
    Hands,
    Melee,
    Gun,
    Ammo,
    /// <summary>Thrown and then goes off.</summary>
    Explosive,
    Food,
    Drink,
    Medical,
    /// <summary>Worn on the attachment point its row names.</summary>
    Clothing,
    Material,
    /// <summary>Placed in the world as a built object.</summary>
    Buildable,
    Key,
    Currency,
}
