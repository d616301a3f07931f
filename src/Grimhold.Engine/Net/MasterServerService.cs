using System.Net;
using LiteNetLib;

namespace Grimhold.Engine;

/// <summary>
/// The master server: keeps host records per game type. Hosts register (and re-register as a
/// heartbeat); a record expires when no heartbeat came for <see cref="ExpirySeconds"/>; hosts
/// unregister; clients ask for the list of a type. The address recorded is the one the packets
/// came from, never one the host claims. Time is passed in by the caller, so tests drive expiry.
/// </summary>
public sealed class MasterServerService : IDisposable
{
    /// <summary>Records kept per source address, so one machine cannot flood the list.</summary>
    public const int MaxRecordsPerAddress = 16;
    public const int MaxRecords = 4096;

    readonly EventBasedNetListener listener = new();
    readonly NetManager net;
    readonly Dictionary<(string type, string endpoint), Record> records = new();
    readonly WireWriter w = new(1500);
    readonly IPAddress bind;
    readonly int requestedPort;
    double now;

    sealed class Record
    {
        public required HostData Host;
        public IPEndPoint? Internal;
        public double LastSeen;
    }

    public MasterServerService(int port, IPAddress? bindAddress = null, double expirySeconds = 30)
    {
        NetLibLog.Install();
        requestedPort = port;
        bind = bindAddress ?? IPAddress.Any;
        ExpirySeconds = expirySeconds;
        listener.NetworkReceiveUnconnectedEvent += OnUnconnected;
        listener.ConnectionRequestEvent += r => r.RejectForce();
        net = new NetManager(listener) { UnconnectedMessagesEnabled = true, IPv6Enabled = false, AutoRecycle = true, UnsyncedEvents = false, PacketPoolSize = 2048, NatPunchEnabled = true };
        natListener.NatIntroductionRequest += OnNatRequest;
        net.NatPunchModule.Init(natListener);
    }

    readonly EventBasedNatPunchListener natListener = new();

    /// <summary>NAT introductions made between a joining player and a listed host.</summary>
    public long NatIntroductions { get; private set; }

    /// <summary>A player asks to be introduced to the host whose seen endpoint is the token.</summary>
    void OnNatRequest(IPEndPoint clientInternal, IPEndPoint clientExternal, string token)
    {
        var rec = records.FirstOrDefault(kv => kv.Key.endpoint == token).Value;
        if (rec == null) { BadMessages++; return; }
        var hostExternal = new IPEndPoint(IPAddress.Parse(rec.Host.Address), rec.Host.Port);
        var hostInternal = rec.Internal ?? hostExternal;
        net.NatPunchModule.NatIntroduce(hostInternal, hostExternal, clientInternal, clientExternal, token);
        NatIntroductions++;
        Log?.Invoke($"introduced {clientExternal} to host {token}");
    }

