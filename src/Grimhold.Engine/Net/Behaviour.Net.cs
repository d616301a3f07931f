namespace Grimhold.Engine;

// Network events reach every live, enabled behaviour that overrides the callback, between frames,
// in the order the network layer reports them.
public abstract partial class Behaviour
{
    /// <summary>On the host, once its server is listening.</summary>
    public virtual void OnServerInitialized() { }
    /// <summary>On the host, when a client has joined and been numbered.</summary>
    public virtual void OnPlayerConnected(NetworkPlayer player) { }
    /// <summary>On the host, when a client left, timed out or was closed.</summary>
    public virtual void OnPlayerDisconnected(NetworkPlayer player) { }
    /// <summary>On a client, once the host has numbered it (<see cref="Network.Player"/> is set).</summary>
    public virtual void OnConnectedToServer() { }
    /// <summary>On a client whose attempt failed; the error's name is fit to show.</summary>
    public virtual void OnFailedToConnect(NetworkConnectionError error) { }
    /// <summary>On a client whose connection ended, and on a host that closed its own network.</summary>
    public virtual void OnDisconnectedFromServer(NetworkDisconnection info) { }
    public virtual void OnMasterServerEvent(MasterServerEvent masterServerEvent) { }
    public virtual void OnFailedToConnectToMasterServer(NetworkConnectionError error) { }
    /// <summary>On every component of an object created over the network, right after creation.</summary>
    public virtual void OnNetworkInstantiate(NetworkMessageInfo info) { }
}
