/*
 * Drives doors in a test yard, either in one offline runtime or on a rig of a host and up to two
 * clients. A test stands a character by a door, uses the leaf or calls accessDoor directly, then
 * steps frames until IsOpen or Swing shows the outcome. On the rig the request travels to the
 * host, which opens the door or counts a refusal, and the other peers learn of it from the state
 * it sends. Offline tests step 40 frames before the first press, because a door starts inside its
 * cool-down.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Character;
using Grimhold.Game.Tests.Character;
using static Grimhold.Game.Tests.Items.ItemFixture;
using static Grimhold.Game.Tests.World.WorldObjectFixture;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Game.Tests.World;

/// <summary>Doors: the cool-down between toggles, the key, the swing, and the host deciding for everyone.</summary>
public class DoorTests
{
    static readonly Vector3 BeforeDoor = DoorAt + new Vector3(0.5f, 0f, -1.5f), BeforeLocked = LockedAt + new Vector3(0.5f, 0f, -1.5f);

    [Theory]
    [InlineData(15, 1)] // 0.3 s apart: the second press falls in the cool-down
    [InlineData(30, 2)] // 0.6 s apart: both count
    public void Two_presses_toggle_the_door_once_inside_the_cool_down_and_twice_outside_it(int framesApart, int toggles)
    {
        using var rt = OfflineYard();
        rt.Steps(40); // past the first cool-down of the level's start
        var user = PlayerAt(rt, "0", BeforeDoor);
        var door = Door(rt);
        var leaf = Leaf(rt);
        int changes = 0;
        bool was = door.IsOpen;
        Use(rt, leaf, user);
        // Steps one frame at a time and counts every flip of IsOpen. The final state alone is not
        // enough: after two toggles the door is shut again, just as if no press had counted.
        for (int f = 0; f < framesApart; f++)
        {
            rt.Steps(1);
            if (door.IsOpen != was) { changes++; was = door.IsOpen; }
        }
        Use(rt, leaf, user);
        rt.Steps(1);
        if (door.IsOpen != was) changes++;
        Assert.Equal(toggles, changes);
        Assert.Equal(toggles == 1, door.IsOpen);
    }

    [Fact]
    public void An_open_door_swings_its_leaf_out_of_the_doorway_and_back()
    {
        using var rt = OfflineYard();
        rt.Steps(40);
        var user = PlayerAt(rt, "0", BeforeDoor);
        var door = Door(rt);
        // a ray through the middle of the doorway meets the closed leaf
        var ray = (From: DoorAt + new Vector3(0.5f, 1f, -1f), Dir: new Vector3(0f, 0f, 1f));
        // The ray runs from one unit before the doorway to one unit beyond it. It starts half a
        // unit in front of where the user stands, and the name filter ignores whatever else it
        // crosses.
        bool Blocked() => In(rt, () => Physics.RaycastAll(ray.From, ray.Dir, 2f).Any(h => h.Collider?.gameObject.Name == "Leaf"));
        Assert.True(Blocked());
        Use(rt, Leaf(rt), user);
        // Compares floats exactly, so the swing has to stop on OpenAngle itself; an overshoot
        // would never satisfy this.
        rt.RunUntil(() => door.Swing == door.OpenAngle, 100);
        Assert.False(Blocked());
        // Lets the cool-down pass, since a second press too soon after the first would be ignored
        // and the door would stay open.
        rt.Steps(30);
        Use(rt, Leaf(rt), user);
        rt.RunUntil(() => door.Swing == 0f, 100);
        Assert.True(Blocked());
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_locked_door_opens_only_for_a_character_carrying_its_key(bool carriesKey, bool opens)
    {
        using var rt = OfflineYard();
        rt.Steps(40);
        var user = PlayerAt(rt, "0", BeforeLocked);
        // The Knife is this door's key.
        if (carriesKey) In(rt, () => user.inventory!.AddItemByItemData(Item(rt, Knife), 1, -1, -1));
        In(rt, () => user.inventory!.AddItemByItemData(Item(rt, Stone), 3, -1, -1)); // carrying something else does not open it
        Use(rt, Leaf(rt, LockedName), user);
        rt.Steps(2);
        Assert.Equal(opens, Door(rt, LockedName).IsOpen);
    }

    [Fact]
    public void A_clients_press_asks_the_host_and_its_copy_changes_only_when_the_hosts_state_arrives()
    {
        using var rig = Yard(clients: 2);
        var onHost = PlayerAt(rig.Host, CharacterFixture.PlayerOf(rig.A), BeforeDoor);
        var mine = CharacterFixture.CopyOn(rig, rig.A, onHost);
        rig.Run(30);
        var doors = new[] { Door(rig.Host), Door(rig.A), Door(rig.B) };
        Use(rig.A, Leaf(rig.A), mine);
        // No frame has run since the press, so a client that opened its own copy at once would be
        // caught here.
        Assert.False(doors[1].IsOpen); // asked, not decided
        rig.Pump(() => doors.All(d => d.IsOpen));
        // The doors could also open after a refused first try; zero refusals shows the host
        // accepted the press as it came.
        Assert.Equal(0, doors[0].Refusals);
    }

    [Fact]
    public void A_doors_state_goes_out_when_it_changes_and_at_the_refresh_not_every_frame()
    {
        using var rig = Yard(clients: 1);
        var counter = In(rig.A, () => Door(rig.A).GetComponent<WorldObjectFixture.StateCounter>()!);
        rig.Run(20);
        int before = counter.Received;
        // a door left shut for 150 frames, offered by the host every frame: at most the refreshes
        // (about one a second of the network's clock) reach the client, not one a frame
        rig.Run(150);
        // 150 frames of 0.02 s are 3 s, so about three refreshes are expected. The limit of 6
        // leaves slack yet stays far below one per frame.
        Assert.InRange(counter.Received - before, 0, 6);
        var host = PlayerAt(rig.Host, "0", BeforeDoor);
        int beforeChange = counter.Received;
        Use(rig.Host, Leaf(rig.Host), host);
        rig.Pump(() => Door(rig.A).IsOpen);
        Assert.True(counter.Received > beforeChange);
    }

    [Fact]
    public void A_late_joiner_sees_the_doors_as_the_host_left_them()
    {
        // Nobody is connected while the door is opened, so the joiner cannot have seen the change
        // happen and must be given the state on arrival.
        using var rig = Yard(clients: 0);
        rig.Host.Steps(40);
        var host = PlayerAt(rig.Host, "0", BeforeLocked);
        In(rig.Host, () => host.inventory!.AddItemByItemData(Item(rig.Host, Knife), 1, -1, -1));
        Use(rig.Host, Leaf(rig.Host, LockedName), host);
        rig.Run(5);
        Assert.True(Door(rig.Host, LockedName).IsOpen);
        var late = rig.Join("late");
        rig.Pump(() => Door(late, LockedName).IsOpen);
        // The unlocked door was not touched; finding it shut shows the state is kept per door.
        Assert.False(Door(late).IsOpen);
        // and its copy swings open too
        rig.Pump(() => Door(late, LockedName).Swing == Door(late, LockedName).OpenAngle);
    }

    [Theory]
    [InlineData("far", "no living character of its own within")]            // its character stands 20 away
    [InlineData("nobody", "no living character of its own within")]         // it has no character at all
    [InlineData("key on its copy", "carries no Knife")]                     // the key only in the client's own copy
    public void A_forged_door_call_is_refused_logged_and_counted(string forger, string refusal)
    {
        using var rig = Yard(clients: 2);
        string a = CharacterFixture.PlayerOf(rig.A);
        if (forger != "nobody")
        {
            var at = forger == "far" ? LockedAt + new Vector3(0f, 0f, -20f) : BeforeLocked;
            var onHost = PlayerAt(rig.Host, a, at);
            var mine = CharacterFixture.CopyOn(rig, rig.A, onHost);
            // Each case breaks one rule only. The far character does hold the key on the host, so
            // distance alone refuses it; the near one has the key just in the client's copy, so
            // the missing key does.
            if (forger == "far") In(rig.Host, () => onHost.inventory!.AddItemByItemData(Item(rig.Host, Knife), 1, -1, -1));
            else In(rig.A, () => mine.inventory!.AddItemByItemData(Item(rig.A, Knife), 1, -1, -1));
        }
        rig.Run(30);
        long refusedBefore = In(rig.Host, () => Network.Stats.Refused);
        // Calls the host directly instead of going through Use, so that the host's own checks have
        // to stop it.
        In(rig.A, () => Door(rig.A, LockedName).GetComponent<NetworkView>()!.RPC(nameof(Game.World.DoorFrame.accessDoor), RPCMode.Server));
        rig.Pump(() => Door(rig.Host, LockedName).Refusals == 1);
        Assert.True(rig.Host.Log.Contains(refusal), refusal);
        Assert.True(In(rig.Host, () => Network.Stats.Refused) > refusedBefore);
        // Gives a wrongly opened door time to show on the host and reach the other client before
        // both are checked.
        rig.Run(60);
        Assert.False(Door(rig.Host, LockedName).IsOpen);
        Assert.False(Door(rig.B, LockedName).IsOpen);
    }
}
