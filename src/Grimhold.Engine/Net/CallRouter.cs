namespace Grimhold.Engine;

/// <summary>
/// Remote calls of one peer: checks a call against the sender's own methods, sends it to the
/// peers its mode names, and on arrival checks who may make it, relays it on the host, drops
/// stale state and runs it on every component of the view's object.
/// </summary>
internal sealed class CallRouter(NetworkPeer peer)
{
    readonly Dictionary<(int sender, int view, string method), uint> lastState = new();
    readonly WireWriter scratch = new(512);
    readonly HashSet<(Type, string)> warnedMissing = new();

    internal sealed class CallMsg
    {
        public int Prefix, ViewId, Sender, Target, Group;
        public byte Mode; // RPCMode, or ModePlayer
        public string Method = "";
        public object?[] Args = Array.Empty<object?>();
        public bool State;
        public uint Seq;
    }

    public const byte ModePlayer = 5;

    Runtime Runtime => peer.Runtime;
    NetworkStats Stats => peer.Stats;

    /// <summary>Forgets the state sequences of a game that ended.</summary>
    public void Clear() => lastState.Clear();

    // ---- sending ---------------------------------------------------------------------------------

    public void Send(NetworkView view, string name, RPCMode? mode, int target, object?[]? args)
    {
        args ??= new object?[] { null };
        if (string.IsNullOrEmpty(name)) return;
        if (args.Length > Wire.MaxArgs) { Runtime.Log.Write(LogLevel.Error, $"remote call {name}: more than {Wire.MaxArgs} arguments"); return; }
        if (System.Text.Encoding.UTF8.GetByteCount(name) > Wire.MaxNameBytes) { Runtime.Log.Write(LogLevel.Error, $"remote call name {name} is too long"); return; }
        foreach (var a in args)
            if (Wire.Refuse(a) is { } why)
            {
                Runtime.Log.Write(LogLevel.Error, $"remote call {name} not sent: {why}");
                return;
            }
        var type = peer.PeerType;
        bool networked = type is NetworkPeerType.Server or NetworkPeerType.Client;
        if (!networked) return;
        var prepared = Prepare(view, name, args, out bool state);
        if (prepared == null) return;
        args = prepared;
        int localNumber = peer.LocalNumber;
        var msg = new CallMsg
        {
            Prefix = peer.LevelPrefix,
            ViewId = view.ViewID,
            Sender = localNumber,
            Mode = mode.HasValue ? (byte)mode.Value : ModePlayer,
            Target = mode.HasValue ? -1 : target,
            Group = view.Group,
            Method = name,
            Args = args,
            State = state,
        };
        if (msg.State) msg.Seq = ++view.stateSequence;
        bool send = peer.IsSendingEnabled(view.Group) && view.ViewID != 0;
        if (view.ViewID == 0) Runtime.Log.Write(LogLevel.Warning, $"remote call {name} on {view.gameObject.Name}: the view has no id");

        bool runHere = msg.Mode switch
        {
            (byte)RPCMode.All or (byte)RPCMode.AllBuffered => true,
            (byte)RPCMode.Server => type == NetworkPeerType.Server,
            ModePlayer => target == localNumber,
            _ => false,
        };
        if (type == NetworkPeerType.Server)
        {
            switch (msg.Mode)
            {
                case (byte)RPCMode.Others or (byte)RPCMode.All or (byte)RPCMode.OthersBuffered or (byte)RPCMode.AllBuffered:
                    if (send) foreach (var r in peer.Remotes.Values) Append(r, msg);
                    if (msg.Mode is (byte)RPCMode.OthersBuffered or (byte)RPCMode.AllBuffered) AddToBuffer(msg, view.Group);
                    break;
                case ModePlayer when target != 0:
                    if (send && peer.Remotes.TryGetValue(target, out var to)) Append(to, msg);
                    break;
            }
        }
        else if (peer.Server is { } server && send && !(msg.Mode == ModePlayer && target == localNumber))
            Append(server, msg);
        if (runHere) Deliver(view, msg);
    }

