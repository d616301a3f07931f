/*
 * Checks which peer simulates a networked character, using a host and a client that run in one
 * process. Pair builds the two peers from the shared Walkers content and gives them game managers
 * with different player IDs. Spawn creates a walker on one peer, waits until its copy shows up on
 * the other and sets the same ID on both. Tests then run frames and compare IsActive and the
 * positions on either side. The last test uses a single offline runtime instead.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Character;
using Grimhold.Game.Core;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Game.Tests.Character;

public class CharacterMotorNetworkTests
{
    /// <summary>
    /// Serves as both the template's name and the key passed to Network.Instantiate, so the two
    /// must agree.
    /// </summary>
    const string Walker = "walker";

    /// <summary>A floor and a networked walker template; no level is loaded.</summary>
    static readonly RigContent Walkers = new()
    {
        Seed = 3,
        FrameTime = MotorRig.Dt,
        Install = rt =>
        {
            var template = new GameObject(Walker);
            template.AddComponent<NetworkView>();
            // A centre at 1 with height 2 puts the feet at the object's origin, so a walker
            // resting on the floor has Y near 0.
            template.AddComponent(new CharacterController { Height = 2f, Radius = 0.4f, Center = new Vector3(0f, 1f, 0f) });
            template.AddComponent<CharacterMotor>();
            rt.Templates.RegisterClientCreatable(Walker, template); // either peer spawns walkers here

            // Centre -0.5 and thickness 1 put the top at 0.
            var floor = new GameObject("Floor");
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent(new BoxCollider { Size = new Vector3(200f, 1f, 200f) });
            rt.Scene.Add(floor);
        },
    };

    static void AddManager(Runtime rt, string playerId)
    {
        var managers = new GameObject("Managers");
        var gm = managers.AddComponent<GameManager>();
        rt.Scene.Add(managers);
        // Stays entered until the method returns, so both assignments below run with this runtime
        // current.
        using var _ = rt.Enter();
        gm.PlayerID = playerId;
        Grimhold.gameManager = gm;
    }

    /// <summary>A host (player "0") and a client (player "1", with or without a game manager) among walkers.</summary>
    static NetRig Pair(bool clientManager = true)
    {
        // Starts without clients so that the host's manager is in place before the client joins.
        var rig = new NetRig(clients: 0, maxConnections: 4, content: Walkers);
        try
        {
            AddManager(rig.Host, "0");
            rig.Join("client", clientManager ? rt => AddManager(rt, "1") : null);
            return rig;
        }
        catch
        {
            // On failure the caller gets no rig to dispose, so it has to be done here.
            rig.Dispose();
            throw;
        }
    }

    /// <summary>Creates a walker over the network from <paramref name="owner"/> and waits for its copy on the other peer.</summary>
    static (CharacterMotor Own, CharacterMotor Copy) Spawn(NetRig rig, Runtime owner, string playerId, Vector3 at)
    {
        var other = owner == rig.Host ? rig.A : rig.Host;
        // The copy is noticed by the count going up, so it must be read before the walker is
        // created.
        int before = In(other, () => SceneObject.FindAll<CharacterMotor>().Count);
        var go = In(owner, () => Network.Instantiate(Walker, at, Quaternion.Identity, 0))!;
        rig.Pump(() => In(other, () => SceneObject.FindAll<CharacterMotor>().Count) > before);
        var own = go.GetComponent<CharacterMotor>()!;
        // Takes the last motor found as the new copy, which relies on FindAll listing the newest
        // last.
        var copy = In(other, () => SceneObject.FindAll<CharacterMotor>()[^1]);
        // The ID is set by hand on both objects; the tests do not wait for it to travel over the
        // network.
        own.ID = playerId;
        copy.ID = playerId;
        return (own, copy);
    }

    [Fact]
    public void Each_peer_simulates_only_the_characters_it_drives()
    {
        using var rig = Pair();
        var (hostOwn, onClient) = Spawn(rig, rig.Host, "0", new Vector3(0f, 3f, 0f));
        // Four units to the side, so the two walkers do not get in each other's way.
        var (clientOwn, onHost) = Spawn(rig, rig.A, "1", new Vector3(4f, 3f, 0f));

        // The remote copies get the input too. If they stand still, it is not for lack of a wish
        // to move.
        foreach (var m in new[] { hostOwn, onClient, clientOwn, onHost }) m.inputMoveDirection = Vec.Forward;
        var remoteStarts = new[] { onClient.transform.Position, onHost.transform.Position };
        rig.Run(60);

        Assert.True(hostOwn.IsActive);
        Assert.True(clientOwn.IsActive);
        Assert.True(hostOwn.IsGrounded() && hostOwn.transform.Position.Z > 2f, "the host's own character walks");
        Assert.True(clientOwn.IsGrounded() && clientOwn.transform.Position.Z > 2f, "the client's own character walks");

        Assert.False(onClient.IsActive);
        Assert.False(onHost.IsActive);
        // a remote copy neither falls nor walks by itself
        Assert.Equal(remoteStarts[0], onClient.transform.Position);
        Assert.Equal(remoteStarts[1], onHost.transform.Position);
        // Zero velocity shows that gravity was not building up unseen either.
        Assert.Equal(Vector3.Zero, onClient.movement.velocity);
    }

    [Fact]
    public void The_local_players_character_runs_even_on_a_view_it_does_not_own()
    {
        using var rig = Pair();
        // The host creates the walker but its ID is the client's player ID, so the match of IDs
        // has to make the client's copy run.
        var (_, onClient) = Spawn(rig, rig.Host, "1", new Vector3(0f, 3f, 0f));
        rig.Run(30);
        Assert.True(onClient.IsActive);
        Assert.True(onClient.transform.Position.Y < 0.1f, "it fell to the floor");
    }

    [Fact]
    public void Without_a_game_manager_a_networked_remote_character_stays_still()
    {
        using var rig = Pair(clientManager: false);
        var (hostOwn, onClient) = Spawn(rig, rig.Host, "0", new Vector3(0f, 3f, 0f));
        // Both start in the air at 3, so a copy that was simulated would show it by falling.
        var start = onClient.transform.Position;
        rig.Run(30);
        Assert.True(hostOwn.IsActive);
        Assert.False(onClient.IsActive);
        Assert.Equal(start, onClient.transform.Position);
    }

    [Fact]
    public void Offline_every_character_is_simulated()
    {
        using var rt = Make("offline", rt => AddManager(rt, "0"), content: Walkers);
        var motors = new List<CharacterMotor>();
        using (rt.Enter())
        {
            // The manager's own player ID, a different one and an empty one: offline, none of them
            // may keep a motor from running.
            foreach (var id in new[] { "0", "7", "" })
            {
                // The count of motors so far spaces them at X = 0, 3 and 6.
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
