namespace Spindle.Desktop.Tests;

/// <summary>
/// Tests that run an engine inside the test process: an engine is an app run with process-wide state, one at
/// a time per process, so these run alone, after the rest.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "engine in this process";
}
