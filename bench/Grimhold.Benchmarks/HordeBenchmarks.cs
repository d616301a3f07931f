using BenchmarkDotNet.Attributes;
using Grimhold.Engine;
using Grimhold.Game.AI;

namespace Grimhold.Benchmarks;

/// <summary>
/// One host frame of Zombie Land with 100 zombies chasing 8 players walking circles: the AI, the motors, the
/// physics and the replication to one joined client, by each zombie's own controller or by the
/// central driver. The client is stepped between iterations (of 16 frames) only, to drain its socket.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(16)]
public class HordeBenchmarks
{
    Runtime host = null!, client = null!;
    List<Grimhold.Game.Character.PlayerCharacter> players = null!;
    List<System.Numerics.Vector3> starts = null!;
    float time;

    [Params(false, true)]
    public bool Central;

    [GlobalSetup]
    public void Setup()
    {
        host = HordeField.Make("host");
        client = HordeField.Make("client");
        players = HordeField.Populate(host, new[] { client }).Players;
        starts = players.Select(p => p.transform.Position).ToList();
        if (Central)
            using (host.Enter()) host.Scene.Add(new GameObject("Central AI", typeof(MassiveAIController)));
        // let the zombies close in first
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

    [Benchmark(Description = "host frame, 100 zombies chasing 8 players in Zombie Land, one client")]
    public void Frame()
    {
        // the players walk circles: the zombies keep chasing
        time += HordeField.Frame;
        using (host.Enter()) HordeField.Walk(players, starts, time);
        host.Step(HordeField.Frame);
    }
}
