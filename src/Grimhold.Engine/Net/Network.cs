using System.Numerics;

namespace Grimhold.Engine;

/// <summary>
/// The network layer of the runtime being stepped. The host is player 0 and authoritative; clients
/// reach other clients only through it. Everything runs on the main thread: received calls and
/// connection callbacks are handled at the start of a frame, sends leave at its end.
/// </summary>
public static class Network
{
    static NetworkPeer Peer => Runtime.Require().GetModule<NetworkPeer>();

    /// <summary>Starts hosting. Returns the failure instead of throwing (<see cref="NetworkConnectionError.PortInUse"/> and the like).</summary>
    public static NetworkConnectionError InitializeServer(int maxConnections, int port, bool useNat) => Peer.InitializeServer(maxConnections, port, useNat);

    /// <summary>Starts connecting; OnConnectedToServer or OnFailedToConnect follows.</summary>
    public static NetworkConnectionError Connect(string address, int port) => Peer.Connect(address, port);

    /// <summary>Connects to a host record from the master server's list.</summary>
    public static NetworkConnectionError Connect(HostData host) => Peer.Connect(host);

    /// <summary>Closes the network; OnDisconnectedFromServer follows on this peer (host included).</summary>
    public static void Disconnect() => Peer.Disconnect();

    public static void CloseConnection(NetworkPlayer target, bool sendDisconnectionNotification) => Peer.CloseConnection(target, sendDisconnectionNotification);

    public static NetworkPlayer[] Connections => Peer.Connections;
    public static NetworkPlayer Player => Peer.LocalPlayer;
    public static bool IsServer => Peer.IsServer;
    public static bool IsClient => Peer.IsClient;
    public static NetworkPeerType PeerType => Peer.PeerType;
    public static int MaxConnections => Peer.MaxConnections;
    public static bool UseNat => Peer.UseNat;
    public static double Time => Peer.Time;
    public static NetworkStats Stats => Peer.Stats;
    public static string LastError => Peer.LastError;

    public static bool HavePublicAddress() => NetworkPeer.HavePublicAddress();

    /// <summary>While false, received messages wait in order; nothing is lost. Connection callbacks still arrive.</summary>
    public static bool IsMessageQueueRunning
    {
        get => Peer.IsMessageQueueRunning;
        set => Peer.IsMessageQueueRunning = value;
    }

    /// <summary>Stamped on every call and creation sent; received ones with an older prefix are dropped.</summary>
    public static int LevelPrefix
    {
        get => Peer.LevelPrefix;
        set => Peer.LevelPrefix = value;
    }

    public static void SetLevelPrefix(int prefix) => Peer.LevelPrefix = prefix;

    /// <summary>Holds back (drops) this peer's calls and creations in a group while disabled.</summary>
    public static void SetSendingEnabled(int group, bool enabled) => Peer.SetSendingEnabled(group, enabled);

    /// <summary>Whether this peer's calls and creations in a group go out (false while held back around a level load).</summary>
    public static bool IsSendingEnabled(int group) => Peer.IsSendingEnabled(group);

    /// <summary>Creates a registered template on every peer (buffered for later joiners). Offline it creates locally.</summary>
    public static GameObject? Instantiate(string templateName, Vector3 position, Quaternion rotation, int group) =>
        Peer.Instantiate(templateName, position, rotation, group);

    /// <summary>Same, naming the template by its registered object.</summary>
    public static GameObject? Instantiate(GameObject template, Vector3 position, Quaternion rotation, int group)
    {
        var rt = Runtime.Require();
        var name = rt.Templates.NameOf(template);
        if (name == null)
        {
            rt.Log.Write(LogLevel.Error, $"{template.Name} is not a registered template; only registered templates are created over the network");
            return null;
        }
        return Peer.Instantiate(name, position, rotation, group);
    }

    /// <summary>Removes the view's object on every peer (a client may remove only its own).</summary>
    public static void Destroy(NetworkView? view) => Peer.Destroy(view);

    public static void Destroy(GameObject? go)
    {
        if (go == null) return;
        var view = go.GetComponent<NetworkView>();
        if (view == null) { Log.Warn($"{go.Name} has no network view to remove over the network"); return; }
        Peer.Destroy(view);
    }

    public static void Destroy(int viewID) => Peer.Destroy(Peer.FindView(viewID));

    public static void DestroyPlayerObjects(NetworkPlayer player) => Peer.DestroyPlayerObjects(player);

    /// <summary>On the host: removes one object on every peer as gone with a player who left (no dead body, nothing replayed).</summary>
    public static void DestroyWithLeaver(NetworkView? view) => Peer.DestroyWithLeaver(view);

    /// <summary>On the host: forgets the buffered calls a player sent.</summary>
    public static void RemoveRPCs(NetworkPlayer player) => Peer.RemoveRPCs(player);
    public static void RemoveRPCs(NetworkPlayer player, int group) => Peer.RemoveRPCs(player, group);
    public static void RemoveRPCs(NetworkView view) { if (view != null) Peer.RemoveRPCs(view.ViewID); }
    public static void RemoveRPCs(int viewID) => Peer.RemoveRPCs(viewID);
    public static void RemoveRPCsInGroup(int group) => Peer.RemoveRPCsInGroup(group);

    public static int AllocateViewID() => Peer.AllocateViewID();

    public static NetworkView? FindView(int viewID) => Peer.FindView(viewID);

    /// <summary>
    /// On the host: where a connected player is now (its character), so that state of views rated by
    /// distance (<see cref="NetworkView.RatedByDistance"/>) reaches it at a rate that falls with
    /// distance from there. A player with no focus gets every row at the full rate.
    /// </summary>
    public static void SetFocus(NetworkPlayer player, Vector3 point) => Peer.SetFocus(player, point);

    /// <summary>On the host: the player's rows go at the full rate again (its character is gone).</summary>
    public static void ClearFocus(NetworkPlayer player) => Peer.ClearFocus(player);

    /// <summary>Round trip in milliseconds, or −1 when unknown.</summary>
    public static int GetAveragePing(NetworkPlayer player) => Peer.GetAveragePing(player);
}
