using System.Globalization;
using System.Net;
using LiteNetLib;

namespace Grimhold.Engine;

/// <summary>
/// The master-server client of one peer: host registration with heartbeats from the game socket,
/// and host-list queries from a small socket of their own (a player looks for games before any
/// network runs).
/// </summary>
internal sealed class MasterClient(NetworkPeer peer)
{
    public const string DefaultMasterServer = "127.0.0.1:23466";

    string? masterAddress;
    int masterPort;
    Registration? registration;
    NetManager? queryNet;
    readonly EventBasedNetListener queryListener = new();
    int requestId;
    PendingList? pendingList;
    HostData[] hostList = Array.Empty<HostData>();
    readonly WireWriter masterOut = new(512);

    Runtime Runtime => peer.Runtime;

    sealed class Registration
    {
        public required string Type, Name, Comment;
        public double SentAt = double.NegativeInfinity;
        public double StartedAt;
        public bool Acked, FailReported;
    }

    sealed class PendingList
    {
        public required int Id;
        public required string Type;
        public required double SentAt;
        public readonly Dictionary<int, List<HostData>> Pages = new();
        public int PageCount = -1;
    }

    public string Address
    {
        get { LoadSetting(); return masterAddress!; }
        set { LoadSetting(); masterAddress = value; }
    }

    public int Port
    {
        get { LoadSetting(); return masterPort; }
        set { LoadSetting(); masterPort = value; }
    }

    /// <summary>Seconds between re-registrations of a host ("master-server-heartbeat" setting, default 5).</summary>
    public double HeartbeatSeconds =>
        Runtime.Options.Settings.TryGetValue("master-server-heartbeat", out var s)
        && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : 5;

    void LoadSetting()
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

    public IPEndPoint? EndPoint()
    {
        var ip = NetworkPeer.Resolve(Address);
        return ip == null ? null : new IPEndPoint(ip, Port);
    }

    void Event(MasterServerEvent e) => peer.Post(() => peer.Broadcast(b => b.OnMasterServerEvent(e), nameof(Behaviour.OnMasterServerEvent)));

    void Failed(NetworkConnectionError e) =>
        peer.Post(() => peer.Broadcast(b => b.OnFailedToConnectToMasterServer(e), nameof(Behaviour.OnFailedToConnectToMasterServer)));

    // ---- registration ----------------------------------------------------------------------------

    public void RegisterHost(string gameType, string gameName, string comment)
    {
        if (!peer.IsServer || peer.Net == null)
        {
            Runtime.Log.Write(LogLevel.Warning, "registering with the master server needs a running server");
            Event(MasterServerEvent.RegistrationFailedNoServer);
            return;
        }
        if (string.IsNullOrWhiteSpace(gameType) || gameType.Length > MasterProtocol.MaxType) { Event(MasterServerEvent.RegistrationFailedGameType); return; }
        if (string.IsNullOrWhiteSpace(gameName) || gameName.Length > MasterProtocol.MaxName) { Event(MasterServerEvent.RegistrationFailedGameName); return; }
        registration = new Registration { Type = gameType, Name = gameName, Comment = comment ?? "", StartedAt = peer.Time };
        SendRegistration();
    }

    public bool IsRegistered => registration is { Acked: true };

    public void UnregisterHost()
    {
        var reg = registration;
        registration = null;
        var net = peer.Net;
        if (reg == null || net == null) return;
        var ep = EndPoint();
        if (ep == null) return;
        masterOut.Clear();
        MasterProtocol.Header(masterOut, MasterProtocol.Unregister);
        masterOut.String(reg.Type);
        net.SendUnconnectedMessage(masterOut.Buffer, 0, masterOut.Length, ep);
        Runtime.Log.Write(LogLevel.Info, $"unregistered from the master server");
    }

    public void UnregisterOnClose()
    {
        var net = peer.Net;
        if (registration == null || net == null) return;
        UnregisterHost();
        try { net.ManualUpdate(1); } catch (Exception) { }
    }

    public void StopHeartbeats() => registration = null;

    void SendRegistration()
    {
        var reg = registration;
        var net = peer.Net;
        if (reg == null || net == null) return;
        var ep = EndPoint();
        reg.SentAt = peer.Time;
        if (ep == null)
        {
            if (!reg.FailReported) { reg.FailReported = true; Failed(NetworkConnectionError.IncorrectParameters); }
            return;
        }
        masterOut.Clear();
        MasterProtocol.Header(masterOut, MasterProtocol.Register);
        masterOut.String(reg.Type);
        masterOut.String(reg.Name);
        masterOut.String(reg.Comment);
        masterOut.Int(net.LocalPort);
        masterOut.Int(peer.Remotes.Count + 1);
        masterOut.Int(peer.MaxConnections + 1);
        masterOut.Bool(peer.UseNat);
        masterOut.String(LanAddress());
        net.SendUnconnectedMessage(masterOut.Buffer, 0, masterOut.Length, ep);
    }

    /// <summary>This machine's address on its own network, for players behind the same NAT ("" when unknown).</summary>
    string LanAddress()
    {
        var bind = peer.BindAddress;
        if (!bind.Equals(IPAddress.Any)) return bind.ToString();
        return NetworkPeer.UpIPv4Addresses().Find(a => !IPAddress.IsLoopback(a))?.ToString() ?? "";
    }

