namespace MergeRoll.Game.Tests.Flow;

/// <summary>Tests that count the bytes a frame allocates run alone, after the rest: run beside other games in the
/// process they counted what those games' shared library state made them allocate (median quiet frames of 0.8 to
/// 1.4 KB in a busy full run against a few hundred bytes alone).</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCollection
{
    public const string Name = "allocation counts";
}
