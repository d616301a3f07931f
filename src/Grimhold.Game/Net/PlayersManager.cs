using Grimhold.Engine;

namespace Grimhold.Game.Net;

/// <summary>
/// The roster: players of the current game with name, team, kills, deaths, version key and
/// connected state, and the team names seen. The host's copy is the authoritative one: it offers
/// every row to the network each frame (a row goes out when it changed, and in the refresh), and a
/// client can only introduce or rename itself.
/// </summary>
public sealed class PlayersManager : Behaviour
{
    public List<PlayerData> PlayerList = new();
    public List<string> TeamList = new();
    NetworkView? networkViewer;

    public override void OnStart()
    {
        ClearPlayers();
        networkViewer = GetComponent<NetworkView>();
    }

    public void ClearPlayers() => PlayerList.Clear();

    public void AddPlayer(string id) => NewRow(id);

    PlayerData NewRow(string? id)
    {
        var row = new PlayerData { ID = id ?? "" };
        PlayerList.Add(row);
        return row;
    }

    public void AddTeam(string team)
    {
        team ??= "";
        if (!TeamList.Contains(team)) TeamList.Add(team);
    }

    /// <summary>The first row with this ID, or null.</summary>
    public PlayerData? Find(string id)
    {
        foreach (var p in PlayerList)
            if (p.ID == id) return p;
        return null;
    }

    public void UpdatePlayerInfo(string id, int score, int dead, string name, string team, string gameKey, bool isconnected)
    {
        id ??= "";
        var row = Find(id) ?? NewRow(id);
        row.GameKey = gameKey ?? "";
        row.Score = score;
        row.Team = team ?? "";
        row.Dead = dead;
        row.Name = name ?? "";
        row.ConnectedTime = Clock.Time;
        row.IsConnected = isconnected;
        AddTeam(team ?? "");
    }

    public void UpdateMyInfo(string id, string name, string team, bool isconnected)
    {
        if (Find(id) is not { } row) return;
        row.Name = name ?? "";
        row.Team = team ?? "";
        row.IsConnected = isconnected;
        AddTeam(team ?? "");
    }

    /// <summary>
    /// Remote form. From the host: the row as the host holds it. From a client (on the host): only
    /// the client's own row, and kills and deaths stay what the host counted. A row per player id:
    /// sent when it changed and in the network's refresh, however often it is called.
    /// </summary>
    [RemoteCall(From.Anyone, State = true, Key = 0)]
    public void UpdatePlayerInfo(string id, int score, int dead, string name, string team, string gameKey, bool isconnected, NetworkMessageInfo info)
    {
        if (info.Sender.IsHost)
        {
            UpdatePlayerInfo(id, score, dead, name, team, gameKey, isconnected);
            return;
        }
        if (!Network.IsServer) return;
        if (id != info.Sender.ToString())
        {
            Log.Warn($"Player {info.Sender} sent roster data for player \"{id}\"; ignored");
            return;
        }
        var held = Find(id);
        UpdatePlayerInfo(id, held?.Score ?? 0, held?.Dead ?? 0, name, team, gameKey, isconnected);
    }

    /// <summary>Remote form, client to host: only the sender's own row; state, like the row it fills.</summary>
    [RemoteCall(From.Clients, State = true, Key = 0)]
    public void UpdateMyInfo(string id, string name, string team, bool isconnected, NetworkMessageInfo info)
    {
        if (!Network.IsServer) return; // only the host's roster takes it; a relayed copy changes nothing
        if (id != info.Sender.ToString())
        {
            Log.Warn($"Player {info.Sender} sent its info as player \"{id}\"; ignored");
            return;
        }
        UpdateMyInfo(id, name, team, isconnected);
    }

    public override void OnFrame()
    {
        if (!Network.IsServer || networkViewer == null || Grimhold.gameServer is not { isActive: true }) return;
        foreach (var p in PlayerList)
            networkViewer.RPC("UpdatePlayerInfo", RPCMode.Others, p.ID, p.Score, p.Dead, p.Name, p.Team, p.GameKey, p.IsConnected);
        if (Grimhold.gameManager is { } gm) UpdateMyInfo("0", gm.UserName, gm.Team, true);
        foreach (var p in PlayerList) p.IsConnected = p.ID == "0";
        foreach (var c in Network.Connections)
        {
            string cid = c.ToString();
            foreach (var p in PlayerList)
            {
                if (p.ID != cid && p.ID != "0") continue;
                p.IsConnected = true;
                if (p.GameKey != Grimhold.GameKeyVersion)
                {
                    Network.CloseConnection(c, true);
                    p.IsConnected = false;
                }
            }
        }
    }
}
