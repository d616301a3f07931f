using System.Collections;
using Grimhold.Engine;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Net;

namespace Grimhold.Game.Core;

/// <summary>
/// Creates, starts, loads and quits games. Sits on the persistent manager object of the menu level
/// with the server, the client and the roster; that object survives level changes and is replaced
/// only on the way back to the menu level.
/// </summary>
public sealed class GameManager : Behaviour
{
    public string UserName = "";
    public string Team = "";
    public string UserID = "";
    public string CharacterKey = "";
    public HostData[]? gameList;
    public bool OfflineMode;
    public string? PlayingLevel;
    public string? CurrentLevel;
    public bool IsRefreshing;
    public bool IsPlaying;
    public int lastLevelPrefix;
    public string PlayerID = "";
    NetworkView? networkViewer;

    public override void OnCreate()
    {
        KeepOnLoad(gameObject);
        networkViewer = GetComponent<NetworkView>();
        if (networkViewer != null) networkViewer.Group = 1;
    }

    public override void OnStart()
    {
        Store.SetString("landingpage", Level.Name);
        UserName = Store.GetString("user_name", "");
        gameList = null;
    }

    public override void OnFrame()
    {
        if (IsRefreshing && MasterServer.PollHostList() is { Length: > 0 } list)
        {
            IsRefreshing = false;
            gameList = list;
            Log.Info("Get data from master server " + list.Length);
        }
        CurrentLevel = Level.Name;
    }

    /// <summary>The answer to <see cref="Refresh"/>: an empty list ends the refresh too, and reads as "no game found".</summary>
    public override void OnMasterServerEvent(MasterServerEvent masterServerEvent)
    {
        if (masterServerEvent != MasterServerEvent.HostListReceived || !IsRefreshing) return;
        IsRefreshing = false;
        var list = MasterServer.PollHostList();
        gameList = list.Length > 0 ? list : null;
        Log.Info("Get data from master server " + list.Length);
    }

    public void Refresh()
    {
        if (Grimhold.gameServer is not { } server) return;
        MasterServer.RequestHostList(server.ServerName);
        gameList = null;
        IsRefreshing = true;
    }

    public void CreateGame(string startlevel, bool multiplayer)
    {
        PlayerID = "0";
        IsPlaying = false;
        PlayingLevel = startlevel;
        OfflineMode = !multiplayer;
        RestartGame();
        if (multiplayer && Grimhold.gameServer is { } server) server.StartServer();
    }

    public void RestartGame()
    {
        if (Grimhold.playersManager is { } roster)
        {
            roster.ClearPlayers();
            roster.AddPlayer("0");
        }
        Grimhold.playerManager?.Reset();
    }

    public void StartGame(string level)
    {
        if (OfflineMode || PeerRole.IsHost) StartSinglePlayerGame(level);
        else StartMultiplayerGame();
    }

    public void StartSinglePlayerGame(string level)
    {
        StartLoadLevel(level, lastLevelPrefix);
        Grimhold.playersManager?.UpdatePlayerInfo("0", 0, 0, UserName, Team, Grimhold.GameKeyVersion, true);
        PlayerID = "0";
        IsPlaying = true;
        Store.SetString("user_name", UserName);
    }

    public void StartMultiplayerGame()
    {
        if (!PeerRole.IsHost && !OfflineMode)
        {
            Grimhold.gameClient?.AttemptConnectToServer();
            IsPlaying = false;
        }
        Store.SetString("user_name", UserName);
    }

    public void StartLoadLevel(string level, int levelPrefix)
    {
        PlayingLevel = level;
        if (PeerRole.IsNetworked)
        {
            Log.Info((PeerRole.IsHost ? "Server" : "Client") + " Load level " + level);
            StartRoutine(LoadNetworkLevel(PlayingLevel, levelPrefix));
        }
        else
        {
            Log.Info("Single player Load level " + PlayingLevel);
            Level.Load(PlayingLevel);
        }
    }

    /// <summary>
    /// Holds back incoming messages and group-0 sends for two frames around the load, so nothing
    /// meant for the new level reaches the old one.
    /// </summary>
    IEnumerator LoadNetworkLevel(string level, int levelPrefix)
    {
        if (PeerRole.IsOffline) yield break;
        if (PeerRole.IsHost)
        {
            Network.RemoveRPCsInGroup(0);
            Network.RemoveRPCsInGroup(1);
        }
        Log.Info("Network : Loading " + level);
        lastLevelPrefix = levelPrefix;
        Network.SetSendingEnabled(0, false);
        Network.IsMessageQueueRunning = false;
        Network.SetLevelPrefix(lastLevelPrefix);
        Level.Load(level);
        yield return Wait.NextFrame;
        yield return Wait.NextFrame;
        Network.IsMessageQueueRunning = true;
        Network.SetSendingEnabled(0, true);
        foreach (var root in CurrentRuntime.Scene.Roots.ToArray())
            if (!root.KeepsOnLoad) root.BroadcastMessage(GameMessages.OnNetworkLoadedLevel);
    }