    /// <summary>Heartbeats and the registration time-out, once per frame.</summary>
    public void Heartbeat()
    {
        var reg = registration;
        if (reg == null) return;
        double now = peer.Time;
        if (now - reg.SentAt >= HeartbeatSeconds) SendRegistration();
        if (!reg.Acked && !reg.FailReported && now - reg.StartedAt > NetworkPeer.MasterTimeout)
        {
            reg.FailReported = true;
            Runtime.Log.Write(LogLevel.Warning, $"master server {Address}:{Port} does not answer");
            Failed(NetworkConnectionError.ConnectionFailed);
        }
    }

    /// <summary>An unconnected datagram on the game socket: the master server's answer to a registration.</summary>
    public void OnGameSocketReply(NetPacketReader reader)
    {
        var r = new WireReader(reader.GetRemainingBytesSpan());
        if (!MasterProtocol.ReadHeader(ref r, out var op) || op != MasterProtocol.RegisterReply) { peer.Stats.Garbage++; return; }
        if (!r.Byte(out var result) || !r.String(out var message) || registration == null) return;
        if (result == 0)
        {
            if (!registration.Acked)
            {
                registration.Acked = true;
                Runtime.Log.Write(LogLevel.Info, $"registered with the master server as \"{registration.Name}\"");
                Event(MasterServerEvent.RegistrationSucceeded);
            }
        }
        else
        {
            Runtime.Log.Write(LogLevel.Warning, $"master server refused the registration: {message}");
            registration = null;
            Event(result == 1 ? MasterServerEvent.RegistrationFailedGameType : MasterServerEvent.RegistrationFailedGameName);
        }
    }

    // ---- host lists ------------------------------------------------------------------------------

    public void RequestHostList(string gameType)
    {
        hostList = Array.Empty<HostData>();
        var ep = EndPoint();
        if (ep == null) { Failed(NetworkConnectionError.IncorrectParameters); return; }
        if (queryNet == null)
        {
            queryListener.NetworkReceiveUnconnectedEvent -= OnQueryReply;
            queryListener.NetworkReceiveUnconnectedEvent += OnQueryReply;
            var m = new NetManager(queryListener) { UnconnectedMessagesEnabled = true, IPv6Enabled = false, AutoRecycle = true, UnsyncedEvents = false };
            bool ok;
            try { ok = m.StartInManualMode(peer.BindAddress, IPAddress.IPv6Any, 0); } catch (Exception) { ok = false; }
            if (!ok) { Failed(NetworkConnectionError.CreateSocketOrThreadFailure); return; }
            queryNet = m;
        }
        pendingList = new PendingList { Id = ++requestId, Type = gameType ?? "", SentAt = peer.Time };
        masterOut.Clear();
        MasterProtocol.Header(masterOut, MasterProtocol.ListRequest);
        masterOut.Int(pendingList.Id);
        masterOut.String(pendingList.Type);
        queryNet.SendUnconnectedMessage(masterOut.Buffer, 0, masterOut.Length, ep);
    }

    public HostData[] PollHostList() => hostList.ToArray();

    public void ClearHostList() => hostList = Array.Empty<HostData>();

    void OnQueryReply(IPEndPoint from, NetPacketReader reader, UnconnectedMessageType kind)
    {
        var r = new WireReader(reader.GetRemainingBytesSpan());
        if (!MasterProtocol.ReadHeader(ref r, out var op) || op != MasterProtocol.ListReply) return;
        if (!r.Int(out var id) || !r.Byte(out var page) || !r.Byte(out var pages) || !r.Byte(out var count) || pages == 0 || page >= pages) return;
        var p = pendingList;
        if (p == null || p.Id != id) return;
        var list = new List<HostData>();
        for (int i = 0; i < count; i++)
        {
            if (!MasterProtocol.ReadRecord(ref r, out var h)) return;
            list.Add(h);
        }
        p.PageCount = pages;
        p.Pages[page] = list;
        if (p.Pages.Count == p.PageCount)
        {
            hostList = p.Pages.OrderBy(kv => kv.Key).SelectMany(kv => kv.Value).ToArray();
            pendingList = null;
            Runtime.Log.Write(LogLevel.Info, $"master server lists {hostList.Length} games of type {p.Type}");
            Event(MasterServerEvent.HostListReceived);
        }
    }

    public void PollQueries()
    {
        if (queryNet == null) return;
        try { queryNet.PollEvents(); }
        catch (Exception e) { Runtime.Log.Write(LogLevel.Warning, $"master-server query failed: {e.Message}"); }
    }

    public void UpdateQueries()
    {
        if (queryNet == null) return;
        try { queryNet.ManualUpdate(15); } catch (Exception) { }
        if (pendingList != null && peer.Time - pendingList.SentAt > NetworkPeer.MasterTimeout)
        {
            pendingList = null;
            Runtime.Log.Write(LogLevel.Warning, $"master server {Address}:{Port} does not answer");
            Failed(NetworkConnectionError.ConnectionFailed);
        }
    }

    public void StopQuerySocket()
    {
        try { queryNet?.Stop(); } catch (Exception) { }
        queryNet = null;
    }
}
