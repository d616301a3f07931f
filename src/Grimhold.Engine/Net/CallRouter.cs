namespace Grimhold.Engine;

/// <summary>
/// Remote calls of one peer: checks a call against the sender's own methods, sends it to the
/// peers its mode names, and on arrival checks who may make it, relays it on the host and runs it
/// on every component of the view's object. State calls go to the <see cref="StateReplicator"/>.
/// </summary>
internal sealed class CallRouter
{
    readonly NetworkPeer peer;
    readonly WireWriter args = new(256);
    readonly HashSet<(Type, string)> warnedMissing = new();
    readonly Stack<Delivery> pool = new();

    public readonly StateReplicator State;

    public CallRouter(NetworkPeer peer)
    {
        this.peer = peer;
        State = new StateReplicator(peer, this);
    }

    /// <summary>The arguments of one call and the components it reaches; pooled, since handlers may send calls of their own.</summary>
    internal sealed class Delivery
    {
        public readonly ArgFrame Frame = new();
        public readonly List<(Component c, RemoteMethod m)> Targets = new();
    }

    Runtime Runtime => peer.Runtime;
    NetworkStats Stats => peer.Stats;

    public Delivery Rent() => pool.Count > 0 ? pool.Pop() : new Delivery();

    public void Return(Delivery d)
    {
        d.Frame.Reset();
        d.Targets.Clear();
        pool.Push(d);
    }

    /// <summary>Forgets what belonged to a game that ended.</summary>
    public void Clear() => State.Clear();

    // ---- sending ---------------------------------------------------------------------------------

    /// <summary>A call whose arguments came as an array; they are staged into typed slots.</summary>
    public void SendBoxed(NetworkView view, string name, RPCMode? mode, int target, object?[]? values)
    {
        values ??= new object?[] { null };
        if (values.Length > Wire.MaxArgs) { Runtime.Log.Write(LogLevel.Error, $"remote call {name}: more than {Wire.MaxArgs} arguments"); return; }
        var d = Rent();
        for (int i = 0; i < values.Length; i++) d.Frame.StageBoxed(i, values[i]);
        d.Frame.Count = values.Length;
        Send(view, name, mode, target, d);
    }

    /// <summary>Sends a call whose arguments are staged in <paramref name="d"/>, and gives the delivery back.</summary>
    public void Send(NetworkView view, string name, RPCMode? mode, int target, Delivery d)
    {
        try { SendStaged(view, name, mode, target, d); }
        finally { Return(d); }
    }

