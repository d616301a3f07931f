/*
 * Checks the interactive objects of the levels in three ways: by counting and cross-checking them
 * after a load, by inspecting the templates that players build from, and by walking a hosted
 * character into the sheds. The first two use a single runtime. The walk uses a GameRig host,
 * where input is fed in and frames are pumped until the game reaches the wanted state.
 */
using System.Numerics;
using Grimhold.Content.Items;
using Grimhold.Content.World;
using Grimhold.Engine;
using Grimhold.Engine.Input;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Items;
using Grimhold.Game.Tests.Flow;
using Grimhold.Game.Tests.Net;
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
            // Openers are matched by the door they refer to, so each frame needs one pointing at
            // it, wherever that opener sits.
            Assert.All(frames, d => Assert.Contains(openers, o => o.Door == d));
            Assert.All(frames, d => Assert.NotNull(d.GetComponent<NetworkView>()));

            var boxes = SceneObject.FindAll<ItemStocker>();
            Assert.Equal(doors, boxes.Count); // one in every shed
            Assert.All(boxes, b => Assert.True(b.HasEntry, b.gameObject.Name));
            // Stock IDs must differ within a level. In training there are no boxes, so this
            // compares 0 with 0 and the checks over all boxes pass on an empty list.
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
            // This holds for training as well, which has spawners although it has no doors, boxes
            // or treasure.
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
            // No level is loaded here: the catalogue's templates are registered by Install and
            // read straight from rt.Templates.
            ItemCatalogue.Install(rt);
            var built = rt.Templates.Get("Built Storage Box")!;
            Assert.NotNull(built.GetComponent<ItemStocker>());
            Assert.NotNull(built.GetComponent<CharacterInventory>());
            Assert.NotNull(built.GetComponent<ObjectPlacing>());
            // The wall is the counter-example: being a built object does not by itself bring an
            // ItemStocker.
            Assert.Null(rt.Templates.Get("Built Wooden Wall")!.GetComponent<ItemStocker>());
        });
    }

    /// <summary>
    /// Every shed of a level entered as a player does: the host's character set on the door's axis a
    /// few steps out, turned to the door by the mouse, the door opened and W held. A floor standing
    /// higher above the sloping ground at the door than a stride steps up stops it on the threshold.
    /// </summary>
    [Theory]
    [InlineData("zombieland")]
    [InlineData("sandbox")]
    public void A_character_walks_through_each_sheds_open_door_onto_its_floor(string level)
    {
        using var net = GameRig.Hosting(level);
        // Hosting does not give a character at once, so frames run until one is there, 900 at
        // most.
        net.Pump(() => net.Host.In(() => Grimhold.playerManager?.playingCharacter != null), maxFrames: 900);
        var me = net.Host.In(() => Grimhold.playerManager!.playingCharacter!);
        var feed = net.Host.GetModule<InputSystem>().Feed;
        var doors = net.Host.In(() => SceneObject.FindAll<DoorFrame>().ToList());
        Assert.NotEmpty(doors);
        foreach (var door in doors)
        {
            var (centre, inward, floor, name) = net.Host.In(() =>
            {
                var shed = door.transform.Parent!;
                // The shed's own +Z axis in world space points from the doorway into the room.
                var axis = Vector3.Transform(Vector3.UnitZ, shed.Rotation);
                // The doorway is in the wall on the -Z side, so its middle lies half the depth
                // plus half a wall thickness back from the shed's centre.
                var middle = shed.Position + Vector3.Transform(new Vector3(0f, 0f, -WorldObjects.ShedDepth / 2 - WorldObjects.WallThickness / 2), shed.Rotation);
                // The axis is flattened and then normalised, so that dot products with it below
                // are plain horizontal distances.
                return (middle, Vector3.Normalize(axis with { Y = 0f }), shed.Position.Y, shed.gameObject.Name);
            });
            var ground = net.Host.In(() => SceneObject.FindAll<Terrain>().Single());
            net.Host.In(() =>
            {
                var start = centre - inward * 2.5f;
                // Set down 0.2 above the terrain so that the character does not start inside
                // sloping ground.
                me.transform.Position = start with { Y = ground.GetHeight(start.X, start.Z) + 0.2f };
                // The door is given its own key, so locked sheds open in the same way as the
                // others.
                door.AccessDoor(door.DoorKey);
            });
            // the look turns by the mouse alone: a little at a time until the view faces the door
            for (int i = 0; i < 600; i++)
            {
                var fwd = net.Host.In(() => me.transform.Forward) with { Y = 0f };
                // Signed angle in degrees about Y from the view to the doorway axis. Facing +Z
                // with the axis along +X, the cross product's Y is 1 and the dot product 0, which
                // gives +90 and so a mouse move to positive x.
                float off = MathF.Atan2(Vector3.Cross(Vector3.Normalize(fwd), inward).Y, Vector3.Dot(Vector3.Normalize(fwd), inward)) * 180f / MathF.PI;
                if (MathF.Abs(off) < 0.5f) break;
                // At most 5 per frame, and less when nearly there, so the turn does not swing past
                // the target; the loop ends within half a degree.
                feed.AddMouseDelta(new Vector2(MathF.Sign(off) * MathF.Min(MathF.Abs(off), 5f), 0f));
                net.Frame();
            }
            // W is pressed after the door has reached its full angle, so a leaf still swinging
            // cannot block the way.
            net.Pump(() => net.Host.In(() => door.IsOpen && door.Swing == door.OpenAngle), maxFrames: 200);
            feed.SetKey(Key.W, true);
            net.Run(150);
            feed.SetKey(Key.W, false);
            var at = net.Host.In(() => me.transform.Position);
            // Distance past the middle of the wall, along the way in. The character starts at
            // -2.5, so passing 1 means it covered more than 3.5.
            float beyond = Vector3.Dot(at - centre, inward);
            Assert.True(beyond > 1f, $"{name}: stopped {beyond:0.00} m past the doorway at {at} (floor at {floor:0.00}, ground at the door {ground.GetHeight(centre.X - inward.X * 0.4f, centre.Z - inward.Z * 0.4f):0.00})");
            Assert.True(at.Y > floor - 0.1f, $"{name}: at {at}, under the floor at {floor:0.00}");
            // A few frames with W released before the character is moved to the next shed.
            net.Run(20);
        }
    }
}
