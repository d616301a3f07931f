using Grimhold.Engine;

namespace Grimhold.Tests.Shared;

/// <summary>
/// What every runtime of a <see cref="NetRig"/> is built with, and how its host listens and its
/// clients join. The engine tests use <see cref="Arena"/>; the game tests bring the game's levels
/// through the same hooks, so this project never references the game.
/// </summary>
public sealed class RigContent
{
    public const string ArenaLevel = "arena";
    public const string CrateTemplate = "crate";
    public const string RelicTemplate = "relic";

    /// <summary>Registers templates and levels (or builds the scene directly) in a fresh runtime.</summary>
    public Action<Runtime> Install { get; init; } = _ => { };

    /// <summary>Loaded once installed; null leaves the scene as <see cref="Install"/> made it.</summary>
    public string? Level { get; init; }

    public int Seed { get; init; } = 1;
    public float FrameTime { get; init; } = 1f / 60f;

    /// <summary>Frames each runtime steps alone after loading (menus that finish building themselves).</summary>
    public int SettleFrames { get; init; }

    /// <summary>Makes the rig's host listen on a free port; may pump the rig until it is ready.</summary>
    public Action<NetRig, int> Listen { get; init; } = ListenBare;

    /// <summary>Starts a client connecting to the port; returns at once.</summary>
    public Action<NetRig, Runtime, int> Connect { get; init; } = ConnectBare;

    /// <summary>Whether a client that connects has fully joined (what a join waits for).</summary>
    public Func<NetRig, Runtime, bool> Joined { get; init; } = JoinedBare;

    /// <summary>
    /// Two placed views with a <see cref="Probe"/> each ("manager" and "door") and a networked
    /// crate template with a probe that clients may create, and a relic that only the host creates.
    /// </summary>
    public static RigContent Arena { get; } = new()
    {
        Level = ArenaLevel,
        Install = rt =>
        {
            // clients may create crates; a relic only the host creates
            rt.Templates.RegisterClientCreatable(CrateTemplate, new GameObject(CrateTemplate, typeof(NetworkView), typeof(Probe)));
            rt.Templates.Register(RelicTemplate, new GameObject(RelicTemplate, typeof(NetworkView), typeof(Probe)));
            rt.Levels.Register(ArenaLevel, b =>
            {
                b.Add(new GameObject("manager", typeof(NetworkView), typeof(Probe)));
                b.Add(new GameObject("door", typeof(NetworkView), typeof(Probe)));
            });
        },
    };

    static void ListenBare(NetRig rig, int maxConnections) =>
        NetRig.In(rig.Host, () => Assert.Equal(NetworkConnectionError.NoError, Network.InitializeServer(maxConnections, 0, false)));

    static void ConnectBare(NetRig rig, Runtime client, int port) =>
        NetRig.In(client, () => Assert.Equal(NetworkConnectionError.NoError, Network.Connect("127.0.0.1", port)));

    // joined once both ends know it: the client has been let in and the host lists it
    static bool JoinedBare(NetRig rig, Runtime client)
    {
        if (!NetRig.Peer(client).IsClient) return false;
        int number = NetRig.In(client, () => Network.Player.Number);
        return NetRig.In(rig.Host, () => Network.Connections.Any(p => p.Number == number));
    }
}
