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
        if (!NetPeer.IsClient) UpdatePlayerScore(id, score, dead);
    }

    public void UpdatePlayerScore(string id, int score, int dead)
    {
        if (Grimhold.playersManager?.Find(id) is not { } row) return;
        row.Score += score;
        row.Dead += dead;
    }
}
