/*
 * Checks the wire format by writing values with WireWriter and reading the same bytes back with
 * WireReader. RoundTrip takes whole argument lists through Wire.WriteArgs and Wire.ReadArgs, while
 * the tests of compact state call the quaternion and vector methods directly and also pin the byte
 * count. Reader methods report failure by returning false, so the refusal tests hand-write
 * malformed bytes and look at that result alone. Both sides must use the same type codes and the
 * same compact flag, because the reader is told what to expect.
 */
using System.Numerics;
using Grimhold.Engine;

namespace Grimhold.Engine.Tests.Net;

public class WireTests
{
    /// <summary>
    /// Returns the filled frame, whether reading succeeded, and whether the reader used up the
    /// bytes. Callers check the last two before they trust the values.
    /// </summary>
    static (ArgFrame frame, bool ok, bool atEnd) RoundTrip(object?[] args, bool compact)
    {
        // A null has no runtime type, so it takes the string code whichever row it stands in.
        var codes = args.Select(a => Wire.Code(a?.GetType() ?? typeof(string))).ToArray();
        var sent = new ArgFrame();
        for (int i = 0; i < args.Length; i++) sent.StageBoxed(i, args[i]);
        sent.Count = args.Length;
        var w = new WireWriter();
        Wire.WriteArgs(w, sent, codes, compact);
        var got = new ArgFrame();
        var r = new WireReader(w.Span);
        // The reader goes in by ref so that AtEnd afterwards tells where ReadArgs stopped. Bytes
        // left over would mean that writer and reader disagree about a length.
        bool ok = Wire.ReadArgs(ref r, got, codes, compact);
        return (got, ok, r.AtEnd);
    }

    public static TheoryData<string, object?[]> Arguments => new()
    {
        { "whole numbers, small and at the ends", new object?[] { 0, -1, 63, -64, 300, int.MaxValue, int.MinValue } },
        { "floats and flags", new object?[] { 0f, -2.5f, float.MaxValue, float.Epsilon, true, false } },
        { "texts, empty and missing", new object?[] { "", "žluť ünïcode", null, new string('x', Wire.MaxStringBytes) } },
        { "bytes, empty and missing", new object?[] { Array.Empty<byte>(), new byte[] { 0, 255, 7 }, null } },
        { "vectors and players", new object?[] { new Vector3(1, -2, 3.25f), Vector3.Zero, new NetworkPlayer(0), new NetworkPlayer(31) } },
    };

    [Theory]
    [MemberData(nameof(Arguments))]
    public void Arguments_come_back_as_they_were_sent(string what, object?[] args)
    {
        // The vectors in these rows are whole numbers of 1/1024 steps (3.25 is 3328 of them), so
        // they come back exactly even in the compact form. Rotations are left out because the
        // compact form only keeps them within a tolerance.
        foreach (bool compact in new[] { false, true })
        {
            var (got, ok, atEnd) = RoundTrip(args, compact);
            Assert.True(ok && atEnd, what);
            for (int i = 0; i < args.Length; i++)
            {
                // The frame keeps a separate array for each kind of value, indexed by the
                // argument's own position, so slot 2 of a float is F[2] whatever stands before it.
                // Strings, byte arrays and nulls fall through to the reference array R.
                object? back = args[i] switch
                {
                    int => got.I[i],
                    float => got.F[i],
                    bool => got.B[i],
                    Vector3 => got.V[i],
                    NetworkPlayer => got.P[i],
                    _ => got.R[i],
                };
                Assert.Equal(args[i], back);
            }
        }
    }

