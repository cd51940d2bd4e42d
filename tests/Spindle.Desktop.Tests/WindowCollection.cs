
namespace Spindle.Desktop.Tests;

/// <summary>One X server for every test that opens the window.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<XvfbDisplay>
{
    public const string Name = "window";
}
