namespace Spindle.Desktop.Tests;

/// <summary>
/// A window test class whose runs take minutes between them: it starts before the others (see
/// <see cref="LongRunningFirst"/>), so the test run does not end waiting on it alone.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class LongRunningAttribute : Attribute
{
}
