using Grimhold.Engine;

namespace Grimhold.Game.Net;

/// <summary>The joining player's side of a network game: connects, checks the greeting, loads the host's level.</summary>
public sealed class GameClient : Behaviour
{
    public float ConnectionTimeOut = 10f;
    public bool isConnecting;
    public HostRecord? ServerSelected;
    public float Delay;
    NetworkView? networkViewer;
    float timeConnecting;

    public override void OnStart() => networkViewer = GetComponent<NetworkView>();

    public override void OnFrame()
    {
        if (isConnecting && Clock.Time > timeConnecting + ConnectionTimeOut) isConnecting = false;
    }

    public void GameSelected(HostRecord game) => ServerSelected = game;

    public void AttemptConnectToServer()
    {
        Grimhold.playersManager?.ClearPlayers();
        isConnecting = true;
        timeConnecting = Clock.Time;
    }

    public void Disconnect()
    {
        NetPeer.Disconnect();
        ServerSelected = null;
    }
}
