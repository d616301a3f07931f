using Grimhold.Engine;

namespace Grimhold.Game.Net;

/// <summary>
/// The roster: players of the current game with name, team, kills, deaths, version key and
/// connected state, and the team names seen. The host's copy is the authoritative one and is sent
/// to every client each frame.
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

    public void AddPlayer(string id) => PlayerList.Add(new PlayerData { ID = id ?? "" });

    public void AddTeam(string team)
    {
        team ??= "";
        if (!TeamList.Contains(team)) TeamList.Add(team);
    }

    public PlayerData? Find(string id)
    {
        foreach (var p in PlayerList)
            if (p.ID == id) return p;
        return null;
    }

    public void UpdatePlayerInfo(string id, int score, int dead, string name, string team, string gameKey, bool isconnected)
    {
        id ??= "";
        if (Find(id) == null) AddPlayer(id);
        var row = Find(id)!;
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
}
