using Grimhold.Engine;

namespace Grimhold.Game.Net;

/// <summary>The host's side of a network game: starts and stops hosting, greets joiners, cleans up after leavers.</summary>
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

    public void StartServer()
    {
        isActive = false;
    }

    public void KillServer()
    {
        isActive = false;
        Grimhold.playersManager?.ClearPlayers();
        Log.Info("Kill Server");
    }
}
