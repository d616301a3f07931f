using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using LiteNetLib;

namespace Grimhold.Engine;

/// <summary>
/// The master server: keeps host records per game type. Hosts register (and re-register as a
/// heartbeat); a record expires when no heartbeat came for <see cref="ExpirySeconds"/>; hosts
/// unregister; clients ask for the list of a type a page at a time. The address recorded is the
/// one the packets came from, never one the host claims. Time is passed in by the caller, so tests
/// drive expiry.
///
/// What a stranger can make it keep or send is bounded: a request counts only with a cookie that
/// proves its source address (see <see cref="MasterProtocol"/>); every reply is paid from a byte
/// budget per source address; records, sources and log lines per second have caps.
/// </summary>
public sealed class MasterServerService : IDisposable
{
    /// <summary>Records kept per source address; a new one beyond this replaces the one heard from least recently.</summary>
    public const int MaxRecordsPerAddress = 16;
    /// <summary>Records in all; when full, a new one replaces the stalest of the address holding the most.</summary>
    public const int MaxRecords = 4096;
    /// <summary>Source addresses with a reply budget in use; replies to further new sources are dropped until budgets refill.</summary>
    public const int MaxSources = 8192;
    /// <summary>Three missed heartbeats at the hosts' default rate of one per 5 seconds.</summary>
    public const double DefaultExpirySeconds = 15;
    /// <summary>A cookie is good for this long, and for as long again after that.</summary>
    public const double CookieSeconds = 30;
    /// <summary>Most records a list reply carries whatever their size (a one-byte count).</summary>
    const int MaxPageRecords = 255;

    readonly EventBasedNetListener listener = new();
    readonly EventBasedNatPunchListener natListener = new();
    readonly NetManager net;
    readonly Dictionary<(string type, IPEndPoint seen), Record> records = new();
    readonly Dictionary<IPAddress, List<Record>> byAddress = new();
    /// <summary>Each type's records kept in list order, so a page is a slice and needs no sorting.</summary>
    readonly Dictionary<string, List<Record>> byType = new(StringComparer.Ordinal);
    readonly Dictionary<IPAddress, Budget> budgets = new();
    readonly byte[] secret = RandomNumberGenerator.GetBytes(32);
    readonly WireWriter w = new(1500);
    readonly IPAddress bind;
    readonly int requestedPort;
    double now, lastSweep = double.NegativeInfinity, logWindow = double.NegativeInfinity;
    int logLines;
    long suppressedInWindow;

    sealed class Record
    {
        public required HostData Host;
        public required IPEndPoint Seen;
        public IPEndPoint? Internal;
        public double LastSeen;
    }

    struct Budget
    {
        public double Bytes, At;
    }

    /// <summary>By name, then seen address and port: one place for every record of a type.</summary>
    static readonly IComparer<Record> ListOrder = Comparer<Record>.Create((a, b) =>
    {
        int c = string.CompareOrdinal(a.Host.GameName, b.Host.GameName);
        if (c == 0) c = string.CompareOrdinal(a.Host.Address, b.Host.Address);
        return c != 0 ? c : a.Seen.Port.CompareTo(b.Seen.Port);
    });

    public MasterServerService(int port, IPAddress? bindAddress = null, double expirySeconds = DefaultExpirySeconds)
    {
        NetLibLog.Install();
        requestedPort = port;
        bind = bindAddress ?? IPAddress.Any;
        ExpirySeconds = expirySeconds;
        listener.NetworkReceiveUnconnectedEvent += OnUnconnected;
        listener.ConnectionRequestEvent += r => r.RejectForce();
        net = new NetManager(listener)
        {
            UnconnectedMessagesEnabled = true, IPv6Enabled = false, AutoRecycle = true, UnsyncedEvents = false, PacketPoolSize = 2048,
            NatPunchEnabled = true, MaxPacketPerManualReceive = 4096,
        };
        natListener.NatIntroductionRequest += OnNatRequest;
        net.NatPunchModule.Init(natListener);
    }

    public double ExpirySeconds { get; set; }
    /// <summary>Bytes of replies one source address may be sent per second on average (UDP payload).</summary>
    public int ReplyBytesPerSecond { get; set; } = 32 * 1024;
    /// <summary>Bytes one source address may be sent at once after a quiet spell.</summary>
    public int ReplyBurstBytes { get; set; } = 64 * 1024;
    /// <summary>Log lines per second; the rest are counted and reported in one line.</summary>
    public int LogLinesPerSecond { get; set; } = 20;

