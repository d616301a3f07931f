/*
 * Turns remote calls, object creations and removals into framed byte messages and back, and
 * applies them to the local scene. On the way out, SendCall, Instantiate and Destroy act on this
 * peer and append messages to the outboxes of a Remote, which Flush packs into datagrams. On the
 * way in, ProcessDatagram cuts a datagram into messages and passes them to HandleMessage, or parks
 * them for DrainQueue while the queue is paused. The host also checks what clients send, relays
 * it, and keeps in the buffer what ReplayBuffer gives a joiner. The writers scratch and packet are
 * shared, so their content must be copied or sent before the next use.
 */
using System.Numerics;
using LiteNetLib;

namespace Grimhold.Engine;

// Views, remote calls, networked creation and removal, the buffer of the host, the paused queue.
public sealed partial class NetworkPeer
{
    /// <summary>
    /// By view id. An entry may still point at a destroyed view, so look views up through FindView.
    /// </summary>
    readonly Dictionary<int, NetworkView> views = new();
    /// <summary>
    /// The load count starts at -1 so that a count of 0 already differs and the first NextSceneId
    /// call builds the base.
    /// </summary>
    int sceneLoadCount = -1, sceneCounter, sceneBase;
    /// <summary>
    /// The last number handed out by AllocateViewIDs; the first id therefore ends in 1.
    /// </summary>
    int allocCounter;
    int levelPrefix;
    bool queueRunning = true;
    /// <summary>
    /// Holds the exceptions: a group that was never switched off may send.
    /// </summary>
    readonly HashSet<int> disabledGroups = new();
    readonly List<Queued> queue = new();
    /// <summary>
    /// Order matters: ReplayBuffer sends from front to back, and a creation must reach a joiner
    /// before the calls to its views.
    /// </summary>
    readonly List<Buffered> buffer = new();
    /// <summary>
    /// The newest sequence number accepted for a sender, view and method. The sender counts per
    /// view, not per method, so gaps in the numbers of one method are normal.
    /// </summary>
    readonly Dictionary<(int sender, int view, string method), uint> lastState = new();
    readonly WireWriter scratch = new(512);
    /// <summary>
    /// Calls already reported by PrepareCall, so that one repeated every frame does not flood the
    /// log.
    /// </summary>
    readonly HashSet<(Type, string)> warnedMissing = new();

    /// <summary>
    /// Keeps the sender's number instead of its Remote, so that DrainQueue can tell when the sender
    /// has gone in the meantime. The body is a copy, since a span over the received data cannot be
    /// stored.
    /// </summary>
    readonly record struct Queued(int From, byte Kind, byte[] Body);

    /// <summary>
    /// One message the host keeps for later joiners, with the fields by which it is found again
    /// when it must be dropped.
    /// </summary>
    sealed class Buffered
    {
        public required byte Kind;
        public required int Sender;
        public required int ViewId;
        /// <summary>
        /// A creation covers a run of ids: with ViewId 100 and ViewCount 3 it concerns 100, 101 and
        /// 102. Calls and removals use 1.
        /// </summary>
        public required int ViewCount;
        public required int Group;
        public required byte[] Message; // kind + length + body, ready to append

        /// <summary>Whether this entry is about the view: a call to it, or the creation that made it.</summary>
        public bool Concerns(int id) => ViewId == id || (Kind == Wire.Create && id >= ViewId && id < ViewId + ViewCount);
    }

    /// <summary>
    /// A call in decoded form, used both for sending and for receiving. Seq carries meaning only
    /// when State is set, and Target only in mode ModePlayer.
    /// </summary>
    sealed class CallMsg
    {
        public int Prefix, ViewId, Sender, Target, Group;
        public byte Mode; // RPCMode, or ModePlayer
        public string Method = "";
        public object?[] Args = Array.Empty<object?>();
        public bool State;
        public uint Seq;
    }

    /// <summary>
    /// Shares the mode byte with the RPCMode values, so it must differ from them. ReadCall also
    /// uses it as the highest mode it accepts.
    /// </summary>
    const byte ModePlayer = 5;

    // ---- views ----------------------------------------------------------------------------------

    internal void Register(NetworkView v)
    {
        // The newer view wins either way; the warning is for two different live views. Registering
        // a view again or replacing a destroyed one is silent.
        if (views.TryGetValue(v.ViewID, out var old) && !ReferenceEquals(old, v) && !old.IsDestroyed)
            Runtime.Log.Write(LogLevel.Warning, $"view id {v.ViewID} of {v.gameObject.Name} replaces the one of {old.gameObject.Name}");
        views[v.ViewID] = v;
        v.registered = true;
    }

    internal void Unregister(NetworkView v)
    {
        // A view that was replaced under its id must not take its successor's entry away with it.
        if (views.TryGetValue(v.ViewID, out var cur) && ReferenceEquals(cur, v)) views.Remove(v.ViewID);
        v.registered = false;
    }

    /// <summary>
    /// A networked object went away on the host (removed over the network, by a level load or by
    /// plain local removal): later joiners must not get it, nor the calls buffered for it.
    /// </summary>
    internal void Forget(NetworkView v)
    {
        // Views placed in the level are left out because the buffer may hold their removal under
        // the same id. Dropping that would give joiners the object back.
        if (type != NetworkPeerType.Server || !v.networkCreated || v.ViewID == 0) return;
        int id = v.ViewID;
        buffer.RemoveAll(b => b.Concerns(id));
    }

    /// <summary>
    /// A destroyed view counts as unknown even while its entry is still in the table.
    /// </summary>
    public NetworkView? FindView(int viewID) => views.TryGetValue(viewID, out var v) && !v.IsDestroyed ? v : null;

