using System.Numerics;
using LiteNetLib;

namespace Grimhold.Engine;

// Messages on the connections: framing, the frame's outboxes, the paused queue and dispatch to the
// collaborators; and the facades of views, calls, creation and the join buffer.
public sealed partial class NetworkPeer
{
    int levelPrefix;
    bool queueRunning = true;
    readonly HashSet<int> disabledGroups = new();
    readonly List<Queued> queue = new();

    readonly record struct Queued(int From, byte Kind, byte[] Body);

    // ---- views ----------------------------------------------------------------------------------

    internal void Register(NetworkView v) => views.Register(v);

    internal void Unregister(NetworkView v)
    {
        views.Unregister(v);
        calls.State.ForgetView(v.ViewID);
    }

    /// <summary>
    /// A networked object went away on the host (removed over the network, by a level load or by
    /// plain local removal): later joiners must not get it, nor the calls buffered for it.
    /// </summary>
    internal void Forget(NetworkView v)
    {
        if (type != NetworkPeerType.Server || !v.networkCreated || v.ViewID == 0) return;
        buffer.Forget(v.ViewID);
    }

    public NetworkView? FindView(int viewID) => views.Find(viewID);

    public IReadOnlyCollection<NetworkView> Views => views.All;

    internal int NextSceneId() => views.NextSceneId();

    /// <summary>A fresh id from this peer's own range (owner number in bits 20–29).</summary>
    public int AllocateViewID() => views.Allocate(1);

    // ---- settings the game flow uses ------------------------------------------------------------

    public int LevelPrefix { get => levelPrefix; set => levelPrefix = value; }

    /// <summary>While false, received calls, creations and removals wait (in order, none lost) until it is true again.</summary>
    public bool IsMessageQueueRunning
    {
        get => queueRunning;
        set => queueRunning = value;
    }

    public int QueuedMessages => queue.Count;

    public void SetSendingEnabled(int group, bool enabled)
    {
        if (enabled) disabledGroups.Remove(group);
        else disabledGroups.Add(group);
    }

    public bool IsSendingEnabled(int group) => !disabledGroups.Contains(group);

