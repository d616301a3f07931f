/*
 * Tests how the host and its clients treat calls, creations and removals that a sender may not
 * make, and bytes that are malformed. Forbidden calls by ordinary clients go through the normal
 * Network API, while forged or broken bytes are built by Datagram, Message and WireScript and sent
 * through a RawClient. A typical test lets the raw client in, notes the host's counters, sends the
 * bad input and waits for a counter to move. It then checks that nothing changed in the scenes and
 * that well-behaved clients are still served. Raw clients must be added to the rig's Pollers,
 * since nothing else drives their sockets.
 */
using System.Net;
using System.Net.Sockets;
using Grimhold.Engine;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Engine.Tests.Net;

public class SafetyTests
{
    /// <summary>
    /// Packs finished messages back to back behind a single magic byte, without a count: the
    /// receiver finds the next message by the length of the one before.
    /// </summary>
    static byte[] Datagram(params byte[][] messages)
    {
        var w = new WireWriter();
        w.Byte(Wire.Magic);
        foreach (var m in messages) w.Raw(m);
        return w.ToArray();
    }

    /// <summary>
    /// Frames a body as one kind byte, a two-byte length and the body itself. The body is written
    /// first because its length has to stand ahead of it; a body holding one Int, for example,
    /// makes 3 + 4 = 7 bytes. The cast to ushort limits a body to 65535 bytes.
    /// </summary>
    static byte[] Message(byte kind, Action<WireWriter> body)
    {
        var b = new WireWriter();
        body(b);
        var w = new WireWriter();
        w.Byte(kind);
        w.Short((ushort)b.Length);
        w.Raw(b.Span);
        return w.ToArray();
    }

    /// <summary>
    /// What a peer writes on one connection: each method is defined once, by the next number, ahead
    /// of its first call; arguments go by the defined types.
    /// </summary>
    sealed class WireScript
    {
        /// <summary>
        /// Keyed by method name and argument codes together, so the same name with other argument
        /// types gets a number of its own.
        /// </summary>
        readonly Dictionary<string, int> numbers = new();

        /// <summary>
        /// Hands out the number for a method and the message that defines it. When the pair is
        /// already known it returns an empty array, so callers can put the result in front of their
        /// call without checking. The bytes must be sent on the connection the script stands for,
        /// as later calls rely on the definition having arrived.
        /// </summary>
        public byte[] Define(string method, byte[] codes, out int number)
        {
            string key = method + "/" + string.Join(",", codes);
            if (numbers.TryGetValue(key, out number)) return Array.Empty<byte>();
            // Count is read before the new key goes in, so the numbers run 0, 1, 2 in order of
            // first use.
            number = numbers[key] = numbers.Count;
            // A lambda cannot capture an out parameter, so it gets this copy.
            int n = number;
            return Message(Wire.Define, w => { w.VarUInt((uint)n); w.String(method); w.Byte((byte)codes.Length); w.Raw(codes); });
        }

        /// <summary>
        /// Builds a reliable call, with the method's definition in front on first use. The argument
        /// codes come from the runtime types of the values, so a null argument throws here and
        /// cannot be sent.
        /// </summary>
        public byte[] Call(int viewId, string method, RPCMode mode, params object?[] args)
        {
            var codes = args.Select(a => Wire.Code(a!.GetType())).ToArray();
            var define = Define(method, codes, out int n);
            return define.Concat(Message(Wire.Call, w =>
            {
                w.VarInt(0); w.Int(viewId); w.VarInt(0); w.Byte((byte)mode); w.VarUInt((uint)n);
                WriteArgs(w, codes, args);
            })).ToArray();
        }

        /// <summary>
        /// Builds a state block holding a single row, again with the definition in front on first
        /// use. Unlike Call it writes the arguments in compact form and shifts the method number
        /// left by one, leaving the lowest bit clear: number 2 goes out as 4.
        /// </summary>
        public byte[] State(int viewId, string method, RPCMode mode, params object?[] args)
        {
            var codes = args.Select(a => Wire.Code(a!.GetType())).ToArray();
            var define = Define(method, codes, out int n);
            return define.Concat(Message(Wire.StateBlock, w =>
            {
                w.VarInt(0); w.Byte((byte)mode); w.UInt(1000);
                w.VarUInt(0); w.VarInt(0); w.VarInt(viewId); w.VarUInt((uint)n << 1);
                WriteArgs(w, codes, args, compact: true);
            })).ToArray();
        }

