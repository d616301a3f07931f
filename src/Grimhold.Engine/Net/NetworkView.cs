namespace Grimhold.Engine;

/// <summary>
/// Gives an object a network identity: a view id that agrees on every peer, the owning player and
/// a network group. Remote calls sent through a view reach every component of its object that
/// declares a <see cref="RemoteCallAttribute"/> method of that name.
///
/// Ids: views placed in a level get fixed ids from the level's name and their order in it, so the
/// same level gives the same ids on every peer (content may also set <see cref="ViewID"/> before
/// the level goes live). Objects created through <see cref="Network.Instantiate(string, System.Numerics.Vector3, System.Numerics.Quaternion, int)"/>
/// get ids allocated from their owner's range.
/// </summary>
public sealed partial class NetworkView : Component
{
    [NotCopied] int viewID;
    [NotCopied] internal bool registered;
    [NotCopied] internal bool networkCreated;
    [NotCopied] internal int ownerNumber;
    [NotCopied] bool removedByReplay;
    [NotCopied] bool removedWithOwner;

    /// <summary>
    /// Set when a removal the host replayed to this peer on joining removed the object (readable from
    /// then on, removal callbacks included): the object went away before this peer joined, so what a
    /// removal leaves behind (a body, an effect) is long over on the other peers. False for a removal
    /// happening now, and for every other way of removal.
    /// </summary>
    public bool RemovedByReplay { get => removedByReplay; internal set => removedByReplay = value; }

    /// <summary>
    /// Set when the object went away because the player who created it left the game (the host's
    /// <see cref="Network.DestroyPlayerObjects"/>), on the host and on every peer it tells. Such a
    /// removal is not a death: nothing that marks one (a body, an effect) should follow it.
    /// </summary>
    public bool RemovedWithOwner { get => removedWithOwner; internal set => removedWithOwner = value; }

    /// <summary>
    /// State rows of this view go to a connection less often the farther the object is from that
    /// connection's focus (<see cref="Network.SetFocus"/>): full rate near, a few a second far, only
    /// the refresh beyond the far distance. For things that move about the level; a view whose state
    /// matters wherever its object stands (a roster, the time of day) leaves it off.
    /// </summary>
    public bool RatedByDistance;

    /// <summary>Network group; calls and creation in a group can be held back with <see cref="Network.SetSendingEnabled"/>.</summary>
    public int Group { get; set; }

    public int ViewID
    {
        get => viewID;
        set
        {
            if (viewID == value) return;
            var peer = Peer;
            if (registered) peer?.Unregister(this);
            viewID = value;
            if (created && value != 0) peer?.Register(this);
        }
    }

    public NetworkPlayer Owner => Peer?.PlayerFor(ownerNumber) ?? new NetworkPlayer(ownerNumber);

    /// <summary>Owned by this peer (scene views belong to the host, and to the offline player).</summary>
    public bool IsMine => ownerNumber == (Peer?.LocalNumber ?? 0);

    Runtime? LiveRuntime => owner?.scene?.Runtime ?? Runtime.Current;
    internal NetworkPeer? Peer => LiveRuntime?.GetModule<NetworkPeer>();

    /// <summary>Sets the id without registering (the view registers itself when it goes live).</summary>
    internal void AssignId(int id) => viewID = id;

    /// <summary>Sends a remote call; see <see cref="RPCMode"/>. Arguments: int, float, bool, string, Vector3, Quaternion, byte[], NetworkPlayer.</summary>
    public void RPC(string name, RPCMode mode, params object?[] args) => Peer?.SendCall(this, name, mode, -1, args);

    /// <summary>Sends a remote call to one player (the host relays it when this is a client).</summary>
    public void RPC(string name, NetworkPlayer target, params object?[] args) => Peer?.SendCall(this, name, null, target.Number, args);

    /// <summary>
    /// Stops sending this peer's row of a keyed state method (the row whose key argument is
    /// <paramref name="key"/>): for a row the game no longer keeps, which the refresh would
    /// otherwise send on for as long as the view lives. Receivers keep what they last got.
    /// </summary>
    public void ForgetState(string name, object? key) => Peer?.ForgetState(this, name, key);

    /// <summary>The live view with this id in the runtime being stepped, or null.</summary>
    public static NetworkView? Find(int viewID) => Runtime.Current?.FindModule<NetworkPeer>()?.FindView(viewID);

    protected internal override void SystemCreate()
    {
        var peer = Peer;
        if (peer == null) return;
        if (viewID == 0 && !networkCreated && owner?.scene?.Runtime is { IsLoadingLevel: true }) viewID = peer.NextSceneId();
        if (viewID != 0) peer.Register(this);
    }

    protected internal override void SystemRemove()
    {
        var peer = Peer;
        if (peer == null) return;
        if (registered) peer.Unregister(this);
        peer.Forget(this);
    }

    protected internal override void SystemCopied(Component source)
    {
        viewID = 0;
        registered = false;
        networkCreated = false;
        removedByReplay = false;
        removedWithOwner = false;
        ownerNumber = ((NetworkView)source).ownerNumber;
    }

    public override string ToString() => $"NetworkView({owner?.Name ?? "?"} #{viewID})";
}
