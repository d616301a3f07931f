using System.Globalization;
using System.Net;
using LiteNetLib;

namespace Grimhold.Engine;

// The master-server client: host registration with heartbeats from the game socket, and host-list
// queries from a small socket of their own (a player looks for games before any network runs).
public sealed partial class NetworkPeer
{
    public const string DefaultMasterServer = "127.0.0.1:23466";
    /// <summary>Seconds without an answer before the master server counts as unreachable.</summary>
    public const double MasterTimeout = 5;

    string? masterAddress;
    int masterPort;
    Registration? registration;
    NetManager? queryNet;
    readonly EventBasedNetListener queryListener = new();
    int requestId;
    PendingList? pendingList;
    // proof of the query socket's address, handed out by the master server
    readonly byte[] queryCookie = new byte[MasterProtocol.CookieBytes];
    HostData[] hostList = Array.Empty<HostData>();
    readonly WireWriter masterOut = new(512);

    sealed class Registration
    {
        public required string Type, Name, Comment;
        public double SentAt = double.NegativeInfinity;
        public double StartedAt;
        public bool Acked, FailReported;
        public readonly byte[] Cookie = new byte[MasterProtocol.CookieBytes];
        /// <summary>Where the registration went: replies from anywhere else are forged.</summary>
        public IPEndPoint? To;
    }

    sealed class PendingList
    {
        public required int Id;
        public required string Type;
        public required double SentAt;
        public double HeardAt;
        public readonly List<HostData> Hosts = new();
        public readonly HashSet<(string, int, string)> Seen = new();
        public int Next;
        public IPEndPoint? To;
    }

    /// <summary>Seconds before a list page that got no answer is asked for again.</summary>
    const double ListRetrySeconds = 1;

    /// <summary>Master server host; from the "master-server" setting (ADDRESS:PORT), default 127.0.0.1:23466.</summary>
    public string MasterServerAddress
    {
        get { LoadMasterSetting(); return masterAddress!; }
        set { LoadMasterSetting(); masterAddress = value; }
    }

    public int MasterServerPort
    {
        get { LoadMasterSetting(); return masterPort; }
        set { LoadMasterSetting(); masterPort = value; }
    }

    /// <summary>Seconds between re-registrations of a host ("master-server-heartbeat" setting, default 5).</summary>
    public double HeartbeatSeconds =>
        Runtime.Options.Settings.TryGetValue("master-server-heartbeat", out var s)
        && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : 5;

    void LoadMasterSetting()
    {
        if (masterAddress != null) return;
        string text = Runtime.Options.Settings.GetValueOrDefault("master-server") ?? DefaultMasterServer;
        int colon = text.LastIndexOf(':');
        if (colon > 0 && int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is > 0 and < 65536)
        {
            masterAddress = text[..colon];
            masterPort = p;
        }
        else
        {
            Runtime.Log.Write(LogLevel.Warning, $"master-server setting \"{text}\" is not ADDRESS:PORT; using {DefaultMasterServer}");
            masterAddress = "127.0.0.1";
            masterPort = 23466;
        }
    }

    IPEndPoint? MasterEndPoint()
    {
        var ip = Resolve(MasterServerAddress);
        return ip == null ? null : new IPEndPoint(ip, MasterServerPort);
    }

    void MasterEvent(MasterServerEvent e) => pendingEvents.Add(() => Broadcast(b => b.OnMasterServerEvent(e), nameof(Behaviour.OnMasterServerEvent)));

    void MasterFailed(NetworkConnectionError e) =>
        pendingEvents.Add(() => Broadcast(b => b.OnFailedToConnectToMasterServer(e), nameof(Behaviour.OnFailedToConnectToMasterServer)));

    /// <summary>Lists this running server with the master server under a game type; kept alive by heartbeats until unregistered or closed.</summary>
    public void RegisterHost(string gameType, string gameName, string comment = "")
    {
        if (type != NetworkPeerType.Server || net == null)
        {
            Runtime.Log.Write(LogLevel.Warning, "registering with the master server needs a running server");
            MasterEvent(MasterServerEvent.RegistrationFailedNoServer);
            return;
        }
        if (string.IsNullOrWhiteSpace(gameType) || System.Text.Encoding.UTF8.GetByteCount(gameType) > MasterProtocol.MaxType) { MasterEvent(MasterServerEvent.RegistrationFailedGameType); return; }
        if (string.IsNullOrWhiteSpace(gameName) || System.Text.Encoding.UTF8.GetByteCount(gameName) > MasterProtocol.MaxName) { MasterEvent(MasterServerEvent.RegistrationFailedGameName); return; }
        comment ??= "";
        if (System.Text.Encoding.UTF8.GetByteCount(comment) > MasterProtocol.MaxComment)
        {
            Runtime.Log.Write(LogLevel.Warning, $"a comment over {MasterProtocol.MaxComment} bytes is not registered");
            comment = "";
        }
        registration = new Registration { Type = gameType, Name = gameName, Comment = comment, StartedAt = Time };
        SendRegistration();
    }

