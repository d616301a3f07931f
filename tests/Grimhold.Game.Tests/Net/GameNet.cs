using Grimhold.Content;
using Grimhold.Engine;
using Grimhold.Game.Core;
using Grimhold.Game.Net;
using Grimhold.Game.Tests.Flow;
using Grimhold.Tests.Shared;

namespace Grimhold.Game.Tests.Net;

/// <summary>
/// A hosting game and joining games as runtimes in one process on 127.0.0.1, each booted into the
/// menu level with the real content, stepped in turn. Every wait is bounded in frames and wall time.
/// </summary>
sealed class GameNet : IDisposable
{
    public readonly Runtime Host;
    public readonly List<Runtime> Clients = new();
    public int Port { get; private set; }

    readonly Dictionary<string, string>? settings;

    /// <summary>Called after every frame (a master server's poll).</summary>
    public Action? Between;

    public GameNet(string level = "zombieland", bool hostStarts = true, Dictionary<string, string>? settings = null)
    {
        this.settings = settings;
        Host = Make("host", settings);
        Host.In(() =>
        {
            var server = Grimhold.gameServer!;
            server.LanOnly = settings == null; // listed only when the test runs a master server
            server.Port = 0;       // any free port; read back below
            Grimhold.gameManager!.UserName = "Hal";
            Grimhold.gameManager.CreateGame(level, true);
            Port = Host.GetModule<NetworkPeer>().LocalPort;
            server.Port = Port;
        });
        Assert.True(Port > 0, "host did not start listening");
        if (hostStarts)
        {
            Host.In(() => Grimhold.gameManager!.StartGame(level));
            Pump(() => Host.In(() => Grimhold.gameServer!.isActive));
        }
    }

    public static Runtime Make(string name, Dictionary<string, string>? settings = null)
    {
        var s = settings == null ? new Dictionary<string, string>() : new Dictionary<string, string>(settings);
        s["net-bind"] = "127.0.0.1";
        var rt = new Runtime(new RuntimeOptions { Seed = 1, LogPrefix = name, Settings = s });
        GrimholdContent.Install(rt);
        rt.LoadLevelNow(GrimholdContent.BootLevel);
        rt.RunFrames(2, GameWorld.Frame);
        return rt;
    }

    /// <summary>A menu-level game that joins by address; <paramref name="versionKey"/> stands for another build.</summary>
    public Runtime Join(string name, string? versionKey = null, bool wait = true)
    {
        var c = Make(name, settings);
        Clients.Add(c);
        c.In(() =>
        {
            if (versionKey != null) Grimhold.GameKeyVersion = versionKey;
            var gm = Grimhold.gameManager!;
            gm.UserName = name;
            var server = Grimhold.gameServer!;
            server.IPServer = "127.0.0.1";
            server.Port = Port;
            gm.OfflineMode = false;
            gm.StartMultiplayerGame();
        });
        if (wait) Pump(() => c.In(() => Grimhold.gameManager is { IsPlaying: true } gm && Level.Name == gm.PlayingLevel && HasOwnRow(c)));
        return c;
    }

    bool HasOwnRow(Runtime c)
    {
        string id = c.In(() => Grimhold.gameManager!.PlayerID);
        return Host.In(() => Grimhold.playersManager?.Find(id) != null);
    }

    IEnumerable<Runtime> Everyone => new[] { Host }.Concat(Clients);

    /// <summary>A game in the menu level that is not joined yet, stepped with the others.</summary>
    public Runtime Spectator(string name)
    {
        var c = Make(name, settings);
        Clients.Add(c);
        return c;
    }

    public void Frame()
    {
        foreach (var rt in Everyone) rt.Step(GameWorld.Frame);
        Between?.Invoke();
    }

    /// <summary>Steps every game until <paramref name="done"/> holds; fails after the frame or time bound.</summary>
    public void Pump(Func<bool> done, int maxFrames = 900, double maxSeconds = 15) =>
        NetPump.Until(done, Frame, maxFrames, maxSeconds, sleepAfter: 20);

    /// <summary>Steps a fixed number of frames, to show that something does not happen.</summary>
    public void Run(int frames) => NetPump.Frames(frames, Frame);

    public static PlayersManager Roster(Runtime rt) => rt.In(() => Grimhold.playersManager!);
    public static GameManager Manager(Runtime rt) => rt.In(() => Grimhold.gameManager!);

    public void Dispose()
    {
        foreach (var rt in Everyone.Reverse()) rt.Dispose();
    }
}
