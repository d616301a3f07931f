using System.Numerics;
using Grimhold.Engine;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Engine.Tests.Net;

/// <summary>The per-method counters a host's load figures are read from: each call and row counted once per hop, by its own method.</summary>
[Collection(RealTime.Name)]
public class MethodTrafficTests
{
    static MethodTraffic.Counter Of(Runtime rt, string method)
    {
        var m = Peer(rt).Stats.Methods;
        for (int i = 0; i < m.Count; i++)
            if (m[i] is { } c && c.Name == method) return c;
        return new MethodTraffic.Counter(method);
    }

    [Fact]
    public void Reliable_calls_are_counted_by_method_at_each_end_and_once_per_destination_of_a_relay()
    {
        using var rig = new NetRig(clients: 2);
        var onB = ProbeOn(rig.B, "door");
        var onHost = ProbeOn(rig.Host, "door");
        In(rig.A, () =>
        {
            var door = ViewOn(rig.A, "door");
            for (int i = 0; i < 5; i++) door.RPC("Hello", RPCMode.Others, "hi", i);
            for (int i = 0; i < 3; i++) door.RPC("Count", RPCMode.Server, i);
        });
        // the host's own call to everyone goes out once to each client
        In(rig.Host, () => ViewOn(rig.Host, "door").RPC("Boom", RPCMode.Others, 1));
        rig.Pump(() => onB.Calls.Count(c => c.StartsWith("Hello", StringComparison.Ordinal)) == 5 && onHost.Sequence.Count == 3 && onB.Calls.Contains("Boom 1"));
        rig.Run(5);

        var cases = new (Runtime rt, string method, long callsIn, long callsOut)[]
        {
            (rig.A, "Hello", 0, 5), (rig.A, "Count", 0, 3),
            (rig.Host, "Hello", 5, 5), (rig.Host, "Count", 3, 0), (rig.Host, "Boom", 0, 2),
            (rig.B, "Hello", 5, 0), (rig.B, "Count", 0, 0), (rig.B, "Boom", 1, 0),
        };
        foreach (var (rt, method, callsIn, callsOut) in cases)
        {
            var c = Of(rt, method);
            Assert.True(callsIn == c.CallsIn && callsOut == c.CallsOut,
                $"{rt.Options.LogPrefix} {method}: {c.CallsIn} in, {c.CallsOut} out; expected {callsIn} in, {callsOut} out");
            Assert.Equal(0, c.StateIn + c.StateOut);
            Assert.Equal(callsIn > 0, c.BytesIn > 0);
            Assert.Equal(callsOut > 0, c.BytesOut > 0);
        }
        // what A sent and B got are the same five calls: their bytes differ only by the relay's header
        Assert.InRange(Of(rig.B, "Hello").BytesIn, Of(rig.A, "Hello").BytesOut - 5 * 8, Of(rig.A, "Hello").BytesOut + 5 * 8);
    }

    [Fact]
    public void State_rows_are_counted_as_they_go_out_at_the_tick_and_as_they_arrive_applied_or_stale()
    {
        using var rig = new NetRig(clients: 1);
        var onA = ProbeOn(rig.A, "door");
        var door = ViewOn(rig.Host, "door");
        for (int i = 1; i <= 60; i++)
        {
            var v = new Vector3(i, 0, 0);
            In(rig.Host, () => door.RPC("Pose", RPCMode.Others, v));
            rig.Frame();
        }
        rig.Pump(() => onA.States.Count > 0 && onA.States[^1].X == 60, between: () => In(rig.Host, () => door.RPC("Pose", RPCMode.Others, new Vector3(60, 0, 0))));
        rig.Run(10);

        var sent = Of(rig.Host, "Pose");
        var got = Of(rig.A, "Pose");
        // offered 60 times and more, but a row goes out only at a tick when it changed (or in a refresh)
        Assert.InRange(sent.StateOut, onA.States.Count, onA.States.Count + 3);
        Assert.Equal(onA.States.Count + Peer(rig.A).Stats.StaleState, got.StateIn);
        Assert.Equal(0, sent.CallsOut + got.CallsIn);
        Assert.True(sent.BytesOut >= got.BytesIn && got.BytesIn > 0, $"{sent.BytesOut} bytes out, {got.BytesIn} in");
    }
}
