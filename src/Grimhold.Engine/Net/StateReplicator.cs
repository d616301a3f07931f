using LiteNetLib;

namespace Grimhold.Engine;

/// <summary>
/// Replicated state. A state call is not sent when it is made: the latest arguments per sender,
/// view, method, key and destination are kept as a row and go out at the network tick, when they
/// changed since the last tick, in a refresh about once a second (a lost datagram heals), and all
/// at once to a joiner. Rows travel unreliably in blocks, one per level prefix and destination;
/// each row carries a stamp on its link's sending clock, so a receiver applies a row only when it
/// is newer than the one it has for that sender, view, method and key. The host keeps the rows its
/// clients send for others and relays them at its own tick, their stamps moved onto its clock
/// (the spacing of the original sends is kept: receivers interpolate by it).
/// </summary>
internal sealed class StateReplicator(NetworkPeer peer, CallRouter calls)
{
    public const double RefreshSeconds = 1;
    /// <summary>Largest row (its arguments) that is sent; a datagram must hold one row with its headers.</summary>
    public const int MaxRowBytes = 900;

    readonly WireWriter scratch = new(256);
    readonly Dictionary<RowId, Row> rows = new();
    readonly Dictionary<GroupKey, Group> groups = new();
    readonly Dictionary<int, Dictionary<SeqKey, uint>> applied = new();
    readonly Dictionary<int, ClockOffset> offsets = new();
    readonly List<Row> dead = new();
    /// <summary>On the host: the clients whose rows it has applied, so that what it keeps for one goes when it leaves.</summary>
    readonly HashSet<int> senders = new();
    readonly List<int> gone = new();
    readonly HashSet<int> warnedSize = new();
    double accumulator;
    long tickCount;
    uint lastStamp;
    int hz;

    readonly record struct RowId(int Sender, int View, int Signature, StateKey Key, int Dest);
    readonly record struct GroupKey(int Prefix, byte Mode, int Target);
    readonly record struct SeqKey(int Sender, int Signature, StateKey Key);

    sealed class Row(RowId id, RemoteSignature signature)
    {
        public readonly RowId Id = id;
        public readonly RemoteSignature Signature = signature;
        public Group Group = null!;
        byte[] args = new byte[32];
        int length;
        public uint Stamp;
        public bool Stamped;
        /// <summary>Goes up at every change; a connection has the row's latest value when it was sent this one.</summary>
        public int Version;
        // per connection slot: the tick it was last sent there and the version it had
        long[] sentTick = Array.Empty<long>();
        int[] sentVersion = Array.Empty<int>();

        public ReadOnlySpan<byte> Args => args.AsSpan(0, length);

        public void SetArgs(ReadOnlySpan<byte> a)
        {
            if (a.Length > args.Length) args = new byte[Math.Max(a.Length, args.Length * 2)];
            a.CopyTo(args);
            length = a.Length;
        }

        void Grow(int slot)
        {
            if (slot < sentTick.Length) return;
            int n = Math.Max(slot + 1, sentTick.Length * 2);
            int old = sentTick.Length;
            Array.Resize(ref sentTick, n);
            Array.Resize(ref sentVersion, n);
            for (int i = old; i < n; i++) { sentTick[i] = long.MinValue / 2; sentVersion[i] = -1; }
        }

        /// <summary>Whether the connection in <paramref name="slot"/> is to get the row at this tick.</summary>
        public bool Due(int slot, long tick, long interval, long refresh)
        {
            Grow(slot);
            long since = tick - sentTick[slot];
            return since >= refresh || (sentVersion[slot] != Version && since >= interval);
        }

        public void Sent(int slot, long tick)
        {
            Grow(slot);
            sentTick[slot] = tick;
            sentVersion[slot] = Version;
        }
    }

    sealed class Group(GroupKey key)
    {
        public readonly GroupKey Key = key;
        public readonly List<Row> Rows = new();
    }

    /// <summary>A link's sending clock as seen here: the smallest (arrival − stamp) lately, creeping up slowly so a slower route is learnt too.</summary>
    sealed class ClockOffset
    {
        public double Offset;
        public double At;
    }

    Runtime Runtime => peer.Runtime;
    NetworkStats Stats => peer.Stats;

    /// <summary>Network ticks per second: the "net-tick-hz" setting, 30 by default.</summary>
    public int TickHz
    {
        get
        {
            if (hz == 0)
                hz = Runtime.Options.Settings.TryGetValue("net-tick-hz", out var s) && int.TryParse(s, out var v) && v is >= 1 and <= 240 ? v : 30;
            return hz;
        }
    }

