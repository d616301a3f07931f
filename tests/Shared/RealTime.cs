namespace Grimhold.Tests.Shared;

/// <summary>
/// Tests whose frames are paced on the wall clock (interpolation on the network's real clock): they
/// run one at a time, after the parallel ones, so other tests' threads do not make their frames late.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealTime
{
    public const string Name = "real time";
}
