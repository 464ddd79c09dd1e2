namespace KiloDash.Game.Tests;

/// <summary>
/// Tests that count this thread's allocated bytes run alone: they switch the process to blocking
/// collections while they count (<see cref="KiloDash.Testing.ExactAllocationCount"/>), which
/// tests running beside them would feel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCounts
{
    public const string Name = "Allocation counts";
}
