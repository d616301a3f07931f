using System.Net;
using LiteNetLib;

namespace Grimhold.Engine;

// The master server as this peer uses it: registration and host lists through the master client,
// and NAT punch-through, which is part of connecting.
public sealed partial class NetworkPeer
{
    public const string DefaultMasterServer = MasterClient.DefaultMasterServer;
    /// <summary>Seconds without an answer before the master server counts as unreachable.</summary>
    public const double MasterTimeout = 5;

    /// <summary>Master server host; from the "master-server" setting (ADDRESS:PORT), default 127.0.0.1:23466.</summary>
    public string MasterServerAddress
    {
        get => master.Address;
        set => master.Address = value;
    }

    public int MasterServerPort
    {
        get => master.Port;
        set => master.Port = value;
    }

    /// <summary>Seconds between re-registrations of a host ("master-server-heartbeat" setting, default 5).</summary>
    public double HeartbeatSeconds => master.HeartbeatSeconds;

    /// <summary>Lists this running server with the master server under a game type; kept alive by heartbeats until unregistered or closed.</summary>
    public void RegisterHost(string gameType, string gameName, string comment = "") => master.RegisterHost(gameType, gameName, comment);

    public bool IsRegistered => master.IsRegistered;

    public void UnregisterHost() => master.UnregisterHost();

    /// <summary>Asks the master server for the games of a type; the answer arrives later (OnMasterServerEvent HostListReceived, <see cref="PollHostList"/>).</summary>
    public void RequestHostList(string gameType) => master.RequestHostList(gameType);

    /// <summary>The last host list received (empty until an answer came).</summary>
    public HostData[] PollHostList() => master.PollHostList();

    public void ClearHostList() => master.ClearHostList();

    /// <summary>Pings each listed host once; <see cref="PingOf"/> reads the round trips as they come back.</summary>
    public void PingHosts(IReadOnlyList<HostData> hosts) => master.PingHosts(hosts);

    /// <summary>Milliseconds from the last <see cref="PingHosts"/> to the host's answer, or -1 while none came.</summary>
    public int PingOf(HostData host) => master.PingOf(host);

    void OnReceiveUnconnected(IPEndPoint from, NetPacketReader reader, UnconnectedMessageType kind) => master.OnGameSocketReply(from, reader);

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
        var ep = master.EndPoint();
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
}
