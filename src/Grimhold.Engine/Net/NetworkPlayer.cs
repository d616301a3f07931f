namespace Grimhold.Engine;

/// <summary>
/// A peer of a network game as the host numbers it: the host is 0, clients 1, 2, … in join order.
/// Equality is by number only; address and port are what the host saw (the host's own entry
/// on a client is the address it connected to).
/// </summary>
public readonly struct NetworkPlayer : IEquatable<NetworkPlayer>
{
    public NetworkPlayer(int number, string address = "", int port = 0)
    {
        Number = number;
        address_ = address ?? "";
        Port = port;
    }

    public int Number { get; }
    readonly string? address_;
    public string Address => address_ ?? "";
    public int Port { get; }

    /// <summary>The host's number.</summary>
    public static NetworkPlayer Host => new(0);
    /// <summary>A client that has not been numbered yet.</summary>
    public static NetworkPlayer Unassigned => new(-1);

    public bool IsHost => Number == 0;

    public bool Equals(NetworkPlayer other) => Number == other.Number;
    public override bool Equals(object? obj) => obj is NetworkPlayer p && Equals(p);
    public override int GetHashCode() => Number;
    public static bool operator ==(NetworkPlayer a, NetworkPlayer b) => a.Number == b.Number;
    public static bool operator !=(NetworkPlayer a, NetworkPlayer b) => a.Number != b.Number;

    /// <summary>The number as text ("0" for the host), the form the game uses as a player ID.</summary>
    public override string ToString() => Number.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
