namespace Grimhold.Engine;

/// <summary>
/// The remote methods of one connection by number: each side numbers the signatures it sends in
/// the order it first uses them and defines each number once, on the reliable channel, ahead of
/// its first use. State rows that go out while a definition may still be on its way carry it
/// along (they travel unreliably and could otherwise overtake it). What the other side defined is
/// kept with its name and types, and matched to a method here when a call first needs it.
/// </summary>
internal sealed class ConnectionMethods
{
    /// <summary>Seconds a new definition rides along with the state rows that use it.</summary>
    public const double InlineSeconds = 0.5;

    int[] outgoing = new int[64]; // signature id → number + 1
    double[] definedAt = new double[64]; // by number
    int defined;
    Incoming?[] incoming = new Incoming?[16];
    int incomingCount;

    public sealed class Incoming(string name, byte[] codes)
    {
        public readonly string Name = name;
        public readonly byte[] Codes = codes;
        public readonly string Key = RemoteSignature.KeyOf(name, codes);
        public RemoteSignature? Signature;
    }

    public int IncomingCount => incomingCount;

    /// <summary>The number of a signature on this connection; the first use writes its definition into <paramref name="reliable"/>.</summary>
    public int Number(RemoteSignature s, WireWriter reliable, double now)
    {
        if (s.Id >= outgoing.Length) Array.Resize(ref outgoing, Math.Max(outgoing.Length * 2, s.Id + 1));
        int n = outgoing[s.Id] - 1;
        if (n >= 0) return n;
        n = defined++;
        outgoing[s.Id] = n + 1;
        if (n >= definedAt.Length) Array.Resize(ref definedAt, definedAt.Length * 2);
        definedAt[n] = now;
        int start = reliable.BeginMessage(Wire.Define);
        reliable.VarUInt((uint)n);
        WriteDefinition(reliable, s);
        reliable.EndMessage(start);
        return n;
    }

    /// <summary>Whether state rows of this number still carry its definition.</summary>
    public bool Fresh(int n, double now) => now - definedAt[n] < InlineSeconds;

    /// <summary>Writes [name][argument count][codes], the body of a definition after its number.</summary>
    public static void WriteDefinition(WireWriter w, RemoteSignature s)
    {
        w.String(s.Name);
        w.Byte((byte)s.Codes.Length);
        w.Raw(s.Codes);
    }

    /// <summary>Takes a definition message of the other side; false when it is malformed or one too many.</summary>
    public bool Define(ReadOnlySpan<byte> body)
    {
        var r = new WireReader(body);
        return r.VarUInt(out var n) && Define(n, ref r) && r.AtEnd;
    }

    /// <summary>
    /// Takes the definition of number <paramref name="n"/> from the reader. A number may be defined
    /// again (a state row carries its definition along) but never as something else.
    /// </summary>
    public bool Define(uint n, ref WireReader r)
    {
        if (n >= Wire.MaxMethodsPerPeer || !r.String(out var name, Wire.MaxNameBytes) || name.Length == 0
            || !r.Byte(out var argc) || argc > Wire.MaxArgs || !r.Slice(argc, out var codes))
            return false;
        foreach (var c in codes)
            if (!Wire.IsCode(c)) return false;
        if (n >= incoming.Length) Array.Resize(ref incoming, Math.Min(Math.Max(incoming.Length * 2, (int)n + 1), Wire.MaxMethodsPerPeer));
        if (incoming[n] is { } had) return had.Name == name && codes.SequenceEqual(had.Codes);
        incoming[n] = new Incoming(name, codes.ToArray());
        incomingCount++;
        return true;
    }

    public Incoming? Get(uint n) => n < incoming.Length ? incoming[n] : null;
}
