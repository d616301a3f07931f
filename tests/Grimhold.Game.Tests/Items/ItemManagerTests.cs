/*
 * Tests the item catalogue: how list positions become IDs, how look-ups answer, and how an ID
 * travels to the objects a buildable item leaves in the scene. The first tests use a detached
 * catalogue with no runtime, most later ones the yard of ItemFixture, whose fixed positions make
 * the wall kit GH6. Placing goes through a spawner that creates the placed stage and then goes
 * away, so those tests must let frames run before they look. The unique IDs of placed objects are
 * also tested by themselves, in bulk and as text.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Grimhold.Engine;
using Grimhold.Game.Character;
using Grimhold.Game.Core;
using Grimhold.Game.Items;
using static Grimhold.Game.Tests.Items.ItemFixture;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Game.Tests.Items;

public class ItemManagerTests
{
    /// <summary>
    /// Each group is a lone 0 or upper-case hexadecimal that does not start with 0, so FF-1000-A
    /// and 0-0-0 match while 0F-1-2 and ff-1-2 do not.
    /// </summary>
    static readonly Regex ThreeGroups = new("^(0|[1-9A-F][0-9A-F]*)-(0|[1-9A-F][0-9A-F]*)-(0|[1-9A-F][0-9A-F]*)$");

    /// <summary>A detached catalogue of <paramref name="names"/>, each its own world item template.</summary>
    static ItemManager Detached(params string[] names) =>
        new() { ItemsList = names.Select(n => new GameObject("item " + n).AddComponent(new ItemData { ItemName = n })).ToList() };

    /// <summary>
    /// Twelve entries reach positions of two digits, so a look-up that stopped at GH1 when asked
    /// for GH11 would be caught.
    /// </summary>
    static string[] Twelve => Enumerable.Range(0, 12).Select(i => "thing" + i).ToArray();

    [Fact]
    public void A_catalogue_of_twelve_names_its_items_GH0_to_GH11_by_position()
    {
        var catalogue = Detached(Twelve);
        // Called by hand because the next assertion reads ItemID straight from the entries,
        // without a look-up that would name them first.
        catalogue.AssignItemIDs();
        Assert.Equal(Enumerable.Range(0, 12).Select(i => "GH" + i), catalogue.ItemsList.Select(i => i.ItemID));
        Assert.Equal(11, catalogue.GetIndexByID("GH11"));
        Assert.Equal(-1, catalogue.GetIndexByID("GH12"));
        Assert.Equal(-1, catalogue.GetIndexByID("gh11"));
        Assert.Same(catalogue.ItemsList[11], catalogue.GetItemDataByID("GH11"));
        Assert.Null(catalogue.GetItemDataByID("GH12"));
    }

    [Fact]
    public void Look_ups_run_in_range_and_by_exact_text_and_the_first_match_wins()
    {
        // Knife stands at 0 and 2, so a look-up by name has two candidates and must give the lower
        // position. AssignItemIDs is left out on purpose of the ID look-up further down, which has
        // to work without it.
        var catalogue = Detached("Knife", "Rope", "Knife", "Lamp");
        Assert.Null(catalogue.GetItem(-1));
        // 4 is the number of entries, one past the last position; it gives null, as -1 does,
        // instead of throwing.
        Assert.Null(catalogue.GetItem(4));
        Assert.Same(catalogue.ItemsList[0], catalogue.GetItem(0));
        Assert.Same(catalogue.ItemsList[0], catalogue.GetItemDataByName("Knife"));
        Assert.Equal(0, catalogue.GetIndexByName("Knife"));
        Assert.Equal(3, catalogue.GetIndexByName("Lamp"));
        Assert.Equal(-1, catalogue.GetIndexByName("lamp"));
        Assert.Null(catalogue.GetItemDataByName(""));
        // look-ups name the catalogue before they answer, so they never see the IDs unset
        Assert.Equal(2, catalogue.GetIndexByID("GH2"));
        // Entry 2 shares its name with entry 0, so the answer 2 shows that an entry is not found
        // by its name here.
        Assert.Equal(2, catalogue.GetItemIndexByItemData(catalogue.ItemsList[2]));
    }

    [Fact]
    public void CloneItemData_returns_the_catalogue_entry_itself_and_a_world_copy_does_not_change_it()
    {
        var catalogue = Detached("Rope", "Lamp");
        catalogue.AssignItemIDs();
        var template = catalogue.ItemsList[1];
        // The copy is made after the IDs are assigned and so carries GH1, which leads
        // CloneItemData back to entry 1. Without an ID it would count as a stranger, like the item
        // at the end of this test.
        var world = TemplateCopier.Copy(template.gameObject).GetComponent<ItemData>()!;
        world.Quantity = 7;
        Assert.NotSame(world, template);
        Assert.Same(template, catalogue.CloneItemData(world));
        Assert.Same(template, catalogue.CloneItemDataByIndex("GH1"));
        // The 7 stays with the world copy; the entry still has its own count of 1.
        Assert.Equal(1, catalogue.CloneItemData(world)!.Quantity);
        Assert.Null(catalogue.CloneItemData(null));
        // an item that never got an ID is no catalogue item, not the first of them
        var stranger = new GameObject("stranger").AddComponent(new ItemData { ItemName = "Rope" });
        // The name matches entry 0, yet the answers are null and -1: a name does not stand in for
        // a missing ID.
        Assert.Null(catalogue.CloneItemData(stranger));
        Assert.Equal(-1, catalogue.GetItemIndexByItemData(stranger));
    }

    [Fact]
    public void An_empty_entry_is_reported_and_every_other_entry_still_gets_its_ID()
    {
        var catalogue = Detached("a", "b", "c", "d");
        // The gap keeps its position: c, at 2, becomes XY2 and not XY1, so the number in an ID
        // still equals the list position.
        catalogue.ItemsList[1] = null!;
        // Suffix is written in front of the position, despite its name: XY and 3 give XY3.
        catalogue.Suffix = "XY";
        catalogue.AssignItemIDs();
        Assert.Equal(new[] { "XY0", "XY2", "XY3" }, new[] { 0, 2, 3 }.Select(i => catalogue.ItemsList[i].ItemID));
        Assert.Null(catalogue.GetItem(1));
        // The null entry at 1 must not break a look-up that ends at a later one.
        Assert.Equal(3, catalogue.GetIndexByID("XY3"));
    }

    [Fact]
    public void The_ID_reaches_the_first_person_model_the_spawner_and_the_placed_stage()
    {
        using var rt = Offline();
        In(rt, () =>
        {
            var wall = Grimhold.itemManager!.GetItem(Wall)!;
            var tool = Assert.IsType<FPSItemPlacing>(wall.ItemFPS);
            // Follows the chain along which the ID is handed on: the item's first-person tool, the
            // spawner that tool names, and the placed stage that spawner names. Each holds its own
            // ItemID, so all four are compared.
            var spawner = tool.Item!.GetComponent<ObjectSpawn>()!;
            Assert.Equal("GH6", wall.ItemID);
            Assert.Equal("GH6", tool.ItemID);
            Assert.Equal("GH6", spawner.ItemID);
            Assert.Equal("GH6", spawner.Item!.GetComponent<ObjectPlacing>()!.ItemID);
            // A held weapon is no placing tool but gets the ID as well; its chain ends at the
            // model.
            Assert.Equal("GH1", Grimhold.itemManager.GetItem(Knife)!.ItemFPS!.ItemID);
        });
    }

    [Fact]
    public void Unique_IDs_made_ten_thousand_times_at_once_all_differ_and_keep_the_three_group_form()
    {
        var ids = new string[10_000];
        // IDs made within the same second share their first group, so the other two must tell them
        // apart.
        for (int i = 0; i < ids.Length; i++) ids[i] = ObjectSpawn.GetUniqueID();
        Assert.Equal(ids.Length, ids.Distinct().Count());
        Assert.All(ids, id => Assert.Matches(ThreeGroups, id));
        // the first group is the whole seconds since 1970-01-01 08:00 UTC
        long seconds = Convert.ToInt64(ids[^1].Split('-')[0], 16);
        // Counting starts at 08:00, not midnight: 09:00 UTC on that day is 3600 seconds, written
        // E10. The clock is read here after the IDs were made, so the two numbers may differ a
        // little and the range allows a minute either way.
        long expected = (long)(DateTime.UtcNow - new DateTime(1970, 1, 1, 8, 0, 0, DateTimeKind.Utc)).TotalSeconds;
        Assert.InRange(seconds, expected - 60, expected + 60);
    }

    [Theory]
    [InlineData(0L, 0L, 0L, "0-0-0")]
    [InlineData(255L, 4096L, 10L, "FF-1000-A")]
    // past where 32-bit groups wrapped: 2038 in seconds, 36 minutes of run time in microseconds
    [InlineData(2_147_483_648L, 2_147_483_648_000L, long.MaxValue, "80000000-1F400000000-7FFFFFFFFFFFFFFF")]
    [InlineData(-5L, -1L, -9L, "0-0-0")]
    public void Unique_ID_groups_are_upper_case_hexadecimal_without_leading_zeros(long first, long second, long third, string text)
    {
        // The exact text matters for negative input: plain hexadecimal formatting of -1 gives
        // sixteen Fs, which ThreeGroups would accept, whereas the rule is that a negative group
        // reads 0.
        Assert.Equal(text, UniqueID.Format(first, second, third));
        Assert.Matches(ThreeGroups, text);
    }

    [Fact]
    public void A_spawner_offline_gives_its_placed_stage_the_empty_unique_ID_and_the_items_ID()
    {
        using var rt = Offline();
        var spawnerTemplate = In(rt, () => ((FPSItemPlacing)Grimhold.itemManager!.GetItem(Wall)!.ItemFPS!).Item!);
        var spawner = In(rt, () => SceneObject.Instantiate(spawnerTemplate, new Vector3(2f, 0f, 3f), Quat.Euler(0f, 90f, 0f)));
        // The frames let the spawner create the placed stage, hand it the item's ID and destroy
        // itself.
        rt.RunFrames(2, Frame);
        Assert.True(spawner.IsDestroyed);
        var placed = In(rt, () => Assert.Single(SceneObject.FindAll<ObjectPlacing>()));
        Assert.Equal("GH6", placed.ItemID);
        Assert.Equal("", placed.ItemUID);
        Assert.Equal(new Vector3(2f, 0f, 3f), placed.transform.Position);
        // it belongs to its level: the next level load takes it away
        Assert.False(placed.gameObject.KeepsOnLoad);
    }

    [Fact]
    public void DirectPlacingObject_builds_a_saved_object_again_with_its_stored_unique_ID()
    {
        using var rt = Offline();
        // The returned object is only checked for null; the placed stage is searched for after the
        // frames, and the stored unique ID must reach it unchanged.
        var spawner = In(rt, () => Grimhold.itemManager!.DirectPlacingObject("GH6", "5F-A0-3", new Vector3(1f, 0f, 1f), Quaternion.Identity));
        Assert.NotNull(spawner);
        rt.RunFrames(2, Frame);
        var placed = In(rt, () => Assert.Single(SceneObject.FindAll<ObjectPlacing>()));
        Assert.Equal(("GH6", "5F-A0-3"), (placed.ItemID, placed.ItemUID));
    }

    [Theory]
    [InlineData("GH1")]   // a knife: held, but no placing tool
    [InlineData("GH7")]   // stone: nothing held at all
    [InlineData("GH99")]  // no such item
    [InlineData("")]
    public void DirectPlacingObject_of_an_item_without_a_placing_tool_creates_nothing(string id)
    {
        using var rt = Offline();
        // Counting the scene's roots catches a leftover spawner, which the search for
        // ObjectPlacing alone would miss.
        int before = In(rt, () => rt.Scene.Roots.Count);
        Assert.Null(In(rt, () => Grimhold.itemManager!.DirectPlacingObject(id, "1-2-3", Vector3.Zero, Quaternion.Identity)));
        rt.RunFrames(2, Frame);
        Assert.Equal(before, In(rt, () => rt.Scene.Roots.Count));
        Assert.Empty(In(rt, () => SceneObject.FindAll<ObjectPlacing>()));
    }

    [Fact]
    public void A_spawner_on_the_host_gives_its_placed_stage_a_fresh_unique_ID_on_every_peer()
    {
        using var rig = Rig(clients: 1);
        var spawnerTemplate = In(rig.Host, () => ((FPSItemPlacing)Grimhold.itemManager!.GetItem(Wall)!.ItemFPS!).Item!);
        In(rig.Host, () => Network.Instantiate(spawnerTemplate, new Vector3(4f, 0f, 4f), Quaternion.Identity, ItemManager.PlacedGroup));
        // Waits for both ends of the hand-over: the placed stage has reached the client and the
        // spawner has left the host.
        rig.Pump(() => In(rig.A, () => SceneObject.FindAll<ObjectPlacing>().Count == 1) && In(rig.Host, () => SceneObject.FindAll<ObjectSpawn>().Count == 0));
        var placed = In(rig.Host, () => Assert.Single(SceneObject.FindAll<ObjectPlacing>()));
        Assert.Matches(ThreeGroups, placed.ItemUID);
        Assert.Equal("GH6", placed.ItemID);
        // the client's copy of the spawner went too, and the host keeps nothing of it for later joiners
        rig.Pump(() => In(rig.A, () => SceneObject.FindAll<ObjectSpawn>().Count == 0));
        // Joins only after the spawner is gone from both peers, so one seen here could only come
        // from what the host keeps for joiners.
        var late = rig.Join();
        rig.Pump(() => In(late, () => SceneObject.FindAll<ObjectPlacing>().Count == 1));
        // Ten more frames give a spawner still on its way time to arrive; without them its absence
        // would prove little.
        rig.Run(10);
        Assert.Empty(In(late, () => SceneObject.FindAll<ObjectSpawn>()));
        Assert.Single(In(late, () => SceneObject.FindAll<ObjectPlacing>()));
    }
}
