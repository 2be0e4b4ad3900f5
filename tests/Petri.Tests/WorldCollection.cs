namespace Petri.Tests;

/// <summary>Tests that create worlds run one at a time: the current world and the game's random source are static.</summary>
[CollectionDefinition("World", DisableParallelization = true)]
public sealed class WorldCollection
{
}
