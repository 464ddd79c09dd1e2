namespace KiloDash.Engine.Tests;

/// <summary>
/// Tests that count this thread's allocated bytes run alone: the count is only exact between
/// collections, and other tests' garbage would make the process-wide collector run mid-count.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCounts
{
    public const string Name = "Allocation counts";
}