    void SendStaged(NetworkView view, string name, RPCMode? mode, int target, Delivery d)
    {
        var f = d.Frame;
        if (string.IsNullOrEmpty(name)) return;
        if (System.Text.Encoding.UTF8.GetByteCount(name) > Wire.MaxNameBytes) { Runtime.Log.Write(LogLevel.Error, $"remote call name {name} is too long"); return; }
        for (int i = 0; i < f.Count; i++)
            if (Wire.Refuse(f, i) is { } why)
            {
                Runtime.Log.Write(LogLevel.Error, $"remote call {name} not sent: {why}");
                return;
            }
        var type = peer.PeerType;
        if (type is not (NetworkPeerType.Server or NetworkPeerType.Client)) return;
        var method = Prepare(view, name, f);
        if (method == null) return;
        var signature = method.Signature;
        int localNumber = peer.LocalNumber;
        byte m = mode.HasValue ? (byte)mode.Value : Wire.ModePlayer;
        bool send = peer.IsSendingEnabled(view.Group) && view.ViewID != 0;
        if (view.ViewID == 0) Runtime.Log.Write(LogLevel.Warning, $"remote call {name} on {view.gameObject.Name}: the view has no id");

        bool runHere = m switch
        {
            (byte)RPCMode.All or (byte)RPCMode.AllBuffered => true,
            (byte)RPCMode.Server => type == NetworkPeerType.Server,
            Wire.ModePlayer => target == localNumber,
            _ => false,
        };
        bool leaves = type == NetworkPeerType.Server
            ? m != (byte)RPCMode.Server && !(m == Wire.ModePlayer && target == 0)
            : !(m == Wire.ModePlayer && target == localNumber);
        if (method.State)
        {
            if (send && leaves) State.Record(view, method, f, m, target);
        }
        else if (send || m is (byte)RPCMode.OthersBuffered or (byte)RPCMode.AllBuffered)
        {
            args.Clear();
            Wire.WriteArgs(args, f, signature.Codes, false);
            int prefix = peer.LevelPrefix;
            if (type == NetworkPeerType.Server)
            {
                switch (m)
                {
                    case (byte)RPCMode.Others or (byte)RPCMode.All or (byte)RPCMode.OthersBuffered or (byte)RPCMode.AllBuffered:
                        if (send) foreach (var r in peer.Remotes.Values) AppendCall(r, prefix, view.ViewID, localNumber, m, -1, signature, args.Span);
                        if (m is (byte)RPCMode.OthersBuffered or (byte)RPCMode.AllBuffered)
                            peer.Buffer.AddCall(prefix, view.ViewID, localNumber, m, -1, view.Group, signature, args.Span);
                        break;
                    case Wire.ModePlayer when target != 0:
                        if (send && peer.Remotes.TryGetValue(target, out var to)) AppendCall(to, prefix, view.ViewID, localNumber, m, target, signature, args.Span);
                        break;
                }
            }
            else if (peer.Server is { } server && send && leaves)
                AppendCall(server, prefix, view.ViewID, localNumber, m, target, signature, args.Span);
        }
        if (runHere) Deliver(view, d, signature);
    }

    /// <summary>Drops this peer's rows of the keyed state method <paramref name="name"/> on the view for one key.</summary>
    public void ForgetState(NetworkView view, string name, object? key)
    {
        foreach (var c in view.gameObject.components)
        {
            if (c.IsDestroyed) continue;
            foreach (var m in RemoteMethods.Find(c.GetType(), name))
                if (m.State && m.Key >= 0 && StateKey.Of(key, m.Signature.Codes[m.Key]) is { } k) State.Forget(view.ViewID, m.Signature.Id, k);
        }
    }

    /// <summary>
    /// Checks a call against the methods on the sender's own copy of the object (every peer runs the
    /// same code): a misspelt name or wrong arguments are reported here, once, instead of being sent
    /// and counted against this peer as bad input. Whole numbers given for float parameters are
    /// converted. Returns the method whose signature goes out, or null to send nothing.
    /// </summary>
    RemoteMethod? Prepare(NetworkView view, string name, ArgFrame f)
    {
        bool known = false;
        foreach (var c in view.gameObject.components)
        {
            if (c.IsDestroyed) continue;
            foreach (var m in RemoteMethods.Find(c.GetType(), name))
            {
                known = true;
                if (!f.Fits(m.Params, out bool converts)) continue;
                if (converts) f.ConvertTo(m.Params);
                return m;
            }
        }
        var key = (view.gameObject.GetType(), view.gameObject.Name + "/" + name + "/" + f.Count);
        if (warnedMissing.Add(key))
            Runtime.Log.Write(LogLevel.Error, known
                ? $"remote call {name} on {view.gameObject.Name} not sent: its arguments ({string.Join(", ", f.Types.Take(f.Count).Select(t => t?.Name ?? "null"))}) fit no [RemoteCall] method of that name"
                : $"remote call {name} on {view.gameObject.Name} not sent: no [RemoteCall] method of that name on the object");
        return null;
    }

    /// <summary>Appends [prefix][view][sender][mode][target][method][arguments] to a connection's reliable outbox.</summary>
    public void AppendCall(NetworkPeer.Remote r, int prefix, int viewId, int sender, byte mode, int target, RemoteSignature signature, ReadOnlySpan<byte> argBytes)
    {
        var w = r.Reliable;
        int number = r.Methods.Number(signature, w, peer.Time);
        int start = w.BeginMessage(Wire.Call);
        w.VarInt(prefix);
        w.Int(viewId);
        w.VarInt(sender);
        w.Byte(mode);
        if (mode == Wire.ModePlayer) w.VarInt(target);
        w.VarUInt((uint)number);
        w.Raw(argBytes);
        if (!w.EndMessage(start)) Runtime.Log.Write(LogLevel.Error, $"remote call {signature.Name} is too large to send");
        else Stats.Methods.CallSent(signature, w.Length - start);
    }

