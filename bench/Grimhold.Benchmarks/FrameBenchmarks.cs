/*
 * Times one step of a runtime filled with 10,000 objects, once with a behaviour that does nothing
 * and once with one that rotates its object. The empty case shows the cost of the engine's own
 * frame and calls, and the gap between the two is the cost of the rotation work.
 */
using BenchmarkDotNet.Attributes;
using Grimhold.Engine;

namespace Grimhold.Benchmarks;

/// <summary>Cost of one frame with 10,000 objects, each with a behaviour.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    Runtime empty = null!, small = null!;

    public sealed class EmptyFrame : Behaviour
    {
        public override void OnFrame() { }
    }

    public sealed class Spinner : Behaviour
    {
        public float Speed = 30f;
        float angle;
        public override void OnFrame()
        {
            // At a delta of 1/60 s this adds 0.5 degrees a frame, so a full turn takes 720 frames.
            angle += Speed * Clock.DeltaTime;
            transform.LocalRotation = Quat.Euler(0, angle, 0);
        }
    }

    static Runtime Build<T>() where T : Behaviour, new()
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        using var _ = rt.Enter();
        for (int i = 0; i < 10_000; i++)
        {
            var go = new GameObject("o" + i);
            go.AddComponent<T>();
            rt.Scene.Add(go);
        }
        // Runs the first frame during setup, which keeps any work done only once out of the
        // timings.
        rt.Step(1f / 60f);
        return rt;
    }

    [GlobalSetup]
    public void Setup()
    {
        empty = Build<EmptyFrame>();
        small = Build<Spinner>();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        empty.Dispose();
        small.Dispose();
    }

    [Benchmark(Description = "frame, 10k empty OnFrame")]
    public void EmptyCallbacks() => empty.Step(1f / 60f);

    [Benchmark(Description = "frame, 10k rotating OnFrame")]
    public void SmallCallbacks() => small.Step(1f / 60f);
}
