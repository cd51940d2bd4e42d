/*
 * Checks that the console sink tags warnings and errors but not info, both on a writer passed in
 * and on standard output.
 */
namespace Spindle.Engine.Tests.Logging;

public sealed class ConsoleLogSinkTests
{
    /// <summary>
    /// The info row holds a bracketed word of its own, to show that message text passes through
    /// untouched.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Info, "ready [error] text", "ready [error] text")]
    [InlineData(LogLevel.Warning, "slow frame", "[warning] slow frame")]
    [InlineData(LogLevel.Error, "lost: ✗", "[error] lost: ✗")]
    public void Prefixes_warnings_and_errors_and_leaves_the_text_alone(LogLevel level, string message, string expected)
    {
        using var writer = new StringWriter { NewLine = "\n" };

        new ConsoleLogSink(writer).Write(level, message);

        Assert.Equal(expected + "\n", writer.ToString());
    }

    [Fact]
    public void Writes_every_level_to_standard_output()
    {
        var original = Console.Out;
        using var writer = new StringWriter { NewLine = "\n" };
        // Redirected before the sink is built, in case it takes Console.Out at construction; the
        // output is process-wide, so finally restores it.
        Console.SetOut(writer);
        try
        {
            var sink = new ConsoleLogSink();
            sink.Write(LogLevel.Info, "a");
            sink.Write(LogLevel.Error, "b");
        }
        finally
        {
            Console.SetOut(original);
        }

        Assert.Equal("a\n[error] b\n", writer.ToString());
    }
}