    public int Port => net.LocalPort;
    public Action<string>? Log { get; set; }

    /// <summary>Datagrams that were not well-formed requests.</summary>
    public long BadMessages { get; private set; }
    /// <summary>Requests without a valid cookie (each answered with a challenge, unregisters ignored).</summary>
    public long Unproven { get; private set; }
    /// <summary>Replies not sent because the source's byte budget or the table of sources was spent.</summary>
    public long ThrottledReplies { get; private set; }
    public long RepliesSent { get; private set; }
    public long ReplyBytes { get; private set; }
    /// <summary>Records replaced by a newer registration from the same address, or from another when the list is full.</summary>
    public long ReplacedRecords { get; private set; }
    public long RefusedRegistrations { get; private set; }
    public long SuppressedLogLines { get; private set; }
    /// <summary>NAT introductions made between a joining player and a listed host.</summary>
    public long NatIntroductions { get; private set; }
    /// <summary>Source addresses whose reply budget is in use.</summary>
    public int Sources => budgets.Count;

    /// <summary>Binds the socket; false with a message when the port is taken.</summary>
    public bool Start(out string error)
    {
        error = "";
        bool ok;
        try { ok = net.StartInManualMode(bind, IPAddress.IPv6Any, requestedPort); }
        catch (Exception e) { error = e.Message; return false; }
        if (!ok) error = $"cannot listen on port {requestedPort}: port in use";
        return ok;
    }

    /// <summary>Receives, answers and expires records as of <paramref name="time"/> seconds.</summary>
    public void Poll(double time)
    {
        now = time;
        net.PollEvents();
        net.NatPunchModule.PollEvents();
        if (now - lastSweep >= 0.25 || now < lastSweep) Sweep();
        FlushLog();
        net.ManualUpdate(15);
    }

    void Sweep()
    {
        lastSweep = now;
        List<Record>? expired = null;
        foreach (var rec in records.Values)
            if (now - rec.LastSeen > ExpirySeconds) (expired ??= new()).Add(rec);
        if (expired != null)
            foreach (var rec in expired)
            {
                if (Speaks()) Log!($"expired {Describe(rec)}");
                Remove(rec);
            }
        // a full budget is the same as none, so it can go
        List<IPAddress>? idle = null;
        foreach (var (ip, b) in budgets)
            if (Refilled(b) >= ReplyBurstBytes) (idle ??= new()).Add(ip);
        if (idle != null) foreach (var ip in idle) budgets.Remove(ip);
    }

    public int Count => records.Count;

    /// <summary>When the named game last registered or sent a heartbeat, or null when it is not listed.</summary>
    public double? LastSeen(string gameType, string gameName) =>
        byType.TryGetValue(gameType, out var list) ? list.Find(r => r.Host.GameName == gameName)?.LastSeen : null;

    public IReadOnlyList<HostData> Hosts(string gameType) => Listed(gameType).Select(r => r.Host).ToList();

    static readonly List<Record> None = new();

    List<Record> Listed(string gameType) => byType.TryGetValue(gameType, out var list) ? list : None;

    void OnUnconnected(IPEndPoint from, NetPacketReader reader, UnconnectedMessageType kind)
    {
        var r = new WireReader(reader.GetRemainingBytesSpan());
        if (!MasterProtocol.ReadHeader(ref r, out var op)) { BadMessages++; return; }
        switch (op)
        {
            case MasterProtocol.Register: OnRegister(from, ref r); break;
            case MasterProtocol.Unregister: OnUnregister(from, ref r); break;
            case MasterProtocol.ListRequest: OnList(from, ref r); break;
            default: BadMessages++; break;
        }
    }

    // ---- cookies ---------------------------------------------------------------------------------

    long Epoch => (long)Math.Floor(now / CookieSeconds);

    void MakeCookie(IPEndPoint ep, long epoch, Span<byte> cookie)
    {
        Span<byte> data = stackalloc byte[8 + 16 + 2];
        BitConverter.TryWriteBytes(data, epoch);
        data.Slice(8, 16).Clear();
        ep.Address.TryWriteBytes(data.Slice(8, 16), out _);
        BitConverter.TryWriteBytes(data[24..], (ushort)ep.Port);
        Span<byte> mac = stackalloc byte[32];
        HMACSHA256.HashData(secret, data, mac);
        mac[..MasterProtocol.CookieBytes].CopyTo(cookie);
    }

