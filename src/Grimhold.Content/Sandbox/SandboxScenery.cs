using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Rendering;

namespace Grimhold.Content.Sandbox;

/// <summary>
/// The renderer's demo scene: sky and fog, a sun, firs on the
/// terrain, a few crates and figures with limbs in front of a camera, a title label and a button.
/// <see cref="Build"/> makes the whole scene on its own terrain (the render benchmark uses it);
/// <see cref="Decorate"/> puts it on a level's existing ground.
/// </summary>
public static class SandboxScenery
{
    public static readonly Color Sky = new(0.3f, 0.52f, 0.85f);
    public static readonly Color Haze = new(0.7f, 0.77f, 0.84f);

    /// <summary>Where the scenery's camera stands over the terrain's centre line: height above the ground and pitch.</summary>
    public const float CameraHeight = 7f, CameraPitch = 9f;

    /// <summary>The camera's spot on the ground plane of <paramref name="terrain"/>: the middle, a third of the way north.</summary>
    public static (float X, float Z) CameraSpot(Terrain terrain) => (terrain.Origin.X + terrain.Size * 0.5f, terrain.Origin.Z + terrain.Size * 0.32f);

    /// <summary>A terrain of its own with the scenery on it.</summary>
    public static Terrain Build(LevelBuilder b, SandboxOptions o)
    {
        var terrainGo = b.Create("Terrain");
        var terrain = terrainGo.AddComponent<Terrain>();
        terrain.Size = o.TerrainSize;
        terrain.HeightScale = 48f;
        terrain.SetHeights(o.TerrainResolution, Heights(o.TerrainResolution, o.Seed));
        Decorate(b, terrain, o);
        return terrain;
    }

    /// <summary>Sky, fog, sun, trees, crates, figures, a camera and the GUI on <paramref name="terrain"/>.</summary>
    public static void Decorate(LevelBuilder b, Terrain terrain, SandboxOptions o)
    {
        Levels.LevelLook.Sky(b, Sky, Haze, Haze, 0.0045f, new Color(0.42f, 0.45f, 0.52f));

        var rng = new Random(o.Seed);
        var corner = terrain.Origin;
        float size = terrain.Size;

        var sun = b.Create("Sun");
        sun.AddComponent<Light>().Intensity = 1.05f;
        sun.Transform.Rotation = Quat.Euler(48, -35, 0);

        // the camera stands in the middle, a little above the ground, looking north and slightly down
        var (cx, cz) = CameraSpot(terrain);
        float ground = terrain.GetHeight(cx, cz);
        var eye = new Vector3(cx, ground + CameraHeight, cz);
        if (o.Camera)
        {
            var camGo = b.Create("Main Camera");
            camGo.Tag = Camera.MainCameraTag;
            var cam = camGo.AddComponent<Camera>();
            cam.FieldOfView = 60f;
            cam.FarClip = 600f;
            camGo.Transform.Position = eye;
            camGo.Transform.Rotation = Quat.Euler(CameraPitch, 0, 0);
        }

        terrain.TreePrototypes.Add(Levels.LevelLook.Fir());
        int rejected = 0;
        for (int i = 0; i < o.Trees; i++)
        {
            float x, z;
            if (o.EverythingInView)
            {
                // a wedge in front of the camera, 15 to 260 m out
                float d = 15f + 245f * MathF.Sqrt((float)rng.NextDouble());
                float a = ((float)rng.NextDouble() * 2f - 1f) * 0.45f;
                x = eye.X + MathF.Sin(a) * d;
                z = eye.Z + MathF.Cos(a) * d;
            }
            else
            {
                x = corner.X + 4f + (float)rng.NextDouble() * (size - 8f);
                z = corner.Z + 4f + (float)rng.NextDouble() * (size - 8f);
                // keep the view to the figures open
                if (MathF.Abs(x - cx) < 14f && z > cz - 4f && z < cz + 50f && ++rejected < 10 * o.Trees) { i--; continue; }
            }
            if (terrain.GetNormal(x, z).Y < 0.8f && !o.EverythingInView && ++rejected < 10 * o.Trees) { i--; continue; }
            terrain.AddTree(0, x, z, 0.8f + 0.5f * (float)rng.NextDouble(), (float)rng.NextDouble() * 360f);
        }

        var crate = SandboxMeshes.Crate();
        var crateMat = new Material("crate");
        for (int i = 0; i < o.Boxes; i++)
        {
            float x = cx - 6f + i * 2.6f, z = cz + 12f + (i % 2) * 3f;
            var go = b.Create($"Crate {i}");
            go.AddComponent(new MeshRenderer { Mesh = crate, Material = crateMat });
            float s = 1f + (i % 3) * 0.3f;
            go.Transform.LocalScale = new Vector3(s);
            go.Transform.Position = new Vector3(x, terrain.GetHeight(x, z) + s * 0.5f - 0.05f, z);
            go.Transform.Rotation = Quat.Euler(0, i * 23f, 0);
        }

        var palette = new[] { new Color(0.7f, 0.2f, 0.18f), new Color(0.2f, 0.35f, 0.7f), new Color(0.75f, 0.65f, 0.2f), new Color(0.3f, 0.55f, 0.3f), new Color(0.55f, 0.3f, 0.6f) };
        var skin = new Color(0.86f, 0.68f, 0.55f);
        var parts = new FigureParts(skin);
        for (int i = 0; i < o.Figures; i++)
        {
            float x, z;
            if (o.EverythingInView)
            {
                float d = 10f + 30f * (float)rng.NextDouble();
                float a = ((float)rng.NextDouble() * 2f - 1f) * 0.4f;
                x = eye.X + MathF.Sin(a) * d;
                z = eye.Z + MathF.Cos(a) * d;
            }
            else
            {
                x = cx - 9f + (i % 6) * 3.6f;
                z = cz + 20f + (i / 6) * 4f;
            }
            var fig = Figure(b, $"Figure {i}", parts, new Material("shirt", palette[i % palette.Length]), i);
            fig.Transform.Position = new Vector3(x, terrain.GetHeight(x, z), z);
            fig.Transform.Rotation = Quat.Euler(0, 180f + (float)(rng.NextDouble() * 60 - 30), 0);
        }

        if (o.Gui)
        {
            var gui = b.Create("Sandbox GUI").AddComponent<SandboxGui>();
            SandboxGui.AddCanvas(b, gui);
        }
    }

