/*
 * Decodes the fields of a received message in the order they were sent, over a span it neither
 * owns nor copies. All reading comes down to Take, which checks the length and moves the one
 * shared position; the number, text and vector reads build on it, and only the null markers move
 * the position themselves. A failed read may leave the position partway through a field, so
 * callers stop at the first false, as Wire.ReadArgs does. Pass the reader by ref: a copy would
 * advance on its own.
 */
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
    /// <summary>
    /// The second argument makes invalid UTF-8 throw, which String turns into false, instead of
    /// decoding to replacement characters.
    /// </summary>
    static readonly UTF8Encoding StrictUtf8 = new(false, true);
    readonly ReadOnlySpan<byte> data = data;
    int pos;

    public readonly int Remaining => data.Length - pos;
    public readonly int Position => pos;
    public readonly bool AtEnd => pos == data.Length;

    bool Take(int n, out ReadOnlySpan<byte> s)
    {
        // Subtracting keeps a huge n from overflowing, as pos + n could. A refusal leaves pos
        // where it was.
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
        // v already holds the NaN or infinity when this returns false, so only the result tells
        // whether it may be used.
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
        // The limit is checked before the bytes are taken, and v stays empty unless the whole text
        // decodes.
        if (!Short(out var n) || n > maxBytes || !Take(n, out var s)) return false;
        try { v = StrictUtf8.GetString(s); }
        catch (DecoderFallbackException) { return false; }
        return true;
    }

    public bool Bytes(out byte[] v, int maxBytes = Wire.MaxBytesArg)
    {
        v = Array.Empty<byte>();
        if (!Int(out var n) || n < 0 || n > maxBytes || !Take(n, out var s)) return false;
        // Copied because the span only borrows the received buffer. Take has already shown that n
        // bytes are there, so a false length cannot cause a large allocation.
        v = s.ToArray();
        return true;
    }

    public bool Slice(int n, out ReadOnlySpan<byte> s) => Take(n, out s);

    /// <summary>At most five bytes; anything longer or wider than 32 bits is refused.</summary>
    public bool VarUInt(out uint v)
    {
        v = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (!Byte(out var b)) return false;
            // Four bytes fill 28 bits, so the fifth may add only four more and no continuation
            // bit.
            if (shift == 28 && b > 0x0F) return false;
            // Low seven bits come first: AC 02 gives 0x2C + (2 << 7) = 300.
            v |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) return true;
        }
        return false;
    }

    public bool VarInt(out int v)
    {
        v = 0;
        if (!VarUInt(out var u)) return false;
        // Undoes zigzag coding, which keeps small negatives short: 1 gives -1, 2 gives 1, 3 gives
        // -2.
        v = (int)(u >> 1) ^ -(int)(u & 1);
        return true;
    }

    public bool NullableString(out string? v, int maxBytes = Wire.MaxStringBytes)
    {
        v = null;
        // Peeks without consuming, so an ordinary length is still there for String. With fewer
        // than two bytes left, String does the refusing.
        if (Remaining >= 2 && BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(pos, 2)) == Wire.NullLength)
        {
            pos += 2;
            return true;
        }
        if (!String(out var s, maxBytes)) return false;
        v = s;
        return true;
    }

    public bool NullableBytes(out byte[]? v, int maxBytes = Wire.MaxBytesArg)
    {
        v = null;
        // Length -1 stands for null and has to be caught here, since Bytes refuses negative
        // lengths.
        if (Remaining >= 4 && BinaryPrimitives.ReadInt32LittleEndian(data.Slice(pos, 4)) == -1)
        {
            pos += 4;
            return true;
        }
        if (!Bytes(out var b, maxBytes)) return false;
        v = b;
        return true;
    }

    /// <summary>A vector written by <see cref="WireWriter.CompactVector3"/>; an escaped component must be a finite float.</summary>
    public bool CompactVector3(out Vector3 v)
    {
        v = default;
        if (!CompactComponent(out var x) || !CompactComponent(out var y) || !CompactComponent(out var z)) return false;
        v = new Vector3(x, y, z);
        return true;
    }

    bool CompactComponent(out float c)
    {
        c = 0;
        if (!VarInt(out var n)) return false;
        if (n == Wire.VectorEscape) return Float(out c);
        // Whole steps back to units: 1536 / 1024 = 1.5.
        c = n / Wire.VectorSteps;
        return true;
    }

    public bool CompactQuaternion(out Quaternion q)
    {
        q = default;
        if (!Byte(out var head)) return false;
        if (head == Wire.QuaternionWhole) return Quaternion(out q);
        // Masking the sign bit lets both 0x40 and 0x44 through. A stored 16384 is a half angle of
        // about 0.785, a turn of 90 degrees.
        if ((head & ~Wire.QuaternionNegative) == Wire.QuaternionYaw)
        {
            if (!Take(2, out var y)) return false;
            float half = BinaryPrimitives.ReadInt16LittleEndian(y) / Wire.YawScale;
            // a forged −32768 is a little past a quarter turn of the half angle: still a rotation, kept in range
            half = Math.Clamp(half, -MathF.PI / 2f, MathF.PI / 2f);
            float sign = (head & Wire.QuaternionNegative) != 0 ? -1f : 1f;
            q = new Quaternion(0f, sign * MathF.Sin(half), 0f, sign * MathF.Cos(half));
            return true;
        }
        // Only the place and sign bits may be set from here on, so largest is always a valid
        // index.
        if ((head & ~(3 | Wire.QuaternionNegative)) != 0) return false;
        int largest = head & 3;
        Span<float> c = stackalloc float[4];
        float sum = 0;
        for (int i = 0; i < 4; i++)
        {
            if (i == largest) continue;
            if (!Take(2, out var s)) return false;
            c[i] = BinaryPrimitives.ReadInt16LittleEndian(s) / Wire.QuaternionScale;
            sum += c[i] * c[i];
        }
        // The omitted component follows from unit length: three zeros give 1. Three stored values
        // near 0.707 sum to about 1.5, and without the Max the root would be NaN.
        float big = MathF.Sqrt(MathF.Max(0f, 1f - sum));
        c[largest] = (head & Wire.QuaternionNegative) != 0 ? -big : big;
        q = new Quaternion(c[0], c[1], c[2], c[3]);
        return true;
    }
}