    /// <summary>Rows kept for sending; for tests and load runs.</summary>
    public int RowCount => rows.Count;

    public void Clear()
    {
        rows.Clear();
        groups.Clear();
        applied.Clear();
        senders.Clear();
        offsets.Clear();
        accumulator = 0;
    }

    static byte Normalize(byte mode) => mode switch
    {
        (byte)RPCMode.OthersBuffered => (byte)RPCMode.Others,
        (byte)RPCMode.AllBuffered => (byte)RPCMode.All,
        _ => mode,
    };

    // ---- keeping rows ----------------------------------------------------------------------------

    /// <summary>This peer's own state call: kept as the row's latest value, sent at the next tick if it changed.</summary>
    public void Record(NetworkView view, RemoteMethod method, ArgFrame f, byte mode, int target)
    {
        scratch.Clear();
        Wire.WriteArgs(scratch, f, method.Signature.Codes, true);
        if (scratch.Length > MaxRowBytes)
        {
            if (warnedSize.Add(method.Signature.Id))
                Runtime.Log.Write(LogLevel.Error, $"state call {method.Name} of {scratch.Length} bytes does not fit a datagram; not sent");
            return;
        }
        mode = Normalize(mode);
        var id = new RowId(peer.LocalNumber, view.ViewID, method.Signature.Id, method.KeyOf(f), mode == Wire.ModePlayer ? 16 + target : mode);
        Put(id, peer.LevelPrefix, mode, target, method.Signature, scratch.Span, null);
    }

    void Put(RowId id, int prefix, byte mode, int target, RemoteSignature signature, ReadOnlySpan<byte> args, uint? stamp)
    {
        if (rows.TryGetValue(id, out var row))
        {
            bool samePrefix = row.Group.Key.Prefix == prefix;
            if (samePrefix && args.SequenceEqual(row.Args)) return; // unchanged costs nothing
            if (!samePrefix)
            {
                row.Group.Rows.Remove(row);
                JoinGroup(row, new GroupKey(prefix, mode, target));
            }
        }
        else
        {
            row = new Row(id, signature);
            rows[id] = row;
            JoinGroup(row, new GroupKey(prefix, mode, target));
        }
        row.SetArgs(args);
        row.Version++;
        row.Stamped = stamp.HasValue;
        // a relayed row's stamps only ever go forward, whatever the estimate of its sender's clock did
        if (stamp.HasValue) row.Stamp = row.Stamp != 0 && (int)(stamp.Value - row.Stamp) <= 0 ? row.Stamp + 1 : stamp.Value;
    }

    void JoinGroup(Row row, GroupKey key)
    {
        if (!groups.TryGetValue(key, out var g)) groups[key] = g = new Group(key);
        g.Rows.Add(row);
        row.Group = g;
    }

    /// <summary>This peer's own rows of one keyed method on a view, for every destination, are dropped.</summary>
    public void Forget(int viewId, int signature, StateKey key)
    {
        var forgotten = new List<Row>();
        foreach (var row in rows.Values)
            if (row.Id.Sender == peer.LocalNumber && row.Id.View == viewId && row.Id.Signature == signature && row.Id.Key == key) forgotten.Add(row);
        foreach (var row in forgotten)
        {
            rows.Remove(row.Id);
            row.Group.Rows.Remove(row);
            if (row.Group.Rows.Count == 0) groups.Remove(row.Group.Key);
        }
    }

    // ---- the tick --------------------------------------------------------------------------------

    /// <summary>Called at the end of every frame, before the flush.</summary>
    public void EndFrame(float frameSeconds)
    {
        if (peer.PeerType is not (NetworkPeerType.Server or NetworkPeerType.Client)) { accumulator = 0; return; }
        double interval = 1.0 / TickHz;
        accumulator += frameSeconds;
        if (accumulator + 1e-6 < interval) return;
        accumulator -= interval;
        if (accumulator > interval) accumulator = 0; // after a long frame: one tick, not a burst
        Tick();
    }

    uint NextStamp()
    {
        uint now = (uint)(peer.Time * 1000);
        lastStamp = (int)(now - lastStamp) > 0 ? now : lastStamp + 1;
        return lastStamp;
    }