    public bool IsRegistered => registration is { Acked: true };

    public void UnregisterHost()
    {
        var reg = registration;
        registration = null;
        if (reg == null || net == null) return;
        var ep = MasterEndPoint();
        if (ep == null) return;
        masterOut.Clear();
        MasterProtocol.Header(masterOut, MasterProtocol.Unregister);
        MasterProtocol.Cookie(masterOut, reg.Cookie);
        masterOut.String(reg.Type);
        net.SendUnconnectedMessage(masterOut.Buffer, 0, masterOut.Length, ep);
        Runtime.Log.Write(LogLevel.Info, $"unregistered from the master server");
    }

    void UnregisterHostOnClose()
    {
        if (registration == null || net == null) return;
        UnregisterHost();
        try { net.ManualUpdate(1); } catch (Exception) { }
    }

    void StopHeartbeats() => registration = null;

    void SendRegistration()
    {
        var reg = registration;
        if (reg == null || net == null) return;
        var ep = MasterEndPoint();
        reg.SentAt = Time;
        if (ep == null)
        {
            if (!reg.FailReported) { reg.FailReported = true; MasterFailed(NetworkConnectionError.IncorrectParameters); }
            return;
        }
        reg.To = ep;
        masterOut.Clear();
        MasterProtocol.Header(masterOut, MasterProtocol.Register);
        MasterProtocol.Cookie(masterOut, reg.Cookie);
        masterOut.String(reg.Type);
        masterOut.String(reg.Name);
        masterOut.String(reg.Comment);
        masterOut.Int(net.LocalPort);
        masterOut.Int(remotes.Count + 1);
        masterOut.Int(maxConnections + 1);
        masterOut.Bool(UseNat);
        masterOut.String(LanAddress());
        net.SendUnconnectedMessage(masterOut.Buffer, 0, masterOut.Length, ep);
    }

    /// <summary>This machine's address on its own network, for players behind the same NAT ("" when unknown).</summary>
    string LanAddress()
    {
        if (!BindAddress.Equals(IPAddress.Any)) return BindAddress.ToString();
        return UpIPv4Addresses().Find(a => !IPAddress.IsLoopback(a))?.ToString() ?? "";
    }

    // ---- NAT punch-through -----------------------------------------------------------------------

    sealed class NatAttempt
    {
        public required HostData Host;
        public required string Token;
        public required double StartedAt;
    }

    NatAttempt? natAttempt;
    readonly EventBasedNatPunchListener natListener = new();
    bool natListenerHooked;

    void InitNat(NetManager m)
    {
        if (!natListenerHooked)
        {
            natListener.NatIntroductionSuccess += OnNatSuccess;
            natListenerHooked = true;
        }
        m.NatPunchModule.Init(natListener);
    }

    /// <summary>Asks the master server to introduce us to a host behind NAT; connects when the hole is punched, or directly after a time-out.</summary>
    NetworkConnectionError ConnectThroughNat(HostData host)
    {
        var ep = MasterEndPoint();
        var hostIp = Resolve(host.Address);
        if (ep == null || hostIp == null || host.Port is < 1 or > 65535) return Fail(NetworkConnectionError.IncorrectParameters, $"cannot reach {host.Address}:{host.Port} through the master server");
        var m = OpenClientManager();
        if (m == null) return Fail(NetworkConnectionError.CreateSocketOrThreadFailure, "cannot open a network socket");
        net = m;
        ResetSession();
        type = NetworkPeerType.Connecting;
        localNumber = -1;
        ServerAddress = hostIp.ToString();
        ServerPort = host.Port;
        natAttempt = new NatAttempt { Host = host, Token = $"{host.Address}:{host.Port}", StartedAt = Time };
        m.NatPunchModule.SendNatIntroduceRequest(ep, natAttempt.Token);
        Runtime.Log.Write(LogLevel.Info, $"asking the master server for a NAT introduction to {natAttempt.Token}");
        return NetworkConnectionError.NoError;
    }

