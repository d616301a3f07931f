using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Audio;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Player;

namespace Grimhold.Content.Levels;

/// <summary>How a level looks: sky and fog, its sun, a camera over it, trees and ground colours.</summary>
public static class LevelLook
{
    /// <summary>Sets the sky, horizon, fog and ambient light of the level being built.</summary>
    public static void Sky(LevelBuilder b, Color sky, Color horizon, Color fog, float fogDensity, Color ambient)
    {
        var look = b.Runtime.GetModule<RenderWorld>().Look;
        look.SkyColor = sky;
        look.HorizonColor = horizon;
        look.Fog = fogDensity > 0f;
        look.FogColor = fog;
        look.FogDensity = fogDensity;
        look.AmbientColor = ambient;
    }

    public static Light Sun(LevelBuilder b, float pitch, float yaw, float intensity, Color color)
    {
        var go = b.Create("Sun");
        go.Transform.Rotation = Quat.Euler(pitch, yaw, 0);
        return go.AddComponent(new Light { Intensity = intensity, Color = color });
    }

    /// <summary>
    /// The level's own camera, its spectator camera: it frames the spawn area while nobody plays,
    /// is switched off while the local player's character lives, and follows its body after a death.
    /// </summary>
    public static Camera OverviewCamera(LevelBuilder b, Terrain ground, float x, float z, float height, float pitch, float yaw)
    {
        var go = b.Create("Main Camera");
        go.Tag = Camera.MainCameraTag;
        go.Transform.Position = new Vector3(x, ground.GetHeight(x, z) + height, z);
        go.Transform.Rotation = Quat.Euler(pitch, yaw, 0);
        var camera = go.AddComponent(new Camera { FieldOfView = 60f, FarClip = 700f });
        go.AddComponent<AudioListener>();
        go.AddComponent<SpectreCamera>();
        return camera;
    }

    /// <summary>
    /// Scatters <paramref name="count"/> trees of one prototype where the ground is gentle enough and
    /// <paramref name="allowed"/> agrees (world x, z); gives up on a spot after a bounded number of tries.
    /// </summary>
    public static int Trees(Terrain ground, TreePrototype prototype, int count, int seed, float minScale, float maxScale,
        Func<float, float, bool>? allowed = null, float minNormalY = 0.8f)
    {
        int index = ground.TreePrototypes.IndexOf(prototype);
        if (index < 0)
        {
            ground.TreePrototypes.Add(prototype);
            index = ground.TreePrototypes.Count - 1;
        }
        var rng = new Random(seed);
        var o = ground.Origin;
        int placed = 0;
        for (int tries = 0; placed < count && tries < count * 20; tries++)
        {
            float x = o.X + 3f + (float)rng.NextDouble() * (ground.Size - 6f);
            float z = o.Z + 3f + (float)rng.NextDouble() * (ground.Size - 6f);
            if (ground.GetNormal(x, z).Y < minNormalY) continue;
            if (allowed != null && !allowed(x, z)) continue;
            ground.AddTree(index, x, z, minScale + (maxScale - minScale) * (float)rng.NextDouble(), (float)rng.NextDouble() * 360f);
            placed++;
        }
        return placed;
    }

    /// <summary>A bare, leafless tree: a leaning trunk and a few crooked branches.</summary>
    public static TreePrototype DeadTree()
    {
        var bark = new Color(0.24f, 0.2f, 0.17f);
        var near = new MeshBuilder();
        near.Paint(bark).AddCylinder(new Vector3(0, 2.5f, 0), 0.25f, 5f, 6);
        near.Place(new Vector3(0.5f, 3.6f, 0), Quat.Euler(0, 0, -50)).AddCylinder(Vector3.Zero, 0.1f, 1.8f, 5);
        near.Place(new Vector3(-0.45f, 4.2f, 0.2f), Quat.Euler(20, 0, 45)).AddCylinder(Vector3.Zero, 0.09f, 1.5f, 5);
        near.Place(new Vector3(0.1f, 5.1f, -0.3f), Quat.Euler(-35, 0, 10)).AddCylinder(Vector3.Zero, 0.07f, 1.2f, 5);
        // far: a box trunk and the same branches as three-sided spikes, so the crooked outline survives at a distance
        var far = new MeshBuilder();
        far.Paint(bark).AddBox(new Vector3(0, 2.5f, 0), new Vector3(0.45f, 5f, 0.45f));
        far.Place(new Vector3(0.5f, 3.6f, 0), Quat.Euler(0, 0, -50)).AddCone(new Vector3(0, -0.9f, 0), 0.16f, 1.8f, 3);
        far.Place(new Vector3(-0.45f, 4.2f, 0.2f), Quat.Euler(20, 0, 45)).AddCone(new Vector3(0, -0.75f, 0), 0.15f, 1.5f, 3);
        far.Place(new Vector3(0.1f, 5.1f, -0.3f), Quat.Euler(-35, 0, 10)).AddCone(new Vector3(0, -0.6f, 0), 0.12f, 1.2f, 3);
        return new TreePrototype
        {
            Name = "dead tree", Mesh = near.ToMesh("dead tree"), FarMesh = far.ToMesh("dead tree far"), FarDistance = 120f,
            Material = new Material("bark"), BoundingRadius = 2.5f, BoundingCenterHeight = 3f,
        };
    }

    /// <summary>A round broadleaf tree: trunk and two blobs of leaves.</summary>
    public static TreePrototype Broadleaf()
    {
        var near = new MeshBuilder();
        near.Paint(new Color(0.38f, 0.27f, 0.17f)).AddCylinder(new Vector3(0, 1.5f, 0), 0.28f, 3f, 6);
        near.Paint(new Color(0.22f, 0.45f, 0.16f)).AddSphere(new Vector3(0, 4f, 0), 2.1f, 8, 6);
        near.Paint(new Color(0.28f, 0.52f, 0.2f)).AddSphere(new Vector3(0.7f, 4.9f, 0.3f), 1.3f, 7, 5);
        // far: a box trunk under one coarse ball spanning both blobs (a quarter of the triangles)
        var far = new MeshBuilder();
        far.Paint(new Color(0.38f, 0.27f, 0.17f)).AddBox(new Vector3(0, 1.1f, 0), new Vector3(0.5f, 2.2f, 0.5f));
        far.Paint(new Color(0.24f, 0.47f, 0.17f)).AddSphere(new Vector3(0.2f, 4.2f, 0.1f), 2.35f, 6, 4);
        return new TreePrototype
        {
            Name = "broadleaf", Mesh = near.ToMesh("broadleaf"), FarMesh = far.ToMesh("broadleaf far"), FarDistance = 160f,
            Material = new Material("leaves"), BoundingRadius = 3f, BoundingCenterHeight = 4f,
        };
    }

    /// <summary>The sandbox's fir, near and far.</summary>
    public static TreePrototype Fir() => new()
    {
        Name = "fir", Mesh = Sandbox.SandboxMeshes.FirNear(), FarMesh = Sandbox.SandboxMeshes.FirFar(), FarDistance = 70f,
        Material = new Material("fir"), BoundingRadius = 4.5f, BoundingCenterHeight = 3.2f,
    };
}
