namespace Grimhold.Engine;

public enum NetworkPeerType
{
    Disconnected,
    Server,
    Client,
    /// <summary>A client whose attempt is running and that the host has not numbered yet.</summary>
    Connecting,
}
