using System.Numerics;
using BenchmarkDotNet.Attributes;
using Grimhold.Content.Vehicles;
using Grimhold.Engine;
using Grimhold.Game.Vehicles;

namespace Grimhold.Benchmarks;

/// <summary>
/// One host frame of Zombie Land with 8 cars driven in circles by the host and 100 zombies chasing 8
/// standing players, replicated to one joined client (stepped between iterations only, to drain it).
/// </summary>
[MemoryDiagnoser]
[InvocationCount(16)]
public class CarBenchmarks
{
    public const int DrivenCars = 8;

    Runtime host = null!, client = null!;
    readonly List<Car> cars = new();

    [GlobalSetup]
    public void Setup()
    {
        host = HordeField.Make("host");
        client = HordeField.Make("client");
        var players = HordeField.Populate(host, new[] { client }).Players;
        for (int i = 0; i < DrivenCars; i++)
        {
            var near = players[i].transform.Position;
            var at = near + new Vector3(0f, 1.2f, 6f);
            int id;
            using (host.Enter()) id = Network.AllocateViewID();
            // the same car on both peers, under one view
            foreach (var rt in new[] { host, client })
                using (rt.Enter())
                {
                    var go = Cars.Build(i % 2 == 0 ? CarKinds.Hatchback : CarKinds.PickupTruck);
                    go.Transform.Position = at;
                    go.GetComponent<NetworkView>()!.ViewID = id;
                    rt.Scene.Add(go);
                    if (rt == host) cars.Add(go.GetComponent<Car>()!);
                }
        }
        for (int i = 0; i < 180; i++)
        {
            Frame();
            client.Step(HordeField.Frame);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        client.Dispose();
        host.Dispose();
    }

    [IterationSetup]
    public void Drain() => client.Step(HordeField.Frame);

    [Benchmark(Description = "host frame, 8 driven cars and 100 zombies in Zombie Land, one client")]
    public void Frame()
    {
        using (host.Enter())
            foreach (var car in cars) car.Drive(new Vector2(0.6f, 0.7f), false);
        host.Step(HordeField.Frame);
    }
}
