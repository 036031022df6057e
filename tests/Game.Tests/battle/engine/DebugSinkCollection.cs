namespace Gravelmoor.Tests.Battle.Engine;

/// <summary>Tests that attach a sink to the global <see cref="Debug"/> shim run alone, so no other test's logging reaches them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DebugSinkCollection
{
    public const string Name = "Debug sink";
}