    sealed class FigureParts(Color skin)
    {
        public readonly Mesh Torso = SandboxMeshes.Torso(Color.White);
        public readonly Mesh Head = SandboxMeshes.Head(skin);
        public readonly Mesh Arm = SandboxMeshes.Limb(0.62f, 0.075f, Color.White);
        public readonly Mesh Leg = SandboxMeshes.Limb(0.85f, 0.1f, new Color(0.22f, 0.22f, 0.28f));
        public readonly Material Plain = new("plain");
    }

    /// <summary>A standing figure 1.8 m tall: torso, head, two arms and two legs, each its own object so poses can move them.</summary>
    static GameObject Figure(LevelBuilder b, string name, FigureParts p, Material shirt, int pose)
    {
        var root = b.Create(name);
        var torso = root.AddChild("Torso", new Vector3(0, 1.3f, 0));
        torso.AddComponent(new MeshRenderer { Mesh = p.Torso, Material = shirt });
        var head = root.AddChild("Head", new Vector3(0, 1.92f - 0.17f, 0));
        head.AddComponent(new MeshRenderer { Mesh = p.Head, Material = p.Plain });
        float swing = pose % 3 == 0 ? 35f : pose % 3 == 1 ? -20f : 10f;
        foreach (var side in new[] { -1f, 1f })
        {
            var arm = root.AddChild(side < 0 ? "Left Arm" : "Right Arm", new Vector3(0.36f * side, 1.62f, 0));
            arm.AddComponent(new MeshRenderer { Mesh = p.Arm, Material = shirt });
            arm.Transform.LocalRotation = Quat.Euler(swing * side, 0, 8f * side);
            var leg = root.AddChild(side < 0 ? "Left Leg" : "Right Leg", new Vector3(0.13f * side, 0.88f, 0));
            leg.AddComponent(new MeshRenderer { Mesh = p.Leg, Material = p.Plain });
            leg.Transform.LocalRotation = Quat.Euler(-swing * 0.5f * side, 0, 0);
        }
        return root;
    }

    /// <summary>Rolling hills from a few octaves of smooth value noise, flattened in the middle where the figures stand.</summary>
    public static float[] Heights(int res, int seed)
    {
        var h = new float[res * res];
        for (int z = 0; z < res; z++)
            for (int x = 0; x < res; x++)
            {
                float u = x / (float)(res - 1), v = z / (float)(res - 1);
                float n = 0, amp = 0.55f, freq = 3f;
                for (int o = 0; o < 5; o++)
                {
                    n += amp * ValueNoise(u * freq, v * freq, seed + o * 101);
                    amp *= 0.5f;
                    freq *= 2.03f;
                }
                // a shallow basin around the view point keeps the figures on gentle ground
                float du = u - 0.5f, dv = v - 0.42f;
                float basin = MathF.Exp(-(du * du + dv * dv) * 40f);
                float height = 0.3f + n * 0.6f;
                h[z * res + x] = Math.Clamp(height * (1f - 0.7f * basin) + 0.12f * basin, 0f, 1f);
            }
        return h;
    }

    static float ValueNoise(float x, float y, int seed)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        float sx = fx * fx * (3 - 2 * fx), sy = fy * fy * (3 - 2 * fy);
        float a = Hash(xi, yi, seed), b = Hash(xi + 1, yi, seed), c = Hash(xi, yi + 1, seed), d = Hash(xi + 1, yi + 1, seed);
        return a + (b - a) * sx + (c - a) * sy + (a - b - c + d) * sx * sy - 0.5f;
    }

    static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 144665);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }
}
