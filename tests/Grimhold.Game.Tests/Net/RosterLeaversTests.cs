/*
 * Lets players leave and return and checks which roster rows the host and its clients keep. The
 * first two tests use real connections and follow the scores of one row; the last writes rows of
 * departed players straight into the host's roster, to pass MaxLeavers without opening dozens of
 * connections. The small helpers read a runtime's state inside that runtime, and the tests pump
 * until both sides have caught up.
 */
using Grimhold.Engine;
using Grimhold.Game.Character;
using Grimhold.Game.Net;
using Grimhold.Game.Tests.Flow;
using static Grimhold.Game.Tests.Net.GameRig;

namespace Grimhold.Game.Tests.Net;

/// <summary>Rows of players who left: kept with their scores, taken back on a rejoin, and bounded however many come and go.</summary>
public class RosterLeaversTests
{
    static string Id(Runtime rt) => Manager(rt).PlayerID;

    /// <summary>
    /// False while there is no player manager, no character yet, or one that has been destroyed.
    /// </summary>
    static bool Playing(Runtime rt) => rt.In(() => Grimhold.playerManager?.playingCharacter is { IsDestroyed: false });

    /// <summary>
    /// Copies the list inside the runtime, so a result can be examined while later frames change
    /// the roster.
    /// </summary>
    static List<PlayerData> Rows(Runtime rt) => rt.In(() => Roster(rt).PlayerList.ToList());

    /// <summary>
    /// IDs are sorted as text by ordinal value, which would put "10" before "2"; the expected lists
    /// here hold single digits.
    /// </summary>
    static List<string> Connected(Runtime rt) => Rows(rt).Where(p => p.IsConnected).Select(p => p.ID).OrderBy(id => id, StringComparer.Ordinal).ToList();

    [Fact]
    public void A_player_who_rejoins_takes_back_their_row_with_its_scores_and_a_later_joiner_never_sees_the_old_one()
    {
        using var net = Hosting("zombieland");
        var a = net.Join("Ann");
        var b = net.Join("Bo");
        net.Pump(() => Playing(a) && Playing(b));
        Assert.Equal("1", Id(a));
        net.Host.In(() => Grimhold.scoreManager!.UpdatePlayerScore("1", 3, 2));

        // Closes the connection directly, without going through QuitGame, so the host sees the
        // player vanish.
        a.In(() => Network.Disconnect());
        net.Pump(() => Roster(net.Host).Find("1") is { IsConnected: false });
        Assert.Equal((3, 2), (Roster(net.Host).Find("1")!.Score, Roster(net.Host).Find("1")!.Dead));

        // the same game (the same user ID) joins again, under a new player number
        net.Connect(a);
        // Numbers are not handed out again: the host has 0, Ann had 1 and Bo has 2, so the return
        // gets 3.
        net.Pump(() => Id(a) == "3" && Playing(a));
        // The old row may outlast the moment the character appears, so its removal is awaited
        // separately before the new row is read.
        net.Pump(() => Roster(net.Host).Find("1") == null);
        var row = Roster(net.Host).Find("3")!;
        Assert.Equal((3, 2, "Ann", true), (row.Score, row.Dead, row.Name, row.IsConnected));
        Assert.Single(Rows(net.Host), p => p.Name == "Ann");
        Assert.Equal(new[] { "0", "2", "3" }, Connected(net.Host));
        net.Pump(() => Roster(b).Find("3") is { Score: 3, Dead: 2 });

        // the host no longer sends the row it gave back, not even in a joiner's first refresh
        var c = net.Join("Cy");
        net.Pump(() => Roster(c).Find("3") != null && Roster(c).Find(Id(c)) != null);
        // The pump above can end before a late refresh arrives; 90 frames give the old row time to
        // turn up if it were still sent.
        net.Run(90);
        Assert.Null(Roster(c).Find("1"));
        Assert.Single(Rows(c), p => p.Name == "Ann");
    }

