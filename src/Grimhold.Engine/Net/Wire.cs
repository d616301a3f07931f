using System.Numerics;

namespace Grimhold.Engine;

/// <summary>
/// The host–client protocol. A datagram is <see cref="Magic"/> followed by messages, each
/// [kind byte][body length u16][body]. A remote method travels as a small number that its sender
/// defines once per connection (name and argument types), so calls carry neither names nor type
/// tags; the receiver decodes the arguments by the types it was given and checks them against its
/// own methods before anything runs.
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
    /// <summary>Methods one peer may define on a connection; a game has far fewer.</summary>
    public const int MaxMethodsPerPeer = 1024;
    /// <summary>State rows (view, method, key) one client may have the host keep and relay.</summary>
    public const int MaxStateRowsPerPeer = 4096;
    /// <summary>Body size a state block is closed at, so that it always fits one datagram.</summary>
    public const int StateBlockBytes = 1000;

    // message kinds
    public const byte Welcome = 1, Call = 2, StateBlock = 3, Create = 4, Remove = 5, Define = 6, Resync = 7;
    // before the welcome: the host's nonce for a joiner to echo, and the echo, which proves the
    // joiner receives at the address it wrote from
    public const byte Challenge = 8, Answer = 9;

    // flags byte of a removal ([prefix][view id][flags]): the host's replay of a removal buffered
    // before the receiver joined, as opposed to one happening now; a removal because the object's
    // owner left the game
    public const byte RemovalReplayed = 1, RemovalOwnerLeft = 2;
    public const byte RemovalFlags = RemovalReplayed | RemovalOwnerLeft;

    /// <summary>Call modes: the <see cref="RPCMode"/> values, and this one for a call to one player.</summary>
    public const byte ModePlayer = 5;

    /// <summary>Length that stands for a null text.</summary>
    public const ushort NullLength = 0xFFFF;

    // head byte of a compact rotation: the largest component's place (bits 0–1) and sign, or whole
    public const byte QuaternionNegative = 4, QuaternionWhole = 0x80;
    public const float QuaternionScale = 32767f * 1.41421356f;
    /// <summary>Head byte of a rotation about the up axis alone: its half angle follows in 16 bits.</summary>
    public const byte QuaternionYaw = 0x40;
    /// <summary>How far from up a rotation's axis may lean (its x and z) and still go as a yaw.</summary>
    public const float YawLean = 1e-4f;
    public const float YawScale = 32767f / (MathF.PI / 2f);

    /// <summary>
    /// Vectors in state rows go as whole numbers of this many steps a unit (within half a step,
    /// 0.49 mm, of each component), each as a variable-length number: a position within a few
    /// hundred units takes three bytes a component, a walking speed two, a zero one.
    /// </summary>
    public const float VectorSteps = 1024f;
    /// <summary>A component at or beyond this size goes whole, after the escape number.</summary>
    public const float VectorReach = 1 << 20;
    /// <summary>The number that says a whole float follows (no component quantizes to it).</summary>
    public const int VectorEscape = int.MinValue;

    // argument type codes
    public const byte TInt = 1, TFloat = 2, TBool = 3, TString = 4, TVector3 = 5, TQuaternion = 6, TBytes = 7, TPlayer = 8;

    /// <summary>True for the argument types a remote call may carry.</summary>
    public static bool IsSupported(Type t) => Code(t) != 0;

    /// <summary>The code of an argument type, 0 for one that cannot travel.</summary>
    public static byte Code(Type t) =>
        t == typeof(int) ? TInt : t == typeof(float) ? TFloat : t == typeof(bool) ? TBool : t == typeof(string) ? TString
        : t == typeof(Vector3) ? TVector3 : t == typeof(Quaternion) ? TQuaternion : t == typeof(byte[]) ? TBytes
        : t == typeof(NetworkPlayer) ? TPlayer : (byte)0;

    public static bool IsCode(byte code) => code is >= TInt and <= TPlayer;

    /// <summary>Why a staged argument cannot be sent (too long, unsupported type), or null when it can.</summary>
    public static string? Refuse(ArgFrame f, int i)
    {
        var t = f.Types[i];
        if (t == null || (t.IsValueType && IsSupported(t))) return null;
        return f.R[i] switch
        {
            string s when System.Text.Encoding.UTF8.GetByteCount(s) > MaxStringBytes => $"a text of {System.Text.Encoding.UTF8.GetByteCount(s)} bytes is longer than {MaxStringBytes}",
            byte[] b when b.Length > MaxBytesArg => $"{b.Length} bytes are more than {MaxBytesArg}",
            string or byte[] => null,
            _ => $"a {t.Name} cannot travel over the network",
        };
    }

    /// <summary>Writes the arguments by their codes; state rows send vectors and rotations compactly.</summary>
    public static void WriteArgs(WireWriter w, ArgFrame f, byte[] codes, bool compact)
    {
        for (int i = 0; i < codes.Length; i++)
        {
            switch (codes[i])
            {
                case TInt: w.VarInt(f.I[i]); break;
                case TFloat: w.Float(f.F[i]); break;
                case TBool: w.Bool(f.B[i]); break;
                case TString: w.NullableString((string?)f.R[i]); break;
                case TVector3: if (compact) w.CompactVector3(f.V[i]); else w.Vector3(f.V[i]); break;
                case TQuaternion: if (compact) w.CompactQuaternion(f.Q[i]); else w.Quaternion(f.Q[i]); break;
                case TBytes: w.NullableBytes((byte[]?)f.R[i]); break;
                case TPlayer: w.VarInt(f.P[i].Number); break;
                default: throw new InvalidOperationException($"argument code {codes[i]}");
            }
        }
    }

    /// <summary>Reads arguments of the given codes into <paramref name="f"/>; false for anything out of bounds.</summary>
    public static bool ReadArgs(ref WireReader r, ArgFrame f, ReadOnlySpan<byte> codes, bool compact)
    {
        f.Count = codes.Length;
        for (int i = 0; i < codes.Length; i++)
        {
            switch (codes[i])
            {
                case TInt: if (!r.VarInt(out f.I[i])) return false; break;
                case TFloat: if (!r.Float(out f.F[i])) return false; break;
                case TBool: if (!r.Bool(out f.B[i])) return false; break;
                case TString: { if (!r.NullableString(out var s)) return false; f.R[i] = s; break; }
                case TVector3: if (!(compact ? r.CompactVector3(out f.V[i]) : r.Vector3(out f.V[i]))) return false; break;
                case TQuaternion: if (!(compact ? r.CompactQuaternion(out f.Q[i]) : r.Quaternion(out f.Q[i]))) return false; break;
                case TBytes: { if (!r.NullableBytes(out var b)) return false; f.R[i] = b; break; }
                case TPlayer: { if (!r.VarInt(out var n)) return false; f.P[i] = new NetworkPlayer(n); break; }
                default: return false;
            }
        }
        return true;
    }
}
