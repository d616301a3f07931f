/*
 * Runs two separate exchanges with the master server, both driven by the peer. Registration
 * travels over the game socket: RegisterHost stores a Registration and sends it, Heartbeat repeats
 * it and watches the time-out, and OnGameSocketReply takes the answers. Host lists and pings use a
 * query socket opened on first need: PollQueries delivers its datagrams to OnQueryReply, and
 * UpdateQueries handles retries and the time-out. In both exchanges a Challenge supplies a cookie,
 * and the same request is then sent again with it. Outcomes reach behaviours through peer.Post.
 */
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
    /// <summary>
    /// Null means nothing is kept alive: before registering, after a refusal, after unregistering,
    /// or once heartbeats are stopped.
    /// </summary>
    Registration? registration;
    NetManager? queryNet;
    readonly EventBasedNetListener queryListener = new();
    int requestId;
    PendingList? pendingList;
    // proof of the query socket's address, handed out by the master server
    readonly byte[] queryCookie = new byte[MasterProtocol.CookieBytes];
    HostData[] hostList = Array.Empty<HostData>();
    /// <summary>
    /// Shared by all senders here, so each one clears it, writes one message and sends it before
    /// returning.
    /// </summary>
    readonly WireWriter masterOut = new(512);

    Runtime Runtime => peer.Runtime;

    sealed class Registration
    {
        public required string Type, Name, Comment;
        public double SentAt = double.NegativeInfinity;
        public double StartedAt;
        /// <summary>
        /// Both flags are only ever set, so one Registration raises at most one success event and
        /// one failure event.
        /// </summary>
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
        /// <summary>
        /// Moves only when an answer is accepted, while SentAt moves with each send. Retries
        /// therefore do not put off the time-out.
        /// </summary>
        public double HeardAt;
        public readonly List<HostData> Hosts = new();
        public readonly HashSet<(string, int, string)> Seen = new();
        public int Next;
        public IPEndPoint? To;
    }

    /// <summary>Seconds before a list page that got no answer is asked for again.</summary>
    const double ListRetrySeconds = 1;

    public string Address
    {
        get { LoadSetting(); return masterAddress!; }
        // The setting is loaded first because LoadSetting takes a non-null address as already
        // loaded. Without that, setting only the address would leave the port at 0, and a port set
        // first would be overwritten by the next load.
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
        if (string.IsNullOrWhiteSpace(gameType) || System.Text.Encoding.UTF8.GetByteCount(gameType) > MasterProtocol.MaxType) { Event(MasterServerEvent.RegistrationFailedGameType); return; }
        if (string.IsNullOrWhiteSpace(gameName) || System.Text.Encoding.UTF8.GetByteCount(gameName) > MasterProtocol.MaxName) { Event(MasterServerEvent.RegistrationFailedGameName); return; }
        comment ??= "";
        if (System.Text.Encoding.UTF8.GetByteCount(comment) > MasterProtocol.MaxComment)
        {
            Runtime.Log.Write(LogLevel.Warning, $"a comment over {MasterProtocol.MaxComment} bytes is not registered");
            comment = "";
        }
        registration = new Registration { Type = gameType, Name = gameName, Comment = comment, StartedAt = peer.Time };
        SendRegistration();
    }

    /// <summary>
    /// Stays true when later heartbeats go unanswered; only a refusal, an unregister,
    /// StopHeartbeats or a new RegisterHost ends it.
    /// </summary>
    public bool IsRegistered => registration is { Acked: true };

    /// <summary>
    /// Local state is dropped first, so heartbeats end even if nothing can be sent. The message
    /// goes out once and gets no reply; if it is lost, the record expires at the server. It must
    /// leave from the game socket, because the server finds the record by type and source endpoint.
    /// </summary>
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
        MasterProtocol.Cookie(masterOut, reg.Cookie);
        masterOut.String(reg.Type);
        net.SendUnconnectedMessage(masterOut.Buffer, 0, masterOut.Length, ep);
        Runtime.Log.Write(LogLevel.Info, $"unregistered from the master server");
    }

    /// <summary>
    /// Has to run while peer.Net still exists, or nothing is sent. Exceptions from the last socket
    /// update are swallowed so that closing can go on.
    /// </summary>
    public void UnregisterOnClose()
    {
        var net = peer.Net;
        if (registration == null || net == null) return;
        UnregisterHost();
        try { net.ManualUpdate(1); } catch (Exception) { }
    }

    /// <summary>
    /// Sends nothing, so the server lists the game until its record expires.
    /// </summary>
    public void StopHeartbeats() => registration = null;

    /// <summary>
    /// Builds the one message that serves as first registration, heartbeat and answer to a
    /// challenge.
    /// </summary>
    void SendRegistration()
    {
        var reg = registration;
        var net = peer.Net;
        if (reg == null || net == null) return;
        var ep = EndPoint();
        // Set before the address check, so an address that does not resolve is tried again once
        // per heartbeat interval and not on every frame.
        reg.SentAt = peer.Time;
        if (ep == null)
        {
            if (!reg.FailReported) { reg.FailReported = true; Failed(NetworkConnectionError.IncorrectParameters); }
            return;
        }
        // Replies are compared with this endpoint, so it must be the one this send uses.
        reg.To = ep;
        masterOut.Clear();
        MasterProtocol.Header(masterOut, MasterProtocol.Register);
        MasterProtocol.Cookie(masterOut, reg.Cookie);
        masterOut.String(reg.Type);
        masterOut.String(reg.Name);
        masterOut.String(reg.Comment);
        // The server reads these fields in this order and rejects leftover bytes. It uses this
        // port only together with the LAN address; the listed port is the one the datagram came
        // from.
        masterOut.Int(net.LocalPort);
        // The host counts as a player: 3 remotes are reported as 4, and the limit is raised by one
        // in the same way.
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
        // Measured from StartedAt, which resends do not move. The send above may already have
        // reported a failure, and FailReported then prevents a second event. Heartbeats go on
        // after a report, so a late acceptance still raises RegistrationSucceeded.
        if (!reg.Acked && !reg.FailReported && now - reg.StartedAt > NetworkPeer.MasterTimeout)
        {
            reg.FailReported = true;
            Runtime.Log.Write(LogLevel.Warning, $"master server {Address}:{Port} does not answer");
            Failed(NetworkConnectionError.ConnectionFailed);
        }
    }

    /// <summary>An unconnected datagram on the game socket: the master server's answer to a registration.</summary>
    public void OnGameSocketReply(IPEndPoint from, NetPacketReader reader)
    {
        var r = new WireReader(reader.GetRemainingBytesSpan());
        // Pings may come from any endpoint, so they are handled before the check against the
        // master server. IsPing reads from its own copy of the reader, leaving r at the start.
        if (peer.IsServer && IsPing(r, out int token)) { AnswerPing(from, token); return; }
        if (!MasterProtocol.ReadHeader(ref r, out var op) || op is not (MasterProtocol.RegisterReply or MasterProtocol.Challenge)
            || registration?.To is not { } master || !master.Equals(from)) { peer.Stats.Garbage++; return; }
        if (op == MasterProtocol.Challenge)
        {
            // the master server wants proof of our address: send again with its cookie, once per new cookie
            if (registration == null || !r.Byte(out var forOp) || forOp != MasterProtocol.Register || !r.Int(out _)
                || !MasterProtocol.ReadCookie(ref r, out var fresh) || fresh.SequenceEqual(registration.Cookie)) return;
            // Copied because the span points into the received datagram. A challenge repeating the
            // stored cookie returned above, which keeps the two sides from looping.
            fresh.CopyTo(registration.Cookie);
            SendRegistration();
            return;
        }
        if (!r.Byte(out var result) || !r.String(out var message) || registration == null) return;
        // Each reply brings a newer cookie. The server accepts one for its current and previous
        // 30-second period, so default heartbeats every 5 seconds keep it valid for the next send.
        if (MasterProtocol.ReadCookie(ref r, out var cookie)) cookie.CopyTo(registration.Cookie);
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
            // Ends the heartbeats, even if an earlier one was accepted. Any result other than 0 or
            // 1, a full list included, is raised as a name failure.
            registration = null;
            Event(result == 1 ? MasterServerEvent.RegistrationFailedGameType : MasterServerEvent.RegistrationFailedGameName);
        }
    }

    // ---- round trips to listed hosts ---------------------------------------------------------------

    sealed class Ping
    {
        public required IPEndPoint To;
        public required int Token;
        public required double SentAt;
        public int Milliseconds = -1;
    }

    /// <summary>
    /// Keyed by address and port as listed, so PingOf can look up a HostData without resolving it
    /// again.
    /// </summary>
    readonly Dictionary<(string, int), Ping> pings = new();
    RateBucket pongBudget;

    static bool IsPing(WireReader r, out int token)
    {
        token = 0;
        return MasterProtocol.ReadHeader(ref r, out var op) && op == MasterProtocol.HostPing && r.Int(out token);
    }

    void AnswerPing(IPEndPoint from, int token)
    {
        var net = peer.Net;
        if (net == null) return;
        if (!pongBudget.Take(peer.Time, MasterProtocol.PongRate, MasterProtocol.PongBurst)) { peer.Stats.Garbage++; return; }
        masterOut.Clear();
        MasterProtocol.Header(masterOut, MasterProtocol.HostPong);
        masterOut.Int(token);
        net.SendUnconnectedMessage(masterOut.Buffer, 0, masterOut.Length, from);
    }

    /// <summary>Sends one ping to each host (from the query socket); earlier answers are forgotten.</summary>
    public void PingHosts(IReadOnlyList<HostData> hosts)
    {
        // Cleared before the socket is checked, so PingOf gives -1 for every host if the socket
        // cannot be opened.
        pings.Clear();
        if (!EnsureQuerySocket()) return;
        foreach (var h in hosts)
        {
            if (pings.Count >= MasterServerService.MaxRecords) break;
            var ip = NetworkPeer.Resolve(h.Address);
            if (ip == null || h.Port is < 1 or > 65535) continue;
            // A random token per round keeps a late pong from an earlier PingHosts call from being
            // timed against this one.
            var ping = new Ping { To = new IPEndPoint(ip, h.Port), Token = Random.Shared.Next(), SentAt = peer.Time };
            // A host listed under two game types is pinged once.
            if (!pings.TryAdd((h.Address, h.Port), ping)) continue;
            masterOut.Clear();
            MasterProtocol.Header(masterOut, MasterProtocol.HostPing);
            masterOut.Int(ping.Token);
            queryNet!.SendUnconnectedMessage(masterOut.Buffer, 0, masterOut.Length, ping.To);
        }
    }

    /// <summary>The round trip measured to a pinged host in milliseconds, or -1 while none came back.</summary>
    public int PingOf(HostData host) => pings.TryGetValue((host.Address, host.Port), out var p) ? p.Milliseconds : -1;

    void OnPong(IPEndPoint from, WireReader r)
    {
        // Only the first pong matching both token and endpoint counts. One sent at 10.000 and
        // answered at 10.042 gives 42.
        if (!r.Int(out var token)) return;
        foreach (var p in pings.Values)
            if (p.Milliseconds < 0 && p.Token == token && p.To.Equals(from))
                p.Milliseconds = (int)Math.Clamp(Math.Round((peer.Time - p.SentAt) * 1000), 0, int.MaxValue);
    }

    bool EnsureQuerySocket()
    {
        if (queryNet != null) return true;
        // The listener outlives each socket, so the handler is removed before it is added;
        // otherwise a reopened socket would deliver every reply twice.
        queryListener.NetworkReceiveUnconnectedEvent -= OnQueryReply;
        queryListener.NetworkReceiveUnconnectedEvent += OnQueryReply;
        var m = new NetManager(queryListener) { UnconnectedMessagesEnabled = true, IPv6Enabled = false, AutoRecycle = true, UnsyncedEvents = false };
        bool ok;
        // Port 0 lets the system pick a free port. On failure queryNet stays null, and the next
        // call tries again.
        try { ok = m.StartInManualMode(peer.BindAddress, IPAddress.IPv6Any, 0); } catch (Exception) { ok = false; }
        if (!ok) { Failed(NetworkConnectionError.CreateSocketOrThreadFailure); return false; }
        queryNet = m;
        return true;
    }

    // ---- host lists ------------------------------------------------------------------------------

    public void RequestHostList(string gameType)
    {
        hostList = Array.Empty<HostData>();
        var ep = EndPoint();
        if (ep == null) { Failed(NetworkConnectionError.IncorrectParameters); return; }
        if (!EnsureQuerySocket()) return;
        // Replaces any request still under way; answers to the old one then fail the Id check.
        pendingList = new PendingList { Id = ++requestId, Type = gameType ?? "", SentAt = peer.Time, HeardAt = peer.Time };
        SendListRequest(pendingList);
    }

    /// <summary>Asks for the page of the list that starts at the first host not yet received.</summary>
    void SendListRequest(PendingList p)
    {
        var ep = EndPoint();
        if (ep == null || queryNet == null) return;
        p.SentAt = peer.Time;
        p.To = ep;
        masterOut.Clear();
        MasterProtocol.Header(masterOut, MasterProtocol.ListRequest);
        MasterProtocol.Cookie(masterOut, queryCookie);
        masterOut.Int(p.Id);
        masterOut.String(p.Type);
        // A further page is asked for only while Next is below the 16-bit total, so the cast loses
        // nothing.
        masterOut.Short((ushort)p.Next);
        queryNet.SendUnconnectedMessage(masterOut.Buffer, 0, masterOut.Length, ep);
    }

    public HostData[] PollHostList() => hostList.ToArray();

    /// <summary>
    /// A request under way is not cancelled and still fills the list when it completes.
    /// </summary>
    public void ClearHostList() => hostList = Array.Empty<HostData>();

    void OnQueryReply(IPEndPoint from, NetPacketReader reader, UnconnectedMessageType kind)
    {
        var r = new WireReader(reader.GetRemainingBytesSpan());
        var pong = r;
        // Pongs come from game hosts, not the master server, and need no pending list, so they are
        // tried first on a copy of the reader.
        if (MasterProtocol.ReadHeader(ref pong, out var pongOp) && pongOp == MasterProtocol.HostPong) { OnPong(from, pong); return; }
        var p = pendingList;
        if (p?.To == null || !p.To.Equals(from) || !MasterProtocol.ReadHeader(ref r, out var op)) return;
        if (op == MasterProtocol.Challenge)
        {
            if (!r.Byte(out var forOp) || forOp != MasterProtocol.ListRequest || !r.Int(out var challenged) || challenged != p.Id
                || !MasterProtocol.ReadCookie(ref r, out var fresh) || fresh.SequenceEqual(queryCookie)) return;
            fresh.CopyTo(queryCookie);
            p.HeardAt = peer.Time;
            SendListRequest(p);
            return;
        }
        if (op != MasterProtocol.ListReply) return;
        if (!r.Int(out var id) || !r.Short(out var first) || !r.Short(out var total) || !r.Byte(out var count)) return;
        // Drops answers to older requests and repeated pages: once a page of 12 moved Next from 0
        // to 12, a second copy with first 0 is ignored.
        if (p.Id != id || first != p.Next) return;
        for (int i = 0; i < count; i++)
        {
            // Next has not moved yet, so a retry fetches the same page, and Seen skips the hosts
            // already added.
            if (!MasterProtocol.ReadRecord(ref r, out var h)) return;
            // the list can change between pages: a host that moved up a place is not listed twice
            if (p.Hosts.Count < MasterServerService.MaxRecords && p.Seen.Add((h.Address, h.Port, h.GameType))) p.Hosts.Add(h);
        }
        p.HeardAt = peer.Time;
        p.Next = first + count;
        // With 30 hosts in pages of 12, Next goes 12, 24, 30 and the list is complete. An empty
        // page also ends it, since asking again would not advance Next.
        if (count > 0 && p.Next < total && p.Hosts.Count < MasterServerService.MaxRecords) { SendListRequest(p); return; }
        hostList = p.Hosts.ToArray();
        pendingList = null;
        Runtime.Log.Write(LogLevel.Info, $"master server lists {hostList.Length} games of type {p.Type}");
        Event(MasterServerEvent.HostListReceived);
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
        // Resends the current page after a second of silence, but only until the time-out below
        // takes over. That discards the pages gathered so far, and hostList is left as it was.
        if (pendingList is { } p && peer.Time - p.HeardAt <= NetworkPeer.MasterTimeout && peer.Time - p.SentAt > ListRetrySeconds) SendListRequest(p);
        if (pendingList != null && peer.Time - pendingList.HeardAt > NetworkPeer.MasterTimeout)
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
