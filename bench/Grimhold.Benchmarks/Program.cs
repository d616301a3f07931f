using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Grimhold.Benchmarks.FrameBenchmarks).Assembly).Run(args);
