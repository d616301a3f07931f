namespace Grimhold.Engine;

/// <summary>Which remote senders may call a method. Flags combine: any match permits the call.</summary>
[Flags]
public enum From
{
    /// <summary>Only the host (host-to-client calls).</summary>
    Host = 1,
    /// <summary>Any client (client-to-host requests, and client calls the host relays).</summary>
    Clients = 2,
    /// <summary>The player that owns the view the call travels on.</summary>
    Owner = 4,
    Anyone = Host | Clients,
}
