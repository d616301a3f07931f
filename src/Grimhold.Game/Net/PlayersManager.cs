using Grimhold.Engine;
using Grimhold.Game.Core;

namespace Grimhold.Game.Net;

/// <summary>
/// The roster: players of the current game with name, team, kills, deaths, version key and
/// connected state, and the team names seen. The host's copy is the authoritative one: it offers
/// every row to the network each frame (a row goes out when it changed, and in the refresh), and a
/// client can only introduce or rename itself. Rows of players who left stay, with their scores,
/// but only the <see cref="MaxLeavers"/> latest: a game that players come and go from for hours
/// would otherwise keep (and send) a row for everybody who ever joined. A player who comes back
/// with the same user ID takes back their row.
/// </summary>
public sealed class PlayersManager : Behaviour
{
    public List<PlayerData> PlayerList = new();
    public List<string> TeamList = new();
    NetworkView? networkViewer;
    // players already warned about a team or key the host would not keep, so a client that repeats
    // it every frame is logged once
    readonly HashSet<(string Id, string What)> warned = new();

    public override void OnStart()
    {
        ClearPlayers();
        networkViewer = GetComponent<NetworkView>();
    }

    /// <summary>Rows of players who left kept at most; beyond it the longest gone are dropped.</summary>
    public const int MaxLeavers = 32;

    public void ClearPlayers()
    {
        PlayerList.Clear();
        warned.Clear();
    }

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

    /// <summary>
    /// On the host, once a player's user ID is known (it spawned): a leaver's row with the same user
    /// ID is taken back, its kills and deaths added to the player's row, so a rejoin keeps its scores
    /// and adds no row.
    /// </summary>
    public void Claim(string id, string userID)
    {
        if (string.IsNullOrEmpty(userID)) return;
        // its introduction may still be on the way: the row it will fill is made now
        var row = Find(id) ?? NewRow(id);
        for (int i = PlayerList.Count - 1; i >= 0; i--)
        {
            var old = PlayerList[i];
            if (old == row || old.IsConnected || old.UserID != userID) continue;
            row.Score += old.Score;
            row.Dead += old.Dead;
            Drop(i);
        }
        row.UserID = userID;
    }

    void Drop(int index)
    {
        var row = PlayerList[index];
        PlayerList.RemoveAt(index);
        // the network would otherwise go on refreshing a row nobody keeps
        networkViewer?.ForgetState(nameof(UpdatePlayerInfo), row.ID);
    }

    /// <summary>Notes when rows became leavers' and drops the longest gone beyond <see cref="MaxLeavers"/>.</summary>
    public void TrimLeavers()
    {
        int leavers = 0;
        foreach (var p in PlayerList)
        {
            if (p.IsConnected) { p.LeftTime = -1f; continue; }
            if (p.LeftTime < 0f) p.LeftTime = Clock.Time;
            leavers++;
        }
        for (; leavers > MaxLeavers; leavers--)
        {
            int oldest = -1;
            for (int i = 0; i < PlayerList.Count; i++)
                if (!PlayerList[i].IsConnected && (oldest < 0 || PlayerList[i].LeftTime < PlayerList[oldest].LeftTime)) oldest = i;
            Drop(oldest);
        }
    }

    /// <summary>The team a client asked for, within bounds, when the level offers it; otherwise "" (no team).</summary>
    string OfferedTeam(string id, string? team)
    {
        team = TextBounds.Name(team);
        if (team.Length == 0 || Grimhold.levelTeams?.Offers(team) == true) return team;
        if (warned.Add((id, "team")))
            Log.Warn($"Player {id} asked for a team this level does not offer ({TextBounds.ForLog(team)}); kept without a team");
        return "";
    }

    /// <summary>A client's version key: the host's own when it matches, otherwise bounded, and never equal to the host's.</summary>
    string KeptKey(string id, string? key)
    {
        key ??= "";
        string mine = Grimhold.GameKeyVersion;
        if (key == mine) return key;
        string kept = TextBounds.Clean(key, MaxKeyLength);
        if (kept != key && warned.Add((id, "key"))) Log.Warn($"Player {id} sent a version key of {key.Length} characters; kept bounded");
        // cutting a longer key could leave exactly the host's
        return kept == mine ? kept + "?" : kept;
    }

    /// <summary>Longest version key kept from a client whose key differs from the host's.</summary>
    public const int MaxKeyLength = 64;

    public void UpdatePlayerInfo(string id, int score, int dead, string name, string team, string gameKey, bool isconnected)
    {
        id ??= "";
        var row = Find(id) ?? NewRow(id);
        row.GameKey = gameKey ?? "";
        team = TextBounds.Name(team);
        row.Score = score;
        row.Team = team;
        row.Dead = dead;
        row.Name = TextBounds.Name(name);
        row.ConnectedTime = Clock.Time;
        row.IsConnected = isconnected;
        AddTeam(team);
    }

    public void UpdateMyInfo(string id, string name, string team, bool isconnected)
    {
        if (Find(id) is not { } row) return;
        team = TextBounds.Name(team);
        row.Name = TextBounds.Name(name);
        row.Team = team;
        row.IsConnected = isconnected;
        AddTeam(team);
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
        if (!PeerRole.IsHost) return;
        if (id != info.Sender.ToString())
        {
            Log.Warn($"Player {info.Sender} sent roster data for player \"{TextBounds.ForLog(id)}\"; ignored");
            return;
        }
        var held = Find(id);
        UpdatePlayerInfo(id, held?.Score ?? 0, held?.Dead ?? 0, name, OfferedTeam(id, team), KeptKey(id, gameKey), isconnected);
    }

    /// <summary>Remote form, client to host: only the sender's own row; state, like the row it fills.</summary>
    [RemoteCall(From.Clients, State = true, Key = 0)]
    public void UpdateMyInfo(string id, string name, string team, bool isconnected, NetworkMessageInfo info)
    {
        if (!PeerRole.IsHost) return; // only the host's roster takes it; a relayed copy changes nothing
        if (id != info.Sender.ToString())
        {
            Log.Warn($"Player {info.Sender} sent its info as player \"{TextBounds.ForLog(id)}\"; ignored");
            return;
        }
        UpdateMyInfo(id, name, OfferedTeam(id, team), isconnected);
    }

    public override void OnFrame()
    {
        // a client keeps what the host sends, under the same bound
        TrimLeavers();
        if (!PeerRole.IsHost || networkViewer == null || Grimhold.gameServer is not { isActive: true }) return;
        foreach (var p in PlayerList)
            networkViewer.RPC(nameof(UpdatePlayerInfo), RPCMode.Others, p.ID, p.Score, p.Dead, p.Name, p.Team, p.GameKey, p.IsConnected);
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