        /// <summary>
        /// Uses the engine's own writer, so the argument bytes match what a real peer sends. Count
        /// must be set after staging and before writing, as the frame is filled by index.
        /// </summary>
        static void WriteArgs(WireWriter w, byte[] codes, object?[] args, bool compact = false)
        {
            var f = new ArgFrame();
            for (int i = 0; i < args.Length; i++) f.StageBoxed(i, args[i]);
            f.Count = args.Length;
            Wire.WriteArgs(w, f, codes, compact);
        }
    }

    /// <summary>
    /// Starts a new script for each call, so the method is defined as number 0 every time. That
    /// suits a single call on a connection; a second one with another method would define 0 again
    /// differently, so tests that send several share one WireScript.
    /// </summary>
    static byte[] Call(int viewId, string method, RPCMode mode, params object?[] args) => new WireScript().Call(viewId, method, mode, args);

    /// <summary>
    /// The permitted call travels behind the refused one from the same sender, so its arrival shows
    /// that the refused one has already been dealt with. The ten further frames leave time for a
    /// wrongly relayed copy to reach B.
    /// </summary>
    [Fact]
    public void Host_only_call_from_a_client_is_dropped_logged_and_not_relayed()
    {
        using var rig = new NetRig(clients: 2);
        In(rig.A, () => ViewOn(rig.A, "door").RPC("HostOnly", RPCMode.Others, "forged"));
        In(rig.A, () => ViewOn(rig.A, "door").RPC("Count", RPCMode.Others, 1)); // a permitted call behind it
        var hostDoor = ProbeOn(rig.Host, "door");
        var bDoor = ProbeOn(rig.B, "door");
        rig.Pump(() => bDoor.Sequence.Count == 1 && hostDoor.Sequence.Count == 1);
        rig.Run(10);
        Assert.Empty(hostDoor.Calls);
        Assert.Empty(bDoor.Calls);
        // Exactly one refusal: the permitted call behind it must not be counted.
        Assert.Equal(1, Peer(rig.Host).Stats.Refused);
        Assert.True(rig.Host.Log.Contains("dropped call HostOnly from player 1: not permitted"));

        // from the host it goes through
        In(rig.Host, () => ViewOn(rig.Host, "door").RPC("HostOnly", RPCMode.Others, "real"));
        rig.Pump(() => bDoor.Calls.Count == 1);
        Assert.Equal("HostOnly real", bDoor.Calls[0]);
    }

    /// <summary>
    /// Four calls cover both rules from both sides: Request is sent by a client and by the host,
    /// OwnerOnly by a client and by the owning host. Each probe must end up with just the one call
    /// its peer was allowed to accept.
    /// </summary>
    [Fact]
    public void Clients_only_and_owner_only_methods_check_the_sender()
    {
        using var rig = new NetRig(clients: 2);
        var hostDoor = ProbeOn(rig.Host, "door");
        // Request is meant for clients: a client may call it, the host's call to the clients is ignored there
        In(rig.A, () => ViewOn(rig.A, "door").RPC("Request", RPCMode.Server, "spawn"));
        In(rig.Host, () => ViewOn(rig.Host, "door").RPC("Request", RPCMode.Others, "from host"));
        // the door belongs to the host: only it may make owner-only calls
        In(rig.A, () => ViewOn(rig.A, "door").RPC("OwnerOnly", RPCMode.Server, "not owner"));
        // Sent after the host's Request, so when it shows up on A the Request has already been
        // ignored there.
        In(rig.Host, () => ViewOn(rig.Host, "door").RPC("OwnerOnly", RPCMode.Others, "owner"));
        var aDoor = ProbeOn(rig.A, "door");
        rig.Pump(() => hostDoor.Calls.Count >= 1 && aDoor.Calls.Count >= 1);
        rig.Run(10);
        Assert.Equal(new[] { "Request spawn from 1" }, hostDoor.Calls);
        Assert.Equal(new[] { "OwnerOnly owner" }, aDoor.Calls);
        // The host's Request to the clients is refused by the receiving client, not by the host,
        // so the count is read on A.
        Assert.True(Peer(rig.A).Stats.Refused >= 1);
    }

    [Fact]
    public void Methods_without_the_attribute_cannot_be_called()
    {
        using var rig = new NetRig(clients: 0);
        using var raw = new RawClient(rig.HostPort);
        // The rig then polls the raw client along with its own runtimes; without this its
        // handshake would not proceed.
        rig.Pollers.Add(raw.Poll);
        // Waits for both ends: the welcome has reached the raw client and the host lists it as a
        // player.
        rig.Pump(() => raw.Connected && In(rig.Host, () => Network.Connections.Length) == 1);
        // The view id is a real one, so the lookup of the method is what fails.
        raw.Send(Datagram(Call(ViewOn(rig.Host, "door").ViewID, "NotRemote", RPCMode.Server, "x")));
        rig.Pump(() => Peer(rig.Host).Stats.UnknownMethod == 1);
        Assert.Empty(ProbeOn(rig.Host, "door").Calls);
    }