    // ---- receiving -------------------------------------------------------------------------------

    public void HandleCall(NetworkPeer.Remote from, ReadOnlySpan<byte> body)
    {
        var r = new WireReader(body);
        int target = -1;
        if (!r.VarInt(out var prefix) || !r.Int(out var viewId) || !r.VarInt(out var sender) || !r.Byte(out var mode) || mode > Wire.ModePlayer
            || (mode == Wire.ModePlayer && !r.VarInt(out target)) || !r.VarUInt(out var number))
        { peer.Bad(from, ref Stats.Malformed, "remote call"); return; }
        var method = from.Methods.Get(number);
        if (method == null) { peer.Bad(from, ref Stats.Malformed, $"call of method {number}, which was never defined"); return; }
        int argStart = r.Position;
        var d = Rent();
        try
        {
            if (!Wire.ReadArgs(ref r, d.Frame, method.Codes, false) || !r.AtEnd) { peer.Bad(from, ref Stats.Malformed, $"remote call {method.Name}"); return; }
            var argBytes = body[argStart..];
            bool host = peer.IsServer;
            if (host) sender = from.Number; // the real sender, whatever the client wrote
            if (prefix < peer.LevelPrefix) { Stats.StalePrefix++; return; }
            var view = peer.FindView(viewId);
            if (view == null) { peer.Bad(from, ref Stats.UnknownView, $"call {method.Name} to unknown view {viewId}", 0.5); return; }
            var signature = Resolve(method, view, d.Targets);
            if (signature != null) Stats.Methods.CallReceived(signature, body.Length);
            if (d.Targets.Count == 0) { NoTarget(from, method, view); return; }
            if (host && Refused(from, d.Targets, sender, view, method.Name)) return;
            if (host && SentAsReliable(d.Targets))
            {
                // state travels as rows at the tick; a reliable copy would be relayed and buffered like an event
                peer.Bad(from, ref Stats.Refused, $"state call {method.Name} sent as a reliable call");
                return;
            }
            if (host && mode is (byte)RPCMode.OthersBuffered or (byte)RPCMode.AllBuffered
                && peer.Limits.RefuseBuffered(peer.Buffer, sender, argBytes.Length + JoinBuffer.CallHeadBytes) is { } why)
            {
                peer.Bad(from, ref Stats.BufferedRefused, $"buffered call {method.Name}: {why}");
                return;
            }
            if (host)
            {
                bool run = true;
                bool relay = peer.IsSendingEnabled(view.Group);
                switch (mode)
                {
                    case Wire.ModePlayer:
                        run = target == 0;
                        if (!run && relay && peer.Remotes.TryGetValue(target, out var to))
                        {
                            AppendCall(to, prefix, viewId, sender, mode, target, signature!, argBytes);
                            Stats.CallsRelayed++;
                        }
                        break;
                    case (byte)RPCMode.Server:
                        break;
                    default:
                        if (relay)
                            foreach (var other in peer.Remotes.Values)
                                if (other.Number != sender)
                                {
                                    AppendCall(other, prefix, viewId, sender, mode, -1, signature!, argBytes);
                                    Stats.CallsRelayed++;
                                }
                        if (mode is (byte)RPCMode.OthersBuffered or (byte)RPCMode.AllBuffered)
                            peer.Buffer.AddCall(prefix, viewId, sender, mode, -1, view.Group, signature!, argBytes);
                        break;
                }
                if (run) Invoke(view, method.Name, d, sender, from, peer.Time - from.Peer.Ping / 1000.0);
            }
            else Invoke(view, method.Name, d, sender, from, peer.Time - from.Peer.Ping / 1000.0);
        }
        finally { Return(d); }
    }

