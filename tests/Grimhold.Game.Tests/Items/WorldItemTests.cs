/*
 * Tests items lying in the world: their prompt, picking them up offline and over the network,
 * dropping them, and items that carry a link. Offline tests run on the fixture's Ground, networked
 * ones on a Hosted rig, where the host makes the characters and items and the test waits for the
 * clients' copies before acting on them. A client only asks; the host decides, changes the
 * inventory and removes the item, so these tests pump until the peers agree. Where something must
 * not happen, extra frames run before the check.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Items;
using Grimhold.Game.Tests.Character;
using static Grimhold.Game.Tests.Items.ItemFixture;
using static Grimhold.Game.Tests.Items.WorldItemFixture;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Game.Tests.Items;

public class WorldItemTests
{
    [Theory]
    [InlineData(Rifle, 1, "Press F to Pickup\nRifle x 1")]
    [InlineData(Cartridges, 30, "Press F to Pickup\nCartridges x 30")]
    public void The_prompt_names_the_key_the_item_and_its_count_on_two_lines(int item, int quantity, string prompt)
    {
        using var rt = Ground();
        var lying = Lay(rt, WorldTemplate(item), new Vector3(0f, 0f, 2f), quantity);
        // A count of one is written out too, as "x 1".
        Assert.Equal(prompt, In(rt, () => lying.PromptText));
    }

    /// <summary>Looks along +Z from a point every frame while it is on, as the player's controller does.</summary>
    sealed class Looker : Behaviour
    {
        /// <summary>
        /// While this is null a frame does nothing, so the component can exist before it has a
        /// player.
        /// </summary>
        public Game.Character.CharacterSystem? Who;
        public bool On = true;

        /// <summary>
        /// The look is renewed every frame, because the prompt is expected to vanish soon after the
        /// calls stop. Start point and direction are fixed here, so where the object itself stands
        /// plays no part in the look.
        /// </summary>
        public override void OnFrame()
        {
            if (On) Who?.Checking(new Vector3(0f, 1.5f, 0f), Vector3.UnitZ);
        }
    }

    [Fact]
    public void The_prompt_is_drawn_while_the_player_looks_at_the_item_and_goes_when_the_look_stops()
    {
        using var rt = Ground();
        var inv = PlayerAt(rt, "0");
        // Same height as the Looker's ray and 1.5 ahead of its start, so the ray meets the item's
        // small box.
        var lying = Lay(rt, WorldTemplate(Rifle), new Vector3(0f, 1.5f, 1.5f), 1);
        var looker = In(rt, () =>
        {
            var eye = new GameObject("Eye") { Tag = Camera.MainCameraTag };
            eye.Transform.Position = new Vector3(0f, 1.5f, -1f);
            eye.AddComponent<Camera>();
            var looking = eye.AddComponent(new Looker { Who = inv.character });
            rt.Scene.Add(eye);
            return looking;
        });
        // Searches what the GUI really drew for the whole two-line text, so the test covers
        // drawing and not just PromptText.
        bool Shown() => rt.GetModule<Engine.Gui.GuiSystem>().DrawList.FindText("Press F to Pickup\nRifle x 1").HasValue;
        rt.Steps(5);
        Assert.True(Shown());
        In(rt, () => looker.On = false);
        // Several steps let the last look run out and the screen be drawn again without it.
        rt.Steps(5);
        Assert.False(Shown());
    }

    /// <summary>Offline pickups through the use ray: what arrives where, and what stays lying.</summary>
    [Theory]
    // a full limited inventory leaves a stack it does not hold in the world
    [InlineData(Cartridges, 30, -1, true, false, false, "")]
    // a stack already held takes the units even when the inventory is full
    [InlineData(Cartridges, 30, -1, true, true, true, "0:35:-1")]
    // a picked-up rifle keeps the rounds in its magazine
    [InlineData(Rifle, 1, 12, false, false, true, "2:1:12")]
    public void A_pickup_moves_the_units_and_removes_the_item_only_when_the_inventory_takes_them(
        int item, int quantity, int tag, bool full, bool holdsStack, bool taken, string slot)
    {
        using var rt = Ground();
        var inv = PlayerAt(rt, "0");
        In(rt, () =>
        {
            // Starts from an empty inventory, so the slots compared below come only from this
            // test.
            inv.RemoveAllItem();
            // Added before the limit is set, so the stack is sure of its slot.
            if (holdsStack) inv.AddItemByIndex(Cartridges, 5, -1);
            if (full)
            {
                inv.Limited = true;
                // Two slots are allowed and helmets fill what is left, one slot each because they
                // do not stack. With the cartridges held that is 5 cartridges and one helmet, and
                // a pickup of 30 gives 35 without a new slot; without them it is two helmets and
                // no room.
                inv.LimitedSlot = 2;
                while (inv.Items.Count < 2) inv.AddItemByIndex(Helmet, 1, -1);
            }
        });
        var lying = Lay(rt, WorldTemplate(item), new Vector3(0f, 1f, 1.5f), quantity, tag);
        rt.Steps(2);
        // Goes through the character's use ray instead of calling Pickup, so the item lies on that
        // ray, at height 1 and 1.5 ahead.
        In(rt, () => inv.character!.interactive(new Vector3(0f, 1f, 0f), Vector3.UnitZ));
        rt.Steps(2);
        // Gone exactly when taken: an item that vanished without being taken would be lost, one
        // that stayed after being taken would be doubled.
        Assert.Equal(!taken, !Gone(rt, lying));
        string slots = Slots(rt, inv);
        // The expected text stops before the quick slot, and helmets may share the line, so it is
        // searched for and not compared whole.
        if (taken) Assert.Contains(slot, slots);
        else Assert.DoesNotContain($"{item}:", slots.Replace($"{Helmet}:", "h:"));
    }

    [Fact]
    public void A_clients_pickup_asks_the_host_once_and_leaves_its_own_copy_to_the_hosts_removal()
    {
        using var rig = Hosted(clients: 1);
        var onHost = PlayerAt(rig.Host, Character.CharacterFixture.PlayerOf(rig.A));
        var own = CopyOn(rig, rig.A, onHost);
        // The Counted template carries a RequestCounter, which tallies the requests that reach the
        // host's copy.
        var lying = Lay(rig.Host, Counted, new Vector3(0f, 0f, 1.5f), 30);
        var counter = In(rig.Host, () => lying.GetComponent<RequestCounter>()!);
        var seen = CopyOf(rig, rig.A, lying);
        rig.Run(3);
        In(rig.A, () =>
        {
            // Both calls are made before the rig runs again, so no answer can have come in
            // between; the second must be held back by the client itself.
            seen.Pickup(own.character);
            seen.Pickup(own.character);
        });
        // Checked before any pumping: the client has neither removed its copy nor given itself the
        // units.
        Assert.False(Gone(rig.A, seen));
        Assert.Empty(In(rig.A, () => own.Items));
        rig.Pump(() => Gone(rig.A, seen) && Gone(rig.Host, lying));
        Assert.Equal(1, In(rig.Host, () => counter.Requests));
        // The units are waited for separately, since the item's removal and the inventory change
        // need not arrive together.
        rig.Pump(() => Slots(rig.A, own) == Slots(rig.Host, onHost) && Slots(rig.Host, onHost).Contains("0:30:-1"));
    }

    [Fact]
    public void Of_two_clients_reaching_for_the_same_item_at_once_exactly_one_gets_it()
    {
        using var rig = Hosted(clients: 2);
        // The characters stand 0.6 to either side of the item's line, about 1.62 from it, so
        // neither is refused for distance.
        var onHostA = PlayerAt(rig.Host, Character.CharacterFixture.PlayerOf(rig.A), new Vector3(-0.6f, 0f, 0f));
        var onHostB = PlayerAt(rig.Host, Character.CharacterFixture.PlayerOf(rig.B), new Vector3(0.6f, 0f, 0f));
        var a = CopyOn(rig, rig.A, onHostA);
        var b = CopyOn(rig, rig.B, onHostB);
        var lying = Lay(rig.Host, WorldTemplate(Rifle), new Vector3(0f, 0f, 1.5f), 1, 7);
        var onA = CopyOf(rig, rig.A, lying);
        var onB = CopyOf(rig, rig.B, lying);
        // Both requests go out before the rig is pumped, so each client still sees the item lying
        // when it asks.
        In(rig.A, () => onA.Pickup(a.character));
        In(rig.B, () => onB.Pickup(b.character));
        rig.Pump(() => Gone(rig.A, onA) && Gone(rig.B, onB) && Gone(rig.Host, lying));
        // Leaves time for a second, wrong grant to show up before the rifles are counted.
        rig.Run(10);
        int Rifles(Runtime rt, CharacterInventory inv) => In(rt, () => inv.Items.Count(s => s.Index == Rifle));
        // The sum is checked because either client may win; the next two lines check that each
        // client's own copy agrees with the host.
        Assert.Equal(1, Rifles(rig.Host, onHostA) + Rifles(rig.Host, onHostB));
        Assert.Equal(Rifles(rig.Host, onHostA), Rifles(rig.A, a));
        Assert.Equal(Rifles(rig.Host, onHostB), Rifles(rig.B, b));
    }

    [Fact]
    public void The_host_refuses_a_pickup_from_a_player_whose_character_is_out_of_reach()
    {
        using var rig = Hosted(clients: 1);
        // Twenty units from the item. The client still calls Pickup, so the distance has to be
        // judged on the host.
        var onHost = PlayerAt(rig.Host, Character.CharacterFixture.PlayerOf(rig.A), new Vector3(20f, 0f, 0f));
        var own = CopyOn(rig, rig.A, onHost);
        var lying = Lay(rig.Host, WorldTemplate(Cartridges), new Vector3(0f, 0f, 0f), 30);
        var seen = CopyOf(rig, rig.A, lying);
        In(rig.A, () => seen.Pickup(own.character));
        // Waiting for the refusal proves that the request arrived; otherwise an unchanged world
        // could just mean that it was still under way.
        rig.Pump(() => In(rig.Host, () => lying.Refusals) == 1);
        rig.Run(10);
        Assert.False(Gone(rig.Host, lying));
        Assert.False(Gone(rig.A, seen));
        Assert.DoesNotContain("0:30", Slots(rig.Host, onHost));
    }

    [Fact]
    public void A_late_joiner_sees_the_count_and_tag_the_host_gave_the_item()
    {
        // No client is there when count and tag are set, so the late joiner can only learn them
        // from what the host passes on at joining.
        using var rig = Hosted(clients: 0);
        var lying = Lay(rig.Host, WorldTemplate(Rifle), new Vector3(0f, 0f, 2f), 1, 3);
        var stack = Lay(rig.Host, WorldTemplate(Cartridges), new Vector3(1f, 0f, 2f), 7);
        rig.Run(5);
        var late = rig.Join();
        var onLate = CopyOf(rig, late, lying);
        var stackOnLate = CopyOf(rig, late, stack);
        // Lay sets both values after creating the object, so a copy may exist before it has them.
        rig.Pump(() => In(late, () => onLate.NumTag == 3 && stackOnLate.Quantity == 7));
        Assert.Equal(1, In(late, () => onLate.Quantity));
    }

    [Fact]
    public void A_clients_drop_is_made_by_the_host_with_the_slots_own_count_and_tag()
    {
        using var rig = Hosted(clients: 1);
        var onHost = PlayerAt(rig.Host, Character.CharacterFixture.PlayerOf(rig.A));
        var own = CopyOn(rig, rig.A, onHost);
        In(rig.Host, () =>
        {
            // The rifle is granted first and so becomes slot 0, the one dropped below.
            onHost.GrantSync(Item(rig.Host, Rifle), 1, 9);
            onHost.GrantSync(Item(rig.Host, Cartridges), 4, -1);
        });
        rig.Pump(() => Slots(rig.A, own) == "2:1:9:-1 0:4:-1:-1");
        // The client names only the slot and a count of 1; the tag 9 has to come from the slot
        // itself.
        In(rig.A, () => own.DropItemByCollector(own.Items[0], 1));
        rig.Pump(() => Slots(rig.A, own) == "0:4:-1:-1" && Slots(rig.Host, onHost) == "0:4:-1:-1");
        // Single also fails if the drop was made twice.
        var dropped = In(rig.Host, () => SceneObject.FindAll<ItemData>().Single(d => d.ItemName == Names[Rifle] && !d.IsDestroyed));
        Assert.Equal((1, 9), In(rig.Host, () => (dropped.Quantity, dropped.NumTag)));
        var seen = CopyOf(rig, rig.A, dropped);
        rig.Pump(() => In(rig.A, () => seen.NumTag == 9));
        // The drop must work through calls the host accepts, so its network layer has refused
        // nothing.
        Assert.Equal(0, In(rig.Host, () => Network.Stats.Refused));
    }
}

/// <summary>
/// Checks an item that opens its link when picked up, offline and with the opener replaced by a
/// list.
/// </summary>
public class LinkActiveTests
{
    [Theory]
    [InlineData("https://example.com/grimhold", true)]
    [InlineData("http://example.com/a?b=1", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("", false)]
    public void A_link_item_opens_only_web_links_and_is_picked_up_either_way(string link, bool opens)
    {
        var opened = new List<string>();
        // Named in full because both fixtures imported above have a Content, which would be
        // ambiguous alone.
        var content = WorldItemFixture.Content;
        // Built by hand because the opener is passed in the options: links land in the list and no
        // browser starts.
        using var rt = new Runtime(new RuntimeOptions { Seed = content.Seed, LogPrefix = "link", UrlOpener = opened.Add, Settings = new() { ["net-bind"] = "127.0.0.1" } });
        // Must come before the level is loaded, since it registers the level and the templates it
        // is built from.
        content.Install(rt);
        rt.LoadLevelNow(content.Level!);
        var inv = PlayerAt(rt, "0");
        var item = In(rt, () =>
        {
            inv.RemoveAllItem();
            var go = new GameObject("Link");
            // The item bears the knife's name, which is how its pickup ends as the knife's slot,
            // 1:1:-1:-1.
            var data = go.AddComponent(new LinkActive { ItemName = Names[Knife], Stack = false, Link = link });
            rt.Scene.Add(go);
            return data;
        });
        rt.Steps(2);
        In(rt, () => item.Pickup(inv.character));
        rt.Steps(2);
        // Exactly one opening for a web link and none for the others, while the two checks below
        // hold for both.
        Assert.Equal(opens ? 1 : 0, opened.Count);
        Assert.True(Gone(rt, item));
        Assert.Equal("1:1:-1:-1", Slots(rt, inv));
    }
}
