/*
 * Runs one host and several clients inside a single process, so that a test can send remote calls
 * between them and look at what each end received. The constructor starts the host first, because
 * the clients need its port, and then steps frames until they are connected. After that nothing
 * moves unless Frame runs, directly or through Pump and Run, and code that uses Network or a scene
 * enters a runtime through In. Make loads the same level into each runtime it builds, and the two
 * objects there carry a Probe that writes arrivals into lists for assertions.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Tests.Shared;

namespace Grimhold.Engine.Tests.Net;

/// <summary>
/// A host and clients as runtimes in one process on 127.0.0.1, stepped in turn. Every wait is
/// bounded in frames and in wall time.
/// </summary>
public sealed class NetRig : IDisposable
{
    public const string Level = "arena";
    public readonly Runtime Host;
    public readonly List<Runtime> Clients = new();
    readonly List<Runtime> all = new();

    public NetRig(int clients = 2, bool connect = true, int maxConnections = 8, Action<Runtime>? setup = null)
    {
        Host = Make("host", setup);
        // Port 0 lets the system choose a free port, so several rigs can run side by side;
        // HostPort reads the choice back for the clients.
        using (Host.Enter())
            Assert.Equal(NetworkConnectionError.NoError, Network.InitializeServer(maxConnections, 0, false));
        for (int i = 0; i < clients; i++) AddClient(connect, setup);
        // Connect only starts the handshake, so frames must be stepped until every client reports
        // IsClient. With connect false the clients are made but stay offline.
        if (connect) Pump(() => Clients.All(c => Peer(c).IsClient));
    }

    /// <summary>
    /// Builds a runtime with the shared templates and level. A dictionary passed as settings is
    /// used as it is and gets net-bind written into it.
    /// </summary>
    public static Runtime Make(string name, Action<Runtime>? setup = null, Dictionary<string, string>? settings = null)
    {
        var s = settings ?? new Dictionary<string, string>();
        s["net-bind"] = "127.0.0.1";
        var rt = new Runtime(new RuntimeOptions { Seed = 1, LogPrefix = name, Settings = s });
        // clients may create crates; a relic only the host creates
        rt.Templates.RegisterClientCreatable("crate", MakeTemplate("crate"));
        rt.Templates.Register("relic", MakeTemplate("relic"));
        rt.Levels.Register(Level, b =>
        {
            b.Add(new GameObject("manager", typeof(NetworkView), typeof(Probe)));
            b.Add(new GameObject("door", typeof(NetworkView), typeof(Probe)));
        });
        // Runs after the standard registrations and before the level loads, so setup can add
        // templates or change Options.Settings ahead of InitializeServer and Connect.
        setup?.Invoke(rt);
        rt.LoadLevelNow(Level);
        return rt;
    }

    public static GameObject MakeTemplate(string name)
    {
        var go = new GameObject(name, typeof(NetworkView), typeof(Probe));
        return go;
    }

    /// <summary>
    /// The name is taken from the count before the add, so the first client logs as client1. No
    /// frame is stepped here: a caller that needs the connection must pump until IsClient holds.
    /// </summary>
    public Runtime AddClient(bool connect = true, Action<Runtime>? setup = null, int? port = null)
    {
        var c = Make("client" + (Clients.Count + 1), setup);
        Clients.Add(c);
        if (connect)
        {
            using (c.Enter()) Assert.Equal(NetworkConnectionError.NoError, Network.Connect("127.0.0.1", port ?? HostPort));
        }
        return c;
    }

    public int HostPort => Peer(Host).LocalPort;
    public Runtime A => Clients[0];
    public Runtime B => Clients[1];

    public static NetworkPeer Peer(Runtime rt) => rt.GetModule<NetworkPeer>();

    /// <summary>
    /// Read lazily from the lists, so a runtime added between two frames takes part from the next
    /// one.
    /// </summary>
    IEnumerable<Runtime> Everyone => new[] { Host }.Concat(Clients).Concat(Extra);
    public readonly List<Runtime> Extra = new();

    /// <summary>Steps every runtime one frame.</summary>
    public readonly List<Action> Pollers = new();

    /// <summary>
    /// The step is a sixtieth of a second however long the frame takes in real time. Pollers and
    /// between run after the runtimes with none of them entered, so they may add clients but must
    /// use In for network calls.
    /// </summary>
    public void Frame(Action? between = null)
    {
        foreach (var rt in Everyone) rt.Step(1f / 60f);
        foreach (var p in Pollers) p();
        between?.Invoke();
    }

    /// <summary>Steps until <paramref name="done"/> holds; fails after the frame or time bound.</summary>
    public void Pump(Func<bool> done, int maxFrames = 900, double maxSeconds = 15, Action? between = null) =>
        NetPump.Until(done, () => Frame(between), maxFrames, maxSeconds, sleepAfter: 20);

    /// <summary>Steps a fixed number of frames (to show that something does not happen).</summary>
    public void Run(int frames, Action? between = null) => NetPump.Frames(frames, () => Frame(between));

    /// <summary>
    /// The runtime stays entered until f returns or throws. A lazy query returned from f would be
    /// evaluated after that, so callers finish it inside, for example with ToList.
    /// </summary>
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

    /// <summary>
    /// Throws when the scene has no object of that name, so tests that wait for a spawned object
    /// call FindByName themselves and compare with null.
    /// </summary>
    public static Probe ProbeOn(Runtime rt, string objectName) =>
        In(rt, () => rt.Scene.FindByName(objectName)!.GetComponent<Probe>()!);

    public static NetworkView ViewOn(Runtime rt, string objectName) =>
        In(rt, () => rt.Scene.FindByName(objectName)!.GetComponent<NetworkView>()!);

    /// <summary>
    /// Clients go before the host they talk to: with two of them the order is client2, client1,
    /// host.
    /// </summary>
    public void Dispose()
    {
        foreach (var rt in Everyone.Reverse()) rt.Dispose();
    }
}

/// <summary>Records the remote calls and network callbacks it receives.</summary>
public sealed class Probe : Behaviour
{
    [NotCopied] public List<string> Calls = new();
    [NotCopied] public List<NetworkMessageInfo> Infos = new();
    [NotCopied] public List<string> Events = new();
    [NotCopied] public List<int> Sequence = new();
    [NotCopied] public List<Vector3> States = new();
    [NotCopied] public bool ThrowOnBoom;
    /// <summary>Hello and Count in arrival order.</summary>
    [NotCopied] public List<string> Order = new();
    /// <summary>When set, greets every player that joins with a Hello to that player only.</summary>
    [NotCopied] public bool Greet;

    /// <summary>
    /// One arrival goes to Calls with its number and to Order without it: the text hi with 3 leaves
    /// "Hello hi 3" in the one and "Hello hi" in the other.
    /// </summary>
    [RemoteCall(From.Anyone)]
    void Hello(string text, int n, NetworkMessageInfo info) { Calls.Add($"Hello {text} {n}"); Infos.Add(info); Order.Add($"Hello {text}"); }

    /// <summary>
    /// The byte array is recorded as its length and last byte, so 7, 8, 9 gives 3:9. An empty array
    /// gives 0:0, as it has no last byte to index.
    /// </summary>
    [RemoteCall(From.Anyone)]
    void Kinds(int i, float f, bool b, string s, Vector3 v, Quaternion q, byte[] bytes, NetworkPlayer p) =>
        Calls.Add($"Kinds {i} {f} {b} {s} {v} {q} {bytes.Length}:{(bytes.Length > 0 ? bytes[^1] : 0)} {p}");

    [RemoteCall(From.Host)]
    void HostOnly(string text, NetworkMessageInfo info) { Calls.Add($"HostOnly {text}"); Infos.Add(info); }

    [RemoteCall(From.Clients)]
    void Request(string text, NetworkMessageInfo info) { Calls.Add($"Request {text} from {info.Sender}"); Infos.Add(info); }

    [RemoteCall(From.Owner)]
    void OwnerOnly(string text) => Calls.Add($"OwnerOnly {text}");

    /// <summary>
    /// Leaves Calls untouched, so a test that waits for Count must look at Sequence or Order.
    /// </summary>
    [RemoteCall(From.Anyone)]
    void Count(int n) { Sequence.Add(n); Order.Add($"Count {n}"); }

    /// <summary>
    /// State goes out as rows at a tick, so States can hold fewer entries than the sender made
    /// calls. Wait for the last value, not for a number of entries.
    /// </summary>
    [RemoteCall(From.Anyone, State = true)]
    void Pose(Vector3 p) => States.Add(p);

    [RemoteCall(From.Anyone)]
    void Boom(int n)
    {
        // Thrown before the entry is added, so Calls holds a Boom only when the method ran to its
        // end.
        if (ThrowOnBoom) throw new InvalidOperationException("boom " + n);
        Calls.Add($"Boom {n}");
    }

    void NotRemote(string text) => Calls.Add("NotRemote " + text);

    public override void OnServerInitialized() => Events.Add("ServerInitialized");
    public override void OnPlayerConnected(NetworkPlayer player)
    {
        Events.Add($"PlayerConnected {player}");
        // The player's number travels along, so the second player to join records "Hello greeting
        // 2".
        if (Greet) GetComponent<NetworkView>()!.RPC("Hello", player, "greeting", player.Number);
    }
    public override void OnPlayerDisconnected(NetworkPlayer player) => Events.Add($"PlayerDisconnected {player}");
    public override void OnConnectedToServer() => Events.Add($"ConnectedToServer {Network.Player}");
    public override void OnFailedToConnect(NetworkConnectionError error) => Events.Add($"FailedToConnect {error}");
    public override void OnDisconnectedFromServer(NetworkDisconnection info) => Events.Add($"DisconnectedFromServer {info}");
    public override void OnMasterServerEvent(MasterServerEvent e) => Events.Add($"MasterServer {e}");
    public override void OnFailedToConnectToMasterServer(NetworkConnectionError error) => Events.Add($"MasterServerFailed {error}");
    public override void OnNetworkInstantiate(NetworkMessageInfo info) => Events.Add($"Instantiated by {info.Sender}");
}