    bool Proven(IPEndPoint from, ReadOnlySpan<byte> cookie)
    {
        Span<byte> expected = stackalloc byte[MasterProtocol.CookieBytes];
        long e = Epoch;
        MakeCookie(from, e, expected);
        if (CryptographicOperations.FixedTimeEquals(expected, cookie)) return true;
        MakeCookie(from, e - 1, expected);
        return CryptographicOperations.FixedTimeEquals(expected, cookie);
    }

    void WriteCookie(IPEndPoint to)
    {
        Span<byte> cookie = stackalloc byte[MasterProtocol.CookieBytes];
        MakeCookie(to, Epoch, cookie);
        w.Raw(cookie);
    }

    /// <summary>The answer to a request without a valid cookie: no larger than any such request.</summary>
    void Challenge(IPEndPoint from, byte op, int requestId)
    {
        Unproven++;
        w.Clear();
        MasterProtocol.Header(w, MasterProtocol.Challenge);
        w.Byte(op);
        w.Int(requestId);
        WriteCookie(from);
        Send(from);
    }

    // ---- reply budgets ---------------------------------------------------------------------------

    double Refilled(in Budget b) => Math.Min(ReplyBurstBytes, b.Bytes + Math.Max(0, now - b.At) * ReplyBytesPerSecond);

    /// <summary>Takes <paramref name="bytes"/> from the address's budget; false (and counted) when it has not got them.</summary>
    bool Spend(IPAddress ip, int bytes)
    {
        if (!budgets.ContainsKey(ip) && budgets.Count >= MaxSources) { ThrottledReplies++; return false; }
        ref var b = ref CollectionsMarshal.GetValueRefOrAddDefault(budgets, ip, out bool existed);
        if (!existed) b = new Budget { Bytes = ReplyBurstBytes, At = now };
        b.Bytes = Refilled(b);
        b.At = now;
        if (b.Bytes < bytes) { ThrottledReplies++; return false; }
        b.Bytes -= bytes;
        return true;
    }

    /// <summary>Sends what <see cref="w"/> holds when the receiver's budget allows (LiteNetLib adds a byte).</summary>
    void Send(IPEndPoint to)
    {
        int bytes = w.Length + 1;
        if (!Spend(to.Address, bytes)) return;
        net.SendUnconnectedMessage(w.Buffer, 0, w.Length, to);
        RepliesSent++;
        ReplyBytes += bytes;
    }

    // ---- requests --------------------------------------------------------------------------------

    void OnRegister(IPEndPoint from, ref WireReader r)
    {
        if (!MasterProtocol.ReadCookie(ref r, out var cookie)
            || !r.String(out var type, MasterProtocol.MaxType) || !r.String(out var name, MasterProtocol.MaxName)
            || !r.String(out var comment, MasterProtocol.MaxComment) || !r.Int(out var claimedPort) || !r.Int(out var players)
            || !r.Int(out var max) || !r.Bool(out var nat) || !r.String(out var lan, Wire.MaxAddressBytes) || !r.AtEnd)
        { BadMessages++; return; }
        if (!Proven(from, cookie)) { Challenge(from, MasterProtocol.Register, 0); return; }

        byte result = MasterProtocol.Registered;
        string message = "registered";
        if (type.Trim().Length == 0) { result = MasterProtocol.BadType; message = "no game type"; }
        else if (type.Any(LogText.IsLineBreaking)) { result = MasterProtocol.BadType; message = "bad game type"; }
        else if (name.Trim().Length == 0) { result = MasterProtocol.BadName; message = "no game name"; }
        else if (name.Any(LogText.IsLineBreaking)) { result = MasterProtocol.BadName; message = "bad game name"; }
        if (result == MasterProtocol.Registered && !Store(from, type, name, comment, claimedPort, players, max, nat, lan))
        { result = MasterProtocol.Refused; message = "list is full"; }
        if (result != MasterProtocol.Registered)
        {
            RefusedRegistrations++;
            if (Speaks()) Log!($"refused {LogText.Escape(type)} host \"{LogText.Escape(name)}\" at {from}: {message}");
        }
        w.Clear();
        MasterProtocol.Header(w, MasterProtocol.RegisterReply);
        w.Byte(result);
        w.String(message);
        WriteCookie(from);
        Send(from);
    }

