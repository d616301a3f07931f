using System.Diagnostics;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Text;
using LiteNetLib;

namespace Grimhold.Engine;

/// <summary>
/// The network layer of one runtime: a LiteNetLib manager in manual mode on the main thread,
/// polled at the start of each frame and flushed at its end, so no library thread ever runs game
/// code. Star topology: the host is player 0 and numbers clients 1, 2, …; clients talk only to the
/// host, which relays their calls and stamps the real sender on them. Game code uses the
/// <see cref="Network"/>, <see cref="NetworkView"/> and <see cref="MasterServer"/> facades.
/// </summary>
public sealed partial class NetworkPeer : RuntimeModule
{
    /// <summary>Connection key used when the "net-key" setting names none: peers with another key are refused at the door.</summary>
    public const string DefaultConnectionKey = "net-2";

    /// <summary>The key this peer connects and accepts with (the "net-key" setting; the game names its own).</summary>
    public string ConnectionKey { get; private set; } = DefaultConnectionKey;
    /// <summary>Bad messages a client may send (decaying at <see cref="BadDecayPerSecond"/>) before the host closes it.</summary>
    public const double BadLimit = 40;
    public const double BadDecayPerSecond = 2;

    NetManager? net;
    readonly EventBasedNetListener listener = new();
    readonly Stopwatch clock = Stopwatch.StartNew();
    double lastUpdate;
    bool stopAfterPoll;
    bool closing;

    NetworkPeerType type = NetworkPeerType.Disconnected;
    int localNumber;
    int maxConnections;
    int nextPlayerNumber = 1;
    HostLimits limits = new();
    // accepted connections that have not yet shown they receive at their address: no slot, no data
    readonly ConnectionGate gate = new();
    readonly List<Remote> slowPeers = new();
    // on a joining client: the host's nonce it has echoed (the echo is reliable, so once is enough)
    byte[]? answeredNonce;
    readonly RemoteTable remotes = new();
    Remote? server;
    readonly List<Action> pendingEvents = new();

    public override int Order => -1000;

    // collaborators, each with its own state; the peer keeps the connections
    readonly NetworkViews views;
    readonly CallRouter calls;
    readonly NetworkSpawner spawner;
    readonly JoinBuffer buffer = new();
    readonly MasterClient master;

    public NetworkPeer()
    {
        views = new NetworkViews(this);
        calls = new CallRouter(this);
        spawner = new NetworkSpawner(this);
        master = new MasterClient(this);
    }

    internal NetworkViews ViewTable => views;
    internal JoinBuffer Buffer => buffer;
    internal RemoteTable Remotes => remotes;
    internal Remote? Server => server;
    internal NetManager? Net => net;
    /// <summary>What one peer may make this host keep, send or compute (read when hosting starts).</summary>
    internal HostLimits Limits => limits;

    /// <summary>Counters of traffic and of dropped input.</summary>
    public NetworkStats Stats { get; } = new();

    public NetworkPeerType PeerType => type;
    public bool IsServer => type == NetworkPeerType.Server;
    public bool IsClient => type == NetworkPeerType.Client;
    /// <summary>This peer's number: 0 on the host and offline, the host-given number on a client, −1 while connecting.</summary>
    public int LocalNumber => localNumber;
    public int MaxConnections => maxConnections;
    /// <summary>On the host: accepted connections that have not answered their challenge yet (they hold no slot).</summary>
    public int WaitingConnections => gate.Count;
    /// <summary>The port the server listens on, or the client's local port.</summary>
    public int LocalPort => net?.LocalPort ?? 0;
    /// <summary>Seconds since this peer was created, on the real clock.</summary>
    public double Time => clock.Elapsed.TotalSeconds;

    /// <summary>Milliseconds without a packet before a connection counts as lost ("net-timeout-ms" setting, default 10 s).</summary>
    int DisconnectTimeoutMs =>
        Runtime.Options.Settings.TryGetValue("net-timeout-ms", out var t) && int.TryParse(t, out var ms) && ms >= 200 ? ms : 10_000;

