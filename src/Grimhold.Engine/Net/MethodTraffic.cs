namespace Grimhold.Engine;

/// <summary>
/// Reliable calls and state rows of one peer by remote method, each way, with their bytes. A
/// counter is made the first time a method is seen and found by the method's number after that,
/// so counting a call allocates nothing.
/// </summary>
public sealed class MethodTraffic
{
    /// <summary>What went through for one method, since the peer started.</summary>
    public sealed class Counter(string name)
    {
        public readonly string Name = name;
        public long CallsIn, CallsOut, StateIn, StateOut, BytesIn, BytesOut;
    }

    Counter?[] byId = new Counter?[64];
    int count;

    /// <summary>Slots in <see cref="this[int]"/>; some may be null (methods this peer never used).</summary>
    public int Count => count;

    public Counter? this[int index] => index >= 0 && index < count ? byId[index] : null;

    Counter For(RemoteSignature s)
    {
        int id = s.Id;
        if (id >= byId.Length) Array.Resize(ref byId, Math.Max(id + 1, byId.Length * 2));
        if (id >= count) count = id + 1;
        return byId[id] ??= new Counter(s.Name);
    }

    internal void CallSent(RemoteSignature s, int bytes)
    {
        var c = For(s);
        c.CallsOut++;
        c.BytesOut += bytes;
    }

    internal void CallReceived(RemoteSignature s, int bytes)
    {
        var c = For(s);
        c.CallsIn++;
        c.BytesIn += bytes;
    }

    internal void StateSent(RemoteSignature s, int bytes)
    {
        var c = For(s);
        c.StateOut++;
        c.BytesOut += bytes;
    }

    internal void StateReceived(RemoteSignature s, int bytes)
    {
        var c = For(s);
        c.StateIn++;
        c.BytesIn += bytes;
    }
}
