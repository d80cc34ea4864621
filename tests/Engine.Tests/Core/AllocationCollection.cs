namespace MergeRoll.Engine.Tests.Core;

/// <summary>Tests that count the bytes a frame or a call allocates run alone, after the rest: run beside other
/// hosts in the process, what those hosts do to shared library state can land on the counted thread.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCollection
{
    public const string Name = "allocation counts";
}