    /// <summary>
    /// The signature a received method number stands for, and the components of the view that have
    /// it. A definition may have come before this peer knew the object's types: they are looked at now.
    /// </summary>
    public RemoteSignature? Resolve(ConnectionMethods.Incoming method, NetworkView view, List<(Component c, RemoteMethod m)> targets)
    {
        targets.Clear();
        var components = view.gameObject.components;
        if (method.Signature == null)
        {
            foreach (var c in components) RemoteMethods.Learn(c.GetType());
            method.Signature = RemoteSignature.Find(method.Key);
        }
        var s = method.Signature;
        if (s == null) return null;
        foreach (var c in components)
        {
            if (c.IsDestroyed) continue;
            if (RemoteMethods.Find(c.GetType(), s) is { } rm) targets.Add((c, rm));
        }
        return s;
    }

    /// <summary>A call nothing on the object can take: wrong arguments for a name it knows, or a name it does not.</summary>
    public void NoTarget(NetworkPeer.Remote from, ConnectionMethods.Incoming method, NetworkView view)
    {
        foreach (var c in view.gameObject.components)
            if (!c.IsDestroyed && RemoteMethods.HasName(c.GetType(), method.Name))
            {
                peer.Bad(from, ref Stats.Malformed, $"call {method.Name} with arguments that fit no method");
                return;
            }
        peer.Bad(from, ref Stats.UnknownMethod, $"call {method.Name} (no such method on {view.gameObject.Name})");
    }

    /// <summary>On the host: true (and the call dropped, logged and counted) when the sender may not call one of the targets.</summary>
    static bool SentAsReliable(List<(Component c, RemoteMethod m)> targets)
    {
        foreach (var (_, m) in targets)
            if (m.State) return true;
        return false;
    }

    public bool Refused(NetworkPeer.Remote from, List<(Component c, RemoteMethod m)> targets, int sender, NetworkView view, string name)
    {
        foreach (var (_, rm) in targets)
            if (!Permitted(rm, sender, view))
            {
                Runtime.Log.Write(LogLevel.Warning, $"dropped call {name} from player {sender}: not permitted ({rm.From})");
                peer.Bad(from, ref Stats.Refused, $"call {name} it may not make");
                return true;
            }
        return false;
    }

    static bool Permitted(RemoteMethod m, int sender, NetworkView view) =>
        ((m.From & From.Host) != 0 && sender == 0)
        || ((m.From & From.Clients) != 0 && sender != 0)
        || ((m.From & From.Owner) != 0 && sender == view.ownerNumber);

    /// <summary>Runs a call on its targets; <paramref name="from"/> is null for a peer's own call.</summary>
    public void Invoke(NetworkView view, string name, Delivery d, int sender, NetworkPeer.Remote? from, double timestamp)
    {
        var info = new NetworkMessageInfo(peer.PlayerFor(sender), timestamp, view);
        foreach (var (c, rm) in d.Targets)
        {
            if (c.IsDestroyed) continue;
            if (from != null && !peer.IsServer && !Permitted(rm, sender, view))
            {
                Stats.Refused++;
                Runtime.Log.Write(LogLevel.Warning, $"ignored call {name} from player {sender}: not permitted ({rm.From})");
                continue;
            }
            try { rm.Run(c, d.Frame, info); }
            catch (Exception e)
            {
                Stats.HandlerErrors++;
                Runtime.Log.Write(LogLevel.Error, $"remote call {name} on {c.GetType().Name} of {view.gameObject.Name} threw {e.GetType().Name}: {e.Message}");
            }
        }
    }

    /// <summary>A peer's own call to itself: always permitted, never sequenced.</summary>
    void Deliver(NetworkView view, Delivery d, RemoteSignature signature)
    {
        d.Targets.Clear();
        foreach (var c in view.gameObject.components)
        {
            if (c.IsDestroyed) continue;
            if (RemoteMethods.Find(c.GetType(), signature) is { } rm) d.Targets.Add((c, rm));
        }
        Invoke(view, signature.Name, d, peer.LocalNumber, null, peer.Time);
    }
}
