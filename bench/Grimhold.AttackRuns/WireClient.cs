using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Text;
using LiteNetLib;

namespace Grimhold.AttackRuns;

/// <summary>The one clock of an attack run: host samples, pings and phases are all timed on it.</summary>
public static class RunClock
{
    static readonly Stopwatch Watch = Stopwatch.StartNew();
    public static double Now => Watch.Elapsed.TotalSeconds;
}

/// <summary>
/// A client that speaks the game's protocol by hand, as a modified client would: it answers the
/// host's challenge, then sends whatever it is told to, and reads back just enough to measure (the
/// manager's view and level prefix from the host's greeting, ping replies, creations seen).
///
/// The wire: a datagram is a magic byte and messages of [kind][length u16][body]. A remote method
/// goes by a number its sender defines once per connection ([number][name][argument count][type
/// codes]); a call is [prefix][view][sender][mode]([target])[number] and its arguments untagged, in
/// the defined types: whole numbers zig-zagged in 7-bit groups, floats in 4 bytes, texts with a
/// 16-bit length.
/// </summary>
public sealed class WireClient : IDisposable
{
    const byte Magic = 0xA7, Welcome = 1, Call = 2, Create = 4, Define = 6, Challenge = 8, Answer = 9;
    const byte TInt = 1, TFloat = 2, TBool = 3, TString = 4;
    const byte ModePlayer = 5;
    public const byte ModeServer = 0, ModeOthers = 1, ModeOthersBuffered = 3, ModeAllBuffered = 4;

    readonly EventBasedNetListener listener = new();
    public readonly NetManager Net;
    NetPeer? peer;
    readonly byte[] batch = new byte[1100];
    int batchLength;
    readonly Bytes body = new();
    // the host's methods on this connection by number, and ours by name and types
    readonly Dictionary<uint, (string name, byte[] codes)> theirs = new();
    readonly Dictionary<string, uint> ours = new();

    public int Number { get; private set; } = -1;
    public bool Welcomed => Number > 0;
    public bool Disconnected { get; private set; }
    public DisconnectReason? Reason { get; private set; }
    /// <summary>The view of the game's manager object (it carries the greeting and the ping).</summary>
    public int ManagerView { get; private set; }
    public int LevelPrefix { get; private set; }
    public long BytesReceived { get; private set; }
    public long DatagramsReceived { get; private set; }
    /// <summary>Creations the host relayed, by the creator's number.</summary>
    public readonly Dictionary<int, int> CreationsSeen = new();
    /// <summary>Calls received, by method name.</summary>
    public readonly Dictionary<string, int> CallsSeen = new();
    /// <summary>Round trips of ping calls, milliseconds, with the time each came back (seconds on the shared clock).</summary>
    public readonly List<(double at, double ms)> Pings = new();
    public double LastReceivedAt { get; private set; }
    public bool Answers = true;