    // a rotation about up alone goes as its half angle (3 bytes), any other as its three smallest components (7)
    public static TheoryData<Quaternion, int, float> Rotations => new()
    {
        { Quaternion.Identity, 3, 5e-5f },
        { new Quaternion(0, 0, 0, -1), 3, 5e-5f },
        { Quaternion.CreateFromYawPitchRoll(2.5f, 0f, 0f), 3, 5e-5f },
        { Quaternion.CreateFromYawPitchRoll(-3.1f, 0f, 0f), 3, 5e-5f },
        { -Quaternion.CreateFromYawPitchRoll(1.2f, 0f, 0f), 3, 5e-5f },
        { Quaternion.CreateFromYawPitchRoll(0.5f, 0.25f, -1f), 7, 2e-5f },
        { Quaternion.CreateFromYawPitchRoll(-3f, 1.4f, 2.9f), 7, 2e-5f },
        { Quaternion.CreateFromYawPitchRoll(1f, 0.001f, 0f), 7, 2e-5f },
        { Quaternion.Normalize(new Quaternion(0.5f, -0.5f, 0.5f, -0.5f)), 7, 2e-5f },
        { Quaternion.Normalize(new Quaternion(-0.9f, 0.1f, 0.3f, 0.2f)), 7, 2e-5f },
    };

    /// <summary>
    /// A quaternion and its negation are the same rotation, yet components are compared with their
    /// signs, so an encoder that folded (0, 0, 0, -1) into the identity would fail here.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rotations))]
    public void Rotations_in_state_travel_compactly_within_their_tolerance_and_keep_their_sign(Quaternion q, int bytes, float tolerance)
    {
        var w = new WireWriter();
        w.CompactQuaternion(q);
        Assert.Equal(bytes, w.Length);
        var r = new WireReader(w.Span);
        Assert.True(r.CompactQuaternion(out var back));
        Assert.True(r.AtEnd);
        foreach (var (a, b) in new[] { (q.X, back.X), (q.Y, back.Y), (q.Z, back.Z), (q.W, back.W) })
            Assert.InRange(b - a, -tolerance, tolerance);
        // and exact in calls, which are not state
        var (got, ok, _) = RoundTrip(new object?[] { q }, compact: false);
        Assert.True(ok);
        Assert.Equal(q, got.Q[0]);
    }

    // (vector, bytes in a state row): each component a whole number of 1/1024 steps, short when small, whole past the reach
    public static TheoryData<Vector3, int> Vectors => new()
    {
        { Vector3.Zero, 3 },
        { new Vector3(0.0004f, -0.0004f, 0f), 3 },
        { new Vector3(4.3f, -0.12f, -5.01f), 6 },
        { new Vector3(231.77f, 14.2f, -198.031f), 9 },
        { new Vector3(-1023.9f, 1023.9f, 0.5f), 8 },
        { new Vector3(Wire.VectorReach - 1, 0f, 0f), 7 },
        { new Vector3(Wire.VectorReach, -3e7f, float.MaxValue), 3 * 9 },
    };

    [Theory]
    [MemberData(nameof(Vectors))]
    public void Vectors_in_state_travel_in_steps_within_half_a_step_and_huge_ones_whole(Vector3 v, int bytes)
    {
        var w = new WireWriter();
        w.CompactVector3(v);
        // The count follows from steps: 4.3, -0.12 and -5.01 become 4403, -123 and -5130, two
        // bytes each, so 6. A component that rounds to zero steps still costs one byte, hence 3
        // for the zero vector. Past the reach a component costs 9: the escape number, then a
        // four-byte float.
        Assert.Equal(bytes, w.Length);
        var r = new WireReader(w.Span);
        Assert.True(r.CompactVector3(out var back));
        Assert.True(r.AtEnd);
        foreach (var (a, b) in new[] { (v.X, back.X), (v.Y, back.Y), (v.Z, back.Z) })
        {
            // Rounding to the nearest step is off by at most half a step, about 0.00049. The part
            // that grows with the value leaves room for float rounding, which is coarser at 1000
            // than at 1. A value exactly at the reach already counts as huge and must be exact.
            if (MathF.Abs(a) >= Wire.VectorReach) Assert.Equal(a, b);
            else Assert.InRange(b - a, -0.5f / Wire.VectorSteps - 1e-6f * MathF.Abs(a), 0.5f / Wire.VectorSteps + 1e-6f * MathF.Abs(a));
        }
        // and exact in calls, which are not state
        var (got, ok, _) = RoundTrip(new object?[] { v }, compact: false);
        Assert.True(ok);
        Assert.Equal(v, got.V[0]);
    }

