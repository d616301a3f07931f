using Grimhold.Engine;
using Grimhold.Game.Character;
using Grimhold.Game.Items;
using static Grimhold.Content.Items.ItemKind;

namespace Grimhold.Content.Items;

/// <summary>
/// The game's items as a table, one row per item, from which every item template is built, and
/// the starter kit and recipes that name them.
/// </summary>
public static class ItemCatalogue
{
    /// <summary>
    /// Every item, in catalogue order. An item's ID is "GH" and its position here, and saves, stock
    /// boxes and built objects name items by those IDs: rows are only ever appended at the end, never
    /// inserted, moved or removed (an unwanted item keeps its row).
    /// </summary>
    public static readonly ItemRow[] Rows =
    {
        // weapons
        Row("Fists", "Your bare hands. Better than nothing.", 0, Hands, ItemLooks.Fists, stack: false,
            use: new ItemUse { Damage = 5, Rate = 0.5f, Range = 1.5f, Animation = 0 }),
        Row("Knife", "A short blade: quick, quiet and close.", 40, Melee, ItemLooks.Knife, stack: false,
            use: new ItemUse { Damage = 15, Rate = 0.4f, Range = 1.6f, Animation = 1 }),
        // a long haft, and a trunk that fills the view looks in reach from two and a half metres
        Row("Axe", "Chops trees and whatever else comes near.", 60, Melee, ItemLooks.Axe, stack: false,
            use: new ItemUse { Damage = 25, Rate = 0.8f, Range = 2.5f, Animation = 2 }),
        Row("Baseball Bat", "Heavy ash wood. Swing for the head.", 35, Melee, ItemLooks.Bat, stack: false,
            use: new ItemUse { Damage = 20, Rate = 0.7f, Range = 2f, Animation = 2 }),
        Row("Pistol", "Twelve rounds of 9 mm, one per pull.", 150, Gun, ItemLooks.Pistol, stack: false, tag: 12,
            use: new ItemUse { Damage = 18, Rate = 0.25f, Range = 60f, Spread = 12f, Magazine = 12, ReloadStep = 12, Ammo = PistolRounds, Animation = 3, Kick = 1.5f }),
        Row("Rifle", "Automatic, scoped, thirty to a magazine.", 400, Gun, ItemLooks.Rifle, stack: false, tag: 30,
            use: new ItemUse { Damage = 28, Rate = 0.1f, Range = 150f, Spread = 8f, Penetrate = 2, Automatic = true, Magazine = 30, ReloadStep = 30, Ammo = RifleRounds, Animation = 4, Zoom = 30f, Kick = 0.8f }),
        Row("Shotgun", "Double barrel. Eight pellets a shell, loaded one by one.", 300, Gun, ItemLooks.Shotgun, stack: false, tag: 2,
            use: new ItemUse { Damage = 12, Rate = 0.9f, Range = 30f, Spread = 60f, Pellets = 8, Magazine = 2, ReloadStep = 1, Ammo = ShotgunShells, Animation = 5, Kick = 4f }),
        Row(PistolRounds, "A box of 9 mm rounds for the pistol.", 2, Ammo, ItemLooks.PistolRounds, quantity: 24),
        Row(RifleRounds, "Long brass rounds for the rifle.", 3, Ammo, ItemLooks.RifleRounds, quantity: 30),
        Row(ShotgunShells, "Red shells for the shotgun.", 4, Ammo, ItemLooks.ShotgunShells, quantity: 12),
        Row("Grenade", "Pull the pin, throw, count to three.", 80, Explosive, ItemLooks.Grenade,
            use: new ItemUse { Damage = 120, Blast = 8f, Fuse = 3f, Animation = 6 }),
        // food and drink
        Row("Canned Beans", "Cold, filling, keeps for years.", 12, Food, ItemLooks.CannedBeans,
            use: new ItemUse { Food = 35, Water = 5, Animation = 7 }),
        Row("Apple", "Crisp and a little sour.", 4, Food, ItemLooks.Apple,
            use: new ItemUse { Food = 12, Water = 6, Animation = 7 }),
        Row("Cooked Meat", "A roasted leg, still warm.", 15, Food, ItemLooks.CookedMeat,
            use: new ItemUse { Food = 45, Health = 5, Animation = 7 }),
        Row("Chocolate Bar", "Sweet energy for the road.", 6, Food, ItemLooks.ChocolateBar,
            use: new ItemUse { Food = 18, Health = 2, Animation = 7 }),
        Row("Water Bottle", "Clean water. Drink it before you need it.", 8, Drink, ItemLooks.WaterBottle,
            use: new ItemUse { Water = 40, Animation = 8 }),
        Row("Soda Can", "Sugary and fizzy.", 6, Drink, ItemLooks.SodaCan,
            use: new ItemUse { Water = 25, Food = 5, Animation = 8 }),
        // medical
        Row("Bandage", "Stops the bleeding.", 15, Medical, ItemLooks.Bandage,
            use: new ItemUse { Health = 20, Animation = 9 }),
        Row("First Aid Kit", "Everything to patch up a bad wound.", 60, Medical, ItemLooks.FirstAidKit,
            use: new ItemUse { Health = 60, Animation = 9 }),
        Row("Painkillers", "Takes the edge off.", 25, Medical, ItemLooks.Painkillers,
            use: new ItemUse { Health = 30, Animation = 8 }),
        // clothing
        Row("Cap", "Keeps the sun out of your eyes.", 20, Clothing, ItemLooks.Cap, stack: false, equip: EquipType.Head),
        Row("Helmet", "Army steel for the head.", 90, Clothing, ItemLooks.Helmet, stack: false, equip: EquipType.Head),
        Row("Jacket", "Worn leather with a brass zip.", 70, Clothing, ItemLooks.Jacket, stack: false, equip: EquipType.Armor),
        Row("Armored Vest", "Steel plates front and back.", 250, Clothing, ItemLooks.ArmoredVest, stack: false, equip: EquipType.Armor),
        Row("Small Backpack", "A day pack with one pocket.", 60, Clothing, ItemLooks.SmallBackpack, stack: false, equip: EquipType.BackPack),
        Row("Large Backpack", "A hiking pack with a bedroll.", 140, Clothing, ItemLooks.LargeBackpack, stack: false, equip: EquipType.BackPack),
        Row("Boots", "Sturdy leather boots.", 45, Clothing, ItemLooks.Boots, stack: false, equip: EquipType.Foot),
        Row("Sneakers", "Light shoes for running.", 30, Clothing, ItemLooks.Sneakers, stack: false, equip: EquipType.Foot),
        // materials
        Row(Wood, "Logs for building and burning.", 2, Material, ItemLooks.WoodPile, quantity: 5),
        Row("Stone", "Rough stones.", 1, Material, ItemLooks.Stone, quantity: 5),
        Row(ScrapMetal, "Bent plates and pipe, good for fixing things.", 3, Material, ItemLooks.ScrapMetal, quantity: 3),
        Row(Cloth, "Scraps of fabric.", 2, Material, ItemLooks.Cloth, quantity: 3),
        // buildable objects
        // floors go on the ground and carry walls, doors and boxes; a box also stands on the ground
        Row("Wooden Wall", "A wall of planks to build where you stand.", 30, Buildable, ItemLooks.WoodenWall,
            use: new ItemUse { PlaceOn = new[] { PlacingKeys.Floor } }),
        Row("Wooden Floor", "A square of floorboards.", 25, Buildable, ItemLooks.WoodenFloor,
            use: new ItemUse { PlaceOn = new[] { PlacingKeys.Ground }, Offers = new[] { PlacingKeys.Floor } }),
        Row("Wooden Door", "A door in its frame.", 45, Buildable, ItemLooks.WoodenDoor,
            use: new ItemUse { PlaceOn = new[] { PlacingKeys.Floor } }),
        Row("Storage Box", "A strong box to keep your things in.", 60, Buildable, ItemLooks.StorageBox,
            use: new ItemUse { PlaceOn = new[] { PlacingKeys.Ground, PlacingKeys.Floor }, Stores = true }),
        // keys and money
        Row("Key", "Opens a lock somewhere.", 10, Key, ItemLooks.Key, stack: false),
        Row("Coins", "Gold coins: what traders take.", 1, Currency, ItemLooks.Coins, quantity: 10),
        Row(ShedKey, "An iron key with a paper tag: \"tool shed\".", 15, Key, ItemLooks.ShedKey, stack: false),
    };