    void OnNatSuccess(IPEndPoint target, NatAddressType kind, string token)
    {
        var a = natAttempt;
        if (a == null || a.Token != token || net == null || type != NetworkPeerType.Connecting) return;
        natAttempt = null;
        Runtime.Log.Write(LogLevel.Info, $"NAT introduction to {token} succeeded ({kind} {target}); connecting");
        if (net.Connect(target, ConnectionKey) == null) FailNat();
    }

    void UpdateNat()
    {
        var a = natAttempt;
        if (a == null || net == null) return;
        if (Time - a.StartedAt < MasterTimeout) return;
        natAttempt = null;
        Runtime.Log.Write(LogLevel.Warning, $"no NAT introduction to {a.Token}; connecting directly");
        if (net.Connect(new IPEndPoint(IPAddress.Parse(ServerAddress), ServerPort), ConnectionKey) == null) FailNat();
    }

    void FailNat()
    {
        stopAfterPoll = true;
        EndSession();
        pendingEvents.Add(() => Broadcast(b => b.OnFailedToConnect(NetworkConnectionError.NATPunchthroughFailed), nameof(Behaviour.OnFailedToConnect)));
    }

    /// <summary>Heartbeats and the registration time-out, once per frame.</summary>
    void Heartbeat()
    {
        var reg = registration;
        if (reg == null) return;
        double now = Time;
        if (now - reg.SentAt >= HeartbeatSeconds) SendRegistration();
        if (!reg.Acked && !reg.FailReported && now - reg.StartedAt > MasterTimeout)
        {
            reg.FailReported = true;
            Runtime.Log.Write(LogLevel.Warning, $"master server {MasterServerAddress}:{MasterServerPort} does not answer");
            MasterFailed(NetworkConnectionError.ConnectionFailed);
        }
    }

    void OnReceiveUnconnected(IPEndPoint from, NetPacketReader reader, UnconnectedMessageType kind)
    {
        var r = new WireReader(reader.GetRemainingBytesSpan());
        if (!MasterProtocol.ReadHeader(ref r, out var op) || op is not (MasterProtocol.RegisterReply or MasterProtocol.Challenge)
            || registration?.To is not { } master || !master.Equals(from)) { Stats.Garbage++; return; }
        if (op == MasterProtocol.Challenge)
        {
            // the master server wants proof of our address: send again with its cookie, once per new cookie
            if (registration == null || !r.Byte(out var forOp) || forOp != MasterProtocol.Register || !r.Int(out _)
                || !MasterProtocol.ReadCookie(ref r, out var fresh) || fresh.SequenceEqual(registration.Cookie)) return;
            fresh.CopyTo(registration.Cookie);
            SendRegistration();
            return;
        }
        if (!r.Byte(out var result) || !r.String(out var message) || registration == null) return;
        if (MasterProtocol.ReadCookie(ref r, out var cookie)) cookie.CopyTo(registration.Cookie);
        if (result == 0)
        {
            if (!registration.Acked)
            {
                registration.Acked = true;
                Runtime.Log.Write(LogLevel.Info, $"registered with the master server as \"{registration.Name}\"");
                MasterEvent(MasterServerEvent.RegistrationSucceeded);
            }
        }
        else
        {
            Runtime.Log.Write(LogLevel.Warning, $"master server refused the registration: {message}");
            registration = null;
            MasterEvent(result == 1 ? MasterServerEvent.RegistrationFailedGameType : MasterServerEvent.RegistrationFailedGameName);
        }
    }

    // ---- host lists ------------------------------------------------------------------------------

