using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Character;

namespace Grimhold.Content.Course;

/// <summary>
/// A walking course on a flat pad: a tower with a ladder against its face, a ramp steeper than
/// the slope limit beside a gentle one, a flight of steps beside a block too tall to step onto,
/// and a platform that rides a loop. Every piece is a box collider with a box mesh.
/// </summary>
public static class MotorCourse
{
    public const float PadWidth = 36f, PadDepth = 26f;
    public const float TowerHeight = 6f;
    public const float SteepDegrees = 55f, GentleDegrees = 20f;
    public const float StepRise = 0.25f, StepRun = 0.5f;
    public const int StepCount = 8;
    public const float PlatformSpeed = 2f;

    static readonly Color Concrete = new(0.62f, 0.62f, 0.6f);
    static readonly Color Brick = new(0.6f, 0.33f, 0.25f);
    static readonly Color Wood = new(0.5f, 0.36f, 0.2f);
    static readonly Color Warning = new(0.85f, 0.7f, 0.15f);
    static readonly Color Steel = new(0.35f, 0.45f, 0.55f);

    /// <summary>
    /// Builds the course with its pad centred on <paramref name="centerX"/>, <paramref name="centerZ"/>,
    /// set on <paramref name="ground"/> (or on y = 0 without one). Returns the course's root object.
    /// </summary>
    public static GameObject Build(LevelBuilder b, Terrain? ground, float centerX, float centerZ)
    {
        float low = float.MaxValue, high = float.MinValue;
        for (int i = 0; i <= 8; i++)
            for (int j = 0; j <= 8; j++)
            {
                float h = ground?.GetHeight(centerX + PadWidth * (i / 8f - 0.5f), centerZ + PadDepth * (j / 8f - 0.5f)) ?? 0f;
                low = MathF.Min(low, h);
                high = MathF.Max(high, h);
            }
        float top = high + 0.05f;

        var root = b.Create("Motor Course");
        root.Tag = "scene";
        root.Transform.Position = new Vector3(centerX, top, centerZ);

        // the pad reaches down below the lowest ground under it so no gap shows at its edges
        float padThickness = top - low + 0.5f;
        Block(root, "Pad", new Vector3(0f, -padThickness / 2f, 0f), new Vector3(PadWidth, padThickness, PadDepth), Concrete);

        if (ground != null)
        {
            AddEntryRamp(root, ground, centerX, centerZ, top);
            // the scenery's trees would stand through the pad
            var o = ground.Origin;
            ground.Trees.RemoveAll(t => MathF.Abs(o.X + t.Position.X - centerX) < PadWidth / 2f + 1.5f && MathF.Abs(o.Z + t.Position.Z - centerZ) < PadDepth / 2f + 1.5f);
        }

        BuildTower(root, new Vector3(-12f, 0f, 6f));
        BuildRamps(root, new Vector3(-2f, 0f, 1f));
        BuildSteps(root, new Vector3(8f, 0f, 4f));
        BuildPlatformLoop(b, root, new Vector3(10f, 0f, -7f));
        return root;
    }

    /// <summary>A walkable ramp from the ground up to the pad along its +X edge.</summary>
    static void AddEntryRamp(GameObject root, Terrain ground, float centerX, float centerZ, float top)
    {
        const float run = 5f, width = 8f, thickness = 0.4f;
        float edgeX = centerX + PadWidth / 2f;
        float rise = top - ground.GetHeight(edgeX + run, centerZ);
        if (rise < 0.2f) return;
        float degrees = MathF.Atan2(rise, run) * MathX.Rad2Deg;
        float length = MathF.Sqrt(rise * rise + run * run);
        // rises toward -X, onto the pad
        var go = Block(root, "Entry Ramp", Vector3.Zero, new Vector3(length, thickness, width), Concrete);
        float a = degrees * MathX.Deg2Rad;
        var along = new Vector3(-MathF.Cos(a), MathF.Sin(a), 0f);
        var normal = new Vector3(MathF.Sin(a), MathF.Cos(a), 0f);
        var foot = new Vector3(PadWidth / 2f + run, -rise, 0f);
        go.Transform.LocalPosition = foot + along * (length / 2f) - normal * (thickness / 2f);
        go.Transform.LocalRotation = Quat.AngleAxis(-degrees, Vec.Forward);
    }

