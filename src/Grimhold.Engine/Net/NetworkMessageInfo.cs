namespace Grimhold.Engine;

/// <summary>
/// What a receiver learns about a remote call when its method takes this as the last parameter:
/// the real sender (stamped by the host), when it was sent on this peer's clock, and the view.
/// </summary>
public readonly struct NetworkMessageInfo(NetworkPlayer sender, double timestamp, NetworkView? networkView)
{
    public NetworkPlayer Sender { get; } = sender;
    /// <summary>
    /// When the call was sent, on the receiver's <see cref="Network.Time"/>: for a call, the time it
    /// arrived less the estimated one-way delay; for state, the sender's own stamp moved onto this
    /// clock (as seen over its fastest datagrams), so that states keep the spacing they were sent
    /// with (what a <see cref="SnapshotBuffer{T}"/> needs).
    /// </summary>
    public double Timestamp { get; } = timestamp;
    public NetworkView? NetworkView { get; } = networkView;
}
