using Grimhold.Engine;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Net;

namespace Grimhold.Content.Levels;

/// <summary>"Death Match": a small bowl-shaped arena under a clear sky, a ridge across the middle and a base at each end.</summary>
public static class TrainingLevel
{
    public const string Name = "training";
    public static readonly Color SkyColor = new(0.4f, 0.62f, 0.95f);
    /// <summary>The two teams of the arena, one base each.</summary>
    public static readonly string[] Teams = (string[])DeathMatchMod.Teams.Clone();

    public static void Build(LevelBuilder b)
    {
        var managers = LevelKit.AddLevelManagers(b, playable: true);
        managers.AddComponent(new LevelTeams { Teams = (string[])Teams.Clone() });
        managers.AddComponent(new DeathMatchMod { TeamA = TeamPictures.Puppy(), TeamB = TeamPictures.Kitty() });
        LevelLook.Sky(b, SkyColor, new Color(0.8f, 0.84f, 0.88f), new Color(0.8f, 0.84f, 0.88f), 0.0035f, new Color(0.45f, 0.46f, 0.5f));
        LevelLook.Sun(b, 55, -20, 1.1f, new Color(1f, 0.97f, 0.9f));
        const float size = 200f;
        var ground = LevelKit.AddTerrain(b, size, 20f, 101, (u, v) =>
        {
            float x = (u - 0.5f) * 2f, z = (v - 0.5f) * 2f;
            float bowl = MathF.Pow(MathF.Max(MathF.Abs(x), MathF.Abs(z)), 6f);
            float ridge = 0.18f * MathF.Exp(-z * z * 60f) * (1f - MathF.Abs(x));
            return 0.05f + 0.9f * bowl + ridge + 0.03f * TerrainShapes.Noise(5, u * 20f, v * 20f);
        });
        ground.LowColor = new Color(0.58f, 0.52f, 0.34f);
        ground.HighColor = new Color(0.36f, 0.52f, 0.24f);
        // trees only on the rim, so the arena floor stays open for fighting
        LevelLook.Trees(ground, LevelLook.Broadleaf(), 120, 201, 0.8f, 1.3f, (x, z) => MathF.Max(MathF.Abs(x), MathF.Abs(z)) > 78f, 0.5f);
        // the two team bases, far apart at the ends of the arena, mirror images of each other; in
        // this order, as the match sends each team to the spawn point of its own number
        LevelKit.AddSpawnPoint(b, ground, "SpawnPoint " + Teams[0], 0f, -70f, 8f);
        LevelKit.AddSpawnPoint(b, ground, "SpawnPoint " + Teams[1], 0f, 70f, 8f);
        LevelKit.AddSpawnPoint(b, ground, "SpawnPoint west", -60f, 0f, 4f);
        LevelKit.AddSpawnPoint(b, ground, "SpawnPoint east", 60f, 0f, 4f);
        // the loose piles lie on the ridge, as far from one base as from the other
        Items.WorldItems.Place(b, ground, 0f, 0f);
        World.WorldObjects.Training(b, ground);
        LevelScenery.Choppable(b, ground);
        LevelScenery.DayAndNight(b);
        LevelLook.OverviewCamera(b, ground, 0f, -82f, 7f, 6f, 0f);
    }
}