    /// <summary>A tower whose top is reached by a ladder on its south face (the face toward -Z).</summary>
    static void BuildTower(GameObject root, Vector3 at)
    {
        const float size = 4f;
        Block(root, "Tower", at + new Vector3(0f, TowerHeight / 2f, 0f), new Vector3(size, TowerHeight, size), Brick);
        var ladder = root.AddChild("Ladder", at + new Vector3(0f, TowerHeight / 2f + 0.5f, -size / 2f - 0.45f));
        ladder.AddComponent(new BoxCollider { Size = new Vector3(1.2f, TowerHeight + 1f, 0.9f), IsTrigger = true });
        ladder.AddComponent<Ladder>();
        // rails and rungs are only for the eye
        var rail = MeshBuilder.Box(new Vector3(0.08f, TowerHeight, 0.08f));
        var rung = MeshBuilder.Box(new Vector3(0.9f, 0.06f, 0.06f));
        var wood = new Material("ladder", Wood);
        foreach (var side in new[] { -0.5f, 0.5f })
            Look(ladder, "Rail", new Vector3(side, -0.5f, 0.35f), rail, wood);
        for (float y = 0.3f; y < TowerHeight; y += 0.35f)
            Look(ladder, "Rung", new Vector3(0f, y - TowerHeight / 2f - 0.5f, 0.35f), rung, wood);
    }

    /// <summary>A ramp too steep to walk up, and beside it a gentle one up to a landing.</summary>
    static void BuildRamps(GameObject root, Vector3 at)
    {
        const float width = 3f, thickness = 0.4f;
        float steepLength = 5f, gentleLength = 8f;
        // both rise toward +Z from their foot at the front edge
        Ramp(root, "Steep Ramp", at + new Vector3(-2f, 0f, 0f), steepLength, width, thickness, SteepDegrees, Warning);
        float rise = Ramp(root, "Gentle Ramp", at + new Vector3(2f, 0f, 0f), gentleLength, width, thickness, GentleDegrees, Concrete);
        float run = gentleLength * MathF.Cos(GentleDegrees * MathX.Deg2Rad);
        Block(root, "Landing", at + new Vector3(0f, rise / 2f, run + 1.5f), new Vector3(7f, rise, 3f), Concrete);
    }

    /// <summary>A box leaning up at <paramref name="degrees"/>; returns the height of its top edge.</summary>
    static float Ramp(GameObject root, string name, Vector3 foot, float length, float width, float thickness, float degrees, Color color)
    {
        float a = degrees * MathX.Deg2Rad;
        var rotation = Quat.AngleAxis(-degrees, Vec.Right); // tips the far end up
        var along = new Vector3(0f, MathF.Sin(a), MathF.Cos(a));
        var normal = new Vector3(0f, MathF.Cos(a), -MathF.Sin(a));
        var center = foot + along * (length / 2f) - normal * (thickness / 2f);
        var go = Block(root, name, center, new Vector3(width, thickness, length), color);
        go.Transform.LocalRotation = rotation;
        return length * MathF.Sin(a);
    }

    /// <summary>A flight of steps low enough to walk up, and a block beside it that is too tall to step onto.</summary>
    static void BuildSteps(GameObject root, Vector3 at)
    {
        for (int i = 0; i < StepCount; i++)
        {
            float h = StepRise * (i + 1);
            Block(root, $"Step {i + 1}", at + new Vector3(0f, h / 2f, StepRun * (i + 0.5f)), new Vector3(3f, h, StepRun), Concrete);
        }
        Block(root, "Tall Step", at + new Vector3(3.5f, 0.3f, 0.5f), new Vector3(2f, 0.6f, 1f), Warning);
    }

    /// <summary>A kinematic platform riding a rectangular loop, with a block to hop on from.</summary>
    static void BuildPlatformLoop(LevelBuilder b, GameObject root, Vector3 at)
    {
        const float height = 0.6f;
        var size = new Vector3(3f, 0.4f, 3f);
        var corner = root.Transform.Position + at + new Vector3(0f, height - size.Y / 2f, 0f);
        // its own root: a moving body does not hang under the static course
        var platform = b.Create("Moving Platform");
        platform.Tag = "scene";
        platform.AddComponent(new BoxCollider { Size = size });
        platform.AddComponent(new MeshRenderer { Mesh = MeshBuilder.Box(size), Material = new Material("platform", Steel) });
        platform.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        platform.AddComponent(new LoopMover
        {
            Speed = PlatformSpeed,
            PauseAtCorners = 1f,
            Points = new[] { corner, corner + new Vector3(-10f, 0f, 0f), corner + new Vector3(-10f, 0f, 6f), corner + new Vector3(0f, 0f, 6f) },
        });
        platform.Transform.Position = corner;
        Block(root, "Platform Stop", at + new Vector3(2.6f, 0.25f, 0f), new Vector3(2f, 0.5f, 3f), Concrete);
    }

    static GameObject Block(GameObject parent, string name, Vector3 localPosition, Vector3 size, Color color)
    {
        var go = parent.AddChild(name, localPosition);
        go.Tag = "scene";
        go.AddComponent(new BoxCollider { Size = size });
        go.AddComponent(new MeshRenderer { Mesh = MeshBuilder.Box(size), Material = new Material(name, color) });
        return go;
    }

    static void Look(GameObject parent, string name, Vector3 localPosition, Mesh mesh, Material material)
    {
        var go = parent.AddChild(name, localPosition);
        go.AddComponent(new MeshRenderer { Mesh = mesh, Material = material });
    }
}