    /// <summary>Asks the master server for the games of a type; the answer arrives later (OnMasterServerEvent HostListReceived, <see cref="PollHostList"/>).</summary>
    public void RequestHostList(string gameType)
    {
        hostList = Array.Empty<HostData>();
        var ep = MasterEndPoint();
        if (ep == null) { MasterFailed(NetworkConnectionError.IncorrectParameters); return; }
        if (queryNet == null)
        {
            queryListener.NetworkReceiveUnconnectedEvent -= OnQueryReply;
            queryListener.NetworkReceiveUnconnectedEvent += OnQueryReply;
            var m = new NetManager(queryListener) { UnconnectedMessagesEnabled = true, IPv6Enabled = false, AutoRecycle = true, UnsyncedEvents = false };
            bool ok;
            try { ok = m.StartInManualMode(BindAddress, IPAddress.IPv6Any, 0); } catch (Exception) { ok = false; }
            if (!ok) { MasterFailed(NetworkConnectionError.CreateSocketOrThreadFailure); return; }
            queryNet = m;
        }
        pendingList = new PendingList { Id = ++requestId, Type = gameType ?? "", SentAt = Time, HeardAt = Time };
        SendListRequest(pendingList);
    }

    /// <summary>Asks for the page of the list that starts at the first host not yet received.</summary>
    void SendListRequest(PendingList p)
    {
        var ep = MasterEndPoint();
        if (ep == null || queryNet == null) return;
        p.SentAt = Time;
        p.To = ep;
        masterOut.Clear();
        MasterProtocol.Header(masterOut, MasterProtocol.ListRequest);
        MasterProtocol.Cookie(masterOut, queryCookie);
        masterOut.Int(p.Id);
        masterOut.String(p.Type);
        masterOut.Short((ushort)p.Next);
        queryNet.SendUnconnectedMessage(masterOut.Buffer, 0, masterOut.Length, ep);
    }

    /// <summary>The last host list received (empty until an answer came).</summary>
    public HostData[] PollHostList() => hostList.ToArray();

    public void ClearHostList() => hostList = Array.Empty<HostData>();

    void OnQueryReply(IPEndPoint from, NetPacketReader reader, UnconnectedMessageType kind)
    {
        var r = new WireReader(reader.GetRemainingBytesSpan());
        var p = pendingList;
        if (p?.To == null || !p.To.Equals(from) || !MasterProtocol.ReadHeader(ref r, out var op)) return;
        if (op == MasterProtocol.Challenge)
        {
            if (!r.Byte(out var forOp) || forOp != MasterProtocol.ListRequest || !r.Int(out var challenged) || challenged != p.Id
                || !MasterProtocol.ReadCookie(ref r, out var fresh) || fresh.SequenceEqual(queryCookie)) return;
            fresh.CopyTo(queryCookie);
            p.HeardAt = Time;
            SendListRequest(p);
            return;
        }
        if (op != MasterProtocol.ListReply) return;
        if (!r.Int(out var id) || !r.Short(out var first) || !r.Short(out var total) || !r.Byte(out var count)) return;
        if (p.Id != id || first != p.Next) return;
        for (int i = 0; i < count; i++)
        {
            if (!MasterProtocol.ReadRecord(ref r, out var h)) return;
            // the list can change between pages: a host that moved up a place is not listed twice
            if (p.Hosts.Count < MasterServerService.MaxRecords && p.Seen.Add((h.Address, h.Port, h.GameType))) p.Hosts.Add(h);
        }
        p.HeardAt = Time;
        p.Next = first + count;
        if (count > 0 && p.Next < total && p.Hosts.Count < MasterServerService.MaxRecords) { SendListRequest(p); return; }
        hostList = p.Hosts.ToArray();
        pendingList = null;
        Runtime.Log.Write(LogLevel.Info, $"master server lists {hostList.Length} games of type {p.Type}");
        MasterEvent(MasterServerEvent.HostListReceived);
    }

    void PollMasterQueries()
    {
        if (queryNet == null) return;
        try { queryNet.PollEvents(); }
        catch (Exception e) { Runtime.Log.Write(LogLevel.Warning, $"master-server query failed: {e.Message}"); }
    }

    void UpdateMasterQueries()
    {
        if (queryNet == null) return;
        try { queryNet.ManualUpdate(15); } catch (Exception) { }
        if (pendingList is { } p && Time - p.HeardAt <= MasterTimeout && Time - p.SentAt > ListRetrySeconds) SendListRequest(p);
        if (pendingList != null && Time - pendingList.HeardAt > MasterTimeout)
        {
            pendingList = null;
            Runtime.Log.Write(LogLevel.Warning, $"master server {MasterServerAddress}:{MasterServerPort} does not answer");
            MasterFailed(NetworkConnectionError.ConnectionFailed);
        }
    }

    void StopQuerySocket()
    {
        try { queryNet?.Stop(); } catch (Exception) { }
        queryNet = null;
    }
}
