using System.Numerics;

namespace Grimhold.Engine;

/// <summary>
/// The host–client protocol. A datagram is <see cref="Magic"/> followed by messages, each
/// [kind byte][body length u16][body]. Arguments of remote calls carry a type tag each, so a
/// receiver can check them against the method before anything runs.
/// </summary>
internal static class Wire
{
    public const byte Magic = 0xA7;
    public const int MaxStringBytes = 32 * 1024;
    public const int MaxBytesArg = 32 * 1024;
    public const int MaxArgs = 32;
    public const int MaxMessageBytes = 60 * 1024;
    public const int MaxNameBytes = 128;
    /// <summary>Longest address text a peer or the master server may send (an IPv4 or IPv6 literal fits easily).</summary>
    public const int MaxAddressBytes = 64;

    // message kinds
    public const byte Welcome = 1, Call = 2, StateCall = 3, Create = 4, Remove = 5;

    // flags byte of a removal ([prefix][view id][flags]): the host's replay of a removal buffered
    // before the receiver joined, as opposed to one happening now
    public const byte RemovalReplayed = 1;
    public const byte RemovalFlags = RemovalReplayed;

    // argument tags
    public const byte TNull = 0, TInt = 1, TFloat = 2, TBool = 3, TString = 4, TVector3 = 5, TQuaternion = 6, TBytes = 7, TPlayer = 8;

    /// <summary>True for the argument types a remote call may carry.</summary>
    public static bool IsSupported(Type t) =>
        t == typeof(int) || t == typeof(float) || t == typeof(bool) || t == typeof(string) || t == typeof(Vector3)
        || t == typeof(Quaternion) || t == typeof(byte[]) || t == typeof(NetworkPlayer);

    /// <summary>Why an argument cannot be sent (too long, unsupported type), or null when it can.</summary>
    public static string? Refuse(object? a) => a switch
    {
        null => null,
        string s when System.Text.Encoding.UTF8.GetByteCount(s) > MaxStringBytes => $"a text of {System.Text.Encoding.UTF8.GetByteCount(s)} bytes is longer than {MaxStringBytes}",
        byte[] b when b.Length > MaxBytesArg => $"{b.Length} bytes are more than {MaxBytesArg}",
        _ when !IsSupported(a.GetType()) => $"a {a.GetType().Name} cannot travel over the network",
        _ => null,
    };

    public static bool WriteArg(WireWriter w, object? a)
    {
        switch (a)
        {
            case null: w.Byte(TNull); return true;
            case int i: w.Byte(TInt); w.Int(i); return true;
            case float f: w.Byte(TFloat); w.Float(f); return true;
            case bool b: w.Byte(TBool); w.Bool(b); return true;
            case string s: w.Byte(TString); w.String(s); return true;
            case Vector3 v: w.Byte(TVector3); w.Vector3(v); return true;
            case Quaternion q: w.Byte(TQuaternion); w.Quaternion(q); return true;
            case byte[] bytes: w.Byte(TBytes); w.Bytes(bytes); return true;
            case NetworkPlayer p: w.Byte(TPlayer); w.Int(p.Number); return true;
            default: return false;
        }
    }

    public static bool ReadArg(ref WireReader r, out object? a)
    {
        a = null;
        if (!r.Byte(out var tag)) return false;
        switch (tag)
        {
            case TNull: return true;
            case TInt: { if (!r.Int(out var v)) return false; a = v; return true; }
            case TFloat: { if (!r.Float(out var v)) return false; a = v; return true; }
            case TBool: { if (!r.Bool(out var v)) return false; a = v; return true; }
            case TString: { if (!r.String(out var v)) return false; a = v; return true; }
            case TVector3: { if (!r.Vector3(out var v)) return false; a = v; return true; }
            case TQuaternion: { if (!r.Quaternion(out var v)) return false; a = v; return true; }
            case TBytes: { if (!r.Bytes(out var v)) return false; a = v; return true; }
            case TPlayer: { if (!r.Int(out var v)) return false; a = new NetworkPlayer(v); return true; }
            default: return false;
        }
    }
}
