using Grimhold.Engine;

namespace Grimhold.Content.Levels;

/// <summary>"Zombie Land": wide rolling hills with a sheltered valley in the middle where players start.</summary>
public static class ZombielandLevel
{
    public const string Name = "zombieland";

    public static void Build(LevelBuilder b)
    {
        LevelKit.AddLevelManagers(b, playable: true);
        const float size = 512f;
        var ground = LevelKit.AddTerrain(b, size, 45f, 129, (u, v) =>
        {
            float hills = TerrainShapes.Fractal(11, u * 6f, v * 6f, 4);
            // the valley floor flattens towards the centre, the rim rises towards the edges
            float d = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) * 2f;
            float rim = Math.Clamp(d, 0f, 1f);
            return 0.08f + hills * (0.25f + 0.75f * rim * rim) * 0.8f;
        });
        LevelKit.AddSpawnPoint(b, ground, "SpawnPoint", 0f, 0f, 10f);
        LevelKit.AddSpawnPoint(b, ground, "SpawnPoint (north)", 20f, 60f, 6f);
    }
}