    /// <summary>
    /// Pose is a state method, and here it arrives as a Call message with a buffered mode. The 30
    /// frames after the refusal give a relayed copy time to appear on A, and the buffer must stay
    /// empty so that later joiners get nothing either.
    /// </summary>
    [Fact]
    public void A_state_method_sent_as_a_reliable_call_is_refused_and_not_relayed()
    {
        using var rig = new NetRig(clients: 1);
        using var raw = new RawClient(rig.HostPort);
        rig.Pollers.Add(raw.Poll);
        rig.Pump(() => raw.Connected && In(rig.Host, () => Network.Connections.Length) == 2);
        int door = ViewOn(rig.Host, "door").ViewID;
        // a reliable copy of a state row would be relayed, and buffered, like an event
        raw.Send(Datagram(Call(door, "Pose", RPCMode.AllBuffered, new System.Numerics.Vector3(1, 2, 3))));
        rig.Pump(() => Peer(rig.Host).Stats.Refused == 1);
        rig.Run(30);
        Assert.Empty(ProbeOn(rig.Host, "door").States);
        Assert.Empty(ProbeOn(rig.A, "door").States);
        Assert.Equal(0, Peer(rig.Host).BufferedCount);
    }

    /// <summary>
    /// Each row is one datagram that must raise the host's bad total by exactly one, so a row may
    /// hold only one fault, and any definitions ahead of it have to be acceptable. The rows are
    /// written as the first datagram of a new connection, which is why their method numbers can
    /// start anywhere.
    /// </summary>
    public static TheoryData<string, byte[]> BadDatagrams
    {
        // In creation ids the player number sits from bit 20 upwards: (1 << 30) | (2 << 20) | 1 is
        // the first id of player 2, the number a raw client gets when one other client is
        // connected. The row with somebody else's ids puts 0 there instead.
        get
        {
            return new()
            {
                { "not ours", new byte[] { 1, 2, 3, 4, 5 } },
                { "empty after magic header", new byte[] { Wire.Magic, Wire.Call } },
                { "length beyond the end", Datagram(new byte[] { Wire.Call, 200, 0, 1, 2, 3 }) },
                { "oversized", Datagram(new byte[] { Wire.Call, 0xFF, 0xFF }) },
                { "unknown kind", Datagram(Message(99, w => w.Int(1))) },
                { "welcome from a client", Datagram(Message(Wire.Welcome, w => { w.Int(5); w.String("x"); w.Int(1); })) },
                { "unknown view", Datagram(Call(123456, "Count", RPCMode.All, 1)) },
                { "call cut short", Datagram(Message(Wire.Call, w => { w.VarInt(0); w.Int(1); })) },
                { "call of a method never defined", Datagram(Message(Wire.Call, w => { w.VarInt(0); w.Int(1); w.VarInt(0); w.Byte(2); w.VarUInt(5); w.VarInt(1); })) },
                { "definition of an argument type no peer has", Datagram(Message(Wire.Define, w => { w.VarUInt(0); w.String("Count"); w.Byte(1); w.Byte(77); })) },
                { "number defined again as another method", Datagram(
                    Message(Wire.Define, w => { w.VarUInt(3); w.String("Count"); w.Byte(1); w.Byte(Wire.TInt); }),
                    Message(Wire.Define, w => { w.VarUInt(3); w.String("Count"); w.Byte(1); w.Byte(Wire.TString); })) },
                { "number beyond what a peer may define", Datagram(Message(Wire.Define, w => { w.VarUInt(Wire.MaxMethodsPerPeer); w.String("Count"); w.Byte(1); w.Byte(Wire.TInt); })) },
                { "state row cut short", Datagram(
                    Message(Wire.Define, w => { w.VarUInt(0); w.String("Pose"); w.Byte(1); w.Byte(Wire.TVector3); }),
                    Message(Wire.StateBlock, w => { w.VarInt(0); w.Byte(1); w.UInt(1000); w.VarUInt(0); w.VarInt(0); w.VarInt(1); w.VarUInt(0); w.VarInt(1024); w.Byte(0x80); })) },
                { "state vector escaped to a float that is not a number", Datagram(
                    Message(Wire.Define, w => { w.VarUInt(0); w.String("Pose"); w.Byte(1); w.Byte(Wire.TVector3); }),
                    Message(Wire.StateBlock, w => { w.VarInt(0); w.Byte(1); w.UInt(1000); w.VarUInt(0); w.VarInt(0); w.VarInt(1); w.VarUInt(0); w.VarInt(Wire.VectorEscape); w.Float(float.NaN); w.VarInt(0); w.VarInt(0); })) },
                { "state rotation with a head no writer makes", Datagram(
                    Message(Wire.Define, w => { w.VarUInt(0); w.String("Turn"); w.Byte(1); w.Byte(Wire.TQuaternion); }),
                    Message(Wire.StateBlock, w => { w.VarInt(0); w.Byte(1); w.UInt(1000); w.VarUInt(0); w.VarInt(0); w.VarInt(1); w.VarUInt(0); w.Byte(0x48); w.Short(0); })) },
                { "state row whose view step leads past every view", Datagram(
                    Message(Wire.Define, w => { w.VarUInt(0); w.String("Pose"); w.Byte(1); w.Byte(Wire.TVector3); }),
                    Message(Wire.StateBlock, w => { w.VarInt(0); w.Byte(1); w.UInt(1000); w.VarUInt(0); w.VarInt(0); w.VarInt(int.MaxValue); w.VarUInt(0); w.VarInt(0); w.VarInt(0); w.VarInt(0); })) },
                { "creation of unknown template", Datagram(Message(Wire.Create, w => { w.Int(0); w.Int((1 << 30) | (2 << 20) | 1); w.Int(2); w.Int(0); w.String("nope"); w.Vector3(default); w.Quaternion(System.Numerics.Quaternion.Identity); })) },
                { "creation with somebody else's ids", Datagram(Message(Wire.Create, w => { w.Int(0); w.Int((1 << 30) | (0 << 20) | 9); w.Int(0); w.Int(0); w.String("crate"); w.Vector3(default); w.Quaternion(System.Numerics.Quaternion.Identity); })) },
                { "NaN position", Datagram(Message(Wire.Create, w => { w.Int(0); w.Int((1 << 30) | (3 << 20) | 1); w.Int(3); w.Int(0); w.String("crate"); w.Float(float.NaN); w.Float(0); w.Float(0); w.Quaternion(System.Numerics.Quaternion.Identity); })) },
            };
        }
    }

