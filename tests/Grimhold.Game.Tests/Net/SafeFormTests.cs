/*
 * Sends roster and score messages from a joined client and checks which of them change the host's
 * state. Most go by hand through the roster's NetworkView, so they can carry IDs and counts the
 * game itself would not send. A refused message changes nothing, so the tests wait for the host's
 * log line as proof that it arrived before they compare rosters. The last test checks that a
 * ping's answer goes to one client.
 */
using Grimhold.Engine;
using Grimhold.Game.Tests.Flow;
using static Grimhold.Game.Tests.Net.GameRig;

namespace Grimhold.Game.Tests.Net;

/// <summary>What a client may change on the host: only its own row's name, team and key, never the counts.</summary>
public class SafeFormTests
{
    static NetworkView RosterView(Runtime rt) => rt.In(() => Grimhold.playersManager!.GetComponent<NetworkView>()!);

    /// <summary>
    /// The sender is player "1". The cases aim at the host's row, at the other client's row and at
    /// an ID that no row has.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("2")]
    [InlineData("7")]
    public void UpdateMyInfo_for_another_id_changes_nothing(string victim)
    {
        // the arena offers KITTY: only the check of the ID keeps it out
        using var net = Hosting("training");
        var a = net.Join("Ann");
        var b = net.Join("Bo");
        // Plain values sorted by ID, so the comparison depends neither on the order of the rows
        // nor on row objects that change later.
        var before = Roster(net.Host).PlayerList.Select(p => (p.ID, p.Name, p.Team)).OrderBy(p => p.ID).ToArray();
        var teamsBefore = Roster(net.Host).TeamList.ToArray();
        a.In(() => RosterView(a).RPC("UpdateMyInfo", RPCMode.Server, victim, "Mallory", "KITTY", false));
        net.Pump(() => net.Host.Log.Contains($"sent its info as player \"{victim}\""));
        // Three more frames, in case a change were applied after the line was logged.
        net.Run(3);
        var after = Roster(net.Host).PlayerList.Select(p => (p.ID, p.Name, p.Team)).OrderBy(p => p.ID).ToArray();
        Assert.Equal(before, after);
        Assert.Equal(teamsBefore, Roster(net.Host).TeamList);
        Assert.DoesNotContain(Roster(net.Host).PlayerList, p => p.Team == "KITTY");
        Assert.All(Roster(net.Host).PlayerList, p => Assert.True(p.IsConnected));
    }

    [Fact]
    public void UpdatePlayerInfo_from_a_client_keeps_the_hosts_counts_and_only_touches_its_own_row()
    {
        using var net = Hosting("training"); // where PUPPY is a team to keep
        var a = net.Join("Ann");
        // Gives the row counts of 2 and 1 on the host first, which differ from the 99 and 0 the
        // client is about to claim.
        net.Host.In(() =>
        {
            Grimhold.scoreManager!.AddScore(2, "1");
            Grimhold.scoreManager.AddDead(1, "1");
        });
        a.In(() =>
        {
            Grimhold.gameManager!.IsPlaying = false; // its per-frame name refresh would mask the rename
            var view = RosterView(a);
            view.RPC("UpdatePlayerInfo", RPCMode.Server, "1", 99, 0, "Ann the Great", "PUPPY", "first_build", true);
            view.RPC("UpdatePlayerInfo", RPCMode.Server, "9", 50, 0, "Ghost", "", "first_build", true);
        });
        // Both messages must have been handled: the first shows in the new name, the second only
        // in the log, as it creates no row.
        net.Pump(() => Roster(net.Host).Find("1") is { Name: "Ann the Great" } && net.Host.Log.Contains("roster data for player \"9\""));
        var row = Roster(net.Host).Find("1")!;
        // One message is taken in part: its name and team are kept, its counts are not.
        Assert.Equal((2, 1, "PUPPY"), (row.Score, row.Dead, row.Team));
        Assert.Null(Roster(net.Host).Find("9"));
        // and the client's copy follows the host, not what it claimed
        net.Pump(() => Roster(a).Find("1") is { Name: "Ann the Great" });
        Assert.Equal((2, 1), (Roster(a).Find("1")!.Score, Roster(a).Find("1")!.Dead));
    }

    [Fact]
    public void A_clients_score_report_is_logged_and_ignored_while_the_hosts_count_reaches_everyone()
    {
        using var net = Hosting("training");
        var a = net.Join("Ann");
        net.Pump(() => Roster(a).Find("1") != null);
        // On a client this call leaves the local score alone and results in a report to the host,
        // which logs and ignores it.
        a.In(() => Grimhold.scoreManager!.AddScore(1, "1"));
        Assert.Equal(0, Roster(a).Find("1")!.Score); // a client's copy changes only through the host
        net.Pump(() => net.Host.Log.Contains("reported score 1 and deaths 0 for player \"1\""));
        Assert.Equal(0, Roster(net.Host).Find("1")!.Score);

        // The same call on the host counts at once in its own roster; the client's copy follows
        // some frames later, hence the pump.
        net.Host.In(() => Grimhold.scoreManager!.AddScore(1, "1"));
        Assert.Equal(1, Roster(net.Host).Find("1")!.Score);
        net.Pump(() => Roster(a).Find("1")!.Score == 1);
    }

    [Fact]
    public void Ping_is_answered_to_the_asking_client_only()
    {
        using var net = Hosting("sandbox");
        var a = net.Join("Ann");
        var b = net.Join("Bo");
        a.In(() => Grimhold.gameClient!.PingRequest());
        net.Pump(() => a.Log.Contains("Ping delay"));
        // Five more frames give an answer sent to the wrong client time to appear in Bo's log.
        net.Run(5);
        Assert.False(b.Log.Contains("Ping delay"));
        Assert.InRange(a.In(() => Grimhold.gameClient!.Delay), 0f, 5f);
    }
}
