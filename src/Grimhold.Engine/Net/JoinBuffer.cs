namespace Grimhold.Engine;

/// <summary>
/// The host's record of what a later joiner must get to see the world as it is: networked
/// creations, buffered calls and the removals of objects placed in the level, in the order they
/// happened. Replayed on the joiner's reliable channel ahead of anything newer. Entries are found
/// by view id and tallied by sender, so removing one object, or everything a leaving player made,
/// costs what it removes rather than a walk of the whole record, and a sender's share is known
/// without counting.
/// </summary>
internal sealed class JoinBuffer
{
    /// <summary>What a replayed call takes beside its arguments: kind, length, prefix, view, sender, mode and method number at their usual sizes.</summary>
    public const int CallHeadBytes = 12;

    internal sealed class Entry
    {
        public required byte Kind;
        public required int Sender;
        public required int ViewId;
        /// <summary>Views a creation covers (ids <see cref="ViewId"/> on); 1 for everything else.</summary>
        public required int ViewCount;
        public required int Group;
        /// <summary>A creation or removal: kind + length + body, ready to append.</summary>
        public byte[]? Message;
        /// <summary>A call: written for each joiner, whose connection numbers the method its own way.</summary>
        public int Prefix, Target;
        public byte Mode;
        public RemoteSignature? Signature;
        public byte[]? Args;
        internal int Slot = -1;

        /// <summary>Whether this entry is about the view: a call to it, or the creation that made it.</summary>
        public bool Concerns(int id) => ViewId == id || (Kind == Wire.Create && id >= ViewId && id < ViewId + ViewCount);

        /// <summary>About what the entry costs a joiner on the wire.</summary>
        public int Bytes => Message?.Length ?? (Args?.Length ?? 0) + CallHeadBytes;
    }

    struct Tally
    {
        public int Creations, Calls;
        public long CallBytes;
        public readonly bool Empty => Creations == 0 && Calls == 0 && CallBytes == 0;
    }

    // removed entries leave a hole until there are enough holes to be worth closing
    readonly List<Entry?> slots = new();
    readonly Dictionary<int, List<Entry>> byView = new();
    readonly Dictionary<int, Tally> bySender = new();
    int holes;

    public int Count => slots.Count - holes;

    /// <summary>The entries in the order a joiner gets them.</summary>
    public IEnumerable<Entry> Entries
    {
        get
        {
            foreach (var e in slots)
                if (e != null) yield return e;
        }
    }

    public void Clear()
    {
        slots.Clear();
        byView.Clear();
        bySender.Clear();
        holes = 0;
    }

    public Entry AddCall(int prefix, int viewId, int sender, byte mode, int target, int group, RemoteSignature signature, ReadOnlySpan<byte> args) =>
        Add(new Entry
        {
            Kind = Wire.Call, Sender = sender, ViewId = viewId, ViewCount = 1, Group = group,
            Prefix = prefix, Mode = mode, Target = target, Signature = signature, Args = args.ToArray(),
        });

    public Entry AddCreate(int owner, int baseId, int viewCount, int group, byte[] message) =>
        Add(new Entry { Kind = Wire.Create, Sender = owner, ViewId = baseId, ViewCount = Math.Max(viewCount, 1), Group = group, Message = message });

    public Entry AddRemoval(int viewId, int group, byte[] message) =>
        Add(new Entry { Kind = Wire.Remove, Sender = 0, ViewId = viewId, ViewCount = 1, Group = group, Message = message });

    Entry Add(Entry e)
    {
        e.Slot = slots.Count;
        slots.Add(e);
        IndexViews(e);
        Account(e, +1);
        return e;
    }

    /// <summary>Drops the creation of the view and the calls to it; returns how many entries went.</summary>
    public int Forget(int viewId)
    {
        if (!byView.Remove(viewId, out var list)) return 0;
        int n = 0;
        foreach (var e in list)
            if (Live(e)) { Drop(e); n++; }
        Settle();
        return n;
    }

