/*
 * Compares the cost of one physics step for the same crowd under two drivers. Setup builds two
 * separate runtimes with World, alike but for the component that moves each character, and keeps
 * the drivers in lists so that a benchmark can steer them without searching the scene. Each
 * benchmark advances the shared time by one step, gives every character its heading and steps its
 * own runtime.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Grimhold.Engine;
using Grimhold.Game.Character;

namespace Grimhold.Benchmarks;

/// <summary>
/// One 50 Hz physics step of 100 characters walking in circles on a floor: driven by their motors,
/// and, for comparison, by a bare mover that hands the same kind of displacement to the controller.
/// </summary>
[MemoryDiagnoser]
public class MotorBenchmarks
{
    const int Count = 100;
    Runtime motors = null!, bare = null!;
    readonly List<CharacterMotor> walkers = new();
    readonly List<BareMover> movers = new();
    float time;

    sealed class BareMover : Behaviour
    {
        public CharacterController? Controller;
        public Vector3 Wish;
        float fall;

        public override void OnFixedStep()
        {
            if (Controller == null) return;
            float dt = Clock.DeltaTime;
            // On the ground a steady -1 keeps pressing the controller down; in the air the speed
            // grows by 0.4 per 0.02 s step and stops at -20.
            fall = Controller.IsGrounded ? -1f : MathF.Max(fall - 20f * dt, -20f);
            Controller.Move((Wish * 5f + new Vector3(0f, fall, 0f)) * dt);
        }
    }

    /// <summary>
    /// The floor's top is at y = 0 and the walkers start 0.05 above it in a 10 by 10 grid, 6 apart,
    /// from -27 to 27 on both axes.
    /// </summary>
    static Runtime World(Action<GameObject, int> addDriver)
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent(new BoxCollider { Size = new Vector3(400f, 1f, 400f) });
        rt.Scene.Add(floor);
        for (int i = 0; i < Count; i++)
        {
            var go = new GameObject("Walker " + i);
            go.Transform.Position = new Vector3((i % 10) * 6f - 27f, 0.05f, (i / 10) * 6f - 27f);
            go.AddComponent(new CharacterController { Height = 1.8f, Radius = 0.35f, Center = new Vector3(0f, 0.9f, 0f) });
            addDriver(go, i);
            rt.Scene.Add(go);
        }
        // Half a second of steps lets the characters land, so the benchmarks do not measure the
        // drop.
        rt.RunFrames(25, 0.02f);
        return rt;
    }

    [GlobalSetup]
    public void Setup()
    {
        motors = World((go, _) => walkers.Add(go.AddComponent<CharacterMotor>()));
        bare = World((go, _) => movers.Add(go.AddComponent(new BareMover { Controller = go.GetComponent<CharacterController>() })));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        motors.Dispose();
        bare.Dispose();
    }

    /// <summary>
    /// A unit vector turning one radian a second, offset by a radian per character so they do not
    /// all head the same way.
    /// </summary>
    Vector3 Heading(int i) => new(MathF.Cos(time + i), 0f, MathF.Sin(time + i));

    [Benchmark(Baseline = true)]
    public void BareControllersStep()
    {
        time += 0.02f;
        for (int i = 0; i < movers.Count; i++) movers[i].Wish = Heading(i);
        bare.Step(0.02f);
    }

    [Benchmark]
    public void MotorsStep()
    {
        time += 0.02f;
        for (int i = 0; i < walkers.Count; i++) walkers[i].inputMoveDirection = Heading(i);
        motors.Step(0.02f);
    }
}
