/*
 * Tests the NetRig that the other network tests stand on, so that a failure there can be told from
 * a failure of the rig. It covers the frame bound of Pump, the state Join guarantees on return,
 * and how the setup and content hooks shape the runtimes, late ones included.
 */
using System.Numerics;
using Grimhold.Engine;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Engine.Tests.Net;

/// <summary>The multiplayer rig itself: its waits end, its joins are complete, late joiners match the host.</summary>
public class RigTests
{
    [Fact]
    public void Pump_fails_at_its_frame_bound_instead_of_waiting_on()
    {
        using var rig = new NetRig(clients: 1);
        int frames = 0;
        // The condition is never met, so between runs once for each of the 30 allowed frames
        // before the pump gives up.
        Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => rig.Pump(() => false, maxFrames: 30, between: () => frames++));
        Assert.Equal(30, frames);
    }

    [Fact]
    public void Join_returns_once_the_host_lists_the_client()
    {
        using var rig = new NetRig(clients: 1);
        var late = rig.Join("late");
        Assert.True(Peer(late).IsClient);
        int number = In(late, () => Network.Player.Number);
        Assert.Equal(2, number);
        // No pump stands between Join and this check, so the listing must already be complete when
        // Join returns.
        Assert.Contains(number, In(rig.Host, () => Network.Connections).Select(p => p.Number));
        Assert.Equal(new[] { rig.A, late }, rig.Clients);
    }

    [Fact]
    public void Late_joiner_is_built_with_the_rigs_setup_and_gets_what_the_host_created_from_it()
    {
        // The template has to exist on the joiner too, or the replayed creation would count as an
        // unknown template.
        using var rig = new NetRig(clients: 1, setup: rt => rt.Templates.Register("barrel", new GameObject("barrel", typeof(NetworkView), typeof(Probe))));
        In(rig.Host, () => Network.Instantiate("barrel", new Vector3(1, 0, 2), Quaternion.Identity, 0));
        var late = rig.Join();
        rig.Pump(() => In(late, () => late.Scene.FindByName("barrel")) != null);
        Assert.Equal(new Vector3(1, 0, 2), In(late, () => late.Scene.FindByName("barrel")!.Transform.Position));
        Assert.Equal(0, Peer(late).Stats.UnknownTemplate);
    }

    [Fact]
    public void Content_hook_decides_how_runtimes_are_built_and_when_a_join_is_done()
    {
        var content = new RigContent
        {
            Level = "yard",
            Install = rt => rt.Levels.Register("yard", b => b.Add(new GameObject("gate", typeof(NetworkView), typeof(Probe)))),
            // joined only once the host has greeted the client on the gate
            Joined = (rig, c) => Peer(c).IsClient && ProbeOn(c, "gate").Calls.Count > 0,
        };
        using var rig = new NetRig(clients: 0, content: content);
        // Set before the join, because Joined waits for a call on the gate and the greeting
        // supplies it.
        ProbeOn(rig.Host, "gate").Greet = true;
        var c = rig.Join();
        Assert.Equal("yard", c.LoadedLevelName);
        Assert.Equal(new[] { "Hello greeting 1" }, ProbeOn(c, "gate").Calls);
        Assert.Null(In(c, () => c.Scene.FindByName("door")));
    }
}
