/*
 * Puts one master server under a steady flood of UDP requests and measures what that costs. Run
 * opens the sockets, then starts a background thread that sends the load, reads the replies and
 * keeps the traffic counters, while its own thread polls the master and samples memory about once
 * a second. The message builders write the wire format, and Answer reads replies and stores the
 * cookie that a source's later requests carry. The counters are plain fields without locks, so the
 * report is printed only after the load thread has been stopped and joined.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Grimhold.Engine;

namespace Grimhold.Benchmarks;

/// <summary>
/// Bounded attack run against the master server, all on loopback addresses of this machine.
/// Squatters (one socket on each of many 127.20.x.y addresses) prove their address and then churn
/// registrations of the largest size under many types, ask for list pages and send junk; victims
/// (127.30.0.x) stand for forged sources and send only unproven requests. Meanwhile a real host
/// on 127.0.0.1 re-registers every 5 s and a real player lists its type every 2 s.
/// Reports the master's memory over time, the bytes each address got back per second, the
/// reply-to-request ratio for unproven sources, and whether the real host stayed listed.
/// `dotnet run -c Release --project bench/Grimhold.Benchmarks -- master-load [--seconds 20] [--addresses 300] [--victims 16] [--rate 40000] [--shared]`
/// </summary>
public static class MasterLoadRun
{
    const byte Unconnected = 9; // LiteNetLib's mark of an unconnected message
    /// <summary>
    /// The opcode is byte 4 of a message: Header writes it there and Answer switches on it.
    /// </summary>
    const byte Register = 1, RegisterReply = 2, ListRequest = 4, ListReply = 5, Challenge = 6;
    const int CookieBytes = 16;

    /// <summary>
    /// One socket with the cookie last handed to it and its traffic counters. Once the load thread
    /// runs, it alone changes these; Run reads the totals after that thread has ended.
    /// </summary>
    sealed class Source
    {
        public required Socket Socket;
        public required string Address;
        public byte[] Cookie = new byte[CookieBytes];
        public long Sent, Received, ReceivedThisSecond, MostInASecond;
        public int Pages, Replies;
        public bool Registered;
    }

    /// <summary>
    /// Returns 2 when the master cannot start or a socket could not be bound, otherwise 0: the
    /// measured figures are printed, not judged.
    /// </summary>
    public static int Run(string[] args)
    {
        double seconds = Arg(args, "--seconds", 20);
        int addresses = (int)Arg(args, "--addresses", 300);
        int victims = (int)Arg(args, "--victims", 16);
        double rate = Arg(args, "--rate", 40000);
        Console.WriteLine($"master-load: {addresses} squatter addresses, {victims} unproven sources, {rate:F0} datagrams/s for {seconds} s, plus one real host and player");

        // The baseline is taken after a collection and before the master exists, so the later heap
        // figures can be set against it.
        GC.Collect();
        long heapBefore = GC.GetTotalMemory(true);
        using var master = new MasterServerService(0, IPAddress.Loopback);
        long logLines = 0;
        master.Log = _ => logLines++;
        if (!master.Start(out var error)) { Console.Error.WriteLine(error); return 2; }
        // Port 0 was asked for above, so the port to send to is read only once Start has
        // succeeded.
        var to = new IPEndPoint(IPAddress.Loopback, master.Port);

        // --shared puts the first squatter on the real host's own address (the same machine or NAT)
        bool shared = args.Contains("--shared");
        var squatters = Enumerable.Range(0, addresses).Select(a => Open(a == 0 && shared ? "127.0.0.1" : $"127.20.{a / 250}.{a % 250 + 1}")).ToList();
        var forged = Enumerable.Range(0, victims).Select(v => Open($"127.30.0.{v + 1}")).ToList();
        var host = Open("127.0.0.1");
        var player = Open("127.0.0.1");
        var all = squatters.Concat(forged).Append(host).Append(player).ToList();
        // Open swallows a failed bind, which leaves the socket without a local endpoint; this is
        // where such a failure ends the run.
        if (all.Any(s => s.Socket.LocalEndPoint == null)) { Console.Error.WriteLine("cannot bind the loopback addresses"); return 2; }

        var clock = Stopwatch.StartNew();
        double masterBusy = 0;
        var stop = new CancellationTokenSource();
        // A fixed seed repeats the sequence of random picks; how many are used still depends on
        // timing.
        var rng = new Random(7);
        long unprovenSent = 0, unprovenBack = 0;
        int hostListed = 0, samples = 0, playerLists = 0, playerAsks = 0;
        var heap = new List<(double t, long heap, long ws, int records, int sources)>();
        var collected = new List<(double t, long heap)>();

        // the attack and the real clients share one thread; the master runs on this one as the executable runs it
        var attacker = new Thread(() =>
        {
            // Next due times in seconds on the shared clock: the host registers at once and the
            // player first asks at 1 s, when the host has had time to be listed.
            double sentUpTo = 0, nextHost = 0, nextPlayer = 1, second = 1;
            var buf = new byte[2048];
            while (!stop.IsCancellationRequested)
            {
                double t = clock.Elapsed.TotalSeconds;
                // Datagrams owed by now less those already tried. At 40000/s a pass 2 ms after the
                // last owes 80; after a stall of 100 ms it owes 4000, of which 2000 go now and the
                // rest in later passes, so the replies still get read in between.
                int due = (int)Math.Min(2000, t * rate - sentUpTo);
                for (int i = 0; i < due; i++, sentUpTo++)
                {
                    // The mix in percent: 20 from the unproven sources (half lists, half
                    // registrations), then from squatters 50 registrations, 20 lists and 10 junk.
                    // With no unproven sources the rolls below 20 fall to the squatters' first
                    // case, making 70 registrations.
                    int roll = rng.Next(100);
                    if (roll < 20 && forged.Count > 0)
                    {
                        var v = forged[rng.Next(forged.Count)];
                        var msg = roll < 10 ? ListMsg(new byte[CookieBytes], rng.Next(), "MS_Busy" + rng.Next(4), 0)
                                            : RegisterMsg(RandomBytes(rng, CookieBytes), "MS_Busy0", RandomText(rng, 120), RandomText(rng, 250));
                        // Send returns 0 for a datagram the socket did not take, so the ratio in
                        // the report rests on bytes really sent.
                        unprovenSent += Send(v, msg, to);
                    }
                    else
                    {
                        var s = squatters[rng.Next(squatters.Count)];
                        byte[] msg = roll switch
                        {
                            < 70 => RegisterMsg(s.Cookie, "MS_Busy" + rng.Next(64), RandomText(rng, 120), RandomText(rng, 250)),
                            < 90 => ListMsg(s.Cookie, rng.Next(), "MS_Busy" + rng.Next(4), rng.Next(40)),
                            _ => Junk(rng),
                        };
                        Send(s, msg, to);
                    }
                }
                // Adding to the due time instead of restarting from t keeps the schedule from
                // drifting: 0, 5, 10 s for the host, 1, 3, 5 s for the player.
                if (t >= nextHost) { nextHost += 5; Send(host, RegisterMsg(host.Cookie, "MS_Real", "the real game", ""), to); }
                if (t >= nextPlayer) { nextPlayer += 2; playerAsks++; Send(player, ListMsg(player.Cookie, playerAsks, "MS_Real", 0), to); }
                foreach (var s in all)
                    while (s.Socket.Available > 0)
                    {
                        int n;
                        // A socket error ends the reading of this socket for this pass only; the
                        // next pass tries it again.
                        try { n = s.Socket.Receive(buf); } catch (SocketException) { break; }
                        s.Received += n;
                        s.ReceivedThisSecond += n;
                        // Replies to unproven sources are only counted. Passing them to Answer
                        // would give those sources a cookie, and they would no longer stand for
                        // forged addresses.
                        if (forged.Contains(s)) unprovenBack += n;
                        else Answer(s, buf.AsSpan(0, n), to, s == player ? () => playerLists++ : null, s == host ? () => Send(host, RegisterMsg(host.Cookie, "MS_Real", "the real game", ""), to) : null);
                    }
                if (t >= second)
                {
                    // Closes the window of about one second: each source keeps its highest count
                    // and starts again from zero.
                    second += 1;
                    foreach (var s in all) { s.MostInASecond = Math.Max(s.MostInASecond, s.ReceivedThisSecond); s.ReceivedThisSecond = 0; }
                }
                Thread.Sleep(1);
            }
        }) { IsBackground = true };
        attacker.Start();

        double nextSample = 1;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            double now = clock.Elapsed.TotalSeconds;
            long t0 = Stopwatch.GetTimestamp();
            // Only Poll is timed, so the sampling, the forced collections and the sleep below stay
            // out of the master's busy share.
            master.Poll(now);
            masterBusy += Stopwatch.GetElapsedTime(t0).TotalSeconds;
            if (now >= nextSample)
            {
                nextSample += 1;
                samples++;
                // The host counts as listed only with exactly one record of its type; a duplicate
                // would fail the sample as a missing one does.
                if (master.Hosts("MS_Real").Count == 1) hostListed++;
                heap.Add((now, GC.GetTotalMemory(false), Environment.WorkingSet, master.Count, master.Sources));
                // The plain sample above includes garbage not yet collected. Every fifth one also
                // forces a collection, which shows what is really held.
                if (samples % 5 == 0) collected.Add((now, GC.GetTotalMemory(true)));
            }
            Thread.Sleep(5);
        }
        // Cancel alone only asks the thread to end; the Join makes its last writes to the counters
        // visible before they are read.
        stop.Cancel();
        attacker.Join();
        int recordsAtEnd = master.Count, sourcesAtEnd = master.Sources;
        GC.Collect();
        long heapAfter = GC.GetTotalMemory(true);

        Console.WriteLine("  t(s)   heap MiB   working set MiB   records   budgets");
        // Prints about ten rows and always the last: 60 samples give a step of 6, so rows 0, 6 and
        // so on to 54, then 59.
        foreach (var (t, h, ws, rc, src) in heap.Where((_, i) => i % Math.Max(1, heap.Count / 10) == 0 || i == heap.Count - 1))
            Console.WriteLine($"{t,6:F0} {h / 1048576.0,10:F1} {ws / 1048576.0,17:F1} {rc,9} {src,9}");
        Console.WriteLine($"managed heap after a full collection: {heapBefore / 1048576.0:F1} MiB before the attack, "
            + string.Join(", ", collected.Select(c => $"{c.heap / 1048576.0:F1} MiB at {c.t:F0} s")) + $", {heapAfter / 1048576.0:F1} MiB after it ({recordsAtEnd} records, {sourcesAtEnd} budgets still held)");
        Console.WriteLine($"peak working set {heap.Max(h => h.ws) / 1048576.0:F1} MiB; master busy {masterBusy / seconds * 100:F1} % of one core");
        long sentTotal = all.Sum(s => s.Sent);
        Console.WriteLine($"datagrams in: {sentTotal / 1024:F0} KiB sent; replies out: {master.RepliesSent} ({master.ReplyBytes / 1024} KiB), {master.ThrottledReplies} held back by budgets");
        Console.WriteLine($"unproven sources: {unprovenSent / 1024.0:F1} KiB sent, {unprovenBack / 1024.0:F1} KiB back (ratio {(unprovenSent == 0 ? 0 : unprovenBack / (double)unprovenSent):F2})");
        var most = all.OrderByDescending(s => s.MostInASecond).First();
        Console.WriteLine($"most bytes back to one address in one second: {most.MostInASecond / 1024.0:F1} KiB ({most.Address}; budget {master.ReplyBurstBytes / 1024} KiB burst, {master.ReplyBytesPerSecond / 1024} KiB/s)");
        Console.WriteLine($"records replaced {master.ReplacedRecords}, registrations refused {master.RefusedRegistrations}, unproven {master.Unproven}, bad {master.BadMessages}, log lines {logLines} written and {master.SuppressedLogLines} left out");
        Console.WriteLine($"real host listed in {hostListed} of {samples} samples; real player got {playerLists} of {playerAsks} lists (its first ask only fetches a cookie)");
        foreach (var s in all) s.Socket.Dispose();
        return 0;
    }

    /// <summary>
    /// Opens a UDP socket on the given address with a port chosen by the system. A bind that fails
    /// is not reported here but shows as a null LocalEndPoint.
    /// </summary>
    static Source Open(string address)
    {
        // Non-blocking, so one socket cannot hold up the thread that serves them all; the 4 MiB
        // buffer holds replies that arrive between two passes.
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveBufferSize = 4 << 20, Blocking = false };
        try { socket.Bind(new IPEndPoint(IPAddress.Parse(address), 0)); } catch (SocketException) { }
        return new Source { Socket = socket, Address = address };
    }

    /// <summary>
    /// Returns the bytes sent and adds them to the source's total; a socket error counts as nothing
    /// sent.
    /// </summary>
    static int Send(Source s, byte[] payload, IPEndPoint to)
    {
        try { s.Socket.SendTo(payload, to); } catch (SocketException) { return 0; }
        s.Sent += payload.Length;
        return payload.Length;
    }

    /// <summary>Keeps the cookie a reply hands out; a challenge to the real host is answered at once, as the game does.</summary>
    static void Answer(Source s, ReadOnlySpan<byte> d, IPEndPoint to, Action? listed, Action? resend)
    {
        // Anything too short to hold an opcode, or without the mark and the two letters, is
        // dropped; byte 3 is not checked.
        if (d.Length < 5 || d[0] != Unconnected || d[1] != 'G' || d[2] != 'M') return;
        switch (d[4])
        {
            // 26 bytes are 10 before the cookie and its 16. Only the host passes a resend; other
            // sources use the new cookie in their next scheduled message.
            case Challenge when d.Length == 26:
                d.Slice(10, CookieBytes).CopyTo(s.Cookie);
                resend?.Invoke();
                break;
            case RegisterReply when d.Length >= 8 + CookieBytes:
                // The cookie is the tail of this reply, so it is taken from the end whatever the
                // length of the part before it.
                d[^CookieBytes..].CopyTo(s.Cookie);
                s.Registered = d[5] == 0;
                break;
            case ListReply:
                s.Pages++;
                if (d.Length >= 15 && BinaryPrimitives.ReadUInt16LittleEndian(d[11..]) == 1) listed?.Invoke();
                break;
        }
        s.Replies++;
    }

    /// <summary>
    /// Writes 21 bytes: the mark, two letters, the byte 2, the opcode and the 16 bytes of cookie.
    /// </summary>
    static void Header(MemoryStream m, byte op, ReadOnlySpan<byte> cookie)
    {
        m.Write(new byte[] { Unconnected, (byte)'G', (byte)'M', 2, op });
        m.Write(cookie);
    }

    /// <summary>
    /// The length prefix is 16 bits, little-endian, and counts UTF-8 bytes rather than characters;
    /// a text must stay within 65535 bytes.
    /// </summary>
    static void Text(MemoryStream m, string text)
    {
        var b = Encoding.UTF8.GetBytes(text);
        Span<byte> n = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(n, (ushort)b.Length);
        m.Write(n);
        m.Write(b);
    }

    static void Int(MemoryStream m, int v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, v);
        m.Write(b);
    }

    /// <summary>
    /// The order of the fields is the wire format. The two random texts make up most of a
    /// squatter's message: with a nine-letter type it is 21 + 11 + 122 + 252 + 12 + 1 + 2 = 421
    /// bytes.
    /// </summary>
    static byte[] RegisterMsg(byte[] cookie, string type, string name, string comment)
    {
        var m = new MemoryStream();
        Header(m, Register, cookie);
        Text(m, type); Text(m, name); Text(m, comment);
        Int(m, 1); Int(m, 1); Int(m, 8);
        m.WriteByte(0);
        Text(m, "");
        return m.ToArray();
    }

    static byte[] ListMsg(byte[] cookie, int id, string type, int first)
    {
        var m = new MemoryStream();
        Header(m, ListRequest, cookie);
        Int(m, id);
        Text(m, type);
        // Low byte first, then high: 300 would go out as 44, 1. The run itself asks for values
        // from 0 to 39.
        m.WriteByte((byte)first);
        m.WriteByte((byte)(first >> 8));
        return m.ToArray();
    }

    /// <summary>
    /// Gives 1 to 199 random bytes behind the mark. About half of those longer than 4 bytes also
    /// get the proper letters and byte 3, so that only the opcode and what follows are random.
    /// </summary>
    static byte[] Junk(Random rng)
    {
        var b = RandomBytes(rng, rng.Next(1, 200));
        b[0] = Unconnected;
        if (b.Length > 4 && rng.Next(2) == 0) { b[1] = (byte)'G'; b[2] = (byte)'M'; b[3] = 2; }
        return b;
    }

    static byte[] RandomBytes(Random rng, int n)
    {
        var b = new byte[n];
        rng.NextBytes(b);
        return b;
    }

    /// <summary>
    /// Letters a to z take one byte each in UTF-8, so n is also the size on the wire.
    /// </summary>
    static string RandomText(Random rng, int n) => string.Create(n, rng, (span, r) => { for (int i = 0; i < span.Length; i++) span[i] = (char)('a' + r.Next(26)); });

    /// <summary>
    /// Falls back when the option is missing, has no value after it or does not parse; the range is
    /// not checked.
    /// </summary>
    static double Arg(string[] args, string name, double fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }
}
