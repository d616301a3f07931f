using Grimhold.Content.Characters;
using Grimhold.Engine;
using Grimhold.Game.Character;
using Grimhold.Game.Tests.Flow;
using Grimhold.Tests.Shared;

namespace Grimhold.Game.Tests.Character;

/// <summary>
/// A host and one client stepped in turn in one process over 127.0.0.1, both in a level holding the
/// test dummy. Every wait is bounded in frames and in wall time.
/// </summary>
sealed class DamageNetRig : IDisposable
{
    public const string Level = "range";
    public const string DummyName = "Dummy";
    public readonly Runtime Host;
    public readonly Runtime Client;
    readonly List<Runtime> late = new();

    public DamageNetRig()
    {
        Host = Make("host");
        using (Host.Enter()) Assert.Equal(NetworkConnectionError.NoError, Network.InitializeServer(4, 0, false));
        Client = Join("client");
    }

    /// <summary>Connects one more client and waits until the host counts it.</summary>
    public Runtime Join(string name)
    {
        var c = Make(name);
        if (name != "client") late.Add(c);
        int port = Host.GetModule<NetworkPeer>().LocalPort;
        int before = In(Host, () => Network.Connections.Length);
        using (c.Enter()) Assert.Equal(NetworkConnectionError.NoError, Network.Connect("127.0.0.1", port));
        Pump(() => In(c, () => Network.IsClient) && In(Host, () => Network.Connections.Length == before + 1), also: c);
        return c;
    }

    static Runtime Make(string name)
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 5, LogPrefix = name, Settings = new() { ["net-bind"] = "127.0.0.1" } });
        DamageTargets.Install(rt);
        rt.Levels.Register(Level, b =>
        {
            var dummy = TemplateCopier.Copy(rt.Templates.Get(DamageTargets.DummyTemplate)!);
            dummy.Name = DummyName;
            b.Add(dummy);
        });
        rt.LoadLevelNow(Level);
        return rt;
    }

    public DamageManager HostDummy => Dummy(Host)!;
    public DamageManager ClientDummy => Dummy(Client)!;

    public static DamageManager? Dummy(Runtime rt) =>
        In(rt, () => rt.Scene.FindByName(DummyName)?.GetComponent<DamageManager>());

    public static int Bodies(Runtime rt) =>
        rt.Scene.Roots.Count(r => r.Name == DamageTargets.DummyBodyTemplate && !r.IsDestroyed);

    public void Frame(Runtime? also = null)
    {
        Host.Step(1f / 60f);
        Client?.Step(1f / 60f);
        foreach (var c in late) c.Step(1f / 60f);
        if (also != null && also != Client && !late.Contains(also)) also.Step(1f / 60f);
    }

    /// <summary>Steps both until <paramref name="done"/> holds; fails after the frame or time bound.</summary>
    public void Pump(Func<bool> done, int maxFrames = 600, double maxSeconds = 10, Runtime? also = null) =>
        NetPump.Until(done, () => Frame(also), maxFrames, maxSeconds, sleepAfter: 10);

    /// <summary>Steps a fixed number of frames with a little real time for packets, to show that something does not happen.</summary>
    public void Run(int frames) => NetPump.Frames(frames, () => Frame());

    public static T In<T>(Runtime rt, Func<T> f) => rt.In(f);

    public static void In(Runtime rt, Action f) => rt.In(f);

    public void Dispose()
    {
        foreach (var c in late) c.Dispose();
        Client.Dispose();
        Host.Dispose();
    }
}