    void Tick()
    {
        tickCount++;
        uint stamp = NextStamp();
        long refreshTicks = (long)Math.Round(RefreshSeconds * TickHz);
        bool host = peer.IsServer;
        int local = peer.LocalNumber;
        foreach (var g in groups.Values)
        {
            foreach (var row in g.Rows)
            {
                var view = peer.FindView(row.Id.View);
                if (view == null || (host && row.Id.Sender != local && !peer.Remotes.ContainsKey(row.Id.Sender))) { dead.Add(row); continue; }
                if (!peer.IsSendingEnabled(view.Group)) continue;
                if (!row.Stamped) { row.Stamp = stamp; row.Stamped = true; }
                if (host)
                {
                    bool rated = view.RatedByDistance;
                    var at = rated ? view.transform.Position : default;
                    foreach (var r in peer.Remotes.Values)
                    {
                        if (r.Number == row.Id.Sender || (g.Key.Mode == Wire.ModePlayer && r.Number != g.Key.Target)) continue;
                        Offer(r, g, row, rated ? IntervalTicks(r.StateLink, at) : 1, refreshTicks);
                    }
                }
                else if (peer.Server is { } server) Offer(server, g, row, 1, refreshTicks);
            }
            if (host) foreach (var r in peer.Remotes.Values) r.StateLink.Close(r.State);
            else peer.Server?.StateLink.Close(peer.Server.State);
        }
        if (host) foreach (var r in peer.Remotes.Values) r.StateLink.Synced = true;
        else if (peer.Server is { } s) s.StateLink.Synced = true;
        if (host) ForgetLeavers();
        foreach (var row in dead)
        {
            rows.Remove(row.Id);
            row.Group.Rows.Remove(row);
            if (row.Group.Rows.Count == 0) groups.Remove(row.Group.Key);
        }
        dead.Clear();
    }

    // a joiner (or a peer that asked again) gets every row now; otherwise a change goes out when the
    // connection's interval for the row has passed, and every row at the refresh
    void Offer(NetworkPeer.Remote r, Group g, Row row, long interval, long refreshTicks)
    {
        if ((!r.StateLink.Synced || row.Due(r.Slot, tickCount, interval, refreshTicks)) && Write(r, g, row))
            row.Sent(r.Slot, tickCount);
    }

    /// <summary>Full rate within this distance of a connection's focus ("net-near-distance").</summary>
    public float NearDistance => near > 0 ? near : near = Setting("net-near-distance", DefaultNearDistance);

    /// <summary>Beyond this distance only the refresh goes ("net-far-distance").</summary>
    public float FarDistance => far > 0 ? far : far = Setting("net-far-distance", DefaultFarDistance);

    public const float DefaultNearDistance = 15f, DefaultFarDistance = 250f;
    float near, far;

