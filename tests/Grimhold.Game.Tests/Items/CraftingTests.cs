/*
 * Runs the item crafter against a player's inventory, first in a single runtime and then across a
 * host and its clients. Bench gives a player exactly the items a test names, Start picks a recipe
 * and begins it, and the test then steps frames and compares the inventory as text. In that text
 * each slot reads item:number:tag:shortcut, with -1 for no tag or no shortcut. The networked tests
 * check that the host's copy decides what a craft consumes and yields, whatever the client's copy
 * holds.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Items;
using Grimhold.Game.Tests.Character;
using static Grimhold.Game.Tests.Items.ItemFixture;
using static Grimhold.Game.Tests.Items.WorldItemFixture;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Game.Tests.Items;

public class CraftingTests
{
    /// <summary>
    /// The inventory is emptied before fill runs, so the slot texts expected later list nothing but
    /// what the test put in. The caller must dispose the returned runtime.
    /// </summary>
    static (Runtime rt, CharacterInventory inv, ItemCrafterManager crafter) Bench(Action<CharacterInventory> fill)
    {
        var rt = Ground();
        var inv = PlayerAt(rt, "0");
        In(rt, () => { inv.RemoveAllItem(); fill(inv); });
        return (rt, inv, Crafter(rt));
    }

    /// <summary>
    /// Selecting and crafting happen inside one In call, with no frame between them. The result
    /// tells whether the job began, not whether it finished.
    /// </summary>
    static bool Start(Runtime rt, ItemCrafterManager crafter, CharacterInventory inv, int recipe) => In(rt, () =>
    {
        crafter.CraftSelected(crafter.ItemCraftList[recipe]);
        return crafter.Craft(inv);
    });

    public static IEnumerable<object[]> Cases() => new[]
    {
        // enough: the stones go, the wall kit comes
        new object[] { "enough", new[] { (Stone, 5) }, 2, WallFromStone, true, "7:2:-1:-1 6:1:-1:-1" },
        // too few: nothing starts, nothing changes
        new object[] { "too few", new[] { (Stone, 2) }, 2, WallFromStone, false, "7:2:-1:-1" },
        // no room for the result: nothing starts and the ingredients stay
        new object[] { "no room", new[] { (Stone, 3), (Helmet, 1) }, 2, WallFromStone, false, "7:3:-1:-1 3:1:-1:-1" },
        // a need without an item is ignored; the knife and ten rounds become a rifle
        new object[] { "parts", new[] { (Cartridges, 12), (Knife, 1) }, 5, RifleFromParts, true, "0:2:-1:-1 2:1:-1:-1" },
        // no time, or less than none: done at once
        new object[] { "at once", new[] { (Stone, 1), (Bread, 2) }, 5, BreadAtOnce, true, "5:5:-1:-1" },
        new object[] { "backwards", new[] { (Stone, 1) }, 5, BreadBackwards, true, "5:1:-1:-1" },
    };

    /// <summary>
    /// Five stones less the three the recipe takes leave 7:2, and the kit 6:1 fills the second
    /// slot. In "no room" all three stones would be used up and their slot freed, yet the start is
    /// refused, so room is judged with the ingredients still in place.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_recipe_starts_only_with_its_ingredients_and_room_for_its_result(string name, (int Item, int Num)[] held, int slots, int recipe, bool starts, string after)
    {
        // The slot limit is set before the items go in, so the filling itself happens under the
        // same limit as the craft.
        var (rt, inv, crafter) = Bench(i =>
        {
            i.Limited = true;
            i.LimitedSlot = slots;
            foreach (var (item, num) in held) i.AddItemByIndex(item, num, -1);
        });
        using var _ = rt;
        Assert.Equal(starts, Start(rt, crafter, inv, recipe));
        // At 50 frames a second this is three seconds, longer than the two-second wall job, so the
        // slots are compared after the job has ended.
        rt.Steps(150);
        Assert.False(In(rt, () => crafter.crafting), name);
        // Dividing by a recipe time of zero would give NaN or infinity, which this catches for the
        // jobs that are done at once.
        Assert.True(float.IsFinite(In(rt, () => crafter.CraftingDurationNormalize)), name);
        Assert.Equal(after, Slots(rt, inv));
    }

    [Fact]
    public void A_two_second_job_is_half_done_after_one_and_completes_on_the_first_frame_at_two()
    {
        var (rt, inv, crafter) = Bench(i => i.AddItemByIndex(Stone, 3, -1));
        using var _ = rt;
        // Read before the start with no frame in between, so it is also the time at which the job
        // begins.
        float started = In(rt, () => Clock.Time);
        Assert.True(Start(rt, crafter, inv, WallFromStone));
        rt.RunUntil(() => Clock.Time >= started + 1f);
        // One second of two is 0.5, and a frame of 0.02 s is 0.01 of the job, so the range allows
        // two frames either way.
        Assert.InRange(In(rt, () => crafter.CraftingDurationNormalize), 0.48f, 0.52f);
        // The wait also ends if the job stops early, and the lower bound on the time below then
        // fails the test. The 0.001 takes up rounding in the summed float clock.
        rt.RunUntil(() => Clock.Time >= started + 2f - 0.001f || !crafter.crafting);
        rt.RunUntil(() => !crafter.crafting, maxFrames: 2);
        Assert.InRange(In(rt, () => Clock.Time), started + 2f - 0.001f, started + 2f + Frame * 1.5f);
        Assert.Equal("6:1:-1:-1", Slots(rt, inv));
    }

    [Fact]
    public void Losing_an_ingredient_during_the_wait_stops_the_job_and_leaves_the_others()
    {
        var (rt, inv, crafter) = Bench(i => { i.AddItemByIndex(Cartridges, 12, -1); i.AddItemByIndex(Knife, 1, -1); });
        using var _ = rt;
        Assert.True(Start(rt, crafter, inv, RifleFromParts));
        rt.Steps(10);
        // The knife goes 0.2 s into the wait, after the start has already found both ingredients.
        In(rt, () => inv.RemoveItemByIndex(Knife, 1));
        rt.Steps(80);
        Assert.False(In(rt, () => crafter.crafting));
        Assert.Null(In(rt, () => crafter.ItemSelected));
        // All twelve rounds are still there although the recipe needs ten, so a stopped job costs
        // nothing.
        Assert.Equal("0:12:-1:-1", Slots(rt, inv));
    }

    [Fact]
    public void A_job_whose_result_no_longer_fits_when_it_completes_keeps_its_ingredients()
    {
        var (rt, inv, crafter) = Bench(i => { i.Limited = true; i.LimitedSlot = 2; i.AddItemByIndex(Stone, 4, -1); });
        using var _ = rt;
        Assert.True(Start(rt, crafter, inv, WallFromStone));
        rt.Steps(10);
        // The helmet takes the second of two slots, which was free when the job started. The
        // result therefore has to be checked for room again at completion, before any stone is
        // taken.
        In(rt, () => inv.AddItemByIndex(Helmet, 1, -1));
        rt.Steps(120);
        Assert.False(In(rt, () => crafter.crafting));
        Assert.Equal("7:4:-1:-1 3:1:-1:-1", Slots(rt, inv));
    }

    [Fact]
    public void A_clients_craft_is_done_by_the_host_and_every_copy_stays_equal()
    {
        using var rig = Hosted(clients: 2);
        var onHost = PlayerAt(rig.Host, CharacterFixture.PlayerOf(rig.A));
        var own = CopyOn(rig, rig.A, onHost);
        var onB = CopyOn(rig, rig.B, onHost);
        // Seven stones are enough for two walls, so the first craft leaves four and the host can
        // then take two to fall below the three needed.
        In(rig.Host, () => onHost.GrantSync(Item(rig.Host, Stone), 7, -1));
        bool Equal(string slots) => Slots(rig.Host, onHost) == slots && Slots(rig.A, own) == slots && Slots(rig.B, onB) == slots;
        rig.Pump(() => Equal("7:7:-1:-1"));

        var crafter = Crafter(rig.A);
        Assert.True(Start(rig.A, crafter, own, WallFromStone));
        // the client's copy changes only by what the host sends
        rig.Run(20);
        // After 20 frames, 0.4 s of a two-second job, nothing has been taken yet.
        Assert.Equal("7:7:-1:-1", Slots(rig.A, own));
        rig.Pump(() => Equal("7:4:-1:-1 6:1:-1:-1"));
        Assert.Equal(0, In(rig.Host, () => Crafter(rig.Host).RemoteJobs));

        // stones the client made up on its own copy are not the host's: no craft, no change on the others
        In(rig.Host, () => onHost.TakeSync(Item(rig.Host, Stone), 2));
        rig.Pump(() => Equal("7:2:-1:-1 6:1:-1:-1"));
        In(rig.A, () => own.AddItemByIndex(Stone, 10, -1));
        // The start succeeds because the client checks its own copy, which now shows 2 + 10 = 12
        // stones, while the host still counts two.
        Assert.True(Start(rig.A, crafter, own, WallFromStone));
        rig.Run(150);
        Assert.Equal("7:2:-1:-1 6:1:-1:-1", Slots(rig.Host, onHost));
        Assert.Equal(Slots(rig.Host, onHost), Slots(rig.B, onB));
        // The client's copy keeps its twelve stones and gains no second wall, since the client
        // applies no result of its own.
        Assert.Equal("7:12:-1:-1 6:1:-1:-1", Slots(rig.A, own));
    }

    /// <summary>
    /// The recipe arrives as a plain index from another peer, so the host has to check both ends of
    /// its list before using it.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    [InlineData(int.MaxValue)]
    public void The_host_refuses_a_recipe_it_does_not_have(int recipe)
    {
        using var rig = Hosted(clients: 1);
        var onHost = PlayerAt(rig.Host, CharacterFixture.PlayerOf(rig.A));
        CopyOn(rig, rig.A, onHost);
        var view = In(rig.A, () => Crafter(rig.A).GetComponent<NetworkView>()!);
        // Sending the call straight through the view skips the client's own Craft, so the host's
        // check is what gets tested.
        In(rig.A, () => view.RPC(nameof(ItemCrafterManager.requestCraft), RPCMode.Server, recipe));
        rig.Pump(() => In(rig.Host, () => Crafter(rig.Host).Refusals) == 1);
        Assert.Equal(0, In(rig.Host, () => Crafter(rig.Host).RemoteJobs));
    }
}
