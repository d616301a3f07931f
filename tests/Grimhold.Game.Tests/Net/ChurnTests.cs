/*
 * Checks that a host's networking bookkeeping returns to its earlier state after players leave and
 * after zombies die. Both tests run a host and its clients in one process, step them with Pump
 * (until a condition holds) or Run (a fixed number of frames), and then read the host peer's
 * TallyKept counts. The player test compares whole filtered tallies, while the zombie test matches
 * the unfiltered tally against the zombies alive at that moment.
 */
using Grimhold.Content.Characters;
using Grimhold.Engine;
using Grimhold.Game.Character;
using Grimhold.Game.Tests.Flow;
using static Grimhold.Game.Tests.Net.GameRig;

namespace Grimhold.Game.Tests.Net;

/// <summary>Players coming and going, again and again: the host keeps nothing of the ones who left.</summary>
public class ChurnTests
{
    static bool Playing(Runtime rt) => rt.In(() => Grimhold.playerManager?.playingCharacter is { IsDestroyed: false });

    // what the host keeps, by kind and object, less what the level makes by itself as time goes (zombies, items)
    static SortedDictionary<string, int> Kept(NetRig net)
    {
        var all = new Dictionary<string, int>();
        NetRig.Peer(net.Host).TallyKept(all);
        var kept = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var (what, n) in all)
            if (!what.Contains("Zombie", StringComparison.Ordinal) && !what.Contains("Item ", StringComparison.Ordinal)) kept[what] = n;
        kept["connections"] = NetRig.Peer(net.Host).Connections.Length;
        // Only connected rows count, so a row that stays on the roster as disconnected does not
        // change the tally.
        kept["roster rows connected"] = Roster(net.Host).PlayerList.Count(p => p.IsConnected);
        return kept;
    }

    [Fact]
    public void Players_who_join_and_leave_again_and_again_leave_the_host_keeping_what_it_kept_before()
    {
        using var net = Hosting("zombieland");
        var stay = net.Join("Stay");
        net.Pump(() => Playing(stay));
        net.Run(30);
        var before = Kept(net);
        // Proves the tally does see player views, so the comparisons below have something to
        // catch.
        Assert.Contains(before, k => k.Key.StartsWith("view Player", StringComparison.Ordinal));

        for (int i = 0; i < 3; i++)
        {
            var c = net.Join("Churn" + i);
            net.Pump(() => Playing(c));
            net.Run(30);
            // The joined player must change the tally, or the equality after leaving would prove
            // nothing.
            Assert.NotEqual(before, Kept(net));
            c.In(() => Network.Disconnect());
            // One connection is Stay's, so the count falls from 2 back to 1 once the churner is
            // gone.
            net.Pump(() => NetRig.Peer(net.Host).Connections.Length == 1);
            net.Run(30);
            Assert.Equal(before, Kept(net));
        }
    }

    [Fact]
    public void Zombies_killed_again_and_again_leave_no_view_or_buffered_entry_behind()
    {
        // the valley's walkers come back by themselves, with or without a player near
        using var net = Hosting("zombieland");
        var a = net.Join("Ann");
        net.Pump(() => Playing(a));
        int Alive() => net.Host.In(() => SceneObject.FindAll<DamageManager>().Count(d => d.isAlive && IsZombie(d.gameObject.Name)));
        for (int round = 0; round < 3; round++)
        {
            net.Pump(() => Alive() >= 2, maxFrames: 2000, maxSeconds: 60);
            net.Host.In(() =>
            {
                foreach (var d in SceneObject.FindAll<DamageManager>().Where(d => d.isAlive && IsZombie(d.gameObject.Name)))
                    d.ApplyDamage(10000, Vec.Forward, "", "");
            });
            net.Run(20);
        }
        // Waits for living zombies once more, so that the final counts are not compared as 0 with
        // 0.
        net.Pump(() => Alive() >= 2, maxFrames: 2000, maxSeconds: 60);
        net.Run(10);

        var all = new Dictionary<string, int>();
        NetRig.Peer(net.Host).TallyKept(all);
        Assert.DoesNotContain(all.Keys, k => k.Contains("(gone)", StringComparison.Ordinal) || k.Contains("(destroyed)", StringComparison.Ordinal));
        // Cuts the prefix off before testing the name, so "view " plus a zombie's name counts and
        // a player's view does not.
        int Sum(string prefix) => all.Where(k => k.Key.StartsWith(prefix, StringComparison.Ordinal) && IsZombie(k.Key[prefix.Length..])).Sum(k => k.Value);
        // No frame runs between the tally and this count, so both describe the same moment.
        int alive = Alive();
        Assert.Equal(alive, Sum("view "));
        Assert.Equal(alive, Sum("create "));
    }

    static bool IsZombie(string name) => name.StartsWith(CharacterTemplates.Zombie, StringComparison.Ordinal)
        || name.StartsWith(CharacterTemplates.Runner, StringComparison.Ordinal);
}
