/*
 * Times the runtime's store over a temporary directory that lasts from Setup to Cleanup. Setup
 * writes the key that Read fetches, while Write and SaveTransaction advance one shared counter so
 * that successive writes carry new values.
 */
using BenchmarkDotNet.Attributes;
using Grimhold.Engine;

namespace Grimhold.Benchmarks;

/// <summary>Key-value store on a real file: a durable write, a read, and a 12-key save in one transaction.</summary>
[MemoryDiagnoser]
public class StoreBenchmarks
{
    string dir = "";
    Runtime rt = null!;
    int n;

    [GlobalSetup]
    public void Setup()
    {
        dir = Path.Combine(Path.GetTempPath(), "grimhold-bench-" + Guid.NewGuid().ToString("N"));
        rt = new Runtime(new RuntimeOptions { DataDir = dir });
        rt.Store.SetString("read-me", "value");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        rt.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Benchmark(Description = "store write (durable)")]
    public void Write() => rt.Store.SetString("k", (n++).ToString());

    [Benchmark(Description = "store read")]
    public string Read() => rt.Store.GetString("read-me");

    [Benchmark(Description = "store save of 12 keys in one transaction")]
    public void SaveTransaction() => rt.Store.Transaction(() =>
    {
        // n grows once per transaction, not per key: at 7, save0 to save11 all get "v7", then n
        // becomes 8.
        for (int i = 0; i < 12; i++) rt.Store.SetString("save" + i, "v" + n);
        n++;
    });
}
