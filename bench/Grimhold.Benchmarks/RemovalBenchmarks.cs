using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Grimhold.Engine;

namespace Grimhold.Benchmarks;

/// <summary>
/// Removing everything one player created on a host, with its creations in the join buffer and a
/// buffered call on each: the cost should grow with the objects, not with their square.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, iterationCount: 5, warmupCount: 1)]
public class RemovalBenchmarks
{
    [Params(1000, 4000, 16000)]
    public int Objects;

    Runtime host = null!;

    public sealed class Marker : Behaviour
    {
        [RemoteCall(From.Anyone)]
        void Mark(int n) { }
    }

    [IterationSetup]
    public void Setup()
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 1, Settings = new() { ["net-bind"] = "127.0.0.1" } });
        rt.Templates.Register("crate", new GameObject("crate", typeof(NetworkView), typeof(Marker)));
        rt.Levels.Register("yard", _ => { });
        rt.LoadLevelNow("yard");
        using (rt.Enter())
        {
            if (Network.InitializeServer(4, 0, false) != NetworkConnectionError.NoError) throw new InvalidOperationException("no host");
            for (int i = 0; i < Objects; i++)
                Network.Instantiate("crate", new Vector3(i, 0, 0), Quaternion.Identity, 0)!
                    .GetComponent<NetworkView>()!.RPC("Mark", RPCMode.OthersBuffered, i);
        }
        rt.Step(1f / 60f);
        host = rt;
    }

    [IterationCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "remove one player's objects and step the frame that takes them")]
    public void RemoveAll()
    {
        using (host.Enter()) Network.DestroyPlayerObjects(NetworkPlayer.Host);
        host.Step(1f / 60f);
    }
}
