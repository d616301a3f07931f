namespace Grimhold.Engine;

/// <summary>
/// The connections of a peer by player number, kept in number order in a list as well: the frame
/// walks them for every call it relays and every state row it sends, and a list walks without
/// garbage (a sorted dictionary's walk allocates).
/// </summary>
internal sealed class RemoteTable
{
    readonly Dictionary<int, NetworkPeer.Remote> byNumber = new();
    readonly List<NetworkPeer.Remote> ordered = new();
    readonly List<bool> slots = new();

    public int Count => ordered.Count;

    /// <summary>The connections in number order.</summary>
    public List<NetworkPeer.Remote> Values => ordered;

    public NetworkPeer.Remote this[int number]
    {
        get => byNumber[number];
        set
        {
            if (byNumber.TryGetValue(number, out var old)) Release(old);
            byNumber[number] = value;
            value.Slot = TakeSlot();
            int at = ordered.FindIndex(r => r.Number > number);
            ordered.Insert(at < 0 ? ordered.Count : at, value);
        }
    }

    public bool ContainsKey(int number) => byNumber.ContainsKey(number);

    public bool TryGetValue(int number, out NetworkPeer.Remote r) => byNumber.TryGetValue(number, out r!);

    public NetworkPeer.Remote? GetValueOrDefault(int number) => byNumber.GetValueOrDefault(number);

    public bool Remove(int number)
    {
        if (!byNumber.Remove(number, out var r)) return false;
        Release(r);
        return true;
    }

    void Release(NetworkPeer.Remote r)
    {
        ordered.Remove(r);
        if (r.Slot < slots.Count) slots[r.Slot] = false;
    }

    // the lowest free slot, so that what is kept per connection stays in small arrays however many joined and left
    int TakeSlot()
    {
        int free = slots.IndexOf(false);
        if (free < 0) { slots.Add(true); return slots.Count - 1; }
        slots[free] = true;
        return free;
    }

    public void Clear()
    {
        byNumber.Clear();
        ordered.Clear();
        slots.Clear();
    }
}
