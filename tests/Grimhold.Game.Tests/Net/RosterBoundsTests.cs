/*
 * Sends the host names, teams, keys and score reports that go beyond what it accepts, then
 * compares what it stores, logs and passes on. The input takes three ways: the game's own
 * per-frame sender, RPCs sent by hand, and a direct call of the roster's method. Where frames are
 * involved, a test pumps until the bounded value or the log line shows up, and checks the rest
 * after that.
 */
using Grimhold.Engine;
using Grimhold.Game.Net;
using Grimhold.Game.Tests.Flow;
using static Grimhold.Game.Tests.Net.GameRig;

namespace Grimhold.Game.Tests.Net;

/// <summary>What a client can make the host keep and send on in the roster: a bounded name, an offered team, a bounded key.</summary>
public class RosterBoundsTests
{
    [Fact]
    public void A_32_KB_name_and_a_team_the_level_does_not_offer_arrive_bounded_on_the_host_and_on_other_clients()
    {
        using var net = GameRig.Hosting("training");
        var a = net.Join("Ann");
        var b = net.Join("Bo");
        // A tab, a space and 32766 letters make 32768 characters. The host keeps 32 letters, so
        // the blanks go before the cut; cutting first would leave 30.
        string huge = "\t " + new string('N', 32 * 1024 - 2);
        a.In(() =>
        {
            Grimhold.gameManager!.UserName = huge; // sent to the host every frame while playing
            Grimhold.gameManager.Team = "WOLF";
        });
        b.In(() => Grimhold.gameManager!.Team = " KITTY\t"); // an offered team, once trimmed
        string kept = new('N', 32);

        net.Pump(() => Roster(net.Host).Find("1") is { Name: var n } && n == kept && Roster(net.Host).Find("2") is { Team: "KITTY" });
        Assert.Equal("", Roster(net.Host).Find("1")!.Team);
        Assert.DoesNotContain("WOLF", Roster(net.Host).TeamList);
        Assert.Contains("KITTY", Roster(net.Host).TeamList);

        net.Pump(() => Roster(b).Find("1") is { Name: var n } && n == kept);
        // Ten more frames let the rows reach the sender as well, whose copy is checked along with
        // the others.
        net.Run(10);
        Assert.All(new[] { net.Host, a, b }, rt => Assert.All(Roster(rt).PlayerList, p => Assert.InRange(p.Name.Length, 1, 32)));
        Assert.DoesNotContain("WOLF", Roster(b).TeamList);
        Assert.Equal("", Roster(b).Find("1")!.Team);
        // asked every frame, logged once
        Assert.Equal(1, net.Host.Log.Count("asked for a team this level does not offer (WOLF)"));
        // An oversized name is shortened, not punished: the sender stays connected in all three
        // copies.
        Assert.All(new[] { net.Host, a, b }, rt => Assert.True(Roster(rt).Find("1")!.IsConnected));
    }

    [Fact]
    public void A_forged_long_name_sent_past_the_clients_own_bound_is_cut_on_the_host()
    {
        using var net = GameRig.Hosting("training");
        var a = net.Join("Ann");
        var b = net.Join("Bo");
        a.In(() => Grimhold.gameManager!.IsPlaying = false); // the game's own sender stays quiet
        string forged = "\u0007" + new string('X', 500); // fits one state row, far over the bound
        a.In(() => Grimhold.playersManager!.GetComponent<NetworkView>()!
            .RPC(nameof(PlayersManager.UpdateMyInfo), RPCMode.Server, "1", forged, "KITTY", true));
        // The leading control character is dropped and takes none of the 32 places, so 32 letters
        // remain of the 501 characters sent.
        string kept = new('X', 32);
        net.Pump(() => Roster(net.Host).Find("1") is { Name: var n } && n == kept);
        net.Pump(() => Roster(b).Find("1") is { Name: var n } && n == kept);
        Assert.Equal("KITTY", Roster(net.Host).Find("1")!.Team);
    }

    [Fact]
    public void A_level_without_teams_keeps_every_client_in_no_team()
    {
        using var net = GameRig.Hosting("zombieland");
        var a = net.Join("Ann");
        a.In(() => Grimhold.gameManager!.Team = "PUPPY");
        // The log line proves that the request arrived. An empty team alone would prove nothing,
        // since the row has none before the request either.
        net.Pump(() => net.Host.Log.Contains("Player 1 asked for a team this level does not offer (PUPPY)"));
        Assert.Equal("", Roster(net.Host).Find("1")!.Team);
        Assert.DoesNotContain("PUPPY", Roster(net.Host).TeamList);
    }

    [Fact]
    public void Score_reports_a_client_repeats_are_counted_each_and_logged_now_and_then()
    {
        using var net = GameRig.Hosting("training");
        var a = net.Join("Ann");
        // All 120 reports are counted on the host, so the client must be able to send before the
        // loop starts.
        net.Pump(() => a.GetModule<NetworkPeer>().IsSendingEnabled(0));
        a.In(() =>
        {
            for (int i = 0; i < 120; i++) Grimhold.scoreManager!.AddScore(1, "1");
        });
        net.Pump(() => net.Host.In(() => Grimhold.scoreManager!.IgnoredReports) == 120);
        // 120 reports raise the counter by 120 but give six log lines, one of which carries the
        // count of 100. The score stays 0.
        Assert.Equal(5 + 1, net.Host.Log.Count("reported score 1 and deaths 0 for player \"1\""));
        Assert.True(net.Host.Log.Contains("(100 so far)"));
        Assert.Equal(0, Roster(net.Host).Find("1")!.Score);
    }

    public static IEnumerable<object[]> Keys()
    {
        string k64 = new('k', 64);
        return new[]
        {
            // the host's key, what a client sends, whether the host keeps it as the host's own
            new object[] { "first_build", "first_build", true },
            new object[] { "first_build", new string('x', 32 * 1024), false },
            new object[] { "first_build", "first_build\n", false },
            new object[] { k64, k64, true },
            new object[] { k64, k64 + "zz", false }, // cut to 64 it would read as the host's
        };
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void A_clients_version_key_is_kept_bounded_and_matches_only_when_it_is_the_hosts(string hostKey, string sent, bool matches)
    {
        using var net = GameRig.Hosting("training");
        net.Host.In(() =>
        {
            var roster = Grimhold.playersManager!;
            // The host's key is swapped for this one call and put back before the asserts, so a
            // failing case does not leave it changed. It all happens inside one In, with no frame
            // in between.
            string before = Grimhold.GameKeyVersion;
            Grimhold.GameKeyVersion = hostKey;
            // The message info names player 1 as the sender, so the host's handling can be tested
            // without a client. The row need not exist beforehand: Find returns it after the call.
            roster.UpdatePlayerInfo("1", 0, 0, "Ann", "", sent, true, new NetworkMessageInfo(new NetworkPlayer(1), 0, null));
            string key = roster.Find("1")!.GameKey;
            Grimhold.GameKeyVersion = before;
            Assert.Equal(matches, key == hostKey);
            // One character beyond MaxKeyLength is allowed, which leaves room for a long key to be
            // stored cut and still differ from a host key of full length.
            Assert.InRange(key.Length, 0, PlayersManager.MaxKeyLength + 1);
            Assert.DoesNotContain('\n', key);
        });
    }
}
