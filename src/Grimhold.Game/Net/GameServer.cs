using Grimhold.Engine;

namespace Grimhold.Game.Net;

/// <summary>
/// The host's side of a network game: starts and stops hosting, greets joiners, cleans up after
/// leavers and answers pings. Also holds the address and port a client joins by.
/// </summary>
public sealed class GameServer : Behaviour
{
    public string ServerName = "MS_Duskwillow";
    public int Port = 25000;
    public int MaxPlayer = 32;
    public string IPServer = "127.0.0.1";
    public bool LanOnly;
    public bool UseNat;
    public bool isActive;
    NetworkView? networkViewer;

    public override void OnStart() => networkViewer = GetComponent<NetworkView>();

    /// <summary>Game name under which this host is listed.</summary>
    public static string ListedName => "World " + Device.Name + "  " + Device.Kind;

    public void StartServer()
    {
        isActive = false;
        UseNat = !LanOnly && !Network.HavePublicAddress();
        var error = Network.InitializeServer(MaxPlayer, Port, UseNat);
        if (error != NetworkConnectionError.NoError)
        {
            Log.Warn($"Server could not start on port {Port}: {error}");
            return;
        }
        if (!LanOnly) MasterServer.RegisterHost(ServerName, ListedName, GameListing.Comment(Grimhold.gameManager?.PlayingLevel ?? Level.Name, Grimhold.GameKeyVersion));
    }

    public override void OnServerInitialized()
    {
        if (networkViewer != null && Grimhold.gameManager is { } gm) gm.PlayerID = networkViewer.Owner.ToString();
        Log.Info("Server initialized!");
    }

    public override void OnMasterServerEvent(MasterServerEvent masterServerEvent)
    {
        if (masterServerEvent == MasterServerEvent.RegistrationSucceeded) Log.Info("Server registered");
    }

    public override void OnPlayerConnected(NetworkPlayer player)
    {
        if (!PeerRole.IsHost) return;
        Log.Info("Player " + player.Address + ":" + player.Port + " is connected");
        var gm = Grimhold.gameManager;
        networkViewer?.RPC(nameof(GameClient.PlayerConnectedCallback), player,
            player.ToString(), gm?.CurrentLevel ?? Level.Name, gm?.lastLevelPrefix ?? 0, Grimhold.GameKeyVersion, isActive);
        // after the greeting: the joiner starts its level load on the greeting and holds what follows
        // until the level (and its chat) is there
        Grimhold.chatLog?.AddLog("<color=gray>" + player.Address + " is joined!</color>");
    }

    public override void OnPlayerDisconnected(NetworkPlayer player)
    {
        if (!PeerRole.IsHost) return;
        Grimhold.chatLog?.AddLog("<color=gray>" + player.Address + " is disconnected!</color>");
        Network.RemoveRPCs(player);
        Network.DestroyPlayerObjects(player);
        Grimhold.playerManager?.RemovePlayerCharacter(player.ToString());
    }

    public void KillServer()
    {
        isActive = false;
        NetworkFlow.UndoLevelLoadHold();
        Network.Disconnect();
        if (PeerRole.IsHost) MasterServer.UnregisterHost();
        Grimhold.playersManager?.ClearPlayers();
        Log.Info("Kill Server");
    }

    /// <summary>Answers the asking client only, with the time it sent.</summary>
    [RemoteCall(From.Clients)]
    public void PingTest(float time, NetworkMessageInfo info)
    {
        networkViewer?.RPC(nameof(GameClient.PingReceived), info.Sender, time);
    }

    /// <summary>This machine's last IPv4 address, or "".</summary>
    public string GetLocalIPAddress()
    {
        try
        {
            string found = "";
            foreach (var a in System.Net.Dns.GetHostAddresses(System.Net.Dns.GetHostName()))
                if (a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork) found = a.ToString();
            return found;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return "";
        }
    }
}