    public WireClient(int port, string key)
    {
        listener.PeerConnectedEvent += p => peer = p;
        listener.PeerDisconnectedEvent += (p, i) => { Disconnected = true; Reason = i.Reason; };
        listener.NetworkReceiveEvent += (p, r, ch, m) => Read(p, r.GetRemainingBytesSpan());
        Net = new NetManager(listener) { IPv6Enabled = false, DisconnectTimeout = 10_000, ChannelsCount = 1 };
        if (!Net.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Any, 0)) throw new InvalidOperationException("no client socket");
        Net.Connect(new IPEndPoint(IPAddress.Loopback, port), key);
    }

    public static double Now => RunClock.Now;

    public void Poll()
    {
        Net.PollEvents();
        Net.ManualUpdate(16);
    }

    public void Leave()
    {
        Net.DisconnectAll();
        Net.ManualUpdate(16);
        Disconnected = true;
    }

    public void Dispose() => Net.Stop();

    // ---- reading -----------------------------------------------------------------------------------

    void Read(NetPeer from, ReadOnlySpan<byte> d)
    {
        BytesReceived += d.Length;
        DatagramsReceived++;
        LastReceivedAt = Now;
        if (d.Length == 0 || d[0] != Magic) return;
        int pos = 1;
        while (pos + 3 <= d.Length)
        {
            byte kind = d[pos];
            int len = d[pos + 1] | (d[pos + 2] << 8);
            if (pos + 3 + len > d.Length) return;
            var b = d.Slice(pos + 3, len);
            pos += 3 + len;
            switch (kind)
            {
                case Challenge when Answers:
                    var echo = new byte[4 + b.Length];
                    echo[0] = Magic; echo[1] = Answer; echo[2] = (byte)b.Length; echo[3] = 0;
                    b.CopyTo(echo.AsSpan(4));
                    from.Send(echo, DeliveryMethod.ReliableOrdered);
                    break;
                case Welcome:
                    Number = BinaryPrimitives.ReadInt32LittleEndian(b);
                    break;
                case Define:
                    ReadDefine(b);
                    break;
                case Create:
                    int owner = BinaryPrimitives.ReadInt32LittleEndian(b[8..]);
                    CreationsSeen[owner] = CreationsSeen.GetValueOrDefault(owner) + 1;
                    break;
                case Call:
                    ReadCall(b);
                    break;
            }
        }
    }

    void ReadDefine(ReadOnlySpan<byte> b)
    {
        int at = 0;
        uint n = VarUInt(b, ref at);
        int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(b[at..]);
        string name = Encoding.UTF8.GetString(b.Slice(at + 2, nameLength));
        at += 2 + nameLength;
        int argc = b[at++];
        theirs[n] = (name, b.Slice(at, argc).ToArray());
    }

    void ReadCall(ReadOnlySpan<byte> b)
    {
        int at = 0;
        VarUInt(b, ref at); // prefix
        int view = BinaryPrimitives.ReadInt32LittleEndian(b[at..]);
        at += 4;
        VarUInt(b, ref at); // sender
        byte mode = b[at++];
        if (mode == ModePlayer) VarUInt(b, ref at);
        if (!theirs.TryGetValue(VarUInt(b, ref at), out var method)) return;
        CallsSeen[method.name] = CallsSeen.GetValueOrDefault(method.name) + 1;
        if (method.name == "PlayerConnectedCallback")
        {
            // (string id, string level, int prefix, string key, bool playing)
            for (int i = 0; i < 2; i++) at += 2 + BinaryPrimitives.ReadUInt16LittleEndian(b[at..]);
            ManagerView = view;
            LevelPrefix = ZigZag(VarUInt(b, ref at));
        }
        else if (method.name == "PingReceived" && method.codes is [TFloat])
        {
            float sent = BinaryPrimitives.ReadSingleLittleEndian(b[at..]);
            Pings.Add((Now, (Now - sent) * 1000));
        }
    }

    static uint VarUInt(ReadOnlySpan<byte> b, ref int at)
    {
        uint v = 0;
        for (int shift = 0; shift < 35 && at < b.Length; shift += 7)
        {
            byte x = b[at++];
            v |= (uint)(x & 0x7F) << shift;
            if (x < 0x80) break;
        }
        return v;
    }

    static int ZigZag(uint u) => (int)(u >> 1) ^ -(int)(u & 1);

    // ---- sending: messages are packed into datagrams of about a kilobyte, or sent alone when larger

    public void Ping() => SendCall(ManagerView, "PingTest", ModeServer, (float)Now);

    public void SendCall(int view, string method, byte mode, params object[] args)
    {
        var codes = args.Select(a => a switch
        {
            int => TInt, float => TFloat, bool => TBool, string => TString,
            _ => throw new ArgumentException($"no type code for {a.GetType().Name}"),
        }).ToArray();
        string key = method + "(" + string.Join(",", codes) + ")";
        if (!ours.TryGetValue(key, out uint n))
        {
            ours[key] = n = (uint)ours.Count;
            body.Clear();
            body.VarUInt(n); body.String(method); body.Byte((byte)codes.Length);
            foreach (var c in codes) body.Byte(c);
            Queue(Define);
        }
        body.Clear();
        body.VarInt(LevelPrefix); body.Int(view); body.VarInt(Number); body.Byte(mode); body.VarUInt(n);
        foreach (var a in args)
            switch (a)
            {
                case int i: body.VarInt(i); break;
                case float f: body.Int(BitConverter.SingleToInt32Bits(f)); break;
                case bool t: body.Byte(t ? (byte)1 : (byte)0); break;
                case string s: body.String(s); break;
            }
        Queue(Call);
    }

    /// <summary>A creation of a registered template with a view id from this client's own range.</summary>
    public void SendCreate(int serial, string template)
    {
        body.Clear();
        body.Int(LevelPrefix); body.Int((1 << 30) | (Number << 20) | (serial & 0xFFFFF)); body.Int(Number); body.Int(0); body.String(template);
        for (int i = 0; i < 3; i++) body.Int(BitConverter.SingleToInt32Bits(serial % 100 * 0.5f));
        for (int i = 0; i < 4; i++) body.Int(BitConverter.SingleToInt32Bits(i == 3 ? 1f : 0f));
        Queue(Create);
    }

    void Queue(byte kind)
    {
        int size = 3 + body.Length;
        if (batchLength > 1 && batchLength + size > batch.Length) Flush();
        if (1 + size > batch.Length)
        {
            var big = new byte[1 + size];
            big[0] = Magic;
            Put(big.AsSpan(1), kind);
            if (Open) peer!.Send(big, DeliveryMethod.ReliableOrdered);
            return;
        }
        if (batchLength == 0) batch[batchLength++] = Magic;
        Put(batch.AsSpan(batchLength), kind);
        batchLength += size;
    }

    void Put(Span<byte> to, byte kind)
    {
        to[0] = kind;
        BinaryPrimitives.WriteUInt16LittleEndian(to[1..], (ushort)body.Length);
        body.Span.CopyTo(to[3..]);
    }

    /// <summary>Hands the packed messages to the library; they leave on the next poll.</summary>
    public void Flush()
    {
        if (batchLength > 1 && Open) peer!.Send(batch, 0, batchLength, DeliveryMethod.ReliableOrdered);
        batchLength = 0;
    }

    // once the host has closed it, there is nobody to send to
    bool Open => peer != null && peer.ConnectionState == ConnectionState.Connected;

    public int QueuedReliable => peer?.GetPacketsCountInReliableQueue(0, true) ?? 0;

    /// <summary>A growing little-endian buffer for one message body.</summary>
    sealed class Bytes
    {
        byte[] buf = new byte[256];
        public int Length { get; private set; }
        public ReadOnlySpan<byte> Span => buf.AsSpan(0, Length);
        public void Clear() => Length = 0;

        Span<byte> Take(int n)
        {
            if (Length + n > buf.Length) Array.Resize(ref buf, Math.Max(buf.Length * 2, Length + n));
            var s = buf.AsSpan(Length, n);
            Length += n;
            return s;
        }

        public void Byte(byte v) => Take(1)[0] = v;
        public void Int(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);

        public void VarUInt(uint v)
        {
            while (v >= 0x80) { Byte((byte)(v | 0x80)); v >>= 7; }
            Byte((byte)v);
        }

        public void VarInt(int v) => VarUInt((uint)((v << 1) ^ (v >> 31)));

        public void String(string v)
        {
            int n = Encoding.UTF8.GetByteCount(v);
            BinaryPrimitives.WriteUInt16LittleEndian(Take(2), (ushort)n);
            Encoding.UTF8.GetBytes(v, Take(n));
        }
    }
}