    /// <summary>Address the sockets bind to; the "net-bind" setting (tests bind 127.0.0.1).</summary>
    internal IPAddress BindAddress =>
        Runtime.Options.Settings.TryGetValue("net-bind", out var b) && IPAddress.TryParse(b, out var ip) ? ip : IPAddress.Any;

    internal sealed class Remote
    {
        public required int Number;
        public required NetPeer Peer;
        public required string Address;
        public required int Port;
        public readonly WireWriter Reliable = new(1024);
        public readonly WireWriter State = new(512);
        public double Bad;
        public double BadAt;
        public int BadCount;
        /// <summary>On the host: this client's creations over the network, against its rate.</summary>
        public RateBucket Creations;
        public NetworkPlayer Player => new(Number, Address, Port);
        /// <summary>The remote methods each side has defined on this connection.</summary>
        public readonly ConnectionMethods Methods = new();
        /// <summary>State this connection has had since it last asked for all of it.</summary>
        public readonly StateLink StateLink = new();
        /// <summary>Small index among the live connections (reused after a leave), for what is kept per connection.</summary>
        public int Slot;
    }

    protected internal override void OnAttached()
    {
        if (Runtime.Options.Settings.TryGetValue("net-key", out var key) && key.Length > 0) ConnectionKey = key;
        NetLibLog.Install();
        listener.ConnectionRequestEvent += OnConnectionRequest;
        listener.PeerConnectedEvent += OnPeerConnected;
        listener.PeerDisconnectedEvent += OnPeerDisconnected;
        listener.NetworkReceiveEvent += OnReceive;
        listener.NetworkReceiveUnconnectedEvent += OnReceiveUnconnected;
        listener.NetworkErrorEvent += (ep, err) => Runtime.Log.Write(LogLevel.Warning, $"network error {err} from {ep}");
    }

    NetManager NewManager()
    {
        var m = new NetManager(listener)
        {
            NatPunchEnabled = true,
            UnsyncedEvents = false,
            AutoRecycle = true,
            UnconnectedMessagesEnabled = true,
            IPv6Enabled = false,
            PacketPoolSize = 4096,
            PingInterval = 250,
            // per-connection byte counts for a host's load figures; a few additions a datagram
            EnableStatistics = true,
            DisconnectTimeout = DisconnectTimeoutMs,
            UpdateTime = 15,
            MaxPacketPerManualReceive = 4096,
            ReuseAddress = false,
            ChannelsCount = 1,
        };
        InitNat(m);
        return m;
    }

    /// <summary>A manager on a free local port for connecting out, or null when no socket can be opened.</summary>
    NetManager? OpenClientManager()
    {
        var m = NewManager();
        try { if (m.StartInManualMode(BindAddress, IPAddress.IPv6Any, 0)) return m; }
        catch (Exception) { }
        return null;
    }

    // ---- server and client start/stop -------------------------------------------------------------

    /// <summary>Starts listening. Failures are returned, never thrown ("port in use" is <see cref="NetworkConnectionError.PortInUse"/>).</summary>
    public NetworkConnectionError InitializeServer(int connections, int port, bool useNat)
    {
        if (type != NetworkPeerType.Disconnected) return Fail(NetworkConnectionError.AlreadyConnectedToAnotherServer, "a network game is already running");
        if (connections < 0 || port < 0 || port > 65535) return Fail(NetworkConnectionError.IncorrectParameters, $"cannot host {connections} players on port {port}");
        var m = NewManager();
        bool started;
        try { started = m.StartInManualMode(BindAddress, IPAddress.IPv6Any, port); }
        catch (Exception e) { Runtime.Log.Write(LogLevel.Warning, $"server start failed: {e.Message}"); started = false; }
        if (!started)
        {
            try { m.Stop(); } catch (Exception) { }
            return PortTaken(port)
                ? Fail(NetworkConnectionError.PortInUse, $"cannot host on port {port}: port in use")
                : Fail(NetworkConnectionError.CreateSocketOrThreadFailure, $"cannot host on port {port}");
        }
        net = m;
        ResetSession();
        type = NetworkPeerType.Server;
        localNumber = 0;
        maxConnections = connections;
        limits = HostLimits.From(Runtime.Options.Settings);
        UseNat = useNat;
        Runtime.Log.Write(LogLevel.Info, $"server listening on port {m.LocalPort} for {connections} players");
        pendingEvents.Add(() => Broadcast(b => b.OnServerInitialized(), nameof(Behaviour.OnServerInitialized)));
        return NetworkConnectionError.NoError;
    }

