namespace Grimhold.Engine;

/// <summary>
/// What a receiver learns about a remote call when its method takes this as the last parameter:
/// the real sender (stamped by the host), when it was sent on this peer's clock, and the view.
/// </summary>
public readonly struct NetworkMessageInfo(NetworkPlayer sender, double timestamp, NetworkView? networkView)
{
    public NetworkPlayer Sender { get; } = sender;
    /// <summary>Receiver's <see cref="Network.Time"/> minus the estimated one-way delay.</summary>
    public double Timestamp { get; } = timestamp;
    public NetworkView? NetworkView { get; } = networkView;
}
