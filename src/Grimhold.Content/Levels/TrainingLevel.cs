using Grimhold.Engine;

namespace Grimhold.Content.Levels;

/// <summary>"Death Match": a small bowl-shaped arena with a ridge across the middle and a base at each end.</summary>
public static class TrainingLevel
{
    public const string Name = "training";

    public static void Build(LevelBuilder b)
    {
        LevelKit.AddLevelManagers(b, playable: true);
        const float size = 200f;
        var ground = LevelKit.AddTerrain(b, size, 20f, 101, (u, v) =>
        {
            float x = (u - 0.5f) * 2f, z = (v - 0.5f) * 2f;
            float bowl = MathF.Pow(MathF.Max(MathF.Abs(x), MathF.Abs(z)), 6f);
            float ridge = 0.18f * MathF.Exp(-z * z * 60f) * (1f - MathF.Abs(x));
            return 0.05f + 0.9f * bowl + ridge + 0.03f * TerrainShapes.Noise(5, u * 20f, v * 20f);
        });
        // the two team bases, far apart at the ends of the arena
        LevelKit.AddSpawnPoint(b, ground, "SpawnPoint PUPPY", 0f, -70f, 8f);
        LevelKit.AddSpawnPoint(b, ground, "SpawnPoint KITTY", 0f, 70f, 8f);
        LevelKit.AddSpawnPoint(b, ground, "SpawnPoint west", -60f, 0f, 4f);
        LevelKit.AddSpawnPoint(b, ground, "SpawnPoint east", 60f, 0f, 4f);
    }
}