    /// <summary>NAT punch-through was asked for when the server started.</summary>
    public bool UseNat { get; private set; }

    static bool PortTaken(int port)
    {
        if (port == 0) return false;
        try
        {
            using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            probe.Bind(new IPEndPoint(IPAddress.Any, port));
            return false;
        }
        catch (SocketException) { return true; }
    }

    NetworkConnectionError Fail(NetworkConnectionError e, string message)
    {
        LastError = message;
        Runtime.Log.Write(LogLevel.Warning, message);
        return e;
    }

    /// <summary>Text of the last start or connect failure.</summary>
    public string LastError { get; private set; } = "";

    /// <summary>Starts connecting; the outcome arrives as OnConnectedToServer or OnFailedToConnect.</summary>
    public NetworkConnectionError Connect(string address, int port)
    {
        if (type != NetworkPeerType.Disconnected) return Fail(NetworkConnectionError.AlreadyConnectedToAnotherServer, "a network game is already running");
        if (port < 1 || port > 65535) return Fail(NetworkConnectionError.IncorrectParameters, $"port {port} is not a port number");
        var ip = Resolve(address);
        if (ip == null) return Fail(NetworkConnectionError.IncorrectParameters, $"cannot resolve address \"{address}\"");
        var m = OpenClientManager();
        if (m == null) return Fail(NetworkConnectionError.CreateSocketOrThreadFailure, "cannot open a network socket");
        var peer = m.Connect(new IPEndPoint(ip, port), ConnectionKey);
        if (peer == null)
        {
            m.Stop();
            return Fail(NetworkConnectionError.ConnectionFailed, $"cannot connect to {address}:{port}");
        }
        net = m;
        ResetSession();
        type = NetworkPeerType.Connecting;
        localNumber = -1;
        ServerAddress = ip.ToString();
        ServerPort = port;
        Runtime.Log.Write(LogLevel.Info, $"connecting to {ip}:{port}");
        return NetworkConnectionError.NoError;
    }

    public NetworkConnectionError Connect(HostData host)
    {
        if (host == null) return Fail(NetworkConnectionError.IncorrectParameters, "no host to connect to");
        if (type != NetworkPeerType.Disconnected) return Fail(NetworkConnectionError.AlreadyConnectedToAnotherServer, "a network game is already running");
        return host.UseNat ? ConnectThroughNat(host) : Connect(host.Address, host.Port);
    }

    public string ServerAddress { get; private set; } = "";
    public int ServerPort { get; private set; }

    internal static IPAddress? Resolve(string address)
    {
        if (string.IsNullOrWhiteSpace(address)) return null;
        if (IPAddress.TryParse(address.Trim(), out var ip)) return ip.AddressFamily == AddressFamily.InterNetwork ? ip : null;
        try
        {
            foreach (var a in Dns.GetHostAddresses(address.Trim()))
                if (a.AddressFamily == AddressFamily.InterNetwork) return a;
        }
        catch (Exception) { }
        return null;
    }

    /// <summary>Closes the network: a client leaves, a host ends the game for everyone. Both then get OnDisconnectedFromServer.</summary>
    public void Disconnect()
    {
        if (net == null) return;
        var was = type;
        if (was == NetworkPeerType.Server) master.UnregisterOnClose();
        closing = true; // the library reports our own closing as disconnections: one callback is enough
        try
        {
            net.DisconnectAll();
            net.ManualUpdate(1);
            net.Stop(true);
        }
        catch (Exception e) { Runtime.Log.Write(LogLevel.Warning, $"closing the network: {e.Message}"); }
        finally { closing = false; }
        net = null;
        if (was is NetworkPeerType.Server or NetworkPeerType.Client) LogTraffic();
        EndSession();
        if (was is NetworkPeerType.Server or NetworkPeerType.Client)
            pendingEvents.Add(() => Broadcast(b => b.OnDisconnectedFromServer(NetworkDisconnection.Disconnected), nameof(Behaviour.OnDisconnectedFromServer)));
        Runtime.Log.Write(LogLevel.Info, was == NetworkPeerType.Server ? "server closed" : "disconnected");
    }

