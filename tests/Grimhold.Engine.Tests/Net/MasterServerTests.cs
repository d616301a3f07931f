/*
 * Tests the master server's list of game hosts, and the host and player code that talks to it,
 * over loopback UDP. Master wraps the service with a clock the test moves, so expiry, cookie
 * lifetimes and budgets follow Now. The service works only when polled: tests with game runtimes
 * add m.Poll to the rig's Pollers, while RawSource, a bare socket, polls during its own waits. A
 * raw source first sends an unproven request, takes the cookie from the challenge, and repeats the
 * request with it.
 */
using System.Net;
using Grimhold.Engine;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Engine.Tests.Net;

public class MasterServerTests
{
    /// <summary>A master server driven by a clock the test moves by hand.</summary>
    sealed class Master : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick the port; Settings and RawSource read the real one from
        /// Service.Port.
        /// </summary>
        public readonly MasterServerService Service = new(0, IPAddress.Loopback, expirySeconds: 30);
        /// <summary>
        /// Master time in seconds. A new value reaches the service only with the next Poll, so
        /// moving the clock alone expires and refills nothing.
        /// </summary>
        public double Now;
        public Master() => Assert.True(Service.Start(out var e), e);
        public void Poll() => Service.Poll(Now);
        /// <summary>
        /// The short heartbeat lets a host report again soon after the test moves Now. Heartbeats
        /// run on the game's side, so they keep coming while Now stands still.
        /// </summary>
        public Dictionary<string, string> Settings => new() { ["master-server"] = $"127.0.0.1:{Service.Port}", ["master-server-heartbeat"] = "0.05" };
        public void Dispose() => Service.Dispose();
    }

    /// <summary>
    /// Starts a server runtime and asks for its registration. It returns before a frame has run, so
    /// the caller must pump the rig until the service's count or the host's events show that the
    /// master server has taken it.
    /// </summary>
    static Runtime Hosting(NetRig rig, Master m, string name, string type = "MS_Test", bool nat = false)
    {
        var h = Make(name, settings: m.Settings);
        rig.Extra.Add(h);
        In(h, () =>
        {
            Assert.Equal(NetworkConnectionError.NoError, Network.InitializeServer(4, 0, nat));
            MasterServer.RegisterHost(type, name, "a comment");
        });
        return h;
    }

    [Fact]
    public void Registered_hosts_are_listed_by_type_with_the_address_the_master_server_saw()
    {
        using var m = new Master();
        using var rig = new NetRig(clients: 0);
        // Without this the service would not read its socket while the rig pumps, and the waits
        // below would run out.
        rig.Pollers.Add(m.Poll);
        var h1 = Hosting(rig, m, "World one");
        var h2 = Hosting(rig, m, "World two");
        // A host of another type has to raise the total count to 3 and yet stay out of the MS_Test
        // list.
        var other = Hosting(rig, m, "Other game", type: "MS_Other");
        rig.Pump(() => new[] { h1, h2, other }.All(h => ProbeOn(h, "manager").Events.Contains("MasterServer RegistrationSucceeded")));
        Assert.Equal(3, m.Service.Count);

        var player = Make("player", settings: m.Settings);
        rig.Extra.Add(player);
        In(player, () => MasterServer.RequestHostList("MS_Test"));
        rig.Pump(() => ProbeOn(player, "manager").Events.Contains("MasterServer HostListReceived"));
        var list = In(player, () => MasterServer.PollHostList());
        Assert.Equal(new[] { "World one", "World two" }, list.Select(h => h.GameName));
        // InitializeServer was given 4, but the list shows a limit of 5 and one connected player
        // before anyone has joined: both numbers include the host itself.
        Assert.All(list, h => { Assert.Equal("127.0.0.1", h.Address); Assert.Equal("a comment", h.Comment); Assert.Equal(5, h.PlayerLimit); Assert.Equal(1, h.ConnectedPlayers); });
        // The list is sorted by game name, so index 0 is "World one" whichever registration
        // arrived first.
        Assert.Equal(Peer(h1).LocalPort, list[0].Port);

        // the record is good enough to join by
        In(player, () => Assert.Equal(NetworkConnectionError.NoError, Network.Connect(list[0])));
        rig.Pump(() => Peer(player).IsClient);
        Assert.Single(In(h1, () => Network.Connections));
    }

    [Fact]
    public void Host_asking_for_nat_is_joined_through_an_introduction()
    {
        using var m = new Master();
        using var rig = new NetRig(clients: 0);
        rig.Pollers.Add(m.Poll);
        var h = Hosting(rig, m, "behind nat", nat: true);
        rig.Pump(() => m.Service.Count == 1);
        var player = Make("player", settings: m.Settings);
        rig.Extra.Add(player);
        In(player, () => MasterServer.RequestHostList("MS_Test"));
        rig.Pump(() => In(player, () => MasterServer.PollHostList()).Length == 1);
        var listed = In(player, () => MasterServer.PollHostList())[0];
        Assert.True(listed.UseNat);

        In(player, () => Assert.Equal(NetworkConnectionError.NoError, Network.Connect(listed)));
        rig.Pump(() => Peer(player).IsClient);
        // A direct connection can also succeed on loopback, so being connected does not prove the
        // introduction was used. The service's count and the player's log settle it.
        Assert.Equal(1, m.Service.NatIntroductions);
        Assert.True(player.Log.Contains($"NAT introduction to {listed.Address}:{listed.Port} succeeded"));
        Assert.False(player.Log.Contains("no NAT introduction"));
        Assert.Equal(1, In(player, () => Network.Player.Number));
    }

    [Fact]
    public void Hosts_expire_without_heartbeats_and_unregister_at_once()
    {
        using var m = new Master();
        using var rig = new NetRig(clients: 0);
        rig.Pollers.Add(m.Poll);
        var stays = Hosting(rig, m, "stays");
        var leaves = Hosting(rig, m, "leaves");
        var dies = Hosting(rig, m, "dies");
        rig.Pump(() => m.Service.Count == 3);

        // Now is still 0 here, so the record can only go through the unregister message and not
        // through expiry.
        In(leaves, () => MasterServer.UnregisterHost());
        rig.Pump(() => m.Service.Count == 2);
        Assert.DoesNotContain(m.Service.Hosts("MS_Test"), h => h.GameName == "leaves");

        // "dies" stops stepping (its heartbeats stop); the clock passes the expiry time
        rig.Extra.Remove(dies);
        // With an expiry of 30 seconds, "dies" was last seen at 0: at 20 it is still listed, at 35
        // it is gone. "stays" is refreshed at 20, so at 35 it is only 15 seconds old. "dies" must
        // leave the rig before the clock moves, or a heartbeat at 20 would renew it.
        m.Now += 20;
        rig.Pump(() => m.Service.LastSeen("MS_Test", "stays") == m.Now); // its heartbeat at the new time
        Assert.Equal(m.Now - 20, m.Service.LastSeen("MS_Test", "dies"));
        m.Now += 15;
        rig.Pump(() => m.Service.LastSeen("MS_Test", "stays") == m.Now);
        Assert.Equal(new[] { "stays" }, m.Service.Hosts("MS_Test").Select(h => h.GameName));
        // It was taken out of the rig's list, so the test disposes it by hand.
        dies.Dispose();
    }

    [Fact]
    public void Closing_the_server_unregisters_it()
    {
        using var m = new Master();
        using var rig = new NetRig(clients: 0);
        rig.Pollers.Add(m.Poll);
        var h = Hosting(rig, m, "short game");
        rig.Pump(() => m.Service.Count == 1);
        // UnregisterHost is not called and Now stays at 0, so closing the server must itself take
        // the record off the list.
        In(h, () => Network.Disconnect());
        rig.Pump(() => m.Service.Count == 0);
    }

    [Fact]
    public void Unreachable_master_server_is_reported()
    {
        using var rig = new NetRig(clients: 0);
        int closedPort = rig.HostPort; // our own game port: nothing there answers master-server requests
        var player = Make("player", settings: new() { ["master-server"] = $"127.0.0.1:{closedPort}" });
        rig.Extra.Add(player);
        In(player, () => MasterServer.RequestHostList("MS_Test"));
        var probe = ProbeOn(player, "manager");
        // No answer will come, so this waits in real time for the player's side to give up by
        // itself.
        rig.Pump(() => probe.Events.Count > 0, maxFrames: 100000, maxSeconds: 15);
        // Comparing the whole event list shows that the failure is reported once and that no list
        // is announced as received.
        Assert.Equal(new[] { "MasterServerFailed ConnectionFailed" }, probe.Events);
        Assert.Empty(In(player, () => MasterServer.PollHostList()));
    }

    [Fact]
    public void Registration_needs_a_running_server_and_a_named_game()
    {
        using var rt = Make("solo");
        // No server runs yet, so this call fails for that reason. The server started next lets the
        // two later calls get as far as the checks on type and name. The order of the calls is the
        // order of the events asserted below.
        In(rt, () => MasterServer.RegisterHost("MS_Test", "x"));
        In(rt, () => Network.InitializeServer(2, 0, false));
        In(rt, () => MasterServer.RegisterHost("", "x"));
        // A name of one space counts as no name.
        In(rt, () => MasterServer.RegisterHost("MS_Test", " "));
        rt.RunFrames(2);
        Assert.Equal(new[] { "MasterServer RegistrationFailedNoServer", "ServerInitialized", "MasterServer RegistrationFailedGameType", "MasterServer RegistrationFailedGameName" },
            ProbeOn(rt, "manager").Events);
    }

    [Theory]
    [InlineData(null, "127.0.0.1", 23466)]
    [InlineData("10.1.2.3:4000", "10.1.2.3", 4000)]
    [InlineData("garbage", "127.0.0.1", 23466)]
    public void Master_server_address_comes_from_the_setting(string? setting, string address, int port)
    {
        var settings = new Dictionary<string, string>();
        if (setting != null) settings["master-server"] = setting;
        using var rt = Make("s", settings: settings);
        Assert.Equal(address, In(rt, () => MasterServer.Address));
        Assert.Equal(port, In(rt, () => MasterServer.Port));
    }

    [Fact]
    public void The_record_holds_the_seen_address_not_the_claimed_one()
    {
        using var m = new Master();
        using var raw = new RawSource(m);
        // Claims port 1 and a LAN address of its own. The record must show the address and port
        // the datagram really came from.
        raw.Register("MS_Test", "liar", claimedPort: 1, lan: "10.9.9.9");
        var h = Assert.Single(m.Service.Hosts("MS_Test"));
        Assert.Equal("127.0.0.1", h.Address);
        Assert.Equal(raw.Port, h.Port);
    }

    [Fact]
    public void Malformed_master_server_requests_are_counted_and_ignored()
    {
        using var m = new Master();
        using var raw = new RawSource(m);
        var cookie = new byte[MasterProtocol.CookieBytes];
        // Builds a payload of 'G', 'M', version, operation and body; RawSource.Send puts the
        // unconnected mark in front. Inside this test it hides the static Op, which reads the
        // operation out of a reply.
        byte[] Op(byte version, byte op, params byte[] body) => new byte[] { (byte)'G', (byte)'M', version, op }.Concat(body).ToArray();
        var forged = new[]
        {
            Op(MasterProtocol.Version, MasterProtocol.Register, cookie.Concat(new byte[] { 0xFF, 0xFF, 1 }).ToArray()), // text length beyond the end
            Op(9, MasterProtocol.ListRequest),                                                                       // another version
            new byte[] { (byte)'X', (byte)'Y' },                                                                       // not ours
            Op(MasterProtocol.Version, 200, 1, 2, 3),                                                                  // unknown request
            Op(MasterProtocol.Version, MasterProtocol.Unregister, cookie),                                             // missing type
            Op(MasterProtocol.Version, MasterProtocol.ListRequest, 1, 2, 3),                                           // cut inside the cookie
        };
        // Twelve sends over six messages deliver each one twice. A count of exactly 12 shows that
        // each was counted once and that none kept the service from reading the next.
        for (int i = 0; i < 12; i++) raw.Send(forged[i % forged.Length]);
        raw.PollUntil(() => m.Service.BadMessages >= 12);
        Assert.Equal(12, m.Service.BadMessages);
        Assert.Equal(0, m.Service.Count);
        // Malformed requests get no reply at all, not even a challenge.
        Assert.Empty(raw.Drain());
    }

    /// <summary>Bytes back per request: an unproven source gets one challenge no larger than what it sent; a proven one gets one page.</summary>
    [Theory]
    [InlineData("")]
    [InlineData("MS_Test")]
    [InlineData("a type of sixty-four bytes, the most a list request may name....")]
    public void A_list_request_brings_back_one_datagram_and_no_more_than_its_size_until_the_source_is_proven(string type)
    {
        using var m = new Master();
        // For the type without characters the hosts are listed under "x", so the service holds a
        // full list while the request must match none of it.
        var hosts = FillList(m, type.Length == 0 ? "x" : type, count: 12);
        using var asker = new RawSource(m);

        // an unproven source (a forged one would be in its place): one small challenge, whatever the list holds
        int sent = asker.Send(RawSource.ListRequest(new byte[MasterProtocol.CookieBytes], 7, type, 0));
        var challenge = Assert.Single(asker.Receive(1));
        // Drain strips the leading unconnected mark from replies, while Send counts it. Adding 1
        // puts both sides on the same measure: a payload of 60 bytes counts as 61 either way.
        Assert.True(challenge.Length + 1 <= sent, $"{challenge.Length + 1} bytes back for {sent}");
        Assert.Empty(asker.Drain());

        // once proven, the pages come one datagram per request and together hold every host once
        var cookie = RawSource.ChallengeCookie(challenge, MasterProtocol.ListRequest, 7);
        var names = new List<string>();
        int pages = 0;
        // Here first is the index of the next host to ask for. Pages of 5, 5 and 2 hosts would
        // move it 0, 5, 10, 12 and end after three pages. The break skips the loop's own
        // increment, so the last page is counted by hand. An empty page also ends the loop, which
        // would otherwise ask for the same index until the limit of 20.
        for (int first = 0; pages < 20; pages++)
        {
            sent = asker.Send(RawSource.ListRequest(cookie, 7, type, first));
            var reply = Assert.Single(asker.Receive(1));
            Assert.True(reply.Length + 1 <= MasterProtocol.MaxReplyBytes + 1, $"a page of {reply.Length} bytes");
            var (total, page) = RawSource.ReadPage(reply, 7, first);
            // The total in a page is the size of the whole list for that type, not of the page.
            Assert.Equal(type.Length == 0 ? 0 : 12, total);
            names.AddRange(page.Select(h => h.GameName));
            first += page.Count;
            if (page.Count == 0 || first >= total) { pages++; break; }
        }
        Assert.Empty(asker.Drain());
        if (type.Length == 0) { Assert.Empty(names); return; }
        Assert.True(pages >= 3, $"{pages} pages"); // long names: the list needs several datagrams
        // One comparison covers order, completeness and duplicates, since FillList registered the
        // names out of order.
        Assert.Equal(hosts.Order(StringComparer.Ordinal), names);
    }

    [Fact]
    public void A_renamed_or_removed_game_keeps_the_list_in_order()
    {
        using var m = new Master();
        // Each source has a port of its own, so the three registrations make three records.
        var sources = new[] { "b", "d", "f" }.Select(n => { var s = new RawSource(m); s.Register("MS_Test", n); return s; }).ToList();
        try
        {
            // Registering again from the same address and port with the same type renames the
            // record instead of adding one: "d" becomes "a" and moves from the middle to the
            // front. Next, "b" becomes "z" and moves to the end, and last the middle record "f" is
            // removed.
            Assert.Equal(MasterProtocol.Registered, RawSource.RegisterResult(sources[1].Register("MS_Test", "a")));
            Assert.Equal(new[] { "a", "b", "f" }, m.Service.Hosts("MS_Test").Select(h => h.GameName));
            sources[0].Register("MS_Test", "z");
            Assert.Equal(new[] { "a", "f", "z" }, m.Service.Hosts("MS_Test").Select(h => h.GameName));
            sources[2].Send(RawSource.Unregister(sources[2].Cookie, "MS_Test"));
            // Send does not poll the service, so the request is handled only during this wait.
            sources[2].PollUntil(() => m.Service.Count == 2);
            Assert.Equal(new[] { "a", "z" }, m.Service.Hosts("MS_Test").Select(h => h.GameName));
        }
        finally { foreach (var s in sources) s.Dispose(); }
    }

    [Fact]
    public void A_cookie_proves_only_the_address_and_port_it_was_given_to_and_only_for_a_while()
    {
        using var m = new Master();
        using var a = new RawSource(m);
        using var b = new RawSource(m);
        // The cookie is given out at time 0, and the test keeps presenting this same one as the
        // clock moves.
        var cookie = a.ProveList();
        Assert.Equal(MasterProtocol.ListReply, Op(Assert.Single(a.Ask(RawSource.ListRequest(cookie, 1, "MS_Test", 0)))));
        // the same cookie from another port is no proof
        Assert.Equal(MasterProtocol.Challenge, Op(Assert.Single(b.Ask(RawSource.ListRequest(cookie, 1, "MS_Test", 0)))));
        // it is good for one to two cookie lifetimes
        m.Now += MasterServerService.CookieSeconds;
        Assert.Equal(MasterProtocol.ListReply, Op(Assert.Single(a.Ask(RawSource.ListRequest(cookie, 1, "MS_Test", 0)))));
        // Two whole lifetimes after it was given out, the cookie no longer counts and the request
        // is answered with a new challenge.
        m.Now += MasterServerService.CookieSeconds;
        Assert.Equal(MasterProtocol.Challenge, Op(Assert.Single(a.Ask(RawSource.ListRequest(cookie, 1, "MS_Test", 0)))));
        // nor can an unproven source take a host off the list
        a.Register("MS_Test", "kept");
        b.Send(RawSource.Unregister(cookie, "MS_Test"));
        a.Send(RawSource.Unregister(new byte[MasterProtocol.CookieBytes], "MS_Test"));
        a.PollUntil(() => m.Service.Unproven >= 4);
        Assert.Single(m.Service.Hosts("MS_Test"));
        // The same request with the cookie that a got while registering is carried out.
        a.Send(RawSource.Unregister(a.Cookie, "MS_Test"));
        a.PollUntil(() => m.Service.Count == 0);
    }

    [Fact]
    public void Replies_to_one_source_stay_within_its_byte_budget()
    {
        using var m = new Master();
        // Set before the first request, so these values hold for the whole test: at most 6000
        // bytes at once, refilled by 3000 for each second of master time.
        m.Service.ReplyBytesPerSecond = 3000;
        m.Service.ReplyBurstBytes = 6000;
        FillList(m, "MS_Test", count: 12);
        using var asker = new RawSource(m);
        var cookie = asker.ProveList();

        // a second of master time per round, each round asking far more than the budget allows
        long received = 0, throttledBefore = m.Service.ThrottledReplies;
        for (int round = 0; round < 4; round++)
        {
            // The counters already hold replies from FillList and ProveList, so the wait below
            // measures from here.
            long answered = m.Service.RepliesSent + m.Service.ThrottledReplies;
            for (int i = 0; i < 40; i++) asker.Send(RawSource.ListRequest(cookie, i, "MS_Test", 0));
            // Each request ends as either a sent or a held-back reply. Once the sum has grown by
            // 40, the service has dealt with the whole round and the bytes can be counted. Now
            // does not move during the wait, so nothing refills within a round.
            asker.PollUntil(() => m.Service.RepliesSent + m.Service.ThrottledReplies >= answered + 40);
            received += asker.Drain().Sum(d => d.Length + 1);
            // The bound grows by one refill per round: 6000, 9000, 12000 and 15000 bytes.
            Assert.True(received <= 6000 + 3000 * round, $"{received} bytes after {round} s");
            m.Now += 1;
        }
        // The burst alone gives at most 6000 bytes, so reaching 9000 needs the refill.
        Assert.True(received >= 3000 * 3, $"{received} bytes: the budget refills");
        Assert.True(m.Service.ThrottledReplies > throttledBefore);
    }

    [Fact]
    public void The_game_reads_a_list_of_many_pages_even_when_the_budget_holds_pages_back()
    {
        using var m = new Master();
        m.Service.ReplyBytesPerSecond = 1500;
        m.Service.ReplyBurstBytes = 1500;
        // Runs while Now is still 0. The stopwatch takes over the clock afterwards and also starts
        // from 0, so master time does not jump back.
        var hosts = FillList(m, "MS_Test", count: 12);
        using var rig = new NetRig(clients: 0);
        // the game retries on its own clock, so here the budget refills on that clock too
        var clock = System.Diagnostics.Stopwatch.StartNew();
        rig.Pollers.Add(() => { m.Now = clock.Elapsed.TotalSeconds; m.Poll(); });
        var player = Make("player", settings: m.Settings);
        rig.Extra.Add(player);
        In(player, () => MasterServer.RequestHostList("MS_Test"));
        rig.Pump(() => ProbeOn(player, "manager").Events.Count > 0, maxFrames: 100000, maxSeconds: 30);
        // The player is told once, when the list is complete, and not page by page.
        Assert.Equal(new[] { "MasterServer HostListReceived" }, ProbeOn(player, "manager").Events);
        Assert.Equal(hosts.Order(StringComparer.Ordinal), In(player, () => MasterServer.PollHostList()).Select(h => h.GameName));
        // Shows that replies really were held back; otherwise the retries would not have been put
        // to the test.
        Assert.True(m.Service.ThrottledReplies > 0);
    }

    [Fact]
    public void A_registered_host_stays_proven_across_cookie_lifetimes_and_can_still_unregister()
    {
        using var m = new Master();
        using var rig = new NetRig(clients: 0);
        rig.Pollers.Add(m.Poll);
        var h = Hosting(rig, m, "long game");
        rig.Pump(() => m.Service.Count == 1);
        // Eleven steps of 10 seconds bring Now to 110. Each step waits for a heartbeat at the new
        // time, so the record stays well inside its 30 seconds.
        for (int step = 0; step < 11; step++)
        {
            m.Now += 10;
            rig.Pump(() => m.Service.LastSeen("MS_Test", "long game") == m.Now);
        }
        // a cookie the host got when it was first challenged would be too old by now: every reply renews it
        m.Now += 20;
        In(h, () => MasterServer.UnregisterHost());
        // Now is 130 and the last heartbeat was at 110. Those 20 seconds are within the expiry, so
        // only the unregister message can empty the list.
        rig.Pump(() => m.Service.Count == 0);
        Assert.Equal(1, m.Service.Unproven); // only the first registration was challenged
    }

    [Fact]
    public void Answers_from_anyone_but_the_master_server_cannot_end_a_hosts_registration()
    {
        using var m = new Master();
        using var rig = new NetRig(clients: 0);
        rig.Pollers.Add(m.Poll);
        var h = Hosting(rig, m, "target");
        rig.Pump(() => Peer(h).IsRegistered);
        // Taken before the stranger sends, so the wait below can look for two more.
        long garbage = Peer(h).Stats.Garbage;

        // a refusal and a challenge as the master server would send them, from a socket of a stranger
        using var stranger = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        stranger.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var refusal = new WireWriter();
        // The same unconnected mark as RawSource.UnconnectedHeader. LiteNetLib needs it to pass
        // the datagram on as an unconnected message.
        refusal.Byte(9);
        MasterProtocol.Header(refusal, MasterProtocol.RegisterReply);
        refusal.Byte(MasterProtocol.Refused); refusal.String("list is full"); MasterProtocol.Cookie(refusal, new byte[MasterProtocol.CookieBytes]);
        var challenge = new WireWriter();
        challenge.Byte(9);
        MasterProtocol.Header(challenge, MasterProtocol.Challenge);
        // Operation and id are those of a real challenge to a registration. A host that took over
        // this cookie would be challenged again, and the Unproven count at the end would show it.
        challenge.Byte(MasterProtocol.Register); challenge.Int(0); MasterProtocol.Cookie(challenge, new byte[] { 1, 2, 3 });
        var target = new IPEndPoint(IPAddress.Loopback, Peer(h).LocalPort);
        stranger.SendTo(refusal.ToArray(), target);
        stranger.SendTo(challenge.ToArray(), target);
        // Both datagrams must have been read before the state is checked, or the assertions could
        // pass simply because nothing had arrived yet.
        rig.Pump(() => Peer(h).Stats.Garbage >= garbage + 2);

        Assert.True(Peer(h).IsRegistered);
        Assert.DoesNotContain("MasterServer RegistrationFailedGameName", ProbeOn(h, "manager").Events);
        m.Now += 1;
        rig.Pump(() => m.Service.LastSeen("MS_Test", "target") == m.Now); // heartbeats go on, with a cookie that still counts
        Assert.Equal(1, m.Service.Unproven);
    }

    [Fact]
    public void Junk_from_a_hosts_own_address_gives_way_to_its_new_registration_and_expires_sooner()
    {
        using var m = new Master();
        // Master sets an expiry of 30 seconds; this test needs the service's default instead.
        m.Service.ExpirySeconds = MasterServerService.DefaultExpirySeconds;
        var junk = new List<RawSource>();
        try
        {
            for (int i = 0; i < MasterServerService.MaxRecordsPerAddress; i++)
            {
                m.Now = i * 0.1; // junk 0 is the one heard from least recently
                var j = new RawSource(m);
                junk.Add(j);
                j.Register("MS_Test", $"junk {i}");
            }
            // The address is now exactly at its cap, so the next registration from it must push a
            // record out.
            Assert.Equal(MasterServerService.MaxRecordsPerAddress, m.Service.Count);

            using var rig = new NetRig(clients: 0);
            rig.Pollers.Add(m.Poll);
            var host = Hosting(rig, m, "real game");
            rig.Pump(() => ProbeOn(host, "manager").Events.Contains("MasterServer RegistrationSucceeded"));
            var names = m.Service.Hosts("MS_Test").Select(x => x.GameName).ToList();
            Assert.Equal(MasterServerService.MaxRecordsPerAddress, names.Count);
            Assert.Contains("real game", names);
            Assert.DoesNotContain("junk 0", names);
            // One record went for one that came, and the count stayed at the cap.
            Assert.Equal(1, m.Service.ReplacedRecords);

            // the junk falls silent; the real host keeps its heartbeats and outlives it within the shorter expiry
            m.Now += 10;
            rig.Pump(() => m.Service.LastSeen("MS_Test", "real game") == m.Now);
            // Ten seconds on, the silent junk is still listed.
            Assert.Equal(MasterServerService.MaxRecordsPerAddress, m.Service.Count);
            m.Now += 6;
            // Polled by hand, without stepping the host. The real game was last heard 6 seconds
            // ago and the junk at least 16, and the shorter expiry lies between the two.
            m.Poll();
            Assert.Equal(new[] { "real game" }, m.Service.Hosts("MS_Test").Select(x => x.GameName));
        }
        finally { foreach (var j in junk) j.Dispose(); }
    }

    /// <summary>What a host registers can neither forge log lines nor break the list into several lines.</summary>
    [Theory]
    [InlineData("fine name", "fine comment", true, "fine name", "fine comment")]
    [InlineData("x\n[master] registered MS_Test host \"bank\" at 1.2.3.4:5 (claimed port 5)", "", false, null, null)]
    [InlineData("cr\rname", "", false, null, null)]
    [InlineData("line\u2028separator", "", false, null, null)]
    [InlineData("bidi \u202Eevil", "two\nlines\tand a tab", true, "bidi \u202Eevil", "two lines and a tab")]
    [InlineData("quote \" and \\ backslash", "", true, "quote \" and \\ backslash", "")]
    public void Registered_texts_are_bounded_and_logged_on_one_line(string name, string comment, bool accepted, string? listedName, string? listedComment)
    {
        // Names and comments are treated differently. A name with a line break is refused, while a
        // comment has its line breaks and tabs turned into spaces. The direction mark U+202E is
        // kept in a listed name and escaped only in the log.
        using var m = new Master();
        var lines = new List<string>();
        m.Service.Log = lines.Add;
        using var raw = new RawSource(m);
        var reply = raw.Register("MS_Test", name, comment);
        Assert.Equal(accepted ? MasterProtocol.Registered : MasterProtocol.BadName, RawSource.RegisterResult(reply));
        if (accepted)
        {
            var h = Assert.Single(m.Service.Hosts("MS_Test"));
            Assert.Equal(listedName, h.GameName);
            Assert.Equal(listedComment, h.Comment);
        }
        else Assert.Equal(0, m.Service.Count);
        // Register sends two requests here, one challenged and one with the cookie, yet one line
        // is logged: the challenge leaves none.
        var line = Assert.Single(lines);
        Assert.StartsWith(accepted ? "registered MS_Test host \"" : "refused MS_Test host \"", line);
        Assert.EndsWith(accepted ? $"at 127.0.0.1:{raw.Port} (claimed port 1)" : $"at 127.0.0.1:{raw.Port}: bad game name", line);
        Assert.Contains(LogText.Escape(name), line);
        Assert.DoesNotContain(line, c => char.IsControl(c) || c is '\u2028' or '\u202E');
        // the only quotes left unescaped are the two around the name
        Assert.Equal(2, UnescapedQuotes(line));
    }

    /// <summary>
    /// Steps over the character after each backslash, so an escaped quote is not counted: the text
    /// "x\"y" with its outer quotes gives 2. A backslash at the end just ends the loop.
    /// </summary>
    static int UnescapedQuotes(string line)
    {
        int n = 0;
        for (int i = 0; i < line.Length; i++)
            if (line[i] == '\\') i++;
            else if (line[i] == '"') n++;
        return n;
    }

    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a\nb", "a\\nb")]
    [InlineData("a\r\n\tb", "a\\r\\n\\tb")]
    [InlineData("say \"hi\"", "say \\\"hi\\\"")]
    [InlineData("back\\slash", "back\\\\slash")]
    [InlineData("bell\u0007", "bell\\u0007")]
    [InlineData("nel\u0085", "nel\\u0085")]
    [InlineData("ls\u2028ps\u2029", "ls\\u2028ps\\u2029")]
    [InlineData("rtl\u202Eltr\u200B", "rtl\\u202Eltr\\u200B")]
    [InlineData("Zoë 🧟", "Zoë 🧟")]
    public void Log_escapes_show_every_character_that_could_break_a_line(string text, string logged) => Assert.Equal(logged, LogText.Escape(text));

    [Fact]
    public void A_flood_from_one_address_keeps_its_cap_of_records_one_budget_and_few_log_lines()
    {
        using var m = new Master();
        // Set before the flood, which takes place entirely at time 0 and so within a single second
        // of the log's allowance.
        m.Service.LogLinesPerSecond = 5;
        var lines = new List<string>();
        m.Service.Log = lines.Add;
        var sources = new List<RawSource>();
        try
        {
            // three times the per-address cap of registrations, each heard once, plus unproven requests from every source
            for (int i = 0; i < 3 * MasterServerService.MaxRecordsPerAddress; i++)
            {
                var s = new RawSource(m);
                sources.Add(s);
                s.Register("MS_Flood", $"junk {i}");
                s.Send(RawSource.ListRequest(new byte[MasterProtocol.CookieBytes], i, "MS_Flood" + i, 0));
            }
            // Drain also polls, so list requests still waiting in the service's socket are handled
            // before the counters are read.
            foreach (var s in sources) s.Drain();
            Assert.Equal(MasterServerService.MaxRecordsPerAddress, m.Service.Count);
            // The first third of the registrations fills the cap, and each later one replaces a
            // record.
            Assert.Equal(2 * MasterServerService.MaxRecordsPerAddress, m.Service.ReplacedRecords);
            Assert.Equal(1, m.Service.Sources); // one address, one budget
            // All registrations carry the same time, yet the earliest ones give way first. With a
            // cap of 10, junk 20 to junk 29 would remain.
            Assert.Equal(Enumerable.Range(2 * MasterServerService.MaxRecordsPerAddress, MasterServerService.MaxRecordsPerAddress).Select(i => $"junk {i}").Order(StringComparer.Ordinal),
                m.Service.Hosts("MS_Flood").Select(h => h.GameName));
            // log lines within a second of master time are capped, and the rest are counted in one line later
            Assert.Equal(5, lines.Count);
            m.Now += 1;
            m.Poll();
            // Five lines from the flood and one that sums up those left out.
            Assert.Equal(6, lines.Count);
            Assert.StartsWith($"{m.Service.SuppressedLogLines} more lines left out", lines[^1]);
            // idle budgets are let go
            m.Now += 10;
            m.Poll();
            Assert.Equal(0, m.Service.Sources);
        }
        finally { foreach (var s in sources) s.Dispose(); }
    }

    [Fact]
    public void A_full_list_makes_room_from_the_address_holding_the_most_but_lets_no_address_grow_past_the_others()
    {
        using var m = new Master();
        // One socket can hold only one record per type, so filling an address to its cap takes as
        // many types as the cap.
        var types = Enumerable.Range(0, MasterServerService.MaxRecordsPerAddress).Select(t => $"MS_Type{t}").ToList();
        // The number of full addresses it takes to fill the list. The count asserted after the
        // loop holds only if the division leaves no remainder.
        int addresses = MasterServerService.MaxRecords / MasterServerService.MaxRecordsPerAddress;
        for (int a = 0; a < addresses; a++)
        {
            using var s = new RawSource(m, $"127.10.{a / 200}.{a % 200 + 1}");
            Assert.All(s.RegisterAll(types, $"squatter {a}"), r => Assert.Equal(MasterProtocol.Registered, r));
        }
        Assert.Equal(MasterServerService.MaxRecords, m.Service.Count);

        // a newcomer's games take the places of the stalest ones of the fullest addresses, up to one fewer than those hold
        using var newcomer = new RawSource(m, "127.11.0.1");
        var results = newcomer.RegisterAll(types, "newcomer");
        // With a cap of 3, the newcomer would get two games in and see the third refused: a third
        // would make it as large as the addresses it takes from.
        Assert.Equal(Enumerable.Repeat(MasterProtocol.Registered, types.Count - 1).Append(MasterProtocol.Refused), results);
        Assert.Equal(MasterServerService.MaxRecords, m.Service.Count);
        Assert.Equal(types.Count - 1, m.Service.ReplacedRecords);
        Assert.Equal(1, m.Service.RefusedRegistrations);
        Assert.Equal(types.Count - 1, types.Sum(t => m.Service.Hosts(t).Count(h => h.GameName == "newcomer")));
    }

    /// <summary>
    /// Byte 3 of a payload is the operation, after 'G', 'M' and the version. It expects the
    /// unconnected mark to be stripped already, as Drain does.
    /// </summary>
    static byte Op(byte[] payload) => payload[3];

    /// <summary>Registers <paramref name="count"/> hosts with long names and comments from sockets of their own; returns their names.</summary>
    static List<string> FillList(Master m, string type, int count)
    {
        var names = new List<string>();
        for (int i = 0; i < count; i++)
        {
            // A new socket means a new port, and so a record of its own.
            using var s = new RawSource(m);
            // Multiplying by 7 mixes the first letters: with 12 hosts they run a, h, c, j, e, l
            // and so on, so the order of registration is not the sorted one. Letters do not repeat
            // as long as count is not a multiple of 7. The names are returned unsorted, so callers
            // order them before comparing.
            string name = $"{(char)('a' + (i * 7) % count)} game {i} " + new string('n', 90);
            s.Register(type, name, new string('c', 200));
            names.Add(name);
        }
        Assert.Equal(count, m.Service.Hosts(type).Count);
        return names;
    }

    /// <summary>
    /// A plain UDP socket on 127.0.0.1 speaking the master-server protocol byte by byte, as any
    /// stranger could. Waits are bounded in polls and time; the master's clock stays the test's.
    /// </summary>
    sealed class RawSource : IDisposable
    {
        const byte UnconnectedHeader = 9; // LiteNetLib's mark of an unconnected message
        readonly Master m;
        readonly System.Net.Sockets.Socket socket = new(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        /// <summary>
        /// Register and RegisterAll store the cookie from their challenge here. ProveList only
        /// returns the one it gets.
        /// </summary>
        public byte[] Cookie = new byte[MasterProtocol.CookieBytes];

        public RawSource(Master master, string address = "127.0.0.1")
        {
            m = master;
            // Binding at once fixes the address and port, which both the cookie and the record
            // depend on.
            socket.Bind(new IPEndPoint(IPAddress.Parse(address), 0));
        }

        public int Port => ((IPEndPoint)socket.LocalEndPoint!).Port;

        /// <summary>Sends one payload; returns the datagram's size.</summary>
        public int Send(byte[] payload)
        {
            var d = new byte[payload.Length + 1];
            d[0] = UnconnectedHeader;
            payload.CopyTo(d, 1);
            socket.SendTo(d, new IPEndPoint(IPAddress.Loopback, m.Service.Port));
            return d.Length;
        }

        /// <summary>
        /// Polls the service, with Now as it stands, for up to 5000 rounds or 5 seconds of real
        /// time. The condition is tested before each poll and once more at the end, so one with
        /// side effects runs again after it has first come true.
        /// </summary>
        public void PollUntil(Func<bool> done)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            for (int i = 0; i < 5000 && !done() && sw.Elapsed.TotalSeconds < 5; i++) { m.Poll(); Thread.Sleep(1); }
            Assert.True(done(), "the master server did not get there in time");
        }

        /// <summary>Polls until <paramref name="n"/> replies came; returns their payloads.</summary>
        public List<byte[]> Receive(int n)
        {
            var got = new List<byte[]>();
            // Drain with no polls only reads what has arrived; the polling is left to PollUntil.
            // More than n replies can come back, which lets a caller's Assert.Single catch a
            // surplus one.
            PollUntil(() => { got.AddRange(Drain(polls: 0)); return got.Count >= n; });
            return got;
        }

        /// <summary>Whatever arrives within a few more polls.</summary>
        public List<byte[]> Drain(int polls = 5)
        {
            var got = new List<byte[]>();
            var buf = new byte[2048];
            // Round 0 reads without polling, and each later round polls first. An empty result
            // therefore means that nothing came within those few polls.
            for (int round = 0; round <= polls; round++)
            {
                if (round > 0) { m.Poll(); Thread.Sleep(1); }
                while (socket.Available > 0)
                {
                    int n = socket.Receive(buf);
                    Assert.Equal(UnconnectedHeader, buf[0]);
                    // Copied out without the mark, because the buffer is used again for the next
                    // datagram.
                    got.Add(buf.AsSpan(1, n - 1).ToArray());
                }
            }
            return got;
        }

        /// <summary>
        /// Sends one request and returns all the replies it finds. The drain after the first reply
        /// is what gives Assert.Single its force in the callers: a second datagram would be in the
        /// list.
        /// </summary>
        public List<byte[]> Ask(byte[] payload)
        {
            Send(payload);
            var got = Receive(1);
            got.AddRange(Drain());
            return got;
        }

        /// <summary>Gets a cookie through one unproven list request.</summary>
        public byte[] ProveList()
        {
            // The number 99 is a request id that only has to come back unchanged in the challenge.
            var challenge = Assert.Single(Ask(ListRequest(new byte[MasterProtocol.CookieBytes], 99, "MS_Test", 0)));
            return ChallengeCookie(challenge, MasterProtocol.ListRequest, 99);
        }

        /// <summary>Registers the way a host does (a challenge unless the cookie still counts, then the request with its cookie); returns the registration reply.</summary>
        public byte[] Register(string type, string name, string comment = "", int claimedPort = 1, string lan = "")
        {
            var reply = Assert.Single(Ask(RegisterMessage(Cookie, type, name, comment, claimedPort, lan)));
            if (Op(reply) == MasterProtocol.Challenge)
            {
                // A registration carries no request id, and its challenge holds 0 in that place.
                Cookie = ChallengeCookie(reply, MasterProtocol.Register, 0);
                reply = Assert.Single(Ask(RegisterMessage(Cookie, type, name, comment, claimedPort, lan)));
            }
            Assert.Equal(MasterProtocol.RegisterReply, Op(reply));
            return reply;
        }

        /// <summary>One game per type from this socket, sent together once the cookie is known; returns the results in order.</summary>
        public List<byte> RegisterAll(IReadOnlyList<string> types, string name)
        {
            // This first message is sent only to draw the challenge, so the source must not be
            // proven yet: with a cookie that counts, the reply would be a registration result and
            // ChallengeCookie would fail.
            Send(RegisterMessage(Cookie, types[0], name));
            Cookie = ChallengeCookie(Assert.Single(Receive(1)), MasterProtocol.Register, 0);
            // The first type is sent again, since the challenged request registered nothing.
            foreach (var type in types) Send(RegisterMessage(Cookie, type, name));
            // Results carry no type, so they match the list of types only through the order in
            // which the requests are sent and answered.
            return Receive(types.Count).Select(RegisterResult).ToList();
        }

        static byte[] RegisterMessage(byte[] cookie, string type, string name, string comment = "", int claimedPort = 1, string lan = "")
        {
            var w = new WireWriter();
            MasterProtocol.Header(w, MasterProtocol.Register);
            MasterProtocol.Cookie(w, cookie);
            // The fields have no names on the wire and are read by position, so their order and
            // types must match what the service reads.
            w.String(type); w.String(name); w.String(comment); w.Int(claimedPort); w.Int(1); w.Int(8); w.Bool(false); w.String(lan);
            return w.ToArray();
        }

        public static byte RegisterResult(byte[] reply)
        {
            var r = new WireReader(reply);
            // The && chain may stop before the result is read, so the compiler wants a value here.
            // The assertion fails in that case, and 255 is not returned.
            byte result = 255;
            Assert.True(MasterProtocol.ReadHeader(ref r, out var op) && op == MasterProtocol.RegisterReply && r.Byte(out result));
            return result;
        }

        public static byte[] ListRequest(byte[] cookie, int id, string type, int first)
        {
            var w = new WireWriter();
            MasterProtocol.Header(w, MasterProtocol.ListRequest);
            MasterProtocol.Cookie(w, cookie);
            // The index of the first host wanted travels as 16 bits, so a value above 65535 would
            // wrap in the cast.
            w.Int(id); w.String(type); w.Short((ushort)first);
            return w.ToArray();
        }

        /// <summary>
        /// Names only the type: together with the sender's address and port that is enough to find
        /// the record.
        /// </summary>
        public static byte[] Unregister(byte[] cookie, string type)
        {
            var w = new WireWriter();
            MasterProtocol.Header(w, MasterProtocol.Unregister);
            MasterProtocol.Cookie(w, cookie);
            w.String(type);
            return w.ToArray();
        }

        /// <summary>
        /// Takes the cookie out of a challenge after checking that it answers the given operation
        /// and id and that nothing follows the cookie.
        /// </summary>
        public static byte[] ChallengeCookie(byte[] challenge, byte forOp, int id)
        {
            var r = new WireReader(challenge);
            Assert.True(MasterProtocol.ReadHeader(ref r, out var op) && op == MasterProtocol.Challenge);
            Assert.True(r.Byte(out var answered) && answered == forOp && r.Int(out var echoed) && echoed == id);
            Assert.True(MasterProtocol.ReadCookie(ref r, out var cookie) && r.AtEnd);
            return cookie.ToArray();
        }

        public static (int total, List<HostData> hosts) ReadPage(byte[] reply, int id, int first)
        {
            var r = new WireReader(reply);
            Assert.True(MasterProtocol.ReadHeader(ref r, out var op) && op == MasterProtocol.ListReply);
            ushort total = 0;
            byte count = 0;
            // A page starts with the request id, the index of its first host, the total for the
            // type and the number of records that follow. Checking the echoed id and index makes
            // sure this reply belongs to the request just sent.
            Assert.True(r.Int(out var echoed) && echoed == id && r.Short(out var from) && from == first && r.Short(out total) && r.Byte(out count));
            var hosts = new List<HostData>();
            for (int i = 0; i < count; i++) { Assert.True(MasterProtocol.ReadRecord(ref r, out var h)); hosts.Add(h); }
            // Bytes left over would mean that the record count and the content disagree.
            Assert.True(r.AtEnd);
            return (total, hosts);
        }

        public void Dispose() => socket.Dispose();
    }
}