    /// <summary>
    /// Checks a call against the methods on the sender's own copy of the object (every peer runs the
    /// same code): a misspelt name or wrong arguments are reported here, once, instead of being sent
    /// and counted against this peer as bad input. Whole numbers given for float parameters are
    /// converted. Returns the arguments to send, or null to send nothing.
    /// </summary>
    object?[]? Prepare(NetworkView view, string name, object?[] args, out bool state)
    {
        state = false;
        bool known = false;
        foreach (var c in view.gameObject.components)
        {
            if (c.IsDestroyed) continue;
            foreach (var m in RemoteMethods.Find(c.GetType(), name))
            {
                known = true;
                if (m.Accepts(args)) { state = m.State; return args; }
                if (m.Params.Length != args.Length) continue;
                var converted = (object?[])args.Clone();
                for (int i = 0; i < args.Length; i++)
                    if (args[i] is int n && m.Params[i] == typeof(float)) converted[i] = (float)n;
                if (m.Accepts(converted)) { state = m.State; return converted; }
            }
        }
        var key = (view.gameObject.GetType(), view.gameObject.Name + "/" + name + "/" + args.Length);
        if (warnedMissing.Add(key))
            Runtime.Log.Write(LogLevel.Error, known
                ? $"remote call {name} on {view.gameObject.Name} not sent: its arguments ({string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"))}) fit no [RemoteCall] method of that name"
                : $"remote call {name} on {view.gameObject.Name} not sent: no [RemoteCall] method of that name on the object");
        return null;
    }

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

    void Append(NetworkPeer.Remote r, CallMsg m)
    {
        if (m.State) peer.WriteMessage(r.State, Wire.StateCall, w => WriteCallBody(w, m, true));
        else peer.WriteMessage(r.Reliable, Wire.Call, w => WriteCallBody(w, m, false));
    }

    void AddToBuffer(CallMsg m, int group)
    {
        scratch.Clear();
        if (!peer.WriteMessage(scratch, Wire.Call, w => WriteCallBody(w, m, false))) return;
        peer.Buffer.AddCall(m.Sender, m.ViewId, group, scratch.ToArray());
    }

    // ---- receiving -------------------------------------------------------------------------------

    static bool ReadCall(ReadOnlySpan<byte> body, bool state, out CallMsg m)
    {
        m = new CallMsg { State = state };
        var r = new WireReader(body);
        if (state && !r.UInt(out m.Seq)) return false;
        if (!r.Int(out m.Prefix) || !r.Int(out m.ViewId) || !r.Int(out m.Sender) || !r.Byte(out m.Mode) || !r.Int(out m.Target)
            || !r.Int(out m.Group) || !r.String(out var method, Wire.MaxNameBytes) || method.Length == 0 || !r.Byte(out var argc))
            return false;
        if (m.Mode > ModePlayer || argc > Wire.MaxArgs) return false;
        m.Method = method;
        m.Args = new object?[argc];
        for (int i = 0; i < argc; i++)
            if (!Wire.ReadArg(ref r, out m.Args[i])) return false;
        return r.AtEnd;
    }

    public void Handle(NetworkPeer.Remote from, ReadOnlySpan<byte> body, bool state)
    {
        if (!ReadCall(body, state, out var m)) { peer.Bad(from, ref Stats.Malformed, "remote call"); return; }
        bool host = peer.IsServer;
        if (host) m.Sender = from.Number; // the real sender, whatever the client wrote
        if (m.Prefix < peer.LevelPrefix) { Stats.StalePrefix++; return; }
        var view = peer.FindView(m.ViewId);
        if (view == null) { peer.Bad(from, ref Stats.UnknownView, $"call {m.Method} to unknown view {m.ViewId}", state ? 0 : 0.5); return; }
        var targets = Resolve(view, m, out bool nameKnown);
        if (targets.Count == 0)
        {
            if (nameKnown) peer.Bad(from, ref Stats.Malformed, $"call {m.Method} with arguments that fit no method");
            else peer.Bad(from, ref Stats.UnknownMethod, $"call {m.Method} (no such method on {view.gameObject.Name})");
            return;
        }
        if (host)
        {
            foreach (var (_, rm) in targets)
                if (!Permitted(rm, m.Sender, view))
                {
                    Runtime.Log.Write(LogLevel.Warning, $"dropped call {m.Method} from player {m.Sender}: not permitted ({rm.From})");
                    peer.Bad(from, ref Stats.Refused, $"call {m.Method} it may not make");
                    return;
                }
        }
        if (state)
        {
            var key = (m.Sender, m.ViewId, m.Method);
            if (lastState.TryGetValue(key, out var last) && (int)(m.Seq - last) <= 0) { Stats.StaleState++; return; }
            lastState[key] = m.Seq;
        }
        if (host)
        {
            bool run = true;
            bool relay = peer.IsSendingEnabled(view.Group);
            switch (m.Mode)
            {
                case ModePlayer:
                    run = m.Target == 0;
                    if (!run && relay && peer.Remotes.TryGetValue(m.Target, out var to)) { Append(to, m); Stats.CallsRelayed++; }
                    break;
                case (byte)RPCMode.Server:
                    break;
                default:
                    if (relay)
                        foreach (var r in peer.Remotes.Values)
                            if (r.Number != m.Sender) { Append(r, m); Stats.CallsRelayed++; }
                    if (m.Mode is (byte)RPCMode.OthersBuffered or (byte)RPCMode.AllBuffered) AddToBuffer(m, view.Group);
                    break;
            }
            if (run) Invoke(view, m, targets, from);
        }
        else Invoke(view, m, targets, from);
    }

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

    static bool Permitted(RemoteMethod m, int sender, NetworkView view) =>
        ((m.From & From.Host) != 0 && sender == 0)
        || ((m.From & From.Clients) != 0 && sender != 0)
        || ((m.From & From.Owner) != 0 && sender == view.ownerNumber);

    void Invoke(NetworkView view, CallMsg m, List<(Component c, RemoteMethod m)> targets, NetworkPeer.Remote? from)
    {
        bool remote = from != null;
        double delay = remote ? from!.Peer.Ping / 1000.0 : 0;
        var info = new NetworkMessageInfo(peer.PlayerFor(m.Sender), peer.Time - delay, view);
        foreach (var (c, rm) in targets)
        {
            if (c.IsDestroyed) continue;
            if (remote && !peer.IsServer && !Permitted(rm, m.Sender, view))
            {
                Stats.Refused++;
                Runtime.Log.Write(LogLevel.Warning, $"ignored call {m.Method} from player {m.Sender}: not permitted ({rm.From})");
                continue;
            }
            try { rm.Call(c, m.Args, info); }
            catch (Exception e)
            {
                Stats.HandlerErrors++;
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
}
