using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Grimhold.Engine;

/// <summary>
/// Bounds-checked reader over received bytes. Every read reports failure instead of throwing, so a
/// truncated or forged message is dropped where it is found.
/// </summary>
internal ref struct WireReader(ReadOnlySpan<byte> data)
{
    readonly ReadOnlySpan<byte> data = data;
    int pos;

    public readonly int Remaining => data.Length - pos;
    public readonly int Position => pos;
    public readonly bool AtEnd => pos == data.Length;

    bool Take(int n, out ReadOnlySpan<byte> s)
    {
        if (n < 0 || data.Length - pos < n) { s = default; return false; }
        s = data.Slice(pos, n);
        pos += n;
        return true;
    }

    public bool Byte(out byte v) { v = 0; if (!Take(1, out var s)) return false; v = s[0]; return true; }
    public bool Bool(out bool v) { v = false; if (!Byte(out var b) || b > 1) return false; v = b == 1; return true; }
    public bool Short(out ushort v) { v = 0; if (!Take(2, out var s)) return false; v = BinaryPrimitives.ReadUInt16LittleEndian(s); return true; }
    public bool Int(out int v) { v = 0; if (!Take(4, out var s)) return false; v = BinaryPrimitives.ReadInt32LittleEndian(s); return true; }
    public bool UInt(out uint v) { v = 0; if (!Take(4, out var s)) return false; v = BinaryPrimitives.ReadUInt32LittleEndian(s); return true; }
    public bool Double(out double v) { v = 0; if (!Take(8, out var s)) return false; v = BinaryPrimitives.ReadDoubleLittleEndian(s); return true; }

    /// <summary>Refuses NaN and infinities: no peer can push them into positions or health.</summary>
    public bool Float(out float v)
    {
        v = 0;
        if (!Take(4, out var s)) return false;
        v = BinaryPrimitives.ReadSingleLittleEndian(s);
        return float.IsFinite(v);
    }

    public bool Vector3(out Vector3 v)
    {
        v = default;
        if (!Float(out var x) || !Float(out var y) || !Float(out var z)) return false;
        v = new Vector3(x, y, z);
        return true;
    }

    public bool Quaternion(out Quaternion q)
    {
        q = default;
        if (!Float(out var x) || !Float(out var y) || !Float(out var z) || !Float(out var w)) return false;
        q = new Quaternion(x, y, z, w);
        return true;
    }

    public bool String(out string v, int maxBytes = Wire.MaxStringBytes)
    {
        v = "";
        if (!Short(out var n) || n > maxBytes || !Take(n, out var s)) return false;
        try { v = new UTF8Encoding(false, true).GetString(s); }
        catch (DecoderFallbackException) { return false; }
        return true;
    }

    public bool Bytes(out byte[] v, int maxBytes = Wire.MaxBytesArg)
    {
        v = Array.Empty<byte>();
        if (!Int(out var n) || n < 0 || n > maxBytes || !Take(n, out var s)) return false;
        v = s.ToArray();
        return true;
    }

    public bool Slice(int n, out ReadOnlySpan<byte> s) => Take(n, out s);
}
