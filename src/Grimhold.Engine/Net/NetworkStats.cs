namespace Grimhold.Engine;

/// <summary>Counters of one peer's traffic and of what it dropped, and why.</summary>
public sealed class NetworkStats
{
    public long DatagramsReceived, DatagramsSent, BytesReceived, BytesSent;
    public long MessagesHandled, CallsRelayed;
    /// <summary>Datagrams that were not ours at all.</summary>
    public long Garbage;
    public long Truncated, Oversized, Malformed, UnknownKind, UnknownView, UnknownMethod, UnknownTemplate;
    /// <summary>Calls the sender was not permitted to make.</summary>
    public long Refused;
    /// <summary>Calls stamped with an older level prefix than ours.</summary>
    public long StalePrefix;
    /// <summary>State calls older than one already applied.</summary>
    public long StaleState;
    /// <summary>State rows naming a method whose definition had not arrived yet (it travels reliably; the next refresh brings the row again).</summary>
    public long UndefinedState;
    public long HandlerErrors;
    /// <summary>Peers disconnected for sending too many bad messages.</summary>
    public long OffendersDisconnected;
    /// <summary>Creations refused over a client's bounds (objects alive, creations a second).</summary>
    public long CreationsRefused;
    /// <summary>Buffered calls refused over a client's cap.</summary>
    public long BufferedRefused;
    /// <summary>Accepted connections dropped for not answering the host's challenge in time.</summary>
    public long Unanswered;
    /// <summary>Connection requests turned away, and unanswered connections dropped early, at the bounds on connections that have not answered.</summary>
    public long TurnedAway;
    /// <summary>Peers closed because reliable data for them piled up unsent.</summary>
    public long SlowPeersDisconnected;
    /// <summary>Reliable calls and state rows by method, in and out.</summary>
    public readonly MethodTraffic Methods = new();

    /// <summary>Everything dropped as bad input (not counting stale state or prefixes).</summary>
    public long BadTotal => Garbage + Truncated + Oversized + Malformed + UnknownKind + UnknownView + UnknownMethod + UnknownTemplate + Refused
        + CreationsRefused + BufferedRefused;
}
