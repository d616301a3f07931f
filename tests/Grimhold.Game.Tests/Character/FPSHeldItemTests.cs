/*
 * Runs consumables, grenades, building tools and quick slots from the player's hands through
 * HeldItemFixture. A test puts an item in hand with Hold, presses buttons or keys, steps frames
 * and then compares the stock, the player's needs or what stands in the scene. The building tests
 * first aim with Pitch, because the preview follows the view and the object is built where the
 * preview stands. Reads and changes of live world state mostly go through f.In, which hands back
 * the result.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Input;
using Grimhold.Game.Character;
using Grimhold.Game.Combat;
using Grimhold.Game.Items;
using Grimhold.Game.World;

namespace Grimhold.Game.Tests.Character;

/// <summary>The catalogue's thrown, used and placed items in the local player's hands.</summary>
public class FPSHeldItemTests
{
    [Theory]
    [InlineData("Canned Beans", 35, 5)]
    [InlineData("Water Bottle", 0, 40)]
    public void A_consumable_feeds_once_however_long_the_button_is_held(string item, int food, int water)
    {
        using var f = new HeldItemFixture();
        var living = f.Player.GetComponent<CharacterLiving>()!;
        // Both needs start low enough for a full serving to show. The beans bring hunger to 45,
        // less up to 2 for decay, while a second serving would bring it to 80.
        f.In(() => { living.Hungry = 10; living.Water = 10; return 0; });
        int had = f.Count(item);
        f.Hold<FPSItemUsing>(item);
        f.Press(MouseButton.Left, 90);
        f.Steps(5);
        Assert.Equal(had - 1, f.Count(item));
        // a frame or two of the needs' own decay may pass; a second feed would add a whole serving
        Assert.InRange(living.Hungry, 10 + food - 2, 10 + food);
        Assert.InRange(living.Water, 10 + water - 2, 10 + water);
        Assert.Empty(f.In(() => f.Rt.Scene.FindAll<ApplyFood>().ToList()));
    }

    [Theory]
    [InlineData(MouseButton.Left)]   // the hard throw
    [InlineData(MouseButton.Right)]  // the short lob
    public void A_grenade_is_thrown_along_the_view_with_its_throwers_identity(MouseButton button)
    {
        using var f = new HeldItemFixture();
        var t = f.Hold<FPSItemThrow>("Grenade");
        float impulse = button == MouseButton.Left ? t.Force1 : t.Force2;
        // Guards the two rows: with equal forces they could not tell the hard throw from the lob.
        Assert.True(t.Force1 > t.Force2);
        int had = f.Count("Grenade");
        // Taken before the throw, since the grenade has to follow the view as it was when the
        // button went down.
        var forward = f.In(() => t.transform.Forward);
        f.Feed.SetMouseButton(button, true);
        f.Steps(1);
        f.Feed.SetMouseButton(button, false);
        var thrown = t.LastThrown!;
        Assert.NotNull(thrown);
        var projectile = thrown.GetComponent<Projectile>()!;
        Assert.Equal(f.Player.ID, projectile.OwnerID);
        Assert.Equal(f.Player.Team, projectile.OwnerTeam);
        f.Steps(1);
        var body = thrown.GetComponent<Rigidbody>()!;
        var v = f.In(() => body.Velocity);
        float along = Vector3.Dot(v, forward);
        // An impulse divided by the mass gives the speed: 10 on a mass of 2 would be 5, accepted
        // here from 4 to 5.25. The wider room below allows for what the flight so far has taken
        // off.
        Assert.InRange(along, impulse / body.Mass * 0.8f, impulse / body.Mass * 1.05f);
        Assert.Equal(had - 1, f.Count("Grenade"));
    }

    [Fact]
    public void The_last_grenade_thrown_empties_the_hands()
    {
        using var f = new HeldItemFixture();
        f.Reserve("Grenade", 1);
        f.Hold<FPSItemThrow>("Grenade");
        f.Press(MouseButton.Left, 1);
        f.Steps(3);
        Assert.Equal(0, f.Count("Grenade"));
        // This checks the exact type and also passes for null, so it accepts empty hands as well
        // as another kind of item taking over.
        Assert.IsNotType<FPSItemThrow>(f.Inventory.FPSEquipment);
    }

    /// <summary>
    /// Matches by part of the name and leaves out destroyed objects, so a spawner stage that has
    /// handed over to its placed stage is not counted as a second building.
    /// </summary>
    static int Built(HeldItemFixture f, string item) =>
        f.In(() => f.Rt.Scene.FindAll<ObjectPlacing>().Count(o => o.gameObject.Name.Contains(item) && !o.IsDestroyed));

    [Fact]
    public void A_floor_shows_its_preview_on_the_ground_and_is_built_there_and_a_wall_then_goes_on_it()
    {
        using var f = new HeldItemFixture();
        var floor = f.Hold<FPSItemPlacing>("Wooden Floor");
        f.Pitch(-60f);
        Assert.True(floor.Preview!.ActiveSelf, "no preview where the view meets the ground");
        // Kept from before the floor is built, as the height that the wall's preview has to
        // exceed.
        var at = floor.Preview.Transform.Position;
        f.Press(MouseButton.Left, 1);
        f.Steps(5);
        Assert.Equal(1, Built(f, "Wooden Floor"));
        Assert.Equal(1, f.Count("Wooden Floor"));

        // The view is still pitched at -60 degrees but now meets the built floor. Bare ground
        // takes no walls, so an active preview here depends on the floor being in place.
        var wall = f.Hold<FPSItemPlacing>("Wooden Wall");
        Assert.True(floor.IsDestroyed || floor.Preview == null || floor.Preview.IsDestroyed, "the floor's preview outlived its tool");
        Assert.True(wall.Preview!.ActiveSelf, "no wall preview on the built floor");
        Assert.True(wall.Preview.Transform.Position.Y > at.Y, "the wall's preview is not on top of the floor");
        f.Press(MouseButton.Left, 1);
        f.Steps(5);
        Assert.Equal(1, Built(f, "Wooden Wall"));
    }

    [Theory]
    [InlineData("Wooden Floor", 60f)]  // at the sky
    [InlineData("Wooden Wall", -60f)]  // at bare ground, which takes no walls
    public void A_tool_aimed_at_nothing_it_can_go_on_shows_and_places_nothing(string item, float pitch)
    {
        using var f = new HeldItemFixture();
        var tool = f.Hold<FPSItemPlacing>(item);
        f.Pitch(pitch);
        Assert.False(tool.Preview!.ActiveSelf);
        // Counted after Hold, so that only the button press can make a difference to the stock.
        int had = f.Count(item);
        f.Press(MouseButton.Left, 1);
        f.Steps(5);
        Assert.Equal(0, Built(f, item));
        Assert.Equal(had, f.Count(item));
    }

    [Fact]
    public void On_a_snapping_area_the_preview_and_the_placed_object_take_the_areas_place_and_turn()
    {
        using var f = new HeldItemFixture();
        var tool = f.Hold<FPSItemPlacing>("Wooden Wall");
        f.Pitch(-60f);
        var eye = f.In(() => tool.transform.Position);
        var look = f.In(() => tool.transform.Forward);
        // The pad hangs 1.5 units along the line of sight, so the view meets it before the ground
        // behind it.
        var spot = eye + look * 1.5f;
        // An odd angle that the view would not produce by chance, so a matching rotation has to
        // come from the pad.
        var turn = Quat.Euler(0f, 37f, 0f);
        f.In(() =>
        {
            var pad = new GameObject("Pad");
            pad.Transform.Position = spot;
            pad.Transform.Rotation = turn;
            pad.AddComponent(new BoxCollider { Size = new Vector3(0.6f, 0.6f, 0.6f) });
            // The area gets a copy of the tool's own keys, which is what lets it accept this tool.
            pad.AddComponent(new PlacingArea { Snap = true, KeyPair = new List<string>(tool.KeyPair) });
            return f.Rt.Scene.Add(pad);
        });
        f.Steps(3);
        Assert.True(tool.Preview!.ActiveSelf);
        Assert.True(Vector3.Distance(spot, tool.Preview.Transform.Position) < 1e-4f);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped, and a value near 1 means the same turn.
        Assert.True(MathF.Abs(Quaternion.Dot(turn, tool.Preview.Transform.Rotation)) > 0.9999f);
        f.Press(MouseButton.Left, 1);
        f.Steps(5);
        // the spawner stage hands over to the placed stage where it stood
        var built = f.In(() => f.Rt.Scene.FindAll<ObjectPlacing>().Single(o => !o.IsDestroyed));
        Assert.True(Vector3.Distance(spot, built.transform.Position) < 1e-4f);
        Assert.True(MathF.Abs(Quaternion.Dot(turn, built.transform.Rotation)) > 0.9999f);
        Assert.Equal(tool.ItemID, built.ItemID);
    }

    [Fact]
    public void The_digit_keys_hold_the_quick_slots_in_order()
    {
        using var f = new HeldItemFixture();
        // Digits count from 1 and slots from 0, so key 1 has to hold slot 0 and key 9 slot 8.
        for (int n = 1; n <= 9; n++)
        {
            f.Feed.TapKey(Keys.Digit(n));
            f.Steps(2);
            var slot = f.In(() => f.Inventory.GetItemByShortCutIndex(n - 1))!;
            Assert.Equal(slot.Item!.ItemID, f.Inventory.FPSEquipment!.ItemID);
            // Two slots could hold the same kind of item, so the slot itself is compared and not
            // just the item's ID.
            Assert.Same(slot, f.Inventory.collectorAttachedTemp);
        }
    }
}