    /// <summary>
    /// The bytes are written by hand, so this covers half angles that the encoder might not
    /// produce, including short.MinValue, which has no positive counterpart.
    /// </summary>
    [Fact]
    public void Any_half_angle_a_peer_writes_reads_as_a_unit_rotation_about_up()
    {
        foreach (short half in new short[] { short.MinValue, -32767, -1, 0, 1, 12345, short.MaxValue })
            foreach (byte head in new[] { Wire.QuaternionYaw, (byte)(Wire.QuaternionYaw | Wire.QuaternionNegative) })
            {
                var w = new WireWriter();
                w.Byte(head);
                // The cast keeps the bits and changes only the type: -1 is written as 0xFFFF.
                w.Short((ushort)half);
                var r = new WireReader(w.Span);
                Assert.True(r.CompactQuaternion(out var q));
                Assert.Equal(0f, q.X);
                Assert.Equal(0f, q.Z);
                Assert.InRange(q.LengthSquared(), 1f - 1e-5f, 1f + 1e-5f);
            }
    }

    [Fact]
    public void A_rotation_that_is_not_unit_length_travels_whole()
    {
        var q = new Quaternion(0, 0, 0, 2);
        var w = new WireWriter();
        w.CompactQuaternion(q);
        // Four floats take 16 bytes and one more comes on top. Neither short form could bring back
        // a length of 2.
        Assert.Equal(17, w.Length);
        var r = new WireReader(w.Span);
        Assert.True(r.CompactQuaternion(out var back));
        Assert.Equal(q, back);
    }

    /// <summary>
    /// Each byte carries seven bits, and its top bit says that another follows. Four bytes give 28
    /// bits, so the fifth may add only four: 0x1F would set bit 32. In the last row the second byte
    /// promises a third that is not there.
    /// </summary>
    public static TheoryData<string, byte[]> Refused => new()
    {
        { "a number longer than five bytes", new byte[] { 0x80, 0x80, 0x80, 0x80, 0x80, 0x01 } },
        { "a number wider than 32 bits", new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x1F } },
        { "a number cut short", new byte[] { 0x80, 0x80 } },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Numbers_out_of_bounds_are_refused(string what, byte[] bytes)
    {
        var r = new WireReader(bytes);
        Assert.False(r.VarUInt(out _), what);
    }

    [Fact]
    public void Arguments_out_of_bounds_are_refused()
    {
        // One frame serves for all the cases, since only the result of ReadArgs is checked and not
        // what it left in the frame.
        var f = new ArgFrame();
        // a text one byte over the bound, a float that is not a number, a flag that is neither
        var cases = new (byte code, Action<WireWriter> write)[]
        {
            (Wire.TString, w => { w.Short(Wire.MaxStringBytes + 1); w.Raw(new byte[Wire.MaxStringBytes + 1]); }),
            (Wire.TFloat, w => w.Float(float.NaN)),
            (Wire.TBool, w => w.Byte(2)),
            (Wire.TBytes, w => w.Int(-2)),
            (Wire.TQuaternion, w => w.Byte(0x41)),
            (Wire.TQuaternion, w => w.Byte(0x20)),
            (Wire.TQuaternion, w => { w.Byte(Wire.QuaternionYaw); w.Byte(7); }),
            (Wire.TVector3, w => { w.VarInt(Wire.VectorEscape); w.Float(float.NaN); w.VarInt(0); w.VarInt(0); }),
            (Wire.TVector3, w => { w.VarInt(0); w.VarInt(Wire.VectorEscape); w.Float(float.PositiveInfinity); w.VarInt(0); }),
            (Wire.TVector3, w => { w.VarInt(1024); w.VarInt(2048); }),
            (Wire.TVector3, w => { w.VarInt(1024); w.VarInt(2048); w.Byte(0x80); }),
        };
        // Compact reading is needed here because the rotation and vector cases use compact heads
        // and steps. The last two vectors differ in how they end: one has no third component at
        // all, the other has one whose only byte promises more.
        foreach (var (code, write) in cases)
        {
            var w = new WireWriter();
            write(w);
            var r = new WireReader(w.Span);
            Assert.False(Wire.ReadArgs(ref r, f, new[] { code }, compact: true), $"code {code}");
        }
    }
}
