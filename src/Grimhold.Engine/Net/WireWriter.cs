using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Grimhold.Engine;

/// <summary>Little-endian writer into a growing buffer; the network layer's one encoder.</summary>
internal sealed class WireWriter
{
    byte[] buf;
    int len;

    public WireWriter(int capacity = 256) => buf = new byte[capacity];

    public int Length => len;
    public byte[] Buffer => buf;
    public ReadOnlySpan<byte> Span => buf.AsSpan(0, len);
    public void Clear() => len = 0;
    /// <summary>Drops everything written after <paramref name="length"/> bytes.</summary>
    public void Truncate(int length) => len = Math.Clamp(length, 0, len);
    public byte[] ToArray() => buf.AsSpan(0, len).ToArray();

    Span<byte> Take(int n)
    {
        if (len + n > buf.Length) Array.Resize(ref buf, Math.Max(buf.Length * 2, len + n));
        var s = buf.AsSpan(len, n);
        len += n;
        return s;
    }

    public void Byte(byte v) => Take(1)[0] = v;
    public void Bool(bool v) => Byte(v ? (byte)1 : (byte)0);
    public void Short(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), v);
    public void Int(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);
    public void UInt(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), v);
    public void Float(float v) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);
    public void Double(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Take(8), v);

    public void Vector3(Vector3 v) { Float(v.X); Float(v.Y); Float(v.Z); }
    public void Quaternion(Quaternion q) { Float(q.X); Float(q.Y); Float(q.Z); Float(q.W); }

    /// <summary>UTF-8 with a 16-bit byte count; texts longer than <see cref="Wire.MaxStringBytes"/> are refused by readers.</summary>
    public void String(string v)
    {
        int n = Encoding.UTF8.GetByteCount(v);
        if (n > ushort.MaxValue) throw new ArgumentException("text too long for the network");
        Short((ushort)n);
        Encoding.UTF8.GetBytes(v, Take(n));
    }

    public void Bytes(ReadOnlySpan<byte> v)
    {
        Int(v.Length);
        v.CopyTo(Take(v.Length));
    }

    public void Raw(ReadOnlySpan<byte> v) => v.CopyTo(Take(v.Length));

    /// <summary>Seven bits a byte, low first: small numbers (ids, counts, sender numbers) take one byte.</summary>
    public void VarUInt(uint v)
    {
        while (v >= 0x80)
        {
            Byte((byte)(v | 0x80));
            v >>= 7;
        }
        Byte((byte)v);
    }

    /// <summary>Signed, zig-zagged so that small negative numbers stay short too.</summary>
    public void VarInt(int v) => VarUInt((uint)((v << 1) ^ (v >> 31)));

    /// <summary>A text that may be null: the length <see cref="Wire.NullLength"/> stands for null.</summary>
    public void NullableString(string? v)
    {
        if (v == null) { Short(Wire.NullLength); return; }
        String(v);
    }

    public void NullableBytes(byte[]? v)
    {
        if (v == null) { Int(-1); return; }
        Bytes(v);
    }

    /// <summary>
    /// A unit rotation as its three smallest components at 16 bits each, with the place and sign of
    /// the largest (7 bytes, within 2e-5 of each component); anything else goes whole (17 bytes).
    /// </summary>
    public void CompactQuaternion(Quaternion q)
    {
        float lengthSquared = q.LengthSquared();
        if (MathF.Abs(lengthSquared - 1f) > 1e-4f)
        {
            Byte(Wire.QuaternionWhole);
            Quaternion(q);
            return;
        }
        // a body that turns only about up (most characters) needs its half angle alone: 3 bytes
        if (MathF.Abs(q.X) <= Wire.YawLean && MathF.Abs(q.Z) <= Wire.YawLean)
        {
            // the half angle of the one of q and −q with w ≥ 0; the head says which it was, so the sign comes back too
            bool negative = q.W < 0;
            float half = negative ? MathF.Atan2(-q.Y, -q.W) : MathF.Atan2(q.Y, q.W);
            Byte((byte)(Wire.QuaternionYaw | (negative ? Wire.QuaternionNegative : 0)));
            BinaryPrimitives.WriteInt16LittleEndian(Take(2), (short)MathF.Round(Math.Clamp(half * Wire.YawScale, -32767f, 32767f)));
            return;
        }
        Span<float> c = stackalloc float[4] { q.X, q.Y, q.Z, q.W };
        int largest = 0;
        for (int i = 1; i < 4; i++)
            if (MathF.Abs(c[i]) > MathF.Abs(c[largest])) largest = i;
        Byte((byte)(largest | (c[largest] < 0 ? Wire.QuaternionNegative : 0)));
        for (int i = 0; i < 4; i++)
            if (i != largest)
                BinaryPrimitives.WriteInt16LittleEndian(Take(2), (short)MathF.Round(Math.Clamp(c[i] * Wire.QuaternionScale, -32767f, 32767f)));
    }

    /// <summary>A vector in steps of 1/<see cref="Wire.VectorSteps"/> (see there); a huge component goes whole.</summary>
    public void CompactVector3(Vector3 v)
    {
        CompactComponent(v.X);
        CompactComponent(v.Y);
        CompactComponent(v.Z);
    }

    void CompactComponent(float c)
    {
        if (MathF.Abs(c) < Wire.VectorReach) { VarInt((int)MathF.Round(c * Wire.VectorSteps)); return; }
        VarInt(Wire.VectorEscape);
        Float(c);
    }

    /// <summary>Starts a message [kind][length][body]; <see cref="EndMessage"/> writes the length.</summary>
    public int BeginMessage(byte kind)
    {
        int start = len;
        Byte(kind);
        Short(0);
        return start;
    }

    /// <summary>Closes a message begun at <paramref name="start"/>; false (and the message taken back) when its body is over the limit.</summary>
    public bool EndMessage(int start)
    {
        int body = len - start - 3;
        if (body > Wire.MaxMessageBytes)
        {
            Truncate(start);
            return false;
        }
        PatchShort(start + 1, (ushort)body);
        return true;
    }

    /// <summary>Overwrites a 16-bit value written earlier (message lengths).</summary>
    public void PatchShort(int at, ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(buf.AsSpan(at, 2), v);
}
