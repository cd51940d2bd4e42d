/*
 * Pins down how EngineLog hands each line to its sinks: the level helpers, a sink that throws,
 * exceptions, adding and removing sinks, disposal and use from many threads. Most tests build a
 * log over CaptureLogSink instances and then query what those captured. The two private sinks at
 * the end supply the behaviour a capture cannot: one fails on each write, the other counts its
 * disposals. The last test covers the queries of CaptureLogSink itself, which the other tests rely
 * on.
 */
using Spindle.Testing;

namespace Spindle.Engine.Tests.Logging;

public sealed class EngineLogTests
{
    [Theory]
    [InlineData(LogLevel.Info)]
    [InlineData(LogLevel.Warning)]
    [InlineData(LogLevel.Error)]
    public void Level_helpers_reach_every_sink_with_their_level(LogLevel level)
    {
        var first = new CaptureLogSink();
        var second = new CaptureLogSink();
        using var log = new EngineLog(first, second);

        // Error takes the default arm, so a new level added to the rows needs an arm of its own
        // here.
        Action<string> write = level switch
        {
            LogLevel.Info => log.Info,
            LogLevel.Warning => log.Warning,
            _ => log.Error,
        };
        write("ready");

        Assert.Equal([new LogEntry(level, "ready")], first.Entries);
        Assert.Equal([new LogEntry(level, "ready")], second.Entries);
    }

    [Fact]
    public void A_throwing_sink_is_reported_once_and_never_stops_the_others()
    {
        var before = new CaptureLogSink();
        var after = new CaptureLogSink();
        // The failing sink sits between the two captures, so a log that stopped at the first
        // exception would leave the last one empty.
        using var log = new EngineLog(before, new ThrowingSink(), after);

        log.Info("one");
        log.Info("two");

        Assert.Equal(["one", "two"], before.Messages(LogLevel.Info));
        Assert.Equal(["one", "two"], after.Messages(LogLevel.Info));
        // Both lines make the sink throw, yet only one warning may follow; it names the sink's
        // type and carries the exception's message.
        var warning = Assert.Single(after.Messages(LogLevel.Warning));
        Assert.Contains("ThrowingSink", warning);
        Assert.Contains("disk full", warning);
    }

    [Fact]
    public void Exception_logs_an_error_with_type_message_and_stack_trace()
    {
        var capture = new CaptureLogSink();
        using var log = new EngineLog(capture);

        // The exception is really thrown, because a stack trace is filled in only by a throw; one
        // merely constructed would have none to log.
        try
        {
            ThrowForTheLog();
        }
        catch (InvalidOperationException ex)
        {
            log.Exception(ex);
        }

        var entry = Assert.Single(capture.Entries);
        Assert.Equal(LogLevel.Error, entry.Level);
        Assert.Contains("System.InvalidOperationException", entry.Message);
        Assert.Contains("pool is empty", entry.Message);
        Assert.Contains(nameof(ThrowForTheLog), entry.Message);
    }

    [Fact]
    public void Removed_sinks_get_nothing_and_a_sink_added_twice_gets_each_line_once()
    {
        var kept = new CaptureLogSink();
        var removed = new CaptureLogSink();
        using var log = new EngineLog(kept, removed);
        // The sink was already passed to the constructor, so this second add must change nothing:
        // a count of 2 below would mean it was listed twice.
        log.AddSink(kept);

        log.RemoveSink(removed);
        log.Info("after");

        Assert.Equal(1, kept.CountOf("after"));
        Assert.Empty(removed.Entries);
    }

    [Fact]
    public void Dispose_disposes_sinks_and_later_lines_are_dropped_quietly()
    {
        var disposable = new DisposableSink();
        var capture = new CaptureLogSink();
        var log = new EngineLog(disposable, capture);

        log.Dispose();
        // The second call must not reach the sinks again, which is why DisposeCount has to stay at
        // 1.
        log.Dispose();
        log.Error("too late");

        Assert.Equal(1, disposable.DisposeCount);
        Assert.Empty(capture.Entries);
    }

    [Fact]
    public void Lines_from_many_threads_all_arrive()
    {
        var capture = new CaptureLogSink();
        using var log = new EngineLog(capture);

        // Eight loops of 500 lines give 4000. Each text is unique, from t0-0 to t7-499, so the
        // distinct count also catches a line that was stored twice in place of a lost one.
        Parallel.For(0, 8, thread =>
        {
            for (var i = 0; i < 500; i++)
                log.Info($"t{thread}-{i}");
        });

        Assert.Equal(4000, capture.Entries.Count);
        Assert.Equal(4000, capture.Messages().Distinct().Count());
    }

    [Fact]
    public void Capture_sink_queries_match_exact_text_fragments_and_levels()
    {
        var capture = new CaptureLogSink();
        capture.Write(LogLevel.Info, "saved prefs");
        capture.Write(LogLevel.Error, "saved prefs");
        capture.Write(LogLevel.Warning, "slow frame");

        // Entries must hand out a snapshot: the write that follows may not raise its count from 3
        // to 4.
        var snapshot = capture.Entries;
        capture.Write(LogLevel.Info, "later");

        Assert.Equal(3, snapshot.Count);
        Assert.True(capture.Contains(LogLevel.Error, "saved prefs"));
        Assert.False(capture.Contains(LogLevel.Warning, "saved prefs"));
        // Contains and CountOf compare the whole message, so the fragment finds nothing, while
        // ContainsText accepts a part of it.
        Assert.False(capture.Contains(LogLevel.Info, "saved"));
        Assert.True(capture.ContainsText("slow"));
        Assert.Equal(2, capture.CountOf("saved prefs"));
        Assert.Equal(0, capture.CountOf("saved"));
        Assert.Equal(["saved prefs", "later"], capture.Messages(LogLevel.Info));

        capture.Clear();
        Assert.Empty(capture.Entries);
    }

    /// <summary>
    /// A method of its own, so that its name appears in the stack trace the test searches.
    /// </summary>
    private static void ThrowForTheLog() => throw new InvalidOperationException("pool is empty");

    private sealed class ThrowingSink : ILogSink
    {
        public void Write(LogLevel level, string message) => throw new IOException("disk full");
    }

    private sealed class DisposableSink : ILogSink, IDisposable
    {
        public int DisposeCount { get; private set; }

        public void Write(LogLevel level, string message)
        {
        }

        public void Dispose() => DisposeCount++;
    }
}