    /// <summary>
    /// Sends one bad datagram from a raw client while a normal client is connected. The host must
    /// count it once, log no error, keep its scene as it was, go on serving the other client and
    /// leave the sender connected.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadDatagrams))]
    public void Bad_input_is_dropped_and_counted_while_others_are_served(string what, byte[] datagram)
    {
        using var rig = new NetRig(clients: 1);
        using var raw = new RawClient(rig.HostPort);
        rig.Pollers.Add(raw.Poll);
        rig.Pump(() => raw.Connected && In(rig.Host, () => Network.Connections.Length) == 2);
        var stats = Peer(rig.Host).Stats;
        // The totals are copied as numbers because stats is the live object and goes on changing.
        long before = stats.BadTotal;
        long unknownTemplates = stats.UnknownTemplate, malformed = stats.Malformed, unknownViews = stats.UnknownView;
        raw.Send(datagram);
        rig.Pump(() => Peer(rig.Host).Stats.BadTotal > before);
        // The pump only waits for an increase; this check rules out one datagram being counted
        // twice.
        Assert.Equal(before + 1, stats.BadTotal);
        // Which counter is checked depends on the wording of the row, so renaming a row in
        // BadDatagrams means changing these conditions too.
        if (what == "creation of unknown template") Assert.Equal(unknownTemplates + 1, stats.UnknownTemplate);
        // a state row's arguments are read before its view and method are looked up: bad ones count as malformed
        if (what.StartsWith("state row cut short") || what.StartsWith("state vector") || what.StartsWith("state rotation")) Assert.Equal(malformed + 1, stats.Malformed);
        if (what.StartsWith("state row whose view step")) Assert.Equal(unknownViews + 1, stats.UnknownView);
        Assert.Empty(rig.Host.Log.Errors);
        Assert.Single(In(rig.Host, () => rig.Host.Scene.Roots.Where(r => r.Name == "door").ToList()));
        // No crate may exist, which covers the rows that try to create one with wrong ids or a NaN
        // position.
        Assert.DoesNotContain(In(rig.Host, () => rig.Host.Scene.Roots.ToList()), r => r.Name == "crate");

        // the host keeps serving the well-behaved client
        In(rig.A, () => ViewOn(rig.A, "door").RPC("Count", RPCMode.Server, 42));
        rig.Pump(() => ProbeOn(rig.Host, "door").Sequence.Contains(42));
        Assert.True(raw.Connected, $"one bad message ({what}) should not cost the connection");
    }