    public IReadOnlyCollection<NetworkView> Views => views.Values;

    /// <summary>
    /// Next fixed id for a view placed in the level being loaded: bit 28, the level name's hash and the
    /// view's place in the level. Ids below 2^28 are free for content to set by hand.
    /// </summary>
    internal int NextSceneId()
    {
        var rt = Runtime;
        // A new level load restarts the count. Peers agree on the ids as long as they load the
        // same level and ask for ids in the same order.
        if (rt.LevelLoadCount != sceneLoadCount)
        {
            sceneLoadCount = rt.LevelLoadCount;
            sceneCounter = 0;
            // The low 14 bits of the hash go to bits 14–27, under the marker in bit 28. The shift
            // is applied before the OR.
            sceneBase = (1 << 28) | (int)(Fnv(rt.LoadedLevelName) & 0x3FFF) << 14;
        }
        sceneCounter++;
        // The counter fills bits 0–13. With hash bits 5, the third view gets 268435456 + 5 * 16384
        // + 3 = 268517379.
        return sceneBase | (sceneCounter & 0x3FFF);
    }

    /// <summary>
    /// FNV-1a over the characters. The peers must compute the same value, which string.GetHashCode
    /// does not give in .NET, as it differs between processes.
    /// </summary>
    static uint Fnv(string s)
    {
        uint h = 2166136261;
        foreach (char c in s) { h ^= c; h *= 16777619; }
        return h;
    }

    /// <summary>A fresh id from this peer's own range (owner number in bits 20–29).</summary>
    public int AllocateViewID() => AllocateViewIDs(1);

    /// <summary>
    /// Reserves a run of consecutive ids and returns the first. For player 3 with the counter at 0
    /// and a count of 2, it returns 2^30 + 3 * 2^20 + 1 = 1076887553, and the next call starts at
    /// 3.
    /// </summary>
    int AllocateViewIDs(int count)
    {
        // A negative number means this peer has none yet; its ids then come from range 0.
        int owner = Math.Max(localNumber, 0) & 0x3FF;
        int first = allocCounter + 1;
        allocCounter += Math.Max(count, 1);
        return (1 << 30) | (owner << 20) | (first & 0xFFFFF);
    }

    /// <summary>
    /// Reads the owner back out of an id: 1076887553 gives 3. Ids without bit 30 give -1, which
    /// matches no player number, so HandleCreate refuses them from clients.
    /// </summary>
    static int OwnerOfAllocated(int id) => (id & (1 << 30)) != 0 ? (id >> 20) & 0x3FF : -1;

    // ---- settings the game flow uses ------------------------------------------------------------

    public int LevelPrefix { get => levelPrefix; set => levelPrefix = value; }

    /// <summary>While false, received calls, creations and removals wait (in order, none lost) until it is true again.</summary>
    public bool IsMessageQueueRunning
    {
        get => queueRunning;
        // Only the flag changes here; the waiting messages are handled when DrainQueue next runs.
        set => queueRunning = value;
    }

    public int QueuedMessages => queue.Count;

    public void SetSendingEnabled(int group, bool enabled)
    {
        if (enabled) disabledGroups.Remove(group);
        else disabledGroups.Add(group);
    }

    public bool IsSendingEnabled(int group) => !disabledGroups.Contains(group);

    // ---- sending calls --------------------------------------------------------------------------

    internal void SendCall(NetworkView view, string name, RPCMode? mode, int target, object?[]? args)
    {
        // A null array is taken as one null argument. A call without arguments needs an empty
        // array.
        args ??= new object?[] { null };
        if (string.IsNullOrEmpty(name)) return;
        if (args.Length > Wire.MaxArgs) { Runtime.Log.Write(LogLevel.Error, $"remote call {name}: more than {Wire.MaxArgs} arguments"); return; }
        if (System.Text.Encoding.UTF8.GetByteCount(name) > Wire.MaxNameBytes) { Runtime.Log.Write(LogLevel.Error, $"remote call name {name} is too long"); return; }
        // One argument that cannot be sent stops the whole call, its local run included.
        foreach (var a in args)
            if (Wire.Refuse(a) is { } why)
            {
                Runtime.Log.Write(LogLevel.Error, $"remote call {name} not sent: {why}");
                return;
            }
        // Offline or while connecting nothing happens, not even the local run of an RPCMode.All
        // call.
        bool networked = type is NetworkPeerType.Server or NetworkPeerType.Client;
        if (!networked) return;
        // Also decides from the method found whether this is a state call, and so which channel
        // and numbering it gets.
        var prepared = PrepareCall(view, name, args, out bool state);
        if (prepared == null) return;
        args = prepared;
        var msg = new CallMsg
        {
            Prefix = levelPrefix,
            ViewId = view.ViewID,
            Sender = localNumber,
            Mode = mode.HasValue ? (byte)mode.Value : ModePlayer,
            Target = mode.HasValue ? -1 : target,
            Group = view.Group,
            Method = name,
            Args = args,
            State = state,
        };
        // Numbered even when the group is held back; receivers compare for newer, so skipped
        // numbers do no harm.
        if (msg.State) msg.Seq = ++view.stateSequence;
        // Turns off only the sending. The local run, and on the host the buffering, still take
        // place.
        bool send = IsSendingEnabled(view.Group) && view.ViewID != 0;
        if (view.ViewID == 0) Runtime.Log.Write(LogLevel.Warning, $"remote call {name} on {view.gameObject.Name}: the view has no id");

        // Others and OthersBuffered fall to the last arm: the caller does not run those itself.
        bool runHere = msg.Mode switch
        {
            (byte)RPCMode.All or (byte)RPCMode.AllBuffered => true,
            (byte)RPCMode.Server => type == NetworkPeerType.Server,
            ModePlayer => target == localNumber,
            _ => false,
        };
        if (type == NetworkPeerType.Server)
        {
            // RPCMode.Server has no case here because the host is the target; the local run below
            // is all it needs.
            switch (msg.Mode)
            {
                case (byte)RPCMode.Others or (byte)RPCMode.All or (byte)RPCMode.OthersBuffered or (byte)RPCMode.AllBuffered:
                    if (send) foreach (var r in remotes.Values) Append(r, msg);
                    // Buffered even while the group is held back, so a later joiner still gets the
                    // call.
                    if (msg.Mode is (byte)RPCMode.OthersBuffered or (byte)RPCMode.AllBuffered) AddToBuffer(msg, view.Group);
                    break;
                // Target 0 is the host itself, which is served by the local run.
                case ModePlayer when target != 0:
                    if (send && remotes.TryGetValue(target, out var to)) Append(to, msg);
                    break;
            }
        }
        else if (server != null && send && !(msg.Mode == ModePlayer && target == localNumber))
            Append(server, msg);
        // Comes after the appends, so a reliable call made by the invoked method lands behind this
        // reliable one in the outboxes.
        if (runHere) Deliver(view, msg);
    }

