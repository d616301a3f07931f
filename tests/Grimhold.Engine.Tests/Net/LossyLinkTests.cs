using System.Numerics;
using Grimhold.Engine;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Engine.Tests.Net;

public class LossyLinkTests
{
    [Fact]
    public void Reliable_calls_arrive_once_and_in_order_and_state_keeps_flowing()
    {
        using var rig = new NetRig(clients: 0);
        var proxy = rig.AddProxy(dropChance: 0.05, delaySeconds: 0.05);
        var a = rig.AddClient(port: proxy.Port);
        var b = rig.AddClient();
        rig.Pump(() => Peer(a).IsClient && Peer(b).IsClient, maxFrames: 20000, maxSeconds: 20);

        const int count = 300;
        int sent = 0, posesSent = 0;
        var onA = ProbeOn(a, "door");
        var onB = ProbeOn(b, "door");
        void Traffic()
        {
            In(rig.Host, () =>
            {
                var door = ViewOn(rig.Host, "door");
                for (int k = 0; k < 3 && sent < count; k++) door.RPC("Count", RPCMode.Others, sent++);
                door.RPC("Pose", RPCMode.Others, new Vector3(++posesSent, 0, 0));
            });
            // the lossy client's own calls reach the other client through the host
            In(a, () => ViewOn(a, "manager").RPC("Count", RPCMode.Others, sent));
        }
        rig.Pump(() => onA.Sequence.Count >= count && sent >= count, maxFrames: 60000, maxSeconds: 40, between: Traffic);

        Assert.True(proxy.Dropped > 0, "the proxy should have dropped some datagrams");
        Assert.Equal(Enumerable.Range(0, count), onA.Sequence);
        Assert.Equal(Enumerable.Range(0, count), onB.Sequence.Take(count));

        rig.Run(120); // what is still on its way through the proxy lands
        var xs = onA.States.Select(v => v.X).ToList();
        Assert.Equal(xs.OrderBy(x => x), xs);              // latest wins: never goes back
        Assert.Equal(xs.Count, xs.Distinct().Count());
        // state goes out at the 30 Hz tick, every other one of these 60 Hz frames, less what was lost
        Assert.True(xs.Count > posesSent / 2 * 0.8, $"only {xs.Count} of the {posesSent / 2} ticks' state arrived");

        var relayed = ProbeOn(b, "manager").Sequence;
        rig.Pump(() => relayed.Count > 0 && relayed[^1] == count, maxFrames: 20000, maxSeconds: 20);
        Assert.Equal(relayed.OrderBy(n => n), relayed);
    }
}
