namespace Grimhold.Engine;

/// <summary>
/// Master-server messages: unconnected datagrams of [magic 'G','M'][version][op][body].
/// Hosts register from their game socket, so the address and port the master server sees are the
/// ones clients can reach.
///
/// Requests start with a cookie the master server handed out to that address and port. A request
/// without a valid one is answered only with a <see cref="Challenge"/> carrying a fresh cookie, no
/// larger than the request: a forged source address gets nothing bigger back than what was sent.
/// The list comes one page per request, each page one datagram.
/// </summary>
internal static class MasterProtocol
{
    public const byte M0 = (byte)'G', M1 = (byte)'M', Version = 2;

    // Register:      [cookie][type][name][comment][claimed port int][players int][limit int][nat bool][lan address]
    // RegisterReply: [result byte][message][cookie]   (the cookie keeps heartbeats and the unregister proven)
    // Unregister:    [cookie][type]
    // ListRequest:   [cookie][request id int][type][first index ushort]
    // ListReply:     [request id int][first index ushort][total ushort][count byte][records]
    // Challenge:     [op it answers][request id int][cookie]
    // HostPing:      [token int]   (a player to a listed host's game socket)
    // HostPong:      [token int]   (the host's answer: the same size, so it cannot be used to amplify)
    public const byte Register = 1, RegisterReply = 2, Unregister = 3, ListRequest = 4, ListReply = 5, Challenge = 6, HostPing = 7, HostPong = 8;

    /// <summary>Pings a host answers per second, whoever asks: a flood of forged pings costs it no more.</summary>
    public const double PongRate = 50, PongBurst = 100;

    /// <summary>Byte bounds of the texts a host registers (UTF-8).</summary>
    public const int MaxType = 64, MaxName = 128, MaxComment = 256;

    public const int CookieBytes = 16;

    /// <summary>Largest list reply: fits one datagram on any common path (LiteNetLib adds one byte).</summary>
    public const int MaxReplyBytes = 1200;

    /// <summary>Registration results; a client reads 1 as a bad type and the rest as a bad name.</summary>
    public const byte Registered = 0, BadType = 1, BadName = 2, Refused = 3;

    public static void Header(WireWriter w, byte op)
    {
        w.Byte(M0);
        w.Byte(M1);
        w.Byte(Version);
        w.Byte(op);
    }

    public static bool ReadHeader(ref WireReader r, out byte op)
    {
        op = 0;
        return r.Byte(out var a) && r.Byte(out var b) && r.Byte(out var v) && a == M0 && b == M1 && v == Version && r.Byte(out op);
    }

    public static void Cookie(WireWriter w, ReadOnlySpan<byte> cookie)
    {
        Span<byte> c = stackalloc byte[CookieBytes];
        c.Clear();
        cookie[..Math.Min(cookie.Length, CookieBytes)].CopyTo(c);
        w.Raw(c);
    }

    public static bool ReadCookie(ref WireReader r, out ReadOnlySpan<byte> cookie) => r.Slice(CookieBytes, out cookie);

    public static void WriteRecord(WireWriter w, HostData h)
    {
        w.String(h.GameType);
        w.String(h.GameName);
        w.String(h.Comment);
        w.String(h.Address);
        w.Int(h.Port);
        w.Int(h.ConnectedPlayers);
        w.Int(h.PlayerLimit);
        w.Bool(h.UseNat);
    }

    public static bool ReadRecord(ref WireReader r, out HostData h)
    {
        h = null!;
        if (!r.String(out var type, MaxType) || !r.String(out var name, MaxName) || !r.String(out var comment, MaxComment)
            || !r.String(out var addr, Wire.MaxAddressBytes) || !r.Int(out var port) || !r.Int(out var players) || !r.Int(out var max) || !r.Bool(out var nat))
            return false;
        h = new HostData { GameType = type, GameName = name, Comment = comment, Address = addr, Port = port, ConnectedPlayers = players, PlayerLimit = max, UseNat = nat };
        return true;
    }
}
