using Grimhold.Content;
using Grimhold.Engine;
using Grimhold.Game.Core;
using Grimhold.Game.Net;
using Grimhold.Game.Tests.Flow;

namespace Grimhold.Game.Tests.Net;

/// <summary>
/// The game's content for the shared rig: every runtime boots into the menu level; the host creates
/// a game of one level through its game manager and clients join it through theirs, by address.
/// </summary>
static class GameRig
{
    public const string HostName = "Hal";

    /// <summary>A rig whose host has created a game of <paramref name="level"/> and, unless told not to, started it.</summary>
    public static NetRig Hosting(string level = "zombieland", bool hostStarts = true, Dictionary<string, string>? settings = null) =>
        new(clients: 0, content: GameContent(level, hostStarts), settings: settings);

    public static RigContent GameContent(string level = "zombieland", bool hostStarts = true) => new()
    {
        Install = GrimholdContent.Install,
        Level = GrimholdContent.BootLevel,
        FrameTime = GameWorld.Frame,
        SettleFrames = 2,
        Listen = (rig, _) => Listen(rig, level, hostStarts),
        Connect = Connect,
        Joined = Joined,
    };

    static void Listen(NetRig rig, string level, bool hostStarts)
    {
        rig.Host.In(() =>
        {
            var server = Grimhold.gameServer!;
            server.LanOnly = !rig.Settings.ContainsKey("master-server"); // listed only when the test runs a master server
            server.Port = 0;       // any free port; read back below
            Grimhold.gameManager!.UserName = HostName;
            Grimhold.gameManager.CreateGame(level, true);
            server.Port = rig.HostPort;
        });
        Assert.True(rig.HostPort > 0, "host did not start listening");
        if (!hostStarts) return;
        rig.Host.In(() => Grimhold.gameManager!.StartGame(level));
        rig.Pump(() => rig.Host.In(() => Grimhold.gameServer!.isActive));
    }

    // the player's name is the runtime's name
    static void Connect(NetRig rig, Runtime c, int port) => c.In(() =>
    {
        var gm = Grimhold.gameManager!;
        gm.UserName = c.Options.LogPrefix ?? "";
        var server = Grimhold.gameServer!;
        server.IPServer = "127.0.0.1";
        server.Port = port;
        gm.OfflineMode = false;
        gm.StartMultiplayerGame();
    });

    // playing the host's level, with a row in the host's roster
    static bool Joined(NetRig rig, Runtime c)
    {
        if (!c.In(() => Grimhold.gameManager is { IsPlaying: true } gm && Level.Name == gm.PlayingLevel)) return false;
        string id = c.In(() => Grimhold.gameManager!.PlayerID);
        return rig.Host.In(() => Grimhold.playersManager?.Find(id) != null);
    }

    public static PlayersManager Roster(Runtime rt) => rt.In(() => Grimhold.playersManager!);
    public static GameManager Manager(Runtime rt) => rt.In(() => Grimhold.gameManager!);
}