    float Setting(string name, float fallback) =>
        Runtime.Options.Settings.TryGetValue(name, out var s) && float.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v)
        && float.IsFinite(v) && v > 0 ? v : fallback;

    /// <summary>
    /// Ticks between sends of a changing row whose object is at <paramref name="at"/>: one within the
    /// near distance of the connection's focus, one more for each near distance farther (so a far
    /// object is a few a second, still interpolated smoothly by its stamps), and beyond the far
    /// distance none but the refresh.
    /// </summary>
    long IntervalTicks(StateLink link, System.Numerics.Vector3 at)
    {
        if (!link.HasFocus) return 1;
        float d = System.Numerics.Vector3.Distance(at, link.Focus);
        float n = NearDistance;
        if (d <= n) return 1;
        if (d > FarDistance) return long.MaxValue / 4;
        return (long)MathF.Ceiling(d / n);
    }

    /// <summary>Appends a row to the connection's open block for its group, opening one when needed.</summary>
    bool Write(NetworkPeer.Remote r, Group g, Row row)
    {
        var link = r.StateLink;
        var w = r.State;
        int limit = BlockLimit(r);
        double now = peer.Time;
        int number = r.Methods.Number(row.Signature, r.Reliable, now);
        const int blockHead = 20, rowHead = 20;
        int entry = rowHead + row.Args.Length;
        if (entry + blockHead > limit) return false; // cannot go out until the connection carries larger datagrams
        // a new definition rides along when it fits: it may still be on its way on the reliable channel
        bool inline = r.Methods.Fresh(number, now) && entry + row.Signature.DefinitionBytes + blockHead <= limit;
        if (inline) entry += row.Signature.DefinitionBytes;
        if (link.OpenGroup != g || w.Length - link.Start + entry > limit)
        {
            link.Close(w);
            link.Start = w.BeginMessage(Wire.StateBlock);
            w.VarInt(g.Key.Prefix);
            w.Byte(g.Key.Mode);
            if (g.Key.Mode == Wire.ModePlayer) w.VarInt(g.Key.Target);
            w.UInt(row.Stamp);
            link.Base = row.Stamp;
            link.LastView = 0;
            link.OpenGroup = g;
        }
        int rowStart = w.Length;
        w.VarUInt((uint)row.Id.Sender);
        w.VarInt((int)(row.Stamp - link.Base));
        // rows of a block are in creation order: the view id goes as the step from the row before
        w.VarInt(row.Id.View - link.LastView);
        link.LastView = row.Id.View;
        // the low bit says the definition follows
        w.VarUInt((uint)number << 1 | (inline ? 1u : 0u));
        if (inline) ConnectionMethods.WriteDefinition(w, row.Signature);
        w.Raw(row.Args);
        Stats.Methods.StateSent(row.Signature, w.Length - rowStart);
        return true;
    }

    static int BlockLimit(NetworkPeer.Remote r)
    {
        int max;
        try { max = r.Peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable) - 1; }
        catch (Exception) { max = 500; }
        return Math.Min(Wire.StateBlockBytes, max);
    }

    // ---- receiving -------------------------------------------------------------------------------

    public void HandleBlock(NetworkPeer.Remote from, ReadOnlySpan<byte> body)
    {
        var r = new WireReader(body);
        int target = -1;
        if (!r.VarInt(out var prefix) || !r.Byte(out var mode) || mode > Wire.ModePlayer
            || (mode == Wire.ModePlayer && !r.VarInt(out target)) || !r.UInt(out var stampBase))
        { peer.Bad(from, ref Stats.Malformed, "state block"); return; }
        bool host = peer.IsServer;
        if (prefix < peer.LevelPrefix) { Stats.StalePrefix++; return; }
        double now = peer.Time;
        double offset = OffsetOf(from.Number, now - stampBase / 1000.0, now);
        var d = calls.Rent();
        int viewId = 0;
        try
        {
            while (!r.AtEnd)
            {
                if (!r.VarUInt(out var sentBy) || !r.VarInt(out var delta) || !r.VarInt(out var viewStep) || !r.VarUInt(out var numbered)
                    || ((numbered & 1) != 0 && !from.Methods.Define(numbered >> 1, ref r)))
                { peer.Bad(from, ref Stats.Malformed, "state row"); return; }
                viewId = unchecked(viewId + viewStep);
                var method = from.Methods.Get(numbered >> 1);
                // its definition is still on the way (it went reliably): the next refresh brings it again
                if (method == null) { Stats.UndefinedState++; return; }
                d.Frame.Reset();
                int argStart = r.Position;
                if (!Wire.ReadArgs(ref r, d.Frame, method.Codes, true)) { peer.Bad(from, ref Stats.Malformed, $"state {method.Name}"); return; }
                var argBytes = body[argStart..r.Position];
                uint stamp = stampBase + (uint)delta;
                int sender = host ? from.Number : (int)sentBy; // the real sender, whatever the client wrote
                // when it was sent, on this peer's clock: the sender's stamp moved by the offset of
                // its clock seen over the fastest datagrams, so rows keep the spacing they were sent with
                double sentAt = stamp / 1000.0 + offset;
                var view = peer.FindView(viewId);
                // state for an object this peer has not made yet, or has just removed: honest peers send it too
                if (view == null) { peer.Bad(from, ref Stats.UnknownView, $"state {method.Name} to unknown view {viewId}", 0); continue; }
                var signature = calls.Resolve(method, view, d.Targets);
                if (signature != null) Stats.Methods.StateReceived(signature, argBytes.Length);
                if (d.Targets.Count == 0) { calls.NoTarget(from, method, view); continue; }
                if (!d.Targets.TrueForAll(t => t.m.State)) { peer.Bad(from, ref Stats.Malformed, $"state row for {method.Name}, which is not state"); continue; }
                if (host && calls.Refused(from, d.Targets, sender, view, method.Name)) continue;
                var key = d.Targets[0].m.KeyOf(d.Frame);
                if (!Apply(from, host, sender, viewId, signature!.Id, key, stamp)) continue;
                bool run = true;
                if (host)
                {
                    bool relay = peer.IsSendingEnabled(view.Group);
                    switch (mode)
                    {
                        case Wire.ModePlayer:
                            run = target == 0;
                            if (!run && relay && peer.Remotes.ContainsKey(target)) Relay(sender, prefix, viewId, signature, key, mode, target, sentAt, argBytes);
                            break;
                        case (byte)RPCMode.Server:
                            break;
                        default:
                            if (relay) Relay(sender, prefix, viewId, signature, key, Normalize(mode), -1, sentAt, argBytes);
                            break;
                    }
                }
                if (run) calls.Invoke(view, method.Name, d, sender, from, sentAt);
            }
        }
        finally { calls.Return(d); }
    }

    /// <summary>True when the row is newer than the one applied for this sender, view, method and key (and it is noted).</summary>
    bool Apply(NetworkPeer.Remote from, bool host, int sender, int viewId, int signature, StateKey key, uint stamp)
    {
        if (!applied.TryGetValue(viewId, out var seen)) applied[viewId] = seen = new Dictionary<SeqKey, uint>();
        var k = new SeqKey(sender, signature, key);
        if (seen.TryGetValue(k, out var last))
        {
            if ((int)(stamp - last) <= 0) { Stats.StaleState++; return false; }
        }
        else if (host)
        {
            if (from.StateLink.Rows >= Wire.MaxStateRowsPerPeer) { peer.Bad(from, ref Stats.Refused, $"state row beyond its {Wire.MaxStateRowsPerPeer}"); return false; }
            from.StateLink.Rows++;
            senders.Add(sender);
        }
        seen[k] = stamp;
        return true;
    }

    void Relay(int sender, int prefix, int viewId, RemoteSignature signature, StateKey key, byte mode, int target, double sentAt, ReadOnlySpan<byte> args)
    {
        var id = new RowId(sender, viewId, signature.Id, key, mode == Wire.ModePlayer ? 16 + target : mode);
        Put(id, prefix, mode, target, signature, args, (uint)Math.Max(sentAt * 1000, 1));
        Stats.CallsRelayed++;
    }

    double OffsetOf(int link, double sample, double now)
    {
        if (!offsets.TryGetValue(link, out var o))
        {
            offsets[link] = new ClockOffset { Offset = sample, At = now };
            return sample;
        }
        // creeps up by 2 ms a second: a clock drifting or a route getting slower is followed, jitter is not
        double allowed = o.Offset + (now - o.At) * 0.002;
        o.Offset = Math.Min(sample, allowed);
        o.At = now;
        return o.Offset;
    }

    /// <summary>On the host: the sequences of clients that left go with them.</summary>
    void ForgetLeavers()
    {
        foreach (var n in senders)
            if (!peer.Remotes.ContainsKey(n)) gone.Add(n);
        if (gone.Count == 0) return;
        foreach (var n in gone)
        {
            senders.Remove(n);
            offsets.Remove(n);
            foreach (var seen in applied.Values)
            {
                foreach (var k in seen.Keys)
                    if (k.Sender == n) seen.Remove(k);
            }
        }
        gone.Clear();
    }

    /// <summary>A view went away here: the rows applied to it are forgotten, so that a new object with its id starts afresh.</summary>
    public void ForgetView(int viewId)
    {
        if (!applied.Remove(viewId, out var seen)) return;
        if (!peer.IsServer) return;
        foreach (var k in seen.Keys)
            if (peer.Remotes.TryGetValue(k.Sender, out var r) && r.StateLink.Rows > 0) r.StateLink.Rows--;
    }

    /// <summary>A client asks for every row (it has loaded a level); at most once a second.</summary>
    public void HandleResync(NetworkPeer.Remote from, ReadOnlySpan<byte> body)
    {
        if (!peer.IsServer || body.Length != 0) { peer.Bad(from, ref Stats.Malformed, "state request"); return; }
        double now = peer.Time;
        if (now - from.StateLink.ResyncAt < RefreshSeconds) return;
        from.StateLink.ResyncAt = now;
        from.StateLink.Synced = false;
    }

    /// <summary>On a client: asks the host for every row again.</summary>
    public void RequestResync()
    {
        if (peer.PeerType != NetworkPeerType.Client || peer.Server is not { } s) return;
        int start = s.Reliable.BeginMessage(Wire.Resync);
        s.Reliable.EndMessage(start);
    }
}