    /// <summary>Adds or refreshes the record; false when the whole list is full.</summary>
    bool Store(IPEndPoint from, string type, string name, string comment, int claimedPort, int players, int max, bool nat, string lan)
    {
        HostData Host() => new()
        {
            GameType = type, GameName = name, Comment = Flatten(comment), Address = from.Address.ToString(), Port = from.Port,
            ConnectedPlayers = Math.Clamp(players, 0, ushort.MaxValue), PlayerLimit = Math.Clamp(max, 0, ushort.MaxValue), UseNat = nat,
        };
        // only a private address can be the host's own network: anything else would make introductions a reflector
        IPEndPoint? Inner() => IPAddress.TryParse(lan, out var lanIp) && lanIp.AddressFamily == AddressFamily.InterNetwork && IsPrivate(lanIp)
            && claimedPort is > 0 and < 65536 ? new IPEndPoint(lanIp, claimedPort) : null;
        if (records.TryGetValue((type, from), out var rec))
        {
            var host = Host();
            if (rec.Host.GameName != name)
            {
                var list = byType[type];
                list.RemoveAt(list.BinarySearch(rec, ListOrder));
                rec.Host = host;
                list.Insert(~list.BinarySearch(rec, ListOrder), rec);
            }
            else rec.Host = host;
            rec.Internal = Inner();
            rec.LastSeen = now;
            return true;
        }
        byAddress.TryGetValue(from.Address, out var same);
        if (same is { Count: >= MaxRecordsPerAddress })
        {
            // the newest registration of an address wins: junk from the same machine or network cannot lock a host out
            Replace(Stalest(same), from.Address);
        }
        else if (records.Count >= MaxRecords)
        {
            // a full list makes room from the address that holds the most, so many addresses cannot lock out one more
            List<Record>? heaviest = null;
            foreach (var group in byAddress.Values) if (heaviest == null || group.Count > heaviest.Count) heaviest = group;
            if (heaviest == null || heaviest.Count <= (same?.Count ?? 0) + 1) return false;
            Replace(Stalest(heaviest), null);
        }
        byAddress.TryGetValue(from.Address, out same); // a replacement may have emptied it
        var seen = new IPEndPoint(from.Address, from.Port);
        rec = new Record { Host = Host(), Seen = seen, Internal = Inner(), LastSeen = now };
        records[(type, seen)] = rec;
        if (same == null) byAddress[seen.Address] = same = new List<Record>(1);
        same.Add(rec);
        if (!byType.TryGetValue(type, out var ofType)) byType[type] = ofType = new List<Record>();
        ofType.Insert(~ofType.BinarySearch(rec, ListOrder), rec);
        if (Speaks()) Log!($"registered {LogText.Escape(type)} host \"{LogText.Escape(name)}\" at {from} (claimed port {claimedPort})");
        return true;
    }

    static Record Stalest(List<Record> list)
    {
        var oldest = list[0];
        foreach (var x in list) if (x.LastSeen < oldest.LastSeen) oldest = x;
        return oldest;
    }

    /// <summary>Makes room for a newer record: from the same address (<paramref name="sameAddress"/>), or from a full list.</summary>
    void Replace(Record rec, IPAddress? sameAddress)
    {
        if (Speaks()) Log!($"replaced {Describe(rec)}: " + (sameAddress != null ? $"{MaxRecordsPerAddress} games from {sameAddress} already" : "the list is full"));
        Remove(rec);
        ReplacedRecords++;
    }

    void Remove(Record rec)
    {
        records.Remove((rec.Host.GameType, rec.Seen));
        if (byAddress.TryGetValue(rec.Seen.Address, out var same) && same.Remove(rec) && same.Count == 0) byAddress.Remove(rec.Seen.Address);
        if (byType.TryGetValue(rec.Host.GameType, out var list) && list.BinarySearch(rec, ListOrder) is >= 0 and var at)
        {
            list.RemoveAt(at);
            if (list.Count == 0) byType.Remove(rec.Host.GameType);
        }
    }

    void OnUnregister(IPEndPoint from, ref WireReader r)
    {
        if (!MasterProtocol.ReadCookie(ref r, out var cookie) || !r.String(out var type, MasterProtocol.MaxType) || !r.AtEnd) { BadMessages++; return; }
        // a forged source must not take someone's game off the list; an unproven one simply expires
        if (!Proven(from, cookie)) { Unproven++; return; }
        if (records.TryGetValue((type, from), out var rec))
        {
            Remove(rec);
            if (Speaks()) Log!($"unregistered {LogText.Escape(type)} host at {from}");
        }
    }

