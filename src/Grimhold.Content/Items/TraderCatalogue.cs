namespace Grimhold.Content.Items;

/// <summary>The traders of the levels and their price lists: what each sells, and for how many coins.</summary>
public static class TraderCatalogue
{
    public const string Currency = "Coins";

    /// <summary>The valley's trader in Zombie Land: food, medicine and rounds dear, for a world where they are scarce.</summary>
    public static readonly TraderRow Zombieland = new("Marlowe's Stall", Currency, 50,
        ("Canned Beans", 14), ("Water Bottle", 10), ("Bandage", 18), ("Painkillers", 30), ("First Aid Kit", 75),
        ("Pistol Rounds", 3), ("Shotgun Shells", 5), ("Rifle Rounds", 4), ("Knife", 45), ("Axe", 70), ("Pistol", 180),
        ("Jacket", 80), ("Small Backpack", 70), ("Wood", 3), ("Scrap Metal", 4));

    /// <summary>The sandbox's trader: building stock and tools at their catalogue prices, to try trading out.</summary>
    public static readonly TraderRow Sandbox = new("Builder's Yard", Currency, 50,
        ("Wood", 2), ("Stone", 1), ("Scrap Metal", 3), ("Cloth", 2), ("Wooden Wall", 30), ("Wooden Floor", 25),
        ("Wooden Door", 45), ("Storage Box", 60), ("Axe", 60), ("Apple", 4), ("Water Bottle", 8), ("Bandage", 15));
}
