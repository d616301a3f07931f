namespace Grimhold.Engine;

/// <summary>
/// The live network views of one peer by id, and where ids come from: fixed ids for views placed
/// in a level, ids from this peer's own range for objects it creates over the network.
/// </summary>
internal sealed class NetworkViews(NetworkPeer peer)
{
    readonly Dictionary<int, NetworkView> views = new();
    int sceneLoadCount = -1, sceneCounter, sceneBase;
    int allocCounter;

    Runtime Runtime => peer.Runtime;

    public IReadOnlyCollection<NetworkView> All => views.Values;

    public void Register(NetworkView v)
    {
        if (views.TryGetValue(v.ViewID, out var old) && !ReferenceEquals(old, v) && !old.IsDestroyed)
            Runtime.Log.Write(LogLevel.Warning, $"view id {v.ViewID} of {v.gameObject.Name} replaces the one of {old.gameObject.Name}");
        views[v.ViewID] = v;
        v.registered = true;
    }

    public void Unregister(NetworkView v)
    {
        if (views.TryGetValue(v.ViewID, out var cur) && ReferenceEquals(cur, v)) views.Remove(v.ViewID);
        v.registered = false;
    }

    public NetworkView? Find(int viewID) => views.TryGetValue(viewID, out var v) && !v.IsDestroyed ? v : null;

    /// <summary>
    /// Next fixed id for a view placed in the level being loaded: bit 28, the level name's hash and the
    /// view's place in the level. Ids below 2^28 are free for content to set by hand.
    /// </summary>
    public int NextSceneId()
    {
        var rt = Runtime;
        if (rt.LevelLoadCount != sceneLoadCount)
        {
            sceneLoadCount = rt.LevelLoadCount;
            sceneCounter = 0;
            sceneBase = (1 << 28) | (int)(Fnv(rt.LoadedLevelName) & 0x3FFF) << 14;
        }
        sceneCounter++;
        return sceneBase | (sceneCounter & 0x3FFF);
    }

    static uint Fnv(string s)
    {
        uint h = 2166136261;
        foreach (char c in s) { h ^= c; h *= 16777619; }
        return h;
    }

    /// <summary>Views on inactive objects were not created during the load: gives them their ids now, in order.</summary>
    public void NumberLevelViews()
    {
        foreach (var root in Runtime.Scene.Roots.ToArray())
        {
            if (root.KeepOnLoadFlag) continue;
            foreach (var o in root.SelfAndDescendants())
                foreach (var c in o.components)
                    if (c is NetworkView v && v.ViewID == 0 && !v.networkCreated && !v.created) v.AssignId(NextSceneId());
        }
    }

    /// <summary>The first of <paramref name="count"/> fresh ids from this peer's own range (owner number in bits 20–29).</summary>
    public int Allocate(int count)
    {
        int owner = Math.Max(peer.LocalNumber, 0) & 0x3FF;
        int first = allocCounter + 1;
        allocCounter += Math.Max(count, 1);
        return (1 << 30) | (owner << 20) | (first & 0xFFFFF);
    }

    /// <summary>A new session numbers its own objects from the start again.</summary>
    public void ResetAllocation() => allocCounter = 0;

    /// <summary>The player whose range an allocated id is from, or −1 for a fixed id.</summary>
    public static int OwnerOfAllocated(int id) => (id & (1 << 30)) != 0 ? (id >> 20) & 0x3FF : -1;
}
