/*
 * Assembles the sandbox level in one pass, with the terrain made first because nearly every later
 * step stands on it or adds to it.
 */
using Grimhold.Engine;

namespace Grimhold.Content.Levels;

/// <summary>"Sandbox": a gentle meadow with low dunes, for building and trying things out.</summary>
public static class SandboxLevel
{
    public const string Name = "sandbox";

    public static void Build(LevelBuilder b)
    {
        LevelKit.AddLevelManagers(b, playable: true);
        const float size = 256f;
        // The last factor flattens the middle, where players spawn: it is 0 at u = v = 0.5,
        // leaving a height of 0.1, and reaches 1 once the two offsets sum to 0.25, 64 metres out
        // along an axis.
        var ground = LevelKit.AddTerrain(b, size, 12f, 129, (u, v) =>
            0.1f + 0.5f * TerrainShapes.Fractal(23, u * 4f, v * 4f, 3) * MathF.Min(1f, 4f * MathF.Abs(u - 0.5f) + 4f * MathF.Abs(v - 0.5f)));
        LevelKit.AddSpawnPoint(b, ground, "SpawnPoint", 0f, 0f, 6f);
        Items.WorldItems.Place(b, ground, 0f, 0f);
        World.WorldObjects.Sandbox(b, ground);
        Items.PlacingKeys.AddGround(ground);
        Characters.DamageTargets.AddRange(b, ground, 20f, 8f);
        // the renderer's scenery, without its title and camera: the level's spectator camera stands where that camera stood
        Sandbox.SandboxScenery.Decorate(b, ground, new Sandbox.SandboxOptions { Trees = 220, Gui = false, Camera = false });
        LevelScenery.Choppable(b, ground);
        LevelScenery.DayAndNight(b);
        var (cx, cz) = Sandbox.SandboxScenery.CameraSpot(ground);
        LevelLook.OverviewCamera(b, ground, cx, cz, Sandbox.SandboxScenery.CameraHeight, Sandbox.SandboxScenery.CameraPitch, 0f);
        Course.MotorCourse.Build(b, ground, -32f, 12f);
        Hordes.Add(b, ground, Hordes.Sandbox);
        var bodies = Sandbox.BodyShowcase.Build(b, ground, -8f, -12f);
        // Must follow OverviewCamera, since ApplyView searches the level's roots for the main
        // camera and can only log a warning if there is none.
        LevelKit.ApplyView(b, (Sandbox.BodyShowcase.ViewName, bodies.Position, bodies.Rotation));
        Vehicles.Cars.PlacePair(b, ground, 10f, 24f, 90f);
    }
}