    /// <summary>On the host: where a connection's player is; see <see cref="Network.SetFocus"/>.</summary>
    public void SetFocus(NetworkPlayer player, Vector3 point)
    {
        if (type != NetworkPeerType.Server || !remotes.TryGetValue(player.Number, out var r)) return;
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y) || !float.IsFinite(point.Z)) return;
        r.StateLink.HasFocus = true;
        r.StateLink.Focus = point;
    }

    public void ClearFocus(NetworkPlayer player)
    {
        if (remotes.TryGetValue(player.Number, out var r)) r.StateLink.HasFocus = false;
    }

    // ---- calls, creation, removal, the buffer -----------------------------------------------------

    internal void SendCall(NetworkView view, string name, RPCMode? mode, int target, object?[]? args) => calls.SendBoxed(view, name, mode, target, args);

    internal void ForgetState(NetworkView view, string name, object? key) => calls.ForgetState(view, name, key);

    /// <summary>A delivery to stage typed arguments in; <see cref="SendCall(NetworkView, string, RPCMode?, int, CallRouter.Delivery)"/> gives it back.</summary>
    internal CallRouter.Delivery RentCall() => calls.Rent();

    internal void SendCall(NetworkView view, string name, RPCMode? mode, int target, CallRouter.Delivery staged) => calls.Send(view, name, mode, target, staged);

    /// <summary>Creates a registered template on every peer; buffered on the host for later joiners.</summary>
    public GameObject? Instantiate(string templateName, Vector3 position, Quaternion rotation, int group) =>
        spawner.Instantiate(templateName, position, rotation, group);

    /// <summary>
    /// Removes a view's object on every peer, and its creation and calls from the host's buffer.
    /// An object placed in the level has no creation to drop, so the host buffers the removal
    /// instead: a later joiner loads the level with the object in it and must lose it too.
    /// </summary>
    public void Destroy(NetworkView? view) => spawner.Destroy(view);

    /// <summary>
    /// On the host: removes every object a player created over the network, on all peers, marked as
    /// gone with their owner (<see cref="NetworkView.RemovedWithOwner"/>).
    /// </summary>
    public void DestroyPlayerObjects(NetworkPlayer player) => spawner.DestroyPlayerObjects(player);

    /// <summary>On the host: removes one object on every peer as gone with a player who left; it leaves nothing behind.</summary>
    public void DestroyWithLeaver(NetworkView? view) => spawner.DestroyWithLeaver(view);

    /// <summary>On the host: forgets buffered calls sent by a player (creations stay until the object is removed).</summary>
    public int RemoveRPCs(NetworkPlayer player) => buffer.RemoveCallsBy(player.Number);

    public int RemoveRPCs(NetworkPlayer player, int group) => buffer.RemoveCallsBy(player.Number, group);

    public int RemoveRPCs(int viewID) => buffer.RemoveCallsTo(viewID);

    public int RemoveRPCsInGroup(int group) => buffer.RemoveCallsInGroup(group);

    /// <summary>Entries in the host's buffer (creations, calls and removals of placed objects).</summary>
    public int BufferedCount => buffer.Count;

    /// <summary>
    /// Adds what this peer keeps to <paramref name="counts"/>, by kind and object name ("view Zombie",
    /// "create Backpack", "call GetData to Item Wood", "remove"): for finding what a long run keeps growing.
    /// </summary>
    public void TallyKept(Dictionary<string, int> counts)
    {
        foreach (var v in views.All)
            Bump(counts, "view " + KeptName(v));
        foreach (var e in buffer.Entries)
        {
            string key = e.Kind switch
            {
                Wire.Create => "create " + (views.Find(e.ViewId) is { } v ? KeptName(v) : "(gone)"),
                Wire.Call => "call " + e.Signature?.Name + " to " + (views.Find(e.ViewId) is { } v ? KeptName(v) : "(gone)"),
                _ => "remove",
            };
            Bump(counts, key);
        }
        static void Bump(Dictionary<string, int> d, string k) => d[k] = d.GetValueOrDefault(k) + 1;
    }

    static string KeptName(NetworkView v)
    {
        var go = v.gameObject;
        if (go == null) return "(none)";
        string name = go.Transform.Root.gameObject.Name;
        return (v.IsDestroyed ? "(destroyed) " : "") + name;
    }

    /// <summary>
    /// On the host, when its level is left: the buffered removals of placed objects belonged to that
    /// level. The next level's objects may carry the same ids (the same level again, or ids set by hand).
    /// </summary>
    void DropPlacedRemovals()
    {
        if (type == NetworkPeerType.Server) buffer.DropRemovals();
    }

    void ReplayBuffer(Remote r) => buffer.ReplayTo(r, calls);

    // ---- framing and sending ----------------------------------------------------------------------

    /// <summary>Writes [kind][len][body] into <paramref name="w"/>; refuses bodies over the limit.</summary>
    internal bool WriteMessage(WireWriter w, byte kind, Action<WireWriter> body)
    {
        int start = w.Length;
        w.Byte(kind);
        w.Short(0);
        try { body(w); }
        catch (ArgumentException e)
        {
            Runtime.Log.Write(LogLevel.Error, $"message not sent: {e.Message}");
            w.Truncate(start);
            return false;
        }
        int len = w.Length - start - 3;
        if (len > Wire.MaxMessageBytes)
        {
            Runtime.Log.Write(LogLevel.Error, $"message of {len} bytes is too large to send");
            w.Truncate(start); // the frame's other messages stay intact
            return false;
        }
        w.PatchShort(start + 1, (ushort)len);
        return true;
    }

    void WriteWelcome(Remote r) => WriteMessage(r.Reliable, Wire.Welcome, w =>
    {
        w.Int(r.Number);
        w.String(r.Address);
        w.Int(r.Port);
    });

    /// <summary>Sends the frame's messages of one peer, packed into as few datagrams as fit.</summary>
    void Flush(Remote r)
    {
        FlushChannel(r, r.Reliable, DeliveryMethod.ReliableOrdered);
        FlushChannel(r, r.State, DeliveryMethod.Unreliable);
    }

    readonly WireWriter packet = new(1500);

    void FlushChannel(Remote r, WireWriter outbox, DeliveryMethod method)
    {
        if (outbox.Length == 0) return;
        var data = outbox.Span;
        int max;
        try { max = Math.Max(r.Peer.GetMaxSinglePacketSize(method) - 1, 64); }
        catch (Exception) { max = 1000; }
        packet.Clear();
        packet.Byte(Wire.Magic);
        int pos = 0;
        while (pos + 3 <= data.Length)
        {
            int len = data[pos + 1] | (data[pos + 2] << 8);
            int size = 3 + len;
            if (packet.Length > 1 && packet.Length - 1 + size > max) SendPacket(r, method);
            if (size > max && method == DeliveryMethod.Unreliable)
            {
                Runtime.Log.Write(LogLevel.Warning, $"state call of {size} bytes does not fit a datagram; dropped");
                pos += size;
                continue;
            }
            packet.Raw(data.Slice(pos, size));
            pos += size;
        }
        if (packet.Length > 1) SendPacket(r, method);
        outbox.Clear();
    }

    void SendPacket(Remote r, DeliveryMethod method)
    {
        try
        {
            r.Peer.Send(packet.Buffer, 0, packet.Length, method);
            Stats.DatagramsSent++;
            Stats.BytesSent += packet.Length;
        }
        catch (Exception e) { Runtime.Log.Write(LogLevel.Warning, $"send to player {r.Number} failed: {e.Message}"); }
        packet.Clear();
        packet.Byte(Wire.Magic);
    }

    // ---- receiving -------------------------------------------------------------------------------

    void ProcessDatagram(Remote from, ReadOnlySpan<byte> data)
    {
        if (data.Length == 0 || data[0] != Wire.Magic) { Bad(from, ref Stats.Garbage, "datagram that is not ours"); return; }
        int pos = 1;
        while (pos < data.Length)
        {
            if (data.Length - pos < 3) { Bad(from, ref Stats.Truncated, "truncated message header"); return; }
            byte kind = data[pos];
            int len = data[pos + 1] | (data[pos + 2] << 8);
            if (len > Wire.MaxMessageBytes) { Bad(from, ref Stats.Oversized, $"message of {len} bytes"); return; }
            if (data.Length - pos - 3 < len) { Bad(from, ref Stats.Truncated, "truncated message"); return; }
            var body = data.Slice(pos + 3, len);
            pos += 3 + len;
            // definitions change nothing in the game: taken at once, so that state behind them can be read
            if (kind == Wire.Define) { if (!from.Methods.Define(body)) Bad(from, ref Stats.Malformed, "method definition"); }
            // the welcome and the challenge let a peer in: they pass even while the game holds its messages
            else if (!queueRunning && kind is not (Wire.Welcome or Wire.Challenge)) queue.Add(new Queued(from.Number, kind, body.ToArray()));
            else HandleMessage(from, kind, body);
            if (!remotes.ContainsKey(from.Number) && from != server) return; // closed while handling
        }
    }

    void DrainQueue()
    {
        // one at a time from the front: a handler may pause again, close a peer (dropping its
        // queued messages) or end the session (emptying the queue)
        while (queueRunning && queue.Count > 0)
        {
            var q = queue[0];
            queue.RemoveAt(0);
            Remote? from = type == NetworkPeerType.Server ? remotes.GetValueOrDefault(q.From) : server;
            if (from == null) continue;
            HandleMessage(from, q.Kind, q.Body);
        }
    }

    void HandleMessage(Remote from, byte kind, ReadOnlySpan<byte> body)
    {
        Stats.MessagesHandled++;
        try
        {
            bool fromHost = type != NetworkPeerType.Server;
            switch (kind)
            {
                case Wire.Welcome when fromHost: HandleWelcome(from, body); break;
                case Wire.Challenge when fromHost: HandleChallenge(from, body); break;
                case Wire.Answer when !fromHost: break; // a second echo, to a challenge repeated before the first arrived
                case Wire.Call: calls.HandleCall(from, body); break;
                case Wire.StateBlock: calls.State.HandleBlock(from, body); break;
                case Wire.Resync: calls.State.HandleResync(from, body); break;
                case Wire.Create: spawner.HandleCreate(from, body); break;
                case Wire.Remove: spawner.HandleRemove(from, body); break;
                default: Bad(from, ref Stats.UnknownKind, $"message kind {kind}"); break;
            }
        }
        catch (Exception e)
        {
            Stats.HandlerErrors++;
            Runtime.Log.Write(LogLevel.Error, $"message from player {from.Number} failed: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>
    /// Counts a bad message; on the host a client that keeps sending them is closed. <paramref name="weight"/>
    /// is lower for what an honest client also sends now and then (a call racing the removal of its object).
    /// </summary>
    internal void Bad(Remote from, ref long counter, string what, double weight = 1)
    {
        counter++;
        if (type != NetworkPeerType.Server || net == null || weight <= 0) return;
        double now = Time;
        from.Bad = Math.Max(0, from.Bad - (now - from.BadAt) * BadDecayPerSecond) + weight;
        from.BadAt = now;
        from.BadCount++;
        if (from.BadCount <= 5 || from.BadCount % 50 == 0) Runtime.Log.Write(LogLevel.Warning, $"dropped {what} from player {from.Number} ({from.BadCount} so far)");
        if (from.Bad > BadLimit && remotes.ContainsKey(from.Number))
        {
            Stats.OffendersDisconnected++;
            Runtime.Log.Write(LogLevel.Warning, $"closing the connection of player {from.Number}: too many bad messages");
            CloseConnection(from.Player, true);
        }
    }

    void HandleWelcome(Remote from, ReadOnlySpan<byte> body)
    {
        var r = new WireReader(body);
        if (!r.Int(out var number) || !r.String(out var addr, Wire.MaxAddressBytes) || !r.Int(out var port) || number < 1) { Bad(from, ref Stats.Malformed, "welcome"); return; }
        if (type != NetworkPeerType.Connecting) return;
        type = NetworkPeerType.Client;
        localNumber = number;
        SeenAddress = addr;
        SeenPort = port;
        Runtime.Log.Write(LogLevel.Info, $"connected to {from.Address}:{from.Port} as player {number}");
        Broadcast(b => b.OnConnectedToServer(), nameof(Behaviour.OnConnectedToServer));
    }
}
