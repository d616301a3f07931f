using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Character;

namespace Grimhold.Content.Levels;

/// <summary>"Zombie Land": wide rolling hills under a grey sky, dead woods, and a sheltered valley in the middle where players start.</summary>
public static class ZombielandLevel
{
    public const string Name = "zombieland";
    public static readonly Color SkyColor = new(0.42f, 0.47f, 0.46f);
    public static readonly Color FogColor = new(0.52f, 0.55f, 0.51f);

    public static void Build(LevelBuilder b)
    {
        LevelKit.AddLevelManagers(b, playable: true);
        LevelLook.Sky(b, SkyColor, new Color(0.58f, 0.6f, 0.55f), FogColor, 0.008f, new Color(0.36f, 0.37f, 0.37f));
        LevelLook.Sun(b, 35, 60, 0.75f, new Color(0.95f, 0.92f, 0.85f));
        const float size = 512f;
        var ground = LevelKit.AddTerrain(b, size, 45f, 129, (u, v) =>
        {
            float hills = TerrainShapes.Fractal(11, u * 6f, v * 6f, 4);
            // the valley floor flattens towards the centre, the rim rises towards the edges
            float d = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) * 2f;
            float rim = Math.Clamp(d, 0f, 1f);
            return 0.08f + hills * (0.25f + 0.75f * rim * rim) * 0.8f;
        });
        ground.LowColor = new Color(0.3f, 0.34f, 0.19f);
        ground.HighColor = new Color(0.44f, 0.41f, 0.3f);
        ground.SteepColor = new Color(0.36f, 0.33f, 0.3f);
        // dead woods all round, a few firs holding on; the start area stays open
        LevelLook.Trees(ground, LevelLook.DeadTree(), 320, 101, 0.8f, 1.4f, (x, z) => x * x + z * z > 18f * 18f);
        LevelLook.Trees(ground, LevelLook.Fir(), 90, 102, 0.7f, 1.2f, (x, z) => x * x + z * z > 30f * 30f);
        // open ground takes floors (and walls on them): the starter kit carries both
        Items.PlacingKeys.AddGround(ground);
        LevelScenery.Choppable(b, ground);
        LevelScenery.DayAndNight(b);
        Hordes.Add(b, ground, Hordes.Zombieland);
        // beside the start: boards and old flagstones, to hear the ground change underfoot
        LevelKit.AddFooting(b, ground, "Boardwalk", 12f, -4f, new Vector2(2.4f, 9f), SurfaceKind.Wood, new Color(0.45f, 0.32f, 0.2f));
        LevelKit.AddFooting(b, ground, "Flagstones", -12f, -4f, new Vector2(5f, 5f), SurfaceKind.Stone, new Color(0.5f, 0.5f, 0.48f));
        LevelKit.AddSpawnPoint(b, ground, "SpawnPoint", 0f, 0f, 10f);
        Items.WorldItems.Place(b, ground, 0f, 0f);
        World.WorldObjects.Zombieland(b, ground);
        LevelKit.AddSpawnPoint(b, ground, "SpawnPoint (north)", 20f, 60f, 6f);
        // a small car and a pickup on the open valley floor behind the start, out of a new player's first view
        Vehicles.Cars.PlacePair(b, ground, 0f, -15f, 0f);
        LevelLook.OverviewCamera(b, ground, 0f, -12f, 6f, 8f, 0f);
    }
}