    /// <summary>
    /// Builds a creation at the zero position with no rotation. The owner is written apart from the
    /// id, so a caller who wants a consistent message must give the same player number in both.
    /// </summary>
    static byte[] Creation(string template, int baseId, int owner) => Message(Wire.Create, w =>
    {
        w.Int(0); w.Int(baseId); w.Int(owner); w.Int(0); w.String(template);
        w.Vector3(default); w.Quaternion(System.Numerics.Quaternion.Identity);
    });

    /// <summary>
    /// Goes through the three ways a relic could come about: a normal client asking through the
    /// API, a raw client forging the message, and the host itself. Only the last may produce one.
    /// </summary>
    [Fact]
    public void Client_creation_of_a_template_only_the_host_creates_is_refused_on_every_peer()
    {
        using var rig = new NetRig(clients: 2);
        static int Count(Runtime rt, string name) => In(rt, () => rt.Scene.Roots.Count(r => r.Name == name && !r.IsDestroyed));
        var everyone = new[] { rig.Host, rig.A, rig.B };

        // an honest client is told at once and sends nothing
        Assert.Null(In(rig.A, () => Network.Instantiate("relic", default, System.Numerics.Quaternion.Identity, 0)));
        Assert.True(rig.A.Log.Contains("relic is not registered as client-creatable"));

        // a forged creation reaches the host, which drops, logs and counts it and relays nothing
        using var raw = new RawClient(rig.HostPort);
        rig.Pollers.Add(raw.Poll);
        // A and B joined first, so the raw client becomes the third player, the number its forged
        // ids carry.
        rig.Pump(() => raw.Connected && In(rig.Host, () => Network.Connections.Length) == 3);
        var stats = Peer(rig.Host).Stats;
        long refused = stats.Refused;
        raw.Send(Datagram(Creation("relic", (1 << 30) | (3 << 20) | 1, 3)));
        rig.Pump(() => stats.Refused > refused);
        Assert.Equal(refused + 1, stats.Refused);
        Assert.True(rig.Host.Log.Contains("dropped creation of relic from player 3: clients may not create it"));

        // a client-creatable one from the same client goes through to everyone, behind the refused one
        raw.Send(Datagram(Creation("crate", (1 << 30) | (3 << 20) | 2, 3)));
        // The crate was sent after the relic on the same ordered connection, so once it exists on
        // all peers the relic has been handled, and the counts of zero below mean something.
        rig.Pump(() => everyone.All(rt => Count(rt, "crate") == 1));
        Assert.All(everyone, rt => Assert.Equal(0, Count(rt, "relic")));
        Assert.True(raw.Connected, "one refused creation should not cost the connection");
        // A relayed relic would have reached A and B; with nothing counted as bad there either, it
        // was stopped at the host.
        Assert.Equal(0, Peer(rig.A).Stats.BadTotal + Peer(rig.B).Stats.BadTotal);

        // the host itself creates relics, for every peer
        In(rig.Host, () => Network.Instantiate("relic", default, System.Numerics.Quaternion.Identity, 0));
        rig.Pump(() => everyone.All(rt => Count(rt, "relic") == 1));
    }

    /// <summary>
    /// Registers the crate again with a check of its own on all runtimes, then tries one creation
    /// that the check turns down, one that it accepts and one by the host.
    /// </summary>
    [Fact]
    public void A_templates_own_check_lets_the_host_refuse_a_clients_creation_it_would_otherwise_take()
    {
        // crates may be made only near the origin, and the check sees who asks and where
        var asked = new List<(int Player, float X)>();
        // The setup runs for each runtime, so all their checks add to the same list; a client that
        // ran the check as well would show up as an extra entry.
        using var rig = new NetRig(clients: 2, setup: rt =>
        {
            var crate = rt.Templates.Get(RigContent.CrateTemplate)!;
            rt.Templates.RegisterClientCreatable(RigContent.CrateTemplate, crate, (who, at, _) =>
            {
                lock (asked) asked.Add((who.Number, at.X));
                // Returning null accepts the creation, while a text refuses it and ends up in the
                // host's log. X = 20 is refused and X = 2 accepted; exactly 10 would pass.
                return at.X > 10f ? "too far out" : null;
            });
        });
        static int Count(Runtime rt) => In(rt, () => rt.Scene.Roots.Count(r => r.Name == RigContent.CrateTemplate && !r.IsDestroyed));
        var stats = Peer(rig.Host).Stats;
        long refused = stats.Refused;
        In(rig.A, () => Network.Instantiate(RigContent.CrateTemplate, new System.Numerics.Vector3(20f, 0, 0), System.Numerics.Quaternion.Identity, 0));
        rig.Pump(() => stats.Refused > refused);
        Assert.True(rig.Host.Log.Contains($"dropped creation of {RigContent.CrateTemplate}: too far out from player 1"));
        In(rig.A, () => Network.Instantiate(RigContent.CrateTemplate, new System.Numerics.Vector3(2f, 0, 0), System.Numerics.Quaternion.Identity, 0));
        rig.Pump(() => Count(rig.Host) == 1 && Count(rig.B) == 1);
        rig.Run(5);
        // Still only one refusal after the accepted creation and five more frames.
        Assert.Equal(refused + 1, stats.Refused);
        Assert.Equal(new[] { (1, 20f), (1, 2f) }, asked.ToArray()); // the host asks; the clients never do
        // the host's own creations are not checked
        In(rig.Host, () => Network.Instantiate(RigContent.CrateTemplate, new System.Numerics.Vector3(50f, 0, 0), System.Numerics.Quaternion.Identity, 0));
        rig.Pump(() => Count(rig.B) == 2);
        Assert.Equal(2, asked.Count);
    }

