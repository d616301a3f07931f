using Grimhold.Engine;
using Grimhold.Game.Core;

namespace Grimhold.Game.Net;

/// <summary>
/// The joining player's side of a network game: connects to a listed game or an address, checks
/// the host's greeting (running, same version key), loads the host's level, introduces the player
/// to the host's roster, and goes back to the menu level when the connection ends.
/// </summary>
public sealed class GameClient : Behaviour
{
    public float ConnectionTimeOut = 10f;
    public bool isConnecting;
    public HostData? ServerSelected;
    public float Delay;
    NetworkView? networkViewer;
    float timeConnecting;

    public override void OnStart() => networkViewer = GetComponent<NetworkView>();

    public override void OnFrame()
    {
        // a late success still runs the connected callback; only the waiting text stops
        if (isConnecting && Clock.Time > timeConnecting + ConnectionTimeOut) isConnecting = false;
        if (PeerRole.IsClient && Grimhold.gameManager is { IsPlaying: true } gm && networkViewer != null)
            // bounded here too: an over-long row would not fit the state datagram and never leave
            networkViewer.RPC(nameof(PlayersManager.UpdateMyInfo), RPCMode.Server, gm.PlayerID, TextBounds.Name(gm.UserName), TextBounds.Name(gm.Team), true);
    }

    public void GameSelected(HostData game) => ServerSelected = game;

    public void AttemptConnectToServer()
    {
        Grimhold.playersManager?.ClearPlayers();
        string target;
        NetworkConnectionError started;
        if (ServerSelected != null)
        {
            started = Network.Connect(ServerSelected);
            target = ServerSelected.GameName;
        }
        else if (Grimhold.gameServer is { } server)
        {
            started = Network.Connect(server.IPServer, server.Port);
            target = server.IPServer;
        }
        else
        {
            Log.Warn("no server settings to join by address");
            return;
        }
        isConnecting = true;
        timeConnecting = Clock.Time;
        Log.Info("Connecting to : " + target);
        // a typed address that cannot even be tried gets the same message as a failed attempt
        if (started != NetworkConnectionError.NoError) OnFailedToConnect(started);
    }

    public void Disconnect()
    {
        Network.Disconnect();
        ServerSelected = null;
    }

    public void PingRequest() => networkViewer?.RPC(nameof(GameServer.PingTest), RPCMode.Server, Clock.Time);

    public override void OnConnectedToServer()
    {
        Log.Info("Connected to server!");
        if (Grimhold.gameManager is { } gm)
            Grimhold.playersManager?.UpdatePlayerInfo("0", 0, 0, gm.UserName, gm.Team, Grimhold.GameKeyVersion, true);
        isConnecting = false;
    }

    /// <summary>The host's greeting: refuse a host that is not running or carries another version key, otherwise load its level.</summary>
    [RemoteCall(From.Host)]
    public void PlayerConnectedCallback(string playerID, string playingLevel, int levelprefix, string gameKey, bool isPlaying)
    {
        Log.Info("Callback from server !!");
        if (Grimhold.gameManager is not { } gm) return;
        gm.IsPlaying = isPlaying;
        gm.PlayerID = playerID;
        bool wrongVersion = gameKey != Grimhold.GameKeyVersion;
        if (!isPlaying || wrongVersion)
        {
            gm.IsPlaying = false;
            Log.Info(wrongVersion ? "Server runs another version" : "Server is not ready!");
            // one message: the version is the reason a player can act on
            Grimhold.popup?.ShowPopup(wrongVersion ? ConnectionMessages.WrongVersion : ConnectionMessages.HostNotReady);
            isConnecting = false;
            Network.Disconnect();
            return;
        }
        if (!CurrentRuntime.Levels.Has(playingLevel) || playingLevel == Store.GetString("landingpage", ""))
        {
            // a host can name any level; one this build lacks, or the menu itself, cannot be played
            Log.Warn($"Host plays a level this build does not have: \"{playingLevel}\"");
            gm.IsPlaying = false;
            Grimhold.popup?.ShowPopup(ConnectionMessages.WrongVersion);
            isConnecting = false;
            Network.Disconnect();
            return;
        }
        gm.StartLoadLevel(playingLevel, levelprefix);
        networkViewer?.RPC(nameof(PlayersManager.UpdatePlayerInfo), RPCMode.Server, playerID, 0, 0, TextBounds.Name(gm.UserName), TextBounds.Name(gm.Team), Grimhold.GameKeyVersion, true);
    }

    [RemoteCall(From.Host)]
    public void PingReceived(float time)
    {
        Delay = Clock.Time - time;
        Log.Info("Ping delay " + Delay);
    }

    public override void OnFailedToConnect(NetworkConnectionError error) => Failed(ConnectionMessages.FailedToConnect(error));

    public override void OnFailedToConnectToMasterServer(NetworkConnectionError error)
    {
        // a list that will not come must not keep the game list saying "Refreshing.."
        if (Grimhold.gameManager is { } gm) gm.IsRefreshing = false;
        Failed(ConnectionMessages.FailedMasterServer(error));
    }

    void Failed(string text)
    {
        Log.Info(text);
        Grimhold.popup?.ShowPopup(text);
        isConnecting = false;
    }

    public override void OnDisconnectedFromServer(NetworkDisconnection info)
    {
        Grimhold.chatLog?.Clear();
        if (Grimhold.gameManager is { } gm)
        {
            gm.ClearNetworkGameObject();
            gm.IsPlaying = false;
        }
        // a host gone silent is told on the menu; leaving on purpose needs no message
        if (!GameManager.ReturnToLandingPage(gameObject))
        {
            if (info == NetworkDisconnection.LostConnection) Grimhold.popup?.ShowPopup(ConnectionMessages.HostSilent);
        }
        else if (info == NetworkDisconnection.LostConnection) MenuNotice.Post(ConnectionMessages.HostSilent);
        NetworkFlow.UndoLevelLoadHold();
        ServerSelected = null;
        isConnecting = false;
        Log.Info("Disconnected from server!");
    }
}