    /// <summary>On the host: ends one client's connection; with <paramref name="sendDisconnect"/> it learns at once, otherwise it times out.</summary>
    public void CloseConnection(NetworkPlayer player, bool sendDisconnect)
    {
        if (type == NetworkPeerType.Client && player.Number == 0) { Disconnect(); return; }
        if (type != NetworkPeerType.Server || net == null || !remotes.TryGetValue(player.Number, out var r)) return;
        if (sendDisconnect) net.DisconnectPeer(r.Peer);
        else net.DisconnectPeerForce(r.Peer);
        DropRemote(r);
    }

    void DropRemote(Remote r)
    {
        if (!remotes.Remove(r.Number)) return;
        remotesVersion++;
        r.Peer.Tag = null;
        queue.RemoveAll(q => q.From == r.Number);
        Runtime.Log.Write(LogLevel.Info, $"player {r.Number} ({r.Address}:{r.Port}) left");
        var p = r.Player;
        pendingEvents.Add(() => Broadcast(b => b.OnPlayerDisconnected(p), nameof(Behaviour.OnPlayerDisconnected)));
    }

    double trafficSince;
    long receivedAtMark, sentAtMark;

    /// <summary>Starts the window the closing traffic line reports on (a session's start, a level load).</summary>
    void MarkTraffic()
    {
        trafficSince = Time;
        receivedAtMark = Stats.BytesReceived;
        sentAtMark = Stats.BytesSent;
    }