    /// <summary>
    /// A negative flags value leaves the byte out, which gives a removal that is too short; other
    /// values are written as they are.
    /// </summary>
    static byte[] Removal(int viewId, int flags) => Message(Wire.Remove, w =>
    {
        w.Int(0);
        w.Int(viewId);
        if (flags >= 0) w.Byte((byte)flags);
    });

    /// <summary>
    /// The first case aims a well-formed removal at the host's door and must be refused for
    /// ownership. The others aim at the sender's own crate, so that the form of the message is the
    /// only thing wrong, and must count as malformed.
    /// </summary>
    [Theory]
    [InlineData("of a view it does not own", 0, nameof(NetworkStats.Refused))]
    [InlineData("marked as the host's replay", (int)Wire.RemovalReplayed, nameof(NetworkStats.Malformed))]
    [InlineData("marked as its owner leaving", (int)Wire.RemovalOwnerLeft, nameof(NetworkStats.Malformed))]
    [InlineData("with flags no peer sends", 0x80, nameof(NetworkStats.Malformed))]
    [InlineData("without the flags byte", -1, nameof(NetworkStats.Malformed))]
    public void Forged_removal_leaves_the_object_on_every_peer(string what, int flags, string counter)
    {
        using var rig = new NetRig(clients: 1);
        using var raw = new RawClient(rig.HostPort);
        rig.Pollers.Add(raw.Poll);
        rig.Pump(() => raw.Connected && In(rig.Host, () => Network.Connections.Length) == 2);
        // the raw client's own crate: a removal it may make, once it is well formed
        var crateId = (1 << 30) | (2 << 20) | 1;
        raw.Send(Datagram(Message(Wire.Create, w => { w.Int(0); w.Int(crateId); w.Int(2); w.Int(0); w.String("crate"); w.Vector3(default); w.Quaternion(System.Numerics.Quaternion.Identity); })));
        // Waits until the crate has been relayed to A, because the test must later show that it is
        // still there.
        rig.Pump(() => In(rig.A, () => NetworkView.Find(crateId)) != null);
        // The target is picked by the wording of the case, so that text must keep the words "does
        // not own".
        int target = what.Contains("does not own") ? ViewOn(rig.Host, "door").ViewID : crateId;
        string name = target == crateId ? "crate" : "door";

        var stats = Peer(rig.Host).Stats;
        long before = stats.BadTotal;
        long counted = Count(stats, counter);
        raw.Send(Datagram(Removal(target, flags)));
        rig.Pump(() => stats.BadTotal > before);
        Assert.Equal(before + 1, stats.BadTotal);
        // Together with the total above, this shows that the removal was counted once and under
        // the expected counter.
        Assert.Equal(counted + 1, Count(stats, counter));
        // Gives a wrongly relayed removal time to reach A before both scenes are checked.
        rig.Run(10);
        foreach (var rt in new[] { rig.Host, rig.A })
            Assert.Single(In(rt, () => rt.Scene.Roots.Where(r => r.Name == name && !r.IsDestroyed).ToList()));
        Assert.Empty(rig.Host.Log.Errors);
        Assert.True(raw.Connected, $"one forged removal ({what}) should not cost the connection");

        // the same removal, well formed and of its own object, goes through to everyone
        raw.Send(Datagram(Removal(crateId, 0)));
        rig.Pump(() => In(rig.A, () => NetworkView.Find(crateId)) == null && In(rig.Host, () => NetworkView.Find(crateId)) == null);
        // The valid removal left the total where it was, so nothing but the forged one was
        // counted.
        Assert.Equal(before + 1, stats.BadTotal);
    }