    public override void OnLevelLoaded(string level)
    {
        Log.Info(level + " was loaded");
        // a joiner greeted before the next frame must be told the new level, not the old one
        CurrentLevel = level;
        if (!IsPlaying || level != PlayingLevel) return;
        if (Grimhold.playerManager is { ManualSpawn: false } pm) pm.RequestSpawnPlayer();
        if (PeerRole.IsHost && Grimhold.gameServer is { } server) server.isActive = true;
        if (Grimhold.sceneSave is { ClearEveryplay: false } save) save.LoadObjectPlacing();
        Store.SetString("StartScene", PlayingLevel);
    }

    public void QuitGame()
    {
        Grimhold.playersManager?.ClearPlayers();
        Grimhold.chatLog?.Clear();
        if (PeerRole.IsNetworked)
        {
            if (PeerRole.IsHost) Grimhold.gameServer?.KillServer();
            else Grimhold.gameClient?.Disconnect();
            return;
        }
        ClearNetworkGameObject();
        ReturnToLandingPage(gameObject);
    }

    /// <summary>Loads the stored menu level and removes the manager object, unless the menu level is loaded already.</summary>
    internal static bool ReturnToLandingPage(GameObject managerObject)
    {
        string landing = Store.GetString("landingpage", "");
        if (Level.Name == landing) return false;
        if (!CurrentRuntime.Levels.Has(landing))
        {
            Log.Warn($"no menu level \"{landing}\" to return to");
            return false;
        }
        Level.Load(landing);
        Destroy(managerObject);
        return true;
    }

    public void ClearNetworkGameObject()
    {
        Log.Info("Clear all object");
        foreach (var view in FindAll<NetworkView>())
            if (view.gameObject != gameObject && !view.IsDestroyed) Destroy(view.gameObject);
        Grimhold.playerManager?.Reset();
    }

    /// <summary>Status line of a network game: role, mode, address and player count on the host; own ID on a client.</summary>
    public override void OnGui()
    {
        // only while a network game runs: on the menu it would sit over the level selector
        if (PeerRole.IsOffline || !IsPlaying) return;
        bool server = PeerRole.IsHost;
        var label = GUI.skin.Label;
        label.FontSize = 14;
        label.Normal.TextColor = Color.White;
        label.Alignment = TextAnchor.UpperLeft;
        string mode = Grimhold.gameServer is { LanOnly: false } ? "Online" : "Local game";
        if (server)
        {
            if (networkViewer == null) return;
            string ip = Grimhold.gameServer?.IPServer ?? "";
            int players = Network.Connections.Length + 1;
            var owner = networkViewer.Owner;
            // the line is drawn every frame but changes seldom: made again only when what it shows does
            if (statusLine == null || !statusServer || statusMode != mode || statusIp != ip || statusPlayers != players || statusOwner != owner || statusTeam != Team)
            {
                statusLine = IsPlaying + " - " + mode + "  Server : " + ip + " (" + players + ") Players : ID is :" + owner + " Team : " + RichText.Escape(Team);
                (statusServer, statusMode, statusIp, statusPlayers, statusOwner, statusTeam) = (true, mode, ip, players, owner, Team);
            }
            GUI.Label(new Rect(0, 0, 800, 100), statusLine);
        }
        else
        {
            if (statusLine == null || statusServer || statusMode != mode || statusId != PlayerID || statusTeam != Team)
            {
                statusLine = IsPlaying + " - " + mode + "  Client : Your ID is :" + PlayerID + " Team : " + RichText.Escape(Team);
                (statusServer, statusMode, statusId, statusTeam) = (false, mode, PlayerID, Team);
            }
            GUI.Label(new Rect(0, 0, 800, 30), statusLine);
        }
    }

    [NotCopied] string? statusLine, statusMode, statusIp, statusId, statusTeam;
    [NotCopied] bool statusServer;
    [NotCopied] int statusPlayers;
    [NotCopied] NetworkPlayer statusOwner;

    public void ConnectingDeny() => Network.Disconnect();
}
