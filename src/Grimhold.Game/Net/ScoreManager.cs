using Grimhold.Engine;
using Grimhold.Engine.Input;

namespace Grimhold.Game.Net;

/// <summary>
/// Kills and deaths, added on the authoritative peer and carried to clients by the roster
/// broadcast; and the scoreboard toggled with Tab during play.
/// </summary>
public sealed class ScoreManager : Behaviour
{
    public bool DrawGUI = true;
    public bool Toggle;
    public NetworkView? networkViewer;

    public override void OnStart()
    {
        networkViewer = GetComponent<NetworkView>();
    }

    public override void OnFrame()
    {
        if (GameInput.GetKeyDown(Key.Tab) && Grimhold.gameManager is { IsPlaying: true }) Toggle = !Toggle;
    }

    public void AddScore(int score, string id) => Add(id, score, 0);

    public void AddDead(int dead, string id) => Add(id, 0, dead);

    void Add(string id, int score, int dead)
    {
        if (!Network.IsClient) UpdatePlayerScore(id, score, dead);
        else networkViewer?.RPC("UpdatePlayerScore", RPCMode.Server, id, score, dead);
    }

    public void UpdatePlayerScore(string id, int score, int dead)
    {
        if (Grimhold.playersManager?.Find(id) is not { } row) return;
        row.Score += score;
        row.Dead += dead;
    }

    /// <summary>Remote form: kills and deaths are decided on the host, so a client's report is only logged.</summary>
    [RemoteCall(From.Clients)]
    public void UpdatePlayerScore(string id, int score, int dead, NetworkMessageInfo info)
    {
        Log.Warn($"Player {info.Sender} reported score {score} and deaths {dead} for player \"{id}\"; ignored, the host counts them");
    }
}
