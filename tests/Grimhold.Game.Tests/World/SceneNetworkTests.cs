using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Character;
using Grimhold.Game.World;
using static Grimhold.Game.Tests.World.SceneryFixture;
using static Grimhold.Game.Tests.Character.CharacterFixture;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Game.Tests.World;

/// <summary>Trees and the time of day between a host and its clients.</summary>
public class SceneNetworkTests
{
    static PlayerCharacter OnHostFor(NetRig rig, Runtime client, Vector3 at, float yaw = 0f) =>
        Spawn<PlayerCharacter>(rig.Host, Items.ItemFixture.PlayerTemplate, at, PlayerOf(client), yaw: yaw);

    static SceneManager Scene(Runtime rt) => In(rt, () => SceneObject.FindFirst<SceneManager>()!);
    static DayNightCycle Day(Runtime rt) => In(rt, () => SceneObject.FindFirst<DayNightCycle>()!);

    [Fact]
    public void A_tree_two_players_fell_at_once_falls_once_and_drops_its_wood_once()
    {
        using var rig = Rig(clients: 2, SceneryFixture.Content);
        // on either side of tree 0, facing it
        var hostA = OnHostFor(rig, rig.A, new Vector3(0f, 0f, 0.6f));
        var hostB = OnHostFor(rig, rig.B, new Vector3(0f, 0f, 5.4f), yaw: 180f);
        var a = CopyOn(rig, rig.A, hostA);
        var b = CopyOn(rig, rig.B, hostB);
        rig.Run(20);
        Arm(rig.Host, hostA, Tool);
        Arm(rig.Host, hostB, Tool);
        // one swing registers the tree, two of 25 take its 50 hit points: each player alone could fell it
        for (int i = 0; i < 3; i++)
        {
            Swing(rig.A, a);
            Swing(rig.B, b);
            rig.Run(6);
        }
        rig.Pump(() => Felled(rig.Host).Length == 1);
        rig.Run(20);
        Assert.Equal(new[] { 0 }, Felled(rig.Host));
        Assert.Equal(DropNum, Wood(rig.Host));
        foreach (var c in rig.Clients)
        {
            rig.Pump(() => Felled(c).Length == 1 && Wood(c) == DropNum);
            Assert.Equal(new[] { 0 }, Felled(c));
            Assert.Equal((false, false), Standing(c, 0));
        }
        rig.Run(20);
        Assert.Equal(DropNum, Wood(rig.A));
    }

    [Fact]
    public void Forged_tree_calls_and_hits_are_refused_on_the_host()
    {
        using var rig = Rig(clients: 1, SceneryFixture.Content);
        var hostA = OnHostFor(rig, rig.A, new Vector3(0f, 0f, 0.5f));
        var a = CopyOn(rig, rig.A, hostA);
        rig.Run(20);
        In(rig.Host, () => Trees(rig.Host).SendARemovedTree(2));
        rig.Pump(() => Felled(rig.A).Length == 1);
        long refused = In(rig.Host, () => Network.Stats.Refused);

        // a client tells the host that trees fell, or that all grew back: the host's calls only
        In(rig.A, () =>
        {
            var view = Scene(rig.A).GetComponent<NetworkView>()!;
            view.RPC(nameof(SceneManager.sendRemovedTreeIndex), RPCMode.Server, 1);
            view.RPC(nameof(SceneManager.resetAllTrees), RPCMode.Server);
            // and asks for the felled trees over and over
            for (int i = 0; i < 5; i++) view.RPC(nameof(SceneManager.UpdateRemovedTrees), RPCMode.Server);
        });
        rig.Pump(() => In(rig.Host, () => Network.Stats.Refused) - refused >= 6);
        rig.Run(10);
        Assert.Equal(new[] { 2 }, Felled(rig.Host));
        Assert.Equal(new[] { 2 }, Felled(rig.A));
        Assert.True(rig.Host.Log.Contains("asked again within"));

        // swings with a tool the host's copy of its inventory lacks fell nothing
        Arm(rig.Host, hostA, Tool, inInventory: false);
        for (int i = 0; i < 6; i++)
        {
            Swing(rig.A, a, damage: 500);
            rig.Run(6);
        }
        rig.Run(20);
        Assert.Equal(new[] { 2 }, Felled(rig.Host));
        Assert.True(In(rig.Host, () => Trees(rig.Host).IgnoredHits) > 0);
        Assert.Empty(In(rig.Host, () => Trees(rig.Host).HitTrees));
    }

    [Fact]
    public void The_time_of_day_is_the_hosts_on_every_client_and_goes_out_rarely()
    {
        using var rig = Rig(clients: 1, SceneryFixture.Content);
        int sendsBefore = In(rig.Host, () => Scene(rig.Host).DayTimeSends);
        // twelve seconds of a one-minute day: a fifth of it
        rig.Run(600);
        float host = In(rig.Host, () => Day(rig.Host).Timer), client = In(rig.A, () => Day(rig.A).Timer);
        Assert.InRange(host, 0.28f, 0.32f);
        Assert.InRange(client, host - 0.01f, host + 0.01f);
        Assert.InRange(In(rig.Host, () => Scene(rig.Host).DayTimeSends) - sendsBefore, 0, 1);
        // a jump goes out at once
        In(rig.Host, () => Day(rig.Host).SetTime(0.8f));
        rig.Pump(() => In(rig.A, () => Day(rig.A).Timer) > 0.79f);
        Assert.InRange(In(rig.A, () => Day(rig.A).Timer), 0.79f, 0.82f);
    }
}