    /// <summary>
    /// Maps the counter name from the test data to its value. An unlisted name throws, so a case
    /// that uses a new counter needs an arm here.
    /// </summary>
    static long Count(NetworkStats s, string counter) => counter switch
    {
        nameof(NetworkStats.Refused) => s.Refused,
        nameof(NetworkStats.Malformed) => s.Malformed,
        _ => throw new ArgumentException(counter),
    };

    /// <summary>
    /// Puts a complete call and a shortened one into the same datagram. The first must run with its
    /// value 5, the second must be counted as truncated and leave no 6 behind.
    /// </summary>
    [Fact]
    public void Truncated_call_inside_a_good_datagram_keeps_the_calls_before_it()
    {
        using var rig = new NetRig(clients: 0);
        using var raw = new RawClient(rig.HostPort);
        rig.Pollers.Add(raw.Poll);
        rig.Pump(() => raw.Connected && In(rig.Host, () => Network.Connections.Length) == 1);
        int door = ViewOn(rig.Host, "door").ViewID;
        // Sharing the script means the second call carries no definition, so the cut falls in the
        // call itself.
        var script = new WireScript();
        var good = script.Call(door, "Count", RPCMode.Server, 5);
        var cut = script.Call(door, "Count", RPCMode.Server, 6);
        // Dropping the last three bytes leaves the length in the second message pointing past the
        // end of the datagram.
        raw.Send(Datagram(good, cut[..^3]));
        rig.Pump(() => Peer(rig.Host).Stats.Truncated == 1);
        Assert.Equal(new[] { 5 }, ProbeOn(rig.Host, "door").Sequence);
    }

    /// <summary>
    /// Feeds the host randomly damaged versions of real messages. The test does not predict the
    /// fate of each one; it requires that no handler fails, no error is logged and the normal
    /// client is still served at the end.
    /// </summary>
    [Fact]
    public void Mutated_messages_never_throw_inside_the_host()
    {
        using var rig = new NetRig(clients: 1);
        int door = ViewOn(rig.Host, "door").ViewID;
        var script = new WireScript();
        // One script gives the three methods the numbers 0, 1 and 2, and each entry carries its
        // own definition, so the entries can be sent in random order and repeatedly without
        // contradicting each other.
        var valid = new[]
        {
            script.Call(door, "Kinds", RPCMode.All, 1, 2f, true, "text", System.Numerics.Vector3.One, System.Numerics.Quaternion.Identity, new byte[] { 1, 2 }, new NetworkPlayer(0)),
            script.Call(door, "Hello", RPCMode.Others, "hi", 3),
            script.State(door, "Pose", RPCMode.Others, System.Numerics.Vector3.One),
            Message(Wire.Create, w => { w.Int(0); w.Int((1 << 30) | (2 << 20) | 1); w.Int(2); w.Int(0); w.String("crate"); w.Vector3(default); w.Quaternion(System.Numerics.Quaternion.Identity); }),
            Removal(door, 0),
        };
        // A fixed seed makes Random yield the same sequence of choices in each run.
        var rnd = new Random(11);
        int sent = 0;
        // fresh offenders keep coming: each is closed after a while, the host must stay whole throughout
        for (int round = 0; round < 4; round++)
        {
            using var raw = new RawClient(rig.HostPort);
            rig.Pollers.Add(raw.Poll);
            rig.Pump(() => raw.Connected);
            // Stops early once the host has closed the connection; sent goes up along with i and
            // totals the messages of all rounds.
            for (int i = 0; i < 150 && raw.Connected; i++, sent++)
            {
                // A new array is built for each send, so the damage done below does not carry over
                // into the valid messages.
                var d = Datagram(valid[rnd.Next(valid.Length)]);
                // All three kinds of damage start at index 1 and keep the magic byte, so the
                // datagram gets past the first check and reaches the parsing of messages.
                switch (rnd.Next(3))
                {
                    case 0: d[rnd.Next(1, d.Length)] ^= (byte)(1 << rnd.Next(8)); break;   // flip a bit
                    case 1: d = d[..rnd.Next(1, d.Length)]; break;                          // cut short
                    default: d[rnd.Next(1, d.Length)] = (byte)rnd.Next(256); break;         // overwrite a byte
                }
                raw.Send(d);
                // Running a frame only after every tenth send lets the host meet the messages in
                // batches.
                if (i % 10 == 0) rig.Frame();
            }
            rig.Run(5);
            // Taken out before the raw client is disposed at the end of the round, or the rig
            // would go on polling a stopped client. Removal works with a new delegate because
            // delegates to the same method of the same object are equal.
            rig.Pollers.Remove(raw.Poll);
        }
        // Guards against an empty success: if the connections closed almost at once, hardly any
        // damaged message would have been tried.
        Assert.True(sent > 100);
        Assert.Equal(0, Peer(rig.Host).Stats.HandlerErrors);
        Assert.Empty(rig.Host.Log.Errors);
        In(rig.A, () => ViewOn(rig.A, "door").RPC("Count", RPCMode.Server, 77));
        rig.Pump(() => ProbeOn(rig.Host, "door").Sequence.Contains(77));
    }

