/*
 * Checks the item catalogue's rows against what is built from them: world item templates, held
 * equipment, icons, models, recipes, the starter kit and the items level. Tests that only need
 * templates use Installed, which sets up a runtime with the content but loads no level, and reach
 * a row's template through World. Tests of managers, inventories or the showcase start a game
 * through GameWorld and touch its objects inside rt.In. A row's position is part of its identity,
 * since the item ID is built from it.
 */
using System.Numerics;
using Grimhold.Content;
using Grimhold.Content.Items;
using Grimhold.Content.Levels;
using Grimhold.Engine;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Character;
using Grimhold.Game.Combat;
using Grimhold.Game.Items;
using Grimhold.Game.Tests.Flow;

namespace Grimhold.Game.Tests.Content;

public class ItemCatalogueContentTests
{
    /// <summary>
    /// Stored inventories, stock boxes and built objects name items by catalogue position, so these
    /// rows keep their places for good; new items go after them.
    /// </summary>
    static readonly string[] Pinned =
    {
        "Fists", "Knife", "Axe", "Baseball Bat", "Pistol", "Rifle", "Shotgun", "Pistol Rounds", "Rifle Rounds", "Shotgun Shells",
        "Grenade", "Canned Beans", "Apple", "Cooked Meat", "Chocolate Bar", "Water Bottle", "Soda Can", "Bandage", "First Aid Kit",
        "Painkillers", "Cap", "Helmet", "Jacket", "Armored Vest", "Small Backpack", "Large Backpack", "Boots", "Sneakers", "Wood",
        "Stone", "Scrap Metal", "Cloth", "Wooden Wall", "Wooden Floor", "Wooden Door", "Storage Box", "Key", "Coins",
    };

