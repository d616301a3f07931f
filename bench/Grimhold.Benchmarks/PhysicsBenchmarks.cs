using System.Numerics;
using BenchmarkDotNet.Attributes;
using Grimhold.Engine;
using Grimhold.Engine.Rendering;

namespace Grimhold.Benchmarks;

/// <summary>
/// One fixed step of a busy world: a 256×256 terrain with 1500 trees, 100 walking characters,
/// 100 loose bodies, 4 driving cars and 50 rocks; and single queries in that world.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    Runtime rt = null!;
    Vector3[] rayOrigins = null!, rayDirs = null!;
    int next;
    readonly List<Collider> overlapResults = new();

    /// <summary>Walks in a circle the way a character motor would: fixed-step moves with a push down.</summary>
    public sealed class Walker : Behaviour
    {
        public float Angle, Turn = 0.5f, Speed = 4f;
        CharacterController? cc;
        public override void OnStart() => cc = GetComponent<CharacterController>();
        public override void OnFixedStep()
        {
            float dt = Clock.DeltaTime;
            Angle += Turn * dt;
            var v = new Vector3(MathF.Sin(Angle), 0, MathF.Cos(Angle)) * Speed * dt;
            cc!.Move(v + new Vector3(0, -MathF.Max(cc.StepOffset, v.Length()), 0));
        }
    }

    static float Hill(int i, int j) => 0.5f + 0.25f * MathF.Sin(i * 0.05f) * MathF.Cos(j * 0.04f) + 0.05f * MathF.Sin(i * 0.3f + j * 0.2f);

    [GlobalSetup]
    public void Setup()
    {
        rt = new Runtime(new RuntimeOptions { Seed = 1 });
        using var scope = rt.Enter();
        var ground = new GameObject("terrain");
        var terrain = ground.AddComponent(new Terrain { Size = 256f, HeightScale = 30f });
        var h = new float[256 * 256];
        for (int j = 0; j < 256; j++)
            for (int i = 0; i < 256; i++) h[j * 256 + i] = Hill(i, j);
        terrain.SetHeights(256, h);
        ground.AddComponent<TerrainCollider>();
        rt.Scene.Add(ground);

        var rng = new Random(2);
        // a forest: trunk colliders on the terrain, two kinds, one without a trunk
        terrain.TreePrototypes.Add(new TreePrototype { Name = "pine", TrunkRadius = 0.35f, TrunkHeight = 9f });
        terrain.TreePrototypes.Add(new TreePrototype { Name = "birch", TrunkRadius = 0.2f, TrunkHeight = 7f });
        terrain.TreePrototypes.Add(new TreePrototype { Name = "bush", HasCollider = false });
        var woods = new Random(3); // its own sequence, so everything else stands where it always did
        for (int k = 0; k < 1500; k++)
            terrain.AddTree(k % 3, 2 + (float)woods.NextDouble() * 252, 2 + (float)woods.NextDouble() * 252, 0.8f + (float)woods.NextDouble() * 0.5f);
        Vector3 OnGround(float lift)
        {
            float x = 20 + (float)rng.NextDouble() * 216, z = 20 + (float)rng.NextDouble() * 216;
            return new Vector3(x, terrain.GetHeight(x, z) + lift, z);
        }
        for (int k = 0; k < 50; k++)
        {
            var rock = new GameObject("rock" + k);
            rock.Transform.Position = OnGround(0.5f);
            rock.AddComponent(new BoxCollider { Size = new Vector3(2, 1.5f, 2) });
            rt.Scene.Add(rock);
        }
        for (int k = 0; k < 100; k++)
        {
            var p = new GameObject("character" + k);
            p.Transform.Position = OnGround(0.05f);
            p.AddComponent(new CharacterController { Center = new Vector3(0, 1, 0) });
            p.AddComponent(new Walker { Angle = k, Turn = 0.3f + (k % 5) * 0.1f });
            rt.Scene.Add(p);
        }
        for (int k = 0; k < 100; k++)
        {
            var b = new GameObject("body" + k);
            b.Transform.Position = OnGround(1.5f);
            b.AddComponent(new Rigidbody { Mass = 20f });
            if (k % 2 == 0) b.AddComponent(new BoxCollider { Size = new Vector3(0.8f, 0.6f, 1f) });
            else b.AddComponent(new SphereCollider { Radius = 0.4f });
            rt.Scene.Add(b);
        }
        for (int k = 0; k < 4; k++)
        {
            var car = new GameObject("car" + k);
            car.Transform.Position = OnGround(1.5f);
            car.AddComponent(new Rigidbody { Mass = 1000f, AngularDrag = 0.5f });
            car.AddComponent(new BoxCollider { Size = new Vector3(1.8f, 0.8f, 4f) });
            foreach (var (x, z) in new[] { (-0.9f, 1.4f), (0.9f, 1.4f), (-0.9f, -1.4f), (0.9f, -1.4f) })
                car.AddChild("wheel", new Vector3(x, -0.3f, z)).AddComponent(new WheelCollider { MotorTorque = z < 0 ? 150f : 0f, SteerAngle = z > 0 ? 10f : 0f });
            rt.Scene.Add(car);
        }
        rt.RunFrames(50, 0.02f); // let things settle and the bodies fall asleep or roll

        rayOrigins = new Vector3[256];
        rayDirs = new Vector3[256];
        for (int k = 0; k < rayOrigins.Length; k++)
        {
            rayOrigins[k] = OnGround(1.6f);
            var d = new Vector3((float)rng.NextDouble() * 2 - 1, -0.3f, (float)rng.NextDouble() * 2 - 1);
            rayDirs[k] = Vector3.Normalize(d);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => rt.Dispose();

    /// <summary>One frame of exactly one fixed step: character moves, wheels, the solver step, contacts and triggers.</summary>
    [Benchmark]
    public void FixedStep() => rt.Step(0.02f);

    /// <summary>A 100 m ray from head height, slanted down, against everything.</summary>
    [Benchmark]
    public bool Ray()
    {
        using var scope = rt.Enter();
        int k = next++ & 255;
        return Physics.Raycast(rayOrigins[k], rayDirs[k], out _, 100f);
    }

    /// <summary>Everything within 5 m of a point on the ground.</summary>
    [Benchmark]
    public int Overlap5m()
    {
        using var scope = rt.Enter();
        int k = next++ & 255;
        return Physics.OverlapSphereNonAlloc(rayOrigins[k], 5f, overlapResults);
    }
}
