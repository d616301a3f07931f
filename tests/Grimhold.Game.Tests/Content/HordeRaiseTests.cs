using Grimhold.Content.Characters;
using Grimhold.Content.Levels;

namespace Grimhold.Game.Tests.Content;

/// <summary>--zombies N: Zombie Land's zombie spawners scaled to keep N in all, the wolves as they were.</summary>
public class HordeRaiseTests
{
    static bool Zombies(Hordes.Row r) => r.Kinds.All(k => k is CharacterTemplates.Zombie or CharacterTemplates.Runner);

    [Theory]
    [InlineData(100)]
    [InlineData(34)]
    [InlineData(1000)]
    [InlineData(12)]
    [InlineData(3)]
    public void The_zombie_spawners_add_up_to_the_number_asked_and_the_others_stay(int asked)
    {
        var rows = Hordes.Zombieland;
        var raised = Hordes.Raised(rows, asked);
        int spawners = rows.Count(Zombies), before = rows.Where(Zombies).Sum(r => r.Max);
        Assert.Equal(rows.Select(r => r.Name), raised.Select(r => r.Name));
        // every zombie spawner keeps at least one, so fewer than one each is raised to one each
        Assert.Equal(Math.Max(asked, spawners), raised.Where(Zombies).Sum(r => r.Max));
        Assert.All(raised.Where(Zombies), r => Assert.True(r.Max >= 1, r.ToString()));
        Assert.Equal(rows.Where(r => !Zombies(r)), raised.Where(r => !Zombies(r)));
        for (int i = 0; i < rows.Length; i++)
        {
            if (!Zombies(rows[i])) continue;
            bool up = asked > before;
            // a raised horde is there without waiting for players and fills about as fast as the level's own
            Assert.Equal(up ? false : rows[i].NeedsPlayer, raised[i].NeedsPlayer);
            Assert.InRange(raised[i].Every, Hordes.FastestEvery, rows[i].Every);
            if (up) Assert.True(raised[i].Max >= rows[i].Max, $"{raised[i]} from {rows[i]}");
            else Assert.True(raised[i].Max <= rows[i].Max, $"{raised[i]} from {rows[i]}");
        }
    }

    [Fact]
    public void Rows_without_zombies_are_not_raised()
    {
        var wolves = Hordes.Zombieland.Where(r => !Zombies(r)).ToArray();
        Assert.Equal(wolves, Hordes.Raised(wolves, 100));
    }
}