    public void Forget(List<int> viewIds)
    {
        foreach (var id in viewIds) Forget(id);
    }

    /// <summary>The buffered removals of placed objects belonged to the level that is being left.</summary>
    public int DropRemovals() => RemoveWhere(static b => b.Kind == Wire.Remove);

    public void ReplayTo(NetworkPeer.Remote r, CallRouter calls)
    {
        foreach (var b in Entries)
        {
            if (b.Message != null) r.Reliable.Raw(b.Message);
            else calls.AppendCall(r, b.Prefix, b.ViewId, b.Sender, b.Mode, b.Target, b.Signature!, b.Args);
        }
    }

    public int RemoveCallsBy(int sender) => RemoveWhere(b => b.Kind == Wire.Call && b.Sender == sender);

    public int RemoveCallsBy(int sender, int group) => RemoveWhere(b => b.Kind == Wire.Call && b.Sender == sender && b.Group == group);

    public int RemoveCallsInGroup(int group) => RemoveWhere(b => b.Kind == Wire.Call && b.Group == group);

    /// <summary>Drops the calls addressed to one view, found through the index; its creation stays.</summary>
    public int RemoveCallsTo(int viewId)
    {
        if (!byView.TryGetValue(viewId, out var list)) return 0;
        int n = 0;
        foreach (var e in list)
            if (Live(e) && e.Kind == Wire.Call) { Drop(e); n++; }
        list.RemoveAll(e => !Live(e));
        if (list.Count == 0) byView.Remove(viewId);
        Settle();
        return n;
    }

    /// <summary>Drops every entry that matches, in one walk.</summary>
    int RemoveWhere(Func<Entry, bool> match)
    {
        int n = 0;
        for (int i = 0; i < slots.Count; i++)
            if (slots[i] is { } e && match(e)) { Drop(e); n++; }
        Settle();
        return n;
    }

    public int CreationsBy(int sender) => bySender.GetValueOrDefault(sender).Creations;
    public int CallsBy(int sender) => bySender.GetValueOrDefault(sender).Calls;
    public long CallBytesBy(int sender) => bySender.GetValueOrDefault(sender).CallBytes;

    bool Live(Entry e) => e.Slot >= 0 && e.Slot < slots.Count && ReferenceEquals(slots[e.Slot], e);

    void IndexViews(Entry e)
    {
        int span = e.Kind == Wire.Create ? e.ViewCount : 1;
        for (int i = 0; i < span; i++)
        {
            if (!byView.TryGetValue(e.ViewId + i, out var list)) byView[e.ViewId + i] = list = new List<Entry>(2);
            list.Add(e);
        }
    }

    void Drop(Entry e)
    {
        slots[e.Slot] = null;
        e.Slot = -1;
        holes++;
        Account(e, -1);
    }

    void Account(Entry e, int sign)
    {
        if (e.Kind != Wire.Create && e.Kind != Wire.Call) return;
        var t = bySender.GetValueOrDefault(e.Sender);
        if (e.Kind == Wire.Create) t.Creations += sign;
        else
        {
            t.Calls += sign;
            t.CallBytes += sign * e.Bytes;
        }
        if (t.Empty) bySender.Remove(e.Sender);
        else bySender[e.Sender] = t;
    }

    /// <summary>Closes the holes once they outnumber the entries; the view index is rebuilt with them, so it holds no removed entries either.</summary>
    void Settle()
    {
        if (holes < 64 || holes < slots.Count / 2) return;
        int w = 0;
        for (int i = 0; i < slots.Count; i++)
        {
            var e = slots[i];
            if (e == null) continue;
            e.Slot = w;
            slots[w++] = e;
        }
        slots.RemoveRange(w, slots.Count - w);
        holes = 0;
        byView.Clear();
        foreach (var e in slots) IndexViews(e!);
    }
}
