using Grimhold.Engine;

namespace Grimhold.Game.Net;

/// <summary>
/// What this peer is in the game, asked in one place. Offline means neither host nor client (a
/// connection still being made counts as offline); the authoritative peer is the offline game or
/// the host: only it does damage arithmetic, decides deaths and counts scores.
/// </summary>
public static class PeerRole
{
    /// <summary>Host or client.</summary>
    public static bool IsNetworked => Network.IsServer || Network.IsClient;

    /// <summary>Neither host nor client.</summary>
    public static bool IsOffline => !IsNetworked;

    /// <summary>Offline or host.</summary>
    public static bool IsAuthoritative => !Network.IsClient;

    /// <summary>Hosting a network game.</summary>
    public static bool IsHost => Network.IsServer;

    /// <summary>Joined to a host.</summary>
    public static bool IsClient => Network.IsClient;
}