    /// <summary>
    /// Gives a fresh runtime with a fixed seed and the content installed. The caller owns it and
    /// must dispose it, as the tests do with a using declaration.
    /// </summary>
    static Runtime Installed()
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        GrimholdContent.Install(rt);
        return rt;
    }

    // what the host's own check of a client's creation says of a player who is not there
    static string? Refusal(Runtime rt, string template)
    {
        // The runtime stays entered until the method returns, so the refusal is worked out within
        // that scope.
        using var _ = rt.Enter();
        return rt.Templates.RefuseCreation(template, new NetworkPlayer(5), Vector3.Zero, Quaternion.Identity);
    }

    /// <summary>
    /// Goes from a row's name to its template name and on to the ItemData on the template itself,
    /// not on a spawned copy. A row without a template ends in a null reference, which fails the
    /// calling test.
    /// </summary>
    static ItemData World(Runtime rt, ItemRow row) => rt.Templates.Get(ItemCatalogue.TemplateName(row.Name))!.GetComponent<ItemData>()!;

    [Fact]
    public void The_catalogue_keeps_the_IDs_of_its_first_rows_and_every_ID_is_unique()
    {
        Assert.True(ItemCatalogue.Rows.Length >= Pinned.Length, "rows were removed");
        // The index is compared along with the name so that a failure shows which position moved.
        // Rows beyond the pinned ones are free to change here.
        for (int i = 0; i < Pinned.Length; i++) Assert.Equal((i, Pinned[i]), (i, ItemCatalogue.Rows[i].Name));

        using var rt = GameWorld.Playing("sandbox");
        var catalogue = rt.In(() => Grimhold.itemManager!);
        Assert.Equal(ItemCatalogue.Rows.Length, catalogue.ItemsList.Count);
        for (int i = 0; i < catalogue.ItemsList.Count; i++)
        {
            // The ID is the prefix and the list position, so inserting a row anywhere but at the
            // end would shift the ID of each row after it.
            Assert.Equal("GH" + i, catalogue.ItemsList[i].ItemID);
            Assert.Equal(ItemCatalogue.Rows[i].Name, catalogue.ItemsList[i].ItemName);
        }
        Assert.Equal(catalogue.ItemsList.Count, catalogue.ItemsList.Select(i => i.ItemID).Distinct().Count());
        Assert.Equal(catalogue.ItemsList.Count, catalogue.ItemsList.Select(i => i.ItemName).Distinct().Count());
        // Pistol is the fifth pinned name, hence index 4. Looking it up by name, by index and
        // through its held equipment must lead to the same item.
        Assert.Equal(4, catalogue.GetIndexByName("Pistol"));
        Assert.Equal("GH4", catalogue.GetItem(4)!.ItemFPS!.ItemID);
    }

    [Fact]
    public void Every_row_builds_a_world_item_with_its_values_an_icon_and_a_model()
    {
        using var rt = Installed();
        foreach (var row in ItemCatalogue.Rows)
        {
            var data = World(rt, row);
            Assert.Equal((row.Name, row.Description, row.Price, row.Stack, row.Quantity, row.Tag),
                (data.ItemName, data.Description, data.Price, data.Stack, data.Quantity, data.NumTag));
            Assert.False(string.IsNullOrWhiteSpace(row.Description));
            Assert.True(row.Price >= 0 && row.Quantity >= 1, row.Name);
            // Stackable rows may lie in the world in any quantity from 1 up; the others must have
            // exactly 1.
            Assert.True(row.Stack || row.Quantity == 1, $"{row.Name}: a non-stackable item lies in the world one at a time");

            var icon = data.ImageSprite;
            Assert.NotNull(icon);
            Assert.Equal((ItemIcon.Size, ItemIcon.Size), (icon!.Width, icon.Height));
            // the model covers a good part of the icon (a long thin one less), not only its backdrop
            var backdrop = ItemCatalogue.IconBackdrop(row.Kind);
            // Counts pixels that differ from the backdrop expected at their row. The backdrop's
            // brightness factor falls from about 1.15 at row 0 to about 0.70 at the last row, so
            // the comparison colour must follow that gradient or plain background would count as
            // item. A margin of 8 pixels on each side is left out.
            int drawn = 0;
            for (int y = 8; y < icon.Height - 8; y++)
                for (int x = 8; x < icon.Width - 8; x++)
                    if (Far(icon.GetPixel(x, y), backdrop * (1.15f - 0.45f * (y + 0.5f) / (icon.Height - 1)), 0.2f)) drawn++;
            Assert.True(drawn > 200, $"{row.Name}: {drawn} pixels of the icon show the item");

            var model = data.gameObject.GetComponentInChildren<MeshRenderer>(true);
            Assert.NotNull(model?.Mesh);
            Assert.True(model!.Mesh!.IsValid(out var why), $"{row.Name}: {why}");
            // Twelve triangles is what a plain box takes, so nothing simpler than that is
            // accepted.
            Assert.True(model.Mesh.TriangleCount >= 12, row.Name);
            Assert.NotNull(model.Mesh.Colors);
            // it rests on the ground at the world item's origin, and rays find it there
            Assert.InRange(model.WorldBounds.Min.Y, -1e-4f, 1e-4f);
            var box = data.GetComponent<BoxCollider>();
            Assert.NotNull(box);
            // The collider needs some thickness on each axis; the limit is lower for Y and Z so
            // that flat or thin items still pass.
            Assert.True(box!.Size.X > 0.01f && box.Size.Y > 0.005f && box.Size.Z > 0.005f, row.Name);
            Assert.NotNull(data.GetComponent<NetworkView>());
            Assert.False(rt.Templates.IsClientCreatable(data.gameObject.Name), $"{row.Name}: only the host puts items down, a player's drop is a request");
        }
    }

    /// <summary>
    /// Adds up the differences of the three colour channels and ignores alpha. Three differences of
    /// 0.1 make 0.3, which is over a tolerance of 0.25 although no single channel is.
    /// </summary>
    static bool Far(Color a, Color b, float tolerance) =>
        MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) > tolerance;

    [Fact]
    public void No_two_items_have_icons_or_models_alike()
    {
        using var rt = Installed();
        var icons = ItemCatalogue.Rows.Select(r => World(rt, r).ImageSprite!).ToArray();
        // Remembers the most similar pair instead of stopping at the first bad one, so the failure
        // message names the worst case.
        string worst = "";
        float least = 1f;
        for (int i = 0; i < icons.Length; i++)
            for (int j = i + 1; j < icons.Length; j++)
            {
                // Compares the icons pixel by pixel at the same position, so each pair is visited
                // once (j starts after i) and the count can be turned into a share of the whole
                // icon.
                int differ = 0;
                for (int y = 0; y < ItemIcon.Size; y++)
                    for (int x = 0; x < ItemIcon.Size; x++)
                        if (Far(icons[i].GetPixel(x, y), icons[j].GetPixel(x, y), 0.25f)) differ++;
                float share = differ / (float)(ItemIcon.Size * ItemIcon.Size);
                if (share < least) (least, worst) = (share, $"{ItemCatalogue.Rows[i].Name} and {ItemCatalogue.Rows[j].Name}");
            }
        Assert.True(least > 0.08f, $"{worst} differ in only {least:P0} of their icons");
        var meshes = ItemCatalogue.Rows.Select(r => World(rt, r).gameObject.GetComponentInChildren<MeshRenderer>(true)!.Mesh!).ToArray();
        // Two rows handing out the same mesh object would make the distinct count smaller than the
        // row count.
        Assert.Equal(meshes.Length, meshes.Distinct().Count());
    }

    [Fact]
    public void Every_item_a_gun_the_starter_kit_or_a_recipe_names_is_in_the_catalogue()
    {
        var names = ItemCatalogue.Rows.Select(r => r.Name).ToHashSet();
        foreach (var row in ItemCatalogue.Rows.Where(r => r.Kind == ItemKind.Gun))
        {
            Assert.Contains(row.Use.Ammo!, names);
            // Single also fails when the ammo name occurs twice, so each gun must lead to exactly
            // one row, and that row must be ammunition.
            Assert.Equal(ItemKind.Ammo, ItemCatalogue.Rows.Single(r => r.Name == row.Use.Ammo).Kind);
        }
        Assert.All(ItemCatalogue.StarterKit, k => { Assert.Contains(k.Item, names); Assert.True(k.Num >= 1); });
        Assert.NotEmpty(ItemCatalogue.Recipes);
        foreach (var recipe in ItemCatalogue.Recipes)
        {
            Assert.Contains(recipe.Result, names);
            Assert.True(recipe.Count >= 1 && recipe.Seconds > 0f, recipe.Result);
            Assert.NotEmpty(recipe.Needs);
            // Ingredients are matched by name, so renaming a catalogue row means renaming it in
            // the recipes, the guns' ammo and the starter kit too.
            Assert.All(recipe.Needs, n => { Assert.Contains(n.Item, names); Assert.True(n.Num >= 1); });
        }
        Assert.Contains(ItemCatalogue.BareHands, names);
    }

    [Theory]
    [InlineData(ItemKind.Melee, "Knife|Axe|Baseball Bat", 3)]
    [InlineData(ItemKind.Gun, "Pistol|Rifle|Shotgun", 3)]
    [InlineData(ItemKind.Ammo, "Pistol Rounds|Rifle Rounds|Shotgun Shells", 3)]
    [InlineData(ItemKind.Explosive, "Grenade", 1)]
    [InlineData(ItemKind.Food, "", 3)]
    [InlineData(ItemKind.Drink, "", 2)]
    [InlineData(ItemKind.Medical, "", 1)]
    [InlineData(ItemKind.Material, "Wood|Stone|Scrap Metal|Cloth", 4)]
    [InlineData(ItemKind.Buildable, "Wooden Wall|Wooden Floor|Wooden Door|Storage Box", 4)]
    [InlineData(ItemKind.Key, "", 1)]
    [InlineData(ItemKind.Currency, "", 1)]
    [InlineData(ItemKind.Hands, "Fists", 1)]
    public void The_catalogue_has_what_a_survival_game_needs(ItemKind kind, string named, int atLeast)
    {
        // The count is a lower bound and the named items are a required subset, so new items of a
        // kind can be added without touching the data above.
        var ofKind = ItemCatalogue.Rows.Where(r => r.Kind == kind).Select(r => r.Name).ToList();
        Assert.True(ofKind.Count >= atLeast, $"{ofKind.Count} items of kind {kind}");
        foreach (var name in named.Split('|', StringSplitOptions.RemoveEmptyEntries)) Assert.Contains(name, ofKind);
    }

    [Theory]
    [InlineData(EquipType.Head, 2)]
    [InlineData(EquipType.Armor, 2)]
    [InlineData(EquipType.BackPack, 2)]
    [InlineData(EquipType.Foot, 2)]
    public void Clothes_are_worn_on_the_head_the_body_the_back_and_the_feet(EquipType on, int atLeast)
    {
        using var rt = Installed();
        var worn = ItemCatalogue.Rows.Where(r => r.Kind == ItemKind.Clothing && r.Equip == on).ToList();
        Assert.True(worn.Count >= atLeast, $"{worn.Count} clothes for {on}");
        foreach (var row in worn)
        {
            var data = World(rt, row);
            // Clothing has a worn part for the right body slot but no first-person equipment, and
            // it does not stack.
            Assert.Equal(on, data.ItemEquip!.itemType);
            Assert.Null(data.ItemFPS);
            Assert.False(row.Stack);
        }
    }

    [Fact]
    public void Each_kind_of_item_carries_what_its_use_needs()
    {
        using var rt = Installed();
        foreach (var row in ItemCatalogue.Rows)
        {
            var data = World(rt, row);
            var use = row.Use;
            // IsType in the cases below demands the exact class, so equipment of a derived class
            // would fail too.
            switch (row.Kind)
            {
                case ItemKind.Hands or ItemKind.Melee:
                {
                    var weapon = Assert.IsType<FPSWeaponEquipment>(data.ItemFPS);
                    Assert.True(weapon.InfinityAmmo);
                    Assert.Equal((use.Damage, use.Range), (weapon.Damage, weapon.Distance));
                    // Hand-to-hand reach must lie strictly between 1 and 3.
                    Assert.True(use.Damage > 0 && use.Range is > 1f and < 3f, row.Name);
                    break;
                }
                case ItemKind.Gun:
                {
                    var gun = Assert.IsType<FPSWeaponEquipment>(data.ItemFPS);
                    Assert.False(gun.InfinityAmmo);
                    // The gun must point at the very ItemData of its ammo row's template; an equal
                    // copy would not do.
                    Assert.Same(World(rt, ItemCatalogue.Rows.Single(r => r.Name == use.Ammo)), gun.ItemUsed);
                    // The magazine size appears twice because it sets both the capacity and the
                    // rounds loaded at the start. A row that leaves pellets at 0 still fires one
                    // bullet per shot, hence the Math.Max.
                    Assert.Equal((use.Damage, use.Magazine, use.Magazine, use.ReloadStep, Math.Max(use.Pellets, 1)), (gun.Damage, gun.AmmoMax, gun.Ammo, gun.ClipSize, gun.BulletNum));
                    Assert.Equal(use.Magazine, row.Tag); // found loaded
                    break;
                }
                case ItemKind.Explosive:
                {
                    var thrower = Assert.IsType<FPSItemThrow>(data.ItemFPS);
                    Assert.Same(data, thrower.ItemUsed);
                    // The blast is reached in steps: the thrower's item carries the projectile,
                    // and what the projectile spawns carries the explosion. Damage and radius sit
                    // on the explosion, while the fuse is the projectile's duration.
                    var projectile = thrower.Item!.GetComponent<Projectile>()!;
                    Assert.NotNull(thrower.Item.GetComponent<Rigidbody>());
                    var blast = projectile.Spawn!.GetComponent<Explosion>()!;
                    Assert.Equal((use.Damage, use.Blast, use.Fuse), (blast.Damage, blast.Radius, projectile.Duration));
                    Assert.True(rt.Templates.IsClientCreatable(thrower.Item.Name));
                    // Being creatable by clients is only the first gate: the same template is
                    // still refused for player 5, who is not connected in this runtime.
                    Assert.Equal("not a connected player", Refusal(rt, thrower.Item.Name)); // the host checks who throws
                    break;
                }
                case ItemKind.Food or ItemKind.Drink or ItemKind.Medical:
                {
                    var user = Assert.IsType<FPSItemUsing>(data.ItemFPS);
                    Assert.Same(data, user.ItemUsed);
                    var effect = user.Item!.GetComponent<ApplyFood>()!;
                    Assert.Equal((use.Food, use.Water, use.Health), (effect.FoodPlus, effect.DrinkPlus, effect.HealthPlus));
                    // Picks the one value the kind exists for: food for Food, water for Drink,
                    // health for Medical. The other two may be zero or anything else the row says.
                    int main = row.Kind switch { ItemKind.Food => use.Food, ItemKind.Drink => use.Water, _ => use.Health };
                    Assert.True(main > 0, $"{row.Name} gives nothing of what it is for");
                    Assert.True(rt.Templates.IsClientCreatable(user.Item.Name));
                    break;
                }
                case ItemKind.Buildable:
                {
                    var tool = Assert.IsType<FPSItemPlacing>(data.ItemFPS);
                    Assert.Same(data, tool.ItemUsed);
                    Assert.NotNull(tool.ItemIndicator);
                    // Building takes two templates: the tool creates a spawner, and the spawner
                    // holds the object that gets built. Clients may create the first but not the
                    // second, so the two checks on IsClientCreatable further down must stay
                    // opposite.
                    var spawner = tool.Item!.GetComponent<ObjectSpawn>()!;
                    var built = spawner.Item!;
                    Assert.NotNull(built.GetComponent<ObjectPlacing>());
                    Assert.NotNull(built.GetComponent<NetworkView>());
                    Assert.NotNull(built.GetComponent<BoxCollider>());
                    var size = built.GetComponentInChildren<MeshRenderer>(true)!.Mesh!.Bounds.Size;
                    // The largest side of the built mesh has to exceed 1, which tells the real
                    // structure from a small model meant for the hand.
                    Assert.True(MathF.Max(size.X, MathF.Max(size.Y, size.Z)) > 1f, $"{row.Name} is built at its full size");
                    Assert.True(rt.Templates.IsClientCreatable(tool.Item.Name), "a player's placing tool creates the spawner");
                    Assert.False(rt.Templates.IsClientCreatable(built.Name), "only the host builds the placed stage");
                    Assert.Equal("not a connected player", Refusal(rt, tool.Item.Name)); // and checks who builds, and where
                    Assert.Equal(use.PlaceOn, tool.KeyPair);
                    break;
                }
                default:
                    // Kinds without a case above, such as ammo, materials, clothing, keys and
                    // coins, must have nothing to hold in first person.
                    Assert.Null(data.ItemFPS);
                    break;
            }
            // Bare hands have first-person equipment but nothing to attach to the body, so they
            // are not counted as held. Clothing is left out of the slot check because its slot
            // depends on the row; for the rest a missing ItemEquip yields null, which is what
            // unheld items must give.
            bool held = data.ItemFPS != null && row.Kind != ItemKind.Hands;
            if (row.Kind != ItemKind.Clothing) Assert.Equal(held ? EquipType.Weapon : (EquipType?)null, data.ItemEquip?.itemType);
            Assert.True(data.ItemEquip == null || data.ItemEquip.GetComponentInChildren<MeshRenderer>(true)?.Mesh != null, row.Name);
        }
    }

    [Fact]
    public void A_player_given_the_starter_kit_holds_it_on_its_first_quick_slots()
    {
        using var rt = GameWorld.Playing("zombieland");
        var kit = ItemCatalogue.StarterKit;
        // The inventory gets its starter items before its object joins the scene, and the test
        // reads back the component of the object that Add returns.
        var inv = rt.In(() =>
        {
            var go = new GameObject("starter");
            go.AddComponent(new CharacterInventory { StarterItems = ItemCatalogue.StarterItems(rt) });
            return rt.Scene.Add(go).GetComponent<CharacterInventory>()!;
        });
        for (int k = 0; k < kit.Length; k++)
        {
            var slot = rt.In(() => inv.GetItemByShortCutIndex(k))!;
            Assert.Equal(kit[k].Item, slot.Item!.ItemName);
            // A stackable kit entry sits in one slot with its full number; any other entry shows 1
            // per slot, whatever number the kit gives.
            Assert.Equal(slot.Item.Stack ? kit[k].Num : 1, slot.Num);
        }
        // Counts slots, not items: an entry of 5 takes one slot if it stacks and five if it does
        // not.
        Assert.Equal(kit.Sum(k => ItemCatalogue.Rows.Single(r => r.Name == k.Item).Stack ? 1 : k.Num), rt.In(() => inv.Items.Count));
    }

    [Theory]
    [InlineData("mainmenu")]
    [InlineData("zombieland")]
    [InlineData("sandbox")]
    [InlineData("training")]
    [InlineData("items")]
    public void Every_level_lists_the_whole_catalogue_and_the_recipes(string level)
    {
        using var rt = GameWorld.Booted();
        rt.In(() => Level.Load(level));
        rt.Step(GameWorld.Frame);
        rt.In(() =>
        {
            var items = Grimhold.itemManager!.ItemsList;
            // Compares the sequences in order, so a level that lists the right items in another
            // order fails.
            Assert.Equal(ItemCatalogue.Rows.Select(r => r.Name), items.Select(i => i.ItemName));
            var recipes = Grimhold.itemCraftManager!.ItemCraftList;
            Assert.Equal(ItemCatalogue.Recipes.Length, recipes.Count);
            Assert.All(recipes, r =>
            {
                // Results and ingredients must be found in the level's own item list, which ties
                // the recipes to the items loaded with them.
                Assert.Contains(r.ItemResult!, items);
                Assert.All(r.ItemNeeds, n => Assert.Contains(n.Item!, items));
            });
        });
    }

    [Fact]
    public void The_items_level_shows_every_item_apart_with_its_icon_above_its_model()
    {
        using var rt = GameWorld.Booted();
        rt.In(() => Level.Load(ItemsLevel.Name));
        rt.Step(GameWorld.Frame);
        rt.In(() =>
        {
            var show = Assert.Single(SceneObject.FindAll<ItemShowcase>());
            Assert.Equal(ItemCatalogue.Rows.Length, show.Models.Count);
            var screen = new Rect(0, 0, Screen.Width, Screen.Height);
            // Holds the rectangles of icons and models alike, so an item's icon may not overlap
            // its own model either. A rectangle is checked before it is added, as it would
            // otherwise overlap itself.
            var taken = new List<Rect>();
            for (int i = 0; i < show.Models.Count; i++)
            {
                var icon = show.IconRect(i)!.Value;
                var model = show.ModelRect(i)!.Value;
                foreach (var r in new[] { icon, model })
                {
                    Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= screen.Width && r.YMax <= screen.Height, $"{show.Items[i].ItemName} is off the screen");
                    Assert.DoesNotContain(taken, t => t.Overlaps(r));
                    taken.Add(r);
                }
                // Screen Y grows downwards, so the icon's lower edge must not pass the model's
                // upper edge by more than one pixel.
                Assert.True(icon.YMax <= model.Y + 1f, $"{show.Items[i].ItemName}: the icon is above the model");
                var shown = show.Models[i].GetComponentInChildren<MeshRenderer>()!;
                // The showcase must display the item's own mesh object, not a separately built
                // lookalike.
                Assert.Same(show.Items[i].gameObject.GetComponentInChildren<MeshRenderer>(true)!.Mesh, shown.Mesh);
            }
        });
    }
}