    /// <summary>
    /// Checks a call against the methods on the sender's own copy of the object (every peer runs the
    /// same code): a misspelt name or wrong arguments are reported here, once, instead of being sent
    /// and counted against this peer as bad input. Whole numbers given for float parameters are
    /// converted. Returns the arguments to send, or null to send nothing.
    /// </summary>
    object?[]? PrepareCall(NetworkView view, string name, object?[] args, out bool state)
    {
        state = false;
        bool known = false;
        foreach (var c in view.gameObject.components)
        {
            if (c.IsDestroyed) continue;
            foreach (var m in RemoteMethods.Find(c.GetType(), name))
            {
                known = true;
                // The first method that takes the arguments settles the state flag, in component
                // order.
                if (m.Accepts(args)) { state = m.State; return args; }
                if (m.Params.Length != args.Length) continue;
                // Works on a copy so that the caller's array keeps its values. For a method taking
                // (float, int), the arguments (2, 7) become (2f, 7).
                var converted = (object?[])args.Clone();
                for (int i = 0; i < args.Length; i++)
                    if (args[i] is int n && m.Params[i] == typeof(float)) converted[i] = (float)n;
                if (m.Accepts(converted)) { state = m.State; return converted; }
            }
        }
        // The key holds the object's name, the method and the argument count, such as
        // "Door/Open/2", so copies with the same name share one report.
        var key = (view.gameObject.GetType(), view.gameObject.Name + "/" + name + "/" + args.Length);
        if (warnedMissing.Add(key))
            Runtime.Log.Write(LogLevel.Error, known
                ? $"remote call {name} on {view.gameObject.Name} not sent: its arguments ({string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"))}) fit no [RemoteCall] method of that name"
                : $"remote call {name} on {view.gameObject.Name} not sent: no [RemoteCall] method of that name on the object");
        return null;
    }

    /// <summary>
    /// The order of fields is the wire format; ReadCall reads them in the same order, so change
    /// both together. The sequence number is there only for state calls.
    /// </summary>
    static void WriteCallBody(WireWriter w, CallMsg m, bool asState)
    {
        if (asState) w.UInt(m.Seq);
        w.Int(m.Prefix);
        w.Int(m.ViewId);
        w.Int(m.Sender);
        w.Byte(m.Mode);
        w.Int(m.Target);
        w.Int(m.Group);
        w.String(m.Method);
        w.Byte((byte)m.Args.Length);
        foreach (var a in m.Args) Wire.WriteArg(w, a);
    }

    /// <summary>Writes [kind][len][body] into <paramref name="w"/>; refuses bodies over the limit.</summary>
    bool WriteMessage(WireWriter w, byte kind, Action<WireWriter> body)
    {
        // The writer may already hold other messages, so the header position is remembered for
        // patching and for undoing.
        int start = w.Length;
        w.Byte(kind);
        // Holds the place of the length, which is known only once the body is written.
        w.Short(0);
        try { body(w); }
        catch (ArgumentException e)
        {
            Runtime.Log.Write(LogLevel.Error, $"message not sent: {e.Message}");
            // Removes the half-written message; left in, it would break the framing of what
            // follows.
            w.Truncate(start);
            return false;
        }
        // The 3 is the header: one byte of kind and two of length. From start 10 to length 33 the
        // body is 20 bytes.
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

    /// <summary>
    /// The outbox decides the delivery: State leaves unreliably, Reliable leaves reliably and in
    /// order.
    /// </summary>
    void Append(Remote r, CallMsg m)
    {
        if (m.State) WriteMessage(r.State, Wire.StateCall, w => WriteCallBody(w, m, true));
        else WriteMessage(r.Reliable, Wire.Call, w => WriteCallBody(w, m, false));
    }

    void AddToBuffer(CallMsg m, int group)
    {
        // State calls are stored here as plain calls without a sequence number. Replay goes over
        // the reliable channel, and the joiner runs them without the check for newer state.
        scratch.Clear();
        if (!WriteMessage(scratch, Wire.Call, w => WriteCallBody(w, m, false))) return;
        buffer.Add(new Buffered { Kind = Wire.Call, Sender = m.Sender, ViewId = m.ViewId, ViewCount = 1, Group = group, Message = scratch.ToArray() });
    }

    /// <summary>
    /// The stored messages already carry their headers, so they are appended as they are.
    /// </summary>
    void ReplayBuffer(Remote r)
    {
        foreach (var b in buffer) r.Reliable.Raw(b.Message);
    }

    /// <summary>
    /// Tells a new client its player number and the address and port under which the host knows it.
    /// HandleWelcome reads the fields in this order.
    /// </summary>
    void WriteWelcome(Remote r) => WriteMessage(r.Reliable, Wire.Welcome, w =>
    {
        w.Int(r.Number);
        w.String(r.Address);
        w.Int(r.Port);
    });

    /// <summary>Sends the frame's messages of one peer, packed into as few datagrams as fit.</summary>
    void Flush(Remote r)
    {
        // The two channels have no order between them: a state row can arrive before a reliable
        // call of the same frame.
        FlushChannel(r, r.Reliable, DeliveryMethod.ReliableOrdered);
        FlushChannel(r, r.State, DeliveryMethod.Unreliable);
    }

    /// <summary>
    /// Begins with the Magic byte while packing, so a length above 1 means that there is a message
    /// in it.
    /// </summary>
    readonly WireWriter packet = new(1500);

    void FlushChannel(Remote r, WireWriter outbox, DeliveryMethod method)
    {
        if (outbox.Length == 0) return;
        var data = outbox.Span;
        int max;
        // One byte is taken off for Magic. If the size cannot be asked for, 1000 is used.
        try { max = Math.Max(r.Peer.GetMaxSinglePacketSize(method) - 1, 64); }
        catch (Exception) { max = 1000; }
        packet.Clear();
        packet.Byte(Wire.Magic);
        int pos = 0;
        // Steps from header to header; a message is never split between two packets here.
        while (pos + 3 <= data.Length)
        {
            int len = data[pos + 1] | (data[pos + 2] << 8);
            int size = 3 + len;
            // Length - 1 is the payload without Magic. With a max of 1000 and 900 bytes held, a
            // message of 150 would make 1050, so the packet leaves first.
            if (packet.Length > 1 && packet.Length - 1 + size > max) SendPacket(r, method);
            // A reliable message over the limit still goes, in a packet of its own, because
            // LiteNetLib splits reliable sends into fragments. It does not do so for unreliable
            // ones.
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
        // A failed send is logged and the rest of the flush goes on; the statistics count only
        // sends that did not throw.
        try
        {
            r.Peer.Send(packet.Buffer, 0, packet.Length, method);
            Stats.DatagramsSent++;
            Stats.BytesSent += packet.Length;
        }
        catch (Exception e) { Runtime.Log.Write(LogLevel.Warning, $"send to player {r.Number} failed: {e.Message}"); }
        // Reset after success and failure alike, so the next packet starts with Magic and no old
        // messages.
        packet.Clear();
        packet.Byte(Wire.Magic);
    }

    // ---- receiving -------------------------------------------------------------------------------

    void ProcessDatagram(Remote from, ReadOnlySpan<byte> data)
    {
        // An empty datagram is rejected in the same way as one with the wrong first byte.
        if (data.Length == 0 || data[0] != Wire.Magic) { Bad(from, ref Stats.Garbage, "datagram that is not ours"); return; }
        int pos = 1;
        while (pos < data.Length)
        {
            // After a broken header or length the start of the next message is unknown, so the
            // rest of the datagram is given up. Messages handled before it stay handled.
            if (data.Length - pos < 3) { Bad(from, ref Stats.Truncated, "truncated message header"); return; }
            byte kind = data[pos];
            int len = data[pos + 1] | (data[pos + 2] << 8);
            if (len > Wire.MaxMessageBytes) { Bad(from, ref Stats.Oversized, $"message of {len} bytes"); return; }
            if (data.Length - pos - 3 < len) { Bad(from, ref Stats.Truncated, "truncated message"); return; }
            var body = data.Slice(pos + 3, len);
            pos += 3 + len;
            // A welcome is handled even while paused, since it completes the connection.
            if (!queueRunning && kind != Wire.Welcome) queue.Add(new Queued(from.Number, kind, body.ToArray()));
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
            // Taken out before it is handled, so that a handler changing the queue cannot make it
            // run twice or remove the wrong entry.
            queue.RemoveAt(0);
            // On the host the number is looked up now; a message whose sender has left is skipped.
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
            // A welcome sent to the host fails this guard and is counted as an unknown kind.
            bool fromHost = type != NetworkPeerType.Server;
            switch (kind)
            {
                case Wire.Welcome when fromHost: HandleWelcome(from, body); break;
                case Wire.Call: HandleCall(from, body, false); break;
                case Wire.StateCall: HandleCall(from, body, true); break;
                case Wire.Create: HandleCreate(from, body); break;
                case Wire.Remove: HandleRemove(from, body); break;
                default: Bad(from, ref Stats.UnknownKind, $"message kind {kind}"); break;
            }
        }
        catch (Exception e)
        {
            // The exception ends this message only; later ones in the datagram or queue are still
            // handled.
            Stats.HandlerErrors++;
            Runtime.Log.Write(LogLevel.Error, $"message from player {from.Number} failed: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>
    /// Counts a bad message; on the host a client that keeps sending them is closed. <paramref name="weight"/>
    /// is lower for what an honest client also sends now and then (a call racing the removal of its object).
    /// </summary>
    void Bad(Remote from, ref long counter, string what, double weight = 1)
    {
        counter++;
        // With weight 0 only the statistic rises. Clients never close the connection to the host
        // for bad messages.
        if (type != NetworkPeerType.Server || net == null || weight <= 0) return;
        double now = Time;
        // The old score first shrinks with the time since the last bad message, not below zero,
        // and then the weight is added. Rare slips fade, while a steady stream climbs to BadLimit.
        from.Bad = Math.Max(0, from.Bad - (now - from.BadAt) * BadDecayPerSecond) + weight;
        from.BadAt = now;
        from.BadCount++;
        // Logs the first five, then every fiftieth (50, 100, 150), so that a flood does not fill
        // the log.
        if (from.BadCount <= 5 || from.BadCount % 50 == 0) Runtime.Log.Write(LogLevel.Warning, $"dropped {what} from player {from.Number} ({from.BadCount} so far)");
        // The look into remotes keeps a peer that is already closed from being closed again.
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
        // Player numbers of clients start at 1, as 0 is the host.
        if (!r.Int(out var number) || !r.String(out var addr, Wire.MaxAddressBytes) || !r.Int(out var port) || number < 1) { Bad(from, ref Stats.Malformed, "welcome"); return; }
        // A welcome in another state is ignored, so a repeated one cannot change the player
        // number.
        if (type != NetworkPeerType.Connecting) return;
        type = NetworkPeerType.Client;
        localNumber = number;
        SeenAddress = addr;
        SeenPort = port;
        Runtime.Log.Write(LogLevel.Info, $"connected to {from.Address}:{from.Port} as player {number}");
        // Raised after the type and number are set, so that handlers already see a connected
        // client.
        Broadcast(b => b.OnConnectedToServer(), nameof(Behaviour.OnConnectedToServer));
    }

    /// <summary>
    /// Decodes what WriteCallBody wrote. Returns false on a short body, an empty method name, a
    /// value out of range or bytes left over.
    /// </summary>
    static bool ReadCall(ReadOnlySpan<byte> body, bool state, out CallMsg m)
    {
        m = new CallMsg { State = state };
        var r = new WireReader(body);
        if (state && !r.UInt(out m.Seq)) return false;
        if (!r.Int(out m.Prefix) || !r.Int(out m.ViewId) || !r.Int(out m.Sender) || !r.Byte(out m.Mode) || !r.Int(out m.Target)
            || !r.Int(out m.Group) || !r.String(out var method, Wire.MaxNameBytes) || method.Length == 0 || !r.Byte(out var argc))
            return false;
        // Checked before the count sizes the argument array.
        if (m.Mode > ModePlayer || argc > Wire.MaxArgs) return false;
        m.Method = method;
        m.Args = new object?[argc];
        for (int i = 0; i < argc; i++)
            if (!Wire.ReadArg(ref r, out m.Args[i])) return false;
        return r.AtEnd;
    }

    void HandleCall(Remote from, ReadOnlySpan<byte> body, bool state)
    {
        if (!ReadCall(body, state, out var m)) { Bad(from, ref Stats.Malformed, "remote call"); return; }
        bool host = type == NetworkPeerType.Server;
        if (host) m.Sender = from.Number; // the real sender, whatever the client wrote
        // A call of the current prefix or a newer one goes on: at level prefix 4, one stamped 3 is
        // dropped, 4 and 5 pass.
        if (m.Prefix < levelPrefix) { Stats.StalePrefix++; return; }
        var view = FindView(m.ViewId);
        // State travels unreliably and may arrive after the removal of its object, so it adds
        // nothing to the sender's score; a reliable call adds half.
        if (view == null) { Bad(from, ref Stats.UnknownView, $"call {m.Method} to unknown view {m.ViewId}", state ? 0 : 0.5); return; }
        var targets = Resolve(view, m, out bool nameKnown);
        if (targets.Count == 0)
        {
            // A known name with wrong arguments is counted apart from a name that the object does
            // not have.
            if (nameKnown) Bad(from, ref Stats.Malformed, $"call {m.Method} with arguments that fit no method");
            else Bad(from, ref Stats.UnknownMethod, $"call {m.Method} (no such method on {view.gameObject.Name})");
            return;
        }
        if (host)
        {
            // One target that refuses the sender stops the whole call before it is relayed or
            // buffered. Clients check target by target in Invoke instead.
            foreach (var (_, rm) in targets)
                if (!Permitted(rm, m.Sender, view))
                {
                    Runtime.Log.Write(LogLevel.Warning, $"dropped call {m.Method} from player {m.Sender}: not permitted ({rm.From})");
                    Bad(from, ref Stats.Refused, $"call {m.Method} it may not make");
                    return;
                }
        }
        if (state)
        {
            var key = (m.Sender, m.ViewId, m.Method);
            // The signed difference survives the wrap of the counter: after 4294967295, number 1
            // differs by 2 and is newer. An equal number gives 0 and is dropped as a duplicate.
            if (lastState.TryGetValue(key, out var last) && (int)(m.Seq - last) <= 0) { Stats.StaleState++; return; }
            // Stored only after the permission check, so a refused call cannot make later valid
            // state look old.
            lastState[key] = m.Seq;
        }
        if (host)
        {
            bool run = true;
            bool relay = IsSendingEnabled(view.Group);
            switch (m.Mode)
            {
                case ModePlayer:
                    // Target 0 is the host. A call for another player is passed on without running
                    // here.
                    run = m.Target == 0;
                    if (!run && relay && remotes.TryGetValue(m.Target, out var to)) { Append(to, m); Stats.CallsRelayed++; }
                    break;
                case (byte)RPCMode.Server:
                    break;
                default:
                    // The sender is left out: for the All modes it has run the call itself in
                    // Deliver. The host runs its own copy below in these modes.
                    if (relay)
                        foreach (var r in remotes.Values)
                            if (r.Number != m.Sender) { Append(r, m); Stats.CallsRelayed++; }
                    // Uses the group of the host's view, not the one in the message; the sender
                    // was already replaced by the real one.
                    if (m.Mode is (byte)RPCMode.OthersBuffered or (byte)RPCMode.AllBuffered) AddToBuffer(m, view.Group);
                    break;
            }
            if (run) Invoke(view, m, targets, from);
        }
        else Invoke(view, m, targets, from);
    }

    /// <summary>
    /// Picks at most one method per component, but several components of the object may each take
    /// the call. nameKnown lets the caller tell wrong arguments from a missing method.
    /// </summary>
    List<(Component c, RemoteMethod m)> Resolve(NetworkView view, CallMsg msg, out bool nameKnown)
    {
        nameKnown = false;
        var result = new List<(Component, RemoteMethod)>();
        foreach (var c in view.gameObject.components)
        {
            if (c.IsDestroyed) continue;
            var ms = RemoteMethods.Find(c.GetType(), msg.Method);
            if (ms.Length > 0) nameKnown = true;
            foreach (var rm in ms)
                if (rm.Accepts(msg.Args)) { result.Add((c, rm)); break; }
        }
        return result;
    }

    /// <summary>
    /// The flags add up: one that matches is enough. The host does not pass as Owner unless it owns
    /// the view.
    /// </summary>
    static bool Permitted(RemoteMethod m, int sender, NetworkView view) =>
        ((m.From & From.Host) != 0 && sender == 0)
        || ((m.From & From.Clients) != 0 && sender != 0)
        || ((m.From & From.Owner) != 0 && sender == view.ownerNumber);

    void Invoke(NetworkView view, CallMsg m, List<(Component c, RemoteMethod m)> targets, Remote? from)
    {
        // A null sender marks this peer's own call, which has no delay and skips the permission
        // check.
        bool remote = from != null;
        // Ping is in milliseconds and Time in seconds: 40 becomes 0.04.
        double delay = remote ? from!.Peer.Ping / 1000.0 : 0;
        var info = new NetworkMessageInfo(PlayerFor(m.Sender), Time - delay, view);
        foreach (var (c, rm) in targets)
        {
            // A target called earlier in this loop may have destroyed this one.
            if (c.IsDestroyed) continue;
            // The host has already checked its targets in HandleCall, so this is for clients only.
            if (remote && type != NetworkPeerType.Server && !Permitted(rm, m.Sender, view))
            {
                Stats.Refused++;
                Runtime.Log.Write(LogLevel.Warning, $"ignored call {m.Method} from player {m.Sender}: not permitted ({rm.From})");
                continue;
            }
            // Caught per target, so a method that throws does not keep the others from running.
            try { rm.Call(c, m.Args, info); }
            catch (Exception e)
            {
                Stats.HandlerErrors++;
                // A call through reflection wraps the exception; the inner one names the real
                // failure.
                var inner = e is System.Reflection.TargetInvocationException t && t.InnerException != null ? t.InnerException : e;
                Runtime.Log.Write(LogLevel.Error, $"remote call {m.Method} on {c.GetType().Name} of {view.gameObject.Name} threw {inner.GetType().Name}: {inner.Message}");
            }
        }
    }

    /// <summary>A peer's own call to itself: always permitted, never sequenced.</summary>
    void Deliver(NetworkView view, CallMsg m)
    {
        var targets = Resolve(view, m, out bool known);
        if (targets.Count == 0)
        {
            if (known) Runtime.Log.Write(LogLevel.Error, $"remote call {m.Method} on {view.gameObject.Name}: the arguments fit no method");
            return;
        }
        Invoke(view, m, targets, null);
    }

    // ---- networked creation and removal ----------------------------------------------------------

    /// <summary>Creates a registered template on every peer; buffered on the host for later joiners.</summary>
    public GameObject? Instantiate(string templateName, Vector3 position, Quaternion rotation, int group)
    {
        var tpl = Runtime.Templates.Get(templateName);
        if (tpl == null)
        {
            Runtime.Log.Write(LogLevel.Error, $"no template named \"{templateName}\" to create over the network");
            return null;
        }
        // The player number arrives with the welcome, and the ids to allocate carry it.
        if (type == NetworkPeerType.Connecting)
        {
            Runtime.Log.Write(LogLevel.Warning, $"cannot create {templateName} while connecting");
            return null;
        }
        // A template without views still takes one id, which identifies its creation in the
        // buffer.
        int count = Math.Max(CountViews(tpl), 1);
        int baseId = AllocateViewIDs(count);
        int owner = localNumber < 0 ? 0 : localNumber;
        var go = CreateLocal(tpl, templateName, position, rotation, baseId, owner, group);
        if (type == NetworkPeerType.Disconnected) return go;
        // Filled only after CreateLocal, whose callbacks may send or create something through this
        // same writer.
        scratch.Clear();
        WriteMessage(scratch, Wire.Create, w => WriteCreate(w, levelPrefix, baseId, owner, group, templateName, position, rotation));
        var message = scratch.ToArray();
        bool send = IsSendingEnabled(group);
        if (type == NetworkPeerType.Server)
        {
            if (send) foreach (var r in remotes.Values) r.Reliable.Raw(message);
            // Entered even when the group is held back, so later joiners get the object.
            buffer.Add(new Buffered { Kind = Wire.Create, Sender = owner, ViewId = baseId, ViewCount = count, Group = group, Message = message });
        }
        else if (server != null && send) server.Reliable.Raw(message);
        return go;
    }

    /// <summary>
    /// Counts the views of child objects too. It must agree with the walk in CreateLocal, which
    /// gives out that many ids.
    /// </summary>
    static int CountViews(GameObject tpl) => tpl.SelfAndDescendants().Sum(o => o.components.Count(c => c is NetworkView));

    /// <summary>
    /// HandleCreate reads these fields in the same order.
    /// </summary>
    static void WriteCreate(WireWriter w, int prefix, int baseId, int owner, int group, string name, Vector3 pos, Quaternion rot)
    {
        w.Int(prefix);
        w.Int(baseId);
        w.Int(owner);
        w.Int(group);
        w.String(name);
        w.Vector3(pos);
        w.Quaternion(rot);
    }

    GameObject CreateLocal(GameObject tpl, string name, Vector3 pos, Quaternion rot, int baseId, int owner, int group)
    {
        var copy = TemplateCopier.Copy(tpl);
        int i = 0;
        foreach (var o in copy.SelfAndDescendants())
            foreach (var c in o.components)
                if (c is NetworkView v)
                {
                    // Ids follow the order of the walk: base 100 and three views give 100, 101 and
                    // 102. Peers match only if their templates have the same structure.
                    v.AssignId(baseId + i++);
                    v.networkCreated = true;
                    v.ownerNumber = owner;
                    v.Group = group;
                }
        copy.Transform.LocalPosition = pos;
        copy.Transform.LocalRotation = rot;
        // Added once id, owner, group and position are set, so code that runs on adding sees the
        // final values.
        Runtime.Scene.Add(copy);
        var info = new NetworkMessageInfo(PlayerFor(owner), Time, copy.GetComponent<NetworkView>());
        // Walks a copy, since a callback may add or remove components. Components of the root
        // object are told, those of its children are not.
        foreach (var c in copy.components.ToArray())
            if (c is Behaviour b && b.Info.Overrides(nameof(Behaviour.OnNetworkInstantiate)) && !b.IsDestroyed)
            {
                try { b.OnNetworkInstantiate(info); }
                catch (Exception e) { Runtime.Log.Write(LogLevel.Error, $"{b.GetType().Name}.OnNetworkInstantiate threw {e.GetType().Name}: {e.Message}"); }
            }
        return copy;
    }

    void HandleCreate(Remote from, ReadOnlySpan<byte> body)
    {
        var r = new WireReader(body);
        if (!r.Int(out var prefix) || !r.Int(out var baseId) || !r.Int(out var owner) || !r.Int(out var group)
            || !r.String(out var name, Wire.MaxNameBytes) || !r.Vector3(out var pos) || !r.Quaternion(out var rot) || !r.AtEnd)
        { Bad(from, ref Stats.Malformed, "creation"); return; }
        bool host = type == NetworkPeerType.Server;
        if (host)
        {
            // Whatever owner the client wrote is replaced by its real number.
            owner = from.Number;
            // A client may create only under ids from its own range, so it cannot claim ids of
            // another player or of the level.
            if (OwnerOfAllocated(baseId) != from.Number) { Bad(from, ref Stats.Refused, $"creation with view id {baseId} outside its range"); return; }
        }
        if (prefix < levelPrefix) { Stats.StalePrefix++; return; }
        var tpl = Runtime.Templates.Get(name);
        if (tpl == null) { Bad(from, ref Stats.UnknownTemplate, $"creation of unknown template \"{name}\""); return; }
        int count = Math.Max(CountViews(tpl), 1);
        // The whole run of ids is checked before anything is created, so a clash leaves nothing
        // half done.
        for (int i = 0; i < count; i++)
            if (FindView(baseId + i) != null) { Bad(from, ref Stats.Malformed, $"creation over live view {baseId + i}"); return; }
        CreateLocal(tpl, name, pos, rot, baseId, owner, group);
        if (!host) return;
        scratch.Clear();
        // Written anew with the corrected owner, but with the sender's own prefix.
        WriteMessage(scratch, Wire.Create, w => WriteCreate(w, prefix, baseId, owner, group, name, pos, rot));
        var message = scratch.ToArray();
        if (IsSendingEnabled(group))
            foreach (var other in remotes.Values)
                if (other.Number != from.Number) other.Reliable.Raw(message);
        buffer.Add(new Buffered { Kind = Wire.Create, Sender = owner, ViewId = baseId, ViewCount = count, Group = group, Message = message });
    }

    /// <summary>
    /// Removes a view's object on every peer, and its creation and calls from the host's buffer.
    /// An object placed in the level has no creation to drop, so the host buffers the removal
    /// instead: a later joiner loads the level with the object in it and must lose it too.
    /// </summary>
    public void Destroy(NetworkView? view)
    {
        // Null or already destroyed is accepted and does nothing.
        if (view == null || view.IsDestroyed) return;
        if (type == NetworkPeerType.Client && !view.IsMine)
        {
            Runtime.Log.Write(LogLevel.Warning, $"{view.gameObject.Name} belongs to player {view.ownerNumber}; only the host or the owner removes it");
            return;
        }
        // Read before the view is destroyed, for use in the messages below.
        int id = view.ViewID;
        bool placed = !view.networkCreated;
        int group = view.Group;
        // Clears the buffer of entries about this object, so it must run before the replayed
        // removal is added below, or that would be dropped too.
        RemoveLocal(view);
        // An object with id 0 cannot be named to other peers and goes only here.
        if (type is NetworkPeerType.Disconnected or NetworkPeerType.Connecting || id == 0) return;
        int prefix = levelPrefix;
        var message = RemovalMessage(prefix, id, 0);
        if (message == null) return;
        if (type == NetworkPeerType.Server)
        {
            // Not subject to held-back groups, unlike calls and creations.
            foreach (var r in remotes.Values) r.Reliable.Raw(message);
            // a joiner gets it marked as replayed: for it the removal is old news, not something happening now
            if (placed && RemovalMessage(prefix, id, Wire.RemovalReplayed) is { } replay)
                buffer.Add(new Buffered { Kind = Wire.Remove, Sender = 0, ViewId = id, ViewCount = 1, Group = group, Message = replay });
        }
        else server?.Reliable.Raw(message);
    }

    /// <summary>
    /// Returns a copy, so the result stays valid when scratch is used again, or null if the message
    /// could not be written.
    /// </summary>
    byte[]? RemovalMessage(int prefix, int id, byte flags)
    {
        scratch.Clear();
        return WriteMessage(scratch, Wire.Remove, w => { w.Int(prefix); w.Int(id); w.Byte(flags); }) ? scratch.ToArray() : null;
    }

    /// <summary>
    /// On the host, when its level is left: the buffered removals of placed objects belonged to that
    /// level. The next level's objects may carry the same ids (the same level again, or ids set by hand).
    /// </summary>
    void DropPlacedRemovals()
    {
        if (type == NetworkPeerType.Server) buffer.RemoveAll(b => b.Kind == Wire.Remove);
    }

    void RemoveLocal(NetworkView view, bool replayed = false)
    {
        var go = view.gameObject;
        // Takes in the whole subtree, as child views disappear with the object and their buffered
        // entries must go too.
        var ids = new List<int>();
        foreach (var o in go.SelfAndDescendants())
            foreach (var c in o.components)
                if (c is NetworkView v)
                {
                    if (v.ViewID != 0) ids.Add(v.ViewID);
                    // Unregistered at once, so messages that follow find no view under this id.
                    if (v.registered) Unregister(v);
                    // Set before the object is destroyed, so code that reacts to the destruction
                    // can read it.
                    v.RemovedByReplay = replayed;
                }
        if (type == NetworkPeerType.Server)
            buffer.RemoveAll(b => ids.Exists(b.Concerns));
        SceneObject.Destroy(go);
    }

    void HandleRemove(Remote from, ReadOnlySpan<byte> body)
    {
        var r = new WireReader(body);
        bool host = type == NetworkPeerType.Server;
        // A flag bit outside Wire.RemovalFlags makes the message malformed.
        if (!r.Int(out var prefix) || !r.Int(out var id) || !r.Byte(out var flags) || !r.AtEnd || (flags & ~Wire.RemovalFlags) != 0)
        { Bad(from, ref Stats.Malformed, "removal"); return; }
        bool replayed = (flags & Wire.RemovalReplayed) != 0;
        // only the host replays its buffer; a client's removal is always happening now
        if (host && replayed) { Bad(from, ref Stats.Malformed, "removal marked as replayed"); return; }
        // from an earlier level: the object of that id here is another one
        if (prefix < levelPrefix) { Stats.StalePrefix++; return; }
        var view = FindView(id);
        if (view == null)
        {
            // a joiner gets the removals buffered for its level; an object it never had is nothing to remove
            if (host) Bad(from, ref Stats.UnknownView, $"removal of unknown view {id}", 0.5);
            else Stats.UnknownView++;
            return;
        }
        // A client may remove only objects it owns; the host's removals are accepted as they come.
        if (host && view.ownerNumber != from.Number) { Bad(from, ref Stats.Refused, $"removal of view {id} it does not own"); return; }
        RemoveLocal(view, replayed);
        if (!host) return;
        // Clients get a removal without the replayed mark, as it is happening now.
        var message = RemovalMessage(prefix, id, 0);
        if (message == null) return;
        foreach (var other in remotes.Values)
            if (other.Number != from.Number) other.Reliable.Raw(message);
    }

    /// <summary>On the host: removes every object a player created over the network, on all peers.</summary>
    public void DestroyPlayerObjects(NetworkPlayer player)
    {
        if (type == NetworkPeerType.Client) return;
        // Works on a copy because Destroy takes entries out of views. The registered test then
        // skips views that already went with a parent.
        foreach (var v in views.Values.ToArray())
            if (v.networkCreated && v.ownerNumber == player.Number && !v.IsDestroyed && v.registered)
                Destroy(v.gameObject.GetComponentInParent<NetworkView>() is { registered: true } root && root.ownerNumber == player.Number ? root : v);
    }

    /// <summary>On the host: forgets buffered calls sent by a player (creations stay until the object is removed).</summary>
    public int RemoveRPCs(NetworkPlayer player) => buffer.RemoveAll(b => b.Kind == Wire.Call && b.Sender == player.Number);

    /// <summary>
    /// The group is the one the view had when the call was buffered; changing it later does not
    /// move the entry.
    /// </summary>
    public int RemoveRPCs(NetworkPlayer player, int group) => buffer.RemoveAll(b => b.Kind == Wire.Call && b.Sender == player.Number && b.Group == group);

    /// <summary>
    /// Takes only calls addressed to this exact id. Creations and removals stay, so joiners still
    /// see the right objects.
    /// </summary>
    public int RemoveRPCs(int viewID) => buffer.RemoveAll(b => b.Kind == Wire.Call && b.ViewId == viewID);

    public int RemoveRPCsInGroup(int group) => buffer.RemoveAll(b => b.Kind == Wire.Call && b.Group == group);

    /// <summary>Entries in the host's buffer (creations, calls and removals of placed objects).</summary>
    public int BufferedCount => buffer.Count;
}