    void OnList(IPEndPoint from, ref WireReader r)
    {
        if (!MasterProtocol.ReadCookie(ref r, out var cookie) || !r.Int(out var requestId) || !r.String(out var type, MasterProtocol.MaxType)
            || !r.Short(out var first) || !r.AtEnd)
        { BadMessages++; return; }
        if (!Proven(from, cookie)) { Challenge(from, MasterProtocol.ListRequest, requestId); return; }
        var hosts = Listed(type);
        int total = Math.Min(hosts.Count, ushort.MaxValue);
        w.Clear();
        MasterProtocol.Header(w, MasterProtocol.ListReply);
        w.Int(requestId);
        w.Short(first);
        w.Short((ushort)total);
        int countAt = w.Length;
        w.Byte(0);
        int count = 0;
        for (int i = first; i < total && count < MaxPageRecords; i++)
        {
            int before = w.Length;
            MasterProtocol.WriteRecord(w, hosts[i].Host);
            if (w.Length > MasterProtocol.MaxReplyBytes) { w.Truncate(before); break; }
            count++;
        }
        w.Buffer[countAt] = (byte)count;
        Send(from);
    }

    /// <summary>A player asks to be introduced to the host whose seen endpoint is the token.</summary>
    void OnNatRequest(IPEndPoint clientInternal, IPEndPoint clientExternal, string token)
    {
        Record? rec = null;
        if (IPEndPoint.TryParse(token, out var target) && byAddress.TryGetValue(target.Address, out var same))
            rec = same.Find(x => x.Seen.Port == target.Port);
        if (rec == null) { BadMessages++; return; }
        // two packets go to each side; both sides' budgets pay, so introductions cannot flood either
        int bytes = 2 * (48 + token.Length);
        if (!Spend(clientExternal.Address, bytes) || !Spend(rec.Seen.Address, bytes)) return;
        var hostExternal = rec.Seen;
        var hostInternal = rec.Internal ?? hostExternal;
        var inner = clientInternal.AddressFamily == AddressFamily.InterNetwork && IsPrivate(clientInternal.Address) ? clientInternal : clientExternal;
        net.NatPunchModule.NatIntroduce(hostInternal, hostExternal, inner, clientExternal, token);
        NatIntroductions++;
        if (Speaks()) Log!($"introduced {clientExternal} to host {hostExternal}");
    }

    // ---- texts -----------------------------------------------------------------------------------

    static string Describe(Record rec) => $"{LogText.Escape(rec.Host.GameType)} host \"{LogText.Escape(rec.Host.GameName)}\" at {rec.Seen}";

    /// <summary>A comment is shown in one line: its line breaks and other controls become spaces.</summary>
    static string Flatten(string text) =>
        text.Any(LogText.IsLineBreaking) ? string.Create(text.Length, text, (span, t) => { for (int i = 0; i < t.Length; i++) span[i] = LogText.IsLineBreaking(t[i]) ? ' ' : t[i]; }) : text;

    static bool IsPrivate(IPAddress a)
    {
        if (IPAddress.IsLoopback(a)) return true;
        Span<byte> b = stackalloc byte[4];
        if (!a.TryWriteBytes(b, out int n) || n != 4) return false;
        return b[0] == 10 || (b[0] == 172 && (b[1] & 0xF0) == 16) || (b[0] == 192 && b[1] == 168) || (b[0] == 169 && b[1] == 254)
            || (b[0] == 100 && (b[1] & 0xC0) == 64);
    }

    /// <summary>True when a line may be written now; callers build the line only then, so a flood costs no texts.</summary>
    bool Speaks()
    {
        if (Log == null) return false;
        FlushLog();
        if (logLines >= LogLinesPerSecond) { suppressedInWindow++; SuppressedLogLines++; return false; }
        logLines++;
        return true;
    }

    /// <summary>Starts a new second of log lines, first saying how many of the last one were held back.</summary>
    void FlushLog()
    {
        if (now - logWindow < 1 && now >= logWindow) return;
        logWindow = now;
        logLines = 0;
        if (suppressedInWindow == 0 || Log == null) return;
        Log($"{suppressedInWindow} more lines left out (over {LogLinesPerSecond} a second)");
        suppressedInWindow = 0;
        logLines = 1;
    }

    public void Dispose()
    {
        try { net.Stop(); } catch (Exception) { }
    }
}
