using Grimhold.Engine;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Engine.Tests.Net;

/// <summary>Objects placed in the level (fixed view ids) that the host removes over the network.</summary>
public class PlacedRemovalTests
{
    static bool Has(Runtime rt, string name) =>
        In(rt, () => rt.Scene.Roots.Any(r => r.Name == name && !r.IsDestroyed));

    [Fact]
    public void Late_joiner_does_not_get_a_placed_object_the_host_removed()
    {
        using var rig = new NetRig(clients: 1);
        In(rig.Host, () =>
        {
            ViewOn(rig.Host, "door").RPC("Count", RPCMode.AllBuffered, 1);
            ViewOn(rig.Host, "manager").RPC("Count", RPCMode.AllBuffered, 2);
            Network.Destroy(ViewOn(rig.Host, "door"));
        });
        rig.Pump(() => !Has(rig.A, "door"));
        // the door's call went with it; the removal stays through the removal of calls
        Assert.Equal(2, Peer(rig.Host).BufferedCount);
        In(rig.Host, () => Network.RemoveRPCsInGroup(0));
        Assert.Equal(1, Peer(rig.Host).BufferedCount);

        var late = rig.AddClient();
        rig.Pump(() => Peer(late).IsClient && !Has(late, "door"));
        rig.Run(10);
        Assert.False(Has(late, "door"));
        Assert.True(Has(late, "manager"));
        Assert.Empty(ProbeOn(late, "manager").Sequence);
        Assert.Empty(late.Log.Errors);
        Assert.Equal(0, Peer(late).Stats.BadTotal);
    }

    [Fact]
    public void Replayed_removal_of_an_object_the_joiner_lacks_changes_nothing_else()
    {
        using var rig = new NetRig(clients: 0);
        In(rig.Host, () =>
        {
            // placed on the host only, with an id set by hand
            var stray = new GameObject("stray", typeof(NetworkView), typeof(Probe));
            stray.GetComponent<NetworkView>()!.ViewID = 77;
            rig.Host.Scene.Add(stray);
        });
        In(rig.Host, () =>
        {
            Network.Destroy(ViewOn(rig.Host, "stray"));
            ViewOn(rig.Host, "door").RPC("Count", RPCMode.AllBuffered, 5);
        });
        Assert.Equal(2, Peer(rig.Host).BufferedCount);

        var late = rig.AddClient();
        var door = ProbeOn(late, "door");
        rig.Pump(() => door.Sequence.Count == 1);
        Assert.Equal(5, door.Sequence.Single());
        Assert.True(Has(late, "door") && Has(late, "manager"));
        Assert.Equal(1, Peer(late).Stats.UnknownView);
        Assert.Empty(late.Log.Errors);
        Assert.Empty(rig.Host.Log.Errors);
        Assert.True(Peer(late).IsClient);

        // the joiner is still served live
        In(rig.Host, () => ViewOn(rig.Host, "door").RPC("Count", RPCMode.Others, 6));
        rig.Pump(() => door.Sequence.Count == 2);
    }

    [Theory]
    [InlineData(0)] // the next level keeps the prefix: only the host's dropping of the removal saves the door
    [InlineData(1)]
    public void Removal_from_the_previous_level_does_not_reach_the_next_one(int nextPrefix)
    {
        using var rig = new NetRig(clients: 1);
        In(rig.Host, () => Network.Destroy(ViewOn(rig.Host, "door")));
        rig.Pump(() => !Has(rig.A, "door"));
        Assert.Equal(1, Peer(rig.Host).BufferedCount);

        // the same level again: its door has the id of the removed one
        foreach (var rt in new[] { rig.Host, rig.A })
            In(rt, () =>
            {
                Network.SetLevelPrefix(nextPrefix);
                global::Grimhold.Engine.Level.Load(NetRig.Level);
            });
        rig.Frame();
        Assert.True(Has(rig.Host, "door") && Has(rig.A, "door"));
        Assert.Equal(ViewOn(rig.Host, "door").ViewID, ViewOn(rig.A, "door").ViewID);
        Assert.Equal(0, Peer(rig.Host).BufferedCount);

        var late = rig.AddClient(connect: false);
        In(late, () =>
        {
            Network.SetLevelPrefix(nextPrefix);
            Network.Connect("127.0.0.1", rig.HostPort);
        });
        rig.Pump(() => Peer(late).IsClient);
        rig.Run(20);
        Assert.True(Has(late, "door"));
        Assert.True(Has(rig.A, "door"));

        // a removal in this level is buffered again, for the same id
        In(rig.Host, () => Network.Destroy(ViewOn(rig.Host, "door")));
        rig.Pump(() => !Has(rig.A, "door") && !Has(late, "door"));
        var later = rig.AddClient(connect: false);
        In(later, () =>
        {
            Network.SetLevelPrefix(nextPrefix);
            Network.Connect("127.0.0.1", rig.HostPort);
        });
        rig.Pump(() => Peer(later).IsClient && !Has(later, "door"));
    }

    [Fact]
    public void Live_removal_from_an_older_prefix_is_dropped()
    {
        using var rig = new NetRig(clients: 1);
        In(rig.A, () => Network.SetLevelPrefix(3));
        In(rig.Host, () =>
        {
            Network.SetLevelPrefix(2);
            Network.Destroy(ViewOn(rig.Host, "door"));
            Network.SetLevelPrefix(3);
            ViewOn(rig.Host, "manager").RPC("Count", RPCMode.Others, 1);
        });
        rig.Pump(() => ProbeOn(rig.A, "manager").Sequence.Count == 1);
        Assert.True(Has(rig.A, "door"));
        Assert.Equal(1, Peer(rig.A).Stats.StalePrefix);
    }

