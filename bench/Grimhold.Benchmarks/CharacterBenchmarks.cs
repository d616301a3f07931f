using System.Numerics;
using BenchmarkDotNet.Attributes;
using Grimhold.Content.Characters;
using Grimhold.Engine;
using Grimhold.Game.Character;

namespace Grimhold.Benchmarks;

/// <summary>
/// One host frame with 100 AI characters walking toward moving points: their motors, the
/// transform they send and the per-frame damage step with its health sync, to one joined client.
/// The characters are bare capsules, or the game's zombies with their bodies (animation posing
/// the limbs, hit colliders moving with them). The client is stepped between iterations (of 16
/// frames) only, to drain its socket.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(16)]
public class CharacterBenchmarks
{
    const int Count = 100;
    Runtime host = null!, client = null!;
    readonly List<HumanCharacter> walkers = new();
    float time;

    /// <summary>The game's zombie template instead of a bare capsule.</summary>
    [Params(false, true)]
    public bool Bodies;

    [GlobalSetup]
    public void Setup()
    {
        host = CharacterYard.Make("host");
        client = CharacterYard.Make("client");
        CharacterYard.Join(host, new[] { client });
        using (host.Enter())
            for (int i = 0; i < Count; i++)
            {
                var at = new Vector3((i % 10) * 6f - 27f, 0.05f, (i / 10) * 6f - 27f);
                var c = Network.Instantiate(Bodies ? CharacterTemplates.Zombie : CharacterYard.Human, at, Quaternion.Identity, 0)!.GetComponent<HumanCharacter>()!;
                c.InitializeData(); // from now on the host re-sends its health every frame
                // the bench walks them itself
                if (c.GetComponent<Grimhold.Game.AI.AICharacterController>() is { } ai) ai.Enabled = false;
                walkers.Add(c);
            }
        CharacterYard.StepUntil(() => client.Scene.FindAll<HumanCharacter>().Count == Count, host, new[] { client });
        for (int i = 0; i < 30; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        client.Dispose();
        host.Dispose();
    }

    [IterationSetup]
    public void Drain() => client.Step(CharacterYard.Frame);

    [Benchmark(Description = "host frame, 100 walking characters sent to one client")]
    public void Frame()
    {
        time += CharacterYard.Frame;
        using (host.Enter())
            for (int i = 0; i < walkers.Count; i++)
            {
                var c = walkers[i];
                var around = new Vector3(MathF.Cos(time + i), 0f, MathF.Sin(time + i)) * 3f;
                c.MoveToPosition(c.transform.Position + around);
            }
        host.Step(CharacterYard.Frame);
    }
}
