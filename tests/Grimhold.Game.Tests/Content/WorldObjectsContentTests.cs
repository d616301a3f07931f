using Grimhold.Content.Items;
using Grimhold.Engine;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Items;
using Grimhold.Game.Tests.Flow;
using Grimhold.Game.World;

namespace Grimhold.Game.Tests.Content;

/// <summary>The levels' sheds, stock boxes, spawners and treasure boxes, as a player finds them.</summary>
public class WorldObjectsContentTests
{
    [Theory]
    [InlineData("zombieland", 2, 1, 2)]
    [InlineData("sandbox", 2, 1, 1)]
    [InlineData("training", 0, 0, 0)]
    public void Each_level_has_its_doors_boxes_spawners_and_treasure(string level, int doors, int locked, int treasure)
    {
        using var rt = GameWorld.Booted();
        rt.In(() => Level.Load(level));
        rt.Step(GameWorld.Frame);
        rt.Step(GameWorld.Frame);
        rt.In(() =>
        {
            var frames = SceneObject.FindAll<DoorFrame>();
            Assert.Equal(doors, frames.Count);
            Assert.Equal(locked, frames.Count(d => d.Locked));
            var openers = SceneObject.FindAll<DoorOpener>();
            Assert.All(frames, d => Assert.Contains(openers, o => o.Door == d));
            Assert.All(frames, d => Assert.NotNull(d.GetComponent<NetworkView>()));

            var boxes = SceneObject.FindAll<ItemStocker>();
            Assert.Equal(doors, boxes.Count); // one in every shed
            Assert.All(boxes, b => Assert.True(b.HasEntry, b.gameObject.Name));
            Assert.Equal(boxes.Count, boxes.Select(b => b.StockID).Distinct().Count());
            Assert.All(boxes, b => Assert.NotEmpty(b.inventory!.Items)); // starting contents made it in

            // whoever finds the locked sheds can find their key: in an open shed's box
            foreach (var d in frames.Where(d => d.Locked))
            {
                Assert.NotNull(Grimhold.itemManager!.GetItemDataByName(d.DoorKey));
                Assert.Contains(boxes, b => b.inventory!.Items.Any(s => s.Item?.ItemName == d.DoorKey));
            }

            var terrain = Assert.Single(SceneObject.FindAll<Terrain>());
            var spawners = SceneObject.FindAll<ItemSpawner>();
            Assert.True(spawners.Count >= 2, $"{spawners.Count} item spawners");
            foreach (var s in spawners)
            {
                Assert.NotEmpty(s.Item);
                Assert.All(s.Item, i => Assert.NotNull(i));
                Assert.True(s.timeSpawn >= 60f, $"{s.gameObject.Name} refills every {s.timeSpawn} s");
                var at = s.transform.Position;
                Assert.True(terrain.Contains(at.X, at.Z), $"{s.gameObject.Name} is off the ground");
                Assert.Single(s.Spawned); // dropped one on start
            }
            var chests = SceneObject.FindAll<TreasureBox>();
            Assert.Equal(treasure, chests.Count);
            Assert.All(chests, c => Assert.NotEmpty(c.Item));
        });
    }

    [Fact]
    public void A_built_storage_box_is_a_stock_box_that_takes_its_own_ID()
    {
        using var rt = GameWorld.Booted();
        rt.In(() =>
        {
            ItemCatalogue.Install(rt);
            var built = rt.Templates.Get("Built Storage Box")!;
            Assert.NotNull(built.GetComponent<ItemStocker>());
            Assert.NotNull(built.GetComponent<CharacterInventory>());
            Assert.NotNull(built.GetComponent<ObjectPlacing>());
            Assert.Null(rt.Templates.Get("Built Wooden Wall")!.GetComponent<ItemStocker>());
        });
    }
}
