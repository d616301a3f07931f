/*
 * Keeps an in-memory log of what reaches one networked object, so a test can compare it
 * afterwards. Remote calls arrive through the object's NetworkView and engine callbacks through
 * the overrides; each handler appends to one or more lists, which nothing here clears. Formatted
 * text goes to Calls and Events, so rewording a string changes what tests can match.
 */
using System.Numerics;
using Grimhold.Engine;

namespace Grimhold.Tests.Shared;

/// <summary>Records the remote calls and network callbacks it receives.</summary>
public sealed class Probe : Behaviour
{
    [NotCopied] public List<string> Calls = new();
    /// <summary>
    /// Filled by Hello, HostOnly and Request alone, so its indexes drift from those of Calls once
    /// Kinds, OwnerOnly or Boom has run.
    /// </summary>
    [NotCopied] public List<NetworkMessageInfo> Infos = new();
    [NotCopied] public List<string> Events = new();
    [NotCopied] public List<int> Sequence = new();
    [NotCopied] public List<Vector3> States = new();
    [NotCopied] public bool ThrowOnBoom;
    /// <summary>Hello and Count in arrival order.</summary>
    [NotCopied] public List<string> Order = new();
    /// <summary>When set, greets every player that joins with a Hello to that player only.</summary>
    [NotCopied] public bool Greet;

    [RemoteCall(From.Anyone)]
    void Hello(string text, int n, NetworkMessageInfo info) { Calls.Add($"Hello {text} {n}"); Infos.Add(info); Order.Add($"Hello {text}"); }

    /// <summary>
    /// Bytes are logged as length and last element, with 0 standing in when empty: { 1, 2, 9 }
    /// gives "3:9" and an empty array "0:0".
    /// </summary>
    [RemoteCall(From.Anyone)]
    void Kinds(int i, float f, bool b, string s, Vector3 v, Quaternion q, byte[] bytes, NetworkPlayer p) =>
        Calls.Add($"Kinds {i} {f} {b} {s} {v} {q} {bytes.Length}:{(bytes.Length > 0 ? bytes[^1] : 0)} {p}");

    [RemoteCall(From.Host)]
    void HostOnly(string text, NetworkMessageInfo info) { Calls.Add($"HostOnly {text}"); Infos.Add(info); }

    [RemoteCall(From.Clients)]
    void Request(string text, NetworkMessageInfo info) { Calls.Add($"Request {text} from {info.Sender}"); Infos.Add(info); }

    [RemoteCall(From.Owner)]
    void OwnerOnly(string text) => Calls.Add($"OwnerOnly {text}");

    [RemoteCall(From.Anyone)]
    void Count(int n) { Sequence.Add(n); Order.Add($"Count {n}"); }

    [RemoteCall(From.Anyone, State = true)]
    void Pose(Vector3 p) => States.Add(p);

    [RemoteCall(From.Anyone)]
    void Boom(int n)
    {
        // Throws before the Add below, so a failed call leaves no entry in Calls.
        if (ThrowOnBoom) throw new InvalidOperationException("boom " + n);
        Calls.Add($"Boom {n}");
    }

    /// <summary>
    /// Carries no RemoteCall attribute, unlike the handlers above; an entry shows that the body
    /// ran.
    /// </summary>
    void NotRemote(string text) => Calls.Add("NotRemote " + text);

    public override void OnServerInitialized() => Events.Add("ServerInitialized");
    public override void OnPlayerConnected(NetworkPlayer player)
    {
        Events.Add($"PlayerConnected {player}");
        // Names the method by string, so renaming Hello must change this too. Needs a NetworkView
        // on the same object.
        if (Greet) GetComponent<NetworkView>()!.RPC("Hello", player, "greeting", player.Number);
    }
    public override void OnPlayerDisconnected(NetworkPlayer player) => Events.Add($"PlayerDisconnected {player}");
    public override void OnConnectedToServer() => Events.Add($"ConnectedToServer {Network.Player}");
    public override void OnFailedToConnect(NetworkConnectionError error) => Events.Add($"FailedToConnect {error}");
    public override void OnDisconnectedFromServer(NetworkDisconnection info) => Events.Add($"DisconnectedFromServer {info}");
    public override void OnMasterServerEvent(MasterServerEvent e) => Events.Add($"MasterServer {e}");
    public override void OnFailedToConnectToMasterServer(NetworkConnectionError error) => Events.Add($"MasterServerFailed {error}");
    public override void OnNetworkInstantiate(NetworkMessageInfo info) => Events.Add($"Instantiated by {info.Sender}");
}