    public double ExpirySeconds { get; set; }
    public int Port => net.LocalPort;
    public long BadMessages { get; private set; }
    public Action<string>? Log { get; set; }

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
        List<(string, string)>? expired = null;
        foreach (var (key, rec) in records)
            if (now - rec.LastSeen > ExpirySeconds) (expired ??= new()).Add(key);
        if (expired != null)
            foreach (var key in expired)
            {
                Log?.Invoke($"expired {records[key].Host}");
                records.Remove(key);
            }
        net.ManualUpdate(15);
    }

    public int Count => records.Count;

    /// <summary>When the named game last registered or sent a heartbeat, or null when it is not listed.</summary>
    public double? LastSeen(string gameType, string gameName) =>
        records.Values.FirstOrDefault(r => r.Host.GameType == gameType && r.Host.GameName == gameName)?.LastSeen;

    public IReadOnlyList<HostData> Hosts(string gameType) =>
        records.Values.Where(r => r.Host.GameType == gameType).Select(r => r.Host).OrderBy(h => h.GameName, StringComparer.Ordinal).ToList();

    void OnUnconnected(IPEndPoint from, NetPacketReader reader, UnconnectedMessageType kind)
    {
        var data = reader.GetRemainingBytesSpan();
        var r = new WireReader(data);
        if (!MasterProtocol.ReadHeader(ref r, out var op)) { BadMessages++; return; }
        switch (op)
        {
            case MasterProtocol.Register: OnRegister(from, ref r); break;
            case MasterProtocol.Unregister:
                if (!r.String(out var type, MasterProtocol.MaxType) || !r.AtEnd) { BadMessages++; return; }
                if (records.Remove((type, from.ToString()))) Log?.Invoke($"unregistered {type} host at {from}");
                break;
            case MasterProtocol.ListRequest: OnList(from, ref r); break;
            default: BadMessages++; break;
        }
    }

    void OnRegister(IPEndPoint from, ref WireReader r)
    {
        if (!r.String(out var type, MasterProtocol.MaxType) || !r.String(out var name, MasterProtocol.MaxName)
            || !r.String(out var comment, MasterProtocol.MaxComment) || !r.Int(out var claimedPort) || !r.Int(out var players)
            || !r.Int(out var max) || !r.Bool(out var nat) || !r.String(out var lan, Wire.MaxAddressBytes) || !r.AtEnd)
        { BadMessages++; return; }
        byte result = 0;
        string message = "registered";
        if (type.Trim().Length == 0) { result = 1; message = "no game type"; }
        else if (name.Trim().Length == 0) { result = 2; message = "no game name"; }
        var key = (type, from.ToString());
        if (result == 0 && !records.ContainsKey(key))
        {
            string ip = from.Address.ToString();
            if (records.Count >= MaxRecords || records.Values.Count(x => x.Host.Address == ip) >= MaxRecordsPerAddress)
            { result = 3; message = "too many games from this address"; }
        }
        if (result == 0)
        {
            bool fresh = !records.ContainsKey(key);
            records[key] = new Record
            {
                Host = new HostData
                {
                    GameType = type, GameName = name, Comment = comment, Address = from.Address.ToString(), Port = from.Port,
                    ConnectedPlayers = Math.Max(0, players), PlayerLimit = Math.Max(0, max), UseNat = nat,
                },
                Internal = IPAddress.TryParse(lan, out var lanIp) && claimedPort is > 0 and < 65536 ? new IPEndPoint(lanIp, claimedPort) : null,
                LastSeen = now,
            };
            if (fresh) Log?.Invoke($"registered {type} host \"{name}\" at {from} (claimed port {claimedPort})");
        }
        w.Clear();
        MasterProtocol.Header(w, MasterProtocol.RegisterReply);
        w.Byte(result);
        w.String(message);
        net.SendUnconnectedMessage(w.Buffer, 0, w.Length, from);
    }

    void OnList(IPEndPoint from, ref WireReader r)
    {
        if (!r.Int(out var requestId) || !r.String(out var type, MasterProtocol.MaxType) || !r.AtEnd) { BadMessages++; return; }
        var hosts = Hosts(type);
        int pages = Math.Max(1, (hosts.Count + MasterProtocol.RecordsPerPage - 1) / MasterProtocol.RecordsPerPage);
        pages = Math.Min(pages, 255);
        for (int p = 0; p < pages; p++)
        {
            var slice = hosts.Skip(p * MasterProtocol.RecordsPerPage).Take(MasterProtocol.RecordsPerPage).ToList();
            w.Clear();
            MasterProtocol.Header(w, MasterProtocol.ListReply);
            w.Int(requestId);
            w.Byte((byte)p);
            w.Byte((byte)pages);
            w.Byte((byte)slice.Count);
            foreach (var h in slice) MasterProtocol.WriteRecord(w, h);
            net.SendUnconnectedMessage(w.Buffer, 0, w.Length, from);
        }
    }

    public void Dispose()
    {
        try { net.Stop(); } catch (Exception) { }
    }
}