    /// <summary>The key of the locked sheds' doors.</summary>
    public const string ShedKey = "Shed Key";

    // names that other rows, the kit and the recipes refer to
    const string PistolRounds = "Pistol Rounds", RifleRounds = "Rifle Rounds", ShotgunShells = "Shotgun Shells";
    const string Wood = "Wood", ScrapMetal = "Scrap Metal", Cloth = "Cloth";

    static ItemRow Row(string name, string description, int price, ItemKind kind, ItemModel model, bool stack = true, int quantity = 1,
        int tag = -1, EquipType equip = EquipType.None, ItemUse? use = null) =>
        new(name, description, price, stack, quantity, tag, kind, equip, model, use ?? ItemUse.None);

    /// <summary>What a player's character starts with, bound to quick slots 0, 1, 2... in this order.</summary>
    public static readonly (string Item, int Num)[] StarterKit =
    {
        // a few of each weapon and tool until the levels have item spawners: the digit keys hold them in this order
        ("Knife", 1), ("Pistol", 1), ("Rifle", 1), ("Shotgun", 1), ("Grenade", 3), ("Wooden Floor", 2), ("Wooden Wall", 2),
        ("Water Bottle", 1), ("Canned Beans", 1), (PistolRounds, 24), (RifleRounds, 90), (ShotgunShells, 12), ("Bandage", 2),
    };

