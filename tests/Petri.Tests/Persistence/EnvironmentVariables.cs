namespace Petri.Tests.Persistence;

/// <summary>Tests that change process environment variables run alone, so that no other test sees the change.</summary>
[CollectionDefinition(nameof(EnvironmentVariables), DisableParallelization = true)]
public sealed class EnvironmentVariables;
