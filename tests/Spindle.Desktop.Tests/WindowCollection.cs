
namespace Spindle.Desktop.Tests;

/// <summary>
/// Window tests that must have the machine to themselves: they share one display and run one after another,
/// after every other test of the assembly has finished.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<XvfbDisplay>
{
    public const string Name = "window";
}