    /// <summary>The crafting recipes, in the order the crafting window shows them.</summary>
    public static readonly CraftRow[] Recipes =
    {
        new("Wooden Wall", 1, 3f, (Wood, 4)),
        new("Wooden Floor", 1, 3f, (Wood, 4)),
        new("Wooden Door", 1, 4f, (Wood, 3), (ScrapMetal, 1)),
        new("Storage Box", 1, 5f, (Wood, 6), (ScrapMetal, 2)),
        new("Bandage", 1, 2f, (Cloth, 2)),
        new("Small Backpack", 1, 6f, (Cloth, 6)),
        new("Baseball Bat", 1, 3f, (Wood, 2)),
        new(ShotgunShells, 4, 2f, (ScrapMetal, 1), ("Stone", 1)),
        new("Axe", 1, 4f, (Wood, 2), ("Stone", 2)),
        new("Knife", 1, 3f, (ScrapMetal, 2), (Wood, 1)),
        new(PistolRounds, 12, 2f, (ScrapMetal, 1)),
        new(RifleRounds, 10, 3f, (ScrapMetal, 2)),
        new("Cap", 1, 3f, (Cloth, 3)),
    };

    /// <summary>The bare hands held when nothing else is: the first-person model of the "Fists" row.</summary>
    public const string BareHands = "Fists";

    // meshes and icons hold no play state: one of each serves every runtime
    static readonly Lazy<ItemTemplates.RowLook[]> looks = new(() => Rows.Select(ItemTemplates.MakeLook).ToArray());

    /// <summary>Name of the world-item template of a row, the template the catalogue lists.</summary>
    public static string TemplateName(string item) => ItemTemplates.WorldPrefix + item;

    /// <summary>Registers every item's templates with the runtime, once.</summary>
    public static void Install(Runtime rt)
    {
        if (rt.Templates.Has(TemplateName(Rows[^1].Name))) return;
        var all = looks.Value;
        var made = new Dictionary<string, ItemData>(StringComparer.Ordinal);
        ItemData? Find(string name) => made.GetValueOrDefault(name) ?? rt.Templates.Get(TemplateName(name))?.GetComponent<ItemData>();
        // ammunition comes after its guns in the table: the world items go first, what refers to them after
        for (int i = 0; i < Rows.Length; i++)
            if (Rows[i].Kind != Gun) made[Rows[i].Name] = ItemTemplates.Register(rt, Rows[i], all[i], Find);
        for (int i = 0; i < Rows.Length; i++)
            if (Rows[i].Kind == Gun) made[Rows[i].Name] = ItemTemplates.Register(rt, Rows[i], all[i], Find);
    }

    /// <summary>The catalogue's list: every row's world-item template, in row order.</summary>
    public static List<ItemData> Items(Runtime rt)
    {
        Install(rt);
        return Rows.Select(r => rt.Templates.Get(TemplateName(r.Name))!.GetComponent<ItemData>()!).ToList();
    }

    public static ItemData? Item(Runtime rt, string name)
    {
        Install(rt);
        return rt.Templates.Get(TemplateName(name))?.GetComponent<ItemData>();
    }

    /// <summary>The starter grants of a player's character.</summary>
    public static List<ItemDataPackage> StarterItems(Runtime rt) =>
        StarterKit.Select(k => new ItemDataPackage { item = Item(rt, k.Item), Num = k.Num }).ToList();

    /// <summary>The recipes as the crafting manager takes them.</summary>
    public static List<ItemCrafter> Crafting(Runtime rt) =>
        Recipes.Select(r => new ItemCrafter
        {
            ItemResult = Item(rt, r.Result), NumResult = r.Count, CraftTime = r.Seconds,
            ItemNeeds = r.Needs.Select(n => new ItemNeeded { Item = Item(rt, n.Item), Num = n.Num }).ToList(),
        }).ToList();

    /// <summary>The colour behind the items of a kind in their icons.</summary>
    public static Engine.Rendering.Color IconBackdrop(ItemKind kind) => ItemTemplates.Backdrop(kind);

    /// <summary>The bare-hands model, for a character's inventory.</summary>
    public static FPSItemEquipment? BareHandsModel(Runtime rt) => Item(rt, BareHands)?.ItemFPS;
}
