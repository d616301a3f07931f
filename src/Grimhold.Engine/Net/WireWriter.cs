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

    /// <summary>Overwrites a 16-bit value written earlier (message lengths).</summary>
    public void PatchShort(int at, ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(buf.AsSpan(at, 2), v);
}
