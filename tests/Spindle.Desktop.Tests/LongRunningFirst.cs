using Xunit.Abstractions;

namespace Spindle.Desktop.Tests;

/// <summary>
/// Orders the test classes for the displays: the <see cref="LongRunningAttribute"/> ones first, then the
/// rest, each group in xunit's own stable order. xunit starts them in this order, all at once, so the long
/// ones are among the first to take a display (not strictly the first few): a long class taken last would
/// run on alone after the others are done.
/// </summary>
public sealed class LongRunningFirst : ITestCollectionOrderer
{
    // The name xunit gives the collection of one test class.
    private const string ClassCollectionPrefix = "Test collection for ";

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderBy(c => IsLongRunning(c) ? 0 : 1).ThenBy(c => c.UniqueID);

    private static bool IsLongRunning(ITestCollection collection) =>
        collection.DisplayName.StartsWith(ClassCollectionPrefix, StringComparison.Ordinal)
        && collection.TestAssembly.Assembly.GetType(collection.DisplayName[ClassCollectionPrefix.Length..]) is { } type
        && type.GetCustomAttributes(typeof(LongRunningAttribute)).Any();
}
