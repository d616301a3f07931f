using System.Diagnostics;
using Grimhold.Engine;

namespace Grimhold.Tests.Shared;

/// <summary>
/// A host and clients as runtimes in one process on 127.0.0.1, stepped in turn with a fixed frame
/// time. What the runtimes hold and how they host and join comes from a <see cref="RigContent"/>
/// (<see cref="RigContent.Arena"/> unless given). Every wait is bounded in frames and in wall time.
/// </summary>
public sealed class NetRig : IDisposable
{
    public const string Level = RigContent.ArenaLevel;
    public const int MaxFrames = 900;
    public const double MaxSeconds = 15;
    // the first frames run flat out; after them a short sleep gives packets real time to cross
    const int SleepAfter = 20;

    public readonly Runtime Host;
    public readonly List<Runtime> Clients = new();
    /// <summary>Runtimes stepped with the rig that are neither its host nor its clients (other hosts, master-server users).</summary>
    public readonly List<Runtime> Extra = new();
    /// <summary>Run after every frame (a proxy's or a master server's poll).</summary>
    public readonly List<Action> Pollers = new();
    public readonly RigContent Content;
    /// <summary>Settings every runtime of the rig starts with (besides binding to 127.0.0.1).</summary>
    public readonly IReadOnlyDictionary<string, string> Settings;

    readonly Action<Runtime>? setup;
    readonly List<LossyProxy> proxies = new();

    /// <param name="setup">Run on every runtime the rig makes, after the content is installed and before its level loads.</param>
    public NetRig(int clients = 2, bool connect = true, int maxConnections = 8, Action<Runtime>? setup = null,
        RigContent? content = null, Dictionary<string, string>? settings = null)
    {
        Content = content ?? RigContent.Arena;
        Settings = new Dictionary<string, string>(settings ?? new());
        this.setup = setup;
        Host = Make("host", setup, settings, Content);
        try
        {
            Content.Listen(this, maxConnections);
            for (int i = 0; i < clients; i++) AddClient(connect);
            if (connect) Pump(() => Clients.All(Joined));
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>A runtime with the content installed and its level loaded, bound to 127.0.0.1, not stepped by any rig.</summary>
    public static Runtime Make(string name, Action<Runtime>? setup = null, Dictionary<string, string>? settings = null, RigContent? content = null)
    {
        content ??= RigContent.Arena;
        var s = settings == null ? new Dictionary<string, string>() : new Dictionary<string, string>(settings);
        s["net-bind"] = "127.0.0.1";
        var rt = new Runtime(new RuntimeOptions { Seed = content.Seed, LogPrefix = name, Settings = s });
        content.Install(rt);
        setup?.Invoke(rt);
        if (content.Level != null) rt.LoadLevelNow(content.Level);
        if (content.SettleFrames > 0) rt.RunFrames(content.SettleFrames, content.FrameTime);
        return rt;
    }

    /// <summary>
    /// Makes one more client, stepped with the rig, and starts it connecting (to the host unless a
    /// port is given); returns at once. <paramref name="setup"/> runs after the rig's own.
    /// </summary>
    public Runtime AddClient(bool connect = true, Action<Runtime>? setup = null, int? port = null, string? name = null)
    {
        var c = Make(name ?? "client" + (Clients.Count + 1), this.setup + setup, new Dictionary<string, string>(Settings), Content);
        Clients.Add(c);
        if (connect) Connect(c, port);
        return c;
    }

    /// <summary>Adds a client and steps the rig until it has joined.</summary>
    public Runtime Join(string? name = null, Action<Runtime>? setup = null, int? port = null)
    {
        var c = AddClient(true, setup, port, name);
        Pump(() => Joined(c));
        return c;
    }

    /// <summary>Starts a client made without connecting (or cut off) connecting the content's way.</summary>
    public void Connect(Runtime client, int? port = null) => Content.Connect(this, client, port ?? HostPort);

    public bool Joined(Runtime client) => Content.Joined(this, client);

    /// <summary>
    /// A loss-and-delay relay in front of the host, pumped every frame and closed with the rig;
    /// clients reach the host through it by joining on its <see cref="LossyProxy.Port"/>.
    /// </summary>
    public LossyProxy AddProxy(double dropChance = 0.05, double delaySeconds = 0.05, int seed = 7)
    {
        var proxy = new LossyProxy(HostPort, dropChance, delaySeconds, seed);
        proxies.Add(proxy);
        Pollers.Add(proxy.Pump);
        return proxy;
    }

    public int HostPort => Peer(Host).LocalPort;
    public Runtime A => Clients[0];
    public Runtime B => Clients[1];

    public static NetworkPeer Peer(Runtime rt) => rt.GetModule<NetworkPeer>();

    IEnumerable<Runtime> Everyone => new[] { Host }.Concat(Clients).Concat(Extra);

    /// <summary>Steps every runtime one frame, then the pollers, then <paramref name="between"/>.</summary>
    public void Frame(Action? between = null)
    {
        foreach (var rt in Everyone) rt.Step(Content.FrameTime);
        foreach (var p in Pollers) p();
        between?.Invoke();
    }

    /// <summary>Steps until <paramref name="done"/> holds; fails after the frame or time bound.</summary>
    public void Pump(Func<bool> done, int maxFrames = MaxFrames, double maxSeconds = MaxSeconds, Action? between = null) =>
        Until(done, () => Frame(between), maxFrames, maxSeconds);

    /// <summary>Steps a fixed number of frames (to show that something does not happen).</summary>
    public void Run(int frames, Action? between = null) => Frames(frames, () => Frame(between));

    /// <summary>Runs <paramref name="frame"/> until <paramref name="done"/> holds; fails after the frame or time bound.</summary>
    public static void Until(Func<bool> done, Action frame, int maxFrames = MaxFrames, double maxSeconds = MaxSeconds)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < maxFrames && sw.Elapsed.TotalSeconds < maxSeconds; i++)
        {
            if (done()) return;
            frame();
            if (i > SleepAfter) Thread.Sleep(1);
        }
        Assert.True(done(), $"condition not reached within {maxFrames} frames / {maxSeconds} s");
    }

    /// <summary>Runs a fixed number of frames with a little real time for packets, to show that something does not happen.</summary>
    public static void Frames(int frames, Action frame)
    {
        for (int i = 0; i < frames; i++) { frame(); Thread.Sleep(1); }
    }

    public static T In<T>(Runtime rt, Func<T> f)
    {
        using var _ = rt.Enter();
        return f();
    }

    public static void In(Runtime rt, Action f)
    {
        using var _ = rt.Enter();
        f();
    }

    public static Probe ProbeOn(Runtime rt, string objectName) =>
        In(rt, () => rt.Scene.FindByName(objectName)!.GetComponent<Probe>()!);

    public static NetworkView ViewOn(Runtime rt, string objectName) =>
        In(rt, () => rt.Scene.FindByName(objectName)!.GetComponent<NetworkView>()!);

    public void Dispose()
    {
        foreach (var rt in Everyone.Reverse()) rt.Dispose();
        foreach (var p in proxies) p.Dispose();
    }
}
