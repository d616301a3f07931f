using System.Numerics;
using Grimhold.Content.Characters;
using Grimhold.Engine;
using Grimhold.Engine.Rendering;
using Grimhold.Game.AI;

namespace Grimhold.Content.Levels;

/// <summary>
/// The levels' enemy spawners: where zombies and animals come from, what kinds and how many. One
/// row per spawner; a level's build adds its rows with one call.
/// </summary>
public static class Hordes
{
    /// <summary>
    /// One spawner: its centre on the ground, its size (the width of its area and how near a player
    /// must come to wake it), how many it keeps alive, how often it adds one, and what it draws from.
    /// A spawner that needs no player keeps its characters about whether anyone is there.
    /// </summary>
    public sealed record Row(string Name, float X, float Z, float Size, int Max, float Every, string[] Kinds, bool NeedsPlayer = true);

    static readonly string[] Zombies = { CharacterTemplates.Zombie, CharacterTemplates.Zombie, CharacterTemplates.Runner };
    static readonly string[] Wolves = { CharacterTemplates.Wolf };

    /// <summary>
    /// Zombie Land: a few walkers always shuffle about the valley, more (runners among them) come
    /// down from the rim as players near it, wolves keep to the woods. The rim spawners wake only
    /// once a player has walked some way out from the spawn points, so a newcomer has a moment to
    /// look around before the first runner arrives.
    /// </summary>
    public static readonly Row[] Zombieland =
    {
        new("Zombies (valley)", -35f, 20f, 12f, 3, 6f, new[] { CharacterTemplates.Zombie }, NeedsPlayer: false),
        new("Zombies (east rim)", 85f, 20f, 60f, 6, 5f, Zombies),
        new("Zombies (west rim)", -80f, 30f, 60f, 6, 5f, Zombies),
        new("Zombies (south-west)", -55f, -75f, 60f, 6, 5f, Zombies),
        new("Zombies (south-east)", 65f, -70f, 60f, 6, 5f, Zombies),
        new("Zombies (north)", 10f, 135f, 60f, 6, 5f, Zombies),
        new("Wolves (north-east woods)", 140f, 110f, 80f, 3, 10f, Wolves),
        new("Wolves (north-west woods)", -150f, 90f, 80f, 3, 10f, Wolves),
        new("Wolves (south-west woods)", -120f, -140f, 80f, 3, 10f, Wolves),
        new("Wolves (south-east woods)", 150f, -120f, 80f, 3, 10f, Wolves),
    };

    /// <summary>Sandbox: a few zombies beyond the walking course, away from the damage range.</summary>
    public static readonly Row[] Sandbox =
    {
        new("Zombies (course)", -60f, 40f, 30f, 3, 6f, new[] { CharacterTemplates.Zombie, CharacterTemplates.Runner }),
    };

    /// <summary>How far above the ground a spawner stands: its ground search starts higher still.</summary>
    public const float Lift = 2f;

    /// <summary>Runtime setting: the zombies a level's spawners keep in all (a load run raises the horde with it).</summary>
    public const string ZombiesSetting = "horde-zombies";
    /// <summary>A raised spawner adds no faster than this, however many it keeps.</summary>
    public const float FastestEvery = 0.5f;

    static bool SpawnsZombies(Row row) => row.Kinds.Length > 0 && row.Kinds.All(k => k is CharacterTemplates.Zombie or CharacterTemplates.Runner);

    /// <summary>
    /// The rows with their zombie spawners' counts scaled to keep <paramref name="zombies"/> in all
    /// (each at least one), and, when raised, adding faster by the same factor, so that the horde
    /// fills in about the time the level's own does. A raised spawner keeps its zombies about
    /// whether or not a player has come near: a horde asked for is there wherever the players
    /// wander. Other spawners are left as they are.
    /// </summary>
    public static Row[] Raised(IReadOnlyList<Row> rows, int zombies)
    {
        var result = rows.ToArray();
        var at = Enumerable.Range(0, result.Length).Where(i => SpawnsZombies(result[i])).ToList();
        int total = at.Sum(i => result[i].Max);
        if (total == 0 || zombies < 1) return result;
        int target = Math.Max(zombies, at.Count);
        float factor = target / (float)total;
        int given = 0;
        for (int n = 0; n < at.Count; n++)
        {
            var row = result[at[n]];
            // the last takes what rounding left, so the counts add up to the target
            int max = n == at.Count - 1 ? target - given : Math.Max(1, (int)MathF.Round(row.Max * factor));
            max = Math.Max(1, Math.Min(max, target - given - (at.Count - 1 - n)));
            given += max;
            float every = factor > 1f ? Math.Max(FastestEvery, row.Every / factor) : row.Every;
            result[at[n]] = row with { Max = max, Every = every, NeedsPlayer = row.NeedsPlayer && factor <= 1f };
        }
        return result;
    }

    /// <summary>Adds the spawners of <paramref name="rows"/> to a level, set on its ground; the <see cref="ZombiesSetting"/> setting raises them.</summary>
    public static void Add(LevelBuilder b, Terrain ground, IEnumerable<Row> rows)
    {
        CharacterTemplates.Install(b.Runtime);
        if (b.Runtime.Options.Settings.TryGetValue(ZombiesSetting, out var text)
            && int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int zombies) && zombies > 0)
            rows = Raised(rows.ToList(), zombies);
        foreach (var row in rows)
        {
            var go = b.Create(row.Name);
            go.Transform.Position = new Vector3(row.X, ground.GetHeight(row.X, row.Z) + Lift, row.Z);
            go.Transform.LocalScale = new Vector3(row.Size, 1f, row.Size);
            go.AddComponent(new EnemySpawner
            {
                Objectman = row.Kinds.Select(k => (GameObject?)b.Runtime.Templates.Get(k)).ToList(),
                MaxObject = row.Max,
                TimeSpawn = row.Every,
                PlayerEnter = row.NeedsPlayer,
            });
        }
    }
}
