namespace Zintero.Game.Tests.Harness;

/// <summary>
/// Tests that count the bytes their thread allocates run alone: while other tests allocate on their
/// threads, the runtime grows its own shared tables (type-cast caches) on whichever thread misses
/// them next, and the count would catch that.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCounting
{
    public const string Name = "Allocation counting";
}
