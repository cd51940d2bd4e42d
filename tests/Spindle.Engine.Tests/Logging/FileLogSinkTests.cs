/*
 * Tests the file sink against real files in a scratch folder that is removed after each test. They
 * cover the line format, flushing on each write, keeping the previous run's log under a prev name,
 * and whole lines under parallel writes.
 */
using Spindle.Engine.Tests.Persistence;

namespace Spindle.Engine.Tests.Logging;

public sealed class FileLogSinkTests : IDisposable
{
    private readonly ScratchFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Each_line_starts_with_its_level_letter_and_is_on_disk_before_dispose()
    {
        // Neither folder has been made by the test, so the sink has to create them.
        var path = _folder.File("logs/nested/game.log");
        using var sink = new FileLogSink(path);

        sink.Write(LogLevel.Info, "hello");
        sink.Write(LogLevel.Warning, "slow");
        // Mixed line endings: each part becomes a line with its own letter, and since ReadShared
        // splits on \n alone, a leftover \r would fail the comparison.
        sink.Write(LogLevel.Error, "boom\r\n   at Run()\n   at Main()");

        // Read while the sink is still open: a crash right now must not lose these lines.
        Assert.Equal(
            ["I hello", "W slow", "E boom", "E    at Run()", "E    at Main()"],
            ReadShared(path));
    }

    [Fact]
    public void The_previous_run_is_kept_as_prev_replacing_an_older_one()
    {
        var path = _folder.File("game.log");
        File.WriteAllText(_folder.File("game-prev.log"), "two runs ago\n");
        File.WriteAllText(path, "last run\n");

        // The block closes the sink first, because File.ReadAllText does not share the file with
        // an open writer.
        using (var sink = new FileLogSink(path))
            sink.Write(LogLevel.Info, "this run");

        Assert.Equal("last run\n", File.ReadAllText(_folder.File("game-prev.log")));
        Assert.Equal("I this run\n", File.ReadAllText(path));
    }

    [Fact]
    public void Lines_written_from_many_threads_stay_whole()
    {
        var path = _folder.File("game.log");
        using (var sink = new FileLogSink(path))
        {
            Parallel.For(0, 8, thread =>
            {
                for (var i = 0; i < 200; i++)
                    sink.Write(LogLevel.Info, $"thread {thread} line {i}");
            });
        }

        var lines = File.ReadAllLines(path);
        // 8 loops of 200 lines.
        Assert.Equal(1600, lines.Length);
        Assert.All(lines, line => Assert.Matches(@"^I thread \d line \d+$", line));
    }

    private static string[] ReadShared(string path)
    {
        // The sink still holds the file open for writing, so the reader must allow that with
        // FileShare.ReadWrite or the open fails on Windows.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
