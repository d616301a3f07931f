namespace Grimhold.Engine;

/// <summary>
/// Master-server messages: unconnected datagrams of [magic 'G','M'][version][op][body].
/// Hosts register from their game socket, so the address and port the master server sees are the
/// ones clients can reach.
/// </summary>
internal static class MasterProtocol
{
    public const byte M0 = (byte)'G', M1 = (byte)'M', Version = 1;
    public const byte Register = 1, RegisterReply = 2, Unregister = 3, ListRequest = 4, ListReply = 5;
    public const int MaxType = 64, MaxName = 128, MaxComment = 256;
    public const int RecordsPerPage = 6;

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
