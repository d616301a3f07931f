using System.Diagnostics;
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Character;
using Grimhold.Game.Core;

namespace Grimhold.Game.Tests.Character;

public class CharacterMotorNetworkTests
{
    const string Walker = "walker";

    static Runtime MakePeer(string name, string playerId, bool withManager = true)
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 3, LogPrefix = name, Settings = new() { ["net-bind"] = "127.0.0.1" } });
        var template = new GameObject(Walker);
        template.AddComponent<NetworkView>();
        template.AddComponent(new CharacterController { Height = 2f, Radius = 0.4f, Center = new Vector3(0f, 1f, 0f) });
        template.AddComponent<CharacterMotor>();
        rt.Templates.RegisterClientCreatable(Walker, template); // either peer spawns walkers here

        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent(new BoxCollider { Size = new Vector3(200f, 1f, 200f) });
        rt.Scene.Add(floor);
        if (withManager)
        {
            var managers = new GameObject("Managers");
            var gm = managers.AddComponent<GameManager>();
            rt.Scene.Add(managers);
            using var _ = rt.Enter();
            gm.PlayerID = playerId;
            Grimhold.gameManager = gm;
        }
        return rt;
    }

    sealed class Pair : IDisposable
    {
        public readonly Runtime Host, Client;

        public Pair(bool clientManager = true)
        {
            Host = MakePeer("host", "0");
            Client = MakePeer("client", "1", clientManager);
            int port;
            using (Host.Enter())
            {
                Assert.Equal(NetworkConnectionError.NoError, Network.InitializeServer(4, 0, false));
                port = Host.GetModule<NetworkPeer>().LocalPort;
            }
            using (Client.Enter()) Assert.Equal(NetworkConnectionError.NoError, Network.Connect("127.0.0.1", port));
            Pump(() => In(Client, () => Network.IsClient));
        }

        public void Frame()
        {
            Host.Step(MotorRig.Dt);
            Client.Step(MotorRig.Dt);
        }

        public void Pump(Func<bool> done, int maxFrames = 600)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < maxFrames && sw.Elapsed.TotalSeconds < 15 && !done(); i++)
            {
                Frame();
                if (i > 10) Thread.Sleep(1);
            }
            Assert.True(done(), "condition not reached in time");
        }

        public void Run(int frames)
        {
            for (int i = 0; i < frames; i++) Frame();
        }

        /// <summary>Creates a walker over the network from <paramref name="owner"/> and waits for its copy on the other peer.</summary>
        public (CharacterMotor Own, CharacterMotor Copy) Spawn(Runtime owner, string playerId, Vector3 at)
        {
            var other = owner == Host ? Client : Host;
            int before = In(other, () => SceneObject.FindAll<CharacterMotor>().Count);
            var go = In(owner, () => Network.Instantiate(Walker, at, Quaternion.Identity, 0))!;
            Pump(() => In(other, () => SceneObject.FindAll<CharacterMotor>().Count) > before);
            var own = go.GetComponent<CharacterMotor>()!;
            var copy = In(other, () => SceneObject.FindAll<CharacterMotor>()[^1]);
            own.ID = playerId;
            copy.ID = playerId;
            return (own, copy);
        }

        public void Dispose()
        {
            Client.Dispose();
            Host.Dispose();
        }
    }

    static T In<T>(Runtime rt, Func<T> f)
    {
        using var _ = rt.Enter();
        return f();
    }

    [Fact]
    public void Each_peer_simulates_only_the_characters_it_drives()
    {
        using var pair = new Pair();
        var (hostOwn, onClient) = pair.Spawn(pair.Host, "0", new Vector3(0f, 3f, 0f));
        var (clientOwn, onHost) = pair.Spawn(pair.Client, "1", new Vector3(4f, 3f, 0f));

        foreach (var m in new[] { hostOwn, onClient, clientOwn, onHost }) m.inputMoveDirection = Vec.Forward;
        var remoteStarts = new[] { onClient.transform.Position, onHost.transform.Position };
        pair.Run(60);

        Assert.True(hostOwn.IsActive);
        Assert.True(clientOwn.IsActive);
        Assert.True(hostOwn.IsGrounded() && hostOwn.transform.Position.Z > 2f, "the host's own character walks");
        Assert.True(clientOwn.IsGrounded() && clientOwn.transform.Position.Z > 2f, "the client's own character walks");

        Assert.False(onClient.IsActive);
        Assert.False(onHost.IsActive);
        // a remote copy neither falls nor walks by itself
        Assert.Equal(remoteStarts[0], onClient.transform.Position);
        Assert.Equal(remoteStarts[1], onHost.transform.Position);
        Assert.Equal(Vector3.Zero, onClient.movement.velocity);
    }

    [Fact]
    public void The_local_players_character_runs_even_on_a_view_it_does_not_own()
    {
        using var pair = new Pair();
        var (_, onClient) = pair.Spawn(pair.Host, "1", new Vector3(0f, 3f, 0f));
        pair.Run(30);
        Assert.True(onClient.IsActive);
        Assert.True(onClient.transform.Position.Y < 0.1f, "it fell to the floor");
    }

    [Fact]
    public void Without_a_game_manager_a_networked_remote_character_stays_still()
    {
        using var pair = new Pair(clientManager: false);
        var (hostOwn, onClient) = pair.Spawn(pair.Host, "0", new Vector3(0f, 3f, 0f));
        var start = onClient.transform.Position;
        pair.Run(30);
        Assert.True(hostOwn.IsActive);
        Assert.False(onClient.IsActive);
        Assert.Equal(start, onClient.transform.Position);
    }

    [Fact]
    public void Offline_every_character_is_simulated()
    {
        using var rt = MakePeer("offline", "0");
        var motors = new List<CharacterMotor>();
        using (rt.Enter())
        {
            foreach (var id in new[] { "0", "7", "" })
            {
                var go = Network.Instantiate(Walker, new Vector3(motors.Count * 3f, 2f, 0f), Quaternion.Identity, 0)!;
                var m = go.GetComponent<CharacterMotor>()!;
                m.ID = id;
                motors.Add(m);
            }
        }
        rt.RunFrames(40, MotorRig.Dt);
        Assert.All(motors, m =>
        {
            Assert.True(m.IsActive);
            Assert.True(m.IsGrounded());
            Assert.True(m.transform.Position.Y < 0.1f);
        });
    }
}
