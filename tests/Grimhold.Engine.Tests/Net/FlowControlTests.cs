/*
 * Checks the ways traffic is held back or thrown away: level prefixes, a paused message queue,
 * disabled groups and state calls that keep the newest value. In these tests the host sends and
 * client A receives, and the probes on A show what got through and in what order. Pausing keeps
 * messages for later, while an old prefix or a disabled group loses them for good.
 */
using System.Numerics;
using Grimhold.Engine;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Engine.Tests.Net;

public class FlowControlTests
{
    /// <summary>
    /// A message carries the prefix that was set when it was sent. With the receiver at 3, those
    /// sent at 2 are dropped and those at 3 and 4 are accepted, so a newer prefix is no reason to
    /// drop.
    /// </summary>
    [Fact]
    public void Calls_with_an_older_level_prefix_are_dropped()
    {
        using var rig = new NetRig(clients: 1);
        In(rig.A, () => Network.SetLevelPrefix(3));
        In(rig.Host, () =>
        {
            Network.SetLevelPrefix(2);
            ViewOn(rig.Host, "door").RPC("Count", RPCMode.Others, 1);
            Network.Instantiate("crate", Vector3.Zero, Quaternion.Identity, 0);
            Network.SetLevelPrefix(3);
            ViewOn(rig.Host, "door").RPC("Count", RPCMode.Others, 2);
            Network.SetLevelPrefix(4);
            ViewOn(rig.Host, "door").RPC("Count", RPCMode.Others, 3);
        });
        var door = ProbeOn(rig.A, "door");
        rig.Pump(() => door.Sequence.Count == 2);
        Assert.Equal(new[] { 2, 3 }, door.Sequence);
        // The two stale messages are Count 1 and the crate's creation; prefixes apply to creations
        // as well as calls.
        Assert.Equal(2, Peer(rig.A).Stats.StalePrefix);
        Assert.DoesNotContain(In(rig.A, () => rig.A.Scene.Roots.ToList()), r => r.Name == "crate");
    }

    [Fact]
    public void Paused_processing_queues_everything_and_delivers_in_order_on_resume()
    {
        using var rig = new NetRig(clients: 1);
        In(rig.A, () => Network.IsMessageQueueRunning = false);
        var door = ProbeOn(rig.A, "door");
        for (int i = 0; i < 30; i++)
        {
            int n = i;
            In(rig.Host, () =>
            {
                ViewOn(rig.Host, "door").RPC("Count", RPCMode.Others, n);
                if (n == 10) Network.Instantiate("crate", Vector3.Zero, Quaternion.Identity, 0);
            });
            rig.Frame();
        }
        // The queue holds the 30 calls and the one creation. Reaching exactly 31 shows that
        // messages are still received while paused.
        rig.Pump(() => Peer(rig.A).QueuedMessages == 31);
        Assert.Empty(door.Sequence);
        Assert.DoesNotContain(In(rig.A, () => rig.A.Scene.Roots.ToList()), r => r.Name == "crate");

        In(rig.A, () => Network.IsMessageQueueRunning = true);
        // A single frame must empty the whole queue, in the order the messages were sent.
        rig.Frame();
        Assert.Equal(Enumerable.Range(0, 30), door.Sequence);
        Assert.Contains(In(rig.A, () => rig.A.Scene.Roots.ToList()), r => r.Name == "crate");
        Assert.Equal(0, Peer(rig.A).QueuedMessages);
    }

    /// <summary>
    /// Three messages go out in one host frame, and creating the middle one pauses the client.
    /// Count 1 has run by then; Count 2 must stay in the queue although it came in with the others.
    /// </summary>
    [Fact]
    public void Pausing_inside_a_handler_holds_back_the_rest_of_the_datagram()
    {
        using var rig = new NetRig(clients: 1, setup: rt => rt.Templates.Register("pauser", new GameObject("pauser", typeof(NetworkView), typeof(Pauser))));
        In(rig.Host, () =>
        {
            ViewOn(rig.Host, "door").RPC("Count", RPCMode.Others, 1);
            Network.Instantiate("pauser", Vector3.Zero, Quaternion.Identity, 0);
            ViewOn(rig.Host, "door").RPC("Count", RPCMode.Others, 2);
        });
        var door = ProbeOn(rig.A, "door");
        rig.Pump(() => Peer(rig.A).QueuedMessages == 1);
        Assert.Equal(new[] { 1 }, door.Sequence);
        In(rig.A, () => Network.IsMessageQueueRunning = true);
        rig.Frame();
        Assert.Equal(new[] { 1, 2 }, door.Sequence);
    }

    /// <summary>
    /// The manager moves to group 1, so its call still goes out while group 0 is off. Its arrival
    /// also gives the test something to wait for.
    /// </summary>
    [Fact]
    public void Disabled_group_sends_nothing_until_enabled()
    {
        using var rig = new NetRig(clients: 1);
        var door = ProbeOn(rig.A, "door");
        var manager = ProbeOn(rig.A, "manager");
        In(rig.Host, () =>
        {
            ViewOn(rig.Host, "manager").Group = 1;
            Network.SetSendingEnabled(0, false);
            ViewOn(rig.Host, "door").RPC("Count", RPCMode.Others, 1);
            ViewOn(rig.Host, "manager").RPC("Count", RPCMode.Others, 2);
        });
        rig.Pump(() => manager.Sequence.Count == 1);
        rig.Run(10);
        Assert.Empty(door.Sequence);
        In(rig.Host, () =>
        {
            Network.SetSendingEnabled(0, true);
            ViewOn(rig.Host, "door").RPC("Count", RPCMode.Others, 3);
        });
        rig.Pump(() => door.Sequence.Count == 1);
        // The first entry is 3, so the call made while the group was off was discarded and not
        // saved up.
        Assert.Equal(3, door.Sequence[0]);
    }

    /// <summary>
    /// Five poses go out over five frames. The receiver may skip some, but the last must arrive and
    /// none may come late or twice.
    /// </summary>
    [Fact]
    public void State_calls_keep_only_the_newest()
    {
        using var rig = new NetRig(clients: 1);
        var door = ProbeOn(rig.A, "door");
        for (int i = 1; i <= 5; i++)
        {
            int n = i;
            In(rig.Host, () => ViewOn(rig.Host, "door").RPC("Pose", RPCMode.Others, new Vector3(n, 0, 0)));
            rig.Frame();
        }
        rig.Pump(() => door.States.Count > 0 && door.States[^1].X == 5);
        var xs = door.States.Select(v => v.X).ToList();
        // Being equal to its own sorted copy rules out an older pose after a newer one, but would
        // still let 1, 2, 2 pass; the Distinct check covers that.
        Assert.Equal(xs.OrderBy(x => x), xs);
        Assert.Equal(xs.Distinct().Count(), xs.Count);
    }

    /// <summary>Pauses processing as soon as it is created (what a level load does).</summary>
    public sealed class Pauser : Behaviour
    {
        public override void OnNetworkInstantiate(NetworkMessageInfo info) => Network.IsMessageQueueRunning = false;
    }
}
