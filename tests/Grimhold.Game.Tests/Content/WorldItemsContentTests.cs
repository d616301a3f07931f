/*
 * Checks the items placed in the levels against the item catalogue and its recipes, and the parts
 * of the player's character prefab that deal with inventory and backpacks. Both tests load a level
 * through Level.Load and step before looking. They then read the scene, the Grimhold managers and
 * the template list inside rt.In.
 */
using Grimhold.Content.Items;
using Grimhold.Engine;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Character;
using Grimhold.Game.Items;
using Grimhold.Game.Tests.Flow;
using Grimhold.Game.UI.Immediate;
using Grimhold.Game.World;

namespace Grimhold.Game.Tests.Content;

public class WorldItemsContentTests
{
    /// <summary>Every ingredient of every recipe lies in each playable level, resting on its ground, with its catalogue ID and count.</summary>
    [Theory]
    [InlineData("zombieland")]
    [InlineData("sandbox")]
    [InlineData("training")]
    public void Each_level_lays_out_what_the_recipes_need(string level)
    {
        using var rt = GameWorld.Booted();
        rt.In(() => Level.Load(level));
        rt.Step(GameWorld.Frame);
        rt.Step(GameWorld.Frame);
        rt.In(() =>
        {
            var terrain = Assert.Single(SceneObject.FindAll<Terrain>());
            // what the item spawners dropped at the start is theirs, not the piles'
            var spawned = SceneObject.FindAll<ItemSpawner>().SelectMany(s => s.Spawned).ToHashSet();
            // The exact type test leaves out components of classes derived from ItemData; the set
            // removes what the spawners dropped.
            var lying = SceneObject.FindAll<ItemData>().Where(d => d.GetType() == typeof(ItemData) && !spawned.Contains(d.gameObject)).ToList();
            // One item lies there for each entry of Piles, so a pile that was skipped or laid
            // twice shows up here.
            Assert.Equal(WorldItems.Piles.Length, lying.Count);
            foreach (var item in lying)
            {
                var at = item.transform.Position;
                // Height above the terrain at the item's own X and Z, so the check holds on slopes
                // too.
                Assert.InRange(at.Y - terrain.GetHeight(at.X, at.Z), -0.01f, 0.01f);
                var template = Grimhold.itemManager!.GetItemDataByName(item.ItemName)!;
                Assert.Equal((template.ItemID, template.Quantity), (item.ItemID, item.Quantity));
            }
            // Names are enough from here on, since the loop above has matched each name's ID and
            // count with the catalogue.
            var given = lying.Select(d => d.ItemName).ToHashSet();
            foreach (var recipe in ItemCatalogue.Recipes)
                foreach (var (need, _) in recipe.Needs)
                    Assert.Contains(need, given);
        });
    }

    [Fact]
    public void A_players_character_carries_the_inventory_window_and_drops_a_backpack_only_the_host_makes()
    {
        using var rt = GameWorld.Booted();
        rt.In(() => Level.Load("sandbox"));
        rt.Step(GameWorld.Frame);
        rt.In(() =>
        {
            // This is the prefab of the first preset, not a spawned character.
            var player = Grimhold.characterManager!.CharacterPresets[0].CharacterPrefab!;
            Assert.NotNull(player.GetComponent<UIInventory>());
            var bag = player.GetComponent<CharacterItemDroper>()!.Backpack!;
            Assert.NotNull(bag.GetComponent<ItemBackpack>());
            Assert.NotNull(bag.GetComponent<Collider>());
            // The bag must be the registered template itself, since NameOf looks it up by object;
            // the next check then holds for the same thing the character drops.
            Assert.Equal(WorldItems.BackpackTemplate, rt.Templates.NameOf(bag));
            Assert.False(rt.Templates.IsClientCreatable(WorldItems.BackpackTemplate));
        });
    }
}
