namespace Grimhold.Engine;

/// <summary>
/// The host's record of what a later joiner must get to see the world as it is: networked
/// creations, buffered calls and the removals of objects placed in the level, in the order they
/// happened. Replayed on the joiner's reliable channel ahead of anything newer.
/// </summary>
internal sealed class JoinBuffer
{
    readonly List<Entry> entries = new();

    sealed class Entry
    {
        public required byte Kind;
        public required int Sender;
        public required int ViewId;
        public required int ViewCount;
        public required int Group;
        /// <summary>A creation or removal: kind + length + body, ready to append.</summary>
        public byte[]? Message;
        /// <summary>A call: written for each joiner, whose connection numbers the method its own way.</summary>
        public int Prefix, Target;
        public byte Mode;
        public RemoteSignature? Signature;
        public byte[]? Args;

        /// <summary>Whether this entry is about the view: a call to it, or the creation that made it.</summary>
        public bool Concerns(int id) => ViewId == id || (Kind == Wire.Create && id >= ViewId && id < ViewId + ViewCount);
    }

    public int Count => entries.Count;

    public void Clear() => entries.Clear();

    public void AddCall(int prefix, int viewId, int sender, byte mode, int target, int group, RemoteSignature signature, ReadOnlySpan<byte> args) =>
        entries.Add(new Entry
        {
            Kind = Wire.Call, Sender = sender, ViewId = viewId, ViewCount = 1, Group = group,
            Prefix = prefix, Mode = mode, Target = target, Signature = signature, Args = args.ToArray(),
        });

    public void AddCreate(int owner, int baseId, int viewCount, int group, byte[] message) =>
        entries.Add(new Entry { Kind = Wire.Create, Sender = owner, ViewId = baseId, ViewCount = viewCount, Group = group, Message = message });

    public void AddRemoval(int viewId, int group, byte[] message) =>
        entries.Add(new Entry { Kind = Wire.Remove, Sender = 0, ViewId = viewId, ViewCount = 1, Group = group, Message = message });

    /// <summary>Drops the creation of the view and the calls to it.</summary>
    public void Forget(int viewId) => entries.RemoveAll(b => b.Concerns(viewId));

    public void Forget(List<int> viewIds) => entries.RemoveAll(b => viewIds.Exists(b.Concerns));

    /// <summary>The buffered removals of placed objects belonged to the level that is being left.</summary>
    public void DropRemovals() => entries.RemoveAll(b => b.Kind == Wire.Remove);

    public void ReplayTo(NetworkPeer.Remote r, CallRouter calls)
    {
        foreach (var b in entries)
        {
            if (b.Message != null) r.Reliable.Raw(b.Message);
            else calls.AppendCall(r, b.Prefix, b.ViewId, b.Sender, b.Mode, b.Target, b.Signature!, b.Args);
        }
    }

    public int RemoveCallsBy(int sender) => entries.RemoveAll(b => b.Kind == Wire.Call && b.Sender == sender);

    public int RemoveCallsBy(int sender, int group) => entries.RemoveAll(b => b.Kind == Wire.Call && b.Sender == sender && b.Group == group);

    public int RemoveCallsTo(int viewId) => entries.RemoveAll(b => b.Kind == Wire.Call && b.ViewId == viewId);

    public int RemoveCallsInGroup(int group) => entries.RemoveAll(b => b.Kind == Wire.Call && b.Group == group);
}
