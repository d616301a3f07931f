namespace Grimhold.Engine;

/// <summary>
/// The master server as game code sees it: a host registers its game under a type and name; a
/// player asks for the games of a type and polls the answer. Results arrive as
/// OnMasterServerEvent (RegistrationSucceeded, HostListReceived) or OnFailedToConnectToMasterServer.
/// </summary>
public static class MasterServer
{
    static NetworkPeer Peer => Runtime.Require().GetModule<NetworkPeer>();

    /// <summary>Defaults to the "master-server" setting, else 127.0.0.1.</summary>
    public static string Address { get => Peer.MasterServerAddress; set => Peer.MasterServerAddress = value; }
    public static int Port { get => Peer.MasterServerPort; set => Peer.MasterServerPort = value; }

    public static void RegisterHost(string gameType, string gameName, string comment = "") => Peer.RegisterHost(gameType, gameName, comment);
    public static void UnregisterHost() => Peer.UnregisterHost();
    public static void RequestHostList(string gameType) => Peer.RequestHostList(gameType);
    public static HostData[] PollHostList() => Peer.PollHostList();
    public static void ClearHostList() => Peer.ClearHostList();
    /// <summary>Measures the round trip to each listed host (one ping each); read it with <see cref="PingOf"/>.</summary>
    public static void PingHosts(IReadOnlyList<HostData> hosts) => Peer.PingHosts(hosts);
    /// <summary>Milliseconds to the host and back, or -1 while no answer came.</summary>
    public static int PingOf(HostData host) => Peer.PingOf(host);
}
