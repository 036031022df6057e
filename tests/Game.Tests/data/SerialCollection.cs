namespace Gravelmoor.Game.Tests.Data;

/// <summary>
/// Tests that make the game log (which goes to the process-wide sink) run alone, so a test
/// that captures the sink never sees their lines.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LoggingTestsCollection
{
    public const string Name = "Tests that log";
}