    /// <summary>
    /// Sends up to 100 junk datagrams, one a frame, until the host closes the connection. The limit
    /// must stay above the number of bad messages the host puts up with, otherwise the pump below
    /// runs into its frame bound.
    /// </summary>
    [Fact]
    public void Peer_that_keeps_sending_garbage_is_disconnected()
    {
        using var rig = new NetRig(clients: 1);
        using var raw = new RawClient(rig.HostPort);
        rig.Pollers.Add(raw.Poll);
        rig.Pump(() => raw.Connected && In(rig.Host, () => Network.Connections.Length) == 2);
        for (int i = 0; i < 100 && !raw.Disconnected; i++)
        {
            raw.Send(new byte[] { 0, 1, 2, (byte)i });
            rig.Frame();
        }
        rig.Pump(() => raw.Disconnected);
        Assert.Equal(1, Peer(rig.Host).Stats.OffendersDisconnected);
        Assert.True(rig.Host.Log.Contains("too many bad messages"));
        // Only player 1 is left, so the offender was removed from the list and the normal client
        // was not.
        Assert.Equal(new[] { 1 }, In(rig.Host, () => Network.Connections).Select(p => p.Number));
        In(rig.A, () => ViewOn(rig.A, "door").RPC("Count", RPCMode.Server, 7));
        rig.Pump(() => ProbeOn(rig.Host, "door").Sequence.Contains(7));
    }

    /// <summary>
    /// Contrast to the garbage test: rows for a view the host does not know are counted, but even
    /// well over a hundred of them must not get their sender disconnected.
    /// </summary>
    [Fact]
    public void State_calls_racing_a_removal_do_not_cost_an_honest_client_its_connection()
    {
        using var rig = new NetRig(clients: 1);
        var gone = In(rig.A, () =>
        {
            var go = new GameObject("gone", typeof(Probe));
            // The view exists on A alone, which gives the same picture as a client that still
            // sends for an object the host has just removed.
            go.AddComponent(new NetworkView { ViewID = 777 });
            rig.A.Scene.Add(go);
            return go.GetComponent<NetworkView>()!;
        });
        for (int i = 0; i < 300; i++)
        {
            In(rig.A, () => gone.RPC("Pose", RPCMode.Server, new System.Numerics.Vector3(i, 0, 0)));
            rig.Frame();
        }
        // one row a tick: 150 ticks of 30 Hz in these 300 frames
        rig.Pump(() => Peer(rig.Host).Stats.UnknownView >= 120);
        Assert.True(Peer(rig.A).IsClient);
        Assert.Equal(0, Peer(rig.Host).Stats.OffendersDisconnected);
    }

    /// <summary>
    /// Covers what comes from outside a valid connection: plain UDP packets of random bytes, and a
    /// client that connects with a different key. Neither may show up as a player or stop the host
    /// from reaching A.
    /// </summary>
    [Fact]
    public void Stray_datagrams_and_wrong_keys_do_not_disturb_the_host()
    {
        using var rig = new NetRig(clients: 1);
        using (var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
        {
            var rnd = new Random(5);
            for (int i = 0; i < 200; i++)
            {
                // Sizes run from 1 to 599 bytes, as the upper bound of Next is exclusive.
                var junk = new byte[rnd.Next(1, 600)];
                rnd.NextBytes(junk);
                udp.Send(junk, junk.Length, new IPEndPoint(IPAddress.Loopback, rig.HostPort));
            }
        }
        using var wrongKey = new RawClient(rig.HostPort, key: "someone else's game");
        rig.Pollers.Add(wrongKey.Poll);
        // There is no event to wait for when a client must not get in, so a fixed 30 frames give
        // it the chance to.
        rig.Run(30);
        Assert.False(wrongKey.Connected);
        Assert.Single(In(rig.Host, () => Network.Connections));
        In(rig.Host, () => ViewOn(rig.Host, "door").RPC("Count", RPCMode.Others, 8));
        rig.Pump(() => ProbeOn(rig.A, "door").Sequence.Contains(8));
    }
}