    /// <summary>One line with what went over the network since the last level load, for sizing a host.</summary>
    void LogTraffic()
    {
        double s = Math.Max(Time - trafficSince, 1e-3);
        long inBytes = Stats.BytesReceived - receivedAtMark, outBytes = Stats.BytesSent - sentAtMark;
        Runtime.Log.Write(LogLevel.Info, string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"network traffic over the last {s:F1} s: received {inBytes} bytes ({inBytes / s:F0} B/s), sent {outBytes} bytes ({outBytes / s:F0} B/s)"));
    }

    void ResetSession()
    {
        MarkTraffic();
        ClearSessionState();
        nextPlayerNumber = 1;
        answeredNonce = null;
        views.ResetAllocation();
        stopAfterPoll = false;
        LastError = "";
    }

    void EndSession()
    {
        type = NetworkPeerType.Disconnected;
        localNumber = 0;
        ClearSessionState();
        UseNat = false;
        natAttempt = null;
        master.StopHeartbeats();
    }

    /// <summary>What belongs to one game: its peers, held-back messages, the host's buffer and state sequences.</summary>
    void ClearSessionState()
    {
        remotes.Clear();
        remotesVersion++;
        gate.Clear();
        server = null;
        queue.Clear();
        buffer.Clear();
        calls.Clear();
    }

    /// <summary>The clients (on the host) or the host (on a client), with the addresses seen.</summary>
    public NetworkPlayer[] Connections
    {
        get
        {
            // asked every frame by many behaviours: made again only when the connections change
            if (connections != null && connectionsVersion == remotesVersion && connectionsType == type && connectionsServer == server) return connections;
            if (type == NetworkPeerType.Server) connections = remotes.Values.Select(r => r.Player).ToArray();
            else if (type == NetworkPeerType.Client && server != null) connections = new[] { server.Player };
            else connections = Array.Empty<NetworkPlayer>();
            connectionsVersion = remotesVersion;
            connectionsType = type;
            connectionsServer = server;
            return connections;
        }
    }

    NetworkPlayer[]? connections;
    int remotesVersion, connectionsVersion;
    NetworkPeerType connectionsType;
    Remote? connectionsServer;

    public NetworkPlayer LocalPlayer => type == NetworkPeerType.Client ? new NetworkPlayer(localNumber, SeenAddress, SeenPort) : new NetworkPlayer(localNumber);

    /// <summary>On a client: its address and port as the host saw them.</summary>
    public string SeenAddress { get; private set; } = "";
    public int SeenPort { get; private set; }

    internal NetworkPlayer PlayerFor(int number)
    {
        if (type == NetworkPeerType.Server && remotes.TryGetValue(number, out var r)) return r.Player;
        if (type == NetworkPeerType.Client && number == 0 && server != null) return server.Player;
        if (number == localNumber) return LocalPlayer;
        return new NetworkPlayer(number);
    }

    /// <summary>Round trip in milliseconds to a player (a client only knows the host's).</summary>
    public int GetAveragePing(NetworkPlayer player)
    {
        if (type == NetworkPeerType.Server && remotes.TryGetValue(player.Number, out var r)) return r.Peer.Ping * 2;
        if (type == NetworkPeerType.Client && player.Number == 0 && server != null) return server.Peer.Ping * 2;
        return -1;
    }

    /// <summary>True when this machine has an address reachable from the internet (no NAT needed).</summary>
    public static bool HavePublicAddress() => UpIPv4Addresses().Exists(IsPublic);

    /// <summary>The IPv4 addresses of the interfaces that are up, in interface order (those read before a failure).</summary>
    internal static List<IPAddress> UpIPv4Addresses()
    {
        var found = new List<IPAddress>();
        try
        {
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (ni.OperationalStatus != OperationalStatus.Up) continue;
                foreach (var ua in ni.GetIPProperties().UnicastAddresses)
                    if (ua.Address.AddressFamily == AddressFamily.InterNetwork) found.Add(ua.Address);
            }
        }
        catch (Exception) { }
        return found;
    }

    internal static bool IsPublic(IPAddress a)
    {
        var b = a.GetAddressBytes();
        if (b.Length != 4) return false;
        return !(b[0] == 10 || b[0] == 127 || b[0] == 0 || (b[0] == 172 && b[1] >= 16 && b[1] < 32) || (b[0] == 192 && b[1] == 168)
                 || (b[0] == 169 && b[1] == 254) || (b[0] == 100 && b[1] >= 64 && b[1] < 128) || b[0] >= 224);
    }

    // ---- frame hooks -----------------------------------------------------------------------------

    protected internal override void BeginFrame()
    {
        FirePending();
        if (queueRunning) DrainQueue();
        if (net != null)
        {
            try
            {
                net.PollEvents();
                net?.NatPunchModule.PollEvents();
            }
            catch (Exception e) { Runtime.Log.Write(LogLevel.Error, $"network receive failed: {e.Message}"); }
            if (stopAfterPoll) StopClientSocket();
        }
        master.PollQueries();
        FirePending();
    }

    void FirePending()
    {
        while (pendingEvents.Count > 0)
        {
            var batch = pendingEvents.ToArray();
            pendingEvents.Clear();
            foreach (var e in batch) e();
        }
    }

    protected internal override void EndFrame()
    {
        if (net != null)
        {
            calls.State.EndFrame(Runtime.Clock.UnscaledDeltaTime);
            if (type == NetworkPeerType.Server)
            {
                foreach (var r in remotes.Values) Flush(r);
                CloseSlowPeers();
                KeepTheGate();
            }
            else if (server != null) Flush(server);
            master.Heartbeat();
            UpdateNat();
            double now = clock.Elapsed.TotalMilliseconds;
            float elapsed = (float)Math.Clamp(now - lastUpdate, 1, 1000);
            lastUpdate = now;
            try { net.ManualUpdate(elapsed); }
            catch (Exception e) { Runtime.Log.Write(LogLevel.Error, $"network send failed: {e.Message}"); }
        }
        master.UpdateQueries();
    }

    protected internal override void LevelUnloading(string next) => DropPlacedRemovals();

    protected internal override void LevelLoaded(string level)
    {
        MarkTraffic();
        views.NumberLevelViews();
        calls.State.RequestResync();
    }

    protected internal override void Shutdown()
    {
        Disconnect();
        pendingEvents.Clear();
        master.StopQuerySocket();
    }

    /// <summary>Runs an event between frames, after what is pending.</summary>
    internal void Post(Action e) => pendingEvents.Add(e);

    // lists of broadcasts under way: one handler's broadcast may start another
    readonly Stack<List<Behaviour>> broadcastLists = new();

    internal void Broadcast(Action<Behaviour> call, string callback)
    {
        var list = broadcastLists.Count > 0 ? broadcastLists.Pop() : new List<Behaviour>();
        try
        {
            Runtime.Scene.CollectLiveBehaviours(list, callback);
            foreach (var b in list)
            {
                if (!b.IsActiveAndEnabled) continue;
                try { call(b); }
                catch (Exception e) { Runtime.Log.Write(LogLevel.Error, $"{b.GetType().Name}.{callback} threw {e.GetType().Name}: {e.Message}"); }
            }
        }
        finally
        {
            list.Clear();
            broadcastLists.Push(list);
        }
    }

    // ---- LiteNetLib events -------------------------------------------------------------------------

    // Every answer to a request is a single unreliable packet or none: a rejection that lingers and
    // repeats would answer a forged source many times over.
    void OnConnectionRequest(ConnectionRequest request)
    {
        if (type != NetworkPeerType.Server || net == null) { request.RejectForce(); return; }
        if (!request.Data.TryGetString(out var key) || key != ConnectionKey)
        {
            request.RejectForce(Encoding.UTF8.GetBytes(nameof(NetworkConnectionError.ConnectionFailed)));
            return;
        }
        // only players who have answered fill the game
        if (remotes.Count >= maxConnections)
        {
            request.RejectForce(Encoding.UTF8.GetBytes(nameof(NetworkConnectionError.TooManyConnectedPlayers)));
            return;
        }
        if (!gate.MakeRoom(request.RemoteEndPoint.Address.ToString(), Time, limits, net, Stats))
        {
            Stats.TurnedAway++;
            request.RejectForce();
            return;
        }
        var peer = request.Accept();
        if (peer != null) gate.Hold(peer, Time);
    }

    /// <summary>A connection that echoed its challenge: it gets a number, the game hears of it, and its world is sent.</summary>
    void Admit(ConnectionGate.Waiting w)
    {
        gate.Release(w);
        var peer = w.Peer;
        if (remotes.Count >= maxConnections)
        {
            Runtime.Log.Write(LogLevel.Info, $"turned away {peer.Address}:{peer.Port}: the game is full");
            net?.DisconnectPeer(peer, Encoding.UTF8.GetBytes(nameof(NetworkConnectionError.TooManyConnectedPlayers)));
            return;
        }
        var r = new Remote { Number = nextPlayerNumber++, Peer = peer, Address = peer.Address.ToString(), Port = peer.Port };
        peer.Tag = r;
        remotes[r.Number] = r;
        remotesVersion++;
        WriteWelcome(r);
        Runtime.Log.Write(LogLevel.Info, $"player {r.Number} joined from {r.Address}:{r.Port}");
        var p = r.Player;
        // the greeting the game sends from here goes ahead of the buffered world, everything later after it
        Broadcast(b => b.OnPlayerConnected(p), nameof(Behaviour.OnPlayerConnected));
        if (remotes.ContainsKey(r.Number)) ReplayBuffer(r);
    }

    /// <summary>On a joining client: echoes the host's nonce; the host sends it nothing more until it has it back.</summary>
    void HandleChallenge(Remote from, ReadOnlySpan<byte> body)
    {
        if (body.Length != ConnectionGate.NonceBytes) { Bad(from, ref Stats.Malformed, "challenge"); return; }
        if (type != NetworkPeerType.Connecting) return;
        // a repeat of a challenge already echoed: the echo went reliably and is on its way
        if (answeredNonce != null && body.SequenceEqual(answeredNonce)) return;
        var nonce = answeredNonce = body.ToArray();
        WriteMessage(from.Reliable, Wire.Answer, w => w.Raw(nonce));
    }

    /// <summary>Sends the challenges that are due and drops the connections whose time to answer is up.</summary>
    void KeepTheGate()
    {
        if (net == null || gate.Count == 0) return;
        int dropped = gate.Upkeep(Time, limits.AnswerSeconds, net, Stats);
        if (dropped == 0) return;
        long before = Stats.Unanswered;
        Stats.Unanswered += dropped;
        // a flood of requests must not become a flood of log lines
        if (before < 5 || before / 100 != Stats.Unanswered / 100)
            Runtime.Log.Write(LogLevel.Info, string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"dropped {dropped} connection(s) that did not answer within {limits.AnswerSeconds:0.#} s ({Stats.Unanswered} so far)"));
    }

    /// <summary>Closes the peers whose unsent reliable data (the library's queue and our outbox) has grown past the bound.</summary>
    void CloseSlowPeers()
    {
        slowPeers.Clear();
        foreach (var r in remotes.Values)
            if (Backlog(r) > limits.BacklogBytes) slowPeers.Add(r);
        foreach (var r in slowPeers)
        {
            Stats.SlowPeersDisconnected++;
            Runtime.Log.Write(LogLevel.Warning, $"closing the connection of player {r.Number}: it cannot keep up ({Backlog(r) / 1024} KB of reliable data unsent)");
            CloseConnection(r.Player, true);
        }
    }

    /// <summary>Bytes of reliable data waiting for one peer: the packets queued behind the library's window, each up to a datagram.</summary>
    static long Backlog(Remote r)
    {
        try
        {
            long packets = r.Peer.GetPacketsCountInReliableQueue(0, true);
            return packets * r.Peer.GetMaxSinglePacketSize(DeliveryMethod.ReliableOrdered) + r.Reliable.Length;
        }
        catch (Exception) { return r.Reliable.Length; }
    }

    void OnPeerConnected(NetPeer peer)
    {
        if (closing) return;
        // on the host a connection counts once it answers its challenge (see Admit)
        if (type == NetworkPeerType.Connecting)
        {
            server = new Remote { Number = 0, Peer = peer, Address = peer.Address.ToString(), Port = peer.Port };
            peer.Tag = server;
        }
    }

    void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (closing) return;
        if (type == NetworkPeerType.Server)
        {
            if (peer.Tag is Remote r) DropRemote(r);
            else if (peer.Tag is ConnectionGate.Waiting w) gate.Release(w);
            return;
        }
        if (type == NetworkPeerType.Connecting)
        {
            var error = NetworkConnectionError.ConnectionFailed;
            // refused at the request, or closed after its answer when the last slot went meanwhile
            if (info.Reason is DisconnectReason.ConnectionRejected or DisconnectReason.RemoteConnectionClose
                && info.AdditionalData != null && info.AdditionalData.AvailableBytes > 0)
            {
                string why = Encoding.UTF8.GetString(info.AdditionalData.GetRemainingBytesSpan());
                if (Enum.TryParse<NetworkConnectionError>(why, out var parsed)) error = parsed;
            }
            Runtime.Log.Write(LogLevel.Info, $"could not connect to {ServerAddress}:{ServerPort}: {error} ({info.Reason})");
            stopAfterPoll = true;
            EndSession();
            pendingEvents.Add(() => Broadcast(b => b.OnFailedToConnect(error), nameof(Behaviour.OnFailedToConnect)));
            return;
        }
        if (type == NetworkPeerType.Client)
        {
            var how = info.Reason is DisconnectReason.RemoteConnectionClose or DisconnectReason.DisconnectPeerCalled
                ? NetworkDisconnection.Disconnected : NetworkDisconnection.LostConnection;
            Runtime.Log.Write(LogLevel.Info, $"connection to the host ended: {info.Reason}");
            stopAfterPoll = true;
            EndSession();
            pendingEvents.Add(() => Broadcast(b => b.OnDisconnectedFromServer(how), nameof(Behaviour.OnDisconnectedFromServer)));
        }
    }

    void StopClientSocket()
    {
        stopAfterPoll = false;
        if (type != NetworkPeerType.Disconnected || net == null) return;
        try { net.Stop(false); } catch (Exception) { }
        net = null;
    }

    void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        var data = reader.GetRemainingBytesSpan();
        Stats.DatagramsReceived++;
        Stats.BytesReceived += data.Length;
        if (peer.Tag is Remote r) ProcessDatagram(r, data);
        else if (peer.Tag is ConnectionGate.Waiting w && ConnectionGate.IsAnswer(w, data)) Admit(w);
        // anything else from a connection that has not answered is ignored: it has no slot to use
    }
}
