/*
 * Picks what the benchmark executable runs by an exact, case-sensitive match on the first
 * argument. A load run receives the whole array and its result becomes the exit code; everything
 * else goes to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "net-load") return Grimhold.Benchmarks.NetLoadRun.Run(args);
if (args.Length > 0 && args[0] == "character-load") return Grimhold.Benchmarks.CharacterLoadRun.Run(args);
if (args.Length > 0 && args[0] == "horde-load") return Grimhold.Benchmarks.HordeLoadRun.Run(args);
if (args.Length > 0 && args[0] == "weapon-load") return Grimhold.Benchmarks.WeaponLoadRun.Run(args);
if (args.Length > 0 && args[0] == "car-load") return Grimhold.Benchmarks.CarLoadRun.Run(args);
if (args.Length > 0 && args[0] == "master-load") return Grimhold.Benchmarks.MasterLoadRun.Run(args);
// FrameBenchmarks serves only to locate the assembly to search.
BenchmarkSwitcher.FromAssembly(typeof(Grimhold.Benchmarks.FrameBenchmarks).Assembly).Run(args);
return 0;