    [Fact]
    public void A_new_user_on_a_leavers_number_keeps_nothing_of_theirs()
    {
        using var net = Hosting("zombieland");
        var a = net.Join("Ann");
        net.Pump(() => Playing(a));
        net.Host.In(() => Grimhold.scoreManager!.UpdatePlayerScore("1", 4, 1));
        a.In(() => Network.Disconnect());
        net.Pump(() => Roster(net.Host).Find("1") is { IsConnected: false });

        var b = net.Join("Bo"); // another game: another user ID
        net.Pump(() => Playing(b));
        net.Run(10);
        // Ann's row keeps its 4 and 1 and stays not connected while Bo plays. Bo's row is
        // therefore a different one, found by Id(b), and starts from zero.
        Assert.Equal((4, 1, false), (Roster(net.Host).Find("1")!.Score, Roster(net.Host).Find("1")!.Dead, Roster(net.Host).Find("1")!.IsConnected));
        Assert.Equal((0, 0), (Roster(net.Host).Find(Id(b))!.Score, Roster(net.Host).Find(Id(b))!.Dead));
    }

    [Fact]
    public void However_many_leave_the_host_and_its_clients_keep_the_latest_leavers_and_every_connected_player()
    {
        using var net = Hosting("zombieland");
        var a = net.Join("Ann");
        net.Pump(() => Playing(a));
        const int first = 20, second = 25;
        // leavers as the host's roster holds them: rows of numbers no connection has
        void Leave(int from, int count) => net.Host.In(() =>
        {
            // The score is set to the same number as the ID, so a later check can tell that each
            // remaining row still carries its own data.
            for (int n = from; n < from + count; n++)
                Roster(net.Host).UpdatePlayerInfo(n.ToString(System.Globalization.CultureInfo.InvariantCulture), n, 1, "Gone " + n, "", Grimhold.GameKeyVersion, false);
        });
        Leave(100, first);
        // The client must have the whole first batch before the second is written, so that rows it
        // already holds are dropped from its copy too.
        net.Pump(() => Rows(a).Count(p => !p.IsConnected) == first);
        net.Run(5);
        Leave(200, second);
        net.Pump(() => Rows(a).Any(p => p.ID == "224"));
        net.Run(5);

        // If MaxLeavers were 32, 45 leavers would mean 13 dropped: 113 to 119 and 200 to 224 would
        // remain, 7 + 25 = 32. The sum needs a bound from 25 to 45.
        int dropped = first + second - PlayersManager.MaxLeavers;
        foreach (var rt in new[] { net.Host, a })
        {
            var rows = Rows(rt);
            Assert.Equal(new[] { "0", "1" }, Connected(rt));
            var leavers = rows.Where(p => !p.IsConnected).Select(p => int.Parse(p.ID, System.Globalization.CultureInfo.InvariantCulture)).ToList();
            // the longest gone went first: the earliest of the first batch
            Assert.Equal(Enumerable.Range(100 + dropped, first - dropped).Concat(Enumerable.Range(200, second)), leavers.Order());
            Assert.All(rows.Where(p => !p.IsConnected), p => Assert.Equal(int.Parse(p.ID, System.Globalization.CultureInfo.InvariantCulture), p.Score));
        }

        // and on and on: the roster stays at its bound
        for (int wave = 0; wave < 4; wave++)
        {
            // The waves use 1000 to 1039, 1100 to 1139 and so on, 160 new IDs in all. Three frames
            // between them let traffic to the client overlap with the next wave.
            Leave(1000 + 100 * wave, 40);
            net.Run(3);
        }
        net.Run(30);
        foreach (var rt in new[] { net.Host, a })
        {
            Assert.Equal(PlayersManager.MaxLeavers, Rows(rt).Count(p => !p.IsConnected));
            // Connected players do not count against the bound and are not pushed out by leavers.
            Assert.Equal(new[] { "0", "1" }, Connected(rt));
        }
    }
}