    [Fact]
    public void Joiner_from_a_menu_loses_the_levels_object_not_the_menus()
    {
        using var rig = new NetRig(clients: 0);
        int doorId = ViewOn(rig.Host, "door").ViewID;
        In(rig.Host, () =>
        {
            ViewOn(rig.Host, "manager").RPC("Count", RPCMode.AllBuffered, 4);
            Network.Destroy(ViewOn(rig.Host, "door"));
        });

        var late = Make("late", rt => rt.Levels.Register("lobby", b =>
        {
            b.Add(new GameObject("follower", typeof(LevelFollower)));
            // the menu happens to hold a view with the id of the level's door
            var decoy = new GameObject("decoy", typeof(NetworkView), typeof(Probe));
            decoy.GetComponent<NetworkView>()!.ViewID = doorId;
            b.Add(decoy);
        }));
        rig.Extra.Add(late);
        late.LoadLevelNow("lobby");
        Assert.True(Has(late, "decoy"));
        In(late, () => Network.Connect("127.0.0.1", rig.HostPort));

        rig.Pump(() => late.LoadedLevelName == NetRig.Level && Peer(late).IsMessageQueueRunning && ProbeOn(late, "manager").Sequence.Count == 1);
        rig.Run(10);
        Assert.False(Has(late, "door"));
        Assert.False(Has(late, "decoy"));
        Assert.Equal(4, ProbeOn(late, "manager").Sequence.Single());
        Assert.Equal(0, Peer(late).Stats.UnknownView);
    }

    // the level of the rig, its door telling in the log how it was removed
    static void WitnessedArena(Runtime rt) => rt.Levels.Register(NetRig.Level, b =>
    {
        b.Add(new GameObject("manager", typeof(NetworkView), typeof(Probe)));
        b.Add(new GameObject("door", typeof(NetworkView), typeof(Probe), typeof(RemovalWitness)));
    });

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // from a menu: the replay waits in the paused queue while the level loads
    public void Replayed_removal_is_marked_for_the_joiner_and_a_live_one_is_not(bool fromMenu)
    {
        using var rig = new NetRig(clients: 1, setup: WitnessedArena);
        In(rig.Host, () => Network.Destroy(ViewOn(rig.Host, "door")));
        rig.Pump(() => !Has(rig.A, "door"));
        rig.Run(2);
        Assert.Equal(1, rig.A.Log.Count(RemovalWitness.Live));
        Assert.Equal(0, rig.A.Log.Count(RemovalWitness.Replayed));
        Assert.Equal(1, rig.Host.Log.Count(RemovalWitness.Live));

        var late = Make("late", rt =>
        {
            WitnessedArena(rt);
            rt.Levels.Register("lobby", b => b.Add(new GameObject("follower", typeof(LevelFollower))));
        });
        rig.Extra.Add(late);
        if (fromMenu) late.LoadLevelNow("lobby"); // unloading its first level removes a door too, a live removal
        int liveBefore = late.Log.Count(RemovalWitness.Live);
        In(late, () => Network.Connect("127.0.0.1", rig.HostPort));
        rig.Pump(() => Peer(late).IsClient && late.LoadedLevelName == NetRig.Level && !Has(late, "door"));
        rig.Run(2);
        Assert.Equal(1, late.Log.Count(RemovalWitness.Replayed));
        Assert.Equal(liveBefore, late.Log.Count(RemovalWitness.Live));

        // a removal the joiner sees happen is a live one for it too
        var crate = In(rig.Host, () => Network.Instantiate("crate", default, System.Numerics.Quaternion.Identity, 0))!;
        In(rig.Host, () => crate.AddComponent<RemovalWitness>());
        rig.Pump(() => Has(late, "crate"));
        In(late, () => late.Scene.FindByName("crate")!.AddComponent<RemovalWitness>());
        In(rig.Host, () => Network.Destroy(crate));
        rig.Pump(() => !Has(late, "crate"));
        rig.Run(2);
        Assert.Equal(1, late.Log.Count("crate removed, replayed: False"));
        Assert.Equal(0, late.Log.Count("crate removed, replayed: True"));
        Assert.Equal(0, Peer(late).Stats.BadTotal);
    }

    /// <summary>Logs, when its object is removed, whether a replay of the host's buffer removed it.</summary>
    public sealed class RemovalWitness : Behaviour
    {
        public const string Live = "door removed, replayed: False";
        public const string Replayed = "door removed, replayed: True";

        public override void OnRemove() =>
            Log.Info($"{gameObject.Name} removed, replayed: {GetComponent<NetworkView>()!.RemovedByReplay}");
    }

    /// <summary>On joining: holds incoming messages, goes to the host's level and lets them through once it is loaded.</summary>
    public sealed class LevelFollower : Behaviour
    {
        public override void OnStart() => KeepOnLoad(gameObject);

        public override void OnConnectedToServer()
        {
            Network.IsMessageQueueRunning = false;
            Network.SetLevelPrefix(0);
            global::Grimhold.Engine.Level.Load(NetRig.Level);
        }

        public override void OnLevelLoaded(string level)
        {
            if (level == NetRig.Level) Network.IsMessageQueueRunning = true;
        }
    }
}
